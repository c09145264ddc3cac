namespace Busline.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A texture (or a flat colour when none) in its rectangle, optionally with round corners,
/// partly filled horizontally, vertically or radially (timers, fuel bars, loading rings).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown (0–1 coordinates).</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0–1; values outside are clamped.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fillAmount; }

    /// <summary>Horizontal fills grow from the right, vertical ones from the top, when set.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Radial fills turn clockwise from the top when set (the default), else anticlockwise.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>Keep the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>True when it paints its whole rectangle in a colour nothing shows through.</summary>
    internal bool PaintsOpaqueRect => Texture == null && FillMethod == FillMethod.None && CornerRadius <= 0f && Effective(Color).A >= 0.999f;

    protected internal override void Paint(UiPainter p, UiRect r)
    {
        var color = Effective(Color);
        if (PreserveAspect && Texture != null && r.Height > 0 && Texture.Height > 0)
        {
            float want = Texture.Width / (float)Texture.Height, have = r.Width / r.Height;
            if (have > want) { float w = r.Height * want; r = new UiRect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            else { float h = r.Width / want; r = new UiRect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
        }
        float radius = CornerRadius * p.Scale;
        switch (FillMethod)
        {
            case FillMethod.Radial360:
                p.Radial(r, Texture, UvRect, color, fillAmount, Clockwise);
                return;
            case FillMethod.Horizontal or FillMethod.Vertical:
                if (fillAmount <= 0f) return;
                var clip = FillMethod == FillMethod.Horizontal
                    ? new UiRect(FillFromEnd ? r.Max.X - r.Width * fillAmount : r.X, r.Y, r.Width * fillAmount, r.Height)
                    : new UiRect(r.X, FillFromEnd ? r.Y : r.Max.Y - r.Height * fillAmount, r.Width, r.Height * fillAmount);
                p.PushClip(clip);
                Body(p, r, radius, color);
                p.PopClip();
                return;
            default:
                Body(p, r, radius, color);
                return;
        }
    }

    private void Body(UiPainter p, UiRect r, float radius, Color color)
    {
        if (Texture == null) p.RoundedRect(r, radius, color);
        else p.Image(r, Texture, UvRect, color);
    }
}
