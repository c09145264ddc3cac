using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Input;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Frontend;

public sealed class ControlsScreenTests
{
    private static (MenuFixture F, ControlsPanel C) Screen(MemorySettingsStore? store = null)
    {
        var f = new MenuFixture(store, open: "controls");
        return (f, f.Menu.controlsPannel!.GetComponent<ControlsPanel>()!);
    }

    private static ControlsPanel.Row Row(ControlsPanel c, string id) => c.rows.Single(r => r.actionId == id);

    private static InputAction Action(MenuFixture f, string id) => GameActions.Of(f.Host.Runtime).Bindings.Find(id)!;

    [Fact]
    public void Every_action_of_the_controls_table_has_a_row()
    {
        var (f, c) = Screen();
        using var _ = f;
        string[] table = ["Accelerate", "Brake", "SteerLeft", "SteerRight", "Handbrake", "Headlights", "CockpitView", "LookAround",
            "WalkForward", "WalkBack", "WalkLeft", "WalkRight", "Run", "TurnViewLeft", "TurnViewRight", "Strike", "Pause", "Horn", "Engine",
            "ResetBus", "SwitchControls", "SlowMotion", "SignalLeft", "SignalRight", "Hazards", "Map",
            "FullScreen", "Screenshot", "FrameTime"];
        Assert.Equal(table.Order(), c.rows.Select(r => r.actionId).Order());
        Assert.Equal("W", Row(c, "Accelerate").labels[0]!.Value);
        Assert.Equal("Right trigger", Row(c, "Accelerate").labels[2]!.Value);
        Assert.Equal("Left stick", Row(c, "WalkForward").labels[2]!.Value);
    }

    [Fact]
    public void No_two_actions_live_at_the_same_time_share_a_default_input()
    {
        // A new action's default key can land on one already taken (the map once took slow motion's M).
        using var host = new HeadlessHost(new MemorySettingsStore());
        var bindings = GameActions.Of(host.Runtime).Bindings;
        var clashes = new List<string>();
        foreach (var a in bindings.Actions)
            for (int slot = 0; slot < InputAction.SlotCount; slot++)
                if (bindings.ConflictFor(a, a.Default(slot)) is { } other)
                    clashes.Add($"{a.Id} and {other.Id} share {a.Default(slot).DisplayName}");
        Assert.Empty(clashes);
        Assert.Equal("M", bindings.Find("Map")![0].DisplayName);
    }

    [Fact]
    public void A_key_pressed_for_a_slot_is_bound_stored_and_drives_at_once()
    {
        var store = new MemorySettingsStore();
        var (f, c) = Screen(store);
        using var _ = f;
        f.Click(Row(c, "Accelerate").slots[0]!.GameObject);
        Assert.Equal("PRESS A KEY", Row(c, "Accelerate").labels[0]!.Value);
        Assert.True(UiSystem.Of(f.Host.Runtime).KeysCaptured);
        f.Press(Key.I);
        Assert.Equal("I", Row(c, "Accelerate").labels[0]!.Value);
        Assert.Equal("Key.I Key.Up Axis.RightTrigger+", store.GetString(PlayerPrefsHandler.BindingKey("Accelerate"), ""));
        Assert.False(UiSystem.Of(f.Host.Runtime).KeysCaptured);
        var input = Engine.Input.Of(f.Host.Runtime);
        f.Input.HoldKey(Key.I);
        f.Host.Step();
        Assert.True(VehicleActions.Of(f.Host.Runtime).Accelerate.Held(input));
        Assert.False(VehicleActions.Of(f.Host.Runtime).Accelerate.Uses(InputBinding.Of(Key.W)));
    }

    [Fact]
    public void A_key_another_action_uses_is_refused_and_that_action_is_shown()
    {
        var store = new MemorySettingsStore();
        var (f, c) = Screen(store);
        using var _ = f;
        f.Click(Row(c, "Accelerate").slots[0]!.GameObject);
        f.Press(Key.H);
        Assert.Equal("W", Row(c, "Accelerate").labels[0]!.Value);
        Assert.False(store.HasKey(PlayerPrefsHandler.BindingKey("Accelerate")));
        Assert.Contains("Horn", c.messageText!.Value);
        Assert.Equal(ControlsPanel.Refused, c.messageText.Color);
        // The horn lives on another page: the message says which; its row is lit there for a moment.
        Assert.Contains("BUS page", c.messageText.Value);
        var horn = Row(c, "Horn");
        Assert.True(horn.highlight!.ActiveSelf);
        f.Host.RunRealSeconds(3f);
        Assert.False(horn.highlight.ActiveSelf);
    }

