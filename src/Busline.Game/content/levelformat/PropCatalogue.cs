namespace Busline.Game.Content.LevelFormat;

/// <summary>The props a level file can place by kind name; the level builder knows how to build each.</summary>
public static class PropCatalogue
{
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "cone", "barrier", "wall", "goalBlock", "failBlock", "ramp", "barrel", "crate", "tyreStack", "bench",
        "coin", "bonus", "ring", "wallsEnv", "failZone", "pedestrian", "bollard", "hayBale", "pole",
    };
}
