using System.Numerics;
using Busline.Engine.Characters;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Input;

/// <summary>Which on-screen driving control a held button stands for.</summary>
public enum DriveButton { Throttle, Brake, Left, Right, Handbrake }

/// <summary>
/// An on-screen driving button: held down, it holds its control of the player's vehicle. It
/// looks pressed (lit and pushed in) while held, and also while the same control is held on the
/// keyboard or pad, so the player sees what the bus is being told.
/// </summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IEnableHandler, IUpdate
{
    public DriveButton control;
    /// <summary>The face shown lit while held (the button's target graphic when not set).</summary>
    public Panel? face;
    public Color pressedTop = new(1f, 0.86f, 0.42f);
    public Color pressedBottom = new(0.98f, 0.62f, 0.1f);
    private bool held;
    private bool lit;
    private Color restTop, restBottom;

    /// <summary>True while the pointer holds the button.</summary>
    public bool Held => held;

    /// <summary>True while the button shows as pressed (by the pointer or the same key).</summary>
    public bool LooksPressed => lit;

    public void OnPointerDown(PointerEventData e) => Set(true);
    public void OnPointerUp(PointerEventData e) => Set(false);
    public void OnPointerExit(PointerEventData e) => Set(false);
    public void OnEnable()
    {
        face ??= GetComponent<Button>()?.TargetGraphic as Panel;
        if (face != null) { restTop = face.Color; restBottom = face.BottomColor ?? face.Color; }
    }

    public void OnDisable()
    {
        Set(false);
        Light(false);
    }

    public void Update() => Light(held || KeyHeld());

    private bool KeyHeld()
    {
        var input = Engine.Input.State;
        var kit = GameActions.Of(GameObject.Runtime).Vehicle;
        return control switch
        {
            DriveButton.Throttle => kit.Accelerate.Held(input),
            DriveButton.Brake => kit.Brake.Held(input),
            DriveButton.Left => kit.SteerLeft.Held(input),
            DriveButton.Right => kit.SteerRight.Held(input),
            DriveButton.Handbrake => kit.Handbrake.Held(input),
            _ => false,
        };
    }

    private void Light(bool on)
    {
        if (lit == on) return;
        lit = on;
        if (face.IsAlive())
        {
            face.Color = on ? pressedTop : restTop;
            face.BottomColor = on ? pressedBottom : restBottom;
        }
        Transform.LocalScale = on ? new System.Numerics.Vector3(0.92f, 0.92f, 1f) : System.Numerics.Vector3.One;
    }

    private void Set(bool on)
    {
        if (held == on) return;
        held = on;
        var kit = GameObjectsContainer.Instance?.playerGameObject?.GetComponent<VehicleController>();
        if (kit == null) return;
        switch (control)
        {
            case DriveButton.Throttle: kit.UiThrottle = on; break;
            case DriveButton.Brake: kit.UiBrake = on; break;
            case DriveButton.Left: kit.UiLeft = on; break;
            case DriveButton.Right: kit.UiRight = on; break;
            case DriveButton.Handbrake: kit.UiHandbrake = on; break;
        }
    }
}

/// <summary>The on-screen steering wheel: dragged round, it steers the player's vehicle (control type 2).</summary>
public sealed class OnScreenWheel : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IUpdate
{
    private SteeringWheelControl? wheel;
    public RectTransform? face;

    public void OnPointerDown(PointerEventData e) => Wheel()?.PointerDown(e.Position, force: true);
    public void OnDrag(PointerEventData e) => Wheel()?.PointerDrag(e.Position);
    public void OnPointerUp(PointerEventData e) => Wheel()?.PointerUp();

    private SteeringWheelControl? Wheel()
    {
        if (wheel.IsAlive()) return wheel;
        var kit = GameObjectsContainer.Instance?.playerGameObject?.GetComponent<VehicleController>();
        if (kit == null) return null;
        wheel = kit.GetComponent<SteeringWheelControl>() ?? kit.GameObject.AddComponent<SteeringWheelControl>(w => { w.Vehicle = kit; w.ReadMouse = false; });
        return wheel;
    }

