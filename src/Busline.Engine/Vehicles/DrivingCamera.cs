using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles;

/// <summary>
/// The third-person driving camera rig. Its object follows the target with smoothing; its first
/// child (the pivot, also the sound listener's anchor) carries the orbit; the pivot's first child is
/// the camera itself, placed behind and above the target. A drag of the mouse or the right stick
/// orbits the view, which eases back once let go. C switches to the cockpit view.
/// Distances in metres, angles and fields of view in degrees.
/// </summary>
public sealed class DrivingCamera : Behaviour, IAwake, ILateUpdate
{
    private Transform? target;
    private Rigidbody? targetBody;
    private VehicleController? targetVehicle;
    private Vector3 followVelocity;
    private float orbitYaw, orbitPitch, idleSeconds;
    private float appliedDistance = float.NaN, appliedHeight, appliedLook;
    private bool appliedCockpit;
    private bool snap = true;

    /// <summary>Follow distance behind the target.</summary>
    public float Distance = 14f;

    /// <summary>Follow height above the target.</summary>
    public float Height = 4.5f;

    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float LookHeight = 1.8f;

    /// <summary>Seconds the position takes to catch up (smaller is tighter).</summary>
    public float PositionSmoothing = 0.12f;

    /// <summary>How quickly the rig turns to the target's heading, per second.</summary>
    public float RotationSmoothing = 3.5f;

    /// <summary>The third-person field of view at a standstill; it widens with speed up to <see cref="MaxFov"/>.</summary>
    public float RestFov = 55f;

    /// <summary>The narrowest third-person field of view the rig will use, degrees.</summary>
    public float MinFov = 30f;

    public float MaxFov = 68f;

    /// <summary>Speed at which the field of view is widest, km/h.</summary>
    public float FovSpeedKmh = 100f;

    public float CockpitFov = 70f;

    /// <summary>Degrees of orbit per pixel of mouse drag.</summary>
    public float DragSensitivity = 0.3f;

    /// <summary>Degrees of orbit per second at full right stick.</summary>
    public float StickOrbitSpeed = 120f;

    /// <summary>Seconds without orbit input before the view eases back behind the target.</summary>
    public float OrbitReturnDelay = 1f;

    /// <summary>How quickly the view eases back, per second.</summary>
    public float OrbitReturnRate = 2.5f;

    /// <summary>Pull the camera in front of walls and buildings between it and the target.</summary>
    public bool AvoidObstacles = true;

    /// <summary>While the vehicle reverses, the camera swings round to look the way it moves.</summary>
    public bool LookBackWhenReversing = true;

    /// <summary>The camera is looking back over a reversing vehicle.</summary>
    public bool LookingBack { get; private set; }

    /// <summary>Layers that block the view.</summary>
    public int ObstacleMask = LayerMask.All;

    /// <summary>The view from the driver's seat (the target vehicle's cockpit point).</summary>
    public bool Cockpit { get; set; }

    /// <summary>The field of view the camera should use now; wired to the drawing camera.</summary>
    public float FieldOfView { get; private set; }

    public float OrbitYawDeg => orbitYaw;
    public float OrbitPitchDeg => orbitPitch;

    /// <summary>The first child: orbit pivot and the sound listener's anchor.</summary>
    public Transform Pivot => Transform.GetChild(0);

    /// <summary>The camera itself: the pivot's first child.</summary>
    public Transform CameraTransform => Pivot.GetChild(0);

    public Transform? Target
    {
        get => target.IsAlive() ? target : null;
        set
        {
            target = value;
            targetBody = value?.GetComponentInParent<Rigidbody>(includeInactive: true);
            targetVehicle = value?.GetComponentInParent<VehicleController>(includeInactive: true);
            snap = true;
        }
    }

    public void SetTarget(GameObject? go) => Target = go?.Transform;

    public void Awake()
    {
        if (Transform.ChildCount == 0) _ = new GameObject("Pivot", Transform);
        if (Pivot.ChildCount == 0) _ = new GameObject("Camera", Pivot);
        FieldOfView = MathF.Max(MinFov, RestFov);
        if (target != null) Target = target;
    }

    public void LateUpdate()
    {
        var t = Target;
        if (t == null) return;
        float dt = Time.UnscaledDeltaTime;
        var input = Input.Of(GameObject.runtime);
        var actions = VehicleActions.Of(GameObject.runtime);
        if (actions.CockpitView.Pressed(input)) Cockpit = !Cockpit;

        var pos = targetBody != null && targetBody.IsSimulated ? targetBody.InterpolatedPosition : t.Position;
        var rot = targetBody != null && targetBody.IsSimulated ? targetBody.InterpolatedRotation : t.Rotation;
        float headingDeg = MathX.HeadingDegrees(Vector3.Transform(-Vector3.UnitZ, rot));
        // Reversing at more than a crawl turns the view round; it turns back once the vehicle goes forward again.
        if (LookBackWhenReversing && targetVehicle != null)
        {
            if (targetVehicle.Gear < 0 && targetVehicle.ForwardSpeed < -0.8f) LookingBack = true;
            else if (targetVehicle.Gear > 0 || targetVehicle.ForwardSpeed > 0.3f) LookingBack = false;
        }
        else LookingBack = false;
        if (LookingBack) headingDeg += 180f;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathX.Deg2Rad);
        float speedKmh = targetVehicle != null ? targetVehicle.SpeedKmh : (targetBody?.Speed ?? 0f) * 3.6f;

