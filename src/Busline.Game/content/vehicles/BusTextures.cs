/*
 * Computes the pixels of the signs, lettering, body patterns and reflection maps, so none of them
 * is loaded from an image. Text takes one path: Layout turns it into a grid of lit cells from the
 * shared Glyphs table, and LedSign or Lettering enlarges each cell into a square of pixels through
 * Put, then calls MarkChanged once the last is written. Patterns and ReflectionMaps instead hand a
 * colour function to Paint, which works from a position on the tile or a direction. Nothing is
 * cached: each call builds new textures, so callers should keep what they get.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// Textures the vehicles are dressed in, made in code: the destination displays (a dot-matrix
/// font), painted lettering, the plain body texture, the body patterns and the reflection maps.
/// </summary>
public static class BusTextures
{
    /// <summary>Names of the body patterns, in pattern-number order.</summary>
    public static readonly IReadOnlyList<string> PatternNames = ["Stripes", "Waves", "Checker", "Dots", "Flames", "Camouflage"];

    /// <summary>Names of the reflection maps, in the order the garage offers them.</summary>
    public static readonly IReadOnlyList<string> ReflectionNames = ["Sky", "Sunset", "Studio"];

    // ---- the dot-matrix font ---------------------------------------------------------------------

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".....", "..#.."],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['/'] = [".....", "....#", "...#.", "..#..", ".#...", "#....", "....."],
        ['$'] = ["..#..", ".####", "#.#..", ".###.", "..#.#", "####.", "..#.."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Whether the font draws the character (letters, digits, space, hyphen, full stop, + / $ !).</summary>
    public static bool CanDraw(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Whether the dot at <paramref name="col"/> (0–4) and <paramref name="row"/> (0–6) of a character is lit; unknown characters show a full stop.</summary>
    public static bool GlyphDot(char c, int col, int row)
    {
        // Lower case is drawn as capitals, since the table has no small letters.
        if (!Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g)) g = Glyphs['.'];
        // Casting to uint turns a negative index into a huge number, so one comparison covers both
        // ends. The range is tested before the lookup, and a dot outside the glyph counts as dark
        // instead of throwing.
        return (uint)row < 7 && (uint)col < 5 && g[row][col] == '#';
    }

    /// <summary>The lit cells of a line of text: columns × 7 rows, one column of space between letters.</summary>
    private static bool[,] Layout(string text)
    {
        text = text.ToUpperInvariant();
        // Five columns for each letter and one of space, with no space after the last: 3 letters
        // give 17 columns. Empty text would give -1, so the Max leaves one dark column and the
        // texture keeps a valid size.
        int cols = Math.Max(1, text.Length * 6 - 1);
        var cells = new bool[cols, 7];
        for (int i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var g)) g = Glyphs['.'];
            // The grid is indexed column first, while the glyph strings are read row first. The
            // third letter, i = 2, starts at column 12.
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                    cells[i * 6 + col, row] = g[row][col] == '#';
        }
        return cells;
    }

    /// <summary>A glowing destination display: lit dots in <paramref name="ink"/>, the rest dark.</summary>
    public static Texture LedSign(string text, Color ink)
    {
        var cells = Layout(text);
        // Two dark cells of margin on every side. Three letters make 21 by 11 cells, or 84 by 44
        // pixels.
        int cols = cells.GetLength(0) + 4, rows = 7 + 4;
        const int dot = 4;
        var t = new Texture(cols * dot, rows * dot, "Sign " + text) { Repeat = false };
        // Unlit dots keep 12 percent of the ink plus a small base, so they can still be told from
        // the darker gaps: an ink channel of 1 gives 0.14 against about 0.02.
        var unlit = new Color(ink.R * 0.12f + 0.02f, ink.G * 0.12f + 0.02f, ink.B * 0.12f + 0.02f);
        var back = new Color(0.02f, 0.02f, 0.025f);
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                // Takes the margin off to get a position in the text. It can be negative or past
                // the end, so the tests on the next line must come before the lookup.
                int gx = cx - 2, gy = cy - 2;
                bool lit = gx >= 0 && gy >= 0 && gx < cells.GetLength(0) && gy < 7 && cells[gx, gy];
                for (int py = 0; py < dot; py++)
                    for (int px = 0; px < dot; px++)
                    {
                        // Each dot is 3 × 3 pixels with a dark pixel of gap.
                        bool inDot = px < dot - 1 && py < dot - 1;
                        var c = inDot ? (lit ? ink : unlit) : back;
                        Put(t, cx * dot + px, cy * dot + py, c);
                    }
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Painted letters in <paramref name="ink"/> on <paramref name="paper"/> (clear paper for lettering on the body).</summary>
    public static Texture Lettering(string text, Color ink, Color paper)
    {
        var cells = Layout(text);
        // The margin is one cell here and the cells are filled without gaps, so strokes look
        // solid. Three letters make 19 by 9 cells, or 114 by 54 pixels.
        int cols = cells.GetLength(0) + 2, rows = 7 + 2;
        const int px = 6;
        var t = new Texture(cols * px, rows * px, "Lettering " + text) { Repeat = false };
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < cols; cx++)
            {
                int gx = cx - 1, gy = cy - 1;
                bool lit = gx >= 0 && gy >= 0 && gx < cells.GetLength(0) && gy < 7 && cells[gx, gy];
                for (int y = 0; y < px; y++)
                    for (int x = 0; x < px; x++)
                        Put(t, cx * px + x, cy * px + y, lit ? ink : paper);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Writes one pixel as four bytes, red, green, blue, alpha, with rows stored one after another.
    /// It does not check x against the width, so a value too large would land in the next row; both
    /// callers stay inside by looping over the size they created.
    /// </summary>
    private static void Put(Texture t, int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * t.Width + x) * 4;
        t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a;
    }

    // ---- body ----------------------------------------------------------------------------------------

    /// <summary>The plain body texture: white, so the paint shows as it is.</summary>
    public static Texture Plain()
    {
        var t = new Texture(8, 8, "Plain");
        t.Fill(Color.White);
        return t;
    }

    /// <summary>The body patterns: white where the paint shows, shapes in darker tones or colours (tileable, one tile every 3 m).</summary>
    public static List<Texture> Patterns()
    {
        const int n = 128;
        var list = new List<Texture>(PatternNames.Count);
        // The list follows PatternNames, so a texture's index is its pattern number. A new name
        // needs an arm in the switch as well, or it falls to the last one and is drawn as
        // camouflage.
        foreach (var name in PatternNames)
        {
            var t = new Texture(n, n, "Pattern " + name);
            // Shapes meet across the left and right edges because they repeat a whole number of
            // times in u: the waves run 2 full periods, the checker has 8 squares and the dots 6
            // cells. An even number of rows also keeps the checker and the shifted dots in step
            // from one tile to the one above.
            t.Paint(name switch
            {
                "Stripes" => (u, v) => Band(v, 0.62f, 0.72f) || Band(v, 0.78f, 0.82f) ? Shade(0.35f) : Color.White,
                "Waves" => (u, v) => MathF.Abs(v - 0.6f - 0.08f * MathF.Sin(u * MathF.Tau * 2f)) < 0.07f ? Shade(0.45f)
                    : MathF.Abs(v - 0.78f - 0.06f * MathF.Sin(u * MathF.Tau * 2f + 1.3f)) < 0.03f ? Shade(0.7f) : Color.White,
                "Checker" => (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? Color.White : Shade(0.62f),
                "Dots" => (u, v) => Dot(u, v, 6f, 0.28f) ? Shade(0.5f) : Color.White,
                "Flames" => Flames,
                _ => Camouflage,
            });
            list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// The lower limit belongs to the band and the upper does not, so bands that touch would not
    /// overlap.
    /// </summary>
    private static bool Band(float v, float a, float b) => v >= a && v < b;

    /// <summary>
    /// Equal channels darken the paint without changing its hue; 1 leaves it as it is and smaller
    /// values make it darker.
    /// </summary>
    private static Color Shade(float k) => new(k, k, k);

    private static bool Dot(float u, float v, float cells, float radius)
    {
        float cu = u * cells, cv = v * cells;
        // Every other row shifted by half a cell.
        if (((int)cv & 1) == 1) cu += 0.5f;
        // Distance from the middle of the cell, from -0.5 to 0.5 on each axis. At u 0 and v 0.25
        // with 6 cells, the row is odd, the shift gives 0.5 and both distances are 0, so a dot is
        // centred on the tile's edge and is completed by the neighbouring tile.
        float fu = cu - MathF.Floor(cu) - 0.5f, fv = cv - MathF.Floor(cv) - 0.5f;
        return fu * fu + fv * fv < radius * radius;
    }

    private static Color Flames(float u, float v)
    {
        // Tongues rising from the bottom of each tile, hot at the root.
        float h = 0.32f + 0.14f * MathF.Sin(u * MathF.Tau * 4f) + 0.08f * MathF.Sin(u * MathF.Tau * 9f + 0.7f);
        float up = 1f - v;
        if (up > h) return Color.White;
        // Position within the tongue, 0 at the root and 1 at the tip, so the colours stretch with
        // its height: red up to 0.55, orange up to 0.85, then yellow.
        float k = up / h;
        return k < 0.55f ? new Color(0.95f, 0.3f, 0.05f) : k < 0.85f ? new Color(1f, 0.62f, 0.08f) : new Color(1f, 0.88f, 0.3f);
    }

    private static Color Camouflage(float u, float v)
    {
        // Large patches plus finer ones at half strength, which roughens their edges. The offsets
        // keep the finer layer from lining up with the large one.
        float a = Noise(u * 4f, v * 4f) + 0.5f * Noise(u * 8f + 3.1f, v * 8f + 1.7f);
        // The sum lies within about -1.13 to 1.13. Raising a threshold shrinks the darker areas:
        // 0.5 comes out dark, 0.2 in the middle tone and -0.3 as bare paint.
        return a > 0.45f ? Shade(0.4f) : a > 0.05f ? Shade(0.68f) : Color.White;
    }

    /// <summary>Tileable value noise over a 4 × 4 (or 8 × 8) lattice, about −0.75 to 0.75.</summary>
    private static float Noise(float x, float y)
    {
        int period = x > 4.5f || y > 4.5f ? 8 : 4;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the blend so that its slope is 0 at the lattice points, which hides the grid
        // lines; 0.25 becomes about 0.16.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j)
        {
            // The remainder of a negative number is negative in C#, so the period is added and the
            // remainder taken again: with period 4, -1 becomes 3 and 4 becomes 0.
            i = ((i % period) + period) % period; j = ((j % period) + period) % period;
            // Mixes the lattice position into a repeatable value, so the pattern is the same in
            // every run. The products overflow int at larger indices, and the code counts on them
            // wrapping around.
            uint h = (uint)(i * 374761393 + j * 668265263) ^ 0x5bd1e995u;
            h = (h ^ (h >> 13)) * 1274126177u;
            // The low 16 bits become a number from 0 to 1, then -0.75 to 0.75.
            return ((h & 0xffff) / 65535f - 0.5f) * 1.5f;
        }
        // Blends along x on the two lattice rows around the point, then along y between the
        // results.
        float top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        float bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    // ---- reflections ---------------------------------------------------------------------------------

    /// <summary>Three small reflection maps: an open sky, a sunset, a studio with light strips.</summary>
    public static List<CubeMap> ReflectionMaps()
    {
        var sky = new CubeMap(32, "Sky");
        // The test on d.Y also protects the power, which would give NaN for a negative height.
        // Below the horizon the ground reaches its darkest colour at a height of -1/3.
        sky.Paint(d => d.Y >= 0
            ? Color.Lerp(new Color(0.78f, 0.86f, 0.95f), new Color(0.35f, 0.55f, 0.85f), MathF.Pow(d.Y, 0.6f))
            : Color.Lerp(new Color(0.52f, 0.5f, 0.46f), new Color(0.28f, 0.27f, 0.25f), MathF.Min(1f, -d.Y * 3f)));
        var sunset = new CubeMap(32, "Sunset");
        // Low over the horizon toward negative z. It has to be of unit length for the dot product
        // below to be a cosine.
        var sun = Vector3.Normalize(new Vector3(0.3f, 0.15f, -1f));
        sunset.Paint(d =>
        {
            if (d.Y < 0) return Color.Lerp(new Color(0.4f, 0.28f, 0.25f), new Color(0.16f, 0.12f, 0.12f), MathF.Min(1f, -d.Y * 3f));
            var c = Color.Lerp(new Color(1f, 0.62f, 0.35f), new Color(0.32f, 0.3f, 0.55f), MathF.Pow(d.Y, 0.5f));
            // The high power makes a tight glow: a cosine of 0.9 leaves only 0.08. Negative values
            // are cut to 0 first, because an even power would make them positive and light up the
            // opposite side too.
            float glow = MathF.Pow(MathF.Max(0f, Vector3.Dot(d, sun)), 24f);
            return Color.Lerp(c, new Color(1f, 0.92f, 0.7f), glow);
        });
        var studio = new CubeMap(32, "Studio");
        studio.Paint(d =>
        {
            // The sine of three times the compass angle peaks six times around the circle, 60
            // degrees apart. The 0.92 limit below leaves strips about 15 degrees wide, shown only
            // above a height of 0.45.
            float strip = MathF.Abs(MathF.Sin(MathF.Atan2(d.X, d.Z) * 3f));
            var baseC = d.Y > 0.3f ? new Color(0.55f, 0.56f, 0.58f) : new Color(0.22f, 0.22f, 0.24f);
            return d.Y > 0.45f && strip > 0.92f ? new Color(0.98f, 0.98f, 1f) : baseC;
        });
        // Must stay in the order of ReflectionNames, since nothing but the position ties a map to
        // its name there.
        return [sky, sunset, studio];
    }
}
