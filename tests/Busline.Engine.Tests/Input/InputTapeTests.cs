/*
 * Checks that input packed by InputTape comes back unchanged. One test scripts input through
 * InputDriver, steps a headless host, captures each frame and writes it as a difference from the
 * one before, packing the results end to end in one buffer. It then reads the buffer in the same
 * order, restores each frame into a second host's input and compares the text summaries that Seen
 * builds. The other test feeds the reader truncated and invalid bytes.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Input;

/// <summary>
/// Frames of input written as changes and read back give the game exactly what it saw: held keys,
/// the edges of taps shorter than a frame, pointer, pad, typed text and touches.
/// </summary>
public sealed class InputTapeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputDriver input;

    public InputTapeTests() => input = InputDriver.For(host.Runtime);
    public void Dispose() => host.Dispose();

    /// <summary>What the game reads of one frame, for comparing.</summary>
    private static string Seen(InputState s)
    {
        // Keys that are neither held nor on an edge are left out, so the summary lists just the
        // active ones; a key held and pressed in the same frame gives H:dp.
        var keys = string.Join(",", Enum.GetValues<Key>().Where(k => k != Key.None && (s.GetKey(k) || s.GetKeyDown(k) || s.GetKeyUp(k)))
            .Select(k => $"{k}:{(s.GetKey(k) ? "d" : "")}{(s.GetKeyDown(k) ? "p" : "")}{(s.GetKeyUp(k) ? "r" : "")}"));
        var mouse = string.Join("", Enumerable.Range(0, 3).Select(b => $"{(s.GetMouseButton(b) ? 1 : 0)}{(s.GetMouseButtonDown(b) ? 1 : 0)}{(s.GetMouseButtonUp(b) ? 1 : 0)}"));
        // A pad button gives P on the frame it goes down, d while held after that and a dot when
        // up. Axis values use the round-trip format, so even a tiny loss of precision shows as a
        // mismatch.
        var pad = string.Join("", Enum.GetValues<PadButton>().Select(b => s.GetPadButton(b) ? (s.GetPadButtonDown(b) ? "P" : "d") : "."))
            + string.Join(";", Enum.GetValues<PadAxis>().Select(a => s.GetPadAxis(a).ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        var touches = string.Join("|", s.Touches.Select(t => $"{t.PointerId}@{t.Position}/{t.Delta}/{t.Phase}"));
        return $"{keys} m{mouse} {s.MousePosition}/{s.MouseDelta}/{s.MouseWheel} pad{(s.GamepadConnected ? "+" : "-")}{pad} {s.ScreenSize} {s.WindowFocused} '{s.TypedText}' {touches}";
    }

    [Fact]
    public void Frames_written_as_changes_read_back_as_the_game_saw_them()
    {
        // A scripted minute of play in small: held keys, taps inside one frame, a drag, the pad, text, a finger, a resize, focus.
        input.HoldKey(Key.W);
        input.At(2, s => { s.SetKey(Key.H, true); s.SetKey(Key.H, false); });
        input.At(3, s => { s.SetMouseButton(0, true); s.SetMouseButton(0, false); });
        input.Drag(new Vector2(100, 200), new Vector2(400, 260), 4);
        input.PadAxis(PadAxis.LeftX, -0.35f).PadAxis(PadAxis.RightTrigger, 0.8f).PadButton(PadButton.RightShoulder, true);
        input.At(5, s => s.SetPadButton(PadButton.RightShoulder, false));
        input.At(6, s => s.AddTypedText("Ünïcode ok"));
        input.At(7, s => s.AddMouseWheel(-2f));
        input.Finger(0, new Vector2(50, 60));
        input.At(8, s => { }).LiftFinger(0);
        input.ScreenSize(new Vector2(1280, 720)).Focus(false, 9).Focus(true, 10);
        input.ReleaseKey(Key.W);

        var state = Engine.Input.Of(host.Runtime);
        var frame = new InputFrame();
        var previous = new InputFrame();
        var tape = new byte[64 * 1024];
        int used = 0;
        var seen = new List<string>();
        int quiet = 0;
        // The highest frame number scheduled above is 10, so 14 steps leave some frames at the end
        // with nothing new to write.
        for (int i = 0; i < 14; i++)
        {
            host.Step();
            state.CaptureInto(frame);
            // The loop hands over the same previous object each time and never fills it itself, so
            // the chain of differences relies on Write keeping it current.
            int n = InputTape.Write(frame, previous, tape.AsSpan(used));
            if (n == 1) quiet++;
            used += n;
            seen.Add(Seen(state));
        }
        Assert.True(quiet >= 2, "a frame where nothing changed takes more than one byte");

        // Read back into another world's input, frame by frame.
        using var other = new HeadlessHost();
        var replayed = Engine.Input.Of(other.Runtime);
        var read = new InputFrame();
        int at = 0;
        for (int i = 0; i < seen.Count; i++)
        {
            // The next start comes only from the count Read returns. The same read object is kept
            // across the loop because each record holds changes against the frame before it.
            int n = InputTape.Read(tape.AsSpan(at, used - at), read);
            Assert.True(n > 0, $"frame {i} could not be read");
            at += n;
            replayed.Restore(read);
            Assert.Equal(seen[i], Seen(replayed));
        }
        Assert.Equal(used, at);
        Assert.Contains(seen, s => s.Contains("H:dp", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Contains("'Ünïcode ok'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_cut_short_or_not_a_frame_reads_as_nothing()
    {
        var frame = new InputFrame { MousePosition = new Vector2(3, 4), TypedText = "abc" };
        var previous = new InputFrame();
        var bytes = new byte[InputTape.MaxFrameBytes];
        int n = InputTape.Write(frame, previous, bytes);
        // With n bytes written, each prefix from 0 to n - 1 bytes must give -1; a fresh frame per
        // try keeps one attempt from affecting the next.
        for (int cut = 0; cut < n; cut++) Assert.Equal(-1, InputTape.Read(bytes.AsSpan(0, cut), new InputFrame()));
        Assert.Equal(n, InputTape.Read(bytes.AsSpan(0, n), new InputFrame()));
        Assert.Equal(-1, InputTape.Read([0xFF], new InputFrame()));
    }
}
