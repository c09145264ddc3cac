namespace Busline.Game.Content.Names;

/// <summary>Names of objects that one file builds and another finds.</summary>
public static class ObjectNames
{
    // The city.
    public const string City = "City";
    public const string Arena = "Arena";
    public const string Sun = "Sun";
    public const string OutOfBounds = "Out Of Bounds";
    public const string Traffic = "Traffic";
    public const string Animals = "animals";
    public const string RespawnPoints = "Respawn Points";
    public const string Places = "Places";
    /// <summary>The trigger over the lane by the fuel pump (tagged "Parking").</summary>
    public const string FuelBay = "Fuel Bay";

    // A vehicle (the vehicle kit names its body, lights and cockpit).
    public const string Body = "Body";
    public const string Lights = "Lights";
    public const string Cockpit = "Cockpit";
    public const string CameraPoints = "CameraPoints";
    public const string Door = "Door";
    /// <summary>The trigger box by the main door that the walking driver reaches (the autopilot walks to it).</summary>
    public const string BoardingZone = "BoardingZone";
    /// <summary>The glowing ring, beam and arrow at the main door, shown while the driver walks to the bus.</summary>
    public const string DoorMarker = "DoorMarker";
}
