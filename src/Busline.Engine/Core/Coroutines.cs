/*
 * Runs iterators as routines that advance in slices between waits. RoutineScheduler.Start steps a
 * new routine at once; a Step moves the iterator on once and, unless the routine ends, hands the
 * yielded value to Park, which records a WaitKind and files the routine in one of three lists.
 * Each Run...Pass method walks one list and steps the routines whose wait is over. A routine
 * waiting on another sits in no list and comes back through the waiter link when the other one
 * ends. Ending only flags a routine as done, so its list entry stays until a later pass drops it.
 */
using System.Collections;

namespace Busline.Engine;

/// <summary>What a timed routine yields to say how long it waits. Instances may be cached and reused.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time (held while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    /// <summary>
    /// Read once, when the instance is yielded, so changing it later doesn't move a wait already
    /// under way.
    /// </summary>
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits until every behaviour has run this frame and the frame is drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>
    /// Holds no state, so one instance can serve any number of routines at once.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits for the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds, checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// The kind decides which pass may resume a routine: NextFrame to While belong to the frame pass,
/// EndOfFrame and Fixed to their own. Child belongs to none, and None means no wait is set.
/// </summary>
internal enum WaitKind : byte { None, NextFrame, GameTime, RealTime, Until, While, EndOfFrame, Fixed, Child }

/// <summary>A running timed routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly RoutineScheduler scheduler;
    internal readonly Behaviour? owner;
    internal readonly IEnumerator root;
    /// <summary>
    /// True when the routine was started by yielding a bare enumerator; such a child is stopped
    /// along with its parent.
    /// </summary>
    internal readonly bool implicitChild;
    internal WaitKind kind;
    /// <summary>
    /// Absolute end of the wait, on the game clock for GameTime and on the unscaled clock for
    /// RealTime.
    /// </summary>
    internal double until;
    internal Func<bool>? condition;
    /// <summary>
    /// Frame in which the current wait began; frame-pass waits can't end until a later frame.
    /// </summary>
    internal int yieldFrame;
    /// <summary>
    /// The one routine resumed when this one ends; there is room for a single waiter.
    /// </summary>
    internal Coroutine? waiter;
    /// <summary>
    /// Set only for a nested enumerator, not for a yielded Coroutine, which therefore outlives a
    /// stopped waiter.
    /// </summary>
    internal Coroutine? child;
    internal bool running;
    internal bool stopRequested;
    internal bool done;

    internal Coroutine(RoutineScheduler scheduler, Behaviour? owner, IEnumerator root, bool implicitChild)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        this.root = root;
        this.implicitChild = implicitChild;
    }

    internal IEnumerator Root => root;

    /// <summary>True once the routine has ended, by finishing or by being stopped.</summary>
    public bool IsDone => done;

    /// <summary>Stops the routine. From inside its own step it finishes the step and ends at its next wait.</summary>
    public void Stop()
    {
        if (done) return;
        if (running)
        {
            // The iterator is in the middle of MoveNext, so Step acts on this flag once that call
            // returns.
            stopRequested = true;
            return;
        }
        End(resumeWaiterNow: false);
    }

    internal void Step()
    {
        if (done) return;
        running = true;
        bool moved;
        try
        {
            moved = root.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Error($"Routine on '{owner?.GameObject.Name}' failed: {ex}");
            // A routine that throws ends as if it had finished, so its waiter still carries on.
            moved = false;
        }
        running = false;
        if (done) return;
        if (!moved || stopRequested)
        {
            // After a finish the waiter continues within this same call; after a stop it is parked
            // until a later frame.
            End(resumeWaiterNow: !stopRequested);
            return;
        }
        scheduler.Park(this, root.Current);
    }

    internal void End(bool resumeWaiterNow)
    {
        if (done) return;
        // Set before anything else is touched, so a nested call to End returns at once.
        done = true;
        kind = WaitKind.None;
        // May shrink the list by more than one entry per stop, as an implicit child leaves too;
        // the backward loops in Behaviour recheck their index for this.
        owner?.routines?.Remove(this);
        if (child is { implicitChild: true, done: false })
        {
            child.waiter = null;
            child.Stop();
        }
        child = null;
        var w = waiter;
        waiter = null;
        // The waiter may itself have been stopped meanwhile, and ParkNextFrame doesn't check for
        // that.
        if (w == null || w.done) return;
        w.child = null;
        if (resumeWaiterNow) w.Step();
        else scheduler.ParkNextFrame(w);
    }
}

/// <summary>Advances timed routines at their points of the frame: after physics steps, after updates, at the end of the frame.</summary>
internal sealed class RoutineScheduler(Runtime runtime)
{
    /// <summary>
    /// Slack for rounding in summed frame times: a wait until 10.5 ends at 10.4999995 instead of
    /// costing another frame.
    /// </summary>
    private const double TimeEpsilon = 1e-6;
    private readonly List<Coroutine> frameList = new(64);
    private readonly List<Coroutine> fixedList = new(16);
    private readonly List<Coroutine> endList = new(16);

