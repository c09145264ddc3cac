using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>Corners and edges to pin a rectangle to (y down: top is 0, bottom is 1).</summary>
public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent; offsets are margins.</summary>
    Stretch,
    StretchTop, StretchBottom, StretchLeft, StretchRight,
    StretchHorizontal, StretchVertical,
}

/// <summary>
/// Where a UI object sits inside its parent, in canvas units (1920 × 1080 reference pixels),
/// y down. Its corners are the parent's rectangle at <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> (fractions 0–1) moved by <see cref="OffsetMin"/> and
/// <see cref="OffsetMax"/>; with both anchors at one point, <see cref="SizeDelta"/> is the size and
/// <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to that point. The
/// object's transform scale (x, y) scales it and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Finite(value, anchorMin); }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Finite(value, anchorMax); }
    public Vector2 Pivot { get => pivot; set => pivot = Finite(value, pivot); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Finite(value, anchoredPosition); }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Finite(value, sizeDelta); }

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    public void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
    }

    /// <summary>The rectangle in canvas units, relative to the canvas's top-left, as last laid out (before scale animations).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle on screen in pixels as last laid out, scale animations included.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Extra scale about the pivot used by widgets for press feedback (1 normally).</summary>
    internal Vector2 FeedbackScale = Vector2.One;

    internal int laidOutFrame = -1;

    /// <summary>Shown on screen in the last layout (active, inside a canvas).</summary>
    public bool IsLaidOut => gameObject != null && laidOutFrame >= 0 && laidOutFrame >= gameObject.runtime.FrameCount - 1;

    /// <summary>Pins the rectangle to a corner, edge or the whole parent with a position and size (or margins for stretched axes).</summary>
    public RectTransform Place(Anchor anchor, Vector2 position, Vector2 size)
    {
        var (min, max) = anchor switch
        {
            Anchor.TopLeft => (new Vector2(0, 0), new Vector2(0, 0)),
            Anchor.Top => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            Anchor.TopRight => (new Vector2(1, 0), new Vector2(1, 0)),
            Anchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            Anchor.Center => (new Vector2(0.5f), new Vector2(0.5f)),
            Anchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            Anchor.BottomLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            Anchor.Bottom => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            Anchor.BottomRight => (new Vector2(1, 1), new Vector2(1, 1)),
            Anchor.Stretch => (new Vector2(0, 0), new Vector2(1, 1)),
            Anchor.StretchTop => (new Vector2(0, 0), new Vector2(1, 0)),
            Anchor.StretchBottom => (new Vector2(0, 1), new Vector2(1, 1)),
            Anchor.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1)),
            Anchor.StretchRight => (new Vector2(1, 0), new Vector2(1, 1)),
            Anchor.StretchHorizontal => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            _ => (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
        };
        anchorMin = min;
        anchorMax = max;
        // The pivot sits at the anchor on fixed axes, in the middle on stretched ones.
        pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        sizeDelta = new Vector2(min.X == max.X ? size.X : -size.X, min.Y == max.Y ? size.Y : -size.Y);
        anchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent with margins (left, top, right, bottom) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>
    /// Moves the object so its pivot sits on a screen point (pixels), using the last layout of its
    /// parent: for markers that follow a finger or the mouse.
    /// </summary>
    public void PlaceAtScreenPoint(Vector2 screen)
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent == null || parent.Rect.Width <= 0 || parent.Rect.Height <= 0) return;
        var pr = parent.Rect;
        var ps = parent.ScreenRect;
        var scale = new Vector2(ps.Width / pr.Width, ps.Height / pr.Height);
        if (scale.X <= 0 || scale.Y <= 0) return;
        var local = pr.Position + (screen - ps.Position) / scale;
        var anchorPoint = pr.Position + pr.Size * ((anchorMin + anchorMax) * 0.5f);
        AnchoredPosition = local - anchorPoint;
    }

    /// <summary>The rectangle inside a parent rectangle (both canvas units).</summary>
    public UiRect Resolve(UiRect parent)
    {
        var min = parent.Position + parent.Size * anchorMin + OffsetMin;
        var max = parent.Position + parent.Size * anchorMax + OffsetMax;
        return new UiRect(min, Vector2.Max(max - min, Vector2.Zero));
    }

    private static Vector2 Finite(Vector2 v, Vector2 old) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : old;
}

/// <summary>A rectangle: top-left position and size.</summary>
public readonly record struct UiRect(Vector2 Position, Vector2 Size)
{
    public UiRect(float x, float y, float w, float h) : this(new Vector2(x, y), new Vector2(w, h)) { }

    public float X => Position.X;
    public float Y => Position.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Max => Position + Size;
    public Vector2 Center => Position + Size * 0.5f;

    public bool Contains(Vector2 p) => p.X >= Position.X && p.Y >= Position.Y && p.X < Position.X + Size.X && p.Y < Position.Y + Size.Y;

    public UiRect Intersect(UiRect o)
    {
        var min = Vector2.Max(Position, o.Position);
        var max = Vector2.Min(Max, o.Max);
        return new UiRect(min, Vector2.Max(max - min, Vector2.Zero));
    }

    public UiRect Inset(float d) => new(Position + new Vector2(d), Vector2.Max(Size - new Vector2(2 * d), Vector2.Zero));

    /// <summary>Where a screen point falls inside, as fractions 0–1 (clamped).</summary>
    public Vector2 Normalize(Vector2 p) => new(
        Width > 0 ? Math.Clamp((p.X - X) / Width, 0f, 1f) : 0f,
        Height > 0 ? Math.Clamp((p.Y - Y) / Height, 0f, 1f) : 0f);
}
