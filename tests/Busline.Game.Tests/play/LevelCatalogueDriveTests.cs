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

    /// <summary>Every ramp offer's course: its index (the level it places) and file.</summary>
    public static TheoryData<int, string> Offers()
    {
        var data = new TheoryData<int, string>();
        var offers = LevelCatalogue.Load(log: false).Offers;
        for (int i = 0; i < offers.Count; i++) data.Add(i, offers[i].File);
        return data;
    }

    public sealed record Outcome(bool Won, bool Failed, double Seconds, int CoinsBefore, int CoinsAtResult, int CoinsAfter, int Payout,
        int Reward, bool TimerLevel, string HudCoins, IReadOnlyList<string> Events, IReadOnlyList<string> Crashes, string Trace,
        IReadOnlyList<string> ScenesNotSeen)
    {
        /// <summary>A ramp offer's course: seconds from Yes to its end, the course's limit, and its props the bus knocked aside.</summary>
        public double CourseSeconds { get; init; }
        public double CourseLimit { get; init; }
        public IReadOnlyList<string> Knocked { get; init; } = [];
        public bool Upright { get; init; } = true;
    }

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
            // The ramp offers, driven in free driving from its start: the walk to the bus, the way to the pad, the course.
            for (int i = 0; i < catalogue.Offers.Count; i++)
            {
                all.Add((LevelCatalogue.OfferMode, i, OfferRunSeconds));
                runs[(LevelCatalogue.OfferMode, i)] = new TaskCompletionSource<Outcome>(TaskCreationOptions.RunContinuationsAsynchronously);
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

        /// <summary>Game seconds a ramp offer's run may take in all, the way to its pad included.</summary>
        public const float OfferRunSeconds = 420f;

        private void DriveShare(List<(int Mode, int Level, float Limit)> share)
        {
            using var f = new GameplayFixture(seed: 1);
            foreach (var (mode, level, limit) in share)
            {
                try
                {
                    runs[(mode, level)].SetResult(mode == LevelCatalogue.OfferMode ? DriveOffer(f, level, limit) : Drive(f, mode, level, limit));
                }
                catch (Exception ex)
                {
                    runs[(mode, level)].SetException(ex);
                }
            }
        }

        /// <summary>
        /// Free driving with the autopilot taking ramp offer <paramref name="offer"/>: it walks to the
        /// bus, drives onto the offer's pad, presses Yes and drives the course the offer placed.
        /// </summary>
        private static Outcome DriveOffer(GameplayFixture f, int offer, float limitSeconds)
        {
            f.Host.Runtime.Settings = new MemorySettingsStore();
            f.Host.Runtime.Random = new Random(1);
            f.Host.Runtime.TimeScale = 1f;
            f.Host.Log.Clear();
            f.Play(LevelCatalogue.OfferMode, offer, autoplay: true);
            double start = f.Host.Runtime.GameTime, placedAt = -1, last = -10;
            int before = PlayerPrefsHandler.Coins, beforeEnd = before, reward = 0;
            Parking.PlacedCourse? course = null;
            var props = new List<(Transform Prop, System.Numerics.Vector3 At)>();
            var trace = new StringBuilder();
            double limit = 0;
            bool done = f.Host.RunUntil(() =>
            {
                double t = f.Host.Runtime.GameTime - start;
                if (course == null && f.Objects.currentLevel is { } placed && placed.IsAlive() && placed.GetComponent<Parking.PlacedCourse>() is { } c)
                {
                    course = c;
                    placedAt = t;
                    reward = placed.GetComponent<LevelController>()!.levelCompleteReward;
                    limit = placed.GetComponent<LevelController>()!.remainingTime;
                    foreach (var body in placed.GetComponentsInChildren<Engine.Physics.Rigidbody>()) props.Add((body.Transform, body.Transform.Position));
                }
                if (t - last >= 10)
                {
                    last = t;
                    var pilot = EngineObject.FindObjectOfType<AutopilotDriver>();
                    trace.AppendLine(CultureInfo.InvariantCulture, $"t={t:F0} pilot={pilot?.State} step={pilot?.StepIndex} bus={f.Objects.playerGameObject?.Transform.Position}");
                }
                if (course is { finished: true }) return true;
                beforeEnd = PlayerPrefsHandler.Coins;
                return false;
            }, limitSeconds);
            var bus = f.Objects.playerGameObject!;
            trace.AppendLine(CultureInfo.InvariantCulture, $"end: t={f.Host.Runtime.GameTime - start:F0} bus={bus.Transform.Position} placed at {placedAt:F0} s");
            return new Outcome(course is { Won: true }, course is { finished: true, Won: false }, f.Host.Runtime.GameTime - start, before, beforeEnd,
                PlayerPrefsHandler.Coins, PlayerPrefsHandler.Coins - beforeEnd, reward, false, f.Ui.coinsText?.Value ?? "", [],
                f.Host.Log.Errors.Where(e => e.Contains(" failed: ", StringComparison.Ordinal)).ToList(), trace.ToString(), [])
            {
                CourseSeconds = placedAt < 0 ? double.PositiveInfinity : f.Host.Runtime.GameTime - start - placedAt,
                CourseLimit = limit,
                Knocked = props.Where(p => !p.Prop.IsAlive() || System.Numerics.Vector3.Distance(p.Prop.Position, p.At) > 0.3f).Select(p => p.Prop.IsAlive() ? p.Prop.GameObject.Name : "?").ToList(),
                Upright = bus.Transform.Up.Y > 0.8f,
            };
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

    /// <summary>
    /// Every ramp offer is won the way a player wins it: onto the pad, Yes, and the course driven by
    /// its reference drive to the green kerb within the course's time, no prop of it knocked aside
    /// (the cones are woven through, not driven over), the bus on its wheels, the reward paid once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public async Task The_reference_drive_wins_the_ramp_offer(int offer, string file)
    {
        var o = await drives.Of(LevelCatalogue.OfferMode, offer);
        string where = $"{file} after {o.Seconds:F0} s of free driving:\n{o.Trace}";
        Assert.True(o.Crashes.Count == 0, $"{where}\n{string.Join("\n", o.Crashes)}");
        Assert.False(o.Failed, $"the course was lost: {where}");
        Assert.True(o.Won, $"the course was not won: {where}");
        Assert.True(o.CourseSeconds <= o.CourseLimit, $"the course took {o.CourseSeconds:F0} s of its {o.CourseLimit:F0} s: {where}");
        Assert.True(o.Knocked.Count == 0, $"knocked aside: {string.Join(", ", o.Knocked)}: {where}");
        Assert.True(o.Upright, $"the bus ended off its wheels: {where}");
        Assert.Equal(o.Reward, o.Payout);
        Assert.Equal(o.CoinsAfter.ToString(CultureInfo.InvariantCulture), o.HudCoins);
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
