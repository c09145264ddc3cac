/*
 * Advances a runtime's animators by ticking them from a handler in the after-update phase, handing
 * each the frame's scaled and unscaled delta times. Of creates the system on first use and stores
 * it in the runtime's services, so later calls get the same instance and the handler is not added
 * again. Animators join and leave through Add and Remove.
 */
namespace Busline.Engine.Animation;

/// <summary>The enabled animators of one runtime, advanced once per frame after the updates and routines.</summary>
public sealed class AnimationSystem
{
    /// <summary>Order within the frame's after-update phase.</summary>
    public const int PhaseOrder = 0;

    private readonly Runtime runtime;
    private readonly SlotList<Animator> animators = new(a => a.systemSlot, (a, i) => a.systemSlot = i);

    private AnimationSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddPhaseHandler(FramePhase.AfterUpdate, PhaseOrder, Tick);
    }

    public static AnimationSystem Of(Runtime runtime)
    {
        var s = runtime.Services.Get<AnimationSystem>();
        if (s == null)
        {
            s = new AnimationSystem(runtime);
            runtime.Services.Set(s);
        }
        return s;
    }

    public int ActiveCount => animators.LiveCount;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    private void Tick()
    {
        float scaled = runtime.DeltaTime;
        float real = runtime.UnscaledDeltaTime;
        animators.BeginIteration();
        try
        {
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a == null) continue;
                // Caught per animator, so one that throws is logged and those after it still
                // advance this frame.
                try { a.Tick(scaled, real); }
                catch (Exception ex) { Log.Error($"Animator on '{a.GameObject.Name}' failed: {ex}"); }
            }
        }
        finally
        {
            animators.EndIteration();
        }
    }
}
