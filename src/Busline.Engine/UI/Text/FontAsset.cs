using System.Reflection;

namespace Busline.Engine.UI;

/// <summary>A glyph rasterised into an atlas page: its place there and its offset from the pen.</summary>
public readonly record struct GlyphSprite(int Page, int X, int Y, int Width, int Height, int Left, int Top);

/// <summary>
/// A TrueType font with its glyph atlas. Measurement uses the font's own advance widths and
/// kerning, so it is the same headless and in the window. Glyphs are rasterised on first use at
/// each whole pixel size into 1024 × 1024 atlas pages (engine textures the drawer uploads); a
/// glyph already drawn costs nothing.
/// </summary>
public sealed class FontAsset : Asset
{
    public const int PageSize = 1024;
    public const int MaxPixelSize = 256;

    private readonly TrueTypeFont font;
    private readonly Dictionary<long, GlyphSprite> sprites = new();
    private readonly List<Texture> pages = new();
    private readonly GlyphRasterizer rasterizer = new();
    private readonly object gate = new();
    private int shelfX, shelfY, shelfH;
    private byte[] scratch = new byte[64 * 64];
    private bool dirty;

    public FontAsset(TrueTypeFont font)
    {
        this.font = font;
        Name = font.Name;
    }

    public TrueTypeFont Font => font;

    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>Distance from the baseline up to the top of tall letters, per unit of font size.</summary>
    public float AscentPerEm => font.Ascender / (float)font.UnitsPerEm;

    /// <summary>Distance from the baseline down (positive), per unit of font size.</summary>
    public float DescentPerEm => -font.Descender / (float)font.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance per unit of font size.</summary>
    public float LineHeightPerEm => (font.Ascender - font.Descender + font.LineGap) / (float)font.UnitsPerEm;

    public bool HasGlyph(int codepoint) => font.HasGlyph(codepoint);

    /// <summary>Advance of one character at <paramref name="size"/>, plus kerning against the previous one (0 for none).</summary>
    public float Advance(int codepoint, int previous, float size)
    {
        int g = font.GlyphIndex(codepoint);
        float units = font.Advance(g);
        if (previous != 0) units += font.Kerning(font.GlyphIndex(previous), g);
        return units * size / font.UnitsPerEm;
    }

    /// <summary>Width of a single line of text at <paramref name="size"/>.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        int prev = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += Advance(cp, prev, size);
            prev = cp;
        }
        return w;
    }

    /// <summary>The sprite of a glyph at a whole pixel size, rasterising it into the atlas the first time.</summary>
    public GlyphSprite Sprite(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        lock (gate)
        {
            if (sprites.TryGetValue(key, out var s)) return s;
            s = Rasterize(codepoint, pixelSize);
            sprites[key] = s;
            return s;
        }
    }

    private GlyphSprite Rasterize(int codepoint, int px)
    {
        int g = font.GlyphIndex(codepoint);
        var (w, h, left, top) = rasterizer.Rasterize(font, g, px, Span<byte>.Empty, 0, out _, PageSize - 2, PageSize - 2);
        if (w <= 0 || h <= 0) return new GlyphSprite(-1, 0, 0, 0, 0, 0, 0);
        if (scratch.Length < w * h) scratch = new byte[w * h];
        rasterizer.Rasterize(font, g, px, scratch, w, out _, PageSize - 2, PageSize - 2);
        // Shelf packing with one pixel of space around every glyph.
        if (pages.Count == 0 || shelfX + w + 1 > PageSize)
        {
            shelfX = 1;
            shelfY += shelfH + 1;
            shelfH = 0;
        }
        if (pages.Count == 0 || shelfY + h + 1 > PageSize)
        {
            var page = new Texture(PageSize, PageSize, $"{Name} glyphs {pages.Count}") { Repeat = false, Smooth = true };
            for (int i = 0; i < page.Pixels.Length; i += 4) { page.Pixels[i] = 255; page.Pixels[i + 1] = 255; page.Pixels[i + 2] = 255; }
            pages.Add(page);
            shelfX = 1;
            shelfY = 1;
            shelfH = 0;
        }
        var tex = pages[^1];
        var pixels = tex.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[((shelfY + y) * PageSize + shelfX + x) * 4 + 3] = scratch[y * w + x];
        var sprite = new GlyphSprite(pages.Count - 1, shelfX, shelfY, w, h, left, top);
        shelfX += w + 1;
        shelfH = Math.Max(shelfH, h);
        dirty = true;
        return sprite;
    }

    /// <summary>Marks atlas pages changed once after a batch of new glyphs (so backends upload once).</summary>
    public void FlushChanges()
    {
        lock (gate)
        {
            if (!dirty) return;
            dirty = false;
            foreach (var p in pages) p.MarkChanged();
        }
    }
}

/// <summary>The bundled fonts, loaded once per process from the engine's embedded resources.</summary>
public static class Fonts
{
    private static readonly Lazy<FontAsset> body = new(() => Load("Nunito_700Bold.ttf", "Nunito Bold"));
    private static readonly Lazy<FontAsset> display = new(() => Load("Fredoka_600SemiBold.ttf", "Fredoka SemiBold"));
    private static readonly Lazy<FontAsset> icons = new(() => Load("fa-solid-900.ttf", "Font Awesome Solid"));

    /// <summary>Readable text, numbers, labels (Nunito Bold).</summary>
    public static FontAsset Body => body.Value;

    /// <summary>Titles and buttons (Fredoka SemiBold).</summary>
    public static FontAsset Display => display.Value;

    /// <summary>Icons (Font Awesome Free Solid); see <see cref="Icons"/>.</summary>
    public static FontAsset Icons => icons.Value;

    private static FontAsset Load(string file, string name)
    {
        using var s = typeof(Fonts).Assembly.GetManifestResourceStream("Busline.Fonts." + file)
            ?? throw new InvalidOperationException($"The bundled font {file} is missing from the engine assembly.");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return new FontAsset(new TrueTypeFont(bytes, name));
    }
}
