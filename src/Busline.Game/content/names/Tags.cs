namespace Busline.Game.Content.Names;

/// <summary>Every tag the game gives its objects, and the ones its behaviours look for.</summary>
public static class Tags
{
    /// <summary>The player's vehicle (its root).</summary>
    public const string Player = "Player";
    /// <summary>The walking driver (or, on foot, the hero) while it is out of the bus.</summary>
    public const string GetIn = "GetIn";
    /// <summary>The player vehicle's body collider, and the out-of-bounds walls at the edge of the map.</summary>
    public const string Collider = "collider";
    /// <summary>The vehicle's engine sound object.</summary>
    public const string Sound = "sound";
    /// <summary>A vehicle's brake lights.</summary>
    public const string Brake = "Brake";
    /// <summary>Street poles that fall when the bus hits them.</summary>
    public const string TrafficLights = "trafficLights";

    // Props.
    public const string ConsWin = "ConsWin";
    public const string ConsFail = "ConsFail";
    public const string WallsEnv = "WallsEnv";
    public const string Coins = "Coins";
    public const string Bonus = "Bonus";
    public const string CheckPoint = "CheckPoint";
    public const string LevelFail = "LevelFail";
    public const string Human = "Human";
    /// <summary>The lane by the fuel pump (career level 2 shows the filler hose there).</summary>
    public const string Parking = "Parking";
    /// <summary>A spot an attendant or an animal walks to (its scene starts there).</summary>
    public const string WayPoint = "WayPoint";
    /// <summary>Rocks falling in a cut scene.</summary>
    public const string Stones = "Stones";
    /// <summary>A fire of a cut scene that a walker may stumble into.</summary>
    public const string FireParticle = "fireParticle";

    // Characters.
    public const string Passenger = "Passenger";
    public const string Police = "Police";
    public const string Attendant = "Attendant";
    public const string Women = "Women";
    public const string Person = "Person";
    public const string Animal = "Animal";
    public const string Enemy = "Enemy";

    /// <summary>
    /// The tags behaviours find or compare against. The content lint checks each is given to
    /// something the content builds; a test checks every comparison in the code is listed here.
    /// </summary>
    public static readonly IReadOnlyList<string> LookedFor =
    [
        Player, GetIn, Collider, Sound, ConsWin, ConsFail, Human, Parking,
        Coins, CheckPoint, Bonus, LevelFail, WallsEnv, WayPoint, Stones, FireParticle, Person, Women, TrafficLights,
    ];
}
