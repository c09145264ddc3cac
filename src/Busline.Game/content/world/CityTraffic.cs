using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;

namespace Busline.Game.Content.World;

/// <summary>
/// The city's lanes as the engine's lane graph (every lane point a node; a lane's end is the same
/// node as the start of the junction connectors leaving it), with what the junction signals need to
/// know about each node. Lanes marked as closed to traffic are left out.
/// </summary>
public sealed class CityLaneGraph
{
    public LaneGraph Graph { get; } = new();

    /// <summary>Graph node of the first and last point of every plan lane (−1 for lanes left out).</summary>
    public int[] LaneStart { get; }
    public int[] LaneEnd { get; }

    /// <summary>A signalled way into a junction: the lane that ends at it.</summary>
    public sealed record Approach(int Junction, int Lane, int StopNode, Vector3 StopPoint, Vector3 Direction, bool Traffic);

    public List<Approach> Approaches { get; } = new();

    /// <summary>Per graph node: the approach whose lane it lies on (−1 none) and metres from it to that lane's end.</summary>
    public int[] ApproachOfNode { get; private set; } = [];
    public float[] ToLaneEnd { get; private set; } = [];

    /// <summary>Per graph node: the junction whose connector it lies on (−1 none); the connector's first node is not counted.</summary>
    public int[] JunctionOfNode { get; private set; } = [];

    public CityLaneGraph(CityPlan plan)
    {
        int n = plan.Lanes.Count;
        LaneStart = new int[n];
        LaneEnd = new int[n];
        Array.Fill(LaneStart, -1);
        Array.Fill(LaneEnd, -1);
        var shared = new Dictionary<Vector3, int>();
        int Shared(Vector3 p)
        {
            if (!shared.TryGetValue(p, out var id)) shared[p] = id = Graph.AddNode(p);
            return id;
        }
        var laneNodes = new List<int>[n];
        foreach (var lane in plan.Lanes)
        {
            if (lane.NoTraffic) continue;
            var ids = new List<int> { Shared(lane.Points[0]) };
            for (int i = 1; i < lane.Points.Length - 1; i++)
                if (Vector3.DistanceSquared(lane.Points[i], Graph.Node(ids[^1])) > 0.04f) ids.Add(Graph.AddNode(lane.Points[i]));
            int last = Shared(lane.Points[^1]);
            if (last == ids[^1]) continue;
            ids.Add(last);
            for (int i = 1; i < ids.Count; i++) Graph.Connect(ids[i - 1], ids[i]);
            laneNodes[lane.Id] = ids;
            LaneStart[lane.Id] = ids[0];
            LaneEnd[lane.Id] = ids[^1];
        }

        int count = Graph.NodeCount;
        ApproachOfNode = new int[count];
        ToLaneEnd = new float[count];
        JunctionOfNode = new int[count];
        Array.Fill(ApproachOfNode, -1);
        Array.Fill(JunctionOfNode, -1);

        // Approaches: the lanes of a road that end at a junction with three or more roads.
        var degree = new int[plan.Nodes.Count];
        foreach (var e in plan.Edges) { degree[e.From]++; degree[e.To]++; }
        foreach (var lane in plan.Lanes)
        {
            if (lane.IsConnector) continue;
            int junction = NearestNode(plan, lane.Points[^1]);
            if (junction < 0 || degree[junction] < 3) continue;
            var dir = Vector3.Normalize(lane.Points[^1] - lane.Points[^2]);
            bool traffic = !lane.NoTraffic && laneNodes[lane.Id] != null;
            Approaches.Add(new Approach(junction, lane.Id, traffic ? LaneEnd[lane.Id] : -1, lane.Points[^1], dir, traffic));
            if (!traffic) continue;
            var ids = laneNodes[lane.Id];
            float acc = 0;
            ApproachOfNode[ids[^1]] = Approaches.Count - 1;
            for (int i = ids.Count - 1; i >= 1; i--)
            {
                ApproachOfNode[ids[i]] = Approaches.Count - 1;
                ToLaneEnd[ids[i]] = acc;
                acc += Graph.LaneLength(ids[i - 1], ids[i]);
            }
        }
        foreach (var lane in plan.Lanes)
        {
            if (!lane.IsConnector || laneNodes[lane.Id] == null) continue;
            int junction = NearestNode(plan, lane.Points[lane.Points.Length / 2]);
            var ids = laneNodes[lane.Id];
            for (int i = 1; i < ids.Count; i++) JunctionOfNode[ids[i]] = junction;
        }
    }

    private static int NearestNode(CityPlan plan, Vector3 p)
    {
        int best = -1;
        float bestD = 40f;
        for (int i = 0; i < plan.Nodes.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(plan.Nodes[i].X, plan.Nodes[i].Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Where traffic cars start: spread over the through lanes, at least <paramref name="spacingM"/> apart, never near a junction.</summary>
    public List<(int Node, int Next, float Along)> StartingPlaces(CityPlan plan, int count, int seed, float spacingM = 40f)
    {
        var rng = new Random(seed);
        var candidates = new List<(int, int, float)>();
        foreach (var lane in plan.Lanes)
        {
            if (lane.IsConnector || LaneStart[lane.Id] < 0) continue;
            for (float d = 12f; d < lane.LengthM - 25f; d += spacingM)
            {
                // Find the graph segment holding distance d.
                int node = LaneStart[lane.Id];
                float acc = 0;
                while (true)
                {
                    var next = Graph.Next(node);
                    int to = next[0];
                    float len = Graph.LaneLength(node, to);
                    if (acc + len >= d || to == LaneEnd[lane.Id]) { candidates.Add((node, to, Math.Clamp(d - acc, 0, len - 0.01f))); break; }
                    acc += len;
                    node = to;
                }
            }
        }
        // A fair shuffle, then the first ones.
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int k = rng.Next(i + 1);
            (candidates[i], candidates[k]) = (candidates[k], candidates[i]);
        }
        return candidates.Take(Math.Min(count, candidates.Count)).ToList();
    }
}
