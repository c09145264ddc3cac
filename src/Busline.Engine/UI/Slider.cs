using System.Numerics;

namespace Busline.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in a range, set by dragging along the widget. Setting the value or the range clamps
/// it (and rounds it with <see cref="WholeNumbers"/>); every change is reported once.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IImmediateDrag
{
    private float min, max = 1f, value;
    private bool whole;

    /// <summary>Stretched from the start to the value (a fill bar), when set.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (a knob), when set.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue { get => min; set => SetRange(value, max); }
    public float MaxValue { get => max; set => SetRange(min, value); }

    public bool WholeNumbers
    {
        get => whole;
        set { whole = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0–1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-9f ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Sets both ends; a minimum above the maximum is swapped. The value is clamped into the new range (reported if it moves).</summary>
    public void SetRange(float newMin, float newMax)
    {
        if (!float.IsFinite(newMin) || !float.IsFinite(newMax))
        {
            Log.Error($"Slider range {newMin}..{newMax} refused; both ends must be numbers.");
            return;
        }
        if (newMin > newMax) (newMin, newMax) = (newMax, newMin);
        min = newMin;
        max = newMax;
        Set(value, notify: true);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, min, max);
        if (whole) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // Screen y grows downwards, so "bottom to top" starts at anchor 1.
        float along = horizontal ? (reverse ? 1 - t : t) : (Direction == SliderDirection.BottomToTop ? 1 - t : t);
        if (FillRect.IsAlive())
        {
            if (horizontal)
            {
                FillRect.AnchorMin = new Vector2(reverse ? along : 0f, 0f);
                FillRect.AnchorMax = new Vector2(reverse ? 1f : along, 1f);
            }
            else
            {
                FillRect.AnchorMin = new Vector2(0f, Direction == SliderDirection.BottomToTop ? along : 0f);
                FillRect.AnchorMax = new Vector2(1f, Direction == SliderDirection.BottomToTop ? 1f : along);
            }
            FillRect.SetOffsets(Vector2.Zero, Vector2.Zero);
        }
        if (HandleRect.IsAlive())
        {
            var a = horizontal ? new Vector2(along, 0.5f) : new Vector2(0.5f, along);
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = a;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e) => FollowPointer(e);

    private void FollowPointer(PointerEventData e)
    {
        if (!IsInteractable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var n = rt.ScreenRect.Normalize(e.Position);
        float t = Direction switch
        {
            SliderDirection.LeftToRight => n.X,
            SliderDirection.RightToLeft => 1 - n.X,
            SliderDirection.BottomToTop => 1 - n.Y,
            _ => n.Y,
        };
        NormalizedValue = t;
    }
}

/// <summary>
/// A scroll position 0–1 with a handle whose length shows the visible part (<see cref="Size"/>).
/// Values are clamped to 0–1 (and snapped to steps when set); every change is reported once.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IImmediateDrag
{
    private float value, size = 0.2f;
    private int steps;
    private float grabOffset;

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value { get => value; set => Set(value, true); }

    /// <summary>Length of the handle as a fraction of the bar, 0–1.</summary>
    public float Size { get => size; set { size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : size; UpdateVisuals(); } }

    /// <summary>0 or 1 for a continuous value; more snaps it to that many positions.</summary>
    public int NumberOfSteps { get => steps; set { steps = Math.Max(0, value); Set(this.value, true); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private float Along(float v) => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1 - v : v;

    private void UpdateVisuals()
    {
        if (!HandleRect.IsAlive()) return;
        float start = Along(value) * (1 - size);
        if (Horizontal)
        {
            HandleRect.AnchorMin = new Vector2(start, 0);
            HandleRect.AnchorMax = new Vector2(start + size, 1);
        }
        else
        {
            HandleRect.AnchorMin = new Vector2(0, start);
            HandleRect.AnchorMax = new Vector2(1, start + size);
        }
        HandleRect.SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable) return;
        // Grabbing the handle keeps the grab point under the pointer; elsewhere jumps the handle's centre there.
        grabOffset = 0f;
        if (HandleRect.IsAlive() && HandleRect.ScreenRect.Contains(e.Position))
        {
            var hr = HandleRect.ScreenRect;
            grabOffset = Horizontal ? e.Position.X - hr.Center.X : e.Position.Y - hr.Center.Y;
        }
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e) => FollowPointer(e);

    private void FollowPointer(PointerEventData e)
    {
        if (!IsInteractable) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        float length = Horizontal ? r.Width : r.Height;
        float travel = length * (1 - size);
        if (travel <= 0f) return;
        float pos = (Horizontal ? e.Position.X - r.X : e.Position.Y - r.Y) - grabOffset - length * size * 0.5f;
        float t = Math.Clamp(pos / travel, 0f, 1f);
        Value = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1 - t : t;
    }
}
