using System.Numerics;

namespace Busline.Engine.Animation;

/// <summary>What a curve binding drives.</summary>
public enum BindingKind
{
    /// <summary>Local position (three curves x, y, z).</summary>
    Position,
    /// <summary>Local rotation from Euler angles in degrees (three curves x, y, z), blended as a rotation.</summary>
    Rotation,
    /// <summary>Local scale (three curves).</summary>
    Scale,
    /// <summary>The object's own active flag (one curve; at or above 0.5 is active).</summary>
    Active,
    /// <summary>A float property of a component (one curve).</summary>
    Float,
    /// <summary>A bool property of a component (one curve; at or above 0.5 is true).</summary>
    Bool,
    /// <summary>A Vector2 property of a component (two curves).</summary>
    Vector2,
    /// <summary>A Vector3 property of a component (three curves).</summary>
    Vector3,
    /// <summary>A colour property of a component (four curves r, g, b, a).</summary>
    Color,
}

/// <summary>Curves that drive one value of the object at <see cref="Path"/> below the animator's object.</summary>
public sealed class CurveBinding
{
    internal CurveBinding(string path, BindingKind kind, Type? componentType, string? property, AnimationCurve[] curves)
    {
        Path = path;
        Kind = kind;
        ComponentType = componentType;
        Property = property;
        Curves = curves;
    }

    /// <summary>Slash-separated child names from the animator's object; "" is the object itself.</summary>
    public string Path { get; }
    public BindingKind Kind { get; }
    /// <summary>For property kinds: the component type that has the property.</summary>
    public Type? ComponentType { get; }
    public string? Property { get; }
    public AnimationCurve[] Curves { get; }

    internal Vector4 Evaluate(float t)
    {
        var c = Curves;
        return c.Length switch
        {
            1 => new Vector4(c[0].Evaluate(t), 0, 0, 0),
            2 => new Vector4(c[0].Evaluate(t), c[1].Evaluate(t), 0, 0),
            3 => new Vector4(c[0].Evaluate(t), c[1].Evaluate(t), c[2].Evaluate(t), 0),
            _ => new Vector4(c[0].Evaluate(t), c[1].Evaluate(t), c[2].Evaluate(t), c[3].Evaluate(t)),
        };
    }
}

/// <summary>A method called by name on the animator's object when a clip's playhead passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), "An event time must be a finite number of seconds, 0 or more.");
        Time = time;
        MethodName = methodName;
    }

    public float Time { get; }
    public string MethodName { get; }

    /// <summary>Passed to a receiving method that takes one parameter of a matching type (float, int, string or object).</summary>
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }
    public string? StringParameter { get; init; }
    public object? ObjectParameter { get; init; }
}

/// <summary>
/// Keyframed curves built in code, shared like every asset. A clip plays once (holding its
/// last pose) or loops; its length is the last key or event unless set.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<CurveBinding> bindings = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public bool Loop { get; set; }

    /// <summary>Seconds; at least a tiny positive number so looping and normalised time stay defined.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float max = 0f;
            foreach (var b in bindings)
                foreach (var c in b.Curves) max = MathF.Max(max, c.Duration);
            foreach (var e in events) max = MathF.Max(max, e.Time);
            return MathF.Max(max, 1e-4f);
        }
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "A clip's length must be above 0 seconds.");
            length = value;
        }
    }

    public IReadOnlyList<CurveBinding> Bindings => bindings;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Position(string path, AnimationCurve x, AnimationCurve y, AnimationCurve z) => Add(new(path, BindingKind.Position, null, null, [x, y, z]));
    public AnimationClip Rotation(string path, AnimationCurve xDeg, AnimationCurve yDeg, AnimationCurve zDeg) => Add(new(path, BindingKind.Rotation, null, null, [xDeg, yDeg, zDeg]));
    public AnimationClip Scale(string path, AnimationCurve x, AnimationCurve y, AnimationCurve z) => Add(new(path, BindingKind.Scale, null, null, [x, y, z]));

    /// <summary>Uniform scale from one curve.</summary>
    public AnimationClip Scale(string path, AnimationCurve uniform) => Add(new(path, BindingKind.Scale, null, null, [uniform, uniform, uniform]));

    public AnimationClip Active(string path, AnimationCurve active) => Add(new(path, BindingKind.Active, null, null, [active]));

    /// <summary>Any settable float property of a component of type <typeparamref name="T"/>.</summary>
    public AnimationClip Float<T>(string path, string property, AnimationCurve curve) where T : Component
        => Add(Property(typeof(T), property, typeof(float), BindingKind.Float, path, [curve]));

    public AnimationClip Bool<T>(string path, string property, AnimationCurve curve) where T : Component
        => Add(Property(typeof(T), property, typeof(bool), BindingKind.Bool, path, [curve]));

    public AnimationClip Vector2<T>(string path, string property, AnimationCurve x, AnimationCurve y) where T : Component
        => Add(Property(typeof(T), property, typeof(Vector2), BindingKind.Vector2, path, [x, y]));

    public AnimationClip Vector3<T>(string path, string property, AnimationCurve x, AnimationCurve y, AnimationCurve z) where T : Component
        => Add(Property(typeof(T), property, typeof(Vector3), BindingKind.Vector3, path, [x, y, z]));

    public AnimationClip Color<T>(string path, string property, AnimationCurve r, AnimationCurve g, AnimationCurve b, AnimationCurve a) where T : Component
        => Add(Property(typeof(T), property, typeof(Color), BindingKind.Color, path, [r, g, b, a]));

    /// <summary>A colour property moving between colours at the given times (linear).</summary>
    public AnimationClip Color<T>(string path, string property, params (float Time, Color Color)[] keys) where T : Component
    {
        AnimationCurve Ch(Func<Color, float> f) => new(Interpolation.Linear, keys.Select(k => new Keyframe(k.Time, f(k.Color))).ToArray());
        return Color<T>(path, property, Ch(c => c.R), Ch(c => c.G), Ch(c => c.B), Ch(c => c.A));
    }

    public AnimationClip Event(float time, string methodName) => AddEvent(new AnimationEvent(time, methodName));

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = events.FindIndex(x => x.Time > e.Time);
        if (i < 0) events.Add(e); else events.Insert(i, e);
        return this;
    }

    private AnimationClip Add(CurveBinding b)
    {
        bindings.Add(b);
        return this;
    }

    private static CurveBinding Property(Type component, string property, Type valueType, BindingKind kind, string path, AnimationCurve[] curves)
    {
        var p = component.GetProperty(property, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        if (p == null || p.PropertyType != valueType || !p.CanRead || !p.CanWrite)
            throw new ArgumentException($"{component.Name} has no public readable and writable {valueType.Name} property named {property}.", nameof(property));
        return new CurveBinding(path ?? "", kind, component, property, curves);
    }
}
