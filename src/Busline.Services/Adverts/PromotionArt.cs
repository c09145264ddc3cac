/*
 * Builds a creative as a tree of widgets under a node the caller supplies, keeping nothing between
 * calls. Banner, MediumRectangle and FullScreen each start with Background and hang the other
 * pieces on the transform it returns, working from the back forwards. Motif scatters its pieces by
 * Hash, so a promotion gets the same picture each time. The two smaller formats only draw the
 * likeness of a button, while FullScreen can hand back a real one, which the caller must wire.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Services.Adverts;

/// <summary>
/// Draws a promotion's creative in each format out of the engine's UI widgets: a background in
/// the promotion's colours with its motif, the promoted thing's icon in a glowing badge, the title,
/// the tagline, a call to action and the small "Ad" mark every advert carries.
/// </summary>
internal static class PromotionArt
{
    private static readonly Color AdMark = Color.FromHex("#FFC94D")!.Value;

    /// <summary>
    /// Blends towards white by k, where 0 leaves the colour as it is and 1 gives white. The alpha
    /// is put back from c because the blend would otherwise pull it towards that of white.
    /// </summary>
    public static Color Lighten(Color c, float k) => Color.Lerp(c, Color.White, k) with { A = c.A };
    public static Color Darken(Color c, float k) => Color.Lerp(c, Color.Black, k) with { A = c.A };

    private static Image Disc(Transform parent, string name, Anchor anchor, Vector2 position, float diameter, Color color)
    {
        // The single diameter fills both width and height, which keeps the disc round. It is no
        // raycast target, so it does not take clicks meant for the creative.
        var rt = UiBuilder.Node(parent, name, anchor, position, new Vector2(diameter));
        return rt.GameObject.AddComponent<Image>(i => { i.Texture = UiTextures.Disc; i.Color = color; i.RaycastTarget = false; });
    }

    private static void Glow(Transform parent, Anchor anchor, Vector2 position, float diameter, Color color, float blur)
    {
        var rt = UiBuilder.Node(parent, "Glow", anchor, position, new Vector2(diameter));
        rt.GameObject.AddComponent<Panel>(p =>
        {
            // The panel itself is clear and only its shadow shows. A corner radius of half the
            // diameter makes that shadow round, and the zero offset centres it behind the badge.
            p.Color = Color.Clear;
            p.CornerRadius = diameter / 2;
            p.ShadowBlur = blur;
            p.ShadowColor = color;
            p.ShadowOffset = Vector2.Zero;
            p.RaycastTarget = false;
        });
    }

    private static void Mark(Transform parent, Vector2 position, float scale)
    {
        // Scale changes the badge, its corners and its text, but not the position. At 1.6 the mark
        // is 54.4 wide, so in FullScreen it runs from x 36 to 90.4 and clears the sponsor line at
        // 104.
        var badge = UiBuilder.Panel(parent, "AdMark", Anchor.TopLeft, position, new Vector2(34, 22) * scale, AdMark, 5f * scale, shadow: false);
        badge.RaycastTarget = false;
        UiBuilder.Label(badge.Transform, "Text", "Ad", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 16 * scale, TextAlign.Center, Fonts.Display, Look.TextDark);
    }

    /// <summary>A pill that looks like a button; the creative as a whole takes the click.</summary>
    private static void CallToAction(Transform parent, Promotion p, Anchor anchor, Vector2 position, Vector2 size, float fontSize)
    {
        // The lip has the pill's size but sits 4 units lower. Being made first, it lies behind,
        // and only its darker bottom edge shows, which gives the pill its depth.
        var lip = UiBuilder.Panel(parent, "CallToActionLip", anchor, position + new Vector2(0, 4), size, Darken(p.Accent, 0.3f), size.Y / 2, shadow: false);
        lip.RaycastTarget = false;
        var pill = UiBuilder.Panel(parent, "CallToAction", anchor, position, size, Lighten(p.Accent, 0.15f), size.Y / 2, shadow: false);
        pill.BottomColor = p.Accent;
        pill.RaycastTarget = false;
        var label = UiBuilder.Label(pill.Transform, "Text", p.CallToAction, Anchor.Stretch, Vector2.Zero, Vector2.Zero, fontSize, TextAlign.Center, Fonts.Display, Look.TextDark);
        label.RectTransform.Stretch(10, 0, 10, 2);
        // A long call to action shrinks to as little as 60% of the given size and stays on one
        // line, since the pill cannot grow.
        label.BestFit = true;
        label.MinFontSize = fontSize * 0.6f;
        label.Wrap = false;
    }

    /// <summary>A number from 0 up to 1 that depends only on the promotion and <paramref name="i"/>.</summary>
    private static float Hash(string id, int i)
    {
        // An FNV-1a pass over the characters, used because string.GetHashCode differs from run to
        // run in .NET. The index is mixed in afterwards, and the shifts and multiplication spread
        // it so that neighbouring indices give unrelated values. The arithmetic relies on uint
        // wrapping on overflow.
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        h ^= (uint)i * 2654435761u;
        h ^= h >> 15;
        h *= 0x2c1b3c6du;
        h ^= h >> 12;
        // The low 24 bits are divided by 2^24. A float holds 24 bits exactly, so the largest
        // result stays just under 1 and is not rounded up to it.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static RectTransform AtFraction(Transform parent, string name, float fx, float fy, Vector2 size)
    {
        var rt = UiBuilder.Node(parent, name, Anchor.TopLeft, Vector2.Zero, size);
        // Both anchors meet at one point, a fraction of the parent's size, and the centred pivot
        // puts the piece's middle there. A piece near 0 or 1 therefore hangs over the edge, which
        // is why the area needs a mask.
        rt.AnchorMin = rt.AnchorMax = new Vector2(fx, fy);
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>The motif over an area (which should clip it); <paramref name="unit"/> scales its pieces.</summary>
    private static void Motif(Transform area, Promotion p, float unit, int count)
    {
        switch (p.Motif)
        {
            case PromotionMotif.Stars:
                for (int i = 0; i < count * 3; i++)
                {
                    // Indices i*3, i*3+1 and i*3+2 give a star its x, y and size. Changing this
                    // numbering rearranges the picture of each promotion that uses the motif.
                    float d = unit * (0.05f + 0.09f * Hash(p.Id, i * 3 + 2));
                    float fx = Hash(p.Id, i * 3);
                    // Leaves the middle free for the badge and words: 0 to 0.5 maps to 0 to 0.32,
                    // and 0.5 to 1 maps to 0.68 to 1. A hash of 0.25 lands at 0.16, and 0.75 at
                    // 0.84.
                    fx = fx < 0.5f ? fx * 0.64f : 0.36f + fx * 0.64f;
                    var rt = AtFraction(area, "Star", fx, Hash(p.Id, i * 3 + 1) * 0.75f, new Vector2(d));
                    rt.GameObject.AddComponent<Image>(im => { im.Texture = UiTextures.Disc; im.Color = Color.White.WithAlpha(0.25f + 0.6f * Hash(p.Id, i + 99)); im.RaycastTarget = false; });
                }
                break;
            case PromotionMotif.Road:
            {
                var road = UiBuilder.Node(area, "Road", Anchor.StretchBottom, Vector2.Zero, new Vector2(0, unit * 0.6f));
                road.GameObject.AddComponent<Panel>(x => { x.Color = Color.FromHex("#3A3F52")!.Value; x.BottomColor = Color.FromHex("#2A2E3D")!.Value; x.CornerRadius = 0; x.RaycastTarget = false; });
                // Raised by exactly the road's height so that it rests on the road's top edge;
                // change both 0.6 factors together.
                var kerb = UiBuilder.Node(area, "Kerb", Anchor.StretchBottom, new Vector2(0, -unit * 0.6f), new Vector2(0, unit * 0.06f));
                kerb.GameObject.AddComponent<Panel>(x => { x.Color = Color.FromHex("#C9CEDB")!.Value; x.CornerRadius = 0; x.RaycastTarget = false; });
                for (int i = 0; i < count; i++)
                {
                    // The half step centres each dash in its share of the width. With 7 dashes the
                    // first sits at 1/14 and the last at 13/14, leaving equal margins at both
                    // ends.
                    var dash = AtFraction(road.Transform, "Dash", (i + 0.5f) / count, 0.5f, new Vector2(unit * 0.45f, unit * 0.06f));
                    dash.GameObject.AddComponent<Panel>(x => { x.Color = Color.White.WithAlpha(0.85f); x.CornerRadius = unit * 0.03f; x.RaycastTarget = false; });
                }
                break;
            }
            case PromotionMotif.Splashes:
                for (int i = 0; i < count; i++)
                {
                    float d = unit * (0.8f + 1.6f * Hash(p.Id, i * 3 + 2));
                    var rt = AtFraction(area, "Splash", Hash(p.Id, i * 3), Hash(p.Id, i * 3 + 1), new Vector2(d));
                    // Hue comes from the hash, not from the promotion's colours. The offset of 40
                    // keeps it clear of the indices used for place and size while count is 13 or
                    // less.
                    var c = Color.FromHsv(Hash(p.Id, i + 40), 0.75f, 1f, 0.22f);
                    rt.GameObject.AddComponent<Image>(im => { im.Texture = UiTextures.Disc; im.Color = c; im.RaycastTarget = false; });
                }
                break;
            // Takes Icons and also a motif value that has no case of its own.
            default:
                for (int i = 0; i < count; i++)
                {
                    float d = unit * (0.5f + 0.9f * Hash(p.Id, i * 3 + 2));
                    // Out to the sides: the middle holds the badge and the words.
                    float fx = Hash(p.Id, i * 3);
                    // Leaves the middle 40% free of centres: the results fall in 0 to 0.3 or 0.7
                    // to 1.
                    fx = fx < 0.5f ? fx * 0.6f : 0.4f + fx * 0.6f;
                    var rt = AtFraction(area, "Echo", fx, Hash(p.Id, i * 3 + 1), new Vector2(d));
                    rt.GameObject.AddComponent<Icon>(ic => { ic.Glyph = p.Icon; ic.Color = Color.White.WithAlpha(0.07f); });
                }
                break;
        }
    }

    private static Transform Background(Transform parent, Promotion p, float radius, bool shadow)
    {
        var bg = UiBuilder.Node(parent, "Background", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        bg.GameObject.AddComponent<Panel>(x =>
        {
            x.Color = Lighten(p.Deep, 0.16f);
            x.BottomColor = Darken(p.Deep, 0.25f);
            x.CornerRadius = radius;
            x.ShadowBlur = shadow ? Look.ShadowBlur : 0f;
            // A radius of 0 means the creative fills the screen, where a border would only trace
            // the edges, so it gets none.
            x.BorderWidth = radius > 0 ? 2f : 0f;
            x.BorderColor = p.Accent.WithAlpha(0.55f);
        });
        return bg.Transform;
    }

    /// <summary>320 × 50: badge, title and tagline, call to action.</summary>
    public static void Banner(Transform node, Promotion p, Vector2 size)
    {
        var inner = UiBuilder.Node(node, "Creative", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        inner.Stretch(4, 4, 4, 4);
        var bg = Background(inner.Transform, p, 12f, shadow: false);
        bg.GameObject.AddComponent<RectMask>();
        // A banner is small: only the quiet motifs, which leave the words readable.
        if (p.Motif is PromotionMotif.Stars or PromotionMotif.Splashes) Motif(bg, p, size.Y, 2);
        // The inset of 4 on each side makes the inner area 8 smaller than size, hence the 8 taken
        // off here and from the label widths. Size must be the node's own size for these sums to
        // hold.
        float h = size.Y - 8;
        var badge = Disc(bg, "Badge", Anchor.Left, new Vector2(16, 0), h - 14, p.Accent);
        UiBuilder.Icon(badge.GameObject.Transform, "Icon", p.Icon, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.TextDark).RectTransform.Stretch(9, 9, 9, 9);
        // With a height of 100, h is 92: the badge spans x 16 to 94 and the text starts at 106.
        // The 138 kept on the right holds the button, 122 wide and 10 from the edge, plus a gap of
        // 6.
        float left = h + 14, right = 138;
        var title = UiBuilder.Label(bg, "Title", p.Title, Anchor.TopLeft, new Vector2(left, 6), new Vector2(size.X - 8 - left - right, h * 0.5f), h * 0.38f, TextAlign.Left, Fonts.Display, Look.Text, shadow: true);
        title.BestFit = true;
        title.MinFontSize = 14;
        title.Wrap = false;
        var tag = UiBuilder.Label(bg, "Tagline", p.Tagline, Anchor.TopLeft, new Vector2(left, h * 0.52f), new Vector2(size.X - 8 - left - right, h * 0.4f), h * 0.27f, TextAlign.Left, Fonts.Body, Look.Text.WithAlpha(0.82f));
        tag.BestFit = true;
        tag.MinFontSize = 11;
        tag.Wrap = false;
        CallToAction(bg, p, Anchor.Right, new Vector2(-10, -2), new Vector2(right - 16, h * 0.62f), h * 0.28f);
        Mark(bg, new Vector2(3, 3), 0.7f);
    }

    /// <summary>300 × 250: an art panel with the badge over the motif, then title, tagline and call to action.</summary>
    public static void MediumRectangle(Transform node, Promotion p, Vector2 size)
    {
        var inner = UiBuilder.Node(node, "Creative", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        inner.Stretch(8, 8, 8, 8);
        var bg = Background(inner.Transform, p, 20f, shadow: true);
        // The art scales with the height, but the title and tagline below it use fixed offsets.
        // For a height of 500 the art is 260, the title spans 268 to 318, the tagline ends at 376
        // and the button starts at 406. Recheck this stack when changing a size.
        float artH = size.Y * 0.52f;
        var art = UiBuilder.Node(bg, "Art", Anchor.StretchTop, Vector2.Zero, new Vector2(0, artH));
        art.GameObject.AddComponent<Panel>(x => { x.Color = Lighten(p.Deep, 0.3f); x.BottomColor = p.Deep; x.CornerRadius = 18f; x.RaycastTarget = false; });
        // Masks the art panel alone, so the motif cannot spill onto the title and tagline below.
        art.GameObject.AddComponent<RectMask>();
        Motif(art.Transform, p, artH * 0.45f, 7);
        // Smaller than the badge (0.5 against 0.62 of the art height), so only the blur reaches
        // out past the disc.
        Glow(art.Transform, Anchor.Center, Vector2.Zero, artH * 0.5f, p.Accent.WithAlpha(0.7f), 40f);
        var badge = Disc(art.Transform, "Badge", Anchor.Center, Vector2.Zero, artH * 0.62f, p.Accent);
        UiBuilder.Icon(badge.GameObject.Transform, "Icon", p.Icon, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.TextDark).RectTransform.Stretch(artH * 0.13f, artH * 0.13f, artH * 0.13f, artH * 0.13f);
        var title = UiBuilder.Label(bg, "Title", p.Title, Anchor.Top, new Vector2(0, artH + 8), new Vector2(size.X - 60, 50), 38, TextAlign.Center, Fonts.Display, Look.Text, shadow: true);
        title.BestFit = true;
        title.MinFontSize = 20;
        title.Wrap = false;
        var tag = UiBuilder.Label(bg, "Tagline", p.Tagline, Anchor.Top, new Vector2(0, artH + 58), new Vector2(size.X - 60, 58), 22, TextAlign.Top, Fonts.Body, Look.Text.WithAlpha(0.82f));
        tag.Wrap = true;
        tag.BestFit = true;
        tag.MinFontSize = 15;
        CallToAction(bg, p, Anchor.Bottom, new Vector2(0, -20), new Vector2(size.X - 80, 58), 26);
        Mark(bg, new Vector2(12, 12), 1f);
    }

    /// <summary>
    /// The whole screen: background and motif, the glowing badge, title, tagline and (not for a
    /// rewarded one, which is watched) a call-to-action button, returned for wiring.
    /// </summary>
    public static void FullScreen(Transform node, Promotion p, out Button? cta, bool rewarded)
    {
        var bg = Background(node, p, 0f, shadow: false);
        bg.GameObject.AddComponent<RectMask>();
        // Unit and positions are fixed here, not taken from the node's size.
        Motif(bg, p, 220f, 12);
        Mark(bg, new Vector2(36, 44), 1.6f);
        UiBuilder.Label(bg, "Sponsor", "A BUSLINE PROMOTION", Anchor.TopLeft, new Vector2(104, 42), new Vector2(600, 40), Look.Small, TextAlign.Left, Fonts.Display, Look.Text.WithAlpha(0.7f));
        Glow(bg, Anchor.Center, new Vector2(0, -200), 300f, p.Accent.WithAlpha(0.55f), 120f);
        // Offsets run from the screen's centre, with y downwards: the badge spans -360 to -40, the
        // title -25 to 105, the tagline 105 to 165 and the button 204 to 320.
        var badge = Disc(bg, "Badge", Anchor.Center, new Vector2(0, -200), 320f, p.Accent);
        var icon = UiBuilder.Icon(badge.GameObject.Transform, "Icon", p.Icon, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.TextDark);
        icon.RectTransform.Stretch(70, 70, 70, 70);
        icon.ShadowColor = Color.White.WithAlpha(0.25f);
        UiBuilder.Label(bg, "Title", p.Title, Anchor.Center, new Vector2(0, 40), new Vector2(1600, 130), Look.Huge, TextAlign.Center, Fonts.Display, Look.Text, shadow: true).BestFit = true;
        var tag = UiBuilder.Label(bg, "Tagline", p.Tagline, Anchor.Center, new Vector2(0, 135), new Vector2(1400, 60), Look.Heading, TextAlign.Center, Fonts.Body, Look.Text.WithAlpha(0.85f));
        tag.BestFit = true;
        tag.MinFontSize = 24;
        // Set before the early return, since an out parameter must be assigned on each path. A
        // rewarded caller gets null and must not wire it; RewardedAdvert ignores clicks as well.
        cta = null;
        if (rewarded) return;
        var style = new ButtonStyle(Lighten(p.Accent, 0.2f), p.Accent, Darken(p.Accent, 0.35f), Look.TextDark);
        cta = UiBuilder.Button(bg, "CallToAction", p.CallToAction, Anchor.Center, new Vector2(0, 262), new Vector2(520, 116), style, Icons.ChevronRight, Look.Heading);
    }
}
