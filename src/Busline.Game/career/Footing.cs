using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game.Career;

/// <summary>Where people stand: on whatever is under a point (a pavement, a platform, the road).</summary>
public static class Footing
{
    /// <summary>The point moved up or down onto the first solid surface within a couple of metres; unchanged when there is none.</summary>
    public static Vector3 On(Vector3 point, Rigidbody? ignore = null)
    {
        var world = PhysicsWorld.Of(Runtime.Current!);
        var from = point + new Vector3(0, 1.6f, 0);
        if (world.Raycast(from, -Vector3.UnitY, out var hit, 3.6f, LayerMask.All, QueryTriggers.Ignore, ignore))
            return point with { Y = hit.Point.Y };
        return point;
    }
}
