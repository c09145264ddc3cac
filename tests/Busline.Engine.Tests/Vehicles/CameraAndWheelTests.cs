/*
 * Checks the driving camera and the on-screen steering wheel against a simulated bus. A test
 * builds a HeadlessHost, takes a settled bus from FlatRoadBus, then attaches a DrivingCamera
 * through Rig or adds a SteeringWheelControl. It sets controls, steps the host so that they take
 * effect, and compares transforms, angles or steering values. The bus starts at the origin facing
 * −Z, so a place behind it has a positive Z.
 */
using Busline.Engine.Physics;
using System.Numerics;
using Busline.Engine.Vehicles;
using static Busline.Engine.Tests.Vehicles.VehicleFixtures;

namespace Busline.Engine.Tests.Vehicles;

public class CameraAndWheelTests
{
    /// <summary>
    /// Needs the host and the bus to exist already. Nothing is stepped here, so callers run frames
    /// before they measure the camera.
    /// </summary>
    private static DrivingCamera Rig(VehicleController bus)
    {
        var go = new GameObject("Driving Camera");
        var cam = go.AddComponent<DrivingCamera>();
        cam.Target = bus.Transform;
        return cam;
    }

    [Fact]
    public void The_rig_has_a_listener_anchor_first_and_follows_behind_at_its_distance_and_height()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var cam = Rig(bus);
        cam.Distance = 22f;
        cam.Height = 5f;
        bus.ExternalThrottle = 1f;
        host.RunSeconds(6f);
        bus.ExternalThrottle = 0f;
        host.RunSeconds(3f);
        Assert.Same(cam.Pivot, cam.Transform.GetChild(0));
        var camPos = cam.CameraTransform.Position;
        var rel = camPos - bus.Transform.Position;
        // The offset runs from bus to camera, so its dot product with the backward direction is
        // the distance behind: 22 ± 2 m, with the height below at 5 ± 1 m.
        Assert.InRange(Vector3.Dot(rel, -bus.Transform.Forward), 20f, 24f);
        Assert.InRange(rel.Y, 4f, 6f);
        Assert.True(Vector3.Dot(cam.CameraTransform.Forward, bus.Transform.Forward) > 0.9f, "it looks the way the bus goes");
    }

    [Fact]
    public void Reversing_swings_the_view_round_to_look_the_way_the_bus_moves_and_driving_on_swings_it_back()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var cam = Rig(bus);
        host.RunSeconds(1f);
        // Held brake at a standstill engages reverse; the brake pedal then drives backwards.
        bus.ExternalBrake = 1f;
        host.RunSeconds(6f);
        Assert.True(bus.ForwardSpeed < -1f, "the bus reverses");
        Assert.True(cam.LookingBack);
        Assert.True(Vector3.Dot(cam.CameraTransform.Forward, -bus.Transform.Forward) > 0.9f, "the camera looks behind the bus");
        // The brake has to be let go first, because in reverse that pedal is what drives the bus
        // backwards.
        bus.ExternalBrake = 0f;
        bus.ExternalThrottle = 1f;
        host.RunSeconds(6f);
        Assert.True(bus.ForwardSpeed > 1f);
        Assert.False(cam.LookingBack);
        Assert.True(Vector3.Dot(cam.CameraTransform.Forward, bus.Transform.Forward) > 0.9f, "ahead again");
    }

    [Fact]
    public void The_field_of_view_rests_at_its_standstill_value_never_below_the_minimum_and_widens_with_speed()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var cam = Rig(bus);
        cam.MinFov = 17.4f;
        host.StepFrames(2);
        Assert.InRange(cam.FieldOfView, cam.RestFov - 0.1f, cam.RestFov + 0.1f);
        AccelerateTo(host, bus, 50f);
        Assert.True(cam.FieldOfView > cam.RestFov);
        // A rest value of 10 lies below the 17.4 minimum, so the reading must stop at the floor
        // and not follow RestFov down.
        cam.RestFov = 10f;
        host.StepFrames(2);
        Assert.True(cam.FieldOfView >= 17.4f, "the minimum is a floor");
    }

    [Fact]
    public void A_mouse_drag_orbits_the_view_which_eases_back_when_let_go()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var cam = Rig(bus);
        var input = global::Busline.Engine.Input.Of(host.Runtime);
        input.SetMousePosition(new Vector2(500, 500));
        // One step with the button down and the pointer still gives the drag its starting point.
        input.SetMouseButton(1, true);
        host.Step();
        for (int i = 0; i < 10; i++)
        {
            input.BeginFrame();
            // Moves 20 pixels a frame, from 500 to 700 in ten frames; the 40° expected below is
            // thus at least 0.2° per pixel, in either direction.
            input.SetMousePosition(new Vector2(500 + 20 * (i + 1), 500));
            host.Step();
        }
        Assert.True(MathF.Abs(cam.OrbitYawDeg) > 40f);
        input.BeginFrame();
        input.SetMouseButton(1, false);
        host.RunRealSeconds(4f);
        Assert.True(MathF.Abs(cam.OrbitYawDeg) < 2f);
    }

    [Fact]
    public void C_switches_to_the_cockpit_and_back()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var cam = Rig(bus);
        host.StepFrames(2);
        var input = global::Busline.Engine.Input.Of(host.Runtime);
        input.SetKey(Key.C, true);
        host.Step();
        Assert.True(cam.Cockpit);
        Assert.True(Vector3.Distance(cam.CameraTransform.Position, bus.CockpitPoint!.Position) < 0.01f);
        // The key is up for one step before it goes down again, so the second press counts as a
        // new one.
        input.BeginFrame();
        input.SetKey(Key.C, false);
        host.Step();
        input.SetKey(Key.C, true);
        host.Step();
        Assert.False(cam.Cockpit);
    }

    [Fact]
    public void A_scripted_turn_of_the_camera_around_the_vehicle_is_not_undone()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        // A bus that cannot move leaves the scripted turn as the reason for a change in the
        // camera's offset.
        bus.Body!.IsKinematic = true;
        var cam = Rig(bus);
        host.StepFrames(5);
        for (int i = 0; i < 30; i++)
        {
            // Thirty turns of 3° make 90°, with a step after each so the camera's own update has a
            // chance to undo it. Over 80° must remain, measured on the flat from straight behind.
            cam.CameraTransform.RotateAround(bus.Transform.Position, Vector3.UnitY, 3f);
            host.Step();
        }
        var rel = cam.CameraTransform.Position - bus.Transform.Position;
        Assert.True(MathX.Angle(rel with { Y = 0 }, -bus.Transform.Forward) > 80f);
    }

    [Fact]
    public void Dragging_the_steering_wheel_clockwise_steers_right_and_it_springs_back()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        // FlatRoadBus turns external input on; it must be off for the bus to steer from the
        // on-screen wheel, which is control type 2.
        bus.UseExternalInput = false;
        bus.SetControlType(2);
        var wheel = new GameObject("Wheel UI").AddComponent<SteeringWheelControl>(w =>
        {
            w.Vehicle = bus;
            w.Center = new Vector2(300, 800);
            // With mouse reading off, the pointer calls below are what moves the wheel.
            w.ReadMouse = false;
        });
        // This point is about 922 pixels from the centre, so the wheel refuses the grab; the next
        // one is 100 pixels above it and is taken.
        Assert.False(wheel.PointerDown(new Vector2(900, 100)));
        Assert.True(wheel.PointerDown(new Vector2(300, 700)));          // top of the wheel
        wheel.PointerDrag(new Vector2(400, 800));                        // to the right side: a quarter turn clockwise
        host.StepFrames(2);
        Assert.Equal(90f, wheel.AngleDeg, 1);
        Assert.Equal(90f / wheel.MaxAngleDeg, bus.SteerInput, 3);
        // Quarter turns through bottom, left, top and right again ask for 90 + 360 = 450°, and the
        // angle must stop at MaxAngleDeg.
        wheel.PointerDrag(new Vector2(300, 900));
        wheel.PointerDrag(new Vector2(200, 800));
        wheel.PointerDrag(new Vector2(300, 700));
        wheel.PointerDrag(new Vector2(400, 800));                        // past full lock
        Assert.Equal(wheel.MaxAngleDeg, wheel.AngleDeg, 1);
        wheel.PointerUp();
        host.RunRealSeconds(1f);
        // Compared without tolerance: the spring has to arrive at zero, not just come near it.
        Assert.Equal(0f, wheel.AngleDeg);
        Assert.Equal(0f, bus.SteerInput);
    }

    [Fact]
    public void A_wall_behind_the_bus_pulls_the_camera_in_and_it_eases_out_when_the_wall_goes()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.Body!.IsKinematic = true;
        var cam = Rig(bus);
        host.StepFrames(5);
        float Gap() => Vector3.Distance(cam.CameraTransform.Position, bus.Transform.Position + new Vector3(0, cam.LookHeight, 0));
        float free = Gap();
        var wall = new GameObject("Wall");
        // The slab is 0.5 m thick around Z = 9, so its near face stands at 8.75 m behind the held
        // bus, across the camera's line of sight.
        wall.Transform.Position = new Vector3(0, 3, 9);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 6, 0.5f));
        host.StepFrames(3);
        float blocked = Gap();
        Assert.True(blocked < 9f, $"in front of the wall ({blocked:F1} m, free {free:F1} m)");
        EngineObject.Destroy(wall);
        host.RunRealSeconds(3f);
        Assert.Equal(free, Gap(), 1);
    }
}
