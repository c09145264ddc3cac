namespace Busline.Engine.Traffic;

/// <summary>The lane graph of a scene and the traffic cars driving it (they register themselves).</summary>
public sealed class TrafficNetwork : Behaviour
{
    internal readonly List<TrafficCar> cars = new();

    public LaneGraph Graph = new();

    public IReadOnlyList<TrafficCar> Cars => cars;

    internal void Register(TrafficCar car)
    {
        if (!cars.Contains(car)) cars.Add(car);
    }

    internal void Unregister(TrafficCar car) => cars.Remove(car);
}
