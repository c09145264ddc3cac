using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Busline.Engine;

namespace Busline.Services.Notifications;

/// <summary>
/// The game's notification icons, drawn by the game itself and written as PNG files into
/// <c>DATA/icons/</c> the first time they are needed: "icon_0" (small, 64 px) and "icon_1"
/// (large, 256 px), the front of a yellow city bus on the game's blue tile.
/// </summary>
public sealed class NotificationIcons
{
    public static readonly IReadOnlyDictionary<string, int> Sizes = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["icon_0"] = 64,
        ["icon_1"] = 256,
    };

    private readonly string? folder;
    private readonly ILogSink log;
    private readonly object gate = new();
    private bool failureLogged;

    /// <param name="dataFolder">The data folder; null means no icons.</param>
    public NotificationIcons(string? dataFolder, ILogSink log)
    {
        folder = dataFolder == null ? null : Path.Combine(dataFolder, "icons");
        this.log = log;
    }

    /// <summary>The file of a named icon, drawn now if it does not exist yet; null for an unknown name or no folder.</summary>
    public string? PathOf(string name)
    {
        if (folder == null || !Sizes.TryGetValue(name, out int size)) return null;
        var path = Path.Combine(folder, name + ".png");
        lock (gate)
        {
            if (File.Exists(path)) return path;
            try
            {
                Directory.CreateDirectory(folder);
                // Written beside and moved into place, so that a reader never sees half a file. Reminders
                // that fire together run as separate processes, so each writes its own temporary file.
                var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
                try
                {
                    File.WriteAllBytes(temp, Png.Encode(size, size, Draw(size)));
                    File.Move(temp, path, overwrite: true);
                }
                finally
                {
                    if (File.Exists(temp)) File.Delete(temp);
                }
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another process may have put the same icon in place meanwhile.
                if (File.Exists(path)) return path;
                if (!failureLogged)
                {
                    failureLogged = true;
                    log.Write(LogLevel.Warning, $"Notification icon could not be written to {folder}: {ex.Message}; notifications go without it.");
                }
                return null;
            }
        }
    }

    /// <summary>RGBA pixels of the icon, rows from the top, 4 × 4 samples a pixel.</summary>
    public static byte[] Draw(int size)
    {
        var px = new byte[size * size * 4];
        const int ss = 4;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Vector4 acc = Vector4.Zero;
            for (int sy = 0; sy < ss; sy++)
            for (int sx = 0; sx < ss; sx++)
            {
                // Sample point in a unit square, y down.
                var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                acc += Shade(p);
            }
            acc /= ss * ss;
            int i = (y * size + x) * 4;
            // Premultiplied while summing: undo it for the file.
            float a = acc.W;
            px[i + 0] = ToByte(a > 0 ? acc.X / a : 0);
            px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
            px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
            px[i + 3] = ToByte(a);
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static readonly Vector3 TileTop = Rgb(0x2E, 0x3F, 0x70), TileBottom = Rgb(0x1C, 0x25, 0x41);
    private static readonly Vector3 Body = Rgb(0xFF, 0xB6, 0x27), BodyShade = Rgb(0xF0, 0x8A, 0x00);
    private static readonly Vector3 Glass = Rgb(0x1B, 0x2A, 0x4A), GlassShine = Rgb(0x3F, 0xA7, 0xF5);
    private static readonly Vector3 Lamp = Rgb(0xF4, 0xF7, 0xFF), Tyre = Rgb(0x11, 0x18, 0x30), Sign = Rgb(0x3D, 0xD6, 0x8C);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    // Premultiplied colour of one sample: a rounded tile, the bus front painted over it.
    private static Vector4 Shade(Vector2 p)
    {
        if (RoundedBox(p, new(0.5f, 0.5f), new(0.47f, 0.47f), 0.2f) > 0) return Vector4.Zero;
        var c = Vector3.Lerp(TileTop, TileBottom, p.Y);
        // Wheels peeking out under the body.
        if (RoundedBox(p, new(0.32f, 0.80f), new(0.075f, 0.07f), 0.03f) <= 0 || RoundedBox(p, new(0.68f, 0.80f), new(0.075f, 0.07f), 0.03f) <= 0) c = Tyre;
        // Body.
        if (RoundedBox(p, new(0.5f, 0.50f), new(0.29f, 0.30f), 0.08f) <= 0)
        {
            c = p.Y > 0.66f ? BodyShade : Body;
            // Destination sign.
            if (RoundedBox(p, new(0.5f, 0.265f), new(0.20f, 0.035f), 0.015f) <= 0) c = Sign;
            // Windscreen with a streak of light.
            else if (RoundedBox(p, new(0.5f, 0.44f), new(0.235f, 0.115f), 0.035f) <= 0)
                c = (p.X - 0.3f) + (p.Y - 0.33f) * 0.8f is > 0.06f and < 0.13f ? Vector3.Lerp(Glass, GlassShine, 0.55f) : Glass;
            // Headlights and the grille between them.
            else if (Vector2.Distance(p, new(0.30f, 0.68f)) < 0.045f || Vector2.Distance(p, new(0.70f, 0.68f)) < 0.045f) c = Lamp;
            else if (RoundedBox(p, new(0.5f, 0.68f), new(0.11f, 0.022f), 0.01f) <= 0) c = Glass;
        }
        return new Vector4(c, 1f);
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}

/// <summary>A small PNG encoder: 8-bit RGBA, no filtering, one compressed data chunk.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba.Slice(y * width * 4, width * 4));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
