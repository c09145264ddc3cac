using Busline.Game.Content.Vehicles;

namespace Busline.Game.Content.LevelFormat;

/// <summary>Limits a level file is checked against that come from the rest of the game.</summary>
public static class LevelRules
{
    /// <summary>
    /// Passengers the roomiest vehicle seats at once: its seat records less the places its own
    /// riders keep. A level may not have more on board at any moment.
    /// </summary>
    public static readonly int MaxSeatedPassengers = BusDesigns.All.Max(d => d.SeatRecords) - BusProps.RiderPlaces;
}
