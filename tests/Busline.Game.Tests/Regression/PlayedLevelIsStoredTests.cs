using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Regression;

/// <summary>A stored level or vehicle the lists do not have is replaced by the one played, so everything after names what was played.</summary>
public sealed class PlayedLevelIsStoredTests
{
    [Fact]
    public void An_out_of_range_level_is_stored_as_the_one_played_so_analytics_and_the_unlock_follow_it()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 5);
        Assert.Equal(1, PlayerPrefsHandler.SelectedLevelWRTEnv); // the last of the two levels
        Assert.Equal(["Career_Mode_Level_1_Started"], f.Analytics.Events);
        PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv = 2;
        f.Level.LevelWin();
        Assert.Equal(3, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
        Assert.Contains("Career_Mode_Level_1_Completed", f.Analytics.Events);
    }

    [Fact]
    public void A_vehicle_that_does_not_exist_is_stored_as_the_one_driven()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, vehicle: 42);
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
    }
}
