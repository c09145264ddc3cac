using System.Numerics;
using Busline.Engine.Physics;
using Jitter2.Collision.Shapes;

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
    private Vector3[] positions = [], unsorted = [];
    private int[] carCell = [];
    // Where each cell's cars start in `sorted`, row by row (cells + 1 entries); a counting sort keeps list order within a cell.
    private int[] cellStart = [];
    private int gridX0, gridZ0, gridW, gridH;
    private int count;
    private long builtAt = -1;
    private bool dirty = true;

    /// <summary>The longest car, so a query can reach every car whose body is within its range.</summary>
    internal float LongestCar { get; private set; }


    /// <summary>
    /// Sizes the per-lane obstacle lists for the whole lane graph now (while the scene loads), so the
    /// traffic let out later in play does not allocate them on its first step.
    /// </summary>
    public void PrepareLanes() => SyncStatics();

    internal void Register(TrafficCar car)
    {
        if (!cars.Contains(car)) cars.Add(car);
        car.registeredIn = this;
        othersStale = true;
        dirty = true;
    }

    internal void Unregister(TrafficCar car)
    {
        cars.Remove(car);
        if (car.registeredIn == this) car.registeredIn = null;
        othersStale = true;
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
            unsorted = new Vector3[size];
            carCell = new int[size];
        }
        float longest = 0f;
        int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            var car = cars[i];
            var p = car.Transform.Position;
            unsorted[i] = p;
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
            var p = unsorted[i];
            int c = ColumnOf(Cell(p.X)) + RowOf(Cell(p.Z)) * gridW;
            carCell[i] = c;
            cellStart[c + 1]++;
        }
        for (int c = 1; c <= cells; c++) cellStart[c] += cellStart[c - 1];
        // Place the cars, using each cell's start as its cursor, then shift the starts back.
        for (int i = 0; i < count; i++)
        {
            int slot = cellStart[carCell[i]]++;
            sorted[slot] = cars[i];
            positions[slot] = unsorted[i];
        }
        for (int c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        for (int i = count; i < sorted.Length && sorted[i] != null; i++) sorted[i] = null!;
        FindOthers();
    }

    // ---- what else the bumper rays could meet -------------------------------------------------

    private readonly List<(Vector3 Centre, float Radius)> others = new();
    private LaneGraph? staticsGraph;
    private long staticsVersion = -1;

    private PhysicsWorld? world;

    /// <summary>The scene's physics, looked up once (a runtime keeps its one world).</summary>
    internal PhysicsWorld World => world ??= PhysicsWorld.Of(GameObject.Runtime);

    // The bodies that are not this grid's cars, listed again only when bodies come or go or a car
    // joins or leaves; their bounds are taken each step.
    private readonly List<Rigidbody> otherBodies = new();
    private int othersBodySet = -1;
    private bool othersStale = true;

    /// <summary>A car joined, left or got its body: the list of other bodies is made again.</summary>
    internal void OthersChanged() => othersStale = true;

    private void FindOthers()
    {
        var w = World;
        if (othersStale || othersBodySet != w.BodySetVersion)
        {
            othersStale = false;
            othersBodySet = w.BodySetVersion;
            otherBodies.Clear();
            var bodies = w.Bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                // A car of this grid is looked at through it; any other body (a car whose driving is switched off included) here.
                if (rb.trafficCar is { } car && car.registeredIn == this) continue;
                otherBodies.Add(rb);
            }
        }
        others.Clear();
        for (int i = 0; i < otherBodies.Count; i++) others.Add(PhysicsWorld.BoundsOf(otherBodies[i]));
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

    // Per lane: the static shapes near it (a run of `nearShapes`), so a bumper ray from a car on it
    // is cast against those alone. Count −1: not gathered yet; −2: too many, the world's tree answers.
    private NearShape[] nearShapes = new NearShape[64];
    private int nearFill;
    private int[] nearStart = [], nearCount = [];
    private float[] nearRadius = [];
    private readonly List<RigidBodyShape> gathered = new(64);
    private const int MaxNearShapes = 256;
    /// <summary>Farthest the lists reach from their lane, metres; a longer ray asks the tree.</summary>
    private const float MaxNearRadius = 64f;
    /// <summary>Heights above the lane's ends the lists cover: the rays run at bumper height.</summary>
    private const float NearLow = TrafficCar.EyeHeight - 0.25f, NearHigh = TrafficCar.EyeHeight + 0.25f;

    private void SyncStatics()
    {
        var world = World;
        var g = Graph;
        if (world.StaticVersion != staticsVersion || !ReferenceEquals(g, staticsGraph) || nearCount.Length < g.LaneCount)
        {
            if (nearCount.Length < g.LaneCount)
            {
                int size = Math.Max(g.LaneCount, nearCount.Length * 2);
                nearStart = new int[size];
                nearCount = new int[size];
                nearRadius = new float[size];
            }
            Array.Fill(nearCount, -1);
            Array.Clear(nearShapes, 0, nearFill);
            // Room for a few shapes a lane up front, so lanes first driven later in play rarely grow it.
            if (nearShapes.Length < g.LaneCount * 8) nearShapes = new NearShape[g.LaneCount * 8];
            nearFill = 0;
            staticsVersion = world.StaticVersion;
            staticsGraph = g;
        }
    }

    /// <summary>
    /// Casts a bumper ray (from <paramref name="eye"/> along the unit <paramref name="dir"/> for
    /// <paramref name="reach"/> metres) against the static shapes near the lane the car drives, as
    /// the world's ray would; false when the lane's list cannot answer for that ray.
    /// </summary>
    internal bool RayStatics(int lane, int from, int to, Vector3 eye, Vector3 dir, int layerMask, ref float best, ref Collider? hitBy)
    {
        SyncStatics();
        var g = Graph;
        if ((uint)lane >= (uint)g.LaneCount) return false;
        if (nearCount[lane] == -1) GatherNear(lane, from, to);
        int n = nearCount[lane];
        if (n < 0) return false;
        var a = g.Node(from);
        var b = g.Node(to);
        var end = eye + dir * best;
        // Every point of the ray is within this of the lane; the list holds whatever could be that near.
        if (DistanceToSegment(eye, a, b) + best > nearRadius[lane]) return false;
        float low = MathF.Min(a.Y, b.Y) + NearLow, high = MathF.Max(a.Y, b.Y) + NearHigh;
        if (MathF.Min(eye.Y, end.Y) < low || MathF.Max(eye.Y, end.Y) > high) return false;
        for (int i = nearStart[lane], last = i + n; i < last; i++)
        {
            // A static's box holds while the statics stay as they are: the list keeps it beside the shape.
            ref var near = ref nearShapes[i];
            if (PhysicsWorld.SegmentMeetsBox(eye, dir, best, near.Min, near.Max) && PhysicsWorld.RayShape(near.Shape, eye, dir, layerMask, null, ref best))
                hitBy = ((IOwnedShape)near.Shape).Owner;
        }
        return true;
    }

    private struct NearShape
    {
        public Vector3 Min, Max;
        public RigidBodyShape Shape;
    }

    private void GatherNear(int lane, int from, int to)
    {

        var g = Graph;
        var a = g.Node(from);
        var b = g.Node(to);
        // A ray along the lane looks at most its length ahead (and a little), from the nose of a car on it.
        float radius = MathF.Min(MaxNearRadius, MathF.Max(Vector3.Distance(a, b) + 2f, 6f) + 8f);
        var lo = Vector3.Min(a, b) - new Vector3(radius, 0, radius);
        var hi = Vector3.Max(a, b) + new Vector3(radius, 0, radius);
        lo.Y = MathF.Min(a.Y, b.Y) + NearLow;
        hi.Y = MathF.Max(a.Y, b.Y) + NearHigh;
        gathered.Clear();
        World.StaticShapesIn(lo, hi, gathered);
        int start = nearFill, kept = 0;
        for (int i = 0; i < gathered.Count; i++)
        {
            var box = gathered[i].WorldBoundingBox;
            var min = new Vector3(box.Min.X, box.Min.Y, box.Min.Z);
            var max = new Vector3(box.Max.X, box.Max.Y, box.Max.Z);
            // Farther from the lane than the radius, all of it: no ray from the lane reaches it.
            if (DistanceToSegment((min + max) * 0.5f, a, b) - Vector3.Distance(min, max) * 0.5f > radius) continue;
            if (kept == MaxNearShapes) { nearCount[lane] = -2; nearFill = start; gathered.Clear(); return; }
            if (nearFill == nearShapes.Length) Array.Resize(ref nearShapes, nearShapes.Length * 2);
            nearShapes[nearFill++] = new NearShape { Min = min, Max = max, Shape = gathered[i] };
            kept++;
        }
        gathered.Clear();
        nearStart[lane] = start;
        nearCount[lane] = kept;
        nearRadius[lane] = radius;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Casts a bumper ray against the body of the car at <paramref name="k"/> in the sorted order,
    /// as the world's ray would (<paramref name="self"/>'s own body left out).
    /// </summary>
    internal bool RayCar(int k, Rigidbody? self, Vector3 eye, Vector3 dir, int layerMask, ref float best, ref Collider? hitBy)
    {
        // A car not started yet has no body here: the world's bodies list it among the others.
        var rb = sorted[k].body;
        // No car's body reaches farther from its position than a car's length and the slack (a box
        // the size of the car reaches well under that); the boxes are not worth reading beyond.
        if (!NearSegment(positions[k], LongestCar + 2f * Slack, eye, dir, best)) return false;
        if (rb == null || rb == self || !rb.IsSimulated) return false;
        bool hit = false;
        var colliders = rb.colliders;
        for (int c = 0; c < colliders.Count; c++)
        {
            var shapes = colliders[c].shapes;
            for (int i = 0; i < shapes.Count; i++)
                if (PhysicsWorld.RayShape(shapes[i], eye, dir, layerMask, self, ref best)) { hitBy = colliders[c]; hit = true; }
        }
        return hit;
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
