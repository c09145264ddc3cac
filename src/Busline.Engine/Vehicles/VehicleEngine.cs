namespace Busline.Engine.Vehicles;

/// <summary>
/// Engine and automatic gearbox of a vehicle. Torque in N·m, speeds in rpm, times in seconds.
/// The torque curve is a list of (rpm, torque) points, interpolated linearly and flat past its ends.
/// </summary>
[Serializable]
public sealed class VehicleEngine
{
    public float IdleRpm = 700f;
    public float MaxRpm = 2600f;
    public float[] CurveRpm = [700f, 1100f, 1400f, 1900f, 2300f, 2600f];
    public float[] CurveTorque = [750f, 1200f, 1300f, 1250f, 1000f, 700f];
    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios = [3.4f, 1.9f, 1.3f, 1.0f, 0.76f];
    public float ReverseRatio = 3.6f;
    public float FinalDrive = 4.1f;
    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float Efficiency = 0.85f;
    public float ShiftUpRpm = 2200f;
    public float ShiftDownRpm = 1050f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime = 0.45f;
    /// <summary>The governor: no drive above this speed, km/h.</summary>
    public float MaxSpeedKmh = 90f;
    public float MaxReverseSpeedKmh = 15f;

    /// <summary>Engine torque at an engine speed, N·m.</summary>
    public float TorqueAt(float rpm)
    {
        if (CurveRpm.Length == 0 || CurveRpm.Length != CurveTorque.Length) return 0f;
        if (rpm <= CurveRpm[0]) return CurveTorque[0];
        for (int i = 1; i < CurveRpm.Length; i++)
        {
            if (rpm <= CurveRpm[i])
            {
                float t = (rpm - CurveRpm[i - 1]) / MathF.Max(1e-3f, CurveRpm[i] - CurveRpm[i - 1]);
                return CurveTorque[i - 1] + (CurveTorque[i] - CurveTorque[i - 1]) * t;
            }
        }
        return CurveTorque[^1];
    }

    /// <summary>Checks the settings; returns a message for the first bad value, or null.</summary>
    public string? Validate()
    {
        if (CurveRpm.Length == 0 || CurveRpm.Length != CurveTorque.Length) return "the torque curve needs as many rpm points as torque points";
        for (int i = 1; i < CurveRpm.Length; i++) if (CurveRpm[i] <= CurveRpm[i - 1]) return "the torque curve's rpm points must rise";
        if (GearRatios.Length == 0) return "there must be at least one forward gear";
        foreach (var g in GearRatios) if (!(g > 0f)) return "gear ratios must be positive";
        if (!(FinalDrive > 0f) || !(ReverseRatio > 0f)) return "final drive and reverse ratio must be positive";
        if (!(MaxRpm > IdleRpm) || !(ShiftUpRpm > ShiftDownRpm)) return "rpm limits are out of order";
        return null;
    }

    public VehicleEngine Clone()
    {
        var e = (VehicleEngine)MemberwiseClone();
        e.CurveRpm = (float[])CurveRpm.Clone();
        e.CurveTorque = (float[])CurveTorque.Clone();
        e.GearRatios = (float[])GearRatios.Clone();
        return e;
    }
}
