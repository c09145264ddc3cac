/*
 * Drives the gameplay world into two dead ends, a scene name the build does not have and a mode
 * without levels, and then uses the same world for a load that must succeed. Each test looks for
 * the one expected error in the log and, separately, for signs of a crash.
 */
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Robustness;

/// <summary>Loads and plays that have nothing to load: said in the log, nothing breaks, the next load works.</summary>
public sealed class NothingToLoadTests
{
    /// <summary>
    /// Tells a crash from an expected complaint by the " failed: " in the error line, so the
    /// refusals tested here must not use that wording.
    /// </summary>
    private static IEnumerable<string> Crashes(GameplayFixture f) => f.Host.Log.Errors.Where(e => e.Contains(" failed: ", StringComparison.Ordinal));

    [Fact]
    public void A_loading_panel_naming_no_scene_of_the_build_says_so_and_leaves_the_panel_as_it_is()
    {
        using var f = GameplayFixture.Small().Play(mode: 1);
        var controller = f.Controller;
        var loader = f.Ui.loadingPanel!.GetComponent<SceneLoader>()!;
        // Taken before the panel opens, to show later that the refused load never touched the
        // progress text.
        string label = loader.loadingValue_T!.Value;
        f.Ui.loadingPanel.SetActive(true);
        loader.LoadScene("Nowhere");
        f.Host.RunSeconds(3f);
        Assert.True(controller.IsAlive(), "the scene stays");
        Assert.Contains(f.Host.Log.Errors, e => e.Contains("'Nowhere'", StringComparison.Ordinal));
        Assert.Equal(label, loader.loadingValue_T.Value);
        Assert.Empty(Crashes(f));

        // The same panel loads a scene that exists.
        loader.LoadScene(GameScenes.Gameplay);
        // The gameplay scene replaces itself, so its name would not change; the old controller's
        // death is what proves the load.
        Assert.True(f.Host.RunUntil(() => !controller.IsAlive(), 4f));
    }

    [Fact]
    public void A_mode_without_levels_plays_nothing_says_so_and_still_goes_home()
    {
        using var f = GameplayFixture.Small().Play(mode: 3);
        Assert.Null(f.Objects.currentLevelControllerGameObject);
        // Exactly one such error: a complaint repeated on each frame would fail here.
        Assert.Single(f.Host.Log.Errors, e => e.Contains("no levels", StringComparison.Ordinal));
        f.Host.RunSeconds(3f);
        Assert.Empty(Crashes(f));
        f.Controller.MainMenuButtonPressed();
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameScenes.MainMenu, 4f));
        Assert.Empty(Crashes(f));
    }
}
