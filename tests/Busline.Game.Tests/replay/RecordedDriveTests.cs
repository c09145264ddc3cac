namespace Busline.Game.Tests.replay;

/// <summary>
/// Drives recorded through the game window (keys sent to it as a player types them) are played
/// back and must end as they did. A change to a level, the vehicle or the rules that alters how a
/// drive goes shows up here; such a change means recording the drive again (README, "Replays").
/// </summary>
public sealed class RecordedDriveTests
{
    public static TheoryData<string, string, int> Drives => new()
    {
        // file, result, coins at the end
        { "parking-0-keyboard.replay", "win", 1010 },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_recorded_drive_plays_back_to_the_same_end(string file, string result, int coins)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "replay", "recorded", file);
        var played = ReplayTests.Play(path, out int finalCoins);
        Assert.True(played.Finished);
        Assert.True(played.Difference() == null, played.Difference());
        Assert.Equal(result, played.Outcome.Result);
        Assert.Equal(coins, finalCoins);
        Assert.Contains($"\"coins\":{coins}", played.Line());
    }
}
