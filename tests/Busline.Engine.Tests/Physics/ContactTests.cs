/*
 * Checks which objects hear about trigger overlaps and collisions, how often and in what order.
 * Each test places colliders in a headless host, attaches ContactLog components to record events,
 * steps the simulation and compares the counts or event texts. Driver moves kinematic bodies along
 * set paths and Throws makes a handler fail. Many expected counts are exact, so distances, speeds
 * and run times have to be changed together.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Tests.Physics.PhysicsFixtures;

namespace Busline.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Builds a trigger box with a log attached. It is static unless withBody is true, in which
    /// case it carries a kinematic body; the kinematic flag matters only then.
    /// </summary>
    private static (GameObject Gate, ContactLog GateLog) Gate(Vector3 position, Vector3 size, bool withBody = false)
    {
        var gate = Box("Gate", position, size, trigger: true, body: withBody, kinematic: true);
        var log = gate.AddComponent<ContactLog>();
        return (gate, log);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(40f)]
    [InlineData(150f)]   // a thin gate crossed in far less than a step
    public void A_body_crossing_a_thin_trigger_reports_one_enter_and_one_exit_on_both_sides(float speed)
    {
        using var host = new HeadlessHost();
        var (_, gateLog) = Gate(new Vector3(0, 1, 0), new Vector3(6, 2, 0.05f));
        var ball = Sphere("Ball", new Vector3(0, 1, 10), 0.2f);
        var ballLog = ball.AddComponent<ContactLog>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // At 150 m/s the ball covers 3 m in a step of 0.02 s, while ball and gate together span
        // just 0.45 m, so checking overlap at step ends alone could miss the crossing.
        rb.Velocity = new Vector3(0, 0, -speed);
        // The slowest case needs 10 s for its 20 m, half the time limit. The extra frames leave
        // time for the exit to be delivered.
        host.RunUntil(() => ball.Transform.Position.Z < -10f, 20f);
        host.StepFrames(3);
        Assert.Equal((1, 1), (gateLog.TriggerEnters, gateLog.TriggerExits));
        Assert.Equal((1, 1), (ballLog.TriggerEnters, ballLog.TriggerExits));
        // The log text holds enters and exits but no stays, even though the slow ball remains
        // inside for about 0.2 s, or some 11 steps.
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], gateLog.Events);
    }

    [Fact]
    public void Stay_is_called_every_physics_step_while_inside()
    {
        using var host = new HeadlessHost();
        var (_, gateLog) = Gate(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        host.RunSeconds(1f);
        Assert.Equal(1, gateLog.TriggerEnters);
        // One second holds about 50 steps and the enter uses one of them; the range leaves room
        // for a few steps lost at the start.
        Assert.InRange(gateLog.TriggerStays, 47, 50);
    }

    [Fact]
    public void Two_static_colliders_never_report_but_a_kinematic_body_in_a_static_trigger_does()
    {
        using var host = new HeadlessHost();
        var (_, gateLog) = Gate(new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        // The wall overlaps the gate but has no body, so the pair is static on both sides and must
        // stay out of the log.
        Box("Wall", new Vector3(0.5f, 0, 0), Vector3.One, body: false);
        var parked = Box("Parked", new Vector3(-0.5f, 0, 0), Vector3.One, kinematic: true);
        host.RunSeconds(0.5f);
        Assert.Equal(["trigger enter Parked"], gateLog.Events);
        // Moving the parked body out by its transform must end the overlap just as driving it out
        // would.
        parked.Transform.Position = new Vector3(30, 0, 0);
        host.StepFrames(3);
        Assert.Equal(["trigger enter Parked", "trigger exit Parked"], gateLog.Events);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside()
    {
        using var host = new HeadlessHost();
        Ground();
        var (_, gateLog) = Gate(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        // Six seconds give the box time to come to rest and fall asleep; the next check makes sure
        // it did, since otherwise the counts would say nothing about sleeping bodies.
        host.RunSeconds(6f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(1, gateLog.TriggerEnters);
        Assert.Equal(0, gateLog.TriggerExits);
    }

    [Fact]
    public void Collision_enter_names_the_other_object_and_the_relative_speed()
    {
        using var host = new HeadlessHost();
        var wall = Box("Wall", new Vector3(0, 0, -5), new Vector3(10, 10, 1), body: false);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Sphere("Ball", Vector3.Zero, 0.5f, mass: 10f);
        var ballLog = ball.AddComponent<ContactLog>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, -8f);
        host.RunSeconds(1.5f);
        Assert.Equal(1, ballLog.CollisionEnters);
        var hit = ballLog.Enters[0];
        Assert.Equal("Wall", hit.GameObject.Name);
        // This is the speed of approach before the contact was resolved, not what is left of it
        // afterwards.
        Assert.Equal(8f, hit.RelativeSpeed, 1);
        Assert.True(hit.Normal.Z > 0.9f, $"normal {hit.Normal} points from the wall toward the ball");
        Assert.True(hit.ContactCount >= 1);
        // The wall's near face lies at -5 + 0.5 = -4.5, and the contact point must be within 0.1
        // of it.
        Assert.InRange(hit.GetContact(0).Point.Z, -4.6f, -4.4f);
        Assert.Equal("Ball", wallLog.Enters[0].GameObject.Name);
        // Each side gets a normal pointing toward itself, so the wall sees the ball's normal
        // reversed.
        Assert.True(wallLog.Enters[0].Normal.Z < -0.9f);
    }

    [Fact]
    public void Contacts_reach_the_object_that_carries_the_body_as_well_as_the_collider_object()
    {
        using var host = new HeadlessHost();
        var gate = Gate(Vector3.Zero, new Vector3(3, 3, 3)).GateLog;
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 0, 10);
        car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        var carLog = car.AddComponent<ContactLog>();
        var bumper = new GameObject("Bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, 0, -1);
        bumper.AddComponent<BoxCollider>();
        var bumperLog = bumper.AddComponent<ContactLog>();
        host.StepFrames(2);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -5);
        // The bumper starts at z = 9 and touches the gate when its centre reaches 1.5 + 0.5 = 2,
        // after 1.4 s. It ends at -1, still inside, so no exit is expected.
        host.RunSeconds(2f);
        Assert.Equal(1, carLog.TriggerEnters);
        Assert.Equal(1, bumperLog.TriggerEnters);
        // The gate is told of the collider's object, Bumper, and just once, although both the car
        // and the bumper hear of the contact.
        Assert.Equal(["trigger enter Bumper"], gate.Events);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("hide object")]
    [InlineData("destroy object")]
    public void A_touching_collider_that_goes_away_gives_the_other_side_one_exit(string how)
    {
        using var host = new HeadlessHost();
        var (_, gateLog) = Gate(Vector3.Zero, new Vector3(4, 4, 4));
        var box = Box("Box", Vector3.Zero, Vector3.One);
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        var boxLog = box.AddComponent<ContactLog>();
        // The overlap has to be established first, or there would be nothing to end when the
        // collider goes away.
        host.StepFrames(3);
        Assert.Equal(1, gateLog.TriggerEnters);
        switch (how)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "hide object": box.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(box); break;
        }
        host.StepFrames(3);
        Assert.Equal(1, gateLog.TriggerExits);
        // The side that went away hears nothing once hidden; a disabled collider's object still does.
        Assert.Equal(how == "disable collider" ? 1 : 0, boxLog.TriggerExits);
        if (how == "destroy object") return;
        if (how == "disable collider") box.GetComponent<BoxCollider>()!.Enabled = true; else box.SetActive(true);
        host.StepFrames(3);
        // A second enter after the return shows that the earlier exit really cleared the pair.
        Assert.Equal(2, gateLog.TriggerEnters);
    }

    [Fact]
    public void Switching_a_trigger_to_solid_ends_the_overlap_and_starts_a_collision()
    {
        using var host = new HeadlessHost();
        Ground();
        var pole = Box("Pole", new Vector3(0, 2, 0), new Vector3(0.3f, 4, 0.3f), kinematic: true, trigger: true);
        var poleLog = pole.AddComponent<ContactLog>();
        // The bus reaches from z = 0.5 to 4.5 and the pole to 0.15, so at 1 m/s they meet after
        // about 0.35 s, well within the limit.
        var bus = Box("Bus", new Vector3(0, 1.2f, 2.5f), new Vector3(2, 2, 4));
        bus.GetComponent<Rigidbody>()!.UseGravity = false;
        bus.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -1f);
        host.RunUntil(() => poleLog.TriggerEnters > 0, 3f);
        // The switch happens while the two still overlap. The pole also becomes dynamic, so the
        // same pair has to leave the trigger state and begin as a collision.
        pole.GetComponent<BoxCollider>()!.IsTrigger = false;
        pole.GetComponent<Rigidbody>()!.IsKinematic = false;
        host.RunSeconds(1f);
        Assert.Equal(1, poleLog.TriggerExits);
        // Solid contact may break and form again while the bodies push apart, so more than one
        // collision enter is accepted.
        Assert.True(poleLog.CollisionEnters >= 1);
    }

    [Fact]
    public void A_fast_body_does_not_pass_through_a_thin_wall()
    {
        using var host = new HeadlessHost();
        Box("Wall", new Vector3(0, 0, -5), new Vector3(10, 10, 0.1f), body: false);
        var ball = Sphere("Bullet", Vector3.Zero, 0.1f, mass: 1f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // At 200 m/s a step covers 4 m, so the ball would go from -4 to -8 and skip a wall 0.1 m
        // thick if only its position after each step were tested.
        rb.ContinuousCollision = true;
        rb.Velocity = new Vector3(0, 0, -200f);
        host.RunSeconds(0.5f);
        Assert.True(ball.Transform.Position.Z > -5f, $"the bullet ended at {ball.Transform.Position}");
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_and_report_nothing()
    {
        using var host = new HeadlessHost();
        var world = PhysicsWorld.Of(host.Runtime);
        world.IgnoreLayerCollision(3, 4);
        var floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), body: false);
        floor.Layer = 3;
        var floorLog = floor.AddComponent<ContactLog>();
        var ghost = Box("Ghost", new Vector3(0, 2, 0), Vector3.One);
        ghost.Layer = 4;
        host.RunSeconds(1.5f);
        // The floor's underside is at -1 and the ghost's half height is 0.5, so a centre below -2
        // means it has passed right through.
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.Empty(floorLog.Events);
        // The pair was set as 3 and 4 and is asked for as 4 and 3, which checks that the rule
        // holds both ways; layer 4 still collides with itself.
        Assert.False(world.LayersCollide(4, 3));
        Assert.True(world.LayersCollide(4, 4));
    }

    [Fact]
    public void A_failing_contact_handler_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var (gate, gateLog) = Gate(Vector3.Zero, new Vector3(4, 4, 4));
        // The throwing handler sits between two logs, so the second one shows whether the event
        // still gets past a failure.
        gate.AddComponent<Throws>();
        var after = gate.AddComponent<ContactLog>();
        Box("Box", Vector3.Zero, Vector3.One).GetComponent<Rigidbody>()!.UseGravity = false;
        host.StepFrames(3);
        Assert.Equal(1, gateLog.TriggerEnters);
        Assert.Equal(1, after.TriggerEnters);
        Assert.Contains(host.Log.Errors, e => e.Contains("Trigger Enter"));
    }

    private sealed class Throws : Behaviour, ITriggerEnterHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Moves its body by a fixed velocity and optional spin in each physics step, starting from the
    /// body's own current pose so that the motion adds up.
    /// </summary>
    private sealed class Driver : Behaviour, IFixedUpdate
    {
        public Vector3 Velocity;
        public float SpinDegPerSecond;
        public void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            float dt = Time.FixedDeltaTime;
            rb.MovePosition(rb.Position + Velocity * dt);
            if (SpinDegPerSecond != 0f)
                rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinDegPerSecond * dt * MathX.Deg2Rad) * rb.Rotation);
        }
    }

    [Theory]
    [InlineData(0f, 15f, 0f, 1)]     // drives straight in from 50 m away
    [InlineData(3.5f, 15f, 0f, 0)]   // passes 3.5 m beside it: close, but never in
    [InlineData(0f, 0f, 90f, 1)]     // a long bar turning on the spot sweeps into it
    public void A_kinematic_body_meets_a_static_trigger_it_reaches_from_afar_exactly_when_it_does(float sideOffset, float speed, float spin, int expected)
    {
        using var host = new HeadlessHost();
        // In the straight runs the half widths add up to 0.9 + 1 = 1.9 m, so a side offset of 3.5
        // m leaves a gap of 1.6 m. The bar is 30 m long and reaches 15 m out, past the gate at 12
        // m.
        var (_, log) = spin == 0f ? Gate(new Vector3(0, 0, -50), new Vector3(2, 2, 2)) : Gate(new Vector3(12, 0, 0), new Vector3(1, 1, 1));
        var car = Box("Car", new Vector3(sideOffset, 0, 0), spin == 0f ? new Vector3(1.8f, 1.4f, 4.4f) : new Vector3(0.3f, 0.3f, 30f), kinematic: true);
        car.AddComponent<Driver>(d => { d.Velocity = new Vector3(0, 0, -speed); d.SpinDegPerSecond = spin; });
        // Driving in, the car touches after 46.8 m and is clear after 53.2 m, or about 3.5 s of
        // the 6. The bar turns 180 degrees in its 2 s and crosses the gate once, near 90.
        host.RunSeconds(spin == 0f ? 6f : 2f);
        Assert.Equal(expected, log.TriggerEnters);
        if (spin == 0f) Assert.Equal(expected, log.TriggerExits);
    }

    [Fact]
    public void A_kinematic_body_meets_each_trigger_on_a_moving_body_it_passes_and_no_other_in_the_order_they_were_made()
    {
        using var host = new HeadlessHost();
        // Slowly drifting sensors spread along a road and far off it, a long one across the road over
        // several cells, and two met in one step on either side of a cell's edge: enough of them,
        // spread wide enough, to be looked up by cells.
        var along = new List<ContactLog>();
        for (int i = 0; i < 10; i++)
        {
            var (gate, log) = Gate(new Vector3(40f * i, 0, 0), new Vector3(3, 3, 3), withBody: true);
            gate.Name = "Gate " + i;
            // The drift keeps these gates moving yet adds up to less than 1 m over the whole run,
            // so they stay within the car's path.
            gate.AddComponent<Driver>(d => d.Velocity = new Vector3(0, 0, 0.05f));
            along.Add(log);
        }
        var off = new List<ContactLog>();
        // The nearest of these starts at z = 23.5, while the car reaches just 10 m to either side,
        // so none may report.
        foreach (var at in new[] { new Vector3(100, 0, 300), new Vector3(-250, 0, -400), new Vector3(420, 0, 25) })
            off.Add(Gate(at, new Vector3(3, 3, 3), withBody: true).GateLog);
        var (_, longLog) = Gate(new Vector3(560, 0, 0), new Vector3(2, 2, 150), withBody: true);
        // First and Second share the same x and lie inside the car's 20 m width, so they are met
        // in the same step and only the order of creation can separate them.
        var first = Gate(new Vector3(720, 0, 8), new Vector3(3, 3, 3), withBody: true).Gate;
        first.Name = "First";
        var second = Gate(new Vector3(720, 0, -8), new Vector3(3, 3, 3), withBody: true).Gate;
        second.Name = "Second";
        var car = Box("Car", new Vector3(-20, 0, 0), new Vector3(1.8f, 1.4f, 20f), kinematic: true);
        var carLog = car.AddComponent<ContactLog>();
        car.AddComponent<Driver>(d => d.Velocity = new Vector3(40, 0, 0));
        // At 40 m/s the car goes from x = -20 to 740 in 19 s, which takes it clear of the last
        // pair at 720.
        host.RunSeconds(19f);
        Assert.All(along, log => Assert.Equal((1, 1), (log.TriggerEnters, log.TriggerExits)));
        Assert.All(off, log => Assert.Equal(0, log.TriggerEnters));
        Assert.Equal((1, 1), (longLog.TriggerEnters, longLog.TriggerExits));
        var met = carLog.Events.Where(e => e.StartsWith("trigger enter", StringComparison.Ordinal)).ToList();
        int firstAt = met.IndexOf("trigger enter First"), secondAt = met.IndexOf("trigger enter Second");
        // A missing enter also fails here: if Second was never met its index is -1, which cannot
        // be greater than firstAt once that is zero or more.
        Assert.True(firstAt >= 0 && firstAt < secondAt, string.Join(", ", met));
    }
}
