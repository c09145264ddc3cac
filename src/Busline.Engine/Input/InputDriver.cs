using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Drives a runtime's input frame by frame with no window: tests (and headless tools) script
/// key presses, mouse moves and clicks, fingers and pad state, and the driver writes them into
/// the <see cref="InputState"/> at the start of the frames they belong to. Actions queued
/// between frames apply from the next frame on; the mouse counts as touch id −1 while held.
/// </summary>
public sealed class InputDriver
{
    /// <summary>Frame-start order: before any engine system that reads input.</summary>
    public const int PhaseOrder = -1000;

    private readonly InputState state;
    private readonly List<(int Frame, Action<InputState> Apply)> pending = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly Dictionary<int, Vector2> fingerStart = new();
    private readonly Dictionary<int, Vector2> lastFinger = new();
    private readonly List<int> endedFingers = new();
    private int framesRun;

    private InputDriver(Runtime runtime)
    {
        state = Input.Of(runtime);
        runtime.AddPhaseHandler(FramePhase.FrameStart, PhaseOrder, OnFrameStart);
    }

    /// <summary>The driver of this runtime, installed on first use.</summary>
    public static InputDriver For(Runtime runtime)
    {
        var d = runtime.Services.Get<InputDriver>();
        if (d == null)
        {
            d = new InputDriver(runtime);
            runtime.Services.Set(d);
        }
        return d;
    }

    public InputState State => state;

    /// <summary>Queues <paramref name="apply"/> for the frame <paramref name="framesFromNext"/> after the next one.</summary>
    public InputDriver At(int framesFromNext, Action<InputState> apply)
    {
        if (framesFromNext < 0) throw new ArgumentOutOfRangeException(nameof(framesFromNext));
        pending.Add((framesRun + framesFromNext, apply));
        return this;
    }

    /// <summary>Holds the key down for <paramref name="frames"/> frames from the next one, then releases it.</summary>
    public InputDriver PressKey(Key key, int frames = 1)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        At(0, s => s.SetKey(key, true));
        return At(frames, s => s.SetKey(key, false));
    }

    public InputDriver HoldKey(Key key) => At(0, s => s.SetKey(key, true));
    public InputDriver ReleaseKey(Key key) => At(0, s => s.SetKey(key, false));

    public InputDriver MoveMouse(Vector2 position, int framesFromNext = 0) => At(framesFromNext, s => s.SetMousePosition(position));
    public InputDriver MouseDown(int button = 0, int framesFromNext = 0) => At(framesFromNext, s => s.SetMouseButton(button, true));
    public InputDriver MouseUp(int button = 0, int framesFromNext = 0) => At(framesFromNext, s => s.SetMouseButton(button, false));
    public InputDriver Wheel(float amount, int framesFromNext = 0) => At(framesFromNext, s => s.AddMouseWheel(amount));

    /// <summary>Moves the mouse to <paramref name="position"/> and presses the left button there next frame; releases it the frame after.</summary>
    public InputDriver Click(Vector2 position)
    {
        At(0, s => { s.SetMousePosition(position); s.SetMouseButton(0, true); });
        return At(1, s => s.SetMouseButton(0, false));
    }

    /// <summary>
    /// Presses at <paramref name="from"/> next frame, moves in equal steps over <paramref name="frames"/>
    /// frames to <paramref name="to"/>, and releases there the frame after.
    /// </summary>
    public InputDriver Drag(Vector2 from, Vector2 to, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames));
        At(0, s => { s.SetMousePosition(from); s.SetMouseButton(0, true); });
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            At(i, s => s.SetMousePosition(p));
        }
        return At(frames + 1, s => s.SetMouseButton(0, false));
    }

    /// <summary>Puts finger <paramref name="id"/> (0 or more) down, or moves it, from the next frame on.</summary>
    public InputDriver Finger(int id, Vector2 position)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Finger ids start at 0; the mouse is −1.");
        return At(0, _ => fingers[id] = position);
    }

    /// <summary>Lifts finger <paramref name="id"/> next frame (it reports Ended that frame).</summary>
    public InputDriver LiftFinger(int id) => At(0, _ => { if (fingers.Remove(id)) endedFingers.Add(id); });

    public InputDriver PadButton(PadButton button, bool down) => At(0, s => { s.GamepadConnected = true; s.SetPadButton(button, down); });
    public InputDriver PadAxis(PadAxis axis, float value) => At(0, s => { s.GamepadConnected = true; s.SetPadAxis(axis, value); });
    public InputDriver Type(string text) => At(0, s => s.AddTypedText(text));
    public InputDriver ScreenSize(Vector2 size) => At(0, s => s.ScreenSize = size);
    /// <summary>The window loses (false) or regains (true) the focus from the next frame.</summary>
    public InputDriver Focus(bool focused, int framesFromNext = 0) => At(framesFromNext, s => s.WindowFocused = focused);

    private void OnFrameStart()
    {
        state.BeginFrame();
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Frame > framesRun) continue;
            pending[i].Apply(state);
            pending.RemoveAt(i);
            i--;
        }
        // Fingers first, so a finger's id is its index in the list; the mouse comes last.
        foreach (var (id, pos) in fingers)
        {
            bool began = !lastFinger.TryGetValue(id, out var last);
            if (began) fingerStart[id] = pos;
            var delta = began ? Vector2.Zero : pos - last;
            state.AddTouch(new Touch(id, pos, delta, began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            lastFinger[id] = pos;
        }
        foreach (var id in endedFingers)
        {
            lastFinger.Remove(id, out var last);
            state.AddTouch(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
        }
        endedFingers.Clear();
        state.AddMouseTouch();
        framesRun++;
    }
}
