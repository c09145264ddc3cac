namespace Busline.Game.Play;

/// <summary>What a run asks of the gameplay scene beyond the stored choices (the autopilot, a panel to show).</summary>
public sealed class PlayRequest
{
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the autopilot plays through the pad, as a player with a gamepad would, so a replay records its input.</summary>
    public bool ThroughPad { get; init; }
    /// <summary>A panel to open once play has started: "pause", "win", "fail", "map" or "offer" (the bus on a ramp offer); or an advert: "interstitial", "rewarded", "appopen".</summary>
    public string? ShowPanel { get; init; }
}
