/*
 * Presses the gameplay controller's restart, next and menu buttons and checks which scene loads,
 * how often, and which level is selected afterwards. CountLoads wraps the presses and lets game
 * time run so that the load can finish. The first press takes the loading latch,
 * PlayerPrefsHandler.SceneLoading, which must read 0 again once the new scene is up.
 */
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>Restart, next level and home through the loading panel, guarded by the loading latch.</summary>
public sealed class SceneTransitionTests
{
    /// <summary>
    /// Subscribes after the fixture has started its level, so that the first load is not counted,
    /// and counts what finishes loading within the given game seconds.
    /// </summary>
    private static int CountLoads(GameplayFixture f, Action act, float seconds = 4f)
    {
        int loads = 0;
        void OnLoad(Scene _) => loads++;
        f.Host.Runtime.Scenes.SceneLoaded += OnLoad;
        act();
        f.Host.RunSeconds(seconds);
        f.Host.Runtime.Scenes.SceneLoaded -= OnLoad;
        return loads;
    }

    [Fact]
    public void Pressing_restart_twice_starts_one_load()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        // Kept in a variable because the load replaces the controller, and the old one must be
        // found destroyed below.
        var first = f.Controller;
        // The first press wins: the second restart and the menu press are ignored, so the active
        // scene is Gameplay and not the menu.
        int loads = CountLoads(f, () =>
        {
            first.RestartButtonPressed();
            first.RestartButtonPressed();
            first.MainMenuButtonPressed();
        });
        Assert.Equal(1, loads);
        Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
        Assert.False(first.IsAlive());
        Assert.Equal(0, PlayerPrefsHandler.SceneLoading);
    }

    [Fact]
    public void A_load_from_the_pause_menu_restores_the_time_scale_first()
    {
        using var f = GameplayFixture.Small().Play(mode: 0);
        f.Controller.PauseButtonPressed();
        // Pausing slows time almost to a stop, so a load that kept this scale would leave the next
        // scene crawling.
        Assert.Equal(0.0001f, Time.TimeScale);
        Assert.True(f.State.isGameInPauseState);
        int loads = CountLoads(f, () => f.Controller.RestartButtonPressed());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Next_on_the_last_level_replays_it()
    {
        using var f = GameplayFixture.Small().Play(mode: 1, level: 0);
        // With a single level in the list, index 0 is also the last, so Next keeps the index and
        // loads the same level again.
        Assert.Single(PrefabsContainer.Instance.ENV_2_levels);
        int loads = CountLoads(f, () => f.Controller.NextButtonPressed());
        Assert.Equal(0, PlayerPrefsHandler.SelectedLevelWRTEnv);
        Assert.Equal(1, loads);
        Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Next_past_level_20_goes_to_the_menu()
    {
        using var f = GameplayFixture.Small().Play(mode: 1, level: 0);
        // The list is padded to 25 entries so that level 20 is not the last one. Next then moves
        // the index to 21, and it is that number, not the end of the list, that leads to the menu.
        var list = PrefabsContainer.Instance.ENV_2_levels;
        while (list.Count < 25) list.Add(list[0]);
        PlayerPrefsHandler.SelectedLevelWRTEnv = 20;
        CountLoads(f, () => f.Controller.NextButtonPressed(), 1f);
        Assert.Equal(21, PlayerPrefsHandler.SelectedLevelWRTEnv);
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().Name);
    }

    /// <summary>The depot-defence levels go on through Next like the driving modes, and the last one is replayed.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 4)]
    public void In_mode_3_next_loads_the_next_depot_defence_level(int from, int to)
    {
        using var f = new GameplayFixture().Play(mode: 3, level: from);
        Assert.Equal(5, PrefabsContainer.Instance.ENV_4_levels.Count);
        // Restart comes while the load from Next is under way and must be ignored, leaving one
        // load. With five levels, 0 goes on to 1 and 4 stays at 4.
        int loads = CountLoads(f, () =>
        {
            f.Controller.NextButtonPressed();
            f.Controller.RestartButtonPressed();
        });
        Assert.Equal(1, loads);
        Assert.Equal(to, PlayerPrefsHandler.SelectedLevelWRTEnv);
        Assert.Equal(0, PlayerPrefsHandler.SceneLoading);
        Assert.Contains(PrefabsContainer.Instance.ENV_4_levels[to].Name, GameObjectsContainer.Instance!.currentLevelControllerGameObject!.Name);
    }
}
