using System.Globalization;
using System.Text;
using Busline.Engine;
using Busline.Game.Autopilot;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>
/// Every shipped level of every mode is won by its reference drive: the autopilot plays it
/// in-process and headless, in the full world, and the win is reported and paid.
/// </summary>
public sealed class LevelCatalogueDriveTests(LevelCatalogueDriveTests.Drives drives) : IClassFixture<LevelCatalogueDriveTests.Drives>
{
    /// <summary>Every shipped level: mode, index in its mode and file.</summary>
    public static TheoryData<int, int, string> Levels()
    {
        var data = new TheoryData<int, int, string>();
        var catalogue = LevelCatalogue.Load(log: false);
        for (int mode = 0; mode < LevelCatalogue.ModeFolders.Length; mode++)
        {
            var levels = catalogue.ForMode(mode);
            for (int i = 0; i < levels.Count; i++) data.Add(mode, i, levels[i].File);
        }
        return data;
    }

    public sealed record Outcome(bool Won, bool Failed, double Seconds, int CoinsBefore, int CoinsAfter, int Payout,
        int Reward, bool TimerLevel, string HudCoins, IReadOnlyList<string> Events, IReadOnlyList<string> Crashes, string Trace);

    /// <summary>Starts every level's drive at once, each in its own world on its own thread.</summary>
    public sealed class Drives
    {
        private readonly Dictionary<(int Mode, int Level), Task<Outcome>> runs = new();

        public Drives()
        {
            var catalogue = LevelCatalogue.Load(log: false);
            for (int mode = 0; mode < LevelCatalogue.ModeFolders.Length; mode++)
            {
                var levels = catalogue.ForMode(mode);
                for (int i = 0; i < levels.Count; i++)
                {
                    int m = mode, l = i;
                    float limit = levels[i].TimeLimitSeconds + 120f;
                    runs[(m, l)] = Task.Factory.StartNew(() => Drive(m, l, limit), TaskCreationOptions.LongRunning);
                }
            }
        }

        public Task<Outcome> Of(int mode, int level) => runs[(mode, level)];

        private static Outcome Drive(int mode, int level, float limitSeconds)
        {
            using var f = new GameplayFixture(seed: 1);
            f.Play(mode, level, autoplay: true);
            int before = PlayerPrefsHandler.Coins;
            double start = f.Host.Runtime.GameTime, last = -10;
            var trace = new StringBuilder();
            f.Host.RunUntil(() =>
            {
                double t = f.Host.Runtime.GameTime - start;
                if (t - last >= 10)
                {
                    last = t;
                    var pilot = EngineObject.FindObjectOfType<AutopilotDriver>();
                    trace.AppendLine(CultureInfo.InvariantCulture, $"t={t:F0} pilot={pilot?.State} step={pilot?.StepIndex} bus={f.Objects.playerGameObject?.Transform.Position} point={f.Level.positionNumber} timer={f.Level.remainingTime:F0} scrapes={f.State.CollisionTimes} fail={f.State.failReason}");
                }
                return f.Won || f.Failed;
            }, limitSeconds);
            trace.AppendLine(CultureInfo.InvariantCulture, $"end: t={f.Host.Runtime.GameTime - start:F0} bus={f.Objects.playerGameObject?.Transform.Position} scrapes={f.State.CollisionTimes} fail={f.State.failReason}");
            var handler = f.Ui.levelWinPanel?.GetComponent<LevelWinHandler>();
            return new Outcome(f.Won, f.Failed, f.Host.Runtime.GameTime - start, before, PlayerPrefsHandler.Coins, handler?.LastPayout ?? 0,
                f.Level.levelCompleteReward, f.Level.timerLevel, f.Ui.coinsText?.Value ?? "", f.Analytics.Events.ToList(),
                f.Host.Log.Errors.Where(e => e.Contains(" failed: ", StringComparison.Ordinal)).ToList(), trace.ToString());
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_reference_drive_wins_the_level(int mode, int level, string file)
    {
        var o = await drives.Of(mode, level);
        string where = $"{file} after {o.Seconds:F0} s of play:\n{o.Trace}";
        Assert.True(o.Crashes.Count == 0, $"{where}\n{string.Join("\n", o.Crashes)}");
        Assert.False(o.Failed, $"the level failed: {where}");
        Assert.True(o.Won, $"the level neither won nor failed: {where}");
        int paid = o.Payout + (o.TimerLevel ? o.Reward : 0);
        Assert.True(o.Payout > 0, $"the result panel paid nothing: {where}");
        Assert.Equal(o.CoinsBefore + paid, o.CoinsAfter);
        Assert.Equal(o.CoinsAfter.ToString(CultureInfo.InvariantCulture), o.HudCoins);
        string? word = mode switch { 0 => "Career_Mode", 1 => "Parking_Mode", 2 => "One_Handed_Mode", _ => null };
        if (word == null)
        {
            Assert.DoesNotContain(o.Events, e => e.Contains("_Level_", StringComparison.Ordinal));
            return;
        }
        string prefix = $"{word}_Level_{level}_";
        Assert.Equal([prefix + "Started", prefix + "Completed"], o.Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)));
    }
}
