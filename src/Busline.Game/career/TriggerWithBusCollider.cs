using Busline.Engine;

namespace Busline.Game;

/// <summary>On the bus: reacts when the walking driver (tagged "GetIn") reaches it and boards.</summary>
public sealed class TriggerWithBusCollider : Behaviour
{
    /// <summary>The player's bus, taken when the free-driving boarding starts.</summary>
    public BusController? BC;

    /// <summary>Rain effect attached to the bus, shown in rain weather.</summary>
    public GameObject? rainObject;
}
