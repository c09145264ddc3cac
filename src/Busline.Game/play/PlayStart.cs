using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Play;

/// <summary>
/// Keeps the bus parked while its driver walks to it, starts play once nobody is left walking
/// to the bus and no boarding scene holds it, and lets the city's traffic out at that moment.
/// </summary>
public sealed class PlayStart : Behaviour, IUpdate
{
    private bool trafficOn;

    private bool held;

    public void Update()
    {
        if (trafficOn) return;
        var gc = GameController.Instance;
        if (gc == null) return;
        // A bus waiting for its walking driver stands parked until the driver is aboard.
        if (!held && !gc.playButtonPressed && gc.Bus.IsAlive() && GameObject.FindWithTag(Tags.GetIn) != null)
        {
            held = true;
            gc.HoldParkedBus();
        }
        if (!gc.playButtonPressed && gc.Bus.IsAlive() && GameObject.FindWithTag(Tags.GetIn) == null && GameStateHandler.Instance is { getOn: false })
            gc.PlayButtonPressed();
        if (!gc.playButtonPressed) return;
        var traffic = GameObject.Find(ObjectNames.Traffic) ?? FindTraffic();
        if (traffic != null && !traffic.ActiveSelf) traffic.SetActive(true);
        trafficOn = true;
    }

    private static GameObject? FindTraffic() =>
        FindObjectOfType<Engine.Traffic.TrafficNetwork>(includeInactive: true)?.GameObject;
}
