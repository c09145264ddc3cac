/*
 * Plays small levels in a headless host and checks how touching a goal or forbidden block ends a
 * play. Play loads a level as a parking level and sets the progress and coins that a result may
 * change. DriveIntoBlock then drives forward until the bus is frozen and returns that game time,
 * from which the tests measure the delay to the result panel. Results filters the analytics events
 * to show that a play ended just once. The mode test builds its own fixture, because it runs the
 * same level under other modes.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Parking;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.parking;

/// <summary>
/// The parking judge on the vehicle: the goal block wins and a forbidden block fails, each a second
/// after the touch, with one result per play however the blocks are met; the win stops the
/// countdown. The bus is driven with the keyboard, as a player drives it.
/// </summary>
public sealed class ParkingJudgeTests
{
    /// <summary>A forbidden block straight ahead, the goal off to the side.</summary>
    private const string Red = """
        {
          "title": "Red", "timeLimit": 150, "reward": 1000,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "props": [
            { "id": "fail", "kind": "failBlock", "at": { "pos": [0, 0, -20], "heading": 180 } },
            { "id": "goal", "kind": "goalBlock", "at": { "pos": [30, 0, -30], "heading": 180 } }
          ]
        }
        """;

    /// <summary>A goal block and a forbidden block side by side, so the bus's nose meets both at once.</summary>
    private const string Twin = """
        {
          "title": "Twin", "timeLimit": 150, "reward": 1000,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "props": [
            { "id": "goal", "kind": "goalBlock", "at": { "pos": [-1.6, 0, -20], "heading": 180 } },
            { "id": "fail", "kind": "failBlock", "at": { "pos": [1.6, 0, -20], "heading": 180 } }
          ]
        }
        """;

    /// <summary>
    /// Public because the public theory method below takes it as a parameter; a less accessible
    /// type there would not compile.
    /// </summary>
    public enum Fixture { Bay, Red, Twin }

    /// <summary>
    /// Returns a level already in play; the caller disposes the fixture.
    /// </summary>
    private static GameplayFixture Play(Fixture which)
    {
        var level = which switch { Fixture.Bay => SmallWorld.Bay, Fixture.Red => Red, _ => Twin };
        // The outer list is indexed by mode. The chosen level sits in slot 1, so mode 1, level 0
        // plays it; slot 0 holds the shared route and the last two modes have no levels.
        var f = GameplayFixture.Small([[SmallWorld.Route], [level], [], []]).Play(mode: 1, level: 0);
        PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv = 1; // the newest open level: a win opens the next
        // A known balance to compare with: a win has to raise it to 1100 and a failure has to
        // leave it at 100.
        PlayerPrefsHandler.Coins = 100;
        return f;
    }

    /// <summary>
    /// Props are children of the level named after their id in the JSON, which is how Find reaches
    /// them.
    /// </summary>
    private static GameObject Prop(GameplayFixture f, string id) => f.Level.Transform.Find(id)!.GameObject;

    /// <summary>
    /// A judged block is recoloured in its first material, so slot 0 tells whether and how it was
    /// judged.
    /// </summary>
    private static Color BlockColor(GameObject block) => block.GetComponent<MeshRenderer>()!.MaterialFor(0)!.Color;

    /// <summary>Holds the gas until the bus is held still by a block (or the time runs out).</summary>
    private static double DriveIntoBlock(GameplayFixture f)
    {
        var keys = InputDriver.For(f.Host.Runtime);
        keys.HoldKey(Key.Up);
        var body = f.Objects.playerGameObject!.GetComponent<Rigidbody>()!;
        // The body turning kinematic is the sign that the bus has been frozen. A bus that meets no
        // block within 20 seconds fails here, before the later checks can mislead.
        Assert.True(f.Host.RunUntil(() => body.IsKinematic, 20f), "the bus reached a block");
        keys.ReleaseKey(Key.Up);
        // Game time at the freeze, the zero point for the one-second delay measured by the tests.
        return f.Host.Runtime.GameTime;
    }

    [Fact]
    public void The_goal_block_wins_a_second_after_the_touch_opens_the_next_level_and_stops_the_clock()
    {
        using var f = Play(Fixture.Bay);
        double touched = DriveIntoBlock(f);
        var goal = Prop(f, "goal");
        Assert.Equal(BusControllerParking.WinColor, BlockColor(goal));
        // The bus did not touch this block, so it must not have been painted as a failure.
        Assert.NotEqual(BusControllerParking.FailColor, BlockColor(Prop(f, "left")));
        Assert.False(f.Level.istrue, "the touch stopped the countdown");
        Assert.True(f.Objects.playerGameObject!.GetComponent<BusControllerParking>()!.rotate, "the camera circles the bus");

        Assert.True(f.Host.RunUntil(() => f.Ui.levelWinPanel!.ActiveSelf, 3f));
        // The margin round one second is there because time advances in frames, so the panel can
        // only be seen at the end of one.
        Assert.InRange(f.Host.Runtime.GameTime - touched, 0.95, 1.1);
        Assert.True(SoundPlayer.IsPlaying("levelWinSound"));
        Assert.False(f.Ui.canvas!.ActiveSelf);
        Assert.False(f.Ui.playerControlsPanel!.ActiveSelf);
        Assert.Equal(2, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);

        // The clock the win stopped can never fail the level afterwards.
        f.Level.remainingTime = 0.2f;
        // Five seconds is far more than the 0.2 left on the clock, so a countdown still running
        // would have reached zero and started a fail flow.
        f.Host.RunSeconds(5f);
        Assert.Equal(PlayResult.Win, f.State.Result);
        Assert.False(f.Failed);
        Assert.Equal(0, f.Level.FailFlowsStarted);
        // Compared exactly: not even one frame's time may have been taken off.
        Assert.Equal(0.2f, f.Level.remainingTime);
        Assert.True(f.Won, "the result panel counted and paid");
        // The 100 set by Play plus 1000 for the win; paying twice would show as 2100.
        Assert.Equal(1100, PlayerPrefsHandler.Coins);
        Assert.Equal(["Parking_Mode_Level_0_Completed"], Results(f));
    }

    [Fact]
    public void A_forbidden_block_fails_a_second_after_the_touch_and_says_why()
    {
        using var f = Play(Fixture.Red);
        double touched = DriveIntoBlock(f);
        Assert.Equal(BusControllerParking.FailColor, BlockColor(Prop(f, "fail")));
        Assert.False(f.Level.istrue);
        Assert.False(f.Ui.levelFailPanel!.ActiveSelf, "the panel waits a second");

        Assert.True(f.Host.RunUntil(() => f.Ui.levelFailPanel!.ActiveSelf, 3f));
        Assert.InRange(f.Host.Runtime.GameTime - touched, 0.95, 1.1);
        Assert.True(SoundPlayer.IsPlaying("levelLoseSound"));
        Assert.False(f.Ui.canvas!.ActiveSelf);
        Assert.Equal(FailReason.ForbiddenBlock, f.State.failReason);
        Assert.Equal("YOU TOUCHED A RED BLOCK", f.Ui.levelFailPanel!.GetComponent<FailPanelReason>()!.headline!.Value);
        // Leaves time for a late win or a second result to appear. Progress must still be 1 and
        // the coins 100 afterwards.
        f.Host.RunSeconds(3f);
        Assert.Equal(1, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
        Assert.Equal(100, PlayerPrefsHandler.Coins);
        Assert.False(f.Ui.levelWinPanel!.ActiveSelf);
        Assert.Equal(["Parking_Mode_Level_0_Failed"], Results(f));
    }

    [Theory]
    [InlineData(Fixture.Bay)]
    [InlineData(Fixture.Red)]
    public void The_circling_camera_keeps_the_whole_vehicle_in_view_beside_the_result_card(Fixture which)
    {
        using var f = Play(which);
        DriveIntoBlock(f);
        var panel = which == Fixture.Bay ? f.Ui.levelWinPanel! : f.Ui.levelFailPanel!;
        Assert.True(f.Host.RunUntil(() => panel.ActiveSelf, 3f));
        var card = panel.Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        var bus = f.Objects.playerGameObject!;
        // The camera component sits two levels down, on the first child of the rig's first child,
        // so reordering the rig's children breaks this lookup.
        var lens = f.Objects.rccCamera!.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Camera>()!;
        var screen = RenderWorld.Of(f.Host.Runtime).ScreenSize;
        const float length = 11f; // the small world's bus
        // Holds the camera's whole forward vector as the card appears, for the comparison at the
        // end.
        var startYaw = lens.Transform.Forward;
        f.Host.RunSeconds(1.5f);
        // Through several seconds of the orbit: the nose, the middle and the tail all stay on the
        // screen, left of the card, in front of the camera.
        for (int i = 0; i < 8; i++)
        {
            foreach (float along in new[] { -0.45f, 0f, 0.45f })
            {
                // The fractions are of the bus's length: 0.45 of 11 m is 4.95 m, just inside the
                // nose and the tail, which lie 5.5 m from the middle. The points are raised 1.5 m
                // above the bus's origin.
                var p = lens.WorldToScreenPoint(bus.Transform.Position + bus.Transform.Up * 1.5f + bus.Transform.Forward * (along * length));
                // Checked first, because a point behind the camera can still project to a
                // plausible X and Y.
                Assert.True(p.Z > 0, "in front of the camera");
                // The upper limit is the card's left edge, not the screen's, so the card may not
                // cover a checked point.
                Assert.InRange(p.X, 0f, card.ScreenRect.X);
                Assert.InRange(p.Y, 0f, screen.Y);
            }
            // Half a second between samples, so the eight checks span 3.5 seconds of the orbit.
            f.Host.RunSeconds(0.5f);
        }
        Assert.True(card.ScreenRect.Max.X <= screen.X && card.ScreenRect.X > screen.X * 0.3f, "the card sits at the right edge");
        // The dot product of two equal unit vectors is 1; below 0.9999 the view has turned by more
        // than about 0.8 degrees.
        Assert.True(Vector3.Dot(startYaw, lens.Transform.Forward) < 0.9999f, "the camera still circles");
    }

    [Fact]
    public void Goal_and_forbidden_blocks_touched_together_give_one_result()
    {
        using var f = Play(Fixture.Twin);
        DriveIntoBlock(f);
        // Well past the one-second delay, so a second result from the other block would have shown
        // by now.
        f.Host.RunSeconds(8f);
        var result = f.State.Result;
        // Which block wins the race is left open. The test only asks that the state, the panels,
        // the event and the colours agree on one result.
        Assert.NotEqual(PlayResult.None, result);
        Assert.Equal(result == PlayResult.Win, f.Ui.levelWinPanel!.ActiveSelf);
        Assert.Equal(result == PlayResult.Fail, f.Ui.levelFailPanel!.ActiveSelf);
        Assert.Single(Results(f));
        // Only the block whose result stands changes colour.
        bool goalGreen = BlockColor(Prop(f, "goal")) == BusControllerParking.WinColor;
        bool failRed = BlockColor(Prop(f, "fail")) == BusControllerParking.FailColor;
        Assert.Equal(result == PlayResult.Win, goalGreen);
        Assert.Equal(result == PlayResult.Fail, failRed);
    }

    [Fact]
    public void A_parking_level_shows_its_objective_and_the_scrapes_it_allows_from_the_start()
    {
        using var f = Play(Fixture.Bay);
        var panel = f.Ui.levelObjectiveTextPanel!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("PARK ON THE GREEN BLOCK", panel.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        // The number of scrapes allowed, shown before any has happened.
        Assert.Equal("3", f.Ui.checkPointsPanel!.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        // The extra 0.2 seconds carries the clock past the moment the objective is due to hide.
        f.Host.RunSeconds(BusControllerParking.BriefSeconds + 0.2f);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Blocks_judge_nothing_outside_the_parking_and_third_modes(int mode)
    {
        // Mode 2 judges the blocks like mode 1; the career mode drives through nothing of theirs.
        using var f = GameplayFixture.Small([[Red], [], [Red], []]).Play(mode, level: 0);
        var bus = f.Objects.playerGameObject!;
        var kit = bus.GetComponent<VehicleController>()!;
        // The throttle is fed straight to the vehicle here, not through the keyboard as in
        // DriveIntoBlock.
        kit.UseExternalInput = true;
        kit.ExternalThrottle = 1f;
        // In mode 0 the bus is expected to drive on, so this wait runs its full 15 seconds and
        // returns false. That is a correct outcome, so the value is kept and compared by mode
        // below.
        bool held = f.Host.RunUntil(() => bus.GetComponent<Rigidbody>()!.IsKinematic, 15f);
        Assert.Equal(mode == 2, held);
        Assert.Equal(mode == 2, BlockColor(Prop(f, "fail")) == BusControllerParking.FailColor);
    }

    /// <summary>
    /// Keeps only the events that end a level, so other analytics do not disturb the comparisons
    /// and counts.
    /// </summary>
    private static List<string> Results(GameplayFixture f) =>
        f.Analytics.Events.Where(e => e.EndsWith("_Completed", StringComparison.Ordinal) || e.EndsWith("_Failed", StringComparison.Ordinal)).ToList();
}
