using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Regression;

/// <summary>
/// A loading panel started twice, or left behind by a direct load, leaves no load held without an
/// owner: the scene changes once, and the next load through a loading panel goes through.
/// </summary>
public sealed class StrandedLoadingPanelTests
{
    public enum Disturbance { LoaderCalledTwice, RoutineStartedTwice, HomeWhileLoading }

    // At 16 pieces a headless frame, about 1.7 s of 60 Hz frames: past the loader's 1.5 s wait.
    private const int SlowPieces = 1600;

    private sealed class Lasting(int pieces) : IScenePreparation
    {
        private int done;
        public float Progress => (float)done / pieces;
        public bool Step() => done < pieces && ++done > 0;
    }

    [Theory]
    [InlineData(Disturbance.LoaderCalledTwice)]
    [InlineData(Disturbance.RoutineStartedTwice)]
    [InlineData(Disturbance.HomeWhileLoading)]
    public void The_next_load_goes_through_after_a_loading_panel_was_started_twice_or_left_behind(Disturbance how)
    {
        using var f = GameplayFixture.Small().Play(mode: 1);
        // The wait makes the scene ready, so its load is let in at once; a preparation that outlasts
        // the wait keeps the background load under way when home is pressed.
        if (how == Disturbance.HomeWhileLoading)
            f.Host.Runtime.Scenes.Register(GameScenes.Gameplay, 2, Busline.Game.Content.Scenes.GameplayScene.Build, () => new Lasting(SlowPieces));
        int loads = 0;
        f.Host.Runtime.Scenes.SceneLoaded += _ => loads++;
        var loader = f.Ui.loadingPanel!.GetComponent<SceneLoader>()!;
        f.Ui.loadingPanel.SetActive(true);
        loader.sceneName_s = GameScenes.Gameplay;
        loader.LoadScene();
        // A second start two frames on makes the two background loads overlap; the home button is
        // pressed just past the loader's 1.5 s wait, while its background load is under way.
        if (how == Disturbance.HomeWhileLoading) f.Host.RunSeconds(1.55f);
        else f.Host.StepFrames(2);
        switch (how)
        {
            case Disturbance.LoaderCalledTwice: loader.LoadScene(); break;
            case Disturbance.RoutineStartedTwice: loader.StartCoroutine(loader.LoadSceneCoroutine()); break;
            case Disturbance.HomeWhileLoading: f.Ui.canvas!.GetComponent<duringGameCanvesScript>()!.OnPressingHomeButton(); break;
        }
        if (how == Disturbance.LoaderCalledTwice)
            Assert.Contains(f.Host.Log.Lines, l => l.Message.StartsWith("Already loading", StringComparison.Ordinal));
        f.Host.RunSeconds(4f);
        Assert.Equal(1, loads);

        if (how == Disturbance.HomeWhileLoading)
        {
            Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().Name);
            EngineObject.FindObjectOfType<MainMenuController>()!.PlayMode(0);
        }
        else
        {
            Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
            f.Controller.RestartButtonPressed();
        }
        Assert.True(f.Host.RunUntil(() => loads == 2, 5f), "the next load went through");
        Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
        Assert.Equal(0, PlayerPrefsHandler.SceneLoading);
        f.Host.RunSeconds(1f);
        Assert.False(f.Ui.loadingPanel!.ActiveSelf);
    }
}
