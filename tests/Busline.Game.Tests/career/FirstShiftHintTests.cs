using Busline.Engine;
using Busline.Game.Career;
using Busline.Game.Frontend;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>
/// The first shift's hints come at their moments, each once: a hint stored as seen never shows
/// again until the settings ask for all of them again; the keys in a hint follow the device the
/// player used last; no other level shows them.
/// </summary>
public sealed class FirstShiftHintTests
{
    private static FirstShiftHints Hints() => EngineObject.FindObjectOfType<FirstShiftHints>(includeInactive: true)!;

    private static string Text(FirstShiftHints h) => h.text!.Value;

    [Fact]
    public void A_first_shift_shows_its_hints_in_turn_each_once_and_stores_them_as_seen()
    {
        using var f = new GameplayFixture(seed: 4);
        f.Play(0, 0);
        var h = Hints();
        var seen = new List<string>();
        bool Watch()
        {
            if (h.Showing is { } id && (seen.Count == 0 || seen[^1] != id))
            {
                Assert.True(h.panel!.ActiveInHierarchy, $"{id} is not on screen");
                Assert.False(string.IsNullOrEmpty(Text(h)));
                seen.Add(id);
            }
            return false;
        }
        // The start-of-level views first, then the HUD and the first hint, while the driver stands.
        f.Host.RunUntil(() => Watch() || h.Showing == "walk", 20f);
        Assert.Equal(["walk"], seen);
        // Now a player with a pad walks to the bus, waits while the depot's passengers board and
        // drives the shift to its end.
        Autopilot.AutopilotLauncher.StartAutopilot(f.Objects.playerGameObject!, f.Controller.Transform, throughPad: true);
        Assert.True(f.Host.RunUntil(() => Watch() || f.State.HasEnded, 240f), $"the shift did not end; seen {string.Join(", ", seen)}");
        Assert.True(f.Host.RunUntil(() => f.Won, 10f), "the shift was not won");
        Assert.Null(h.Showing);
        // Each hint at most once, in the order a shift meets them; the first the doors, at the depot.
        Assert.Equal(seen.Distinct(), seen);
        Assert.Equal(seen, FirstShiftHints.Ids.Where(seen.Contains));
        Assert.Equal("doors", seen[1]);
        // The pad player drives off at once, so only the drive-off hint may stay unseen.
        Assert.Equal(FirstShiftHints.Ids.Where(id => id != "start"), seen.Where(id => id != "start"));
        Assert.All(seen, id => Assert.True(PlayerPrefsHandler.HintSeen(id), $"{id} was not stored as seen"));
    }

    [Fact]
    public void A_driver_who_stands_after_boarding_is_told_how_to_drive_off_until_they_do()
    {
        using var f = new GameplayFixture(seed: 4);
        f.Play(0, 0);
        var h = Hints();
        var input = InputDriver.For(f.Host.Runtime);
        // The autopilot walks to the bus (and clicks on through the boarding); the player takes over while the passengers board.
        var pilot = Autopilot.AutopilotLauncher.StartAutopilot(f.Objects.playerGameObject!, f.Controller.Transform, throughPad: true);
        Assert.True(f.Host.RunUntil(() => h.Showing == "doors", 60f), "no doors hint at the depot");
        EngineObject.Destroy(pilot.GameObject);
        input.PadAxis(PadAxis.LeftX, 0f).PadAxis(PadAxis.LeftY, 0f).PadAxis(PadAxis.RightTrigger, 0f).PadAxis(PadAxis.LeftTrigger, 0f);
        Assert.True(f.Host.RunUntil(() => h.Showing == "start", 40f), "no drive-off hint for a bus standing at the depot");
        Assert.Contains("[W]", Text(h));
        var kit = f.Objects.playerGameObject!.GetComponent<Engine.Vehicles.VehicleController>()!;
        Assert.False(kit.Body!.IsKinematic, "the bus is still held");
        f.Host.RunSeconds(3f);
        Assert.Equal("start", h.Showing);
        input.HoldKey(Key.W);
        Assert.True(f.Host.RunUntil(() => h.Showing != "start", 8f), "the hint stayed while the bus drove off");
        Assert.True(kit.SpeedKmh > 10f, $"the hint went at {kit.SpeedKmh:F0} km/h");
        input.ReleaseKey(Key.W);
    }

    [Fact]
    public void A_hint_seen_before_stays_away_and_the_settings_bring_every_hint_back()
    {
        using var f = new GameplayFixture(seed: 4);
        PlayerPrefsHandler.SetHintSeen("walk");
        f.Play(0, 0);
        var h = Hints();
        f.Host.RunSeconds(14f);
        Assert.True(h.GameObject.ActiveInHierarchy, "the HUD is not up yet");
        Assert.Null(h.Showing);
        Assert.False(h.panel!.ActiveSelf);

        var settings = new GameObject("Settings").AddComponent<GuideSettings>();
        settings.ShowHintsAgain();
        Assert.All(FirstShiftHints.Ids, id => Assert.False(PlayerPrefsHandler.HintSeen(id)));
        f.Host.RunSeconds(2f);
        Assert.Equal("walk", h.Showing);
    }

    [Fact]
    public void The_keys_in_a_hint_follow_the_device_used_last()
    {
        using var f = new GameplayFixture(seed: 4);
        f.Play(0, 0);
        var h = Hints();
        var input = InputDriver.For(f.Host.Runtime);
        f.Host.RunUntil(() => h.Showing == "walk", 20f);
        Assert.Equal("walk", h.Showing);
        Assert.Contains("[W]", Text(h));
        Assert.False(h.PadGlyphs);
        input.PadAxis(PadAxis.LeftX, 0.9f);
        f.Host.StepFrames(2);
        Assert.True(h.PadGlyphs);
        Assert.Contains("LEFT STICK", Text(h));
        input.PadAxis(PadAxis.LeftX, 0f);
        input.PressKey(Key.D);
        f.Host.StepFrames(2);
        Assert.False(h.PadGlyphs);
        Assert.Contains("[W]", Text(h));

        var actions = Input.GameActions.Of(f.Host.Runtime);
        Assert.Contains("[RIGHT TRIGGER]", FirstShiftHints.Line("start", actions, pad: true));
        // A remapped key shows as bound.
        actions.Bindings.Bind(actions.Vehicle.CockpitView, 0, InputBinding.Of(Key.V));
        Assert.Contains("[V]", FirstShiftHints.Line("cockpit", actions, pad: false));
    }

    [Fact]
    public void Other_levels_show_no_hint()
    {
        using var f = new GameplayFixture(seed: 4);
        f.Play(1, 0);
        var h = Hints();
        f.Host.RunSeconds(12f);
        Assert.Null(h.Showing);
        Assert.All(FirstShiftHints.Ids, id => Assert.False(PlayerPrefsHandler.HintSeen(id)));
    }
}
