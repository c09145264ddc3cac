using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Physics;

namespace Busline.Game.World;

/// <summary>
/// Lights the city's windows and lamp heads as the main light fades (night, storm clouds): reads the
/// sun's brightness every frame and changes the shared materials only when it has moved.
/// </summary>
public sealed class CityLights : Behaviour, IUpdate
{
    public CityMaterials? Materials;

    private float shown = -1f;

    /// <summary>How dark it is now, 0 (full day) to 1 (night).</summary>
    public float Night { get; private set; }

    public void Update()
    {
        if (Materials == null) return;
        var sun = RenderWorld.Current.Sun;
        float brightness = sun == null ? 0f : sun.Intensity * MathF.Max(sun.Color.R, MathF.Max(sun.Color.G, sun.Color.B));
        Night = 1f - Math.Clamp((brightness - 0.15f) / 0.6f, 0f, 1f);
        if (MathF.Abs(Night - shown) < 0.01f) return;
        shown = Night;
        Materials.SetNight(Night);
    }
}

/// <summary>
/// The checkpoint barrier's sensor: when something waits in front of the closed barrier for a few
/// seconds and no police check is running, the barrier lifts; once nobody has been there for a
/// while it comes down again. A police check opens it itself ("openIt") when the check ends.
/// </summary>
public sealed class CheckpointBarrier : Behaviour, IFixedUpdate, ITriggerEnterHandler, ITriggerStayHandler
{
    public Animator? Barrier;
    public float WaitSeconds = 3f;
    public float CloseAfterSeconds = 6f;

    private bool seen;
    private float waited, empty;

    public void OnTriggerEnter(Collider other) { if (other.AttachedRigidbody != null) seen = true; }
    public void OnTriggerStay(Collider other) { if (other.AttachedRigidbody != null) seen = true; }

    public void FixedUpdate()
    {
        if (!Barrier.IsAlive()) return;
        float dt = Time.FixedDeltaTime;
        bool open = Barrier.IsInState(CityBuilder.BarrierOpenState);
        bool checking = GameStateHandler.Instance is { checking: true };
        waited = seen && !checking && !open ? waited + dt : 0f;
        if (!open && waited >= WaitSeconds)
        {
            Barrier.CrossFade(CityBuilder.BarrierOpenState, 1f);
            waited = 0f;
        }
        empty = open && !seen && !checking ? empty + dt : 0f;
        if (open && empty >= CloseAfterSeconds)
        {
            Barrier.CrossFade("closeIt", 1f);
            empty = 0f;
        }
        seen = false;
    }
}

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
        var player = GameObject.FindWithTag("Player");
        if (player != null) { Refresh(player.Transform.Position); return; }
        var cam = Camera.Main;
        if (cam != null) Refresh(cam.Transform.Position);
    }
}
