/*
 * Tests the walking figure at three levels: how flags and triggers choose its pose, how the
 * on-foot controller moves it through a physics scene, and how a bus notices it at the door.
 * Scenes are built from box colliders with known faces, so expected positions follow from their
 * sizes. Input comes from keys, a gamepad or the Joystick property, the host runs the frames, and
 * the tests read the pose or position afterwards. Forward is −Z unless a camera is set.
 */
using System.Numerics;
using Busline.Engine.Characters;
using Busline.Engine.Physics;

namespace Busline.Engine.Tests.Characters;

public class CharacterTests
{
    /// <summary>
    /// Each row sets either a flag or a trigger, not both. Several flag spellings lead to the same
    /// pose, and an unknown trigger leaves the figure idle.
    /// </summary>
    [Theory]
    [InlineData("WALK", null, CharacterPose.Walk)]
    [InlineData("isWalk", null, CharacterPose.Walk)]
    [InlineData("Walk", null, CharacterPose.Walk)]
    [InlineData("RUN", null, CharacterPose.Run)]
    [InlineData("SIT", null, CharacterPose.Sit)]
    [InlineData("Fuel", null, CharacterPose.Fuel)]
    [InlineData(null, "Walk", CharacterPose.Walk)]
    [InlineData(null, "Death", CharacterPose.Dead)]
    [InlineData(null, "Eat", CharacterPose.Eat)]
    [InlineData(null, "Tired", CharacterPose.Tired)]
    [InlineData(null, "Phone", CharacterPose.Phone)]
    [InlineData(null, "Camera", CharacterPose.Camera)]
    [InlineData(null, "NoSuchTrigger", CharacterPose.Idle)]
    public void Flags_and_triggers_choose_the_pose(string? flag, string? trigger, CharacterPose expected)
    {
        // Build and GameObject take no host argument, so the host is created before them in each
        // test.
        using var host = new HeadlessHost();
        var figure = CharacterRig.Build("Figure", Vector3.Zero, Quaternion.Identity);
        var anim = figure.GetComponent<CharacterAnimator>()!;
        if (flag != null) anim.SetBool(flag, true);
        if (trigger != null) anim.SetTrigger(trigger);
        host.RunSeconds(0.5f);
        Assert.Equal(expected, anim.Pose);
    }

    [Fact]
    public void Sitting_wins_over_walking_and_back_to_idle_ends_gestures_and_death()
    {
        using var host = new HeadlessHost();
        var anim = CharacterRig.Build("Figure", Vector3.Zero, Quaternion.Identity).GetComponent<CharacterAnimator>()!;
        anim.SetBool("WALK", true);
        anim.SetBool("SIT", true);
        // The pose is read without a step, so it must follow from the flags at once. Both flags
        // are set here, which shows that the result does not rest on WALK being off.
        Assert.Equal(CharacterPose.Sit, anim.Pose);
        anim.SetBool("SIT", false);
        anim.SetBool("WALK", false);
        anim.SetTrigger("Phone");
        Assert.Equal(CharacterPose.Phone, anim.Pose);
        // Death replaces the running gesture without a return to idle in between.
        anim.SetTrigger("Death");
        Assert.Equal(CharacterPose.Dead, anim.Pose);
        anim.SetTrigger("backToIdle");
        Assert.Equal(CharacterPose.Idle, anim.Pose);
    }

