/*
 * Plays small generated levels whose intro flight lasts about a second, then checks what happens
 * at set times after it ends. The two JSON builders make a cargo level or a career level,
 * ScriptedWorld turns the text into a running game, and the tests watch the camera, the load, the
 * objective panel, the HUD and the level clock. Times count from the moment IntroFlight reports
 * Finished, so each test first runs until then.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>
/// The intro hand-overs, in game time from the end of the flight: the third mode's family moves its
/// own load from the scene onto the vehicle, and the career intros hand the view over, show the
/// objective and start the countdown on their schedules.
/// </summary>
public sealed class IntroHandOverTests
{
    private static string Mode3Level(string className, int cargoProps) => $$"""
        {
          "kind": ["mode2", "cargo"], "timeLimit": 300, "objective": "Carry the Load to the village",
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -300] } ],
          "props": [ {{string.Join(",", Enumerable.Range(0, cargoProps).Select(i => $$"""{ "id": "load{{i}}", "kind": "crate", "at": [{{8 + i * 2}}, 0, 4] }"""))}} ],
          "intro": { "call": "ActiveControls", "class": "{{className}}", "cargo": [ {{string.Join(",", Enumerable.Range(0, cargoProps).Select(i => $"\"@load{i}\""))}} ],
            "keys": [ { "t": 0, "at": [30, 20, 30], "lookAt": [0, 0, 0] }, { "t": 1, "at": [10, 4, 10], "lookAt": [0, 0, 0] } ] }
        }
        """;

    /// <summary>
    /// Pairs each intro class with the cargo set it should reveal on the vehicle. The steel bars
    /// are a single object, so they are wrapped in a list to be checked like the rest; a class
    /// without an entry throws, so a new intro must be added here too.
    /// </summary>
    private static IEnumerable<GameObject> VehicleLoad(jeepControllor j, string className) => className switch
    {
        nameof(CameraScriptMode3) => j.woodenboxes,
        nameof(camerascrptMode3Level4) => [j.steelBars!],
        nameof(CameraMode_level_5) => j.fuelTanks,
        nameof(Camera_Mode3_Level_6) => j.Tyres,
        nameof(cameraMode_3_Level_7) => j.Stones,
        nameof(Camera_Mode_3_8) => j.barrels,
        nameof(Mode_3_Camer_10) => j.barrelsAndboxes,
        _ => throw new ArgumentOutOfRangeException(nameof(className)),
    };

    /// <summary>Each member: the scene load it hides (how many objects) and when its HUD opens.</summary>
    [Theory]
    [InlineData(nameof(CameraScriptMode3), 3, 6f)]
    [InlineData(nameof(camerascrptMode3Level4), 1, 8f)]
    [InlineData(nameof(CameraMode_level_5), 2, 8f)]
    [InlineData(nameof(Camera_Mode3_Level_6), 2, 8f)]
    [InlineData(nameof(cameraMode_3_Level_7), 3, 8f)]
    [InlineData(nameof(Camera_Mode_3_8), 2, 8f)]
    [InlineData(nameof(Mode_3_Camer_10), 2, 8f)]
    public void A_third_mode_intro_moves_its_own_load_onto_the_vehicle_then_opens_the_hud_and_the_clock(string className, int load, float hudAt)
    {
        using var f = ScriptedWorld.Play(mode: 2, Mode3Level(className, load));
        var flight = f.Level.GetComponentInChildren<IntroFlight>()!;
        // The lookup goes by the base class while IsType demands the exact class, so this proves
        // that the level built the named member of the family and not just some relative.
        Assert.IsType(LevelClassesOf(className), flight.GetComponent<CameraScriptMode3>());
        var scene = Enumerable.Range(0, load).Select(i => f.Piece($"load{i}")).ToList();
        var onVehicle = VehicleLoad(f.Bus().GetComponent<jeepControllor>()!, className).ToList();
        var objective = f.Ui.levelObjectiveTextPanel!;
        Assert.True(f.Host.RunUntil(() => flight.Finished, 5f));
        Assert.All(scene, s => Assert.True(s.ActiveSelf));

        // The waits add up to checks just before and after each event: 1.95 and 2.05 s for the
        // hand-over, 3.95 and 4.05 s for the objective, then 0.05 s either side of hudAt. With
        // hudAt = 6 the later wait is 6 - 4.1 = 1.9 s, which ends at 5.95 s.
        f.Host.RunSeconds(1.95f);
        Assert.True(flight.GameObject.ActiveSelf, "the intro camera stays until 2 s");
        Assert.All(onVehicle, o => Assert.False(o.ActiveSelf));
        f.Host.RunSeconds(0.1f);
        Assert.False(flight.GameObject.ActiveSelf);
        // A kinematic body is not moved by forces, so clearing the flag is what lets the bus drive
        // again.
        Assert.False(f.Body().IsKinematic);
        Assert.True(f.Objects.rccCamera!.ActiveSelf);
        Assert.All(scene, s => Assert.False(s.ActiveSelf));
        Assert.All(onVehicle, o => Assert.True(o.ActiveSelf));

        f.Host.RunSeconds(1.9f);
        Assert.False(objective.ActiveSelf);
        f.Host.RunSeconds(0.1f);
        Assert.True(objective.ActiveSelf);
        // The level file has this sentence in mixed case, so the panel is expected to show it in
        // capitals.
        Assert.Equal("CARRY THE LOAD TO THE VILLAGE", objective.GetComponentInChildren<Text>(includeInactive: true)!.Value);

        f.Host.RunSeconds(hudAt - 4.1f);
        Assert.False(f.Ui.canvas!.ActiveSelf);
        Assert.False(f.Level.istrue, "the clock waits for the intro");
        f.Host.RunSeconds(0.1f);
        Assert.True(f.Ui.canvas.ActiveSelf);
        Assert.False(objective.ActiveSelf);
        Assert.True(f.Level.istrue, "the clock runs once the player drives");
    }

    /// <summary>
    /// Uses the same resolver as the level format to turn a class name into its type; an unknown
    /// name gives null here and makes the IsType check fail.
    /// </summary>
    private static Type LevelClassesOf(string name) => Busline.Game.Content.LevelFormat.LevelClasses.Resolve(name)!;

    [Fact]
    public void The_steel_bar_level_hides_one_wire_and_shows_one_bundle()
    {
        using var f = ScriptedWorld.Play(mode: 2, Mode3Level(nameof(camerascrptMode3Level4), 1));
        var member = f.Level.GetComponentInChildren<camerascrptMode3Level4>()!;
        Assert.Same(f.Piece("load0"), member.steelWire);
        Assert.True(f.Host.RunUntil(() => !f.Piece("load0").ActiveSelf, 6f));
        Assert.True(f.Bus().GetComponent<jeepControllor>()!.steelBars!.ActiveSelf);
        Assert.All(f.Bus().GetComponent<jeepControllor>()!.woodenboxes, b => Assert.False(b.ActiveSelf));
    }

    /// <summary>
    /// The level kind follows from the call, so that the two agree: FuelLevelControls gives "fuel",
    /// BonusLevelControls gives "bonus" and anything else, such as Controls, gives "normal".
    /// </summary>
    private static string CareerLevel(string call) => $$"""
        {
          "kind": "{{(call == "FuelLevelControls" ? "fuel" : call == "BonusLevelControls" ? "bonus" : "normal")}}", "timeLimit": 300,
          "objective": "Drive the Route",
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -300] } ],
          "intro": { "call": "{{call}}", "keys": [ { "t": 0, "at": [30, 20, 30], "lookAt": [0, 0, 0] }, { "t": 1, "at": [10, 4, 10], "lookAt": [0, 0, 0] } ] }
        }
        """;

    /// <summary>A career hand-over: when the view goes to the driving camera, when the objective shows, when HUD and countdown start.</summary>
    [Theory]
    [InlineData("Controls", 6f, 1f, 6f)]
    [InlineData("FuelLevelControls", 0f, 2f, 8f)]
    [InlineData("BonusLevelControls", 0f, 4f, 10f)]
    public void A_career_intro_hands_over_on_its_schedule(string call, float viewAt, float objectiveAt, float hudAt)
    {
        using var f = ScriptedWorld.Play(mode: 0, CareerLevel(call));
        var flight = f.Level.GetComponentInChildren<IntroFlight>()!;
        Assert.True(f.Host.RunUntil(() => flight.Finished, 5f));
        double end = f.Host.Runtime.GameTime;
        // -1 means not seen yet. Each time is stored once, at the first frame where its condition
        // holds, and one that never comes stays at -1 and fails its range check, whose lower bound
        // is at least -0.02.
        double view = -1, objective = -1, hud = -1, clock = -1;
        f.Host.RunUntil(() =>
        {
            double t = f.Host.Runtime.GameTime - end;
            if (view < 0 && f.Objects.rccCamera!.ActiveSelf && !flight.GameObject.ActiveSelf) view = t;
            if (objective < 0 && f.Ui.levelObjectiveTextPanel!.ActiveSelf) objective = t;
            if (hud < 0 && f.Ui.canvas!.ActiveSelf && f.Ui.timerTextPanel!.ActiveInHierarchy) hud = t;
            if (clock < 0 && f.Level.istrue) clock = t;
            // Returning false keeps the run going for the whole window, one second past the HUD's
            // time, so that all four events can be recorded; the result of RunUntil is ignored for
            // that reason.
            return false;
        }, hudAt + 1f);
        Assert.InRange(view, viewAt - 0.02, viewAt + 0.05);
        Assert.InRange(objective, objectiveAt - 0.02, objectiveAt + 0.05);
        Assert.InRange(hud, hudAt - 0.02, hudAt + 0.05);
        Assert.InRange(clock, hudAt - 0.02, hudAt + 0.05);
        Assert.False(f.Ui.levelObjectiveTextPanel!.ActiveSelf);
        Assert.Equal(17.4f, f.Objects.rccCamera!.GetComponent<DrivingCamera>()!.MinFov);
    }

    [Fact]
    public void A_paused_game_holds_the_hand_over()
    {
        using var f = ScriptedWorld.Play(mode: 0, CareerLevel("Controls"));
        var flight = f.Level.GetComponentInChildren<IntroFlight>()!;
        Assert.True(f.Host.RunUntil(() => flight.Finished, 5f));
        Time.TimeScale = 0f;
        // With the time scale at 0 game time stands still while real time passes. Ten real seconds
        // would outlast the 6 s schedule if the hand-over counted them.
        f.Host.RunRealSeconds(10f);
        Assert.False(f.Ui.levelObjectiveTextPanel!.ActiveSelf);
        Assert.False(f.Level.istrue);
        Time.TimeScale = 1f;
        // The full 6 s still have to pass after the pause, with 0.1 s to spare.
        f.Host.RunSeconds(6.1f);
        Assert.True(f.Level.istrue);
    }
}
