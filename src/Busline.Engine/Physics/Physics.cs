/*
 * Forwards each static call straight to the PhysicsWorld that PhysicsWorld.Current returns at that
 * moment, so game code needs no world reference of its own. It holds no state and checks no
 * arguments: limits, defaults for bad input and result lists are handled in PhysicsWorld.
 */
using System.Numerics;

namespace Busline.Engine.Physics;

/// <summary>The current runtime's physics queries, in the shape game code calls them.</summary>
public static class Physics
{
    public static PhysicsWorld World => PhysicsWorld.Current;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Takes no trigger setting, so the world's default, QueryTriggers.Ignore, applies and the ray
    /// passes through trigger colliders; use the overload with a hit to include them.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>The nearest point on walkable ground within <paramref name="maxDistance"/> metres.</summary>
    public static bool TryGetNearestWalkablePoint(Vector3 position, float maxDistance, out Vector3 point)
        => World.TryGetNearestWalkablePoint(position, maxDistance, out point);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }
}
