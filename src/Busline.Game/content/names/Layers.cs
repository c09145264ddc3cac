using Busline.Engine.Physics;

namespace Busline.Game.Content.Names;

/// <summary>The physics layers the game gives its objects (everything else is on layer 0).</summary>
public static class Layers
{
    /// <summary>
    /// Seen by rays and views, met by nothing that moves: the boxes cameras keep out of (awnings).
    /// </summary>
    public const int CameraOnly = 9;

    /// <summary>Makes <see cref="CameraOnly"/> pass through every layer in a world.</summary>
    public static void Apply(PhysicsWorld world)
    {
        for (int layer = 0; layer < 32; layer++) world.IgnoreLayerCollision(CameraOnly, layer);
    }
}
