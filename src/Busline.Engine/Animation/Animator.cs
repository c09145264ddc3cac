/*
 * Runs one controller's states frame by frame: a tick follows at most one transition, advances the
 * playing times, fires the events passed on the way and then writes the sampled values. Clip
 * bindings are resolved on first use into slots, one for each animated value, so two clips can
 * meet in the same slot; a generation number tells which side of a fade sampled it in this pass.
 * Play, the fades and the parameter setters change fields only, and the objects follow at the next
 * tick. Slots and event receivers stay cached until the controller changes or the object is
 * cloned.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Busline.Engine.Animation;

/// <summary>
/// Selects the delta that Tick advances by, and also whether CrossFade counts its length in real
/// seconds.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>Follows the time scale (held at time scale 0).</summary>
    Normal,
    /// <summary>Runs in real seconds whatever the time scale (pause menus).</summary>
    UnscaledTime,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects
/// below it: cross-fades to named states, holds bool, number and trigger parameters, follows
/// transitions, and calls methods by name at animation events. Runs after the frame's updates
/// while enabled; enabling starts again from the default state with the default parameters
/// (unless <see cref="KeepStateOnDisable"/>).
/// </summary>
public sealed class Animator : Behaviour, IEnableHandler
{
    private AnimatorController? controller;
    /// <summary>
    /// Runs parallel to the controller's Parameters, by index. Every type is held as a float, with
    /// bools and triggers set as 0 or 1.
    /// </summary>
    private float[] parameters = [];

    private AnimatorState? current;
    /// <summary>
    /// Seconds into the state, not wrapped or clamped here: ClipTime maps it into the clip, while
    /// exit times and events need the running total.
    /// </summary>
    private double currentTime;
    private AnimatorState? previous;
    private double previousTime;
    private float fadeElapsed;
    private float fadeDuration;
    private bool fadeRealTime;
    /// <summary>
    /// True exactly while previous holds a state; Enter, BeginFade and the end of Tick change the
    /// two together.
    /// </summary>
    private bool fading;
    /// <summary>
    /// Set on entering a state and cleared by the next tick, so that events at time 0 are not
    /// missed.
    /// </summary>
    private bool enteredFresh;

    // Bound values, built lazily per clip; cleared on clone (they point at the source's objects).
    private List<Slot>? slots;
    private Dictionary<AnimationClip, int[]>? clipSlots;
    private Dictionary<AnimationEvent, Action[]>? receivers;
    private int generation;
    /// <summary>
    /// Goes back to -1 in a clone, so the source's value is not carried over.
    /// </summary>
    internal int systemSlot = -1;

    /// <summary>
    /// One animated value on one object. Src and Dst count only while SrcGen and DstGen equal the
    /// current generation, which saves clearing every slot each frame; Rest stands in for a side
    /// that did not sample it.
    /// </summary>
    private sealed class Slot
    {
        public required AnimTarget Target;
        public required BindingKind Kind;
        public required Transform At;
        public Type? Component;
        public string? Property;
        public Vector4 Rest, Src, Dst, Last;
        public int SrcGen, DstGen, WrittenGen;
        public bool HasLast;
    }

    /// <summary>
    /// Assigning the same controller again changes nothing. A different one drops the bindings, so
    /// rest values are read anew from the objects as they then stand, and restarts from its default
    /// state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            slots = null;
            clipSlots = null;
            receivers = null;
            ResetToDefault();
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Playback speed multiplier of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Keep state and parameters when disabled or hidden instead of restarting on enable.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool IsInTransition => fading;
    public string? CurrentStateName => current?.Name;

    /// <summary>The state being faded out during a cross-fade, else null.</summary>
    public string? PreviousStateName => fading ? previous?.Name : null;

    /// <summary>Played fraction of the current state (1 per loop; grows past 1 for looping states).</summary>
    public float NormalizedTime => current == null ? 0f : (float)(currentTime / current.Length);

    /// <summary>Cross-fade progress 0–1 (1 when not fading).</summary>
    public float TransitionWeight => fading ? Math.Clamp(fadeDuration <= 0f ? 1f : fadeElapsed / fadeDuration, 0f, 1f) : 1f;

    /// <summary>
    /// During a fade the current state is the target, so this is true for the target from the
    /// moment the fade starts and false for the state fading out.
    /// </summary>
    public bool IsInState(string name) => current != null && current.Name == name;
    public bool HasState(string name) => controller?.FindState(name) != null;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        slots = null;
        clipSlots = null;
        receivers = null;
        systemSlot = -1;
        // Gives the clone its own array; with a shared one, setting a parameter on either animator
        // would change both.
        parameters = (float[])parameters.Clone();
    }

    /// <summary>
    /// Without KeepStateOnDisable this also discards parameters set and states played while
    /// disabled, so set them after enabling.
    /// </summary>
    public void OnEnable()
    {
        if (!KeepStateOnDisable || current == null) ResetToDefault();
        AnimationSystem.Of(GameObject.runtime).Add(this);
    }

    /// <summary>
    /// Only unregisters: animated values stay as last written, and the state and times remain for
    /// KeepStateOnDisable to resume.
    /// </summary>
    public void OnDisable() => AnimationSystem.Of(GameObject.runtime).Remove(this);

    /// <summary>
    /// Reloads every parameter before entering the default state. Without a controller it leaves no
    /// state, and Tick then returns at once.
    /// </summary>
    private void ResetToDefault()
    {
        var c = controller;
        if (c == null)
        {
            parameters = [];
            current = previous = null;
            fading = false;
            return;
        }
        if (parameters.Length != c.Parameters.Count) parameters = new float[c.Parameters.Count];
        for (int i = 0; i < parameters.Length; i++) parameters[i] = c.Parameters[i].DefaultValue;
        Enter(c.DefaultState, 0f);
    }

    /// <summary>
    /// A hard switch: any fade under way is dropped along with the state fading out. Time is in
    /// seconds, not normalised.
    /// </summary>
    private void Enter(AnimatorState? state, double time)
    {
        current = state;
        currentTime = time;
        previous = null;
        fading = false;
        enteredFresh = true;
    }

    // ---- playing --------------------------------------------------------------------------

    /// <summary>Switches to the named state at once, at a normalised time.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = Find(stateName, nameof(Play));
        if (s == null) return;
        Enter(s, normalizedTime * s.Length);
    }

    /// <summary>Cross-fades to the named state over seconds of the animator's time (follows the time scale in Normal mode).</summary>
    public void CrossFade(string stateName, float seconds) => StartFade(stateName, seconds, realTime: UpdateMode == AnimatorUpdateMode.UnscaledTime, nameof(CrossFade));

    /// <summary>Cross-fades to the named state over real seconds, whatever the time scale.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds) => StartFade(stateName, seconds, realTime: true, nameof(CrossFadeInFixedTime));

    private void StartFade(string stateName, float seconds, bool realTime, string caller)
    {
        var s = Find(stateName, caller);
        if (s == null) return;
        // A length that cannot be faded over, or no state to fade from, becomes an immediate
        // switch.
        if (!float.IsFinite(seconds) || seconds <= 0f || current == null)
        {
            Enter(s, 0f);
            return;
        }
        BeginFade(s, seconds, realTime);
    }

    /// <summary>
    /// The current state and its time must be saved before they are overwritten. If a fade was
    /// already running, its target becomes the source and the older state is dropped, so no more
    /// than two states blend. Zero seconds ends as a plain switch with no previous state.
    /// </summary>
    private void BeginFade(AnimatorState to, float seconds, bool realTime)
    {
        previous = current;
        previousTime = currentTime;
        current = to;
        currentTime = 0;
        fadeElapsed = 0f;
        fadeDuration = seconds;
        fadeRealTime = realTime;
        fading = seconds > 0f;
        enteredFresh = true;
        if (!fading) previous = null;
    }

    private AnimatorState? Find(string name, string caller)
    {
        var s = controller?.FindState(name);
        if (s == null) Log.Error($"Animator.{caller}: state '{name}' could not be found on '{gameObject?.Name}'.");
        return s;
    }

    // ---- parameters -----------------------------------------------------------------------

    public void SetBool(string name, bool value) => SetParam(name, value ? 1f : 0f, ParameterType.Bool);
    /// <summary>
    /// Getters do not check the declared type, and an unknown name reads as 0 without an error,
    /// unlike the setters.
    /// </summary>
    public bool GetBool(string name) => GetParam(name) != 0f;
    public void SetFloat(string name, float value) => SetParam(name, value, ParameterType.Float);
    public float GetFloat(string name) => GetParam(name);
    public void SetInteger(string name, int value) => SetParam(name, value, ParameterType.Int);
    /// <summary>
    /// Truncates toward zero, so a Float parameter of 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetParam(name);

    /// <summary>Sets a trigger; it stays set until a transition that uses it fires (consuming it) or it is reset.</summary>
    public void SetTrigger(string name) => SetParam(name, 1f, ParameterType.Trigger);
    public void ResetTrigger(string name) => SetParam(name, 0f, ParameterType.Trigger);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => GetParam(name) != 0f;

    private void SetParam(string name, float value, ParameterType type)
    {
        int i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0)
        {
            Log.Error($"Animator on '{gameObject?.Name}': parameter '{name}' does not exist.");
            return;
        }
        var declared = controller!.Parameters[i].Type;
        // Float and Int may stand in for each other; Bool and Trigger must match exactly, so
        // SetBool on a trigger is refused.
        if (declared != type && !(declared is ParameterType.Float or ParameterType.Int && type is ParameterType.Float or ParameterType.Int))
        {
            Log.Error($"Animator on '{gameObject?.Name}': parameter '{name}' is a {declared}, not a {type}.");
            return;
        }
        // The counts differ when parameters were added to the controller after the last reset. The
        // reset also returns to the default state, and must come before the write or it would
        // overwrite the new value.
        if (parameters.Length != controller.Parameters.Count) ResetToDefault();
        // MathF.Round takes halves to the even number, so 2.5 is stored as 2. Whole numbers above
        // 16,777,216 may lose their last digits as floats.
        parameters[i] = declared == ParameterType.Int ? MathF.Round(value) : value;
    }

    private float GetParam(string name)
    {
        int i = controller?.ParameterIndex(name) ?? -1;
        return i >= 0 && i < parameters.Length ? parameters[i] : 0f;
    }

    // ---- the frame ------------------------------------------------------------------------

    internal void Tick(float scaledDelta, float realDelta)
    {
        var c = controller;
        if (c == null || current == null) return;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? realDelta : scaledDelta) * Speed;

        // Transitions wait until a fade is over, so a trigger set meanwhile stays set. Following
        // them before time advances lets the new state play in this same tick.
        if (!fading) FollowTransitions(c);

        bool fresh = enteredFresh;
        // Cleared before events fire, because an event that switches state sets it again for the
        // next tick.
        enteredFresh = false;
        double t0 = currentTime;
        currentTime += dt * current.Speed;
        var playing = current;
        // Starting just below zero lets an event at time 0 pass the "later than from" test, even
        // when the delta is 0.
        if (playing.Clip != null) FireEvents(playing.Clip, fresh ? -1e-9 : t0, currentTime);
        if (!ReferenceEquals(playing, current)) return; // an event switched state; the new one plays next frame

        float weight = 1f;
        if (fading && previous != null)
        {
            double p0 = previousTime;
            previousTime += dt * previous.Speed;
            if (previous.Clip != null) FireEvents(previous.Clip, p0, previousTime);
            // A real-time fade ignores Speed; otherwise Speed scales it, so 0.5 seconds at Speed 2
            // takes 0.25. The absolute value lets the fade finish when playing backwards.
            fadeElapsed += fadeRealTime ? realDelta : Math.Abs(dt);
            weight = fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
            if (fadeElapsed + 1e-6f >= fadeDuration) weight = 1f;
        }
        Apply(weight);
        // Ended only after Apply, since the final pass at weight 1 still needs the old clip's
        // slots: values that only the old clip drives are returned to Rest there.
        if (fading && weight >= 1f)
        {
            fading = false;
            previous = null;
        }
    }

    private void FollowTransitions(AnimatorController c)
    {
        var list = c.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            // An any-state transition skips its own target, which would otherwise restart
            // endlessly; one with a named source may lead back to itself.
            if (tr.From != null ? !ReferenceEquals(tr.From, current) : ReferenceEquals(tr.To, current)) continue;
            if (!ConditionsHold(c, tr)) continue;
            // With neither conditions nor an exit time, the transition waits for one full pass;
            // with conditions alone it can fire at once.
            float? exit = tr.ExitTime ?? (tr.Conditions.Count == 0 ? 1f : null);
            if (exit is { } e && NormalizedTime + 1e-6f < e) continue;
            // Triggers are consumed only here, once conditions and exit time have both passed, so
            // a transition still waiting leaves them set. ConditionsHold has already checked the
            // indexes.
            foreach (var cond in tr.Conditions)
            {
                int pi = c.ParameterIndex(cond.Parameter);
                if (c.Parameters[pi].Type == ParameterType.Trigger) parameters[pi] = 0f;
            }
            BeginFade(tr.To, tr.Duration, tr.FadeInRealTime);
            return;
        }
    }

    /// <summary>
    /// All conditions must hold, and an empty list does. An unknown parameter counts as not met.
    /// Equals compares floats exactly.
    /// </summary>
    private bool ConditionsHold(AnimatorController c, AnimatorTransition tr)
    {
        foreach (var cond in tr.Conditions)
        {
            int pi = c.ParameterIndex(cond.Parameter);
            if (pi < 0 || pi >= parameters.Length) return false;
            float v = parameters[pi];
            bool ok = cond.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                ConditionMode.Equals => v == cond.Threshold,
                _ => v != cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Looping time wraps, also below zero: -0.25 in a clip of length 1 becomes 0.75. Other clips
    /// hold their first or last pose.
    /// </summary>
    private static float ClipTime(AnimationClip clip, double t)
    {
        double len = clip.Length;
        if (clip.Loop)
        {
            double m = t % len;
            if (m < 0) m += len;
            return (float)m;
        }
        return (float)Math.Clamp(t, 0, len);
    }

    private void Apply(float weight)
    {
        generation++;
        int gen = generation;
        int[]? src = fading && previous?.Clip != null ? SlotsFor(previous.Clip) : null;
        int[]? dst = current?.Clip != null ? SlotsFor(current.Clip) : null;
        // Both clips are sampled before either is written, because a shared slot needs both sides
        // to blend.
        if (src != null) Evaluate(previous!.Clip!, src, ClipTime(previous.Clip!, previousTime), gen, toSource: true);
        if (dst != null) Evaluate(current!.Clip!, dst, ClipTime(current.Clip!, currentTime), gen, toSource: false);
        if (src != null) Write(src, weight, gen);
        if (dst != null) Write(dst, weight, gen);
    }

    private void Evaluate(AnimationClip clip, int[] map, float t, int gen, bool toSource)
    {
        var bindings = clip.Bindings;
        for (int i = 0; i < map.Length; i++)
        {
            int k = map[i];
            if (k < 0) continue;
            var slot = slots![k];
            var b = bindings[i];
            var v = b.Evaluate(t);
            // Euler angles become a quaternion here, so that Write can Slerp them; Rest is read in
            // the same four-number form.
            if (b.Kind == BindingKind.Rotation)
            {
                var q = MathX.FromEulerDegrees(v.X, v.Y, v.Z);
                v = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            if (toSource) { slot.Src = v; slot.SrcGen = gen; }
            else { slot.Dst = v; slot.DstGen = gen; }
        }
    }

    private void Write(int[] map, float weight, int gen)
    {
        for (int i = 0; i < map.Length; i++)
        {
            int k = map[i];
            if (k < 0) continue;
            var slot = slots![k];
            // A slot in both maps is reached twice, and the second visit must not write again.
            if (slot.WrittenGen == gen) continue;
            slot.WrittenGen = gen;
            if (!slot.Target.Alive) continue;
            // A side that did not sample the slot uses Rest: fading in from an empty state with
            // rest 0, target 10 and weight 0.25 gives 2.5.
            var a = slot.SrcGen == gen ? slot.Src : slot.Rest;
            var b = slot.DstGen == gen ? slot.Dst : slot.Rest;
            Vector4 v;
            if (weight >= 1f) v = b;
            else if (slot.Kind == BindingKind.Rotation)
            {
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), weight);
                v = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else v = Vector4.Lerp(a, b, weight);
            // Compares with the last value written here, not with the object, so a change made
            // elsewhere stays until the animated value moves. Last is stored before the write, so
            // a failing write is not repeated for an unchanged value.
            if (slot.HasLast && slot.Last == v) continue;
            slot.Last = v;
            slot.HasLast = true;
            try { slot.Target.Write(v); }
            catch (Exception ex) { Log.Error($"Animator on '{gameObject?.Name}' could not set an animated value: {ex.Message}"); }
        }
    }

    /// <summary>
    /// Maps each binding index to a slot index. Failed bindings are cached as -1, so their error is
    /// logged once and they are not looked up again until the cache is cleared.
    /// </summary>
    private int[] SlotsFor(AnimationClip clip)
    {
        clipSlots ??= new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        if (clipSlots.TryGetValue(clip, out var map)) return map;
        slots ??= new List<Slot>();
        var bindings = clip.Bindings;
        map = new int[bindings.Count];
        for (int i = 0; i < bindings.Count; i++) map[i] = Bind(bindings[i]);
        clipSlots[clip] = map;
        return map;
    }

    private int Bind(CurveBinding b)
    {
        var t = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
        var target = t == null ? null : AnimTarget.Create(b, t.GameObject);
        if (target == null)
        {
            Log.Error($"Animator on '{GameObject.Name}': nothing to animate at '{b.Path}' ({b.Kind}{(b.Property != null ? " " + b.Property : "")}).");
            return -1;
        }
        // Two clips driving the same value share one slot, so cross-fades blend them.
        for (int i = 0; i < slots!.Count; i++)
        {
            var s = slots[i];
            if (s.At == t && s.Kind == b.Kind && s.Component == b.ComponentType && s.Property == b.Property) return i;
        }
        // Rest is read once, when the slot is made, and not each time a state starts.
        slots.Add(new Slot { Target = target, Kind = b.Kind, At = t!, Component = b.ComponentType, Property = b.Property, Rest = target.Read() });
        return slots.Count - 1;
    }

    // ---- events ---------------------------------------------------------------------------

    private void FireEvents(AnimationClip clip, double from, double to)
    {
        var events = clip.Events;
        // Paused or backward playback fires nothing. The window excludes from and includes to, so
        // adjoining ticks do not fire the same event twice.
        if (events.Count == 0 || to <= from) return;
        double len = clip.Length;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double et = Math.Min(events[i].Time, len);
                if (et > from && et <= to) Fire(events[i]);
            }
            return;
        }
        long firstCycle = (long)Math.Floor(Math.Max(from, 0) / len);
        // Visits at most five loops per tick. With length 1, an event at 0.25 and a step from 0 to
        // 10.5, it fires five times, at 0.25 to 4.25, and the later loops are skipped.
        long lastCycle = Math.Min((long)Math.Floor(to / len), firstCycle + 4);
        for (long cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double et = cycle * len + Math.Min(events[i].Time, len);
                if (et > from && et <= to) Fire(events[i]);
            }
        }
    }

    private void Fire(AnimationEvent e)
    {
        // Receivers are searched for once per event object, compared by identity. An empty result
        // is cached too, so the missing receiver is logged once.
        receivers ??= new Dictionary<AnimationEvent, Action[]>(ReferenceEqualityComparer.Instance);
        if (!receivers.TryGetValue(e, out var calls))
        {
            calls = ResolveReceivers(e);
            receivers[e] = calls;
            if (calls.Length == 0) Log.Error($"AnimationEvent '{e.MethodName}' on '{GameObject.Name}' has no receiver.");
        }
        for (int i = 0; i < calls.Length; i++)
        {
            // Each call is guarded alone, so one failure stops neither the other receivers nor the
            // tick. The whole exception is logged because Invoke wraps the real one inside
            // another.
            try { calls[i](); }
            catch (Exception ex) { Log.Error($"AnimationEvent '{e.MethodName}' on '{GameObject.Name}' failed: {ex}"); }
        }
    }

    private Action[] ResolveReceivers(AnimationEvent e)
    {
        var result = new List<Action>();
        // Looks only at this object's own components, not those below it; each Behaviour gives at
        // most one call.
        foreach (var comp in GameObject.Components)
        {
            if (comp is not Behaviour b || comp.IsDestroyed) continue;
            var call = ResolveOn(b, e);
            if (call != null) result.Add(call);
        }
        return result.ToArray();
    }

    private static Action? ResolveOn(Behaviour b, AnimationEvent e)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the most derived type down to, but not including, Behaviour. Taking declared
        // methods level by level also finds private methods of base classes, which a single lookup
        // on the derived type would leave out.
        for (var type = b.GetType(); type != null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != e.MethodName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1) continue;
                object?[]? args = null;
                if (ps.Length == 1)
                {
                    // The parameter's type picks which event field is passed. A null
                    // ObjectParameter fits only a parameter declared as object, since
                    // IsInstanceOfType is false for null.
                    var pt = ps[0].ParameterType;
                    object? arg;
                    if (pt == typeof(float)) arg = e.FloatParameter;
                    else if (pt == typeof(int)) arg = e.IntParameter;
                    else if (pt == typeof(string)) arg = e.StringParameter;
                    else if (pt == typeof(AnimationEvent)) arg = e;
                    else if (pt.IsInstanceOfType(e.ObjectParameter) || (pt == typeof(object))) arg = e.ObjectParameter;
                    else continue;
                    args = [arg];
                }
                // The common case becomes a direct delegate, which avoids a reflection call at
                // each firing.
                if (m.ReturnType == typeof(void) && args == null)
                    return (Action)Delegate.CreateDelegate(typeof(Action), b, m);
                // Invoking an iterator method only creates its enumerator; the body runs through
                // StartCoroutine, and is dropped if the component is not active and enabled.
                if (typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                    return () => { if (m.Invoke(b, args) is IEnumerator r && b.IsActiveAndEnabled) b.StartCoroutine(r); };
                return () => m.Invoke(b, args);
            }
        }
        return null;
    }
}
