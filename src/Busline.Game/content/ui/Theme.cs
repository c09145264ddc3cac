namespace Busline.Engine.UI;

/// <summary>The game's UI palette and type scale (canvas units).</summary>
public static class Theme
{
    // Surfaces: a deep blue-slate family.
    public static readonly Color Panel = Color.FromHex("#1C2541F2")!.Value;
    public static readonly Color PanelTop = Color.FromHex("#26335AF5")!.Value;
    public static readonly Color PanelBorder = Color.FromHex("#3A4A7AFF")!.Value;
    public static readonly Color Well = Color.FromHex("#111830E6")!.Value;
    public static readonly Color Shadow = new(0.02f, 0.03f, 0.08f, 0.45f);

    // Accents.
    public static readonly Color Primary = Color.FromHex("#FFB627")!.Value;      // warm yellow: main actions, coins
    public static readonly Color PrimaryDark = Color.FromHex("#F08A00")!.Value;
    public static readonly Color Secondary = Color.FromHex("#3FA7F5")!.Value;    // sky blue
    public static readonly Color SecondaryDark = Color.FromHex("#2374D6")!.Value;
    public static readonly Color Success = Color.FromHex("#3DD68C")!.Value;
    public static readonly Color SuccessDark = Color.FromHex("#1FA463")!.Value;
    public static readonly Color Danger = Color.FromHex("#FF5A6E")!.Value;
    public static readonly Color DangerDark = Color.FromHex("#D42F4A")!.Value;
    public static readonly Color Neutral = Color.FromHex("#56648F")!.Value;
    public static readonly Color NeutralDark = Color.FromHex("#3B4770")!.Value;

    // Text.
    public static readonly Color Text = Color.FromHex("#F4F7FF")!.Value;
    public static readonly Color TextMuted = Color.FromHex("#A8B3D6")!.Value;
    public static readonly Color TextDark = Color.FromHex("#1B1F33")!.Value;
    public static readonly Color TextShadow = new(0f, 0f, 0.05f, 0.35f);

    // Type scale.
    public const float Huge = 96, Title = 56, Heading = 40, Body = 30, Small = 24, Tiny = 20;

    // Shape.
    public const float RadiusLarge = 28, Radius = 18, RadiusSmall = 12;
    public const float ShadowBlur = 16, ShadowOffset = 8;
}
