using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Shape helpers over the draw list, in screen pixels: rectangles, rounded rectangles (from
/// the disc texture's quarters), soft shadows, images, fills and clipping. Colours are
/// multiplied by the current opacity of the subtree being painted.
/// </summary>
public sealed class UiPainter
{
    private readonly UiDrawList list;
    private readonly UiRect[] clipStack = new UiRect[32];
    private int clipDepth;

    internal UiPainter(UiDrawList list) { this.list = list; }

    /// <summary>Opacity of what is being painted now (canvas groups multiplied).</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Screen pixels per canvas unit of the canvas being painted.</summary>
    public float Scale { get; internal set; } = 1f;

    public UiDrawList List => list;

    internal void Reset()
    {
        list.Clear();
        clipDepth = 0;
        list.SetClip(null);
        Alpha = 1f;
    }

    public UiRect? Clip => clipDepth > 0 ? clipStack[clipDepth - 1] : null;

    public void PushClip(UiRect r)
    {
        if (clipDepth > 0) r = r.Intersect(clipStack[clipDepth - 1]);
        if (clipDepth < clipStack.Length) clipStack[clipDepth++] = r;
        ApplyClip();
    }

    public void PopClip()
    {
        if (clipDepth > 0) clipDepth--;
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (clipDepth == 0) { list.SetClip(null); return; }
        var r = clipStack[clipDepth - 1];
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Max.X), y1 = (int)MathF.Ceiling(r.Max.Y);
        list.SetClip(new UiRectInt(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
    }

    public uint Pack(Color c) => UiDrawList.Pack(c.WithAlpha(c.A * Alpha));

    public void Rect(UiRect r, Color color) => Rect(r, color, color);

    public void Rect(UiRect r, Color top, Color bottom)
    {
        var w = UiAtlas.White;
        list.Quad(w.Page, false, r.X, r.Y, r.Max.X, r.Max.Y, w.UMid, w.VMid, w.UMid, w.VMid, Pack(top), Pack(bottom));
    }

    public void RoundedRect(UiRect r, float radius, Color color) => RoundedRect(r, radius, color, color);

    /// <summary>A rectangle with round corners and a vertical gradient; the radius is clamped to half the shorter side.</summary>
    public void RoundedRect(UiRect r, float radius, Color top, Color bottom) => RoundedRect(r, radius, top, bottom, hollow: false);

    /// <summary>
    /// As above; <paramref name="hollow"/> leaves out the middle (for a border whose inside is
    /// painted over anyway: less to fill, and a translucent inside does not show the border colour).
    /// </summary>
    public void RoundedRect(UiRect r, float radius, Color top, Color bottom, bool hollow)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = MathF.Min(MathF.Max(0f, radius), MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 0.5f) { Rect(r, top, bottom); return; }
        var d = UiAtlas.Disc(radius);
        NineSlice(d, r.X, r.Y, r.Max.X, r.Max.Y, radius, radius, top, bottom, r.Height, hollow);
    }

    /// <summary>
    /// Nine quads from a sprite's quarters: outer box (x0, y0)–(x1, y1), corners <paramref name="inset"/>
    /// inside it along the box and <paramref name="outset"/> wide, the middle row and column stretched.
    /// </summary>
    private void NineSlice(in UiSprite s, float x0, float y0, float x1, float y1, float cornerW, float cornerH, Color top, Color bottom, float gradientHeight, bool hollow)
    {
        var tex = s.Page;
        float u0 = s.U0, um = s.UMid, u1 = s.U1, v0 = s.V0, vm = s.VMid, v1 = s.V1;
        float xa = x0 + cornerW, xb = x1 - cornerW, ya = y0 + cornerH, yb = y1 - cornerH;
        float h = MathF.Max(gradientHeight, 1e-3f);
        uint c0 = Pack(top), c3 = Pack(bottom);
        uint ca = Pack(Color.Lerp(top, bottom, (ya - y0) / h)), cb = Pack(Color.Lerp(top, bottom, (yb - y0) / h));
        list.Quad(tex, false, x0, y0, xa, ya, u0, v0, um, vm, c0, ca);
        list.Quad(tex, false, xa, y0, xb, ya, um, v0, um, vm, c0, ca);
        list.Quad(tex, false, xb, y0, x1, ya, um, v0, u1, vm, c0, ca);
        list.Quad(tex, false, x0, ya, xa, yb, u0, vm, um, vm, ca, cb);
        if (!hollow) list.Quad(tex, false, xa, ya, xb, yb, um, vm, um, vm, ca, cb);
        list.Quad(tex, false, xb, ya, x1, yb, um, vm, u1, vm, ca, cb);
        list.Quad(tex, false, x0, yb, xa, y1, u0, vm, um, v1, cb, c3);
        list.Quad(tex, false, xa, yb, xb, y1, um, vm, um, v1, cb, c3);
        list.Quad(tex, false, xb, yb, x1, y1, um, vm, u1, v1, cb, c3);
    }

    /// <summary>
    /// A soft shadow under a rectangle with blur <paramref name="blur"/> pixels (Gaussian sigma).
    /// With <paramref name="covered"/> the middle, hidden under the caster, is not filled.
    /// </summary>
    public void Shadow(UiRect r, float blur, Color color, bool covered = false)
    {
        if (blur < 0.5f || color.A <= 0f) return;
        float k = blur / UiAtlas.ShadowSigma;
        float core = UiAtlas.ShadowCore * k;
        // Keep the inner corners inside the rectangle.
        float maxCore = MathF.Min(r.Width, r.Height) * 0.5f;
        if (core > maxCore) { k *= maxCore / core; core = maxCore; }
        float outset = (UiAtlas.ShadowExtent - UiAtlas.ShadowCore) * k;
        float corner = outset + core;
        NineSlice(UiAtlas.Shadow, r.X - outset, r.Y - outset, r.Max.X + outset, r.Max.Y + outset, corner, corner, color, color, 1f, covered);
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        var d = UiAtlas.Disc(radius);
        uint c = Pack(color);
        list.Quad(d.Page, false, center.X - radius, center.Y - radius, center.X + radius, center.Y + radius, d.U0, d.V0, d.U1, d.V1, c, c);
    }

    /// <summary>A straight stroke from a to b, width wide, with a round end at b so joined strokes show no gaps at their bends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 0.01f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        var white = UiAtlas.White;
        var uv = new Vector2(white.UMid, white.VMid);
        uint c = Pack(color);
        list.Triangle(white.Page, false, a + n, b + n, b - n, uv, uv, uv, c);
        list.Triangle(white.Page, false, a + n, b - n, a - n, uv, uv, uv, c);
        Circle(b, width * 0.5f, color);
    }

    public void Image(UiRect r, Texture? tex, UiRect uv, Color color)
    {
        uint c = Pack(color);
        list.Quad(tex, true, r.X, r.Y, r.Max.X, r.Max.Y, uv.X, uv.Y, uv.Max.X, uv.Max.Y, c, c);
    }

    /// <summary>A pie of <paramref name="amount"/> (0–1) of the rectangle from the top, clockwise or not, as a fan of triangles.</summary>
    public void Radial(UiRect r, Texture? tex, UiRect uv, Color color, float amount, bool clockwise, float startDegrees = -90f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        uint c = Pack(color);
        var center = r.Center;
        var half = r.Size * 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        float start = startDegrees * MathF.PI / 180f;
        float sweep = amount * MathF.PI * 2f * (clockwise ? 1f : -1f);
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float s = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return center + d * s * half;
        }
        // Untextured pies sample the atlas's white area.
        var white = UiAtlas.White;
        bool flat = tex == null;
        if (flat) tex = white.Page;
        Vector2 Uv(Vector2 p) => flat ? new Vector2(white.UMid, white.VMid) : uv.Position + uv.Size * r.Normalize(p);
        var prev = Edge(start);
        var cu = Uv(center);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            list.Triangle(tex, !flat, center, prev, next, cu, Uv(prev), Uv(next), c);
            prev = next;
        }
    }

    /// <summary>Draws one glyph sprite with its top-left at a whole pixel.</summary>
    public void Glyph(FontAsset font, in GlyphSprite g, float penX, float baselineY, Color color)
    {
        if (g.Page < 0) return;
        var page = UiAtlas.Pages[g.Page];
        float x = MathF.Round(penX) + g.Left, y = MathF.Round(baselineY) + g.Top;
        const float inv = 1f / UiAtlas.PageSize;
        uint c = Pack(color);
        list.Quad(page, false, x, y, x + g.Width, y + g.Height, g.X * inv, g.Y * inv, (g.X + g.Width) * inv, (g.Y + g.Height) * inv, c, c);
    }

    public void Gradient4(UiRect r, Color tl, Color tr, Color br, Color bl)
    {
        var w = UiAtlas.White;
        list.Quad4(w.Page, new Vector2(w.UMid, w.VMid), r.X, r.Y, r.Max.X, r.Max.Y, Pack(tl), Pack(tr), Pack(br), Pack(bl));
    }
}
