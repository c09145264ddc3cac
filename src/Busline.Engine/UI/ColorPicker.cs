/*
 * Keeps the picked colour as hue, saturation, brightness and alpha, and derives the RGB colour
 * from them on demand. Awake builds the square, the bar and their markers as child objects. A
 * pointer press chooses which of the two to drive, and drags keep driving that one. Pointer input
 * and colour assignment both write the four numbers, then call Refresh to move the markers, and
 * only then notify listeners.
 */
using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Picks a colour from a saturation–brightness square and a hue bar, which it builds as its
/// own children. Every change is reported, whether it comes from the pointer or from setting
/// <see cref="Color"/> (so a listener sees the picker's set-up too); use
/// <see cref="SetColorWithoutNotify"/> to set it silently.
/// </summary>
public sealed class ColorPicker : Behaviour, IAwake, IPointerDownHandler, IDragHandler, IImmediateDrag
{
    /// <summary>
    /// Stored as HSV because RGB loses the hue at black and grey: dragging brightness to 0 and back
    /// up returns to the same hue.
    /// </summary>
    private float hue, saturation = 1f, brightness = 1f, alpha = 1f;
    private SvSquare? square;
    private RectTransform? squareRect, hueRect, squareMarker, hueMarker;
    /// <summary>
    /// Chosen on press and kept until the next one, so a drag that strays over the other control
    /// still drives the first.
    /// </summary>
    private int dragging; // 1 square, 2 hue

    public UiEvent<Color> OnColorChanged { get; private set; } = new();

    public Color Color
    {
        get => Color.FromHsv(hue, saturation, brightness, alpha);
        set => Set(value, notify: true);
    }

    public float Hue => hue;
    public float Saturation => saturation;
    public float Brightness => brightness;

    public void SetColorWithoutNotify(Color c) => Set(c, notify: false);

    private void Set(Color c, bool notify)
    {
        var (h, s, v) = c.ToHsv();
        // Keep the hue when the colour has none (greys), so the square does not jump to red.
        if (s > 1e-4f && v > 1e-4f) hue = h;
        saturation = s;
        brightness = v;
        alpha = c.A;
        Refresh();
        // Fires even when the colour is unchanged, so a listener that assigns Color again would
        // re-enter itself; SetColorWithoutNotify avoids that.
        if (notify) OnColorChanged.Invoke(Color);
    }

    public void Awake() => Build();

