namespace Busline.Engine.Vehicles;

/// <summary>
/// What a vehicle of the kit can do, worked out from its own settings with the kit's own drive
/// rules (engine curve, gearbox with its shift pauses, governor, air drag, rolling resistance, the
/// body's linear drag) on a flat road at full throttle, and the sideways limit of its tyres and its
/// stance. The figures agree with a real drive of the vehicle to within a few per cent.
/// </summary>
public readonly record struct VehiclePerformance(float TopSpeedKmh, float ZeroToFiftySeconds, float CorneringG, float TyreGrip, float StabilityG)
{
    private const float Step = 0.02f, Gravity = 9.81f, Horizon = 120f;

    /// <summary>The figures of <paramref name="vehicle"/> as it is set now (a tuning changes them).</summary>
    public static VehiclePerformance Of(VehicleController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var body = vehicle.GetComponent<Physics.Rigidbody>();
        float mass = body?.Mass ?? 10_000f;
        float linearDrag = body?.Drag ?? 0f;
        var com = body?.CenterOfMass ?? new System.Numerics.Vector3(0, 1.2f, 0);
        var (top, fifty) = StraightLine(vehicle, mass, linearDrag, com);
        var (grip, stability) = Sideways(vehicle, com.Y + RestHeight(vehicle, mass));
        return new VehiclePerformance(top, fifty, MathF.Min(grip, stability), grip, stability);
    }

    /// <summary>Full throttle from rest: the speed it settles at and the seconds to 50 km/h (∞ when it never gets there).</summary>
    private static (float TopKmh, float FiftySeconds) StraightLine(VehicleController vc, float mass, float linearDrag, System.Numerics.Vector3 com)
    {
        var e = vc.Engine;
        if (e.Validate() != null || vc.Wheels.Count == 0) return (0f, float.PositiveInfinity);
        float radius = 0.5f;
        foreach (var w in vc.Wheels) if (w.Drives) { radius = MathF.Max(0.05f, w.Radius); break; }
        bool anyDriven = false;
        foreach (var w in vc.Wheels) anyDriven |= w.Drives;
        float keep = 1f - MathF.Exp(-linearDrag * Step);
        float v = 0f, rpm = e.IdleRpm, shift = 0f, fifty = float.PositiveInfinity, top = 0f, t = 0f, accel = 0f;
        int gear = 1;
        float settled = 0f;
        while (t < Horizon)
        {
            float ratio = e.GearRatios[Math.Clamp(gear, 1, e.GearRatios.Length) - 1];
            float wheelRpm = v / radius * 60f / (2f * MathF.PI);
            float target = MathF.Max(e.IdleRpm, wheelRpm * ratio * e.FinalDrive);
            rpm = shift > 0f ? MathX.MoveTowards(rpm, target, 3000f * Step) : target;
            rpm = MathF.Min(rpm, e.MaxRpm * 1.05f);
            if (shift > 0f) shift -= Step;
            else if (rpm > e.ShiftUpRpm && gear < e.GearRatios.Length) { gear++; shift = e.ShiftTime; }
            else if (rpm < e.ShiftDownRpm && gear > 1) { gear--; shift = e.ShiftTime * 0.5f; }

            float kmh = v * 3.6f;
            float drive = 0f;
            if (anyDriven && shift <= 0f && rpm < e.MaxRpm)
            {
                float governor = Math.Clamp((e.MaxSpeedKmh - kmh) / 3f, 0f, 1f);
                drive = e.TorqueAt(rpm) * governor * ratio * e.FinalDrive * e.Efficiency / radius;
            }
            float resist = vc.RollingResistance * mass * Gravity + vc.AirDrag * v * v;
            // The springs carry the weight along the body's up, which leans with the body's pitch:
            // nose up (the rear pressed in further, more so while accelerating) holds the vehicle back.
            float lean = Pitch(vc, mass, com, accel) * mass * Gravity;
            float before = v;
            accel = (drive - resist - lean) / mass;
            v = MathF.Max(0f, v + accel * Step);
            v -= v * keep;
            t += Step;
            if (float.IsInfinity(fifty) && v * 3.6f >= 50f) fifty = t;
            top = MathF.Max(top, v);
            // Settled: no gain worth the name for ten seconds.
            settled = v - before > 1e-4f ? 0f : settled + Step;
            if (settled > 10f && !float.IsInfinity(fifty)) break;
        }
        return (top * 3.6f, fifty);
    }

    /// <summary>
    /// The body's nose-up slope (rise per metre) on its springs, with the weight at the centre of
    /// mass and the load that <paramref name="accel"/> shifts rearward: the springs' compressions
    /// lie on a line along the body, c = a + b·z, with z rearward, and b is the slope.
    /// </summary>
    private static float Pitch(VehicleController vc, float mass, System.Numerics.Vector3 com, float accel)
    {
        float k = 0f, kz = 0f, kzz = 0f;
        foreach (var w in vc.Wheels)
        {
            float spring = MathF.Max(0f, w.Spring);
            k += spring;
            kz += spring * w.Position.Z;
            kzz += spring * w.Position.Z * w.Position.Z;
        }
        float det = k * kzz - kz * kz;
        if (!(det > 1e-6f)) return 0f;
        float weight = mass * Gravity;
        float moment = weight * com.Z + mass * accel * com.Y;
        float slope = (k * moment - kz * weight) / det;
        return slope / MathF.Sqrt(1f + slope * slope);
    }

    /// <summary>How far a wheel's spring is pressed in when the vehicle stands still on level ground, metres.</summary>
    public static float RestCompression(VehicleWheel w, float mass, int wheelCount)
    {
        float load = mass * Gravity / Math.Max(1, wheelCount);
        float travel = Math.Clamp(float.IsFinite(w.SuspensionDistance) ? w.SuspensionDistance : 0.3f, 0.02f, 2f);
        return w.Spring > 0f ? MathF.Min(travel, load / w.Spring) : travel;
    }

    /// <summary>
    /// Height of the vehicle's origin above level ground when it stands still on its wheels, metres
    /// (the mean over the wheels, each resting at <see cref="RestCompression"/>): a shorter suspension
    /// lowers it.
    /// </summary>
    public static float RestHeight(VehicleController vc, float mass)
    {
        if (vc.Wheels.Count == 0) return 0f;
        float sum = 0f;
        foreach (var w in vc.Wheels)
        {
            float travel = Math.Clamp(float.IsFinite(w.SuspensionDistance) ? w.SuspensionDistance : 0.3f, 0.02f, 2f);
            sum += travel + w.Radius - w.Position.Y - RestCompression(w, mass, vc.Wheels.Count);
        }
        return sum / vc.Wheels.Count;
    }

    /// <summary>
    /// The sideways limit, in g: the weakest tyre's grip (a cambered tyre grips less) and the
    /// stance (half the track, wider with the wheels set out, over the height of the centre of mass
    /// above the road, lower on a shorter suspension), whichever comes first.
    /// </summary>
    private static (float Grip, float Stability) Sideways(VehicleController vc, float comHeight)
    {
        float grip = float.PositiveInfinity;
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        foreach (var w in vc.Wheels)
        {
            float camber = Math.Clamp(float.IsFinite(w.CamberDeg) ? w.CamberDeg : 0f, -45f, 45f) * MathX.Deg2Rad;
            grip = MathF.Min(grip, w.Grip * (1f - 0.6f * MathF.Abs(MathF.Sin(camber))));
            left = MathF.Min(left, w.MountPoint.X);
            right = MathF.Max(right, w.MountPoint.X);
        }
        if (float.IsInfinity(grip)) return (0f, 0f);
        float track = MathF.Max(0f, right - left);
        float stability = comHeight > 0.05f ? track / 2f / comHeight : 9f;
        return (grip, stability);
    }
}