    public void Update()
    {
        var w = wheel;
        if (!w.IsAlive()) return;
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            w.Center = rect.ScreenRect.Center;
            w.Radius = MathF.Max(40f, rect.ScreenRect.Width * 0.5f);
        }
        if (face.IsAlive()) face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, w.AngleDeg * MathX.Deg2Rad);
    }
}

/// <summary>The on-foot joystick: a drag from its centre walks the driver.</summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? knob;
    public float radius = 90f;

    private static OnFootController? Walker() => GameObject.FindWithTag(Tags.GetIn)?.GetComponent<OnFootController>();

    public void OnPointerDown(PointerEventData e) => Move(e.Position);
    public void OnDrag(PointerEventData e) => Move(e.Position);

    public void OnPointerUp(PointerEventData e)
    {
        if (Walker() is { } w) w.Joystick = Vector2.Zero;
        if (knob.IsAlive()) knob.AnchoredPosition = Vector2.Zero;
    }

    private void Move(Vector2 screen)
    {
        var rect = GetComponent<RectTransform>();
        if (rect == null) return;
        var d = screen - rect.ScreenRect.Center;
        float scale = rect.ScreenRect.Width / MathF.Max(1f, rect.Rect.Width);
        float r = radius * scale;
        if (d.Length() > r) d = Vector2.Normalize(d) * r;
        if (knob.IsAlive()) knob.AnchoredPosition = d / MathF.Max(scale, 1e-3f);
        if (Walker() is { } w) w.Joystick = new Vector2(d.X / r, -d.Y / r);
    }
}

/// <summary>
/// Keyboard and pad shortcuts of the gameplay HUD, as bound, one meaning per key in each situation. Esc (or the
/// pad's Start) opens the pause menu and closes it again. In the bus: H horn, E engine, R reset
/// (career), T the on-screen control type, M slow motion. On foot none of the bus's keys act
/// (Q and E turn the view there), and the bus's buttons are put away until the driver is aboard.
/// </summary>
public sealed class HudShortcuts : Behaviour, IUpdate
{
    /// <summary>Buttons that only mean something in the bus: hidden on foot and with no bus.</summary>
    public List<GameObject> busButtons = new();
    /// <summary>The reset button, shown only when driving a career level.</summary>
    public GameObject? resetButton;

    private GameObject? walker;

    /// <summary>True while someone is on foot (the driver walking to the bus, or the on-foot hero).</summary>
    public bool OnFoot => walker.IsAlive() && walker.ActiveInHierarchy;

    public void Update()
    {
        // An advert or a form over the game owns the keys while it is up.
        if (GameObject.Runtime.GameClockHeld) return;
        var gc = GameController.Instance;
        if (gc == null) return;
        if (!walker.IsAlive() || !walker.ActiveInHierarchy) walker = GameObject.FindWithTag(Tags.GetIn);
        bool driving = gc.Bus.IsAlive() && gc.Bus.ActiveInHierarchy && !OnFoot;
        foreach (var b in busButtons) if (b.IsAlive() && b.ActiveSelf != driving) b.SetActive(driving);
        bool reset = driving && PlayerPrefsHandler.SelectedEnvironment == 0;
        if (resetButton.IsAlive() && resetButton.ActiveSelf != reset) resetButton.SetActive(reset);

        // A controls screen listening for a key takes every key.
        var ui = UiSystem.Of(GameObject.Runtime);
        if (ui.KeysCaptured) return;
        var state = GameStateHandler.Instance;
        var input = Engine.Input.State;
        var actions = GameActions.Of(GameObject.Runtime);
        // An Escape a panel used to back out (the pause panel's own resume, the settings over it) is not a pause key too.
        if (actions.Pause.Pressed(input) && state != null && !ui.CancelUsedThisFrame)
        {
            // Esc closes an open pause menu; it never opens one over a result.
            if (state.isGameInPauseState) gc.ResumeButtonPressed();
            else if (!state.HasEnded) OpenPause(gc);
        }
        if (state?.isGameInPauseState == true || Time.TimeScale == 0f || !driving) return;
        if (actions.Horn.Pressed(input)) gc.HornSound();
        if (reset && actions.ResetBus.Pressed(input)) gc.ResetCar();
        if (actions.Engine.Pressed(input)) gc.EngineOnOff();
        if (actions.SwitchControls.Pressed(input)) gc.controlsChanger();
        if (actions.SlowMotion.Pressed(input)) GetComponent<duringGameCanvesScript>()?.OnPressingSlowMoButton();
    }

