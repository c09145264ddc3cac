using System.Globalization;
using System.Text;
using Busline.Engine;
using Busline.Game.Autopilot;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Play;
using Busline.Game.Scripted;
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

    public sealed record Outcome(bool Won, bool Failed, double Seconds, int CoinsBefore, int CoinsAtResult, int CoinsAfter, int Payout,
        int Reward, bool TimerLevel, string HudCoins, IReadOnlyList<string> Events, IReadOnlyList<string> Crashes, string Trace,
        IReadOnlyList<string> ScenesNotSeen);

    /// <summary>
    /// Plays every level the way <c>busline --headless --autoplay --level all</c> does: a few worlds,
    /// each building the run's templates once and then playing its share of the levels one after
    /// another, every level from a fresh store and the same seed. The worlds run on threads of their own.
    /// </summary>
    public sealed class Drives
    {
        private readonly Dictionary<(int Mode, int Level), TaskCompletionSource<Outcome>> runs = new();

        public Drives()
        {
            var catalogue = LevelCatalogue.Load(log: false);
            var all = new List<(int Mode, int Level, float Limit)>();
            for (int mode = 0; mode < LevelCatalogue.ModeFolders.Length; mode++)
            {
                var levels = catalogue.ForMode(mode);
                for (int i = 0; i < levels.Count; i++)
                {
                    all.Add((mode, i, levels[i].TimeLimitSeconds + 120f));
                    runs[(mode, i)] = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
                }
            }
            // At least two levels a world, so every run also proves that a world plays one level after another.
            int worlds = Math.Clamp(Environment.ProcessorCount / 2, 1, Math.Max(1, all.Count / 2));
            for (int w = 0; w < worlds; w++)
            {
                var share = all.Where((_, i) => i % worlds == w).ToList();
                Task.Factory.StartNew(() => DriveShare(share), TaskCreationOptions.LongRunning);
            }
        }

        public Task<Outcome> Of(int mode, int level) => runs[(mode, level)].Task;

        private void DriveShare(List<(int Mode, int Level, float Limit)> share)
        {
            using var f = new GameplayFixture(seed: 1);
            foreach (var (mode, level, limit) in share)
            {
                try
                {
                    runs[(mode, level)].SetResult(Drive(f, mode, level, limit));
                }
                catch (Exception ex)
                {
                    runs[(mode, level)].SetException(ex);
                }
            }
        }

        private static Outcome Drive(GameplayFixture f, int mode, int level, float limitSeconds)
        {
            // Each level as if it were the world's first: nothing stored, the same seed, normal time.
            f.Host.Runtime.Settings = new MemorySettingsStore();
            f.Host.Runtime.Random = new Random(1);
            f.Host.Runtime.TimeScale = 1f;
            f.Host.Log.Clear();
            int eventsBefore = f.Analytics.Events.Count;
            f.Play(mode, level, autoplay: true);
            int before = PlayerPrefsHandler.Coins;
            double start = f.Host.Runtime.GameTime, last = -10;
            var trace = new StringBuilder();
            int atResult = -1;
            // The cut scenes' cameras the level holds, and those that rolled on the way.
            var shots = EngineObject.FindObjectsOfType<SceneShot>(includeInactive: true);
            var seen = new HashSet<SceneShot>();
            f.Host.RunUntil(() =>
            {
                foreach (var shot in shots)
                    if (shot.GameObject.ActiveInHierarchy) seen.Add(shot);
                // The balance when the win shows (banner or panel): what the play picked up (coins, bonuses) is in it, no payout yet.
                if (atResult < 0 && (f.Ui.levelWin2 is { ActiveInHierarchy: true } || f.Ui.levelWinPanel is { ActiveInHierarchy: true })) atResult = PlayerPrefsHandler.Coins;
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
            return new Outcome(f.Won, f.Failed, f.Host.Runtime.GameTime - start, before, atResult, PlayerPrefsHandler.Coins, handler?.LastPayout ?? 0,
                f.Level.levelCompleteReward, f.Level.timerLevel, f.Ui.coinsText?.Value ?? "", f.Analytics.Events.Skip(eventsBefore).ToList(),
                f.Host.Log.Errors.Where(e => e.Contains(" failed: ", StringComparison.Ordinal)).ToList(), trace.ToString(),
                shots.Where(s => !seen.Contains(s)).Select(s => s.GameObject.Name).ToList());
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
        Assert.True(o.CoinsAtResult >= o.CoinsBefore, $"coins were taken during play: {where}");
        Assert.Equal(o.CoinsAtResult + paid, o.CoinsAfter);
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

    /// <summary>A cut scene placed where its reference drive never triggers it is a scene no player sees either.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public async Task Every_cut_scene_of_the_level_plays_on_its_reference_drive(int mode, int level, string file)
    {
        var o = await drives.Of(mode, level);
        Assert.True(o.ScenesNotSeen.Count == 0, $"{file} (mode {mode}, level {level}): never filmed: {string.Join(", ", o.ScenesNotSeen)}");
    }
}
