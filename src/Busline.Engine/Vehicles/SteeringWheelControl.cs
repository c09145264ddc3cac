using System.Numerics;

namespace Busline.Engine.Vehicles;

/// <summary>
/// The logic of the on-screen steering wheel (control type 2): a pointer pressed on the wheel and
/// dragged around its centre turns it, up to <see cref="MaxAngleDeg"/> either way; let go, it
/// springs back. The drawn widget feeds it pointer positions (screen pixels, top-left origin);
/// with <see cref="ReadMouse"/> it reads the mouse itself. Its value steers the vehicle.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IUpdate
{
    private float angle;
    private float lastPointerAngle;
    private bool held;

    public VehicleController? Vehicle;

    /// <summary>Centre of the wheel on screen, pixels.</summary>
    public Vector2 Center = new(260, 820);

    /// <summary>Radius within which a press takes the wheel, pixels.</summary>
    public float Radius = 170f;

    /// <summary>Turn from centre to full lock, degrees.</summary>
    public float MaxAngleDeg = 270f;

    /// <summary>How fast the released wheel returns to centre, degrees per second.</summary>
    public float ReturnRateDeg = 540f;

    /// <summary>Read the mouse's left button directly (until a drawn widget feeds the pointer).</summary>
    public bool ReadMouse = true;

    /// <summary>The wheel's turn, degrees, clockwise positive (steers right).</summary>
    public float AngleDeg => angle;

    /// <summary>The steering value, −1 to 1.</summary>
    public float Value => Math.Clamp(angle / MaxAngleDeg, -1f, 1f);

    public bool IsHeld => held;

    /// <summary>A press: takes the wheel when inside its radius (or always, when <paramref name="force"/>).</summary>
    public bool PointerDown(Vector2 position, bool force = false)
    {
        if (!force && Vector2.Distance(position, Center) > Radius) return false;
        held = true;
        lastPointerAngle = PointerAngle(position);
        return true;
    }

    public void PointerDrag(Vector2 position)
    {
        if (!held) return;
        // Too near the centre the angle jumps around; ignore it there.
        if (Vector2.Distance(position, Center) < Radius * 0.1f) return;
        float a = PointerAngle(position);
        float delta = MathX.WrapAngle(a - lastPointerAngle);
        lastPointerAngle = a;
        angle = Math.Clamp(angle + delta, -MaxAngleDeg, MaxAngleDeg);
    }

    public void PointerUp() => held = false;

    public void Update()
    {
        if (ReadMouse)
        {
            var input = Input.Of(GameObject.runtime);
            if (input.GetMouseButtonDown(0)) PointerDown(input.MousePosition);
            else if (input.GetMouseButton(0)) PointerDrag(input.MousePosition);
            if (input.GetMouseButtonUp(0)) PointerUp();
        }
        if (!held) angle = MathX.MoveTowards(angle, 0f, ReturnRateDeg * Time.UnscaledDeltaTime);
        if (Vehicle.IsAlive()) Vehicle.UiSteerWheel = Value;
    }

    // Screen y grows downward, so this angle grows clockwise.
    private float PointerAngle(Vector2 p) => MathF.Atan2(p.Y - Center.Y, p.X - Center.X) * MathX.Rad2Deg;
}
