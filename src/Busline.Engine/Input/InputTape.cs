/*
 * Holds one frame of input as a snapshot and packs a run of snapshots into bytes that carry only
 * what changed. Write compares the current snapshot with the previous one, puts down a mask byte,
 * then each changed section whole and in a fixed order, and copies current over previous ready for
 * the next call. Read takes the mask and overwrites just those sections, so the caller's frame
 * carries everything else forward. Frames must therefore be read in the order they were written,
 * starting from a snapshot equal to the one the writer first compared against. InputTape keeps no
 * state itself; both snapshots belong to the caller.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Busline.Engine;

/// <summary>One frame of input exactly as the game saw it: held keys, this frame's edges, pointer, pad, text and touches.</summary>
public sealed class InputFrame
{
    /// <summary>Touches kept per frame; more than this many at once are left out.</summary>
    public const int MaxTouches = 16;

    /// <summary>
    /// Key arrays are indexed by the numeric value of Key, so each key's value must stay below
    /// KeyCount.
    /// </summary>
    internal readonly bool[] KeyDown = new bool[InputState.KeyCount];
    internal readonly bool[] KeyPressed = new bool[InputState.KeyCount];
    internal readonly bool[] KeyReleased = new bool[InputState.KeyCount];
    internal readonly bool[] MouseDown = new bool[3];
    internal readonly bool[] MousePressed = new bool[3];
    internal readonly bool[] MouseReleased = new bool[3];
    internal readonly bool[] PadDown = new bool[InputState.PadButtonCount];
    internal readonly bool[] PadPressed = new bool[InputState.PadButtonCount];
    internal readonly float[] PadAxes = new float[InputState.PadAxisCount];
    internal readonly float[] PreviousPadAxes = new float[InputState.PadAxisCount];
    /// <summary>
    /// Only the first TouchCount entries mean anything; later ones may hold touches from earlier
    /// frames.
    /// </summary>
    internal readonly Touch[] Touches = new Touch[MaxTouches];

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    public bool GamepadConnected { get; set; }
    /// <summary>
    /// This default and the focus default below are part of the format in effect: a first frame
    /// equal to them is not written, so a reader starting from a new InputFrame relies on having
    /// the same values.
    /// </summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);
    public bool WindowFocused { get; set; } = true;
    public string TypedText { get; set; } = "";
    public int TouchCount { get; private set; }

    public bool IsKeyDown(Key k) => KeyDown[(int)k];
    public bool IsKeyPressed(Key k) => KeyPressed[(int)k];
    public float PadAxis(PadAxis a) => PadAxes[(int)a];

    /// <summary>
    /// Copies at most MaxTouches touches from the front of the list, so with 18 the last two are
    /// dropped. The copy leaves the snapshot independent of later changes to the list.
    /// </summary>
    internal void SetTouches(List<Touch> list)
    {
        TouchCount = Math.Min(list.Count, MaxTouches);
        for (int i = 0; i < TouchCount; i++) Touches[i] = list[i];
    }

    /// <summary>
    /// Sets the count alone, for Read, which has already checked the range and filled the entries.
    /// </summary>
    internal void SetTouchCount(int n) => TouchCount = n;

    /// <summary>
    /// Copies array contents rather than references, so the two frames stay independent. A new
    /// field must be added here as well as in Write and Read; if it is missed here, Write compares
    /// against an outdated value.
    /// </summary>
    public void CopyFrom(InputFrame o)
    {
        Array.Copy(o.KeyDown, KeyDown, KeyDown.Length);
        Array.Copy(o.KeyPressed, KeyPressed, KeyPressed.Length);
        Array.Copy(o.KeyReleased, KeyReleased, KeyReleased.Length);
        Array.Copy(o.MouseDown, MouseDown, 3);
        Array.Copy(o.MousePressed, MousePressed, 3);
        Array.Copy(o.MouseReleased, MouseReleased, 3);
        Array.Copy(o.PadDown, PadDown, PadDown.Length);
        Array.Copy(o.PadPressed, PadPressed, PadPressed.Length);
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        Array.Copy(o.PreviousPadAxes, PreviousPadAxes, PreviousPadAxes.Length);
        // Entries past the count are left alone, since they are not read through TouchCount.
        Array.Copy(o.Touches, Touches, o.TouchCount);
        TouchCount = o.TouchCount;
        MousePosition = o.MousePosition;
        MouseDelta = o.MouseDelta;
        MouseWheel = o.MouseWheel;
        GamepadConnected = o.GamepadConnected;
        ScreenSize = o.ScreenSize;
        WindowFocused = o.WindowFocused;
        TypedText = o.TypedText;
    }
}

/// <summary>
/// Writes frames of input as the changes from the frame before (a frame where nothing changed is
/// one byte) and reads them back. Writing allocates nothing.
/// </summary>
public static class InputTape
{
    /// <summary>The most one frame can take.</summary>
    public const int MaxFrameBytes = 1 + 3 * KeyBytes + 2 + 20 + 4 + 12 * 4 + 9 + 2 + MaxTextBytes + 1 + InputFrame.MaxTouches * 21;

    /// <summary>Typed text kept per frame, in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 256;

    /// <summary>
    /// Bytes for one bit per key, rounded up: 9 keys would need (9 + 7) / 8 = 2 bytes.
    /// </summary>
    private const int KeyBytes = (InputState.KeyCount + 7) / 8;
    /// <summary>
    /// One mask bit per section, in the order the sections follow the mask byte. Seven bits are
    /// used, and Read refuses the eighth.
    /// </summary>
    private const byte Keys = 1, MouseButtons = 2, Pointer = 4, Pad = 8, Misc = 16, Text = 32, TouchList = 64;

    /// <summary>Writes <paramref name="current"/> as its changes from <paramref name="previous"/>, then makes <paramref name="previous"/> equal to it.</summary>
    public static int Write(InputFrame current, InputFrame previous, Span<byte> dest)
    {
        // The whole mask is settled before any output because it is the frame's first byte. A key
        // press typically marks Keys twice: once when its pressed edge appears and again on the
        // next frame when the edge clears. Holding it after that costs nothing.
        byte mask = 0;
        if (!Same(current.KeyDown, previous.KeyDown) || !Same(current.KeyPressed, previous.KeyPressed) || !Same(current.KeyReleased, previous.KeyReleased)) mask |= Keys;
        if (!Same(current.MouseDown, previous.MouseDown) || !Same(current.MousePressed, previous.MousePressed) || !Same(current.MouseReleased, previous.MouseReleased)) mask |= MouseButtons;
        if (current.MousePosition != previous.MousePosition || current.MouseDelta != previous.MouseDelta || current.MouseWheel != previous.MouseWheel) mask |= Pointer;
        if (!Same(current.PadDown, previous.PadDown) || !Same(current.PadPressed, previous.PadPressed) || !Same(current.PadAxes, previous.PadAxes) || !Same(current.PreviousPadAxes, previous.PreviousPadAxes)) mask |= Pad;
        if (current.GamepadConnected != previous.GamepadConnected || current.WindowFocused != previous.WindowFocused || current.ScreenSize != previous.ScreenSize) mask |= Misc;
        if (!string.Equals(current.TypedText, previous.TypedText, StringComparison.Ordinal)) mask |= Text;
        if (current.TouchCount != previous.TouchCount || !current.Touches.AsSpan(0, current.TouchCount).SequenceEqual(previous.Touches.AsSpan(0, previous.TouchCount))) mask |= TouchList;

        int n = 0;
        // The buffer should have room for MaxFrameBytes; running past its end throws partway
        // through a frame, before previous has been updated.
        dest[n++] = mask;
        if ((mask & Keys) != 0)
        {
            n += Bits(current.KeyDown, dest[n..]);
            n += Bits(current.KeyPressed, dest[n..]);
            n += Bits(current.KeyReleased, dest[n..]);
        }
        if ((mask & MouseButtons) != 0)
        {
            // Nine flags in one 16-bit value: bits 0–2 down, 3–5 pressed, 6–8 released. Button 1
            // going down sets 1 << 1 = 2 and 8 << 1 = 16, giving 18.
            int b = 0;
            for (int i = 0; i < 3; i++)
            {
                if (current.MouseDown[i]) b |= 1 << i;
                if (current.MousePressed[i]) b |= 8 << i;
                if (current.MouseReleased[i]) b |= 64 << i;
            }
            BinaryPrimitives.WriteUInt16LittleEndian(dest[n..], (ushort)b);
            n += 2;
        }
        if ((mask & Pointer) != 0)
        {
            n += Float(dest[n..], current.MousePosition.X);
            n += Float(dest[n..], current.MousePosition.Y);
            n += Float(dest[n..], current.MouseDelta.X);
            n += Float(dest[n..], current.MouseDelta.Y);
            n += Float(dest[n..], current.MouseWheel);
        }
        if ((mask & Pad) != 0)
        {
            // Each set is stored in 16 bits, so a button with index 16 or higher would be lost in
            // the cast.
            int down = 0, pressed = 0;
            for (int i = 0; i < current.PadDown.Length; i++)
            {
                if (current.PadDown[i]) down |= 1 << i;
                if (current.PadPressed[i]) pressed |= 1 << i;
            }
            BinaryPrimitives.WriteUInt16LittleEndian(dest[n..], (ushort)down);
            BinaryPrimitives.WriteUInt16LittleEndian(dest[(n + 2)..], (ushort)pressed);
            n += 4;
            for (int i = 0; i < current.PadAxes.Length; i++) n += Float(dest[n..], current.PadAxes[i]);
            for (int i = 0; i < current.PreviousPadAxes.Length; i++) n += Float(dest[n..], current.PreviousPadAxes[i]);
        }
        if ((mask & Misc) != 0)
        {
            dest[n++] = (byte)((current.GamepadConnected ? 1 : 0) | (current.WindowFocused ? 2 : 0));
            n += Float(dest[n..], current.ScreenSize.X);
            n += Float(dest[n..], current.ScreenSize.Y);
        }
        if ((mask & Text) != 0)
        {
            var text = current.TypedText;
            // The text goes in after a two-byte gap, which the length then fills. Text over the
            // limit is dropped whole and written with length 0, never cut, so no character is
            // split.
            int len = Encoding.UTF8.GetByteCount(text) <= MaxTextBytes ? Encoding.UTF8.GetBytes(text, dest[(n + 2)..]) : 0;
            BinaryPrimitives.WriteUInt16LittleEndian(dest[n..], (ushort)len);
            n += 2 + len;
        }
        if ((mask & TouchList) != 0)
        {
            dest[n++] = (byte)current.TouchCount;
            for (int i = 0; i < current.TouchCount; i++)
            {
                var t = current.Touches[i];
                BinaryPrimitives.WriteInt32LittleEndian(dest[n..], t.PointerId);
                n += 4;
                n += Float(dest[n..], t.Position.X);
                n += Float(dest[n..], t.Position.Y);
                n += Float(dest[n..], t.Delta.X);
                n += Float(dest[n..], t.Delta.Y);
                dest[n++] = (byte)t.Phase;
            }
        }
        // Must come after the comparisons and the output; it makes the next call's changes
        // relative to this frame.
        previous.CopyFrom(current);
        return n;
    }

    /// <summary>
    /// Reads one frame's changes onto <paramref name="frame"/> (which holds the frame before). The
    /// bytes read, or −1 when the data ends inside the frame or cannot be a frame.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> src, InputFrame frame)
    {
        // Each section's length is checked before it is read, so truncated data gives −1 instead
        // of an exception. Sections before the failure have already been applied, so after −1 the
        // frame may be partly updated.
        if (src.Length < 1) return -1;
        int n = 0;
        byte mask = src[n++];
        if ((mask & 0x80) != 0) return -1;
        if ((mask & Keys) != 0)
        {
            if (src.Length < n + 3 * KeyBytes) return -1;
            n += Unbits(src[n..], frame.KeyDown);
            n += Unbits(src[n..], frame.KeyPressed);
            n += Unbits(src[n..], frame.KeyReleased);
        }
        if ((mask & MouseButtons) != 0)
        {
            if (src.Length < n + 2) return -1;
            int b = BinaryPrimitives.ReadUInt16LittleEndian(src[n..]);
            n += 2;
            for (int i = 0; i < 3; i++)
            {
                frame.MouseDown[i] = (b & (1 << i)) != 0;
                frame.MousePressed[i] = (b & (8 << i)) != 0;
                frame.MouseReleased[i] = (b & (64 << i)) != 0;
            }
        }
        if ((mask & Pointer) != 0)
        {
            if (src.Length < n + 20) return -1;
            frame.MousePosition = new Vector2(F(src, n), F(src, n + 4));
            frame.MouseDelta = new Vector2(F(src, n + 8), F(src, n + 12));
            frame.MouseWheel = F(src, n + 16);
            n += 20;
        }
        if ((mask & Pad) != 0)
        {
            // Four bytes of button bits, then two sets of four-byte floats, hence 8 bytes per
            // axis.
            if (src.Length < n + 4 + 8 * frame.PadAxes.Length) return -1;
            int down = BinaryPrimitives.ReadUInt16LittleEndian(src[n..]);
            int pressed = BinaryPrimitives.ReadUInt16LittleEndian(src[(n + 2)..]);
            n += 4;
            for (int i = 0; i < frame.PadDown.Length; i++)
            {
                frame.PadDown[i] = (down & (1 << i)) != 0;
                frame.PadPressed[i] = (pressed & (1 << i)) != 0;
            }
            // F has already turned NaN and infinity into 0, which matters because Clamp would let
            // NaN through.
            for (int i = 0; i < frame.PadAxes.Length; i++, n += 4) frame.PadAxes[i] = Math.Clamp(F(src, n), -1f, 1f);
            for (int i = 0; i < frame.PreviousPadAxes.Length; i++, n += 4) frame.PreviousPadAxes[i] = Math.Clamp(F(src, n), -1f, 1f);
        }
        if ((mask & Misc) != 0)
        {
            if (src.Length < n + 9) return -1;
            byte flags = src[n++];
            frame.GamepadConnected = (flags & 1) != 0;
            frame.WindowFocused = (flags & 2) != 0;
            frame.ScreenSize = new Vector2(F(src, n), F(src, n + 4));
            n += 8;
        }
        if ((mask & Text) != 0)
        {
            if (src.Length < n + 2) return -1;
            int len = BinaryPrimitives.ReadUInt16LittleEndian(src[n..]);
            n += 2;
            // The limit is checked as well as the remaining data, so a length of 300 is refused
            // even when 300 bytes follow.
            if (len > MaxTextBytes || src.Length < n + len) return -1;
            frame.TypedText = Encoding.UTF8.GetString(src.Slice(n, len));
            n += len;
        }
        if ((mask & TouchList) != 0)
        {
            if (src.Length < n + 1) return -1;
            int count = src[n++];
            // The count must fit the Touches array. Each touch takes 21 bytes: a 4-byte id, four
            // 4-byte floats and a phase byte.
            if (count > InputFrame.MaxTouches || src.Length < n + count * 21) return -1;
            for (int i = 0; i < count; i++)
            {
                int id = BinaryPrimitives.ReadInt32LittleEndian(src[n..]);
                var pos = new Vector2(F(src, n + 4), F(src, n + 8));
                var delta = new Vector2(F(src, n + 12), F(src, n + 16));
                byte phase = src[n + 20];
                // Refuses a number above Ended before it is cast, since the cast itself would
                // accept any byte.
                if (phase > (byte)TouchPhase.Ended) return -1;
                frame.Touches[i] = new Touch(id, pos, delta, (TouchPhase)phase);
                n += 21;
            }
            // Set only after every touch has been read, so a bad touch leaves the old count in
            // place.
            frame.SetTouchCount(count);
        }
        return n;
    }

    private static bool Same(bool[] a, bool[] b) => a.AsSpan().SequenceEqual(b);

    /// <summary>
    /// Compares bit patterns, so an unchanged NaN counts as equal and does not mark the section
    /// every frame, while 0 and −0 count as different. Both arrays must have the same length.
    /// </summary>
    private static bool Same(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length; i++) if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i])) return false;
        return true;
    }

    /// <summary>
    /// Packs flags eight to a byte, lowest bit first: index 10 goes to byte 1, bit 2. The bytes are
    /// cleared first because bits are only ever switched on and the buffer may hold old data.
    /// </summary>
    private static int Bits(bool[] values, Span<byte> dest)
    {
        dest[..KeyBytes].Clear();
        for (int i = 0; i < values.Length; i++) if (values[i]) dest[i >> 3] |= (byte)(1 << (i & 7));
        return KeyBytes;
    }

    /// <summary>
    /// Reverses Bits, assigning every flag so that keys no longer set are cleared too. The caller
    /// checks the length first.
    /// </summary>
    private static int Unbits(ReadOnlySpan<byte> src, bool[] values)
    {
        for (int i = 0; i < values.Length; i++) values[i] = (src[i >> 3] & (1 << (i & 7))) != 0;
        return KeyBytes;
    }

    /// <summary>
    /// Returns the size written so the caller can advance its position in the same statement.
    /// </summary>
    private static int Float(Span<byte> dest, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(dest, v);
        return 4;
    }

    /// <summary>
    /// Reads a float at an absolute offset without moving the caller's position; non-finite values
    /// become 0, so none reach the frame.
    /// </summary>
    private static float F(ReadOnlySpan<byte> src, int at)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(src[at..]);
        return float.IsFinite(v) ? v : 0f;
    }
}
