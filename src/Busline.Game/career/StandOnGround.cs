using Busline.Engine;

namespace Busline.Game.Career;

/// <summary>Puts a figure placed by a level on the surface under it when play starts (a pavement is higher than the road).</summary>
public sealed class StandOnGround : Behaviour, IStart
{
    public void Start() => Transform.Position = Footing.On(Transform.Position);
}
