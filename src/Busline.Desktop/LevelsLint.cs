using Busline.Engine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Lint;

namespace Busline.Desktop;

/// <summary>The content lint behind <c>busline levels check</c>: run in a world of its own, one line per finding.</summary>
public static class LevelsLint
{
    /// <summary>Runs every lint pass over the levels that read cleanly; prints each finding; returns how many there were.</summary>
    public static int Report(LevelCatalogue catalogue, TextWriter output)
    {
        using var host = new HeadlessHost();
        var found = ContentLint.Run(catalogue);
        foreach (var f in found) output.WriteLine(f.ToString());
        return found.Count;
    }
}
