using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game;
using Busline.Services;

namespace Busline.Game.Tests.play;

/// <summary>A headless world with the game's scenes, jumped straight into the gameplay scene.</summary>
public sealed class GameplayFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; } = new();
    public MemoryAnalyticsService Analytics { get; } = new();

    public GameplayFixture()
    {
        Host = new HeadlessHost(Store);
        Host.Runtime.Services.Set<IAnalyticsService>(Analytics);
        GameScenes.Register(Host.Runtime.Scenes);
    }

    /// <summary>Stores the choices and loads the gameplay scene (one frame runs so everything has started).</summary>
    public GameplayFixture Play(int mode, int level = 0, int vehicle = 0, int weather = 0, bool autoplay = false)
    {
        PlayerPrefsHandler.SelectedEnvironment = mode;
        PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        PlayerPrefsHandler.CarSelected = vehicle;
        PlayerPrefsHandler.SkyboxSelected = weather;
        Host.Runtime.Services.Set(new PlayRequest { Autoplay = autoplay });
        AnalyticsEvents.Initialise(Analytics);
        Host.Load(GameScenes.Gameplay);
        Host.Step();
        return this;
    }

    public UiObjectsContainer Ui => UiObjectsContainer.Instance!;
    public GameObjectsContainer Objects => GameObjectsContainer.Instance!;
    public LevelController Level => Objects.currentLevelController_Script!;
    public GameStateHandler State => GameStateHandler.Instance!;
    public GameController Controller => GameController.Instance!;

    public bool Won => Ui.levelWinPanel is { ActiveInHierarchy: true } panel && panel.GetComponent<LevelWinHandler>()!.Finished;
    public bool Failed => Ui.levelFailPanel is { ActiveInHierarchy: true };

    public void Dispose() => Host.Dispose();
}
