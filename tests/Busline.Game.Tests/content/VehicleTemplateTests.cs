/*
 * Checks the vehicle templates from four sides: where their markers are, what they carry, how
 * their parts move and how they drive, and ends with the rules for the designs behind them. Most
 * tests open a HeadlessHost, take a copy from the test kit and read it. Marker tests convert
 * positions into the vehicle's own space, where the front faces −Z and the door side is +X, and
 * measure them against the body's collision box. Driving tests lay a road first, let the vehicle
 * settle and then feed it external throttle, brake and steering.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Career;
using Busline.Game.Content.Vehicles;
using Busline.Game.Parking;
using Busline.Game.Scripted;
using static Busline.Game.Tests.Content.VehicleTemplateTestKit;

namespace Busline.Game.Tests.Content;

/// <summary>Where each vehicle template's markers, door and seats are, relative to its body.</summary>
public class VehicleTemplateMarkerTests
{
    public static TheoryData<int> Vehicles => Indices();

    /// <summary>
    /// This list and the next together name each camera point from 0 to 10 once. A camera added to
    /// the templates needs an entry in one of them as well as a new count in the test, or its view
    /// goes unchecked.
    /// </summary>
    private static readonly int[] Outside = [0, 1, 4, 5, 6, 7, 10];
    private static readonly int[] Inside = [2, 3, 8, 9];

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Camera_markers_outside_look_at_the_bus_and_those_inside_look_along_the_aisle(int index)
    {
        using var host = new HeadlessHost();
        var bus = Copy(index);
        var box = BodyBox(bus);
        var bc = bus.GetComponent<BusController>()!;
        var points = Find(bus, "CameraPoints");
        Assert.Same(points.GameObject, bc.CameraPoints);
        Assert.Equal(11, points.ChildCount);
        for (int i = 0; i < 11; i++) Assert.Equal($"Camera Point {i}", points.GetChild(i).Name);

        foreach (int i in Outside)
        {
            var m = points.GetChild(i);
            var at = Local(bus, m);
            // DistanceTo gives 0 for a point within the box, so this also refuses an outside
            // camera that has slipped into the body.
            Assert.True(DistanceTo(box, at) > 1.5f, $"{bus.Name} camera {i} at {at} is too close to the body");
            // RayHits only looks forward from the camera, so one facing directly away from the bus
            // fails even though its line of sight, extended backwards, crosses the body.
            Assert.True(RayHits(box, at, LocalDirection(bus, m.Forward)), $"{bus.Name} camera {i} does not look at the bus");
        }
        foreach (int i in Inside)
        {
            var m = points.GetChild(i);
            var at = Local(bus, m);
            // The negative margin shrinks the box by 0.2 m on each side, which keeps the camera
            // clear of the walls, floor and roof.
            Assert.True(Inside(box, at, -0.2f), $"{bus.Name} camera {i} at {at} is not inside the body");
            var look = LocalDirection(bus, m.Forward);
            // For a unit direction, 0.8 allows about 37° off the long axis. The sign is dropped,
            // so a view towards the front or the rear is accepted.
            Assert.True(MathF.Abs(look.Z) > 0.8f, $"{bus.Name} camera {i} looks {look}, not along the bus");
        }
        // The start-of-level view shows the door side.
        Assert.True(Local(bus, points.GetChild(5)).X > box.Max.X, $"{bus.Name} start view is not on the door side");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Door_markers_are_either_side_of_the_door_and_the_door_has_its_two_states(int index)
    {
        using var host = new HeadlessHost();
        var bus = Copy(index);
        var box = BodyBox(bus);
        var bc = bus.GetComponent<BusController>()!;
        var door = Find(bus, "Door");
        Assert.Same(door.GameObject, bc.door);
        var animator = door.GameObject.GetComponent<Animator>()!;
        Assert.True(animator.HasState("busDoorOpen") && animator.HasState("busDoorClose"));

        var doorAt = Local(bus, door);
        // The door's origin must lie in the outer 0.2 m of the body on the +X side.
        Assert.InRange(doorAt.X, box.Max.X - 0.2f, box.Max.X);
        Assert.Equal(2, bc.commonPoints.Count);
        Assert.Same(Find(bus, "Door Point 0"), bc.commonPoints[0]);
        Assert.Same(Find(bus, "Door Point 1"), bc.commonPoints[1]);
        // The order of the two points matters: 0 is on board and 1 is on the ground outside. With
        // the side of the body at X 1.25, point 0 must be below 0.95 and point 1 above 1.75.
        var inside = Local(bus, bc.commonPoints[0]);
        var outside = Local(bus, bc.commonPoints[1]);
        Assert.True(inside.X < box.Max.X - 0.3f && Inside(box, inside, 0.01f), $"{bus.Name} door point 0 at {inside} is not inside");
        Assert.True(outside.X > box.Max.X + 0.5f, $"{bus.Name} door point 1 at {outside} is not outside the door");
        // Height 0 is the vehicle's own origin, which is the level people stand on outside.
        Assert.InRange(outside.Y, -0.05f, 0.05f);
        foreach (var p in new[] { inside, outside }) Assert.InRange(p.Z, doorAt.Z - 0.3f, doorAt.Z + 0.3f);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Seats_are_inside_behind_the_driver_each_with_an_aisle_point_beside_it(int index)
    {
        using var host = new HeadlessHost();
        var bus = Copy(index);
        var box = BodyBox(bus);
        var bc = bus.GetComponent<BusController>()!;
        // The inner door point gives the floor height and the cockpit marker gives the driver's
        // place, so the seats are judged against the same vehicle's layout and no fixed numbers
        // are needed for each design.
        float floor = Local(bus, bc.commonPoints[0]).Y;
        float driverZ = Local(bus, Find(bus, "Cockpit")).Z;
        Assert.InRange(bc.passengers.Count, 6, 16);
        var seen = new List<Vector3>();
        for (int i = 0; i < bc.passengers.Count; i++)
        {
            var record = bc.passengers[i];
            Assert.Equal(2, record.points.Count);
            Assert.Same(Find(bus, $"Seat {i}"), record.points[0]);
            Assert.Same(Find(bus, $"Seat {i} Aisle"), record.points[1]);
            var seat = Local(bus, record.points[0]);
            var aisle = Local(bus, record.points[1]);
            Assert.True(OnBoard(box, seat), $"{bus.Name} seat {i} at {seat} is not inside the body");
            Assert.True(seat.Y >= floor - 0.01f, $"{bus.Name} seat {i} is below the floor");
            // The front faces −Z, so a larger Z is further back.
            Assert.True(seat.Z > driverZ, $"{bus.Name} seat {i} is in front of the driver");
            // The aisle runs along X = 0. Its point must share the seat's Z to within 5 cm, so
            // that a passenger steps sideways into the seat.
            Assert.True(MathF.Abs(aisle.X) < 0.3f && MathF.Abs(aisle.Z - seat.Z) < 0.05f, $"{bus.Name} seat {i}'s aisle point {aisle} is not beside it");
            // The seat joins the list only after this check, otherwise it would be compared with
            // itself at distance 0 and fail.
            Assert.DoesNotContain(seen, s => Vector3.Distance(s, seat) < 0.4f);
            seen.Add(seat);
        }
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_officer_attendant_and_arrow_spots_are_in_the_aisle_beside_the_filler_and_above_the_roof(int index)
    {
        using var host = new HeadlessHost();
        var bus = Copy(index);
        var box = BodyBox(bus);
        var bc = bus.GetComponent<BusController>()!;
        var officer = Local(bus, bc.policeManPoint!);
        Assert.True(OnBoard(box, officer) && MathF.Abs(officer.X) < 0.3f, $"{bus.Name} officer start {officer}");
        Assert.True(officer.Z > Local(bus, bc.passengers[0].points[0]).Z, "the officer starts behind the first seat");

        var attendant = Local(bus, bc.petrolPoint!);
        // On the kerb side, where a fuel station has its pumps.
        Assert.True(attendant.X > box.Max.X + 0.3f && attendant.Y == 0f && attendant.Z > box.Min.Z && attendant.Z < box.Max.Z, $"{bus.Name} attendant spot {attendant}");
        // The attendant stands on the +X side, so facing the bus means looking towards −X.
        Assert.True(LocalDirection(bus, bc.petrolPoint!.Forward).X < -0.9f, "the attendant faces the bus");

        var arrow = Local(bus, bc.arrowPoint!.Transform);
        // The arrow floats above the body, so its height is swapped for the box's bottom to test X
        // and Z alone; the first condition deals with the height.
        Assert.True(arrow.Y > box.Max.Y + 0.5f && Inside(box, arrow with { Y = box.Min.Y }), $"{bus.Name} arrow holder {arrow}");
    }
}

/// <summary>What each vehicle template carries besides its markers, and how it is wired.</summary>
public class VehicleTemplatePropTests
{
    public static TheoryData<int> Vehicles => Indices();

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Figures_and_cargo_sets_start_hidden_on_the_vehicle_and_the_driver_sits_at_the_wheel(int index)
    {
        using var host = new HeadlessHost();
        var bus = Copy(index);
        var box = BodyBox(bus);
        var jeep = bus.GetComponent<jeepControllor>()!;
        Assert.True(jeep.driver!.ActiveSelf);
        var cockpit = Local(bus, Find(bus, "Cockpit"));
        var driver = Local(bus, jeep.driver.Transform);
        // Only X and Z are compared, since the figure's origin and the eye point may be at
        // different heights.
        Assert.True(Vector2.Distance(new(driver.X, driver.Z), new(cockpit.X, cockpit.Z)) < 0.3f, $"{bus.Name} driver at {driver}, eyes at {cockpit}");
        foreach (var figure in new[] { jeep.character!, jeep.character2! })
        {
            Assert.False(figure.ActiveSelf);
            Assert.True(Inside(box, Local(bus, figure.Transform)), $"{bus.Name} {figure.Name} is not on board");
            Assert.NotNull(figure.GetComponent<CharacterAnimator>());
        }
        Assert.False(jeep.CargoTruck!.ActiveSelf);
        // The steel bars are a single object, wrapped in a list here so that they go through the
        // same checks as the sets with several items.
        var sets = new (string Name, List<GameObject> Items)[]
        {
            ("wooden boxes", jeep.woodenboxes), ("fuel tanks", jeep.fuelTanks), ("tyres", jeep.Tyres), ("stones", jeep.Stones),
            ("barrels", jeep.barrels), ("barrels and boxes", jeep.barrelsAndboxes), ("steel bars", [jeep.steelBars!]),
        };
        foreach (var (name, items) in sets)
        {
            Assert.True(items.Count > 0, $"{bus.Name} has no {name}");
            foreach (var item in items)
            {
                Assert.False(item.ActiveSelf, $"{bus.Name} {item.Name} is shown");
                var at = Local(bus, item.Transform);
                // The item must be above the roof, and with its height set to the roof line it
                // must also lie within the body's outline, so cargo hanging beyond the sides
                // fails.
                Assert.True(at.Y > box.Max.Y && Inside(box, at with { Y = box.Max.Y }), $"{bus.Name} {item.Name} at {at} is not on the roof");
                Assert.NotNull(item.GetComponent<MeshRenderer>()?.Mesh);
            }
        }
        Assert.Equal(2, jeep.dustParticles.Count);
        Assert.All(jeep.dustParticles, d => Assert.True(!d.ActiveSelf && d.GetComponent<ParticleSystem>() != null));
        Assert.True(jeep.JeepScrollerValues.Count >= 3 && jeep.JeepScrollerValues.All(v => v is >= 0f and <= 1f));
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Lights_sound_triggers_and_level_props_are_where_the_game_looks_for_them(int index)
    {
        using var host = new HeadlessHost();
        // Outside the first two career levels the level props stay hidden.
        Busline.Game.Store.PlayerPrefsHandler.SelectedEnvironment = 1;
        // The copy is made after the environment is selected, so that start-up code reading the
        // selection finds 1.
        var bus = Copy(index);
        var box = BodyBox(bus);
        var vc = bus.GetComponent<VehicleController>()!;
        Assert.Equal("Player", bus.Tag);
        Assert.Equal("collider", Find(bus, "Body").GameObject.Tag);
        var zone = Find(bus, "BoardingZone");
        Assert.True(zone.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(Local(bus, zone).X > box.Max.X, "the boarding zone reaches out of the door side");

        // Inactive children are searched too, so a light on a hidden object is still counted and
        // then fails the ActiveSelf check below. Braking switches the Light component and not its
        // object, which is why the object must already be active.
        var brakes = bus.GetComponentsInChildren<Light>(true).Where(l => l.GameObject.Tag == "Brake").ToList();
        Assert.Equal(2, brakes.Count);
        Assert.All(brakes, b => Assert.True(b.GameObject.ActiveSelf && Local(bus, b.Transform).Z > box.Max.Z - 0.1f, $"{bus.Name} brake light {b.Name}"));
        // The beam holders start switched off, so their spots are only found by including inactive
        // children. Both beams must have two spots shining towards −Z, the front.
        foreach (var beams in new[] { vc.LowBeamLights, vc.HighBeamLights })
        {
            var spots = beams.SelectMany(h => h.GetComponentsInChildren<Light>(true)).ToList();
            Assert.Equal(2, spots.Count);
            Assert.All(spots, s => Assert.True(s.Type == LightType.Spot && LocalDirection(bus, s.Direction).Z < -0.9f, $"{bus.Name} {s.Name} does not shine ahead"));
            Assert.All(beams, h => Assert.False(h.ActiveSelf));
        }

        // Single throws when there is no match or more than one, so this line also checks that
        // exactly one source carries the tag.
        var sound = bus.GetComponentsInChildren<AudioSource>(true).Single(s => s.GameObject.Tag == "sound");
        Assert.True(sound.Loop && sound.Clip != null && sound.PlayOnAwake);

        var front = Find(bus, "Front Trigger");
        Assert.NotNull(front.GameObject.GetComponent<StreetsLights>());
        Assert.True(front.GameObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(Local(bus, front).Z < box.Min.Z, "the street-pole trigger sits ahead of the front");

        var rain = bus.GetComponent<TriggerWithBusCollider>()!.rainObject!;
        Assert.False(rain.ActiveSelf);
        Assert.Same(bus.Transform, rain.Transform.Parent);

        var parking = bus.GetComponent<BusControllerParking>()!;
        Assert.Equal(2, parking.Busthings.Count);
        Assert.All(parking.Busthings, t => Assert.False(t.ActiveSelf));
        var second = parking.Busthings[1];
        Assert.False(second.Transform.GetChild(0).GameObject.ActiveSelf);
        // The second item has its first child hidden and its animator disabled as well, so
        // activating the item alone neither shows that child nor starts the animation.
        Assert.False(second.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void A_copy_carries_its_own_references_and_shares_the_templates_materials()
    {
        using var host = new HeadlessHost();
        var look = new SharedLook();
        var template = VehicleTemplates.Build(0, look);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var bc = a.GetComponent<BusController>()!;
        // References into the hierarchy must point into the copy. One still aimed at the template
        // would have another root, and moving the copy's door or camera would then act on the
        // sleeping template.
        Assert.All(new[] { bc.CameraPoints!.Transform, bc.door!.Transform, bc.commonPoints[0], bc.passengers[3].points[0], bc.petrolPoint!, bc.arrowPoint!.Transform },
            t => Assert.Same(a.Transform, t.Root));
        // The passenger list is separate for each copy, so changing the records held by one bus
        // does not change the list of another.
        Assert.NotSame(bc.passengers, b.GetComponent<BusController>()!.passengers);
        var jeep = a.GetComponent<jeepControllor>()!;
        Assert.Same(a.Transform, jeep.woodenboxes[0].Transform.Root);

        var livery = template.GetComponent<BusLivery>()!;
        var paint = Find(a, "Paint").GameObject.GetComponent<MeshRenderer>()!;
        // Materials follow the opposite rule to references: they stay the same objects in template
        // and copies, which is what lets a single repaint reach them all.
        Assert.Same(livery.BodyMaterials[0], paint.SharedMaterial);
        Assert.Same(livery.BodyMaterials[0], a.GetComponent<BusLivery>()!.BodyMaterials[0]);
        Assert.Same(livery.RimMaterial, Find(b, "Wheel RL").Find("Rim")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(livery.BrakeLightMaterial, Find(b, "Tail Lamps").GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);

        // A repaint of the template's material is what a later copy wears.
        livery.BodyMaterials[0].Color = new Color(0.1f, 0.8f, 0.2f);
        livery.BodyMaterials[0].MainTexture = livery.Patterns[2];
        var later = EngineObject.Instantiate(template);
        var laterPaint = Find(later, "Paint").GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(new Color(0.1f, 0.8f, 0.2f), laterPaint.Color);
        Assert.Same(livery.Patterns[2], laterPaint.MainTexture);
    }

    [Fact]
    public void Templates_stay_asleep_and_are_never_found()
    {
        using var host = new HeadlessHost();
        var all = VehicleTemplates.BuildAll();
        // A few frames give anything that is wrongly awake the chance to start before the state is
        // read.
        host.StepFrames(3);
        Assert.Equal(VehicleTemplates.Count, all.Count);
        Assert.Equal(BusDesigns.All.Select(d => d.Name), all.Select(t => t.Name));
        Assert.All(all, t => Assert.True(t.IsTemplate && !t.ActiveInHierarchy));
        // Tag searches must pass over the templates, or code looking for the player's bus could be
        // handed one of them.
        Assert.Null(GameObject.FindWithTag(Tags.Player));
        Assert.Empty(GameObject.FindGameObjectsWithTag(Tags.Brake));
    }

    [Fact]
    public void Asking_for_a_vehicle_that_does_not_exist_names_the_range()
    {
        using var host = new HeadlessHost();
        // The count itself is the first index past the end. The message is compared with a fixed
        // range, so adding a ninth vehicle means changing the text expected below.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => VehicleTemplates.Build(VehicleTemplates.Count, new SharedLook()));
        Assert.Contains("0 to 7", e.Message);
    }
}

/// <summary>The moving parts of a vehicle template: door, lights, brake lamps and engine sound.</summary>
public class VehicleTemplateBehaviourTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void The_door_swings_its_leaves_out_and_back(int index)
    {
        using var host = new HeadlessHost();
        Road();
        var bus = Copy(index, at: new Vector3(0, 0.2f, 0), yawDeg: 0f);
        var box = BodyBox(bus);
        var animator = bus.GetComponent<BusController>()!.door!.GetComponent<Animator>()!;
        var leaves = animator.Transform.Children.ToList();
        Assert.True(leaves.Count >= 2);
        host.RunSeconds(0.5f);
        // The half second before this lets the animator reach its resting pose; closed means
        // within 1° of no rotation.
        Assert.All(leaves, l => Assert.True(MathX.Angle(l.LocalRotation, Quaternion.Identity) < 1f));

        animator.CrossFadeInFixedTime("busDoorOpen", 0.01f);
        host.RunSeconds(1.2f);
        foreach (var leaf in leaves)
        {
            // An angle between rotations has no sign, so this range would also accept a leaf
            // folded into the bus. The position of the tip below settles the direction.
            Assert.InRange(MathX.Angle(leaf.LocalRotation, Quaternion.Identity), 75f, 90f);
            // The leaf's free edge has swung out of the body, not into the aisle.
            var tip = bus.Transform.InverseTransformPoint(leaf.TransformPoint(new Vector3(0, 1f, leaf.Name.EndsWith('F') ? 0.4f : -0.4f)));
            // The tip is a point 0.4 m from the leaf's origin, on the +Z side for names ending in
            // F and on the −Z side for the others. Turned by 75° it reaches about 0.39 m sideways,
            // enough to clear the 0.2 m asked for here.
            Assert.True(tip.X > box.Max.X + 0.2f, $"{bus.Name} {leaf.Name} swung to {tip}");
        }
        animator.CrossFadeInFixedTime("busDoorClose", 0.01f);
        host.RunSeconds(1.2f);
        Assert.All(leaves, l => Assert.True(MathX.Angle(l.LocalRotation, Quaternion.Identity) < 1f));
    }

    [Fact]
    public void Brake_lights_shine_only_while_braking_and_the_engine_note_rises_with_speed()
    {
        using var host = new HeadlessHost();
        Road();
        var bus = Copy(0, at: new Vector3(0, 0.2f, 0), yawDeg: 0f);
        var vc = bus.GetComponent<VehicleController>()!;
        // Hands control to the External fields that the test sets.
        vc.UseExternalInput = true;
        var lamps = bus.GetComponentsInChildren<Light>(true).Where(l => l.GameObject.Tag == "Brake").ToList();
        var sound = bus.GetComponentsInChildren<AudioSource>(true).Single(s => s.GameObject.Tag == "sound");
        host.RunSeconds(1f);
        Assert.All(lamps, l => Assert.False(l.Enabled));
        // Taken after a second at rest, as the base for the comparison at speed. The pitch must
        // rise by more than a tenth, so an idle of 0.8 needs over 0.88.
        float idlePitch = sound.Pitch;

        vc.ExternalThrottle = 1f;
        host.RunSeconds(6f);
        Assert.True(sound.Pitch > idlePitch * 1.1f, $"pitch {sound.Pitch} against {idlePitch} at idle");
        vc.ExternalThrottle = 0f;
        vc.ExternalBrake = 1f;
        // Lamps are updated as frames run, so a few must pass between a change of the brake and
        // the check.
        host.StepFrames(5);
        Assert.All(lamps, l => Assert.True(l.Enabled));
        vc.ExternalBrake = 0f;
        host.StepFrames(5);
        Assert.All(lamps, l => Assert.False(l.Enabled));

        vc.EngineOff = true;
        host.StepFrames(2);
        Assert.Equal(0f, sound.Volume);
    }
}

/// <summary>Every vehicle drives within the kit's bounds.</summary>
public class VehicleTemplateHandlingTests
{
    public static TheoryData<int> Vehicles => Indices();

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Reaches_50_in_8_to_12_seconds_stops_within_40_metres_and_tops_out_between_80_and_100(int index)
    {
        using var host = new HeadlessHost();
        Road();
        var bus = Copy(index, at: new Vector3(0, 0.3f, 0), yawDeg: 0f).GetComponent<VehicleController>()!;
        bus.UseExternalInput = true;
        // The vehicle is placed 0.3 m up and needs this time to drop and settle. Starting earlier
        // would mix the fall into the acceleration time.
        host.RunSeconds(1.5f);
        Assert.Equal(bus.Wheels.Count, bus.GroundedWheels);

        // What the garage shows is what the road gives.
        var shown = VehicleSpecs.Of(bus.GameObject);
        // AccelerateTo returns −1 when the speed is not reached in time, which falls outside the
        // range below and fails there.
        float seconds = AccelerateTo(host, bus, 50f);
        Assert.True(seconds is >= 8f and <= 12f, $"{bus.Name}: 0-50 km/h in {seconds:F1} s");
        // The tolerance is relative: a measured 10 s allows the garage figure to be off by 0.5 s.
        Assert.True(MathF.Abs(shown.ZeroToFiftySeconds - seconds) <= 0.05f * seconds, $"{bus.Name}: the garage shows 0-50 km/h in {shown.ZeroToFiftySeconds:F2} s, the road gives {seconds:F2} s");
        // The road runs along Z, so any change of X while braking is a pull to one side.
        float x = bus.Transform.Position.X;
        float stop = BrakeToStop(host, bus);
        Assert.True(stop is > 5f and <= 40f, $"{bus.Name}: stopped from 50 km/h in {stop:F1} m");
        Assert.True(MathF.Abs(bus.Transform.Position.X - x) < 0.5f, $"{bus.Name} pulled aside while braking");

        // BrakeToStop leaves the brake fully on and the throttle at 0, so both must be set again
        // before the run to top speed.
        bus.ExternalBrake = 0f;
        bus.ExternalThrottle = 1f;
        host.RunSeconds(75f, 0.02f);
        Assert.True(bus.SpeedKmh is >= 80f and <= 100f, $"{bus.Name}: top speed {bus.SpeedKmh:F1} km/h");
        Assert.True(MathF.Abs(shown.TopSpeedKmh - bus.SpeedKmh) <= 1.5f, $"{bus.Name}: the garage shows a top speed of {shown.TopSpeedKmh:F1} km/h, the road gives {bus.SpeedKmh:F1} km/h");
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Stays_on_its_wheels_through_a_full_lock_turn_at_40(int index)
    {
        using var host = new HeadlessHost();
        Road();
        var bus = Copy(index, at: new Vector3(0, 0.3f, 0), yawDeg: 0f).GetComponent<VehicleController>()!;
        bus.UseExternalInput = true;
        host.RunSeconds(1.5f);
        // Rules out the −1 of a run that timed out, since a turn entered too slowly would prove
        // little.
        Assert.True(AccelerateTo(host, bus, 40f) > 0f);
        bus.ExternalThrottle = 0.5f;
        bus.ExternalSteer = 1f;
        float worst = 0f;
        for (int i = 0; i < 400; i++)
        {
            host.Step(0.02f);
            // Keeps the largest tilt of the 400 steps, 8 s in all. The angle is between the
            // vehicle's up and the world's up, so pitching forward or back counts as well as
            // leaning sideways.
            worst = MathF.Max(worst, MathX.Angle(bus.Transform.Up, Vector3.UnitY));
        }
        Assert.True(worst < 12f, $"{bus.Name} leaned {worst:F1}° in the turn");
        // The lean is followed throughout, but wheel contact is read only here, at the end of the
        // turn.
        Assert.Equal(bus.Wheels.Count, bus.GroundedWheels);
    }
}

/// <summary>The design rules the vehicle builder checks.</summary>
public class BusDesignTests
{
    [Fact]
    public void Every_design_of_the_list_keeps_the_rules()
    {
        Assert.Equal(VehicleTemplates.Count, BusDesigns.All.Count);
        // Validate returns null for a design that keeps the rules and otherwise a text describing
        // the broken one.
        Assert.All(BusDesigns.All, d => Assert.Null(d.Validate()));
        Assert.Equal("Tour Coach", BusDesigns.All[7].Name);
        // The coach at index 7 must be as long as the longest design; a tie is accepted.
        Assert.Equal(BusDesigns.All.Max(d => d.Length), BusDesigns.All[7].Length);
    }

    /// <summary>
    /// Each row changes one property of the first design, which is itself valid, so the refusal can
    /// be put down to that change. The with expression makes a copy and leaves the listed design as
    /// it was. The text is a fragment of the expected message, so rewording a rule means changing
    /// it here.
    /// </summary>
    public static TheoryData<string, BusDesign> Broken => new()
    {
        { "clear the wheel arches", BusDesigns.All[0] with { SillHeight = 0.9f } },
        { "runs into a wheel arch", BusDesigns.All[0] with { Doors = [new DoorOpening(2.65f, 1.2f, 2.3f)] } },
        { "passenger door", BusDesigns.All[0] with { Doors = [] } },
        { "inside the body", BusDesigns.All[0] with { FrontOverhang = 0.2f } },
        { "heights must rise", BusDesigns.All[0] with { WindowTop = 3.5f } },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_design_is_refused_with_the_rule_it_breaks(string rule, BusDesign design)
    {
        using var host = new HeadlessHost();
        Assert.Contains(rule, design.Validate());
        // Build must refuse the design by itself, without relying on the caller to validate first,
        // and its message has to name the design. The broken copies keep the name of the first
        // one.
        var e = Assert.Throws<InvalidOperationException>(() => VehicleTemplates.Build(design, new SharedLook(), new CargoMeshes()));
        Assert.Contains(design.Name, e.Message);
    }
}
