/*
 * Checks how real time becomes game time and fixed physics steps of 0.02 s. Each test runs a
 * headless host for a known span of real time and compares the clock with the number of
 * FixedUpdate calls a component received. The limits on long frames and on bad time scales are
 * covered too.
 */
namespace Busline.Engine.Tests.Core;

public sealed class TimeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    [InlineData(0.3f)]
    [InlineData(0.0001f)]
    [InlineData(0f)]
    public void Game_time_and_physics_steps_follow_the_time_scale(float scale)
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        host.Step();
        // Counters are read after a first step, so only the ten seconds that follow are measured.
        int fixedBefore = r.FixedUpdates;
        double gameBefore = host.Runtime.GameTime;
        Time.TimeScale = scale;
        host.RunRealSeconds(10f, 1f / 60f);

        double game = host.Runtime.GameTime - gameBefore;
        Assert.Equal(10.0 * scale, game, 3);
        // 0.02 s of game time per physics step, give or take the accumulator's remainder.
        int steps = r.FixedUpdates - fixedBefore;
        // At scale 0.3, ten real seconds give 3 s of game time, so about 150 steps, with one more
        // or less allowed.
        Assert.InRange(steps, (int)Math.Floor(game / 0.02) - 1, (int)Math.Ceiling(game / 0.02) + 1);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(scale / 60f, Time.DeltaTime, 5);
    }

    [Fact]
    public void Physics_steps_do_not_depend_on_frame_length()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        host.RunRealSeconds(3f, 1f / 144f);
        int at144 = a.FixedUpdates;
        // Created before the second object, so that object belongs to this host. The first host's
        // count has already been read.
        using var other = new HeadlessHost();
        var b = new GameObject("b").AddComponent<Recorder>();
        other.RunRealSeconds(3f, 1f / 30f);
        Assert.InRange(Math.Abs(at144 - b.FixedUpdates), 0, 2);
        Assert.InRange(at144, 148, 151);
    }

    [Fact]
    public void A_long_stall_is_capped_instead_of_spiralling()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // Uncapped, five seconds would ask for 250 physics steps in a single frame.
        host.Step(5f);
        Assert.InRange(r.FixedUpdates, 1, Runtime.MaxPhysicsStepsPerFrame);
        Assert.Equal(Runtime.MaxFrameSeconds, Time.UnscaledDeltaTime, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_scales_are_refused(float bad)
    {
        // A valid value other than the default comes first, so keeping the old value can be told
        // apart from a reset to 1.
        Time.TimeScale = 0.5f;
        Time.TimeScale = bad;
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Single(host.Log.Errors);
    }

    [Fact]
    public void Delta_time_inside_a_physics_step_is_the_step()
    {
        float seen = -1;
        var go = new GameObject("a");
        go.AddComponent<Probe>(p => p.OnFixed = () => seen = Time.DeltaTime);
        // The frame lasts 0.05 s, so reading 0.02 proves that the callback saw the physics step
        // and not the frame. The starting -1 would remain if it never ran.
        host.Step(0.05f);
        Assert.Equal(0.02f, seen, 5);
    }

    public sealed class Probe : Behaviour, IFixedUpdate
    {
        public Action? OnFixed;
        public void FixedUpdate() => OnFixed?.Invoke();
    }
}
