namespace Busline.Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed record AnimatorParameter(string Name, ParameterType Type, float DefaultValue = 0f);

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is consumed when the transition fires).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A state: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }
    /// <summary>The clip; null for an empty state that drives nothing.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    internal int Index { get; }

    /// <summary>Length in seconds of the clip (a tiny positive number for an empty state).</summary>
    public float Length => Clip?.Length ?? 1e-4f;
}

/// <summary>
/// A move from one state (or from any state) to another when every condition holds, and,
/// with an exit time, once the source has played that fraction of its length.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Cross-fade length in seconds of the animator's time.</summary>
    public float Duration { get; private set; } = 0.1f;

    /// <summary>Fade in real seconds whatever the time scale.</summary>
    public bool FadeInRealTime { get; private set; }

    /// <summary>Normalised time of the source (0–1 per loop) before which the transition waits; null for none.</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>A bool equal to <paramref name="value"/>.</summary>
    public AnimatorTransition When(string boolParameter, bool value) => When(boolParameter, value ? ConditionMode.If : ConditionMode.IfNot);

    /// <summary>A trigger, consumed when the transition fires.</summary>
    public AnimatorTransition OnTrigger(string trigger) => When(trigger, ConditionMode.If);

    public AnimatorTransition Fade(float seconds, bool realTime = false)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        FadeInRealTime = realTime;
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// Named states of clips, parameters and transitions, built in code and shared by every
/// animator that uses it (an asset). The first state added is the default state.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name = "") { Name = name; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    public AnimatorState? DefaultState { get; private set; }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state named {name}.", nameof(name));
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed));
        var s = new AnimatorState(name, clip, speed, states.Count);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorController SetDefaultState(string name)
    {
        DefaultState = FindState(name) ?? throw new ArgumentException($"No state named {name}.", nameof(name));
        return this;
    }

    public AnimatorController AddParameter(string name, ParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ParameterIndex(name) >= 0) throw new ArgumentException($"The controller already has a parameter named {name}.", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, ParameterType.Trigger);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, ParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, ParameterType.Int, defaultValue);

    /// <summary>A transition from <paramref name="from"/> (null: from any state other than the target) to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        var f = from == null ? null : FindState(from) ?? throw new ArgumentException($"No state named {from}.", nameof(from));
        var t = FindState(to) ?? throw new ArgumentException($"No state named {to}.", nameof(to));
        var tr = new AnimatorTransition(f, t);
        transitions.Add(tr);
        return tr;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].Name == name) return i;
        return -1;
    }
}
