using System.Numerics;

namespace Busline.Game.Content.World;

/// <summary>Finds driving paths over the city's lanes: from a pose to a pose, keeping right.</summary>
public static class RoutePlanner
{
    /// <summary>Where on the lane network a pose sits: the lane, the distance along it, the point.</summary>
    public readonly record struct LanePoint(int Lane, float Along, Vector3 Point, float DistanceM);

    /// <summary>The lane point nearest to a position whose lane runs within 60° of <paramref name="direction"/> (any lane when direction is zero).</summary>
    public static LanePoint? Nearest(CityPlan plan, Vector3 position, Vector3 direction, float maxDistanceM = 30f, bool includeConnectors = false)
    {
        LanePoint? best = null;
        var dir = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction with { Y = 0 }) : Vector3.Zero;
        var lanes = plan.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            var lane = lanes[l];
            if (lane.IsConnector && !includeConnectors) continue;
            float along = 0;
            for (int i = 1; i < lane.Points.Length; i++)
            {
                var a = lane.Points[i - 1];
                var b = lane.Points[i];
                float seg = Vector3.Distance(a, b);
                if (seg > 1e-4f)
                {
                    var d = (b - a) / seg;
                    if (dir == Vector3.Zero || Vector3.Dot(d, dir) > 0.5f)
                    {
                        float t = Math.Clamp(Vector3.Dot(position - a, d), 0, seg);
                        var p = a + d * t;
                        float dist = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(position.X, position.Z));
                        if (dist <= maxDistanceM && (best == null || dist < best.Value.DistanceM))
                            best = new LanePoint(lane.Id, along + t, p, dist);
                    }
                }
                along += seg;
            }
        }
        return best;
    }

    /// <summary>
    /// A polyline from <paramref name="from"/> to <paramref name="to"/> along the lanes (Dijkstra by
    /// length), starting and ending with the given positions. Null when either end is off the lanes
    /// or no way leads there.
    /// </summary>
    public static List<Vector3>? Plan(CityPlan plan, Vector3 from, Vector3 fromDirection, Vector3 to, Vector3 toDirection)
    {
        var result = new List<Vector3>();
        return PlanInto(plan, from, fromDirection, to, toDirection, result) ? result : null;
    }

    // The search's working memory, kept between plans: planning during play makes nothing new
    // once it has grown to the city's size.
    [ThreadStatic] private static float[]? costs;
    [ThreadStatic] private static int[]? prevs;
    [ThreadStatic] private static PriorityQueue<int, float>? queue;
    [ThreadStatic] private static List<int>? chain;
    [ThreadStatic] private static List<Vector3>? raw;

    /// <summary>Grows the working memory to the city's size now (a scene's build), not at the first plan in play.</summary>
    public static void Reserve(CityPlan plan)
    {
        int n = plan.Lanes.Count;
        if (costs == null || costs.Length < n) { costs = new float[n]; prevs = new int[n]; }
        // Each lane is expanded once, so no more entries go in than there are lane links.
        int links = 16;
        for (int i = 0; i < n; i++) links += plan.Lanes[i].Next.Count;
        if (queue == null) queue = new PriorityQueue<int, float>(links);
        else queue.EnsureCapacity(links);
        chain ??= new List<int>(64);
        raw ??= new List<Vector3>(256);
    }

    /// <summary>
    /// As <see cref="Plan"/>, into <paramref name="result"/> (cleared first, and left empty when
    /// there is no way); false when there is none.
    /// </summary>
    public static bool PlanInto(CityPlan plan, Vector3 from, Vector3 fromDirection, Vector3 to, Vector3 toDirection, List<Vector3> result)
    {
        result.Clear();
        var start = Nearest(plan, from, fromDirection);
        var goal = Nearest(plan, to, toDirection);
        if (start == null || goal == null) return false;
        var s = start.Value;
        var g = goal.Value;
        var pts = raw ??= new List<Vector3>(256);
        pts.Clear();
        pts.Add(from);
        if (s.Lane == g.Lane && g.Along >= s.Along)
        {
            AppendLaneSection(pts, plan.Lanes[s.Lane].Points, s.Along, g.Along);
            pts.Add(to);
            Dedup(pts, result);
            Trim(result, fromDirection);
            return true;
        }
        // Dijkstra over lanes; the cost of a lane is its length (the start lane's rest for the first).
        int n = plan.Lanes.Count;
        if (costs == null || costs.Length < n) { costs = new float[n]; prevs = new int[n]; }
        var cost = costs;
        var prev = prevs!;
        Array.Fill(cost, float.MaxValue, 0, n);
        Array.Fill(prev, -1, 0, n);
        var open = queue ??= new PriorityQueue<int, float>();
        open.Clear();
        var startLane = plan.Lanes[s.Lane];
        foreach (var next in startLane.Next)
        {
            float c = startLane.LengthM - s.Along;
            if (c < cost[next]) { cost[next] = c; prev[next] = s.Lane; open.Enqueue(next, c); }
        }
        while (open.TryDequeue(out var lane, out var c))
        {
            if (c > cost[lane]) continue;
            if (lane == g.Lane) break;
            foreach (var next in plan.Lanes[lane].Next)
            {
                float nc = c + plan.Lanes[lane].LengthM;
                if (nc < cost[next]) { cost[next] = nc; prev[next] = lane; open.Enqueue(next, nc); }
            }
        }
        open.Clear();
        if (prev[g.Lane] < 0) return false;
        var lanes = chain ??= new List<int>(64);
        lanes.Clear();
        for (int l = g.Lane; l != s.Lane; l = prev[l])
        {
            lanes.Add(l);
            if (lanes.Count > n) return false;
        }
        lanes.Reverse();
        AppendLaneSection(pts, startLane.Points, s.Along, startLane.LengthM);
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = plan.Lanes[lanes[i]];
            bool last = i == lanes.Count - 1;
            AppendLaneSection(pts, lane.Points, 0, last ? g.Along : lane.LengthM);
        }
        pts.Add(to);
        Dedup(pts, result);
        Trim(result, fromDirection);
        return true;
    }

    /// <summary>
    /// Drops the first lane points that lie behind the start (a pose just past a lane's end, in a
    /// junction, projects onto that end): a path that began by turning back would send the vehicle
    /// round in a circle.
    /// </summary>
    private static void Trim(List<Vector3> pts, Vector3 fromDirection)
    {
        var dir = fromDirection with { Y = 0 };
        if (pts.Count < 3 || dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var from = pts[0];
        int drop = 0;
        for (int i = 1; i < pts.Count - 1; i++)
        {
            var d = (pts[i] - from) with { Y = 0 };
            if (d.LengthSquared() > BehindReachM * BehindReachM || Vector3.Dot(d, dir) > 0.5f) break;
            drop = i;
        }
        if (drop > 0) pts.RemoveRange(1, drop);
    }

    /// <summary>How far behind the start a lane point may be and still be dropped, metres.</summary>
    private const float BehindReachM = 8f;

    private static void AppendLaneSection(List<Vector3> into, Vector3[] pts, float from, float to)
    {
        into.Add(CityPlan.Along(pts, from).Point);
        float acc = 0;
        for (int i = 1; i < pts.Length; i++)
        {
            acc += Vector3.Distance(pts[i - 1], pts[i]);
            if (acc > from && acc < to) into.Add(pts[i]);
        }
        into.Add(CityPlan.Along(pts, to).Point);
    }

    private static void Dedup(List<Vector3> pts, List<Vector3> into)
    {
        foreach (var p in pts)
            if (into.Count == 0 || Vector3.DistanceSquared(into[^1], p) > 0.04f) into.Add(p);
    }
}
