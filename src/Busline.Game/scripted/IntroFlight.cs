using System.Numerics;
using Busline.Engine;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// A level's intro camera flight: flies through its keys (smoothly, looking at each key's target),
/// then calls its hand-over method by name on its own object, the way an animation event would.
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

    public bool Finished => done;

    public void Start()
    {
        if (holdVehicle && GameObjectsContainer.Instance?.playerGameObject?.GetComponent<Engine.Physics.Rigidbody>() is { } body) body.IsKinematic = true;
        Place(0f);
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

    private void Place(float time)
    {
        if (keys.Count == 0) return;
        int i = 0;
        while (i < keys.Count - 2 && time > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[Math.Min(i + 1, keys.Count - 1)];
        float span = MathF.Max(1e-3f, b.time - a.time);
        float u = Math.Clamp((time - a.time) / span, 0f, 1f);
        u = u * u * (3f - 2f * u);
        var pos = Vector3.Lerp(a.position, b.position, u);
        var look = Vector3.Lerp(a.lookAt, b.lookAt, u);
        Transform.Position = pos;
        if ((look - pos).LengthSquared() > 1e-4f) Transform.LookAt(look);
    }
}
