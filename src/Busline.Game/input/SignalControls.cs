using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Input;

/// <summary>
/// The turn signals and hazard lights of the player's bus from the keys, the pad and the HUD's
/// three buttons; the buttons' arrows blink with the lamps, and the relay ticks as they do.
/// </summary>
public sealed class SignalControls : Behaviour, IAwake, IUpdate, IDestroyHandler
{
    public Icon? leftArrow, rightArrow, hazardIcon;
    public Color lit = new(1f, 0.72f, 0.1f);
    public Color dark = new(0.55f, 0.6f, 0.72f);

    private TurnSignals? signals;
    private Action<bool>? tick;

    /// <summary>The player's bus's signals, or null (no bus, on foot).</summary>
    public TurnSignals? Signals => signals;

    // Made with the HUD, not when the first bus is followed.
    public void Awake() => tick ??= Tick;

    public void Update()
    {
        var bus = GameObjectsContainer.Instance?.playerGameObject;
        var found = bus.IsAlive() ? bus.GetComponent<TurnSignals>() : null;
        if (found != signals) Follow(found);
        var s = signals;
        Show(s);
        if (s == null || !bus!.ActiveInHierarchy) return;
        if (GameObject.Runtime.GameClockHeld || Time.TimeScale == 0f || GameStateHandler.Instance is { isGameInPauseState: true }) return;
        if (GameObject.FindWithTag(Tags.GetIn) is { ActiveInHierarchy: true }) return;
        var actions = GameActions.Of(GameObject.Runtime);
        var input = Engine.Input.State;
        if (actions.SignalLeft.Pressed(input)) s.Toggle(TurnSignal.Left);
        if (actions.SignalRight.Pressed(input)) s.Toggle(TurnSignal.Right);
        if (actions.Hazards.Pressed(input)) s.ToggleHazards();
    }

    public void SignalLeft() => signals?.Toggle(TurnSignal.Left);
    public void SignalRight() => signals?.Toggle(TurnSignal.Right);
    public void Hazards() => signals?.ToggleHazards();

    private void Follow(TurnSignals? next)
    {
        if (signals != null && tick != null) signals.Blinked -= tick;
        signals = next;
        tick ??= Tick;
        if (signals != null) signals.Blinked += tick;
    }

    private static void Tick(bool on) => SoundPlayer.PlayEffect(on ? SoundNames.SignalTick : SoundNames.SignalTock, 0.7f);

    private void Show(TurnSignals? s)
    {
        Paint(leftArrow, s is { LeftLit: true });
        Paint(rightArrow, s is { RightLit: true });
        Paint(hazardIcon, s is { Hazards: true, Lit: true });
    }

    private void Paint(Icon? icon, bool on)
    {
        if (!icon.IsAlive()) return;
        var c = on ? lit : dark;
        if (icon!.Color != c) icon.Color = c;
    }

    public void OnDestroy() => Follow(null);
}
