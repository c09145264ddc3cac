/*
 * Checks the character templates from CharacterTemplates.BuildAll by putting copies into a
 * headless world and running it. The tests share no state: each opens its own HeadlessHost before
 * it builds or instantiates anything, and the host is disposed when the test ends. Most then let
 * some frames or seconds pass before reading poses, colliders or bounds, so they judge the figure
 * as it runs and not just as it was built. The bus tests take Road and Copy from
 * VehicleTemplateTestKit and check figures together with a vehicle.
 */
using System.Numerics;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Career;
using Busline.Game.Content.Characters;
using Busline.Game.Scripted;
using static Busline.Game.Tests.Content.VehicleTemplateTestKit;

namespace Busline.Game.Tests.Content;

public class CharacterTemplateTests
{
    /// <summary>
    /// The collider a figure must carry: its form, and whether it blocks or only triggers. None
    /// also means that the figure has no Rigidbody.
    /// </summary>
    public enum Shape { None, SolidBox, SolidCapsule, TriggerCapsule }

    /// <summary>
    /// One row for each kind of figure. Names must match a template in the set exactly, because
    /// Named looks them up by equality.
    /// </summary>
    public static TheoryData<string, string, Shape, bool> Kinds => new()
    {
        // name, tag, collider, path mover
        { "Passenger 0", "Passenger", Shape.None, true },
        { "Police Officer 1", "Police", Shape.None, true },
        { "Fuel Attendant", "Attendant", Shape.TriggerCapsule, true },
        { "Walking Driver", "GetIn", Shape.SolidBox, false },
        { "Pedestrian 3", "Human", Shape.SolidCapsule, true },
        { "Woman 2", "Women", Shape.SolidCapsule, true },
        { "Person 1", "Person", Shape.SolidCapsule, true },
        { "Deer", "Animal", Shape.TriggerCapsule, true },
        { "Enemy 1", "Enemy", Shape.SolidCapsule, true },
    };

    /// <summary>
    /// Single throws when no template has the name and also when two share it, so a lookup proves
    /// the name unique as well.
    /// </summary>
    private static GameObject Named(CharacterSet set, string name) => set.All.Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_has_the_tag_collider_body_and_mover_its_scripts_expect(string name, string tag, Shape shape, bool mover)
    {
        using var host = new HeadlessHost();
        var figure = EngineObject.Instantiate(Named(CharacterTemplates.BuildAll(), name));
        host.StepFrames(2);
        Assert.Equal(tag, figure.Tag);
        Assert.NotNull(figure.GetComponent<CharacterAnimator>());
        var colliders = figure.GetComponents<Collider>();
        switch (shape)
        {
            // A figure without a collider must not have a body either, so both are checked here;
            // the kinematic check after the switch leaves this shape out.
            case Shape.None:
                Assert.Empty(colliders);
                Assert.Null(figure.GetComponent<Rigidbody>());
                break;
            // Assert.Single rejects a second collider, and IsType demands the exact class, so an
            // extra or different collider fails before IsTrigger is read.
            case Shape.SolidBox:
                Assert.False(Assert.IsType<BoxCollider>(Assert.Single(colliders)).IsTrigger);
                break;
            case Shape.SolidCapsule:
                Assert.False(Assert.IsType<CapsuleCollider>(Assert.Single(colliders)).IsTrigger);
                break;
            case Shape.TriggerCapsule:
                Assert.True(Assert.IsType<CapsuleCollider>(Assert.Single(colliders)).IsTrigger);
                break;
        }
        // Whatever has a collider must also have a kinematic body. A missing Rigidbody fails here
        // too, by a null reference.
        if (shape != Shape.None) Assert.True(figure.GetComponent<Rigidbody>()!.IsKinematic);
        var walker = figure.GetComponent<PathMover>();
        // Compared both ways: a mover that is missing fails, and so does one on a figure that
        // should have none, such as the Walking Driver.
        Assert.Equal(mover, walker != null);
        if (walker != null) Assert.False(walker.Enabled, "a path mover waits for its script");
        // Only rows tagged Passenger may carry PassengerScript; finding it on another kind fails
        // just as its absence on a passenger does.
        Assert.Equal(tag == "Passenger", figure.GetComponent<PassengerScript>() != null);
    }

