/*
 * Parses a font file held in memory and answers questions in font units. The constructor finds the
 * tables, then reads metrics, the character map and kerning into lookups that do not change
 * afterwards. Bounds and outlines are instead decoded from the bytes on demand, through
 * GlyphRange. Outline sends a glyph to Simple, which decodes points and has EmitContour turn them
 * into segments, or to Composite, which calls Outline again for each component. Scratch arrays for
 * points are per thread, so the instance holds no changing state while glyphs are read.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Reads what the UI needs from a TrueType (glyf) font file: character map, advance widths,
/// vertical metrics, kerning pairs from the 'kern' table, and glyph outlines (simple and
/// composite). Enough to measure text headless and to rasterise glyphs in code.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Kept by reference and read again for each outline, so the caller must not alter the array
    /// after construction.
    /// </summary>
    private readonly byte[] data;
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> cmap = new();
    /// <summary>
    /// The key packs the left glyph into the high 16 bits and the right into the low 16: left 3,
    /// right 5 gives 0x00030005. The GPOS pair tables use the same packing.
    /// </summary>
    private readonly Dictionary<uint, short> kerning = new();
    private readonly ushort[] advances;
    private readonly int numGlyphs;
    private readonly int locaFormat;

    public TrueTypeFont(byte[] fontFile, string name = "")
    {
        data = fontFile ?? throw new ArgumentNullException(nameof(fontFile));
        Name = name;
        try
        {
            if (data.Length < 12) throw new InvalidDataException("too short");
            uint version = U32(0);
            if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("not a TrueType outline font");
            int n = U16(4);
            for (int i = 0; i < n; i++)
            {
                // The table directory follows a 12-byte header; each 16-byte record holds tag,
                // checksum, offset and length, with offsets counted from the start of the file.
                int rec = 12 + i * 16;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
            }
            // Checked up front because a missing key would raise KeyNotFoundException, which the
            // catch below does not turn into a font error.
            foreach (var t in new[] { "head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf" })
                if (!tables.ContainsKey(t)) throw new InvalidDataException($"missing '{t}' table");
            int head = tables["head"].Offset;
            UnitsPerEm = U16(head + 18);
            locaFormat = S16(head + 50);
            int hhea = tables["hhea"].Offset;
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            LineGap = S16(hhea + 8);
            int hMetrics = U16(hhea + 34);
            numGlyphs = U16(tables["maxp"].Offset + 4);
            advances = new ushort[numGlyphs];
            int hmtx = tables["hmtx"].Offset;
            ushort last = 0;
            for (int g = 0; g < numGlyphs; g++)
            {
                // A font may store fewer metrics than glyphs; the remaining glyphs repeat the last
                // advance. With advances 500, 600 and 550 for five glyphs, glyphs 3 and 4 also get
                // 550.
                if (g < hMetrics) last = (ushort)U16(hmtx + g * 4);
                advances[g] = last;
            }
            ReadCmap();
            if (tables.ContainsKey("kern")) ReadKern();
            if (tables.ContainsKey("GPOS")) ReadGposKerning();
            // Sizes are scaled by dividing by this value, so zero must not get through.
            if (UnitsPerEm <= 0) throw new InvalidDataException("bad units per em");
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidDataException)
        {
            // Reads past the end of the data arrive as index or argument exceptions; they are
            // reported as one exception type that carries the font's name.
            string why = ex is InvalidDataException ? ex.Message : "the file is damaged";
            throw new InvalidDataException($"Font '{name}' could not be read: {why}.", ex);
        }
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => numGlyphs;

    /// <summary>
    /// An unmapped character falls back to glyph 0, the font's missing-glyph shape, so it still has
    /// an advance and can be drawn. HasGlyph tells the two cases apart.
    /// </summary>
    public int GlyphIndex(int codepoint) => cmap.TryGetValue(codepoint, out var g) ? g : 0;
    public bool HasGlyph(int codepoint) => cmap.ContainsKey(codepoint);
    public int Advance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : 0;
    /// <summary>Horizontal adjustment between two glyphs in font units (from 'kern' or the GPOS kerning feature).</summary>
    public int Kerning(int left, int right)
    {
        // A pair in the 'kern' table wins outright; GPOS is consulted only when there is none.
        if (kerning.TryGetValue(((uint)left << 16) | (uint)right, out var k)) return Bounded(left, right, k);
        int total = 0;
        foreach (var lookup in gposKern)
        {
            foreach (var sub in lookup)
            {
                // Within a lookup the first subtable that answers ends the search, even if its
                // value is 0; the results of separate lookups add up.
                if (sub.TryGet(left, right, out var v)) { total += v; break; }
            }
        }
        return Bounded(left, right, total);
    }

    /// <summary>Share of the narrower glyph's ink that a kerned neighbour may reach into.</summary>
    public const float KernOverlapShare = 0.1f;

    // Some fonts carry pairs that pull a letter far into its neighbour (I and V become "M"): a pair
    // may close the gap between the two inks and reach only a little way past it.
    private int Bounded(int left, int right, int kern)
    {
        // Only tightening is limited; a positive adjustment passes unchanged.
        if (kern >= 0) return kern;
        var (lx0, _, lx1, _) = Bounds(left);
        var (rx0, _, rx1, _) = Bounds(right);
        // A glyph without ink, such as a space, has nothing to collide with.
        if (lx1 <= lx0 || rx1 <= rx0) return kern;
        // White space between the two inks before kerning. With advance 600, left ink ending at
        // 550 and right ink starting at 40, the gap is 90; ink widths of 500 and 300 allow a reach
        // of 30, so a kern of -200 becomes -120 while -100 stays.
        int gap = Advance(left) - lx1 + rx0;
        int reach = (int)(KernOverlapShare * Math.Min(lx1 - lx0, rx1 - rx0));
        return Math.Max(kern, -(gap + reach));
    }

    /// <summary>
    /// One inner list per lookup, with subtables in file order, since Kerning stops at the first
    /// match in each.
    /// </summary>
    private readonly List<List<PairSubtable>> gposKern = new();

    private abstract class PairSubtable
    {
        /// <summary>
        /// False means the subtable has no say and the next one is tried; true ends the lookup.
        /// </summary>
        public abstract bool TryGet(int left, int right, out int xAdvance);
    }

    private sealed class GlyphPairs(Dictionary<uint, short> pairs) : PairSubtable
    {
        public override bool TryGet(int left, int right, out int x)
        {
            bool ok = pairs.TryGetValue(((uint)left << 16) | (uint)right, out var v);
            x = v;
            return ok;
        }
    }

    private sealed class ClassPairs(HashSet<int> coverage, Dictionary<int, int> class1, Dictionary<int, int> class2, int class2Count, short[] values) : PairSubtable
    {
        public override bool TryGet(int left, int right, out int x)
        {
            x = 0;
            // Class 0 is also the default for unlisted glyphs, so coverage has to decide first
            // whether the left glyph belongs here at all.
            if (!coverage.Contains(left)) return false;
            int c1 = class1.TryGetValue(left, out var a) ? a : 0;
            int c2 = class2.TryGetValue(right, out var b) ? b : 0;
            // The matrix is stored row by row: with 4 right-hand classes, left class 2 and right
            // class 3 land at index 11.
            int i = c1 * class2Count + c2;
            if ((uint)i >= (uint)values.Length) return false;
            x = values[i];
            return true;
        }
    }

    /// <summary>
    /// Font files are big-endian. The span slice throws when the offset runs past the data, which
    /// the constructor relies on to detect damage.
    /// </summary>
    private int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o, 4));

    private void ReadCmap()
    {
        int cm = tables["cmap"].Offset;
        int n = U16(cm + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cm + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cm + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 maps, which reach beyond 16-bit codepoints, rank above format 4. On equal
            // scores the earlier table stays, because only a higher score replaces it.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(best) == 12)
        {
            uint groups = U32(best + 12);
            for (uint gi = 0; gi < groups; gi++)
            {
                int g = best + 16 + (int)gi * 12;
                uint start = U32(g), end = U32(g + 4), glyph = U32(g + 8);
                // Skips implausibly long ranges before looping over them. A reversed range is
                // skipped too: start 10 and end 9 wrap round to 0xFFFFFFFF.
                if (end - start > 0x20000) continue;
                // Glyphs run in step with codepoints: if 65 maps to 36, then 67 maps to 38.
                for (uint c = start; c <= end; c++) cmap[(int)c] = (int)(glyph + c - start);
            }
            return;
        }
        int segX2 = U16(best + 6);
        int seg = segX2 / 2;
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 steps over a padding
        // word between the end and start arrays.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < seg; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2), delta = S16(deltas + s * 2);
            int rangeOffset = U16(ranges + s * 2);
            // 0xFFFF belongs to the segment that terminates the table and is not a character to
            // map.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset is counted from its own slot in the ranges array, not from the
                    // start of the table.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(at);
                    // Zero means no glyph, so it is tested before the delta is added; otherwise it
                    // would turn into a real index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) cmap[c] = glyph;
            }
        }
    }

    private void ReadKern()
    {
        int k = tables["kern"].Offset;
        int n = U16(k + 2);
        int sub = k + 4;
        for (int i = 0; i < n; i++)
        {
            int length = U16(sub + 2), coverage = U16(sub + 4);
            // Takes horizontal format 0 subtables only; the rest are stepped over by their length.
            if ((coverage >> 8) == 0 && (coverage & 1) == 1)
            {
                int pairs = U16(sub + 6);
                for (int p = 0; p < pairs; p++)
                {
                    // Pairs begin 14 bytes in, after the 6-byte subtable header and 8 bytes of
                    // count and search fields. Each is left glyph, right glyph, value.
                    int at = sub + 14 + p * 6;
                    kerning[((uint)U16(at) << 16) | (uint)U16(at + 2)] = S16(at + 4);
                }
            }
            sub += length;
        }
    }

    private void ReadGposKerning()
    {
        int gpos = tables["GPOS"].Offset;
        int features = gpos + U16(gpos + 6), lookups = gpos + U16(gpos + 8);
        // Several 'kern' features can name the same lookup. The set keeps it from being added
        // twice by Kerning, and the sorting keeps lookups in index order.
        var indices = new SortedSet<int>();
        int featureCount = U16(features);
        for (int i = 0; i < featureCount; i++)
        {
            int rec = features + 2 + i * 6;
            // Script and language are not looked at: each feature tagged 'kern' contributes its
            // lookups.
            if (System.Text.Encoding.ASCII.GetString(data, rec, 4) != "kern") continue;
            int feature = features + U16(rec + 4);
            int n = U16(feature + 2);
            for (int k = 0; k < n; k++) indices.Add(U16(feature + 4 + k * 2));
        }
        int lookupCount = U16(lookups);
        foreach (int li in indices)
        {
            if (li >= lookupCount) continue;
            int lookup = lookups + U16(lookups + 2 + li * 2);
            int type = U16(lookup), subCount = U16(lookup + 4);
            var subs = new List<PairSubtable>();
            for (int s = 0; s < subCount; s++)
            {
                int sub = lookup + U16(lookup + 6 + s * 2);
                int subType = type;
                // Type 9 is a wrapper holding the real type and a 32-bit offset relative to the
                // wrapper itself, so both are replaced before the type is tested.
                if (type == 9) { subType = U16(sub + 2); sub += (int)U32(sub + 4); }
                if (subType != 2) continue;
                var parsed = ReadPairPos(sub);
                if (parsed != null) subs.Add(parsed);
            }
            if (subs.Count > 0) gposKern.Add(subs);
        }
    }

    /// <summary>
    /// Each set bit in the low byte of the format stands for one 16-bit field: format 5 has two
    /// bits and takes 4 bytes.
    /// </summary>
    private static int ValueSize(int format) => 2 * System.Numerics.BitOperations.PopCount((uint)format & 0xFF);

    /// <summary>
    /// Bit 4 marks the x advance, and the fields for bits 1 and 2 come before it if present. Format
    /// 4 reads at offset 0, format 5 at offset 2.
    /// </summary>
    private int XAdvance(int record, int format) => (format & 4) == 0 ? 0 : S16(record + 2 * System.Numerics.BitOperations.PopCount((uint)format & 3));

    /// <summary>
    /// Both value records are measured so that the stride is right, but only the first glyph's x
    /// advance is kept. An unknown format returns null and the caller leaves it out.
    /// </summary>
    private PairSubtable? ReadPairPos(int sub)
    {
        int format = U16(sub);
        var coverage = ReadCoverage(sub + U16(sub + 2));
        int vf1 = U16(sub + 4), vf2 = U16(sub + 6);
        int size1 = ValueSize(vf1), size2 = ValueSize(vf2);
        if (format == 1)
        {
            var pairs = new Dictionary<uint, short>();
            int setCount = U16(sub + 8);
            // Pair set i belongs to the glyph at coverage index i, so the loop stops at the
            // shorter of the two.
            for (int i = 0; i < setCount && i < coverage.Count; i++)
            {
                int set = sub + U16(sub + 10 + i * 2);
                int n = U16(set);
                int first = coverage[i];
                for (int k = 0; k < n; k++)
                {
                    int rec = set + 2 + k * (2 + size1 + size2);
                    int x = XAdvance(rec + 2, vf1);
                    // Zero adjustments are left out, so such a pair falls through to the next
                    // subtable. For a repeated pair the first entry stays.
                    if (x != 0) pairs.TryAdd(((uint)first << 16) | (uint)U16(rec), (short)x);
                }
            }
            return new GlyphPairs(pairs);
        }
        if (format == 2)
        {
            var class1 = ReadClassDef(sub + U16(sub + 8));
            var class2 = ReadClassDef(sub + U16(sub + 10));
            int c1Count = U16(sub + 12), c2Count = U16(sub + 14);
            var values = new short[c1Count * c2Count];
            int rec = sub + 16;
            // Records lie row by row with no gaps, so the read position simply advances through
            // both loops, including class 0.
            for (int a = 0; a < c1Count; a++)
                for (int b = 0; b < c2Count; b++, rec += size1 + size2)
                    values[a * c2Count + b] = (short)XAdvance(rec, vf1);
            return new ClassPairs(new HashSet<int>(coverage), class1, class2, c2Count, values);
        }
        return null;
    }

    /// <summary>
    /// The order of the list matters, because ReadPairPos uses positions in it as coverage indices.
    /// An unknown format yields an empty list.
    /// </summary>
    private List<int> ReadCoverage(int at)
    {
        var glyphs = new List<int>();
        int format = U16(at), n = U16(at + 2);
        if (format == 1)
            for (int i = 0; i < n; i++) glyphs.Add(U16(at + 4 + i * 2));
        else if (format == 2)
        {
            // Ranges list glyphs in coverage-index order.
            for (int i = 0; i < n; i++)
            {
                int r = at + 4 + i * 6;
                int start = U16(r), end = U16(r + 2);
                for (int g = start; g <= end; g++) glyphs.Add(g);
            }
        }
        return glyphs;
    }

    /// <summary>
    /// Class 0 entries are not stored, as ClassPairs already treats a missing glyph as class 0.
    /// </summary>
    private Dictionary<int, int> ReadClassDef(int at)
    {
        var map = new Dictionary<int, int>();
        int format = U16(at);
        if (format == 1)
        {
            int start = U16(at + 2), n = U16(at + 4);
            for (int i = 0; i < n; i++) { int c = U16(at + 6 + i * 2); if (c != 0) map[start + i] = c; }
        }
        else if (format == 2)
        {
            int n = U16(at + 2);
            for (int i = 0; i < n; i++)
            {
                int r = at + 4 + i * 6;
                int start = U16(r), end = U16(r + 2), c = U16(r + 4);
                if (c != 0) for (int g = start; g <= end; g++) map[g] = c;
            }
        }
        return map;
    }

    /// <summary>
    /// A glyph's length is the distance to the next entry in 'loca'; equal entries mean an empty
    /// glyph. The short format stores halved offsets: entries 100 and 140 give offset 200 and
    /// length 80. An index out of range counts as empty.
    /// </summary>
    private (int Offset, int Length) GlyphRange(int glyph)
    {
        if ((uint)glyph >= (uint)numGlyphs) return (0, 0);
        int loca = tables["loca"].Offset;
        int a, b;
        if (locaFormat == 0) { a = U16(loca + glyph * 2) * 2; b = U16(loca + glyph * 2 + 2) * 2; }
        else { a = (int)U32(loca + glyph * 4); b = (int)U32(loca + glyph * 4 + 4); }
        return (tables["glyf"].Offset + a, b - a);
    }

    /// <summary>Glyph bounds in font units (x right, y up); empty glyphs give zeros.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int glyph)
    {
        var (o, len) = GlyphRange(glyph);
        if (len <= 0) return (0, 0, 0, 0);
        // The box follows the 16-bit contour count at the start of the glyph's data.
        return (S16(o + 2), S16(o + 4), S16(o + 6), S16(o + 8));
    }

    /// <summary>
    /// The glyph's outline as closed contours of quadratic segments in font units (y up): each
    /// segment is (start, control, end); a straight piece has its control at its midpoint.
    /// </summary>
    public void Outline(int glyph, List<(Vector2 P0, Vector2 C, Vector2 P1)> segments) => Outline(glyph, segments, Matrix3x2.Identity, 0);

    private void Outline(int glyph, List<(Vector2, Vector2, Vector2)> segs, Matrix3x2 m, int depth)
    {
        var (o, len) = GlyphRange(glyph);
        // The depth limit ends the recursion when composite glyphs refer to each other in a loop.
        if (len <= 0 || depth > 8) return;
        int contours = S16(o);
        // A negative contour count marks a composite glyph.
        if (contours >= 0) Simple(o, contours, segs, m);
        else Composite(o, segs, m, depth);
    }

    // A glyph first drawn while playing (a new digit on the clock) reads its points into these,
    // so it allocates nothing; one set per thread, since several fonts may be read at once.
    [ThreadStatic] private static int[]? endPtsBuf, xsBuf, ysBuf;
    [ThreadStatic] private static byte[]? flagsBuf;

    /// <summary>
    /// Returns an array of at least n elements that may be longer and still hold an earlier glyph's
    /// values, so callers must go by their own counts and not by its Length. Growing to at least
    /// double keeps reallocations rare.
    /// </summary>
    private static T[] Buffer<T>(ref T[]? buf, int n)
    {
        if (buf == null || buf.Length < n) buf = new T[Math.Max(n, Math.Max(64, (buf?.Length ?? 0) * 2))];
        return buf;
    }

    /// <summary>
    /// Contour ends, hinting instructions, flags, x values and y values follow one another with no
    /// stored positions, so each part must be read through fully to find the next.
    /// </summary>
    private void Simple(int o, int contours, List<(Vector2, Vector2, Vector2)> segs, Matrix3x2 m)
    {
        var endPts = Buffer(ref endPtsBuf, contours);
        int p = o + 10;
        for (int i = 0; i < contours; i++) endPts[i] = U16(p + i * 2);
        // End points are indices into one shared point list, so the last one gives the total.
        int points = contours == 0 ? 0 : endPts[contours - 1] + 1;
        p += contours * 2;
        int instr = U16(p);
        p += 2 + instr;
        var flags = Buffer(ref flagsBuf, points);
        for (int i = 0; i < points;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // Bit 8 means the next byte says how many further points share this flag: a count of 3
            // covers four points in all. The bound on i stops a bad count from overrunning.
            if ((f & 8) != 0)
            {
                int rep = data[p++];
                while (rep-- > 0 && i < points) flags[i++] = f;
            }
        }
        var xs = Buffer(ref xsBuf, points);
        var ys = Buffer(ref ysBuf, points);
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            // Coordinates are stored as differences from the previous point. Bit 2 means a single
            // byte whose sign is bit 16, so 30 with bit 16 clear moves by -30. Without bit 2, bit
            // 16 means no change and takes up no data.
            if ((f & 2) != 0) { int d = data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int startPt = 0;
        for (int c = 0; c < contours; c++)
        {
            int endPt = endPts[c];
            int n = endPt - startPt + 1;
            // A single point encloses no area, and EmitContour needs at least two.
            if (n >= 2) EmitContour(xs, ys, flags, startPt, n, segs, m);
            startPt = endPt + 1;
        }
    }

    private static void EmitContour(int[] xs, int[] ys, byte[] flags, int start, int n, List<(Vector2, Vector2, Vector2)> segs, Matrix3x2 m)
    {
        Vector2 Pt(int i) => Vector2.Transform(new Vector2(xs[start + i], ys[start + i]), m);
        bool On(int i) => (flags[start + i] & 1) != 0;
        // Start at an on-curve point (or the midpoint of two off-curve ones).
        int first = -1;
        for (int i = 0; i < n; i++) if (On(i)) { first = i; break; }
        Vector2 startP = first >= 0 ? Pt(first) : (Pt(0) + Pt(1)) * 0.5f;
        int begin = first >= 0 ? first : 0;
        Vector2 cur = startP;
        Vector2? ctrl = null;
        for (int k = 1; k <= n; k++)
        {
            // The last step wraps round to the starting point, which closes the contour; the
            // rasteriser's running sum depends on that.
            int i = (begin + k) % n;
            var pt = Pt(i);
            bool onCurve = On(i);
            if (first < 0 && k == n) { pt = startP; onCurve = true; }
            if (onCurve)
            {
                // A pending control point makes a curve; without one the piece is straight.
                if (ctrl is { } c) segs.Add((cur, c, pt));
                else segs.Add((cur, (cur + pt) * 0.5f, pt));
                cur = pt;
                ctrl = null;
            }
            else
            {
                if (ctrl is { } c)
                {
                    // Two control points in a row imply an on-curve point halfway between them:
                    // (10, 0) and (10, 10) give (10, 5).
                    var mid = (c + pt) * 0.5f;
                    segs.Add((cur, c, mid));
                    cur = mid;
                }
                ctrl = pt;
            }
        }
        if (ctrl is { } last) segs.Add((cur, last, startP));
        else if (cur != startP) segs.Add((cur, (cur + startP) * 0.5f, startP));
    }

    private void Composite(int o, List<(Vector2, Vector2, Vector2)> segs, Matrix3x2 m, int depth)
    {
        int p = o + 10;
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit arguments over signed bytes; the position must advance by the
            // matching size or the next fields are misread.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            // The arguments are used as an offset only when bit 2 is set; otherwise the component
            // is not shifted.
            var local = new Matrix3x2(a, b, c, d, (flags & 2) != 0 ? dx : 0, (flags & 2) != 0 ? dy : 0);
            // The component's own transform applies first, then the parent's: x 40 scaled by 0.5
            // under a parent shifted by 100 ends at 120.
            Outline(glyph, segs, local * m, depth + 1);
            // Bit 0x20 announces another component after this one.
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1.0 and 8192 is 0.5.
    /// </summary>
    private float F2Dot14(int o) => S16(o) / 16384f;
}
