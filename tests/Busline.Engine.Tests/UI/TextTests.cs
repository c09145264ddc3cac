/*
 * Checks fonts and the Text widget without a window. The font tests ask Fonts directly for widths,
 * glyphs and kerning and need no scene. The layout tests create a label at (100, 100) on the
 * fixture's canvas and read its line count, extent or font size, or step a frame and examine the
 * vertices in UiSystem's draw list. The latter depends on a step, since the draw list is only
 * looked at after a frame has run.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

public sealed class TextTests : IDisposable
{
    private readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    private Text Label(string s, Vector2 size, float fontSize = 30, TextAlign align = TextAlign.TopLeft)
        => UiBuilder.Label(ui.Canvas.Transform, "t", s, Anchor.TopLeft, new Vector2(100, 100), size, fontSize, align);

    [Fact]
    public void Measurement_comes_from_the_fonts_own_advance_widths_headless()
    {
        var f = Fonts.Body;
        Assert.True(f.MeasureWidth("WWWW", 30) > f.MeasureWidth("iiii", 30) * 2);
        Assert.Equal(2 * f.MeasureWidth("Bus", 30), f.MeasureWidth("Bus", 60), 3);
        // Advance takes the character and the one before it, with 0 for none, so the sum of the
        // advances, kerning included, must equal the measured width.
        Assert.Equal(f.MeasureWidth("ab", 30), f.Advance('a', 0, 30) + f.Advance('b', 'a', 30), 4);
        Assert.True(Fonts.Icons.HasGlyph(Icons.Coins));
        Assert.True(Fonts.Display.HasGlyph('A'));
    }

    [Fact]
    public void Every_named_icon_is_in_the_icon_font()
    {
        // Reflection picks up new icons by itself: IsLiteral keeps the constants. The cast
        // unboxes, so a constant of a type other than int would throw here instead of being listed
        // as missing.
        var missing = typeof(Icons).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral && !Fonts.Icons.HasGlyph((int)f.GetRawConstantValue()!))
            .Select(f => f.Name).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Wa")]
    public void Kerning_from_the_fonts_positioning_table_tightens_known_pairs(string pair)
    {
        foreach (var f in new[] { Fonts.Body, Fonts.Display })
        {
            // Giving 0 as the previous character leaves kerning out, so this is the width of the
            // pair set side by side. At size 100 the kerned pair must be more than one unit
            // narrower.
            float apart = f.Advance(pair[0], 0, 100) + f.Advance(pair[1], 0, 100);
            Assert.True(f.MeasureWidth(pair, 100) < apart - 1f, $"{f.Name} {pair}");
        }
    }

    [Theory]
    [InlineData("IV")]
    [InlineData("IA")]
    [InlineData("LI")]
    public void A_kerned_pair_never_pulls_a_straight_letter_into_its_neighbour(string pair)
    {
        // The display font pulls V under I as far as under A; drawn so, DRIVE reads DRMVE.
        foreach (var f in new[] { Fonts.Body, Fonts.Display })
        {
            var font = f.Font;
            int l = font.GlyphIndex(pair[0]), r = font.GlyphIndex(pair[1]);
            var (lx0, _, lx1, _) = font.Bounds(l);
            var (rx0, _, _, _) = font.Bounds(r);
            // The space between the inks is the left glyph's right bearing plus the right glyph's
            // left bearing plus the kerning, which is negative when it tightens. With an advance
            // of 500, ink ending at 450, a left bearing of 40 and kerning of -100, it is 50 + 40 -
            // 100 = -10, an overlap of 10.
            int inkGap = font.Advance(l) - lx1 + rx0 + font.Kerning(l, r);
            // The overlap allowed is a share of the left glyph's ink width, with one font unit to
            // spare for rounding.
            Assert.True(inkGap >= -(lx1 - lx0) * TrueTypeFont.KernOverlapShare - 1, $"{f.Name} {pair}: the inks overlap by {-inkGap} units");
        }
    }

    [Theory]
    [InlineData("THE VILLAGE")]
    [InlineData("A WAY")]
    [InlineData("TO YOU")]
    public void A_word_space_keeps_its_full_width_whatever_letters_stand_beside_it(string words)
    {
        foreach (var f in new[] { Fonts.Body, Fonts.Display })
        {
            int gap = words.IndexOf(' ');
            float space = f.Advance(' ', 0, 100);
            // Taking away both words, each measured alone, leaves the space plus any kerning on
            // either side of it. In "A WAY" a pull between A, space and W would make this smaller
            // than the plain space.
            float around = f.MeasureWidth(words, 100) - f.MeasureWidth(words.AsSpan(0, gap), 100) - f.MeasureWidth(words.AsSpan(gap + 1), 100);
            Assert.Equal(space, around, 2);
        }
    }

    [Fact]
    public void Text_wraps_at_spaces_to_fit_its_width()
    {
        var t = Label("The quick brown fox jumps over the lazy dog", new Vector2(300, 400));
        ui.Step();
        Assert.True(t.LineCount >= 2);
        Assert.True(t.TextExtent.X <= 300);
        // No frame is stepped after this, so the properties below must reflect the new setting as
        // soon as they are read.
        t.Wrap = false;
        Assert.Equal(1, t.LineCount);
        Assert.True(t.TextExtent.X > 300);
    }

    [Fact]
    public void Visible_characters_reveal_the_laid_out_text_without_moving_it()
    {
        const string words = "Pick up at the market and drop at the old station";
        var t = Label(words, new Vector2(300, 400));
        t.Color = new Color(0.2f, 0.9f, 0.4f, 1f);
        // The label has a colour that nothing else on the canvas is given, so its vertices can be
        // picked out of the draw list by their packed colour.
        var ink = UiDrawList.Pack(t.Color);
        Vector2[] Glyphs() { ui.Step(); return ui.Ui.DrawList.Vertices.ToArray().Where(v => v.Rgba == ink).Select(v => v.Position).ToArray(); }
        var whole = Glyphs();
        int lines = t.LineCount;
        Assert.True(lines >= 2);
        // The counts cover nothing, the middle of a word, the end of a word with its space, one
        // short of the end, the exact length and more than there is.
        foreach (int n in new[] { 0, 1, 5, 17, words.Length - 1, words.Length, words.Length + 10 })
        {
            t.VisibleCharacters = n;
            var shown = Glyphs();
            // Spaces produce no vertices. For n = 5 the text is "Pick " with 4 letters, so 16
            // vertices are expected.
            int letters = words[..Math.Min(n, words.Length)].Count(c => c != ' ');
            // Four corners a letter, each exactly where the whole text puts it; the lines stay as they were.
            Assert.Equal(letters * 4, shown.Length);
            Assert.Equal(whole[..shown.Length], shown);
            Assert.Equal(lines, t.LineCount);
            Assert.Equal(words[..Math.Min(n, words.Length)], t.DisplayedText);
        }
        // -1 lifts the limit and shows the whole text again.
        t.VisibleCharacters = -1;
        Assert.Equal(whole, Glyphs());
        Assert.Equal(words, t.DisplayedText);
    }

    [Fact]
    public void Upper_case_shows_the_text_in_capitals_and_keeps_the_value()
    {
        var t = Label("Stop at the station", new Vector2(600, 60));
        t.UpperCase = true;
        Assert.Equal("STOP AT THE STATION", t.DisplayedText);
        Assert.Equal("Stop at the station", t.Value);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var t = Label("Wait for the passengers to get on the bus", new Vector2(240, 80), fontSize: 60);
        t.BestFit = true;
        t.MinFontSize = 8;
        ui.Step();
        Assert.True(t.RenderedFontSize < 60);
        Assert.True(t.TextExtent.Y <= 80.5f && t.TextExtent.X <= 240.5f);
        float longSize = t.RenderedFontSize;
        // A shorter text must grow back, so the fitted size is worked out anew from FontSize and
        // does not start from the last result.
        t.Value = "Go";
        Assert.True(t.RenderedFontSize > longSize + 10);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 0f)]
    [InlineData(TextAlign.Center, 0.5f, 0.5f)]
    [InlineData(TextAlign.BottomRight, 1f, 1f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlign align, float fx, float fy)
    {
        Label("Hi", new Vector2(400, 200), 40, align);
        ui.Step();
        var verts = ui.Ui.DrawList.Vertices.ToArray();
        float minX = verts.Min(v => v.Position.X), maxX = verts.Max(v => v.Position.X);
        float minY = verts.Min(v => v.Position.Y), maxY = verts.Max(v => v.Position.Y);
        // The room left over is shared out by fx and fy. A centred block 40 wide has 360 free, so
        // its left edge belongs 180 in from the label's own edge at 100.
        float freeX = 400 - (maxX - minX), freeY = 200 - (maxY - minY);
        // Letters sit a few pixels in from their pen position (side bearings).
        Assert.InRange(minX - 100, freeX * fx - 6, freeX * fx + 6);
        Assert.InRange(minY - 100, freeY * fy - 16, freeY * fy + 16);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_clear_message()
    {
        // 40 zero bytes are no font. The name passed in must appear in the message, so that the
        // reader knows which font failed.
        var ex = Assert.Throws<InvalidDataException>(() => new TrueTypeFont(new byte[40], "broken"));
        Assert.Contains("broken", ex.Message);
    }
}
