using Busline.Engine;

namespace Busline.Game.Career;

/// <summary>On each passenger character: switches the character's run and sit animations.</summary>
public sealed class PassengerScript : Behaviour
{
}
