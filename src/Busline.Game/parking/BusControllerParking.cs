using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Parking;

/// <summary>
/// On the player's vehicle: judges the parking blocks in the parking and third modes, knocks
/// pedestrians down, and shows level props on the bus in the first two career levels.
/// </summary>
public sealed class BusControllerParking : Behaviour
{
    /// <summary>Props on the bus: entry 0 for career level 1, entry 1 for level 2 (a first child and an animation controller that start off).</summary>
    public List<GameObject> Busthings = new();

    /// <summary>Enables the props at creation.</summary>
    public bool click;

    /// <summary>The result orbit is running.</summary>
    public bool rotate;

    /// <summary>Orbit speed, degrees per second.</summary>
    [Range(-360, 360)]
    public float speed = 1f;

    /// <summary>Orbit axis.</summary>
    public Vector3 angle;

    /// <summary>Impulse given to a knocked-down pedestrian.</summary>
    [Range(0, 10_000)]
    public int forceToApplyOnCivilian = 70;

    /// <summary>The last pedestrian knocked down.</summary>
    public GameObject? person;
}
