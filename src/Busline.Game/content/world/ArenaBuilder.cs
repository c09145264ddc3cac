/*
 * Builds the walled arena as a template object, in two stages. Build works out everything that
 * depends only on the plan, namely merged meshes, collision boxes and cover points, by drawing
 * from a random generator seeded by the plan; Make keeps that result per seed. BuildTemplate then
 * turns it into objects inside the running world: renderers, a ground collider, box colliders,
 * ambience and named place markers. CoverPoints reads the same stored result, so its points match
 * the built arena. Geometry is laid out in world coordinates around CityPlan.ArenaCentre.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;

namespace Busline.Game.Content.World;

/// <summary>
/// The second environment, for the on-foot levels: the bus depot walled in. A concrete yard with the
/// bus garage along one side, parked buses, container stacks, barriers and crates for cover, four
/// spawn areas in the corners kept clear, floodlights, and walkable ground. Its places are anchors of
/// the city plan ("arena", "arena.player", "arena.spawn.1" … "arena.spawn.4", "arena.gate").
/// </summary>
public static class ArenaBuilder
{
    /// <summary>
    /// Sizes both the drawn wall boxes and their collision boxes, in metres; the buttresses stop
    /// 0.4 m lower.
    /// </summary>
    public const float WallHeightM = 4.5f;

    /// <summary>
    /// The result of one Build, shared by callers with the same seed, so treat its lists and meshes
    /// as read-only. Mesh vertices already include the arena's position, and each solid's base is
    /// the middle of its foot.
    /// </summary>
    private sealed record Built(List<(Surface Surface, int CellX, int CellZ, Mesh Mesh)> Meshes, List<StaticBox> Solids, List<Vector3> Cover);

    /// <summary>
    /// Keyed by seed alone: two plans with equal seeds must also agree on their arena anchors,
    /// because the second gets the first one's layout.
    /// </summary>
    private static readonly Dictionary<int, Built> Cache = new();

    /// <summary>Where cover stands (the middle of each piece), for tests and for placing enemies.</summary>
    public static IReadOnlyList<Vector3> CoverPoints(CityPlan plan) => Make(plan).Cover;

    /// <summary>
    /// Needs a current Runtime, unlike CoverPoints, which only needs the plan. Each call makes a
    /// new object tree and new materials but reuses the stored meshes.
    /// </summary>
    public static GameObject BuildTemplate(CityPlan? plan = null)
    {
        plan ??= CityPlan.Get();
        var rt = Runtime.Current ?? throw new InvalidOperationException("The arena is built inside a running world; none is current.");
        // Stays open until the method returns or throws, so it spans the creation of every object
        // below.
        using var batch = rt.BatchCreation();
        var built = Make(plan);
        // One set of materials serves the renderers, the lights component and the ambience, so a
        // change made through CityLights shows on the whole arena.
        var mats = new CityMaterials();
        var root = GameObject.CreateTemplate(ObjectNames.Arena);
        root.AddComponent<CityLights>(l => l.Materials = mats);
        CityBuilder.Sun(root.Transform, ObjectNames.Sun);
        var scenery = new GameObject("Scenery", root.Transform);
        // One object per surface and cell. The objects keep their default position because the
        // vertices are already placed; moving one would shift its scenery away from the colliders.
        // Flat ground surfaces cast no shadow, having nothing beneath them to darken.
        foreach (var (surface, cx, cz, mesh) in built.Meshes)
            new GameObject($"{surface} {cx},{cz}", scenery.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = mats[surface]; r.CastShadows = surface is not (Surface.Grass or Surface.Asphalt or Surface.Marking); });

        var c = CityPlan.ArenaCentre;
        var ground = new GameObject("Ground", root.Transform);
        // The box is 2 m thick, so a centre 1 m down puts its top exactly at the arena centre's
        // height. Its 600 m sides match the grass, ten tiles of 60 m each way.
        ground.Transform.Position = c + new Vector3(0, -1f, 0);
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(600f, 2f, 600f); b.Walkable = true; b.Friction = 0.9f; });
        var solids = new GameObject("Solids", root.Transform);
        solids.Transform.Position = c;
        int turned = 0;
        foreach (var b in built.Solids)
        {
            // Aligned boxes can all sit on the one "Solids" object, as size and offset describe
            // them fully. A turned box needs an object of its own to carry the rotation.
            if (b.AxisAligned)
            {
                var size = b.AlignedSize;
                // A solid's base is at its foot, but a collider is placed by its middle, so half
                // the height is added: a bus 3.1 m tall is raised 1.55 m. The arena centre is
                // subtracted because the parent object already stands there.
                var centre = b.Base + new Vector3(0, size.Y / 2, 0) - c;
                solids.AddComponent<BoxCollider>(x => { x.Size = size; x.Center = centre; });
            }
            else
            {
                var go = new GameObject($"Solid turned {turned++}", solids.Transform);
                go.Transform.SetPositionAndRotation(b.Base, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.YawDegrees * MathF.PI / 180f));
                go.AddComponent<BoxCollider>(x => { x.Size = b.Size; x.Center = new Vector3(0, b.Size.Y / 2, 0); });
            }
        }
        CityAmbience.BuildArena(root.Transform, plan, mats, built.Cover);
        var places = new GameObject(ObjectNames.Places, root.Transform);
        // Ordinal sorting gives the markers the same child order on each build, whatever order the
        // plan holds its anchors in or the machine's culture.
        foreach (var a in plan.Anchors.Values.Where(a => a.Name == "depot" || a.Name.StartsWith("arena", StringComparison.Ordinal)).OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var m = new GameObject(a.Name, places.Transform);
            m.Transform.SetPositionAndRotation(a.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathF.PI / 180f));
        }
        return root;
    }

    private static Built Make(CityPlan plan)
    {
        // The lock is held through the build, so simultaneous callers wait and share one result.
        // If Build throws, nothing is stored and the next call tries again.
        lock (Cache)
        {
            if (Cache.TryGetValue(plan.Seed, out var b)) return b;
            return Cache[plan.Seed] = Build(plan);
        }
    }

    private static Built Build(CityPlan plan)
    {
        var g = new WorldGeometry();
        // Cover and trees all draw from this one generator, so the same seed repeats the arena
        // exactly. Adding, removing or reordering a draw changes everything placed after it.
        var rng = new Random(plan.Seed * 17 + 3);
        var c = CityPlan.ArenaCentre;
        float hx = CityPlan.ArenaHalfX, hz = CityPlan.ArenaHalfZ;
        var up = Vector3.UnitY;
        // Adds a level rectangle facing up, sx by sz metres, with y as its lift above the given
        // centre. The lifts keep overlapping layers apart.
        void Flat(Surface s, Color col, Vector3 centre, float sx, float sz, float y)
        {
            var mb = g.At(s, centre, 6);
            mb.Color = col;
            var p = centre + new Vector3(0, y, 0);
            mb.QuadFacing(p + new Vector3(-sx / 2, 0, -sz / 2), p + new Vector3(sx / 2, 0, -sz / 2), p + new Vector3(sx / 2, 0, sz / 2), p + new Vector3(-sx / 2, 0, sz / 2), up);
        }
        // Grass round about, concrete slabs inside with joints, painted lines for the bus bays.
        for (int i = -5; i < 5; i++)
            for (int k = -5; k < 5; k++)
                Flat(Surface.Grass, Color.Lerp(new Color(0.42f, 0.6f, 0.28f), new Color(0.5f, 0.66f, 0.32f), CityScenery.Hash(i, k)), c + new Vector3(i * 60 + 30, 0, k * 60 + 30), 60, 60, 0f);
        // This darker sheet lies 8 mm under the slabs, which are 9.85 m wide on a 10 m grid, so it
        // shows through the 0.15 m gaps. At equal height the two would flicker.
        Flat(Surface.Pavement, new Color(0.45f, 0.45f, 0.44f), c, 2 * hx, 2 * hz, CityScenery.AreaY - 0.008f); // the joints between the slabs
        // Slabs are laid from the corner in whole 10 m steps, so the yard's full width and depth
        // should be multiples of 10 or the last row overruns the wall.
        for (float x = -hx; x < hx; x += 10)
            for (float z = -hz; z < hz; z += 10)
                Flat(Surface.Pavement, Color.Lerp(new Color(0.62f, 0.62f, 0.6f), new Color(0.68f, 0.67f, 0.64f), CityScenery.Hash(x * 0.3f, z * 0.7f)), c + new Vector3(x + 5, 0, z + 5), 9.85f, 9.85f, CityScenery.AreaY);
        var paint = new Color(0.95f, 0.82f, 0.2f);
        for (int i = 0; i < 6; i++)
        {
            // Six lines at x = -20, -12, … 20 mark five bays, each 8 m wide.
            float x = -20 + i * 8;
            Flat(Surface.Marking, paint, c + new Vector3(x, 0, -hz + 10), 0.15f, 14f, CityScenery.MarkingY);
        }

        // The walls, with a closed gate in the north wall.
        var wall = new Color(0.74f, 0.72f, 0.68f);
        var solids = g.Solids;
        // Runs must follow the x or z axis, since the box is never turned. The extra 0.8 m extends
        // each end by half the wall's thickness, which fills the corners where two runs meet.
        void WallRun(Vector3 a, Vector3 b)
        {
            var mid = (a + b) / 2;
            var d = b - a;
            float len = d.Length();
            var size = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(len + 0.8f, WallHeightM, 0.8f) : new Vector3(0.8f, WallHeightM, len + 0.8f);
            g.Add(Surface.Wall, Engine.Meshes.Box(size, wall), CityProps.Trs(mid + new Vector3(0, WallHeightM / 2, 0)), Color.White);
            g.Add(Surface.Kerb, Engine.Meshes.Box(size + new Vector3(0.2f, 0.3f, 0.2f), new Color(0.62f, 0.6f, 0.57f)), CityProps.Trs(mid + new Vector3(0, WallHeightM, 0)), Color.White);
            // Buttresses every 6 m on the inside read as a real wall, not a cardboard one.
            int n = (int)(len / 6f);
            // Skips both ends and spaces the buttresses evenly, at 6 m or a little more: a 40 m
            // run gives n = 6, so five buttresses about 6.7 m apart. A run under 12 m gets none.
            for (int i = 1; i < n; i++)
            {
                var p = a + d * (i / (float)n);
                g.Add(Surface.Wall, Engine.Meshes.Box(0.9f, WallHeightM - 0.4f, 0.9f, CityProps.Shade(wall, 0.9f)), CityProps.Trs(p + new Vector3(0, (WallHeightM - 0.4f) / 2, 0)), Color.White);
            }
            solids.Add(new StaticBox(mid, size, 0));
        }
        float gate = 7f;
        WallRun(c + new Vector3(-hx, 0, -hz), c + new Vector3(-gate, 0, -hz));
        WallRun(c + new Vector3(gate, 0, -hz), c + new Vector3(hx, 0, -hz));
        WallRun(c + new Vector3(hx, 0, -hz), c + new Vector3(hx, 0, hz));
        WallRun(c + new Vector3(hx, 0, hz), c + new Vector3(-hx, 0, hz));
        WallRun(c + new Vector3(-hx, 0, hz), c + new Vector3(-hx, 0, -hz));
        var gateColour = new Color(0.25f, 0.42f, 0.62f);
        g.Add(Surface.Metal, Engine.Meshes.Box(2 * gate, 3.8f, 0.2f, gateColour), CityProps.Trs(c + new Vector3(0, 1.9f, -hz)), Color.White);
        for (float x = -gate + 0.5f; x < gate; x += 1f)
            g.Add(Surface.Metal, Engine.Meshes.Box(0.08f, 3.8f, 0.3f, CityProps.Shade(gateColour, 0.8f)), CityProps.Trs(c + new Vector3(x, 1.9f, -hz)), Color.White);
        // The collision box fills the whole 14 m opening between the two north wall runs, so the
        // gate is a barrier like the walls.
        solids.Add(new StaticBox(c + new Vector3(0, 0, -hz), new Vector3(2 * gate, 3.8f, 0.4f), 0));

        // The garage along the west wall, its doors facing the yard.
        var shed = c + new Vector3(-hx + 10f, 0, 0f);
        g.Add(Surface.Wall, Engine.Meshes.Box(16f, 8f, 36f, new Color(0.82f, 0.84f, 0.86f)), CityProps.Trs(shed + new Vector3(0, 4f, 0)), Color.White);
        g.Add(Surface.Roof, Engine.Meshes.Box(17f, 0.6f, 37f, new Color(0.3f, 0.45f, 0.62f)), CityProps.Trs(shed + new Vector3(0, 8.3f, 0)), Color.White);
        // The doors are 9 m wide at 12 m spacing, leaving 3 m of wall between them. At 8.05 m out,
        // their 0.1 m thickness rests on the shed's face at 8 m.
        for (int i = 0; i < 3; i++)
            g.Add(Surface.Metal, Engine.Meshes.Box(0.1f, 5.5f, 9f, new Color(0.55f, 0.58f, 0.62f)), CityProps.Trs(shed + new Vector3(8.05f, 2.75f, -12f + i * 12f)), Color.White);
        solids.Add(new StaticBox(shed, new Vector3(16f, 8f, 36f), 0));

        // Cover: parked buses, container stacks, concrete barriers, crates and barrels. The middle, the
        // player's start and the spawn corners stay open.
        var cover = new List<Vector3>();
        // Circles that cover may not touch, as centre and radius. The plan must hold
        // "arena.player" and all four spawn anchors.
        var keepClear = new List<(Vector3, float)> { (c, 9f), (plan.Anchors["arena.player"].Position, 7f) };
        for (int i = 1; i <= 4; i++) keepClear.Add((plan.Anchors[$"arena.spawn.{i}"].Position, 7f));
        // The shed's corners lie about 19.7 m from its middle (8 m by 18 m), so a 20 m circle
        // covers it all.
        keepClear.Add((shed, 20f));
        keepClear.Add((c + new Vector3(0, 0, -hz + 4), 8f));
        var placed = new List<(Vector3 P, float R)>();
        // Treats a piece as a circle of radius r, which holds for either yaw. Pieces also keep a
        // 2.5 m gap to walk through: a bus and a barrier need 6.5 + 2.3 + 2.5 = 11.3 m between
        // centres.
        bool Free(Vector3 p, float r)
        {
            if (MathF.Abs(p.X - c.X) > hx - r - 1.5f || MathF.Abs(p.Z - c.Z) > hz - r - 1.5f) return false;
            foreach (var (q, rr) in keepClear) if (Vector3.Distance(p, q) < rr + r) return false;
            foreach (var (q, rr) in placed) if (Vector3.Distance(p, q) < rr + r + 2.5f) return false;
            return true;
        }
        var busColours = new[] { CityProps.BusBlue, new Color(0.9f, 0.7f, 0.1f), new Color(0.8f, 0.2f, 0.18f) };
        var containerColours = new[] { new Color(0.75f, 0.2f, 0.16f), new Color(0.16f, 0.42f, 0.7f), new Color(0.2f, 0.55f, 0.3f), new Color(0.55f, 0.56f, 0.58f) };
        (string Kind, float R, int Count)[] plan2 = [("bus", 6.5f, 4), ("containers", 4.2f, 5), ("barrier", 2.3f, 8), ("crates", 1.8f, 6), ("barrels", 1.5f, 5)];
        // Kinds run from largest radius to smallest, so buses are placed while the yard is
        // emptiest and small pieces fill what remains.
        foreach (var (kind, r, count) in plan2)
        {
            int done = 0, guard = 0;
            // Each kind has 2000 tries. In a crowded yard it ends with fewer pieces than asked
            // for, without an error, so don't rely on the counts.
            while (done < count && guard++ < 2000)
            {
                var p = c + new Vector3(((float)rng.NextDouble() * 2 - 1) * hx, 0, ((float)rng.NextDouble() * 2 - 1) * hz);
                if (!Free(p, r)) continue;
                placed.Add((p, r));
                cover.Add(p);
                done++;
                // Only 0 or 90 degrees, which keeps the pieces square to the yard.
                float yaw = rng.Next(2) * 90f;
                switch (kind)
                {
                    case "bus":
                        var col = busColours[rng.Next(busColours.Length)];
                        g.Add(Surface.Metal, Engine.Meshes.BevelledBox(new Vector3(2.5f, 2.6f, 11.5f), 0.25f, col), CityProps.Trs(p + new Vector3(0, 1.75f, 0), yaw), Color.White);
                        g.Add(Surface.Window, Engine.Meshes.Box(2.56f, 0.9f, 9.5f, new Color(0.55f, 0.68f, 0.8f)), CityProps.Trs(p + new Vector3(0, 2.3f, -0.3f), yaw), Color.White);
                        // The cylinder is tipped onto its side before the yaw, so its axle runs
                        // across the bus. Trs turns a wheel only about its own middle, hence the
                        // offset from the bus is rotated separately.
                        foreach (var z in new[] { -3.6f, 3.4f })
                            foreach (var x in new[] { -1.1f, 1.1f })
                                g.Add(Surface.Metal, Engine.Meshes.Cylinder(0.5f, 0.35f, 10, new Color(0.08f, 0.08f, 0.09f)), Matrix4x4.CreateRotationZ(MathF.PI / 2) * CityProps.Trs(p + Vector3.Transform(new Vector3(x, 0.5f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f)), yaw), Color.White);
                        solids.Add(new StaticBox(p, new Vector3(2.5f, 3.1f, 11.5f), yaw));
                        break;
                    case "containers":
                        int levels = 1 + rng.Next(2);
                        for (int l = 0; l < levels; l++)
                            g.Add(Surface.Metal, CityProps.Container(containerColours[rng.Next(containerColours.Length)]), CityProps.Trs(p + new Vector3(0, CityScenery.AreaY + l * 2.6f, 0), yaw), Color.White);
                        // The box grows with the stack: one container gives 2.6 m, two give 5.2 m.
                        solids.Add(new StaticBox(p, new Vector3(2.5f, 2.6f * levels, 6.1f), yaw));
                        break;
                    case "barrier":
                        for (int k = 0; k < 3; k++)
                        {
                            // Segments sit at -1.6, 0 and 1.6 m along the barrier. At 1.55 m long
                            // each they span 4.75 m, which the single 4.8 m solid covers, small
                            // gaps included.
                            var q = p + Vector3.Transform(new Vector3(0, 0, (k - 1) * 1.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                            g.Add(Surface.Pavement, Engine.Meshes.BevelledBox(new Vector3(0.6f, 1.0f, 1.55f), 0.18f, new Color(0.82f, 0.8f, 0.76f)), CityProps.Trs(q + new Vector3(0, 0.5f, 0), yaw), Color.White);
                        }
                        solids.Add(new StaticBox(p, new Vector3(0.6f, 1.0f, 4.8f), yaw));
                        break;
                    case "crates":
                        for (int k = 0; k < 3; k++)
                            g.Add(Surface.Bark, CityProps.Crate.Value, CityProps.Trs(p + new Vector3(k % 2 * 1.25f - 0.6f, k / 2 * 1.0f, 0), yaw), Color.White);
                        solids.Add(new StaticBox(p, new Vector3(2.5f, 2f, 1.3f), yaw));
                        break;
                    case "barrels":
                        for (int k = 0; k < 4; k++)
                            g.Add(Surface.Metal, CityProps.Barrel.Value, CityProps.Trs(p + new Vector3(k % 2 * 0.75f - 0.37f, 0, k / 2 * 0.75f - 0.37f)), new Color(0.2f, 0.45f, 0.75f));
                        // The barrels stand two by two on a square footprint, so the yaw drawn
                        // above is not applied here.
                        solids.Add(new StaticBox(p, new Vector3(1.5f, 0.9f, 1.5f), 0));
                        break;
                }
            }
        }
        // Floodlights in the corners and trees outside the walls.
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var p = c + new Vector3(sx * (hx - 2f), 0, sz * (hz - 2f));
            g.Add(Surface.Metal, Engine.Meshes.Cylinder(0.2f, 12f, 6, CityProps.DarkMetal), CityProps.Trs(p + new Vector3(0, 6f, 0)), Color.White);
            g.Add(Surface.Glow, Engine.Meshes.Box(1.6f, 0.5f, 0.6f, Color.White), CityProps.Trs(p + new Vector3(0, 12f, 0), CityPlan.HeadingOf(c - p)), Color.White);
            solids.Add(new StaticBox(p, new Vector3(0.4f, 12f, 0.4f), 0));
        }
        for (int i = 0; i < 40; i++)
        {
            var p = c + new Vector3(((float)rng.NextDouble() * 2 - 1) * (hx + 60), 0, ((float)rng.NextDouble() * 2 - 1) * (hz + 60));
            // Tries that land in the yard or within 6 m of it are dropped, so 40 is an upper limit
            // on the trees. They get no solids, standing beyond the walls.
            if (MathF.Abs(p.X - c.X) < hx + 6 && MathF.Abs(p.Z - c.Z) < hz + 6) continue;
            var (trunk, crown) = CityProps.Tree(rng.Next(3));
            // Trunk and crown share this matrix, with one scale from 0.9 to 1.4 on all axes, so
            // they stay joined.
            var m = CityProps.Trs(p, (float)rng.NextDouble() * 360, new Vector3(0.9f + (float)rng.NextDouble() * 0.5f));
            g.Add(Surface.Bark, trunk, m, new Color(0.42f, 0.3f, 0.2f));
            g.Add(Surface.Foliage, crown, m, new Color(0.3f, 0.55f, 0.24f));
        }
        // Finish comes after the last Add, since it yields the meshes from what has been gathered.
        return new Built(g.Finish(), g.Solids, cover);
    }
}
