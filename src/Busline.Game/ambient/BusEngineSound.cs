using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Vehicles;

namespace Busline.Game.Ambient;

/// <summary>
/// On the vehicle's sound object (tagged "sound"): the looping engine sound rises in pitch with the
/// engine speed and swells with the throttle; it falls silent while the engine is switched off.
/// </summary>
public sealed class BusEngineSound : Behaviour, IAwake, IUpdate
{
    private VehicleController? vehicle;
    private AudioSource? source;

    /// <summary>Pitch at idle (an electric drive hums higher).</summary>
    public float IdlePitch = 1f;

    /// <summary>How much the pitch rises from idle to the engine's top speed, as a share of the idle pitch.</summary>
    public float PitchRise = 0.9f;

    public float IdleVolume = 0.35f;
    public float FullVolume = 0.8f;

    public void Awake()
    {
        vehicle = GetComponentInParent<VehicleController>(includeInactive: true);
        source = GetComponent<AudioSource>();
    }

    public void Update()
    {
        if (vehicle == null || source == null) return;
        var e = vehicle.Engine;
        float load = MathX.InverseLerp(e.IdleRpm, e.MaxRpm, vehicle.Rpm);
        source.Pitch = IdlePitch * (0.85f + PitchRise * load);
        float volume = MathX.Lerp(IdleVolume, FullVolume, vehicle.ThrottleInput * 0.7f + load * 0.3f);
        source.Volume = vehicle.EngineOff ? 0f : volume;
    }
}
