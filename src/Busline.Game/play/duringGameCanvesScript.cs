/*
 * Shows the coin balance once at scene start and sets the global time scale from HUD buttons,
 * where pause writes 0 and both resume and home write 1.
 */
using System.Globalization;
using Busline.Engine;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>A HUD canvas's extras: the coin balance, slow motion, a simple pause and a direct way home.</summary>
public sealed class duringGameCanvesScript : Behaviour, IStart
{
    public GameObject? pausePanel;

    public void Start()
    {
        var coins = UiObjectsContainer.Instance?.coinsText;
        if (coins.IsAlive()) coins.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only a scale of exactly 1 slows to 0.3; from 0.3, or from 0 while paused, a press sets 1.
    /// </summary>
    public void OnPressingSlowMoButton() => Time.TimeScale = Time.TimeScale == 1f ? 0.3f : 1f;

    public void OnPressingPauseButton()
    {
        Log.Info("lets pause the button");
        if (pausePanel.IsAlive()) pausePanel.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnPressingResumeButton()
    {
        Time.TimeScale = 1f;
        if (pausePanel.IsAlive()) pausePanel.SetActive(false);
    }

    public void OnPressingHomeButton()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(1);
    }
}
