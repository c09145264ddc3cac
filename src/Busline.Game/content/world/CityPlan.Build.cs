using System.Numerics;

namespace Busline.Game.Content.World;

public sealed partial class CityPlan
{
    private int Node(string name, float x, float z)
    {
        nodes.Add(new Vector3(x, 0, z));
        nodeNames.Add(name);
        return nodes.Count - 1;
    }

    private int NodeIndex(string name) => nodeNames.IndexOf(name);

    private void Edge(string name, int from, int to, RoadKind kind, IReadOnlyList<Vector3>? middle = null, bool noTraffic = false)
    {
        var pts = new List<Vector3> { nodes[from] };
        if (middle != null) pts.AddRange(middle);
        pts.Add(nodes[to]);
        var line = pts.ToArray();
        edges.Add(new RoadEdge
        {
            Id = edges.Count, Name = name, From = from, To = to, CentreLine = line, Kind = kind,
            NoTraffic = noTraffic, LengthM = PolylineLength(line),
        });
    }

    private void Build()
    {
        var rng = new Random(Seed);

        // Downtown grid: 4 × 4 junctions, 150 m apart.
        var grid = new int[4, 4];
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                grid[i, j] = Node($"J{i}{j}", -GridHalf + GridStep * i, -GridHalf + GridStep * j);
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 3; i++)
                Edge($"street.h{j}.{i}", grid[i, j], grid[i + 1, j], RoadKind.Street);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 3; j++)
                Edge($"street.v{i}.{j}", grid[i, j], grid[i, j + 1], RoadKind.Street);

        // Ring road nodes, clockwise from the north-west.
        float R = RingHalf;
        int rn0 = Node("RN0", -75, -R), rn1 = Node("RN1", 75, -R);
        int re0 = Node("RE0", R, -300), re1 = Node("RE1", R, -75), re2 = Node("RE2", R, 75), re3 = Node("RE3", R, 300);
        int rs1 = Node("RS1", 75, R), rs0 = Node("RS0", -75, R);
        int rw1 = Node("RW1", -R, 75), rw0 = Node("RW0", -R, -75);

        Edge("ring.n", rn0, rn1, RoadKind.Ring);
        Edge("ring.ne", rn1, re0, RoadKind.Ring, Corner(new Vector3(R, 0, -R), 1, -1));
        Edge("ring.e0", re0, re1, RoadKind.Ring);
        Edge("ring.e1", re1, re2, RoadKind.Ring);
        Edge("ring.e2", re2, re3, RoadKind.Ring);
        Edge("ring.se", re3, rs1, RoadKind.Ring, Corner(new Vector3(R, 0, R), 1, 1, reverse: true));
        Edge("ring.s", rs1, rs0, RoadKind.Ring);
        Edge("ring.sw", rs0, rw1, RoadKind.Ring, Corner(new Vector3(-R, 0, R), -1, 1));
        Edge("ring.w", rw1, rw0, RoadKind.Ring);
        Edge("ring.nw", rw0, rn0, RoadKind.Ring, Corner(new Vector3(-R, 0, -R), -1, -1, reverse: true));

        // Connectors from the grid out to the ring. The western one carries the police checkpoint.
        Edge("link.n0", grid[1, 0], rn0, RoadKind.Connector);
        Edge("link.n1", grid[2, 0], rn1, RoadKind.Connector);
        Edge("link.s0", grid[1, 3], rs0, RoadKind.Connector);
        Edge("link.s1", grid[2, 3], rs1, RoadKind.Connector);
        Edge("link.w0", grid[0, 1], rw0, RoadKind.Connector, noTraffic: true);
        Edge("link.w1", grid[0, 2], rw1, RoadKind.Connector);
        Edge("link.e0", grid[3, 1], re1, RoadKind.Connector);
        Edge("link.e1", grid[3, 2], re2, RoadKind.Connector);

        // The countryside loop: a 600 m straight east (speed cameras), a long bend and back.
        var country = CatmullRom([
            new(R, 0, 300), new(650, 0, 300), new(850, 0, 300), new(1050, 0, 300),
            new(1180, 0, 230), new(1215, 0, 50), new(1160, 0, -150), new(1010, 0, -285),
            new(800, 0, -330), new(600, 0, -310), new(R, 0, -300)], 8f);
        Edge("country", re3, re0, RoadKind.Country, country[1..^1]);

        // The construction yard: a site road from the ring's east side and a turning loop round the
        // yard, so a loaded vehicle can leave it on the lanes. Traffic stays out.
        int yg = Node("YG", 860, 22);
        Edge("yard.road", re2, yg, RoadKind.Connector, noTraffic: true);
        var loop = CatmullRom([
            new(860, 0, 22), new(900, 0, 22), new(960, 0, 22), new(1000, 0, 14), new(1014, 0, -12),
            new(1006, 0, -42), new(980, 0, -54), new(925, 0, -56), new(884, 0, -46), new(864, 0, -22), new(860, 0, 22)], 6f);
        Edge("yard.loop", yg, yg, RoadKind.Connector, loop[1..^1], noTraffic: true);

        BuildLanes();
        BuildAnchors();
        BuildAreas();
        BuildHills(rng);
        BuildBuildings(rng);
        BuildTrees(rng);
        BuildPoles();
    }

    /// <summary>A quarter circle inside the corner at <paramref name="corner"/>, from the side along x to the side along z.</summary>
    private static List<Vector3> Corner(Vector3 corner, int sx, int sz, bool reverse = false)
    {
        // Centre of the arc sits inside the square; sx, sz point from the centre to the corner.
        var c = corner - new Vector3(sx * RingCornerRadius, 0, sz * RingCornerRadius);
        var pts = new List<Vector3>();
        // From the point on the x-running side (north/south) to the point on the z-running side.
        float a0 = MathF.Atan2(sz, 0), a1 = MathF.Atan2(0, sx);
        float delta = a1 - a0;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        const int steps = 12;
        for (int k = 0; k <= steps; k++)
        {
            float a = a0 + delta * k / steps;
            pts.Add(new Vector3(c.X + MathF.Cos(a) * RingCornerRadius, 0, c.Z + MathF.Sin(a) * RingCornerRadius));
        }
        if (reverse) pts.Reverse();
        return pts;
    }

    private static Vector3[] CatmullRom(Vector3[] p, float spacing)
    {
        var result = new List<Vector3> { p[0] };
        for (int i = 0; i < p.Length - 1; i++)
        {
            var p0 = p[Math.Max(i - 1, 0)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(i + 2, p.Length - 1)];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / spacing));
            for (int k = 1; k <= n; k++)
            {
                float t = (float)k / n, t2 = t * t, t3 = t2 * t;
                result.Add(0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3));
            }
        }
        return result.ToArray();
    }

    public static float PolylineLength(IReadOnlyList<Vector3> pts)
    {
        float l = 0;
        for (int i = 1; i < pts.Count; i++) l += Vector3.Distance(pts[i - 1], pts[i]);
        return l;
    }

    /// <summary>A point and direction at a distance along a polyline.</summary>
    public static (Vector3 Point, Vector3 Direction) Along(IReadOnlyList<Vector3> pts, float distance)
    {
        distance = Math.Max(0, distance);
        for (int i = 1; i < pts.Count; i++)
        {
            float seg = Vector3.Distance(pts[i - 1], pts[i]);
            if (distance <= seg || i == pts.Count - 1)
            {
                var dir = seg > 1e-5f ? (pts[i] - pts[i - 1]) / seg : Vector3.UnitX;
                return (pts[i - 1] + dir * Math.Min(distance, seg), dir);
            }
            distance -= seg;
        }
        return (pts[^1], Vector3.UnitX);
    }

    /// <summary>A polyline offset sideways (right of travel is positive) and trimmed at both ends.</summary>
    private static Vector3[] OffsetAndTrim(IReadOnlyList<Vector3> line, float offset, float trimStart, float trimEnd)
    {
        float length = PolylineLength(line);
        float start = trimStart, end = length - trimEnd;
        var result = new List<Vector3>();
        if (end <= start) return [];
        // Sample at the polyline's own vertices between the trims, plus the trim points.
        var cuts = new List<float> { start };
        float acc = 0;
        for (int i = 1; i < line.Count - 1; i++)
        {
            acc += Vector3.Distance(line[i - 1], line[i]);
            if (acc > start + 0.5f && acc < end - 0.5f) cuts.Add(acc);
        }
        cuts.Add(end);
        foreach (var d in cuts)
        {
            var (p, dir) = Along(line, d);
            // Smooth the normal at vertices by looking a little ahead and behind.
            var (pa, _) = Along(line, Math.Max(0, d - 2));
            var (pb, _) = Along(line, Math.Min(length, d + 2));
            var tangent = pb - pa;
            tangent = tangent.LengthSquared() > 1e-6f ? Vector3.Normalize(tangent) : dir;
            result.Add(p + RightOf(tangent) * offset);
        }
        return result.ToArray();
    }

    private void BuildLanes()
    {
        var incoming = new Dictionary<int, List<int>>();
        var outgoing = new Dictionary<int, List<int>>();
        foreach (var e in edges)
        {
            var fwd = OffsetAndTrim(e.CentreLine, LaneOffsetM, JunctionTrimM, JunctionTrimM);
            var back = OffsetAndTrim(e.CentreLine.Reverse().ToArray(), LaneOffsetM, JunctionTrimM, JunctionTrimM);
            AddLane(fwd, e.Id, e.NoTraffic, e.From, e.To, incoming, outgoing);
            AddLane(back, e.Id, e.NoTraffic, e.To, e.From, incoming, outgoing);
        }
        // Junction connectors: every way in to every way out, U-turns only where there is no other way.
        for (int n = 0; n < nodes.Count; n++)
        {
            if (!incoming.TryGetValue(n, out var ins) || !outgoing.TryGetValue(n, out var outs)) continue;
            foreach (var li in ins)
            {
                var laneIn = lanes[li];
                var choices = outs.Where(lo => lanes[lo].Edge != laneIn.Edge).ToList();
                if (choices.Count == 0) choices = outs.ToList();
                foreach (var lo in choices)
                {
                    var laneOut = lanes[lo];
                    var a = laneIn.Points[^1];
                    var b = laneOut.Points[0];
                    var da = Vector3.Normalize(laneIn.Points[^1] - laneIn.Points[^2]);
                    var db = Vector3.Normalize(laneOut.Points[1] - laneOut.Points[0]);
                    float k = Vector3.Distance(a, b) * 0.45f;
                    var pts = new Vector3[9];
                    for (int s = 0; s <= 8; s++)
                    {
                        float t = s / 8f, u = 1 - t;
                        pts[s] = u * u * u * a + 3 * u * u * t * (a + da * k) + 3 * u * t * t * (b - db * k) + t * t * t * b;
                    }
                    var conn = new LanePath
                    {
                        Id = lanes.Count, Points = pts, Edge = -1, LengthM = PolylineLength(pts),
                        NoTraffic = laneIn.NoTraffic || laneOut.NoTraffic,
                    };
                    conn.Next.Add(lo);
                    lanes.Add(conn);
                    laneIn.Next.Add(conn.Id);
                }
            }
        }
    }

    private void AddLane(Vector3[] pts, int edge, bool noTraffic, int from, int to, Dictionary<int, List<int>> incoming, Dictionary<int, List<int>> outgoing)
    {
        if (pts.Length < 2) return;
        var lane = new LanePath { Id = lanes.Count, Points = pts, Edge = edge, LengthM = PolylineLength(pts), NoTraffic = noTraffic };
        lanes.Add(lane);
        (incoming.TryGetValue(to, out var i) ? i : incoming[to] = new()).Add(lane.Id);
        (outgoing.TryGetValue(from, out var o) ? o : outgoing[from] = new()).Add(lane.Id);
    }

    /// <summary>The lane of an edge that runs from its From node (forward) or back.</summary>
    public LanePath LaneOf(string edgeName, bool forward)
    {
        var e = edges.First(x => x.Name == edgeName);
        var first = lanes.First(l => l.Edge == e.Id);
        var second = lanes.Last(l => l.Edge == e.Id);
        // The forward lane starts nearer the From node.
        bool firstIsForward = Vector3.Distance(first.Points[0], nodes[e.From]) < Vector3.Distance(second.Points[0], nodes[e.From]);
        return forward == firstIsForward ? first : second;
    }

    /// <summary>A pose on a lane at a fraction of its length.</summary>
    private Anchor OnLane(string name, string edge, bool forward, float t, string kind)
    {
        var lane = LaneOf(edge, forward);
        var (p, dir) = Along(lane.Points, lane.LengthM * t);
        return new Anchor(name, p, HeadingOf(dir), kind);
    }

    private void AddAnchor(Anchor a) => anchors[a.Name] = a;

    private void BuildAnchors()
    {
        for (int n = 0; n < nodes.Count; n++) AddAnchor(new Anchor(nodeNames[n], nodes[n], 0, "junction"));

        // Bus stops, each in the right lane with a shelter on the kerb beside it.
        (string Name, string Edge, bool Forward, float T)[] stops =
        [
            ("stop.depot", "street.h3.0", true, 0.5f),
            ("stop.market", "street.v1.1", true, 0.5f),
            ("stop.cityhall", "street.h1.1", true, 0.5f),
            ("stop.station", "street.v2.0", false, 0.5f),
            ("stop.park", "street.h0.2", true, 0.5f),
            ("stop.school", "street.v3.0", true, 0.55f),
            ("stop.hospital", "street.h2.2", false, 0.5f),
            ("stop.museum", "street.v0.1", false, 0.5f),
            ("stop.library", "street.v2.2", true, 0.5f),
            ("stop.harbour", "ring.s", true, 0.5f),
            ("stop.airport", "ring.n", true, 0.5f),
            ("stop.village", "country", true, 0.62f),
        ];
        foreach (var (name, edge, fwd, t) in stops)
        {
            var a = OnLane(name, edge, fwd, t, "busStop");
            AddAnchor(a);
            var right = RightOf(a.Forward);
            AddAnchor(new Anchor(name + ".shelter", a.Position + right * (RoadWidthM / 2 - LaneOffsetM + SidewalkWidthM * 0.6f), a.HeadingDegrees, "shelter"));
        }

        // Fuel station on the south-east bend of the ring, pumps on the kerb side.
        var fuel = OnLane("fuel.ring", "ring.s", false, 0.2f, "fuel");
        AddAnchor(fuel);
        var fr = RightOf(fuel.Forward);
        AddAnchor(new Anchor("fuel.ring.pump", fuel.Position + fr * 5.5f, fuel.HeadingDegrees, "pump"));
        AddAnchor(new Anchor("fuel.ring.office", fuel.Position + fr * 16f, fuel.HeadingDegrees, "building"));

        // Police checkpoint on the western link, inbound; the barrier spans the inbound lane.
        var police = OnLane("police.west", "link.w0", false, 0.45f, "police");
        AddAnchor(police);
        var pr = RightOf(police.Forward);
        AddAnchor(new Anchor("police.west.barrier", police.Position + police.Forward * 9f, police.HeadingDegrees, "barrier"));
        AddAnchor(new Anchor("police.west.booth", police.Position + police.Forward * 9f + pr * 6.5f, police.HeadingDegrees, "booth"));

        // Speed cameras and a speed board on the countryside straight (eastbound).
        AddAnchor(OnLane("camera.sign.1", "country", true, 0.06f, "cameraSign"));
        AddAnchor(OnLane("camera.1", "country", true, 0.14f, "camera"));
        AddAnchor(OnLane("board.1", "country", true, 0.22f, "speedBoard"));
        AddAnchor(OnLane("camera.sign.2", "ring.e0", true, 0.2f, "cameraSign"));
        AddAnchor(OnLane("camera.2", "ring.e0", true, 0.7f, "camera"));

        // Starting points.
        AddAnchor(OnLane("spawn.free", "street.h3.0", true, 0.25f, "spawn"));
        AddAnchor(OnLane("spawn.ring", "ring.w", true, 0.5f, "spawn"));

        // Respawn points: the middle of every other through lane that traffic may use.
        int k = 0;
        foreach (var lane in lanes.Where(l => !l.IsConnector && !l.NoTraffic))
        {
            if (lane.Id % 2 == 1) continue;
            var (p, dir) = Along(lane.Points, lane.LengthM * 0.5f);
            AddAnchor(new Anchor($"respawn.{k++}", p, HeadingOf(dir), "respawn"));
        }
    }

    private void BuildAreas()
    {
        areas.Add(new Area("depot", new Vector3(-330, 0, 330), new Vector2(120, 100), "depot"));
        areas.Add(new Area("lot.north", new Vector3(0, 0, -340), new Vector2(120, 90), "parking"));
        areas.Add(new Area("lot.west", new Vector3(-330, 0, 230), new Vector2(90, 70), "parking"));
        areas.Add(new Area("yard", new Vector3(950, 0, 0), new Vector2(170, 130), "yard"));
        var fuel = anchors["fuel.ring"];
        areas.Add(new Area("fuel.forecourt", fuel.Position + RightOf(fuel.Forward) * 11f, new Vector2(34, 24), "forecourt"));
        foreach (var a in areas) AddAnchor(new Anchor(a.Name, a.Centre, 0, a.Kind));

        // Parking bays of the lots: a row along the lot's north edge, facing south (heading 180).
        foreach (var lot in areas.Where(a => a.Kind == "parking"))
        {
            int bays = (int)(lot.Size.X / 6f) - 2;
            for (int b = 0; b < bays; b++)
            {
                float x = lot.Centre.X - lot.Size.X / 2 + 9 + b * 6f;
                AddAnchor(new Anchor($"{lot.Name}.bay.{b + 1}", new Vector3(x, 0, lot.Centre.Z - lot.Size.Y / 2 + 8), 180, "bay"));
            }
            AddAnchor(new Anchor($"{lot.Name}.entry", new Vector3(lot.Centre.X, 0, lot.Centre.Z + lot.Size.Y / 2 - 10), 0, "lotEntry"));
        }
        AddAnchor(new Anchor("yard.crane", new Vector3(950, 0, -30), 0, "crane"));
        AddAnchor(new Anchor("yard.loading", new Vector3(930, 0, 20), 90, "loading"));

        // The on-foot environment is the depot walled in: its places share the depot's ground.
        var c = ArenaCentre;
        AddAnchor(new Anchor("arena", c, 0, "arena"));
        AddAnchor(new Anchor("arena.player", c + new Vector3(0, 0, ArenaHalfZ - 12), 0, "arenaPlayer"));
        AddAnchor(new Anchor("arena.gate", c + new Vector3(0, 0, -ArenaHalfZ), 180, "arenaGate"));
        (float X, float Z)[] corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
        for (int i = 0; i < corners.Length; i++)
        {
            var p = c + new Vector3(corners[i].X * (ArenaHalfX - 14), 0, corners[i].Z * (ArenaHalfZ - 14));
            AddAnchor(new Anchor($"arena.spawn.{i + 1}", p, HeadingOf(c - p), "arenaSpawn"));
        }
    }

    /// <summary>
    /// How far inside the road surface a point lies (negative: outside). The surface is every road's
    /// carriageway plus a round pad at each junction, wide enough for a bus's turning circle.
    /// </summary>
    public float SurfaceClearance(Vector3 p)
    {
        float best = RoadWidthM / 2 - DistanceToRoad(p);
        foreach (var n in nodes)
            best = MathF.Max(best, JunctionPadRadiusM - Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(n.X, n.Z)));
        return best;
    }

    /// <summary>Shortest distance on the ground from a point to any road's centre line.</summary>
    public float DistanceToRoad(Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var e in edges)
            for (int i = 1; i < e.CentreLine.Length; i++)
                best = MathF.Min(best, DistanceToSegment2D(p, e.CentreLine[i - 1], e.CentreLine[i]));
        return best;
    }

    public static float DistanceToSegment2D(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1);
        return Vector2.Distance(ap, ab * t);
    }

    private bool InArea(Vector3 p, float margin)
    {
        foreach (var a in areas)
            if (MathF.Abs(p.X - a.Centre.X) < a.Size.X / 2 + margin && MathF.Abs(p.Z - a.Centre.Z) < a.Size.Y / 2 + margin) return true;
        return false;
    }

    private void BuildHills(Random rng)
    {
        int guard = 0;
        while (hills.Count < 40 && guard++ < 4000)
        {
            // Mostly east of the ring around the countryside loop; a few far beyond the ring elsewhere.
            float x = guard % 5 == 0 ? (float)(rng.NextDouble() * 2400 - 1200) : (float)(550 + rng.NextDouble() * 1100);
            float z = (float)(rng.NextDouble() * 1600 - 800);
            var c = new Vector3(x, 0, z);
            float radius = 50 + (float)rng.NextDouble() * 110;
            if (MathF.Abs(x) < RingHalf + radius + 40 && MathF.Abs(z) < RingHalf + radius + 40) continue;
            if (DistanceToRoad(c) < radius + 20 || InArea(c, radius + 10)) continue;
            hills.Add(new Hill(c, radius, 8 + (float)rng.NextDouble() * 35));
        }
    }

    private void BuildBuildings(Random rng)
    {
        // Downtown blocks: buildings round the edge of each block, taller towards the centre.
        float kerb = RoadWidthM / 2 + SidewalkWidthM + 1.5f;
        for (int bi = 0; bi < 3; bi++)
        for (int bj = 0; bj < 3; bj++)
        {
            float x0 = -GridHalf + GridStep * bi + kerb, x1 = -GridHalf + GridStep * (bi + 1) - kerb;
            float z0 = -GridHalf + GridStep * bj + kerb, z1 = -GridHalf + GridStep * (bj + 1) - kerb;
            if (bi == 1 && bj == 1) continue; // the central park
            float centrality = 1f - (MathF.Abs(bi - 1) + MathF.Abs(bj - 1)) * 0.3f;
            FillBlockEdge(rng, x0, z0, x1, z0, new Vector3(0, 0, 1), centrality);   // north side, facing north
            FillBlockEdge(rng, x1, z1, x0, z1, new Vector3(0, 0, -1), centrality);  // south side
            FillBlockEdge(rng, x0, z1, x0, z0, new Vector3(1, 0, 0), centrality);   // west side
            FillBlockEdge(rng, x1, z0, x1, z1, new Vector3(-1, 0, 0), centrality);  // east side
        }
        // Suburbs between the grid and the ring: houses along the links and the inside of the ring.
        int guard = 0, houses = 0;
        while (houses < 140 && guard++ < 6000)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (RingHalf - 20);
            float z = (float)(rng.NextDouble() * 2 - 1) * (RingHalf - 20);
            var c = new Vector3(x, 0, z);
            if (MathF.Abs(x) < GridHalf + 20 && MathF.Abs(z) < GridHalf + 20) continue;
            float d = DistanceToRoad(c);
            if (d < RoadWidthM / 2 + SidewalkWidthM + 9 || d > 45 || InArea(c, 8)) continue;
            if (buildings.Any(b => Vector3.Distance(b.Centre, c) < 22)) continue;
            var size = new Vector2(9 + (float)rng.NextDouble() * 6, 9 + (float)rng.NextDouble() * 6);
            buildings.Add(new BuildingPlot(c, size, 5 + (float)rng.NextDouble() * 4, 10 + rng.Next(4), (float)(rng.Next(4) * 90)));
            houses++;
        }
        // Countryside farms near the loop.
        guard = 0;
        int farms = 0;
        while (farms < 12 && guard++ < 3000)
        {
            var c = new Vector3(560 + (float)rng.NextDouble() * 700, 0, -420 + (float)rng.NextDouble() * 840);
            float d = DistanceToRoad(c);
            if (d < 18 || d > 60 || InArea(c, 10) || GroundHeight(c.X, c.Z) > 0.5f) continue;
            if (buildings.Any(b => Vector3.Distance(b.Centre, c) < 40)) continue;
            buildings.Add(new BuildingPlot(c, new Vector2(14, 10), 7, 14 + rng.Next(2), (float)rng.Next(4) * 90));
            farms++;
        }
    }

    private void FillBlockEdge(Random rng, float ax, float az, float bx, float bz, Vector3 inward, float centrality)
    {
        var a = new Vector3(ax, 0, az);
        var b = new Vector3(bx, 0, bz);
        float len = Vector3.Distance(a, b);
        var along = (b - a) / len;
        float pos = 0;
        while (pos < len - 14)
        {
            float width = 16 + (float)rng.NextDouble() * 14;
            if (pos + width > len) width = len - pos;
            float depth = 16 + (float)rng.NextDouble() * 10;
            float height = (10 + (float)rng.NextDouble() * 22) * (0.6f + centrality) + (rng.NextDouble() < 0.12 * centrality ? 30 : 0);
            var centre = a + along * (pos + width / 2) + inward * (depth / 2);
            bool alongX = MathF.Abs(along.X) > 0.5f;
            var size = alongX ? new Vector2(width - 2, depth) : new Vector2(depth, width - 2);
            int style = rng.Next(10);
            // Where two sides of a block meet, the second building would overlap the first: leave it out.
            if (!buildings.Any(b => MathF.Abs(b.Centre.X - centre.X) < (b.Size.X + size.X) / 2 + 1 && MathF.Abs(b.Centre.Z - centre.Z) < (b.Size.Y + size.Y) / 2 + 1))
                buildings.Add(new BuildingPlot(centre, size, height, style, 0));
            pos += width + (float)rng.NextDouble() * 3;
        }
    }

    private void BuildTrees(Random rng)
    {
        // The central park: a loose grove.
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2 - 1) * 58, 0, (float)(rng.NextDouble() * 2 - 1) * 58);
            if (p.Length() < 14) continue; // leave the plaza open
            trees.Add(p);
        }
        // Along the ring and in the countryside.
        int guard = 0;
        while (trees.Count < 700 && guard++ < 40000)
        {
            var p = new Vector3((float)(rng.NextDouble() * 2800 - 1100), 0, (float)(rng.NextDouble() * 2000 - 1000));
            if (MathF.Abs(p.X) < GridHalf + 10 && MathF.Abs(p.Z) < GridHalf + 10) continue;
            float d = DistanceToRoad(p);
            if (d < RoadWidthM / 2 + SidewalkWidthM + 3 || InArea(p, 4)) continue;
            if (buildings.Any(b => MathF.Abs(b.Centre.X - p.X) < b.Size.X / 2 + 3 && MathF.Abs(b.Centre.Z - p.Z) < b.Size.Y / 2 + 3)) continue;
            // Denser near roads so the drive looks green; sparse far away.
            if (d > 80 && rng.NextDouble() < 0.75) continue;
            p.Y = GroundHeight(p.X, p.Z);
            trees.Add(p);
        }
    }

    private void BuildPoles()
    {
        // Street lights on both kerbs of every downtown street, every 30 m: the knock-down poles.
        foreach (var e in edges.Where(e => e.Kind == RoadKind.Street))
        {
            for (float d = 20; d < e.LengthM - 15; d += 30)
            {
                var (p, dir) = Along(e.CentreLine, d);
                var right = RightOf(dir);
                float side = RoadWidthM / 2 + 0.8f;
                poles.Add(new Anchor($"pole.{e.Id}.{(int)d}.r", p + right * side, HeadingOf(-right), "pole"));
                poles.Add(new Anchor($"pole.{e.Id}.{(int)d}.l", p - right * side, HeadingOf(right), "pole"));
            }
        }
    }
}
