/*
 * Checks when ShowInterstitialRandomly announces and shows its interstitial, by stepping a
 * headless host and looking at the labels, the log, the advert on screen and the pending invokes.
 * Each test builds an AdsFixture, normally with adverts loaded, and then one placement with a
 * ten-second delay. The fixture has to exist before the placement, since the component runs on its
 * host. A pending showInterstitialRandomly means the next cycle is scheduled, while a pending
 * Again means the component is waiting for full speed.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Services.Adverts;

namespace Busline.Game.Tests.ads;

/// <summary>The interstitial announced by a countdown, on the game clock.</summary>
public sealed class RandomInterstitialTests
{
    /// <summary>
    /// Builds the two labels and the component that drives them. The single delay of 10 leaves no
    /// choice of waiting time, so the tests can rely on exact moments; a duration of 0 means no
    /// countdown.
    /// </summary>
    private static (ShowInterstitialRandomly P, Text AdsIn, Text Timer) Placement(float duration = 3f)
    {
        var canvas = UiBuilder.Canvas("Hud");
        var adsIn = UiBuilder.Label(canvas.Transform, "AdsIn", "PROMOTION IN", Anchor.Top, default, new(300, 60));
        var timer = UiBuilder.Label(canvas.Transform, "TimerText", "", Anchor.Top, new(200, 0), new(60, 60));
        var p = new GameObject("Countdown", canvas.Transform).AddComponent<ShowInterstitialRandomly>(r =>
        {
            r.time = [10];
            r.Timeduration = duration;
            r.AdsIn = adsIn;
            r.TimerText = timer;
        });
        return (p, adsIn, timer);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_and_then_the_advert()
    {
        using var f = new AdsFixture().Loaded();
        var (p, adsIn, timer) = Placement();
        // The label is created visible, so this first frame shows that the component hides it.
        f.Host.Step();
        Assert.False(adsIn.GameObject.ActiveSelf);
        f.Host.RunSeconds(9.9f);
        Assert.False(adsIn.GameObject.ActiveSelf);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The first step crosses the delay (9.9 + 0.2 = 10.1 s) and the next two land at 11.1
            // and 12.1 s, each just inside a new number. The advert follows at 13.1 s.
            f.Host.RunSeconds(i == 0 ? 0.2f : 1f);
            Assert.True(adsIn.GameObject.ActiveSelf);
            seen.Add(timer.Value);
        }
        Assert.Equal(["3", "2", "1"], seen);
        Assert.Null(f.Ads.Showing);
        f.Host.RunSeconds(1f);
        Assert.Equal(AdvertFormat.Interstitial, f.Ads.Showing?.Format);
        Assert.False(adsIn.GameObject.ActiveSelf);
        Assert.False(timer.GameObject.ActiveSelf);
        // The log has one line per number, so a number announced twice would fail here even though
        // the label looked right.
        Assert.Equal(["TimeLeft3", "TimeLeft2", "TimeLeft1"], f.Lines.Where(l => l.StartsWith("TimeLeft", StringComparison.Ordinal)));
        Assert.True(p.IsInvoking(nameof(ShowInterstitialRandomly.showInterstitialRandomly)));
    }

    [Fact]
    public void In_slow_motion_the_advert_is_skipped_and_a_new_delay_waits_for_full_speed_checked_every_5_s()
    {
        using var f = new AdsFixture().Loaded();
        var (p, adsIn, _) = Placement();
        f.Host.RunSeconds(11f);
        Assert.True(adsIn.GameObject.ActiveSelf);
        // Time slows after the countdown has begun, so the check at its end is what is tested, not
        // the one at its start.
        Time.TimeScale = 0.7f;
        f.Host.RunSeconds(3f);
        Assert.Null(f.Ads.Showing);
        Assert.False(adsIn.GameObject.ActiveSelf);
        Assert.True(p.IsInvoking(nameof(ShowInterstitialRandomly.Again)));
        Assert.False(p.IsInvoking(nameof(ShowInterstitialRandomly.showInterstitialRandomly)));
        // Still slow 5 s on: it asks again in another 5 s.
        f.Host.RunSeconds(5.2f);
        Assert.True(p.IsInvoking(nameof(ShowInterstitialRandomly.Again)));
        Assert.False(p.IsInvoking(nameof(ShowInterstitialRandomly.showInterstitialRandomly)));
        Time.TimeScale = 1f;
        // Full speed alone schedules nothing; the new delay starts at the next five-second check,
        // which falls within this run.
        f.Host.RunSeconds(5f);
        Assert.False(p.IsInvoking(nameof(ShowInterstitialRandomly.Again)));
        Assert.True(p.IsInvoking(nameof(ShowInterstitialRandomly.showInterstitialRandomly)));
        Assert.DoesNotContain("Showing interstitial ad.", f.Lines);
    }

    [Fact]
    public void With_no_countdown_the_advert_comes_at_once_and_no_number_is_shown()
    {
        using var f = new AdsFixture().Loaded();
        var (_, _, timer) = Placement(duration: 0f);
        f.Host.RunSeconds(10.1f);
        Assert.Equal(AdvertFormat.Interstitial, f.Ads.Showing?.Format);
        // The label keeps the empty text it was built with, which proves that no number was
        // written even briefly.
        Assert.Equal("", timer.Value);
    }

    [Fact]
    public void With_no_interstitial_ready_the_cycle_goes_idle()
    {
        // A NoFill of 1 makes every interstitial request come back empty. The half second that
        // follows outlasts the 0.1 s latency, so the failed load is over before the placement
        // starts.
        using var f = new AdsFixture(AdsFixture.Quick with { Interstitial = new() { LatencySeconds = 0.1f, NoFill = 1f } });
        f.Host.RunRealSeconds(0.5f);
        var (p, adsIn, _) = Placement();
        f.Host.RunSeconds(11f);
        Assert.False(adsIn.GameObject.ActiveSelf);
        // Without a method name this covers all pending invokes: neither a new delay nor a speed
        // check is left.
        Assert.False(p.IsInvoking());
    }
}
