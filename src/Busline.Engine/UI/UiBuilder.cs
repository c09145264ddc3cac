/*
 * Assembles UI widgets as small trees of game objects. Node usually makes the placed root, child
 * objects add the visual parts, and the interactive component goes on once the parts it refers to
 * exist. Larger widgets reuse smaller ones: Window combines Overlay, Panel, Label and IconButton,
 * while ScrollView calls Scrollbar. Style values are read from UiStyle.Current during the build,
 * and nothing here restyles a finished widget. The class holds no state, so the returned component
 * is the caller's handle for later changes. Insets given to Stretch run left, top, right, bottom,
 * with y growing downwards.
 */
using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Builds widgets in the runtime's <see cref="UiStyle"/>: rounded shadowed panels, chunky buttons
/// with a lip, labels with a soft shadow, sliders, toggles, scroll views. Every method returns the
/// widget so callers can keep it and wire listeners.
/// </summary>
public static class UiBuilder
{
    /// <summary>A root canvas (1920 × 1080 reference).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        // The rect transform goes on before the canvas, so it is already there when the Canvas
        // component is added. A null parent leaves the object at the root.
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An empty UI object placed in its parent.</summary>
    public static RectTransform Node(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        // Shared placement step for nearly all widgets here. With a stretching anchor the size is
        // relative to the parent on the stretched axis, which is why Overlay and Window pass zero
        // sizes to fill theirs.
        return go.AddComponent<RectTransform>(r => r.Place(anchor, position, size));
    }

