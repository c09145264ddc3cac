using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

// Ray casts, overlaps, the nearest walkable point and the overlay.
public sealed partial class PhysicsWorld
{
    // ---- queries --------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        queryMask = layerMask; queryTriggers = triggers; queryIgnore = ignore;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        bool found = jitter.DynamicTree.RayCast(J.V(origin), J.V(dir), max, rayFilter, null, out var proxy, out var normal, out float lambda);
        queryIgnore = null;
        if (!found || proxy is not IOwnedShape owned) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = J.V(normal);
        hit.Distance = lambda;
        hit.Collider = owned.Owner;
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape o) return false;
        var c = o.Owner;
        if (!LayerMask.Contains(queryMask, c.GameObject.Layer)) return false;
        if (queryTriggers == QueryTriggers.Ignore && c.IsTrigger) return false;
        return queryIgnore == null || c.body != queryIgnore;
    }

    /// <summary>Adds the shapes of static colliders (solid or not) whose boxes overlap the box to <paramref name="into"/>.</summary>
    internal void StaticShapesIn(Vector3 min, Vector3 max, List<RigidBodyShape> into)
    {
        var box = new JBoundingBox(J.V(min), J.V(max));
        treeHits.Clear();
        jitter.DynamicTree.Query(treeHits, in box);
        for (int i = 0; i < treeHits.Count; i++)
            if (treeHits[i] is RigidBodyShape shape && treeHits[i] is IOwnedShape { Owner.staticBody: not null }) into.Add(shape);
        treeHits.Clear();
    }

    /// <summary>
    /// The test <see cref="Raycast"/> makes on each shape it reaches, on one shape (solid ones in the
    /// mask, not those of <paramref name="ignore"/>): true when the ray meets it nearer than
    /// <paramref name="best"/>, which then holds the distance. <paramref name="dir"/> is a unit vector.
    /// </summary>
    internal static bool RayShape(RigidBodyShape shape, Vector3 origin, Vector3 dir, int layerMask, Rigidbody? ignore, ref float best)
    {
        var box = shape.WorldBoundingBox;
        if (!SegmentMeetsBox(origin, dir, best, J.V(box.Min), J.V(box.Max))) return false;
        var c = ((IOwnedShape)shape).Owner;
        if (c.IsTrigger || (ignore != null && c.body == ignore) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) return false;
        var o = J.V(origin); var d = J.V(dir);
        float lambda;
        if (!(BoxRay(shape, in o, in d, best, out lambda) ?? (shape.RayCast(in o, in d, out _, out lambda) && lambda < best))) return false;
        best = lambda;
        return true;
    }

    /// <summary>
    /// A ray against a box (placed on its body or offset from it) worked out exactly, not by the
    /// general support-map search: whether it meets the box nearer than <paramref name="best"/>
    /// (<paramref name="lambda"/> the distance, 0 from inside), or null for a shape that is no box.
    /// </summary>
    internal static bool? BoxRay(RigidBodyShape shape, in JVector origin, in JVector dir, float best, out float lambda)
    {
        lambda = 0f;
        JVector size;
        var body = shape.RigidBody;
        if (body == null) return null;
        var ori = body.Orientation;
        var o = JVector.ConjugatedTransform(origin - body.Position, ori);
        var d = JVector.ConjugatedTransform(dir, ori);
        if (shape is OwnedBox box) size = box.Size;
        else if (shape is OwnedTransformed { OriginalShape: OwnedBox inner } placed)
        {
            // Placed boxes are only turned and moved (never scaled or sheared): the turn's inverse is its transpose.
            size = inner.Size;
            var m = placed.Transformation;
            o = JVector.TransposedTransform(o - placed.Translation, m);
            d = JVector.TransposedTransform(d, m);
        }
        else return null;
        float t0 = 0f, t1 = best;
        if (!BoxSlab(o.X, d.X, size.X * 0.5f, ref t0, ref t1) || !BoxSlab(o.Y, d.Y, size.Y * 0.5f, ref t0, ref t1)
            || !BoxSlab(o.Z, d.Z, size.Z * 0.5f, ref t0, ref t1)) return false;
        if (!(t0 < best)) return false;
        lambda = t0;
        return true;
    }

    private static bool BoxSlab(float o, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -half && o <= half;
        float inv = 1f / d;
        float a = (-half - o) * inv, b = (half - o) * inv;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    // Whether the segment from origin along the unit dir for length metres passes through the box, a centimetre grown (never tighter than the shape inside).
    internal static bool SegmentMeetsBox(Vector3 origin, Vector3 dir, float length, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = length;
        return Slab(origin.X, dir.X, min.X, max.X, ref t0, ref t1) && Slab(origin.Z, dir.Z, min.Z, max.Z, ref t0, ref t1) && Slab(origin.Y, dir.Y, min.Y, max.Y, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        const float Grow = 0.01f;
        lo -= Grow; hi += Grow;
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float inv = 1f / d;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>
    /// Bumped whenever a solid static collider appears, goes or moves: what was worked out from the
    /// statics (a ray along a lane) holds while it stays the same.
    /// </summary>
    internal long StaticVersion { get; private set; }

    /// <summary>Bumped whenever a moving body joins or leaves <see cref="Bodies"/>.</summary>
    internal int BodySetVersion { get; private set; }

    /// <summary>The moving (not static) bodies, for queries that look at every one of them.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>A sphere round everything a body's shapes cover now.</summary>
    internal static (Vector3 Centre, float Radius) BoundsOf(Rigidbody rb)
    {
        if (rb.body is not { } native || native.Shapes.Count == 0) return (rb.Transform.Position, 0f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shape in native.Shapes)
        {
            var box = shape.WorldBoundingBox;
            min = Vector3.Min(min, J.V(box.Min));
            max = Vector3.Max(max, J.V(box.Max));
        }
        return ((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    /// <summary>Adds to <paramref name="results"/> every collider overlapping the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        var c = J.V(center);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        treeHits.Clear();
        jitter.DynamicTree.Query(treeHits, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        int added = 0;
        queryMask = layerMask; queryTriggers = triggers;
        for (int i = 0; i < treeHits.Count; i++)
        {
            if (treeHits[i] is not RigidBodyShape shape || !RayFilter(treeHits[i])) continue;
            var owner = ((IOwnedShape)shape).Owner;
            if (results.Contains(owner)) continue;
            var native = shape.RigidBody;
            var ori = native.Orientation; var pos = native.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ori, in c, in pos)) continue;
            results.Add(owner);
            added++;
        }
        treeHits.Clear();
        return added;
    }

    /// <summary>
    /// The nearest point on walkable ground (colliders marked <see cref="Collider.Walkable"/>) within
    /// <paramref name="maxDistance"/> metres of <paramref name="position"/>.
    /// </summary>
    public bool TryGetNearestWalkablePoint(Vector3 position, float maxDistance, out Vector3 point)
    {
        point = position;
        if (!(maxDistance >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return false;
        var p = J.V(position);
        bool found = jitter.DynamicTree.FindNearestPoint(in p, maxDistance, walkableFilter, null,
            out var proxy, out _, out var onShape, out _, out float distance);
        if (!found || proxy == null) return false;
        if (distance > 1e-5f)
        {
            point = J.V(onShape);
            return Vector3.Distance(point, position) <= maxDistance + 1e-4f;
        }
        // Inside the ground: the walkable point is on its top surface above.
        queryMask = LayerMask.All; queryTriggers = QueryTriggers.Collide; queryIgnore = null;
        var from = position + Vector3.UnitY * maxDistance;
        if (Raycast(from, -Vector3.UnitY, out var hit, maxDistance * 2f, LayerMask.All, QueryTriggers.Collide) && hit.Collider.Walkable
            && Vector3.Distance(hit.Point, position) <= maxDistance)
        {
            point = hit.Point;
            return true;
        }
        point = position;
        return true;
    }

    private bool WalkableFilter(IDynamicTreeProxy proxy) => proxy is IOwnedShape o && o.Owner.Walkable;

    // ---- overlay ---------------------------------------------------------------------------------

    private void DrawDebugIfOn()
    {
        if (DebugDrawEnabled && DebugDrawer != null) DrawDebug(DebugDrawer);
    }

    /// <summary>Draws every collider (static grey, moving green, sleeping blue, kinematic cyan, triggers yellow) and the open contacts (red).</summary>
    public void DrawDebug(IPhysicsDebugDraw drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        debugAdapter.Target = drawer;
        for (int i = 0; i < statics.Count; i++) DrawCollider(statics[i], new Color(0.6f, 0.6f, 0.6f));
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var colour = rb.IsKinematic ? new Color(0.2f, 0.9f, 0.9f) : rb.IsSleeping ? new Color(0.3f, 0.4f, 1f) : new Color(0.2f, 1f, 0.3f);
            for (int k = 0; k < rb.colliders.Count; k++) DrawCollider(rb.colliders[k], colour);
        }
        var red = new Color(1f, 0.15f, 0.1f);
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.trigger || !p.entered) continue;
            for (int k = 0; k < p.info.ContactCount; k++)
            {
                var cp = p.info.GetContact(k);
                drawer.DrawLine(cp.Point, cp.Point + cp.Normal * 0.5f, red);
                drawer.DrawLine(cp.Point - Vector3.UnitX * 0.1f, cp.Point + Vector3.UnitX * 0.1f, red);
                drawer.DrawLine(cp.Point - Vector3.UnitZ * 0.1f, cp.Point + Vector3.UnitZ * 0.1f, red);
            }
        }
        debugAdapter.Target = null;
    }

    private void DrawCollider(Collider c, Color colour)
    {
        debugAdapter.Colour = c.IsTrigger ? new Color(1f, 0.9f, 0.1f) : colour;
        for (int i = 0; i < c.shapes.Count; i++) c.shapes[i].DebugDraw(debugAdapter);
    }

    private sealed class DebugAdapter : IDebugDrawer
    {
        public IPhysicsDebugDraw? Target;
        public Color Colour;

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => Target?.DrawLine(J.V(pA), J.V(pB), Colour);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            if (Target == null) return;
            var a = J.V(pA); var b = J.V(pB); var c = J.V(pC);
            Target.DrawLine(a, b, Colour);
            Target.DrawLine(b, c, Colour);
            Target.DrawLine(c, a, Colour);
        }
    }
}
