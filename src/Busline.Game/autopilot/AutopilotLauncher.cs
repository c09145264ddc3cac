using Busline.Engine.Characters;
using Busline.Engine;
using Busline.Game.Career;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Autopilot;

/// <summary>
/// Hands the player's vehicle (or, on foot, the hero) to the autopilot when the run asks for it
/// (<see cref="PlayRequest.Autoplay"/>), following the level's reference drive.
/// </summary>
public sealed class AutopilotLauncher : Behaviour, IStart
{
    public void Start()
    {
        var request = GameObject.Runtime.Services.Get<PlayRequest>();
        if (request is not { Autoplay: true }) return;
        var bus = GameObjectsContainer.Instance?.playerGameObject;
        if (bus.IsAlive()) StartAutopilot(bus, Transform, request.ThroughPad);
        else if (PlayerDead.Instance?.GetComponent<HeroAttack>() is { } hero)
            new GameObject("Autopilot", Transform).AddComponent<AutopilotDriver>(p => { p.Hero = hero; p.ThroughPad = request.ThroughPad; });
    }

    /// <summary>Puts the autopilot in the player's vehicle under <paramref name="parent"/>; through the pad when asked (a player with a gamepad, as the game sees it).</summary>
    public static AutopilotDriver StartAutopilot(GameObject bus, Transform parent, bool throughPad = false)
    {
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        var drive = level?.GetComponent<ReferenceDrive>();
        var walker = GameObject.FindWithTag(Tags.GetIn);
        var boarding = bus.Transform.FindDeep(ObjectNames.BoardingZone) ?? bus.GetComponent<BusController>()?.commonPoints.FirstOrDefault();
        return new GameObject("Autopilot", parent).AddComponent<AutopilotDriver>(p =>
        {
            p.ThroughPad = throughPad;
            p.Vehicle = bus.GetComponent<Engine.Vehicles.VehicleController>();
            p.Plan = CityPlan.Get();
            p.Steps = drive?.Steps.ToList() ?? new();
            p.Walker = walker?.GetComponent<OnFootController>();
            p.BoardingPoint = boarding;
            // Free driving: the ramp offer the run names (its level index) is the one to take.
            if (Store.PlayerPrefsHandler.SelectedEnvironment == -1) p.OfferLevel = Math.Max(0, Store.PlayerPrefsHandler.SelectedLevelWRTEnv);
        });
    }
}
