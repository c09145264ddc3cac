using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>Opens the panel a run asked for (<see cref="PlayRequest.ShowPanel"/>) a second after play starts.</summary>
public sealed class RequestedPanel : Behaviour, IStart
{
    public void Start()
    {
        var request = GameObject.Runtime.Services.Get<PlayRequest>();
        if (request?.ShowPanel is not { } panel) return;
        if (Ads.AdvertShowcase.Handles(panel))
        {
            StartCoroutine(Ads.AdvertShowcase.ShowWhenLoaded(panel));
            return;
        }
        if (panel == "offer")
        {
            StartCoroutine(DriveOntoOffer());
            return;
        }
        Invoke(panel switch { "pause" => nameof(ShowPause), "win" => nameof(ShowWin), "map" => nameof(ShowMap), _ => nameof(ShowFail) }, 1f);
    }

    /// <summary>
    /// Free driving: once the driver is aboard, the bus stands on the first ramp offer's pad, facing
    /// the way the pad runs, and waits there, so the offer comes up as it does for a player.
    /// </summary>
    private System.Collections.IEnumerator DriveOntoOffer()
    {
        var objects = GameObjectsContainer.Instance;
        while (objects?.rccCamera is not { ActiveInHierarchy: true }) yield return null;
        var bus = objects.playerGameObject;
        var offer = objects.icons.IsAlive() ? objects.icons.GetComponentInChildren<Parking.rampScript>() : null;
        if (!bus.IsAlive() || offer == null) yield break;
        if (bus.GetComponent<Autopilot.AutopilotDriver>() is { } pilot) pilot.Enabled = false;
        var kit = bus.GetComponent<Engine.Vehicles.VehicleController>();
        var pad = offer.Transform;
        kit?.Transport(pad.Position + new System.Numerics.Vector3(0, 0.4f, 0) - pad.Forward * 2f, pad.Rotation);
        if (kit != null) kit.CanControl = false;
        objects.rccCamera.GetComponent<Engine.Vehicles.DrivingCamera>()?.Snap();
    }

    private void ShowPause() => GameController.Instance?.PauseButtonPressed();

    private void ShowMap() => FindObjectOfType<CityMapPanel>(includeInactive: true)?.Open();

    private void ShowWin()
    {
        OpenHud();
        GameObjectsContainer.Instance?.currentLevelController_Script?.LevelWin();
    }

    private void ShowFail()
    {
        OpenHud();
        GameObjectsContainer.Instance?.currentLevelController_Script?.LevelFail();
    }

    private static void OpenHud()
    {
        var ui = UiObjectsContainer.Instance;
        if (ui?.canvas.IsAlive() == true) ui.canvas.SetActive(true);
    }
}
