using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles;

/// <summary>How the on-screen controls steer: 0 buttons, 1 tilt (mouse position or a gamepad stick), 2 a steering wheel dragged with the pointer. Keys and gamepad work in every type.</summary>
public enum VehicleControlType { Buttons = 0, Tilt = 1, SteeringWheel = 2 }

/// <summary>A crash the vehicle felt: who it hit, how hard, and what the switches ask for.</summary>
public readonly record struct VehicleCrash(GameObject Other, Vector3 Point, float RelativeSpeed, float SoundVolume, bool ShowParticles);

/// <summary>
/// A ray-cast wheeled vehicle (4 or 6 wheels) on a <see cref="Rigidbody"/>: suspension, tyre grip,
/// an engine with a torque curve and an automatic gearbox, brakes, handbrake, reverse, steering that
/// narrows with speed, anti-roll bars, and the switches the game flips (control, engine off,
/// headlights, damage, collision particles, crash sound). Forces are worked out every physics step
/// and handed to the body before the world steps. Speeds in km/h where named so, else m/s.
/// </summary>
public sealed class VehicleController : Behaviour, IAwake, IUpdate, IFixedUpdate, ILateUpdate, ICollisionEnterHandler
{
    private Rigidbody? rb;
    private float steerAngle;       // degrees, + right
    private float shiftTimer;
    private float stoppedTimer;
    private float reportedSpeed;
    private float throttleIn, brakeIn, steerIn;
    private VehicleActions? actions;
    private VehicleActions Actions => actions ??= VehicleActions.Of(GameObject.runtime);
    private bool handbrakeIn;
    private int gear = 1;
    private float rpm;
    private bool lowBeam, highBeam;
    private VehicleControlType controlType;

    /// <summary>Wheels: front left, front right, rear left, rear right (then a middle or second rear pair for six).</summary>
    public List<VehicleWheel> Wheels = new();

    public VehicleEngine Engine = new();

    /// <summary>Brake force per braking wheel at full pedal, newtons.</summary>
    public float BrakeForce = 17_000f;

    /// <summary>Handbrake force per handbrake wheel, newtons.</summary>
    public float HandbrakeForce = 22_000f;

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerDeg = 38f;

    /// <summary>Steering lock at and above <see cref="SteerNarrowSpeedKmh"/>, degrees.</summary>
    public float HighSpeedSteerDeg = 7f;

    public float SteerNarrowSpeedKmh = 80f;

    /// <summary>How fast the front wheels turn toward the asked angle, degrees per second.</summary>
    public float SteerRateDeg = 70f;

    /// <summary>Anti-roll bar stiffness per axle, N/m of compression difference.</summary>
    public float AntiRoll = 120_000f;

    /// <summary>Air drag: newtons per (m/s)².</summary>
    public float AirDrag = 3.4f;

    /// <summary>Rolling resistance as a share of each wheel's load.</summary>
    public float RollingResistance = 0.012f;

    /// <summary>Layers the wheels stand on.</summary>
    public int GroundMask = LayerMask.All;

    /// <summary>
    /// Standing still with no pedal for the engine, the brakes hold the vehicle, so it does not
    /// creep down a slope or roll away from a push.
    /// </summary>
    public bool HoldWhenStopped;

    /// <summary>Below this speed (m/s) with no drive pedal, <see cref="HoldWhenStopped"/> holds the vehicle.</summary>
    public float HoldBelowSpeed = 0.5f;

    /// <summary>True while the brakes hold the standing vehicle (no pedal pressed).</summary>
    public bool IsHolding { get; private set; }

    /// <summary>The control switch: without it the vehicle coasts and brakes gently to a stop.</summary>
    public bool CanControl = true;

    /// <summary>The engine-off switch: no drive while set.</summary>
    public bool EngineOff;

    /// <summary>Damage model switch: crashes add to <see cref="Damage"/> while on.</summary>
    public bool UseDamage = true;

