using System.Numerics;
using Busline.Engine.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>The physical sizes of the game's stock vehicles, for the engine's vehicle builder.</summary>
public static class VehicleKits
{
    /// <summary>A city bus: heavy, rear-wheel drive, soft springs.</summary>
    public static VehicleDesign CityBus => new()
    {
        Name = "Bus", MassKg = 11_000f, BodySize = new Vector3(2.5f, 2.9f, 12f), BodyClearance = 0.45f,
        WheelRadius = 0.5f, TrackWidth = 2.1f, FrontAxleZ = -3.6f, RearAxleZ = 2.6f,
        SuspensionDistance = 0.3f, CenterOfMassHeight = 1.5f,
    };
}
