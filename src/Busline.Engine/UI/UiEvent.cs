using System.Reflection;

namespace Busline.Engine.UI;

/// <summary>
/// A call stored by target and method name (what a scene wires to a button): on a component or
/// an object, with an optional fixed argument. Cloning a template remaps the target to its copy.
/// </summary>
public sealed class PersistentCall
{
    private Action<object?>? bound;
    private object? boundTarget;

    public PersistentCall(EngineObject target, string methodName, object? argument = null, bool passEventValue = false)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        MethodName = methodName;
        Argument = argument;
        PassEventValue = passEventValue;
    }

    public EngineObject Target { get; private set; }
    public string MethodName { get; }
    /// <summary>A fixed argument (int, float, string, bool or an object), or null for none.</summary>
    public object? Argument { get; }
    /// <summary>Pass the event's own value (a slider's value, a toggle's state) instead of the fixed argument.</summary>
    public bool PassEventValue { get; }

    internal PersistentCall CloneWith(Func<object?, object?> remap) =>
        new((EngineObject)(remap(Target) ?? Target), MethodName, Argument is EngineObject eo ? remap(eo) : Argument, PassEventValue);

    internal void Invoke(object? eventValue, bool hasEventValue)
    {
        if (!Target.IsAlive())
        {
            Log.Error($"A listener's target for {MethodName} was destroyed; the call is skipped.");
            return;
        }
        if (bound == null || !ReferenceEquals(boundTarget, Target))
        {
            bound = Bind(hasEventValue);
            boundTarget = Target;
        }
        bound?.Invoke(eventValue);
    }

    private Action<object?>? Bind(bool hasEventValue)
    {
        var type = Target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool wantsValue = PassEventValue && hasEventValue;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != MethodName || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && Argument == null && !wantsValue)
            {
                if (m.ReturnType == typeof(void)) { var a = (Action)Delegate.CreateDelegate(typeof(Action), Target, m); return _ => a(); }
                return _ => m.Invoke(Target, null);
            }
            if (ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                if (wantsValue)
                {
                    var args = new object?[1];
                    return v => { args[0] = Convert(v, pt); m.Invoke(Target, args); };
                }
                if (Argument != null && (pt.IsInstanceOfType(Argument) || IsNumeric(pt) && IsNumeric(Argument.GetType())))
                {
                    var fixedArgs = new[] { Convert(Argument, pt) };
                    return _ => m.Invoke(Target, fixedArgs);
                }
            }
        }
        Log.Error($"{type.Name} has no method {MethodName} that a listener could call{(Argument != null ? $" with {Argument}" : "")}.");
        return null;
    }

    private static bool IsNumeric(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    private static object? Convert(object? v, Type to)
    {
        if (v == null || to.IsInstanceOfType(v)) return v;
        if (IsNumeric(to) && v is IConvertible c) return System.Convert.ChangeType(c, to, System.Globalization.CultureInfo.InvariantCulture);
        return v;
    }
}

/// <summary>
/// What a button click (or another UI event) calls: persistent calls, copied and remapped
/// when a template is cloned, then runtime listeners (delegates) in the order added. Runtime
/// listeners belong to the object they were added to and are not copied to clones.
/// </summary>
public sealed class UiEvent : IRemappable
{
    private readonly List<PersistentCall> persistent = new();
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool changed;

    public int PersistentCount => persistent.Count;
    public int ListenerCount => listeners.Count;
    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    /// <summary>Removes the last added copy of this listener.</summary>
    public void RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) { listeners.RemoveAt(i); changed = true; }
    }

    /// <summary>Removes every runtime listener (persistent calls stay).</summary>
    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    public PersistentCall AddPersistent(EngineObject target, string methodName, object? argument = null)
    {
        var call = new PersistentCall(target, methodName, argument);
        persistent.Add(call);
        return call;
    }

    public void RemovePersistent(PersistentCall call) => persistent.Remove(call);

    public void Invoke()
    {
        for (int i = 0; i < persistent.Count; i++) persistent[i].Invoke(null, false);
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception ex) { Log.Error($"A UI listener failed: {ex}"); }
        }
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var p in persistent) copy.persistent.Add(p.CloneWith(remap));
        return copy;
    }
}

/// <summary>A UI event with a value (a slider's value, a toggle's state, a picked colour).</summary>
public sealed class UiEvent<T> : IRemappable
{
    private readonly List<PersistentCall> persistent = new();
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = [];
    private bool changed;

    public int PersistentCount => persistent.Count;
    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i >= 0) { listeners.RemoveAt(i); changed = true; }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    /// <summary>A persistent call; with <paramref name="passValue"/> the method gets the event's value.</summary>
    public PersistentCall AddPersistent(EngineObject target, string methodName, object? argument = null, bool passValue = true)
    {
        var call = new PersistentCall(target, methodName, argument, passValue && argument == null);
        persistent.Add(call);
        return call;
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < persistent.Count; i++) persistent[i].Invoke(value, true);
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        var calls = snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](value); }
            catch (Exception ex) { Log.Error($"A UI listener failed: {ex}"); }
        }
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var p in persistent) copy.persistent.Add(p.CloneWith(remap));
        return copy;
    }
}
