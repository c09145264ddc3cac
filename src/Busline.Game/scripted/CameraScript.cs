using System.ComponentModel.DataAnnotations;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// The career intro's hand-over: at the end of the flight it shows the objective, gives the view to
/// the driving camera, opens the HUD and starts the countdown.
/// </summary>
public sealed class CameraScript : Behaviour
{
    public GameObject? cutSceneCamera;

    public void Controls()
    {
        Invoke(nameof(ObjectivePanel), 1f);
        Invoke(nameof(ControlsActive), 6f);
    }

    public void FuelLevelControls()
    {
        HandOver();
        Invoke(nameof(ObjectivePanel), 2f);
        Invoke(nameof(ObjectivePanelClose), 8f);
    }

    public void BonusLevelControls()
    {
        HandOver();
        Invoke(nameof(ObjectivePanel), 4f);
        Invoke(nameof(ObjectivePanelClose), 10f);
    }

    public void ObjectivePanel() => IntroPanels.ShowObjective(typed: true);

    private void HandOver()
    {
        if (cutSceneCamera.IsAlive()) cutSceneCamera.SetActive(false);
        var rcc = GameObjectsContainer.Instance?.rccCamera;
        if (!rcc.IsAlive()) return;
        rcc.SetActive(true);
        if (rcc.GetComponent<DrivingCamera>() is { } cam) cam.MinFov = 17.4f;
    }

    public void ObjectivePanelClose()
    {
        IntroPanels.HideObjective();
        IntroPanels.OpenHud(startCountdown: true);
    }

    public void ControlsActive()
    {
        IntroPanels.HideObjective();
        HandOver();
        IntroPanels.OpenHud(startCountdown: true);
    }
}

/// <summary>The objective panel and HUD steps shared by the intro hand-overs.</summary>
public static class IntroPanels
{
    /// <summary>Shows the level's objective; <paramref name="typed"/> types it out a character at a time (the career intro).</summary>
    public static void ShowObjective(bool typed = false)
    {
        var panel = UiObjectsContainer.Instance?.levelObjectiveTextPanel;
        if (!panel.IsAlive()) return;
        panel.SetActive(true);
        var text = panel.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null) return;
        if (typed)
        {
            if (text.GetComponent<Career.TextAnimation>() is { } typing) typing.Retype();
            else text.GameObject.AddComponent<Career.TextAnimation>(t => { t.objectiveText = text; t.typingSpeed = Career.TextAnimation.IntroTypingSeconds; });
            return;
        }
        text.GetComponent<Career.TextAnimation>()?.StopTyping();
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        text.Value = (level?.levelObjective ?? "").ToUpperInvariant();
    }

    public static void HideObjective()
    {
        var panel = UiObjectsContainer.Instance?.levelObjectiveTextPanel;
        if (panel.IsAlive()) panel.SetActive(false);
    }

    /// <summary>An intro that ends after the level has already ended (a wall hit during the flight) opens nothing.</summary>
    public static bool LevelOver
    {
        get
        {
            if (GameStateHandler.Instance is { HasEnded: true }) return true;
            var ui = UiObjectsContainer.Instance;
            return ui?.levelFailPanel is { ActiveSelf: true } || ui?.levelWinPanel is { ActiveSelf: true } || ui?.levelWin2 is { ActiveSelf: true };
        }
    }

    public static void OpenHud(bool startCountdown)
    {
        if (LevelOver) return;
        var ui = UiObjectsContainer.Instance;
        if (ui?.canvas.IsAlive() == true) ui.canvas.SetActive(true);
        if (!startCountdown) return;
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level != null) level.istrue = true;
        if (ui?.timerTextPanel.IsAlive() == true) ui.timerTextPanel.SetActive(true);
    }
}

/// <summary>
/// For a level with no intro flight (parking, say): shows the level's objective when play begins
/// and takes it away after a few seconds, so the level's own words are always read once.
/// </summary>
public sealed class ObjectiveAtStart : Behaviour, IStart, IUpdate
{
    public float seconds = 6f;
    private float shown = -1f;

    public void Start()
    {
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level == null || string.IsNullOrWhiteSpace(level.levelObjective)) { Enabled = false; return; }
        IntroPanels.ShowObjective();
        shown = 0f;
    }

    public void Update()
    {
        if (shown < 0f) return;
        shown += Time.DeltaTime;
        if (shown < seconds && !IntroPanels.LevelOver) return;
        shown = -1f;
        IntroPanels.HideObjective();
        Enabled = false;
    }
}
