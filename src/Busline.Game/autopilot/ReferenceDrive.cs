using Busline.Engine;
using Busline.Game.Content.LevelFormat;

namespace Busline.Game.Autopilot;

/// <summary>The level's reference drive, for the autopilot.</summary>
public sealed class ReferenceDrive : Behaviour
{
    public List<DriveStep> Steps = new();
}