    /// <summary>
    /// Adds a rounded panel whose look depends on whether a colour is given. With null it gets the
    /// style's two-colour gradient and a border 2 wide; with an explicit colour it is flat and
    /// borderless, as in Counter's pill. The method shares its name with the component type:
    /// Panel(...) calls the method, AddComponent&lt;Panel&gt; names the type.
    /// </summary>
    public static Panel Panel(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color? color = null, float? radius = null, bool shadow = true)
    {
        var style = UiStyle.Current;
        var rt = Node(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Panel>(p =>
        {
            p.Color = color ?? style.PanelTop;
            p.BottomColor = color == null ? style.Panel : null;
            // Falls back on null alone, so a radius of 0 is kept and gives square corners.
            p.CornerRadius = radius ?? style.RadiusLarge;
            p.ShadowBlur = shadow ? style.ShadowBlur : 0f;
            p.BorderWidth = color == null ? 2f : 0f;
        });
    }

    /// <summary>
    /// Adds a text whose omitted size, font and colour come from the style and Fonts.Body. The
    /// returned component can be adjusted further, as Counter does when it turns on best fit and
    /// turns off wrapping.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size,
        float? fontSize = null, TextAlign align = TextAlign.Left, FontAsset? font = null, Color? color = null, bool shadow = false)
    {
        var style = UiStyle.Current;
        var rt = Node(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize ?? style.BodySize;
            t.Alignment = align;
            t.Font = font ?? Fonts.Body;
            t.Color = color ?? style.Text;
            // Text lets hits through, so a label lying over a button or panel does not steal its
            // clicks.
            t.RaycastTarget = false;
            // Without the flag the component's own default shadow colour stays in place; nothing
            // is cleared here.
            if (shadow) t.ShadowColor = style.TextShadow;
        });
    }

    /// <summary>
    /// Adds a single glyph, in the style's text colour unless one is given. It leaves the
    /// component's Size alone, whereas Button sets Size explicitly from the button's height.
    /// </summary>
    public static Icon Icon(Transform parent, string name, int glyph, Anchor anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Node(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Icon>(i => { i.Glyph = glyph; i.Color = color ?? UiStyle.Current.Text; });
    }

    /// <summary>A chunky button: lip, gradient face, optional icon and label.</summary>
    public static Button Button(Transform parent, string name, string label, Anchor anchor, Vector2 position, Vector2 size,
        ButtonStyle? style = null, int icon = 0, float? fontSize = null)
    {
        var look = UiStyle.Current;
        // Colours come from the given button style, while the corner radius, default text size and
        // text shadow still come from the current UiStyle.
        var st = style ?? look.PrimaryButton;
        float textSize = fontSize ?? look.BodySize;
        var rt = Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        const float lip = 7f;
        // Caps the radius at half the height, so a low button becomes a pill: at height 40 the
        // radius is at most 20.
        float radius = MathF.Min(look.Radius, size.Y * 0.5f);
        // A darker lip under the face gives the button its depth; the face takes the hits and the tint.
        var lipGo = new GameObject("Lip", go.Transform);
        // A top inset of 7 with a bottom inset of -7 moves the lip down without changing its
        // height, so 7 units show below the face. It is created before the face so that the face
        // covers the rest.
        lipGo.AddComponent<RectTransform>(r => r.Stretch(0, lip, 0, -lip));
        lipGo.AddComponent<Panel>(p => { p.Color = st.Lip; p.CornerRadius = radius; p.ShadowBlur = 10f; p.ShadowOffset = new Vector2(0, 6); p.RaycastTarget = false; });
        var faceGo = new GameObject("Face", go.Transform);
        faceGo.AddComponent<RectTransform>(r => r.Stretch());
        var face = faceGo.AddComponent<Panel>(p => { p.Color = st.Top; p.BottomColor = st.Bottom; p.CornerRadius = radius; });
        // A null or empty label means an icon-only button, the path IconButton takes by passing an
        // empty string.
        bool hasLabel = !string.IsNullOrEmpty(label);
        float iconSize = size.Y * 0.46f;
        float iconBox = iconSize * 1.3f;
        // Icon and label are centred as one group when they fit; a long label shrinks to the room left.
        const float gap = 10f, margin = 18f;
        // Measured with the same font and size that the Text below is given; if the two drift
        // apart, the icon and label are no longer centred as a group.
        float textW = hasLabel ? Fonts.Display.MeasureWidth(label, textSize) : 0f;
        float groupW = (icon != 0 ? iconBox : 0f) + (icon != 0 && hasLabel ? gap : 0f) + textW;
        // Example at 400 × 100 with an icon and text 150 wide: the icon box is 59.8, the group
        // 219.8 and start 90.1. With text 400 wide the group is 469.8, the centred start would be
        // negative, and the margin of 18 is used instead.
        float start = MathF.Max(margin, (size.X - groupW) * 0.5f);
        // Glyph 0 stands for no icon; the label then has the margin on both sides and is centred.
        if (icon != 0)
        {
            // Beside a label the icon sits at the computed group start; alone it is centred. The
            // -2 raises it slightly, matching the label, whose bottom inset of 4 also lifts its
            // centre by 2.
            var iconNode = hasLabel
                ? Node(go.Transform, "Icon", Anchor.Left, new Vector2(start, -2), new Vector2(iconBox, iconBox))
                : Node(go.Transform, "Icon", Anchor.Center, new Vector2(0, -2), new Vector2(iconBox, iconBox));
            iconNode.GameObject.AddComponent<Icon>(i => { i.Glyph = icon; i.Color = st.Label; i.Size = iconSize; });
        }
        if (hasLabel)
        {
            var content = new GameObject("Label", go.Transform);
            // The text begins after the icon box and gap: in the 400-wide example, 90.1 + 59.8 +
            // 10 = 159.9.
            float left = icon != 0 ? start + iconBox + gap : margin;
            // A group that fits between the margins is left-aligned, so the text stays next to the
            // icon and the pair remains centred. Otherwise start is already at the margin and the
            // text is centred in the remaining room.
            bool grouped = icon != 0 && groupW <= size.X - 2 * margin;
            content.AddComponent<RectTransform>(r => r.Stretch(left, 0, margin, 4));
            content.AddComponent<Text>(t =>
            {
                t.Value = label;
                t.Font = Fonts.Display;
                t.FontSize = textSize;
                t.Alignment = grouped ? TextAlign.Left : TextAlign.Center;
                t.Color = st.Label;
                t.RaycastTarget = false;
                t.BestFit = true;
                // Best fit may reduce the text to 60% of its size and no further, for example from
                // 30 to 18.
                t.MinFontSize = textSize * 0.6f;
                t.Wrap = false;
                // Uses the red channel to pick out light labels: above 0.5 the text gets the
                // style's shadow, otherwise the component's default is left alone.
                if (st.Label.R > 0.5f) t.ShadowColor = look.TextShadow;
            });
        }
        // Goes on the root, not the face, and tints the face alone, so the lip and label keep
        // their colours.
        return go.AddComponent<Button>(b => b.TargetGraphic = face);
    }

    /// <summary>A round button with just an icon.</summary>
    public static Button IconButton(Transform parent, string name, int icon, Anchor anchor, Vector2 position, float diameter, ButtonStyle? style = null)
        => Button(parent, name, "", anchor, position, new Vector2(diameter), style ?? UiStyle.Current.SecondaryButton, icon);

    /// <summary>A horizontal slider with a track, a coloured fill and a round knob.</summary>
    public static Slider Slider(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0.5f, Color? fill = null)
    {
        var style = UiStyle.Current;
        var rt = Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        // The track takes 40% of the widget's height, up to 18: a height of 40 gives 16, and from
        // 45 upwards it stays at 18.
        float h = MathF.Min(18f, size.Y * 0.4f);
        var track = new GameObject("Track", go.Transform);
        track.AddComponent<RectTransform>(r => r.Place(Anchor.StretchHorizontal, Vector2.Zero, new Vector2(0, h)));
        track.AddComponent<Panel>(p => { p.Color = style.Well; p.CornerRadius = h / 2; });
        var fillArea = new GameObject("Fill area", track.Transform);
        fillArea.AddComponent<RectTransform>(r => r.Stretch());
        var fillGo = new GameObject("Fill", fillArea.Transform);
        var fillRect = fillGo.AddComponent<RectTransform>(r => r.Stretch());
        fillGo.AddComponent<Panel>(p => { p.Color = fill ?? style.Accent; p.BottomColor = (fill ?? style.Accent) * new Color(0.8f, 0.8f, 0.85f); p.CornerRadius = h / 2; p.RaycastTarget = false; });
        var handleArea = new GameObject("Handle area", go.Transform);
        // Insets the knob's travel by half its width at both ends, so it stays inside the widget.
        // At 300 × 40 the area is 260 wide, and the 40-wide knob reaches exactly to the edges.
        handleArea.AddComponent<RectTransform>(r => r.Stretch(size.Y * 0.5f, 0, size.Y * 0.5f, 0));
        var handleGo = new GameObject("Handle", handleArea.Transform);
        var handle = handleGo.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(size.Y));
        var knob = handleGo.AddComponent<Panel>(p => { p.Color = Color.White; p.BottomColor = style.KnobBottom; p.CornerRadius = size.Y / 2; p.ShadowBlur = 8; p.ShadowOffset = new Vector2(0, 4); });
        var slider = go.AddComponent<Slider>(s =>
        {
            s.FillRect = fillRect;
            s.HandleRect = handle;
            s.TargetGraphic = knob;
            s.PressedScale = 1f;
        });
        // The limits go in before the value, so the value is applied against the final range. No
        // caller can have wired a listener yet, because the slider has not been returned.
        slider.SetRange(min, max);
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A pill switch with a sliding knob.</summary>
    public static Toggle Toggle(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        var rt = Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        var track = go.AddComponent<Panel>(p => { p.CornerRadius = size.Y / 2; });
        var area = new GameObject("Knob area", go.Transform);
        area.AddComponent<RectTransform>(r => r.Stretch(5, 5, 5, 5));
        var knobGo = new GameObject("Knob", area.Transform);
        // Matches the height left by the 5-unit insets. At 80 × 40 the knob is 30 across in an
        // area 70 wide, leaving 40 of travel; the height must exceed 10 for a knob to exist.
        float d = size.Y - 10;
        var knob = knobGo.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(d));
        knobGo.AddComponent<Panel>(p => { p.Color = Color.White; p.CornerRadius = d / 2; p.ShadowBlur = 5; p.ShadowOffset = new Vector2(0, 2); p.RaycastTarget = false; });
        var toggle = go.AddComponent<Toggle>(t =>
        {
            // The track panel was given no colour above; the toggle receives it here along with
            // the knob. With no target graphic, the press feedback set here is the slight shrink
            // to 0.97.
            t.Track = track;
            t.Knob = knob;
            t.TargetGraphic = null;
            t.PressedScale = 0.97f;
        });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A scroll bar with a rounded handle.</summary>
    public static Scrollbar Scrollbar(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, SliderDirection direction)
    {
        var rt = Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        // Takes the shorter side, so the rounding suits both vertical and horizontal bars. A 16 ×
        // 200 bar gets radius 8, and its handle, inset by 3, gets 5 to keep the curves parallel.
        float thick = MathF.Min(size.X, size.Y);
        go.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Well; p.CornerRadius = thick / 2; });
        var area = new GameObject("Sliding area", go.Transform);
        area.AddComponent<RectTransform>(r => r.Stretch(3, 3, 3, 3));
        var handleGo = new GameObject("Handle", area.Transform);
        var handle = handleGo.AddComponent<RectTransform>(r => r.Stretch());
        var handlePanel = handleGo.AddComponent<Panel>(p => { p.Color = UiStyle.Current.TextMuted; p.CornerRadius = thick / 2 - 3; });
        return go.AddComponent<Scrollbar>(s =>
        {
            s.HandleRect = handle;
            s.Direction = direction;
            s.TargetGraphic = handlePanel;
            s.PressedScale = 1f;
        });
    }

    /// <summary>A clipped vertical scroll view with a scroll bar on the right; add items under the returned content.</summary>
    public static (ScrollRect Scroll, RectTransform Content) ScrollView(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, float contentHeight)
    {
        var rt = Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        go.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Well; p.CornerRadius = UiStyle.Current.Radius; });
        var viewport = new GameObject("Viewport", go.Transform);
        // The wider right inset makes room for the scroll bar: 8 of edge space, 16 of bar and 10
        // of gap add up to 34.
        var viewRect = viewport.AddComponent<RectTransform>(r => r.Stretch(10, 10, 34, 10));
        viewport.AddComponent<RectMask>();
        var contentGo = new GameObject("Content", viewport.Transform);
        // Pins the content to the viewport's top edge at full width, with a fixed height. The
        // height does not follow the items added, so a caller that adds more than contentHeight
        // holds must enlarge SizeDelta.Y.
        var content = contentGo.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0, 0);
            r.SizeDelta = new Vector2(0, contentHeight);
            r.AnchoredPosition = Vector2.Zero;
        });
        var bar = Scrollbar(go.Transform, "Scrollbar", Anchor.StretchRight, new Vector2(-8, 0), new Vector2(16, 12), SliderDirection.TopToBottom);
        // Moves the pivot to the bar's right edge, so the offset of -8 is the space between that
        // edge and the view's side.
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        var scroll = go.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = viewRect;
            s.Vertical = true;
            s.Horizontal = false;
            s.VerticalScrollbar = bar;
        });
        return (scroll, content);
    }

    /// <summary>A rounded bar whose fill (0–1) shows a level: fuel, loading, progress.</summary>
    public static Image ProgressBar(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, float amount, Color fill)
    {
        var rt = Node(parent, name, anchor, position, size);
        var go = rt.GameObject;
        go.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Well; p.CornerRadius = size.Y / 2; });
        var fillGo = new GameObject("Fill", go.Transform);
        fillGo.AddComponent<RectTransform>(r => r.Stretch(4, 4, 4, 4));
        return fillGo.AddComponent<Image>(i =>
        {
            i.Color = fill;
            // Half the fill's own height after the 4-unit insets, so its ends stay round inside
            // the trough: at height 24 the fill is 16 high with radius 8.
            i.CornerRadius = (size.Y - 8) / 2;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = amount;
            i.RaycastTarget = false;
        });
    }

    /// <summary>A ring-like radial timer: a dark disc with a coloured pie over it.</summary>
    public static Image RadialTimer(Transform parent, string name, Anchor anchor, Vector2 position, float diameter, float amount, Color fill)
    {
        var rt = Node(parent, name, anchor, position, new Vector2(diameter));
        var go = rt.GameObject;
        go.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Well; p.CornerRadius = diameter / 2; p.ShadowBlur = 10; });
        var pie = new GameObject("Pie", go.Transform);
        pie.AddComponent<RectTransform>(r => r.Stretch(6, 6, 6, 6));
        var img = pie.AddComponent<Image>(i =>
        {
            i.Texture = UiTextures.Disc;
            i.Color = fill;
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = amount;
            i.RaycastTarget = false;
        });
        var hole = new GameObject("Hole", go.Transform);
        // The hole covers the pie's middle and leaves a ring. At diameter 100 the pie is 88 across
        // and the hole 60, so the ring is 14 thick; at 30 or less the hole covers the whole pie.
        hole.AddComponent<RectTransform>(r => r.Stretch(diameter * 0.2f, diameter * 0.2f, diameter * 0.2f, diameter * 0.2f));
        // Forced to full opacity, since a translucent hole would let the pie show through.
        hole.AddComponent<Panel>(p => { p.Color = UiStyle.Current.Panel.WithAlpha(1f); p.CornerRadius = diameter; p.RaycastTarget = false; });
        return img;
    }

    /// <summary>A full-size dimming layer that takes every hit below a modal window.</summary>
    public static Image Overlay(Transform parent, string name = "Overlay", float alpha = 0.55f)
    {
        var rt = Node(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // Replaces the alpha of the style's overlay colour with the argument.
        return rt.GameObject.AddComponent<Image>(i => i.Color = UiStyle.Current.Overlay.WithAlpha(alpha));
    }

    /// <summary>An icon and a number in a dark pill (money, time, score). Returns the number's label.</summary>
    public static Text Counter(Transform parent, string name, int icon, string value, Anchor anchor, Vector2 position, Vector2 size, Color? iconColor = null)
    {
        var style = UiStyle.Current;
        var pill = Panel(parent, name, anchor, position, size, style.Well, radius: size.Y / 2, shadow: false);
        float d = size.Y - 12;
        Icon(pill.Transform, "Icon", icon, Anchor.Left, new Vector2(8, 0), new Vector2(d, d), iconColor ?? style.Highlight);
        var label = Label(pill.Transform, "Value", value, Anchor.Stretch, Vector2.Zero, Vector2.Zero, size.Y * 0.5f, TextAlign.Right, Fonts.Body, style.Text);
        // Replaces the zero-size placement above. At height 48 the icon is 36 wide from x = 8 to
        // 44, so the number starts at 50, 6 units after it, with 16.8 free on the right.
        label.GetComponent<RectTransform>()!.Stretch(d + 14, 0, size.Y * 0.35f, 0);
        label.BestFit = true;
        label.Wrap = false;
        return label;
    }

    /// <summary>
    /// A modal window: a dimming overlay, a centred panel with a title and a close button, and a
    /// dialog (Escape presses close). It pops in each time it is shown. Put content under <c>Body</c>.
    /// </summary>
    public static (GameObject Root, RectTransform Body, Button Close, Dialog Dialog) Window(Transform parent, string name, string title, Vector2 size)
    {
        var style = UiStyle.Current;
        var root = Node(parent, name, Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        // Created before the panel so that it lies behind the window but above whatever the parent
        // already holds.
        Overlay(root.Transform);
        var panel = Panel(root.Transform, "Window", Anchor.Center, Vector2.Zero, size);
        // Put on the panel and not the root, so the window scales and fades while the dimming
        // layer stays still.
        UiAnimations.AddPopIn(panel.GameObject);
        Label(panel.Transform, "Title", title, Anchor.StretchTop, new Vector2(0, 22), new Vector2(0, 64), style.HeadingSize, TextAlign.Center, Fonts.Display, style.Text, shadow: true);
        var close = IconButton(panel.Transform, "Close", Icons.Close, Anchor.TopRight, new Vector2(-18, 18), 64, style.DangerButton);
        var body = Node(panel.Transform, "Body", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The title spans 22 to 86 from the top, so a top inset of 100 leaves 14 between it and
        // the content.
        body.Stretch(28, 100, 28, 28);
        // Closing hides the root with its overlay and does not destroy it, so the same window can
        // be shown again with SetActive(true). The target method is bound by name, with false as
        // its argument.
        close.OnClick.AddPersistent(root, nameof(GameObject.SetActive), false);
        var dialog = root.AddComponent<Dialog>(d => d.CancelButton = close);
        return (root, body, close, dialog);
    }

    /// <summary>
    /// Places a node, adds the picker and gives it the starting colour through the setter that does
    /// not notify; no child objects are made here, unlike for the slider or toggle.
    /// </summary>
    public static ColorPicker ColorPicker(Transform parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color initial)
    {
        var rt = Node(parent, name, anchor, position, size);
        var picker = rt.GameObject.AddComponent<ColorPicker>();
        picker.SetColorWithoutNotify(initial);
        return picker;
    }
}
