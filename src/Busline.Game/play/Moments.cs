using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>
/// Named moments of a play and the game time each first happened at ("boarding", "police",
/// "fuel", "photo", "alighting", "board"): the program waits for one to take a screenshot.
/// </summary>
public sealed class Moments
{
    private readonly Dictionary<string, double> first = new(StringComparer.Ordinal);

    /// <summary>Notes that <paramref name="name"/> happened now (once: later times are not kept).</summary>
    public static void Mark(string name)
    {
        var rt = Runtime.Current;
        if (rt?.Services.Get<Moments>() is { } moments) moments.first.TryAdd(name, rt.GameTime);
    }

    /// <summary>The game time <paramref name="name"/> first happened at, or null.</summary>
    public double? TimeOf(string name) => first.TryGetValue(name, out var t) ? t : null;
}
