using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Play;

/// <summary>
/// Keeps the bus parked while its driver walks to it, and starts play once nobody is left walking
/// to the bus and no boarding scene holds it (the city's traffic waits for that moment:
/// <c>traficInstanitator</c>).
/// </summary>
public sealed class PlayStart : Behaviour, IUpdate
{
    private bool started;

    private bool held;

    public void Update()
    {
        if (started) return;
        var gc = GameController.Instance;
        if (gc == null) return;
        // A bus waiting for its walking driver stands parked until the driver is aboard.
        if (!held && !gc.playButtonPressed && gc.Bus.IsAlive() && GameObject.FindWithTag(Tags.GetIn) != null)
        {
            held = true;
            gc.HoldParkedBus();
        }
        // A stop's scene at the start holds the bus: play begins when it lets go.
        if (!gc.playButtonPressed && gc.Bus.IsAlive() && !Career.ObjectiveOfThePoint.AnyRunning && GameObject.FindWithTag(Tags.GetIn) == null && GameStateHandler.Instance is { getOn: false })
            gc.PlayButtonPressed();
        started = gc.playButtonPressed;
    }
}
