/*
 * Decides where the moving props of the city stand and builds them as game objects. Build asks
 * Layout for the positions; Layout runs Plan on first use and keeps the result by plan seed, so a
 * later caller with that seed sees the same spots. Plan tests candidate points against roads,
 * areas, scenery and the discs already handed out, so the order of its searches decides who gets a
 * contested spot. The piece builders then turn positions into meshes, colliders and motion
 * components, using an index or seed to keep neighbours out of step. BuildArena shares those
 * builders but works from fixed offsets instead of a layout.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Ambient;
using Busline.Game.Content.Names;

namespace Busline.Game.Content.World;

/// <summary>Where the city's moving props stand, worked out once from the plan (tests and screenshots read it too).</summary>
public sealed record AmbientLayout(
    IReadOnlyList<Vector3> Turbines,
    IReadOnlyList<(Vector3 At, float Yaw)> Flags,
    IReadOnlyList<(Vector3 At, float Yaw)> Fans,
    IReadOnlyList<Vector3> SwayingTrees,
    Vector3 Pond,
    float PondRadius,
    Vector3 Compactor,
    IReadOnlyList<Vector3> GravelTrack,
    Vector3 CuttingStart,
    Vector3 CuttingEnd,
    Vector3 CuttingTrigger);

/// <summary>
/// The living world of the city and the depot arena: wind turbines turning over the countryside,
/// fans at the construction yard, flags and a few lone trees swaying, a pond whose ripples drift, a
/// plate compactor hopping in the yard, a gravel farm track and the yard where the bus raises dust, a
/// rock cutting on the countryside bend whose stones come down as the bus passes; the animals kept
/// on only near the player, the low-detail hills never drawn.
/// </summary>
public static class CityAmbience
{
    /// <summary>Animals further than this from the player are switched off (metres).</summary>
    public const int AnimalReachM = 150;

    /// <summary>
    /// Serves twice: as the drawn width of the gravel and as the clearance kept around it while
    /// Plan searches. Widening it can therefore move the track as well as broaden it.
    /// </summary>
    public const float TrackWidthM = 4.6f;
    /// <summary>
    /// Plan checks this length of road for free space and Cutting fills it with rock in 7 m steps,
    /// which gives 56 / 7 = 8 slabs on either side.
    /// </summary>
    public const float CuttingLengthM = 56f;
    /// <summary>How long the fallen stones lie before they are cleared away (game seconds).</summary>
    public const float StonesLieSeconds = 25f;

    /// <summary>
    /// Keyed by the seed alone, so two plans with equal seeds share one layout. Read and written
    /// under a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<int, AmbientLayout> Cache = new();

    /// <summary>
    /// Returns the stored layout for the plan's seed, or plans it now. Callers receive the same
    /// instance, so what tests read matches what Build places.
    /// </summary>
    public static AmbientLayout Layout(CityPlan plan)
    {
        // Held through the planning as well as the lookup, so two threads asking for the same seed
        // cannot both run the search.
        lock (Cache)
        {
            if (Cache.TryGetValue(plan.Seed, out var l)) return l;
            return Cache[plan.Seed] = Plan(plan, CityScenery.Of(plan));
        }
    }

    public static void Build(Transform root, CityPlan plan, CityMaterials mats)
    {
        // The props go under a holder of their own; positions in the layout are world positions,
        // which the piece builders set directly.
        var layout = Layout(plan);
        var holder = new GameObject("Ambience", root).Transform;
        // The turbine's seed comes from its position, so it is stable between runs. At (600, 415)
        // it is 600 * 7 + 415 = 4615, which gives a blade angle of 4615 % 120 = 55 degrees and a
        // ZRotation of 62 + 4615 % 17 = 70.
        foreach (var t in layout.Turbines) Turbine(holder, t, mats, (int)(t.X * 7 + t.Z));
        int i = 0;
        foreach (var (at, yaw) in layout.Flags) FlagPole(holder, at, yaw, mats, i++);
        // The counter runs on from the flags: after three flags the fans get 3, 4 and 5. Fan uses
        // it modulo 3, so the three still differ in speed.
        foreach (var (at, yaw) in layout.Fans) Fan(holder, at, yaw, mats, i++);
        // Restarts the count so that the trees' kinds, tints and sway do not depend on how many
        // flags or fans the plan has.
        i = 0;
        foreach (var t in layout.SwayingTrees) SwayingTree(holder, t, mats, i++);
        Pond(holder, layout.Pond, layout.PondRadius, mats);
        Compactor(holder, layout.Compactor, mats);
        GravelTrack(holder, layout.GravelTrack, mats);
        // With no yard in the plan, FirstOrDefault gives a default value that fails the Name
        // pattern, and the dust zone is left out. An area's Size.Y is its extent along Z, hence
        // its place in the third component.
        if (plan.Areas.FirstOrDefault(a => a.Kind == "yard") is { Name: not null } yard)
            DustZone(holder, "Yard Dust", yard.Centre, new Vector3(yard.Size.X, 8f, yard.Size.Y), 0f);
        Cutting(holder, plan, layout, mats);
        // Added to the city root rather than to the Ambience holder, because the animals are
        // children of the root's own groups and not of this holder.
        root.GameObject.AddComponent<EnvOptimizer>(e => e.minimumDistance = AnimalReachM);
    }

    /// <summary>The depot arena: vents turning on the garage roof, flags by the gate, a turbine beyond the wall, a puddle, a compactor.</summary>
    public static void BuildArena(Transform root, CityPlan plan, CityMaterials mats, IReadOnlyList<Vector3> cover)
    {
        // Everything here is an offset from the arena centre at a given height; neither Layout nor
        // the ground height is consulted.
        var holder = new GameObject("Ambience", root).Transform;
        var c = CityPlan.ArenaCentre;
        float hx = CityPlan.ArenaHalfX, hz = CityPlan.ArenaHalfZ;
        var shed = c + new Vector3(-hx + 10f, 0, 0f);
        // Four vents in a row along Z at -13.5, -4.5, 4.5 and 13.5 from the shed's middle, 8.6 m
        // up. The index gives each its own speed.
        for (int k = 0; k < 4; k++) Vent(holder, shed + new Vector3(0, 8.6f, -13.5f + k * 9f), mats, k);
        FlagPole(holder, c + new Vector3(-10f, CityScenery.AreaY, -hz + 2.2f), 0f, mats, 0);
        FlagPole(holder, c + new Vector3(10f, CityScenery.AreaY, -hz + 2.2f), 0f, mats, 1);
        Turbine(holder, c + new Vector3(25f, 0, hz + 95f), mats, 5);
        Turbine(holder, c + new Vector3(-70f, 0, hz + 120f), mats, 6);
        // A spot is clear when it is more than r + 5 m from every piece of cover and at least
        // about r + 2 m inside the walls. For the puddle's r of 2.6 that means 7.6 m from cover
        // and 4.6 m from a wall.
        bool Clear(Vector3 p, float r) => cover.All(q => Vector3.Distance(q, p) > r + 5f) && MathF.Abs(p.X - c.X) < hx - r - 2 && MathF.Abs(p.Z - c.Z) < hz - r - 2;
        // The probes are tried in order and the first clear one wins. When cover blocks all four,
        // the arena has no puddle.
        foreach (var probe in new[] { new Vector3(18, 0, 12), new Vector3(-12, 0, -18), new Vector3(25, 0, -10), new Vector3(-5, 0, 20) })
            if (Clear(c + probe, 2.6f)) { Pond(holder, c + probe + new Vector3(0, CityScenery.AreaY, 0), 2.4f, mats, puddle: true); break; }
        // Same scheme for the compactor, with a smaller radius: the first clear probe is used, and
        // none is built if all three are blocked.
        foreach (var probe in new[] { new Vector3(-hx + 22, 0, 19), new Vector3(-hx + 22, 0, -19), new Vector3(hx - 6, 0, 0) })
            if (Clear(c + probe, 1.2f)) { Compactor(holder, c + probe + new Vector3(0, CityScenery.AreaY, 0), mats); break; }
    }

    // ---- where things go -------------------------------------------------------------------------

    private static AmbientLayout Plan(CityPlan plan, CityScenery scenery)
    {
        // Discs handed out to props so far. Find appends to it and Clear reads it, so moving one
        // search ahead of another can shift the props that come after.
        var taken = new List<(Vector3 P, float R)>();
        // What stands where, in 32 m cells: a candidate spot looks only at its own neighbourhood.
        var grid = new Dictionary<(int, int), List<(Vector3 Centre, float Radius)>>();
        // Enters a disc into each cell touched by its bounding square, so something large is found
        // from whichever cell is asked.
        void Put(Vector3 c, float r)
        {
            // A disc at X = 30 with radius 5 runs from 25 to 35 and is listed in cells 0 and 1.
            for (int x = Cell(c.X - r); x <= Cell(c.X + r); x++)
                for (int z = Cell(c.Z - r); z <= Cell(c.Z + r); z++)
                {
                    if (!grid.TryGetValue((x, z), out var list)) grid[(x, z)] = list = new();
                    list.Add((c, r));
                }
        }
        foreach (var t in plan.Trees) Put(t, 2.5f);
        // 0.71 of the longer side is about half the diagonal of a square that size, so the disc
        // covers the building however it is turned. A 20 by 12 m building gets 20 * 0.71 + 2 =
        // 16.2 m.
        foreach (var b in plan.Buildings) Put(b.Centre, MathF.Max(b.Size.X, b.Size.Y) * 0.71f + 2f);
        foreach (var sb in scenery.Solids) Put(sb.Base, MathF.Max(sb.Size.X, sb.Size.Z) / 2 + 1f);
        // True when a disc of radius r at p touches nothing known: road, area, scenery or an
        // earlier prop. Set allowArea for props that belong inside an area, such as the yard fans;
        // it lifts the area test and leaves the others in force.
        bool Clear(Vector3 p, float r, bool allowArea = false)
        {
            // Half the road width takes the test from the centre line to the edge; the disc then
            // has to stay a further metre away.
            if (plan.DistanceToRoad(p) < CityPlan.RoadWidthM / 2 + r + 1f) return false;
            // Areas are rectangles along the axes, grown here by r on each side. Both X and Z must
            // fall inside for the spot to be refused.
            if (!allowArea && plan.Areas.Any(a => MathF.Abs(p.X - a.Centre.X) < a.Size.X / 2 + r && MathF.Abs(p.Z - a.Centre.Z) < a.Size.Y / 2 + r)) return false;
            // The 40 m margin only widens the set of cells looked at; the distance test below
            // decides. A disc listed in several cells may be tested more than once, which does not
            // change the answer.
            for (int x = Cell(p.X - r - 40); x <= Cell(p.X + r + 40); x++)
                for (int z = Cell(p.Z - r - 40); z <= Cell(p.Z + r + 40); z++)
                    if (grid.TryGetValue((x, z), out var list))
                        foreach (var (c, cr) in list) if (Flat(c - p) < cr + r) return false;
            // Props already placed keep an extra 2 m gap, so two discs of radius 3 need centres at
            // least 8 m apart.
            foreach (var (q, rr) in taken) if (Flat(q - p) < rr + r + 2) return false;
            return true;
        }
        // The scenery half of Clear by itself. It ignores roads, areas and earlier props, which is
        // what lets the cutting search test points lying on the road's own centre line.
        bool Near(Vector3 p, float r)
        {
            for (int x = Cell(p.X - r - 40); x <= Cell(p.X + r + 40); x++)
                for (int z = Cell(p.Z - r - 40); z <= Cell(p.Z + r + 40); z++)
                    if (grid.TryGetValue((x, z), out var list))
                        foreach (var (c, cr) in list) if (Flat(c - p) < cr + r) return true;
            return false;
        }
        Vector3 Ground(Vector3 p) => p with { Y = plan.GroundHeight(p.X, p.Z) };
        // Takes the first clear candidate, reserves its disc and returns it at ground height.
        // Candidate order is therefore preference order: put the best spot first.
        Vector3 Find(IEnumerable<Vector3> candidates, float r, bool allowArea = false)
        {
            foreach (var p in candidates)
                if (Clear(p, r, allowArea)) { taken.Add((p, r)); return Ground(p); }
            // Nothing was clear, so the preferred spot is used regardless and reserved too. A prop
            // is thus always placed, though this one may overlap something. First would throw on
            // an empty sequence, but Around yields at least its centre.
            var fallback = candidates.First();
            taken.Add((fallback, r));
            return Ground(fallback);
        }
        // Lists the centre and then rings of points further and further out, so Find settles as
        // near to the wish as it can. Being lazy, it computes no more points than Find asks for.
        static IEnumerable<Vector3> Around(Vector3 centre, float step, int rings)
        {
            yield return centre;
            // Ring n has 8n points at n * step metres, which keeps the spacing along the rings
            // even. Four rings give 1 + 8 + 16 + 24 + 32 = 81 candidates; with a 6 m step they
            // reach 24 m out.
            for (int ring = 1; ring <= rings; ring++)
                for (int k = 0; k < 8 * ring; k++)
                {
                    float a = MathF.Tau * k / (8 * ring);
                    yield return centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (ring * step);
                }
        }

        // The plan must hold a country road, or First throws. Cutting picks its edge with the same
        // expression, and the two must agree because distances along this line pass between them.
        var country = plan.Edges.First(e => e.Kind == RoadKind.Country);
        var line = country.CentreLine;

        // A row of turbines well off the countryside straight, on the side away from the yard.
        var turbines = new List<Vector3>();
        // Four wished-for places 90 m apart at Z = 415, which is 115 m from the Z = 300 line that
        // the trees and the track below are laid out from.
        foreach (float x in new[] { 600f, 690f, 780f, 870f })
        {
            var p = Find(Around(new Vector3(x, 0, 415), 6f, 4), 9f);
            // A spot on ground of 2 m or higher is dropped, so the row can have fewer than four
            // turbines. The dropped spot stays reserved in the taken list.
            if (plan.GroundHeight(p.X, p.Z) < 2f) turbines.Add(p);
        }

        // Flags at the fuel forecourt and the police checkpoint; fans at the yard, facing its road.
        var flags = new List<(Vector3, float)>();
        if (plan.Areas.FirstOrDefault(a => a.Kind == "forecourt") is { Name: not null } fc)
            foreach (float s in new[] { -1f, 1f })
                flags.Add((Find(Around(fc.Centre + new Vector3(s * (fc.Size.X / 2 + 2.5f), 0, fc.Size.Y / 2 + 2f), 2f, 3), 0.6f, allowArea: true) with { Y = CityScenery.SidewalkY }, 90f));
        if (plan.TryGetAnchor("police.west.booth", out var booth))
            flags.Add((Find(Around(booth.Position + new Vector3(-9f, 0, 6f), 2f, 3), 0.6f), 90f));
        var fans = new List<(Vector3, float)>();
        if (plan.Areas.FirstOrDefault(a => a.Kind == "yard") is { Name: not null } yard)
        {
            // Three fans 6 m apart, 5 m inside the yard's -Z edge. Their height is set from the
            // yard surface plus 0.6 m instead of the ground height Find returned.
            foreach (float dx in new[] { -30f, -24f, -18f })
            {
                var p = Find(Around(yard.Centre + new Vector3(dx, 0, -yard.Size.Y / 2 + 5f), 2f, 3), 1.6f, allowArea: true);
                fans.Add((p with { Y = CityScenery.AreaY + 0.6f }, 0f));
            }
        }

        // Lone trees along the straight, near enough to the road to be seen moving.
        var sway = new List<Vector3>();
        // Tries a tree every 47 m from X = 500 and stops at ten trees or at X = 1000, whichever
        // comes first.
        for (float x = 500; x < 1000 && sway.Count < 10; x += 47)
        {
            // The side follows the number of trees accepted so far, so they alternate across the
            // road: wished-for Z of 315, then 285, then 315.
            float side = sway.Count % 2 == 0 ? 1f : -1f;
            var p = Find(Around(new Vector3(x, 0, 300 + side * 15f), 2.5f, 2), 3f);
            // X cancels out in the subtraction, leaving the distance from the Z = 300 line.
            if (Flat(p - new Vector3(p.X, 0, 300)) < 40) sway.Add(p);
        }

        // The pond south of the straight; the compactor in the yard by the loading spot.
        const float pondRadius = 13f;
        // Reserves 2 m more than the water's radius, a disc of 15 m, so later props keep back from
        // the bank as well.
        var pond = Find(Around(new Vector3(600, 0, 235), 5f, 5), pondRadius + 2f);
        // A plan without the loading anchor still gets a compactor, searched for around this fixed
        // point.
        var loading = plan.TryGetAnchor("yard.loading", out var ld) ? ld.Position : new Vector3(930, 0, 20);
        var compactor = Find(Around(loading + new Vector3(8, 0, -8), 2f, 5), 1.2f, allowArea: true) with { Y = CityScenery.AreaY };

        // A gravel track from the straight to a turning circle, where no tree, house or camera stands.
        List<Vector3>? track = null;
        // Slides one track shape along X in 10 m steps and keeps the first position where every
        // sample passes. Earlier reservations count, so this search has to follow the pond, trees
        // and turbines.
        for (float x = 640; x < 960 && track == null; x += 10)
        {
            // The first point sits 0.3 m inside the road's edge so that gravel and asphalt meet;
            // the others bend gently down to the turning circle at Z = 196.
            var pts = new List<Vector3> { new(x, 0, 300 - CityPlan.RoadWidthM / 2 + 0.3f), new(x + 5, 0, 262), new(x - 3, 0, 222), new(x, 0, 196) };
            bool ok = true;
            for (int k = 1; k < pts.Count && ok; k++)
                for (float t = 0.15f; t <= 1f && ok; t += 0.1f)
                {
                    var q = Vector3.Lerp(pts[k - 1], pts[k], t);
                    // A sample must be clear of scenery, of reserved discs and, by 14 m, of camera
                    // and speed board anchors. The ground must be within 5 cm of zero because
                    // GravelTrack draws the whole track at a single height.
                    ok = !Near(q, TrackWidthM) && taken.All(tk => Flat(tk.P - q) > tk.R + TrackWidthM) && plan.Anchors.Values.All(a => a.Kind is not ("camera" or "cameraSign" or "speedBoard") || Flat(a.Position - q) > 14f)
                        && MathF.Abs(plan.GroundHeight(q.X, q.Z)) < 0.05f;
                }
            if (ok) track = pts;
        }
        // No position passed: a plain straight track is used without being tested.
        track ??= [new(760, 0, 296), new(760, 0, 196)];
        foreach (var q in track) taken.Add((q, TrackWidthM));

        // The cutting: the stretch of the countryside bend with no tree or house close to the road.
        float bestStart = 880f;
        // Moves the start along the road in 5 m steps and takes the first one whose full length is
        // free, not the best of several.
        for (float d = 800f; d < 1150f; d += 5f)
        {
            bool ok = true;
            // Fifteen samples, from 0 to 56 m inclusive, so both ends of the cutting are tested.
            for (float s = 0; s <= CuttingLengthM && ok; s += 4f)
            {
                var (p, _) = Along(line, d + s);
                // The 14.5 m radius leaves room for the slabs beside the road. The ground 12 m to
                // either side in X must stay below 0.3 m, so that the slabs do not stand in a
                // hill.
                ok = !Near(p, 14.5f) && plan.GroundHeight(p.X + 12, p.Z) < 0.3f && plan.GroundHeight(p.X - 12, p.Z) < 0.3f;
            }
            if (ok) { bestStart = d; break; }
        }
        var (start, _) = Along(line, bestStart);
        var (end, _) = Along(line, bestStart + CuttingLengthM);
        // Cutting places its real trigger volume with its own 10 m offset from the start. Change
        // both together, or the layout will report a trigger point where none stands.
        var (trigger, _) = Along(line, bestStart + 10f);
        return new AmbientLayout(turbines, flags, fans, sway, pond, pondRadius, compactor, track, start, end, trigger);
    }

    /// <summary>
    /// Length over the ground, leaving height out, so a tree on a slope and a candidate at Y = 0
    /// compare correctly.
    /// </summary>
    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>
    /// Floors instead of truncating: X = -1 belongs to cell -1. A plain cast would merge everything
    /// from -31 to 31 into cell 0.
    /// </summary>
    private static int Cell(float v) => (int)MathF.Floor(v / 32f);

    /// <summary>The point <paramref name="distance"/> metres along a polyline, and the direction there.</summary>
    public static (Vector3 Point, Vector3 Direction) Along(Vector3[] line, float distance)
    {
        // Walks the segments, using up the distance as it goes. On (0,0,0), (10,0,0), (10,0,20) a
        // distance of 14 spends 10 on the first and ends 4 m into the second: point (10,0,4),
        // direction +Z.
        float left = distance;
        for (int i = 0; i < line.Length - 1; i++)
        {
            var seg = line[i + 1] - line[i];
            float len = seg.Length();
            // The last segment accepts whatever is left and the clamp holds the result at its end,
            // so too long a distance gives the end point and a negative one the start. The tiny
            // minimum length avoids dividing by zero on repeated points.
            if (left <= len || i == line.Length - 2)
                return (line[i] + seg * Math.Clamp(left / MathF.Max(len, 1e-6f), 0f, 1f), seg / MathF.Max(len, 1e-6f));
            left -= len;
        }
        // Reached with a single-point line, which has no direction of its own, so +X is returned.
        // An empty line throws here.
        return (line[^1], Vector3.UnitX);
    }

    // ---- the pieces ------------------------------------------------------------------------------

    private static void Turbine(Transform parent, Vector3 at, CityMaterials mats, int seed)
    {
        // The tower is static and solid; the rotor is a separate child without a collider, because
        // it has to turn.
        var tower = new GameObject("Wind Turbine", parent);
        tower.Transform.Position = at;
        tower.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.TurbineTower.Value; r.SharedMaterial = mats[Surface.Metal]; r.Static = true; });
        tower.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3f, AmbientProps.HubHeight, 3f); c.Center = new Vector3(0, AmbientProps.HubHeight / 2, 0); });
        var rotor = new GameObject("Rotor", tower.Transform);
        rotor.Transform.LocalPosition = new Vector3(0, AmbientProps.HubHeight, -2.6f);
        // Each turbine starts at a blade angle of its own and turns at its own pace.
        rotor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (seed % 120) * MathX.Deg2Rad);
        rotor.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.TurbineRotor.Value; r.SharedMaterial = mats[Surface.Metal]; });
        // The remainder keeps the value between 62 and 78, so turbines in a row drift apart. Abs
        // covers seeds from negative positions.
        rotor.AddComponent<WindMovemen>(w => { w.isZRotation = true; w.ZRotation = 62f + Math.Abs(seed % 17); });
    }

    private static void FlagPole(Transform parent, Vector3 at, float yaw, CityMaterials mats, int i)
    {
        // The index picks the colour order and spreads the sway: even and odd flags swap colours,
        // and period and phase grow with the index so that flags side by side do not move
        // together.
        var pole = new GameObject("Flag Pole", parent);
        pole.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        pole.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.FlagPole.Value; r.SharedMaterial = mats[Surface.Metal]; r.Static = true; });
        // The box is centred at half its 9 m height, so its bottom rests at the pole's foot.
        pole.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.2f, 9f, 0.2f); c.Center = new Vector3(0, 4.5f, 0); });
        var flag = new GameObject("Flag", pole.Transform);
        flag.Transform.LocalPosition = new Vector3(0.08f, 8.85f, 0);
        flag.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathX.Deg2Rad);
        var mesh = i % 2 == 0 ? FlagYellowBlue.Value : FlagBlueYellow.Value;
        flag.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = mats[Surface.Wall]; r.CastShadows = false; });
        flag.AddComponent<Sway>(s => { s.axis = Vector3.UnitY; s.amplitudeDegrees = 24f; s.periodSeconds = 1.7f + 0.13f * i; s.phase = 0.37f * i; });
    }

    /// <summary>
    /// Made when the first flag needs them and then shared by the flags with that colour order.
    /// </summary>
    private static readonly Lazy<Mesh> FlagYellowBlue = new(() => AmbientProps.Flag(AmbientProps.FlagYellow, AmbientProps.FlagBlue));
    private static readonly Lazy<Mesh> FlagBlueYellow = new(() => AmbientProps.Flag(AmbientProps.FlagBlue, AmbientProps.FlagYellow));

    private static void Fan(Transform parent, Vector3 at, float yaw, CityMaterials mats, int i)
    {
        var fan = new GameObject("Site Fan", parent);
        fan.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        fan.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.FanHousing.Value; r.SharedMaterial = mats[Surface.Metal]; r.Static = true; });
        // Reaches from 1.1 m below the fan's origin to 2.5 m above it. The fan is placed 0.6 m
        // over the yard surface, so the box closes the gap underneath.
        fan.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.6f, 3.6f, 1.2f); c.Center = new Vector3(0, 0.7f, 0); });
        var rotor = new GameObject("Fan Rotor", fan.Transform);
        rotor.Transform.LocalPosition = new Vector3(0, 1.2f, -0.1f);
        rotor.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.FanRotor.Value; r.SharedMaterial = mats[Surface.Metal]; });
        // Speeds repeat in threes: 260, 285, 310.
        rotor.AddComponent<circulation>(c => { c.roatationSpeed = 260f + 25f * (i % 3); c.z = 1f; });
    }

    private static void Vent(Transform parent, Vector3 at, CityMaterials mats, int i)
    {
        var vent = new GameObject("Roof Vent", parent);
        vent.Transform.Position = at;
        vent.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.VentBase.Value; r.SharedMaterial = mats[Surface.Metal]; r.Static = true; });
        var cowl = new GameObject("Cowl", vent.Transform);
        cowl.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        cowl.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.VentCowl.Value; r.SharedMaterial = mats[Surface.Metal]; });
        // Turns about Y, the upright axis, at 140, 170, 200 and 230 for the arena's four vents.
        cowl.AddComponent<circulation>(c => { c.roatationSpeed = 140f + 30f * i; c.y = 1f; });
    }

    private static void SwayingTree(Transform parent, Vector3 at, CityMaterials mats, int i)
    {
        // Gives kinds 0, 0, 2 in turn. The leaf index also repeats every three trees, so just
        // three pairs occur, (0,0), (0,1) and (2,2), and the mesh cache stays that small.
        int kind = i % 3 == 2 ? 2 : 0;
        var (trunk, crown) = TintedTree(kind, i % TreeLeaves.Length);
        var tree = new GameObject("Swaying Tree", parent);
        // This angle is in radians, unlike the yaw handed to flags and fans in degrees.
        tree.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.3f));
        tree.Transform.LocalScale = new Vector3(1.15f + 0.05f * (i % 4));
        tree.AddComponent<MeshRenderer>(r => { r.Mesh = trunk; r.SharedMaterial = mats[Surface.Bark]; r.Static = true; });
        tree.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.5f, 3f, 0.5f); c.Center = new Vector3(0, 1.5f, 0); });
        var top = new GameObject("Crown", tree.Transform);
        top.AddComponent<MeshRenderer>(r => { r.Mesh = crown; r.SharedMaterial = mats[Surface.Foliage]; });
        // The crown keeps the tree's origin as its pivot, so it rocks about the foot of the trunk
        // and a mere 2.2 degrees shows clearly at the top.
        top.AddComponent<Sway>(s => { s.axis = i % 2 == 0 ? Vector3.UnitX : Vector3.UnitZ; s.amplitudeDegrees = 2.2f; s.periodSeconds = 3.6f + 0.3f * (i % 3); s.phase = 0.29f * i; });
    }

    private static readonly Color[] TreeLeaves = [new(0.3f, 0.55f, 0.22f), new(0.36f, 0.6f, 0.25f), new(0.42f, 0.64f, 0.26f)];
    /// <summary>
    /// Shared by every swaying tree of the same kind and tint and guarded by a lock on itself.
    /// Altering a returned mesh would alter all the trees using it.
    /// </summary>
    private static readonly Dictionary<(int, int), (Mesh, Mesh)> tintedTrees = new();

    /// <summary>A tree's trunk and crown with their colours baked in (the scenery's trees are tinted as they are merged).</summary>
    private static (Mesh Trunk, Mesh Crown) TintedTree(int kind, int leaf)
    {
        lock (tintedTrees)
        {
            if (tintedTrees.TryGetValue((kind, leaf), out var t)) return t;
            var (trunk, crown) = CityProps.Tree(kind);
            t = (Meshes.Merge([new MeshPart(trunk, Matrix4x4.Identity, new Color(0.42f, 0.3f, 0.2f))], "Trunk"),
                 Meshes.Merge([new MeshPart(crown, Matrix4x4.Identity, TreeLeaves[leaf])], "Crown"));
            tintedTrees[(kind, leaf)] = t;
            return t;
        }
    }

    /// <summary>
    /// One material for ponds and one for puddles, kept for later builds; materialLock guards both
    /// fields.
    /// </summary>
    private static Material? waterMaterial, puddleMaterial;
    private static readonly object materialLock = new();

    private static Material WaterMaterial(bool puddle)
    {
        lock (materialLock)
        {
            // Each kind has its own field, so a puddle made first cannot hand its grey tint to a
            // pond made later.
            if (puddle && puddleMaterial != null) return puddleMaterial;
            if (!puddle && waterMaterial != null) return waterMaterial;
            var m = new Material(ShaderKind.Lit, puddle ? "Puddle" : "Pond") { MainTexture = AmbientProps.WaterTexture(), Color = puddle ? new Color(0.7f, 0.74f, 0.78f) : Color.White };
            m.SetFloat(Material.ShininessId, 0.9f);
            m.SetColor(Material.SpecularColorId, new Color(0.8f, 0.85f, 0.9f));
            return puddle ? puddleMaterial = m : waterMaterial = m;
        }
    }

    private static void Pond(Transform parent, Vector3 at, float radius, CityMaterials mats, bool puddle = false)
    {
        var pond = new GameObject(puddle ? "Puddle" : "Pond", parent);
        pond.Transform.Position = at;
        // A puddle lies on paving and gets no earth bank. Neither kind gets a collider.
        if (!puddle)
        {
            var bank = new GameObject("Bank", pond.Transform);
            bank.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            bank.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.PondBank(radius); r.SharedMaterial = mats[Surface.Dirt]; r.CastShadows = false; r.Static = true; });
        }
        var water = new GameObject("Water", pond.Transform);
        // The water sits slightly above what is under it, 5 cm for a pond whose bank is at 2 cm
        // and 1.2 cm for a puddle, so the surfaces do not share a plane and flicker.
        water.Transform.LocalPosition = new Vector3(0, puddle ? 0.012f : 0.05f, 0);
        water.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.WaterDisc(radius, puddle ? 2f : 9f); r.SharedMaterial = WaterMaterial(puddle); r.CastShadows = false; });
        water.AddComponent<WaterMoveMent>(w => { w.scrollSpeedX = puddle ? 0.03f : 0.045f; w.scrollSpeedY = puddle ? 0.015f : 0.02f; });
    }

    private static void Compactor(Transform parent, Vector3 at, CityMaterials mats)
    {
        var go = new GameObject("Plate Compactor", parent);
        // Its forward points up: the kicks lift it straight off the ground.
        go.Transform.SetPositionAndRotation(at + new Vector3(0, 0.02f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        go.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.Compactor.Value; r.SharedMaterial = mats[Surface.Metal]; });
        go.AddComponent<Rigidbody>(b => { b.Mass = 90f; b.AngularDrag = 4f; b.Drag = 0.2f; });
        // After the quarter turn local -Z points up, so a centre of -0.38 lies above the ground.
        // The 0.75 m depth then spans from about 0.005 to 0.755 m high.
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 0.9f, 0.75f); c.Center = new Vector3(0, 0, -0.38f); c.Friction = 1f; });
        go.AddComponent<springeffect>(s => s.force = 130f);
    }

    private static void GravelTrack(Transform parent, IReadOnlyList<Vector3> pts, CityMaterials mats)
    {
        var mb = new MeshBuilder { Color = AmbientProps.Gravel };
        // One height for the whole track; the points' own heights are discarded below.
        float half = TrackWidthM / 2, y = CityScenery.AreaY;
        var track = new GameObject("Gravel Track", parent);
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1] with { Y = y };
            var b = pts[i] with { Y = y };
            // Neighbouring points must differ, since normalising a zero vector gives NaN corners.
            var dir = Vector3.Normalize(b - a);
            var right = CityPlan.RightOf(dir) * half;
            // Overlap the joints a little so no seam shows at the bends.
            var a0 = a - dir * 0.8f; var b0 = b + dir * 0.8f;
            mb.QuadFacing(a0 - right, a0 + right, b0 + right, b0 - right, Vector3.UnitY);
            // Tyre ruts a shade darker.
            mb.Color = CityProps.Shade(AmbientProps.Gravel, 0.86f);
            // Two ruts, 0.9 m either side of the middle and 0.44 m wide, lifted 4 mm so that they
            // show over the gravel.
            foreach (float s in new[] { -0.9f, 0.9f })
            {
                var off = CityPlan.RightOf(dir) * s;
                var w = CityPlan.RightOf(dir) * 0.22f;
                var ya = new Vector3(0, 0.004f, 0);
                mb.QuadFacing(a0 + off - w + ya, a0 + off + w + ya, b0 + off + w + ya, b0 + off - w + ya, Vector3.UnitY);
            }
            mb.Color = AmbientProps.Gravel;
            var mid = (a + b) / 2;
            // One trigger box per leg, turned to its heading, 3 m wider and 4 m longer than the
            // leg so that neighbouring boxes overlap at the bends.
            DustZone(track.Transform, $"Track Dust {i}", mid + new Vector3(0, 0, 0), new Vector3(TrackWidthM + 3f, 8f, Vector3.Distance(a, b) + 4f), CityPlan.HeadingOf(dir));
        }
        // A turning circle at the end.
        var end = pts[^1] with { Y = y };
        const int sides = 20;
        const float r = 10f;
        // A fan of 20 triangles of 18 degrees each around the last point, drawn at the same height
        // as the track.
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            mb.TriangleFacing(end, end + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r, end + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r, Vector3.UnitY);
        }
        DustZone(track.Transform, "Track Dust End", end, new Vector3(2 * r + 2f, 8f, 2 * r + 2f), 0f);
        var mesh = mb.ToMesh("Gravel track");
        track.AddComponent<MeshRenderer>(rr => { rr.Mesh = mesh; rr.SharedMaterial = mats[Surface.Dirt]; rr.CastShadows = false; rr.Static = true; });
    }

    private static void DustZone(Transform parent, string name, Vector3 centre, Vector3 size, float yaw)
    {
        var zone = new GameObject(name, parent);
        // The centre's own height is ignored. A box 8 m high is centred at 3 m and reaches from -1
        // to 7 m, so wheels on the ground are well inside it.
        zone.Transform.SetPositionAndRotation(centre with { Y = size.Y / 2 - 1f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        zone.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        zone.AddComponent<DustPartciles>();
    }

    private static void Cutting(Transform parent, CityPlan plan, AmbientLayout layout, CityMaterials mats)
    {
        var line = plan.Edges.First(e => e.Kind == RoadKind.Country).CentreLine;
        // The layout stores points, not distances, so the start is projected back onto the line;
        // everything else is measured from there.
        float startD = Distance(line, layout.CuttingStart);
        var cutting = new GameObject("Rock Cutting", parent);
        int seed = 0;
        // Eight stations, each placed at the middle of its 7 m step. The slabs are 8.5 m long, so
        // neighbours overlap by 1.5 m and leave no gap.
        for (float s = 0; s < CuttingLengthM; s += 7f)
        {
            var (p, dir) = Along(line, startD + s + 3.5f);
            float yaw = CityPlan.HeadingOf(dir);
            foreach (float side in new[] { -1f, 1f })
            {
                // Taller in the middle of the cut, lower at its ends.
                float mid = 1f - MathF.Abs(s + 3.5f - CuttingLengthM / 2) / (CuttingLengthM / 2);
                // At the first station the factor is 1 - 24.5 / 28 = 0.125, a height of about 5.1
                // m; at the two middle stations it is 0.875, about 8.4 m.
                var size = new Vector3(5.5f, 4.5f + 4.5f * mid, 8.5f);
                // The slab's centre is 5 m outside the road's edge. With a width of 5.5 m, its
                // inner face stays about 2.25 m from the asphalt.
                var at = p + CityPlan.RightOf(dir) * side * (CityPlan.RoadWidthM / 2 + 5f);
                var slab = new GameObject("Rock", cutting.Transform);
                slab.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
                slab.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.RockSlab(size, 31 + seed++); r.SharedMaterial = mats[Surface.Wall]; r.Static = true; });
                slab.AddComponent<BoxCollider>(c => { c.Size = new Vector3(size.X * 0.8f, size.Y, size.Z * 0.95f); c.Center = new Vector3(0, size.Y / 2, 0); });
            }
        }

        // The stones wait on the outer lip of the cut, let go when the bus passes the trigger.
        var stones = new GameObject("Falling Stones", cutting.Transform, active: false);
        // The group starts inactive, and its children with it, so the stones hang in place and the
        // wait does not begin until the group is switched on.
        stones.AddComponent<DisableAfterTime>(d => d.waitTime = StonesLieSeconds);
        for (int k = 0; k < 8; k++)
        {
            // Stones lie from 14 to 42 m along the cut, the first one 4 m beyond the trigger at 10
            // m.
            var (p, dir) = Along(line, startD + 14f + k * 4f);
            // Stones 0, 3 and 6 go to the left, the other five to the right.
            float side = k % 3 == 0 ? -1f : 1f;
            float radius = 0.35f + 0.06f * (k % 4);
            var stone = new GameObject($"Stone {k}", stones.Transform);
            // 1.9 m outside the road's edge. Even the largest stone, radius 0.53, reaches 2.43 m
            // and so clears the slab's collider, which begins at 2.8 m; it can drop without
            // catching on the rock.
            stone.Transform.Position = p + CityPlan.RightOf(dir) * side * (CityPlan.RoadWidthM / 2 + 1.9f) + new Vector3(0, 6.5f + 0.4f * (k % 3), 0);
            stone.AddComponent<MeshRenderer>(r => { r.Mesh = AmbientProps.Stone(radius, 70 + k); r.SharedMaterial = mats[Surface.Wall]; });
            stone.AddComponent<Rigidbody>(b => { b.Mass = 40f + 25f * (k % 3); b.AngularDrag = 0.6f; });
            stone.AddComponent<SphereCollider>(c => { c.Radius = radius; c.Friction = 0.9f; });
        }
        var trigger = new GameObject("Cutting Trigger", cutting.Transform);
        var (tp, tdir) = Along(line, startD + 10f);
        trigger.Transform.SetPositionAndRotation(tp + new Vector3(0, 2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, CityPlan.HeadingOf(tdir) * MathX.Deg2Rad));
        // Wider than the road by 2 m, so a bus cannot pass beside it, and 4 m high from the ground
        // up.
        trigger.AddComponent<BoxCollider>(c => { c.Size = new Vector3(CityPlan.RoadWidthM + 2f, 4f, 3f); c.IsTrigger = true; });
        trigger.AddComponent<stonesFalling>(f => f.stones = stones);
    }

    /// <summary>How far along a polyline its closest point to <paramref name="p"/> lies.</summary>
    private static float Distance(Vector3[] line, Vector3 p)
    {
        // The inverse of Along: projects p onto each segment, clamped to its ends, and keeps the
        // nearest hit. For (0,0,0), (10,0,0), (10,0,20) and p = (10,0,4) the answer is 10 + 4 =
        // 14. A line with fewer than two points gives 0.
        float best = float.MaxValue, at = 0, acc = 0;
        for (int i = 0; i < line.Length - 1; i++)
        {
            var seg = line[i + 1] - line[i];
            float len = seg.Length();
            // A segment of almost no length counts as its start point, which avoids a division by
            // zero.
            float t = len < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - line[i], seg) / (len * len), 0, 1);
            float d = Vector3.Distance(line[i] + seg * t, p);
            if (d < best) { best = d; at = acc + t * len; }
            acc += len;
        }
        return at;
    }
}
