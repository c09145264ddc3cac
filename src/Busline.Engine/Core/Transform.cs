/*
 * Each node stores its pose relative to its parent and works out the world pose only when someone
 * reads it. Setters for local values write them directly, while setters for world values first
 * convert into the parent's space; both then call MarkDirty, which flags the node and its subtree.
 * World getters go through EnsureWorld, which climbs to the nearest clean ancestor and recomputes
 * on the way back down. The parent reference and the parent's child list describe the same link,
 * so the methods that change one change the other.
 */
using System.Numerics;

namespace Busline.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Right-handed, Y up,
/// forward is −Z and right is +X; angles in the API are degrees.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Capacity 0 spares leaf nodes an array. The list order is the sibling order.
    /// </summary>
    internal readonly List<Transform> children = new(0);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World pose, cached; a dirty node implies dirty descendants.
    private bool dirty = true;
    /// <summary>
    /// The inverse has its own flag, so reading a pose does not pay for a matrix inversion until
    /// WorldToLocalMatrix is asked for.
    /// </summary>
    private bool inverseDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;

    /// <summary>Bumped on every change to this node's world pose; renderers and physics compare it.</summary>
    public uint Version { get; private set; }

    // An engine system mirroring this node (a static collider's body) hears of changes to its world
    // pose here instead of polling every node every step.
    internal ITransformListener? listener;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a copy: reparenting or reordering a child while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A node without a parent reports 0.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        // The node leaves the list first, so the index counts among the others. With A, B, C,
        // giving A index 2 leaves B, C and inserts at 2: B, C, A. Too large an index is clamped to
        // the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Door").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // The first live child with the name is taken at each level and there is no
            // backtracking: if two children are called "Body", only the first is searched for
            // "Door".
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child is tested before its own descendants and before its later siblings; the
            // starting node itself is not tested.
            if (c.GameObject.Name == name && !c.destroyed) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Starts at this node, so a node counts as a child of itself. SetParent relies on that to
    /// refuse a node as its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves this node under <paramref name="newParent"/>; keeps the world pose unless told not to.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        var go = GameObject;
        if (newParent != null)
        {
            if (newParent.IsChildOf(this))
            {
                Log.Error($"Cannot parent '{go.Name}' under its own descendant '{newParent.GameObject.Name}'.");
                return;
            }
            if (newParent.GameObject.isTemplate != go.isTemplate)
            {
                Log.Error($"Cannot mix template and scene objects: '{go.Name}' under '{newParent.GameObject.Name}'.");
                return;
            }
        }
        // World pose and scene must be read before the links change; afterwards they would be
        // computed through the new parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var oldRootScene = Root.GameObject.scene;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // A node that becomes a root takes over the scene of the root it was under.
        if (newParent == null) go.scene = oldRootScene;
        if (worldPositionStays)
        {
            SetLocalFromWorld(pos, rot, scale);
        }
        MarkDirty();
        // Runs last because active state in the tree depends on the new parent link.
        go.runtime.UpdateActiveInTree(go);
    }

    /// <summary>
    /// Links without SetParent's checks, pose conversion or active update; the local values now
    /// count relative to p. The node must have no parent yet, as it is not removed from an old
    /// list.
    /// </summary>
    internal void AttachToParentRaw(Transform p)
    {
        parent = p;
        p.children.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Unlinks both sides and nothing more: local values, cached world pose and active state stay
    /// as they are.
    /// </summary>
    internal void DetachRaw()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Solves for the local values that give this world pose under the current parent, so the new
    /// parent must already be set. The caller marks the node dirty.
    /// </summary>
    private void SetLocalFromWorld(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (parent == null)
        {
            localPosition = pos; localRotation = rot; localScale = scale;
            return;
        }
        localPosition = parent.InverseTransformPoint(pos);
        localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
        var ps = parent.LossyScale;
        localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        // World scale 6 under parent scale 2 gives local 3. Under a parent scale near zero the
        // world value is kept, avoiding infinity or NaN.
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    private void MarkDirty()
    {
        // These two come before the early return, so a further change to an already dirty node is
        // still announced. Its descendants need no second visit: they are dirty too and were told
        // when they became so.
        Version++;
        listener?.OnTransformChanged(this);
        if (dirty) return;
        dirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!dirty) return;
        // System.Numerics uses row vectors, so the leftmost matrix applies first: scale, then
        // rotate, then translate. For the same reason the parent's matrix is multiplied on the
        // right below.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // The parent must be clean first, both for its values and to keep the rule that a
            // dirty node has no clean descendants.
            parent.EnsureWorld();
            localToWorld = local * parent.localToWorld;
            worldPosition = Vector3.Transform(localPosition, parent.localToWorld);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        dirty = false;
        inverseDirty = true;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized because the matrix and inverse maths expect unit length. A zero quaternion,
        // such as default, would turn into NaN.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            var v = Quaternion.Normalize(value);
            // World is parent times local, so local is the parent's inverse times world: parent
            // yaw 90 and world yaw 120 give local yaw 30.
            localRotation = parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * v);
            MarkDirty();
        }
    }

    /// <summary>World scale as the product of local scales (no shear).</summary>
    public Vector3 LossyScale { get { EnsureWorld(); return worldScale; } }

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Two separate changes: Version rises twice and the listener is called twice. SetLocalPose
        // does its work in one.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPose(Vector3 localPos, Quaternion localRot)
    {
        localPosition = localPos;
        localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    /// <summary>Euler angles in degrees (yaw Y, pitch X, roll Z applied roll first), world.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEulerDegrees(Rotation);
        set => Rotation = MathX.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEulerDegrees(localRotation);
        set => LocalRotation = MathX.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (inverseDirty)
            {
                // A matrix with a zero scale has no inverse; identity then stands in, and
                // InverseTransformPoint returns its input unchanged.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>
    /// Built from rotation alone, so scale does not alter its length. A turn of +90 degrees about Y
    /// takes it from −Z to −X.
    /// </summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(-Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Back => -Forward;
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Points get scale, rotation and translation, directions only rotation, vectors scale and
    /// rotation. At (5,0,0) with scale 2 and no rotation, (1,0,0) becomes (7,0,0), (1,0,0) and
    /// (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    /// <summary>Turns so that forward points at the target, with <paramref name="worldUp"/> as up.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target within a millionth of a unit gives no usable direction; the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler degrees about own axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.FromEulerDegrees(eulerDegrees);
        // A quaternion product applies its right factor first: q on the right turns about the
        // node's own axes, q on the left about world axes.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float xDegrees, float yDegrees, float zDegrees, Space relativeTo = Space.Self)
        => Rotate(new Vector3(xDegrees, yDegrees, zDegrees), relativeTo);

    /// <summary>Rotates by <paramref name="angleDegrees"/> about an axis given in own or world coordinates.</summary>
    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo)
    {
        // Normalizing a zero axis would give NaN, so it means no turn.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathX.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathX.Deg2Rad);
        var pos = Position;
        // Turns the offset from the point, then adds the point back: (0,0,−1) turned 90 degrees
        // about Y through the origin lands on (−1,0,0).
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // Self turns the delta into the node's axes but does not scale it, so a delta of length 1
        // moves one world unit at any scale.
        if (relativeTo == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    /// <summary>
    /// Copies only local values; the world pose follows from this node's own parent.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}

/// <summary>Told when a transform's world pose may have changed (read it again before use).</summary>
internal interface ITransformListener
{
    /// <summary>
    /// Called before the node is flagged dirty, so a world pose read in here can still be the old
    /// one: note the change and read later. Repeated calls between two reads are normal.
    /// </summary>
    void OnTransformChanged(Transform transform);
}
