using System.Numerics;
using System.Reflection;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Autopilot;
using Busline.Game.Content.World;

namespace Busline.Game.Autopilot;

/// <summary>The level's reference drive, for the autopilot.</summary>
public sealed class ReferenceDrive : Behaviour
{
    public List<DriveStep> Steps = new();
}
