using System.ComponentModel.DataAnnotations;
using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game.Play;

/// <summary>
/// A route point's arrival zone. When the player's vehicle enters the point the route shows now,
/// a plain point advances the route (the last one declares the destination). A point holding a stop
/// objective hands over to it instead, once the bus stands (almost) still inside.
/// </summary>
public sealed class RoutePoint : Behaviour, ITriggerEnterHandler, ITriggerStayHandler
{
    /// <summary>Position of this point in the level's route.</summary>
    public int index;
    /// <summary>Speed below which the bus counts as standing at a stop, km/h.</summary>
    [Range(0, 120)]
    public float stopSpeedKmh = 8f;
    public bool served;

    public void OnTriggerEnter(Collider other) => Arrive(other);

    public void OnTriggerStay(Collider other) => Arrive(other);

    private void Arrive(Collider other)
    {
        if (served) return;
        var player = GameObjectsContainer.Instance?.playerGameObject;
        if (!player.IsAlive()) return;
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (who != player) return;
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level == null || level.positionNumber != index) return;
        var stop = GetComponent<IRouteStop>();
        if (stop != null)
        {
            var kit = player.GetComponent<Engine.Vehicles.VehicleController>();
            if (kit != null && System.MathF.Abs(kit.SpeedKmh) > stopSpeedKmh) return;
            served = true;
            if (kit?.Body is { } body)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
                body.IsKinematic = true;
            }
            stop.Activate();
            return;
        }
        served = true;
        bool last = index >= level.checkPoints.Count - 1;
        level.UpadatePosition();
        if (last) EndRoute();
    }

    /// <summary>The destination: the play state learns it and the level controller may declare the win.</summary>
    public static void EndRoute()
    {
        if (GameStateHandler.Instance is { } state) state.destinationReached = true;
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level != null && level.CheckIfLevelWin()) level.LevelWin();
    }
}

/// <summary>
/// A stop's scripted scene, started when the bus stands at its route point. Mark the class with
/// <see cref="StopFieldAttribute"/> naming the level file's stop fields it acts on; the content lint
/// reports stop fields that no stop behaviour acts on.
/// </summary>
public interface IRouteStop
{
    void Activate();
}

/// <summary>The level file's stop fields (<c>getOn</c>, <c>photo</c>, ...) a stop behaviour acts on.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class StopFieldAttribute(params string[] fields) : Attribute
{
    public IReadOnlyList<string> Fields { get; } = fields;
}

/// <summary>
/// Per-level settings the scene takes from the level: scrapes allowed, and whether the route is
/// shown at once (a level that starts in the bus) or after boarding (the start-of-level sequence).
/// </summary>
public sealed class LevelSettings : Behaviour, IAwake, IStart
{
    [Range(0, 100)]
    public int TotalCollisions = 3;
    public bool startsOnFoot;
    /// <summary>The vehicle the level is played with, or -1 for the one the player chose.</summary>
    public int vehicle = -1;
    /// <summary>The weather the level is played in (0 day, 1 night, 2 rain), or -1 for the one the player chose.</summary>
    public int weather = -1;
    /// <summary>
    /// Where a level without a route sends the vehicle, for the route arrow: its scenes' parking
    /// points, then its beacons; the first one showing is the way on.
    /// </summary>
    public List<Transform> destinations = new();
    /// <summary>The level's short title from its file, shown on the level grid.</summary>
    public string title = "";

    public void Awake()
    {
        if (GameStateHandler.Instance is { } state) state.TotalCollisions = TotalCollisions;
    }

    public void Start()
    {
        if (startsOnFoot) return;
        var level = GetComponent<LevelController>();
        if (level != null && level.checkPoints.Count > 1 && level.checkPoints[1].IsAlive()) level.checkPoints[1].SetActive(true);
    }
}