    [Fact]
    public void People_stand_about_as_tall_as_people_and_no_two_passengers_dress_alike()
    {
        using var host = new HeadlessHost();
        var set = CharacterTemplates.BuildAll();
        var looks = new HashSet<string>();
        // The deer is left out because the height range below is meant for upright people.
        foreach (var template in set.All.Where(t => t.Name != "Deer"))
        {
            var figure = EngineObject.Instantiate(template);
            host.StepFrames(2);
            // Height is taken over the renderers of the whole figure in world space, so the
            // highest and lowest parts count wherever they hang in the hierarchy.
            float top = figure.GetComponentsInChildren<MeshRenderer>().Max(r => r.WorldBounds.Max.Y);
            float bottom = figure.GetComponentsInChildren<MeshRenderer>().Min(r => r.WorldBounds.Min.Y);
            Assert.InRange(top, 1.55f, 2.1f); // hats included
            Assert.InRange(bottom, -0.05f, 0.05f);
            // The measured figure is removed before the next one is placed, as they are all
            // instantiated at the same default spot.
            Runtime.Current!.Destroy(figure);
        }
        foreach (var p in set.Passengers)
            looks.Add(string.Join(",", Torso(p).Colors.Distinct()));
        // Each look is the passenger's distinct torso colours joined in order of first appearance.
        // The set drops repeats, so the counts agree only when no two looks are equal.
        Assert.Equal(set.Passengers.Count, looks.Count);
    }

    /// <summary>
    /// Works on a template as well as on an instance, since it only walks the hierarchy. A figure
    /// without a spine, renderer or mesh there ends in a null reference.
    /// </summary>
    private static Mesh Torso(GameObject figure) => figure.Transform.FindDeep(CharacterRig.SpineName)!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;

    [Fact]
    public void The_same_seed_dresses_the_same_crowd()
    {
        using var host = new HeadlessHost();
        var a = CharacterTemplates.BuildAll(seed: 7);
        var b = CharacterTemplates.BuildAll(seed: 7);
        var c = CharacterTemplates.BuildAll(seed: 8);
        // Passengers are compared by position, so the same seed must give the same colours in the
        // same order, vertex by vertex.
        for (int i = 0; i < a.Passengers.Count; i++)
            Assert.Equal(Torso(a.Passengers[i]).Colors, Torso(b.Passengers[i]).Colors);
        // Only the first torso colour of each passenger is compared, as one sequence. A single
        // passenger who differs between seeds 7 and 8 is enough to pass.
        Assert.NotEqual(a.Passengers.Select(p => Torso(p).Colors[0]), c.Passengers.Select(p => Torso(p).Colors[0]));
    }

    [Fact]
    public void The_attendant_holds_the_pump_in_petrolFilling_and_goes_back_to_idle()
    {
        using var host = new HeadlessHost();
        var attendant = EngineObject.Instantiate(CharacterTemplates.BuildAll().FuelAttendant);
        var anim = attendant.GetComponent<CharacterAnimator>()!;
        host.StepFrames(2);
        // Checked first, so that a missing state is reported here and not as a wrong pose further
        // down.
        Assert.True(anim.HasState("petrolFilling"));
        anim.CrossFadeInFixedTime("petrolFilling", 0.01f);
        // The fade lasts 0.01 s, so 0.6 s leaves nearly the whole run for the arm to come up.
        host.RunSeconds(0.6f);
        Assert.Equal(CharacterPose.Fuel, anim.Pose);
        Assert.True(anim.LimbAngles(CharacterRig.ArmRName).X > 50f, "the pump arm is raised");
        anim.SetBool("backToIdle", true);
        host.RunSeconds(0.6f);
        Assert.Equal(CharacterPose.Idle, anim.Pose);
        // Once idle again the animator reports no named state at all, so null is the expected
        // value and not a missing one.
        Assert.Null(anim.CurrentStateName);
    }

