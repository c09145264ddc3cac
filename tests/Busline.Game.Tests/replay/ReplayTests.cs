/*
 * Records an autopilot drive under four frame-length patterns and compares each recording with its
 * playback. The Runs fixture starts the four jobs in its constructor, and a test awaits the one it
 * needs by rate name. Each job calls Record, which writes a replay file, and then Play, which
 * loads that file into a new host. The files are shared between tests, so tests that need a
 * damaged replay write an altered copy into the same folder and leave the recording as it is.
 * Disposing the fixture deletes the folder.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Autopilot;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Replay;
using Busline.Game.Store;
using Busline.Game.Tests.play;
using Busline.Services;

namespace Busline.Game.Tests.replay;

/// <summary>
/// A level played through the pad (the autopilot holding the stick and triggers as a player would)
/// is recorded, then played back in a fresh world: it must end the same — result, coins and where
/// the vehicle stands, within a centimetre — whatever the frame rate of the recorded run.
/// </summary>
public sealed class ReplayTests(ReplayTests.Runs runs) : IClassFixture<ReplayTests.Runs>
{
    /// <summary>
    /// Holds plain values taken from the recording world, because that world is disposed before
    /// playback begins.
    /// </summary>
    public sealed record Run(PlayOutcome Original, Vector3 OriginalPosition, string OriginalLine, int OriginalCoins, ReplayPlayback Playback, int PlaybackCoins, string File);

    /// <summary>Frame lengths a recorded run cycles through: steady rates and a window's uneven frames.</summary>
    private static readonly string[] RateNames = ["30", "60", "144", "uneven"];

    public static TheoryData<string> Rates() => new(RateNames);

    /// <summary>
    /// The last arm serves "uneven" and any other name. Its seven frames add up to 0.1226 s, about
    /// 0.0175 s each, with one long frame of 0.0334 s and one short one of 0.0071 s.
    /// </summary>
    private static float[] Pattern(string rate) => rate switch
    {
        "30" => [1f / 30f],
        "60" => [1f / 60f],
        "144" => [1f / 144f],
        _ => [0.0161f, 0.0173f, 0.0152f, 0.0334f, 0.0166f, 0.0071f, 0.0169f],
    };

    /// <summary>Every rate's recording and playback, started at once, each in worlds of its own.</summary>
    public sealed class Runs : IDisposable
    {
        /// <summary>
        /// Filled by the constructor before a test can ask for a run and only read afterwards, so
        /// it needs no lock.
        /// </summary>
        private readonly Dictionary<string, Task<Run>> runs = new();
        public string Folder { get; } = Directory.CreateTempSubdirectory("busline-replays-").FullName;

        public Runs()
        {
            // LongRunning hints that each job should have a thread of its own, since a whole level
            // is simulated synchronously and would otherwise occupy pool threads.
            foreach (var rate in RateNames) runs[rate] = Task.Factory.StartNew(() => RecordAndPlay(rate), TaskCreationOptions.LongRunning);
        }

        /// <summary>
        /// Hands out the same task each time, so the "60" run serves two tests but is driven once.
        /// A failed job rethrows where it is awaited.
        /// </summary>
        public Task<Run> Of(string rate) => runs[rate];

        /// <summary>
        /// The order matters: Record returns only after its fixture is disposed, and Play then
        /// opens the finished file.
        /// </summary>
        private Run RecordAndPlay(string rate)
        {
            var file = Path.Combine(Folder, $"parking-{rate}.replay");
            var (outcome, line, position, coins) = Record(file, Pattern(rate));
            var playback = Play(file, out int playedCoins);
            return new Run(outcome, position, line, coins, playback, playedCoins, file);
        }

        public void Dispose()
        {
            // A folder that is still in use stays in the temp directory instead of failing the
            // test run.
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Plays parking level 0 through the pad at the given frame lengths, recording it.</summary>
    internal static (PlayOutcome Outcome, string Line, Vector3 Position, int Coins) Record(string file, float[] pattern, int mode = 1, float limit = 200f)
    {
        using var f = new GameplayFixture(seed: 3);
        var runtime = f.Host.Runtime;
        // The session is registered before the level starts, so that the recording covers the
        // drive from its first frame.
        runtime.Services.Set(new ReplaySession { File = file });
        // Gives the recorded run a balance that the playback's empty store lacks. The coin totals
        // can only agree if the replay carries these 25 coins.
        PlayerPrefsHandler.AddCoins(25);
        f.Play(mode, 0);
        AutopilotLauncher.StartAutopilot(f.Objects.playerGameObject!, f.Controller.Transform, throughPad: true);
        var outcome = new PlayOutcome();
        int i = 0;
        // The limit counts game time, so a slow machine does not make the drive time out.
        double end = runtime.GameTime + limit;
        while (!outcome.Ended && runtime.GameTime < end)
        {
            // The index wraps round the pattern: with seven lengths, frame 7 uses the first one
            // again. A pattern of one length gives a steady rate.
            runtime.Tick(pattern[i++ % pattern.Length]);
            outcome.Check(runtime);
        }
        Assert.True(outcome.Ended, $"the pad drive did not finish the level in {limit} s");
        // These values are read while the world is still alive; the fixture is disposed as the
        // method returns.
        return (outcome, outcome.Line(runtime), outcome.VehiclePosition, PlayerPrefsHandler.Coins);
    }

    /// <summary>Plays a replay file in a fresh world of its own (another seed, an empty store).</summary>
    internal static ReplayPlayback Play(string file, out int coins)
    {
        var data = ReplayData.Load(file, out var error);
        Assert.True(data != null, error);
        // The seed differs from the 3 used in Record, so a playback that drew on its own world's
        // randomness would be likely to drift from the recording.
        using var host = new HeadlessHost(new MemorySettingsStore(), seed: 999);
        host.Runtime.Services.Set<IAnalyticsService>(new MemoryAnalyticsService());
        GameScenes.Register(host.Runtime.Scenes);
        var playback = new ReplayPlayback(data);
        // Installed before the gameplay scene loads, so the level already starts under the
        // playback's control.
        playback.Install(host.Runtime);
        host.Load(GameScenes.Gameplay);
        Assert.True(playback.RunHeadless(host.Runtime), "the replay's level did not start");
        coins = PlayerPrefsHandler.Coins;
        // Callers use the playback after this host is disposed, so its Line and Difference have to
        // work without a live world.
        return playback;
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public async Task A_replay_ends_as_the_recorded_run_did(string rate)
    {
        var run = await runs.Of(rate);
        Assert.Equal("win", run.Original.Result);
        // The 25 are the coins added in Record before the level began.
        Assert.Equal(10 + 25 + 1000, run.OriginalCoins);
        var played = run.Playback;
        Assert.True(played.Finished);
        Assert.Equal(played.Data.FrameCount, played.FramesPlayed);
        Assert.NotNull(played.Data.End);
        var recorded = played.Data.End!.Value;
        Assert.Contains("\"result\":\"win\"", recorded.Line);
        Assert.Contains($"\"coins\":{run.OriginalCoins}", recorded.Line);
        Assert.Equal(recorded.Line, played.Line());
        // Exact equality holds here because the file stores the position the recording world
        // reported. The playback simulates the drive anew, so it is given a centimetre of
        // tolerance below.
        Assert.Equal(run.OriginalPosition, recorded.VehiclePosition);
        Assert.Equal(run.OriginalCoins, run.PlaybackCoins);
        float off = Vector3.Distance(run.OriginalPosition, played.Outcome.VehiclePosition);
        Assert.True(off <= 0.01f, $"the vehicle ended {off:F4} m from where the recorded run left it");
        Assert.Null(played.Difference());
    }

    [Fact]
    public async Task A_recording_cut_short_plays_the_frames_it_kept()
    {
        var run = await runs.Of("60");
        var bytes = File.ReadAllBytes(run.File);
        // A crash leaves whatever reached the file: cut it in the middle of a frame.
        var cut = Path.Combine(runs.Folder, "cut.replay");
        // Integer arithmetic: a file of 9000 bytes would keep its first 6003.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3 + 3)]);
        var data = ReplayData.Load(cut, out var error);
        Assert.True(data != null, error);
        // The end record is lost with the tail, which is how a cut file differs from a finished
        // one.
        Assert.Null(data.End);
        Assert.True(data.Truncated);
        // The cut must leave at least one frame and lose at least one, or the test would prove
        // nothing.
        Assert.InRange(data.FrameCount, 1, run.Playback.Data.FrameCount - 1);
        var played = Play(cut, out _);
        Assert.True(played.Finished);
        Assert.Equal(data.FrameCount, played.FramesPlayed);
        // The input runs out before the level is decided, so there is no win or failure to report.
        Assert.Equal("none", played.Outcome.Result);
        Assert.Null(played.Difference());
    }

    [Fact]
    public async Task A_replay_from_another_build_is_refused_and_damaged_files_say_why()
    {
        var run = await runs.Of("30");
        var data = ReplayData.Load(run.File, out _)!;
        // Null means the replay may be played. Otherwise the text has to name both versions, as
        // checked below.
        Assert.Null(ReplayPlayback.Refusal(data, AppInfo.Version));
        var refusal = ReplayPlayback.Refusal(data, "9.9.9");
        Assert.NotNull(refusal);
        Assert.Contains(AppInfo.Version, refusal);
        Assert.Contains("9.9.9", refusal);

        var bytes = File.ReadAllBytes(run.File);
        // The cases fail at successive stages of loading: the marker, the header's length, its
        // syntax and its format number. Offsets count from the end of the marker, so the last
        // three still begin as a real replay.
        var cases = new (string Name, byte[] Bytes, string Expect)[]
        {
            ("empty", [], "does not begin as a replay"),
            ("text", "hello, this is not a replay at all"u8.ToArray(), "does not begin as a replay"),
            ("header cut", bytes[..(ReplayFile.Marker.Length + 10)], "header is cut short"),
            ("header spoiled", Spoil(bytes, ReplayFile.Marker.Length + 6), "header cannot be read"),
            ("other format", Reformat(bytes), "replay format 9,"),
        };
        foreach (var (name, content, expect) in cases)
        {
            var path = Path.Combine(runs.Folder, name.Replace(' ', '-') + ".replay");
            File.WriteAllBytes(path, content);
            Assert.Null(ReplayData.Load(path, out var error));
            Assert.Contains(expect, error);
            Assert.Contains(path, error);
        }
        Assert.Contains("There is no replay file", Load(Path.Combine(runs.Folder, "missing.replay")));
        // The folder exists but is a directory, so it must get a different message from a missing
        // file.
        Assert.Contains("not a regular file", Load(runs.Folder));
    }

    /// <summary>
    /// Returns the error only after checking that no data came with it.
    /// </summary>
    private static string? Load(string path)
    {
        Assert.Null(ReplayData.Load(path, out var error));
        return error;
    }

    /// <summary>
    /// Overwrites two bytes with a closing and an opening brace, which breaks the header's syntax
    /// without changing the file's length. It works on a clone because the other cases still need
    /// the intact bytes.
    /// </summary>
    private static byte[] Spoil(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = (byte)'}';
        copy[at + 1] = (byte)'{';
        return copy;
    }

    /// <summary>
    /// Latin1 maps each byte to one character and back, so the binary frames survive the trip
    /// through a string. Both texts have the same length, so nothing after the number moves. The
    /// NotEqual check catches a header that no longer contains the searched text.
    /// </summary>
    private static byte[] Reformat(byte[] bytes)
    {
        var text = System.Text.Encoding.Latin1.GetString(bytes);
        var replaced = text.Replace("\"format\":1,", "\"format\":9,", StringComparison.Ordinal);
        Assert.NotEqual(text, replaced);
        return System.Text.Encoding.Latin1.GetBytes(replaced);
    }
}
