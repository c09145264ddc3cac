/*
 * Computes greyscale noise and an RGBA sprite atlas as plain byte arrays, and uploads such arrays
 * with a full set of mipmaps. CloudNoise and SpriteAtlas touch no graphics state, so only Upload
 * needs a live context. Upload passes the pixels through MipChain.Build, which returns all levels
 * packed in one array, the layout raylib reads when an image declares several levels.
 */
using Raylib_cs;

namespace Busline.Desktop;

/// <summary>Textures the 3D view makes for itself at start-up: cloud noise and the particle sprites.</summary>
internal static class ProceduralTextures
{
    /// <summary>Tileable fractal value noise (grey, 0–255), for clouds.</summary>
    public static byte[] CloudNoise(int size, int seed)
    {
        // Sums layers of random lattices, each twice as fine and half as strong as the one before.
        // The same size and seed give the same random sequence, and so the same picture.
        var result = new float[size * size];
        var rnd = new Random(seed);
        float amplitude = 1f, total = 0f;
        // A size of 256 gives periods 4, 8, 16, 32 and 64. Below 16 no layer runs and the result
        // is all zero.
        for (int period = 4; period <= size / 4; period *= 2)
        {
            var lattice = new float[period * period];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = (float)rnd.NextDouble();
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x / size * period, fy = (float)y / size * period;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                // The neighbour past the last lattice point wraps to the first, which makes the
                // picture tile: with period 4, x0 = 3 pairs with x1 = 0.
                int x1 = (x0 + 1) % period, y1 = (y0 + 1) % period;
                x0 %= period; y0 %= period;
                float a = lattice[y0 * period + x0], b = lattice[y0 * period + x1];
                float c = lattice[y1 * period + x0], d = lattice[y1 * period + x1];
                result[y * size + x] += amplitude * Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
            }
            total += amplitude;
            amplitude *= 0.5f;
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in result) { min = MathF.Min(min, v); max = MathF.Max(max, v); }
        var bytes = new byte[size * size];
        // Stretches the range actually reached to the full byte range; the small term avoids
        // dividing by zero when all values are equal.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((result[i] - min) / (max - min + 1e-6f) * 255f, 0f, 255f);
        return bytes;
    }

    /// <summary>Three 64-pixel sprites side by side (RGBA, white with alpha): a soft puff, a square, a four-point spark.</summary>
    public static byte[] SpriteAtlas(out int width, out int height)
    {
        const int cell = 64;
        width = cell * 3;
        height = cell;
        var px = new byte[width * height * 4];
        for (int y = 0; y < cell; y++)
        for (int x = 0; x < cell; x++)
        {
            // Pixel centres mapped to -1..1, so the cell is symmetric: x = 0 gives -0.984 and x =
            // 63 gives 0.984.
            float u = (x + 0.5f) / cell * 2f - 1f, v = (y + 0.5f) / cell * 2f - 1f;
            float r2 = u * u + v * v;
            float soft = MathF.Pow(MathF.Max(0f, 1f - r2), 1.6f);
            float edge = MathF.Max(MathF.Abs(u), MathF.Abs(v));
            // Opaque until about 0.837 from the centre, then a short ramp down to clear at 0.92,
            // which softens the border.
            float square = Math.Clamp((0.92f - edge) * 12f, 0f, 1f);
            // Each arm is thin across (gone at 1/9 from its axis) and fades linearly to the cell's
            // edge; the larger of the two wins where they cross.
            float arms = MathF.Max(MathF.Max(0f, 1f - MathF.Abs(u) * 9f) * MathF.Max(0f, 1f - MathF.Abs(v)),
                                   MathF.Max(0f, 1f - MathF.Abs(v) * 9f) * MathF.Max(0f, 1f - MathF.Abs(u)));
            // Adds a round glow of radius 0.625 at the centre; the sum can pass 1, hence the
            // clamp.
            float spark = Math.Clamp(arms * 1.2f + MathF.Pow(MathF.Max(0f, 1f - MathF.Sqrt(r2) * 1.6f), 2.5f), 0f, 1f);
            Put(px, width, x, y, soft);
            Put(px, width, x + cell, y, square);
            Put(px, width, x + cell * 2, y, spark);
        }
        return px;
    }

    private static void Put(byte[] px, int width, int x, int y, float alpha)
    {
        int i = (y * width + x) * 4;
        // Clear pixels are white too, so filtering across a sprite's edge changes only the alpha
        // and brings in no dark fringe.
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
    }

    /// <summary>
    /// Eases the blend so its slope is zero at 0 and 1, which hides the lattice lines: 0.25 becomes
    /// 0.156.
    /// </summary>
    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Uploads pixels as a repeating, mipmapped texture.</summary>
    public static unsafe Texture2D Upload(byte[] pixels, int width, int height, PixelFormat format, bool repeat)
    {
        Texture2D tex;
        // Any format other than greyscale is taken as four bytes per pixel, so callers must pass
        // one that is.
        int channels = format == PixelFormat.UncompressedGrayscale ? 1 : 4;
        var chain = MipChain.Build(pixels, width, height, channels, out int levels);
        fixed (byte* p = chain)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = format };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }
}

/// <summary>
/// Mipmap chains made on the CPU (a 2×2 box filter per level, down to 1×1) and uploaded with the
/// texture in one go: the software GL driver's own mipmap generation takes hundreds of milliseconds
/// for a single texture, which is a stall at start and in the middle of play.
/// </summary>
internal static class MipChain
{
    /// <summary>Every level of <paramref name="pixels"/> one after another, and how many levels there are.</summary>
    public static byte[] Build(byte[] pixels, int width, int height, int channels, out int levels)
    {
        int total = 0;
        levels = 0;
        // Sizes halve, rounding down but never below 1: 192×64 goes through 96×32, 48×16, 24×8,
        // 12×4, 6×2 and 3×1 to 1×1, eight levels in all.
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * channels;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var chain = new byte[total];
        // The input must hold at least width × height × channels bytes, or the copy throws.
        Array.Copy(pixels, chain, width * height * channels);
        int src = 0, sw = width, sh = height;
        int dst = width * height * channels;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                // When a side is already 1, the clamp reads the same row or column twice, so the
                // average still has four samples.
                int y0 = Math.Min(sh - 1, y * 2), y1 = Math.Min(sh - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(sw - 1, x * 2), x1 = Math.Min(sw - 1, x * 2 + 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = chain[src + (y0 * sw + x0) * channels + c] + chain[src + (y0 * sw + x1) * channels + c]
                                + chain[src + (y1 * sw + x0) * channels + c] + chain[src + (y1 * sw + x1) * channels + c];
                        // Adding 2 rounds to nearest: 1, 2, 2 and 2 sum to 7 and give 2, where
                        // plain truncation would give 1.
                        chain[dst + (y * dw + x) * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            // The level just written becomes the source of the next, so each is built from the one
            // above it.
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
