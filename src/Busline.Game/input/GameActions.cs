using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Engine.Vehicles;
using Busline.Game.Store;

namespace Busline.Game.Input;

/// <summary>
/// Every action a player can give: the vehicle kit's pedals and views, the walker's feet, and the
/// game's own (strike, pause, horn, engine, reset, the on-screen controls switch, slow motion,
/// turning the view on foot, and the window's full screen, screenshot and frame time).
/// Stored bindings are read once per run and every change is stored at once.
/// </summary>
public sealed class GameActions
{
    public const string Hud = "Hud";

    /// <summary>The controls screen's pages, each with the actions it lists.</summary>
    public static readonly (string Title, string[] Ids)[] Pages =
    [
        ("DRIVING", ["Accelerate", "Brake", "SteerLeft", "SteerRight", "Handbrake", "CockpitView", "LookAround"]),
        ("BUS", ["Headlights", "Horn", "Engine", "ResetBus", "SwitchControls", "SlowMotion", "SignalLeft", "SignalRight", "Hazards", "Map"]),
        ("ON FOOT", ["WalkForward", "WalkBack", "WalkLeft", "WalkRight", "Run", "TurnViewLeft", "TurnViewRight", "Strike"]),
        ("GENERAL", ["Pause", "FullScreen", "Screenshot", "FrameTime"]),
    ];

    public VehicleActions Vehicle { get; }
    public OnFootActions OnFoot { get; }
    public InputAction Strike { get; }
    public InputAction Pause { get; }
    public InputAction Horn { get; }
    public InputAction Engine { get; }
    public InputAction ResetBus { get; }
    public InputAction SwitchControls { get; }
    public InputAction SlowMotion { get; }
    public InputAction SignalLeft { get; }
    public InputAction SignalRight { get; }
    public InputAction Hazards { get; }
    /// <summary>Opens and closes the full-screen map of the city.</summary>
    public InputAction Map { get; }
    public InputAction TurnViewLeft { get; }
    public InputAction TurnViewRight { get; }
    public InputAction FullScreen { get; }
    public InputAction Screenshot { get; }
    public InputAction FrameTime { get; }
    public InputBindings Bindings { get; }

    private GameActions(Runtime runtime)
    {
        Bindings = InputBindings.Of(runtime);
        Vehicle = VehicleActions.Of(runtime);
        OnFoot = OnFootActions.Of(runtime);
        var b = Bindings;
        Strike = b.Define("Strike", "Strike", OnFootActions.Group, InputBinding.Of(Key.F), InputBinding.Of(Key.Space), InputBinding.Of(PadButton.West));
        Pause = b.Define("Pause", "Pause / resume", InputBindings.GlobalGroup, InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.Start));
        Horn = b.Define("Horn", "Horn", VehicleActions.Group, InputBinding.Of(Key.H), InputBinding.Of(PadButton.LeftShoulder));
        Engine = b.Define("Engine", "Engine on / off", VehicleActions.Group, InputBinding.Of(Key.E), InputBinding.Of(PadButton.DpadUp));
        ResetBus = b.Define("ResetBus", "Reset the bus", VehicleActions.Group, InputBinding.Of(Key.R), InputBinding.Of(PadButton.DpadDown));
        SwitchControls = b.Define("SwitchControls", "Switch on-screen controls", VehicleActions.Group, InputBinding.Of(Key.T), InputBinding.Of(PadButton.DpadRight));
        SlowMotion = b.Define("SlowMotion", "Slow motion", VehicleActions.Group, InputBinding.Of(Key.N));
        SignalLeft = b.Define("SignalLeft", "Signal left", VehicleActions.Group, InputBinding.Of(Key.Q), InputBinding.Of(Key.Comma), InputBinding.Of(PadButton.West));
        SignalRight = b.Define("SignalRight", "Signal right", VehicleActions.Group, InputBinding.Of(Key.Period), InputBinding.Of(PadButton.East));
        Hazards = b.Define("Hazards", "Hazard lights", VehicleActions.Group, InputBinding.Of(Key.X), InputBinding.Of(PadButton.RightStick));
        // The map opens in the bus and on foot alike, so no action of either may take its key.
        Map = b.Define("Map", "City map", InputBindings.GlobalGroup, InputBinding.Of(Key.M));
        TurnViewLeft = b.Define("TurnViewLeft", "Turn the view left", OnFootActions.Group, InputBinding.Of(Key.Q));
        TurnViewRight = b.Define("TurnViewRight", "Turn the view right", OnFootActions.Group, InputBinding.Of(Key.E));
        FullScreen = b.Define("FullScreen", "Full screen", InputBindings.GlobalGroup, InputBinding.Of(Key.F11));
        Screenshot = b.Define("Screenshot", "Screenshot", InputBindings.GlobalGroup, InputBinding.Of(Key.F12));
        FrameTime = b.Define("FrameTime", "Frame time", InputBindings.GlobalGroup, InputBinding.Of(Key.F3));
    }

    /// <summary>The run's actions, defined (and the stored bindings read) on first use.</summary>
    public static GameActions Of(Runtime runtime) => runtime.Services.Get<GameActions>() ?? Create(runtime);

    // Apart from Of: its lambdas capture the runtime, and a captured parameter costs an allocation on
    // every call of the method that holds it, which per-frame callers of Of would pay.
    private static GameActions Create(Runtime runtime)
    {
        var a = new GameActions(runtime);
        runtime.Services.Set(a);
        var store = runtime.Settings;
        foreach (var problem in a.Bindings.LoadAll(action => store.HasKey(PlayerPrefsHandler.BindingKey(action.Id)) ? store.GetString(PlayerPrefsHandler.BindingKey(action.Id), "") : null))
            runtime.LogSink.Write(LogLevel.Error, problem);
        a.Bindings.Changed += action => Store(runtime, action);
        return a;
    }

    public static GameActions Current => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is current."));

    private static void Store(Runtime runtime, InputAction action)
    {
        var key = PlayerPrefsHandler.BindingKey(action.Id);
        // Defaults are not stored, so a later change of a default reaches players who never remapped.
        if (action.IsDefault) runtime.Settings.DeleteKey(key);
        else runtime.Settings.SetString(key, action.Save());
    }
}
