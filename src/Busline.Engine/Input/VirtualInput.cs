namespace Busline.Engine;

/// <summary>
/// A named float value any code can write and read (a drag over the screen, an on-screen
/// stick). Axes live in the runtime's <see cref="VirtualAxisRegistry"/>, not in a scene, so
/// they survive scene loads; a later user of the same name finds and shares the same axis.
/// </summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The last value written; 0 until written.</summary>
    public float Value { get; private set; }

    /// <summary>Writes the axis in place (non-finite values are stored as 0).</summary>
    public void Update(float value) => Value = float.IsFinite(value) ? value : 0f;

    public override string ToString() => $"{Name} = {Value}";
}

/// <summary>The named virtual axes of one runtime.</summary>
public sealed class VirtualAxisRegistry
{
    private readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);

    public int Count => axes.Count;

    public bool Exists(string name) => name != null && axes.ContainsKey(name);

    /// <summary>
    /// Adds an axis under its name. A second axis of a taken name is refused with a log line
    /// and false; callers that want to share look the name up first (<see cref="GetOrCreate"/>).
    /// </summary>
    public bool Register(VirtualAxis axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        if (axes.TryGetValue(axis.Name, out var existing))
        {
            if (!ReferenceEquals(existing, axis)) Log.Error($"There is already a virtual axis named {axis.Name} registered.");
            return ReferenceEquals(existing, axis);
        }
        axes.Add(axis.Name, axis);
        return true;
    }

    /// <summary>The axis of this name, or null.</summary>
    public VirtualAxis? Find(string name) => name != null && axes.TryGetValue(name, out var a) ? a : null;

    /// <summary>The registered axis of this name, created and registered when there is none.</summary>
    public VirtualAxis GetOrCreate(string name)
    {
        if (axes.TryGetValue(name, out var a)) return a;
        a = new VirtualAxis(name);
        axes.Add(name, a);
        return a;
    }

    public bool Unregister(string name) => axes.Remove(name);

    /// <summary>The value of the named axis; 0 for a name nobody registered.</summary>
    public float Read(string name) => name != null && axes.TryGetValue(name, out var a) ? a.Value : 0f;

    /// <summary>Writes the named axis; a name nobody registered is logged and ignored.</summary>
    public void Write(string name, float value)
    {
        if (name != null && axes.TryGetValue(name, out var a)) a.Update(value);
        else Log.Error($"Virtual axis {name} is not registered; the value is dropped.");
    }
}

/// <summary>The current runtime's virtual axes, in the shape the game calls them.</summary>
public static class VirtualInput
{
    public static VirtualAxisRegistry Of(Runtime runtime)
    {
        var r = runtime.Services.Get<VirtualAxisRegistry>();
        if (r == null)
        {
            r = new VirtualAxisRegistry();
            runtime.Services.Set(r);
        }
        return r;
    }

    public static VirtualAxisRegistry Registry => Of(Runtime.Require());

    public static bool AxisExists(string name) => Registry.Exists(name);
    public static bool RegisterVirtualAxis(VirtualAxis axis) => Registry.Register(axis);
    public static VirtualAxis? VirtualAxisReference(string name) => Registry.Find(name);
    public static VirtualAxis GetOrCreateAxis(string name) => Registry.GetOrCreate(name);
    public static void UnregisterVirtualAxis(string name) => Registry.Unregister(name);
    public static float GetAxis(string name) => Registry.Read(name);
    public static void SetAxis(string name, float value) => Registry.Write(name, value);
}