    [Fact]
    public void The_deer_lowers_its_head_to_eat_and_walks_on_four_legs()
    {
        using var host = new HeadlessHost();
        var deer = EngineObject.Instantiate(CharacterTemplates.BuildAll().Deer);
        var anim = deer.GetComponent<CharacterAnimator>()!;
        var head = deer.Transform.FindDeep(CharacterRig.HeadName)!;
        host.RunSeconds(0.5f);
        // Both grazing checks measure against this height or the deer's own position, so it must
        // be read before Eat is triggered.
        float standing = head.Position.Y;
        Assert.True(standing > 1.3f, $"head at {standing:F2} m");
        anim.SetTrigger("Eat");
        host.RunSeconds(1f);
        Assert.True(head.Position.Y < standing - 0.35f, $"grazing head at {head.Position.Y:F2} m against {standing:F2} m");
        // Forward is negative Z here and the deer is not rotated, so a head in front has a Z at
        // least 0.6 m smaller than the body's.
        Assert.True(head.Position.Z < deer.Transform.Position.Z - 0.6f, "the head grazes in front of the deer");

        // The deer must be told to leave the grazing pose before walking is switched on.
        anim.SetTrigger("backToIdle");
        anim.SetBool("isWalk", true);
        float fore = 0f, hind = 0f;
        // A swinging leg passes through zero, so one sample could miss the motion. The largest
        // absolute angle over 90 steps is kept instead; on this rig the arms are the forelegs.
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            fore = MathF.Max(fore, MathF.Abs(anim.LimbAngles(CharacterRig.ArmLName).X));
            hind = MathF.Max(hind, MathF.Abs(anim.LimbAngles(CharacterRig.LegLName).X));
        }
        Assert.True(fore > 10f && hind > 10f, $"legs swing {fore:F0}° and {hind:F0}°");
    }

    [Fact]
    public void The_walking_drivers_camera_draws_over_the_driving_camera_until_the_driver_is_put_away()
    {
        using var host = new HeadlessHost();
        var driving = new GameObject("Driving Camera").AddComponent<Camera>();
        var driver = EngineObject.Instantiate(CharacterTemplates.BuildAll().WalkingDriver, new Vector3(5, 0, 5), Quaternion.Identity);
        host.StepFrames(2);
        var own = driver.GetComponentInChildren<Camera>()!;
        Assert.True(own.Depth > driving.Depth);
        Assert.True(own.IsDrawing);
        // The on-foot controller must hold the very camera that draws, not another one, or its
        // view and its steering would part.
        Assert.Same(own.Transform, driver.GetComponent<OnFootController>()!.CameraTransform);
        var at = own.Transform.Position;
        // The driver stands at Z 5 with no rotation and so faces negative Z; behind him is a
        // larger Z, and the camera must be past 7.
        Assert.True(at.Z > 5f + 2f && at.Y > 1.5f, $"the camera sits behind and above the driver ({at})");

        driver.SetActive(false);
        host.StepFrames(1);
        // Switching the driver off takes his child camera with him, which must hand the picture
        // back to the driving camera.
        Assert.True(driving.IsDrawing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void The_walking_driver_reaching_the_door_is_heard_by_the_bus(int index)
    {
        using var host = new HeadlessHost();
        Road();
        var bus = Copy(index, at: new Vector3(0, 0.2f, 0), yawDeg: 0f);
        var probe = bus.AddComponent<TriggerProbe>();
        var door = bus.GetComponent<BusController>()!.door!.Transform.Position;
        // Facing the bus from 5 m out on the door side.
        var driver = EngineObject.Instantiate(CharacterTemplates.BuildAll().WalkingDriver, new Vector3(door.X + 5f, 0, door.Z),
            MathX.LookRotation(-Vector3.UnitX, Vector3.UnitY));
        var walker = driver.GetComponent<OnFootController>()!;
        // The bus and driver get a second to come to rest before the stick is pushed.
        host.RunSeconds(1f);
        walker.Joystick = new Vector2(0, 1);
        // Ends as soon as the probe hears the driver and fails after 6 s. The message lists what
        // was heard, which tells a driver who never arrived from one hidden by other triggers.
        Assert.True(host.RunUntil(() => probe.Entered.Contains("Walking Driver"), 6f), $"{bus.Name} never noticed the driver; it heard {string.Join(", ", probe.Entered)}");
        // The door side is the larger X, so this shows that the bus hears him before he passes
        // through the door.
        Assert.True(driver.Transform.Position.X > door.X, "the driver is still outside the bus");
    }

    [Fact]
    public void The_figures_on_board_sit()
    {
        using var host = new HeadlessHost();
        Road();
        var bus = Copy(0, at: new Vector3(0, 0.2f, 0), yawDeg: 0f);
        var jeep = bus.GetComponent<jeepControllor>()!;
        // The character is activated before the run so that its animator has the same second as
        // the driver's to reach the sitting pose.
        jeep.character!.SetActive(true);
        host.RunSeconds(1f);
        foreach (var figure in new[] { jeep.driver!, jeep.character })
        {
            Assert.Equal(CharacterPose.Sit, figure.GetComponent<CharacterAnimator>()!.Pose);
            var hips = figure.Transform.FindDeep(CharacterRig.HipsName)!;
            Assert.True(hips.LocalPosition.Y < 0.6f, $"{figure.Name}'s hips are at {hips.LocalPosition.Y:F2}");
        }
    }
}
