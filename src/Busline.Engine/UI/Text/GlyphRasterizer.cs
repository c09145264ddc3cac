/*
 * Flattens a glyph's quadratic segments and records, per pixel, how much coverage changes there; a
 * running sum over those changes gives the bitmap. Callers go through Rasterize twice: an empty
 * span returns just the size and offset, then a buffer of that size is filled. Line and Add do the
 * accumulating. The work buffer and segment list are fields reused between calls, so one instance
 * must not serve two calls at once; FontAsset calls it under its lock.
 */
using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Turns glyph outlines into anti-aliased coverage: segments are flattened to lines whose
/// signed areas are accumulated per pixel, then summed along each row (exact area coverage,
/// non-zero winding for well-formed fonts).
/// </summary>
internal sealed class GlyphRasterizer
{
    private float[] acc = new float[64];
    private readonly List<(Vector2, Vector2, Vector2)> segments = new();

    /// <summary>
    /// Rasterises <paramref name="glyph"/> at <paramref name="pixelsPerEm"/>. Returns the bitmap
    /// size and where its top-left sits relative to the pen on the baseline (pixels, y down).
    /// </summary>
    public (int Width, int Height, int Left, int Top) Rasterize(TrueTypeFont font, int glyph, float pixelsPerEm, Span<byte> into, int stride, out bool fits, int maxW, int maxH)
    {
        fits = true;
        float scale = pixelsPerEm / font.UnitsPerEm;
        var (x0, y0, x1, y1) = font.Bounds(glyph);
        if (x1 <= x0 || y1 <= y0) return (0, 0, 0, 0);
        // Font y points up and bitmap y down, so the top comes from the negated y1. At scale 0.02,
        // x from 60 to 510 spans 1.2 to 10.2, giving left 1, right 11 and width 11.
        int left = (int)MathF.Floor(x0 * scale), top = (int)MathF.Floor(-y1 * scale);
        int right = (int)MathF.Ceiling(x1 * scale), bottom = (int)MathF.Ceiling(-y0 * scale);
        int w = right - left + 1, h = bottom - top + 1;
        if (w > maxW || h > maxH) { fits = false; return (w, h, left, top); }
        if (into.IsEmpty) return (w, h, left, top);
        // An edge touching the last column also writes one cell past its row, so the buffer needs
        // room beyond w * h.
        int need = w * h + w + 4;
        if (acc.Length < need) acc = new float[need];
        Array.Clear(acc, 0, need);
        segments.Clear();
        font.Outline(glyph, segments);
        float ox = -left, oy = -top;
        Vector2 Map(Vector2 p) => new(p.X * scale + ox, -p.Y * scale + oy);
        foreach (var (p0, c, p1) in segments)
        {
            var a = Map(p0);
            var b = Map(c);
            var e = Map(p1);
            // The second difference is zero for straight pieces, which then take one step. A value
            // of 5 gives sqrt(14.3), rounded up to 4 steps, keeping chords within about 0.09 pixel
            // of the curve until the cap of 32.
            float dev = (a - 2 * b + e).Length();
            int steps = dev < 0.35f ? 1 : Math.Min(32, (int)MathF.Ceiling(MathF.Sqrt(dev / 0.35f)));
            var prev = a;
            for (int s = 1; s <= steps; s++)
            {
                float t = s / (float)steps, u = 1 - t;
                var q = u * u * a + 2 * u * t * b + t * t * e;
                Line(prev, q, w, h);
                prev = q;
            }
        }
        // Not reset per row: closed contours cancel out by the end of each row, and a change
        // spilled past the last column is picked up in the next row's first cell.
        float sum = 0f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                sum += acc[y * w + x];
                float cov = MathF.Min(1f, MathF.Abs(sum));
                into[y * stride + x] = (byte)(cov * 255f + 0.5f);
            }
        }
        return (w, h, left, top);
    }

    private void Line(Vector2 p0, Vector2 p1, int w, int h)
    {
        // A horizontal edge crosses no row height, and would divide by zero below.
        if (p0.Y == p1.Y) return;
        float dir = 1f;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        if (p0.Y < 0f) x -= p0.Y * dxdy;
        int yStart = Math.Max(0, (int)MathF.Floor(p0.Y));
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * w;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xnext), xb = MathF.Max(x, xnext);
            xa = Math.Clamp(xa, 0f, w - 1e-3f);
            xb = Math.Clamp(xb, 0f, w - 1e-3f);
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            // Within one column the change is split by mean position: x from 2.0 to 2.5 over a
            // full row gives 0.75 to cell 2 and 0.25 to cell 3.
            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (xa + xb) - xaFloor;
                Add(row + xai, d - d * xmf);
                Add(row + xai + 1, d * xmf);
            }
            else
            {
                // Across columns the shares still total d: x from 0.5 to 2.5 gives 0.0625, 0.4375,
                // 0.4375 and 0.0625.
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1f - xaf) * (1f - xaf);
                float xbf = xb - xbCeil + 1f;
                float am = 0.5f * s * xbf * xbf;
                Add(row + xai, d * a0);
                if (xbi == xai + 2) Add(row + xai + 1, d * (1f - a0 - am));
                else
                {
                    float a1 = s * (1.5f - xaf);
                    Add(row + xai + 1, d * (a1 - a0));
                    for (int xi = xai + 2; xi < xbi - 1; xi++) Add(row + xi, d * s);
                    float a2 = a1 + (xbi - xai - 3) * s;
                    Add(row + xbi - 1, d * (1f - a2 - am));
                }
                Add(row + xbi, d * am);
            }
            x = xnext;
        }
    }

    private void Add(int i, float v)
    {
        if ((uint)i < (uint)acc.Length) acc[i] += v;
    }
}
