using System.Numerics;
using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Game.Driving;
using Busline.Game.Levels;
using Busline.Game.World;

namespace Busline.Game;

/// <summary>What a run asks of the gameplay scene beyond the stored choices (the autopilot).</summary>
public sealed class PlayRequest
{
    public bool Autoplay { get; init; }
    /// <summary>A panel to open once play has started: "pause", "win" or "fail".</summary>
    public string? ShowPanel { get; init; }
}

/// <summary>
/// The gameplay scene's own set-up around the controller: the free-driving scene content (the
/// walking driver beside the bus, traffic once play begins) and the autopilot when a run asks for it.
/// </summary>
public sealed class PlayExtras : Behaviour, IStart, IUpdate
{
    private bool trafficOn;

    public void Start()
    {
        var objects = GameObjectsContainer.Instance;
        var bus = objects?.playerGameObject;
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        if (mode == -1 && bus.IsAlive())
        {
            // Free driving: the driver waits beside the bus and the route panels are not needed.
            var side = bus.Transform.Position + bus.Transform.Right * 4f + bus.Transform.Forward * 2f;
            var driver = LevelBuilder.MakeDriver(Transform, new Pose(side, MathX.HeadingDegrees(bus.Transform.Forward)));
            driver.Tag = "GetIn";
            var ui = UiObjectsContainer.Instance;
            if (ui?.timerTextPanel.IsAlive() == true) ui.timerTextPanel.SetActive(false);
            if (ui?.checkPointsPanel.IsAlive() == true) ui.checkPointsPanel.SetActive(false);
            if (objects?.rccCamera.IsAlive() == true) objects.rccCamera.SetActive(false);
            PlaceFreeDriveCoins();
        }
        var request = GameObject.Runtime.Services.Get<PlayRequest>();
        if (request is { Autoplay: true } && bus.IsAlive()) StartAutopilot(bus);
        else if (request is { Autoplay: true } && PlayerDead.Instance?.GetComponent<HeroAttack>() is { } hero)
            new GameObject("Autopilot", Transform).AddComponent<Autopilot>(p => p.Hero = hero);
        if (request?.ShowPanel is { } panel) Invoke(panel switch { "pause" => nameof(ShowPause), "win" => nameof(ShowWin), _ => nameof(ShowFail) }, 1f);
    }

    private void ShowPause() => GameController.Instance?.PauseButtonPressed();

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

    /// <summary>Coins along the roads for free driving: one on every few respawn points' lanes.</summary>
    private void PlaceFreeDriveCoins()
    {
        var coins = new GameObject("FreeDriveCoins", Transform);
        var plan = CityPlan.Get();
        int k = 0;
        foreach (var a in plan.Anchors.Values.Where(a => a.Kind == "respawn").OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            if (k++ % 2 != 0) continue;
            var coin = Content.PropFactory.Build("coin", coins.Transform, a.Position + a.Forward * 6f, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);
            coin.Tag = GameObject.Untagged; // these pay through their own coin behaviour
            coin.Transform.GetChild(0).GameObject.AddComponent<coinsScript>();
        }
    }

    private void StartAutopilot(GameObject bus)
    {
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        var drive = level?.GetComponent<ReferenceDrive>();
        var walker = GameObject.FindWithTag("GetIn");
        var boarding = bus.Transform.FindDeep("BoardingZone") ?? bus.GetComponent<BusController>()?.commonPoints.FirstOrDefault();
        new GameObject("Autopilot", Transform).AddComponent<Autopilot>(p =>
        {
            p.Vehicle = bus.GetComponent<Engine.Vehicles.VehicleController>();
            p.Plan = CityPlan.Get();
            p.Steps = drive?.Steps.ToList() ?? new();
            p.Walker = walker?.GetComponent<OnFootController>();
            p.BoardingPoint = boarding;
        });
    }

    public void Update()
    {
        if (trafficOn) return;
        var gc = GameController.Instance;
        if (gc == null) return;
        // Play begins once nobody is left walking to the bus and no boarding scene holds it.
        if (!gc.playButtonPressed && gc.Bus.IsAlive() && GameObject.FindWithTag("GetIn") == null && GameStateHandler.Instance is { getOn: false })
            gc.PlayButtonPressed();
        if (!gc.playButtonPressed) return;
        var traffic = GameObject.Find("Traffic") ?? FindTraffic();
        if (traffic != null && !traffic.ActiveSelf) traffic.SetActive(true);
        trafficOn = true;
    }

    private static GameObject? FindTraffic() =>
        FindObjectOfType<Engine.Traffic.TrafficNetwork>(includeInactive: true)?.GameObject;
}
