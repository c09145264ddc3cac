namespace Busline.Game.Tests.replay;

/// <summary>
/// Drives recorded through the game window are played back and must end as they did: one per mode,
/// the parking one typed on the keyboard, the others played on the pad's input with keys typed
/// between (horn, cockpit view). A change to a level, the vehicle or the rules that alters how a
/// drive goes shows up here; such a change means recording the drive again (README, "Replays").
/// </summary>
public sealed class RecordedDriveTests(RecordedDriveTests.Playbacks playbacks) : IClassFixture<RecordedDriveTests.Playbacks>
{
    // file, result, coins at the end
    private static readonly (string File, string Result, int Coins)[] Table =
    [
        ("career-0-pad.replay", "win", 1100),
        ("parking-0-keyboard.replay", "win", 1010),
        ("cargo-0-pad.replay", "win", 1070),
        ("depot-0-pad.replay", "win", 1010),
    ];

    public static TheoryData<string, string, int> Drives()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var (file, result, coins) in Table) data.Add(file, result, coins);
        return data;
    }

    /// <summary>Every drive played back at once, each in a world of its own.</summary>
    public sealed class Playbacks
    {
        private readonly Dictionary<string, Task<(Replay.ReplayPlayback Played, int Coins)>> runs = new();

        public Playbacks()
        {
            foreach (var (file, _, _) in Table)
                runs[file] = Task.Factory.StartNew(() =>
                {
                    var played = ReplayTests.Play(Path.Combine(AppContext.BaseDirectory, "replay", "recorded", file), out int coins);
                    return (played, coins);
                }, TaskCreationOptions.LongRunning);
        }

        public Task<(Replay.ReplayPlayback Played, int Coins)> Of(string file) => runs[file];
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public async Task A_recorded_drive_plays_back_to_the_same_end(string file, string result, int coins)
    {
        var (played, finalCoins) = await playbacks.Of(file);
        Assert.True(played.Finished);
        Assert.True(played.Difference() == null, played.Difference());
        Assert.Equal(result, played.Outcome.Result);
        Assert.Equal(coins, finalCoins);
        Assert.Contains($"\"coins\":{coins}", played.Line());
    }
}
