using System.Numerics;

namespace Busline.Engine.Traffic;

/// <summary>
/// Lanes as a directed graph: nodes are points on the road (metres, world space), lanes run from
/// node to node in the direction of travel. A car at a node picks one of the lanes leaving it.
/// </summary>
public sealed class LaneGraph
{
    private readonly List<Vector3> nodes = new();
    private readonly List<List<int>> outgoing = new();
    private readonly List<List<int>> incoming = new();
    // Each lane's number, beside its entry in `outgoing`: per-lane caches are arrays, not hash maps.
    private readonly List<List<int>> outgoingLanes = new();
    private int laneCount;

    /// <summary>How many lanes the graph has; lanes are numbered 0 to LaneCount − 1 in the order they were connected.</summary>
    public int LaneCount => laneCount;

    public int NodeCount => nodes.Count;

    public Vector3 Node(int index) => nodes[index];

    public IReadOnlyList<int> Next(int node) => outgoing[node];

    public IReadOnlyList<int> Previous(int node) => incoming[node];

    public int AddNode(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) throw new ArgumentException($"Lane node {position} is not a finite point.", nameof(position));
        nodes.Add(position);
        outgoing.Add(new List<int>(2));
        incoming.Add(new List<int>(2));
        outgoingLanes.Add(new List<int>(2));
        return nodes.Count - 1;
    }

    /// <summary>Adds a lane from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Connect(int from, int to)
    {
        if ((uint)from >= (uint)nodes.Count || (uint)to >= (uint)nodes.Count) throw new ArgumentOutOfRangeException(nameof(from), $"Lane {from}→{to} names a node that does not exist ({nodes.Count} nodes).");
        if (from == to) throw new ArgumentException("A lane needs two different nodes.", nameof(to));
        if (Vector3.DistanceSquared(nodes[from], nodes[to]) < 1e-6f) throw new ArgumentException($"Lane {from}→{to} has no length.", nameof(to));
        if (!outgoing[from].Contains(to))
        {
            outgoing[from].Add(to);
            outgoingLanes[from].Add(laneCount++);
        }
        if (!incoming[to].Contains(from)) incoming[to].Add(from);
    }

    /// <summary>Adds a closed loop through the points in order; returns the first node's index.</summary>
    public int AddLoop(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 3) throw new ArgumentException("A loop needs at least three points.", nameof(points));
        int first = nodes.Count;
        foreach (var p in points) AddNode(p);
        for (int i = 0; i < points.Count; i++) Connect(first + i, first + (i + 1) % points.Count);
        return first;
    }

    /// <summary>A rounded rectangle loop, driven anticlockwise seen from above; corners of the given radius.</summary>
    public int AddRoundedRectangle(Vector3 center, float width, float length, float cornerRadius, int cornerSegments = 4)
    {
        var pts = new List<Vector3>();
        float hx = width / 2f - cornerRadius, hz = length / 2f - cornerRadius;
        (float cx, float cz, float start)[] corners = [(hx, -hz, 0f), (-hx, -hz, 90f), (-hx, hz, 180f), (hx, hz, 270f)];
        foreach (var (cx, cz, start) in corners)
        {
            for (int s = 0; s <= cornerSegments; s++)
            {
                float a = (start + 90f * s / cornerSegments) * MathX.Deg2Rad;
                pts.Add(center + new Vector3(cx + MathF.Cos(a) * cornerRadius, 0, cz - MathF.Sin(a) * cornerRadius));
            }
        }
        return AddLoop(pts);
    }

    /// <summary>The number of the lane from <paramref name="from"/> to <paramref name="to"/>, or −1 when there is none.</summary>
    public int LaneId(int from, int to)
    {
        if ((uint)from >= (uint)outgoing.Count) return -1;
        var next = outgoing[from];
        for (int k = 0; k < next.Count; k++)
            if (next[k] == to) return outgoingLanes[from][k];
        return -1;
    }

    public float LaneLength(int from, int to) => Vector3.Distance(nodes[from], nodes[to]);

    /// <summary>Nodes with no lane leaving them (cars stop there); an empty list means every car can always go on.</summary>
    public List<int> DeadEnds()
    {
        var list = new List<int>();
        for (int i = 0; i < nodes.Count; i++) if (outgoing[i].Count == 0) list.Add(i);
        return list;
    }
}
