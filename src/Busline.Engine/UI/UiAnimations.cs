using Busline.Engine.Animation;

namespace Busline.Engine.UI;

/// <summary>Ready-made animator controllers for UI: they run in real time, so they play while the game is paused.</summary>
public static class UiAnimations
{
    /// <summary>Scales from 0.85 with a slight overshoot and fades in over a quarter second; replays each time the object is shown.</summary>
    public static AnimatorController PopIn()
    {
        var clip = new AnimationClip("pop in")
            .Scale("", AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 0.85f, 0.16f, 1.03f, 0.26f, 1f))
            .Float<CanvasGroup>("", nameof(CanvasGroup.Alpha), AnimationCurve.FromPairs(Interpolation.Linear, 0f, 0f, 0.14f, 1f));
        var c = new AnimatorController("pop in");
        c.AddState("PopIn", clip);
        return c;
    }

    /// <summary>A gentle endless pulse of scale (pick-ups, call-to-action buttons).</summary>
    public static AnimatorController Pulse(float amount = 0.12f, float seconds = 1.6f)
    {
        var clip = new AnimationClip("pulse", loop: true)
            .Scale("", AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 1f, seconds * 0.3f, 1f + amount, seconds * 0.6f, 1f, seconds, 1f));
        var c = new AnimatorController("pulse");
        c.AddState("Pulse", clip);
        return c;
    }

    /// <summary>Adds a pop-in to a panel (with the canvas group it fades).</summary>
    public static Animator AddPopIn(GameObject panel)
    {
        if (panel.GetComponent<CanvasGroup>() == null) panel.AddComponent<CanvasGroup>();
        return panel.AddComponent<Animator>(a => { a.Controller = PopIn(); a.UpdateMode = AnimatorUpdateMode.UnscaledTime; });
    }
}