        UpdateOrbit(input, dt);
        var cockpit = Cockpit && targetVehicle?.CockpitPoint is { } cp && cp.IsAlive() ? cp : null;
        if (cockpit != null)
        {
            // Fixed to the seat: no lag, the orbit looks around.
            Transform.SetPositionAndRotation(cockpit.Position, rot);
            FieldOfView = CockpitFov;
        }
        else
        {
            if (snap)
            {
                Transform.SetPositionAndRotation(pos, heading);
                followVelocity = Vector3.Zero;
                snap = false;
            }
            else
            {
                Transform.Position = MathX.SmoothDamp(Transform.Position, pos, ref followVelocity, PositionSmoothing, MathF.Max(dt, 1e-4f));
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, heading, 1f - MathF.Exp(-RotationSmoothing * dt));
            }
            float rest = MathF.Max(MinFov, RestFov);
            FieldOfView = MathX.Lerp(rest, MathF.Max(rest, MaxFov), speedKmh / MathF.Max(1f, FovSpeedKmh));
        }
        Pivot.LocalRotation = Quaternion.CreateFromYawPitchRoll(orbitYaw * MathX.Deg2Rad, orbitPitch * MathX.Deg2Rad, 0f);
        PlaceCamera(cockpit != null);
        if (cockpit == null && AvoidObstacles) KeepInView(dt);
    }

    private Vector3 placedLocal;
    private float pulledIn = 1f; // share of the follow distance in use

    // Walls between the target and the camera pull the camera in at once; it eases out again. A
    // camera that a script has moved (its pose is not the one the rig set) is left alone.
    private void KeepInView(float dt)
    {
        var cam = CameraTransform;
        if (cam.LocalPosition != placedLocal) return;
        var look = new Vector3(0, LookHeight, 0);
        var full = new Vector3(0, Height, Distance);
        var from = Pivot.TransformPoint(look);
        var to = Pivot.TransformPoint(full);
        var dir = to - from;
        float length = dir.Length();
        if (length < 1e-3f) return;
        float want = 1f;
        var world = PhysicsWorld.Of(GameObject.runtime);
        if (world.Raycast(from, dir, out var hit, length, ObstacleMask, QueryTriggers.Ignore, targetBody))
            want = MathF.Max(0.1f, (hit.Distance - 0.4f) / length);
        pulledIn = want < pulledIn ? want : MathX.MoveTowards(pulledIn, want, dt * 0.8f);
        placedLocal = look + (full - look) * pulledIn;
        cam.LocalPosition = placedLocal;
    }

    private void UpdateOrbit(InputState input, float dt)
    {
        bool active = false;
        var look = VehicleActions.Of(GameObject.runtime).LookAround;
        if (look.Held(input) && !look.Pressed(input))
        {
            var d = input.MouseDelta;
            if (d != Vector2.Zero)
            {
                orbitYaw -= d.X * DragSensitivity;
                orbitPitch = Math.Clamp(orbitPitch - d.Y * DragSensitivity, -30f, 25f);
            }
            active = true;
        }
        if (input.GamepadConnected)
        {
            float x = input.GetPadAxis(PadAxis.RightX), y = input.GetPadAxis(PadAxis.RightY);
            if (MathF.Abs(x) > 0.15f || MathF.Abs(y) > 0.15f)
            {
                orbitYaw -= x * StickOrbitSpeed * dt;
                orbitPitch = Math.Clamp(orbitPitch - y * StickOrbitSpeed * 0.5f * dt, -30f, 25f);
                active = true;
            }
        }
        orbitYaw = MathX.WrapAngle(orbitYaw);
        if (active) { idleSeconds = 0f; return; }
        idleSeconds += dt;
        if (idleSeconds < OrbitReturnDelay) return;
        float k = 1f - MathF.Exp(-OrbitReturnRate * dt);
        orbitYaw -= orbitYaw * k;
        orbitPitch -= orbitPitch * k;
        if (MathF.Abs(orbitYaw) < 0.01f) orbitYaw = 0f;
        if (MathF.Abs(orbitPitch) < 0.01f) orbitPitch = 0f;
    }

    // The camera's own pose is set only when the settings change, so a scripted move of it (a result
    // orbit turning it around the vehicle) is not undone every frame.
    private void PlaceCamera(bool cockpit)
    {
        if (cockpit == appliedCockpit && Distance == appliedDistance && Height == appliedHeight && LookHeight == appliedLook) return;
        appliedCockpit = cockpit;
        appliedDistance = Distance; appliedHeight = Height; appliedLook = LookHeight;
        var cam = CameraTransform;
        if (cockpit)
        {
            cam.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            return;
        }
        var local = new Vector3(0, Height, Distance);
        var look = new Vector3(0, LookHeight, 0);
        cam.SetLocalPose(local, MathX.LookRotation(look - local, Vector3.UnitY));
        placedLocal = local;
        pulledIn = 1f;
    }

    /// <summary>Puts the camera straight behind the target at once (after a transport or a cut).</summary>
    public void Snap()
    {
        snap = true;
        orbitYaw = orbitPitch = 0f;
    }
}
