using System.Numerics;

namespace Busline.Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A label: text in a bundled font at a size in canvas units, aligned in its rectangle,
/// wrapped at spaces, optionally in upper case, optionally shrunk to fit (best fit). Layout is
/// measured from the font's own advance widths, so sizes are the same headless and on screen,
/// and it is redone only when the text, font, size or rectangle changes.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private string display = "";
    private FontAsset? font = Fonts.Body;
    private float fontSize = UiStyle.Current.BodySize;

    private struct Placed { public int Codepoint, Index; public float X, Y; }
    private Placed[] placed = new Placed[32];
    private int placedCount;
    private (int Start, int End, float Width)[] lineBuf = new (int, int, float)[8];
    private int lineCount;
    private bool dirty = true;
    private Vector2 laidFor;
    private float usedSize;
    private Vector2 extent;

    /// <summary>The text as set (shown in upper case when <see cref="UpperCase"/>).</summary>
    public string Value
    {
        get => value;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, this.value) || value == this.value) return;
            this.value = value;
            display = UpperCase ? value.ToUpperInvariant() : value;
            dirty = true;
        }
    }

    public FontAsset? Font { get => font; set { if (font != value) { font = value; dirty = true; } } }

    /// <summary>Size of the em square in canvas units (the largest size when best fit is on).</summary>
    public float FontSize { get => fontSize; set { if (float.IsFinite(value) && value > 0 && value != fontSize) { fontSize = value; dirty = true; } } }

    private TextAlign alignment = TextAlign.Left;
    public TextAlign Alignment { get => alignment; set { if (alignment != value) { alignment = value; dirty = true; } } }

    private bool wrap = true;
    public bool Wrap { get => wrap; set { if (wrap != value) { wrap = value; dirty = true; } } }

    private bool upper;
    public bool UpperCase
    {
        get => upper;
        set
        {
            if (upper == value) return;
            upper = value;
            display = upper ? this.value.ToUpperInvariant() : this.value;
            dirty = true;
        }
    }

    private bool bestFit;
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get => bestFit; set { if (bestFit != value) { bestFit = value; dirty = true; } } }

    private float minSize = 10f;
    public float MinFontSize { get => minSize; set { if (float.IsFinite(value) && value > 0) { minSize = value; dirty = true; } } }

    private float lineSpacing = 1f;
    public float LineSpacing { get => lineSpacing; set { if (float.IsFinite(value) && value > 0) { lineSpacing = value; dirty = true; } } }

    /// <summary>A drop shadow under the letters for reading over the 3D view; null for none.</summary>
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 3);

    private int visible = -1;
    /// <summary>
    /// How many characters of the text are drawn, from the start; negative for all. The whole text
    /// is still laid out, so lines do not jump as characters appear (a typewriter sets this each
    /// step instead of a new string, which would allocate).
    /// </summary>
    public int VisibleCharacters { get => visible; set => visible = value < 0 ? -1 : value; }

    /// <summary>What is shown (after upper-casing, up to <see cref="VisibleCharacters"/>).</summary>
    public string DisplayedText => visible < 0 || visible >= display.Length ? display : display[..visible];

    /// <summary>The size used in the last layout (smaller than <see cref="FontSize"/> when best fit shrank it).</summary>
    public float RenderedFontSize { get { EnsureLayout(); return usedSize; } }

    public int LineCount { get { EnsureLayout(); return lineCount; } }

    /// <summary>Width and height of the laid-out text block in canvas units.</summary>
    public Vector2 TextExtent { get { EnsureLayout(); return extent; } }

    /// <summary>Width of the text on one line at <see cref="FontSize"/>, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (font == null) return 0f;
            float best = 0f;
            foreach (var line in display.AsSpan().EnumerateLines()) best = MathF.Max(best, font.MeasureWidth(line, fontSize));
            return best;
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        placed = new Placed[Math.Max(8, placedCount)];
        lineBuf = new (int, int, float)[8];
        dirty = true;
    }

    private void EnsureLayout()
    {
        var size = RectTransform.Rect.Size;
        if (!dirty && size == laidFor) return;
        dirty = false;
        laidFor = size;
        if (font == null) { placedCount = 0; lineCount = 0; extent = Vector2.Zero; return; }
        float s = fontSize;
        if (bestFit && display.Length > 0)
        {
            if (!Fits(s, size))
            {
                float lo = MathF.Min(minSize, fontSize), hi = fontSize;
                for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(mid, size)) lo = mid; else hi = mid;
                }
                s = lo;
            }
        }
        usedSize = s;
        BreakLines(s, size.X);
        Place(s, size);
    }

    private bool Fits(float s, Vector2 size)
    {
        float maxW = BreakLines(s, size.X);
        float h = lineCount * font!.LineHeightPerEm * s * lineSpacing;
        return h <= size.Y + 0.5f && maxW <= size.X + 0.5f;
    }

    /// <summary>Splits the text into lines; returns the widest line's width.</summary>
    private float BreakLines(float s, float width)
    {
        var f = font!;
        var t = display;
        lineCount = 0;
        int lineStart = 0, lastSpace = -1, prev = 0;
        float x = 0f, xAtSpace = 0f, widest = 0f;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, x, ref widest);
                lineStart = i + 1; x = 0f; prev = 0; lastSpace = -1;
                continue;
            }
            float adv = f.Advance(c, prev, s);
            if (wrap && c != ' ' && x + adv > width && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    AddLine(lineStart, lastSpace, xAtSpace, ref widest);
                    float spaceAdv = f.Advance(' ', 0, s);
                    x = x - xAtSpace - spaceAdv;
                    lineStart = lastSpace + 1;
                }
                else
                {
                    AddLine(lineStart, i, x, ref widest);
                    lineStart = i;
                    x = 0f;
                }
                lastSpace = -1;
                prev = 0;
                adv = f.Advance(c, 0, s);
            }
            if (c == ' ') { lastSpace = i; xAtSpace = x; }
            x += adv;
            prev = c;
        }
        // Trailing spaces do not count towards the last line's width.
        float end = x;
        if (lastSpace == t.Length - 1 && lastSpace >= lineStart) end = xAtSpace;
        AddLine(lineStart, t.Length, end, ref widest);
        return widest;
    }

    private void AddLine(int start, int end, float width, ref float widest)
    {
        if (lineCount == lineBuf.Length) Array.Resize(ref lineBuf, lineBuf.Length * 2);
        lineBuf[lineCount++] = (start, end, width);
        widest = MathF.Max(widest, width);
    }

    private void Place(float s, Vector2 size)
    {
        var f = font!;
        float lineH = f.LineHeightPerEm * s * lineSpacing;
        float ascent = f.AscentPerEm * s, descent = f.DescentPerEm * s;
        float blockH = lineCount * lineH;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0f, 1 => (size.Y - blockH) * 0.5f, _ => size.Y - blockH };
        placedCount = 0;
        float widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            var (start, end, w) = lineBuf[l];
            widest = MathF.Max(widest, w);
            float x = col switch { 0 => 0f, 1 => (size.X - w) * 0.5f, _ => size.X - w };
            float baseline = top + l * lineH + (lineH - (ascent + descent)) * 0.5f + ascent;
            int prev = 0;
            for (int i = start; i < end; i++)
            {
                char c = display[i];
                x += prev == 0 ? 0f : f.Advance(c, prev, s) - f.Advance(c, 0, s);
                if (c != ' ')
                {
                    if (placedCount == placed.Length) Array.Resize(ref placed, placed.Length * 2);
                    placed[placedCount++] = new Placed { Codepoint = c, Index = i, X = x, Y = baseline };
                }
                x += f.Advance(c, 0, s);
                prev = c;
            }
        }
        extent = new Vector2(widest, blockH);
    }

    protected internal override void Paint(UiPainter p, UiRect r)
    {
        EnsureLayout();
        if (font == null || placedCount == 0 || visible == 0) return;
        float k = p.Scale;
        int px = Math.Clamp((int)MathF.Round(usedSize * k), 1, FontAsset.MaxPixelSize);
        if (ShadowColor is { } sc) Draw(p, r, k, px, Effective(sc), ShadowOffset * k);
        Draw(p, r, k, px, Effective(Color), Vector2.Zero);
    }

    private void Draw(UiPainter p, UiRect r, float k, int px, Color color, Vector2 offset)
    {
        var f = font!;
        for (int i = 0; i < placedCount; i++)
        {
            ref var g = ref placed[i];
            if (visible >= 0 && g.Index >= visible) break;
            var sprite = f.Sprite(g.Codepoint, px);
            p.Glyph(f, sprite, r.X + g.X * k + offset.X, r.Y + g.Y * k + offset.Y, color);
        }
    }
}

/// <summary>One icon from the bundled icon font, centred in its rectangle.</summary>
public sealed class Icon : Graphic
{
    /// <summary>A codepoint from <see cref="Icons"/>.</summary>
    public int Glyph { get; set; } = Icons.Star;

    /// <summary>Size in canvas units; 0 fits the rectangle.</summary>
    public float Size { get; set; }

    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0, 3);

    public Icon() { RaycastTarget = false; }

    protected internal override void Paint(UiPainter p, UiRect r)
    {
        var f = Fonts.Icons;
        float size = Size > 0 ? Size * p.Scale : MathF.Min(r.Width, r.Height) * 0.8f;
        int px = Math.Clamp((int)MathF.Round(size), 1, FontAsset.MaxPixelSize);
        var g = f.Sprite(Glyph, px);
        if (g.Page < 0) return;
        // Centre the glyph's own box, not its advance.
        float x = r.Center.X - g.Width * 0.5f - g.Left;
        float y = r.Center.Y - g.Height * 0.5f - g.Top;
        if (ShadowColor is { } sc) p.Glyph(f, g, x + ShadowOffset.X * p.Scale, y + ShadowOffset.Y * p.Scale, Effective(sc));
        p.Glyph(f, g, x, y, Effective(Color));
    }
}
