using Busline.Engine;

namespace Busline.Game.Career;

/// <summary>
/// The bus's passenger-handling equipment: the camera markers, door, door markers, seats,
/// the officer's and attendant's spots, and the route arrow.
/// </summary>
public sealed class BusController : Behaviour
{
    /// <summary>One seat place: <c>points[0]</c> is the seat, <c>points[1]</c> the point beside it.</summary>
    [Serializable]
    public sealed class Passenger
    {
        public List<Transform> points = new();
    }

    public GameObject? arrowPoint;
    /// <summary>Door markers: walking in, a passenger passes entry 1 first, then entry 0.</summary>
    public List<Transform> commonPoints = new();
    public Transform? policeManPoint;
    /// <summary>Children 0–4 the boarding tour, 5 the start-of-level view, 6–10 the alighting tour.</summary>
    public GameObject? CameraPoints;
    /// <summary>The door; its animation controller has the states "busDoorOpen" and "busDoorClose".</summary>
    public GameObject? door;
    public Transform? petrolPoint;
    public List<Passenger> passengers = new();
    /// <summary>The route arrow instance.</summary>
    public GameObject? arrow;
}
