/*
 * Builds the arena from the shared city plan in a headless world and probes it with physics
 * queries. Rays from the centre look for gaps in the wall, then each named place is checked for a
 * marker object and open, level ground. The arena must be instantiated and the host stepped before
 * the first query.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class CityArenaTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static readonly CityPlan Plan = CityPlan.Get();

    [Fact]
    public void The_arena_is_walled_all_round_with_its_gate_shut_and_walkable_inside()
    {
        EngineObject.Instantiate(ArenaBuilder.BuildTemplate(Plan));
        host.Step();
        var c = CityPlan.ArenaCentre + new Vector3(0, 1.2f, 0);
        // Sixteen rays, 22.5° apart, at 1.2 m above the arena centre.
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Whatever the ray meets first, nothing lets it out of the yard.
            float reach = MathF.Sqrt(CityPlan.ArenaHalfX * CityPlan.ArenaHalfX + CityPlan.ArenaHalfZ * CityPlan.ArenaHalfZ) + 2f;
            Assert.True(Physics.Raycast(c, dir, out var hit, reach), $"a way out of the arena at {a * 180 / MathF.PI:F0}°");
            // A hit alone is not enough, since the ray is long enough to strike something beyond a
            // gap; the point must lie within the walls, give or take 1 m.
            Assert.True(MathF.Abs(hit.Point.X - c.X) <= CityPlan.ArenaHalfX + 1f && MathF.Abs(hit.Point.Z - c.Z) <= CityPlan.ArenaHalfZ + 1f);
        }
        foreach (var name in new[] { "arena", "arena.player", "arena.spawn.1", "arena.spawn.2", "arena.spawn.3", "arena.spawn.4", "depot" })
        {
            Assert.True(Plan.TryGetAnchor(name, out var p), name);
            Assert.NotNull(GameObject.Find(name));
            // Spawn areas and the start are open ground.
            Assert.True(Physics.TryGetNearestWalkablePoint(p.Position + new Vector3(0, 0.5f, 0), 2f, out var w), name);
            Assert.True(MathF.Abs(w.Y) < 0.05f, $"{name} stands at {w.Y:F2} m");
            var near = new List<Collider>();
            Physics.OverlapSphere(p.Position + new Vector3(0, 1.5f, 0), 3f, near);
            // The sphere has a radius of 3 m around a point 1.5 m up, so it also cuts into the
            // ground. Walkable colliders are therefore allowed, and anything else counts as an
            // obstacle.
            Assert.DoesNotContain(near, x => !x.Walkable);
        }
        var cover = ArenaBuilder.CoverPoints(Plan);
        Assert.True(cover.Count >= 20, $"{cover.Count} pieces of cover");
    }
}
