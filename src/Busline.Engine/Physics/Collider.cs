using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest <see cref="Rigidbody"/> on its object
/// or above it; with none it is static (it still follows its transform when code moves it).
/// A trigger reports overlaps and pushes nothing. Sizes are metres in the object's local space and
/// are scaled by the object's world scale when the shape is built.
/// </summary>
public abstract class Collider : Behaviour, IEnableHandler, ICloneNotified, ITransformListener
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;
    private float bounce;

    internal List<RigidBodyShape> shapes = new(1);
    internal Rigidbody? body;                       // owning body, when attached to one
    internal Jitter2.Dynamics.RigidBody? staticBody; // own static body, when static
    internal PhysicsWorld? world;
    internal int id;
    internal uint syncedVersion;
    internal int staticSlot = -1;
    internal int triggerSlot = -1;
    internal Collider? nextOnTransform; // static colliders sharing a transform hear of its moves in a chain
    internal bool moveQueued;

    /// <summary>Reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value; // the filters read it every step; no rebuild needed
            world?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Offset of the shape's centre in the object's local space, metres.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Refresh(); }
    }

    /// <summary>Friction coefficient, 0 or more. A body uses the value of its first collider.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, float.IsFinite(value) ? value : 0f); ApplyMaterial(); }
    }

    /// <summary>Bounciness from 0 (none) to 1 (elastic). A body uses the value of its first collider.</summary>
    public float Bounce
    {
        get => bounce;
        set { bounce = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); ApplyMaterial(); }
    }

    /// <summary>Ground that characters walk on: the nearest-walkable-point query considers only these.</summary>
    public bool Walkable { get; set; }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => body;

    /// <summary>True while the shape is in the physics world.</summary>
    public bool IsAttached => world != null;

    /// <summary>World-space bounds of the shape as of the last step (empty when not attached).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shapes.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var b = shapes[0].WorldBoundingBox;
            var min = J.V(b.Min); var max = J.V(b.Max);
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, J.V(o.Min));
                max = Vector3.Max(max, J.V(o.Max));
            }
            return (min, max);
        }
    }

    public void OnEnable() => PhysicsWorld.Of(GameObject.runtime).AttachCollider(this);

    public void OnDisable() => world?.DetachCollider(this);

    /// <summary>Rebuilds the shape after a change of size or of its place on the body.</summary>
    public void Refresh()
    {
        if (world == null) return;
        var w = world;
        w.DetachCollider(this);
        w.AttachCollider(this);
    }

    // Native state belongs to the original; the clone builds its own when enabled.
    void ICloneNotified.OnCloned()
    {
        shapes = new List<RigidBodyShape>(1);
        body = null; staticBody = null; world = null; staticSlot = -1; triggerSlot = -1; id = 0;
        nextOnTransform = null; moveQueued = false;
    }

    void ITransformListener.OnTransformChanged(Transform transform)
    {
        for (var c = this; c != null; c = c.nextOnTransform) c.world?.StaticMoved(c);
    }

    private void ApplyMaterial()
    {
        if (staticBody != null)
        {
            staticBody.Friction = friction;
            staticBody.Restitution = bounce;
        }
        else body?.ApplyMaterial();
    }

    /// <summary>Builds the shapes for a pose relative to the body frame (scale, then rotation, then translation).</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 translation);

    /// <summary>Wraps a shape built around the local origin into its place on the body.</summary>
    internal RigidBodyShape Place(RigidBodyShape inner, Quaternion rotation, Vector3 translation)
    {
        bool noTurn = MathF.Abs(rotation.W) > 0.999999f;
        if (noTurn && translation.LengthSquared() < 1e-12f) return inner;
        var m = noTurn ? JMatrix.Identity : J.M(rotation);
        return new OwnedTransformed(this, inner, J.V(translation), m);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    public override string ToString() => $"{GetType().Name} on {(gameObject == null ? "nothing" : Name)}";
}

/// <summary>A box, <see cref="Size"/> metres along the local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                Log.Error($"Box size {value} on '{gameObject?.Name}' refused; every side must be a positive number.");
                return;
            }
            size = value;
            Refresh();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        var s = size * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(Place(new OwnedBox(this, J.V(s)), rotation, translation + Vector3.Transform(Center * scale, rotation)));
    }
}

