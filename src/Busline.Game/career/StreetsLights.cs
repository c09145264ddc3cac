using Busline.Engine;

namespace Busline.Game.Career;

/// <summary>On a trigger volume at the front of the player's vehicle: throws street poles aside when they are hit.</summary>
public sealed class StreetsLights : Behaviour
{
    /// <summary>The vehicle's current speed, km/h.</summary>
    public float speed;
}
