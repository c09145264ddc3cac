using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. The colliders on its object and below it (down to the next body) are its
/// shapes. Kinematic bodies stand still unless code moves them and ignore forces; the object's
/// transform always holds the pose of the last physics step (see <see cref="InterpolatedPosition"/>
/// for drawing). Units: kilograms, metres, seconds; angular velocity in degrees per second.
/// </summary>
public sealed class Rigidbody : Component, IEnableHandler, ICloneNotified, ITransformListener
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 centerOfMass;
    private RigidbodyConstraints constraints;
    private bool continuous;
    private Vector3 storedVelocity, storedAngularVelocity; // while there is no native body

    internal RigidBody? body;
    /// <summary>The traffic car that drives this body, if one does (traffic looks past its own cars' bodies).</summary>
    internal Traffic.TrafficCar? trafficCar;
    internal Transform? transformRef; // the hot loops skip the object hop
    internal PhysicsWorld? world;
    internal int slot = -1;
    internal List<Collider> colliders = new(2);
    internal Vector3 pendingForce, pendingTorque, pendingAngularAccel;
    internal uint syncedVersion;
    internal uint drawVersion;
    internal bool drawn;
    internal Vector3 prevPos, currPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
    internal Vector3 preStepVelocity;
    internal Jitter2.LinearMath.JVector prevBodyPos;
    internal Jitter2.LinearMath.JQuaternion prevBodyOri = Jitter2.LinearMath.JQuaternion.Identity;
    internal int triggerEpoch = -1;
    internal bool moveQueued, teleported;
    internal int clearEpoch = -1;
    internal float clearTravel, clearRadius;
    internal bool hasMoveTarget, hasRotateTarget, movedKinematic, movingKinematic, turningKinematic;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget;

    /// <summary>Mass in kilograms (above 0).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error($"Mass {value} on '{gameObject?.Name}' refused; it must be a positive number of kilograms."); return; }
            mass = value;
            UpdateMass();
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second, roughly (0 or more).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, float.IsFinite(value) ? value : 0f); ApplyDamping(); }
    }

    /// <summary>Angular drag: the fraction of spin lost per second, roughly (0 or more).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, float.IsFinite(value) ? value : 0f); ApplyDamping(); }
    }

    /// <summary>Held still: ignores forces and gravity and moves only when code moves it. Setting it stops the body dead.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            movingKinematic = turningKinematic = false;
            pendingForce = pendingTorque = pendingAngularAccel = Vector3.Zero;
            body.SetActivationState(true);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null) { body.AffectedByGravity = value; body.SetActivationState(true); }
        }
    }

    /// <summary>Centre of mass in the object's local space, metres (default: the object's origin).</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error("Centre of mass must be finite."); return; }
            if (world == null) { centerOfMass = value; return; }
            var w = world;
            w.RemoveBody(this);
            centerOfMass = value;
            w.AddBody(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; ApplyConstraints(); }
    }

    /// <summary>Continuous collision detection, so a fast body does not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>Drawn between the last two physics poses when the world draws interpolated.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>Velocity in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => body != null ? J.V(body.Velocity) : storedVelocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error("Velocity must be finite."); return; }
            if (body == null) { storedVelocity = value; return; }
            if (isKinematic) return;
            body.Velocity = J.V(value);
            body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in degrees per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => (body != null ? J.V(body.AngularVelocity) : storedAngularVelocity) * MathX.Rad2Deg;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error("Angular velocity must be finite."); return; }
            var rad = value * MathX.Deg2Rad;
            if (body == null) { storedAngularVelocity = rad; return; }
            if (isKinematic) return;
            body.AngularVelocity = J.V(rad);
            body.SetActivationState(true);
        }
    }

    /// <summary>Speed in m/s.</summary>
    public float Speed => Velocity.Length();

    /// <summary>World position of the object as of the last physics step (or as placed).</summary>
    public Vector3 Position
    {
        get => body != null ? currPos : Transform.Position;
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => body != null ? currRot : Transform.Rotation;
        set => Teleport(Position, value);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? J.V(body.Position) : Transform.TransformPoint(centerOfMass);

    /// <summary>True while the body is in the physics world (its object shown).</summary>
    public bool IsSimulated => body != null;

    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>The pose to draw: between the last two physics poses by the runtime's physics alpha.</summary>
    public Vector3 InterpolatedPosition => body == null || world == null ? Transform.Position : Vector3.Lerp(prevPos, currPos, world.Alpha);

    public Quaternion InterpolatedRotation => body == null || world == null ? Transform.Rotation : Quaternion.Slerp(prevRot, currRot, world.Alpha);

    /// <summary>The colliders that are this body's shapes now.</summary>
    public IReadOnlyList<Collider> AttachedColliders => colliders;

    public void WakeUp() => body?.SetActivationState(true);

    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Velocity of a world point fixed to the body, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return Vector3.Zero;
        return J.V(body.Velocity) + Vector3.Cross(J.V(body.AngularVelocity), worldPoint - J.V(body.Position));
    }

    /// <summary>Adds a force through the centre of mass (world space; newtons for <see cref="ForceMode.Force"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic || !Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: { var j = J.V(force); body.ApplyImpulse(j); break; }
            case ForceMode.VelocityChange: body.Velocity = J.V(J.V(body.Velocity) + force); body.SetActivationState(true); break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic || !Finite(force) || !Finite(worldPoint)) return;
        var arm = worldPoint - J.V(body.Position);
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                pendingTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                pendingTorque += Vector3.Cross(arm, force * mass);
                break;
            case ForceMode.Impulse:
            {
                var j = J.V(force); var p = J.V(worldPoint);
                body.ApplyImpulse(j, p);
                break;
            }
            case ForceMode.VelocityChange:
            {
                var j = J.V(force * mass); var p = J.V(worldPoint);
                body.ApplyImpulse(j, p);
                break;
            }
        }
    }

    /// <summary>Adds a torque about world axes (newton metres for <see cref="ForceMode.Force"/>; radians per second for <see cref="ForceMode.VelocityChange"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || isKinematic || !Finite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAccel += torque; break;
            case ForceMode.Impulse:
                body.AngularVelocity = J.V(J.V(body.AngularVelocity) + MulInverseInertia(torque));
                body.SetActivationState(true);
                break;
            case ForceMode.VelocityChange:
                body.AngularVelocity = J.V(J.V(body.AngularVelocity) + torque);
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Moves a kinematic body to a pose over the next physics step, pushing what is in the way; other bodies jump there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position)) return;
        if (!isKinematic || body == null) { Position = position; return; }
        moveTarget = position;
        hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || body == null) { Rotation = rotation; return; }
        rotateTarget = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
    }

    /// <summary>Puts the body at a pose at once, keeping its velocity (transport code zeroes it).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!Finite(position)) { Log.Error($"Teleport of '{gameObject?.Name}' to {position} refused; not a finite position."); return; }
        rotation = Quaternion.Normalize(rotation);
        Transform.SetPositionAndRotation(position, rotation);
        if (body == null) return;
        SetBodyPose(position, rotation);
        prevPos = currPos = position;
        prevRot = currRot = rotation;
        hasMoveTarget = hasRotateTarget = false;
        syncedVersion = Transform.Version;
        teleported = true;
        body.SetActivationState(true);
    }

    public void OnEnable() => PhysicsWorld.Of(GameObject.runtime).AddBody(this);

    public void OnDisable() => world?.RemoveBody(this);

    // Code moved the object (or a parent): physics makes the body jump there at the next step.
    void ITransformListener.OnTransformChanged(Transform transform) => world?.BodyMoved(this, transform);

    void ICloneNotified.OnCloned()
    {
        moveQueued = false;
        body = null; world = null; slot = -1;
        colliders = new List<Collider>(2);
        pendingForce = pendingTorque = pendingAngularAccel = Vector3.Zero;
        drawn = false;
    }

    // ---- engine side ----------------------------------------------------------------------

    internal void CreateNative(PhysicsWorld w)
    {
        world = w;
        transformRef = Transform;
        body = w.jitter.CreateRigidBody();
        body.Tag = this;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        SetBodyPose(pos, rot);
        prevPos = currPos = pos;
        prevRot = currRot = rot;
        syncedVersion = Transform.Version;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = continuous;
        ApplyDamping();
        ApplyConstraints();
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!isKinematic)
        {
            body.Velocity = J.V(storedVelocity);
            body.AngularVelocity = J.V(storedAngularVelocity);
        }
    }

    internal void DestroyNative()
    {
        if (body != null)
        {
            storedVelocity = Vector3.Zero;
            storedAngularVelocity = Vector3.Zero;
            world?.jitter.Remove(body);
        }
        body = null;
        world = null;
    }

    internal void SetBodyPose(Vector3 position, Quaternion rotation)
    {
        body!.Position = J.V(position + Vector3.Transform(centerOfMass, rotation));
        body.Orientation = J.Q(rotation);
    }

    /// <summary>Pose of the object's origin from the native body.</summary>
    internal void ReadBodyPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = J.Q(body!.Orientation); // Jitter keeps it normalised
        position = centerOfMass == Vector3.Zero ? J.V(body.Position) : J.V(body.Position) - Vector3.Transform(centerOfMass, rotation);
    }

    internal void UpdateMass()
    {
        if (body == null) return;
        try
        {
            if (body.Shapes.Count > 0) body.SetMassInertia(mass);
            else SetBoxInertia();
        }
        catch (ArgumentException)
        {
            SetBoxInertia();
        }
        body.SetActivationState(true);
    }

    private void SetBoxInertia()
    {
        // A unit box of the body's mass: shapes without volume still give a usable body.
        var i = mass / 6f;
        var m = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        body!.SetMassInertia(m, mass, false);
    }

    internal void ApplyMaterial()
    {
        if (body == null || colliders.Count == 0) return;
        body.Friction = colliders[0].Friction;
        body.Restitution = colliders[0].Bounce;
    }

    private void ApplyDamping()
    {
        if (body == null || world == null) return;
        float dt = world.StepSeconds;
        float lin = 1f - MathF.Exp(-drag * dt);
        float ang = 1f - MathF.Exp(-angularDrag * dt);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    private void ApplyConstraints()
    {
        if (body == null) return;
        var m = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        body.AllowedMotion = m;
    }

    internal Vector3 MulInverseInertia(Vector3 v)
    {
        ref var d = ref body!.Data;
        var m = d.InverseInertiaWorld;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
