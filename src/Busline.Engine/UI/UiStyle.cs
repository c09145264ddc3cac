namespace Busline.Engine.UI;

/// <summary>Colours of a button: its face (top to bottom) and the darker lip under it.</summary>
public readonly record struct ButtonStyle(Color Top, Color Bottom, Color Lip, Color Label);

/// <summary>
/// The colours and measures that <see cref="UiBuilder"/> and the widgets' defaults use. A game puts
/// its own among the runtime's services (<c>Services.Set(style)</c>) before it builds any UI;
/// without one, widgets come out in plain greys.
/// </summary>
public sealed class UiStyle
{
    /// <summary>The style of the current runtime, else <see cref="Plain"/>.</summary>
    public static UiStyle Current => Runtime.Current?.Services.Get<UiStyle>() ?? Plain;

    public static readonly UiStyle Plain = new();

    // Surfaces.
    public Color Panel { get; init; } = new(0.16f, 0.16f, 0.18f, 0.95f);
    public Color PanelTop { get; init; } = new(0.21f, 0.21f, 0.23f, 0.96f);
    public Color PanelBorder { get; init; } = new(0.34f, 0.34f, 0.38f);
    public Color Well { get; init; } = new(0.09f, 0.09f, 0.1f, 0.9f);
    public Color Shadow { get; init; } = new(0f, 0f, 0f, 0.45f);
    /// <summary>The dimming layer under a modal window (its alpha is given where it is used).</summary>
    public Color Overlay { get; init; } = new(0f, 0f, 0f);

    // Text.
    public Color Text { get; init; } = new(0.96f, 0.96f, 0.96f);
    public Color TextMuted { get; init; } = new(0.66f, 0.66f, 0.68f);
    public Color TextDark { get; init; } = new(0.1f, 0.1f, 0.11f);
    public Color TextShadow { get; init; } = new(0f, 0f, 0f, 0.35f);

    // Accents: a slider's fill, a counter's icon, a switch that is on or off, a slider knob's lower half.
    public Color Accent { get; init; } = new(0.55f, 0.6f, 0.68f);
    public Color Highlight { get; init; } = new(0.9f, 0.9f, 0.9f);
    public Color On { get; init; } = new(0.5f, 0.7f, 0.5f);
    public Color Off { get; init; } = new(0.3f, 0.3f, 0.33f);
    public Color KnobBottom { get; init; } = new(0.85f, 0.85f, 0.87f);

    // Buttons.
    public ButtonStyle PrimaryButton { get; init; } = new(new(0.9f, 0.9f, 0.9f), new(0.8f, 0.8f, 0.8f), new(0.6f, 0.6f, 0.6f), new(0.1f, 0.1f, 0.11f));
    public ButtonStyle SecondaryButton { get; init; } = new(new(0.6f, 0.64f, 0.7f), new(0.5f, 0.54f, 0.6f), new(0.36f, 0.38f, 0.44f), new(0.96f, 0.96f, 0.96f));
    public ButtonStyle DangerButton { get; init; } = new(new(0.7f, 0.5f, 0.5f), new(0.6f, 0.4f, 0.4f), new(0.45f, 0.3f, 0.3f), new(0.96f, 0.96f, 0.96f));

    // Measures (canvas units).
    public float BodySize { get; init; } = 30;
    public float HeadingSize { get; init; } = 40;
    public float Radius { get; init; } = 18;
    public float RadiusLarge { get; init; } = 28;
    public float ShadowBlur { get; init; } = 16;
    public float ShadowOffset { get; init; } = 8;
}
