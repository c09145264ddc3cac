namespace Busline.Game.Play;

/// <summary>Why a play of a level failed; the failure panel says it.</summary>
public enum FailReason
{
    /// <summary>No reason given (a failure raised without one).</summary>
    None,
    /// <summary>The level's clock ran out.</summary>
    TimeUp,
    /// <summary>The vehicle touched a forbidden (red) block.</summary>
    ForbiddenBlock,
    /// <summary>The vehicle hit a wall or another fail contact.</summary>
    Wall,
    /// <summary>Too many scrapes against cones and walls.</summary>
    TooManyScrapes,
    /// <summary>The on-foot hero was knocked out.</summary>
    HeroDown,
    /// <summary>The fuel ran out.</summary>
    OutOfFuel,
    /// <summary>A percentage countdown reached zero.</summary>
    CountdownOver,
    /// <summary>The vehicle drove into a zone that ends the level.</summary>
    FailZone,
    /// <summary>The vehicle knocked a pedestrian down in a parking level.</summary>
    Pedestrian,
    /// <summary>A loaded vehicle hit a wall or went into a ditch, and the load fell off.</summary>
    CargoLost,
}

/// <summary>The words the failure panel uses for each reason.</summary>
public static class FailReasons
{
    /// <summary>The panel's headline for a reason, upper case.</summary>
    public static string Headline(FailReason reason) => reason switch
    {
        FailReason.TimeUp => "TIME'S UP",
        FailReason.ForbiddenBlock => "YOU TOUCHED A RED BLOCK",
        FailReason.Wall => "YOU HIT A WALL",
        FailReason.TooManyScrapes => "TOO MANY SCRAPES",
        FailReason.HeroDown => "YOU WERE KNOCKED OUT",
        FailReason.OutOfFuel => "OUT OF FUEL",
        FailReason.CountdownOver => "THE COUNTDOWN RAN OUT",
        FailReason.FailZone => "YOU LEFT THE ROUTE",
        FailReason.Pedestrian => "YOU HIT SOMEONE",
        FailReason.CargoLost => "THE LOAD WAS LOST",
        _ => "LEVEL FAILED",
    };

    /// <summary>A line of advice under the headline.</summary>
    public static string Advice(FailReason reason) => reason switch
    {
        FailReason.TimeUp => "The clock ran out. Keep moving between stops.",
        FailReason.ForbiddenBlock => "Park on the green block and keep clear of the red ones.",
        FailReason.Wall => "Steer clear of walls; brake earlier into tight turns.",
        FailReason.TooManyScrapes => "Cones and walls count as scrapes. Take it slower.",
        FailReason.HeroDown => "Strike first (F or Space) and step back when hit.",
        FailReason.OutOfFuel => "Fill up at the station before the gauge runs dry.",
        FailReason.CountdownOver => "Finish before the countdown reaches 0%.",
        FailReason.FailZone => "Follow the route to the next stop.",
        FailReason.Pedestrian => "People cross the lot: stop and let them pass.",
        FailReason.CargoLost => "One knock against a wall or a ditch and it falls off: take it steady.",
        _ => "Try again, or skip ahead.",
    };
}
