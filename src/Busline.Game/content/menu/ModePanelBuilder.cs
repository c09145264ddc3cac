/*
 * Builds two menu screens and hands back each root together with the component that runs it. Both
 * are made the same way: MenuKit.Screen gives a hidden root with a Dialog, the component is added
 * to that root, and a loop over a table makes one ring and one card per entry. A card's click is
 * stored as a persistent call, by method name, with the entry's index as its argument. The table
 * order is therefore shared with ModeSelection and EnvironmentSelection, whose lists are filled in
 * that same order. Showing the screens and reacting to a choice is left to those components and
 * the menu.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The mode screen (four cards: career, parking, cargo, depot defence, the locked ones covered
/// with what opens them and a buy button) and the weather screen (day, night, rain).
/// </summary>
public static class ModePanelBuilder
{
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>The cards' face: a raised slate, a little lighter than the panels.</summary>
    public static readonly ButtonStyle CardStyle = new(Color.FromHex("#34467DFF")!.Value, Color.FromHex("#222E55FF")!.Value, Color.FromHex("#121a35FF")!.Value, Theme.Text);

    /// <summary>
    /// Four cards and three gaps take 4 × 276 + 3 × 22 = 1170 units, which leaves 55 on each side
    /// of the 1280 the menu canvas keeps. A fifth card of this size would need 1468 and no longer
    /// fit.
    /// </summary>
    public static readonly Vector2 CardSize = new(276, 430);
    public const float CardGap = 22f;

    /// <summary>
    /// An entry's position is the mode's number: it is passed to ChooseMode, and it orders the
    /// rings and progress texts. The literal indexes 1 and 2 in BuildModes pick out parking and
    /// cargo, so moving entries means changing those too, or the lock covers land on the wrong
    /// cards.
    /// </summary>
    private static readonly (string Name, int Icon, Color Color, string Text)[] Modes =
    [
        ("CAREER", Icons.Bus, Theme.Primary, "Bus routes across the city: stops, passengers, police checks and speed cameras."),
        ("PARKING", Icons.SquareParking, Theme.Secondary, "Park on the green block without touching the red ones. Mind the cones."),
        ("CARGO", Icons.Truck, Theme.Success, "Haul timber, steel, fuel and more across town without losing the load."),
        ("DEPOT DEFENCE", Icons.HandFist, Theme.Danger, "Raiders want the buses. Hold the depot on foot, wave after wave."),
    ];

    /// <summary>
    /// Back is wired to the menu controller, while the cards, the buy buttons and Next call the
    /// ModeSelection on the screen's own root. That component must exist before the loop, because
    /// the loop fills its lists and binds clicks to it.
    /// </summary>
    public static (GameObject Root, ModeSelection Modes) BuildModes(Transform canvas, MainMenuController menu)
    {
        var (root, dialog) = MenuKit.Screen(canvas, "ModeSelectionPanel");
        var t = root.Transform;
        var (back, _) = MenuKit.TopBar(t, "CHOOSE A MODE", Icons.Road);
        back.OnClick.AddPersistent(menu, nameof(MainMenuController.BackFromModeSelection));

        var modes = root.AddComponent<ModeSelection>();
        float width = Modes.Length * CardSize.X + (Modes.Length - 1) * CardGap;
        var row = UiBuilder.Node(t, "Cards", Anchor.Center, new Vector2(0, -12), new Vector2(width, CardSize.Y));
        var cards = new List<Button>();
        for (int i = 0; i < Modes.Length; i++)
        {
            var m = Modes[i];
            var at = new Vector2(i * (CardSize.X + CardGap), 0);
            // The ring goes into the row before its card so that it lies beneath it. MenuKit.Ring
            // makes it 10 larger on every side (width 6 plus 4), here 296 × 450, so it starts 10
            // further left to stand out evenly; the Left anchor needs no such shift in height.
            modes.glowImages.Add(MenuKit.Ring(row.Transform, m.Name + " Ring", Anchor.Left, at - new Vector2(10, 0), CardSize, Theme.RadiusLarge));
            var (card, content) = MenuKit.CardButton(row.Transform, m.Name, Anchor.Left, at, CardSize, CardStyle);
            card.OnClick.AddPersistent(modes, nameof(ModeSelection.ChooseMode), i);
            cards.Add(card);
            var disc = UiBuilder.Panel(content, "Disc", Anchor.Top, new Vector2(0, 34), new Vector2(132, 132), m.Color, 66f);
            disc.BottomColor = m.Color * new Color(0.8f, 0.8f, 0.85f);
            UiBuilder.Icon(disc.Transform, "Icon", m.Icon, Anchor.Center, Zero, new Vector2(78, 78), Theme.TextDark);
            var name = UiBuilder.Label(content, "Name", m.Name, Anchor.Top, new Vector2(0, 184), new Vector2(CardSize.X - 28, 56), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true);
            name.Wrap = false;
            name.BestFit = true;
            name.MinFontSize = Theme.Small;
            MenuKit.Body(content, "Text", m.Text, Anchor.Top, new Vector2(0, 248), new Vector2(CardSize.X - 40, 110), Theme.Small * 0.92f, TextAlign.Top, Theme.TextMuted);
            // Starts empty and is handed to ModeSelection, in the same order as the rings, so one
            // index finds both.
            var progress = MenuKit.Caption(content, "Progress", "", Anchor.Bottom, new Vector2(0, -22), new Vector2(CardSize.X - 40, 36), TextAlign.Center);
            progress.Color = m.Color;
            modes.progressTexts.Add(progress);
        }
        modes.NoOfModes = modes.glowImages.Count;
        modes.ParkingMode = cards[1];
        modes.OneHandedMode = cards[2];

        // The covers of the two locked modes: what opens them, and a buy button.
        (GameObject Cover, GameObject Hint, Button Buy) Cover(int index, string hint, int price, string method)
        {
            // The same formula as for the cards, so a cover lies exactly on its card: index 2
            // starts at 2 × (276 + 22) = 596. Covers are made after the loop, which puts them
            // later in the row than the cards and so on top of them.
            var at = new Vector2(index * (CardSize.X + CardGap), 0);
            var cover = UiBuilder.Panel(row.Transform, Modes[index].Name + " Lock", Anchor.Left, at, CardSize, Color.FromHex("#0E1430FF")!.Value, Theme.RadiusLarge, shadow: false);
            cover.BorderWidth = 2f;
            cover.BorderColor = Theme.PanelBorder;
            var ct = cover.Transform;
            var disc = UiBuilder.Panel(ct, "Disc", Anchor.Top, new Vector2(0, 34), new Vector2(104, 104), Theme.Well, 52f, shadow: false);
            UiBuilder.Icon(disc.Transform, "Lock", Icons.Lock, Anchor.Center, Zero, new Vector2(56, 56), Theme.TextMuted);
            var name = UiBuilder.Label(ct, "Name", Modes[index].Name, Anchor.Top, new Vector2(0, 150), new Vector2(CardSize.X - 28, 50), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.TextMuted);
            name.Wrap = false;
            name.BestFit = true;
            var hintText = MenuKit.Body(ct, "Hint", hint, Anchor.Top, new Vector2(0, 206), new Vector2(CardSize.X - 40, 64), Theme.Small, TextAlign.Top, Theme.Text);
            MenuKit.Caption(ct, "Or", "OR OPEN IT NOW", Anchor.Bottom, new Vector2(0, -116), new Vector2(CardSize.X - 40, 30), TextAlign.Center);
            // The price is read from ModeSelection once, while building, and written into the
            // label; a price changed later does not show here. The invariant culture keeps the
            // grouping the same on every computer: 1500 reads 1,500.
            var buy = UiBuilder.Button(ct, "Buy", price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Anchor.Bottom, new Vector2(0, -28), new Vector2(CardSize.X - 56, 78), Theme.PrimaryButton, Icons.Coins);
            buy.OnClick.AddPersistent(modes, method);
            return (cover.GameObject, hintText.GameObject, buy);
        }
        // The two lockable modes have separate members for everything: cover, hint list, price,
        // buy button and unlock method. A cover must be given the set that matches its index. The
        // hint's number of wins is plain text, unlike the price, so it does not follow a change of
        // the rule.
        var parking = Cover(1, "Win 4 career levels to open parking.", modes.parkingUnlockPrice, nameof(ModeSelection.unlockThisMode));
        modes.blackImageMode2 = parking.Cover;
        modes.texts.Add(parking.Hint);
        modes.unlockParkingButton = parking.Buy;
        var cargo = Cover(2, "Win 4 parking levels to open cargo.", modes.thirdModeUnlockPrice, nameof(ModeSelection.unlockThisMode2));
        modes.blackImageMode3 = cargo.Cover;
        modes.texts1.Add(cargo.Hint);
        modes.unlockThirdModeButton = cargo.Buy;

        var next = UiBuilder.Button(t, "Next", "NEXT", Anchor.BottomRight, new Vector2(-MenuKit.Margin, -36), new Vector2(300, 96), Theme.SuccessButton, Icons.ArrowRight);
        next.OnClick.AddPersistent(modes, nameof(ModeSelection.PlaySelected));
        // Next starts hidden and ModeSelection gets the object itself, so that it can be switched
        // on from there.
        modes.nextButton = next.GameObject;
        next.GameObject.SetActive(false);
        MenuKit.Caption(t, "Hint", "Choose a mode, or press Enter for the one lit up", Anchor.BottomLeft, new Vector2(MenuKit.Margin, -64), new Vector2(700, 40));

        dialog.ConfirmButton = next;
        dialog.CancelButton = back;
        return (root, modes);
    }

    private static readonly (string Name, int Icon, Color Top, Color Bottom)[] Weathers =
    [
        ("DAY", Icons.Sun, Color.FromHex("#6ec3f7")!.Value, Color.FromHex("#d8f0ff")!.Value),
        ("NIGHT", Icons.Moon, Color.FromHex("#0a1230")!.Value, Color.FromHex("#2a3868")!.Value),
        ("RAIN", Icons.CloudRain, Color.FromHex("#55606f")!.Value, Color.FromHex("#a4aebb")!.Value),
    ];

    /// <summary>
    /// Back and OK run the same method, and the dialog's confirm and cancel both press OK, so
    /// however the player leaves, the screen closes through OnPressingOKButton and there is no
    /// separate path that drops the choice.
    /// </summary>
    public static (GameObject Root, EnvironmentSelection Environment) BuildWeather(Transform canvas)
    {
        var (root, dialog) = MenuKit.Screen(canvas, "EnvironmentSelectionPanel", dim: 0.3f);
        var t = root.Transform;
        var (back, _) = MenuKit.TopBar(t, "WEATHER", Icons.CloudRain);
        var env = root.AddComponent<EnvironmentSelection>();
        back.OnClick.AddPersistent(env, nameof(EnvironmentSelection.OnPressingOKButton));

        var size = new Vector2(300, 250);
        const float gap = 30f;
        // Comes to 3 × 300 + 2 × 30 = 960. The 3 and the 2 are written out for three entries in
        // Weathers, so a fourth weather needs them changed as well.
        float width = 3 * size.X + 2 * gap;
        var row = UiBuilder.Node(t, "Cards", Anchor.Top, new Vector2(0, 150), new Vector2(width, size.Y));
        for (int i = 0; i < Weathers.Length; i++)
        {
            var w = Weathers[i];
            var at = new Vector2(i * (size.X + gap), 0);
            env.glowImages.Add(MenuKit.Ring(row.Transform, w.Name + " Ring", Anchor.Left, at - new Vector2(10, 0), size, Theme.RadiusLarge));
            var (card, content) = MenuKit.CardButton(row.Transform, w.Name, Anchor.Left, at, size, ModePanelBuilder.CardStyle);
            card.OnClick.AddPersistent(env, nameof(EnvironmentSelection.ChooseEnv), i);
            var sky = UiBuilder.Panel(content, "Sky", Anchor.Top, new Vector2(0, 18), new Vector2(size.X - 36, 150), w.Top, Theme.Radius, shadow: false);
            sky.BottomColor = w.Bottom;
            // The sky covers much of the card's face; taking it out of raycasts lets a press there
            // reach the card.
            sky.RaycastTarget = false;
            // Index 1 is NIGHT, whose moon is tinted pale yellow; the other icons are white.
            UiBuilder.Icon(sky.Transform, "Icon", w.Icon, Anchor.Center, Zero, new Vector2(84, 84), i == 1 ? Color.FromHex("#ffe9a8")!.Value : Color.White);
            UiBuilder.Label(content, "Name", w.Name, Anchor.Bottom, new Vector2(0, -18), new Vector2(size.X - 30, 56), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true);
        }
        // The caption sits on a card of its own so it reads over the yard behind.
        var caption = MenuKit.Card(t, "Caption", Anchor.Top, new Vector2(0, 440), new Vector2(width, 84));
        env.previewText = UiBuilder.Label(caption.Transform, "Text", "", Anchor.Stretch, Zero, Zero, Theme.Body, TextAlign.Center, Fonts.Display, Theme.Text);
        env.previewText.RectTransform.Stretch(24, 4, 24, 4);
        env.previewText.BestFit = true;
        env.previewText.Wrap = false;
        env.previewText.MinFontSize = Theme.Small;
        MenuKit.Caption(t, "Hint", "The yard behind shows the weather you pick", Anchor.BottomLeft, new Vector2(MenuKit.Margin, -64), new Vector2(700, 40));
        var ok = UiBuilder.Button(t, "Ok", "OK", Anchor.BottomRight, new Vector2(-MenuKit.Margin, -36), new Vector2(260, 96), Theme.SuccessButton, Icons.Check);
        ok.OnClick.AddPersistent(env, nameof(EnvironmentSelection.OnPressingOKButton));
        dialog.ConfirmButton = ok;
        dialog.CancelButton = ok;
        return (root, env);
    }
}
