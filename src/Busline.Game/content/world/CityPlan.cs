using System.Numerics;

namespace Busline.Game.Content.World;

/// <summary>A named place in the world that level files and builders refer to: a pose and a kind.</summary>
public readonly record struct Anchor(string Name, Vector3 Position, float HeadingDegrees, string Kind)
{
    /// <summary>Unit direction of the heading on the ground (heading 0 looks along −Z, positive turns left).</summary>
    public Vector3 Forward => CityPlan.DirectionOf(HeadingDegrees);
}

public enum RoadKind { Street, Ring, Connector, Country }

/// <summary>A road between two junctions: a centre line polyline (ends at the junction centres).</summary>
public sealed class RoadEdge
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required int From { get; init; }
    public required int To { get; init; }
    public required Vector3[] CentreLine { get; init; }
    public required RoadKind Kind { get; init; }
    /// <summary>Traffic never uses it (the police checkpoint road).</summary>
    public bool NoTraffic { get; init; }
    public float LengthM { get; init; }
}

/// <summary>A directed driving lane (a polyline) and the lanes it leads to.</summary>
public sealed class LanePath
{
    public required int Id { get; init; }
    public required Vector3[] Points { get; init; }
    public required int Edge { get; init; }   // −1 for a junction connector
    public List<int> Next { get; } = new();
    public float LengthM { get; init; }
    public bool NoTraffic { get; init; }
    public bool IsConnector => Edge < 0;
}

/// <summary>Footprint of a building (axis-aligned, metres).</summary>
public readonly record struct BuildingPlot(Vector3 Centre, Vector2 Size, float HeightM, int Style, float YawDegrees);

/// <summary>A hill of the countryside: a smooth bump.</summary>
public readonly record struct Hill(Vector3 Centre, float RadiusM, float HeightM);

/// <summary>A flat asphalt area off the road (parking lots, yards, the fuel forecourt).</summary>
public readonly record struct Area(string Name, Vector3 Centre, Vector2 Size, string Kind);

/// <summary>
/// The city's layout as plain data: junctions, roads, lanes, named anchors, building plots, trees,
/// poles, hills and flat areas. Deterministic from its seed; the world builder turns it into
/// objects, the traffic and the autopilot drive on its lanes, level files name its anchors.
/// Coordinates: X east, Z south, Y up, metres; right-hand traffic.
/// </summary>
public sealed partial class CityPlan
{
    public const int DefaultSeed = 2026;
    public const float RoadWidthM = 9f;
    public const float LaneOffsetM = 2f;
    public const float SidewalkWidthM = 3f;
    public const float JunctionTrimM = 14f;
    /// <summary>Radius of the paved pad at a junction (covers the inside of a bus's turn).</summary>
    public const float JunctionPadRadiusM = 12f;
    public const float GridHalf = 225f;
    public const float GridStep = 150f;
    public const float RingHalf = 450f;
    public const float RingCornerRadius = 60f;
    /// <summary>Half sizes of the walled yard of the on-foot levels (it stands on the depot).</summary>
    public const float ArenaHalfX = 55f, ArenaHalfZ = 45f;
    public static readonly Vector3 ArenaCentre = new(-330, 0, 330);

    private readonly List<Vector3> nodes = new();
    private readonly List<string> nodeNames = new();
    private readonly List<RoadEdge> edges = new();
    private readonly List<LanePath> lanes = new();
    private readonly Dictionary<string, Anchor> anchors = new(StringComparer.Ordinal);
    private readonly List<BuildingPlot> buildings = new();
    private readonly List<Vector3> trees = new();
    private readonly List<Anchor> poles = new();
    private readonly List<Hill> hills = new();
    private readonly List<Area> areas = new();

    public int Seed { get; }
    public IReadOnlyList<Vector3> Nodes => nodes;
    public IReadOnlyList<string> NodeNames => nodeNames;
    public IReadOnlyList<RoadEdge> Edges => edges;
    public IReadOnlyList<LanePath> Lanes => lanes;
    public IReadOnlyDictionary<string, Anchor> Anchors => anchors;
    public IReadOnlyList<BuildingPlot> Buildings => buildings;
    public IReadOnlyList<Vector3> Trees => trees;
    public IReadOnlyList<Anchor> Poles => poles;
    public IReadOnlyList<Hill> Hills => hills;
    public IReadOnlyList<Area> Areas => areas;
    public float TotalRoadLengthM => edges.Sum(e => e.LengthM);

    private CityPlan(int seed) { Seed = seed; }

    private static readonly Dictionary<int, CityPlan> Cache = new();

    /// <summary>The plan for a seed, built once per process (it is immutable).</summary>
    public static CityPlan Get(int seed = DefaultSeed)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(seed, out var plan))
            {
                plan = new CityPlan(seed);
                plan.Build();
                Cache[seed] = plan;
            }
            return plan;
        }
    }

    /// <summary>A fresh plan, not shared (tests of determinism).</summary>
    public static CityPlan Create(int seed)
    {
        var plan = new CityPlan(seed);
        plan.Build();
        return plan;
    }

    public bool TryGetAnchor(string name, out Anchor anchor) => anchors.TryGetValue(name, out anchor);

    /// <summary>Direction on the ground for a heading in degrees (0 = −Z, 90 = −X).</summary>
    public static Vector3 DirectionOf(float headingDegrees)
    {
        float r = headingDegrees * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(r), 0, -MathF.Cos(r));
    }

    public static float HeadingOf(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z) * 180f / MathF.PI;

    /// <summary>The right-hand side of a ground direction.</summary>
    public static Vector3 RightOf(Vector3 d) => Vector3.Normalize(new Vector3(-d.Z, 0, d.X));

    /// <summary>Ground height at a point: 0 on the city, the sum of hill bumps off it.</summary>
    public float GroundHeight(float x, float z)
    {
        float h = 0;
        foreach (var hill in hills)
        {
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(hill.Centre.X, hill.Centre.Z));
            if (d < hill.RadiusM)
            {
                float t = d / hill.RadiusM;
                h += hill.HeightM * 0.5f * (1 + MathF.Cos(t * MathF.PI));
            }
        }
        return h;
    }
}
