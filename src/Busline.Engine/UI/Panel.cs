using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>A rounded rectangle with an optional vertical gradient, border and soft drop shadow.</summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = UiStyle.Current.Radius;

    /// <summary>Colour at the bottom; null for a flat fill of <see cref="Graphic.Color"/>.</summary>
    public Color? BottomColor { get; set; }

    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = UiStyle.Current.PanelBorder;

    /// <summary>Shadow blur in canvas units (0 for none).</summary>
    public float ShadowBlur { get; set; }
    public Color ShadowColor { get; set; } = UiStyle.Current.Shadow;
    public Vector2 ShadowOffset { get; set; } = new(0, UiStyle.Current.ShadowOffset);

    protected internal override void Paint(UiPainter p, UiRect r)
    {
        float k = p.Scale;
        float radius = CornerRadius * k;
        var top = Effective(Color);
        var bottom = Effective(BottomColor ?? Color);
        if (ShadowBlur > 0f)
        {
            var offset = ShadowOffset * k;
            var sr = new UiRect(r.Position + offset, r.Size);
            // The middle of the shadow hides under a nearly opaque panel when the offset is small and
            // the corners are tight enough for the panel to cover that middle square (not for discs).
            float core = MathF.Min(UiAtlas.ShadowCore * ShadowBlur * k / UiAtlas.ShadowSigma, MathF.Min(r.Width, r.Height) * 0.5f);
            float slack = core - MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
            float r2 = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
            bool covered = MathF.Min(top.A, bottom.A) >= 0.9f && slack >= 0.3f * r2 + 1f;
            p.Shadow(sr, ShadowBlur * k, ShadowColor, covered);
        }
        if (BorderWidth > 0f)
        {
            p.RoundedRect(r, radius, Effective(BorderColor), Effective(BorderColor), hollow: true);
            float bw = BorderWidth * k;
            p.RoundedRect(r.Inset(bw), MathF.Max(0f, radius - bw), top, bottom);
        }
        else p.RoundedRect(r, radius, top, bottom);
    }
}
