/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and
 * hue-saturation-value. Components are not clamped on construction or by the multiply operators,
 * so values outside 0–1 can travel through until ToBytes limits them. MeshCoding writes arrays of
 * this struct as raw memory, so adding, removing or reordering components changes the bytes it
 * reads and writes.
 */
using System.Globalization;
using System.Numerics;

namespace Busline.Engine;

/// <summary>A colour with red, green, blue and alpha in 0–1 (linear blend, sRGB values as authored).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Color? FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
        // Six digits carry no alpha, so they move up one byte and opaque fills the gap: FF8000
        // becomes FF8000FF, matching the eight-digit layout unpacked below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the result between a and b; a t of 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled along with the colour; follow with WithAlpha to keep it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Rounding lets a byte survive FromBytes and back, and clamping before the cast stops
    /// overflow: 1.2 gives 306, stored as 255.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        ((byte)Math.Clamp(MathF.Round(R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(G * 255f), 0, 255),
         (byte)Math.Clamp(MathF.Round(B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(A * 255f), 0, 255));

    /// <summary>Hue, saturation, value each 0–1.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue into one turn, negatives included, then scales to six sectors:
        // -0.25 becomes 0.75, then 4.5, so sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p, a),
            1 => new(q, v, p, a),
            2 => new(p, v, t, a),
            3 => new(p, q, v, a),
            4 => new(t, p, v, a),
            _ => new(v, p, q, a),
        };
    }

    public (float H, float S, float V) ToHsv()
    {
        float max = MathF.Max(R, MathF.Max(G, B)), min = MathF.Min(R, MathF.Min(G, B)), d = max - min;
        float h = 0f;
        // Greys have no hue; they keep 0 and avoid dividing by a near-zero d.
        if (d > 1e-6f)
        {
            if (max == R) h = (G - B) / d % 6f;
            else if (max == G) h = (B - R) / d + 2f;
            else h = (R - G) / d + 4f;
            h /= 6f;
            // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.083, wrapped to 0.917.
            if (h < 0) h += 1f;
        }
        return (h, max <= 0 ? 0 : d / max, max);
    }
}