/// <summary>A sphere of <see cref="Radius"/> metres (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error($"Sphere radius {value} refused; it must be a positive number."); return; }
            radius = value;
            Refresh();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        var r = MathF.Max(1e-3f, radius * MaxAbs(scale));
        into.Add(Place(new OwnedSphere(this, r), rotation, translation + Vector3.Transform(Center * scale, rotation)));
    }
}

/// <summary>Local axis a capsule lies along.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: total <see cref="Height"/> metres end to end along <see cref="Axis"/>, <see cref="Radius"/> metres thick.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.3f;
    private float height = 1.8f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error($"Capsule radius {value} refused; it must be a positive number."); return; }
            radius = value;
            Refresh();
        }
    }

    /// <summary>End-to-end length including the round caps; never shorter than twice the radius.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error($"Capsule height {value} refused; it must be a positive number."); return; }
            height = value;
            Refresh();
        }
    }

    /// <summary>The axis the capsule lies along; turning it (a knocked-down figure) rebuilds the shape.</summary>
    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            if (!Enum.IsDefined(value)) { Log.Error($"Capsule axis {(int)value} refused; use X, Y or Z."); return; }
            axis = value;
            Refresh();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        var abs = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along = axis switch { CapsuleAxis.X => abs.X, CapsuleAxis.Z => abs.Z, _ => abs.Y };
        float across = axis switch { CapsuleAxis.X => MathF.Max(abs.Y, abs.Z), CapsuleAxis.Z => MathF.Max(abs.X, abs.Y), _ => MathF.Max(abs.X, abs.Z) };
        float r = MathF.Max(1e-3f, radius * across);
        float length = MathF.Max(0f, height * along - 2f * r);
        // Jitter's capsule lies along its local Y.
        var toAxis = axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new OwnedCapsule(this, r, length), Quaternion.Normalize(rotation * toAxis), translation + Vector3.Transform(Center * scale, rotation)));
    }
}

/// <summary>
/// A mesh: convex (the hull of its vertices; may move with a body) or a static triangle mesh
/// (ground, ramps, terrain; only without a moving body).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];
    private bool convex;

    /// <summary>Vertices in local space, metres.</summary>
    public Vector3[] Vertices => vertices;

    /// <summary>Three indices per triangle (used by the triangle-mesh form).</summary>
    public int[] Indices => indices;

    /// <summary>Collide as the convex hull of the vertices instead of as triangles.</summary>
    public bool Convex
    {
        get => convex;
        set { convex = value; Refresh(); }
    }

    /// <summary>Sets the mesh; a bad mesh is refused with a logged reason and leaves the old one.</summary>
    public void SetMesh(Vector3[] newVertices, int[] newIndices)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newIndices);
        if (newIndices.Length % 3 != 0) { Log.Error($"Mesh collider on '{gameObject?.Name}': {newIndices.Length} indices is not whole triangles."); return; }
        foreach (var i in newIndices)
        {
            if ((uint)i >= (uint)newVertices.Length) { Log.Error($"Mesh collider on '{gameObject?.Name}': index {i} is outside the {newVertices.Length} vertices."); return; }
        }
        foreach (var v in newVertices)
        {
            if (!float.IsFinite(v.X + v.Y + v.Z)) { Log.Error($"Mesh collider on '{gameObject?.Name}': a vertex is not a finite number."); return; }
        }
        vertices = newVertices;
        indices = newIndices;
        Refresh();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Quaternion rotation, Vector3 translation)
    {
        if (vertices.Length == 0) return;
        var offset = Center * scale;
        if (convex)
        {
            var pts = new JVector[vertices.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = J.V(vertices[i] * scale + offset);
            try
            {
                into.Add(Place(new OwnedPointCloud(this, pts), rotation, translation));
            }
            catch (ArgumentException ex)
            {
                Log.Error($"Convex mesh collider on '{Name}' has no volume ({ex.Message}); it is left out.");
            }
            return;
        }
        if (body is { IsKinematic: false })
        {
            Log.Error($"Triangle mesh collider on '{Name}' is under a moving body; only convex meshes can move. It is left out.");
            return;
        }
        var world = new JVector[vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = J.V(translation + Vector3.Transform(vertices[i] * scale + offset, rotation));
        Jitter2.Collision.Shapes.TriangleMesh mesh;
        try
        {
            mesh = new Jitter2.Collision.Shapes.TriangleMesh(world, indices, ignoreDegenerated: true);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Triangle mesh collider on '{Name}' could not be built: {ex.Message}");
            return;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }
}
