using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Replay;

/// <summary>
/// The replay file: a marker line, the header (length and JSON), then one record per frame — the
/// frame's real seconds, whether an overlay held the game clock, the top inset when it changed and
/// the frame's input as changes from the frame before — and, when the level ended, an end record
/// with the result line and where the vehicle stood.
/// </summary>
public static class ReplayFile
{
    public static ReadOnlySpan<byte> Marker => "BUSLINE REPLAY\n"u8;
    public const byte FrameRecord = (byte)'F';
    public const byte EndRecord = (byte)'E';
    public const string Extension = ".replay";

    /// <summary>Largest replay file read (about ten hours of play at 60 frames a second).</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    internal const byte HeldFlag = 1, InsetFlag = 2;
}

/// <summary>How a recorded run ended: the result line it printed and the vehicle's position then.</summary>
public readonly record struct ReplayEnd(string Line, Vector3 VehiclePosition);

/// <summary>
/// Writes a replay as the run goes: frames go into a buffer that reaches the file every half
/// second of frames (and when it fills), so a crash keeps all but the last moments. A write that
/// fails (a full disk) is logged once and ends the recording; the game goes on. Writing a frame
/// allocates nothing.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    public const int FlushEveryFrames = 30;

    private readonly FileStream? file;
    private readonly byte[] buffer = new byte[64 * 1024];
    private readonly InputFrame previous = new();
    private int used;
    private int sinceFlush;
    private float lastInset;
    private bool failed;

    public string Path { get; }
    public int Frames { get; private set; }
    public bool Failed => failed;

    public ReplayWriter(string path, ReplayHeader header)
    {
        Path = path;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Unbuffered: each flush goes straight to the system, which keeps it if the game dies.
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var json = header.ToJson();
            file.Write(ReplayFile.Marker);
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(len, json.Length);
            file.Write(len);
            file.Write(json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(ex);
        }
    }

    /// <summary>Adds one frame: its real seconds, the clock hold, the top inset and the input the game saw.</summary>
    public void WriteFrame(float seconds, bool clockHeld, float topInset, InputFrame input)
    {
        if (failed) return;
        if (buffer.Length - used < InputTape.MaxFrameBytes + 16) Flush();
        if (failed) return;
        var span = buffer.AsSpan(used);
        int n = 0;
        span[n++] = ReplayFile.FrameRecord;
        BinaryPrimitives.WriteSingleLittleEndian(span[n..], seconds);
        n += 4;
        bool inset = BitConverter.SingleToInt32Bits(topInset) != BitConverter.SingleToInt32Bits(lastInset);
        span[n++] = (byte)((clockHeld ? ReplayFile.HeldFlag : 0) | (inset ? ReplayFile.InsetFlag : 0));
        if (inset)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[n..], topInset);
            n += 4;
            lastInset = topInset;
        }
        n += InputTape.Write(input, previous, span[n..]);
        used += n;
        Frames++;
        if (++sinceFlush >= FlushEveryFrames) Flush();
    }

    /// <summary>Closes the recording with how the level ended.</summary>
    public void WriteEnd(ReplayEnd end)
    {
        if (failed) return;
        using var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("line", end.Line);
            w.WriteNumber("x", end.VehiclePosition.X);
            w.WriteNumber("y", end.VehiclePosition.Y);
            w.WriteNumber("z", end.VehiclePosition.Z);
            w.WriteEndObject();
        }
        var bytes = json.ToArray();
        if (buffer.Length - used < bytes.Length + 5) Flush();
        if (failed || buffer.Length - used < bytes.Length + 5) return;
        buffer[used++] = ReplayFile.EndRecord;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(used), bytes.Length);
        used += 4;
        bytes.CopyTo(buffer, used);
        used += bytes.Length;
        Flush();
    }

    public void Flush()
    {
        sinceFlush = 0;
        if (failed || file == null || used == 0) { used = 0; return; }
        try
        {
            file.Write(buffer, 0, used);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(ex);
        }
        used = 0;
    }

    private void Fail(Exception ex)
    {
        if (failed) return;
        failed = true;
        Log.Error($"The replay {Path} could not be written ({ex.Message}); this run is not recorded from here on.");
    }

    public void Dispose()
    {
        Flush();
        try { file?.Dispose(); }
        catch (IOException) { }
    }
}

/// <summary>A replay read back: its header, and its frames to step through one by one.</summary>
public sealed class ReplayData
{
    private readonly byte[] bytes;
    private readonly int framesStart;

    public ReplayHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>How the recorded run ended; null when the recording stopped before the level ended (the game closed or crashed).</summary>
    public ReplayEnd? End { get; }
    /// <summary>The file stopped in the middle of a frame (a recording cut short); the frames before it are kept.</summary>
    public bool Truncated { get; }
    /// <summary>The window size of the recorded run's first frame.</summary>
    public Vector2 ScreenSize { get; }

    private ReplayData(byte[] bytes, int framesStart, ReplayHeader header, int frames, ReplayEnd? end, bool truncated, Vector2 screen)
    {
        this.bytes = bytes;
        this.framesStart = framesStart;
        Header = header;
        FrameCount = frames;
        End = end;
        Truncated = truncated;
        ScreenSize = screen;
    }

