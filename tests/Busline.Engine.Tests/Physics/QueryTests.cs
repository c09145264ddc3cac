using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Tests.Physics.PhysicsFixtures;

namespace Busline.Engine.Tests.Physics;

public class QueryTests
{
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

        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Z, 3);

        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 100f, ~LayerMask.Of(2)));
        Assert.Equal("Far", hit.GameObject.Name);

        Assert.True(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, 100f, LayerMask.All, QueryTriggers.Collide));
        Assert.Equal("Mist", hit.GameObject.Name);

        Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 4f));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _, 4f));
    }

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
        host.RunSeconds(0.5f);
        var lines = new LineRecorder();
        var world = PhysicsWorld.Of(host.Runtime);
        world.DebugDrawer = lines;
        world.DebugDrawEnabled = true;
        host.StepFrames(1);
        Assert.True(lines.Lines.Count > 24);
        Assert.Contains(lines.Lines, l => l.Color.R > 0.9f && l.Color.G < 0.3f); // a contact mark
    }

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

        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Position = new Vector3(20, 0, 0); // twice before a step: the last pose counts
        host.StepFrames(1);
        Assert.False(world.Raycast(new Vector3(0, 0, 0), -Vector3.UnitZ, out _, 20f));
        Assert.True(world.Raycast(new Vector3(20, 0, 0), -Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 2);
    }
}
