/*
 * Drives Animator components in a headless host and checks the pose, state and event calls that
 * come out. Each test builds a controller from clips made in code, attaches it to a GameObject,
 * moves time on by explicit steps and then reads the transform, the Receiver or the host's log.
 * Door and WalkerWithProp supply the shared controllers; other tests build their own where they
 * need special curves or events. Poses are read only after a step, because setting a state does
 * not by itself move the object.
 */
using System.Numerics;
using Busline.Engine.Animation;

namespace Busline.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host and its log start
    /// fresh and error counts need no baseline.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A door that slides open along x (0 → 2) and closed (2 → 0), with an event at the end of opening.</summary>
    private static AnimatorController Door()
    {
        // Over one second x goes from 0 to 2, so 0.5 s gives x = 1; y and z are held at 0. The
        // empty path addresses the animator's own object. The event sits exactly at the clip's
        // end, so a clip that stops there must still fire it.
        var open = new AnimationClip("open").Position("", Lin(0, 0, 1, 2), Lin(0, 0), Lin(0, 0)).Event(1f, nameof(Receiver.Opened));
        var closed = new AnimationClip("closed").Position("", Lin(0, 2, 1, 0), Lin(0, 0), Lin(0, 0));
        var c = new AnimatorController("door");
        // The state without a clip is added first, and tests expect to find the animator in it
        // before anything is played. Moving this line would change the starting state.
        c.AddState("idle", null);
        c.AddState("busDoorOpen", open);
        c.AddState("busDoorClose", closed);
        return c;
    }

    /// <summary>
    /// The numbers alternate time and value: Lin(0, 2, 1, 0) is 2 at 0 s and 0 at 1 s. A single
    /// pair such as Lin(0, 0) is a constant.
    /// </summary>
    private static AnimationCurve Lin(params float[] pairs) => AnimationCurve.FromPairs(Interpolation.Linear, pairs);

    /// <summary>
    /// Records event calls. The clips name its methods through nameof, so a rename carries over to
    /// the events.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public int OpenedCount;
        public List<float> Floats = new();
        public void Opened() => OpenedCount++;
        public void Step(float v) => Floats.Add(v);
    }

    private (GameObject Go, Animator Animator, Receiver Receiver) Make(AnimatorController c)
    {
        var go = new GameObject("door");
        // The receiver sits on the same object as the animator, where the clip's events look for
        // their method.
        var r = go.AddComponent<Receiver>();
        var a = go.AddComponent<Animator>(x => x.Controller = c);
        return (go, a, r);
    }

    [Fact]
    public void A_fixed_time_cross_fade_ends_after_its_real_seconds_at_time_scale_0_3_and_a_scaled_one_does_not()
    {
        var (_, fixedOne, _) = Make(Door());
        var (_, scaledOne, _) = Make(Door());
        host.Step();
        // The scale slows game time only. After two steps of 0.005 s the fixed fade has had its
        // full 0.01 s, while the scaled one has had 0.01 × 0.3 = 0.003 s.
        Time.TimeScale = 0.3f;
        fixedOne.CrossFadeInFixedTime("busDoorOpen", 0.01f);
        scaledOne.CrossFade("busDoorOpen", 0.01f);

        host.Step(0.005f);
        Assert.True(fixedOne.IsInTransition);
        host.Step(0.005f);
        Assert.False(fixedOne.IsInTransition);
        Assert.True(fixedOne.IsInState("busDoorOpen"));
        Assert.True(scaledOne.IsInTransition);

        // 0.01 s of game time takes 0.0333 s of real time at 0.3.
        host.Step(0.0234f);
        Assert.False(scaledOne.IsInTransition);
    }

    [Fact]
    public void A_cross_fade_blends_the_pose_and_then_plays_the_target()
    {
        var (go, a, _) = Make(Door());
        host.Step();
        // Starting at normalized time 1 puts the door at its open end; the tiny step that follows
        // writes this pose to the transform.
        a.Play("busDoorOpen", normalizedTime: 1f);
        host.Step(0.0001f);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 3);
        a.CrossFade("busDoorClose", 0.5f);
        host.Step(0.25f);
        // Half way: source held at 2 (clip ended), target at 2 − 0.5 = 1.5 → 1.75.
        Assert.Equal(1.75f, go.Transform.LocalPosition.X, 2);
        // The fade is over and the closing clip is 0.5 s in, so x = 2 − 2 × 0.5 = 1. The target
        // has been running since the fade began, not since it ended.
        host.Step(0.25f);
        Assert.False(a.IsInTransition);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 2);
        host.RunSeconds(1f);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void An_animation_event_calls_its_method_by_name_once_per_pass()
    {
        var (_, a, r) = Make(Door());
        host.Step();
        a.Play("busDoorOpen");
        // The event at 1 s is still ahead at 0.9 s and has been passed at 1.1 s.
        host.RunSeconds(0.9f);
        Assert.Equal(0, r.OpenedCount);
        host.RunSeconds(0.2f);
        Assert.Equal(1, r.OpenedCount);
        host.RunSeconds(1f);
        Assert.Equal(1, r.OpenedCount); // the clip holds its end; no second call
    }

    [Fact]
    public void Events_of_a_looping_clip_fire_every_loop_and_pass_their_parameter()
    {
        // The clip has no curves to give it a duration, so Length is set by hand.
        var clip = new AnimationClip("tick", loop: true) { Length = 1f };
        clip.AddEvent(new AnimationEvent(0.5f, nameof(Receiver.Step)) { FloatParameter = 7f });
        var c = new AnimatorController();
        c.AddState("run", clip);
        var (_, _, r) = Make(c);
        // In 3.2 s the event time is passed at 0.5, 1.5 and 2.5 s; the next would be 3.5 s.
        // Nothing calls Play, because the only state starts by itself.
        host.RunSeconds(3.2f);
        Assert.Equal([7f, 7f, 7f], r.Floats);
    }

    [Fact]
    public void An_event_without_a_receiver_is_logged_not_thrown()
    {
        var clip = new AnimationClip("x").Event(0f, "NoSuchMethod");
        var c = new AnimatorController();
        c.AddState("s", clip);
        Make(c);
        // Three frames run after the event at time 0, yet one error is expected: the missing
        // method is reported once, not per frame.
        host.StepFrames(3);
        Assert.Single(host.Log.Errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        var go = new GameObject("w");
        // The idle clip animates Prop.Dummy, so the object needs a Prop for that curve to act on.
        go.AddComponent<Prop>();
        var a = go.AddComponent<Animator>(x => x.Controller = WalkerWithProp());
        host.Step();
        a.SetTrigger("Phone");
        // Wave is entered with a zero fade, so one step is enough to change state and use up the
        // trigger.
        host.Step();
        Assert.True(a.IsInState("Wave"));
        Assert.False(a.IsTriggerSet("Phone"));
        // The wave lasts 0.5 s. If the trigger were still set, the transition without a source
        // state would start the wave again from Idle.
        host.RunSeconds(0.6f);
        Assert.True(a.IsInState("Idle")); // the wave ended by exit time and did not start again
        host.RunSeconds(1f);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void Bool_flags_drive_transitions_both_ways()
    {
        var go = new GameObject("w");
        go.AddComponent<Prop>();
        var a = go.AddComponent<Animator>(x => x.Controller = WalkerWithProp());
        host.Step();
        a.SetBool("isWalk", true);
        host.Step();
        Assert.True(a.IsInState("Walk"));
        // During a fade IsInState already names the target, so both checks hold together.
        Assert.True(a.IsInTransition);
        host.RunSeconds(0.2f);
        Assert.False(a.IsInTransition);
        a.SetBool("isWalk", false);
        host.Step();
        Assert.True(a.IsInState("Idle"));
    }

    /// <summary>
    /// Offers one settable property for each kind of typed curve: float, colour and bool.
    /// </summary>
    public sealed class Prop : Behaviour
    {
        public float Dummy { get; set; }
        public Color Tint { get; set; } = Color.White;
        public bool Shown { get; set; }
    }

    private static AnimatorController WalkerWithProp()
    {
        var c = new AnimatorController("walker");
        c.AddState("Idle", new AnimationClip("idle", loop: true).Float<Prop>("", nameof(Prop.Dummy), Lin(0, 0)));
        // Walk and the wave carry no curves, so their explicit lengths decide when they loop or
        // end.
        c.AddState("Walk", new AnimationClip("walk", loop: true) { Length = 1f });
        c.AddState("Wave", new AnimationClip("wave") { Length = 0.5f });
        c.AddBool("isWalk").AddTrigger("Phone");
        c.AddTransition("Idle", "Walk").When("isWalk", true).Fade(0.1f);
        c.AddTransition("Walk", "Idle").When("isWalk", false).Fade(0.1f);
        // The null source ties this transition to no single state, which lets the trigger fire it
        // from Idle.
        c.AddTransition(null, "Wave").OnTrigger("Phone").Fade(0f);
        // Having no condition, this transition waits for the end of the wave clip.
        c.AddTransition("Wave", "Idle").Fade(0f);
        return c;
    }

    [Fact]
    public void Clips_drive_rotation_scale_active_colour_and_float_properties()
    {
        var root = new GameObject("root");
        var child = new GameObject("lid", root.Transform);
        var flag = new GameObject("flag", root.Transform);
        var prop = child.AddComponent<Prop>();
        // The paths are names of children below the animated root. The linear curves end at 1 s,
        // while the step curves jump: the flag turns off at 0.5 s and Shown turns on at 0.75 s.
        var clip = new AnimationClip("all")
            .Rotation("lid", Lin(0, 0), Lin(0, 0, 1, 90), Lin(0, 0))
            .Scale("lid", Lin(0, 1, 1, 3))
            .Active("flag", AnimationCurve.FromPairs(Interpolation.Step, 0, 1, 0.5f, 0))
            .Color<Prop>("lid", nameof(Prop.Tint), (0f, Color.White), (1f, Color.Black))
            .Float<Prop>("lid", nameof(Prop.Dummy), Lin(0, 0, 1, 10))
            .Bool<Prop>("lid", nameof(Prop.Shown), AnimationCurve.FromPairs(Interpolation.Step, 0, 0, 0.75f, 1));
        var c = new AnimatorController();
        c.AddState("s", clip);
        root.AddComponent<Animator>(x => x.Controller = c);
        host.Step(0.001f);
        Assert.True(flag.ActiveSelf, string.Join("\n", host.Log.Errors));
        host.Step(0.249f);
        host.Step(0.25f);
        // The steps add up to 0.501 s, just beyond the flag's switch at 0.5 s.
        host.Step(0.001f);
        Assert.False(flag.ActiveSelf);
        host.Step(0.25f);
        // At 1.001 s the curves have reached their last keys, so the end values can be compared
        // directly. The single scale curve drives all three axes, hence Vector3(3).
        host.Step(0.25f);
        Assert.Equal(90f, MathX.ToEulerDegrees(child.Transform.LocalRotation).Y, 1);
        Assert.Equal(new Vector3(3), child.Transform.LocalScale);
        Assert.Equal(Color.Black, prop.Tint);
        Assert.Equal(10f, prop.Dummy, 3);
        Assert.True(prop.Shown);
    }

    [Fact]
    public void A_disabled_animator_holds_and_re_enabling_restarts_from_the_default_state()
    {
        var (go, a, _) = Make(Door());
        host.Step();
        a.Play("busDoorOpen");
        host.RunSeconds(0.5f);
        float x = go.Transform.LocalPosition.X;
        a.Enabled = false;
        host.RunSeconds(0.3f);
        // Exact equality is meant: a disabled animator must not write the position at all.
        Assert.Equal(x, go.Transform.LocalPosition.X);
        a.Enabled = true;
        // Read without a step in between, so the reset has to happen on enabling itself.
        Assert.True(a.IsInState("idle"));
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_change_nothing()
    {
        var (_, a, _) = Make(Door());
        host.Step();
        a.CrossFade("nope", 0.1f);
        a.SetBool("nope", true);
        Assert.True(a.IsInState("idle"));
        // One error comes from the state name and one from the parameter name.
        Assert.Equal(2, host.Log.Errors.Count(e => e.Contains("nope")));
    }

    [Fact]
    public void A_cloned_animator_drives_its_own_copy()
    {
        var template = GameObject.CreateTemplate("door");
        template.AddComponent<Receiver>();
        template.AddComponent<Animator>(x => x.Controller = Door());
        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template);
        host.Step();
        // Only the first copy plays. The second and the template must stay at 0, which would fail
        // if clips were bound to a shared transform.
        one.GetComponent<Animator>()!.Play("busDoorOpen", 1f);
        host.Step();
        Assert.Equal(2f, one.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, two.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, template.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_is_paused()
    {
        var (go, a, _) = Make(Door());
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        host.Step();
        Time.TimeScale = 0f;
        a.Play("busDoorOpen");
        // With the time scale at 0 only real time passes; half a second of it opens the door to x
        // = 2 × 0.5 = 1.
        host.RunRealSeconds(0.5f);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 1);
    }
}
