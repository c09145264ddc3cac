/*
 * Drives a real bus with AutopilotDriver in a headless physics world and watches how it handles
 * stops, a held bus, an obstacle and a roll-over. BusAt lays the ground and sets a bus down at an
 * anchor of the city plan, and To turns an anchor into a drive step. Each test then attaches a
 * pilot to the bus and runs the shared host at 50 steps a second, following the pilot's State and
 * StepIndex as well as the bus's own position.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;
using Busline.Engine.Vehicles;
using Busline.Game.Autopilot;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Vehicles;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class AutopilotDrivingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a host of its own,
    /// disposed when it ends. Objects from one test do not reach the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static readonly CityPlan Plan = CityPlan.Get();

    /// <summary>
    /// Needs the anchor to be in the plan. The bus is set down 0.3 m above the road and given one
    /// second to settle on its wheels, so that tests start from a bus at rest.
    /// </summary>
    private VehicleController BusAt(string anchor)
    {
        var ground = new GameObject("Ground");
        // The box is 1 m thick and centred at −0.5, which puts its top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3000f, 1f, 3000f); c.Walkable = true; });
        Plan.TryGetAnchor(anchor, out var a);
        var bus = VehicleBuilder.Build(VehicleKits.CityBus, a.Position + new Vector3(0, 0.3f, 0), new Pose(a.Position, a.HeadingDegrees).Rotation);
        host.RunSeconds(1f);
        return bus;
    }

    /// <summary>
    /// The step carries the anchor's heading as well as its place, so the pilot knows which way to
    /// face there.
    /// </summary>
    private static DriveStep To(string anchor, bool stop, float kmh = 40)
    {
        Plan.TryGetAnchor(anchor, out var a);
        return new DriveStep(new Pose(a.Position, a.HeadingDegrees), kmh, stop, false, false, "$");
    }

    [Fact]
    public void The_autopilot_drives_a_bus_between_stops_on_the_road_and_stops_at_each()
    {
        var bus = BusAt("stop.depot");
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotDriver>(p =>
        {
            p.Vehicle = bus;
            p.Plan = Plan;
            p.Steps = [To("stop.cityhall", true), To("stop.school", true)];
        });
        float closestEdge = float.MaxValue;
        var stopsSeen = new List<Vector3>();
        bool wasStopping = false;
        bool done = host.RunUntil(() =>
        {
            closestEdge = MathF.Min(closestEdge, Plan.SurfaceClearance(bus.Transform.Position));
            // Stopping counts only once the bus is below 1 km/h, so the recorded place is where it
            // came to rest.
            bool stopping = pilot.State == AutopilotDriver.Phase.Stopping && MathF.Abs(bus.SpeedKmh) < 1f;
            // Recorded on the change into standing, so a stop that lasts many steps gives one
            // entry. Two steps with a stop must therefore give exactly two.
            if (stopping && !wasStopping) stopsSeen.Add(bus.Transform.Position);
            wasStopping = stopping;
            return pilot.State == AutopilotDriver.Phase.Done;
        }, 300f, 1f / 50f);
        Assert.True(done, $"autopilot still at step {pilot.StepIndex} ({pilot.State}), bus at {bus.Transform.Position}");
        Assert.True(closestEdge > 0.5f, $"the bus came within {closestEdge:F1} m of the road edge");
        Assert.Equal(2, stopsSeen.Count);
        Plan.TryGetAnchor("stop.cityhall", out var ch);
        Assert.True(Vector3.Distance(stopsSeen[0], ch.Position) < 4f, $"stopped {Vector3.Distance(stopsSeen[0], ch.Position):F1} m from city hall");
    }

    [Fact]
    public void The_autopilot_waits_while_the_game_holds_the_bus()
    {
        var bus = BusAt("stop.depot");
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotDriver>(p =>
        {
            p.Vehicle = bus;
            p.Plan = Plan;
            p.Steps = [To("stop.cityhall", true), To("stop.school", true)];
        });
        Assert.True(host.RunUntil(() => pilot.State == AutopilotDriver.Phase.Stopping, 200f, 1f / 50f));
        // Holds the bus in the way the stop scenes do, while the pilot is at its first stop. It
        // must stay on step 0 for as long as this lasts.
        bus.Body!.IsKinematic = true;
        host.RunSeconds(10f, 1f / 50f);
        Assert.Equal(AutopilotDriver.Phase.Held, pilot.State);
        Assert.Equal(0, pilot.StepIndex);
        bus.Body.IsKinematic = false;
        // One second after the release the pilot must have left the first stop for the second.
        host.RunSeconds(1f, 1f / 50f);
        Assert.Equal(1, pilot.StepIndex);
        Assert.Equal(AutopilotDriver.Phase.Driving, pilot.State);
    }

    [Fact]
    public void The_autopilot_stops_behind_a_standing_car_backs_off_after_a_while_and_goes_on_once_it_has_gone()
    {
        var bus = BusAt("stop.depot");
        var start = bus.Transform.Position;
        var fwd = bus.Transform.Forward;
        var network = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        // The two nodes lie 40 m and 80 m ahead on the bus's own line, and the car stands at the
        // nearer one. The target at 120 m is beyond it, so the car blocks the way.
        int a = network.Graph.AddNode(start + fwd * 40f), b = network.Graph.AddNode(start + fwd * 80f);
        network.Graph.Connect(a, b);
        var car = TrafficCar.Spawn(network, a, 0f);
        car.CruiseSpeed = 0f; // stands where it is
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotDriver>(p =>
        {
            p.Vehicle = bus;
            p.Steps = [new DriveStep(new Pose(start + fwd * 120f, bus.Transform.EulerAngles.Y), 40f, true, true, false, "$")];
        });

        // Bumper to bumper: bus front to the car's rear.
        float Gap() => Vector3.Dot(car.Transform.Position - bus.Transform.Position, fwd) - 6.2f - car.Length / 2;
        float closest = float.MaxValue;
        bool stood = host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Gap());
            // The bus also stands still before it sets off, so it must have covered more than 10 m
            // for its rest to count.
            return MathF.Abs(bus.SpeedKmh) < 0.5f && Vector3.Distance(bus.Transform.Position, start) > 10f;
        }, 60f, 1f / 50f);
        Assert.True(stood, $"the bus never came to rest behind the car (gap {Gap():F1} m)");
        Assert.InRange(closest, 0.5f, 8f);

        // It stands on the handbrake: the brake pedal held at a standstill would engage reverse and creep.
        var restPos = bus.Transform.Position;
        bool stayedInDrive = true;
        // The condition returns false each time, so the run lasts its full length while the gear
        // is checked at every step. It stops one second short of StandOffSeconds, before the pilot
        // starts to back off.
        host.RunUntil(() => { stayedInDrive &= bus.Gear > 0; return false; }, AutopilotDriver.StandOffSeconds - 1f, 1f / 50f);
        Assert.True(stayedInDrive, "reverse engaged while it stood behind the car");
        Assert.True(Vector3.Distance(bus.Transform.Position, restPos) < 0.3f, $"crept {Vector3.Distance(bus.Transform.Position, restPos):F2} m while standing");

        // Progress is measured along the starting direction, so backing off shows as a smaller
        // number. The lowest value reached is kept, and a drop of more than 1 m ends the wait.
        float restAt = Vector3.Dot(bus.Transform.Position - start, fwd);
        float backedTo = restAt;
        host.RunUntil(() =>
        {
            backedTo = MathF.Min(backedTo, Vector3.Dot(bus.Transform.Position - start, fwd));
            return restAt - backedTo > 1f;
        }, AutopilotDriver.StandOffSeconds + AutopilotDriver.BackOffSeconds + 2f, 1f / 50f);
        Assert.True(restAt - backedTo > 1f, $"the bus backed off only {restAt - backedTo:F2} m");

        // With the car gone nothing blocks the way, and the pilot has to take up its step again
        // and finish it within 60 s.
        EngineObject.Destroy(car.GameObject);
        Assert.True(host.RunUntil(() => pilot.State == AutopilotDriver.Phase.Done, 60f, 1f / 50f), $"the bus stayed at {bus.Transform.Position}");
    }

    [Fact]
    public void An_overturned_bus_is_set_upright_with_the_reset_button_and_drives_on()
    {
        var bus = BusAt("stop.depot");
        int presses = 0;
        var hud = new GameObject("Hud").AddComponent<Busline.Game.Play.UiObjectsContainer>();
        var reset = new GameObject("ResetButton").AddComponent<Busline.Engine.UI.Button>();
        // The test supplies what the button does: it counts the press and sets the bus upright.
        // The pilot has to find the button through the HUD's reSpawnButton and click it, as
        // nothing else here rights the bus.
        reset.OnClick.AddListener(() => { presses++; bus.ResetUpright(); });
        hud.reSpawnButton = reset.GameObject;
        var pilot = new GameObject("Autopilot").AddComponent<AutopilotDriver>(p =>
        {
            p.Vehicle = bus;
            p.Plan = Plan;
            p.Steps = [To("stop.cityhall", true)];
        });
        host.RunSeconds(3f, 1f / 50f);
        // Knocked onto its side.
        var side = bus.Transform.Position + new Vector3(0, 1.5f, 0);
        // The quarter turn comes second in the product, so it is about the bus's own long axis,
        // whichever way the bus faces. The lift of 1.5 m makes room for it to lie on its side.
        bus.Transport(side, bus.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Assert.True(host.RunUntil(() => presses > 0, AutopilotDriver.OverturnedSeconds + 3f, 1f / 50f), "the reset button was never pressed");
        // An upward component of 0.9 allows a lean of about 26° at most.
        Assert.True(bus.Transform.Up.Y > 0.9f);
        Assert.True(host.RunUntil(() => pilot.State == AutopilotDriver.Phase.Stopping, 200f, 1f / 50f), $"the bus stayed at {bus.Transform.Position}");
        // Counted after the whole drive to the stop, so a pilot that pressed again once the bus
        // was upright would fail here.
        Assert.Equal(1, presses);
    }
}
