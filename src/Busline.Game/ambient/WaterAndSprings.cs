// Some behaviours keep the all-lower-case names the scenes know them by.
#pragma warning disable CS8981

using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game.Ambient;

/// <summary>Scrolls the main texture of its renderer's own material: water flowing, ripples drifting.</summary>
public sealed class WaterMoveMent : Behaviour, IStart, IUpdate
{
    public float scrollSpeedX = 0.5f;
    public float scrollSpeedY = 0.5f;
    public MeshRenderer? waterRenderer;
    private Material? material;

    public void Start()
    {
        waterRenderer = GetComponent<MeshRenderer>();
        // This renderer's own copy: other water keeps its own pace.
        material = waterRenderer?.Material;
        if (material == null) Log.Error($"{Name}: no water to scroll (no renderer with a material).");
    }

    public void Update()
    {
        if (material == null) return;
        double t = Time.GameTime;
        // A repeating texture looks the same a whole unit on: keep the offset small so it stays exact.
        material.MainTextureOffset = new Vector2(Wrap(t * scrollSpeedX), Wrap(t * scrollSpeedY));
    }

    private static float Wrap(double v) => (float)(v - Math.Floor(v));
}

/// <summary>
/// Kicks its own body along its forward direction about every half second of game time: the first
/// frame after more than 0.5 s since the last kick (a plate compactor hopping, a spring toy).
/// </summary>
public sealed class springeffect : Behaviour, IAwake, IStart, IUpdate
{
    public const float KickEverySeconds = 0.5f;

    public float force;
    public float interval;
    private Rigidbody? body;

    public void Awake() => body = GetComponent<Rigidbody>();

    public void Start() => interval = 0f;

    public void Update()
    {
        if (interval > KickEverySeconds)
        {
            body?.AddForce(Transform.Forward * force, ForceMode.Impulse);
            interval = 0f;
        }
        interval += Time.DeltaTime;
    }
}

/// <summary>Switches its own object off <see cref="waitTime"/> seconds of game time after each time it is switched on.</summary>
public sealed class DisableAfterTime : Behaviour, IEnableHandler
{
    public float waitTime;

    public void OnEnable()
    {
        // A call left over from an earlier showing would cut this one short.
        CancelInvoke(nameof(DisableThisObject));
        Invoke(nameof(DisableThisObject), waitTime);
    }

    public void OnDisable() { }

    public void DisableThisObject() => GameObject.SetActive(false);
}
