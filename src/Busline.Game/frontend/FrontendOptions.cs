namespace Busline.Game.Frontend;

/// <summary>What the command line asks of the menu for this run.</summary>
public sealed class FrontendOptions
{
    /// <summary>The level screen shows a test row that sets how many career levels are open.</summary>
    public bool DebugLevels { get; init; }

    /// <summary>
    /// A screen to open when the menu starts (for screenshots and quick checks): main, modes,
    /// weather, career, parking, cargo, garage, shop, settings, controls, privacy, quit; no
    /// announcement comes up then.
    /// </summary>
    public string? OpenPanel { get; set; }

    public static readonly string[] Panels = ["main", "modes", "weather", "career", "parking", "cargo", "garage", "shop", "settings", "controls", "privacy", "quit"];
}
