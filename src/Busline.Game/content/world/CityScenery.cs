using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>
/// The city's static look, made from a plan: ground, roads with markings, kerbs and sidewalks,
/// junction pads, buildings, trees, shelters, the fuel station, the checkpoint booth, the yard,
/// speed cameras, lots and bays — all merged by cell and surface — plus the collision meshes of the
/// solid and walkable parts and the hill pieces. Built once per plan and shared by every copy.
/// </summary>
public sealed partial class CityScenery
{
    /// <summary>Heights of the layered flat surfaces (metres above the ground), high enough not to flicker far away.</summary>
    public const float AsphaltY = 0.03f, AreaY = 0.015f, MarkingY = 0.055f, SidewalkY = 0.15f;

    public sealed record HillPiece(int Index, Vector3 Centre, Mesh High, Mesh Low, Vector3[] ColliderVertices, int[] ColliderIndices);

    public List<(Surface Surface, int CellX, int CellZ, Mesh Mesh)> Meshes { get; }
    public IReadOnlyList<StaticBox> Solids { get; }

    /// <summary>Boxes only cameras keep out of (awnings).</summary>
    public IReadOnlyList<StaticBox> CameraBlockers { get; }
    public IReadOnlyList<StaticBox> Walkways { get; }
    public IReadOnlyList<HillPiece> Hills { get; }

    private static readonly Dictionary<int, CityScenery> Cache = new();

    /// <summary>The scenery of a plan, made once per process (it is immutable), or read back from the asset cache.</summary>
    public static CityScenery Of(CityPlan plan)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(plan.Seed, out var s)) Cache[plan.Seed] = s = Load(plan) ?? Save(new CityScenery(plan));
            return s;
        }
    }

    private const string CacheKind = "city";
    private static string CacheName(CityPlan plan) => "scenery-" + plan.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static CityScenery? Load(CityPlan plan)
    {
        if (AssetCache.Shared?.TryRead(CacheKind, CacheName(plan), CacheName(plan)) is not { } bytes) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            var meshes = new List<(Surface, int, int, Mesh)>(r.ReadInt32());
            for (int i = meshes.Capacity; i > 0; i--) meshes.Add(((Surface)r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), MeshCoding.Read(r)));
            var solids = MeshCoding.ReadArray<StaticBox>(r);
            var walkways = MeshCoding.ReadArray<StaticBox>(r);
            var blockers = MeshCoding.ReadArray<StaticBox>(r);
            var hills = new List<HillPiece>(r.ReadInt32());
            for (int i = hills.Capacity; i > 0; i--)
                hills.Add(new HillPiece(r.ReadInt32(), MeshCoding.ReadArray<Vector3>(r).Single(), MeshCoding.Read(r), MeshCoding.Read(r), MeshCoding.ReadArray<Vector3>(r), MeshCoding.ReadArray<int>(r)));
            if (r.BaseStream.Position != bytes.Length) return null;
            return new CityScenery(plan, meshes, solids, walkways, blockers, hills);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or ArgumentException or InvalidOperationException)
        {
            // Written by this very build and checked whole, so only a fault of ours gets here: make it afresh.
            return null;
        }
    }

    private static CityScenery Save(CityScenery s)
    {
        if (AssetCache.Shared is not { } cache) return s;
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s.Meshes.Count);
            foreach (var (surface, cx, cz, mesh) in s.Meshes)
            {
                w.Write((int)surface);
                w.Write(cx);
                w.Write(cz);
                MeshCoding.Write(w, mesh);
            }
            MeshCoding.WriteArray(w, s.Solids.ToArray());
            MeshCoding.WriteArray(w, s.Walkways.ToArray());
            MeshCoding.WriteArray(w, s.CameraBlockers.ToArray());
            w.Write(s.Hills.Count);
            foreach (var h in s.Hills)
            {
                w.Write(h.Index);
                MeshCoding.WriteArray(w, new[] { h.Centre });
                MeshCoding.Write(w, h.High);
                MeshCoding.Write(w, h.Low);
                MeshCoding.WriteArray(w, h.ColliderVertices);
                MeshCoding.WriteArray(w, h.ColliderIndices);
            }
        }
        cache.Write(CacheKind, CacheName(s.plan), CacheName(s.plan), buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        return s;
    }

    private CityScenery(CityPlan plan, List<(Surface, int, int, Mesh)> meshes, StaticBox[] solids, StaticBox[] walkways, StaticBox[] blockers, List<HillPiece> hills)
    {
        this.plan = plan;
        rng = new Random(0);
        Meshes = meshes;
        Solids = solids;
        Walkways = walkways;
        CameraBlockers = blockers;
        Hills = hills;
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
        CameraBlockers = g.CameraBlockers;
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
}
