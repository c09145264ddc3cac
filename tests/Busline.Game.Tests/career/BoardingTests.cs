using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Career;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>
/// The walk to the bus, as a newcomer plays it with the keyboard: the parked bus stands still
/// whatever the driver does to it, the door is marked and in view from the start, a straight
/// walk at the marker boards, and the engine is running once aboard.
/// </summary>
public sealed class BoardingTests
{
    private static GameplayFixture Career(int mode = 0)
    {
        var f = new GameplayFixture().Play(mode, level: 0);
        // Past the intro flight and its objective: the driver's own camera has the view.
        f.Host.RunSeconds(mode == 0 ? 11f : 0.5f);
        return f;
    }

    private static GameObject Walker() => GameObject.FindWithTag(Tags.GetIn)!;

    /// <summary>Puts the driver <paramref name="metres"/> from the bus's middle at <paramref name="bearing"/>° round from its nose, facing the bus.</summary>
    private static void PlaceFacingBus(GameObject bus, GameObject walker, float bearing, float metres)
    {
        var away = Vector3.Transform(bus.Transform.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathX.Deg2Rad));
        var at = bus.Transform.Position + away * metres;
        walker.Transform.SetPositionAndRotation(at with { Y = walker.Transform.Position.Y }, MathX.LookRotation(-away, Vector3.UnitY));
        walker.GetComponentInChildren<DriverFollowCamera>()!.SnapBehind();
    }

    [Theory]
    [InlineData(0f, false)]     // into the nose
    [InlineData(0f, true)]      // running into the nose
    [InlineData(40f, true)]     // the front corner on the kerb side
    [InlineData(90f, false)]    // the left flank, mid-length
    [InlineData(135f, true)]    // the rear corner
    [InlineData(180f, true)]    // running into the back
    public void The_parked_bus_does_not_move_when_the_driver_walks_into_it(float bearing, bool run)
    {
        using var f = Career();
        var bus = f.Objects.playerGameObject!;
        var walker = Walker();
        PlaceFacingBus(bus, walker, bearing, 9f);
        var start = bus.Transform.Position;
        var heading = MathX.HeadingDegrees(bus.Transform.Forward);
        var input = InputDriver.For(f.Host.Runtime);
        input.HoldKey(Key.W);
        if (run) input.HoldKey(Key.LeftShift);
        f.Host.RunSeconds(5f);

        Assert.True(walker.ActiveInHierarchy, "the driver kept walking into the bus, away from the door");
        Assert.True(Vector3.Distance(start, bus.Transform.Position) < 0.05f, $"the bus moved {Vector3.Distance(start, bus.Transform.Position):F3} m");
        Assert.InRange(MathX.WrapAngle(MathX.HeadingDegrees(bus.Transform.Forward) - heading), -0.5f, 0.5f);
        // W both walks and, in the bus, accelerates: nobody is aboard, so nothing drives it.
        Assert.True(f.Controller.BusParked);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_door_marker_is_in_view_at_the_start_and_a_straight_walk_at_it_boards(int mode)
    {
        using var f = Career(mode);
        var bus = f.Objects.playerGameObject!;
        var walker = Walker();
        var guide = bus.GetComponent<BoardingGuide>()!;
        Assert.True(guide.Showing);
        var marker = bus.Transform.FindDeep(ObjectNames.DoorMarker)!;
        var camera = walker.GetComponentInChildren<Camera>()!;
        Assert.True(camera.IsDrawing, "the driver's camera has the view");
        var screen = camera.WorldToScreenPoint(marker.Position + new Vector3(0, 1.5f, 0));
        var size = RenderWorld.Of(f.Host.Runtime).ScreenSize;
        Assert.True(screen.Z > 0f && screen.X > size.X * 0.15f && screen.X < size.X * 0.85f && screen.Y > 0 && screen.Y < size.Y,
            $"the door marker is at {screen} on a {size} screen");

        // Hold W only: the driver faces the door, so a straight walk reaches the zone.
        InputDriver.For(f.Host.Runtime).HoldKey(Key.W);
        Assert.True(f.Host.RunUntil(() => !walker.ActiveInHierarchy, 20f), $"the driver never boarded; stopped at {walker.Transform.Position}, door at {marker.Position}");
        Assert.False(guide.Showing);
    }

    [Fact]
    public void E_on_foot_turns_the_view_and_leaves_the_engine_alone_and_the_engine_runs_once_aboard()
    {
        using var f = Career();
        var kit = f.Objects.playerGameObject!.GetComponent<VehicleController>()!;
        var camera = Walker().GetComponentInChildren<DriverFollowCamera>()!;
        bool engineBefore = kit.EngineOff;
        float yaw = camera.YawDeg;
        var input = InputDriver.For(f.Host.Runtime);
        input.PressKey(Key.E, frames: 20);
        f.Host.StepFrames(25);
        Assert.Equal(engineBefore, kit.EngineOff);
        Assert.NotEqual(yaw, camera.YawDeg, 1);
        var meter = f.Ui.playerControlsPanel!.GetComponentInChildren<Speedometer>()!;
        Assert.False(meter.Showing, "on foot there is no speed to read");

        // Aboard, the bus is the player's: engine on, brakes and pedals live, E switches the engine.
        var zone = f.Objects.playerGameObject!.Transform.FindDeep(ObjectNames.BoardingZone)!;
        Walker().Transform.Position = zone.Position with { Y = Walker().Transform.Position.Y };
        Assert.True(f.Host.RunUntil(() => f.Controller.playButtonPressed, 12f), "play began after boarding");
        Assert.False(kit.EngineOff);
        Assert.True(kit.CanControl);
        Assert.False(f.Controller.BusParked);
        input.PressKey(Key.E);
        f.Host.StepFrames(3);
        Assert.True(kit.EngineOff);
        var warning = f.Ui.playerControlsPanel!.Transform.FindDeep("EngineOff")!;
        Assert.True(warning.GameObject.ActiveSelf, "the HUD says the engine is off");
        input.PressKey(Key.E);
        f.Host.StepFrames(3);
        Assert.False(kit.EngineOff);
        Assert.False(warning.GameObject.ActiveSelf);
    }
}
