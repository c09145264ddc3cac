using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>A rounded rectangle with an optional vertical gradient, border and soft drop shadow.</summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = Theme.Radius;

    /// <summary>Colour at the bottom; null for a flat fill of <see cref="Graphic.Color"/>.</summary>
    public Color? BottomColor { get; set; }

    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = Theme.PanelBorder;

    /// <summary>Shadow blur in canvas units (0 for none).</summary>
    public float ShadowBlur { get; set; }
    public Color ShadowColor { get; set; } = Theme.Shadow;
    public Vector2 ShadowOffset { get; set; } = new(0, Theme.ShadowOffset);

    protected internal override void Paint(UiPainter p, UiRect r)
    {
        float k = p.Scale;
        float radius = CornerRadius * k;
        if (ShadowBlur > 0f)
        {
            var sr = new UiRect(r.Position + ShadowOffset * k, r.Size);
            p.Shadow(sr, ShadowBlur * k, ShadowColor);
        }
        var top = Effective(Color);
        var bottom = Effective(BottomColor ?? Color);
        if (BorderWidth > 0f)
        {
            p.RoundedRect(r, radius, Effective(BorderColor));
            float bw = BorderWidth * k;
            p.RoundedRect(r.Inset(bw), MathF.Max(0f, radius - bw), top, bottom);
        }
        else p.RoundedRect(r, radius, top, bottom);
    }
}
