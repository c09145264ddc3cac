using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>
/// The walking driver's camera, a child of the driver: it stays behind and above the figure in
/// the world, looks where the player turns it (a drag with the right mouse button, or with the
/// left one away from the on-screen controls, the right stick, or Q and E), and drifts back
/// behind the figure only while the figure walks away from it, so walking sideways or towards
/// the camera never spins the view. Anything solid between the figure and the camera (the bus,
/// a shelter, a wall) pulls the camera in front of it. Goes away with the driver when the driver
/// boards. Distances in metres, angles in degrees.
/// </summary>
public sealed class DriverFollowCamera : Behaviour, IAwake, ILateUpdate
{
    private Transform? figure;
    private Rigidbody? figureBody;
    private float yaw;
    private Vector3 lastFigurePosition;
    private float sinceLook = 99f;
    private bool leftDragAllowed;
    private float pulledIn = 1f;

    public float Distance = 5.0f;
    public float Height = 3.0f;
    public float LookHeight = 1.9f;
    /// <summary>How far right of the figure the view sits (over the shoulder), so the figure does not hide what it walks to.</summary>
    public float Shoulder = 0.7f;
    /// <summary>How quickly the view drifts behind a figure walking away from it, per second.</summary>
    public float FollowRate = 1.4f;
    /// <summary>Seconds after the player last turned the view before it drifts again.</summary>
    public float FollowDelay = 1.5f;
    public float DragSensitivity = 0.3f;
    public float TurnSpeed = 110f;
    /// <summary>How far in front of an obstacle the camera stays, and the nearest it comes to the figure.</summary>
    public float ObstacleGap = 0.35f;
    public float MinDistance = 0.6f;

    /// <summary>
    /// Something the view should keep in front of the figure (the nearest raider in a fight): the
    /// camera swings round behind the figure to look at it, unless the player is turning the view.
    /// </summary>
    public Transform? interest;
    /// <summary>How quickly the view swings round to the interest, per second.</summary>
    public float InterestRate = 1.8f;

    /// <summary>The view's heading: 0 looks along −Z.</summary>
    public float YawDeg => yaw;

    /// <summary>The share of the full distance the camera is at now (below 1 when something is in the way).</summary>
    public float PulledIn => pulledIn;

    public void Awake()
    {
        figure = Transform.Parent;
        if (figure == null) return;
        figureBody = figure.GameObject.GetComponent<Rigidbody>();
        SnapBehind();
    }

    /// <summary>Puts the view straight behind the figure at once.</summary>
    public void SnapBehind()
    {
        if (figure == null) return;
        yaw = MathX.HeadingDegrees(figure.Forward);
        lastFigurePosition = figure.Position;
        sinceLook = 99f;
        pulledIn = 1f;
        Place(0f, snap: true);
    }

    public void LateUpdate()
    {
        if (figure == null || !figure.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        var input = Engine.Input.State;
        float turn = Look(input, dt);
        yaw += turn;
        sinceLook = turn != 0f ? 0f : sinceLook + dt;
        var moved = (figure.Position - lastFigurePosition) with { Y = 0 };
        lastFigurePosition = figure.Position;
        var toInterest = interest.IsAlive() ? (interest.Position - figure.Position) with { Y = 0 } : Vector3.Zero;
        if (sinceLook >= FollowDelay && toInterest.LengthSquared() > 0.25f)
        {
            float towards = MathX.HeadingDegrees(Vector3.Normalize(toInterest));
            yaw += MathX.WrapAngle(towards - yaw) * MathX.Clamp01(InterestRate * dt);
        }
        else if (sinceLook >= FollowDelay && moved.LengthSquared() > 1e-6f)
        {
            // Only a figure walking away from the camera pulls the view round behind it.
            var viewForward = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
            if (Vector3.Dot(Vector3.Normalize(moved), viewForward) > 0.5f)
            {
                float behind = MathX.HeadingDegrees(figure.Forward);
                yaw += MathX.WrapAngle(behind - yaw) * MathX.Clamp01(FollowRate * dt);
            }
        }
        yaw = MathX.WrapAngle(yaw);
        Place(dt, snap: false);
    }

    private float Look(InputState input, float dt)
    {
        float turn = 0f;
        // The left button turns the view only when it went down away from the on-screen controls.
        if (input.GetMouseButtonDown(0)) leftDragAllowed = !UiSystem.Of(GameObject.Runtime).IsPointerOverUi();
        if (!input.GetMouseButton(0) && !input.GetMouseButtonUp(0)) leftDragAllowed = false;
        bool drag = input.GetMouseButton(1) || input.GetMouseButton(0) && leftDragAllowed;
        if (drag) turn -= input.MouseDelta.X * DragSensitivity;
        if (input.GamepadConnected && MathF.Abs(input.GetPadAxis(PadAxis.RightX)) > 0.15f) turn -= input.GetPadAxis(PadAxis.RightX) * TurnSpeed * dt;
        var keys = Input.GameActions.Of(GameObject.Runtime);
        if (keys.TurnViewLeft.Held(input)) turn += TurnSpeed * dt;
        if (keys.TurnViewRight.Held(input)) turn -= TurnSpeed * dt;
        return turn;
    }

    private void Place(float dt, bool snap)
    {
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var focus = figure!.Position + Vector3.Transform(new Vector3(Shoulder, LookHeight, 0), heading);
        var full = figure.Position + Vector3.Transform(new Vector3(Shoulder, Height, Distance), heading);
        var dir = full - focus;
        float length = dir.Length();
        float want = 1f;
        if (length > 1e-3f && PhysicsWorld.Of(GameObject.Runtime).Raycast(focus, dir / length, out var hit, length + ObstacleGap, LayerMask.All, QueryTriggers.Ignore, figureBody))
            want = Math.Clamp((hit.Distance - ObstacleGap) / length, MinDistance / length, 1f);
        // In at once, out again gently, so the view does not jump back and forth past a pole.
        pulledIn = snap || want < pulledIn ? want : MathX.MoveTowards(pulledIn, want, dt * 1.5f);
        var at = focus + dir * pulledIn;
        Transform.SetPositionAndRotation(at, MathX.LookRotation(focus - at, Vector3.UnitY));
    }
}
