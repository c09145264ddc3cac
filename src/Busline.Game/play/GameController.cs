using System.Globalization;
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Career;
using Busline.Game.Content.Names;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Scripted;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>
/// The one controller of the gameplay scene. When the scene starts it creates the chosen level and
/// vehicle, dresses the scene for the weather and the level's kind and starts the music; while the
/// level runs it serves the scene-wide HUD buttons and the scene transitions.
/// </summary>
public sealed class GameController : Behaviour, IAwake, IStart
{
    private static readonly InstanceSlot<GameController> Slot = new();

    public static GameController? Instance => Slot.Get();

    /// <summary>Respawn points on the road (free-driving respawn, random reset).</summary>
    public List<Transform> instantiationPoints = new();
    /// <summary>Entry 0 day, 1 night, 2 the sky of rain levels.</summary>
    public List<Material> skyboxMaterials = new();
    public GameObject? rainForAnimationCamera;
    public GameObject? rainPrefab;
    public GameObject? DirrectionalLight;
    /// <summary>The engine button; its animation runs while the engine is switched on.</summary>
    public GameObject? onOffEngine;
    public bool playButtonPressed;
    private GameObject? bus;

    /// <summary>Set when this controller lost the single-instance claim and destroyed itself.</summary>
    public bool IsDuplicate { get; private set; }

    public GameObject? Bus => bus;

    public void Awake()
    {
        PlayerPrefsHandler.SceneLoading = 0;
        if (!Slot.Claim(this))
        {
            IsDuplicate = true;
            return;
        }
        var objects = GameObjectsContainer.Instance;
        var ui = UiObjectsContainer.Instance;
        var prefabs = objects?.prefabsContainer ?? PrefabsContainer.Instance;
        int mode = PlayerPrefsHandler.SelectedEnvironment;

        // The level, and the city for the modes that drive in it.
        var list = prefabs.LevelsOf(mode);
        LevelController? level = null;
        if (list is { Count: > 0 })
        {
            int index = PlayerPrefsHandler.SelectedLevelWRTEnv;
            if (index < 0 || index >= list.Count)
            {
                Log.Error($"Level index {index} is outside the {list.Count} levels of mode {mode}; playing level {Math.Clamp(index, 0, list.Count - 1)}.");
                index = Math.Clamp(index, 0, list.Count - 1);
                // What is played is what is stored: analytics, the unlock rule and Next all read it.
                PlayerPrefsHandler.SelectedLevelWRTEnv = index;
            }
            var template = list[index];
            var levelObject = Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);
            if (objects != null) objects.currentLevelControllerGameObject = levelObject;
            level = levelObject.GetComponent<LevelController>();
        }
        else if (list != null)
        {
            Log.Error($"Mode {mode} has no levels to play.");
        }
        bool drivingMode = mode is 0 or 1 or 2;
        if ((drivingMode || mode == -1) && prefabs.environmentPrefabs.Count > 0)
        {
            var env = prefabs.environmentPrefabs[0];
            Instantiate(env, env.Transform.LocalPosition, env.Transform.LocalRotation);
        }

        // The vehicle.
        if (drivingMode || mode == -1)
        {
            Vector3 position;
            Quaternion rotation;
            if (level?.playerPositionToInstantiate is { } p && p.IsAlive())
            {
                position = p.Position;
                rotation = p.Rotation;
            }
            else
            {
                var start = FreeDriveStart ?? (Vector3.Zero, Quaternion.Identity);
                position = start.Item1;
                rotation = start.Item2;
            }
            bus = CreateVehicle(prefabs, position, rotation, level?.GetComponent<LevelSettings>()?.vehicle ?? -1);
            if (objects != null) objects.playerGameObject = bus;
            if (mode == 2)
            {
                if (objects?.rccCamera.IsAlive() == true) objects.rccCamera.SetActive(true);
                if (ui?.canvas.IsAlive() == true) ui.canvas.SetActive(true);
            }
            if (bus != null)
            {
                Log.Info("Player" + bus.Name);
                if (objects != null) objects.bikeSound = GameObject.FindWithTag(Tags.Sound);
                // The settings' vehicle sound switch holds from the start of play.
                if (PlayerPrefsHandler.ToggleValuse == 0 && objects?.bikeSound.IsAlive() == true) objects.bikeSound.SetActive(false);
                objects?.rccCamera?.GetComponent<DrivingCamera>()?.SetTarget(bus);
                if (bus.GetComponent<VehicleController>() is { } kit)
                {
                    kit.UseDamage = false;
                    kit.UseCollisionParticles = false;
                    // Standing with no pedal pressed, the player's bus holds on its brakes: no creep.
                    kit.HoldWhenStopped = true;
                }
            }
        }

