using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Career;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The settings that guide a driver: the minimap (shown or not, north up or turning with the bus),
/// the first shift's hints shown again, and whether level runs are recorded as replays.
/// </summary>
public sealed class GuideSettings : Behaviour, IEnableHandler
{
    public Toggle? minimapToggle, northUpToggle, replaysToggle;
    public Text? hintsText;

    public void OnEnable()
    {
        minimapToggle?.SetIsOnWithoutNotify(PlayerPrefsHandler.ShowMinimap);
        northUpToggle?.SetIsOnWithoutNotify(PlayerPrefsHandler.MinimapNorthUp);
        replaysToggle?.SetIsOnWithoutNotify(PlayerPrefsHandler.RecordReplays);
        ShowHintsState();
    }

    public void OnDisable() { }

    public void MinimapChanged(bool on) => PlayerPrefsHandler.ShowMinimap = on;
    public void NorthUpChanged(bool on) => PlayerPrefsHandler.MinimapNorthUp = on;
    public void ReplaysChanged(bool on) => PlayerPrefsHandler.RecordReplays = on;

    /// <summary>Every first-shift hint will show again on the next first shift.</summary>
    public void ShowHintsAgain()
    {
        PlayerPrefsHandler.ResetHints(FirstShiftHints.Ids);
        ShowHintsState();
    }

    private void ShowHintsState()
    {
        if (!hintsText.IsAlive()) return;
        bool any = FirstShiftHints.Ids.Any(PlayerPrefsHandler.HintSeen);
        hintsText.Value = any ? "SHOW AGAIN" : "ALL WILL SHOW";
    }
}
