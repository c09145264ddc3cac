/*
 * Checks the level grid against the stored count of open levels, the stored choice and the best
 * payouts. CareerGrid writes these values before the menu loads and opens on the career panel, and
 * the tests then read the tiles or click them. A click on an open tile stores the choice that Play
 * later loads, so the lit tile and the stored level have to stay the same.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.Frontend;

/// <summary>The small world's career has two levels ("Small route", "Sprint"); the grid has ten places.</summary>
public sealed class LevelGridTests
{
    /// <summary>
    /// Everything is written in beforeLoad because the grid takes its state from the store when it
    /// opens. The extra action runs last, so it can add to or overrule the values above it. The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (MenuFixture F, LevelSelectionHandler Levels) CareerGrid(int open, int stored = 0, Action? more = null)
    {
        var f = new MenuFixture(open: "career", beforeLoad: () =>
        {
            PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(0, open);
            PlayerPrefsHandler.SelectedEnvironment = 0;
            PlayerPrefsHandler.SelectedLevelWRTEnv = stored;
            more?.Invoke();
        });
        return (f, f.Menu.levelSelectionPannel!.GetComponent<LevelSelectionHandler>()!);
    }

    /// <summary>
    /// The stored count may exceed the levels that exist: 5 opens only two tiles and chooses the
    /// last, index 1. A count of 0 opens none, and -1 then stands for no chosen tile.
    /// </summary>
    [Theory]
    // stored open count -> open tiles (of the two levels there are), chosen level
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(5, 2, 1)]
    [InlineData(0, 0, -1)]
    public void The_grid_shows_the_open_levels_of_the_stored_count_and_locks_the_rest(int stored, int openTiles, int chosen)
    {
        // The stored choice 9 lies outside the open levels in each row, so the grid has to fall
        // back to the last open one.
        var (f, levels) = CareerGrid(stored, stored: 9);
        using var _ = f;
        // Runs over all ten tiles, so the eight places without a level must be locked as well.
        for (int i = 0; i < levels.levelsButtons.Count; i++)
        {
            bool open = i < openTiles;
            Assert.Equal(open, levels.levelsButtons[i].Interactable);
            Assert.Equal(!open, levels.lockImages[i].ActiveSelf);
            Assert.Equal(i == chosen, levels.glowImages_levelsButtons[i].ActiveSelf);
        }
        Assert.Equal(10, levels.levelsButtons.Count);
        Assert.Equal("Small route", levels.titleTexts[0][0].Value);
        Assert.Equal("Sprint", levels.titleTexts[0][1].Value);
        Assert.Equal("", levels.titleTexts[0][2].Value);
        Assert.Equal(chosen >= 0, levels.playButton!.Interactable);
        // What is lit is what is stored: Play loads it.
        if (chosen >= 0) Assert.Equal(chosen, PlayerPrefsHandler.SelectedLevelWRTEnv);
    }

    [Fact]
    public void Won_levels_show_a_star_and_their_best_payout()
    {
        var (f, levels) = CareerGrid(open: 2, more: () => PlayerPrefsHandler.RecordResult(0, 1, 1130));
        using var _ = f;
        // Level 1 opened level 2, so it was won; level 2 has a recorded best.
        Assert.True(levels.wonMarks[0][0].ActiveSelf);
        Assert.True(levels.wonMarks[0][1].ActiveSelf);
        // Level 1 counts as won but has no recorded payout, so its tile shows the star and an
        // empty text, not a zero.
        Assert.Equal("", levels.bestTexts[0][0].Value);
        Assert.Equal("1,130", levels.bestTexts[0][1].Value);
        f.Click(levels.levelsButtons[1].GameObject);
        Assert.Equal("BEST  1,130 COINS", levels.chosenBestText!.Value);
    }

    [Fact]
    public void A_better_payout_replaces_the_best_and_a_worse_one_does_not()
    {
        using var f = new MenuFixture();
        // -1 means that no result is stored, which keeps it apart from a payout of 0.
        Assert.Equal(-1, PlayerPrefsHandler.GetBestResult(1, 12));
        // RecordResult returns true only when the payout becomes the new best: 800 is the first,
        // 500 is below it, and 900 replaces it.
        Assert.True(PlayerPrefsHandler.RecordResult(1, 12, 800));
        Assert.False(PlayerPrefsHandler.RecordResult(1, 12, 500));
        Assert.True(PlayerPrefsHandler.RecordResult(1, 12, 900));
        Assert.Equal(900, PlayerPrefsHandler.GetBestResult(1, 12));
        // Mode 11 level 2 is another level, not the same key.
        Assert.Equal(-1, PlayerPrefsHandler.GetBestResult(11, 2));
    }

    [Fact]
    public void A_locked_tile_is_not_chosen()
    {
        var (f, levels) = CareerGrid(open: 1);
        using var _ = f;
        f.Click(levels.levelsButtons[1].GameObject);
        // Tries the direct call as well as the click, so the refusal cannot rest on the button
        // being disabled.
        levels.SelectLevel(1);
        Assert.Equal(0, PlayerPrefsHandler.SelectedLevelWRTEnv);
        Assert.True(levels.glowImages_levelsButtons[0].ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Play_loads_the_level_shown_as_chosen(int tile)
    {
        // Starts with the other tile stored (tile 0 starts from 1, tile 1 from 0), so the right
        // level can load only if the click changed the choice.
        var (f, levels) = CareerGrid(open: 2, stored: 1 - tile);
        using var _ = f;
        f.Click(levels.levelsButtons[tile].GameObject);
        Assert.True(levels.glowImages_levelsButtons[tile].ActiveSelf);
        f.Click(levels.playButton!.GameObject);
        // The scene change takes time, so the host runs until the gameplay scene is active, for 5
        // seconds at most. Two more frames pass before the level object is read.
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameScenes.Gameplay, 5f));
        f.Host.StepFrames(2);
        var level = GameObjectsContainer.Instance!.currentLevelControllerGameObject!;
        Assert.Equal(tile == 0 ? "Small route" : "Sprint", level.GetComponent<LevelSettings>()!.title);
    }

    [Fact]
    public void The_test_row_sets_the_open_career_levels()
    {
        var (f, levels) = CareerGrid(open: 1);
        using var _ = f;
        f.Click(f.Menu.levelSelectionPannel!, "TestLevels/Open5");
        // The count is stored as 5 although there are two levels; the open grid must also update
        // at once, without being reopened.
        Assert.Equal(5, PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(0));
        Assert.True(levels.levelsButtons[1].Interactable);
    }

    [Fact]
    public void Without_the_debug_option_there_is_no_test_row()
    {
        // Sets options that name only the panel to open, which leaves the debug option at its
        // default. This must happen before the load, when the panel decides whether to build the
        // row.
        using var f = new MenuFixture(open: "career", beforeLoad: () => f0(null));
        Assert.Null(f.Menu.levelSelectionPannel!.Transform.Find("TestLevels"));
        static void f0(object? _) => Runtime.Current!.Services.Set(new FrontendOptions { OpenPanel = "career" });
    }
}
