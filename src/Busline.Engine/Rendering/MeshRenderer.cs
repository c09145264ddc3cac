using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Draws a mesh at its object's transform, sub-mesh i with material i (the last material serves any
/// extra sub-meshes). <see cref="SharedMaterial"/>/<see cref="SharedMaterials"/> are the assets as
/// given, shared with every clone of the template; <see cref="Material"/>/<see cref="Materials"/>
/// make this renderer its own copy on first access, so a change reaches this renderer only.
/// A <see cref="Static"/> renderer is merged with its neighbours that share a material into a few
/// large meshes (drawn in one call each); moving it later takes it out of the merge.
/// </summary>
public sealed class MeshRenderer : Behaviour, IEnableHandler, ICloneNotified
{
    private Mesh? mesh;
    private Material[] materials = [];
    private bool[] owned = [];
    private bool castShadows = true;
    private bool receiveShadows = true;
    private bool isStatic;

    // Render-world bookkeeping.
    internal int worldSlot = -1;
    internal bool inWorld;
    internal List<StaticBatcher.Cell>? cells;
    internal uint batchedTransformVersion;
    internal int batchedMeshVersion;
    internal bool evicted;

    /// <summary>The shared materials themselves (no copy), for engine walks that only read them.</summary>
    internal Material[] SharedMaterialsView => materials;

    private Aabb cachedBounds;
    private uint boundsTransformVersion = uint.MaxValue;
    private int boundsMeshVersion = -1;
    private Mesh? boundsMesh;

    public Mesh? Mesh
    {
        get => mesh;
        set { if (mesh == value) return; mesh = value; Changed(); }
    }

    /// <summary>The first material as given (shared with clones); setting it replaces the first entry.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { SharedMaterials = []; return; }
            if (materials.Length == 0) { SharedMaterials = [value]; return; }
            if (materials[0] == value) return;
            materials[0] = value;
            owned[0] = false;
            Changed();
        }
    }

    /// <summary>A copy of the material list as given; setting it replaces the list (null entries draw nothing).</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])materials.Clone();
        set
        {
            materials = value == null ? [] : (Material[])value.Clone();
            owned = new bool[materials.Length];
            Changed();
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first access.</summary>
    public Material? Material
    {
        get => materials.Length == 0 ? null : Own(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++) result[i] = Own(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => materials.Length;

    private Material Own(int i)
    {
        if (!owned[i] && materials[i] != null)
        {
            materials[i] = new Material(materials[i]) { Name = materials[i].Name + " (own)" };
            owned[i] = true;
            Changed();
        }
        return materials[i];
    }

    /// <summary>The material that draws sub-mesh <paramref name="subMesh"/>, or null.</summary>
    public Material? MaterialFor(int subMesh)
        => materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    public bool CastShadows
    {
        get => castShadows;
        set { if (castShadows == value) return; castShadows = value; Changed(); }
    }

    public bool ReceiveShadows
    {
        get => receiveShadows;
        set { if (receiveShadows == value) return; receiveShadows = value; Changed(); }
    }

    /// <summary>Never moves: merged into static batches. Set it before the object is shown.</summary>
    public bool Static
    {
        get => isStatic;
        set { if (isStatic == value) return; isStatic = value; evicted = false; Changed(); }
    }

    /// <summary>True while this renderer is drawn as part of a static batch.</summary>
    public bool IsBatched => cells != null && cells.Count > 0;

    /// <summary>The world-space box around the mesh.</summary>
    public Aabb WorldBounds
    {
        get
        {
            if (mesh == null) return Aabb.Empty;
            var t = Transform;
            if (boundsTransformVersion != t.Version || boundsMeshVersion != mesh.Version || boundsMesh != mesh)
            {
                var m = t.LocalToWorldMatrix;
                cachedBounds = mesh.Bounds.Transformed(m);
                boundsTransformVersion = t.Version;
                boundsMeshVersion = mesh.Version;
                boundsMesh = mesh;
            }
            return cachedBounds;
        }
    }

    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;

    private void Changed()
    {
        if (inWorld) RenderWorld.Of(GameObject.runtime).OnRendererChanged(this);
    }

    public void OnEnable() => RenderWorld.Of(GameObject.runtime).Add(this);
    public void OnDisable() => RenderWorld.Of(GameObject.runtime).Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        worldSlot = -1;
        inWorld = false;
        cells = null;
        evicted = false;
        boundsTransformVersion = uint.MaxValue;
        boundsMesh = null;
    }

    void ICloneNotified.OnCloned()
    {
        // The copy shares the template's materials, and owns none of them yet.
        materials = (Material[])materials.Clone();
        owned = new bool[materials.Length];
    }
}
