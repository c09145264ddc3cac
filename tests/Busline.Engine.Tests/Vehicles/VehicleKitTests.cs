/*
 * Exercises the vehicle kit beyond plain driving: triggers, crashes, resets, suspension, wheels,
 * time scale, input sources and lights, then template cloning, the handbrake and out-of-range
 * settings. Tests mostly take a settled bus from FlatRoadBus; those that need a slope or a
 * template call VehicleBuilder themselves and turn on external input. Many set Body.Velocity
 * directly to skip the run-up, with forward being −Z. Where cases are compared, a local function
 * runs each one in its own host, so that no state carries over.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Tests.Physics;
using Busline.Engine.Vehicles;
using static Busline.Engine.Tests.Vehicles.VehicleFixtures;

namespace Busline.Engine.Tests.Vehicles;

public class VehicleKitTests
{
    /// <summary>
    /// The gate is 0.1 m thick. At 120 km/h the bus covers about 0.67 m in a 0.02 s frame, more
    /// than six times that, so the faster cases check that a thin trigger is neither missed nor
    /// reported twice.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(60f)]
    [InlineData(120f)]
    public void A_trigger_gate_reports_one_enter_and_one_exit_when_the_bus_crosses_it(float kmh)
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0, 2f, -30f);
        gate.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8, 4, 0.1f); c.IsTrigger = true; });
        // Both sides keep a log, because the gate and the bus must each be told of the crossing.
        var gateLog = gate.AddComponent<ContactLog>();
        var busLog = bus.GameObject.AddComponent<ContactLog>();
        bus.Body!.Velocity = new Vector3(0, 0, -kmh / 3.6f);
        // Hold the speed (the governor stops drive above 90 km/h, so 120 is a coast from 120).
        host.RunUntil(() =>
        {
            bus.ExternalThrottle = bus.SpeedKmh < kmh ? 1f : 0f;
            // The gate is at −30, so stopping beyond −55 leaves 25 m, more than the 12 m body
            // needs to clear it. At 10 km/h the run takes about 20 s of the 40 allowed.
            return bus.Transform.Position.Z < -55f;
        }, 40f, 0.02f);
        host.RunSeconds(0.2f);
        Assert.Equal((1, 1), (gateLog.TriggerEnters, gateLog.TriggerExits));
        Assert.Equal((1, 1), (busLog.TriggerEnters, busLog.TriggerExits));
    }

    [Fact]
    public void A_kinematic_bus_stays_put_on_a_slope_and_rolls_again_when_released()
    {
        using var host = new HeadlessHost();
        var slope = new GameObject("Slope");
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 10f * MathX.Deg2Rad); // falls toward +Z
        slope.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 200));
        var tilt = slope.Transform.Rotation;
        // Rotating the offset by the tilt lifts the bus along the slope's own normal. The slab is
        // 1 m thick, so 0.8 m from its centre is 0.3 m above its surface, the same drop as on the
        // flat road.
        var bus = VehicleBuilder.Build(VehicleFixtures.Heavy, Vector3.Transform(new Vector3(0, 0.8f, 0), tilt), tilt);
        bus.UseExternalInput = true;
        host.RunSeconds(0.5f);
        // Held only after half a second of settling, so the position recorded next is that of a
        // bus resting on the slope.
        bus.Body!.IsKinematic = true;
        var held = bus.Transform.Position;
        host.RunSeconds(5f);
        Assert.True(Vector3.Distance(held, bus.Transform.Position) < 1e-3f);
        Assert.Equal(0f, bus.SpeedKmh, 2);
        bus.Body.IsKinematic = false;
        host.RunSeconds(4f);
        // Downhill is +Z and the bus faces −Z, so it rolls backwards and Z has to grow.
        Assert.True(bus.Transform.Position.Z - held.Z > 2f, $"released, it rolls down ({bus.Transform.Position.Z - held.Z:F2} m)");
    }

    [Fact]
    public void Reset_upright_after_a_roll_keeps_the_heading_and_raises_the_bus_two_units()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * MathX.Deg2Rad);
        // In this product the right-hand rotation applies first: the bus is rolled 170° about its
        // own long axis, then turned to a heading of 35°.
        bus.Transport(new Vector3(0, 3f, -20f), heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 170f * MathX.Deg2Rad));
        host.RunSeconds(3f);
        Assert.True(MathX.Angle(bus.Transform.Up, Vector3.UnitY) > 90f, "it lies on its roof");
        var before = bus.Transform.Position;
        float headingBefore = MathX.HeadingDegrees(bus.Transform.Forward);
        // The tumble onto the roof may shift the heading by up to 10°, so the reset is compared
        // with the measured heading, not with 35.
        Assert.InRange(headingBefore, 25f, 45f);
        bus.ResetUpright();
        // Read before any step, so these checks see the pose that ResetUpright sets by itself,
        // before gravity acts on it.
        Assert.True(MathX.Angle(bus.Transform.Up, Vector3.UnitY) < 0.01f);
        Assert.Equal(before.Y + 2f, bus.Transform.Position.Y, 3);
        Assert.Equal(before.X, bus.Transform.Position.X, 3);
        Assert.Equal(headingBefore, MathX.HeadingDegrees(bus.Transform.Forward), 1);
        // With no speed left over, the bus drops straight down from the two units it was raised.
        Assert.Equal(Vector3.Zero, bus.Body!.Velocity);
        host.RunSeconds(5f);
        Assert.True(MathX.Angle(bus.Transform.Up, Vector3.UnitY) < 5f, $"it lands on its wheels ({MathX.Angle(bus.Transform.Up, Vector3.UnitY):F1}°, {bus.Transform.Position})");
        Assert.Equal(4, bus.GroundedWheels);
    }

    [Fact]
    public void Transport_puts_the_bus_at_a_pose_at_rest()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        // Gives the bus some speed first, so that the zero velocity below shows Transport clearing
        // it.
        bus.Body!.Velocity = new Vector3(0, 0, -10);
        var pose = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        bus.Transport(new Vector3(30, 0.3f, -100), pose);
        Assert.Equal(new Vector3(30, 0.3f, -100), bus.Transform.Position);
        Assert.Equal(Vector3.Zero, bus.Body.Velocity);
        host.RunSeconds(1f);
        // Height is left out of the comparison because the bus sinks onto its springs; sideways it
        // may drift less than 0.2 m.
        Assert.True(Vector3.Distance(new Vector3(30, 0, -100), bus.Transform.Position with { Y = 0 }) < 0.2f);
    }

    /// <summary>
    /// The switches are varied against each other, so damage does not depend on particles; the last
    /// case also expects a silent crash.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f)]
    [InlineData(false, false, 0.5f)]
    [InlineData(true, false, 0f)]
    public void A_crash_names_the_other_object_with_its_speed_and_honours_the_switches(bool damage, bool particles, float volume)
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -30);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 4, 1));
        bus.UseDamage = damage;
        bus.UseCollisionParticles = particles;
        bus.CrashSoundVolume = volume;
        var log = bus.GameObject.AddComponent<ContactLog>();
        var crashes = new List<VehicleCrash>();
        // Subscribed before the bus moves, so the first crash in the list is the first contact
        // reported.
        bus.Crashed += crashes.Add;
        bus.Body!.Velocity = new Vector3(0, 0, -8f);
        host.RunSeconds(4f);
        // Picked by name, since the log may also hold contacts with other objects such as the
        // road.
        var hit = log.Enters.First(e => e.GameObject.Name == "Wall");
        // Starts at 8 m/s and coasts about 23 m, so a little speed may be lost before the impact.
        Assert.InRange(hit.RelativeSpeed, 7f, 8.2f);
        Assert.NotEmpty(crashes);
        var crash = crashes[0];
        Assert.Equal("Wall", crash.Other.Name);
        Assert.Equal(particles, crash.ShowParticles);
        // Loudness grows with impact speed up to 15 m/s and is then scaled by the setting: 7.5 m/s
        // at volume 0.5 gives 0.5 × 0.5 = 0.25.
        Assert.Equal(MathF.Min(1f, crash.RelativeSpeed / 15f) * volume, crash.SoundVolume, 3);
        Assert.Equal(damage, bus.Damage > 0f);
    }

    [Fact]
    public void Suspension_distance_changes_the_ride_height()
    {
        // Changes the wheels of a bus that has already settled, then waits 3 s for it to find its
        // new height.
        float RideHeight(float suspension)
        {
            using var host = new HeadlessHost();
            var bus = FlatRoadBus(host);
            foreach (var w in bus.Wheels) w.SuspensionDistance = suspension;
            host.RunSeconds(3f);
            return bus.Transform.Position.Y;
        }
        float low = RideHeight(0.2f), mid = RideHeight(0.3f), high = RideHeight(0.45f);
        // Each longer suspension must lift the body by more than 5 cm over the one before, so
        // noise in the settling cannot pass for a difference.
        Assert.True(low < mid - 0.05f && mid < high - 0.05f, $"ride heights {low:F3}, {mid:F3}, {high:F3}");
    }

    [Fact]
    public void Wheel_offset_and_camber_show_on_the_wheels_and_camber_costs_grip()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        var fl = bus.Wheels[0];
        // Taken before the offset is set, as the reference for how far the drawn wheel moves.
        float x0 = fl.Visual!.LocalPosition.X;
        fl.Offset = 0.15f;
        fl.CamberDeg = 15f;
        host.StepFrames(2);
        Assert.Equal(x0 - 0.15f, fl.Visual.LocalPosition.X, 3); // left wheel moves further left
        // The wheel's own up axis should lean by the 15° of camber; 14 leaves room for rounding.
        Assert.True(MathX.Angle(Vector3.Transform(Vector3.UnitY, fl.Visual.LocalRotation), Vector3.UnitY) > 14f);

        // Braking distance from 50 km/h with the same camber on every wheel, so a longer stop
        // means less grip.
        float Stop(float camber)
        {
            using var h = new HeadlessHost();
            var b = FlatRoadBus(h);
            foreach (var w in b.Wheels) w.CamberDeg = camber;
            b.BrakeForce = 40_000f; // enough to reach the grip limit
            b.Body!.Velocity = new Vector3(0, 0, -50f / 3.6f);
            return BrakeToStop(h, b);
        }
        // The 18° wheels must need over 5 % more road: 21 m or more where upright ones need 20.
        Assert.True(Stop(18f) > Stop(0f) * 1.05f, "tilted tyres grip less");
    }

    [Fact]
    public void Time_scale_zero_freezes_the_bus_and_a_third_slows_it_proportionally()
    {
        float Travel(float scale)
        {
            using var host = new HeadlessHost();
            var bus = FlatRoadBus(host);
            bus.Body!.Velocity = new Vector3(0, 0, -10f);
            bus.ExternalThrottle = 0f;
            // Set after FlatRoadBus has settled the bus, so the scale affects just the measured
            // stretch.
            host.Runtime.TimeScale = scale;
            var from = bus.Transform.Position.Z;
            // Runs on real time, so the scale decides how much game time passes: 2 s at full
            // speed, 0.6 s at 0.3 and none at zero.
            host.RunRealSeconds(2f);
            return from - bus.Transform.Position.Z;
        }
        float full = Travel(1f), slow = Travel(0.3f), frozen = Travel(0f);
        Assert.Equal(0f, frozen);
        // Not exactly 0.3, because the coasting bus loses more speed over the longer run.
        Assert.InRange(slow / full, 0.28f, 0.32f);
    }

    [Fact]
    public void Without_control_or_with_the_engine_off_the_throttle_does_nothing()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        // The throttle stays fully open through all three phases, so the last one shows that it
        // was the switches, not the pedal, that held the bus still.
        bus.CanControl = false;
        bus.ExternalThrottle = 1f;
        host.RunSeconds(3f);
        Assert.True(bus.SpeedKmh < 1f);
        bus.CanControl = true;
        bus.EngineOff = true;
        host.RunSeconds(3f);
        Assert.True(bus.SpeedKmh < 1f);
        bus.EngineOff = false;
        host.RunSeconds(3f);
        Assert.True(bus.SpeedKmh > 5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Keyboard_and_gamepad_drive_in_every_control_type(int type)
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.UseExternalInput = false;
        Assert.True(bus.SetControlType(type));
        var input = global::Busline.Engine.Input.Of(host.Runtime);
        // In control type 1 the pointer steers, so it is centred to add nothing to the keys or the
        // pad.
        input.SetMousePosition(input.ScreenSize / 2f);
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        host.StepFrames(2);
        Assert.Equal((1f, 1f), (bus.ThrottleInput, bus.SteerInput));
        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        // The keys are released first; the values read afterwards can then come from the pad
        // alone, and half a trigger must arrive as 0.5.
        input.GamepadConnected = true;
        input.SetPadAxis(PadAxis.RightTrigger, 0.5f);
        input.SetPadAxis(PadAxis.LeftX, -1f);
        host.StepFrames(2);
        Assert.Equal((0.5f, -1f), (bus.ThrottleInput, bus.SteerInput));
    }

    [Fact]
    public void Each_control_type_steers_from_its_own_on_screen_control()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.UseExternalInput = false;
        var input = global::Busline.Engine.Input.Of(host.Runtime);
        // All three on-screen sources are set at once and stay set. The buttons and the pointer
        // ask for right while the wheel asks for half left, so type 2 shows its own source by the
        // sign.
        input.SetMousePosition(new Vector2(input.ScreenSize.X * 0.9f, 500));
        bus.UiRight = true;
        bus.UiSteerWheel = -0.5f;

        bus.SetControlType(0);
        host.StepFrames(1);
        Assert.Equal(1f, bus.SteerInput);
        bus.SetControlType(1);
        host.StepFrames(1);
        Assert.Equal(1f, bus.SteerInput, 2); // pointer far right
        bus.SetControlType(2);
        host.StepFrames(1);
        Assert.Equal(-0.5f, bus.SteerInput);

        // An unknown type is refused: the call returns false, the previous type stays in force and
        // an error is logged.
        Assert.False(bus.SetControlType(3));
        Assert.Equal(VehicleControlType.SteeringWheel, bus.ControlType);
        Assert.Contains(host.Log.Errors, e => e.Contains("Control type 3"));
    }

    [Fact]
    public void Headlights_and_brake_lights_switch_their_objects()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        Assert.False(bus.LowBeamLights[0].ActiveSelf);
        bus.LowBeam = true;
        bus.HighBeam = true;
        // No step has run since the switches were set, so the beams must change their objects at
        // once. The brake lights below get three frames.
        Assert.True(bus.LowBeamLights[0].ActiveSelf && bus.HighBeamLights[0].ActiveSelf);
        bus.HighBeam = false;
        Assert.False(bus.HighBeamLights[0].ActiveSelf);
        // The bus is rolling forward, so the pedal means braking here and not a request for
        // reverse.
        bus.Body!.Velocity = new Vector3(0, 0, -5);
        bus.ExternalBrake = 1f;
        host.StepFrames(3);
        Assert.True(bus.BrakeLights[0].ActiveSelf);
    }

    [Fact]
    public void A_six_wheel_bus_drives_and_stops_like_the_four_wheel_one()
    {
        using var host = new HeadlessHost();
        // Copies the heavy design and changes three values; the second rear axle brings two more
        // wheels, making six.
        var bus = FlatRoadBus(host, VehicleFixtures.Heavy with { Name = "Coach", SecondRearAxleOffset = 1.4f, MassKg = 13_000f });
        Assert.Equal(6, bus.Wheels.Count);
        Assert.Equal(6, bus.GroundedWheels);
        // One second more than the four-wheel bus is allowed, for 13 t in place of 11 t.
        Assert.InRange(AccelerateTo(host, bus, 50f), 8f, 13f);
        Assert.InRange(BrakeToStop(host, bus), 5f, 40f);
    }

    [Fact]
    public void Reported_speed_can_be_zeroed_and_is_measured_again_next_step()
    {
        using var host = new HeadlessHost();
        var bus = FlatRoadBus(host);
        bus.Body!.Velocity = new Vector3(0, 0, -10);
        host.StepFrames(2);
        // Overwrites the reported figure and not the body's velocity, so the next steps measure
        // about 10 m/s, or 36 km/h, again.
        bus.SpeedKmh = 0f;
        Assert.Equal(0f, bus.SpeedKmh);
        host.StepFrames(2);
        Assert.InRange(bus.SpeedKmh, 30f, 37f);
    }
}

/// <summary>
/// Covers cloning a tuned bus from a template, where each clone needs wheels of its own, and the
/// handbrake on a slope, where the same run is made with and without it.
/// </summary>
public class VehicleTemplateTests
{
    [Fact]
    public void A_tuned_bus_template_clones_with_its_settings_and_its_own_wheels()
    {
        using var host = new HeadlessHost();
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
        var templates = GameObject.CreateTemplate("Buses");
        var template = VehicleBuilder.Build(VehicleFixtures.Heavy, Vector3.Zero, Quaternion.Identity, templates.Transform);
        // Tuned on the template before cloning, so the clones can have these values only by
        // copying them.
        foreach (var w in template.Wheels) { w.SuspensionDistance = 0.4f; w.Offset = 0.1f; w.CamberDeg = -5f; }

        var a = EngineObject.Instantiate(template, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(10, 0.5f, 0), Quaternion.Identity);
        Assert.Equal(0.4f, a.Wheels[0].SuspensionDistance);
        Assert.NotSame(template.Wheels[0], a.Wheels[0]);
        Assert.True(a.Wheels[0].Visual!.IsChildOf(a.Transform), "the wheel's drawn object is the clone's own");
        // Changing one clone must leave its sibling and the template at 0.4; a shared wheel object
        // would show up in either.
        a.Wheels[0].SuspensionDistance = 0.2f;
        Assert.Equal(0.4f, b.Wheels[0].SuspensionDistance);
        Assert.Equal(0.4f, template.Wheels[0].SuspensionDistance);

        a.UseExternalInput = b.UseExternalInput = true;
        // Only the first clone gets throttle, so movement of the second would mean that they share
        // controls or wheels.
        a.ExternalThrottle = 1f;
        host.RunSeconds(5f);
        Assert.True(a.SpeedKmh > 10f && b.SpeedKmh < 1f, "each clone drives on its own");
        Assert.Equal(4, b.GroundedWheels);
    }

    [Fact]
    public void The_handbrake_holds_the_bus_on_a_slope_where_it_would_roll()
    {
        // Distance moved in 4 s on an 8° slope. Measuring starts after 1.5 s, so the drop onto the
        // springs does not count as rolling.
        float Roll(bool handbrake)
        {
            using var host = new HeadlessHost();
            var slope = new GameObject("Slope");
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathX.Deg2Rad);
            slope.Transform.Rotation = tilt;
            slope.AddComponent<BoxCollider>(c => c.Size = new Vector3(40, 1, 200));
            var bus = VehicleBuilder.Build(VehicleFixtures.Heavy, Vector3.Transform(new Vector3(0, 0.8f, 0), tilt), tilt);
            bus.UseExternalInput = true;
            bus.ExternalHandbrake = handbrake;
            host.RunSeconds(1.5f);
            var from = bus.Transform.Position;
            host.RunSeconds(4f);
            return Vector3.Distance(from, bus.Transform.Position);
        }
        Assert.True(Roll(true) < 0.2f, "held");
        Assert.True(Roll(false) > 2f, "rolls");
    }
}

/// <summary>
/// Feeds a bus unusable settings and an odd set of wheels, and expects values held in range, logged
/// errors and a simulation that keeps finite numbers.
/// </summary>
public class VehicleBadInputTests
{
    [Fact]
    public void Nonsense_wheel_and_engine_settings_are_held_in_range_and_nothing_breaks()
    {
        using var host = new HeadlessHost();
        var road = new GameObject("Road");
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 1, 200));
        var bus = VehicleBuilder.Build(VehicleFixtures.Heavy, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        // With no gear ratios at all the engine cannot drive normally; the error about it must be
        // logged exactly once, not again on each step.
        bus.Engine = new VehicleEngine { GearRatios = [] };
        bus.UseExternalInput = true;
        // Comparisons with NaN are false, so a plain minimum and maximum test can let it through;
        // the range check below would then fail.
        bus.Wheels[0].SuspensionDistance = float.NaN;
        bus.Wheels[1].Radius = -3f;
        bus.Wheels[2].Spring = float.PositiveInfinity;
        bus.ExternalThrottle = 1f;
        host.RunSeconds(3f);
        // The road's top is at zero, so a height above −1 means that the bus has not fallen
        // through it.
        Assert.True(float.IsFinite(bus.Transform.Position.Y) && bus.Transform.Position.Y > -1f);
        Assert.InRange(bus.Wheels[0].SuspensionDistance, 0.02f, 2f);
        // A negative radius is raised to the smallest allowed value, so −3 reads back as 0.05.
        Assert.Equal(0.05f, bus.Wheels[1].Radius);
        Assert.Single(host.Log.Errors, e => e.Contains("at least one forward gear"));

        // Seven wheels: a message, and it still runs.
        bus.Wheels.Add(bus.Wheels[0].Clone());
        bus.Wheels.Add(bus.Wheels[0].Clone());
        bus.Wheels.Add(bus.Wheels[0].Clone());
        // Three clones on top of four wheels make seven, which leaves one without a partner; the
        // speed must still be a finite number after a second.
        host.RunSeconds(1f);
        Assert.True(float.IsFinite(bus.SpeedKmh));
    }
}
