/*
 * Checks calls scheduled by method name: single, repeating, cancelled, hidden, destroyed and
 * failing ones. The constructor makes one Recorder and steps a frame, so its Start has already run
 * before a test schedules anything. Tests then advance the host and read the Pings counter, the
 * journal or the error log.
 */
namespace Busline.Engine.Tests.Core;

public sealed class InvokeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Recorder r;
    public void Dispose() => host.Dispose();

    public InvokeTests()
    {
        r = new GameObject("r").AddComponent<Recorder>();
        host.Step();
    }

    [Theory]
    [InlineData(1f, 2.0)]
    [InlineData(0.3f, 2.0 / 0.3)]
    public void A_call_by_name_runs_once_after_game_seconds(float scale, double realSeconds)
    {
        Time.TimeScale = scale;
        r.Invoke(nameof(Recorder.Ping), 2f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        host.RunRealSeconds((float)realSeconds - 0.1f);
        Assert.Equal(0, r.Pings);
        host.RunRealSeconds(0.2f);
        Assert.Equal(1, r.Pings);
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
        host.RunSeconds(3f);
        Assert.Equal(1, r.Pings);
    }

    [Fact]
    public void Time_scale_zero_holds_scheduled_calls()
    {
        Time.TimeScale = 0f;
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        host.StepFrames(120);
        Assert.Equal(0, r.Pings);
        Time.TimeScale = 1f;
        host.RunSeconds(0.6f);
        Assert.Equal(1, r.Pings);
    }

    [Fact]
    public void Repeating_calls_run_at_their_rate_until_cancelled_by_name()
    {
        r.InvokeRepeating(nameof(Recorder.Ping), 1f, 0.5f);
        // The extra 0.05 s keeps the call due at 2.0 clear of frame rounding, well before the next
        // at 2.5.
        host.RunSeconds(2.05f);
        Assert.Equal(3, r.Pings); // at 1.0, 1.5, 2.0
        r.CancelInvoke(nameof(Recorder.Ping));
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
        host.RunSeconds(2f);
        Assert.Equal(3, r.Pings);
    }

    [Fact]
    public void Calls_survive_hiding_and_end_with_destruction()
    {
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        // Given as a string because the method is private and nameof cannot reach it from here;
        // the scheduler still finds it.
        r.InvokeRepeating("Secret", 0.1f, 0.1f);
        r.GameObject.SetActive(false);
        host.RunSeconds(0.6f);
        Assert.Equal(1, r.Pings);
        Assert.Contains("r.Secret", r.Journal);

        EngineObject.Destroy(r.GameObject);
        host.Step();
        // Counted after the destroying frame, since calls may still run until that frame ends.
        int secrets = r.Journal.Count(l => l == "r.Secret");
        host.RunSeconds(1f);
        Assert.Equal(secrets, r.Journal.Count(l => l == "r.Secret"));
        Assert.Equal(0, host.Runtime.ScheduledCallCount);
    }

    [Fact]
    public void Unknown_names_and_failing_calls_are_logged_not_thrown()
    {
        r.Invoke("NoSuchMethod", 0.1f);
        r.Invoke(nameof(Recorder.Explode), 0.1f);
        // A repeat rate of zero is refused with a log line, so Ping does not run even once despite
        // its zero delay.
        r.InvokeRepeating(nameof(Recorder.Ping), 0f, 0f);
        host.RunSeconds(0.3f);
        var errors = host.Log.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("NoSuchMethod"));
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Contains(errors, e => e.Contains("repeat rate"));
        Assert.Equal(0, r.Pings);
    }

    [Fact]
    public void Cancel_all_by_owner_leaves_other_behaviours_alone()
    {
        var other = new GameObject("o").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), 0.2f);
        other.Invoke(nameof(Recorder.Ping), 0.2f);
        // Without a name it drops all calls of r, but not the call of the same name on the other
        // behaviour.
        r.CancelInvoke();
        host.RunSeconds(0.3f);
        Assert.Equal(0, r.Pings);
        Assert.Equal(1, other.Pings);
    }
}
