namespace Busline.Engine.UI;

/// <summary>
/// Something the UI draws in its object's rectangle. Drawn in tree order (later objects on
/// top); with <see cref="RaycastTarget"/> it also takes pointer hits. The colour is multiplied
/// by <see cref="Tint"/>, which buttons and other widgets drive for hover and press feedback.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; set by selectable widgets.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rectangle, added on first use when missing.</summary>
    public RectTransform RectTransform => rect.IsAlive() ? rect : rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void ResetForClone()
    {
        base.ResetForClone();
        rect = null;
    }

    /// <summary>Colour and tint together.</summary>
    protected Color Effective(Color c) => c * Tint;

    /// <summary>Adds this graphic's triangles for its rectangle on screen (pixels).</summary>
    protected internal abstract void Paint(UiPainter painter, UiRect screen);
}
