using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>Tints a selectable widget multiplies onto its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeSeconds = 0.08f)
{
    /// <summary>Slightly dim at rest, full brightness under the pointer, darker when pressed, greyed when disabled (opaque, so nothing shows through).</summary>
    public static readonly ColorBlock Default = new(new Color(0.93f, 0.93f, 0.93f), Color.White, new Color(0.78f, 0.78f, 0.8f), new Color(0.6f, 0.6f, 0.66f));
}

/// <summary>
/// The base of widgets the pointer works (buttons, toggles, sliders, scroll bars): hover and
/// press state, an interactable switch (also off when a canvas group above says so), and a
/// tint and press scale on its target graphic. Non-interactable widgets still take hits, so
/// a click on a greyed-out button reaches nothing behind it.
/// </summary>
public abstract class Selectable : Behaviour, IUpdate, IEnableHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Color currentTint = Color.White;
    private float currentScale = 1f;
    internal bool groupsAllow = true;

    public Graphic? TargetGraphic { get; set; }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Scale of the widget while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable => interactable && groupsAllow;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Picked by the keys or the pad inside the topmost dialog (shown like hover, a little larger).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Whether keyboard and pad navigation can move to this widget.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Scale of the widget while it has the keyboard focus.</summary>
    public float FocusedScale { get; set; } = 1.05f;

    public virtual void OnEnable()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        currentTint = TargetColor();
        currentScale = 1f;
        Apply();
    }

    public virtual void OnDisable()
    {
        IsHovered = IsPressed = IsFocused = false;
        currentScale = 1f;
        Apply();
    }

    private Color TargetColor()
    {
        var c = Colors;
        if (!IsInteractable) return c.Disabled;
        if (IsPressed) return c.Pressed;
        if (IsHovered || IsFocused) return c.Highlighted;
        return c.Normal;
    }

    public virtual void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        float k = Colors.FadeSeconds <= 0f ? 1f : Math.Clamp(dt / Colors.FadeSeconds, 0f, 1f);
        currentTint = Color.Lerp(currentTint, TargetColor(), k);
        float wantScale = IsPressed && IsInteractable ? PressedScale : IsFocused ? FocusedScale : 1f;
        currentScale += (wantScale - currentScale) * Math.Clamp(dt / 0.06f, 0f, 1f);
        Apply();
    }

    /// <summary>Outline a panel face wears while it has the keyboard or pad focus, so the focus shows on any backdrop.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 1f, 1f, 0.95f);

    public float FocusRingWidth { get; set; } = 5f;

    private bool ringShown;
    private float keptBorderWidth;
    private Color keptBorderColor;

    private void Apply()
    {
        if (TargetGraphic.IsAlive()) TargetGraphic.Tint = currentTint;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.FeedbackScale = new Vector2(currentScale);
        Ring(IsFocused && IsInteractable && FocusRingWidth > 0f);
    }

    // The face's own border comes back when the focus moves on.
    private void Ring(bool show)
    {
        if (show == ringShown) return;
        if (TargetGraphic is not Panel face || !face.IsAlive()) { ringShown = false; return; }
        if (show)
        {
            keptBorderWidth = face.BorderWidth;
            keptBorderColor = face.BorderColor;
            face.BorderWidth = MathF.Max(face.BorderWidth, FocusRingWidth);
            face.BorderColor = FocusRingColor;
        }
        else
        {
            face.BorderWidth = keptBorderWidth;
            face.BorderColor = keptBorderColor;
        }
        ringShown = show;
    }

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
}

/// <summary>A push button: calls its click listeners when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    internal override void ResetForClone()
    {
        base.ResetForClone();
    }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button as if by the pointer (keys on dialogs use this); ignored when not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch that reports every change of state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    /// <summary>Shown while on (a check mark, a knob); hidden while off.</summary>
    public GameObject? OnGraphic { get; set; }

    /// <summary>Moved between the two ends of the track, when set (a sliding knob).</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Coloured <see cref="OnColor"/> while on and <see cref="OffColor"/> while off, when set.</summary>
    public Graphic? Track { get; set; }
    public Color OnColor { get; set; } = UiStyle.Current.On;
    public Color OffColor { get; set; } = UiStyle.Current.Off;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private float knobT;

    private void Set(bool value, bool notify)
    {
        if (isOn == value) { Refresh(); return; }
        isOn = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        knobT = isOn ? 1f : 0f;
        Refresh();
    }

    public override void Update()
    {
        base.Update();
        float want = isOn ? 1f : 0f;
        knobT += (want - knobT) * Math.Clamp(Time.UnscaledDeltaTime / 0.07f, 0f, 1f);
        Refresh();
    }

    private void Refresh()
    {
        if (OnGraphic.IsAlive()) OnGraphic.SetActive(isOn);
        if (Track.IsAlive()) Track.Color = Color.Lerp(OffColor, OnColor, knobT);
        if (Knob.IsAlive())
        {
            float x = knobT;
            Knob.AnchorMin = new Vector2(x, 0.5f);
            Knob.AnchorMax = new Vector2(x, 0.5f);
            Knob.Pivot = new Vector2(x, 0.5f);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !isOn;
    }
}
