using System.ComponentModel.DataAnnotations;
using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Play;

/// <summary>
/// A stepwise countdown shown as a percentage; the level fails when it lands on zero. Placed in a
/// level with no text of its own, it shows on the HUD's countdown readout under the clock.
/// </summary>
public sealed class countdownTime : Behaviour, IStart
{
    public Text? countDownText;
    [Range(0, 3600)]
    public float startingTime = 10f;
    [Range(0.05, 60)]
    public float intervalBetweenSteps = 1f;
    public float currentTime;
    /// <summary>What the failure panel says when this countdown ends the level.</summary>
    public FailReason failReason = FailReason.CountdownOver;

    public void Start()
    {
        currentTime = startingTime;
        if (!countDownText.IsAlive() && UiObjectsContainer.Instance?.countdownPanel is { } panel && panel.IsAlive())
        {
            panel.SetActive(true);
            countDownText = panel.GetComponentInChildren<Text>(includeInactive: true);
            if (countDownText.IsAlive()) countDownText.Value = currentTime.ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        StartCoroutine(Countdown());
    }

    /// <summary>Starts one more countdown on the same value (two make it fall twice as fast).</summary>
    public void UpdateCountdown() => StartCoroutine(Countdown());

    private IEnumerator Countdown()
    {
        var wait = new WaitForSeconds(intervalBetweenSteps);
        while (currentTime > 0f)
        {
            yield return wait;
            currentTime -= 1f;
            if (countDownText.IsAlive()) countDownText.Value = currentTime.ToString("0", CultureInfo.InvariantCulture) + "%";
        }
        if (currentTime == 0f) GameObjectsContainer.Instance?.currentLevelController_Script?.LevelFail(failReason);
    }
}
