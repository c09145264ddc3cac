/*
 * Checks when coroutines resume, and what ends them. Each test starts routines on one Recorder,
 * whose first frame has already passed, and then steps the host. Recorder.Routine takes a list of
 * waits and journals a line as each one ends, so the presence of "w:1" shows that the first wait
 * is over. Local iterators are used where the body itself must nest, throw or stop itself.
 */
using System.Collections;

namespace Busline.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Recorder r;
    public void Dispose() => host.Dispose();

    public RoutineTests()
    {
        r = new GameObject("r").AddComponent<Recorder>();
        host.Step();
    }

    /// <summary>Frames until the journal has <paramref name="line"/>, or −1.</summary>
    private int FramesUntil(string line, int max, float dt = 1f / 60f)
    {
        // Looks before stepping, so a line that is already there gives 0, and the result is the
        // number of steps taken before it appeared.
        for (int i = 0; i <= max; i++)
        {
            if (r.Journal.Contains(line)) return i;
            host.Step(dt);
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.3f, 200)]
    [InlineData(0.7f, 86)]
    public void Wait_for_game_seconds_follows_the_time_scale(float scale, int expectedFrames)
    {
        Time.TimeScale = scale;
        r.StartCoroutine(r.Routine([new WaitForSeconds(1f)], "w"));
        // StartCoroutine runs the body up to its first wait before it returns, so this line needs
        // no frame step.
        Assert.Contains("w:begin", r.Journal);
        int frames = FramesUntil("w:1", 1000);
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Wait_for_game_seconds_holds_at_time_scale_zero_and_real_seconds_do_not()
    {
        Time.TimeScale = 0f;
        r.StartCoroutine(r.Routine([new WaitForSeconds(0.5f)], "game"));
        r.StartCoroutine(r.Routine([new WaitForSecondsRealtime(0.5f)], "real"));
        host.StepFrames(120);
        Assert.DoesNotContain("game:1", r.Journal);
        Assert.Contains("real:1", r.Journal);
        Time.TimeScale = 1f;
        Assert.InRange(FramesUntil("game:1", 100), 30, 31);
    }

    [Fact]
    public void One_frame_waits_resume_next_frame_and_end_of_frame_in_the_same_frame()
    {
        r.StartCoroutine(r.Routine([null, null], "f"));
        r.StartCoroutine(r.Routine([WaitForEndOfFrame.Instance], "e"));
        Assert.DoesNotContain("f:1", r.Journal);
        Assert.DoesNotContain("e:1", r.Journal);
        // One step ends the first null wait and also the end-of-frame wait; the second null wait
        // needs a step of its own.
        host.Step();
        Assert.Contains("f:1", r.Journal);
        Assert.DoesNotContain("f:2", r.Journal);
        Assert.Contains("e:1", r.Journal);
        host.Step();
        Assert.Contains("f:end", r.Journal);
    }

    [Fact]
    public void A_routine_started_during_update_that_yields_one_frame_resumes_next_frame()
    {
        int frameStarted = -1, frameResumed = -1;
        IEnumerator Body()
        {
            frameStarted = Time.FrameCount;
            yield return null;
            frameResumed = Time.FrameCount;
        }
        bool started = false;
        // The flag keeps later updates from starting the routine again, which would overwrite both
        // frame numbers.
        r.OnUpdate = self => { if (!started) { started = true; self.StartCoroutine(Body()); } };
        host.StepFrames(3);
        Assert.Equal(frameStarted + 1, frameResumed);
    }

    [Fact]
    public void Physics_step_waits_follow_game_time()
    {
        Time.TimeScale = 0f;
        r.StartCoroutine(r.Routine([WaitForFixedUpdate.Instance], "p"));
        // At time scale zero game time stands still, so no physics step comes and the wait holds
        // however many frames pass.
        host.StepFrames(10);
        Assert.DoesNotContain("p:1", r.Journal);
        Time.TimeScale = 1f;
        host.StepFrames(2);
        Assert.Contains("p:1", r.Journal);
    }

    [Fact]
    public void Wait_until_a_condition_checks_every_frame()
    {
        bool go = false;
        r.StartCoroutine(r.Routine([new WaitUntil(() => go)], "u"));
        // WaitWhile with the negated condition mirrors WaitUntil, so both routines must be
        // released in the same frame.
        r.StartCoroutine(r.Routine([new WaitWhile(() => !go)], "w"));
        host.StepFrames(5);
        Assert.DoesNotContain("u:1", r.Journal);
        go = true;
        host.Step();
        Assert.Contains("u:1", r.Journal);
        Assert.Contains("w:1", r.Journal);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent()
    {
        IEnumerator Inner()
        {
            r.Journal.Add("inner:begin");
            yield return new WaitForSeconds(0.5f);
            r.Journal.Add("inner:end");
        }
        IEnumerator Outer()
        {
            r.Journal.Add("outer:begin");
            // Both ways of nesting are covered: yielding the bare iterator here, and yielding the
            // handle of a started coroutine below. Two waits of 0.5 s fit into the 1.2 s run.
            yield return Inner();
            r.Journal.Add("outer:after-inner");
            yield return r.StartCoroutine(Inner());
            r.Journal.Add("outer:end");
        }
        r.StartCoroutine(Outer());
        host.RunSeconds(1.2f);
        Assert.Equal(["outer:begin", "inner:begin", "inner:end", "outer:after-inner", "inner:begin", "inner:end", "outer:end"],
            r.Journal.Where(l => l.StartsWith("inner") || l.StartsWith("outer")));
        // The parent resumes in the same frame its child ends.
        Assert.Equal(r.Journal.IndexOf("inner:end") + 1, r.Journal.IndexOf("outer:after-inner"));
    }

    [Fact]
    public void Stop_one_or_all()
    {
        var a = r.StartCoroutine(r.Routine([null, null, null], "a"));
        r.StartCoroutine(r.Routine([null, null, null], "b"));
        host.Step();
        r.StopCoroutine(a);
        Assert.True(a.IsDone);
        host.Step();
        Assert.DoesNotContain("a:2", r.Journal);
        Assert.Contains("b:2", r.Journal);
        r.StopAllCoroutines();
        host.StepFrames(3);
        // By now b has passed two of its three waits, so the next frame would have brought it to
        // its end had it not been stopped.
        Assert.DoesNotContain("b:end", r.Journal);
        Assert.Equal(0, host.Runtime.RoutineCount);
    }

    [Fact]
    public void A_routine_stopped_from_inside_its_own_step_finishes_that_step_and_ends_at_its_next_wait()
    {
        Coroutine? self = null;
        IEnumerator Body()
        {
            r.Journal.Add("s:1");
            // This wait is needed: the first part of the body runs inside StartCoroutine, before
            // self has been assigned. After it, the body can stop itself by its own handle.
            yield return null;
            r.StopCoroutine(self);
            // Still runs, because stopping cannot break into an iterator that is in the middle of
            // a step; it only keeps it from being resumed.
            r.Journal.Add("s:after-stop");
            yield return null;
            r.Journal.Add("s:never");
        }
        self = r.StartCoroutine(Body());
        host.StepFrames(3);
        Assert.Contains("s:after-stop", r.Journal);
        Assert.DoesNotContain("s:never", r.Journal);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void Routines_end_when_their_object_is_hidden_or_destroyed_but_not_when_the_behaviour_is_disabled()
    {
        var longWait = new WaitForSeconds(0.2f);
        var c = r.StartCoroutine(r.Routine([longWait, longWait], "d"));
        r.Enabled = false;
        // Long enough for the first 0.2 s wait but not for the second, so d:1 shows that the
        // routine ran on while disabled and d:2 is still open when the object is hidden.
        host.RunSeconds(0.25f);
        Assert.Contains("d:1", r.Journal);
        r.Enabled = true;

        r.GameObject.SetActive(false);
        Assert.True(c.IsDone);
        r.GameObject.SetActive(true);
        // Showing the object again does not revive the routine; 0.5 s would have been plenty for
        // the remaining wait.
        host.RunSeconds(0.5f);
        Assert.DoesNotContain("d:2", r.Journal);

        var c2 = r.StartCoroutine(r.Routine([longWait], "x"));
        EngineObject.Destroy(r.GameObject);
        host.RunSeconds(0.5f);
        Assert.True(c2.IsDone);
        Assert.DoesNotContain("x:1", r.Journal);
    }

    [Fact]
    public void Starting_a_routine_on_a_hidden_object_is_refused_with_a_log_line()
    {
        r.GameObject.SetActive(false);
        var c = r.StartCoroutine(r.Routine([null], "h"));
        // The caller still gets a usable handle, one that is already done, rather than null or an
        // exception.
        Assert.True(c.IsDone);
        Assert.Single(host.Log.Errors);
    }

    [Fact]
    public void A_failing_routine_ends_with_a_log_line()
    {
        IEnumerator Body()
        {
            // Puts the throw into a later frame, so the failure arises while the host is stepping
            // and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("broken");
        }
        var c = r.StartCoroutine(Body());
        host.StepFrames(2);
        Assert.True(c.IsDone);
        Assert.Contains(host.Log.Errors, e => e.Contains("broken"));
    }
}
