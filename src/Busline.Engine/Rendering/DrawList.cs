using System.Numerics;

namespace Busline.Engine;

/// <summary>One mesh (or one sub-mesh of it) to draw with one material at one pose.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    /// <summary>Mesh to world (row-vector convention); identity for static batches, which are built in world space.</summary>
    public Matrix4x4 World;
    public Aabb Bounds;
    /// <summary>Squared distance from the eye to the bounds' centre.</summary>
    public float DistanceSq;
    public bool CastShadows;
    public bool ReceiveShadows;
    /// <summary>True for a merged static batch.</summary>
    public bool Batched;
}

/// <summary>A reusable list of draws: cleared, filled and sorted every frame without allocating.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];

    public int Count { get; private set; }

    public ref DrawItem this[int index] => ref items[index];

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public void Clear()
    {
        // Drop references so released meshes can go, but keep the array.
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }

    private static readonly Comparison<DrawItem> ByMaterial = static (a, b) =>
    {
        int c = a.Material.Serial.CompareTo(b.Material.Serial);
        if (c != 0) return c;
        c = a.Batched.CompareTo(b.Batched);
        if (c != 0) return c;
        return a.DistanceSq.CompareTo(b.DistanceSq);
    };

    private static readonly Comparison<DrawItem> FarFirst = static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq);

    private static readonly Comparison<DrawItem> NearFirst = static (a, b) =>
    {
        int c = a.DistanceSq.CompareTo(b.DistanceSq);
        return c != 0 ? c : a.Material.Serial.CompareTo(b.Material.Serial);
    };

    /// <summary>Groups draws by material (fewer state changes), nearest first within a material.</summary>
    public void SortByMaterial() => items.AsSpan(0, Count).Sort(ByMaterial);

    /// <summary>Nearest first, so hidden surfaces fail the depth test before they are shaded.</summary>
    public void SortFrontToBack() => items.AsSpan(0, Count).Sort(NearFirst);

    /// <summary>Farthest first, for blended surfaces.</summary>
    public void SortBackToFront() => items.AsSpan(0, Count).Sort(FarFirst);
}

/// <summary>A run of draws of one mesh, sub-mesh and material that can go as one instanced draw: <see cref="Count"/> entries of the order from <see cref="Start"/>.</summary>
public readonly record struct InstanceRun(int Start, int Count);

/// <summary>
/// Finds, among the per-object draws of a list, runs of the same mesh, sub-mesh, material and
/// shadow flags that are worth one instanced draw each. Mirrored objects stay out (their winding
/// is turned round). Reused every frame; nothing allocates once the arrays have grown.
/// </summary>
public sealed class InstanceGroups
{
    private struct Key : IComparable<Key>
    {
        public long A, B;
        public int Index;
        public readonly int CompareTo(Key o)
        {
            int c = A.CompareTo(o.A);
            if (c != 0) return c;
            c = B.CompareTo(o.B);
            return c != 0 ? c : Index.CompareTo(o.Index);
        }
    }

    private Key[] keys = new Key[64];
    private int[] order = new int[64];
    private bool[] grouped = new bool[64];
    private readonly List<InstanceRun> runs = new();

    /// <summary>Item indices of the list, grouped run by run.</summary>
    public ReadOnlySpan<int> Order => order;
    public IReadOnlyList<InstanceRun> Runs => runs;

    /// <summary>True when item <paramref name="index"/> of the last list is drawn by one of the runs.</summary>
    public bool IsGrouped(int index) => index < grouped.Length && grouped[index];

    public void Build(DrawList list, int minCount)
    {
        runs.Clear();
        int n = list.Count;
        if (grouped.Length < n)
        {
            Array.Resize(ref grouped, Math.Max(n, grouped.Length * 2));
            Array.Resize(ref keys, grouped.Length);
            Array.Resize(ref order, grouped.Length);
        }
        Array.Clear(grouped, 0, n);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref list[i];
            if (d.Batched || d.World.GetDeterminant() < 0) continue;
            keys[k++] = new Key
            {
                A = ((long)d.Mesh.Serial << 20) | (uint)d.SubMesh,
                B = ((long)d.Material.Serial << 2) | (d.ReceiveShadows ? 2L : 0L) | (d.CastShadows ? 1L : 0L),
                Index = i,
            };
        }
        keys.AsSpan(0, k).Sort();
        int start = 0;
        for (int i = 1; i <= k; i++)
        {
            if (i < k && keys[i].A == keys[start].A && keys[i].B == keys[start].B) continue;
            int count = i - start;
            if (count >= minCount)
            {
                for (int j = start; j < i; j++)
                {
                    order[j] = keys[j].Index;
                    grouped[keys[j].Index] = true;
                }
                runs.Add(new InstanceRun(start, count));
            }
            start = i;
        }
    }
}
