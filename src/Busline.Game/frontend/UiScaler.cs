using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>A UI size asked for on the command line, for this run only.</summary>
public sealed class UiScaleOverride(float scale)
{
    public float Scale { get; } = float.IsFinite(scale) ? Math.Clamp(scale, PlayerPrefsHandler.MinUiScale, PlayerPrefsHandler.MaxUiScale) : 1f;
}

/// <summary>
/// Keeps the UI at the player's size: every frame the stored UI scale (or the command line's, for
/// this run) is put on the UI, on top of each canvas's own scaling. Lives for the whole run.
/// </summary>
public sealed class UiScaler : Behaviour, IAwake, IUpdate
{
    public void Awake() => Apply(GameObject.Runtime);

    public void Update() => Apply(GameObject.Runtime);

    /// <summary>The size in force: the command line's for this run, else the stored one.</summary>
    public static float Effective(Runtime runtime)
        => runtime.Services.Get<UiScaleOverride>()?.Scale ?? PlayerPrefsHandler.UiScale;

    public static void Apply(Runtime runtime)
    {
        var ui = UiSystem.Of(runtime);
        float want = Effective(runtime);
        if (ui.UiScale != want) ui.UiScale = want;
    }
}
