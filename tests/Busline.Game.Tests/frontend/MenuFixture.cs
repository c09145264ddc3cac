using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Store;
using Busline.Game.Tests.play;
using Busline.Services;

namespace Busline.Game.Tests.Frontend;

/// <summary>
/// The real menu scene in a small world (one plain bus, the small levels), laid out at a screen
/// size, driven through the input state: clicks at widgets' centres and key presses.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MemorySettingsStore Store { get; }
    public MemoryAnalyticsService Analytics { get; } = new();
    public InputDriver Input { get; }

    public MenuFixture(MemorySettingsStore? store = null, Vector2? screen = null, Action? beforeLoad = null, string? open = null, Action<MainMenuController>? beforeStart = null)
    {
        Store = store ?? new MemorySettingsStore();
        Host = new HeadlessHost(Store);
        Host.Runtime.Services.Set<IAnalyticsService>(Analytics);
        Host.Runtime.Services.Set(new FrontendOptions { DebugLevels = true, OpenPanel = open });
        GameScenes.Register(Host.Runtime.Scenes);
        SmallWorld.Install();
        // No reminder question in the way: it is answered.
        PlayerPrefsHandler.RemindersAllowed ??= false;
        Input = InputDriver.For(Host.Runtime);
        Engine.Input.Of(Host.Runtime).ScreenSize = screen ?? new Vector2(1280, 720);
        beforeLoad?.Invoke();
        Host.Load(GameScenes.MainMenu);
        beforeStart?.Invoke(MainMenuController.instance!);
        Host.StepFrames(2);
    }

    public MainMenuController Menu => MainMenuController.instance!;

    /// <summary>The object at a path under a screen ("Buttons/Play").</summary>
    public GameObject Find(GameObject screen, string path)
        => screen.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException($"{screen.Name} has no {path}");

    public Vector2 CentreOf(GameObject go) => go.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Clicks a widget where it is on screen, and lets the click land.</summary>
    public void Click(GameObject go)
    {
        Input.MoveMouse(CentreOf(go));
        Host.StepFrames(2);
        Input.Click(CentreOf(go));
        Host.StepFrames(4);
    }

    public void Click(GameObject screen, string path) => Click(Find(screen, path));

    public void Press(Key key)
    {
        Input.PressKey(key);
        Host.StepFrames(3);
    }

    public void Dispose() => Host.Dispose();
}
