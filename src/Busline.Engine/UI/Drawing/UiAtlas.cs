namespace Busline.Engine.UI;

/// <summary>A region of an atlas page in texture coordinates.</summary>
public readonly record struct UiSprite(Texture Page, float U0, float V0, float U1, float V1)
{
    public float UMid => (U0 + U1) * 0.5f;
    public float VMid => (V0 + V1) * 0.5f;
}

/// <summary>
/// One set of 1024 × 1024 pages for everything the UI draws with: the shapes (discs at several
/// sizes for rounded corners, a blurred disc for shadows, a white block for flat fills) and the
/// glyphs of every font. Sharing pages keeps a whole screen of UI in very few draw calls. Glyphs
/// are added on first use; the pages are marked changed at most once per frame.
/// </summary>
public static class UiAtlas
{
    public const int PageSize = 1024;
    private const int Gutter = 2;

    /// <summary>Radii of the discs drawn for rounded corners; the smallest at least as large as the corner is used.</summary>
    public static readonly int[] DiscRadii = [4, 8, 16, 32, 64];

    /// <summary>Shadow texture layout: a disc of <see cref="ShadowCore"/> blurred by <see cref="ShadowSigma"/> pixels.</summary>
    public const int ShadowCore = 16, ShadowSigma = 14, ShadowExtent = ShadowCore + 3 * ShadowSigma;

    private static readonly object gate = new();
    private static readonly List<Texture> pages = new();
    private static int shelfX, shelfY, shelfH;
    private static bool dirty;
    private static readonly UiSprite[] discs = new UiSprite[DiscRadii.Length];
    private static UiSprite shadow, white;

    static UiAtlas()
    {
        lock (gate)
        {
            for (int i = 0; i < DiscRadii.Length; i++) discs[i] = Add(MakeDisc(DiscRadii[i]), DiscRadii[i] * 2, DiscRadii[i] * 2);
            shadow = Add(MakeShadow(), ShadowExtent * 2, ShadowExtent * 2);
            var block = new byte[8 * 8];
            Array.Fill(block, (byte)255);
            var w = Add(block, 8, 8);
            // Sample the middle of the block only, so filtering never reaches its edges.
            float du = 3f / PageSize;
            white = new UiSprite(w.Page, w.U0 + du, w.V0 + du, w.U1 - du, w.V1 - du);
            foreach (var p in pages) p.MarkChanged();
            dirty = false;
        }
    }

    public static IReadOnlyList<Texture> Pages => pages;

    /// <summary>A disc whose radius is the smallest of <see cref="DiscRadii"/> at least <paramref name="radius"/> (so it is never enlarged much or shrunk more than twice).</summary>
    public static UiSprite Disc(float radius)
    {
        for (int i = 0; i < DiscRadii.Length; i++)
            if (DiscRadii[i] >= radius) return discs[i];
        return discs[^1];
    }

    public static UiSprite Shadow => shadow;

    /// <summary>An opaque white area for flat fills and gradients.</summary>
    public static UiSprite White => white;

    public static bool IsAtlasPage(Texture? t)
    {
        if (t == null) return false;
        lock (gate) return pages.Contains(t);
    }

    /// <summary>Copies an alpha bitmap (white colour) into a free place; returns its page and pixel position.</summary>
    internal static (int Page, int X, int Y) Place(ReadOnlySpan<byte> alpha, int w, int h)
    {
        lock (gate)
        {
            if (w + 2 * Gutter > PageSize || h + 2 * Gutter > PageSize) throw new ArgumentException("A sprite larger than an atlas page.");
            if (pages.Count == 0 || shelfX + w + Gutter > PageSize)
            {
                shelfX = Gutter;
                shelfY += shelfH + Gutter;
                shelfH = 0;
            }
            if (pages.Count == 0 || shelfY + h + Gutter > PageSize)
            {
                var page = new Texture(PageSize, PageSize, $"ui atlas {pages.Count}") { Repeat = false, Smooth = true };
                var px = page.Pixels;
                for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
                pages.Add(page);
                shelfX = Gutter;
                shelfY = Gutter;
                shelfH = 0;
            }
            var pixels = pages[^1].Pixels;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    pixels[((shelfY + y) * PageSize + shelfX + x) * 4 + 3] = alpha[y * w + x];
            var at = (pages.Count - 1, shelfX, shelfY);
            shelfX += w + Gutter;
            shelfH = Math.Max(shelfH, h);
            dirty = true;
            return at;
        }
    }

    private static UiSprite Add(byte[] alpha, int w, int h)
    {
        var (page, x, y) = Place(alpha, w, h);
        const float inv = 1f / PageSize;
        return new UiSprite(pages[page], x * inv, y * inv, (x + w) * inv, (y + h) * inv);
    }

    /// <summary>Marks changed pages once (so backends upload once per frame at most).</summary>
    public static void Flush()
    {
        lock (gate)
        {
            if (!dirty) return;
            dirty = false;
            foreach (var p in pages) p.MarkChanged();
        }
    }

    private static byte[] MakeDisc(int radius)
    {
        int size = radius * 2;
        var a = new byte[size * size];
        // Coverage sampled 4 × 4 per pixel for a clean edge at every size.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int inside = 0;
            for (int sy = 0; sy < 4; sy++)
            for (int sx = 0; sx < 4; sx++)
            {
                float dx = x + (sx + 0.5f) / 4f - radius, dy = y + (sy + 0.5f) / 4f - radius;
                if (dx * dx + dy * dy <= radius * radius) inside++;
            }
            a[y * size + x] = (byte)(inside * 255 / 16);
        }
        return a;
    }

    private static byte[] MakeShadow()
    {
        int size = ShadowExtent * 2;
        var a = new byte[size * size];
        float s = ShadowSigma * MathF.Sqrt(2f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - ShadowExtent, dy = y + 0.5f - ShadowExtent;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float v = 0.5f * (1f - Erf((d - ShadowCore) / s));
            a[y * size + x] = (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        }
        return a;
    }

    private static float Erf(float x)
    {
        // Abramowitz and Stegun 7.1.26.
        float sign = MathF.Sign(x);
        x = MathF.Abs(x);
        float t = 1f / (1f + 0.3275911f * x);
        float y = 1f - (((((1.061405429f * t - 1.453152027f) * t) + 1.421413741f) * t - 0.284496736f) * t + 0.254829592f) * t * MathF.Exp(-x * x);
        return sign * y;
    }
}