        // The level's kind.
        if (level != null)
        {
            if (level.isRainLevel && rainPrefab.IsAlive()) rainPrefab.SetActive(true);
            if (level.isBonusLevel)
            {
                if (ui?.coinsPanel.IsAlive() == true) ui.coinsPanel.SetActive(false);
                if (ui?.coinspanel2.IsAlive() == true) ui.coinspanel2.SetActive(true);
            }
            if (level.isFuelLevel && ui?.fuelBar.IsAlive() == true) ui.fuelBar.SetActive(true);
            if ((level.isCargoLevel || level.isTranspotLevel) && bus.IsAlive() && bus.GetComponent<jeepControllor>()?.CargoTruck is { } cargo && cargo.IsAlive())
            {
                cargo.SetActive(true);
                // The route arrow rides above the load: at its usual height the load hides it from the chase camera.
                if (bus.GetComponent<BusController>()?.arrowPoint is { } point && point.IsAlive())
                    point.Transform.LocalPosition += new Vector3(0, BusController.LoadArrowLift, 0);
            }
        }

        // The weather.
        // A level made for one weather (a night shift) has it; the player's choice stays stored.
        int weather = level?.GetComponent<LevelSettings>()?.weather is >= 0 and var own ? own : PlayerPrefsHandler.SkyboxSelected;
        Weather = weather;
        var settings = RenderSettings.Current;
        if (weather == 1)
        {
            if (skyboxMaterials.Count > 1) settings.Skybox = skyboxMaterials[1];
            if (objects?.directionalLight?.GetComponent<Light>() is { } sun) sun.Intensity = 0f;
        }
        else if (weather == 2)
        {
            // Rain falls from a grey sky: the rain sky, and a sun dimmed behind the clouds.
            if (skyboxMaterials.Count > 2) settings.Skybox = skyboxMaterials[2];
            else if (skyboxMaterials.Count > 0) settings.Skybox = skyboxMaterials[0];
            if (objects?.directionalLight?.GetComponent<Light>() is { } sun) sun.Intensity *= RainSunShare;
            if (objects?.rainyParicles.IsAlive() == true) objects.rainyParicles.SetActive(true);
        }
        else if (skyboxMaterials.Count > 0) settings.Skybox = skyboxMaterials[0];
        // After dark and in the rain the bus sets out with its headlights on (L still switches them).
        if ((weather is 1 or 2 || level?.isRainLevel == true) && Kit is { } headlights) headlights.LowBeam = true;

        if (GameStateHandler.Instance is { } state) state.fine = 0;
        if (ui?.coinsText.IsAlive() == true) ui.coinsText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
        if (ui?.reSpawnButton.IsAlive() == true) ui.reSpawnButton.SetActive(mode == 0);

