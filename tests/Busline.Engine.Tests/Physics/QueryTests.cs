/*
 * Checks the questions a physics world answers about a scene: rays, sphere overlaps, the nearest
 * walkable point and the debug overlay. Each test builds objects under a fresh HeadlessHost, runs
 * at least one frame, and then asks the world obtained from that host's runtime. Expected
 * distances follow from the box sizes, since a ray meets a face half a size before the box's
 * centre. The box ray test also compares two separate ways of computing the same hit, with
 * GrazesEdge deciding which disagreements are tolerable.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Tests.Physics.PhysicsFixtures;

namespace Busline.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The three boxes stand in line along -Z, and each query changes one filter so that a
    /// different box becomes the first valid hit.
    /// </summary>
    [Fact]
    public void A_ray_hits_the_nearest_collider_and_skips_masked_layers_and_triggers()
    {
        using var host = new HeadlessHost();
        var near = Box("Near", new Vector3(0, 0, -5), Vector3.One, body: false);
        near.Layer = 2;
        Box("Far", new Vector3(0, 0, -10), Vector3.One, body: false);
        Box("Mist", new Vector3(0, 0, -3), Vector3.One, body: false, trigger: true);
        var world = PhysicsWorld.Of(host.Runtime);
        host.StepFrames(1);

        // The trigger at z = -3 is passed over by default, so the first hit is Near: its front
        // face is at -5 + 0.5 = -4.5, giving distance 4.5 and a normal pointing back along +Z.
        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Z, 3);

        // Inverting the mask of layer 2 leaves out Near alone, so the ray goes on to Far.
        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 100f, ~LayerMask.Of(2)));
        Assert.Equal("Far", hit.GameObject.Name);

        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 100f, LayerMask.All, QueryTriggers.Collide));
        Assert.Equal("Mist", hit.GameObject.Name);

        // A reach of 4 ends before Near's face at 4.5, and a zero direction counts as a miss.
        Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 4f));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _, 4f));
    }

    /// <summary>Boxes as colliders place them: on a static, offset from their object, turned, and on a turned body.</summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3, Vector3, bool> PlacedBoxes() => new()
    {
        { "plain static", new Vector3(0, 1, -10), Quaternion.Identity, Vector3.Zero, new Vector3(2, 2, 1), false },
        { "offset centre", new Vector3(0, 0.2f, -10), Quaternion.Identity, new Vector3(0.3f, 0.85f, 0), new Vector3(1.9f, 1.5f, 4.4f), false },
        { "turned static", new Vector3(0.5f, 1, -8), Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, 0.2f), Vector3.Zero, new Vector3(3, 1, 0.5f), false },
        { "turned body, offset", new Vector3(-0.4f, 0, -12), Quaternion.CreateFromYawPitchRoll(-1.1f, 0, 0), new Vector3(0, 0.85f, 0.4f), new Vector3(1.9f, 1.5f, 4.4f), true },
    };

    /// <summary>
    /// Compares the world's raycast with BoxRay, which works on a single shape, over 200 rays for
    /// each placement. Both must agree on hit or miss, and on the distance when both hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacedBoxes))]
    public void A_ray_worked_out_on_one_box_meets_it_where_the_world_s_ray_does(string what, Vector3 at, Quaternion turn, Vector3 centre, Vector3 size, bool body)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Box");
        go.Transform.SetPositionAndRotation(at, turn);
        var box = go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });
        if (body) go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var world = PhysicsWorld.Of(host.Runtime);
        host.StepFrames(1);
        var shape = box.shapes[0];
        // The fixed seed gives the same rays on each run, so the ray number in a failure message
        // can be reproduced.
        var random = new Random(3);
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            // Rays from around the origin toward points scattered about the box: some meet it, some pass by.
            var origin = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 2, random.NextSingle() * 4 - 2);
            var aim = at + new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 4 - 1.5f, random.NextSingle() * 6 - 3);
            // The direction has unit length, so lambda can be compared with hit.Distance and
            // multiplied by dir to get a point.
            var dir = Vector3.Normalize(aim - origin);
            bool tree = world.Raycast(origin, dir, out var hit, 30f);
            var o = J.V(origin); var d = J.V(dir);
            bool? worked = PhysicsWorld.BoxRay(shape, in o, in d, 30f, out float lambda);
            // BoxRay may return null instead of a verdict; for these boxes it has to decide, or
            // the comparison would mean nothing.
            Assert.True(worked.HasValue, what);
            if (tree != worked.Value)
            {
                // Only a ray that grazes an edge may be judged differently by the two.
                Assert.True(GrazesEdge(box, origin + dir * (tree ? hit.Distance : lambda)), $"{what}: ray {i} judged differently away from an edge");
                continue;
            }
            if (!tree) continue;
            hits++;
            Assert.Equal(hit.Distance, lambda, 2);
        }
        // Guards against an empty success: if nearly all rays missed, the two methods would agree
        // without a single distance being compared.
        Assert.True(hits > 20, $"{what}: only {hits} rays met the box");
    }

    // Whether a point on a box's surface lies within a few centimetres of one of its edges.
    private static bool GrazesEdge(BoxCollider box, Vector3 point)
    {
        // Undoes the placement in reverse order: take off the object's position, turn back its
        // rotation, then take off the collider's centre. The result is relative to the middle of
        // the box, along its own axes.
        var local = Vector3.Transform(point - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation)) - box.Center;
        var half = box.Size / 2f;
        int near = 0;
        if (MathF.Abs(MathF.Abs(local.X) - half.X) < 0.03f) near++;
        if (MathF.Abs(MathF.Abs(local.Y) - half.Y) < 0.03f) near++;
        if (MathF.Abs(MathF.Abs(local.Z) - half.Z) < 0.03f) near++;
        // A surface point is close to one face plane anyway; being close to two means an edge.
        // With half sizes (1, 1, 0.5), the point (0.99, 0.2, 0.5) is near in X and Z and counts,
        // while (0.2, 0.3, 0.5) is near only in Z.
        return near >= 2;
    }

    /// <summary>
    /// A and B have their near faces at 1.2 - 0.5 = 0.7 from the centre, inside the radius of 1,
    /// while Out begins at 4.5. Comparing the full sorted name list also catches a collider
    /// reported twice. Zone encloses the sphere but appears only when triggers are asked for.
    /// </summary>
    [Fact]
    public void A_sphere_overlap_lists_each_touching_collider_once()
    {
        using var host = new HeadlessHost();
        Box("A", new Vector3(1.2f, 0, 0), Vector3.One, body: false);
        Box("B", new Vector3(-1.2f, 0, 0), Vector3.One);
        Box("Out", new Vector3(5, 0, 0), Vector3.One, body: false);
        Box("Zone", Vector3.Zero, new Vector3(8, 8, 8), body: false, trigger: true);
        host.StepFrames(1);
        var found = new List<Collider>();
        PhysicsWorld.Of(host.Runtime).OverlapSphere(Vector3.Zero, 1f, found);
        Assert.Equal(["A", "B"], found.Select(c => c.Name).Order());
        found.Clear();
        PhysicsWorld.Of(host.Runtime).OverlapSphere(Vector3.Zero, 1f, found, triggers: QueryTriggers.Collide);
        Assert.Contains(found, c => c.Name == "Zone");
    }

    /// <summary>
    /// The ground is 50 wide, so its edge is at 25: from (27, 0.5, 0) the nearest point is (25, 0,
    /// 0), about 2.06 away. From (3, 4, 3) the crate's top at 2.5 is closer than the ground, yet
    /// the ground is expected because the crate is not walkable.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 3f, true, 3f, 0f, 3f)]       // above the ground: straight below
    [InlineData(3f, 4f, 3f, true, 3f, 0f, 3f)]       // 4 m up is within 10
    [InlineData(3f, 12f, 3f, false, 0f, 0f, 0f)]     // too far above
    [InlineData(27f, 0.5f, 0f, true, 25f, 0f, 0f)]   // off the edge: the nearest edge point
    public void The_nearest_walkable_point_lies_on_walkable_ground_within_the_distance(float x, float y, float z, bool expected, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        Ground(50f);
        Box("Crate", new Vector3(3, 2, 3), Vector3.One, body: false); // not walkable
        host.StepFrames(1);
        bool found = PhysicsWorld.Of(host.Runtime).TryGetNearestWalkablePoint(new Vector3(x, y, z), 10f, out var p);
        Assert.Equal(expected, found);
        if (!expected) return;
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), p) < 0.05f, $"got {p}");
    }

    [Fact]
    public void The_overlay_draws_colliders_and_contacts_through_the_interface()
    {
        using var host = new HeadlessHost();
        Ground(20f);
        Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // The crate starts exactly on the ground; running half a second gives the pair time to be
        // in contact before the overlay is switched on.
        host.RunSeconds(0.5f);
        var lines = new LineRecorder();
        var world = PhysicsWorld.Of(host.Runtime);
        world.DebugDrawer = lines;
        world.DebugDrawEnabled = true;
        host.StepFrames(1);
        // Two boxes have 24 edges between them, so the count must exceed plain outlines.
        Assert.True(lines.Lines.Count > 24);
        Assert.Contains(lines.Lines, l => l.Color.R > 0.9f && l.Color.G < 0.3f); // a contact mark
    }

    /// <summary>
    /// Moves a collider without a body first directly and then through its parent, and after one
    /// frame expects rays to meet it at the new pose and no longer at the old one.
    /// </summary>
    [Fact]
    public void A_static_collider_moved_by_code_or_by_its_parent_is_found_where_its_transform_is()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Holder");
        var sign = Box("Sign", new Vector3(0, 0, -5), Vector3.One, body: false);
        sign.Transform.SetParent(holder.Transform);
        var world = PhysicsWorld.Of(host.Runtime);
        host.StepFrames(1);
        Assert.True(world.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 2);

        sign.Transform.Position = new Vector3(0, 0, -8);
        host.StepFrames(1);
        Assert.True(world.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 2);

        // The sign's world position is (0, 0, -8) while the holder is at the origin, so moving the
        // holder to x = 20 carries the sign to (20, 0, -8). The ray at x = 0 must now miss, and
        // the one at x = 20 meets the face at 7.5.
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Position = new Vector3(20, 0, 0); // twice before a step: the last pose counts
        host.StepFrames(1);
        Assert.False(world.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out _, 20f));
        Assert.True(world.Raycast(new Vector3(20, 0, 0), -Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 2);
    }
}