    /// <summary>Collision particle switch, passed on with each crash.</summary>
    public bool UseCollisionParticles = true;

    /// <summary>Loudness of crash sounds, 0–1 (0 silences them).</summary>
    public float CrashSoundVolume = 1f;

    /// <summary>Accumulated damage from crashes (0 = none), while the damage switch is on.</summary>
    public float Damage { get; private set; }

    /// <summary>Objects switched on with the low beams (the lights themselves belong to rendering).</summary>
    public List<GameObject> LowBeamLights = new();
    public List<GameObject> HighBeamLights = new();
    /// <summary>Shown while braking.</summary>
    public List<GameObject> BrakeLights = new();
    /// <summary>Shown in reverse.</summary>
    public List<GameObject> ReverseLights = new();

    /// <summary>Where the cockpit camera sits, a child of the vehicle (optional).</summary>
    public Transform? CockpitPoint;

    // Inputs the on-screen controls write (they come later as UI widgets; anything may write them).
    public bool UiThrottle, UiBrake, UiLeft, UiRight, UiHandbrake;
    /// <summary>The on-screen steering wheel's value, −1 (full left) to 1 (full right).</summary>
    public float UiSteerWheel;

    /// <summary>When set, devices and on-screen controls are ignored and the External values drive (autopilot, tests).</summary>
    public bool UseExternalInput;
    public float ExternalThrottle, ExternalBrake, ExternalSteer;
    public bool ExternalHandbrake;

    /// <summary>Raised for each crash harder than <see cref="CrashThresholdSpeed"/> m/s.</summary>
    public event Action<VehicleCrash>? Crashed;
    public float CrashThresholdSpeed = 2f;

    public Rigidbody? Body => rb;

    public VehicleControlType ControlType => controlType;

    /// <summary>Picks the on-screen control type (0, 1 or 2); anything else is refused with a message.</summary>
    public bool SetControlType(int type)
    {
        if (type is < 0 or > 2)
        {
            Log.Error($"Control type {type} refused; use 0 (buttons), 1 (tilt) or 2 (steering wheel).");
            return false;
        }
        controlType = (VehicleControlType)type;
        return true;
    }

    /// <summary>Current speed in km/h; setting it overrides the reported value until the next physics step.</summary>
    public float SpeedKmh
    {
        get => reportedSpeed;
        set
        {
            reportedSpeed = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
        }
    }

    /// <summary>Signed speed along the vehicle's forward direction, m/s (negative reversing).</summary>
    public float ForwardSpeed { get; private set; }

    public int Gear => gear;
    public float Rpm => rpm;
    public float SteerAngleDeg => steerAngle;
    public float ThrottleInput => throttleIn;
    public float BrakeInput => brakeIn;
    public float SteerInput => steerIn;
    public bool HandbrakeInput => handbrakeIn;
    public bool IsBraking { get; private set; }
    public bool IsReversing => gear < 0;
    public int GroundedWheels { get; private set; }

    public bool LowBeam
    {
        get => lowBeam;
        set { lowBeam = value; SetAll(LowBeamLights, value); }
    }

    public bool HighBeam
    {
        get => highBeam;
        set { highBeam = value; SetAll(HighBeamLights, value); }
    }

