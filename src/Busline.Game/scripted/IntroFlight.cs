using System.Numerics;
using Busline.Engine;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// A level's intro camera flight: flies through its keys (smoothly, looking at each key's target),
/// then calls its hand-over method by name on its own object, the way an animation event would.
/// Where the path between two keys would pass through something solid (a building), the camera
/// rises over it, easing up before and down after, so it never flies through walls.
/// </summary>
public sealed class IntroFlight : Behaviour, IStart, IUpdate
{
    [Serializable]
    public sealed class Key
    {
        public float time;
        public Vector3 position;
        public Vector3 lookAt;
    }

    public List<Key> keys = new();
    /// <summary>Method called at the end of the flight ("Controls", "ActiveControls", ...); empty for none.</summary>
    public string call = "";
    /// <summary>Hold the player's vehicle still during the flight (third-mode intros release it).</summary>
    public bool holdVehicle;

    private float t;
    private bool done;
    private float[] lift = [];
    private float liftStep;

    /// <summary>Samples along the flight checked for clearance, the room kept round the camera (m) — close enough to a wall it fills the view — and the steepest rise (m per sample).</summary>
    private const int LiftSamples = 96;
    private const float ClearRadius = 4f;
    private const float LiftSlope = 1.2f;

    public bool Finished => done;

    /// <summary>How far the flight is raised over obstacles at <paramref name="time"/>, metres.</summary>
    public float LiftAt(float time)
    {
        if (lift.Length == 0 || liftStep <= 0f) return 0f;
        float x = Math.Clamp(time / liftStep, 0f, lift.Length - 1);
        int i = (int)MathF.Floor(x);
        int j = Math.Min(i + 1, lift.Length - 1);
        return MathX.Lerp(lift[i], lift[j], x - i);
    }

    public void Start()
    {
        if (holdVehicle && GameObjectsContainer.Instance?.playerGameObject?.GetComponent<Engine.Physics.Rigidbody>() is { } body) body.IsKinematic = true;
        PlanLift();
        Place(0f);
    }

    // The lift each sample needs to be clear of solids, then spread out into ramps so the camera
    // climbs and sinks smoothly rather than hopping.
    private void PlanLift()
    {
        if (keys.Count < 2) return;
        float end = keys[^1].time;
        if (end <= 0f) return;
        var world = Engine.Physics.PhysicsWorld.Of(GameObject.Runtime);
        var near = new List<Engine.Physics.Collider>(8);
        var need = new float[LiftSamples + 1];
        liftStep = end / LiftSamples;
        bool any = false;
        for (int i = 0; i <= LiftSamples; i++)
        {
            var (pos, _) = PathAt(i * liftStep);
            float h = 0f;
            while (h < 80f && Blocked(world, pos + new Vector3(0, h, 0), near)) h += 1f;
            need[i] = h > 0f ? h + 1f : 0f;
            any |= h > 0f;
        }
        if (!any) return;
        lift = new float[need.Length];
        for (int i = 0; i < need.Length; i++)
            for (int j = 0; j < need.Length; j++)
                lift[i] = MathF.Max(lift[i], need[j] - MathF.Abs(i - j) * LiftSlope);
    }

    public void Update()
    {
        if (done || keys.Count == 0) return;
        t += Time.DeltaTime;
        Place(t);
        if (t < keys[^1].time) return;
        done = true;
        if (call.Length == 0 || call == "None") return;
        foreach (var c in GameObject.Components)
        {
            var m = c.GetType().GetMethod(call, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            if (m != null)
            {
                m.Invoke(c, null);
                return;
            }
        }
        Log.Error($"Intro camera: nothing on '{Name}' answers '{call}'.");
    }

    // Walls and roofs block the flight; the ground, sidewalks and anything that moves do not.
    private static bool Blocked(Engine.Physics.PhysicsWorld world, Vector3 at, List<Engine.Physics.Collider> near)
    {
        near.Clear();
        world.OverlapSphere(at, ClearRadius, near, Engine.Physics.LayerMask.All, Engine.Physics.QueryTriggers.Ignore);
        foreach (var c in near)
            if (!c.Walkable && c.AttachedRigidbody == null) return true;
        return false;
    }

    private (Vector3 Position, Vector3 LookAt) PathAt(float time)
    {
        int i = 0;
        while (i < keys.Count - 2 && time > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[Math.Min(i + 1, keys.Count - 1)];
        float span = MathF.Max(1e-3f, b.time - a.time);
        float u = Math.Clamp((time - a.time) / span, 0f, 1f);
        u = u * u * (3f - 2f * u);
        return (Vector3.Lerp(a.position, b.position, u), Vector3.Lerp(a.lookAt, b.lookAt, u));
    }

    private void Place(float time)
    {
        if (keys.Count == 0) return;
        var (pos, look) = PathAt(time);
        pos.Y += LiftAt(time);
        Transform.Position = pos;
        if ((look - pos).LengthSquared() > 1e-4f) Transform.LookAt(look);
    }
}