    [Fact]
    public void Escape_keeps_the_binding_and_does_not_close_the_screen_Backspace_clears_it()
    {
        var (f, c) = Screen();
        using var _ = f;
        var horn = Row(c, "Horn");
        c.SelectPage(1);
        f.Host.Step();
        f.Click(horn.slots[0]!.GameObject);
        f.Press(Key.Escape);
        Assert.True(c.GameObject.ActiveSelf);
        Assert.Equal("H", horn.labels[0]!.Value);
        f.Click(horn.slots[0]!.GameObject);
        f.Press(Key.Backspace);
        Assert.Equal("—", horn.labels[0]!.Value);
        Assert.True(Action(f, "Horn")[0].IsNone);
        // With nothing listening, Escape backs out to the settings.
        f.Press(Key.Escape);
        Assert.False(c.GameObject.ActiveSelf);
        Assert.True(f.Menu.settingPannel!.ActiveSelf);
    }

    [Fact]
    public void A_pad_slot_takes_a_pad_button_or_a_trigger_not_a_key()
    {
        var (f, c) = Screen();
        using var _ = f;
        var brake = Row(c, "Brake");
        f.Click(brake.slots[2]!.GameObject);
        f.Press(Key.J);
        Assert.NotNull(c.Listening);
        f.Input.PadAxis(PadAxis.RightTrigger, 1f);
        f.Host.StepFrames(2);
        // The right trigger accelerates: refused for the brake.
        Assert.Null(c.Listening);
        Assert.Contains("Accelerate", c.messageText!.Value);
        f.Input.PadAxis(PadAxis.RightTrigger, 0f);
        f.Click(brake.slots[2]!.GameObject);
        f.Input.PadButton(PadButton.LeftShoulder, true);
        f.Host.StepFrames(2);
        // The left shoulder is the horn's: also refused.
        Assert.Contains("Horn", c.messageText!.Value);
        f.Input.PadButton(PadButton.LeftShoulder, false);
        f.Click(brake.slots[2]!.GameObject);
        f.Input.PadButton(PadButton.DpadLeft, true);
        f.Host.StepFrames(2);
        Assert.Equal("D-pad left", brake.labels[2]!.Value);
    }

    [Fact]
    public void Reset_brings_back_every_default_and_forgets_what_was_stored()
    {
        var store = new MemorySettingsStore();
        var (f, c) = Screen(store);
        using var _ = f;
        f.Click(Row(c, "Accelerate").slots[0]!.GameObject);
        f.Press(Key.I);
        Assert.True(store.HasKey(PlayerPrefsHandler.BindingKey("Accelerate")));
        f.Click(c.Transform.Find("Card/Reset")!.GameObject);
        Assert.Equal("W", Row(c, "Accelerate").labels[0]!.Value);
        Assert.False(store.HasKey(PlayerPrefsHandler.BindingKey("Accelerate")));
    }

    [Fact]
    public void Stored_controls_hold_in_the_next_run()
    {
        var store = new MemorySettingsStore();
        store.SetString(PlayerPrefsHandler.BindingKey("Accelerate"), "Key.I Key.Up Axis.RightTrigger+");
        // W is free in the driving group once the throttle has left it.
        store.SetString(PlayerPrefsHandler.BindingKey("Horn"), "Key.W - -");
        using var run = new HeadlessHost(store);
        Busline.Game.Content.GameScenes.Register(run.Runtime.Scenes);
        var actions = GameActions.Of(run.Runtime);
        Assert.Equal(InputBinding.Of(Key.I), actions.Vehicle.Accelerate[0]);
        Assert.Equal(InputBinding.Of(Key.W), actions.Horn[0]);
        Assert.Empty(run.Log.Errors);
    }
}
