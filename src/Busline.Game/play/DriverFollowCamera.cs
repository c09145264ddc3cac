using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>
/// The walking driver's camera, a child of the driver: it stays behind and above the figure in
/// the world (not turning stiffly with it), swings round behind it as it walks, and can be turned
/// with a mouse drag, the right stick or Q and E. Goes away with the driver when the driver boards.
/// Distances in metres, angles in degrees.
/// </summary>
public sealed class DriverFollowCamera : Behaviour, IAwake, ILateUpdate
{
    private Transform? figure;
    private float yaw;
    private Vector3 lastFigurePosition;

    public float Distance = 4.6f;
    public float Height = 2.2f;
    public float LookHeight = 1.4f;
    /// <summary>How quickly the view swings behind a walking figure, per second.</summary>
    public float FollowRate = 1.6f;
    public float DragSensitivity = 0.3f;
    public float TurnSpeed = 110f;

    /// <summary>The view's heading: 0 looks along −Z.</summary>
    public float YawDeg => yaw;

    public void Awake()
    {
        figure = Transform.Parent;
        if (figure == null) return;
        yaw = MathX.HeadingDegrees(figure.Forward);
        lastFigurePosition = figure.Position;
        Place();
    }

    public void LateUpdate()
    {
        if (figure == null || !figure.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        var input = Engine.Input.State;
        float turn = 0f;
        if (input.GetMouseButton(0)) turn -= input.MouseDelta.X * DragSensitivity;
        if (input.GamepadConnected) turn -= input.GetPadAxis(PadAxis.RightX) * TurnSpeed * dt;
        if (input.GetKey(Key.Q)) turn += TurnSpeed * dt;
        if (input.GetKey(Key.E)) turn -= TurnSpeed * dt;
        yaw += turn;
        var moved = figure.Position - lastFigurePosition;
        lastFigurePosition = figure.Position;
        if (turn == 0f && moved with { Y = 0 } is var flat && flat.LengthSquared() > 1e-6f)
        {
            float behind = MathX.HeadingDegrees(figure.Forward);
            yaw += MathX.WrapAngle(behind - yaw) * MathX.Clamp01(FollowRate * dt);
        }
        yaw = MathX.WrapAngle(yaw);
        Place();
    }

    private void Place()
    {
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var focus = figure!.Position + new Vector3(0, LookHeight, 0);
        var at = figure.Position + Vector3.Transform(new Vector3(0, Height, Distance), heading);
        Transform.SetPositionAndRotation(at, MathX.LookRotation(focus - at, Vector3.UnitY));
    }
}
