using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Play;

/// <summary>
/// Starts play once nobody is left walking to the bus and no boarding scene holds it (the city's
/// traffic waits for that moment: <c>traficInstanitator</c>).
/// </summary>
public sealed class PlayStart : Behaviour, IUpdate
{
    private bool started;

    public void Update()
    {
        if (started) return;
        var gc = GameController.Instance;
        if (gc == null) return;
        if (!gc.playButtonPressed && gc.Bus.IsAlive() && GameObject.FindWithTag(Tags.GetIn) == null && GameStateHandler.Instance is { getOn: false })
            gc.PlayButtonPressed();
        started = gc.playButtonPressed;
    }
}
