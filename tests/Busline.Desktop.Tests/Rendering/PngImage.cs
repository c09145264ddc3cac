/*
 * Decodes a screenshot into RGBA bytes so that tests can measure its colours. Load checks the
 * signature, walks the chunks, inflates the joined image data and undoes the row filters, using
 * Paeth for one of them. The private constructor makes Load the way to get an image. Tests then
 * read single pixels through the indexer, or average a patch with Mean and turn it into one
 * brightness with Luma.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Busline.Desktop.Tests.Rendering;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes per pixel, rows from top to bottom without padding, so the length is Width *
    /// Height * 4.
    /// </summary>
    private readonly byte[] rgba;

    public int Width { get; }
    public int Height { get; }

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>
    /// Alpha is left out. The caller keeps x and y inside the image: an x equal to Width would read
    /// the first pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Mean colour of the square of side 2r+1 around (x, y), clipped to the image.</summary>
    public (double R, double G, double B) Mean(int x, int y, int r)
    {
        double sr = 0, sg = 0, sb = 0;
        int n = 0;
        // Clipping shrinks the patch at the borders: at (0, 0) with r = 2 it covers 3 by 3 pixels,
        // and n is 9. The square must overlap the image, or n stays 0 and the mean is NaN.
        for (int yy = Math.Max(0, y - r); yy <= Math.Min(Height - 1, y + r); yy++)
        for (int xx = Math.Max(0, x - r); xx <= Math.Min(Width - 1, x + r); xx++)
        {
            var (cr, cg, cb) = this[xx, yy];
            sr += cr; sg += cg; sb += cb;
            n++;
        }
        return (sr / n, sg / n, sb / n);
    }

    /// <summary>
    /// The weights add up to 1, so the result stays on the same 0 to 255 scale as the channels.
    /// </summary>
    public static double Luma((double R, double G, double B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + length. The checksum isn't compared.
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Byte 8 of the header is the bit depth, byte 9 the colour type and byte 12 the
                // interlace method.
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {body[9]} is not read here.") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // The IDAT bodies are pieces of a single zlib stream, so they are joined first and
        // inflated together from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // The row above the first one counts as zeros, which a new array already holds. The two
        // buffers swap after each row.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte in front, so rows are stride + 1 apart. For RGB and a
            // width of 2 the stride is 6 and the second row starts at byte 7.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the one above and c the one above
                // left, with zeros beyond the left edge. Going left to right in place means a is
                // already decoded.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256, as the format demands: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
