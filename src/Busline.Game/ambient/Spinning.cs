// Some behaviours keep the all-lower-case names the scenes know them by.
#pragma warning disable CS8981

using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Ambient;

/// <summary>
/// Turns its object about one of its own axes at a steady rate: the first enabled axis of X, Y, Z
/// (a wind turbine's rotor, a windmill's sails). Degrees per second.
/// </summary>
public sealed class WindMovemen : Behaviour, IUpdate
{
    public bool isXRotation;
    public bool isYRototion;
    public bool isZRotation;
    public float XRotaion;
    public float YRotation;
    public float ZRotation;

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (isXRotation) Transform.Rotate(Vector3.UnitX, XRotaion * dt, Space.Self);
        else if (isYRototion) Transform.Rotate(Vector3.UnitY, YRotation * dt, Space.Self);
        else if (isZRotation) Transform.Rotate(Vector3.UnitZ, ZRotation * dt, Space.Self);
    }
}

/// <summary>Turns its object about its own axes by (x, y, z) × <see cref="roatationSpeed"/> degrees a second (fans, vents).</summary>
public sealed class circulation : Behaviour, IUpdate
{
    public float roatationSpeed = 5f;
    public float x;
    public float y;
    public float z;

    public void Update() => Transform.Rotate(new Vector3(x, y, z) * (roatationSpeed * Time.DeltaTime), Space.Self);
}

/// <summary>
/// Rocks its object back and forth about one of its own axes, as wind moves a flag or a tree's
/// crown: <see cref="amplitudeDegrees"/> either way over <see cref="periodSeconds"/>, from the pose
/// it was built in, each object a little out of step with its neighbours.
/// </summary>
public sealed class Sway : Behaviour, IAwake, IUpdate
{
    public Vector3 axis = Vector3.UnitZ;
    public float amplitudeDegrees = 4f;
    public float periodSeconds = 3f;
    /// <summary>Where in the swing this one starts (0–1); builders vary it.</summary>
    public float phase;

    private Quaternion rest;
    private Vector3 unitAxis;

    public void Awake()
    {
        rest = Transform.LocalRotation;
        unitAxis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitZ;
    }

    public void Update()
    {
        if (periodSeconds <= 0f) return;
        // Game time wrapped to one period keeps the angle exact however long the run.
        double t = Time.GameTime / periodSeconds + phase;
        float angle = amplitudeDegrees * MathF.Sin((float)(t - Math.Floor(t)) * MathF.Tau);
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(unitAxis, angle * MathX.Deg2Rad);
    }
}

/// <summary>A brake disc of a front wheel: <see cref="ForntBrake"/> turns it a further −45° about its own z axis.</summary>
public sealed class frontWheel : Behaviour
{
    public void ForntBrake() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * MathX.Deg2Rad);
}
