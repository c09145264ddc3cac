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
        // The driver's sitting down holds play back; a boarding stop's scene at the start does not
        // (the bus is the driver's, engine running, while the stop holds it).
        bool sittingDown = GameStateHandler.Instance is { getOn: true } && !Career.ObjectiveOfThePoint.AnyRunning;
        if (!gc.playButtonPressed && gc.Bus.IsAlive() && GameObject.FindWithTag(Tags.GetIn) == null && GameStateHandler.Instance != null && !sittingDown)
            gc.PlayButtonPressed();
        started = gc.playButtonPressed;
    }
}