    /// <summary>Reads a replay file; null with a sentence saying why when it cannot be played.</summary>
    public static ReplayData? Load(string path, out string? error)
    {
        byte[] bytes;
        var kind = RegularFile.Inspect(path, out long size);
        if (kind == RegularFile.Kind.Missing) { error = $"There is no replay file {path}."; return null; }
        if (kind is not (RegularFile.Kind.Regular or RegularFile.Kind.Unknown)) { error = $"{path} is not a regular file, so it is not a replay."; return null; }
        if (size > ReplayFile.MaxBytes) { error = $"{path} is too large to be a replay ({size} bytes)."; return null; }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            using var copy = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                copy.Write(chunk, 0, n);
                // The file may still be growing (a game recording it): never take more than the cap.
                if (copy.Length > ReplayFile.MaxBytes) { error = $"{path} is too large to be a replay."; return null; }
            }
            bytes = copy.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path} cannot be read: {ex.Message}";
            return null;
        }
        var data = Parse(bytes, out var why);
        error = why == null ? null : $"{path} is not a replay Busline can play: {why}.";
        return data;
    }

    /// <summary>Reads replay bytes; null with what is wrong.</summary>
    public static ReplayData? Parse(byte[] bytes, out string? error)
    {
        error = null;
        var marker = ReplayFile.Marker;
        if (bytes.Length < marker.Length + 4 || !bytes.AsSpan(0, marker.Length).SequenceEqual(marker))
        {
            error = "it does not begin as a replay does";
            return null;
        }
        int at = marker.Length;
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        at += 4;
        if (headerLength <= 0 || headerLength > bytes.Length - at)
        {
            error = "its header is cut short";
            return null;
        }
        var header = ReplayHeader.FromJson(bytes.AsSpan(at, headerLength), out error);
        if (header == null) return null;
        at += headerLength;
        int start = at;
        var frame = new InputFrame();
        int frames = 0;
        bool truncated = false;
        ReplayEnd? end = null;
        Vector2 screen = default;
        while (at < bytes.Length)
        {
            byte tag = bytes[at];
            if (tag == ReplayFile.FrameRecord)
            {
                int n = FrameLength(bytes.AsSpan(at), frame);
                if (n < 0) { truncated = true; break; }
                if (frames == 0) screen = frame.ScreenSize;
                at += n;
                frames++;
            }
            else if (tag == ReplayFile.EndRecord)
            {
                end = ReadEnd(bytes.AsSpan(at + 1));
                if (end == null) truncated = true;
                break;
            }
            else
            {
                if (frames == 0) { error = "its first frame is damaged"; return null; }
                truncated = true;
                break;
            }
        }
        return new ReplayData(bytes, start, header, frames, end, truncated, screen);
    }

    private static int FrameLength(ReadOnlySpan<byte> span, InputFrame frame)
    {
        if (span.Length < 6) return -1;
        int n = 5;
        byte flags = span[n++];
        if ((flags & ~(ReplayFile.HeldFlag | ReplayFile.InsetFlag)) != 0) return -1;
        if ((flags & ReplayFile.InsetFlag) != 0)
        {
            if (span.Length < n + 4) return -1;
            n += 4;
        }
        float seconds = BinaryPrimitives.ReadSingleLittleEndian(span[1..]);
        if (!float.IsFinite(seconds) || seconds < 0f) return -1;
        int input = InputTape.Read(span[n..], frame);
        return input < 0 ? -1 : n + input;
    }

    private static ReplayEnd? ReadEnd(ReadOnlySpan<byte> span)
    {
        if (span.Length < 4) return null;
        int len = BinaryPrimitives.ReadInt32LittleEndian(span);
        if (len <= 0 || len > span.Length - 4) return null;
        try
        {
            using var doc = JsonDocument.Parse(span.Slice(4, len).ToArray());
            var r = doc.RootElement;
            return new ReplayEnd(r.GetProperty("line").GetString() ?? "",
                new Vector3(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("z").GetSingle()));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Steps through the frames from the first.</summary>
    public ReplayCursor Frames() => new(bytes, framesStart, FrameCount);
}

/// <summary>Reads a replay's frames in order into one reused <see cref="InputFrame"/>.</summary>
public sealed class ReplayCursor
{
    private readonly byte[] bytes;
    private readonly int count;
    private int at;

    public InputFrame Input { get; } = new();
    public int Index { get; private set; } = -1;
    public float Seconds { get; private set; }
    public bool ClockHeld { get; private set; }
    public float TopInset { get; private set; }

    internal ReplayCursor(byte[] bytes, int start, int count)
    {
        this.bytes = bytes;
        this.count = count;
        at = start;
    }

    /// <summary>Moves to the next frame; false after the last.</summary>
    public bool Next()
    {
        if (Index + 1 >= count) return false;
        var span = bytes.AsSpan(at);
        Seconds = BinaryPrimitives.ReadSingleLittleEndian(span[1..]);
        byte flags = span[5];
        int n = 6;
        ClockHeld = (flags & ReplayFile.HeldFlag) != 0;
        if ((flags & ReplayFile.InsetFlag) != 0)
        {
            TopInset = BinaryPrimitives.ReadSingleLittleEndian(span[n..]);
            n += 4;
        }
        n += InputTape.Read(span[n..], Input);
        at += n;
        Index++;
        return true;
    }
}
