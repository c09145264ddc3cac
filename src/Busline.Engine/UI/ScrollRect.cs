/*
 * Keeps a scroll offset as the negated anchored position of the content, so scrolling towards the
 * end makes that position more negative. Drags, the wheel, bar listeners, the glide and the
 * position setters all end in SetPosition, which clamps the offset to the range and writes it to
 * the content. LateUpdate then runs the glide, clamps again and pushes the result to the bars
 * without notifying, so bars and content don't drive each other in a loop. Sizes come from the
 * last layout, while the position is read and written at once.
 */
using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// A viewport over larger content, scrolled by dragging, the mouse wheel or linked scroll bars,
/// with a little glide after a flick. Positions are fractions 0–1 from the start (left, top)
/// to the end (right, bottom) and always stay inside the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IEnableHandler, ILateUpdate, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Speed of the scroll offset in canvas units per second, positive towards the end; a drag
    /// builds it and LateUpdate spends it.
    /// </summary>
    private Vector2 velocity;
    private bool dragging;
    private Action<float>? onHorizontalBar, onVerticalBar;

    /// <summary>The moving content; anchor it top-left (it is positioned by its offset).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; defaults to this object's rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public Scrollbar? HorizontalScrollbar { get; set; }
    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>How quickly a flick slows down (fraction of speed kept per second).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Without a live Viewport this object needs its own RectTransform, since the result is used
    /// without a null check.
    /// </summary>
    private RectTransform View => Viewport.IsAlive() ? Viewport : GetComponent<RectTransform>()!;

    /// <summary>How far the content can move on each axis, in canvas units.</summary>
    public Vector2 ScrollRange
    {
        // Zero on an axis where the content fits, and on both before the first layout, when a
        // requested position collapses to the start.
        get
        {
            if (!Content.IsAlive()) return Vector2.Zero;
            return Vector2.Max(Content.Rect.Size - View.Rect.Size, Vector2.Zero);
        }
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Content.IsAlive()) return Vector2.Zero;
            var range = ScrollRange;
            var p = -Content.AnchoredPosition;
            return new Vector2(range.X > 0 ? Math.Clamp(p.X / range.X, 0f, 1f) : 0f, range.Y > 0 ? Math.Clamp(p.Y / range.Y, 0f, 1f) : 0f);
        }
        // With content 1000 high in a view of 400 the range is 600, so 0.5 gives offset 300 and an
        // anchored Y of -300.
        set => SetPosition(value * ScrollRange, notify: true);
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    public void OnEnable()
    {
        // The delegates are kept in fields so OnDisable can remove the same instances. During a
        // drag the pointer wins and bar changes are ignored.
        onHorizontalBar ??= v => { if (!dragging) HorizontalNormalizedPosition = v; };
        onVerticalBar ??= v => { if (!dragging) VerticalNormalizedPosition = v; };
        if (HorizontalScrollbar.IsAlive()) HorizontalScrollbar.OnValueChanged.AddListener(onHorizontalBar);
        if (VerticalScrollbar.IsAlive()) VerticalScrollbar.OnValueChanged.AddListener(onVerticalBar);
    }

    public void OnDisable()
    {
        if (HorizontalScrollbar.IsAlive() && onHorizontalBar != null) HorizontalScrollbar.OnValueChanged.RemoveListener(onHorizontalBar);
        if (VerticalScrollbar.IsAlive() && onVerticalBar != null) VerticalScrollbar.OnValueChanged.RemoveListener(onVerticalBar);
        // A drag cut off by disabling would otherwise leave the flag set, blocking the bars and
        // the glide after re-enabling.
        velocity = Vector2.Zero;
        dragging = false;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        // The lambdas capture the instance that made them, so clearing them lets the next OnEnable
        // build ones bound to this object.
        onHorizontalBar = onVerticalBar = null;
    }

    private void SetPosition(Vector2 offset, bool notify)
    {
        if (!Content.IsAlive()) return;
        var range = ScrollRange;
        var clamped = Vector2.Clamp(offset, Vector2.Zero, range);
        // A locked axis keeps the content's current coordinate, unclamped.
        if (!Horizontal) clamped.X = -Content.AnchoredPosition.X;
        if (!Vertical) clamped.Y = -Content.AnchoredPosition.Y;
        var next = -clamped;
        if (next == Content.AnchoredPosition) return;
        Content.AnchoredPosition = next;
        if (notify) OnValueChanged.Invoke(NormalizedPosition);
    }

    private float CanvasScale => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Content.IsAlive()) return;
        // Pointer movement is in screen pixels, the offset in canvas units. Dragging up 10 pixels
        // at scale 2 raises the offset by 5.
        var delta = e.Delta / CanvasScale;
        SetPosition(-Content.AnchoredPosition - delta, notify: true);
        // The floor avoids dividing by a zero frame time. Averaging with the previous speed evens
        // out jerky frames: 5 units in 0.02 s is 250 per second, giving 125 from rest.
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        velocity = Vector2.Lerp(velocity, -delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!Content.IsAlive()) return;
        // The wheel moves the horizontal axis only when vertical scrolling is off; a positive
        // delta goes towards the start.
        var step = new Vector2(Vertical ? 0 : -e.ScrollDelta, Vertical ? -e.ScrollDelta : 0) * ScrollSensitivity;
        SetPosition(-Content.AnchoredPosition + step, notify: true);
        velocity = Vector2.Zero;
    }

    public void LateUpdate()
    {
        if (!Content.IsAlive()) return;
        float dt = Time.UnscaledDeltaTime;
        if (!dragging && velocity.LengthSquared() > 1f)
        {
            // Raising the rate to the frame time makes the slowdown independent of frame rate: at
            // 0.135, a speed of 400 falls to 54 after one second.
            velocity *= MathF.Pow(DecelerationRate, dt);
            SetPosition(-Content.AnchoredPosition + velocity * dt, notify: true);
        }
        else if (!dragging) velocity = Vector2.Zero;
        // Keep the content inside after its size changed.
        SetPosition(-Content.AnchoredPosition, notify: false);
        var view = View.Rect.Size;
        var content = Content.Rect.Size;
        var n = NormalizedPosition;
        if (HorizontalScrollbar.IsAlive())
        {
            // The handle shows the visible share, 300 of 1200 giving 0.25, and never drops below
            // 0.05 so it stays grabbable.
            HorizontalScrollbar.Size = content.X > 0 ? Math.Clamp(view.X / content.X, 0.05f, 1f) : 1f;
            // Notifying here would let a stepped bar pull the content to its snapped value, such
            // as 0.3 to 0.25 with five steps.
            HorizontalScrollbar.SetValueWithoutNotify(n.X);
        }
        if (VerticalScrollbar.IsAlive())
        {
            VerticalScrollbar.Size = content.Y > 0 ? Math.Clamp(view.Y / content.Y, 0.05f, 1f) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(n.Y);
        }
    }
}
