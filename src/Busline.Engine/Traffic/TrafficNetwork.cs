using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Traffic;

/// <summary>
/// The lane graph of a scene and the traffic cars driving it (they register themselves). The cars
/// find their neighbours through a grid of square cells over the ground, rebuilt once per physics
/// step (a sort of the cars by cell), so a car looks only at the cars of the cells around it and
/// the traffic's cost grows with the number of cars, not with its square. It also knows, per step,
/// where the other moving bodies are (driven vehicles, people, props) and, per lane, how far along it the
/// first solid static stands, so a car casts its bumper ray only when something could be there.
/// </summary>
public sealed class TrafficNetwork : Behaviour
{
    internal readonly List<TrafficCar> cars = new();

    public LaneGraph Graph = new();

    public IReadOnlyList<TrafficCar> Cars => cars;

    /// <summary>Side of a grid cell, metres.</summary>
    public const float CellSize = 32f;

    /// <summary>Metres a car may have moved since the grid was built within one step, allowed for in every query.</summary>
    internal const float Slack = 2f;

    private const int CellBias = 1 << 15;
    private const int IndexBits = 20;
    private long[] keys = [];
    private TrafficCar[] sorted = [];
    private Vector3[] positions = [];
    private int count;
    private long builtAt = -1;
    private bool dirty = true;

    /// <summary>The longest car, so a query can reach every car whose body is within its range.</summary>
    internal float LongestCar { get; private set; }

    internal void Register(TrafficCar car)
    {
        if (!cars.Contains(car)) cars.Add(car);
        dirty = true;
    }

    internal void Unregister(TrafficCar car)
    {
        cars.Remove(car);
        dirty = true;
    }

    /// <summary>Brings the grid up to date for this physics step.</summary>
    internal void Refresh()
    {
        long step = GameObject.Runtime.FixedStepCount;
        if (!dirty && builtAt == step) return;
        dirty = false;
        builtAt = step;
        count = cars.Count;
        if (keys.Length < count)
        {
            int size = Math.Max(count, keys.Length * 2);
            keys = new long[size];
            sorted = new TrafficCar[size];
            positions = new Vector3[size];
        }
        float longest = 0f;
        for (int i = 0; i < count; i++)
        {
            var car = cars[i];
            var p = car.Transform.Position;
            // The list position breaks ties, so cars of one cell keep their list order.
            keys[i] = Key(Cell(p.X), Cell(p.Z)) | (uint)i;
            sorted[i] = car;
            longest = MathF.Max(longest, car.Length);
        }
        LongestCar = longest;
        Array.Sort(keys, sorted, 0, count);
        for (int i = 0; i < count; i++) positions[i] = sorted[i].Transform.Position;
        for (int i = count; i < sorted.Length && sorted[i] != null; i++) sorted[i] = null!;
        FindOthers();
    }

    // ---- what else the bumper rays could meet -------------------------------------------------

    private readonly List<(Vector3 Centre, float Radius)> others = new();
    private readonly Dictionary<long, float> laneStatics = new();
    private long staticsVersion = -1;

    private void FindOthers()
    {
        others.Clear();
        var bodies = PhysicsWorld.Of(GameObject.Runtime).Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.trafficCar != null) continue;
            others.Add(PhysicsWorld.BoundsOf(rb));
        }
    }

    /// <summary>Whether a moving body other than a traffic car comes near the ray from <paramref name="from"/> along <paramref name="dir"/> for <paramref name="length"/> metres.</summary>
    internal bool OtherBodyNear(Vector3 from, Vector3 dir, float length)
    {
        for (int i = 0; i < others.Count; i++)
        {
            var (c, r) = others[i];
            // Bodies move within a step too: a vehicle at speed covers well under a metre.
            if (NearSegment(c, r + Slack, from, dir, length)) return true;
        }
        return false;
    }

    /// <summary>Whether a sphere reaches the segment from <paramref name="from"/> along the unit <paramref name="dir"/> for <paramref name="length"/> metres.</summary>
    internal static bool NearSegment(Vector3 centre, float radius, Vector3 from, Vector3 dir, float length)
    {
        var d = centre - from;
        float t = Math.Clamp(Vector3.Dot(d, dir), 0f, length);
        return Vector3.DistanceSquared(from + dir * t, centre) <= radius * radius;
    }

    /// <summary>Metres from the start of the lane to the first solid static a ray along it at <paramref name="height"/> meets (infinity when none).</summary>
    internal float StaticAlong(int from, int to, float height)
    {
        var world = PhysicsWorld.Of(GameObject.Runtime);
        if (world.StaticVersion != staticsVersion)
        {
            laneStatics.Clear();
            staticsVersion = world.StaticVersion;
        }
        long key = ((long)from << 32) | (uint)to;
        if (laneStatics.TryGetValue(key, out var d)) return d;
        var a = Graph.Node(from);
        var b = Graph.Node(to);
        var dir = b - a;
        float len = dir.Length();
        // From a little behind the start to a little past the end: a car's nose and its ray's slack.
        d = len < 1e-4f ? float.PositiveInfinity
            : world.RaycastStatics(a + new Vector3(0, height, 0) - dir / len * 4f, dir, len + 12f, LayerMask.All) - 4f;
        laneStatics[key] = d;
        return d;
    }

    /// <summary>
    /// The cars whose cells lie within <paramref name="radius"/> of <paramref name="centre"/> (a
    /// square of cells: some may be farther), as ranges of <see cref="SortedAt"/>: one per row of cells.
    /// </summary>
    internal RowRange Rows(Vector3 centre, float radius) =>
        new(Cell(centre.X - radius), Cell(centre.X + radius), Cell(centre.Z - radius), Cell(centre.Z + radius));

    internal readonly record struct RowRange(int X0, int X1, int Z0, int Z1);

    /// <summary>Where the cars of row <paramref name="z"/>, cells <paramref name="x0"/> to <paramref name="x1"/>, lie in the sorted order.</summary>
    internal (int Start, int End) Row(int z, int x0, int x1) => (LowerBound(Key(x0, z)), LowerBound(Key(x1 + 1, z)));

    internal TrafficCar SortedAt(int k) => sorted[k];

    /// <summary>Where the car at <paramref name="k"/> stood when the grid was built (it may have moved up to <see cref="Slack"/> since).</summary>
    internal Vector3 PositionAt(int k) => positions[k];

    private int LowerBound(long key)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        return (int)Math.Clamp(c, -CellBias + 1, CellBias - 2);
    }

    // Rows (z) first, then columns (x), then the list position in the low bits.
    private static long Key(int x, int z) => ((long)(z + CellBias) << (16 + IndexBits)) | ((long)(x + CellBias) << IndexBits);
}
