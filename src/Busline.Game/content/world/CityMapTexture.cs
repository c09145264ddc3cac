/*
 * Paints a top-down picture of a city plan on the CPU and keeps it for later callers. Of looks the
 * plan's seed up in a locked dictionary and, on a miss, runs Draw, which lays shapes over one
 * another from the ground up, so the order of its loops decides what hides what. The nested Canvas
 * turns world metres into pixels and blends each shape in through a coverage function. Uv and
 * Content use the same world rectangle as the drawing, so markers and crops line up with the
 * picture.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>
/// The city drawn from above as a map, from its plan: fields and hills, the lots, the depot and the
/// yard, buildings, trees, and the roads with their junction pads (country roads a warmer tone).
/// Made once per process for a plan (about 20 ms) and shared by the minimap and the full map; the
/// top row of the texture is the north edge.
/// </summary>
public static class CityMapTexture
{
    /// <summary>
    /// World x runs from -1300 to 1400 and z from -900 to 900. Drawing, Uv and Content all depend
    /// on this rectangle, so it can only change for all of them together.
    /// </summary>
    public const float MinX = -1300f, MinZ = -900f, WidthM = 2700f, HeightM = 1800f;
    /// <summary>
    /// Sets the texture size: 2700 / 1.5 by 1800 / 1.5 gives 1800 × 1200 pixels.
    /// </summary>
    public const float MetresPerPixel = 1.5f;

    public static readonly Color Grass = Color.FromBytes(150, 186, 116);
    public static readonly Color Hill = Color.FromBytes(128, 168, 98);
    public static readonly Color Paved = Color.FromBytes(196, 199, 206);
    public static readonly Color Dirt = Color.FromBytes(201, 180, 140);
    public static readonly Color Building = Color.FromBytes(226, 214, 192);
    public static readonly Color BuildingEdge = Color.FromBytes(160, 146, 124);
    public static readonly Color Tree = Color.FromBytes(92, 140, 76);
    public static readonly Color Road = Color.FromBytes(252, 250, 244);
    public static readonly Color CountryRoad = Color.FromBytes(250, 232, 176);
    public static readonly Color RoadEdge = Color.FromBytes(96, 104, 120);

    /// <summary>
    /// Keyed by seed alone, so two plans with the same seed get the same texture. Entries are never
    /// removed.
    /// </summary>
    private static readonly Dictionary<int, Texture> made = new();

    /// <summary>The map of <paramref name="plan"/>, drawn on first use.</summary>
    public static Texture Of(CityPlan plan)
    {
        // Held while drawing too, so a second caller waits for the finished map instead of drawing
        // it again.
        lock (made)
        {
            if (made.TryGetValue(plan.Seed, out var t)) return t;
            t = Draw(plan);
            made[plan.Seed] = t;
            return t;
        }
    }

    /// <summary>The part of the map that holds roads and places (with a margin), as world x, z, width and depth.</summary>
    public static (float X, float Z, float Width, float Depth) Content(CityPlan plan, float marginM = 70f)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var e in plan.Edges)
            foreach (var p in e.CentreLine)
            {
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
                z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
            }
        foreach (var a in plan.Areas)
        {
            x0 = MathF.Min(x0, a.Centre.X - a.Size.X / 2); x1 = MathF.Max(x1, a.Centre.X + a.Size.X / 2);
            z0 = MathF.Min(z0, a.Centre.Z - a.Size.Y / 2); z1 = MathF.Max(z1, a.Centre.Z + a.Size.Y / 2);
        }
        // With no edges and no areas the start values are still crossed, and the whole map is
        // returned.
        if (x0 > x1) return (MinX, MinZ, WidthM, HeightM);
        // The margin is cut off at the map's border, so the result never reaches past the texture.
        x0 = MathF.Max(MinX, x0 - marginM); z0 = MathF.Max(MinZ, z0 - marginM);
        x1 = MathF.Min(MinX + WidthM, x1 + marginM); z1 = MathF.Min(MinZ + HeightM, z1 + marginM);
        return (x0, z0, x1 - x0, z1 - z0);
    }

    /// <summary>Where a world point falls on the map, 0–1 from the north-west corner.</summary>
    public static Vector2 Uv(float x, float z) => new((x - MinX) / WidthM, (z - MinZ) / HeightM);

    private static Texture Draw(CityPlan plan)
    {
        int w = (int)(WidthM / MetresPerPixel), h = (int)(HeightM / MetresPerPixel);
        var tex = new Texture(w, h, "City Map") { Repeat = false, Smooth = true };
        var c = new Canvas(tex);
        c.Fill(Grass);
        // At 0.7 opacity the grass shows through, and overlapping hills come out darker where they
        // cross.
        foreach (var hill in plan.Hills) c.Disc(hill.Centre.X, hill.Centre.Z, hill.RadiusM, Hill, 0.7f);
        foreach (var a in plan.Areas)
            c.Box(a.Centre.X, a.Centre.Z, a.Size.X, a.Size.Y, 0f, a.Kind == "yard" ? Dirt : Paved, 1f);
        foreach (var t in plan.Trees) c.Disc(t.X, t.Z, 2.6f, Tree, 1f);
        foreach (var b in plan.Buildings)
        {
            // One pixel larger on each side than the fill drawn next, which leaves a thin outline.
            c.Box(b.Centre.X, b.Centre.Z, b.Size.X + 2f * MetresPerPixel, b.Size.Y + 2f * MetresPerPixel, b.YawDegrees, BuildingEdge, 1f);
            c.Box(b.Centre.X, b.Centre.Z, b.Size.X, b.Size.Y, b.YawDegrees, Building, 1f);
        }
        // Roads twice: a dark edge a little wider, then the surface, so crossings join cleanly.
        float half = CityPlan.RoadWidthM / 2f;
        foreach (var pass in (ReadOnlySpan<int>)[0, 1])
        {
            float extra = pass == 0 ? 1.6f * MetresPerPixel : 0f;
            foreach (var e in plan.Edges)
            {
                var colour = pass == 0 ? RoadEdge : e.Kind == RoadKind.Country ? CountryRoad : Road;
                for (int i = 0; i + 1 < e.CentreLine.Length; i++)
                    c.Segment(e.CentreLine[i], e.CentreLine[i + 1], half + extra, colour);
            }
            // Pads come after the segments of the same pass, so they cover the road ends meeting
            // there, country roads included.
            foreach (var n in plan.Nodes)
                if (IsJunction(plan, n)) c.Disc(n.X, n.Z, CityPlan.JunctionPadRadiusM + extra, pass == 0 ? RoadEdge : Road, 1f);
        }
        tex.MarkChanged();
        return tex;
    }

    // A node where three or more roads meet has a pad; a bend between two roads does not.
    private static bool IsJunction(CityPlan plan, Vector3 node)
    {
        int roads = 0;
        foreach (var e in plan.Edges)
        {
            // Both ends are tested separately, so a loop that starts and ends at one node counts
            // twice: the yard loop plus its site road make three.
            if (Vector3.DistanceSquared(e.CentreLine[0], node) < 1f) roads++;
            if (Vector3.DistanceSquared(e.CentreLine[^1], node) < 1f) roads++;
        }
        return roads >= 3;
    }

    /// <summary>Anti-aliased shapes in world metres on the map's pixels.</summary>
    private readonly struct Canvas(Texture tex)
    {
        /// <summary>
        /// Draw relies on this being the texture's own array, four bytes per pixel, as nothing
        /// copies it back.
        /// </summary>
        private readonly byte[] px = tex.Pixels;
        private readonly int w = tex.Width, h = tex.Height;

        public void Fill(Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        }

        private static float X(float x) => (x - MinX) / MetresPerPixel;
        private static float Y(float z) => (z - MinZ) / MetresPerPixel;

        public void Disc(float x, float z, float radius, Color c, float opacity)
        {
            float cx = X(x), cy = Y(z), r = radius / MetresPerPixel;
            // Coverage fades over one pixel across the rim, from 1 at r - 0.5 to 0 at r + 0.5. The
            // bounds are a pixel wider to hold that fade.
            Cover(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, c, (px, py) => Math.Clamp(r + 0.5f - Vector2.Distance(new(px, py), new(cx, cy)), 0f, 1f) * opacity);
        }

        public void Segment(Vector3 a, Vector3 b, float halfWidth, Color c)
        {
            var pa = new Vector2(X(a.X), Y(a.Z));
            var pb = new Vector2(X(b.X), Y(b.Z));
            float r = halfWidth / MetresPerPixel;
            var ab = pb - pa;
            // The floor avoids dividing by zero when both ends coincide; the segment then draws as
            // a disc.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
            Cover(MathF.Min(pa.X, pb.X) - r - 1, MathF.Min(pa.Y, pb.Y) - r - 1, MathF.Max(pa.X, pb.X) + r + 1, MathF.Max(pa.Y, pb.Y) + r + 1, c, (px, py) =>
            {
                var p = new Vector2(px, py);
                // Clamping to the nearest point on the segment gives round ends, which fill the
                // gaps at bends.
                float t = Math.Clamp(Vector2.Dot(p - pa, ab) / len2, 0f, 1f);
                return Math.Clamp(r + 0.5f - Vector2.Distance(p, pa + ab * t), 0f, 1f);
            });
        }

        public void Box(float x, float z, float sizeX, float sizeZ, float yawDegrees, Color c, float opacity)
        {
            float cx = X(x), cy = Y(z), hx = sizeX / 2f / MetresPerPixel, hy = sizeZ / 2f / MetresPerPixel;
            float yaw = yawDegrees * MathX.Deg2Rad, cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
            // Half the diagonal, so the bounds hold the box at any yaw.
            float reach = MathF.Sqrt(hx * hx + hy * hy) + 1f;
            Cover(cx - reach, cy - reach, cx + reach, cy + reach, c, (px, py) =>
            {
                float dx = px - cx, dy = py - cy;
                // Turns the offset into the box's own axes, where the sides are straight limits.
                // At 90 degrees lx is -dy and ly is dx.
                float lx = dx * cos - dy * sin, ly = dx * sin + dy * cos;
                // Distance to the nearest side in pixels, negative outside.
                float inside = MathF.Min(hx - MathF.Abs(lx), hy - MathF.Abs(ly));
                return Math.Clamp(inside + 0.5f, 0f, 1f) * opacity;
            });
        }

        private void Cover(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> coverage)
        {
            var (r, g, b, _) = c.ToBytes();
            // Clipping to the texture keeps the index in range; a shape wholly off the map changes
            // nothing.
            int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0), ix1 = Math.Min(w - 1, (int)x1 + 1), iy1 = Math.Min(h - 1, (int)y1 + 1);
            for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                // Sampled at the pixel's centre. The result must not exceed 1, or the blend below
                // would overshoot the colour.
                float k = coverage(x + 0.5f, y + 0.5f);
                if (k <= 0f) continue;
                int i = (y * w + x) * 4;
                px[i] = (byte)(px[i] + (r - px[i]) * k);
                px[i + 1] = (byte)(px[i + 1] + (g - px[i + 1]) * k);
                px[i + 2] = (byte)(px[i + 2] + (b - px[i + 2]) * k);
                px[i + 3] = 255;
            }
        }
    }
}
