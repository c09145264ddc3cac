/*
 * Holds the game's colours, text sizes, corner radii and button styles, and gathers most of them
 * into Style, which Install registers with a runtime's services as its UI style. The fields depend
 * on each other in textual order: colours first, then the button styles built from them, then
 * Style. FromHex gives a nullable result that is unwrapped at once, so a malformed string makes
 * the type's initialisation fail on first use.
 */
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Content.Ui;

/// <summary>The game's UI palette and type scale (canvas units).</summary>
public static class Theme
{
    // Surfaces: a deep blue-slate family.
    public static readonly Color Panel = Color.FromHex("#1C2541F2")!.Value;
    /// <summary>
    /// Eight digits end with the alpha: F5 is about 96% opaque, the FF of the border fully so.
    /// </summary>
    public static readonly Color PanelTop = Color.FromHex("#26335AF5")!.Value;
    public static readonly Color PanelBorder = Color.FromHex("#3A4A7AFF")!.Value;
    public static readonly Color Well = Color.FromHex("#111830E6")!.Value;
    /// <summary>
    /// Components run from 0 to 1, the last being alpha. Style builds its Overlay from the same
    /// red, green and blue, so change both to keep them matched.
    /// </summary>
    public static readonly Color Shadow = new(0.02f, 0.03f, 0.08f, 0.45f);

    // Accents.
    public static readonly Color Primary = Color.FromHex("#FFB627")!.Value;      // warm yellow: main actions, coins
    public static readonly Color PrimaryDark = Color.FromHex("#F08A00")!.Value;
    /// <summary>
    /// Also the Accent in Style, so a change here reaches more than the secondary button.
    /// </summary>
    public static readonly Color Secondary = Color.FromHex("#3FA7F5")!.Value;    // sky blue
    public static readonly Color SecondaryDark = Color.FromHex("#2374D6")!.Value;
    /// <summary>
    /// Doubles as the On colour in Style; its counterpart Off is NeutralDark.
    /// </summary>
    public static readonly Color Success = Color.FromHex("#3DD68C")!.Value;
    public static readonly Color SuccessDark = Color.FromHex("#1FA463")!.Value;
    public static readonly Color Danger = Color.FromHex("#FF5A6E")!.Value;
    public static readonly Color DangerDark = Color.FromHex("#D42F4A")!.Value;
    public static readonly Color Neutral = Color.FromHex("#56648F")!.Value;
    /// <summary>
    /// Used for the neutral button and for Off in Style.
    /// </summary>
    public static readonly Color NeutralDark = Color.FromHex("#3B4770")!.Value;

    // Text.
    public static readonly Color Text = Color.FromHex("#F4F7FF")!.Value;
    public static readonly Color TextMuted = Color.FromHex("#A8B3D6")!.Value;
    /// <summary>
    /// For text on the bright yellow and green buttons, where the near-white Text would be hard to
    /// read.
    /// </summary>
    public static readonly Color TextDark = Color.FromHex("#1B1F33")!.Value;
    public static readonly Color TextShadow = new(0f, 0f, 0.05f, 0.35f);

    // Type scale.
    public const float Huge = 96, Title = 56, Heading = 40, Body = 30, Small = 24, Tiny = 20;

    // Shape.
    public const float RadiusLarge = 28, Radius = 18, RadiusSmall = 12;
    /// <summary>
    /// Copied into Style, like Radius and RadiusLarge; RadiusSmall is not.
    /// </summary>
    public const float ShadowBlur = 16, ShadowOffset = 8;

    // Buttons.
    public static readonly ButtonStyle PrimaryButton = new(Color.FromHex("#FFC94D")!.Value, Primary, PrimaryDark, TextDark);
    /// <summary>
    /// Arguments go from a lighter tint through the base colour to its dark shade, then the text
    /// colour. Moved above those colours, this would read them before they are set.
    /// </summary>
    public static readonly ButtonStyle SecondaryButton = new(Color.FromHex("#67BDFA")!.Value, Secondary, SecondaryDark, Text);
    /// <summary>
    /// Not part of Style, and neither is NeutralButton, so code that wants either reads it from
    /// here.
    /// </summary>
    public static readonly ButtonStyle SuccessButton = new(Color.FromHex("#5FE3A3")!.Value, Success, SuccessDark, TextDark);
    public static readonly ButtonStyle DangerButton = new(Color.FromHex("#FF7A8A")!.Value, Danger, DangerDark, Text);
    public static readonly ButtonStyle NeutralButton = new(Color.FromHex("#6A78A6")!.Value, Neutral, NeutralDark, Text);

    /// <summary>The palette as the widget builder reads it.</summary>
    public static readonly UiStyle Style = new()
    {
        Panel = Panel, PanelTop = PanelTop, PanelBorder = PanelBorder, Well = Well, Shadow = Shadow,
        Overlay = new Color(0.02f, 0.03f, 0.08f),
        Text = Text, TextMuted = TextMuted, TextDark = TextDark, TextShadow = TextShadow,
        Accent = Secondary, Highlight = Primary, On = Success, Off = NeutralDark,
        KnobBottom = Color.FromHex("#DCE3F5")!.Value,
        PrimaryButton = PrimaryButton, SecondaryButton = SecondaryButton, DangerButton = DangerButton,
        BodySize = Body, HeadingSize = Heading, Radius = Radius, RadiusLarge = RadiusLarge,
        ShadowBlur = ShadowBlur, ShadowOffset = ShadowOffset,
    };

    /// <summary>Makes the game's palette the runtime's UI style.</summary>
    public static void Install(Runtime runtime) => runtime.Services.Set(Style);
}
