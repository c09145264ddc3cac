using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// The bus's passenger-handling equipment: the camera markers the stop scenes fly through, the
/// door with its open and close states, the door markers, one seat record per passenger place,
/// the officer's and the attendant's spots and the holder of the route arrow. Everything but
/// <see cref="arrow"/> is set up with the bus model.
/// </summary>
public sealed class BusController : Behaviour
{
    /// <summary>One passenger place: <c>points</c>[0] is the seat, [1] the aisle point the passenger steps in from.</summary>
    [Serializable]
    public sealed class Passenger
    {
        public List<Transform> points = new();
    }

    /// <summary>Holder of the route arrow; the arrow is created as its child.</summary>
    public GameObject? arrowPoint;

    /// <summary>Door markers: walking in, a passenger passes entry 1 (outside) first, then entry 0 (inside).</summary>
    public List<Transform> commonPoints = new();

    /// <summary>Where the checking officer's path starts inside the bus.</summary>
    public Transform? policeManPoint;

    /// <summary>Its children 0–10 are camera markers: 0–4 the boarding tour, 5 the start-of-level view, 6–10 the alighting tour.</summary>
    public GameObject? CameraPoints;

    /// <summary>The door; its animation controller has the states "busDoorOpen" and "busDoorClose".</summary>
    public GameObject? door;

    /// <summary>Where the fuel attendant stands while filling.</summary>
    public Transform? petrolPoint;

    /// <summary>Seat records, index i matching path i and passenger i of a stop.</summary>
    public List<Passenger> passengers = new();

    /// <summary>The route arrow, created when the bus is created.</summary>
    public GameObject? arrow;
}
