using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Static batching: static renderers that share a material, a layer and shadow flags, and whose
/// centres fall in the same square cell of the ground, are merged into world-space meshes (split
/// below the 16-bit vertex limit). A city of thousands of props becomes a few hundred draws that
/// can still be culled cell by cell. Cells rebuild only when a member joins, leaves, changes its
/// mesh or materials; a member that moves is taken out and drawn on its own from then on.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Edge of a batching cell in metres.</summary>
    public const float CellSize = 64f;

    /// <summary>Vertices per merged mesh before another is started.</summary>
    public const int MeshVertexBudget = 60000;

    internal readonly record struct CellKey(int X, int Z, Material Material, int Layer, bool Cast, bool Receive);

    internal sealed class Cell(CellKey key)
    {
        public readonly CellKey Key = key;
        public readonly List<(MeshRenderer Renderer, int SubMesh)> Members = new();
        public readonly List<Mesh> Meshes = new();
        public Aabb Bounds = Aabb.Empty;
        public bool Dirty;
    }

    private readonly Dictionary<CellKey, Cell> byKey = new();
    internal readonly List<Cell> cells = new();
    private readonly List<MeshRenderer> members = new();
    private readonly List<MeshRenderer> pending = new();
    private readonly List<Cell> dirty = new();
    private readonly List<Mesh> retired = new();

    /// <summary>Cells holding at least one member.</summary>
    public int CellCount => cells.Count;

    /// <summary>Renderers currently merged.</summary>
    public int MemberCount => members.Count;

    internal List<MeshRenderer> Members => members;

    /// <summary>Merged meshes across all cells (each one draw).</summary>
    public int MeshCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < cells.Count; i++) n += cells[i].Meshes.Count;
            return n;
        }
    }

    /// <summary>Cell rebuilds so far (they should be rare).</summary>
    public int RebuildCount { get; private set; }

    internal void Add(MeshRenderer r)
    {
        r.cells ??= new List<Cell>(1);
        r.cells.Clear();
        var mesh = r.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var center = r.WorldBounds.Center;
        int cx = (int)MathF.Floor(center.X / CellSize), cz = (int)MathF.Floor(center.Z / CellSize);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var mat = r.MaterialFor(s);
            if (mat == null) continue;
            var key = new CellKey(cx, cz, mat, r.GameObject.Layer, r.CastShadows, r.ReceiveShadows);
            if (!byKey.TryGetValue(key, out var cell))
            {
                cell = new Cell(key);
                byKey[key] = cell;
                cells.Add(cell);
            }
            cell.Members.Add((r, s));
            MarkDirty(cell);
            if (!r.cells.Contains(cell)) r.cells.Add(cell);
        }
        r.batchedTransformVersion = r.Transform.Version;
        r.batchedMeshVersion = mesh.Version;
        members.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        // Called on every material swap of any renderer, so it must not allocate (no closures).
        if (r.cells == null) return;
        foreach (var cell in r.cells)
        {
            var list = cell.Members;
            int w = 0;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Renderer != r) list[w++] = list[i];
            list.RemoveRange(w, list.Count - w);
            MarkDirty(cell);
        }
        r.cells.Clear();
        members.Remove(r);
    }

    private void MarkDirty(Cell cell)
    {
        if (cell.Dirty) return;
        cell.Dirty = true;
        dirty.Add(cell);
    }

    /// <summary>Takes moved members out, re-merges changed ones and rebuilds dirty cells.</summary>
    internal void Update(RenderWorld world)
    {
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (r.Transform.Version != r.batchedTransformVersion || r.Mesh == null || r.Mesh.Version != r.batchedMeshVersion) pending.Add(r);
        }
        if (pending.Count > 0)
        {
            foreach (var r in pending)
            {
                bool moved = r.Transform.Version != r.batchedTransformVersion;
                Remove(r);
                if (moved)
                {
                    r.evicted = true;
                    Log.Info($"Static renderer on '{r.GameObject.Name}' moved; it is drawn on its own from now on.");
                }
                world.Readd(r);
            }
            pending.Clear();
        }
        if (dirty.Count == 0) return;
        foreach (var cell in dirty) Rebuild(cell);
        dirty.Clear();
        cells.RemoveAll(c => c.Members.Count == 0);
    }

    /// <summary>Moves the merged meshes replaced since the last call into <paramref name="into"/>, so backends can free their copies now.</summary>
    public void TakeRetiredMeshes(List<Mesh> into)
    {
        into.AddRange(retired);
        retired.Clear();
    }

    private void Rebuild(Cell cell)
    {
        cell.Dirty = false;
        retired.AddRange(cell.Meshes);
        cell.Meshes.Clear();
        cell.Bounds = Aabb.Empty;
        RebuildCount++;
        if (cell.Members.Count == 0)
        {
            byKey.Remove(cell.Key);
            return;
        }
        var builder = new MeshBuilder();
        int part = 0;
        foreach (var (r, s) in cell.Members)
        {
            var mesh = r.Mesh!;
            var sub = mesh.GetSubMesh(s);
            if (builder.VertexCount > 0 && builder.VertexCount + sub.IndexCount > MeshVertexBudget)
            {
                cell.Meshes.Add(builder.ToMesh($"Static batch {cell.Key.X},{cell.Key.Z} #{part++}"));
                builder.Clear();
            }
            AppendSubMesh(builder, mesh, sub, r.LocalToWorld);
            cell.Bounds = cell.Bounds.Encapsulate(r.WorldBounds);
        }
        if (builder.VertexCount > 0) cell.Meshes.Add(builder.ToMesh($"Static batch {cell.Key.X},{cell.Key.Z} #{part}"));
    }

    private static void AppendSubMesh(MeshBuilder builder, Mesh mesh, SubMesh sub, in Matrix4x4 world)
    {
        if (sub.IndexStart == 0 && sub.IndexCount == mesh.Indices.Length)
        {
            builder.Append(mesh, world, Color.White);
            return;
        }
        // Copy just the triangles of this sub-mesh into a temporary mesh.
        var remap = new Dictionary<int, int>();
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var colors = new List<Color>();
        var idx = new int[sub.IndexCount];
        for (int k = 0; k < sub.IndexCount; k++)
        {
            int src = mesh.Indices[sub.IndexStart + k];
            if (!remap.TryGetValue(src, out var dst))
            {
                dst = verts.Count;
                remap[src] = dst;
                verts.Add(mesh.Vertices[src]); normals.Add(mesh.Normals[src]); uvs.Add(mesh.Uvs[src]); colors.Add(mesh.Colors[src]);
            }
            idx[k] = dst;
        }
        var part = new Mesh();
        part.SetData(verts.ToArray(), idx, normals.ToArray(), uvs.ToArray(), colors.ToArray());
        builder.Append(part, world, Color.White);
    }
}
