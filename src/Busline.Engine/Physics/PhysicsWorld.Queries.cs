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
        if (queryStaticsOnly && c.staticBody == null) return false;
        if (!LayerMask.Contains(queryMask, c.GameObject.Layer)) return false;
        if (queryTriggers == QueryTriggers.Ignore && c.IsTrigger) return false;
        return queryIgnore == null || c.body != queryIgnore;
    }

    private bool queryStaticsOnly;

    /// <summary>Distance to the nearest solid static collider along a ray, or infinity (for caches of what stands still).</summary>
    internal float RaycastStatics(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        queryStaticsOnly = true;
        try
        {
            return Raycast(origin, direction, out var hit, maxDistance, layerMask, QueryTriggers.Ignore) ? hit.Distance : float.PositiveInfinity;
        }
        finally { queryStaticsOnly = false; }
    }

    /// <summary>
    /// Bumped whenever a solid static collider appears, goes or moves: what was worked out from the
    /// statics (a ray along a lane) holds while it stays the same.
    /// </summary>
    internal long StaticVersion { get; private set; }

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
