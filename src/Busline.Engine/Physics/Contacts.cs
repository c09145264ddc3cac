using System.Numerics;
using System.Runtime.CompilerServices;

namespace Busline.Engine.Physics;

// Contact callbacks are opt-in, like every other lifecycle call: a behaviour on the collider's
// object, or on the object that carries the collider's body, implements the ones it needs.
// They run inside the physics step, after the bodies and transforms are updated.

/// <summary>Another collider started overlapping a trigger this behaviour's collider takes part in.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }

/// <summary>Called every physics step while the overlap lasts (after the step that entered).</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }

/// <summary>The overlap ended, or the other collider was disabled, hidden or destroyed (the other may no longer be alive).</summary>
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }

/// <summary>Two solid colliders started touching.</summary>
public interface ICollisionEnterHandler { void OnCollisionEnter(in Collision collision); }

/// <summary>Called every physics step while two solid colliders keep touching.</summary>
public interface ICollisionStayHandler { void OnCollisionStay(in Collision collision); }

/// <summary>Two solid colliders stopped touching, or one of them was disabled, hidden or destroyed.</summary>
public interface ICollisionExitHandler { void OnCollisionExit(in Collision collision); }

/// <summary>One point of a contact, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

[InlineArray(Collision.MaxContacts)]
internal struct ContactBuffer
{
    private ContactPoint first;
}

/// <summary>
/// A solid contact as seen from one side: the other collider, its object and body, the contact
/// points, the normal (pointing from the other collider toward this one) and the relative velocity
/// of the two bodies in metres per second, taken before the step that made the contact.
/// </summary>
public struct Collision
{
    public const int MaxContacts = 4;
    internal ContactBuffer points;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other side's object.</summary>
    public readonly GameObject GameObject => Collider.GameObject;

    /// <summary>The other side's body, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public readonly Transform Transform => Collider.Transform;

    /// <summary>This body's velocity minus the other's, m/s, before the step that made the contact (at enter) or now (stay, exit).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Length of <see cref="RelativeVelocity"/>, m/s.</summary>
    public readonly float RelativeSpeed => RelativeVelocity.Length();

    /// <summary>Average contact normal, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; internal set; }

    public int ContactCount { get; internal set; }

    public readonly ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    internal void SetContact(int i, ContactPoint p) => points[i] = p;

    /// <summary>The same contact seen from the other side.</summary>
    internal readonly Collision Mirrored()
    {
        var m = this;
        m.ThisCollider = Collider;
        m.Collider = ThisCollider;
        m.RelativeVelocity = -RelativeVelocity;
        m.Normal = -Normal;
        for (int i = 0; i < ContactCount; i++) m.points[i] = new ContactPoint(points[i].Point, -points[i].Normal);
        return m;
    }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, world space.</summary>
    public Vector3 Normal;
    /// <summary>Metres from the ray origin.</summary>
    public float Distance;
    public Collider Collider;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>How a force is applied: per second and mass-aware (Force), per second ignoring mass (Acceleration), at once (Impulse), or at once ignoring mass (VelocityChange).</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Whether queries see trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>Layer masks: bit n stands for layer n (0–31).</summary>
public static class LayerMask
{
    public const int All = ~0;
    public static int Of(int layer) => (uint)layer < 32u ? 1 << layer : 0;
    public static bool Contains(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}
