/*
 * Drives one frame through Tick. BeginFrame advances the clocks, runs as many fixed steps as the
 * game time calls for, then Starts, updates, scheduled calls, coroutines and late updates; the
 * Render phase and EndFrame follow. Engine work hooks in between through phase handlers. Failures
 * in handlers and behaviour callbacks are logged one by one, so the rest of the frame still runs.
 */
namespace Busline.Engine;

// The frame: engine phases, physics steps, the behaviours' callbacks, Starts and the end of the frame.
public sealed partial class Runtime
{
    /// <summary>Adds engine work at a point of the frame; lower orders run first.</summary>
    public void AddPhaseHandler(FramePhase phase, int order, Action handler)
    {
        var list = phaseHandlers[(int)phase];
        // Inserting before the first greater order keeps equal orders in the sequence they were
        // added: 10 added to 0, 10, 20 goes between 10 and 20.
        int i = list.FindIndex(h => h.Order > order);
        if (i < 0) list.Add((order, handler)); else list.Insert(i, (order, handler));
    }

    /// <summary>
    /// Matches by delegate equality, so a lambda must be removed through the same stored delegate.
    /// </summary>
    public void RemovePhaseHandler(FramePhase phase, Action handler)
        => phaseHandlers[(int)phase].RemoveAll(h => h.Handler == handler);

    private void RunPhase(FramePhase phase)
    {
        var list = phaseHandlers[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].Handler();
            }
            catch (Exception ex)
            {
                Log.Error($"Engine {phase} work failed: {ex}");
            }
        }
    }

    /// <summary>Runs one whole frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Tick(float realDeltaSeconds)
    {
        // Setting the flow-local value allocates, so only when it changes.
        var previous = current.Value;
        if (previous != this) current.Value = this;
        try
        {
            BeginFrame(realDeltaSeconds);
            RunPhase(FramePhase.Render);
            EndFrame();
        }
        finally
        {
            // Restores the caller's runtime even after an exception, so one runtime can be ticked
            // from inside another's flow.
            if (previous != this) current.Value = previous;
        }
    }

    private void BeginFrame(float realDt)
    {
        InFrame = true;
        frameCount++;
        // NaN would pass through Clamp and spoil the clocks for good, so a non-finite delta counts
        // as 0.
        unscaledDelta = float.IsFinite(realDt) ? Math.Clamp(realDt, 0f, MaxFrameSeconds) : 0f;
        unscaledTime += unscaledDelta;
        deltaTime = GameClockHeld ? 0f : unscaledDelta * timeScale;
        time += deltaTime;

        RunPhase(FramePhase.FrameStart);

        accumulator += deltaTime;
        int steps = 0;
        // With a 0.02 step, 0.05 s of game time gives two steps and carries 0.01 over, if the cap
        // allows. The tiny tolerance keeps rounding from delaying a step that is due, and can
        // leave the accumulator just below 0, which is reset afterwards.
        while (accumulator + 1e-9 >= FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= FixedDeltaTime;
            steps++;
            FixedStep();
        }
        // After a frame that hit the cap, the backlog is cut to just under one step; otherwise
        // slow frames would pile up ever more physics work.
        if (steps == MaxPhysicsStepsPerFrame && accumulator > FixedDeltaTime) accumulator = FixedDeltaTime * 0.999;
        if (accumulator < 0) accumulator = 0;

        RunStarts();
        RunUpdates();
        Invokes.Run();
        Routines.RunFramePass();
        RunPhase(FramePhase.AfterUpdate);
        RunLateUpdates();
        RunPhase(FramePhase.AfterLateUpdate);
    }

    private void FixedStep()
    {
        fixedStepCount++;
        // Behaviours created since the last step get their Start before their first FixedUpdate.
        RunStarts();
        inFixedStep = true;
        try
        {
            RunList<IFixedUpdate, CallFixedUpdate>(fixedUpdates);
            RunPhase(FramePhase.PhysicsStep);
            fixedTime += FixedDeltaTime;
            Routines.RunFixedPass();
        }
        finally
        {
            inFixedStep = false;
        }
    }

    private void RunUpdates() => RunList<IUpdate, CallUpdate>(updates);

    private void RunLateUpdates() => RunList<ILateUpdate, CallLateUpdate>(lateUpdates);

    // The call is a struct type argument, so each list's loop is compiled with a direct interface call.
    private interface ICall<in T> { void Call(T target); string Name { get; } }
    private readonly struct CallUpdate : ICall<IUpdate> { public void Call(IUpdate t) => t.Update(); public string Name => "Update"; }
    private readonly struct CallFixedUpdate : ICall<IFixedUpdate> { public void Call(IFixedUpdate t) => t.FixedUpdate(); public string Name => "FixedUpdate"; }
    private readonly struct CallLateUpdate : ICall<ILateUpdate> { public void Call(ILateUpdate t) => t.LateUpdate(); public string Name => "LateUpdate"; }

    /// <summary>Calls every member present when the loop starts; a failure is logged and the loop goes on.</summary>
    private static void RunList<T, TCall>(SlotList<T> list) where T : class where TCall : struct, ICall<T>
    {
        var call = default(TCall);
        list.BeginIteration();
        int n = list.Count, i = 0;
        while (true)
        {
            // The try sits outside the loop so the loop itself costs nothing extra.
            try
            {
                // i lives outside the try, so after a failure at index 3 the catch moves it to 4
                // and the loop resumes there.
                for (; i < n; i++)
                {
                    var t = list[i];
                    if (t != null) call.Call(t);
                }
                break;
            }
            catch (Exception ex) { Fail(list[i], call.Name, ex); i++; }
        }
        list.EndIteration();
    }

    private static void Fail(object? who, string what, Exception ex)
        => Log.Error($"{what} of {who} failed: {ex}");

    private void EndFrame()
    {
        Routines.RunEndOfFramePass();
        if (delayedDestroys.Count > 0)
        {
            // Runs backwards because RemoveAt shifts the later entries down.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].Due <= time + 1e-9)
                {
                    var target = delayedDestroys[i].Target;
                    delayedDestroys.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        FlushDestroys();
        InFrame = false;
        Scenes.EndOfFrame();
        // A second flush, for what the scene work has just queued.
        FlushDestroys();
        RunPhase(FramePhase.FrameEnd);
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Count is read again on each turn, so behaviours queued by a Start are started in this
        // same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            // A disabled behaviour leaves the queue unstarted; with startQueued cleared, it can be
            // queued again later.
            if (c.destroyed || !c.enabledState || c.started) continue;
            // Set before the call, so a Start that throws is not tried again.
            c.started = true;
            if (c is IStart s)
            {
                try { s.Start(); }
                catch (Exception ex) { Fail(c, "Start", ex); }
            }
            // Start may have disabled or destroyed the behaviour, so the state is checked again
            // before it joins the per-frame lists.
            if (c.enabledState && !c.destroyed) RegisterFrameLists(c);
        }
        startQueue.Clear();
    }
}
