/*
 * Builds the home screen, the coin bar and the menu's modal windows under one canvas, and wires
 * their buttons to the menu controller. The class keeps no state: what a caller needs later comes
 * back as return values, either a root object alone or a root with the buttons and texts to be
 * filled or wired further. Click calls are bound by method name through nameof, so the targets
 * must stay methods of MainMenuController. The windows share one pattern, in which the calls on
 * the close button are cleared before the menu's own are added.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;
using Busline.Game.Engagement;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The main menu screen: the game's name top left, the buttons down the right (play, free
/// driving, garage, shop), a row of small buttons at the bottom right (settings, privacy, rate us,
/// more games, quit); the bottom left is kept free for the medium-rectangle promotion. Also the
/// coin bar over every screen, and the menu's modal windows.
/// </summary>
public static class MainMenuBuilder
{
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// Shared by the button column, the small-button row, its hint and the coin bar. All four are
    /// set in from the right by MenuKit.Margin, so one width lines up both their edges.
    /// </summary>
    public const float ColumnWidth = 440f;

    /// <summary>
    /// Carries the root and the buttons to the caller. The nine buttons have the same type and are
    /// passed by position, so the compiler would not notice two of them swapped.
    /// </summary>
    public sealed record Home(GameObject Root, Button Play, Button FreeDrive, Button Garage, Button Shop, Button Settings, Button Privacy, Button RateUs, Button MoreGames, Button Quit);

    /// <summary>
    /// Lays out the home screen and binds its clicks, then returns the parts in a Home record. The
    /// coin bar is a separate node made by BuildCoinBar, and the space at the top right is left for
    /// it.
    /// </summary>
    public static Home BuildHome(Transform canvas, MainMenuController menu)
    {
        var (root, dialog) = MenuKit.Screen(canvas, "MainMenuPanel", dim: 0f);
        var t = root.Transform;

        // The name, with a badge.
        var badge = UiBuilder.Panel(t, "Badge", Anchor.TopLeft, new Vector2(MenuKit.Margin, 36), new Vector2(112, 112), Theme.Primary, 30f);
        badge.BottomColor = Theme.PrimaryDark;
        UiBuilder.Icon(badge.Transform, "Bus", Icons.Bus, Anchor.Center, new Vector2(0, -2), new Vector2(70, 70), Theme.TextDark);
        // The badge is 112 wide from the margin, so starting 136 in leaves 24 between it and the
        // name.
        var title = UiBuilder.Label(t, "Title", "BUSLINE", Anchor.TopLeft, new Vector2(MenuKit.Margin + 136, 22), new Vector2(520, 110), Theme.Huge, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
        title.Wrap = false;
        title.BestFit = true;
        var tagline = UiBuilder.Label(t, "Tagline", "Drive the city. Keep the timetable.", Anchor.TopLeft, new Vector2(MenuKit.Margin + 140, 124), new Vector2(520, 44), Theme.Small, TextAlign.Left, Fonts.Body, Theme.Text, shadow: true);
        tagline.Wrap = false;
        tagline.BestFit = true;

        // The buttons, down the right, under the coin bar.
        var column = UiBuilder.Node(t, "Buttons", Anchor.TopRight, new Vector2(-MenuKit.Margin, 148), new Vector2(ColumnWidth, 440));
        var play = UiBuilder.Button(column.Transform, "Play", "PLAY", Anchor.Top, new Vector2(0, 0), new Vector2(ColumnWidth, 120), Theme.PrimaryButton, Icons.Play, Theme.Title);
        play.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClick));
        var free = UiBuilder.Button(column.Transform, "FreeDrive", "FREE DRIVE", Anchor.Top, new Vector2(0, 140), new Vector2(ColumnWidth, 88), Theme.SecondaryButton, Icons.Road);
        // Free driving goes through the same SelectMode call with -1, which lies outside the 0 to
        // 2 that number the level grids.
        free.OnClick.AddPersistent(menu, nameof(MainMenuController.SelectMode), -1);
        // Two halves and a gap of 16 fill the column: (440 - 16) / 2 = 212 each.
        float half = (ColumnWidth - 16f) / 2f;
        var garage = UiBuilder.Button(column.Transform, "Garage", "GARAGE", Anchor.TopLeft, new Vector2(0, 248), new Vector2(half, 88), Theme.NeutralButton, Icons.Wrench);
        garage.OnClick.AddPersistent(menu, nameof(MainMenuController.CharacterSelectionButtonClick));
        var shop = UiBuilder.Button(column.Transform, "Shop", "SHOP", Anchor.TopRight, new Vector2(0, 248), new Vector2(half, 88), Theme.SuccessButton, Icons.Cart);
        shop.OnClick.AddPersistent(menu, nameof(MainMenuController.ShopButtonClicked));

        // Small round buttons, bottom right.
        var row = UiBuilder.Node(t, "SmallButtons", Anchor.BottomRight, new Vector2(-MenuKit.Margin, -36), new Vector2(ColumnWidth, 84));
        (string Name, int Icon, ButtonStyle Style)[] small =
        [
            ("Settings", Icons.Gear, Theme.NeutralButton),
            ("Privacy", Icons.ShieldHalved, Theme.NeutralButton),
            ("RateUs", Icons.ThumbsUp, Theme.SecondaryButton),
            ("MoreGames", Icons.Gamepad, Theme.SecondaryButton),
            ("Quit", Icons.PowerOff, Theme.DangerButton),
        ];
        // Filled in the order of the small table. The numbered lines that follow pick buttons by
        // position, so reordering the table means changing those indices, the hint's names and the
        // Home arguments too.
        var buttons = new Button[small.Length];
        // Spreads the 80-wide buttons so that the last ends at the row's edge: (440 - 80) / 4 = 90
        // apart, with the fifth from 360 to 440. The divisor needs at least two entries.
        float step = (ColumnWidth - 80f) / (small.Length - 1);
        for (int i = 0; i < small.Length; i++)
            buttons[i] = UiBuilder.IconButton(row.Transform, small[i].Name, small[i].Icon, Anchor.Left, new Vector2(i * step, 0), 80, small[i].Style);
        buttons[0].OnClick.AddPersistent(menu, nameof(MainMenuController.SettingsButtonClicked));
        buttons[1].OnClick.AddPersistent(menu, nameof(MainMenuController.PrivacyPolicyButtonClicked));
        // For this button and the next, the menu controller is bound only for the click sound; a
        // handler component is added to the button's own object as well.
        buttons[2].OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
        buttons[2].GameObject.AddComponent<RateUsButtonHandler>();
        buttons[3].OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
        buttons[3].GameObject.AddComponent<MoreGamesButtonHandler>();
        buttons[4].OnClick.AddPersistent(menu, nameof(MainMenuController.QuitButtonClicked));
        // The small buttons reach up to 36 + 84 = 120 from the bottom, so the hint sits 8 above
        // them.
        var hint = MenuKit.Caption(t, "Hint", "", Anchor.BottomRight, new Vector2(-MenuKit.Margin, -128), new Vector2(ColumnWidth, 34), TextAlign.Right);
        // The names run parallel to the buttons: a name belongs to the button at the same index.
        // The spread makes a new collection, so the hint does not share the local array.
        hint.GameObject.AddComponent<SmallButtonHint>(h =>
        {
            h.label = hint;
            h.buttons = [.. buttons];
            h.names = ["Settings", "Privacy", "Rate us", "More games", "Quit"];
        });

        // Enter plays; Escape asks to quit.
        dialog.ConfirmButton = play;
        dialog.CancelButton = buttons[4];
        return new Home(root, play, free, garage, shop, buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
    }

    /// <summary>The coin counter over every screen, top right, with the shop's plus and the free-coins video.</summary>
    public static (GameObject Bar, Text Coins, Button Plus, Button Video) BuildCoinBar(Transform canvas, MainMenuController menu)
    {
        // The bar's 440 are shared out as the video button from 0 to 140, the coin pill from 156
        // to 352 and the plus from 364 to 440. Widening one part means moving its neighbours.
        var bar = UiBuilder.Node(canvas, "CoinBar", Anchor.TopRight, new Vector2(-MenuKit.Margin, 36), new Vector2(MainMenuBuilder.ColumnWidth, 84)).GameObject;
        var video = UiBuilder.Button(bar.Transform, "VideoCoins", "FREE", Anchor.Left, Zero, new Vector2(140, 76), Theme.DangerButton, Icons.Video, Theme.Small);
        var pill = UiBuilder.Panel(bar.Transform, "Coins", Anchor.Right, new Vector2(-88, 0), new Vector2(196, 76), Theme.Well, 38f, shadow: false);
        UiBuilder.Icon(pill.Transform, "Icon", Icons.Coins, Anchor.Left, new Vector2(14, 0), new Vector2(48, 48), Theme.Primary);
        var coins = UiBuilder.Label(pill.Transform, "Value", "0", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Right, Fonts.Display, Theme.Text, shadow: true);
        // The left inset of 70 clears the coin icon, which ends at 14 + 48 = 62.
        coins.RectTransform.Stretch(70, 2, 20, 2);
        coins.Wrap = false;
        coins.BestFit = true;
        coins.MinFontSize = Theme.Small;
        var plus = UiBuilder.IconButton(bar.Transform, "Plus", Icons.Plus, Anchor.Right, Zero, 76, Theme.SuccessButton);
        plus.OnClick.AddPersistent(menu, nameof(MainMenuController.ShopButtonClicked));
        // The plus is already bound to the shop, but the video button has no click call from this
        // method, and the count stays "0" until the returned text is set.
        return (bar, coins, plus, video);
    }

    /// <summary>The quit question (Enter quits, Escape stays).</summary>
    public static GameObject BuildQuit(Transform canvas, MainMenuController menu, string name, bool exitPanel)
    {
        // The same window serves two callers: name tells the objects apart, and exitPanel chooses
        // which set of controller methods the three buttons call.
        var w = MenuKit.Window(canvas, name, "QUIT BUSLINE?", new Vector2(760, 420));
        var body = w.Body.Transform;
        MenuKit.Body(body, "Text", "Your progress and coins are saved. See you on the next shift!", Anchor.StretchTop, new Vector2(0, 10), new Vector2(0, 110), Theme.Body, TextAlign.Top, Theme.TextMuted);
        var yes = UiBuilder.Button(body, "Yes", "QUIT", Anchor.Bottom, new Vector2(160, -8), new Vector2(280, 96), Theme.DangerButton, Icons.PowerOff);
        var no = UiBuilder.Button(body, "No", "STAY", Anchor.Bottom, new Vector2(-160, -8), new Vector2(280, 96), Theme.SuccessButton, Icons.Play);
        // Empties the close button's call list first, so that closing runs only the calls added
        // below and counts as choosing to stay.
        MenuKit.ClearCalls(w.Close.OnClick);
        if (exitPanel)
        {
            yes.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
            // One method takes both answers here: 1 for quit, 0 for stay and for the close button.
            yes.OnClick.AddPersistent(menu, nameof(MainMenuController.OnPressingbuttonsOnExitPanel), 1);
            no.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
            no.OnClick.AddPersistent(menu, nameof(MainMenuController.OnPressingbuttonsOnExitPanel), 0);
            w.Close.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClickSound));
            w.Close.OnClick.AddPersistent(menu, nameof(MainMenuController.OnPressingbuttonsOnExitPanel), 0);
        }
        else
        {
            // This variant has a separate method for each answer and binds no click sound of its
            // own.
            yes.OnClick.AddPersistent(menu, nameof(MainMenuController.QuitButtonClickedYes));
            no.OnClick.AddPersistent(menu, nameof(MainMenuController.QuitButtonClickedNO));
            w.Close.OnClick.AddPersistent(menu, nameof(MainMenuController.QuitButtonClickedNO));
        }
        w.Dialog.ConfirmButton = yes;
        w.Dialog.CancelButton = no;
        return w.Root;
    }

    /// <summary>"Not enough coins": a way to the shop, or back.</summary>
    public static GameObject BuildNotEnoughCoins(Transform canvas, MainMenuController menu)
    {
        var w = MenuKit.Window(canvas, "NotEnoughCoins", "NOT ENOUGH COINS", new Vector2(780, 440));
        var body = w.Body.Transform;
        UiBuilder.Icon(body, "Icon", Icons.Coins, Anchor.Top, new Vector2(0, 0), new Vector2(72, 72), Theme.Primary);
        MenuKit.Body(body, "Text", "Win levels, pass speed boards and pick up coins to earn more, or watch a video in the shop.", Anchor.StretchTop, new Vector2(0, 86), new Vector2(0, 100), Theme.Small, TextAlign.Top, Theme.TextMuted);
        var shop = UiBuilder.Button(body, "Shop", "SHOP", Anchor.Bottom, new Vector2(160, -8), new Vector2(280, 92), Theme.SuccessButton, Icons.Cart);
        shop.OnClick.AddPersistent(menu, nameof(MainMenuController.ShopButtonClicked));
        var ok = UiBuilder.Button(body, "Ok", "OK", Anchor.Bottom, new Vector2(-160, -8), new Vector2(280, 92), Theme.NeutralButton, Icons.Check);
        ok.OnClick.AddPersistent(menu, nameof(MainMenuController.CloseNotEnoughCoins));
        // The close button is emptied and bound again so that it leaves by the same controller
        // method as OK.
        MenuKit.ClearCalls(w.Close.OnClick);
        w.Close.OnClick.AddPersistent(menu, nameof(MainMenuController.CloseNotEnoughCoins));
        // Both dialog buttons are OK, so confirming from the keyboard only closes the window; the
        // shop opens only from its own button.
        w.Dialog.ConfirmButton = ok;
        w.Dialog.CancelButton = ok;
        return w.Root;
    }

    /// <summary>
    /// The announcements, one of which may come up once per visit: a welcome for the first shift,
    /// the free-coins video and a tip. Returns the popups.
    /// </summary>
    public static List<(GameObject Popup, Button Action)> BuildPopups(Transform canvas, MainMenuController menu)
    {
        (string Name, string Title, int Icon, string Text, string Action, int ActionIcon)[] all =
        [
            ("WelcomePopup", "WELCOME ABOARD", Icons.Bus, "Your first shift starts in Career: walk to the bus, serve every stop before the clock runs out. Win four career levels to open Parking.", "LET'S DRIVE", Icons.Play),
            ("CoinsPopup", "FREE COINS", Icons.Gift, "Watch a short video in the shop for 1 000 coins, and spend them on vehicles, paint and tuning in the garage.", "TO THE SHOP", Icons.Cart),
            ("TipPopup", "DRIVER'S TIP", Icons.Lightbulb, "Hold Space for the handbrake, press L for the headlights and C for the view from the driver's seat. Every key can be changed in Settings.", "GOT IT", Icons.Check),
        ];
        // Keeps the order of the table above: index 0 is the welcome, 1 the coins, 2 the tip.
        var list = new List<(GameObject, Button)>();
        foreach (var p in all)
        {
            var w = MenuKit.Window(canvas, p.Name, p.Title, new Vector2(880, 470));
            var body = w.Body.Transform;
            UiBuilder.Icon(body, "Icon", p.Icon, Anchor.Top, Zero, new Vector2(72, 72), Theme.Primary);
            MenuKit.Body(body, "Text", p.Text, Anchor.StretchTop, new Vector2(0, 86), new Vector2(0, 130), Theme.Small, TextAlign.Top);
            var action = UiBuilder.Button(body, "Action", p.Action, Anchor.Bottom, new Vector2(0, -6), new Vector2(380, 92), Theme.SuccessButton, p.ActionIcon);
            // The popup's own root goes along as the argument, so one ClosePopup method serves all
            // three. The action button only closes here, even where its label promises the shop;
            // it is returned beside the popup so that the caller can bind more to it.
            action.OnClick.AddPersistent(menu, nameof(MainMenuController.ClosePopup), w.Root);
            MenuKit.ClearCalls(w.Close.OnClick);
            w.Close.OnClick.AddPersistent(menu, nameof(MainMenuController.ClosePopup), w.Root);
            // Only the confirm button is set; the cancel button stays as MenuKit.Window left it.
            w.Dialog.ConfirmButton = action;
            list.Add((w.Root, action));
        }
        return list;
    }
}
