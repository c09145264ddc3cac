using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>
/// The city's static look, made from a plan: ground, roads with markings, kerbs and sidewalks,
/// junction pads, buildings, trees, shelters, the fuel station, the checkpoint booth, the yard,
/// speed cameras, lots and bays — all merged by cell and surface — plus the collision meshes of the
/// solid and walkable parts and the hill pieces. Built once per plan and shared by every copy.
/// </summary>
public sealed class CityScenery
{
    /// <summary>Heights of the layered flat surfaces (metres above the ground), high enough not to flicker far away.</summary>
    public const float AsphaltY = 0.03f, AreaY = 0.015f, MarkingY = 0.055f, SidewalkY = 0.15f;

    public sealed record HillPiece(int Index, Vector3 Centre, Mesh High, Mesh Low, Vector3[] ColliderVertices, int[] ColliderIndices);

    public List<(Surface Surface, int CellX, int CellZ, Mesh Mesh)> Meshes { get; }
    public IReadOnlyList<StaticBox> Solids { get; }
    public IReadOnlyList<StaticBox> Walkways { get; }
    public IReadOnlyList<HillPiece> Hills { get; }

    private static readonly Dictionary<int, CityScenery> Cache = new();

    /// <summary>The scenery of a plan, made once per process (it is immutable).</summary>
    public static CityScenery Of(CityPlan plan)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(plan.Seed, out var s)) Cache[plan.Seed] = s = new CityScenery(plan);
            return s;
        }
    }

    private readonly CityPlan plan;
    private readonly WorldGeometry g = new();
    private readonly Random rng;

    private CityScenery(CityPlan plan)
    {
        this.plan = plan;
        rng = new Random(plan.Seed * 31 + 7);
        Ground();
        Roads();
        Sidewalks();
        Areas();
        Buildings();
        Trees();
        Places();
        Hills = BuildHills();
        Meshes = g.Finish();
        Solids = g.Solids;
        Walkways = g.Walkways;
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>A stable pseudo-random number in [0, 1) for a place (colour noise that needs no state).</summary>
    public static float Hash(float x, float z)
    {
        float h = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    private float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private static Vector3 Up => Vector3.UnitY;

    private void FlatQuad(Surface s, Color c, Vector3 a, Vector3 b, Vector3 cc, Vector3 d)
    {
        var mb = g.At(s, (a + cc) * 0.5f, 6);
        mb.Color = c;
        mb.QuadFacing(a, b, cc, d, Up);
    }

    private void Wall(Surface s, Color c, Vector3 a, Vector3 b, float y0, float y1, Vector3 outward)
    {
        var mb = g.At(s, (a + b) * 0.5f, 6);
        mb.Color = c;
        mb.QuadFacing(a with { Y = y0 }, b with { Y = y0 }, b with { Y = y1 }, a with { Y = y1 }, outward);
    }

    /// <summary>Right-hand normals of a polyline, averaged at its corners.</summary>
    private static Vector3[] Normals(IReadOnlyList<Vector3> pts)
    {
        var n = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++)
        {
            var t = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            n[i] = CityPlan.RightOf(Vector3.Normalize(t with { Y = 0 }));
        }
        return n;
    }

    /// <summary>A flat band beside a polyline from lateral <paramref name="l0"/> to <paramref name="l1"/> (right positive), between two distances along it.</summary>
    private void Band(IReadOnlyList<Vector3> line, float from, float to, float l0, float l1, float y, Surface s, Color c, float step = 6f)
    {
        float len = CityPlan.PolylineLength(line);
        to = MathF.Min(to, len);
        if (to - from < 0.05f) return;
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / step));
        var (p0, d0) = CityPlan.Along(line, from);
        var r0 = CityPlan.RightOf(d0);
        for (int i = 1; i <= n; i++)
        {
            float d = from + (to - from) * i / n;
            var (p1, d1) = CityPlan.Along(line, d);
            var r1 = CityPlan.RightOf(d1);
            FlatQuad(s, c, p0 + r0 * l0 + new Vector3(0, y, 0), p1 + r1 * l0 + new Vector3(0, y, 0), p1 + r1 * l1 + new Vector3(0, y, 0), p0 + r0 * l1 + new Vector3(0, y, 0));
            p0 = p1; r0 = r1;
        }
    }

    // ---- ground ------------------------------------------------------------------------------

    public const float GroundMinX = -1450, GroundMaxX = 1550, GroundMinZ = -1050, GroundMaxZ = 1050;

    private void Ground()
    {
        const float step = 50f;
        for (float x = GroundMinX; x < GroundMaxX; x += step)
        for (float z = GroundMinZ; z < GroundMaxZ; z += step)
        {
            float h = Hash(x * 0.37f, z * 0.51f);
            bool town = MathF.Abs(x) < CityPlan.RingHalf && MathF.Abs(z) < CityPlan.RingHalf;
            var c = town
                ? Color.Lerp(new Color(0.42f, 0.62f, 0.3f), new Color(0.5f, 0.68f, 0.34f), h)
                : Color.Lerp(new Color(0.45f, 0.63f, 0.27f), new Color(0.6f, 0.7f, 0.32f), h);
            if (!town && Hash(x * 0.11f, z * 0.13f) > 0.86f) c = new Color(0.72f, 0.68f, 0.38f); // a ripe field
            var mb = g.At(Surface.Grass, new Vector3(x + step / 2, 0, z + step / 2), 12);
            mb.Color = c;
            // Two triangles with slightly different shades give the low-poly patchwork look.
            var a = new Vector3(x, 0, z); var b = new Vector3(x + step, 0, z); var cc = new Vector3(x + step, 0, z + step); var d = new Vector3(x, 0, z + step);
            mb.TriangleFacing(a, b, cc, Up);
            mb.Color = CityProps.Shade(c, 0.96f);
            mb.TriangleFacing(a, cc, d, Up);
        }
    }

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
            float start = clear, end = e.LengthM - clear;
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
        var pts = forwardEnd ? line : line.Reverse().ToArray();
        float len = CityPlan.PolylineLength(pts);
        if (len < 2 * StopLineDistanceM + 4) return;
        // Approaching the end of pts: the incoming lane is on the right of the direction of travel.
        float d = len - StopLineDistanceM;
        Band(pts, d, d + 0.45f, 0.15f, CityPlan.RoadWidthM / 2 - 0.35f, MarkingY, Surface.Marking, new Color(0.95f, 0.95f, 0.93f), 1f);
        if (!zebra) return;
        var (p, dir) = CityPlan.Along(pts, len - 14.2f);
        var right = CityPlan.RightOf(dir);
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
            bool edgeStreet = MathF.Abs(MathF.Abs(mid.X) - CityPlan.GridHalf) < 1 && MathF.Abs(a.X - b.X) < 1
                || MathF.Abs(MathF.Abs(mid.Z) - CityPlan.GridHalf) < 1 && MathF.Abs(a.Z - b.Z) < 1;
            if (!edgeStreet) continue;
            float trim = CityPlan.JunctionPadRadiusM + 0.5f;
            bool outwardIsRight = Vector3.Dot(right, mid) > 0;
            if (outwardIsRight) Strip(e.CentreLine, trim, e.LengthM - trim, half, half + CityPlan.SidewalkWidthM);
            else Strip(e.CentreLine, trim, e.LengthM - trim, -half - CityPlan.SidewalkWidthM, -half);
        }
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
            bool onSidewalk = plan.Edges.Where(HasSidewalk).Any(e => DistanceToLine(a.Position, e.CentreLine) < 3f)
                || (MathF.Abs(a.Position.X) <= CityPlan.GridHalf + 1 && MathF.Abs(a.Position.Z) <= CityPlan.GridHalf + 1);
            if (onSidewalk) continue;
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
            float a0 = MathF.Atan2(first.Y, first.X), a1 = MathF.Atan2(last.Y, last.X);
            float da = a1 - a0;
            while (da > MathF.PI) da -= MathF.Tau;
            while (da < -MathF.PI) da += MathF.Tau;
            const int steps = 5;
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
            if (!InArea(mid, 0.5f))
            {
                var a = p0 + r0 * l0; var b = p1 + r1 * l0; var c = p1 + r1 * l1; var e = p0 + r0 * l1;
                FlatQuad(Surface.Pavement, PavementColour, a + y, b + y, c + y, e + y);
                Wall(Surface.Kerb, KerbColour, a, b, 0, SidewalkY, -(r0 + r1));
                Wall(Surface.Kerb, KerbColour, e, c, 0, SidewalkY, r0 + r1);
                var dir = Vector3.Normalize((p1 - p0) with { Y = 0 });
                if (inRun && Vector3.Dot(dir, runDir) < 0.9998f) Flush();
                if (!inRun) { inRun = true; runStart = p0; runDir = dir; }
                runEnd = p1;
            }
            else Flush();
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
            float a = MathF.Tau * (i + 0.5f) / 8;
            var p = c + new Vector3(MathF.Cos(a) * 10.5f, 0, MathF.Sin(a) * 10.5f);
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
                foreach (var (p, q, o) in new[] { (nw, ne, -Vector3.UnitZ), (ne, se, Vector3.UnitX), (sw, nw, -Vector3.UnitX) })
                {
                    Wall(Surface.Kerb, border, p, q, 0, 0.12f, o);
                    Wall(Surface.Kerb, border, p - o * 0.3f, q - o * 0.3f, 0, 0.12f, -o);
                    FlatQuad(Surface.Kerb, border, p + new Vector3(0, 0.12f, 0), q + new Vector3(0, 0.12f, 0), q - o * 0.3f + new Vector3(0, 0.12f, 0), p - o * 0.3f + new Vector3(0, 0.12f, 0));
                }
            }
        }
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

    // ---- buildings -----------------------------------------------------------------------------

    private static readonly Color[] DowntownWalls =
    [
        new(0.72f, 0.78f, 0.84f), new(0.66f, 0.36f, 0.28f), new(0.92f, 0.88f, 0.78f), new(0.95f, 0.84f, 0.55f), new(0.55f, 0.78f, 0.76f),
        new(0.3f, 0.32f, 0.36f), new(0.85f, 0.74f, 0.58f), new(0.94f, 0.94f, 0.92f), new(0.93f, 0.66f, 0.58f), new(0.7f, 0.82f, 0.62f),
    ];
    private static readonly Color[] Awnings = [new(0.8f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.75f), new(0.2f, 0.6f, 0.35f), new(0.95f, 0.6f, 0.15f), new(0.5f, 0.3f, 0.6f)];
    private static readonly Color[] HouseWalls = [new(0.96f, 0.94f, 0.88f), new(0.95f, 0.85f, 0.65f), new(0.78f, 0.86f, 0.9f), new(0.9f, 0.72f, 0.6f), new(0.82f, 0.88f, 0.74f)];
    private static readonly Color[] HouseRoofs = [new(0.72f, 0.32f, 0.22f), new(0.35f, 0.38f, 0.42f), new(0.45f, 0.3f, 0.22f), new(0.6f, 0.22f, 0.2f)];
    private static readonly Color GlassTint = new(0.55f, 0.68f, 0.8f);
    private static readonly Color DarkGlass = new(0.2f, 0.25f, 0.32f);

    private void Buildings()
    {
        foreach (var b in plan.Buildings)
        {
            if (b.Style < 10) Tower(b);
            else if (b.Style < 14) House(b, HouseWalls[b.Style % HouseWalls.Length], HouseRoofs[(int)(Hash(b.Centre.X, b.Centre.Z) * HouseRoofs.Length) % HouseRoofs.Length], b.HeightM > 7f ? 2 : 1);
            else if (b.Style == 14) Barn(b);
            else House(b, new Color(0.96f, 0.95f, 0.9f), new Color(0.66f, 0.24f, 0.2f), 2);
            g.Solids.Add(new StaticBox(b.Centre, new Vector3(b.Size.X, MathF.Min(b.HeightM, 12f), b.Size.Y), 0));
        }
    }

    /// <summary>Does a building face with this outward normal look at a road (so it gets windows and a shop front)?</summary>
    private bool FacesRoad(Vector3 faceCentre, Vector3 outward) => plan.DistanceToRoad(faceCentre + outward * 14f) < 16f;

    private void Tower(BuildingPlot b)
    {
        int style = b.Style;
        var wall = DowntownWalls[style];
        float shade = 0.92f + 0.16f * Hash(b.Centre.X * 0.3f, b.Centre.Z * 0.7f);
        wall = new Color(MathF.Min(1, wall.R * shade), MathF.Min(1, wall.G * shade), MathF.Min(1, wall.B * shade));
        bool glassy = style is 0 or 5;
        float floorH = glassy ? 3.6f : 3.2f;
        float h = MathF.Max(b.HeightM, 8f);
        float lower = h > 38f ? h * 0.7f : h;
        BoxWithWindows(b.Centre, new Vector2(b.Size.X, b.Size.Y), 0f, lower, wall, floorH, glassy, shops: style is 1 or 2 or 3 or 7 or 8 or 9, style);
        if (lower < h)
            BoxWithWindows(b.Centre, new Vector2(b.Size.X - 5f, b.Size.Y - 5f), lower, h, wall, floorH, glassy, shops: false, style + 3);
        // Roof: a flat top with a parapet, plant boxes and sometimes a water tank.
        var top = new Vector2(lower < h ? b.Size.X - 5f : b.Size.X, lower < h ? b.Size.Y - 5f : b.Size.Y);
        var rc = b.Centre + new Vector3(0, h, 0);
        g.Add(Surface.Roof, Engine.Meshes.Box(top.X - 0.6f, 0.1f, top.Y - 0.6f, new Color(0.42f, 0.43f, 0.45f)), CityProps.Trs(rc + new Vector3(0, 0.02f, 0)), Color.White);
        ParapetRing(rc, top, CityProps.Shade(wall, 0.85f));
        int boxes = 1 + (int)(Hash(b.Centre.Z, b.Centre.X) * 3);
        for (int i = 0; i < boxes; i++)
        {
            var off = new Vector3((Hash(i + b.Centre.X, 3) - 0.5f) * (top.X - 5), 0, (Hash(b.Centre.Z, i + 7) - 0.5f) * (top.Y - 5));
            g.Add(Surface.Metal, Engine.Meshes.Box(2.2f, 1.4f, 1.6f, new Color(0.7f, 0.72f, 0.74f)), CityProps.Trs(rc + off + new Vector3(0, 0.7f, 0)), Color.White);
        }
        if (!glassy && Hash(b.Centre.X, b.Centre.Z * 2) > 0.7f)
        {
            var p = rc + new Vector3(top.X * 0.25f, 0, -top.Y * 0.2f);
            g.Add(Surface.Bark, Engine.Meshes.Cylinder(1.4f, 2.4f, 8, CityProps.Shade(CityProps.Wood, 0.8f)), CityProps.Trs(p + new Vector3(0, 3.4f, 0)), Color.White);
            g.Add(Surface.Roof, Engine.Meshes.Cone(1.6f, 1.0f, 8, new Color(0.35f, 0.3f, 0.28f)), CityProps.Trs(p + new Vector3(0, 5.1f, 0)), Color.White);
            g.Add(Surface.Metal, Engine.Meshes.Box(2.2f, 2.2f, 2.2f, CityProps.DarkMetal), CityProps.Trs(p + new Vector3(0, 1.1f, 0), 0, new Vector3(1, 1, 1)), Color.White);
        }
    }

    private void ParapetRing(Vector3 rc, Vector2 top, Color colour)
    {
        float hx = top.X / 2, hz = top.Y / 2, t = 0.3f, ph = 0.8f;
        g.Add(Surface.Wall, Engine.Meshes.Box(top.X, ph, t, colour), CityProps.Trs(rc + new Vector3(0, ph / 2, -hz + t / 2)), Color.White);
        g.Add(Surface.Wall, Engine.Meshes.Box(top.X, ph, t, colour), CityProps.Trs(rc + new Vector3(0, ph / 2, hz - t / 2)), Color.White);
        g.Add(Surface.Wall, Engine.Meshes.Box(t, ph, top.Y - 2 * t, colour), CityProps.Trs(rc + new Vector3(-hx + t / 2, ph / 2, 0)), Color.White);
        g.Add(Surface.Wall, Engine.Meshes.Box(t, ph, top.Y - 2 * t, colour), CityProps.Trs(rc + new Vector3(hx - t / 2, ph / 2, 0)), Color.White);
    }

    /// <summary>An axis-aligned block from <paramref name="y0"/> to <paramref name="y1"/> with rows of windows on the faces that look at a road.</summary>
    private void BoxWithWindows(Vector3 centre, Vector2 size, float y0, float y1, Color wall, float floorH, bool glassy, bool shops, int seed)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        var corners = new[] { new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz) };
        var mbTop = g.At(Surface.Wall, centre, 6);
        mbTop.Color = wall;
        mbTop.QuadFacing(centre + corners[0] + new Vector3(0, y1, 0), centre + corners[1] + new Vector3(0, y1, 0), centre + corners[2] + new Vector3(0, y1, 0), centre + corners[3] + new Vector3(0, y1, 0), Up);
        for (int f = 0; f < 4; f++)
        {
            var a = centre + corners[f];
            var b = centre + corners[(f + 1) % 4];
            var along = Vector3.Normalize(b - a);
            var outward = new Vector3(along.Z, 0, -along.X);
            if (Vector3.Dot(outward, (a + b) / 2 - centre) < 0) outward = -outward;
            Wall(Surface.Wall, wall, a, b, y0, y1, outward);
            var faceMid = (a + b) / 2 + new Vector3(0, (y0 + y1) / 2, 0);
            if (!FacesRoad(faceMid with { Y = 0 }, outward)) continue;
            float width = Vector3.Distance(a, b);
            float bay = glassy ? 2.4f : 3.1f;
            int bays = Math.Max(1, (int)((width - 1.2f) / bay));
            float used = bays * bay, start = (width - used) / 2;
            float winW = glassy ? bay * 0.86f : bay * (0.48f + 0.2f * Hash(seed, 1));
            float winH = glassy ? floorH * 0.78f : floorH * (0.45f + 0.12f * Hash(seed, 2));
            float yStart = y0;
            if (shops && y0 == 0)
            {
                // Shop front: a wide window, a door and an awning.
                var awning = Awnings[(int)(Hash(a.X, a.Z) * Awnings.Length) % Awnings.Length];
                for (int k = 0; k < bays; k++)
                {
                    var p = a + along * (start + bay * (k + 0.5f)) + outward * 0.06f;
                    WindowQuad(p, along, outward, 0.35f, 2.7f, bay * 0.84f, true);
                }
                var a0 = a + along * 0.3f + outward * 0.02f; var a1 = b - along * 0.3f + outward * 0.02f;
                var mb = g.At(Surface.Roof, (a0 + a1) / 2, 12);
                mb.Color = awning;
                mb.QuadFacing(a0 + new Vector3(0, 3.3f, 0), a1 + new Vector3(0, 3.3f, 0), a1 + outward * 1.4f + new Vector3(0, 2.9f, 0), a0 + outward * 1.4f + new Vector3(0, 2.9f, 0), outward + Up);
                mb.QuadFacing(a0 + outward * 1.4f + new Vector3(0, 2.9f, 0), a1 + outward * 1.4f + new Vector3(0, 2.9f, 0), a1 + outward * 1.4f + new Vector3(0, 2.6f, 0), a0 + outward * 1.4f + new Vector3(0, 2.6f, 0), outward);
                yStart = 3.6f;
            }
            for (float fy = yStart + (floorH - winH) * 0.55f; fy + winH < y1 - 0.6f; fy += floorH)
                for (int k = 0; k < bays; k++)
                {
                    var p = a + along * (start + bay * (k + 0.5f)) + outward * 0.05f;
                    bool lit = Hash(p.X + fy, p.Z - fy) < 0.62f;
                    WindowQuad(p, along, outward, fy, fy + winH, winW, lit);
                }
        }
    }

    private void WindowQuad(Vector3 p, Vector3 along, Vector3 outward, float y0, float y1, float width, bool lit)
    {
        var a = p - along * (width / 2);
        var b = p + along * (width / 2);
        Wall(lit ? Surface.Window : Surface.Wall, lit ? GlassTint : DarkGlass, a, b, y0, y1, outward);
    }

    private void House(BuildingPlot b, Color wall, Color roof, int floors)
    {
        float h = floors * 2.8f + 0.4f;
        BoxWithWindows(b.Centre, new Vector2(b.Size.X, b.Size.Y), 0, h, wall, 2.8f, false, false, (int)b.Centre.X);
        // A gable roof along the longer side, overhanging a little.
        bool ridgeAlongX = b.Size.X >= b.Size.Y;
        float lx = (ridgeAlongX ? b.Size.X : b.Size.Y) + 0.8f, w = (ridgeAlongX ? b.Size.Y : b.Size.X) + 0.8f;
        float rh = MathF.Min(3.2f, w * 0.32f);
        var rot = ridgeAlongX ? 0f : 90f;
        var m = CityProps.Trs(b.Centre + new Vector3(0, h, 0), rot);
        var mb = g.At(Surface.Roof, b.Centre, 36);
        mb.Color = roof;
        Vector3 T(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        float hl = lx / 2, hw = w / 2;
        mb.QuadFacing(T(-hl, 0, -hw), T(hl, 0, -hw), T(hl, rh, 0), T(-hl, rh, 0), Vector3.TransformNormal(new Vector3(0, 1, -1), m));
        mb.QuadFacing(T(-hl, 0, hw), T(hl, 0, hw), T(hl, rh, 0), T(-hl, rh, 0), Vector3.TransformNormal(new Vector3(0, 1, 1), m));
        mb.QuadFacing(T(-hl, -0.12f, -hw), T(hl, -0.12f, -hw), T(hl, 0, -hw), T(-hl, 0, -hw), Vector3.TransformNormal(new Vector3(0, 0, -1), m));
        mb.QuadFacing(T(-hl, -0.12f, hw), T(hl, -0.12f, hw), T(hl, 0, hw), T(-hl, 0, hw), Vector3.TransformNormal(new Vector3(0, 0, 1), m));
        var gable = g.At(Surface.Wall, b.Centre, 6);
        gable.Color = wall;
        gable.TriangleFacing(T(-hl + 0.4f, 0, -hw + 0.4f), T(-hl + 0.4f, 0, hw - 0.4f), T(-hl + 0.4f, rh - 0.3f, 0), Vector3.TransformNormal(-Vector3.UnitX, m));
        gable.TriangleFacing(T(hl - 0.4f, 0, -hw + 0.4f), T(hl - 0.4f, 0, hw - 0.4f), T(hl - 0.4f, rh - 0.3f, 0), Vector3.TransformNormal(Vector3.UnitX, m));
        // Chimney and a door on the side nearest the road.
        g.Add(Surface.Wall, Engine.Meshes.Box(0.7f, 1.8f, 0.7f, new Color(0.6f, 0.32f, 0.26f)), Matrix4x4.CreateTranslation(T(hl * 0.5f, rh * 0.6f + 0.6f, hw * 0.25f)), Color.White);
        var best = Vector3.UnitZ; float bestD = float.MaxValue;
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            float d = plan.DistanceToRoad(b.Centre + dir * 12f);
            if (d < bestD) { bestD = d; best = dir; }
        }
        float reach = MathF.Abs(best.X) > 0.5f ? b.Size.X / 2 : b.Size.Y / 2;
        var doorAt = b.Centre + best * (reach + 0.04f);
        var side = new Vector3(-best.Z, 0, best.X);
        Wall(Surface.Bark, new Color(0.45f, 0.28f, 0.18f), doorAt - side * 0.5f, doorAt + side * 0.5f, 0, 2.1f, best);
    }

    private void Barn(BuildingPlot b)
    {
        var red = new Color(0.68f, 0.2f, 0.16f);
        House(b, red, new Color(0.4f, 0.42f, 0.44f), 2);
        // A silo beside it.
        var p = b.Centre + new Vector3(b.Size.X / 2 + 3.5f, 0, 0);
        if (plan.DistanceToRoad(p) > CityPlan.RoadWidthM / 2 + 4f)
        {
            g.Add(Surface.Metal, Engine.Meshes.Cylinder(2.2f, 11f, 12, new Color(0.8f, 0.82f, 0.84f)), CityProps.Trs(p + new Vector3(0, 5.5f, 0)), Color.White);
            g.Add(Surface.Roof, Engine.Meshes.Cone(2.4f, 1.6f, 12, new Color(0.5f, 0.52f, 0.55f)), CityProps.Trs(p + new Vector3(0, 11.8f, 0)), Color.White);
            g.Solids.Add(new StaticBox(p, new Vector3(4.4f, 11f, 4.4f), 0));
        }
    }

    // ---- trees -------------------------------------------------------------------------------

    private static readonly Color[] Leaves =
    [
        new(0.3f, 0.55f, 0.22f), new(0.36f, 0.6f, 0.25f), new(0.24f, 0.48f, 0.22f), new(0.42f, 0.64f, 0.26f), new(0.28f, 0.5f, 0.3f),
    ];
    private static readonly Color[] Autumn = [new(0.85f, 0.6f, 0.18f), new(0.8f, 0.38f, 0.16f), new(0.9f, 0.75f, 0.3f)];

    private void Trees()
    {
        foreach (var t in plan.Trees)
        {
            bool town = MathF.Abs(t.X) < CityPlan.RingHalf + 20 && MathF.Abs(t.Z) < CityPlan.RingHalf + 20;
            int kind = town ? (rng.NextDouble() < 0.7 ? 0 : 2) : rng.Next(10) switch { < 4 => 1, < 7 => 0, < 9 => 2, _ => 3 };
            float y = MathF.Abs(t.X) <= CityPlan.GridHalf && MathF.Abs(t.Z) <= CityPlan.GridHalf ? SidewalkY : 0;
            AddTree(t with { Y = t.Y + y }, kind, R(0.8f, 1.35f));
        }
        // Street trees in small beds between the lamps downtown.
        foreach (var e in plan.Edges.Where(e => e.Kind == RoadKind.Street))
        {
            for (float d = 35; d < e.LengthM - 30; d += 30)
            {
                var (p, dir) = CityPlan.Along(e.CentreLine, d);
                var right = CityPlan.RightOf(dir);
                foreach (float side in new[] { -1f, 1f })
                {
                    var q = p + right * (side * (CityPlan.RoadWidthM / 2 + 2f));
                    if (plan.Anchors.Values.Any(a => a.Kind == "shelter" && Vector3.Distance(a.Position, q) < 9f)) continue;
                    var bed = q + new Vector3(0, SidewalkY + 0.01f, 0);
                    FlatQuad(Surface.Dirt, new Color(0.36f, 0.27f, 0.2f), bed + new Vector3(-0.8f, 0, -0.8f), bed + new Vector3(0.8f, 0, -0.8f), bed + new Vector3(0.8f, 0, 0.8f), bed + new Vector3(-0.8f, 0, 0.8f));
                    AddTree(q + new Vector3(0, SidewalkY, 0), 0, R(0.62f, 0.75f));
                }
            }
        }
    }

    private void AddTree(Vector3 at, int kind, float scale)
    {
        var (trunk, crown) = CityProps.Tree(kind);
        float yaw = R(0, 360);
        var m = CityProps.Trs(at, yaw, new Vector3(scale));
        var leaf = rng.NextDouble() < 0.08 ? Autumn[rng.Next(Autumn.Length)] : Leaves[rng.Next(Leaves.Length)];
        g.Add(Surface.Bark, trunk, m, new Color(0.42f, 0.3f, 0.2f));
        g.Add(Surface.Foliage, crown, m, leaf);
        if (kind != 3) g.Solids.Add(new StaticBox(at, new Vector3(0.5f * scale, 3f, 0.5f * scale), 0));
    }

    // ---- places ------------------------------------------------------------------------------

    private void AddParts(CityProps.Part[] parts, in Matrix4x4 m)
    {
        foreach (var p in parts) g.Add(p.Surface, p.Mesh, m, Color.White);
    }

    private void Places()
    {
        foreach (var a in plan.Anchors.Values)
        {
            switch (a.Kind)
            {
                case "shelter":
                {
                    float y = SurfaceHeightAt(a.Position);
                    var m = CityProps.Trs(a.Position + new Vector3(0, y, 0), a.HeadingDegrees + 90f);
                    AddParts(CityProps.Shelter.Value, m);
                    g.Solids.Add(new StaticBox(a.Position + new Vector3(0, y, 0), new Vector3(5.3f, 2.7f, 1.9f), a.HeadingDegrees + 90f));
                    // A yellow box on the road where the bus pulls in.
                    var stop = a.Position - CityPlan.RightOf(a.Forward) * (CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + CityPlan.SidewalkWidthM * 0.6f);
                    var line = new[] { stop - a.Forward * 9f, stop + a.Forward * 9f };
                    var yellow = new Color(0.98f, 0.8f, 0.2f);
                    Band(line, 0, 18, 1.7f, 1.85f, MarkingY, Surface.Marking, yellow, 18f);
                    Band(line, 0, 18, -1.85f, -1.7f, MarkingY, Surface.Marking, yellow, 18f);
                    Band(line, 0, 0.15f, -1.85f, 1.85f, MarkingY, Surface.Marking, yellow, 1f);
                    Band(line, 17.85f, 18f, -1.85f, 1.85f, MarkingY, Surface.Marking, yellow, 1f);
                    break;
                }
                case "camera":
                case "cameraSign":
                case "speedBoard":
                {
                    var p = a.Position + CityPlan.RightOf(a.Forward) * (CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + 0.9f);
                    var mesh = a.Kind switch { "camera" => CityProps.SpeedCamera.Value, "cameraSign" => CityProps.CameraSign.Value, _ => CityProps.SpeedBoard.Value };
                    g.Add(Surface.Metal, mesh, CityProps.Trs(p, a.HeadingDegrees + 180f), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(0.3f, 3f, 0.3f), a.HeadingDegrees));
                    break;
                }
                case "pump": FuelStation(a); break;
                case "booth":
                    AddParts(CityProps.Booth.Value, CityProps.Trs(a.Position, a.HeadingDegrees));
                    g.Solids.Add(new StaticBox(a.Position, new Vector3(2.7f, 2.8f, 2.7f), a.HeadingDegrees));
                    break;
                case "crane": break; // the crane is its own object (its jib turns)
                case "depot": Depot(a); break;
            }
        }
        Yard();
    }

    private float SurfaceHeightAt(Vector3 p) => plan.DistanceToRoad(p) > CityPlan.RoadWidthM / 2 ? SidewalkY : 0f;

    private void FuelStation(Anchor pump)
    {
        var fwd = pump.Forward;
        var right = CityPlan.RightOf(fwd);
        var m = CityProps.Trs(pump.Position, pump.HeadingDegrees);
        foreach (float along in new[] { -4f, 4f })
        {
            var p = pump.Position + fwd * along;
            g.Add(Surface.Metal, CityProps.FuelPump.Value, CityProps.Trs(p + new Vector3(0, AreaY, 0), pump.HeadingDegrees + 90f), Color.White);
            g.Solids.Add(new StaticBox(p, new Vector3(1.6f, 2.3f, 0.9f), pump.HeadingDegrees + 90f));
        }
        var canopyCentre = pump.Position + right * 1.5f;
        g.Add(Surface.Roof, CityProps.Canopy(new Vector2(9f, 16f)), CityProps.Trs(canopyCentre, pump.HeadingDegrees), Color.White);
        foreach (var (x, z) in new[] { (-3f, -6.5f), (3f, -6.5f), (-3f, 6.5f), (3f, 6.5f) })
        {
            var c = canopyCentre + right * x - fwd * z;
            if (CityPlan.DistanceToSegment2D(c, pump.Position - fwd * 100, pump.Position + fwd * 100) > 2.2f)
                g.Solids.Add(new StaticBox(c, new Vector3(0.6f, 5.2f, 0.6f), pump.HeadingDegrees));
        }
        _ = m;
        if (plan.TryGetAnchor("fuel.ring.office", out var office))
        {
            var shop = new BuildingPlot(office.Position + right * 1.5f, new Vector2(12f, 7f), 4.2f, 7, 0);
            BoxWithWindows(shop.Centre, shop.Size, 0, 4.2f, new Color(0.95f, 0.95f, 0.93f), 4.2f, false, true, 3);
            g.Add(Surface.Roof, Engine.Meshes.Box(12.6f, 0.5f, 7.6f, new Color(0.1f, 0.55f, 0.35f)), CityProps.Trs(shop.Centre + new Vector3(0, 4.45f, 0)), Color.White);
            g.Solids.Add(new StaticBox(shop.Centre, new Vector3(12f, 4.2f, 7f), 0));
            // A tall price sign by the road.
            var sign = pump.Position - fwd * 14f + right * 4.2f;
            g.Add(Surface.Metal, Engine.Meshes.Box(0.3f, 6f, 0.3f, CityProps.DarkMetal), CityProps.Trs(sign + new Vector3(0, 3f, 0)), Color.White);
            g.Add(Surface.Roof, Engine.Meshes.Box(2.2f, 2.4f, 0.4f, new Color(0.1f, 0.55f, 0.35f)), CityProps.Trs(sign + new Vector3(0, 6.6f, 0), pump.HeadingDegrees + 90f), Color.White);
            g.Add(Surface.Glow, Engine.Meshes.Box(1.8f, 0.5f, 0.44f, new Color(1f, 0.9f, 0.4f)), CityProps.Trs(sign + new Vector3(0, 7.2f, 0), pump.HeadingDegrees + 90f), Color.White);
            g.Solids.Add(new StaticBox(sign, new Vector3(0.4f, 6f, 0.4f), 0));
        }
    }

    private void Depot(Anchor depot)
    {
        // The bus garage: a long shed with roller doors on the west side of the depot.
        var c = depot.Position + new Vector3(-44f, 0, 0);
        var size = new Vector2(18f, 56f);
        var wall = new Color(0.82f, 0.84f, 0.86f);
        BoxWithWindows(c, size, 0, 8f, wall, 8f, false, false, 11);
        g.Add(Surface.Roof, Engine.Meshes.Box(size.X + 1f, 0.6f, size.Y + 1f, new Color(0.3f, 0.45f, 0.62f)), CityProps.Trs(c + new Vector3(0, 8.3f, 0)), Color.White);
        for (int i = 0; i < 4; i++)
        {
            var door = c + new Vector3(size.X / 2 + 0.05f, 0, -size.Y / 2 + 7f + i * 14f);
            Wall(Surface.Metal, new Color(0.55f, 0.58f, 0.62f), door + new Vector3(0, 0, -5f), door + new Vector3(0, 0, 5f), 0, 5.5f, Vector3.UnitX);
        }
        g.Solids.Add(new StaticBox(c, new Vector3(size.X, 8f, size.Y), 0));
    }

    private void Yard()
    {
        if (!plan.TryGetAnchor("yard", out var yard)) return;
        var area = plan.Areas.First(a => a.Name == "yard");
        // A site fence round the yard, open where the site road comes in.
        var fence = new Color(0.7f, 0.72f, 0.74f);
        float x0 = area.Centre.X - area.Size.X / 2 - 20f, x1 = area.Centre.X + area.Size.X / 2 + 5f;
        float z0 = area.Centre.Z - area.Size.Y / 2 - 10f, z1 = area.Centre.Z + area.Size.Y / 2 + 5f;
        void FenceRun(Vector3 a, Vector3 b)
        {
            float len = Vector3.Distance(a, b);
            int n = Math.Max(1, (int)(len / 3f));
            var dir = (b - a) / len;
            float yaw = CityPlan.HeadingOf(dir) + 90f;
            for (int i = 0; i < n; i++)
            {
                var p = a + dir * (len * (i + 0.5f) / n);
                if (plan.SurfaceClearance(p) > -3f) continue; // leave the site road open
                g.Add(Surface.Metal, CityProps.FencePanel(len / n, fence), CityProps.Trs(p, yaw), Color.White);
                g.Solids.Add(new StaticBox(p, new Vector3(len / n, 2f, 0.1f), yaw));
            }
        }
        FenceRun(new(x0, 0, z0), new(x1, 0, z0));
        FenceRun(new(x1, 0, z0), new(x1, 0, z1));
        FenceRun(new(x1, 0, z1), new(x0, 0, z1));
        FenceRun(new(x0, 0, z1), new(x0, 0, z0));

        // Stacked cargo, kept off the site road and clear of the crane's foot.
        var crane = plan.Anchors["yard.crane"].Position;
        var containerColours = new[] { new Color(0.75f, 0.2f, 0.16f), new Color(0.16f, 0.42f, 0.7f), new Color(0.2f, 0.55f, 0.3f), new Color(0.85f, 0.6f, 0.15f), new Color(0.55f, 0.56f, 0.58f) };
        int placed = 0, guard = 0;
        var taken = new List<(Vector3 P, float R)> { (crane, 7f) };
        bool Free(Vector3 p, float r)
        {
            if (MathF.Abs(p.X - area.Centre.X) > area.Size.X / 2 - r || MathF.Abs(p.Z - area.Centre.Z) > area.Size.Y / 2 - r) return false;
            if (plan.SurfaceClearance(p) > -(r + 2.5f)) return false;
            foreach (var t in taken) if (Vector3.Distance(t.P, p) < t.R + r) return false;
            return true;
        }
        while (placed < 26 && guard++ < 3000)
        {
            var p = new Vector3(R(area.Centre.X - area.Size.X / 2, area.Centre.X + area.Size.X / 2), 0, R(area.Centre.Z - area.Size.Y / 2, area.Centre.Z + area.Size.Y / 2));
            int kind = placed % 7;
            float r = kind == 0 ? 4.2f : 2.2f;
            if (!Free(p, r)) continue;
            taken.Add((p, r));
            placed++;
            float yaw = rng.Next(4) * 90f + R(-6, 6);
            var y = new Vector3(0, AreaY, 0);
            switch (kind)
            {
                case 0:
                    int levels = 1 + rng.Next(2);
                    for (int l = 0; l < levels; l++)
                        g.Add(Surface.Metal, CityProps.Container(containerColours[rng.Next(containerColours.Length)]), CityProps.Trs(p + y + new Vector3(0, l * 2.6f, 0), yaw + (l == 1 ? R(-4, 4) : 0)), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(2.5f, 2.6f * levels, 6.1f), yaw));
                    break;
                case 1:
                case 4:
                    for (int i = 0; i < 4; i++)
                    {
                        var q = p + Vector3.Transform(new Vector3(i % 2 * 1.4f - 0.7f, 0, i / 2 * 1.4f - 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                        g.Add(Surface.Bark, CityProps.Pallet.Value, CityProps.Trs(q + y, yaw), Color.White);
                        int high = 1 + rng.Next(2);
                        for (int k = 0; k < high; k++) g.Add(Surface.Bark, CityProps.Crate.Value, CityProps.Trs(q + y + new Vector3(0, 0.15f + k * 1.0f, 0), yaw), Color.White);
                    }
                    g.Solids.Add(new StaticBox(p, new Vector3(2.8f, 2f, 2.8f), yaw));
                    break;
                case 2:
                    for (int k = 0; k < 2; k++) g.Add(Surface.Metal, CityProps.SteelBars.Value, CityProps.Trs(p + y + new Vector3(k * 1.1f - 0.55f, 0, 0), yaw), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(2.2f, 0.8f, 6f), yaw));
                    break;
                case 3:
                    var barrel = new[] { new Color(0.2f, 0.45f, 0.75f), new Color(0.8f, 0.25f, 0.18f), new Color(0.25f, 0.55f, 0.3f) }[rng.Next(3)];
                    for (int i = 0; i < 6; i++)
                        g.Add(Surface.Metal, CityProps.Barrel.Value, CityProps.Trs(p + y + new Vector3(i % 3 * 0.75f - 0.75f, 0, i / 3 * 0.75f - 0.37f)), barrel);
                    g.Solids.Add(new StaticBox(p, new Vector3(2.4f, 0.9f, 1.6f), 0));
                    break;
                case 5:
                    for (int i = 0; i < 3; i++) g.Add(Surface.Metal, CityProps.TyreStack.Value, CityProps.Trs(p + y + new Vector3(i * 0.9f - 0.9f, 0, 0)), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(2.7f, 1.1f, 0.9f), 0));
                    break;
                case 6:
                    var heap = rng.Next(2) == 0 ? new Color(0.62f, 0.6f, 0.56f) : new Color(0.86f, 0.74f, 0.5f);
                    g.Add(Surface.Dirt, CityProps.Heap.Value, CityProps.Trs(p + y, yaw), heap);
                    g.Solids.Add(new StaticBox(p, new Vector3(5f, 1.6f, 4f), yaw));
                    break;
            }
        }
        // Site huts by the gate.
        for (int i = 0; i < 2; i++)
        {
            var p = new Vector3(x0 + 12f + i * 7f, 0, z1 - 8f);
            if (!Free(p, 3.5f)) continue;
            taken.Add((p, 3.5f));
            AddParts(CityProps.SiteHut.Value, CityProps.Trs(p, 0));
            g.Solids.Add(new StaticBox(p, new Vector3(6f, 2.8f, 2.5f), 0));
        }
        _ = yard;
    }

    // ---- hills -------------------------------------------------------------------------------

    private List<HillPiece> BuildHills()
    {
        var result = new List<HillPiece>();
        for (int i = 0; i < plan.Hills.Count; i++)
        {
            var hill = plan.Hills[i];
            var high = HillMesh(i, 28, 10, out _, out _);
            var low = HillMesh(i, 10, 4, out _, out _);
            HillMesh(i, 16, 6, out var sv, out var si);
            // Unshared corners: the physics then builds no neighbour table, which is what costs on a copy.
            var cv = new Vector3[si.Length];
            var ci = new int[si.Length];
            for (int k = 0; k < si.Length; k++) { cv[k] = sv[si[k]]; ci[k] = k; }
            result.Add(new HillPiece(i, hill.Centre, high, low, cv, ci));
        }
        return result;
    }

    public float HillRadius(int i) => plan.Hills[i].RadiusM;

    /// <summary>Own bump of hill <paramref name="i"/> at a point.</summary>
    private float Bump(int i, float x, float z)
    {
        var h = plan.Hills[i];
        float d = Vector2.Distance(new Vector2(x, z), new Vector2(h.Centre.X, h.Centre.Z));
        return d >= h.RadiusM ? 0 : h.HeightM * 0.5f * (1 + MathF.Cos(d / h.RadiusM * MathF.PI));
    }

    /// <summary>Where another hill rises higher the piece dips under it, so overlapping hills never show both surfaces.</summary>
    private float PieceHeight(int i, float x, float z)
    {
        float own = Bump(i, x, z);
        for (int k = 0; k < plan.Hills.Count; k++)
            if (k != i && Bump(k, x, z) > own) return plan.GroundHeight(x, z) - 0.6f;
        return plan.GroundHeight(x, z) + 0.03f;
    }

    private Mesh HillMesh(int i, int segments, int rings, out Vector3[] colliderVertices, out int[] colliderIndices)
    {
        var hill = plan.Hills[i];
        var c = hill.Centre;
        var verts = new Vector3[rings * segments + 1];
        verts[0] = new Vector3(0, PieceHeight(i, c.X, c.Z), 0);
        for (int r = 1; r <= rings; r++)
        for (int s = 0; s < segments; s++)
        {
            float rad = hill.RadiusM * r / rings;
            float a = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
            float x = MathF.Cos(a) * rad, z = MathF.Sin(a) * rad;
            verts[1 + (r - 1) * segments + s] = new Vector3(x, PieceHeight(i, c.X + x, c.Z + z), z);
        }
        var idx = new List<int>();
        for (int s = 0; s < segments; s++) { idx.Add(0); idx.Add(1 + (s + 1) % segments); idx.Add(1 + s); }
        for (int r = 1; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = 1 + (r - 1) * segments + s, b = 1 + (r - 1) * segments + (s + 1) % segments;
            int cc = 1 + r * segments + s, d = 1 + r * segments + (s + 1) % segments;
            idx.Add(a); idx.Add(b); idx.Add(cc);
            idx.Add(b); idx.Add(d); idx.Add(cc);
        }
        var mb = new MeshBuilder();
        for (int t = 0; t < idx.Count; t += 3)
        {
            var pa = verts[idx[t]]; var pb = verts[idx[t + 1]]; var pc = verts[idx[t + 2]];
            var mid = (pa + pb + pc) / 3;
            float k = Math.Clamp(mid.Y / MathF.Max(1f, hill.HeightM), 0, 1);
            float n = Hash(c.X + mid.X, c.Z + mid.Z);
            var col = Color.Lerp(new Color(0.45f, 0.63f, 0.28f), new Color(0.36f, 0.56f, 0.26f), k * 0.7f + n * 0.3f);
            if (k > 0.8f && n > 0.6f) col = new Color(0.55f, 0.55f, 0.5f); // bare rock near the top
            mb.Color = col;
            mb.TriangleFacing(pa, pb, pc, Up);
        }
        colliderVertices = verts;
        colliderIndices = idx.ToArray();
        return mb.ToMesh($"Hill {i}");
    }
}
