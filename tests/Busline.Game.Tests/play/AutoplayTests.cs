/*
 * Lets the autopilot play the first career level from start to finish and checks that it wins,
 * that both analytics events are sent, and that the payout reaches the stored coins and the HUD
 * counter.
 */
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Autopilot;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game;
using Xunit.Abstractions;

namespace Busline.Game.Tests.play;

public sealed class AutoplayTests(ITestOutputHelper output)
{
    [Fact]
    public void Career_level_0_is_won_by_the_autopilot()
    {
        using var f = new GameplayFixture().Play(mode: 0, level: 0, autoplay: true);
        // Read before the level is won, so that the payout can be checked as a difference.
        int coins = PlayerPrefsHandler.Coins;
        double last = 0;
        // The condition also writes a progress line every 10 s of game time, to show where a stuck
        // run stopped. It ends on a failure too, so a lost level does not use up the 900 s limit.
        bool ended = f.Host.RunUntil(() =>
        {
            if (f.Host.Runtime.GameTime - last > 10)
            {
                last = f.Host.Runtime.GameTime;
                var pilot = EngineObject.FindObjectOfType<AutopilotDriver>();
                var bus = f.Objects.playerGameObject;
                output.WriteLine($"t={last:F0} pilot={pilot?.State} step={pilot?.StepIndex} bus={bus?.Transform.Position} pos#={f.Level.positionNumber} timer={f.Level.remainingTime:F0} istrue={f.Level.istrue} driver={GameObject.FindWithTag(Tags.GetIn)?.Transform.Position}");
            }
            return f.Won || f.Failed;
        }, 900f);
        Assert.True(ended, "the level neither won nor failed");
        Assert.True(f.Won, "the level failed");
        Assert.Contains("Career_Mode_Level_0_Started", f.Analytics.Events);
        Assert.Contains("Career_Mode_Level_0_Completed", f.Analytics.Events);
        // The win panel's own record of the payout is used, so the test holds whatever the level
        // pays.
        Assert.Equal(coins + f.Ui.levelWinPanel!.GetComponent<LevelWinHandler>()!.LastPayout, PlayerPrefsHandler.Coins);
        // The HUD counter above the panel shows the paid total too.
        Assert.Equal(PlayerPrefsHandler.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Ui.coinsText!.Value);
    }
}
