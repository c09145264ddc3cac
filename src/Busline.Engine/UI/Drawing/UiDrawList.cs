using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>One vertex of the UI: a screen position in pixels (top-left origin), a texture coordinate and a colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    /// <summary>Red, green, blue, alpha as bytes, red lowest.</summary>
    public uint Rgba;
}

/// <summary>A run of quads (four vertices each, a triangle repeats its last) sharing one texture and one clip rectangle.</summary>
public struct UiBatch
{
    /// <summary>Null means untextured (a white pixel).</summary>
    public Texture? Texture;
    public int FirstVertex;
    public int VertexCount;
    /// <summary>Scissor rectangle in whole screen pixels, or an empty one for none.</summary>
    public UiRectInt Clip;
    public bool HasClip;
    /// <summary>Whether the drawer may use mipmaps for this texture (shapes drawn small yes, glyph atlases no).</summary>
    public bool Mipmaps;
}

public readonly record struct UiRectInt(int X, int Y, int Width, int Height);

/// <summary>
/// Quads the UI draws this frame, in order, grouped into batches by texture and clip. Every
/// shape is four vertices (top-left, top-right, bottom-right, bottom-left; a triangle repeats
/// its last corner), drawn as the two triangles (0, 1, 2) and (0, 2, 3).
/// Built once per frame by the UI system and read by the drawer; its arrays grow as needed
/// and are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[4096];
    private UiBatch[] batches = new UiBatch[256];
    private int vertexCount, batchCount;
    private Texture? texture;
    private bool mipmaps;
    private UiRectInt clip;
    private bool hasClip;

    public int VertexCount => vertexCount;
    public int BatchCount => batchCount;
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<UiBatch> Batches => batches.AsSpan(0, batchCount);

    public void Clear()
    {
        vertexCount = 0;
        batchCount = 0;
        texture = null;
        hasClip = false;
    }

    public void SetClip(UiRectInt? rect)
    {
        hasClip = rect.HasValue;
        clip = rect ?? default;
    }

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }

    private void Begin(Texture? tex, bool mips, int verts, bool clipped = false)
    {
        bool same = batchCount > 0;
        if (same)
        {
            ref var last = ref batches[batchCount - 1];
            same = ReferenceEquals(last.Texture, tex) && last.HasClip == clipped && (!clipped || last.Clip == clip);
        }
        if (!same)
        {
            if (batchCount == batches.Length) Array.Resize(ref batches, batches.Length * 2);
            batches[batchCount++] = new UiBatch { Texture = tex, FirstVertex = vertexCount, Clip = clip, HasClip = clipped, Mipmaps = mips };
        }
        if (vertexCount + verts > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + verts));
        batches[batchCount - 1].VertexCount += verts;
        texture = tex;
        mipmaps = mips;
    }

    private void V(float x, float y, float u, float v, uint c)
    {
        ref var vx = ref vertices[vertexCount++];
        vx.Position = new Vector2(x, y);
        vx.Uv = new Vector2(u, v);
        vx.Rgba = c;
    }

    private static uint LerpPacked(uint a, uint b, float t)
    {
        uint r = 0;
        for (int shift = 0; shift < 32; shift += 8)
        {
            float ca = (a >> shift) & 0xFF, cb = (b >> shift) & 0xFF;
            r |= (uint)Math.Clamp((int)(ca + (cb - ca) * t + 0.5f), 0, 255) << shift;
        }
        return r;
    }

    /// <summary>
    /// An axis-aligned quad with a vertical colour gradient (top, bottom). Under a clip rectangle
    /// the quad itself is cut (positions, texture coordinates and colours), so clipping never
    /// needs a scissor change, which would break the batch.
    /// </summary>
    public void Quad(Texture? tex, bool mips, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint top, uint bottom)
    {
        if (x1 <= x0 || y1 <= y0) return;
        if (hasClip)
        {
            float cx0 = clip.X, cy0 = clip.Y, cx1 = clip.X + clip.Width, cy1 = clip.Y + clip.Height;
            if (x1 <= cx0 || x0 >= cx1 || y1 <= cy0 || y0 >= cy1) return;
            float w = x1 - x0, h = y1 - y0, du = u1 - u0, dv = v1 - v0;
            float nx0 = MathF.Max(x0, cx0), nx1 = MathF.Min(x1, cx1), ny0 = MathF.Max(y0, cy0), ny1 = MathF.Min(y1, cy1);
            float tu0 = (nx0 - x0) / w, tu1 = (nx1 - x0) / w, tv0 = (ny0 - y0) / h, tv1 = (ny1 - y0) / h;
            uint nTop = tv0 > 0f ? LerpPacked(top, bottom, tv0) : top;
            uint nBottom = tv1 < 1f ? LerpPacked(top, bottom, tv1) : bottom;
            (x0, x1, y0, y1) = (nx0, nx1, ny0, ny1);
            (u0, u1) = (u0 + du * tu0, u0 + du * tu1);
            (v0, v1) = (v0 + dv * tv0, v0 + dv * tv1);
            (top, bottom) = (nTop, nBottom);
        }
        Begin(tex, mips, 4);
        V(x0, y0, u0, v0, top); V(x1, y0, u1, v0, top); V(x1, y1, u1, v1, bottom); V(x0, y1, u0, v1, bottom);
    }

    /// <summary>A quad with a colour per corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public void Quad4(Texture? tex, Vector2 uv, float x0, float y0, float x1, float y1, uint tl, uint tr, uint br, uint bl)
    {
        if (x1 <= x0 || y1 <= y0) return;
        if (hasClip)
        {
            float cx0 = clip.X, cy0 = clip.Y, cx1 = clip.X + clip.Width, cy1 = clip.Y + clip.Height;
            if (x1 <= cx0 || x0 >= cx1 || y1 <= cy0 || y0 >= cy1) return;
            float w = x1 - x0, h = y1 - y0;
            float a0 = (MathF.Max(x0, cx0) - x0) / w, a1 = (MathF.Min(x1, cx1) - x0) / w;
            float b0 = (MathF.Max(y0, cy0) - y0) / h, b1 = (MathF.Min(y1, cy1) - y0) / h;
            uint At(float a, float b) => LerpPacked(LerpPacked(tl, tr, a), LerpPacked(bl, br, a), b);
            (tl, tr, br, bl) = (At(a0, b0), At(a1, b0), At(a1, b1), At(a0, b1));
            (x0, x1, y0, y1) = (x0 + w * a0, x0 + w * a1, y0 + h * b0, y0 + h * b1);
        }
        Begin(tex, false, 4);
        V(x0, y0, uv.X, uv.Y, tl); V(x1, y0, uv.X, uv.Y, tr); V(x1, y1, uv.X, uv.Y, br); V(x0, y1, uv.X, uv.Y, bl);
    }

    public void Triangle(Texture? tex, bool mips, Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, uint color)
    {
        // Triangles are not cut: one that crosses the clip edge goes into a scissored batch.
        bool clipped = false;
        if (hasClip)
        {
            float cx0 = clip.X, cy0 = clip.Y, cx1 = clip.X + clip.Width, cy1 = clip.Y + clip.Height;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            if (maxX <= cx0 || minX >= cx1 || maxY <= cy0 || minY >= cy1) return;
            clipped = minX < cx0 || maxX > cx1 || minY < cy0 || maxY > cy1;
        }
        Begin(tex, mips, 4, clipped);
        V(a.X, a.Y, ua.X, ua.Y, color);
        V(b.X, b.Y, ub.X, ub.Y, color);
        V(c.X, c.Y, uc.X, uc.Y, color);
        V(c.X, c.Y, uc.X, uc.Y, color);
    }
}
