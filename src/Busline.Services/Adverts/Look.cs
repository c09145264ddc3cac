/*
 * Supplies colours and sizes of two kinds. Panel, text and shadow values are read from the current
 * UI style at each access, so they follow a change of style, while the accents, button styles and
 * type sizes are fixed.
 */
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Services.Adverts;

/// <summary>
/// The advert layer's colours and type sizes. Surfaces and text follow the game's UI style (the
/// runtime's <see cref="UiStyle"/>); the accents are the layer's own.
/// </summary>
internal static class Look
{
    private static UiStyle S => UiStyle.Current;

    public static Color Panel => S.Panel;
    public static Color Well => S.Well;
    public static Color Text => S.Text;
    public static Color TextMuted => S.TextMuted;
    public static Color TextDark => S.TextDark;
    public static Color TextShadow => S.TextShadow;
    public static float ShadowBlur => S.ShadowBlur;

    /// <summary>
    /// A null from FromHex would make .Value throw while the class initialises, so a mistyped
    /// colour here shows up at the first use of Look.
    /// </summary>
    public static readonly Color Primary = Color.FromHex("#FFB627")!.Value;
    public static readonly Color Secondary = Color.FromHex("#3FA7F5")!.Value;
    public static readonly Color Success = Color.FromHex("#3DD68C")!.Value;

    /// <summary>
    /// Uses Success, so it must stay below that field: static initialisers run in textual order.
    /// </summary>
    public static readonly ButtonStyle SuccessButton = new(Color.FromHex("#5FE3A3")!.Value, Success, Color.FromHex("#1FA463")!.Value, Color.FromHex("#1B1F33")!.Value);
    public static readonly ButtonStyle DangerButton = new(Color.FromHex("#FF7A8A")!.Value, Color.FromHex("#FF5A6E")!.Value, Color.FromHex("#D42F4A")!.Value, Color.FromHex("#F4F7FF")!.Value);
    public static readonly ButtonStyle NeutralButton = new(Color.FromHex("#6A78A6")!.Value, Color.FromHex("#56648F")!.Value, Color.FromHex("#3B4770")!.Value, Color.FromHex("#F4F7FF")!.Value);

    public const float Huge = 96, Title = 56, Heading = 40, Body = 30, Small = 24, Tiny = 20;
}
