using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// The third-mode intro hand-over: at the end of the flight (<see cref="ActiveControls"/>) it
/// gives the vehicle and the view back after 2 s, moving the load from where it stood in the scene
/// onto the vehicle, shows the objective after 4 s, and when the objective has been read (the
/// member's delay) opens the HUD and starts the clock: the player drives from then on, so the time
/// counts from then on. Each level's member differs only in the load it moves and that delay; this
/// one moves the wooden boxes from the crane.
/// </summary>
public class CameraScriptMode3 : Behaviour
{
    public GameObject? cutScene;
    public GameObject? bus;
    /// <summary>The wooden boxes standing on the crane during the intro.</summary>
    public List<GameObject> craneWoodenBoxes = new();

    /// <summary>Seconds from <see cref="ActiveControls"/> to the HUD opening.</summary>
    public virtual float PanelCloseSeconds => 6f;

    public void ActiveControls()
    {
        bus = GameObjectsContainer.Instance?.playerGameObject;
        Invoke(nameof(controls), 2f);
        Invoke(nameof(objectivePanel), 4f);
        Invoke(nameof(objecPanelClose), PanelCloseSeconds);
    }

    /// <summary>The load that stands in the scene during the intro.</summary>
    public virtual IEnumerable<GameObject?> SceneCargo => craneWoodenBoxes;

    /// <summary>Gives the member the scene load a level file names, in the shape of its own field.</summary>
    public virtual void SetSceneCargo(IReadOnlyList<GameObject> load) => craneWoodenBoxes = load.ToList();

    /// <summary>The same load on the vehicle.</summary>
    public virtual IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => props.woodenboxes;

    public void controls()
    {
        if (cutScene.IsAlive()) cutScene.SetActive(false);
        if (bus.IsAlive() && bus.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        foreach (var go in SceneCargo) if (go.IsAlive()) go.SetActive(false);
        var rcc = GameObjectsContainer.Instance?.rccCamera;
        if (rcc.IsAlive()) rcc.SetActive(true);
        if (bus.IsAlive() && bus.GetComponent<jeepControllor>() is { } props)
            foreach (var go in VehicleCargo(props)) if (go.IsAlive()) go.SetActive(true);
    }

    public void objectivePanel() => IntroPanels.ShowObjective();

    public void objecPanelClose()
    {
        IntroPanels.HideObjective();
        IntroPanels.OpenHud(startCountdown: true);
    }
}

/// <summary>The steel-bar level's intro: the bars leave the crane's wire for the vehicle.</summary>
public sealed class camerascrptMode3Level4 : CameraScriptMode3
{
    /// <summary>The bars hanging from the crane's wire.</summary>
    public GameObject? steelWire;

    public override float PanelCloseSeconds => 8f;
    public override IEnumerable<GameObject?> SceneCargo => [steelWire];
    public override void SetSceneCargo(IReadOnlyList<GameObject> load) => steelWire = load.FirstOrDefault();
    public override IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => [props.steelBars];
}

/// <summary>The fuel-tank level's intro.</summary>
public sealed class CameraMode_level_5 : CameraScriptMode3
{
    public List<GameObject> fuelBarrels = new();

    public override float PanelCloseSeconds => 8f;
    public override IEnumerable<GameObject?> SceneCargo => fuelBarrels;
    public override void SetSceneCargo(IReadOnlyList<GameObject> load) => fuelBarrels = load.ToList();
    public override IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => props.fuelTanks;
}

/// <summary>The tyre level's intro.</summary>
public sealed class Camera_Mode3_Level_6 : CameraScriptMode3
{
    public List<GameObject> tyres = new();

    public override float PanelCloseSeconds => 8f;
    public override IEnumerable<GameObject?> SceneCargo => tyres;
    public override void SetSceneCargo(IReadOnlyList<GameObject> load) => tyres = load.ToList();
    public override IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => props.Tyres;
}

/// <summary>The stone level's intro.</summary>
public sealed class cameraMode_3_Level_7 : CameraScriptMode3
{
    public List<GameObject> Stones = new();

    public override float PanelCloseSeconds => 8f;
    public override IEnumerable<GameObject?> SceneCargo => Stones;
    public override void SetSceneCargo(IReadOnlyList<GameObject> load) => Stones = load.ToList();
    public override IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => props.Stones;
}

/// <summary>The barrel level's intro.</summary>
public sealed class Camera_Mode_3_8 : CameraScriptMode3
{
    public List<GameObject> Barrels = new();

    public override float PanelCloseSeconds => 8f;
    public override IEnumerable<GameObject?> SceneCargo => Barrels;
    public override void SetSceneCargo(IReadOnlyList<GameObject> load) => Barrels = load.ToList();
    public override IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => props.barrels;
}

/// <summary>The mixed load's intro: barrels and boxes.</summary>
public sealed class Mode_3_Camer_10 : CameraScriptMode3
{
    public List<GameObject> barrelsAndBoxes = new();

    public override float PanelCloseSeconds => 8f;
    public override IEnumerable<GameObject?> SceneCargo => barrelsAndBoxes;
    public override void SetSceneCargo(IReadOnlyList<GameObject> load) => barrelsAndBoxes = load.ToList();
    public override IEnumerable<GameObject?> VehicleCargo(jeepControllor props) => props.barrelsAndboxes;
}

/// <summary>A member of the intro family with nothing to do: no fields, no hand-over.</summary>
public sealed class cameraMode_3_Level_4 : Behaviour
{
}
