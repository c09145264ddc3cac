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

    // The grid spans the cells the cars occupy, at most this many a side; a car beyond it counts in
    // the nearest edge cell (queries clamp the same way, so they still find it and only pay more).
    private const int MaxCellsPerSide = 128;
    private const int CellLimit = 1 << 24;
    private TrafficCar[] sorted = [];
    private Vector3[] positions = [];
    private int[] carCell = [];
    // Where each cell's cars start in `sorted`, row by row (cells + 1 entries); a counting sort keeps list order within a cell.
    private int[] cellStart = [];
    private int gridX0, gridZ0, gridW, gridH;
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
        if (sorted.Length < count)
        {
            int size = Math.Max(count, sorted.Length * 2);
            sorted = new TrafficCar[size];
            positions = new Vector3[size];
            carCell = new int[size];
        }
        float longest = 0f;
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            var car = cars[i];
            var p = car.Transform.Position;
            positions[i] = p;
            int x = Cell(p.X), z = Cell(p.Z);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
            longest = MathF.Max(longest, car.Length);
        }
        LongestCar = longest;
        if (count == 0) { minX = maxX = minZ = maxZ = 0; }
        gridX0 = minX; gridZ0 = minZ;
        gridW = (int)Math.Min(MaxCellsPerSide, (long)maxX - minX + 1);
        gridH = (int)Math.Min(MaxCellsPerSide, (long)maxZ - minZ + 1);
        int cells = gridW * gridH;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            int c = ColumnOf(Cell(p.X)) + RowOf(Cell(p.Z)) * gridW;
            carCell[i] = c;
            cellStart[c + 1]++;
        }
        for (int c = 1; c <= cells; c++) cellStart[c] += cellStart[c - 1];
        // Place the cars, using each cell's start as its cursor, then shift the starts back.
        for (int i = 0; i < count; i++) sorted[cellStart[carCell[i]]++] = cars[i];
        for (int c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        for (int i = 0; i < count; i++) positions[i] = sorted[i].Transform.Position;
        for (int i = count; i < sorted.Length && sorted[i] != null; i++) sorted[i] = null!;
        FindOthers();
    }

    // ---- what else the bumper rays could meet -------------------------------------------------

    private readonly List<(Vector3 Centre, float Radius)> others = new();
    // Per lane number: metres to the first solid static, NaN while not yet looked for.
    private float[] laneStatics = [];
    private LaneGraph? staticsGraph;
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
        var g = Graph;
        if (world.StaticVersion != staticsVersion || !ReferenceEquals(g, staticsGraph) || laneStatics.Length < g.LaneCount)
        {
            if (laneStatics.Length < g.LaneCount) laneStatics = new float[Math.Max(g.LaneCount, laneStatics.Length * 2)];
            Array.Fill(laneStatics, float.NaN);
            staticsVersion = world.StaticVersion;
            staticsGraph = g;
        }
        int lane = g.LaneId(from, to);
        if (lane < 0) return float.PositiveInfinity;
        float d = laneStatics[lane];
        if (!float.IsNaN(d)) return d;
        var a = g.Node(from);
        var b = g.Node(to);
        var dir = b - a;
        float len = dir.Length();
        // From a little behind the start to a little past the end: a car's nose and its ray's slack.
        d = len < 1e-4f ? float.PositiveInfinity
            : world.RaycastStatics(a + new Vector3(0, height, 0) - dir / len * 4f, dir, len + 12f, LayerMask.All) - 4f;
        laneStatics[lane] = d;
        return d;
    }

    /// <summary>
    /// The cars whose cells lie within <paramref name="radius"/> of <paramref name="centre"/> (a
    /// square of cells: some may be farther), as ranges of <see cref="SortedAt"/>: one per row of cells.
    /// </summary>
    internal RowRange Rows(Vector3 centre, float radius) =>
        new(ColumnOf(Cell(centre.X - radius)), ColumnOf(Cell(centre.X + radius)), RowOf(Cell(centre.Z - radius)), RowOf(Cell(centre.Z + radius)));

    internal readonly record struct RowRange(int X0, int X1, int Z0, int Z1);

    /// <summary>Where the cars of row <paramref name="z"/>, cells <paramref name="x0"/> to <paramref name="x1"/>, lie in the sorted order.</summary>
    internal (int Start, int End) Row(int z, int x0, int x1) => (cellStart[z * gridW + x0], cellStart[z * gridW + x1 + 1]);

    internal TrafficCar SortedAt(int k) => sorted[k];

    /// <summary>Where the car at <paramref name="k"/> stood when the grid was built (it may have moved up to <see cref="Slack"/> since).</summary>
    internal Vector3 PositionAt(int k) => positions[k];

    private int ColumnOf(int cell) => (int)Math.Clamp((long)cell - gridX0, 0, gridW - 1);

    private int RowOf(int cell) => (int)Math.Clamp((long)cell - gridZ0, 0, gridH - 1);

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        // Not a number (a car flung to nowhere) counts as cell 0; the grid's clamp takes care of the far ones.
        return c >= -CellLimit ? (c <= CellLimit ? (int)c : CellLimit) : (float.IsNaN(c) ? 0 : -CellLimit);
    }
}
