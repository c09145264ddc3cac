using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Services;

namespace Busline.Game.Tests.play;

/// <summary>A headless world with the game's scenes, jumped straight into the gameplay scene.</summary>
public sealed class GameplayFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; }
    public MemoryAnalyticsService Analytics { get; } = new();

    /// <param name="store">A store an earlier run left (a restart); a fresh one when null.</param>
    public GameplayFixture(int seed = 12345, MemorySettingsStore? store = null)
    {
        Store = store ?? new MemorySettingsStore();
        Host = new HeadlessHost(Store, seed);
        Host.Runtime.Services.Set<IAnalyticsService>(Analytics);
        GameScenes.Register(Host.Runtime.Scenes);
    }

    /// <summary>A world without the city (<see cref="SmallWorld"/>): for rules that do not need it.</summary>
    public static GameplayFixture Small()
    {
        var f = new GameplayFixture();
        SmallWorld.Install();
        return f;
    }

    /// <summary>A world without the city holding these level files by mode, and these ramp-offer levels.</summary>
    public static GameplayFixture Small(string[][] levels, params string[] offers)
    {
        var f = new GameplayFixture();
        SmallWorld.Install(levels, offers);
        return f;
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

    /// <summary>The HUD's timer text.</summary>
    public Engine.UI.Text Timer => Ui.timerTextPanel!.Transform.GetChild(1).GameObject.GetComponent<Engine.UI.Text>()!;

    public bool Won => Ui.levelWinPanel is { ActiveInHierarchy: true } panel && panel.GetComponent<LevelWinHandler>()!.Finished;
    public bool Failed => Ui.levelFailPanel is { ActiveInHierarchy: true };

    public void Dispose() => Host.Dispose();
}
