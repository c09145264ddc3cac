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
