/*
 * Exercises rigid bodies, collider shapes and drawn poses by building small scenes in a headless
 * host, stepping it and comparing transforms with body state. BodyTests covers motion, forces,
 * teleporting, parenting, constraints and refused values; ColliderShapeTests checks bounds,
 * scaling and meshes. InterpolationTests samples one body from both an update behaviour and a
 * render handler. Tolerances follow from the 0.02 s physics step, so a change of step length
 * affects several of the limits.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Tests.Physics.PhysicsFixtures;

namespace Busline.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_lands_on_the_ground_and_its_transform_follows_the_body()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        host.RunSeconds(3f);
        // A unit cube resting on ground at height 0 has its centre at 0.5; the margin of 0.05
        // allows for contact settling.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.GetComponent<Rigidbody>()!.Speed < 0.05f);
    }

    [Fact]
    public void Gravity_off_keeps_a_body_floating_and_kinematic_ignores_forces()
    {
        using var host = new HeadlessHost();
        var floating = Box("Float", new Vector3(0, 5, 0), Vector3.One);
        floating.GetComponent<Rigidbody>()!.UseGravity = false;
        var held = Box("Held", new Vector3(5, 5, 0), Vector3.One, kinematic: true);
        held.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        host.RunSeconds(1f);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
        // The kinematic body is compared exactly, since no force may move it at all, while the
        // floating one is allowed rounding in the third decimal.
        Assert.Equal(new Vector3(5, 5, 0), held.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 2f)]          // 100 N for 1 s on 50 kg
    [InlineData(ForceMode.Acceleration, 2f, 2f)]     // 2 m/s² for 1 s, whatever the mass
    [InlineData(ForceMode.Impulse, 100f, 2f)]        // 100 N·s once on 50 kg
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]   // +2 m/s once
    public void Each_force_mode_changes_velocity_as_named(ForceMode mode, float amount, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        var go = Box("Puck", Vector3.Zero, Vector3.One, mass: 50f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // Drag would take away part of the gained speed and spoil the plain sums in the cases
        // above.
        rb.Drag = 0f;
        var push = go.AddComponent<Pusher>(p => { p.Mode = mode; p.Amount = amount; });
        host.RunSeconds(1f);
        // The pusher stops before the speed is read. One fixed step more or less changes the
        // continuous cases by just 2 m/s² * 0.02 s = 0.04 m/s, which rounding to one decimal
        // absorbs.
        push.Enabled = false;
        host.StepFrames(3);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 1);
    }

    /// <summary>
    /// Pushes its own body along X from the fixed update: each step for the continuous modes, a
    /// single time for the other two.
    /// </summary>
    private sealed class Pusher : Behaviour, IFixedUpdate
    {
        public ForceMode Mode;
        public float Amount;
        private bool once;

        public void FixedUpdate()
        {
            bool continuous = Mode is ForceMode.Force or ForceMode.Acceleration;
            // Without this stop an impulse would be added again in each step: about 50 steps in a
            // second at 2 m/s each would give 100 m/s instead of 2.
            if (!continuous && once) return;
            once = true;
            GetComponent<Rigidbody>()!.AddForce(new Vector3(Amount, 0, 0), Mode);
        }
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body()
    {
        using var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        host.StepFrames(5);
        // The body already exists in the simulation by now, so the write to the transform must
        // reach it; otherwise the next steps would put the box back near x = 0. Both positions are
        // checked for that reason.
        box.Transform.Position = new Vector3(20, 0.5f, 3);
        host.StepFrames(5);
        Assert.Equal(20f, box.Transform.Position.X, 2);
        Assert.Equal(20f, box.GetComponent<Rigidbody>()!.Position.X, 2);
    }

    [Fact]
    public void A_kinematic_body_carried_by_a_moving_body_travels_with_it()
    {
        using var host = new HeadlessHost();
        var bus = Box("Bus", Vector3.Zero, new Vector3(2, 2, 10));
        var busBody = bus.GetComponent<Rigidbody>()!;
        busBody.UseGravity = false;
        // Being a trigger lets the passenger sit inside the bus, whose half length of 5 m covers
        // the local offset of 3 m, without the two pushing each other apart.
        var passenger = Box("Passenger", new Vector3(20, 0, 0), new Vector3(0.5f, 1.8f, 0.5f), kinematic: true, trigger: true);
        host.StepFrames(2);
        // The passenger has already been simulated 20 m away, so this also checks that parenting
        // moves an existing body. Dropping the world position makes the local offset set next the
        // one that counts.
        passenger.Transform.SetParent(bus.Transform, worldPositionStays: false);
        passenger.Transform.LocalPosition = new Vector3(0, 0, 3);
        busBody.Velocity = new Vector3(5, 0, 0);
        host.RunSeconds(2f);
        // The carried body follows its carrier one step behind (0.1 m at 5 m/s).
        var rb = passenger.GetComponent<Rigidbody>()!;
        var gap = Vector3.Distance(bus.Transform.Position + new Vector3(0, 0, 3), rb.WorldCenterOfMass);
        // One step of lag is 5 m/s * 0.02 s = 0.1 m and two would be 0.2 m, so the limit of 0.15 m
        // accepts the first and rejects the second.
        Assert.True(gap < 0.15f, $"{gap:F3} m behind");
    }

    [Fact]
    public void Rotation_locks_keep_a_body_from_turning()
    {
        using var host = new HeadlessHost();
        var go = Box("Locked", Vector3.Zero, Vector3.One);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // The torque is applied as an impulse after the lock is set, so a body free to turn would
        // be spinning from the first step.
        rb.AddTorque(new Vector3(0, 500, 0), ForceMode.Impulse);
        host.RunSeconds(0.5f);
        Assert.True(MathX.Angle(Quaternion.Identity, go.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void A_low_centre_of_mass_rights_a_tilted_box_that_would_otherwise_fall()
    {
        using var host = new HeadlessHost();
        Ground();
        // A box 1 wide and 3 high with its mass in the middle tips over beyond atan(0.5 / 1.5),
        // about 18 degrees, so a tilt of 40 makes the plain one fall.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * MathX.Deg2Rad);
        var plain = Box("Plain", new Vector3(-5, 1.6f, 0), new Vector3(1, 3, 1));
        var weighted = Box("Weighted", new Vector3(5, 1.6f, 0), new Vector3(1, 3, 1));
        plain.Transform.Rotation = tilt;
        weighted.Transform.Rotation = tilt;
        // Lowering the centre by 1.4 leaves it 0.1 above the base, which raises the tipping angle
        // to atan(0.5 / 0.1), about 79 degrees; at 40 degrees gravity then turns the box back
        // upright.
        weighted.GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(0, -1.4f, 0);
        host.RunSeconds(4f);
        Assert.True(MathX.Angle(plain.Transform.Up, Vector3.UnitY) > 60f, "the plain box falls over");
        Assert.True(MathX.Angle(weighted.Transform.Up, Vector3.UnitY) < 10f, "the weighted one stands up again");
    }

    [Fact]
    public void Bad_values_are_refused_with_a_message()
    {
        using var host = new HeadlessHost();
        var go = Box("Crate", Vector3.Zero, Vector3.One, mass: 3f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Mass = -1f;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        go.GetComponent<BoxCollider>()!.Size = new Vector3(0, 1, 1);
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(Vector3.One, go.GetComponent<BoxCollider>()!.Size);
        Assert.Contains(host.Log.Errors, l => l.Contains("Mass -1"));
        Assert.Contains(host.Log.Errors, l => l.Contains("Box size"));
        // Stepping after the refusals shows that the NaN velocity did not reach the simulation,
        // where it would have spread into the position.
        host.StepFrames(3);
        Assert.True(float.IsFinite(go.Transform.Position.Y));
    }

    [Fact]
    public void A_clone_of_a_body_simulates_on_its_own()
    {
        using var host = new HeadlessHost();
        Ground();
        // The components are configured on the template, and each clone must get a body and
        // collider of its own from them.
        var template = GameObject.CreateTemplate("CrateTemplate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>(r => r.Mass = 2f);
        var a = EngineObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(4, 6, 0), Quaternion.Identity);
        // The higher clone falls 5.5 m, which takes about 1.1 s, so three seconds leave time for
        // both to settle.
        host.RunSeconds(3f);
        Assert.InRange(a.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(4f, b.Transform.Position.X, 1);
        // The ground and the two clones make 3; a template that had entered the simulation would
        // raise the sum.
        Assert.Equal(3, PhysicsWorld.Of(host.Runtime).StaticColliderCount + PhysicsWorld.Of(host.Runtime).BodyCount);
    }
}

public class ColliderShapeTests
{
    [Theory]
    [InlineData(CapsuleAxis.Y, 0.6f, 2f, 0.6f)]
    [InlineData(CapsuleAxis.Z, 0.6f, 0.6f, 2f)]
    [InlineData(CapsuleAxis.X, 2f, 0.6f, 0.6f)]
    public void A_capsule_lies_along_its_axis(CapsuleAxis axis, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Figure");
        // Height is the full length including the round ends: the bounds are 2 long, not 2 + 2 *
        // 0.3, and 0.6 across.
        var capsule = go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; });
        // The axis is set after the component has been added, so the bounds must follow a later
        // change as well.
        capsule.Axis = axis;
        var (min, max) = capsule.Bounds;
        var size = max - min;
        Assert.Equal(x, size.X, 1);
        Assert.Equal(y, size.Y, 1);
        Assert.Equal(z, size.Z, 1);
    }

    [Fact]
    public void Object_scale_scales_the_shapes_and_a_child_collider_sits_at_its_place_on_the_body()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Crate");
        go.Transform.LocalScale = new Vector3(2, 1, 3);
        var box = go.AddComponent<BoxCollider>();
        var (min, max) = box.Bounds;
        Assert.Equal(new Vector3(2, 1, 3), max - min);

        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(5, 0, 0);
        car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        var bumper = new GameObject("Bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, 0, -2);
        var sphere = bumper.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        // The bumper has no body of its own, so its collider must find the one on the parent
        // object.
        Assert.Same(car.GetComponent<Rigidbody>(), sphere.AttachedRigidbody);
        var (smin, smax) = sphere.Bounds;
        // The centre of the bounds is the car's place plus the bumper's offset: (5, 0, 0) + (0, 0,
        // -2).
        Assert.True(Vector3.Distance((smin + smax) / 2f, new Vector3(5, 0, -2)) < 1e-3f);
    }

    [Fact]
    public void A_static_triangle_mesh_is_ground_and_a_bad_mesh_is_refused()
    {
        using var host = new HeadlessHost();
        var floor = new GameObject("Floor").AddComponent<MeshCollider>();
        // Two triangles form a 20 m square, both with the same winding: the cross product of the
        // first two edges from vertex 0 points up in each. Keep that order when changing the
        // indices.
        floor.SetMesh([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 2, 1, 0, 3, 2]);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        ball.AddComponent<Rigidbody>();
        host.RunSeconds(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);

        // Indices 1 and 2 point past the single vertex. The call must be refused as a whole,
        // leaving the four earlier vertices in place.
        floor.SetMesh([Vector3.Zero], [0, 1, 2]);
        Assert.Contains(host.Log.Errors, e => e.Contains("outside the 1 vertices"));
        Assert.Equal(4, floor.Vertices.Length);
    }
}

public class InterpolationTests
{
    /// <summary>
    /// Keeps the largest distance seen between the transform and the simulated body during Update,
    /// so one frame with the drawn pose is enough to fail the test.
    /// </summary>
    private sealed class Reader : Behaviour, IUpdate
    {
        public Rigidbody? Body;
        public float WorstGap;
        public void Update() => WorstGap = MathF.Max(WorstGap, Vector3.Distance(Transform.Position, Body!.Position));
    }

    [Fact]
    public void Drawing_sees_the_interpolated_pose_and_behaviours_the_simulated_one()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        world.DrawInterpolated = true;
        var puck = PhysicsFixtures.Box("Puck", Vector3.Zero, Vector3.One);
        var rb = puck.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Drag = 0f;
        var reader = puck.AddComponent<Reader>(r => r.Body = rb);
        host.StepFrames(3, 0.03f);
        rb.Velocity = new Vector3(10, 0, 0);
        var drawn = new List<(float X, float Expected, float Sim)>();
        // The handler samples the transform in the render phase, when it should hold the
        // interpolated pose; Reader samples the same transform during Update, when it should hold
        // the simulated one.
        host.Runtime.AddPhaseHandler(FramePhase.Render, 0, () =>
            drawn.Add((puck.Transform.Position.X, rb.InterpolatedPosition.X, rb.Position.X)));
        // A 30 ms frame is one and a half steps, so the number of steps per frame and the time
        // left over both vary from frame to frame.
        host.StepFrames(40, 0.03f); // 30 ms frames against 20 ms steps: the alpha keeps changing
        Assert.All(drawn, d => Assert.Equal(d.Expected, d.X, 4));
        Assert.Contains(drawn, d => MathF.Abs(d.X - d.Sim) > 0.02f); // drawn between steps, not at them
        Assert.True(reader.WorstGap < 1e-4f, $"behaviours saw the drawn pose ({reader.WorstGap})");
        // Each drawn frame lies behind the simulation by less than one step.
        Assert.All(drawn, d => Assert.InRange(d.Sim - d.X, -1e-4f, 10f * 0.02f + 1e-4f));
    }
}
