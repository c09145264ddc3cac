namespace Busline.Engine.UI;

/// <summary>A glyph rasterised into an atlas page: its place there and its offset from the pen.</summary>
public readonly record struct GlyphSprite(int Page, int X, int Y, int Width, int Height, int Left, int Top);

/// <summary>
/// A TrueType font and its glyphs. Measurement uses the font's own advance widths and kerning,
/// so it is the same headless and in the window. Glyphs are rasterised on first use at each
/// whole pixel size into the shared <see cref="UiAtlas"/> pages (engine textures the drawer
/// uploads); a glyph already drawn costs nothing.
/// </summary>
public sealed class FontAsset : Asset
{
    public const int MaxPixelSize = 256;

    private readonly TrueTypeFont font;
    private readonly Dictionary<long, GlyphSprite> sprites = new();
    private readonly GlyphRasterizer rasterizer = new();
    private readonly object gate = new();
    private byte[] scratch = new byte[64 * 64];

    public FontAsset(TrueTypeFont font)
    {
        this.font = font;
        Name = font.Name;
    }

    public TrueTypeFont Font => font;

    /// <summary>The atlas pages the glyphs are in (shared with every font and the UI's shapes).</summary>
    public IReadOnlyList<Texture> Pages => UiAtlas.Pages;

    /// <summary>Distance from the baseline up to the top of tall letters, per unit of font size.</summary>
    public float AscentPerEm => font.Ascender / (float)font.UnitsPerEm;

    /// <summary>Distance from the baseline down (positive), per unit of font size.</summary>
    public float DescentPerEm => -font.Descender / (float)font.UnitsPerEm;

    /// <summary>Baseline-to-baseline distance per unit of font size.</summary>
    public float LineHeightPerEm => (font.Ascender - font.Descender + font.LineGap) / (float)font.UnitsPerEm;

    public bool HasGlyph(int codepoint) => font.HasGlyph(codepoint);

    /// <summary>
    /// Advance of one character at <paramref name="size"/>, plus kerning against the previous one
    /// (0 for none). A word space is never kerned: some fonts pull a letter such as V into the space
    /// before it, which at display sizes all but closes the gap between the words.
    /// </summary>
    public float Advance(int codepoint, int previous, float size)
    {
        int g = font.GlyphIndex(codepoint);
        float units = font.Advance(g);
        if (previous != 0 && previous != ' ' && codepoint != ' ') units += font.Kerning(font.GlyphIndex(previous), g);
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
        var (w, h, left, top) = rasterizer.Rasterize(font, g, px, Span<byte>.Empty, 0, out _, UiAtlas.PageSize - 8, UiAtlas.PageSize - 8);
        if (w <= 0 || h <= 0) return new GlyphSprite(-1, 0, 0, 0, 0, 0, 0);
        if (scratch.Length < w * h) scratch = new byte[w * h];
        rasterizer.Rasterize(font, g, px, scratch, w, out _, UiAtlas.PageSize - 8, UiAtlas.PageSize - 8);
        var (page, x, y) = UiAtlas.Place(scratch.AsSpan(0, w * h), w, h);
        return new GlyphSprite(page, x, y, w, h, left, top);
    }

    /// <summary>Marks atlas pages changed once after a batch of new glyphs (so backends upload once).</summary>
    public void FlushChanges() => UiAtlas.Flush();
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
