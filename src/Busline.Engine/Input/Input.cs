using System.Numerics;

namespace Busline.Engine;

/// <summary>Keys the game reads. Backends map their own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, Minus, Equals,
    Comma, Period,
}

/// <summary>Gamepad buttons, named by position (south = A on most pads).</summary>
public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder, Select, Start,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Gamepad axes in −1…1 (triggers 0…1).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One touch: a finger, or the mouse as pointer id −1.</summary>
public readonly record struct Touch(int PointerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// The input of one runtime for the current frame, filled by a backend (Raylib in the window,
/// a test directly) at the start of every frame. Screen positions are pixels, top-left origin.
/// A backend may write every press and release it has seen since the last frame, in order: a
/// key or button released in the same frame it went down still counts as pressed this frame
/// and held until the next, when its release is seen — so a tap shorter than a frame is a
/// press and a release, never nothing.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = (int)Key.Period + 1;
    internal const int PadButtonCount = (int)PadButton.DpadRight + 1;
    internal const int PadAxisCount = (int)PadAxis.RightTrigger + 1;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mousePressed = new bool[3];
    private readonly bool[] mouseReleased = new bool[3];
    // Releases that came in the frame of their press, seen at the start of the next frame. Only
    // a state written frame by frame (BeginFrame called) holds them over; one written by hand
    // between steps takes each change as it comes.
    private bool framed;
    private readonly bool[] releaseDue = new bool[KeyCount];
    private readonly bool[] mouseReleaseDue = new bool[3];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padPressed = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[PadAxisCount];
    private readonly float[] previousPadAxes = new float[PadAxisCount];
    private readonly List<Touch> touches = new(4);

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Screen size in pixels the positions refer to.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>True while the window has the keyboard focus (the app is in the foreground); headless runs keep it true.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Typed characters this frame (text fields).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Clears the per-frame edges; backends call it before writing this frame's state.</summary>
    public void BeginFrame()
    {
        framed = true;
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
        padAxes.CopyTo(previousPadAxes, 0);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        TypedText = "";
        touches.Clear();
        for (int i = 0; i < releaseDue.Length; i++)
        {
            if (!releaseDue[i]) continue;
            releaseDue[i] = false;
            down[i] = false;
            released[i] = true;
        }
        for (int b = 0; b < mouseReleaseDue.Length; b++)
        {
            if (!mouseReleaseDue[b]) continue;
            mouseReleaseDue[b] = false;
            mouseDown[b] = false;
            mouseReleased[b] = true;
        }
    }

    /// <summary>
    /// A key went down or up. A release in the frame the key went down is held over to the next
    /// frame, so the press is seen; a press after such a release keeps the key down.
    /// </summary>
    public void SetKey(Key key, bool isDown)
    {
        int i = (int)key;
        if (isDown)
        {
            releaseDue[i] = false;
            if (down[i]) return;
            down[i] = true;
            pressed[i] = true;
            return;
        }
        if (!down[i]) return;
        if (framed && pressed[i]) { releaseDue[i] = true; return; }
        down[i] = false;
        released[i] = true;
    }

    /// <summary>A mouse button (0 left, 1 right, 2 middle) went down or up; a tap within a frame is kept as for keys.</summary>
    public void SetMouseButton(int button, bool isDown)
    {
        if ((uint)button >= 3u) return;
        if (isDown)
        {
            mouseReleaseDue[button] = false;
            if (mouseDown[button]) return;
            mouseDown[button] = true;
            mousePressed[button] = true;
            return;
        }
        if (!mouseDown[button]) return;
        if (framed && mousePressed[button]) { mouseReleaseDue[button] = true; return; }
        mouseDown[button] = false;
        mouseReleased[button] = true;
    }

    /// <summary>
    /// Marks this frame's press of <paramref name="k"/> as handled: whoever reads it later in the
    /// frame sees no press (a dialog that closed on Escape, so the game's own Escape does not act too).
    /// </summary>
    public void ConsumeKeyDown(Key k) => pressed[(int)k] = false;

    /// <summary>Marks this frame's press of a pad button as handled, as <see cref="ConsumeKeyDown"/>.</summary>
    public void ConsumePadButtonDown(PadButton b) => padPressed[(int)b] = false;

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void AddMouseWheel(float amount) => MouseWheel += amount;

    public void SetPadButton(PadButton b, bool isDown)
    {
        int i = (int)b;
        if (padDown[i] == isDown) return;
        padDown[i] = isDown;
        if (isDown) padPressed[i] = true;
    }

    public void SetPadAxis(PadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void AddTouch(Touch t) => touches.Add(t);

    public void AddTypedText(string s) => TypedText += s;

    /// <summary>
    /// Adds the mouse to this frame's touches as pointer id −1 while its left button is held
    /// (and on the frame it is released), after the mouse state of the frame has been written.
    /// </summary>
    public void AddMouseTouch()
    {
        TouchPhase phase;
        if (mousePressed[0]) phase = TouchPhase.Began;
        else if (mouseReleased[0]) phase = TouchPhase.Ended;
        else if (mouseDown[0]) phase = MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        else return;
        touches.Add(new Touch(MousePointerId, MousePosition, MouseDelta, phase));
    }

    /// <summary>Copies everything a frame's readers see (held keys, this frame's edges, pointer, pad, text, touches) into <paramref name="frame"/>.</summary>
    public void CaptureInto(InputFrame frame)
    {
        Array.Copy(down, frame.KeyDown, KeyCount);
        Array.Copy(pressed, frame.KeyPressed, KeyCount);
        Array.Copy(released, frame.KeyReleased, KeyCount);
        Array.Copy(mouseDown, frame.MouseDown, 3);
        Array.Copy(mousePressed, frame.MousePressed, 3);
        Array.Copy(mouseReleased, frame.MouseReleased, 3);
        Array.Copy(padDown, frame.PadDown, PadButtonCount);
        Array.Copy(padPressed, frame.PadPressed, PadButtonCount);
        Array.Copy(padAxes, frame.PadAxes, PadAxisCount);
        Array.Copy(previousPadAxes, frame.PreviousPadAxes, PadAxisCount);
        frame.MousePosition = MousePosition;
        frame.MouseDelta = MouseDelta;
        frame.MouseWheel = MouseWheel;
        frame.GamepadConnected = GamepadConnected;
        frame.ScreenSize = ScreenSize;
        frame.WindowFocused = WindowFocused;
        frame.TypedText = TypedText;
        frame.SetTouches(touches);
    }

    /// <summary>
    /// Makes this frame's input exactly <paramref name="frame"/>, whatever a device wrote before: a
    /// replay puts back what the recorded run's game saw. Releases held over from a device are dropped.
    /// </summary>
    public void Restore(InputFrame frame)
    {
        Array.Copy(frame.KeyDown, down, KeyCount);
        Array.Copy(frame.KeyPressed, pressed, KeyCount);
        Array.Copy(frame.KeyReleased, released, KeyCount);
        Array.Copy(frame.MouseDown, mouseDown, 3);
        Array.Copy(frame.MousePressed, mousePressed, 3);
        Array.Copy(frame.MouseReleased, mouseReleased, 3);
        Array.Copy(frame.PadDown, padDown, PadButtonCount);
        Array.Copy(frame.PadPressed, padPressed, PadButtonCount);
        Array.Copy(frame.PadAxes, padAxes, PadAxisCount);
        Array.Copy(frame.PreviousPadAxes, previousPadAxes, PadAxisCount);
        Array.Clear(releaseDue);
        Array.Clear(mouseReleaseDue);
        MousePosition = frame.MousePosition;
        MouseDelta = frame.MouseDelta;
        MouseWheel = frame.MouseWheel;
        GamepadConnected = frame.GamepadConnected;
        ScreenSize = frame.ScreenSize;
        WindowFocused = frame.WindowFocused;
        TypedText = frame.TypedText;
        touches.Clear();
        for (int i = 0; i < frame.TouchCount; i++) touches.Add(frame.Touches[i]);
    }

    /// <summary>The pointer id the mouse has among touches and UI pointer events.</summary>
    public const int MousePointerId = -1;

    public bool GetKey(Key k) => down[(int)k];
    public bool GetKeyDown(Key k) => pressed[(int)k];
    public bool GetKeyUp(Key k) => released[(int)k];
    public bool GetMouseButton(int b) => (uint)b < 3u && mouseDown[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3u && mousePressed[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3u && mouseReleased[b];
    public bool GetPadButton(PadButton b) => padDown[(int)b];
    public bool GetPadButtonDown(PadButton b) => padPressed[(int)b];
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];

    /// <summary>The axis as it stood in the frame before this one.</summary>
    public float GetPreviousPadAxis(PadAxis a) => previousPadAxes[(int)a];

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/> (a controls screen listening for a key).</summary>
    public Key FirstKeyDown()
    {
        for (int i = 1; i < pressed.Length; i++)
            if (pressed[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first pad button that went down this frame, or null.</summary>
    public PadButton? FirstPadButtonDown()
    {
        for (int i = 0; i < padPressed.Length; i++)
            if (padPressed[i]) return (PadButton)i;
        return null;
    }

    /// <summary>Current touches; the mouse counts as pointer id −1 while a button is held.</summary>
    public IReadOnlyList<Touch> Touches => touches;
}

/// <summary>The current runtime's input, in the shape the game's code calls it.</summary>
public static class Input
{
    /// <summary>The input state of a runtime, created on first use.</summary>
    public static InputState Of(Runtime runtime)
    {
        var s = runtime.Services.Get<InputState>();
        if (s == null)
        {
            s = new InputState();
            runtime.Services.Set(s);
        }
        return s;
    }

    public static InputState State => Of(Runtime.Require());

    public static bool GetKey(Key k) => State.GetKey(k);
    public static bool GetKeyDown(Key k) => State.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => State.GetKeyUp(k);
    public static bool GetMouseButton(int b) => State.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => State.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => State.GetMouseButtonUp(b);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseWheel => State.MouseWheel;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static int TouchCount => State.Touches.Count;

    /// <summary>Touch number <paramref name="index"/> of this frame (an index into <see cref="Touches"/>).</summary>
    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool GetPadButton(PadButton b) => State.GetPadButton(b);
    public static bool GetPadButtonDown(PadButton b) => State.GetPadButtonDown(b);
    public static float GetPadAxis(PadAxis a) => State.GetPadAxis(a);
    public static bool GamepadConnected => State.GamepadConnected;
    public static string TypedText => State.TypedText;

    /// <summary>
    /// Steering-style axis in −1…1 from the arrow keys, WASD and the left stick:
    /// "Horizontal" (right positive) and "Vertical" (up/forward positive); other names read 0.
    /// Named virtual axes (drags, on-screen sticks) live apart, in <see cref="VirtualInput"/>.
    /// </summary>
    public static float GetAxis(string name)
    {
        var s = State;
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp(KeyAxis(s, Key.Left, Key.A, Key.Right, Key.D) + s.GetPadAxis(PadAxis.LeftX), -1f, 1f);
            case "Vertical":
                return Math.Clamp(KeyAxis(s, Key.Down, Key.S, Key.Up, Key.W) - s.GetPadAxis(PadAxis.LeftY), -1f, 1f);
            default:
                return 0f;
        }
    }

    private static float KeyAxis(InputState s, Key neg1, Key neg2, Key pos1, Key pos2)
    {
        float v = 0f;
        if (s.GetKey(neg1) || s.GetKey(neg2)) v -= 1f;
        if (s.GetKey(pos1) || s.GetKey(pos2)) v += 1f;
        return v;
    }
}
