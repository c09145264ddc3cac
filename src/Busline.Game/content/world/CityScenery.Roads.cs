/*
 * Lays the city's ground: roads with their markings, raised sidewalks and blocks, the park, and
 * the flat lots with kerbs, lamps and bays. Roads, Sidewalks and Areas each walk the plan on their
 * own and add meshes to g. Slabs and strips also get boxes in g.Walkways, while posts, lamps and
 * the fountain get theirs in g.Solids; the boxes are sized separately from the meshes and must
 * change with them. Positions along a road are metres from its start, and side offsets are
 * positive to the right.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

// The roads, their markings and stop lines, the sidewalks and kerbs, and the flat areas.
public sealed partial class CityScenery
{
    // ---- roads -------------------------------------------------------------------------------

    private static bool HasSidewalk(RoadEdge e) => e.Kind is RoadKind.Connector or RoadKind.Ring && !e.Name.StartsWith("yard.", StringComparison.Ordinal);

    private void Roads()
    {
        float half = CityPlan.RoadWidthM / 2;
        var white = new Color(0.95f, 0.95f, 0.93f);
        var yellow = new Color(0.98f, 0.8f, 0.2f);
        foreach (var e in plan.Edges)
        {
            var line = e.CentreLine;
            var asphalt = e.Kind switch
            {
                RoadKind.Ring => new Color(0.27f, 0.28f, 0.3f),
                RoadKind.Country => new Color(0.34f, 0.34f, 0.35f),
                _ => new Color(0.3f, 0.3f, 0.32f),
            };
            if (e.Name.StartsWith("yard.", StringComparison.Ordinal)) asphalt = new Color(0.38f, 0.36f, 0.33f);
            Band(line, 0, e.LengthM, -half, half, AsphaltY, Surface.Asphalt, asphalt, 8f);

            // Markings stop short of the junction pads.
            float clear = CityPlan.JunctionPadRadiusM + 1.5f;
            // Both ends give up the pad radius plus 1.5 m. On an edge shorter than twice that, end
            // falls below start and no dashes are drawn.
            float start = clear, end = e.LengthM - clear;
            // Dashes are 3 m with 6 m gaps, and one that would reach the end is left out: from 10
            // to 30 they start at 10 and 19, since 28 would run to 31.
            for (float d = start; d + 3f < end; d += 9f)
                Band(line, d, d + 3f, -0.08f, 0.08f, MarkingY, Surface.Marking, e.Kind == RoadKind.Country ? yellow : white, 3f);
            if (e.Kind is RoadKind.Ring or RoadKind.Country || e.Name.StartsWith("yard.", StringComparison.Ordinal))
            {
                Band(line, start, end, half - 0.45f, half - 0.3f, MarkingY, Surface.Marking, white, 8f);
                Band(line, start, end, -half + 0.3f, -half + 0.45f, MarkingY, Surface.Marking, white, 8f);
            }
            // Stop lines and, downtown, zebra crossings at both ends.
            if (e.Kind != RoadKind.Country && !e.NoTraffic)
            {
                bool zebra = e.Kind == RoadKind.Street;
                StopLine(line, forwardEnd: true, zebra);
                StopLine(line, forwardEnd: false, zebra);
            }
        }
        // Round pads at the junctions (the same asphalt, so their overlap with the roads never shows).
        foreach (var n in plan.Nodes)
        {
            // The 20 * 3 is the vertex count of the triangles below, so it must follow seg if that
            // changes.
            var mb = g.At(Surface.Asphalt, n, 20 * 3);
            mb.Color = new Color(0.3f, 0.3f, 0.32f);
            const int seg = 20;
            for (int i = 0; i < seg; i++)
            {
                float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
                var c = n + new Vector3(0, AsphaltY, 0);
                mb.TriangleFacing(c, c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * CityPlan.JunctionPadRadiusM, c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * CityPlan.JunctionPadRadiusM, Up);
            }
        }
    }

    /// <summary>Where traffic waits before a junction: the stop line is this far from the junction centre.</summary>
    public const float StopLineDistanceM = 16.5f;

    private void StopLine(Vector3[] line, bool forwardEnd, bool zebra)
    {
        // Reversing the points lets the rest treat the junction as the end of the line in both
        // cases; the right-hand side then swaps too, so the stop line falls in the lane that
        // arrives there.
        var pts = forwardEnd ? line : line.Reverse().ToArray();
        float len = CityPlan.PolylineLength(pts);
        // The road must be at least 37 m long, or the lines and crossings of its two ends would
        // crowd each other.
        if (len < 2 * StopLineDistanceM + 4) return;
        // Approaching the end of pts: the incoming lane is on the right of the direction of travel.
        float d = len - StopLineDistanceM;
        // Starts 0.15 m right of the centre line and stops 0.35 m short of the road's edge, so
        // only the arriving lane is barred.
        Band(pts, d, d + 0.45f, 0.15f, CityPlan.RoadWidthM / 2 - 0.35f, MarkingY, Surface.Marking, new Color(0.95f, 0.95f, 0.93f), 1f);
        if (!zebra) return;
        // The crossing covers 14.2 m to 11.6 m before the junction centre, leaving 1.85 m between
        // it and the stop line, which ends at 16.05 m.
        var (p, dir) = CityPlan.Along(pts, len - 14.2f);
        var right = CityPlan.RightOf(dir);
        // Gives eight stripes, centred from -3.9 to 3.8 across both lanes, each 0.56 m wide.
        for (float l = -3.9f; l <= 3.9f; l += 1.1f)
        {
            var a = p + right * l + new Vector3(0, MarkingY, 0);
            FlatQuad(Surface.Marking, new Color(0.96f, 0.96f, 0.94f), a - right * 0.28f, a + right * 0.28f, a + right * 0.28f + dir * 2.6f, a - right * 0.28f + dir * 2.6f);
        }
    }

    // ---- sidewalks ---------------------------------------------------------------------------

    private static readonly Color PavementColour = new(0.74f, 0.73f, 0.7f);
    private static readonly Color KerbColour = new(0.86f, 0.85f, 0.82f);

    private void Sidewalks()
    {
        // Downtown blocks are raised slabs from kerb to kerb, notched round the junction pads.
        for (int bi = 0; bi < 3; bi++)
        for (int bj = 0; bj < 3; bj++)
        {
            float x0 = -CityPlan.GridHalf + CityPlan.GridStep * bi, x1 = x0 + CityPlan.GridStep;
            float z0 = -CityPlan.GridHalf + CityPlan.GridStep * bj, z1 = z0 + CityPlan.GridStep;
            var outline = BlockOutline(x0, z0, x1, z1);
            Slab(outline, SidewalkY, Surface.Pavement, PavementColour);
            // Underfoot it is two crossing boxes; the round notch at each corner becomes a square one.
            float h = CityPlan.RoadWidthM / 2, r = CityPlan.JunctionPadRadiusM + 0.3f, s = MathF.Sqrt(r * r - h * h);
            // h is the kerb's distance from the street's centre line, and s is how far along the
            // street the corner circle of radius r meets that kerb: h 3 and r 5 would give s 4.
            // One box is inset h in X and s in Z, the other the reverse, so together they leave a
            // square notch at each corner. Both start at -0.5 and are 0.5 + SidewalkY high, which
            // puts their top level with the slab.
            g.Walkways.Add(new StaticBox(new Vector3((x0 + x1) / 2, -0.5f, (z0 + z1) / 2), new Vector3(x1 - x0 - 2 * h, 0.5f + SidewalkY, z1 - z0 - 2 * s), 0));
            g.Walkways.Add(new StaticBox(new Vector3((x0 + x1) / 2, -0.5f, (z0 + z1) / 2), new Vector3(x1 - x0 - 2 * s, 0.5f + SidewalkY, z1 - z0 - 2 * h), 0));
            if (bi == 1 && bj == 1) Park(x0, z0, x1, z1);
        }
        // Links and the ring get a sidewalk strip on each side.
        float half = CityPlan.RoadWidthM / 2;
        // The outer side of downtown's edge streets gets a strip too (the blocks cover the inner side).
        foreach (var e in plan.Edges.Where(e => e.Kind == RoadKind.Street))
        {
            var a = e.CentreLine[0]; var b = e.CentreLine[^1];
            var mid = (a + b) / 2;
            var right = CityPlan.RightOf(Vector3.Normalize(b - a));
            // An edge street has its middle on the grid's border and also runs along that border;
            // the second half of each test rules out streets that cross it.
            bool edgeStreet = MathF.Abs(MathF.Abs(mid.X) - CityPlan.GridHalf) < 1 && MathF.Abs(a.X - b.X) < 1
                || MathF.Abs(MathF.Abs(mid.Z) - CityPlan.GridHalf) < 1 && MathF.Abs(a.Z - b.Z) < 1;
            if (!edgeStreet) continue;
            float trim = CityPlan.JunctionPadRadiusM + 0.5f;
            // Downtown is centred on the origin, so the vector to the street's middle points
            // outward; the right side is the outer one when it agrees with that vector.
            bool outwardIsRight = Vector3.Dot(right, mid) > 0;
            if (outwardIsRight) Strip(e.CentreLine, trim, e.LengthM - trim, half, half + CityPlan.SidewalkWidthM);
            else Strip(e.CentreLine, trim, e.LengthM - trim, -half - CityPlan.SidewalkWidthM, -half);
        }
        // HasSidewalk takes connectors and ring edges, apart from those whose name starts with
        // "yard.".
        foreach (var e in plan.Edges.Where(HasSidewalk))
        {
            float trim = CityPlan.JunctionPadRadiusM + 0.5f;
            Strip(e.CentreLine, trim, e.LengthM - trim, half, half + CityPlan.SidewalkWidthM);
            Strip(e.CentreLine, trim, e.LengthM - trim, -half - CityPlan.SidewalkWidthM, -half);
        }
        // Platforms for stops on roads without a sidewalk.
        foreach (var a in plan.Anchors.Values.Where(a => a.Kind == "busStop"))
        {
            var right = CityPlan.RightOf(a.Forward);
            var kerb = a.Position + right * (half - CityPlan.LaneOffsetM);
            // A stop needs no platform within 3 m of the centre line of a road with sidewalks, or
            // inside the downtown square widened by 1 m.
            bool onSidewalk = plan.Edges.Where(HasSidewalk).Any(e => DistanceToLine(a.Position, e.CentreLine) < 3f)
                || (MathF.Abs(a.Position.X) <= CityPlan.GridHalf + 1 && MathF.Abs(a.Position.Z) <= CityPlan.GridHalf + 1);
            if (onSidewalk) continue;
            // This line runs along the kerb, not the middle of the road, so the strip's side
            // offsets start at 0.
            var line = new[] { kerb - a.Forward * 9f, kerb + a.Forward * 9f };
            Strip(line, 0, 18, 0, CityPlan.SidewalkWidthM + 0.5f);
        }
    }

    private static float DistanceToLine(Vector3 p, Vector3[] line)
    {
        float best = float.MaxValue;
        for (int i = 1; i < line.Length; i++) best = MathF.Min(best, CityPlan.DistanceToSegment2D(p, line[i - 1], line[i]));
        return best;
    }

    /// <summary>The block between four junctions, inset to the kerbs, its corners cut round the junction pads.</summary>
    private static List<Vector2> BlockOutline(float x0, float z0, float x1, float z1)
    {
        // The extra 0.3 m keeps the slab clear of the pad. r must be larger than h, or the root
        // below has no real value.
        float h = CityPlan.RoadWidthM / 2, r = CityPlan.JunctionPadRadiusM + 0.3f;
        float s = MathF.Sqrt(r * r - h * h);
        (float X, float Z, float Sx, float Sz)[] corners = [(x0, z0, 1, 1), (x1, z0, -1, 1), (x1, z1, -1, -1), (x0, z1, 1, -1)];
        var pts = new List<Vector2>();
        for (int k = 0; k < 4; k++)
        {
            var (cx, cz, sx, sz) = corners[k];
            // Corners 0 and 2 are entered along a side running in z, corners 1 and 3 along one running in x.
            var first = k % 2 == 0 ? new Vector2(sx * h, sz * s) : new Vector2(sx * s, sz * h);
            var last = k % 2 == 0 ? new Vector2(sx * s, sz * h) : new Vector2(sx * h, sz * s);
            // Bringing da within half a turn makes the arc take the short way between the two kerb
            // points. With h 3 and s 4, corner 0 goes from (3, 4) at 53.1 degrees to (4, 3) at
            // 36.9, so da is -16.3 degrees.
            float a0 = MathF.Atan2(first.Y, first.X), a1 = MathF.Atan2(last.Y, last.X);
            float da = a1 - a0;
            while (da > MathF.PI) da -= MathF.Tau;
            while (da < -MathF.PI) da += MathF.Tau;
            const int steps = 5;
            // Six points per corner, both ends included, so the outline has 24; the straight kerbs
            // are the jumps from one corner to the next.
            for (int i = 0; i <= steps; i++)
            {
                float a = a0 + da * i / steps;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cz + MathF.Sin(a) * r));
            }
        }
        return pts;
    }

    /// <summary>A raised flat slab over an outline with kerb faces round it; walkable.</summary>
    private void Slab(List<Vector2> outline, float y, Surface top, Color colour)
    {
        var pts = Polygon.Clean(outline);
        var tris = Polygon.Triangulate(pts);
        Vector3 P(int i, float yy) => new(pts[i].X, yy, pts[i].Y);
        foreach (var (a, b, c) in tris)
        {
            var pa = P(a, y); var pb = P(b, y); var pc = P(c, y);
            var mb = g.At(top, (pa + pb + pc) / 3, 3);
            mb.Color = colour;
            mb.TriangleFacing(pa, pb, pc, Up);
        }
        // Which side of an edge is outward depends on how the outline winds. Counter-clockwise, an
        // edge along +X has d = (1, 0, 0) and outward (0, 0, -1), away from the inside at higher
        // Z.
        bool ccw = Polygon.SignedArea(pts) > 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = P(i, 0); var b = P((i + 1) % pts.Count, 0);
            var d = b - a;
            var outward = ccw ? new Vector3(d.Z, 0, -d.X) : new Vector3(-d.Z, 0, d.X);
            Wall(Surface.Kerb, KerbColour, a, b, 0, y, outward);
        }
    }

    /// <summary>A raised strip beside a polyline (kerb on both long sides), cut where a flat area lies.</summary>
    private void Strip(Vector3[] line, float from, float to, float l0, float l1)
    {
        // Callers may ask for more than the line has. A remainder under 1 m is dropped, which also
        // covers edges too short for the trim at both ends.
        float len = CityPlan.PolylineLength(line);
        to = MathF.Min(to, len);
        if (to - from < 1f) return;
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / 6f));
        var (p0, d0) = CityPlan.Along(line, from);
        var r0 = CityPlan.RightOf(d0);
        var y = new Vector3(0, SidewalkY, 0);
        // Underfoot: one box per straight run of kept steps.
        Vector3 runStart = default, runEnd = default, runDir = default;
        bool inRun = false;
        void Flush()
        {
            // Closes the current run, if there is one, as a single box. Runs under 0.2 m are
            // dropped; the others are made 0.3 m longer, so boxes overlap a little where one run
            // follows another.
            if (!inRun) return;
            inRun = false;
            float len = Vector3.Distance(runStart, runEnd);
            if (len < 0.2f) return;
            var mid = (runStart + runEnd) / 2 + CityPlan.RightOf(runDir) * ((l0 + l1) / 2);
            g.Walkways.Add(new StaticBox(mid with { Y = -0.5f }, new Vector3(l1 - l0, 0.5f + SidewalkY, len + 0.3f), CityPlan.HeadingOf(runDir)));
        }
        for (int i = 1; i <= n; i++)
        {
            float d = from + (to - from) * i / n;
            var (p1, d1) = CityPlan.Along(line, d);
            var r1 = CityPlan.RightOf(d1);
            var mid = (p0 + p1) / 2 + (r0 + r1) / 2 * ((l0 + l1) / 2);
            // The test uses the middle of this step's piece of strip, so a step is kept or left
            // out as a whole.
            if (!InArea(mid, 0.5f))
            {
                var a = p0 + r0 * l0; var b = p1 + r1 * l0; var c = p1 + r1 * l1; var e = p0 + r0 * l1;
                FlatQuad(Surface.Pavement, PavementColour, a + y, b + y, c + y, e + y);
                // Each kerb faces away from the strip: the sum of the right-hand vectors at both
                // ends points to the l1 side, its negative to the l0 side. The short ends get no
                // wall.
                Wall(Surface.Kerb, KerbColour, a, b, 0, SidewalkY, -(r0 + r1));
                Wall(Surface.Kerb, KerbColour, e, c, 0, SidewalkY, r0 + r1);
                var dir = Vector3.Normalize((p1 - p0) with { Y = 0 });
                // 0.9998 allows a turn of about 1.1 degrees. The comparison is with the first step
                // of the run, not the previous one, so a gentle curve is also split once its turn
                // adds up. Flush must come before the next line, which opens the new run.
                if (inRun && Vector3.Dot(dir, runDir) < 0.9998f) Flush();
                if (!inRun) { inRun = true; runStart = p0; runDir = dir; }
                runEnd = p1;
            }
            else Flush();
            // Moves on for skipped steps too, so the strip resumes at the far side of an area
            // instead of bridging it.
            p0 = p1; r0 = r1;
        }
        Flush();
    }

    private bool InArea(Vector3 p, float margin)
    {
        foreach (var a in plan.Areas)
            if (MathF.Abs(p.X - a.Centre.X) < a.Size.X / 2 + margin && MathF.Abs(p.Z - a.Centre.Z) < a.Size.Y / 2 + margin) return true;
        return false;
    }

    private void Park(float x0, float z0, float x1, float z1)
    {
        // Lawn inside a paved border, a round plaza in the middle with a fountain, paths to it.
        float inset = CityPlan.RoadWidthM / 2 + CityPlan.SidewalkWidthM;
        var lawn = new Color(0.36f, 0.62f, 0.3f);
        // Lawn, paths and plaza lie 0.01, 0.02 and 0.025 m above the slab, so that none shares a
        // plane with the one below and flickers.
        float y = SidewalkY + 0.01f;
        FlatQuad(Surface.Grass, lawn, new(x0 + inset, y, z0 + inset), new(x1 - inset, y, z0 + inset), new(x1 - inset, y, z1 - inset), new(x0 + inset, y, z1 - inset));
        var c = new Vector3((x0 + x1) / 2, y + 0.01f, (z0 + z1) / 2);
        var path = new Color(0.82f, 0.76f, 0.62f);
        FlatQuad(Surface.Pavement, path, c + new Vector3(-1.6f, 0, -(c.Z - z0 - inset)), c + new Vector3(1.6f, 0, -(c.Z - z0 - inset)), c + new Vector3(1.6f, 0, c.Z - z0 - inset), c + new Vector3(-1.6f, 0, c.Z - z0 - inset));
        FlatQuad(Surface.Pavement, path, c + new Vector3(-(c.X - x0 - inset), 0, -1.6f), c + new Vector3(c.X - x0 - inset, 0, -1.6f), c + new Vector3(c.X - x0 - inset, 0, 1.6f), c + new Vector3(-(c.X - x0 - inset), 0, 1.6f));
        var mb = g.At(Surface.Pavement, c, 24 * 3);
        mb.Color = path;
        for (int i = 0; i < 24; i++)
        {
            float a0 = MathF.Tau * i / 24, a1 = MathF.Tau * (i + 1) / 24;
            mb.TriangleFacing(c + new Vector3(0, 0.005f, 0), c + new Vector3(MathF.Cos(a0) * 12, 0.005f, MathF.Sin(a0) * 12), c + new Vector3(MathF.Cos(a1) * 12, 0.005f, MathF.Sin(a1) * 12), Up);
        }
        // The fountain: a basin with water and a column.
        g.Add(Surface.Pavement, Engine.Meshes.Cylinder(4.2f, 0.7f, 16, KerbColour), CityProps.Trs(c + new Vector3(0, 0.35f, 0)), Color.White);
        g.Add(Surface.Glass, Engine.Meshes.Cylinder(3.8f, 0.1f, 16, new Color(0.4f, 0.65f, 0.85f)), CityProps.Trs(c + new Vector3(0, 0.62f, 0)), Color.White);
        g.Add(Surface.Pavement, Engine.Meshes.Cylinder(0.5f, 0.35f, 2.4f, 8, KerbColour), CityProps.Trs(c + new Vector3(0, 1.2f, 0)), Color.White);
        g.Solids.Add(new StaticBox(c, new Vector3(8.4f, 0.7f, 8.4f), 0));
        // Benches round the plaza.
        for (int i = 0; i < 8; i++)
        {
            // The half step puts the first bench at 22.5 degrees and so keeps all eight off the
            // paths, which cross the plaza at multiples of 90.
            float a = MathF.Tau * (i + 0.5f) / 8;
            var p = c + new Vector3(MathF.Cos(a) * 10.5f, 0, MathF.Sin(a) * 10.5f);
            // Turns the bench's 1.8 m side along the circle's tangent. The angle is negated
            // because a positive turn about Y runs from X towards -Z, while a grows from X towards
            // +Z.
            float yaw = -a * 180f / MathF.PI - 90f;
            g.Add(Surface.Bark, Engine.Meshes.Box(1.8f, 0.1f, 0.5f, CityProps.Wood), CityProps.Trs(p + new Vector3(0, 0.45f, 0), yaw), Color.White);
            g.Add(Surface.Metal, Engine.Meshes.Box(1.6f, 0.4f, 0.08f, CityProps.DarkMetal), CityProps.Trs(p + new Vector3(0, 0.2f, 0), yaw), Color.White);
        }
    }

    // ---- flat areas: lots, depot, yard, forecourt ----------------------------------------------

    private void Areas()
    {
        var white = new Color(0.95f, 0.95f, 0.93f);
        foreach (var a in plan.Areas)
        {
            var colour = a.Kind switch
            {
                "yard" => new Color(0.58f, 0.5f, 0.4f),
                "forecourt" => new Color(0.42f, 0.42f, 0.44f),
                _ => new Color(0.36f, 0.36f, 0.38f),
            };
            var h = new Vector3(a.Size.X / 2, 0, a.Size.Y / 2);
            var y = new Vector3(0, AreaY, 0);
            var c = a.Centre;
            FlatQuad(a.Kind == "yard" ? Surface.Dirt : Surface.Asphalt, colour, c + y + new Vector3(-h.X, 0, -h.Z), c + y + new Vector3(h.X, 0, -h.Z), c + y + new Vector3(h.X, 0, h.Z), c + y + new Vector3(-h.X, 0, h.Z));
            if (a.Kind is "parking" or "depot")
            {
                // A low kerb round the lot, open on the side of its entry.
                var border = new Color(0.8f, 0.8f, 0.78f);
                Vector3 nw = c + new Vector3(-h.X, 0, -h.Z), ne = c + new Vector3(h.X, 0, -h.Z), se = c + new Vector3(h.X, 0, h.Z), sw = c + new Vector3(-h.X, 0, h.Z);
                // The side at high Z, from se to sw, is missing from the list; that is the open
                // one. o points out of the lot.
                foreach (var (p, q, o) in new[] { (nw, ne, -Vector3.UnitZ), (ne, se, Vector3.UnitX), (sw, nw, -Vector3.UnitX) })
                {
                    Wall(Surface.Kerb, border, p, q, 0, 0.12f, o);
                    Wall(Surface.Kerb, border, p - o * 0.3f, q - o * 0.3f, 0, 0.12f, -o);
                    FlatQuad(Surface.Kerb, border, p + new Vector3(0, 0.12f, 0), q + new Vector3(0, 0.12f, 0), q - o * 0.3f + new Vector3(0, 0.12f, 0), p - o * 0.3f + new Vector3(0, 0.12f, 0));
                    if (a.Kind == "parking") LotEdge(p, q, o);
                }
            }
        }
        LotLampPosts();
        // Bus bays: a back line and separators, 6 m wide and 15 m deep.
        foreach (var bay in plan.Anchors.Values.Where(a => a.Kind == "bay"))
        {
            var p = bay.Position;
            float top = p.Z - 7f, bottom = p.Z + 8f;
            foreach (float x in new[] { p.X - 3f, p.X + 3f })
                FlatQuad(Surface.Marking, white, new(x - 0.08f, MarkingY, top), new(x + 0.08f, MarkingY, top), new(x + 0.08f, MarkingY, bottom), new(x - 0.08f, MarkingY, bottom));
            FlatQuad(Surface.Marking, white, new(p.X - 3f, MarkingY, top - 0.15f), new(p.X + 3f, MarkingY, top - 0.15f), new(p.X + 3f, MarkingY, top), new(p.X - 3f, MarkingY, top));
        }
    }

    /// <summary>Where a parking lot's floodlights stand: along its north and south sides, inside the kerb.</summary>
    public static IEnumerable<(Vector3 Foot, float Heading)> LotLampPlaces(CityPlan plan)
    {
        foreach (var a in plan.Areas)
        {
            if (a.Kind != "parking") continue;
            // Along the long sides (north and south), a lamp every quarter of the length.
            var c = a.Centre;
            // The lamps stand 1.2 m in from the edge. On a lot 40 m long their X offsets are -15,
            // -5, 5 and 15.
            float hx = a.Size.X / 2, hz = a.Size.Y / 2 - 1.2f;
            foreach (float z in new[] { -hz, hz })
                for (int i = 0; i < 4; i++)
                    yield return (c + new Vector3(-hx + a.Size.X * (i + 0.5f) / 4f, AreaY, z), z < 0 ? 180f : 0f);
        }
    }

    /// <summary>A parking lot's edge, seen from a driver's seat: a yellow line inside the kerb and posts along it.</summary>
    private void LotEdge(Vector3 from, Vector3 to, Vector3 outward)
    {
        var yellow = new Color(0.98f, 0.78f, 0.12f);
        var inward = -outward;
        // The kerb takes the first 0.3 m, so the yellow line runs clear of it, from 0.55 to 0.8 m
        // inside the edge.
        var a = from + inward * 0.55f;
        var b = to + inward * 0.55f;
        var y = new Vector3(0, MarkingY, 0);
        FlatQuad(Surface.Marking, yellow, a + y, b + y, b + inward * 0.25f + y, a + inward * 0.25f + y);
        // Posts every few metres, white with a red band, standing on the kerb: easy to judge the edge by.
        var along = to - from;
        float length = along.Length();
        var dir = along / length;
        float heading = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
        // On a 20 m side the posts stand at 2, 8 and 14; the next, at 20, is past the limit of 19.
        for (float d = 2f; d < length - 1f; d += 6f)
        {
            var at = from + dir * d - outward * 0.15f;
            // A 1 m post centred at 0.62 stands from 0.12, the top of the kerb, to 1.12. The red
            // band's radius is 0.005 m larger so that it shows around the post.
            g.Add(Surface.Metal, Engine.Meshes.Cylinder(0.11f, 1.0f, 8, new Color(0.93f, 0.93f, 0.9f)), CityProps.Trs(at + new Vector3(0, 0.62f, 0)), Color.White);
            g.Add(Surface.Metal, Engine.Meshes.Cylinder(0.115f, 0.16f, 8, new Color(0.85f, 0.12f, 0.1f)), CityProps.Trs(at + new Vector3(0, 0.92f, 0)), Color.White);
            g.Solids.Add(new StaticBox(at, new Vector3(0.24f, 1.1f, 0.24f), heading));
        }
    }

    private void LotLampPosts()
    {
        foreach (var (foot, heading) in LotLampPlaces(plan))
        {
            g.Add(Surface.Metal, Engine.Meshes.Cylinder(0.16f, 0.11f, 9f, 8, CityProps.DarkMetal), CityProps.Trs(foot + new Vector3(0, 4.5f, 0)), Color.White);
            g.Add(Surface.Metal, Engine.Meshes.Box(1.4f, 0.22f, 0.6f, CityProps.DarkMetal), CityProps.Trs(foot + new Vector3(0, 9.05f, 0), heading), Color.White);
            // The glowing panel reaches 0.05 m below the lamp head, so its light face is not
            // hidden inside the dark box.
            g.Add(Surface.Glow, Engine.Meshes.Box(1.2f, 0.06f, 0.45f, Color.White), CityProps.Trs(foot + new Vector3(0, 8.92f, 0), heading), Color.White);
            g.Solids.Add(new StaticBox(foot, new Vector3(0.34f, 9f, 0.34f), 0));
        }
    }
}
