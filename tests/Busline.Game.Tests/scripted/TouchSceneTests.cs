/*
 * Builds a small level as JSON, with one trigger piece of the class under test, and checks what
 * that piece does to the vehicle, the view, the HUD and the result at set game times. Level writes
 * the JSON, Fields adds the trigger's own references, and DriveIn and DriveOut park the vehicle
 * inside and outside the trigger. The timed tests read the game clock right after the entry and
 * step to offsets from it with a local At, so those offsets must rise within a test. Most times
 * are checked just before and just after the moment that matters, which pins the moment to a
 * narrow window.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Characters;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>
/// The scenes the player's vehicle starts by driving in: each holds the vehicle and the view for
/// its time and gives them back (also the three that once kept the vehicle held for good), the
/// conditions keep a scene armed, and the finish scene wins once and before the clock can fail it.
/// </summary>
public sealed class TouchSceneTests
{
    /// <summary>
    /// The middle of the "touch" piece in plan. Level writes the same x and z into its JSON by
    /// hand, so the two must change together.
    /// </summary>
    public static readonly Vector3 Spot = new(0, 0, -30);

    private static string Fields(string member) => member switch
    {
        nameof(cutSceneLevel_8) => """ "CutScene": "@shot" """,
        nameof(CutSceneScript) => """ "CutScene": "@shot", "Deer": "@deer", "Tree": "@tree" """,
        nameof(Level7CustScene3Point) => """ "Cutscene": "@shot", "arrows": "@arrow", "parkingPoint": "@next" """,
        nameof(lEVEL_9CutScene) => """ "stones": "@rocks", "cutSceneCamera": "@shot" """,
        nameof(LeveLwIN) => """ "cutScene3": "@shot", "fire1": "@fire1", "fire2": "@fire2" """,
        _ => "",
    };

    /// <summary>
    /// The two dollar signs make single braces plain JSON and double braces insertions. The kind
    /// goes in as it stands, so callers pass it with its own quotes. The height moves only the
    /// "touch" piece. The shot, deer, rocks, arrow and next pieces start switched off, so a test
    /// that finds one on knows the scene did it.
    /// </summary>
    public static string Level(string member, string kind = "\"mode2\"", float height = 0f) => $$"""
        {
          "kind": {{kind}}, "timeLimit": 600, "objective": "Deliver the load",
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -400] } ],
          "props": [
            { "id": "arrow", "kind": "guideArrow", "at": [0, 0, -60], "active": false },
            { "id": "deerSpot", "kind": "spot", "at": [-14, 0, -40] }
          ],
          "pieces": [
            { "id": "shot", "class": "SceneShot", "at": [20, 0, -10], "active": false, "fields": { "shots": [[20, 8, -10], [10, 4, -25]], "lookAt": [0, 0, -30] } },
            { "id": "deer", "class": "DeerScript", "at": [-20, 0, -40], "size": [0.6, 1.5, 1.4], "active": false,
              "actor": { "look": "Deer", "path": [[-14, 0, -40]], "speed": 3, "walkOnStart": true } },
            { "id": "tree", "class": "FallingTree", "at": { "pos": [8, 0, -40], "heading": 90 } },
            { "id": "rocks", "class": "RockFall", "at": [10, 0, -50], "active": false, "fields": { "count": 4 } },
            { "id": "fire1", "class": "SceneFire", "at": [30, 0, -60] },
            { "id": "fire2", "class": "SceneFire", "at": [34, 0, -64] },
            { "id": "next", "class": "cutscenelevel5_3", "at": [0, 0, -100], "size": [5, 4, 14], "active": false, "fields": { "cutScene": "@shot" } },
            { "id": "touch", "class": "{{member}}", "at": [0, {{height}}, -30], "size": [6, 5, 6], "fields": { {{Fields(member)}} } }
          ]
        }
        """;

    /// <summary>
    /// Parks without holding, so a kinematic body afterwards is the work of the scene and not of
    /// the parking.
    /// </summary>
    private static void DriveIn(GameplayFixture f) => f.Park(Spot, hold: false);

    /// <summary>
    /// Ends at z 10, well clear of the box that spans z -33 to -27. A second entry needs the
    /// vehicle to have left first.
    /// </summary>
    private static void DriveOut(GameplayFixture f) => f.Park(Spot + new Vector3(0, 0, 40), hold: false);

    /// <summary>Each scene: the level kind it needs, when it gives the vehicle back.</summary>
    [Theory]
    [InlineData(nameof(cutSceneLevel_8), "\"fuel\"", 4f)]
    [InlineData(nameof(CutSceneScript), "\"fuel\"", 7f)]
    [InlineData(nameof(CutSceneScript), "\"rain\"", 6f)]
    [InlineData(nameof(Level7CustScene3Point), "\"mode2\"", 7f)]
    [InlineData(nameof(lEVEL_9CutScene), "\"mode2\"", 6f)]
    public void A_touch_scene_holds_the_vehicle_and_the_view_then_gives_both_back(string member, string kind, float release)
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(member, kind));
        // Both are switched on by hand, so that finding them off after the entry proves the scene
        // took the view and the HUD away.
        f.Objects.rccCamera!.SetActive(true);
        f.Ui.canvas!.SetActive(true);
        var touch = f.Piece("touch");
        var shot = f.Piece("shot");
        DriveIn(f);
        double start = f.Host.Runtime.GameTime;
        // Runs only the time still missing, so stepping errors do not add up: after At(1.4f),
        // At(1.6f) runs about 0.2 s.
        void At(float t) => f.Host.RunSeconds((float)(start + t - f.Host.Runtime.GameTime));
        Assert.True(f.Body().IsKinematic);
        Assert.True(shot.ActiveSelf);
        Assert.False(f.Objects.rccCamera.ActiveSelf);
        Assert.False(f.Ui.canvas.ActiveSelf);
        switch (member)
        {
            // The guarded case has to come before the plain one of the same name, which then takes
            // the "rain" run.
            case nameof(CutSceneScript) when kind == "\"fuel\"":
                Assert.True(f.Piece("deer").ActiveSelf);
                // The deer's path is 6 units long at speed 3, so it has arrived long before this,
                // and the scene still has half a second to go.
                At(6.5f);
                Assert.Equal(CharacterPose.Eat, f.Piece("deer").GetComponent<CharacterAnimator>()!.Pose);
                break;
            case nameof(CutSceneScript):
                Assert.False(f.Piece("deer").ActiveSelf);
                // The tree must stay still at 1.4 s and be moving at 1.6 s, which places its start
                // at about 1.5 s.
                At(1.4f);
                Assert.False(f.Piece("tree").GetComponent<Animator>()!.Enabled);
                At(1.6f);
                Assert.True(f.Piece("tree").GetComponent<Animator>()!.Enabled);
                break;
            case nameof(Level7CustScene3Point):
                Assert.False(touch.ActiveSelf);
                // Spot has height 0, so the scene has raised the vehicle by about 2. Being
                // kinematic, it does not fall back while held.
                Assert.InRange(f.Bus().Transform.Position.Y, 1.95f, 2.05f);
                break;
            case nameof(lEVEL_9CutScene):
                Assert.True(f.Piece("rocks").ActiveSelf);
                Assert.False(touch.ActiveSelf);
                break;
        }
        // With a release of 4 the vehicle must still be held at 3.9 s and be free at 4.1 s.
        // Testing only the later moment would let a release that comes too early pass.
        At(release - 0.1f);
        Assert.True(f.Body().IsKinematic);
        At(release + 0.1f);
        Assert.False(f.Body().IsKinematic, "the vehicle is let go again");
        Assert.True(f.Objects.rccCamera.ActiveSelf);
        Assert.True(f.Ui.canvas.ActiveSelf);
        Assert.False(touch.ActiveSelf, "each of these plays once");
        Assert.False(shot.ActiveSelf);
        // This scene also leads on to the next stop: the arrow and the parking point named in its
        // fields were off in the level and must be on by its end.
        if (member == nameof(Level7CustScene3Point))
        {
            Assert.True(f.Piece("arrow").ActiveSelf);
            Assert.True(f.Piece("next").ActiveSelf);
        }
        // A touch scene leaves the play undecided; only the finish scene below sets a result.
        Assert.Equal(PlayResult.None, f.State.Result);
    }

    /// <summary>
    /// Pairs each class with a kind its condition refuses: cutSceneLevel_8 plays on "fuel" but not
    /// on "rain", and CutSceneScript plays on both of those but not on "mode2".
    /// </summary>
    [Theory]
    [InlineData(nameof(cutSceneLevel_8), "\"rain\"")]
    [InlineData(nameof(CutSceneScript), "\"mode2\"")]
    public void A_scene_whose_level_kind_does_not_hold_does_nothing_and_stays_armed(string member, string kind)
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(member, kind));
        DriveIn(f);
        f.Host.RunSeconds(1f);
        Assert.False(f.Body().IsKinematic);
        Assert.False(f.Piece("shot").ActiveSelf);
        // The level becomes one the scene plays in: the next entry starts it.
        f.Level.isFuelLevel = true;
        // The vehicle already stands in the trigger, so changing the flag alone starts nothing. It
        // has to leave and come in again.
        DriveOut(f);
        DriveIn(f);
        Assert.True(f.Piece("shot").ActiveSelf);
        Assert.True(f.Body().IsKinematic);
    }

    /// <summary>
    /// Unlike the scenes above, this one leaves the vehicle free and its trigger switched on, which
    /// is what lets a second entry ring again.
    /// </summary>
    [Fact]
    public void The_phone_call_rings_on_every_entry_with_the_objective_at_three_and_the_button_at_eleven()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(Level7CutScene1)));
        var driver = f.Bus().GetComponent<jeepControllor>()!.driver!.GetComponent<CharacterAnimator>()!;
        DriveIn(f);
        double start = f.Host.Runtime.GameTime;
        void At(float t) => f.Host.RunSeconds((float)(start + t - f.Host.Runtime.GameTime));
        Assert.Equal(CharacterPose.Phone, driver.Pose);
        Assert.False(f.Body().IsKinematic);
        At(2.9f);
        Assert.False(f.Ui.levelObjectiveTextPanel!.ActiveSelf);
        At(3.1f);
        Assert.True(f.Ui.levelObjectiveTextPanel.ActiveSelf);
        At(10.9f);
        Assert.False(f.Ui.Button!.ActiveSelf);
        At(11.1f);
        Assert.True(f.Ui.Button.ActiveSelf);
        Assert.True(f.Piece("touch").ActiveSelf);
        // Puts the driver back to idle first. Otherwise the pose left from the first call could
        // satisfy the last check without a second ring.
        driver.SetTrigger(AnimatorFlags.BackToIdle);
        DriveOut(f);
        DriveIn(f);
        Assert.Equal(CharacterPose.Phone, driver.Pose);
    }

    [Fact]
    public void Continue_closes_the_scene_and_gives_the_view_and_the_hud_back()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(Level7CutScene1)));
        Engine.Input.Of(f.Host.Runtime).ScreenSize = new Vector2(1920, 1080);
        // No trigger is entered here. The state a running scene leaves behind is set by hand, so
        // the test covers only what the button undoes.
        f.Piece("shot").SetActive(true);
        f.Objects.rccCamera!.SetActive(false);
        f.Ui.canvas!.SetActive(false);
        CutScenes.ShowObjective();
        CutScenes.ShowContinue();
        // The button needs a layout pass before its screen rectangle can be read for the click.
        f.Host.StepFrames(2);
        var input = InputDriver.For(f.Host.Runtime);
        input.Click(f.Ui.Button!.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.StepFrames(3);
        Assert.False(f.Ui.Button.ActiveSelf);
        Assert.False(f.Ui.levelObjectiveTextPanel!.ActiveSelf);
        Assert.False(f.Piece("shot").ActiveSelf);
        Assert.True(f.Objects.rccCamera.ActiveSelf);
        Assert.True(f.Ui.canvas.ActiveSelf);
    }

    /// <summary>The finish scene on the selected level: its sound, the fires, and the unlock rule with three levels open.</summary>
    [Theory]
    [InlineData(1, 3, false)]
    [InlineData(2, 4, true)]
    public void The_finish_scene_wins_once_puts_the_fires_out_on_level_one_and_opens_the_panel(int selected, int unlockedAfter, bool hit)
    {
        // Standing 2 m below the road, the trigger sets the vehicle down on it.
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(LeveLwIN), height: -2f));
        PlayerPrefsHandler.SelectedLevelWRTEnv = selected;
        // Three levels are open and the selected number counts from 0. Level 2 is thus the last
        // open one and winning it opens a fourth, while level 1 is an earlier one and the count
        // stays at 3.
        PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv = 3;
        f.Level.istrue = true;
        f.Level.remainingTime = 1.5f; // the clock runs out during the scene
        DriveIn(f);
        double start = f.Host.Runtime.GameTime;
        void At(float t) => f.Host.RunSeconds((float)(start + t - f.Host.Runtime.GameTime));
        // The win is already set on entry, well before the 1.5 s left on the clock are gone. That
        // order is what keeps the timeout from failing the play.
        Assert.Equal(PlayResult.Win, f.State.Result);
        Assert.Equal(hit, f.Sounds().Asked.Contains(SoundNames.Hit));
        Assert.True(f.Piece("shot").ActiveSelf);
        Assert.InRange(f.Bus().Transform.Position.Y, -0.05f, 0.05f);
        At(3.9f);
        Assert.True(f.Piece("fire1").ActiveSelf);
        At(4.1f);
        // Only on level 1 do the fires go out, between 3.9 s and 4.1 s, and the cheering is asked
        // for. On level 2 they still burn.
        Assert.Equal(selected != 1, f.Piece("fire1").ActiveSelf);
        Assert.Equal(selected != 1, f.Piece("fire2").ActiveSelf);
        Assert.Equal(selected == 1, f.Sounds().Asked.Contains(SoundNames.Cheering));
        At(5.9f);
        Assert.False(f.Ui.levelWinPanel!.ActiveSelf);
        At(6.1f);
        Assert.True(f.Ui.levelWinPanel.ActiveSelf);
        Assert.False(f.Failed);
        // By now the clock ran out more than 4 s ago, and still no fail flow may have started.
        Assert.Equal(0, f.Level.FailFlowsStarted);
        Assert.Equal(unlockedAfter, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
        // A second win, from the scene or from the flow after it, would show up here as a second
        // event.
        Assert.Single(f.Analytics.Events, e => e.EndsWith("_Completed", StringComparison.Ordinal));
        // The result is set at once, but the fixture's own Won comes later, so it gets up to 20 s
        // more.
        Assert.True(f.Host.RunUntil(() => f.Won, 20f));
        Assert.False(f.Failed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cargo_level_shows_the_route_counter_only_when_it_has_a_route(bool route)
    {
        var level = Level(nameof(LeveLwIN));
        // Matches the route text in Level character for character. If that line is edited and this
        // one is not, nothing is replaced and the case without a route fails.
        if (!route) level = level.Replace("""{ "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -400] }""", "");
        using var f = ScriptedWorld.Play(mode: 2, level);
        Assert.Equal(route, f.Ui.checkPointsPanel!.ActiveSelf);
    }

    [Fact]
    public void The_finish_scene_does_nothing_once_the_play_has_failed()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(LeveLwIN)));
        // The play is failed before the entry, so the scene finds a decided result and must leave
        // it alone. The 7 s outlast the 6 s after which a win would open its panel.
        f.Level.LevelFail();
        DriveIn(f);
        f.Host.RunSeconds(7f);
        Assert.Equal(PlayResult.Fail, f.State.Result);
        Assert.False(f.Ui.levelWinPanel!.ActiveSelf);
        Assert.False(f.Piece("shot").ActiveSelf);
    }
}