    public void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Error($"Vehicle '{Name}' has no Rigidbody; it cannot drive.");
            return;
        }
        rb.ContinuousCollision = true;
        CheckEngine();
        if (Wheels.Count is not (4 or 6)) Log.Error($"Vehicle '{Name}' has {Wheels.Count} wheels; 4 or 6 are expected.");
        rpm = Engine.IdleRpm;
        SetAll(LowBeamLights, lowBeam);
        SetAll(HighBeamLights, highBeam);
        SetAll(BrakeLights, false);
        SetAll(ReverseLights, false);
    }

    // ---- input -------------------------------------------------------------------------------

    public void Update()
    {
        ReadInput();
        if (Actions.Headlights.Pressed(Input.Of(GameObject.runtime)))
        {
            // Off → low → high → off.
            if (!LowBeam) LowBeam = true;
            else if (!HighBeam) HighBeam = true;
            else { HighBeam = false; LowBeam = false; }
        }
    }

    private void ReadInput()
    {
        if (UseExternalInput)
        {
            throttleIn = Math.Clamp(ExternalThrottle, 0f, 1f);
            brakeIn = Math.Clamp(ExternalBrake, 0f, 1f);
            steerIn = Math.Clamp(ExternalSteer, -1f, 1f);
            handbrakeIn = ExternalHandbrake;
            return;
        }
        var input = Input.Of(GameObject.runtime);
        float throttle = 0f, brake = 0f, steer = 0f;
        bool hand = false;

        // Keys and the gamepad, as bound, in every control type.
        var actions = Actions;
        throttle = actions.Accelerate.Value(input);
        brake = actions.Brake.Value(input);
        steer = actions.SteerRight.Value(input) - actions.SteerLeft.Value(input);
        hand = actions.Handbrake.Held(input);

        // On-screen controls by type.
        if (UiThrottle) throttle = 1f;
        if (UiBrake) brake = 1f;
        hand |= UiHandbrake;
        if (steer == 0f)
        {
            switch (controlType)
            {
                case VehicleControlType.Buttons:
                    steer = (UiRight ? 1f : 0f) - (UiLeft ? 1f : 0f);
                    break;
                case VehicleControlType.Tilt:
                    // Tilt: the pointer's distance from the middle of the screen (left and right fifths are full lock).
                    if (input.ScreenSize.X > 0f)
                    {
                        float x = input.MousePosition.X / input.ScreenSize.X * 2f - 1f;
                        steer = Math.Clamp(x / 0.6f, -1f, 1f);
                        if (MathF.Abs(steer) < 0.05f) steer = 0f;
                    }
                    break;
                case VehicleControlType.SteeringWheel:
                    steer = UiSteerWheel;
                    break;
            }
        }
        throttleIn = Math.Clamp(throttle, 0f, 1f);
        brakeIn = Math.Clamp(brake, 0f, 1f);
        steerIn = Math.Clamp(steer, -1f, 1f);
        handbrakeIn = hand;
    }

    // ---- physics -----------------------------------------------------------------------------

    // An engine swapped in by code is checked once, the first step it drives.
    private void CheckEngine()
    {
        var problem = Engine == null ? "there is no engine" : Engine.Validate();
        if (problem != null)
        {
            Log.Error($"Vehicle '{Name}': {problem}; the default engine is used.");
            Engine = new VehicleEngine();
        }
        checkedEngine = Engine;
    }

    private VehicleEngine? checkedEngine;

    public void FixedUpdate()
    {
        if (rb == null || !rb.IsSimulated) return;
        if (!ReferenceEquals(Engine, checkedEngine)) CheckEngine();
        float dt = Time.FixedDeltaTime;
        if (UseExternalInput) ReadInput();
        var world = PhysicsWorld.Of(GameObject.runtime);
        var rot = rb.Rotation;
        var pos = rb.Position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        var velocity = rb.Velocity;
        ForwardSpeed = Vector3.Dot(velocity, fwd);
        float speedKmh = velocity.Length() * 3.6f;
        reportedSpeed = speedKmh;

        if (rb.IsKinematic)
        {
            // Held still: nothing pushes; the wheels keep their last look.
            IsBraking = false;
            IsHolding = false;
            return;
        }

        bool control = CanControl;
        float throttle = control ? throttleIn : 0f;
        float brake = control ? brakeIn : 0f;
        float steerAsk = control ? steerIn : 0f;
        bool hand = control && handbrakeIn;
        if (!control && MathF.Abs(ForwardSpeed) > 0.3f) brake = 0.3f; // without control it rolls to a stop

        // Steering narrows with speed.
        float lockDeg = MathX.Lerp(MaxSteerDeg, HighSpeedSteerDeg, speedKmh / MathF.Max(1f, SteerNarrowSpeedKmh));
        steerAngle = MathX.MoveTowards(steerAngle, steerAsk * lockDeg, SteerRateDeg * dt);
        steerAngle = Math.Clamp(steerAngle, -lockDeg, lockDeg);

        // Reverse: holding the brake while stopped engages it; holding throttle while stopped leaves it.
        float drivePedal, brakePedal;
        if (MathF.Abs(ForwardSpeed) < 0.4f) stoppedTimer += dt; else stoppedTimer = 0f;
        if (gear > 0 && brake > 0.5f && throttle < 0.1f && stoppedTimer > 0.25f) gear = -1;
        else if (gear < 0 && throttle > 0.5f && brake < 0.1f && stoppedTimer > 0.25f) gear = 1;
        if (gear < 0) { drivePedal = brake; brakePedal = throttle; }
        else { drivePedal = throttle; brakePedal = brake; }
        IsBraking = brakePedal > 0.05f;
        IsHolding = HoldWhenStopped && drivePedal < 0.05f && MathF.Abs(ForwardSpeed) < HoldBelowSpeed;

        // Engine speed follows the driven wheels.
        float wheelRadius = DrivenRadius();
        float ratio = gear < 0 ? Engine.ReverseRatio : Engine.GearRatios[Math.Clamp(gear, 1, Engine.GearRatios.Length) - 1];
        float wheelRpm = MathF.Abs(ForwardSpeed) / wheelRadius * 60f / (2f * MathF.PI);
        float targetRpm = MathF.Max(Engine.IdleRpm, wheelRpm * ratio * Engine.FinalDrive);
        rpm = shiftTimer > 0f ? MathX.MoveTowards(rpm, targetRpm, 3000f * dt) : targetRpm;
        rpm = MathF.Min(rpm, Engine.MaxRpm * 1.05f);

        // Automatic gearbox.
        if (shiftTimer > 0f) shiftTimer -= dt;
        else if (gear > 0)
        {
            if (rpm > Engine.ShiftUpRpm && gear < Engine.GearRatios.Length && drivePedal > 0.1f) { gear++; shiftTimer = Engine.ShiftTime; }
            else if (rpm < Engine.ShiftDownRpm && gear > 1) { gear--; shiftTimer = Engine.ShiftTime * 0.5f; }
        }

        float driveForce = 0f;
        if (!EngineOff && shiftTimer <= 0f && drivePedal > 0f && rpm < Engine.MaxRpm)
        {
            float limit = gear < 0 ? Engine.MaxReverseSpeedKmh : Engine.MaxSpeedKmh;
            float governor = Math.Clamp((limit - speedKmh) / 3f, 0f, 1f);
            float torque = Engine.TorqueAt(rpm) * drivePedal * governor;
            driveForce = torque * ratio * Engine.FinalDrive * Engine.Efficiency / wheelRadius;
            if (gear < 0) driveForce = -driveForce;
        }

        int driven = 0;
        foreach (var w in Wheels) if (w.Drives) driven++;
        float drivePerWheel = driven > 0 ? driveForce / driven : 0f;
        float massPerWheel = rb.Mass / MathF.Max(1, Wheels.Count);

        // Suspension first, so the loads are known.
        if (groundNormals.Length < Wheels.Count) groundNormals = new Vector3[Wheels.Count];
        int grounded = 0;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            // Tuning may write anything; out-of-range values are held to what a wheel can be.
            w.Radius = Math.Clamp(float.IsFinite(w.Radius) ? w.Radius : 0.5f, 0.05f, 3f);
            w.SuspensionDistance = Math.Clamp(float.IsFinite(w.SuspensionDistance) ? w.SuspensionDistance : 0.3f, 0.02f, 2f);
            w.Spring = float.IsFinite(w.Spring) ? MathF.Max(0f, w.Spring) : 0f;
            w.Damper = float.IsFinite(w.Damper) ? MathF.Max(0f, w.Damper) : 0f;
            w.Offset = float.IsFinite(w.Offset) ? Math.Clamp(w.Offset, -1f, 1f) : 0f;
            w.CamberDeg = float.IsFinite(w.CamberDeg) ? Math.Clamp(w.CamberDeg, -45f, 45f) : 0f;
            w.Grip = float.IsFinite(w.Grip) ? Math.Clamp(w.Grip, 0f, 3f) : 1f;
            var mount = pos + Vector3.Transform(w.MountPoint, rot);
            float reach = w.SuspensionDistance + w.Radius;
            w.lastCompression = w.Compression;
            if (world.Raycast(mount, -up, out var hit, reach + 0.5f, GroundMask, QueryTriggers.Ignore, rb) && hit.Distance <= reach)
            {
                float raw = reach - hit.Distance;
                float compression = MathF.Min(raw, w.SuspensionDistance);
                float speed = (compression - w.lastCompression) / dt;
                float force = w.Spring * compression + w.Damper * speed;
                if (raw > w.SuspensionDistance) force += (raw - w.SuspensionDistance) * w.Spring * 8f; // bump stop
                w.Load = MathF.Max(0f, force) * MathF.Max(0f, Vector3.Dot(hit.Normal, up));
                w.Compression = compression;
                w.Grounded = true;
                w.ContactPoint = hit.Point;
                w.hitBody = hit.Rigidbody;
                groundNormals[i] = hit.Normal;
                grounded++;
            }
            else
            {
                w.Grounded = false;
                w.Load = 0f;
                w.Compression = 0f;
                w.ContactPoint = mount - up * reach;
                w.hitBody = null;
            }
        }
        GroundedWheels = grounded;

        // Anti-roll bars (axle pairs 0–1, 2–3, 4–5) move load from the lighter wheel to the heavier
        // one; a bar can unload a wheel but never pull it onto the road, so a vehicle can still tip.
        for (int i = 0; i + 1 < Wheels.Count; i += 2)
        {
            var l = Wheels[i]; var r = Wheels[i + 1];
            if (!l.Grounded || !r.Grounded) continue;
            float f = (l.Compression - r.Compression) * AntiRoll;
            l.Load = MathF.Max(0f, l.Load + f);
            r.Load = MathF.Max(0f, r.Load - f);
        }

        // Tyres.
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.SteerDeg = w.Steers ? steerAngle : 0f;
            if (!w.Grounded)
            {
                w.SlipSideways = 0f;
                continue;
            }
            var n = groundNormals[i];
            var heading = w.Steers ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -steerAngle * MathX.Deg2Rad)) : fwd;
            var f = heading - n * Vector3.Dot(heading, n);
            if (f.LengthSquared() < 1e-8f) continue;
            f = Vector3.Normalize(f);
            var side = Vector3.Cross(f, n);
            var v = rb.GetPointVelocity(w.ContactPoint);
            if (w.hitBody != null) v -= w.hitBody.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(v, f);
            float vLat = Vector3.Dot(v, side);
            w.SlipSideways = vLat;

            float camber = w.CamberDeg * MathX.Deg2Rad;
            float grip = w.Grip * (1f - 0.6f * MathF.Abs(MathF.Sin(camber)));
            float maxF = grip * w.Load;

            // Sideways: cancel most of the slip each step, within the grip.
            float lateralShare = hand && w.Handbrake ? 0.35f : 0.6f;
            float fy = -vLat * massPerWheel / dt * lateralShare;
            // Camber thrust: a tilted tyre pulls toward the side its top leans to.
            fy += -w.Side * MathF.Sin(camber) * w.Load * 0.15f;

            // Along: drive, brakes, rolling resistance.
            float fx = w.Drives ? drivePerWheel : 0f;
            float stopAll = -vLong * massPerWheel / dt;
            float brakeF = 0f;
            if (w.Brakes) brakeF += BrakeForce * (IsHolding ? 1f : brakePedal);
            if (hand && w.Handbrake) brakeF += HandbrakeForce;
            brakeF += RollingResistance * w.Load;
            fx += Math.Clamp(stopAll, -brakeF, brakeF);

            float total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > maxF && total > 0f)
            {
                float k = maxF / total;
                fx *= k; fy *= k;
            }
            rb.AddForceAtPosition(f * fx + side * fy + up * w.Load, w.ContactPoint);
            if (w.hitBody != null && !w.hitBody.IsKinematic)
                w.hitBody.AddForceAtPosition(-(f * fx + side * fy + up * w.Load), w.ContactPoint);
        }

        // Air drag.
        if (velocity.LengthSquared() > 0.01f) rb.AddForce(-velocity * velocity.Length() * AirDrag);

        SetAll(BrakeLights, IsBraking);
        SetAll(ReverseLights, gear < 0);
    }

    private Vector3[] groundNormals = new Vector3[6];

    private float DrivenRadius()
    {
        foreach (var w in Wheels) if (w.Drives) return MathF.Max(0.05f, w.Radius);
        return Wheels.Count > 0 ? MathF.Max(0.05f, Wheels[0].Radius) : 0.5f;
    }

    // ---- drawing the wheels --------------------------------------------------------------------

    public void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.SpinDeg = MathX.Wrap360(w.SpinDeg - ForwardSpeed * dt / MathF.Max(0.05f, w.Radius) * MathX.Rad2Deg);
            if (w.Visual == null || !w.Visual.IsAlive()) continue;
            var hang = w.SuspensionDistance - w.Compression;
            w.Visual.LocalPosition = w.MountPoint - new Vector3(0, hang, 0);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerDeg * MathX.Deg2Rad);
            var camber = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -w.Side * w.CamberDeg * MathX.Deg2Rad);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinDeg * MathX.Deg2Rad);
            w.Visual.LocalRotation = steer * camber * spin;
        }
    }

    // ---- switches and moves ----------------------------------------------------------------------

    /// <summary>Sets the vehicle upright keeping only its heading, raises it 2 units and stops it.</summary>
    public void ResetUpright()
    {
        if (rb == null) return;
        var heading = MathX.HeadingDegrees(Vector3.Transform(-Vector3.UnitZ, rb.Rotation));
        var pos = rb.Position + new Vector3(0, 2f, 0);
        Place(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathX.Deg2Rad));
    }

    /// <summary>Moves the vehicle to a pose at once and stops it.</summary>
    public void Transport(Vector3 position, Quaternion rotation) => Place(position, rotation);

    private void Place(Vector3 position, Quaternion rotation)
    {
        if (rb == null) { Transform.SetPositionAndRotation(position, rotation); return; }
        rb.Teleport(position, rotation);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        steerAngle = 0f;
        foreach (var w in Wheels) { w.Compression = w.lastCompression = 0f; }
        reportedSpeed = 0f;
    }

    public void OnCollisionEnter(in Collision collision)
    {
        float speed = collision.RelativeSpeed;
        if (speed < CrashThresholdSpeed) return;
        if (UseDamage) Damage += (speed - CrashThresholdSpeed) * 0.5f;
        float volume = Math.Clamp(speed / 15f, 0f, 1f) * Math.Clamp(CrashSoundVolume, 0f, 1f);
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Crashed?.Invoke(new VehicleCrash(collision.GameObject, point, speed, volume, UseCollisionParticles));
    }

    /// <summary>Clears the damage (a repaired vehicle).</summary>
    public void Repair() => Damage = 0f;

    private static void SetAll(List<GameObject> objects, bool on)
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive() && objects[i].ActiveSelf != on) objects[i].SetActive(on);
    }
}
