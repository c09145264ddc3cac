// Some behaviours keep the all-lower-case names the scenes know them by.
#pragma warning disable CS8981

using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Store;

namespace Busline.Game.Ambient;

/// <summary>
/// A stretch of dirt road: while the player's vehicle (tagged "Player") is inside, its dust
/// effects are on; when it has left, they go off. A vehicle is made of several colliders and a
/// dirt road of several overlapping zones: the dust goes off only when the last of the vehicle's
/// colliders has left the last zone that held it, so the puffs are not wiped at every seam.
/// </summary>
public sealed class DustPartciles : Behaviour, IEnableHandler, ITriggerStayHandler, ITriggerExitHandler
{
    private static readonly RunStatic<List<DustPartciles>> Zones = new(null!);

    // The vehicle this zone holds and which of its colliders are inside (a handful at most).
    private jeepControllor? holding;
    private readonly List<Collider> inside = new(8);

    private static List<DustPartciles> Live => Zones.Value ??= new List<DustPartciles>(8);

    public void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    public void OnDisable()
    {
        Live.Remove(this);
        Release();
    }

    public void OnTriggerStay(Collider other)
    {
        var vehicle = Vehicle(other);
        if (vehicle == null) return;
        if (holding != vehicle)
        {
            Release();
            holding = vehicle;
        }
        if (!inside.Contains(other)) inside.Add(other);
        Switch(vehicle.dustParticles, true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (holding == null || !inside.Remove(other)) return;
        if (inside.Count == 0) Release();
    }

    /// <summary>This zone lets go of its vehicle; its dust goes off unless another zone still holds it.</summary>
    private void Release()
    {
        var vehicle = holding;
        holding = null;
        inside.Clear();
        if (!vehicle.IsAlive()) return;
        var zones = Live;
        for (int i = 0; i < zones.Count; i++)
            if (zones[i] != this && zones[i].holding == vehicle) return;
        Switch(vehicle.dustParticles, false);
    }

    private static jeepControllor? Vehicle(Collider other)
    {
        if (!other.IsAlive() || !Scripted.Contacts.IsTagged(other, Tags.Player)) return null;
        var holder = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        return holder.GetComponent<jeepControllor>() ?? other.GameObject.GetComponentInParent<jeepControllor>();
    }

    private static void Switch(List<GameObject> dust, bool on)
    {
        for (int i = 0; i < dust.Count; i++)
            if (dust[i].IsAlive() && dust[i].ActiveSelf != on) dust[i].SetActive(on);
    }
}

/// <summary>
/// A trigger across the road at a rock cutting: when the player's vehicle itself passes, the
/// stones above are let go and the trigger switches itself off (once a play).
/// </summary>
public sealed class stonesFalling : Behaviour, IStart, ITriggerEnterHandler
{
    public GameObject? bus;
    public GameObject? stones;

    public void Start() => bus = GameObjectsContainer.Instance?.playerGameObject;

    public void OnTriggerEnter(Collider other)
    {
        // A vehicle changed after the start (a reset, the garage) is still the player's.
        if (!bus.IsAlive()) bus = GameObjectsContainer.Instance?.playerGameObject;
        if (!bus.IsAlive()) return;
        if (other.GameObject != bus && other.AttachedRigidbody?.GameObject != bus) return;
        if (stones.IsAlive()) stones.SetActive(true);
        GameObject.SetActive(false);
    }
}

/// <summary>
/// On a vehicle: in a scene without the object registry (the menu's garage) it shows the vehicle
/// with its headlights on; <see cref="SetOffsetValues"/> sets the wheels to the stored offsets.
/// </summary>
public sealed class lightmeshes : Behaviour, IStart
{
    public GameObject[] lightmeshe = [];

    public void Start()
    {
        if (GameObjectsContainer.Instance != null) return;
        if (GetComponent<VehicleController>() is { } kit)
        {
            kit.HighBeam = true;
            kit.LowBeam = true;
        }
        for (int i = 0; i < Math.Min(2, lightmeshe.Length); i++)
            if (lightmeshe[i].IsAlive()) lightmeshe[i].SetActive(true);
    }

    /// <summary>
    /// Front wheels to the stored front offset of the selected vehicle, the rest to the stored rear
    /// offset. An offset never stored leaves its wheels as they are: it must not undo a tuning made
    /// another way (a tuned template), nor set the wheels to 0.
    /// </summary>
    public void SetOffsetValues()
    {
        var kit = GetComponent<VehicleController>();
        if (kit == null || kit.Wheels.Count == 0) return;
        int car = PlayerPrefsHandler.CarSelected;
        float? front = PlayerPrefsHandler.HasSelectedCarsoffsetFront(car) ? PlayerPrefsHandler.GetSelectedCarsoffsetFront(car) : null;
        float? rear = PlayerPrefsHandler.HasSelectedCarsoffsetRear(car) ? PlayerPrefsHandler.GetSelectedCarsoffsetRear(car) : null;
        // Forward is −z: the front axle is the wheels furthest that way.
        float frontZ = float.MaxValue;
        foreach (var w in kit.Wheels) frontZ = MathF.Min(frontZ, w.Position.Z);
        foreach (var w in kit.Wheels)
        {
            var value = MathF.Abs(w.Position.Z - frontZ) < 0.05f ? front : rear;
            if (value is { } v && float.IsFinite(v)) w.Offset = v;
        }
    }
}

/// <summary>
/// A glow that follows the light on its object: dark the frame after the light goes off, and as
/// bright as the light (its colour, or plain white, times its intensity and <see cref="multiplier"/>)
/// while it shines. It paints the emission of one material of <see cref="lightRenderer"/>, a copy
/// of its own.
/// </summary>
public sealed class newemission : Behaviour, IStart, IUpdate
{
    public Light? sharedLight;
    public MeshRenderer? lightRenderer;
    public int materialIndex;
    public bool noTexture;
    public bool applyAlpha;
    public float multiplier = 1f;
    public int emissionColorID;
    public int colorID;
    public Material? material;
    public Color targetColor;

    public void Start()
    {
        sharedLight = GetComponent<Light>();
        emissionColorID = Material.PropertyToID("_EmissionColor");
        colorID = Material.PropertyToID("_Color");
        if (lightRenderer.IsAlive())
        {
            var own = lightRenderer.Materials;
            if ((uint)materialIndex < (uint)own.Length)
            {
                material = own[materialIndex];
                material.EnableKeyword("_EMISSION");
            }
            else
            {
                Log.Error($"{Name}: the glow's renderer has no material {materialIndex}.");
            }
            if (material != null && !material.HasProperty(emissionColorID))
            {
                Enabled = false;
                return;
            }
        }
        if (sharedLight == null)
        {
            Log.Error($"{Name}: a glow needs a light on its object.");
            Enabled = false;
        }
    }

    public void Update()
    {
        var light = sharedLight!;
        float level = light.Intensity * multiplier;
        if (!light.IsActiveAndEnabled) targetColor = new Color(0f, 0f, 0f, 0f);
        else if (noTexture) targetColor = new Color(light.Color.R * level, light.Color.G * level, light.Color.B * level, light.Color.A * level);
        else targetColor = new Color(level, level, level, level);
        if (material == null) return;
        if (applyAlpha) material.SetColor(colorID, new Color(1f, 1f, 1f, level));
        var now = material.GetColor(emissionColorID);
        float dr = now.R - targetColor.R, dg = now.G - targetColor.G, db = now.B - targetColor.B, da = now.A - targetColor.A;
        if (dr * dr + dg * dg + db * db + da * da >= 1e-10f) material.SetColor(emissionColorID, targetColor);
    }
}
