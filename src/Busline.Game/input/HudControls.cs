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

/// <summary>An on-screen driving button: held down, it holds its control of the player's vehicle.</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IEnableHandler
{
    public DriveButton control;
    private bool held;

    public void OnPointerDown(PointerEventData e) => Set(true);
    public void OnPointerUp(PointerEventData e) => Set(false);
    public void OnPointerExit(PointerEventData e) => Set(false);
    public void OnEnable() { }
    public void OnDisable() => Set(false);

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

/// <summary>Keyboard shortcuts of the driving HUD: Esc pause, H horn, R reset, E engine, T controls.</summary>
public sealed class HudShortcuts : Behaviour, IUpdate
{
    public void Update()
    {
        // An advert or a form over the game owns the keys while it is up.
        if (GameObject.Runtime.GameClockHeld) return;
        var gc = GameController.Instance;
        if (gc == null) return;
        var state = GameStateHandler.Instance;
        if (Engine.Input.GetKeyDown(Key.Escape) && state != null)
        {
            // Esc closes an open pause menu; it never opens one over a result.
            if (state.isGameInPauseState) gc.ResumeButtonPressed();
            else if (!state.HasEnded) gc.PauseButtonPressed();
        }
        if (state?.isGameInPauseState == true) return;
        if (Engine.Input.GetKeyDown(Key.H)) gc.HornSound();
        if (Engine.Input.GetKeyDown(Key.R) && PlayerPrefsHandler.SelectedEnvironment == 0) gc.ResetCar();
        if (Engine.Input.GetKeyDown(Key.E)) gc.EngineOnOff();
        if (Engine.Input.GetKeyDown(Key.T)) gc.controlsChanger();
    }
}

/// <summary>Shows the on-screen controls that match the vehicle's control type.</summary>
public sealed class ControlTypeView : Behaviour, IUpdate
{
    public GameObject? buttons;
    public GameObject? wheel;
    public GameObject? tiltHint;

    public void Update()
    {
        // While the driver walks to the bus, the joystick is the control; the driving controls wait.
        int type = GameObject.FindWithTag(Tags.GetIn) != null ? -1 : PlayerPrefsHandler.RccControlIndex;
        if (buttons.IsAlive() && buttons.ActiveSelf != (type == 0)) buttons.SetActive(type == 0);
        if (wheel.IsAlive() && wheel.ActiveSelf != (type == 2)) wheel.SetActive(type == 2);
        if (tiltHint.IsAlive() && tiltHint.ActiveSelf != (type == 1)) tiltHint.SetActive(type == 1);
    }
}