        SoundPlayer.PlayMusic(SoundNames.MainMenu2);
        SoundPlayer.SetMusicVolume(PlayerPrefsHandler.StoredMusicVolume, SoundNames.MainMenu, SoundNames.MainMenu2);
    }

    /// <summary>The weather this level is played in: the level's own, else the player's choice.</summary>
    public int Weather { get; private set; }

    /// <summary>How much of the sun's light comes through the clouds in rainy weather.</summary>
    public const float RainSunShare = 0.45f;

    /// <summary>Where the vehicle starts when no level says (free driving).</summary>
    public (Vector3, Quaternion)? FreeDriveStart { get; set; }

    private static GameObject? CreateVehicle(PrefabsContainer prefabs, Vector3 position, Quaternion rotation, int levelVehicle)
    {
        if (prefabs.buses.Count == 0)
        {
            Log.Error("There are no vehicles to drive.");
            return null;
        }
        // A level made for one vehicle is played with it; the garage's choice stays stored.
        int index = levelVehicle >= 0 && levelVehicle < prefabs.buses.Count ? levelVehicle : PlayerPrefsHandler.CarSelected;
        if (index < 0 || index >= prefabs.buses.Count)
        {
            Log.Error($"Vehicle {index} does not exist; driving vehicle 0.");
            index = 0;
            PlayerPrefsHandler.CarSelected = index;
        }
        // What the player kept in the garage (paint, pattern, tuning) is on the template before the copy is made.
        VehicleCustomisation.Apply(index, prefabs.buses[index]);
        return Instantiate(prefabs.buses[index], position, rotation);
    }

    public void Start()
    {
        if (IsDuplicate) return;
        if (Weather == 2 && rainForAnimationCamera.IsAlive()) rainForAnimationCamera.SetActive(true);
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelStarted(mode, level));
    }

    private static void Click() => SoundPlayer.PlayEffect(SoundNames.ButtonClick);

    private VehicleController? Kit => bus.IsAlive() ? bus.GetComponent<VehicleController>()
        : GameObjectsContainer.Instance?.playerGameObject?.GetComponent<VehicleController>();

    // ---- HUD buttons ------------------------------------------------------------------------

    public void PauseButtonPressed()
    {
        // A result panel is not paused over: its flow and buttons carry on.
        if (GameStateHandler.Instance is { HasEnded: true }) return;
        Click();
        Time.TimeScale = 0.0001f;
        if (GameStateHandler.Instance is { } state) state.isGameInPauseState = true;
        var ui = UiObjectsContainer.Instance;
        if (ui?.pausePanel.IsAlive() == true) ui.pausePanel.SetActive(true);
        if (ui?.playerControlsPanel.IsAlive() == true) ui.playerControlsPanel.SetActive(false);
        Log.Info("Pause");
    }

    public void ResumeButtonPressed()
    {
        Click();
        Time.TimeScale = 1f;
        if (GameStateHandler.Instance is { } state) state.isGameInPauseState = false;
        var ui = UiObjectsContainer.Instance;
        if (ui?.pausePanel.IsAlive() == true) ui.pausePanel.SetActive(false);
        if (ui?.playerControlsPanel.IsAlive() == true) ui.playerControlsPanel.SetActive(true);
    }

    public void HornSound() => SoundPlayer.PlayEffect(SoundNames.CarHorn);

    public void EngineOnOff()
    {
        var kit = Kit;
        if (kit == null) return;
        var anim = onOffEngine?.GetComponent<Animator>();
        if (kit.EngineOff)
        {
            kit.EngineOff = false;
            if (anim != null) anim.Enabled = true;
        }
        else
        {
            if (anim != null) anim.Enabled = false;
            kit.EngineOff = true;
        }
        Log.Info(kit.EngineOff ? "Engine off" : "Engine on");
    }

    private void SetEngine(VehicleController kit, bool on)
    {
        kit.EngineOff = !on;
        if (onOffEngine?.GetComponent<Animator>() is { } anim) anim.Enabled = on;
    }

    // True while the bus stands parked with nobody aboard (the driver is walking to it).
    private bool parked;

    /// <summary>True while the bus is held parked, waiting for its driver.</summary>
    public bool BusParked => parked;

    /// <summary>
    /// Parks the bus while its driver walks to it: held still (nothing a figure does pushes it,
    /// no key drives it), engine off. Play releases it when the driver has boarded.
    /// </summary>
    public void HoldParkedBus()
    {
        var kit = Kit;
        if (kit == null) return;
        parked = true;
        if (kit.Body is { } body) body.IsKinematic = true;
        kit.CanControl = false;
        SetEngine(kit, on: false);
    }

    /// <summary>Sets the vehicle upright, keeping only its heading, raised by 2 units.</summary>
    public void ResetCar()
    {
        var kit = GameObjectsContainer.Instance?.playerGameObject?.GetComponent<VehicleController>();
        kit?.ResetUpright();
    }

    /// <summary>The next control type in the in-game switch: buttons, then mouse steering, then the wheel.</summary>
    public static int NextControlType(int type) => type switch { 0 => 1, 1 => 2, _ => 0 };

    /// <summary>The control-type switch: buttons → mouse steering → steering wheel → buttons.</summary>
    public void controlsChanger()
    {
        int next = NextControlType(PlayerPrefsHandler.RccControlIndex);
        Kit?.SetControlType(next);
        PlayerPrefsHandler.RccControlIndex = next;
        ShowControlIcon(next);
        Log.Info("Controls " + next.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The settings panel's control type: handed to the vehicle kit, stored, and shown on the HUD's switch.</summary>
    public void SetControlType(int type)
    {
        type = Math.Clamp(type, 0, 2);
        Kit?.SetControlType(type);
        PlayerPrefsHandler.RccControlIndex = type;
        ShowControlIcon(type);
    }

    /// <summary>Shows the switch's child for the type: 0 the buttons, 1 the wheel, 2 (when there is one) mouse steering.</summary>
    public static void ShowControlIcon(int type)
    {
        var button = UiObjectsContainer.Instance?.controlsChangingButton;
        if (!button.IsAlive() || button.Transform.ChildCount < 2) return;
        bool tiltIcon = button.Transform.ChildCount > 2;
        button.Transform.GetChild(0).GameObject.SetActive(type == 0 || type == 1 && !tiltIcon);
        button.Transform.GetChild(1).GameObject.SetActive(type == 2);
        if (tiltIcon) button.Transform.GetChild(2).GameObject.SetActive(type == 1);
    }

    public void Mode3Controls()
    {
        if (PlayerPrefsHandler.SelectedEnvironment != 2) return;
        Kit?.SetControlType(2);
        PlayerPrefsHandler.RccControlIndex = 2;
        ShowControlIcon(2);
    }

    public void PlayButtonPressed()
    {
        playButtonPressed = true;
        // A stop's scene holding the bus (the first boarding, at the start) lets it go itself.
        if (Kit?.Body is { IsKinematic: true } body && !Career.ObjectiveOfThePoint.AnyRunning) body.IsKinematic = false;
        if (parked && Kit is { } kit)
        {
            // The driver is aboard: the bus is theirs, engine running.
            parked = false;
            kit.CanControl = true;
            SetEngine(kit, on: true);
        }
    }

    public void MakeBusKinematic()
    {
        if (Kit?.Body is { } body) body.IsKinematic = true;
    }

    public void NextButtonPressed_ForEvent()
    {
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.NextPressed(mode, level));
    }

    public void Home_ButtonForEvents(string PanelName)
    {
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.HomePressed(mode, level, PanelName));
    }

    public void Restart_ButtonsForEvents(string PanelName)
    {
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.RestartPressed(mode, level, PanelName));
    }

    /// <summary>Puts the free-driving player back on the road at the nearest respawn point.</summary>
    public void RespawningForFreeMode()
    {
        var player = GameObjectsContainer.Instance?.playerGameObject;
        if (!player.IsAlive()) return;
        Transform? best = null;
        float bestDistance = float.MaxValue;
        foreach (var point in instantiationPoints)
        {
            if (!point.IsAlive()) continue;
            float d = Vector3.Distance(point.Position, player.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = point;
            }
        }
        if (best != null) player.GetComponent<VehicleController>()?.Transport(best.Position, best.Rotation);
    }

    // ---- scene transitions ------------------------------------------------------------------

    public void RestartButtonPressed() => LoadThroughPanel(restart: true);

    public void MainMenuButtonPressed() => LoadThroughPanel(restart: false);

    private static void LoadThroughPanel(bool restart)
    {
        if (PlayerPrefsHandler.SceneLoading == 1) return;
        Click();
        Time.TimeScale = 1f;
        var panel = UiObjectsContainer.Instance?.loadingPanel;
        if (panel.IsAlive())
        {
            panel.SetActive(true);
            var loader = panel.GetComponent<SceneLoader>();
            if (loader != null)
            {
                if (restart) loader.sceneName_s = SceneManager.GetActiveScene().Name;
                loader.LoadScene();
            }
        }
        PlayerPrefsHandler.SceneLoading = 1;
    }

    public void NextButtonPressed()
    {
        if (PlayerPrefsHandler.SceneLoading == 1) return;
        Click();
        int next = PlayerPrefsHandler.SelectedLevelWRTEnv + 1;
        PlayerPrefsHandler.SelectedLevelWRTEnv = next;
        Log.Info("0000" + next.ToString(CultureInfo.InvariantCulture));
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        // The depot-defence levels have a list of their own and go on through Next like the others.
        bool levelMode = mode is 0 or 1 or 2 or 3;
        if (levelMode)
        {
            var list = (GameObjectsContainer.Instance?.prefabsContainer ?? PrefabsContainer.Instance).LevelsOf(mode)!;
            if (next > list.Count - 1)
            {
                next = Math.Max(0, list.Count - 1);
                PlayerPrefsHandler.SelectedLevelWRTEnv = next;
            }
        }
        Time.TimeScale = 1f;
        if (levelMode)
        {
            if (next > 20)
            {
                SceneManager.LoadScene(GameScenes.MainMenu);
            }
            else
            {
                var panel = UiObjectsContainer.Instance?.loadingPanel;
                if (panel.IsAlive())
                {
                    panel.SetActive(true);
                    var loader = panel.GetComponent<SceneLoader>();
                    if (loader != null)
                    {
                        loader.sceneName_s = SceneManager.GetActiveScene().Name;
                        loader.LoadScene();
                    }
                }
            }
        }
        PlayerPrefsHandler.SceneLoading = 1;
    }

    /// <summary>
    /// The rewarded skip: on to the next level. Modes 0–2 go the way Next goes; a mode with a level
    /// list of its own but no Next (3) loads its next level too, rather than only latching; free
    /// driving has no level to skip.
    /// </summary>
    public void SkipLevel()
    {
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        if (mode is 0 or 1 or 2)
        {
            NextButtonPressed();
            return;
        }
        var list = (GameObjectsContainer.Instance?.prefabsContainer ?? PrefabsContainer.Instance).LevelsOf(mode);
        if (list is not { Count: > 0 })
        {
            Log.Info("There is no next level to skip to in this mode.");
            return;
        }
        if (PlayerPrefsHandler.SceneLoading == 1) return;
        int next = Math.Min(PlayerPrefsHandler.SelectedLevelWRTEnv + 1, list.Count - 1);
        PlayerPrefsHandler.SelectedLevelWRTEnv = next;
        Log.Info("0000" + next.ToString(CultureInfo.InvariantCulture));
        LoadThroughPanel(restart: true);
    }
}
