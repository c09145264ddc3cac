using System.Numerics;

namespace Busline.Engine.Vehicles;

/// <summary>
/// One wheel of a ray-cast vehicle: where it hangs, its suspension, its grip, and what it does
/// (steer, drive, brake, handbrake). Lengths in metres, forces in newtons, angles in degrees.
/// The state fields below the settings are the wheel's last physics step.
/// </summary>
[Serializable]
public sealed class VehicleWheel
{
    /// <summary>Top of the suspension in the vehicle's local space (x out to the side, z along the body).</summary>
    public Vector3 Position;

    /// <summary>Wheel radius, metres.</summary>
    public float Radius = 0.5f;

    /// <summary>How far the wheel can travel below its top position, metres (0.05–1).</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring rate, N/m.</summary>
    public float Spring = 220_000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper = 18_000f;

    /// <summary>Moves the wheel outward (positive) or inward along its axle, metres (about −0.15 to 0.15).</summary>
    public float Offset;

    /// <summary>Top of the wheel tilted outward (positive) or inward, degrees (−15 to 20). Tilt costs grip and pulls the wheel sideways.</summary>
    public float CamberDeg;

    /// <summary>Friction coefficient of the tyre on the road.</summary>
    public float Grip = 1.0f;

    public bool Steers;
    public bool Drives;
    public bool Brakes = true;
    public bool Handbrake;

    /// <summary>The wheel's drawn object (a child of the vehicle), placed, steered, spun and tilted every frame.</summary>
    public Transform? Visual;

    // ---- state ----
    [NonSerialized] public bool Grounded;
    /// <summary>Suspension compression, metres (0 = hanging free).</summary>
    [NonSerialized] public float Compression;
    /// <summary>Load on the tyre, newtons.</summary>
    [NonSerialized] public float Load;
    [NonSerialized] public float SteerDeg;
    [NonSerialized] public float SpinDeg;
    /// <summary>Sideways slip speed at the contact, m/s.</summary>
    [NonSerialized] public float SlipSideways;
    [NonSerialized] public Vector3 ContactPoint;
    [NonSerialized] internal float lastCompression;
    [NonSerialized] internal Physics.Rigidbody? hitBody;

    /// <summary>The side of the vehicle the wheel is on: −1 left, +1 right.</summary>
    public float Side => Position.X < 0f ? -1f : 1f;

    /// <summary>Mount point including the offset, vehicle space.</summary>
    public Vector3 MountPoint => Position + new Vector3(Side * Offset, 0, 0);

    public VehicleWheel Clone() => (VehicleWheel)MemberwiseClone();
}
