/*
 * Connects curve bindings to the live values they drive, giving position, rotation, scale, active
 * flags and component properties one Vector4 form for reading and writing. Create picks the target
 * for a binding's kind, and for property kinds it finds the component and closes a generic target
 * over the property's declaring type. PropertyTarget holds the accessors, while its subclasses
 * only convert between the value type and Vector4.
 */
using System.Numerics;
using System.Reflection;

namespace Busline.Engine.Animation;

/// <summary>One animated value of one object, read and written as a Vector4 (rotations as quaternions).</summary>
internal abstract class AnimTarget
{
    /// <summary>
    /// False once the driven object or component is destroyed. Read and Write do not check it, so
    /// callers have to.
    /// </summary>
    public abstract bool Alive { get; }
    public abstract Vector4 Read();
    public abstract void Write(Vector4 v);

    /// <summary>
    /// Returns null when a property binding finds no live component of its type on the object. The
    /// transform and active kinds need no lookup and always get a target.
    /// </summary>
    public static AnimTarget? Create(CurveBinding b, GameObject go)
    {
        switch (b.Kind)
        {
            case BindingKind.Position: return new PositionTarget(go.Transform);
            case BindingKind.Rotation: return new RotationTarget(go.Transform);
            case BindingKind.Scale: return new ScaleTarget(go.Transform);
            case BindingKind.Active: return new ActiveTarget(go);
        }
        Component? c = null;
        // Subclasses of the bound type match too, and the first match in component order wins.
        foreach (var comp in go.Components)
            if (b.ComponentType!.IsInstanceOfType(comp) && !comp.IsDestroyed) { c = comp; break; }
        if (c == null) return null;
        var p = b.ComponentType!.GetProperty(b.Property!, BindingFlags.Instance | BindingFlags.Public)!;
        // This can be a base class of the bound component type, and the accessor delegates then
        // take that base.
        var owner = p.DeclaringType!;
        var open = b.Kind switch
        {
            BindingKind.Float => typeof(FloatTarget<>),
            BindingKind.Bool => typeof(BoolTarget<>),
            BindingKind.Vector2 => typeof(Vector2Target<>),
            BindingKind.Vector3 => typeof(Vector3Target<>),
            _ => typeof(ColorTarget<>),
        };
        // The arguments are matched at run time, so each property target must keep a (Component,
        // PropertyInfo) constructor.
        return (AnimTarget)Activator.CreateInstance(open.MakeGenericType(owner), c, p)!;
    }
}

internal sealed class PositionTarget(Transform t) : AnimTarget
{
    public override bool Alive => !t.IsDestroyed;
    public override Vector4 Read() => new(t.LocalPosition, 0);
    public override void Write(Vector4 v) => t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
}

/// <summary>
/// Rotation curves hold Euler degrees, but this target takes a quaternion, so a binding's evaluated
/// value must be converted before Write.
/// </summary>
internal sealed class RotationTarget(Transform t) : AnimTarget
{
    public override bool Alive => !t.IsDestroyed;
    public override Vector4 Read() { var q = t.LocalRotation; return new(q.X, q.Y, q.Z, q.W); }
    /// <summary>
    /// Mixing quaternions by component shortens them: halfway between (0, 0, 0, 1) and (0, 0, 1, 0)
    /// is (0, 0, 0.5, 0.5), of length about 0.71, which normalising brings back to 1.
    /// </summary>
    public override void Write(Vector4 v) => t.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
}

internal sealed class ScaleTarget(Transform t) : AnimTarget
{
    public override bool Alive => !t.IsDestroyed;
    public override Vector4 Read() => new(t.LocalScale, 0);
    public override void Write(Vector4 v) => t.LocalScale = new Vector3(v.X, v.Y, v.Z);
}

internal sealed class ActiveTarget(GameObject go) : AnimTarget
{
    public override bool Alive => !go.IsDestroyed;
    public override Vector4 Read() => new(go.ActiveSelf ? 1 : 0, 0, 0, 0);
    public override void Write(Vector4 v) => go.SetActive(v.X >= 0.5f);
}

internal abstract class PropertyTarget<TOwner, TValue> : AnimTarget where TOwner : class
{
    private readonly TOwner owner;
    private readonly Func<TOwner, TValue> get;
    private readonly Action<TOwner, TValue> set;

    protected PropertyTarget(Component c, PropertyInfo p)
    {
        // The cast goes through object because the compiler allows no direct one from Component to
        // TOwner.
        owner = (TOwner)(object)c;
        // Typed delegates are bound once here, so later reads and writes need neither reflection
        // calls nor boxing.
        get = (Func<TOwner, TValue>)Delegate.CreateDelegate(typeof(Func<TOwner, TValue>), p.GetGetMethod()!);
        set = (Action<TOwner, TValue>)Delegate.CreateDelegate(typeof(Action<TOwner, TValue>), p.GetSetMethod()!);
    }

    public override bool Alive => !((Component)(object)owner).IsDestroyed;
    public override Vector4 Read() => ToVector(get(owner));
    public override void Write(Vector4 v) => set(owner, FromVector(v));
    /// <summary>
    /// Both conversions must keep the component order of CurveBinding.Evaluate, with the first
    /// curve in X.
    /// </summary>
    protected abstract Vector4 ToVector(TValue v);
    protected abstract TValue FromVector(Vector4 v);
}

internal sealed class FloatTarget<T>(Component c, PropertyInfo p) : PropertyTarget<T, float>(c, p) where T : class
{
    protected override Vector4 ToVector(float v) => new(v, 0, 0, 0);
    protected override float FromVector(Vector4 v) => v.X;
}

internal sealed class BoolTarget<T>(Component c, PropertyInfo p) : PropertyTarget<T, bool>(c, p) where T : class
{
    protected override Vector4 ToVector(bool v) => new(v ? 1 : 0, 0, 0, 0);
    /// <summary>
    /// A blended value switches at the halfway point: 0.49 gives false and 0.5 gives true.
    /// </summary>
    protected override bool FromVector(Vector4 v) => v.X >= 0.5f;
}

internal sealed class Vector2Target<T>(Component c, PropertyInfo p) : PropertyTarget<T, Vector2>(c, p) where T : class
{
    protected override Vector4 ToVector(Vector2 v) => new(v.X, v.Y, 0, 0);
    protected override Vector2 FromVector(Vector4 v) => new(v.X, v.Y);
}

internal sealed class Vector3Target<T>(Component c, PropertyInfo p) : PropertyTarget<T, Vector3>(c, p) where T : class
{
    protected override Vector4 ToVector(Vector3 v) => new(v, 0);
    protected override Vector3 FromVector(Vector4 v) => new(v.X, v.Y, v.Z);
}

internal sealed class ColorTarget<T>(Component c, PropertyInfo p) : PropertyTarget<T, Color>(c, p) where T : class
{
    protected override Vector4 ToVector(Color v) => v.ToVector4();
    protected override Color FromVector(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
