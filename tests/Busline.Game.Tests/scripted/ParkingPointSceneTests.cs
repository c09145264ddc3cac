/*
 * Parks the bus in a scripted point and follows the scene that starts there through to its end.
 * Level writes a small level around one parking point of the class under test, with a walking
 * figure, a camera shot and a second point that starts inactive. The tests set the bus down with
 * Park, wait for the shared indicator to fill, and compare the delayed steps with game time.
 * Further tests cover leaving early, a paused clock and a foreign vehicle.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>
/// The parking points of cut scenes: the shared indicator fills in 3 s inside and drains in a
/// tenth outside; each member's completion takes the view and the vehicle, and its delayed steps
/// come on time and either give everything back or win the level.
/// </summary>
public sealed class ParkingPointSceneTests
{
    /// <summary>
    /// Must match the position of the "point" piece in Level, which is written there as plain
    /// numbers.
    /// </summary>
    public static readonly Vector3 Point = new(0, 0, -30);

    /// <summary>
    /// Gives the JSON fields for each scene class, since they name their figure, shot and arrows
    /// differently. The values starting with @ refer to ids in Level, so renaming a piece there
    /// means changing it here; classes not listed get just the shot.
    /// </summary>
    private static string Fields(string member) => member switch
    {
        nameof(CutSceneLevel5) => """ "charcter": "@walker", "cutSceneCamera": "@shot", "CHECKPOINT": "@a1", "CHECKPOINT1": "@a2" """,
        nameof(cutSceneLevel7_2) => """ "charcter": "@walker", "cutSceneCamera": "@shot", "Arrow1": "@a1", "Arrow2": "@a2", "CheckPoint": "@next" """,
        nameof(Level10CutScene1Script) => """ "character": "@walker", "cutScene": "@shot", "checkPoint": "@next" """,
        nameof(level10CutSceneScript2) => """ "character": "@walker", "cutScene": "@shot" """,
        nameof(level3CutScene3) => """ "character1": "@walker", "cutScene": "@shot", "offset": [0, 0, 2] """,
        _ => """ "cutScene": "@shot" """,
    };

    /// <summary>
    /// The kind goes into the JSON as it stands, so the argument must carry its own quotes, and an
    /// array can be passed as well. The walker starts hidden just for level10CutSceneScript2, whose
    /// scene is expected to bring it out. The point is turned to 90 while the bus starts at 0, so
    /// the turn made by the scene can be seen.
    /// </summary>
    public static string Level(string member, string kind = "\"mode2\"") => $$"""
        {
          "kind": {{kind}}, "timeLimit": 600,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -400] } ],
          "props": [
            { "id": "a1", "kind": "guideArrow", "at": [0, 0, -20] },
            { "id": "a2", "kind": "guideArrow", "at": [0, 0, -60], "active": false }
          ],
          "pieces": [
            { "id": "walker", "class": "SceneActor", "at": [6, 0, -30], "size": [0.6, 1.8, 0.6], "active": {{(member is nameof(level10CutSceneScript2) ? "false" : "true")}},
              "fields": { "look": "Worker", "path": [[8, 0, -30], [14, 0, -30]], "speed": 2 } },
            { "id": "shot", "class": "SceneShot", "at": [20, 0, -10], "active": false,
              "fields": { "shots": [[20, 8, -10], [10, 4, -25]], "lookAt": "@walker", "seconds": 4 } },
            { "id": "next", "class": "cutscenelevel5_3", "at": [0, 0, -100], "size": [5, 4, 14], "active": false, "fields": { "cutScene": "@shot" } },
            { "id": "point", "class": "{{member}}", "at": { "pos": [0, 0, -30], "heading": 90 }, "size": [6, 4, 15], "fields": { {{Fields(member)}} } }
          ]
        }
        """;

    /// <summary>
    /// The numbers are the seconds from parking to the first and second delayed steps. Scenes that
    /// win the level end at the first step, so their second value is 0 and is not used.
    /// </summary>
    [Theory]
    [InlineData(nameof(CutSceneLevel5), 6f, 12f, false)]
    [InlineData(nameof(cutSceneLevel7_2), 4f, 8f, false)]
    [InlineData(nameof(Level10CutScene1Script), 4f, 8f, false)]
    [InlineData(nameof(level10CutSceneScript2), 4f, 0f, true)]
    [InlineData(nameof(level3CutScene3), 5f, 0f, true)]
    [InlineData(nameof(cutScene3lEVEL_7), 2f, 0f, true)]
    [InlineData(nameof(cutscenelevel5_3), 2f, 0f, true)]
    public void A_parking_point_fills_in_three_seconds_then_its_scene_runs_on_time(string member, float first, float second, bool wins)
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(member));
        var point = f.Piece("point");
        var scene = point.GetComponent<ParkingPointScene>()!;
        Assert.Equal(member, scene.GetType().Name);
        var shot = f.Piece("shot");
        var walker = f.Piece("walker");
        var jeep = f.Bus().GetComponent<jeepControllor>()!;
        // Standing in the point: nothing until the indicator is full.
        f.Park(Point);
        // View and HUD are switched on by hand first, so that finding them off after parking shows
        // that the scene did it.
        f.Objects.rccCamera!.SetActive(true);
        f.Ui.canvas!.SetActive(true);
        // 2.85 s of the 3 s fill is 0.95, inside the range below, and leaves about 0.15 s, which
        // is why completion is expected 0.1 to 0.2 s later.
        f.Host.RunSeconds(2.85f);
        Assert.False(scene.isParked);
        Assert.InRange(f.Ui.parkingImage!.FillAmount, 0.9f, 0.99f);
        Assert.InRange(f.SecondsUntil(() => scene.isParked, 0.3f), 0.1, 0.2);
        double done = f.Host.Runtime.GameTime;
        // Runs up to a moment counted from parking, not for a length of time, so small overshoots
        // do not add up. If parking came at 3.0 and the clock shows 3.5, At(5.9) runs 5.4 s. The
        // moments must be asked for in rising order.
        void At(float t) => f.Host.RunSeconds((float)(done + t - f.Host.Runtime.GameTime));
        Assert.Equal(0f, f.Ui.parkingImage.FillAmount);
        Assert.False(point.ActiveSelf);
        Assert.False(f.Objects.rccCamera.ActiveSelf);
        Assert.False(f.Ui.canvas.ActiveSelf);
        Assert.True(f.Body().IsKinematic);
        Assert.True(shot.ActiveSelf);
        float turned = MathX.HeadingDegrees(f.Bus().Transform.Forward);
        // The remainder folds the difference into -180 to 180, so a heading given as -270 also
        // counts as 90: -270 - 90 = -360 folds to 0.
        Assert.InRange(Math.Abs(Math.IEEERemainder(turned - 90f, 360f)), 0, 1);
        // The offset is expected along the world's axes although the point itself is turned by 90:
        // the bus ends at z = -30 + 2 = -28.
        if (member == nameof(level3CutScene3)) Assert.InRange(Vector3.Distance(f.Bus().Transform.Position, Point + new Vector3(0, 0, 2)), 0, 0.05f);
        if (member is nameof(CutSceneLevel5) or nameof(cutSceneLevel7_2) or nameof(Level10CutScene1Script) or nameof(level3CutScene3))
        {
            Assert.True(walker.GetComponent<PathMover>()!.Enabled, "the figure walks off");
            At(0.5f);
            Assert.Equal(CharacterPose.Walk, walker.GetComponent<CharacterAnimator>()!.Pose);
        }
        if (member == nameof(level10CutSceneScript2)) Assert.True(walker.ActiveSelf, "the rider stands beside the vehicle");
        if (member == nameof(cutSceneLevel7_2)) Assert.True(f.Piece("next").ActiveSelf);
        if (member == nameof(cutScene3lEVEL_7)) Assert.False(jeep.character!.ActiveSelf);

        // The first delayed step.
        At(first - 0.1f);
        Assert.Equal(PlayResult.None, f.State.Result);
        At(first + 0.1f);
        if (wins)
        {
            Assert.Equal(PlayResult.Win, f.State.Result);
            Assert.True(f.Body().IsKinematic);
            if (member != nameof(cutScene3lEVEL_7) && member != nameof(cutscenelevel5_3)) Assert.False(shot.ActiveSelf);
            // The result is set at the delayed step, but the fixture's Won may follow later, so it
            // gets up to 20 s.
            Assert.True(f.Host.RunUntil(() => f.Won, 20f));
            return;
        }
        // The figure disappears as its copy aboard the bus is shown: character2 for
        // Level10CutScene1Script, character for the other two.
        Assert.False(walker.ActiveSelf);
        if (member == nameof(Level10CutScene1Script))
        {
            Assert.True(jeep.character2!.ActiveSelf);
            Assert.True(f.Piece("next").ActiveSelf);
        }
        else
        {
            Assert.True(jeep.character!.ActiveSelf);
            Assert.False(f.Piece("a1").ActiveSelf);
            Assert.True(f.Piece("a2").ActiveSelf);
        }
        // The bus must stay held between the two steps; it is released at the second.
        Assert.True(f.Body().IsKinematic);

        // The second gives view, HUD and vehicle back.
        At(second - 0.1f);
        Assert.True(f.Body().IsKinematic);
        At(second + 0.1f);
        Assert.False(f.Body().IsKinematic);
        Assert.False(shot.ActiveSelf);
        Assert.True(f.Objects.rccCamera.ActiveSelf);
        Assert.True(f.Ui.canvas.ActiveSelf);
        Assert.Equal(PlayResult.None, f.State.Result);
    }

    [Fact]
    public void Leaving_after_two_seconds_empties_the_indicator_at_once_and_the_full_three_seconds_are_needed_again()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(cutscenelevel5_3)));
        var scene = f.Piece("point").GetComponent<cutscenelevel5_3>()!;
        var fill = f.Ui.parkingImage!;
        f.Park(Point);
        f.Host.RunSeconds(2f);
        // Two of three seconds gives a fill of about 0.67.
        Assert.InRange(fill.FillAmount, 0.6f, 0.72f);
        f.Park(Point + new Vector3(0, 0, 40));
        f.Host.RunSeconds(0.1f);
        Assert.Equal(0f, fill.FillAmount);
        f.Park(Point);
        // Had the earlier 2 s been kept, the indicator would be full after one more second; still
        // not parked at 2.8 s shows that it began again from zero.
        f.Host.RunSeconds(2.8f);
        Assert.False(scene.isParked);
        f.Host.RunSeconds(0.3f);
        Assert.True(scene.isParked);
    }

    [Fact]
    public void A_paused_clock_holds_the_indicator_and_the_delayed_steps()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(CutSceneLevel5)));
        var scene = f.Piece("point").GetComponent<CutSceneLevel5>()!;
        f.Park(Point);
        f.Host.RunSeconds(1.5f);
        float was = f.Ui.parkingImage!.FillAmount;
        Time.TimeScale = 0f;
        f.Host.RunRealSeconds(5f);
        // The values are compared exactly, because a stopped clock must not add even one frame's
        // worth of fill.
        Assert.Equal(was, f.Ui.parkingImage.FillAmount);
        Time.TimeScale = 1f;
        // 1.5 s before the pause and 1.6 s after it make 3.1 s, just past the full fill.
        f.Host.RunSeconds(1.6f);
        Assert.True(scene.isParked);
        Time.TimeScale = 0f;
        // Twenty real seconds would outlast both delayed steps, at 6 and 12 s, if either ran on
        // real time.
        f.Host.RunRealSeconds(20f);
        Assert.True(f.Piece("walker").ActiveSelf, "the six-second step waits for the clock");
        Time.TimeScale = 1f;
        f.Host.RunSeconds(6.1f);
        Assert.False(f.Piece("walker").ActiveSelf);
    }

    [Fact]
    public void Another_vehicle_in_the_point_changes_nothing()
    {
        using var f = ScriptedWorld.Play(mode: 2, Level(nameof(cutscenelevel5_3)));
        var scene = f.Piece("point").GetComponent<cutscenelevel5_3>()!;
        // The car carries the Player tag on purpose: the tag alone must not be enough to count as
        // the bus, which stays at its start.
        var other = new GameObject("Traffic Car") { Tag = Busline.Game.Content.Names.Tags.Player };
        other.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1.5f, 4.5f));
        // Being kinematic, the car stays put inside the point for the whole 4 s, longer than the 3
        // s a bus would need.
        other.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        other.Transform.Position = Point + new Vector3(0, 1, 0);
        f.Host.RunSeconds(4f);
        Assert.False(scene.busInParkingPoint);
        Assert.False(scene.isParked);
        Assert.Equal(0f, f.Ui.parkingImage!.FillAmount);
    }
}
