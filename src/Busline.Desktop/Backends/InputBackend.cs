using System.Numerics;
using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop;

/// <summary>
/// Raylib backend for keyboard, mouse (also as touch id −1), gamepad and typed text into the
/// engine's input state, written at the very start of every frame. Key presses come from
/// Raylib's queue of presses and mouse buttons from the window's own events (where they can be
/// heard), before the held state is sampled, so a tap that went down and up within one frame is
/// still a press and a release.
/// </summary>
internal static class InputBackend
{
    public const int PhaseOrder = -1000;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Key[] ByRaylibCode = BuildLookup();
    private static readonly (int Button, bool Down)[] buttonEvents = new (int, bool)[64];

    private static Key[] BuildLookup()
    {
        var map = new Key[400];
        foreach (var (key, rl) in Keys) if ((int)rl >= 0 && (int)rl < map.Length) map[(int)rl] = key;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        ]);
        return list.ToArray();
    }

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        var state = Engine.Input.Of(runtime);
        var text = new System.Text.StringBuilder(8);
        if (!MouseButtonEvents.Install())
            Serilog.Log.Information("Mouse clicks are sampled once a frame ({Why}); a very quick click at a low frame rate may be missed.", MouseButtonEvents.Unavailable);
        runtime.AddPhaseHandler(FramePhase.FrameStart, PhaseOrder, () => Read(state, text));
    }

    private static void Read(InputState s, System.Text.StringBuilder text)
    {
        s.BeginFrame();
        s.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        s.WindowFocused = Raylib.IsWindowFocused();
        // Presses since the last frame first (a key already up again is then released next frame).
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
            if (code > 0 && code < ByRaylibCode.Length && ByRaylibCode[code] != Key.None) s.SetKey(ByRaylibCode[code], true);
        foreach (var (key, rl) in Keys) s.SetKey(key, Raylib.IsKeyDown(rl));
        s.SetMousePosition(Raylib.GetMousePosition());
        int events = MouseButtonEvents.Drain(buttonEvents);
        for (int i = 0; i < events; i++)
        {
            var (button, down) = buttonEvents[i];
            // The window numbers buttons left, right, middle, as the engine does.
            if (button is >= 0 and < 3) s.SetMouseButton(button, down);
        }
        s.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        s.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        s.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) s.AddMouseWheel(wheel);
        bool pad = Raylib.IsGamepadAvailable(0);
        s.GamepadConnected = pad;
        if (pad)
        {
            foreach (var (b, rl) in PadButtons) s.SetPadButton(b, Raylib.IsGamepadButtonDown(0, rl));
            s.SetPadAxis(PadAxis.LeftX, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)));
            s.SetPadAxis(PadAxis.LeftY, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            s.SetPadAxis(PadAxis.RightX, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)));
            s.SetPadAxis(PadAxis.RightY, DeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            // Triggers report −1 at rest and 1 fully pressed.
            s.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        int ch;
        text.Clear();
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32 && ch <= 0x10FFFF) text.Append(char.ConvertFromUtf32(ch));
        if (text.Length > 0) s.AddTypedText(text.ToString());
        s.AddMouseTouch();
    }

    private static float DeadZone(float v) => MathF.Abs(v) < 0.12f ? 0f : v;
}
