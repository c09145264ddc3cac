using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Career;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// What the garage tells about a vehicle, taken from the vehicle itself (its engine, gearbox,
/// mass, drag, tyres and stance, as the kit drives it), so the numbers are what the player gets
/// on the road and a tuning that changes the wheels changes them too.
/// </summary>
public readonly record struct VehicleSpecs(string Name, float TopSpeedKmh, float ZeroToFiftySeconds, float GripG, int Seats, float LengthM, float MassTonnes)
{
    // The ends of the rating bars: a bar is full at the fast, quick or grippy end of what a bus does.
    public const float SlowTop = 70f, FastTop = 100f;
    public const float SlowFifty = 14f, QuickFifty = 7f;
    public const float LowGrip = 0.5f, HighGrip = 1f;

    /// <summary>The three rating bars, 0 to 1: top speed, acceleration, grip.</summary>
    public float[] Ratings => [SpeedRating, AccelerationRating, GripRating];

    public float SpeedRating => Math.Clamp((TopSpeedKmh - SlowTop) / (FastTop - SlowTop), 0f, 1f);
    public float AccelerationRating => float.IsFinite(ZeroToFiftySeconds) ? Math.Clamp((SlowFifty - ZeroToFiftySeconds) / (SlowFifty - QuickFifty), 0f, 1f) : 0f;
    public float GripRating => Math.Clamp((GripG - LowGrip) / (HighGrip - LowGrip), 0f, 1f);

    /// <summary>The figures of a vehicle (a template or a copy) as its wheels are set now.</summary>
    public static VehicleSpecs Of(GameObject vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var kit = vehicle.GetComponent<VehicleController>();
        var perf = kit != null ? VehiclePerformance.Of(kit) : default;
        var livery = vehicle.GetComponent<BusLivery>();
        var seats = vehicle.GetComponent<BusController>()?.passengers.Count ?? 0;
        float length = vehicle.Transform.Find(Names.ObjectNames.Body)?.GameObject.GetComponent<BoxCollider>()?.Size.Z ?? 0f;
        float mass = vehicle.GetComponent<Rigidbody>()?.Mass ?? 0f;
        return new VehicleSpecs(livery?.Title is { Length: > 0 } t ? t : vehicle.Name, perf.TopSpeedKmh, perf.ZeroToFiftySeconds, perf.CorneringG, seats, length, mass / 1000f);
    }
}
