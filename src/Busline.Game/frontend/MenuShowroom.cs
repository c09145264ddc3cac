using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The menu's backdrop: the chosen vehicle parked on a slowly turning turntable, under the sky of
/// the chosen weather (so the weather panel shows what the level will look like). The garage
/// steps through the vehicles with <see cref="Step"/>.
/// </summary>
public sealed class MenuShowroom : Behaviour, IGarageView, IStart, IUpdate
{
    /// <summary>The turntable; the shown vehicle stands on it and turns with it.</summary>
    public Transform? turntable;
    public Light? sun;
    /// <summary>Rain over the turntable, shown for the rain weather.</summary>
    public GameObject? rain;
    /// <summary>Lamps of the yard, lit at night.</summary>
    public List<Light> yardLamps = new();
    /// <summary>Degrees per second.</summary>
    public float turnSpeed = 9f;

    private GameObject? shown;
    private int shownIndex = -1;
    private int shownWeather = -1;
    private Material[]? skies;
    private bool running = true;

    public bool Running { get => running; set => running = value; }

    /// <summary>Vehicle index of the vehicle on the turntable, or −1.</summary>
    public int ShownVehicle => shown.IsAlive() ? shownIndex : -1;

    public GameObject? ShownObject => shown.IsAlive() ? shown : null;

    /// <summary>The weather the backdrop shows: 0 day, 1 night, 2 rain.</summary>
    public int ShownWeather => shownWeather;

    public void Start()
    {
        skies = [SkyMaterials.Day(), SkyMaterials.Night(), SkyMaterials.Rain()];
        ShowStoredVehicle();
        ShowWeather(PlayerPrefsHandler.SkyboxSelected);
    }

    public void Update()
    {
        // The vehicles are built while the menu shows: the wanted one goes on the turntable when it is there.
        if (!shown.IsAlive() && wanted >= 0) ShowVehicle(wanted);
        if (running && turntable.IsAlive())
            turntable.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnSpeed * Time.DeltaTime * MathX.Deg2Rad) * turntable.Rotation;
        // The weather panel and the command line change the stored weather; follow it.
        int weather = PlayerPrefsHandler.SkyboxSelected;
        if (weather != shownWeather) ShowWeather(weather);
    }

    public void ShowStoredVehicle() => ShowVehicle(PlayerPrefsHandler.CarSelected);

    /// <summary>Steps to the next (+1) or previous (−1) vehicle, wrapping round, and stores it as the chosen one.</summary>
    public void Step(int step)
    {
        int count = PrefabsContainer.Instance.VehicleNames.Count;
        if (count == 0) return;
        int next = ((ShownVehicle < 0 ? PlayerPrefsHandler.CarSelected : ShownVehicle) + step) % count;
        if (next < 0) next += count;
        PlayerPrefsHandler.CarSelected = next;
        ShowVehicle(next);
    }

    /// <summary>The shown vehicle's name.</summary>
    public string ShownName
    {
        get
        {
            var names = PrefabsContainer.Instance.VehicleNames;
            int i = wanted >= 0 ? wanted : PlayerPrefsHandler.CarSelected;
            return (uint)i < (uint)names.Count ? names[i] : "";
        }
    }

    private int wanted = -1;

    private void ShowVehicle(int index)
    {
        var prefabs = PrefabsContainer.Instance;
        int count = prefabs.VehicleNames.Count;
        if (count == 0 || !turntable.IsAlive()) return;
        if ((uint)index >= (uint)count) index = 0;
        wanted = index;
        if (index == shownIndex && shown.IsAlive()) return;
        // The menu asks for nothing to be built: it waits for the warm-up (or whoever builds the vehicles).
        var template = prefabs.BuiltVehicle(index);
        if (template == null) return;
        if (shown.IsAlive()) Destroy(shown);
        var bus = Instantiate(template, turntable.Position + new Vector3(0, 0.32f, 0), turntable.Rotation);
        Park(bus);
        bus.Transform.SetParent(turntable, worldPositionStays: true);
        shown = bus;
        shownIndex = index;
        SetHeadlights(shownWeather == 1);
    }

    /// <summary>Parks a copy for show: no driving, no driver or load, no engine noise, held still.</summary>
    private static void Park(GameObject bus)
    {
        if (bus.GetComponent<VehicleController>() is { } vc)
        {
            vc.CanControl = false;
            vc.UseExternalInput = true;
            vc.ExternalHandbrake = true;
        }
        if (bus.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (bus.GetComponent<jeepControllor>() is { } jeep)
        {
            if (jeep.driver.IsAlive()) jeep.driver.SetActive(false);
            if (jeep.CargoTruck.IsAlive()) jeep.CargoTruck.SetActive(false);
            jeep.Enabled = false;
        }
        foreach (var t in bus.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.GameObject.Tag == Tags.Sound) t.GameObject.SetActive(false);
    }

    private void SetHeadlights(bool on)
    {
        if (shown.IsAlive() && shown.GetComponent<VehicleController>() is { } vc) vc.LowBeam = on;
    }

    /// <summary>Dresses the backdrop for a weather: its sky, the sun, the yard lamps and the rain.</summary>
    public void ShowWeather(int weather)
    {
        weather = Math.Clamp(weather, 0, 2);
        shownWeather = weather;
        if (skies != null) RenderSettings.Current.Skybox = skies[weather];
        if (sun.IsAlive()) sun.Intensity = weather switch { 1 => 0.12f, 2 => 0.55f, _ => 1.1f };
        foreach (var lamp in yardLamps) if (lamp.IsAlive()) lamp.Enabled = weather == 1;
        if (rain.IsAlive()) rain.SetActive(weather == 2);
        SetHeadlights(weather == 1);
    }
}

/// <summary>The garage screen's vehicle stepper: steps the showroom and names the vehicle on show.</summary>
public sealed class GarageStepper : Behaviour, IEnableHandler
{
    public MenuShowroom? showroom;
    public Busline.Engine.UI.Text? nameText;

    public void OnEnable() => ShowName();

    public void OnDisable() { }

    public void Step(int step)
    {
        Busline.Engine.Audio.SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (showroom.IsAlive()) showroom.Step(step);
        ShowName();
    }

    private void ShowName()
    {
        if (nameText.IsAlive() && showroom.IsAlive()) nameText.Value = showroom.ShownName.ToUpperInvariant();
    }
}
