using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Vehicles;

namespace Busline.Game.Ambient;

/// <summary>
/// A dot-matrix display in the world that shows a text widget's value: repainted only when the
/// value changes, in at most two lines, each at the largest whole dot size that fits. A value
/// ending in a unit (" km/h") puts the unit on its own line under the number.
/// </summary>
public sealed class LedDisplay : Behaviour, ILateUpdate
{
    public const int Columns = 40, Rows = 32, DotPixels = 4;

    public Text? source;
    public Texture? texture;
    public Color ink = new(1f, 0.62f, 0.12f);

    private string? shown;

    public void LateUpdate()
    {
        if (!source.IsAlive() || texture == null) return;
        var value = source.Value;
        if (ReferenceEquals(value, shown)) return;
        shown = value;
        Paint(texture, value, ink);
    }

    /// <summary>A texture the size <see cref="Paint"/> draws into.</summary>
    public static Texture NewTexture(string name) => new(Columns * DotPixels, Rows * DotPixels, name) { Repeat = false };

    /// <summary>Paints <paramref name="text"/> into <paramref name="t"/> (made by <see cref="NewTexture"/>).</summary>
    public static void Paint(Texture t, string text, Color ink)
    {
        var s = text.AsSpan().Trim();
        ReadOnlySpan<char> first = s, second = default;
        int unit = s.LastIndexOf(' ');
        if (unit > 0 && Fits(s, 1) == 0) { first = s[..unit].TrimEnd(); second = s[(unit + 1)..]; }
        else if (unit > 0 && s.EndsWith("km/h", StringComparison.OrdinalIgnoreCase)) { first = s[..unit].TrimEnd(); second = s[(unit + 1)..]; }
        int scale1 = Fits(first, 3);
        int scale2 = second.IsEmpty ? 0 : Math.Max(1, Math.Min(scale1, Fits(second, 1)));
        if (scale1 == 0) scale1 = 1;
        int h1 = 7 * scale1, h2 = second.IsEmpty ? 0 : 7 * scale2;
        int gap = second.IsEmpty ? 0 : 2;
        int top = Math.Max(0, (Rows - h1 - gap - h2) / 2);

        var lit = ink;
        var unlit = new Color(ink.R * 0.1f + 0.03f, ink.G * 0.1f + 0.03f, ink.B * 0.1f + 0.03f);
        var back = new Color(0.02f, 0.02f, 0.025f);
        var px = t.Pixels;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                bool on = Dot(first, scale1, top, col, row) || (!second.IsEmpty && Dot(second, scale2, top + h1 + gap, col, row));
                var c = on ? lit : unlit;
                for (int y = 0; y < DotPixels; y++)
                    for (int x = 0; x < DotPixels; x++)
                    {
                        // Lit dots fill their cell, so the figures stay bright seen from afar.
                        var (r, g, b, a) = (on || (x < DotPixels - 1 && y < DotPixels - 1) ? c : back).ToBytes();
                        int i = (((row * DotPixels + y) * t.Width) + col * DotPixels + x) * 4;
                        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
                    }
            }
        t.MarkChanged();
    }

    /// <summary>The largest dot size (up to <paramref name="most"/>) at which a line fits the width; 0 when none does.</summary>
    private static int Fits(ReadOnlySpan<char> line, int most)
    {
        int width = Math.Max(1, line.Length * 6 - 1);
        for (int s = most; s >= 1; s--) if (width * s <= Columns) return s;
        return 0;
    }

    private static bool Dot(ReadOnlySpan<char> line, int scale, int top, int col, int row)
    {
        int width = Math.Max(1, line.Length * 6 - 1) * scale;
        int left = (Columns - width) / 2;
        int gx = col - left, gy = row - top;
        if (gx < 0 || gy < 0 || gx >= width || gy >= 7 * scale) return false;
        int cx = gx / scale, cy = gy / scale;
        int ch = cx / 6, cc = cx % 6;
        return cc < 5 && ch < line.Length && BusTextures.GlyphDot(line[ch], cc, cy);
    }
}
