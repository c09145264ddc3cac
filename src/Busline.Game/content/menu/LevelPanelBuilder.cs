/*
 * Builds the level screen and hands its changeable parts to a LevelSelectionHandler on the root.
 * Build adds that handler first, because the grids, the bottom bar and the click calls all store
 * into it or bind to it. Grid then runs once per mode and appends a tile's parts to the handler's
 * lists in level order, so a list position is the zero-based level index that the tile's click
 * sends. The three grids share the same area of the screen, and only the first starts active.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The level screen: a grid per mode (10 career, 20 parking, 20 cargo), each tile with the
/// level's number, title, a star once won and the best payout, a lock while closed; under it the
/// weather button, the chosen level's line and Play.
/// </summary>
public static class LevelPanelBuilder
{
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// FromHex gives a nullable colour and Value throws on null, so a mistyped hex string would
    /// fail when this class is initialised, not when a tile is drawn.
    /// </summary>
    public static readonly ButtonStyle TileStyle = new(Color.FromHex("#3A4D88FF")!.Value, Color.FromHex("#27345FFF")!.Value, Color.FromHex("#141c3aFF")!.Value, Theme.Text);

    /// <summary>
    /// Sets the row count, the grid's width and the tile positions together. At 5 columns of 228
    /// with gaps of 16 a grid is 5 * 228 + 4 * 16 = 1204 wide.
    /// </summary>
    public const int Columns = 5;

    /// <summary>Whether the test row that sets the open career levels is shown (only with --debug-levels).</summary>
    public static bool DebugRow(Runtime runtime) => runtime.Services.Get<FrontendOptions>()?.DebugLevels == true;

    public static (GameObject Root, LevelSelectionHandler Levels) Build(Transform canvas, MainMenuController menu, GameObject modePanel)
    {
        var (root, dialog) = MenuKit.Screen(canvas, "LevelSelectionPanel");
        var t = root.Transform;
        var (back, heading) = MenuKit.TopBar(t, "CAREER", Icons.FlagCheckered);
        // The handler gets the panel to return to and the top bar's heading, which starts as
        // "CAREER", as soon as it is added.
        var levels = root.AddComponent<LevelSelectionHandler>(l => { l.previousPannel = modePanel; l.headingText = heading; });
        back.OnClick.AddPersistent(levels, nameof(LevelSelectionHandler.Back));

        // The grid fields count from one and the modes from zero: Mode1Levels holds mode 0, sized
        // by Mode0totalNoOfLevels and clicked through SelectLevel. Keep the lists, the count and
        // the method name of one mode together on its line.
        levels.Mode1Levels = Grid(t, levels, 0, levels.Mode0totalNoOfLevels, new Vector2(228, 200), levels.levelsButtons, levels.glowImages_levelsButtons, levels.lockImages, nameof(LevelSelectionHandler.SelectLevel));
        levels.Mode2Levels = Grid(t, levels, 1, levels.Mode1totalNoOfLevels, new Vector2(228, 100), levels.levelsButtonsMode2, levels.glowImages_levelsButtonsMode2, levels.lockImagesMode2, nameof(LevelSelectionHandler.SelectLevelMode1));
        levels.Mode3Levels = Grid(t, levels, 2, levels.Mode2totalNoOfLevels, new Vector2(228, 100), levels.levelsButtonsMode3, levels.glowImages_levelsButtonsMode3, levels.lockImagesMode3, nameof(LevelSelectionHandler.SelectLevelMode2));

        // The bottom bar: weather, the chosen level, Play.
        var weather = UiBuilder.Button(t, "Weather", "WEATHER", Anchor.BottomLeft, new Vector2(MenuKit.Margin, -30), new Vector2(280, 92), Theme.SecondaryButton, 0, Theme.Small);
        weather.OnClick.AddPersistent(levels, nameof(LevelSelectionHandler.OpenWeather));
        // Three icons in the label's place, one shown: the weather chosen now.
        foreach (var (name, icon) in new[] { ("Day", Icons.Sun), ("Night", Icons.Moon), ("Rain", Icons.CloudRain) })
        {
            // The icons are added in the order of the SkyWeather members, so index 0 is Day, 1 is
            // Night and 2 is Rain.
            var ic = UiBuilder.Icon(weather.Transform, name, icon, Anchor.Left, new Vector2(24, -2), new Vector2(56, 56), Theme.Text);
            levels.weatherIcons.Add(ic.GameObject);
        }
        var info = MenuKit.Card(t, "Chosen", Anchor.Bottom, new Vector2(-10, -30), new Vector2(560, 92));
        levels.chosenText = UiBuilder.Label(info.Transform, "Level", "", Anchor.StretchTop, new Vector2(0, 8), new Vector2(40, 44), Theme.Body, TextAlign.Center, Fonts.Display, Theme.Text);
        levels.chosenText.Wrap = false;
        levels.chosenText.BestFit = true;
        levels.chosenText.MinFontSize = Theme.Tiny;
        levels.chosenBestText = UiBuilder.Label(info.Transform, "Best", "", Anchor.StretchBottom, new Vector2(0, -10), new Vector2(40, 34), Theme.Small, TextAlign.Center, Fonts.Display, Theme.Primary);
        levels.chosenBestText.Wrap = false;
        levels.chosenBestText.BestFit = true;
        var play = UiBuilder.Button(t, "Play", "PLAY", Anchor.BottomRight, new Vector2(-MenuKit.Margin, -30), new Vector2(280, 92), Theme.SuccessButton, Icons.Play, Theme.Heading);
        play.OnClick.AddPersistent(levels, nameof(LevelSelectionHandler.Play));
        levels.playButton = play;

        // Read once, while the screen is being built, so changing the option later neither adds
        // nor removes the row. A current runtime must already exist.
        if (DebugRow(Runtime.Current!))
        {
            var test = UiBuilder.Node(t, "TestLevels", Anchor.TopRight, new Vector2(-MenuKit.Margin, 128), new Vector2(440, 56));
            MenuKit.Caption(test.Transform, "Label", "TEST: OPEN", Anchor.Left, Zero, new Vector2(150, 40));
            int[] counts = [1, 5, 10];
            for (int i = 0; i < counts.Length; i++)
            {
                // The buttons start at 160, 256 and 352, just past the 150-wide caption; the last
                // ends at 436 inside the 440-wide row.
                var b = UiBuilder.Button(test.Transform, "Open" + counts[i], counts[i].ToString(CultureInfo.InvariantCulture), Anchor.Left, new Vector2(160 + i * 96, 0), new Vector2(84, 52), Theme.NeutralButton, 0, Theme.Small);
                b.OnClick.AddPersistent(levels, nameof(LevelSelectionHandler.ONpRESSINGCHECKINGbUTTON), counts[i]);
            }
        }

        dialog.ConfirmButton = play;
        dialog.CancelButton = back;
        return (root, levels);
    }

    /// <summary>
    /// Lays out one mode's tiles and fills that mode's lists. The select argument is the name of a
    /// LevelSelectionHandler method that takes the level index. The handler's wonMarks, titleTexts
    /// and bestTexts must already hold a list at position mode, since they are indexed here and not
    /// created.
    /// </summary>
    private static GameObject Grid(Transform screen, LevelSelectionHandler levels, int mode, int count, Vector2 tile, List<Button> buttons, List<GameObject> glows, List<GameObject> locks, string select)
    {
        const float gapX = 16f, gapY = 12f;
        // Integer division rounded up: 10 levels give 14 / 5 = 2 rows, and 11 give 15 / 5 = 3, so
        // a part-filled last row still gets its height.
        int rows = (count + Columns - 1) / Columns;
        var size = new Vector2(Columns * tile.X + (Columns - 1) * gapX, rows * tile.Y + (rows - 1) * gapY);
        // Centred in the room between the top bar and the bottom bar.
        var area = UiBuilder.Node(screen, "Mode" + (mode + 1) + "Levels", Anchor.Stretch, Zero, Zero);
        area.Stretch(0, 124, 0, 140);
        var grid = UiBuilder.Node(area.Transform, "Grid", Anchor.Center, Zero, size);
        // Picks between two tile layouts: the 200-high career tiles are tall, the 100-high ones of
        // the other modes are compact.
        bool tall = tile.Y > 150;
        for (int i = 0; i < count; i++)
        {
            // Tiles run left to right, then down. Index 7 gives row 1, column 2, which for a 228
            // by 200 tile is (2 * 244, 1 * 212) = (488, 212).
            int r = i / Columns, c = i % Columns;
            var at = new Vector2(c * (tile.X + gapX), r * (tile.Y + gapY));
            glows.Add(MenuKit.Ring(grid.Transform, "Ring " + (i + 1), Anchor.TopLeft, at - new Vector2(10), tile, Theme.RadiusLarge, Theme.Primary, 6f));
            var (button, content) = MenuKit.CardButton(grid.Transform, "Level " + (i + 1), Anchor.TopLeft, at, tile, TileStyle);
            // Sends the zero-based index, while the tile's name and number show i + 1: the tile
            // marked 8 sends 7.
            button.OnClick.AddPersistent(levels, select, i);
            buttons.Add(button);
            var number = UiBuilder.Label(content, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), Anchor.TopLeft, new Vector2(16, tall ? 10 : 4), new Vector2(90, tall ? 72 : 54), tall ? Theme.Title : Theme.Heading, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
            number.Wrap = false;
            var star = UiBuilder.Icon(content, "Won", Icons.Star, Anchor.TopRight, new Vector2(-12, 12), new Vector2(tall ? 40 : 32, tall ? 40 : 32), Theme.Primary);
            star.ShadowColor = Theme.TextShadow;
            levels.wonMarks[mode].Add(star.GameObject);
            Text title, best;
            if (tall)
            {
                title = UiBuilder.Label(content, "Title", "", Anchor.Top, new Vector2(0, 92), new Vector2(tile.X - 28, 62), Theme.Tiny, TextAlign.Top, Fonts.Body, Theme.TextMuted);
                best = UiBuilder.Label(content, "Best", "", Anchor.BottomRight, new Vector2(-16, -12), new Vector2(tile.X - 40, 30), Theme.Tiny, TextAlign.Right, Fonts.Display, Theme.Primary);
            }
            else
            {
                // In a 100-high tile the number's box ends at 4 + 54 = 58, just where the title's
                // box begins (100 - 10 - 32). The best payout stops 52 from the right edge, 8
                // clear of the star, which reaches 44.
                title = UiBuilder.Label(content, "Title", "", Anchor.BottomLeft, new Vector2(16, -10), new Vector2(tile.X - 32, 32), Theme.Tiny, TextAlign.Left, Fonts.Body, Theme.TextMuted);
                best = UiBuilder.Label(content, "Best", "", Anchor.TopRight, new Vector2(-52, 12), new Vector2(110, 30), Theme.Tiny, TextAlign.Right, Fonts.Display, Theme.Primary);
            }
            // Only the tall layout has a title box high enough for more than one line, 62 against
            // 32.
            title.Wrap = tall;
            title.BestFit = true;
            title.MinFontSize = 14f;
            levels.titleTexts[mode].Add(title);
            best.Wrap = false;
            best.BestFit = true;
            levels.bestTexts[mode].Add(best);
            // The lock: a dark veil over the tile with a padlock (it lets the pointer through to the greyed tile).
            var veil = UiBuilder.Panel(grid.Transform, "Lock " + (i + 1), Anchor.TopLeft, at, tile, new Color(0.03f, 0.04f, 0.1f, 0.72f), Theme.RadiusLarge, shadow: false);
            veil.RaycastTarget = false;
            // In the corner the star and the best result take once the level is open, clear of the title.
            UiBuilder.Icon(veil.Transform, "Padlock", Icons.Lock, tall ? Anchor.BottomRight : Anchor.TopRight, tall ? new Vector2(-18, -16) : new Vector2(-14, 10), tall ? new Vector2(44, 44) : new Vector2(34, 34), Theme.TextMuted);
            // The padlock is a child of the veil, so switching this one object shows or hides
            // both.
            locks.Add(veil.GameObject);
        }
        area.GameObject.SetActive(mode == 0);
        return area.GameObject;
    }
}