    private void Build()
    {
        if (squareRect != null) return;
        var t = Transform;
        var frame = new GameObject("Square frame", t);
        // The square's frame ends at 0.82 of the width and the hue frame starts at 0.87: at 400
        // units wide that is 328, a gap of 20, then 52.
        frame.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(0.82f, 1); r.SetOffsets(Vector2.Zero, Vector2.Zero); });
        frame.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Well; p.CornerRadius = 10; });
        var sq = new GameObject("Square", frame.Transform);
        squareRect = sq.AddComponent<RectTransform>(r => r.Stretch(4, 4, 4, 4));
        square = sq.AddComponent<SvSquare>();
        squareMarker = Marker(sq.Transform, 34);

        var hueFrame = new GameObject("Hue frame", t);
        hueFrame.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0.87f, 0); r.AnchorMax = new Vector2(1, 1); r.SetOffsets(Vector2.Zero, Vector2.Zero); });
        hueFrame.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Well; p.CornerRadius = 10; });
        var hb = new GameObject("Hue", hueFrame.Transform);
        hueRect = hb.AddComponent<RectTransform>(r => r.Stretch(4, 4, 4, 4));
        hb.AddComponent<Image>(i => i.Texture = UiTextures.HueStrip);
        var hm = new GameObject("Hue marker", hb.Transform);
        hueMarker = hm.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0, 0); r.AnchorMax = new Vector2(1, 0); r.Pivot = new Vector2(0.5f); r.SizeDelta = new Vector2(10, 14); });
        hm.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = 7; p.BorderWidth = 3; p.BorderColor = UiStyle.Current.TextDark; p.RaycastTarget = false; });
        // Puts the new markers where the current values say, including a colour assigned before
        // the children existed.
        Refresh();
    }

    private static RectTransform Marker(Transform parent, float size)
    {
        var m = new GameObject("Marker", parent);
        var rt = m.AddComponent<RectTransform>(r => { r.SizeDelta = new Vector2(size); });
        m.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = size / 2; p.BorderWidth = 4; p.BorderColor = UiStyle.Current.TextDark; p.RaycastTarget = false; p.ShadowBlur = 6; });
        // Must stay the marker's first child, because Refresh finds it with GetChild(0) to tint
        // it.
        var inner = new GameObject("Swatch", m.Transform);
        inner.AddComponent<RectTransform>(r => r.Stretch(7, 7, 7, 7));
        inner.AddComponent<Panel>(p => { p.CornerRadius = size; p.RaycastTarget = false; });
        return rt;
    }

    private void Refresh()
    {
        if (square.IsAlive()) square.Hue = hue;
        if (squareMarker.IsAlive())
        {
            // Brightness runs downward from 1, so saturation 0.25 and brightness 0.9 anchor the
            // marker at (0.25, 0.1), near the top left.
            var a = new Vector2(saturation, 1 - brightness);
            squareMarker.AnchorMin = a;
            squareMarker.AnchorMax = a;
            squareMarker.AnchoredPosition = Vector2.Zero;
            var swatch = squareMarker.Transform.ChildCount > 0 ? squareMarker.Transform.GetChild(0).GameObject.GetComponent<Panel>() : null;
            if (swatch != null) swatch.Color = Color.WithAlpha(1f);
        }
        if (hueMarker.IsAlive())
        {
            hueMarker.AnchorMin = new Vector2(0, hue);
            hueMarker.AnchorMax = new Vector2(1, hue);
            hueMarker.SetOffsets(new Vector2(-6, -7), new Vector2(6, 7));
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        dragging = 0;
        // The negative inset widens each target by 12, so presses just off the edge count; where
        // both match, the square wins.
        if (squareRect.IsAlive() && squareRect.ScreenRect.Inset(-12).Contains(e.Position)) dragging = 1;
        else if (hueRect.IsAlive() && hueRect.ScreenRect.Inset(-12).Contains(e.Position)) dragging = 2;
        Follow(e);
    }

    public void OnDrag(PointerEventData e) => Follow(e);

    private void Follow(PointerEventData e)
    {
        // Compares resulting colours, not HSV values: at brightness 0 a hue drag moves the marker
        // but raises no event, since the colour stays black.
        var before = Color;
        if (dragging == 1 && squareRect.IsAlive())
        {
            var n = squareRect.ScreenRect.Normalize(e.Position);
            saturation = n.X;
            brightness = 1 - n.Y;
        }
        else if (dragging == 2 && hueRect.IsAlive())
        {
            // Hue 1 is the same red as hue 0, so the bar's far end stops at 0.9999.
            hue = Math.Clamp(hueRect.ScreenRect.Normalize(e.Position).Y, 0f, 0.9999f);
        }
        else return;
        Refresh();
        var now = Color;
        if (now != before) OnColorChanged.Invoke(now);
    }

    /// <summary>The saturation (across) and brightness (down) square of one hue.</summary>
    private sealed class SvSquare : Graphic
    {
        public float Hue { get; set; }

        protected internal override void Paint(UiPainter p, UiRect r)
        {
            var pure = Color.FromHsv(Hue, 1, 1);
            p.Gradient4(r, Color.White, pure, pure, Color.White);
            var clear = new Color(0, 0, 0, 0);
            // Darkens toward the bottom over the white-to-hue layer, so order matters: for red,
            // the centre goes from (1, 0.5, 0.5) to (0.5, 0.25, 0.25), matching saturation and
            // brightness of 0.5.
            p.Gradient4(r, clear, clear, Color.Black, Color.Black);
        }
    }
}