    [Fact]
    public void Walking_swings_the_legs_in_turn_and_sitting_bends_them()
    {
        using var host = new HeadlessHost();
        var figure = CharacterRig.Build("Figure", Vector3.Zero, Quaternion.Identity);
        var anim = figure.GetComponent<CharacterAnimator>()!;
        anim.SetBool("WALK", true);
        float maxApart = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // The widest gap over 120 frames is kept, because the legs pass each other twice in a
            // stride and a single frame could catch them together.
            maxApart = MathF.Max(maxApart, MathF.Abs(anim.LimbAngles(CharacterRig.LegLName).X - anim.LimbAngles(CharacterRig.LegRName).X));
        }
        Assert.True(maxApart > 30f, $"legs apart by {maxApart}");
        anim.SetBool("WALK", false);
        anim.SetBool("SIT", true);
        // The limbs need time to ease into the seated pose before their angles are measured. The
        // thigh should end close to a right angle and the hips should drop.
        host.RunSeconds(1.5f);
        Assert.InRange(anim.LimbAngles(CharacterRig.LegLName).X, 80f, 90f);
        var hips = figure.Transform.Find(CharacterRig.HipsName)!;
        Assert.True(hips.LocalPosition.Y < 0.6f);
    }

    private static GameObject Ground()
    {
        var g = new GameObject("Ground");
        // The box is 1 thick and centred at −0.5, so its top is at y = 0, the height the figures
        // start at.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>(c => { c.Size = new Vector3(100, 1, 100); c.Walkable = true; });
        return g;
    }

    [Fact]
    public void The_walking_driver_goes_where_the_keys_point_and_stops_at_a_wall()
    {
        using var host = new HeadlessHost();
        Ground();
        var wall = new GameObject("Wall");
        // With a depth of 0.3 the wall's near face is at z = −5.85. The driver may come up to it,
        // and the range checked later allows 0.01 for contact.
        wall.Transform.Position = new Vector3(0, 1, -6);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 2, 0.3f));
        var driver = CharacterRig.Build("Driver", Vector3.Zero, Quaternion.Identity);
        driver.AddComponent<OnFootController>();
        var anim = driver.GetComponent<CharacterAnimator>()!;
        var input = global::Busline.Engine.Input.Of(host.Runtime);
        input.SetKey(Key.W, true);
        host.RunSeconds(1f);
        Assert.True(driver.Transform.Position.Z < -1.5f);
        Assert.Equal(CharacterPose.Walk, anim.Pose);
        // The first second covered more than 1.5, so six more at that pace are plenty to reach the
        // wall and keep pushing against it.
        host.RunSeconds(6f);
        Assert.InRange(driver.Transform.Position.Z, -5.86f, -5.4f);
        // Pressing against the wall must not lift the driver.
        Assert.Equal(0f, driver.Transform.Position.Y, 2);
        input.SetKey(Key.W, false);
        host.StepFrames(2);
        Assert.Equal(CharacterPose.Idle, anim.Pose);
    }

    [Fact]
    public void The_on_screen_joystick_and_the_gamepad_move_the_driver_relative_to_the_camera()
    {
        using var host = new HeadlessHost();
        Ground();
        var cam = new GameObject("Camera");
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // looking along −X
        var driver = CharacterRig.Build("Driver", Vector3.Zero, Quaternion.Identity);
        var foot = driver.AddComponent<OnFootController>(f => f.CameraTransform = cam.Transform);
        // Stick up means the camera's forward, which the quarter turn makes −X, so the driver
        // moves along x and not z.
        foot.Joystick = new Vector2(0, 1);
        host.RunSeconds(1f);
        Assert.True(driver.Transform.Position.X < -1.5f, $"at {driver.Transform.Position}");
        // The joystick is released so that the movement measured next comes from the gamepad
        // alone.
        foot.Joystick = Vector2.Zero;
        var input = global::Busline.Engine.Input.Of(host.Runtime);
        input.GamepadConnected = true;
        input.SetPadAxis(PadAxis.LeftX, 1f); // right of the camera's view: −Z
        // The driver has already walked, so the second part is measured from here and not from the
        // origin.
        var before = driver.Transform.Position;
        host.RunSeconds(1f);
        Assert.True(driver.Transform.Position.Z < before.Z - 1.5f);
    }

    [Fact]
    public void The_driver_walks_up_a_step_and_falls_off_a_ledge()
    {
        using var host = new HeadlessHost();
        Ground();
        var kerb = new GameObject("Kerb");
        // The kerb's top is at 0.1 + 0.1 = 0.2 and it reaches from z = −2 to −4. At z = −3 the
        // driver stands in its middle, and at −5 has left its far edge.
        kerb.Transform.Position = new Vector3(0, 0.1f, -3);
        kerb.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 0.2f, 2));
        var driver = CharacterRig.Build("Driver", Vector3.Zero, Quaternion.Identity);
        driver.AddComponent<OnFootController>(f => f.Joystick = new Vector2(0, 1));
        // The height check after the wait also fails if the driver got stuck in front of the kerb.
        host.RunUntil(() => driver.Transform.Position.Z < -3f, 5f);
        Assert.Equal(0.2f, driver.Transform.Position.Y, 2);
        host.RunUntil(() => driver.Transform.Position.Z < -5f, 5f);
        // Leaves time for the drop of 0.2 after the edge, so the height is read on the ground.
        host.RunSeconds(0.5f);
        Assert.Equal(0f, driver.Transform.Position.Y, 2);
    }
}

public class BoardingTests
{
    /// <summary>
    /// Lists the name of each tagged collider that enters. A list, and not a flag, shows who came
    /// and whether an entry was reported twice.
    /// </summary>
    private sealed class DoorWatcher : Behaviour, ITriggerEnterHandler
    {
        public readonly List<string> Boarded = new();
        public void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("GetIn")) Boarded.Add(other.Name);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_walking_driver_reaching_a_parked_bus_is_reported_at_its_door(bool kinematicBus)
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(100, 1, 100); c.Walkable = true; });
        var bus = Busline.Engine.Vehicles.VehicleBuilder.Build(Vehicles.VehicleFixtures.Heavy, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        bus.UseExternalInput = true;
        var door = new GameObject("Door Trigger", bus.Transform);
        // The trigger spans x from 1.1 to 2.1 and z from −4.75 to −3.25 in the bus's space,
        // reaching out beyond the door side.
        door.Transform.LocalPosition = new Vector3(1.6f, 1f, -4f);
        door.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, 2f, 1.5f); c.IsTrigger = true; });
        // The watcher sits on the bus and not on the trigger, so the event of a child collider has
        // to reach the parent.
        var watcher = bus.GameObject.AddComponent<DoorWatcher>();
        // Starts at the door's z, so walking straight along −X leads into the trigger.
        var driver = CharacterRig.Build("Driver", new Vector3(8, 0, -4), Quaternion.Identity);
        driver.Tag = "GetIn";
        // The bus is created 0.3 above the ground and needs time to settle. The kinematic switch
        // comes after that, since it would otherwise freeze the bus in the air.
        host.RunSeconds(2f);
        bus.Body!.IsKinematic = kinematicBus;
        driver.AddComponent<OnFootController>(f => f.Joystick = new Vector2(-1, 0));
        host.RunUntil(() => watcher.Boarded.Count > 0, 6f);
        Assert.Equal(["Driver"], watcher.Boarded);
    }
}
