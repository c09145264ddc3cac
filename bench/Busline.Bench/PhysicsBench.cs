/*
 * Compares a physics step through the engine's layer with a bare Jitter step over matching bodies.
 * Run builds the scene in a headless host, advances it two frames, then completes the twin bodies
 * in a second world. Each pass of the main loop steps the host, copies the resulting motion to the
 * twins and only then steps the bare world, so that order must hold. After the warm-up, the
 * fastest round of each side gives the ratio, while frame time and bytes are averaged over all
 * measured steps.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Vehicles;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Bench;

/// <summary>
/// One physics step with a driven bus, 40 traffic cars spread over the lanes of a loop, 2,000 static
/// colliders (a few of them triggers), trigger gates across the loop that the cars pass through and
/// crates resting on the ground (contacts every step, heard by behaviours on both kinds), through our
/// layer; and, in lockstep, a bare Jitter world stepping the same bodies (the cars, the bus and the
/// crates copied across before each of its steps, so both see the same contacts).
/// </summary>
public static class PhysicsBench
{
    public const int StaticColliders = 2000;
    public const int TrafficCars = 40;
    public const int Gates = 16;
    public const int Crates = 24;

    /// <summary>Hears the cars pass a gate.</summary>
    private sealed class GateListener : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
    {
        /// <summary>
        /// Shared by all gates and not reset after the warm-up, so the printed total covers the
        /// warm-up steps too.
        /// </summary>
        public static int Enters;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerExit(Collider other) { }
    }

    /// <summary>Hears a crate touch the ground.</summary>
    private sealed class CrateListener : Behaviour, ICollisionEnterHandler, ICollisionStayHandler
    {
        /// <summary>
        /// Counts one per crate and contact callback, warm-up included; a total of 0 would show
        /// that the crates were not resting on anything.
        /// </summary>
        public static int Stays;
        public void OnCollisionEnter(in Collision collision) { }
        public void OnCollisionStay(in Collision collision) => Stays++;
    }

    /// <summary>
    /// Seconds summed over the current round only; both go back to zero at the first step of each
    /// round.
    /// </summary>
    private static double roundOurs, roundBare;

    /// <summary>
    /// Limits the diagnostic lines about allocating steps to five.
    /// </summary>
    private static int allocReports;

    public static int Run()
    {
        using var host = new HeadlessHost(seed: 7);
        var rt = host.Runtime;
        var world = PhysicsWorld.Of(rt);
        var rng = new Random(7);

        // The same statics go into both worlds.
        var statics = new List<(Vector3 Pos, Quaternion Rot, Vector3 Size, bool Trigger)>();
        // The ground comes first and counts as one of the 2,000 statics. Its centre lies half its
        // thickness down, which puts its top face at y = 0.
        statics.Add((new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(1200, 1, 1200), false));
        // The smallest square grid that holds the rest: the root of 1,999 is about 44.7, so 45
        // cells a side.
        int side = (int)Math.Ceiling(Math.Sqrt(StaticColliders - 1));
        for (int i = 0; statics.Count < StaticColliders; i++)
        {
            int gx = i % side, gz = i / side;
            var pos = new Vector3(-500 + gx * 22f + (float)rng.NextDouble() * 4f, 0, -500 + gz * 22f + (float)rng.NextDouble() * 4f);
            // Leave the traffic loop and the bus's circle clear.
            if (MathF.Abs(pos.X) < 90f && MathF.Abs(pos.Z) < 130f) pos += new Vector3(0, 0, 300);
            var size = new Vector3(1 + (float)rng.NextDouble() * 3f, 1 + (float)rng.NextDouble() * 6f, 1 + (float)rng.NextDouble() * 3f);
            // The list's length before the add decides, so entries 100, 200 and so on up to 1900
            // become triggers, 19 in all.
            bool trigger = statics.Count % 100 == 0;
            // Raising the centre by half the height stands the box on the ground, whatever its
            // random size.
            statics.Add((pos with { Y = size.Y / 2f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 3f), size, trigger));
        }
        using (rt.BatchCreation())
        {
            foreach (var s in statics)
            {
                var go = new GameObject("Static");
                go.Transform.SetPositionAndRotation(s.Pos, s.Rot);
                go.AddComponent<BoxCollider>(c => { c.Size = s.Size; c.IsTrigger = s.Trigger; });
            }
        }

        var net = new GameObject("Traffic").AddComponent<TrafficNetwork>();
        int first = net.Graph.AddRoundedRectangle(Vector3.Zero, 160f, 240f, 20f, 6);
        // The loop's nodes are taken as consecutive from first, and the modulo below joins the
        // last one back to the first.
        int loopNodes = net.Graph.NodeCount - first;
        float perimeter = 0f;
        for (int k = 0; k < loopNodes; k++) perimeter += net.Graph.LaneLength(first + k, first + (k + 1) % loopNodes);
        // Spread evenly along the loop: each car its own stretch of lane.
        (int Node, float Along) At(float distance)
        {
            // Walks the lanes, subtracting each length until the rest fits in one. With lanes of
            // 10 and 20 m, a distance of 15 gives the second node and 5 m along. Past the last
            // lane it wraps round, so a distance rounded up to the perimeter still finds a place.
            for (int k = 0; ; k = (k + 1) % loopNodes)
            {
                float len = net.Graph.LaneLength(first + k, first + (k + 1) % loopNodes);
                if (distance < len) return (first + k, distance);
                distance -= len;
            }
        }
        var cars = new List<TrafficCar>();
        for (int i = 0; i < TrafficCars; i++)
        {
            var (node, along) = At(i * perimeter / TrafficCars);
            var car = TrafficCar.Spawn(net, node, along, "Car " + i);
            car.CruiseSpeed = 8f + (i % 4) * 2f;
            cars.Add(car);
        }
        // Gates across the loop that every car passes, and crates resting on the ground off the road.
        var gates = new List<(Vector3 Pos, Quaternion Rot)>();
        for (int i = 0; i < Gates; i++)
        {
            // The half step puts each gate midway between multiples of a sixteenth of the
            // perimeter, so the first is not at the loop's start, where car 0 spawns.
            var (node, along) = At((i + 0.5f) * perimeter / Gates);
            var a = net.Graph.Node(node);
            var b = net.Graph.Node(net.Graph.Next(node)[0]);
            // Turns metres along the lane into a fraction between its two nodes; the lift of 1.5 m
            // is half the gate's height, so it stands on the road.
            var pos = Vector3.Lerp(a, b, along / Vector3.Distance(a, b)) + new Vector3(0, 1.5f, 0);
            var rot = MathX.LookRotation(Vector3.Normalize(b - a), Vector3.UnitY);
            gates.Add((pos, rot));
            var gate = new GameObject("Gate " + i);
            gate.Transform.SetPositionAndRotation(pos, rot);
            gate.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8f, 3f, 1f); c.IsTrigger = true; });
            gate.AddComponent<GateListener>();
        }
        var crates = new List<Rigidbody>();
        for (int i = 0; i < Crates; i++)
        {
            var crate = new GameObject("Crate " + i);
            // Four rows of six: x runs from -40 to 40 and z from 60 to 84, inside the traffic
            // loop. At y = 0.5 a unit cube just touches the ground.
            crate.Transform.Position = new Vector3(-40f + (i % 6) * 16f, 0.5f, 60f + (i / 6) * 8f);
            crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            crates.Add(crate.AddComponent<Rigidbody>(r => r.Mass = 40f));
            crate.AddComponent<CrateListener>();
        }
        var bus = VehicleBuilder.Build(VehicleKits.CityBus, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        // Hands the controls to this code; the main loop below sets the throttle again before
        // every step.
        bus.UseExternalInput = true;
        bus.ExternalThrottle = 0.5f;
        bus.ExternalSteer = 0.35f;
        // The rest of a driving scene's per-frame work, so the allocation count covers it too.
        var rig = new GameObject("Driving Camera").AddComponent<DrivingCamera>();
        rig.Target = bus.Transform;
        var path = new GameObject("Walk Path");
        foreach (var p in new[] { new Vector3(60, 0, 20), new Vector3(60, 0, -20), new Vector3(66, 0, -20) })
            new GameObject("Waypoint", path.Transform).Transform.Position = p;
        var walker = Busline.Engine.Characters.CharacterRig.Build("Walker", new Vector3(60, 0, 20), Quaternion.Identity, withBody: false);
        walker.GetComponent<Busline.Engine.Characters.CharacterAnimator>()!.SetBool("WALK", true);
        walker.AddComponent<Busline.Engine.Characters.PathMover>(m => { m.Path = path.Transform; m.Loop = true; });
        var driver = Busline.Engine.Characters.CharacterRig.Build("Driver", new Vector3(-60, 0, 0), Quaternion.Identity, withBody: false);
        driver.AddComponent<Busline.Engine.Characters.OnFootController>(f => f.Joystick = new Vector2(0.3f, 0.6f));

        // The bare twin.
        var bare = new World { SubstepCount = world.Substeps, SolverIterations = (8, 4) };
        foreach (var s in statics)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(V(s.Size)), MassInertiaUpdateMode.Preserve);
            b.Position = V(s.Pos);
            b.Orientation = Q(s.Rot);
            b.MotionType = MotionType.Static;
        }
        foreach (var (pos, rot) in gates)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(new JVector(8f, 3f, 1f)), MassInertiaUpdateMode.Preserve);
            b.Position = V(pos);
            b.Orientation = Q(rot);
            b.MotionType = MotionType.Static;
        }
        // The scene runs first so that the crate and car twins below start from poses the engine
        // has already stepped.
        host.StepFrames(2, 0.02f);
        var crateTwins = new List<RigidBody>();
        foreach (var crate in crates)
        {
            var b = bare.CreateRigidBody();
            b.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            // Preserve leaves the mass untouched when a shape is added, so it has to be set
            // explicitly.
            b.SetMassInertia(crate.Mass);
            b.Position = V(crate.Transform.Position);
            crateTwins.Add(b);
        }
        var carTwins = new List<RigidBody>();
        foreach (var car in cars)
        {
            var b = bare.CreateRigidBody();
            // The box is shifted up because the body's position is the car's origin: a centre at
            // 0.85 with a height of 1.5 spans 0.1 to 1.6 m.
            b.AddShape(new TransformedShape(new BoxShape(new JVector(1.9f, 1.5f, 4.4f)), new JVector(0, 0.85f, 0)), MassInertiaUpdateMode.Preserve);
            b.Position = V(car.Transform.Position);
            b.Orientation = Q(car.Transform.Rotation);
            b.MotionType = MotionType.Kinematic;
            carTwins.Add(b);
        }
        var busRb = bus.Body!;
        var busTwin = bare.CreateRigidBody();
        var com = busRb.CenterOfMass;
        // Jitter places a body by its centre of mass, so the shape is offset against it. The box's
        // middle is 0.45 + 1.45 = 1.9 m above the bus's origin; with a centre of mass 1 m up, the
        // shape sits 0.9 m above the body's position.
        busTwin.AddShape(new TransformedShape(new BoxShape(new JVector(2.5f, 2.9f, 12f)), new JVector(0, 0.45f + 1.45f - com.Y, -com.Z)), MassInertiaUpdateMode.Preserve);
        busTwin.SetMassInertia(busRb.Mass);
        busTwin.EnableCcd = true;

        // Rounds of steps; each side's best round counts, so a busy machine does not decide the ratio.
        const int warm = 500, rounds = 8, perRound = 400;
        double bestOurs = double.MaxValue, bestBare = double.MaxValue, frameTotal = 0;
        long bytes = 0;
        var prevCar = new Vector3[cars.Count];
        var prevRot = new Quaternion[cars.Count];
        var carVel = new JVector[cars.Count];
        var carSpin = new JVector[cars.Count];
        for (int n = 0; n < warm + rounds * perRound; n++)
        {
            // The poses before the step must be saved here, since the twins' velocities are
            // derived from the difference afterwards.
            for (int i = 0; i < cars.Count; i++) { prevCar[i] = cars[i].Transform.Position; prevRot[i] = cars[i].Transform.Rotation; }
            bus.ExternalThrottle = bus.SpeedKmh < 20f ? 0.6f : 0f; // a steady circle at 20 km/h
            // The allocation counter is read outside the two timestamps, so reading it does not
            // add to the frame time.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long f0 = Stopwatch.GetTimestamp();
            host.Step(0.02f); // exactly one physics step per frame
            long f1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();

            // Give the twin what our step did: car motions as kinematic velocities, the bus's state.
            for (int i = 0; i < cars.Count; i++)
            {
                // Displacement over step time: a car that moved 0.2 m in 0.02 s gets 10 m/s, which
                // carries its twin the same distance in the bare step.
                carVel[i] = V((cars[i].Transform.Position - prevCar[i]) / 0.02f);
                // New rotation times the inverse of the old one gives the turn made in this step,
                // in world axes.
                var d = Quaternion.Normalize(cars[i].Transform.Rotation * Quaternion.Inverse(prevRot[i]));
                // A quaternion and its negative are the same rotation; choosing W ≥ 0 yields the
                // short way round, at most half a turn.
                if (d.W < 0) d = -d;
                // Rounding can leave W slightly above 1, for which Acos would return NaN.
                float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                var axis = new Vector3(d.X, d.Y, d.Z);
                // A car that did not turn has an axis of almost no length, and normalising it
                // would give NaN, so its spin is zero. Otherwise a turn of 0.02 rad in the step
                // becomes 1 rad/s.
                carSpin[i] = axis.LengthSquared() > 1e-12f ? V(Vector3.Normalize(axis) * angle / 0.02f) : JVector.Zero;
            }
            // The centre of mass is copied, not the transform's origin, to match the offset built
            // into the twin's shape.
            busTwin.Position = V(busRb.WorldCenterOfMass);
            busTwin.Orientation = Q(busRb.Rotation);
            busTwin.Velocity = V(busRb.Velocity);
            // Our layer's angular velocity is converted from degrees to radians per second for
            // Jitter.
            busTwin.AngularVelocity = V(busRb.AngularVelocity * MathX.Deg2Rad);
            // The crates stay awake on both sides (resting bodies would sleep), with the same state.
            for (int i = 0; i < crates.Count; i++)
            {
                crates[i].WakeUp();
                var twin = crateTwins[i];
                twin.Position = V(crates[i].WorldCenterOfMass);
                twin.Orientation = Q(crates[i].Rotation);
                twin.Velocity = V(crates[i].Velocity);
                twin.AngularVelocity = V(crates[i].AngularVelocity * MathX.Deg2Rad);
                twin.SetActivationState(true);
            }
            // The clock starts after the bus and crate states are copied, so that bookkeeping is
            // not charged to the bare step.
            long b0 = Stopwatch.GetTimestamp();
            // Moving kinematic bodies is part of stepping them, with or without our layer.
            for (int i = 0; i < carTwins.Count; i++)
            {
                carTwins[i].Velocity = carVel[i];
                carTwins[i].AngularVelocity = carSpin[i];
            }
            // The second argument turns multithreading off for this step.
            bare.Step(0.02f, false);
            long b1 = Stopwatch.GetTimestamp();

            // Warm-up steps do everything above, keeping the twins in step, but leave no trace in
            // the totals.
            if (n < warm) continue;
            // Position within the round: step 899 gives 399 and closes the first round, step 900
            // gives 0 and opens the second.
            int k = (n - warm) % perRound;
            if (k == 0) { roundOurs = 0; roundBare = 0; }
            // Takes the layer's own timing of its physics step; the timestamps around host.Step
            // also cover vehicle, traffic and other frame work.
            roundOurs += world.LastStepSeconds;
            roundBare += (b1 - b0) / (double)Stopwatch.Frequency;
            if (k == perRound - 1)
            {
                bestOurs = Math.Min(bestOurs, roundOurs / perRound);
                bestBare = Math.Min(bestBare, roundBare / perRound);
            }
            frameTotal += (f1 - f0) / (double)Stopwatch.Frequency;
            bytes += a1 - a0;
            if (a1 - a0 > 0 && allocReports++ < 5) Console.WriteLine($"step {n} allocated {a1 - a0} bytes");
        }
        int measured = rounds * perRound;
        // Scales the best round's average to all 3,200 measured steps; the division below undoes
        // this, so a best average of 0.0005 s prints as 500 us.
        double ours = bestOurs * measured, theirs = bestBare * measured;
        double usPerStep = ours * 1e6 / measured;
        double bareUs = theirs * 1e6 / measured;
        Console.WriteLine($"walker at {walker.Transform.Position}, driver at {driver.Transform.Position}");
        Console.WriteLine($"bodies {world.BodyCount}, static colliders {world.StaticColliderCount}, open contacts {world.ContactCount}, bus at {bus.SpeedKmh:F0} km/h; gates passed {GateListener.Enters} times, crate contacts heard {CrateListener.Stays} times");
        Console.WriteLine($"our step {usPerStep:F1} us, bare Jitter step {bareUs:F1} us, whole frame with vehicle and traffic logic {frameTotal * 1e6 / measured:F1} us");
        // The byte figure is a whole-number division, so fewer than 3,200 bytes across the
        // measured steps appear as 0.
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "physics",
            usPerStep = Math.Round(usPerStep, 1),
            bareUsPerStep = Math.Round(bareUs, 1),
            ratio = Math.Round(usPerStep / bareUs, 3),
            bytesPerStep = bytes / measured,
        }));
        return 0;
    }

    /// <summary>
    /// Both libraries store components in the same order, with W last in a quaternion, so these
    /// conversions copy field by field.
    /// </summary>
    private static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
