using Busline.Game.Play;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Regression;

/// <summary>The last frame before time-up can take the clock past −1 s; the timer still shows 0:00.</summary>
public sealed class TimerNeverNegativeTests
{
    [Theory]
    [InlineData(-1.0067f)]
    [InlineData(-1.5f)]
    [InlineData(-61f)]
    public void A_time_past_the_end_shows_zero(float seconds) => Assert.Equal("0:00", LevelController.FormatTime(seconds));

    [Fact]
    public void Counting_down_to_time_up_frame_by_frame_shows_no_negative_time()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        // A start that does not land on −1 s exactly: the last step overshoots it.
        f.Level.remainingTime = 1.505f;
        f.Host.Step();
        var shown = new HashSet<string>();
        Assert.True(f.Host.RunUntil(() =>
        {
            shown.Add(f.Timer.Value);
            return f.Level.FailFlowsStarted > 0;
        }, 5f));
        f.Host.RunSeconds(1.5f);
        shown.Add(f.Timer.Value);
        Assert.Equal(["0:00", "0:01", "0:02"], shown.Order(StringComparer.Ordinal));
    }
}
