using Busline.Engine;
using Busline.Game.Play;

namespace Busline.Game.Input;

/// <summary>
/// A desktop habit: when the window loses the focus during play (another window clicked, the game
/// minimised) the game pauses, and it stays paused until the player resumes it.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour, IUpdate
{
    private bool wasFocused = true;

    public void Update()
    {
        bool focused = Engine.Input.State.WindowFocused;
        if (wasFocused && !focused) PauseIfPlaying();
        wasFocused = focused;
    }

    private static void PauseIfPlaying()
    {
        var state = GameStateHandler.Instance;
        var controller = GameController.Instance;
        if (state == null || controller == null) return;
        // A result, a pause already open or a scene on its way out is left alone.
        if (state.HasEnded || state.isGameInPauseState || Store.PlayerPrefsHandler.SceneLoading == 1) return;
        // Free driving pauses with the HUD's own panel, as its pause key does.
        var shortcuts = FindObjectOfType<HudShortcuts>(includeInactive: true);
        var own = shortcuts?.GetComponent<duringGameCanvesScript>();
        if (Store.PlayerPrefsHandler.SelectedEnvironment == -1 && own?.pausePanel is { } quick && quick.IsAlive())
        {
            if (quick.ActiveSelf) return;
            Log.Info("The window lost the focus: pausing");
            own.OnPressingPauseButton();
            return;
        }
        Log.Info("The window lost the focus: pausing");
        controller.PauseButtonPressed();
    }
}
