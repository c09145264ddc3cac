/*
 * Plays free driving (mode -1) in the gameplay scene on a small world. FreeDrive prepares the bus
 * list and starts play, and each test then takes the bus, the driver and the shared state from the
 * fixture. The boarding test puts the driver in the zone and times the door; the traffic test
 * builds its own small traffic tree, starts play directly and drives into a car; the last one
 * counts the roadside set. Time passes only when a test steps the host, so a check sees the state
 * of the last step.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Career;
using Busline.Game.Content;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>Free driving: the boarding sequence, the traffic waiting for play, the respawn after a crash, the roadside set.</summary>
public sealed class FreeDrivingTests
{
    /// <summary>Free driving on flat ground with eight plain buses (vehicle 7 is the long one).</summary>
    private static GameplayFixture FreeDrive(int vehicle)
    {
        // The list has to be filled before Play, which picks the bus by index: vehicle 7 needs
        // eight entries. The same bus is repeated, so a difference in timing comes from the index
        // and not from the model.
        var f = GameplayFixture.Small();
        var registry = PrefabsContainer.Instance;
        while (registry.buses.Count < 8) registry.buses.Add(registry.buses[0]);
        return f.Play(mode: -1, vehicle: vehicle);
    }

    [Theory]
    [InlineData(0, 3.1)]
    [InlineData(7, 6.1)]
    public void Boarding_in_free_driving_closes_the_door_after_3_1_s_or_6_1_s_with_vehicle_7(int vehicle, double seconds)
    {
        using var f = FreeDrive(vehicle);
        var bus = f.Objects.playerGameObject!;
        var driver = GameObject.FindWithTag(Tags.GetIn)!;
        var door = bus.GetComponent<BusController>()!.door!.GetComponent<Animator>()!;
        var zone = bus.Transform.FindDeep(ObjectNames.BoardingZone)!;
        driver.Transform.Position = zone.Position with { Y = 0 };
        Assert.True(f.Host.RunUntil(() => !driver.ActiveSelf, 1f), "the driver gets in");
        double boarded = f.Host.Runtime.GameTime;
        Assert.True(door.IsInState(AnimatorStates.DoorOpen));
        Assert.True(bus.GetComponent<Rigidbody>()!.IsKinematic, "the bus waits for the driver to sit down");
        Assert.True(f.State.getOn);
        Assert.True(f.Host.RunUntil(() => door.IsInState(AnimatorStates.DoorClose), 8f));
        // The clock starts at the step in which the driver object goes inactive, and the 0.04 s
        // margin covers the step length: vehicle 0 must close the door between 3.06 and 3.14 s.
        Assert.InRange(f.Host.Runtime.GameTime - boarded, seconds - 0.04, seconds + 0.04);
        Assert.False(bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(f.State.getOn);
        Assert.True(f.Objects.rccCamera!.ActiveSelf);
    }

    [Fact]
    public void The_traffic_waits_for_play_and_a_crash_into_it_puts_the_free_driver_back_on_the_road_once()
    {
        using var f = FreeDrive(0);
        var world = new GameObject("World");
        var traffic = new GameObject(ObjectNames.Traffic, world.Transform, active: false);
        var bus = f.Objects.playerGameObject!;
        var car = new GameObject("Car", traffic.Transform);
        // The box is 1.5 m high, so a centre 0.8 m up leaves its underside 0.05 m above the bus's
        // own height.
        car.Transform.Position = bus.Transform.Position + bus.Transform.Forward * 9f + new Vector3(0, 0.8f, 0);
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.9f, 1.5f, 4.4f));
        // A kinematic body is not pushed away by the bus, so the car stays in its path.
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        car.AddComponent<traficInstanitator>();
        world.AddComponent<traficInstanitator>(t => t.trafficContainer = traffic);
        f.Host.StepFrames(3);
        Assert.False(traffic.ActiveSelf, "nobody has boarded yet");

        // Starts play without the walk to the bus, so only this call can have woken the traffic.
        f.Controller.PlayButtonPressed();
        f.Host.StepFrames(2);
        Assert.True(traffic.ActiveSelf);

        // Drive into the car.
        var kit = bus.GetComponent<VehicleController>()!;
        var points = f.Controller.instantiationPoints.Select(p => p.Position).ToList();
        int respawns = 0;
        var last = bus.Transform.Position;
        Assert.True(f.Host.RunUntil(() =>
        {
            kit.UseExternalInput = true;
            kit.ExternalThrottle = 0.6f;
            // The bus cannot drive 20 m between two looks, so a jump that long is a respawn. The
            // last position is renewed at each look, which keeps one jump from being counted
            // twice.
            if (Vector3.Distance(bus.Transform.Position, last) > 20f) respawns++;
            last = bus.Transform.Position;
            return respawns > 0;
        }, 10f), "the crash puts the bus elsewhere");
        Assert.Contains(points, p => Vector3.Distance(p, bus.Transform.Position) < 1f);
        f.Host.StepFrames(30);
        Assert.Equal(1, respawns);
    }

    [Fact]
    public void Free_driving_has_the_speed_cameras_and_the_board()
    {
        using var f = FreeDrive(0);
        // One class serves both roles: the caution flag tells the warning signs from the cameras
        // that do the checking.
        Assert.Equal(2, EngineObject.FindObjectsOfType<SpeedChecking>().Count(s => !s.caution));
        Assert.Equal(2, EngineObject.FindObjectsOfType<SpeedChecking>().Count(s => s.caution));
        var board = Assert.Single(EngineObject.FindObjectsOfType<speedChecker>());
        Assert.Equal("70 km/h", board.speedText!.Value);
    }
}
