using Busline.Engine.UI;
using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>On the failure panel: says why the play failed, each time the panel is shown.</summary>
public sealed class FailPanelReason : Behaviour, IEnableHandler
{
    public Text? headline;
    public Text? advice;

    public void OnEnable()
    {
        var reason = GameStateHandler.Instance?.failReason ?? FailReason.None;
        if (headline.IsAlive()) headline.Value = FailReasons.Headline(reason);
        if (advice.IsAlive()) advice.Value = FailReasons.Advice(reason);
    }

    public void OnDisable() { }
}

/// <summary>A panel's reminder of the level's objective, filled each time the panel is shown.</summary>
public sealed class ObjectiveLine : Behaviour, IEnableHandler
{
    public Text? text;

    public void OnEnable()
    {
        if (!text.IsAlive()) return;
        var objective = GameObjectsContainer.Instance?.currentLevelController_Script?.levelObjective ?? "";
        text.Value = objective.Length == 0 ? "" : "OBJECTIVE: " + objective.ToUpperInvariant();
    }

    public void OnDisable() { }
}

/// <summary>
/// The level-complete panel's rows as a player reads them: what each figure is, and a coin beside
/// the ones that are paid (the level reward and the total always; the stops served in career; the
/// fines, the time bonus and the parking or seconds-left figure only show how the run went).
/// </summary>
public sealed class WinPanelRows : Behaviour, IEnableHandler
{
    /// <summary>Row labels, top to bottom: first figure, fines, time bonus, level reward, total.</summary>
    public List<Text> labels = new();
    /// <summary>The coin mark of each row, in the same order.</summary>
    public List<GameObject> paidMarks = new();

    /// <summary>The first figure's label by mode: stops served in career, the bay bonus in parking, else the seconds left.</summary>
    public static string FirstFigureLabel(int mode) => mode switch
    {
        0 => "Stops served",
        1 => "Parking bonus",
        _ => "Seconds left",
    };

    /// <summary>Which rows are paid in a mode (same order as the rows).</summary>
    public static bool[] Paid(int mode) => [mode == 0, false, false, true, true];

    public void OnEnable()
    {
        int mode = Store.PlayerPrefsHandler.SelectedEnvironment;
        var paid = Paid(mode);
        for (int i = 0; i < paidMarks.Count && i < paid.Length; i++)
            if (paidMarks[i].IsAlive()) paidMarks[i].SetActive(paid[i]);
        // Figures that are only shown read quieter than the ones paid.
        for (int i = 0; i + 1 < labels.Count && i < paid.Length; i++)
            if (labels[i].IsAlive()) labels[i].Color = paid[i] ? new Color(0.96f, 0.97f, 1f) : new Color(0.66f, 0.7f, 0.84f);
    }

    public void OnDisable() { }
}
