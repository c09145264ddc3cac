using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Ambient;

/// <summary>
/// Keeps a hill's collider in the physics world only while the player (the object tagged "Player",
/// else the drawing camera) is within reach of it: copying the city then costs nothing for the
/// hills, and the far ones never weigh on a physics step. Checked twice a second.
/// </summary>
public sealed class TerrainColliders : Behaviour, IUpdate
{
    public const float MarginM = 150f;
    public const float CheckSeconds = 0.5f;

    public MeshCollider[] Colliders = [];
    /// <summary>Per collider: centre (xyz) and radius (w).</summary>
    public System.Numerics.Vector4[] Reach = [];

    private float timer = CheckSeconds;

    /// <summary>Brings the colliders up to date for a point now (also used by tests and tools).</summary>
    public void Refresh(System.Numerics.Vector3 focus)
    {
        for (int i = 0; i < Colliders.Length && i < Reach.Length; i++)
        {
            var r = Reach[i];
            float dx = focus.X - r.X, dz = focus.Z - r.Z;
            bool near = dx * dx + dz * dz <= (r.W + MarginM) * (r.W + MarginM);
            var c = Colliders[i];
            if (c.IsAlive() && c.Enabled != near) c.Enabled = near;
        }
    }

    public void Update()
    {
        timer += Time.DeltaTime;
        if (timer < CheckSeconds) return;
        timer = 0f;
        var player = GameObject.FindWithTag(Tags.Player);
        if (player != null) { Refresh(player.Transform.Position); return; }
        var cam = Camera.Main;
        if (cam != null) Refresh(cam.Transform.Position);
    }
}