    /// <summary>
    /// Counts list entries: routines waiting on another routine are left out, and ended ones count
    /// until a pass drops them.
    /// </summary>
    public int RunningCount => frameList.Count + fixedList.Count + endList.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, bool implicitChild)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, owner, routine, implicitChild);
        if (owner.destroyed || owner.gameObject == null || !owner.gameObject.activeInTree)
        {
            Log.Error($"Routine couldn't be started because the object '{owner.gameObject?.Name}' is inactive.");
            // The caller still gets a routine, already done; yielding it costs one frame.
            co.done = true;
            return co;
        }
        (owner.routines ??= new List<Coroutine>(2)).Add(co);
        // Runs the code up to the first yield before returning, so the routine may already be done
        // when the caller receives it.
        co.Step();
        return co;
    }

    internal void Park(Coroutine co, object? yielded)
    {
        co.yieldFrame = runtime.frameCount;
        co.condition = null;
        switch (yielded)
        {
            case null:
                Add(co, WaitKind.NextFrame, frameList);
                break;
            case WaitForSeconds ws:
                // At time 10 with 0.5 seconds this gives 10.5. Zero seconds still waits for the
                // next frame because of yieldFrame.
                co.until = runtime.time + ws.Seconds;
                Add(co, WaitKind.GameTime, frameList);
                break;
            case WaitForSecondsRealtime wr:
                co.until = runtime.unscaledTime + wr.Seconds;
                Add(co, WaitKind.RealTime, frameList);
                break;
            case WaitForEndOfFrame:
                Add(co, WaitKind.EndOfFrame, endList);
                break;
            case WaitForFixedUpdate:
                Add(co, WaitKind.Fixed, fixedList);
                break;
            case WaitUntil wu:
                co.condition = wu.Condition;
                Add(co, WaitKind.Until, frameList);
                break;
            case WaitWhile ww:
                co.condition = ww.Condition;
                Add(co, WaitKind.While, frameList);
                break;
            case Coroutine other:
                WaitOn(co, other);
                break;
            case IEnumerator nested:
                if (co.owner == null || co.owner.gameObject == null) { Add(co, WaitKind.NextFrame, frameList); break; }
                // The child takes its first step here, before it has a waiter. If it finishes in
                // that step, WaitOn sees it done and the parent goes on next frame.
                var childRoutine = Start(co.owner, nested, implicitChild: true);
                co.child = childRoutine;
                WaitOn(co, childRoutine);
                break;
            default:
                Add(co, WaitKind.NextFrame, frameList);
                break;
        }
    }

    private void WaitOn(Coroutine co, Coroutine other)
    {
        // Waiting on itself would never end, since only the awaited routine's End wakes a Child
        // wait.
        if (other.done || other == co)
        {
            co.child = null;
            Add(co, WaitKind.NextFrame, frameList);
        }
        else if (other.waiter != null)
        {
            Log.Error("A routine is already waiting for that routine; waiting one frame instead.");
            Add(co, WaitKind.NextFrame, frameList);
        }
        else
        {
            // Not added to a list, so passes skip it until the other routine ends.
            co.kind = WaitKind.Child;
            other.waiter = co;
        }
    }

    internal void ParkNextFrame(Coroutine co)
    {
        co.yieldFrame = runtime.frameCount;
        Add(co, WaitKind.NextFrame, frameList);
    }

    private static void Add(Coroutine co, WaitKind kind, List<Coroutine> list)
    {
        co.kind = kind;
        list.Add(co);
    }

    public void RunFramePass() => Pass(frameList, 0);
    public void RunFixedPass() => Pass(fixedList, 1);
    public void RunEndOfFramePass() => Pass(endList, 2);

    private void Pass(List<Coroutine> list, int which)
    {
        // The count is fixed up front: a routine that yields again during the pass is appended
        // beyond n and not stepped twice. Kept entries are packed to the front at w, which never
        // passes i. With A not ready, B ready and waiting again, and C done, the list goes from A,
        // B, C to A, B.
        int n = list.Count;
        if (n == 0) return;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var co = list[i];
            if (co.done || !BelongsTo(co.kind, which)) continue;
            if (!Ready(co)) { list[w++] = co; continue; }
            co.Step();
        }
        // Routines parked during this pass were appended; keep them for the next pass.
        for (int i = n; i < list.Count; i++) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    private static bool BelongsTo(WaitKind kind, int which) => which switch
    {
        0 => kind is WaitKind.NextFrame or WaitKind.GameTime or WaitKind.RealTime or WaitKind.Until or WaitKind.While,
        1 => kind == WaitKind.Fixed,
        _ => kind == WaitKind.EndOfFrame,
    };

    private bool Ready(Coroutine co)
    {
        switch (co.kind)
        {
            case WaitKind.EndOfFrame:
            case WaitKind.Fixed:
                // No frame check, so several physics passes within one frame can each resume a
                // routine.
                return true;
        }
        if (runtime.frameCount <= co.yieldFrame) return false;
        switch (co.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return runtime.time + TimeEpsilon >= co.until;
            case WaitKind.RealTime: return runtime.unscaledTime + TimeEpsilon >= co.until;
            // A condition that throws counts as true here and as false for While, so either wait
            // ends instead of failing again each frame.
            case WaitKind.Until: return SafeCondition(co, true);
            case WaitKind.While: return !SafeCondition(co, false);
            default: return false;
        }
    }

    private static bool SafeCondition(Coroutine co, bool onError)
    {
        try
        {
            return co.condition!();
        }
        catch (Exception ex)
        {
            Log.Error($"Routine wait condition failed: {ex.Message}");
            return onError;
        }
    }
}
