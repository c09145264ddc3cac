using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>
/// Named moments of a play and the game time each happened at ("boarding", "police", "fuel",
/// "photo", "alighting", "board", "camera", "scene", "signal" for the autopilot signalling a
/// turn): the program waits for one to take a screenshot. The first time is kept under the name,
/// the n-th also under "name:n".
/// </summary>
public sealed class Moments
{
    private readonly Dictionary<string, double> first = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> count = new(StringComparer.Ordinal);

    /// <summary>Notes that <paramref name="name"/> happened now.</summary>
    public static void Mark(string name)
    {
        var rt = Runtime.Current;
        if (rt?.Services.Get<Moments>() is not { } moments) return;
        int n = moments.count.TryGetValue(name, out var c) ? c + 1 : 1;
        moments.count[name] = n;
        moments.first.TryAdd(name, rt.GameTime);
        moments.first.TryAdd(name + ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), rt.GameTime);
    }

    /// <summary>The game time <paramref name="name"/> first happened at, or null.</summary>
    public double? TimeOf(string name) => first.TryGetValue(name, out var t) ? t : null;
}
