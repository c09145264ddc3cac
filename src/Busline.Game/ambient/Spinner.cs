using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Ambient;

/// <summary>Turns its object slowly about the vertical (coins, pick-ups).</summary>
public sealed class Spinner : Behaviour, IUpdate
{
    [Range(-3600, 3600)]
    public float degreesPerSecond = 90f;

    public void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.World);
}
