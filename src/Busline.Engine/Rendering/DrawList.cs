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