    /// <summary>The HUD's pause button: the same pause as the key.</summary>
    public void PauseButton()
    {
        var state = GameStateHandler.Instance;
        if (GameController.Instance is { } gc && state is not { HasEnded: true } && state is not { isGameInPauseState: true }) OpenPause(gc);
    }

    /// <summary>Opens the pause of this play (free driving's own, else the game's), or closes free driving's.</summary>
    public void OpenPause(GameController gc)
    {
        // Free driving has no level to restart: its pause is the HUD's own, with the way home.
        var own = GetComponent<duringGameCanvesScript>();
        if (PlayerPrefsHandler.SelectedEnvironment == -1 && own != null && own.pausePanel.IsAlive())
        {
            if (own.pausePanel.ActiveSelf) own.OnPressingResumeButton();
            else own.OnPressingPauseButton();
            return;
        }
        gc.PauseButtonPressed();
    }
}

/// <summary>
/// Shows the on-screen controls that match the vehicle's control type: the pedals always, with
/// the steering buttons (type 0), the mouse-steering hint (type 1) or the steering wheel (type 2).
/// </summary>
public sealed class ControlTypeView : Behaviour, IUpdate
{
    public GameObject? buttons;
    public GameObject? pedals;
    public GameObject? wheel;
    public GameObject? tiltHint;

    public void Update()
    {
        // While the driver walks to the bus, the joystick is the control; the driving controls wait,
        // as they do while a stop's scene holds the bus.
        int type = GameObject.FindWithTag(Tags.GetIn) != null || GameController.Instance?.Bus.IsAlive() != true || Career.ObjectiveOfThePoint.AnyRunning
            ? -1 : PlayerPrefsHandler.RccControlIndex;
        if (buttons.IsAlive() && buttons.ActiveSelf != (type == 0)) buttons.SetActive(type == 0);
        if (pedals.IsAlive() && pedals.ActiveSelf != (type >= 0)) pedals.SetActive(type >= 0);
        if (wheel.IsAlive() && wheel.ActiveSelf != (type == 2)) wheel.SetActive(type == 2);
        if (tiltHint.IsAlive() && tiltHint.ActiveSelf != (type == 1)) tiltHint.SetActive(type == 1);
    }
}

/// <summary>The slow-motion button: lit while the game runs slowed.</summary>
public sealed class SlowMotionLook : Behaviour, IUpdate
{
    public Panel? face;
    public Color slowTop = new(1f, 0.86f, 0.42f), slowBottom = new(0.98f, 0.62f, 0.1f);
    private Color restTop, restBottom;
    private bool? shown;

    public void Update()
    {
        if (!face.IsAlive()) return;
        if (shown == null) { restTop = face.Color; restBottom = face.BottomColor ?? face.Color; }
        bool slow = Time.TimeScale > 0.01f && Time.TimeScale < 0.99f;
        if (slow == shown) return;
        shown = slow;
        face.Color = slow ? slowTop : restTop;
        face.BottomColor = slow ? slowBottom : restBottom;
    }
}
