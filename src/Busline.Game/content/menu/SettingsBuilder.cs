/*
 * Builds three sheets, for settings, controls and privacy, under a parent the caller chooses, and
 * hands back their components with the buttons that move between them. Build makes them hidden
 * through the shared Sheet helper and wires the controls inside each one to that sheet's own
 * component. The buttons that lead from one sheet to another stay unwired, since their target
 * depends on where the sheets are used; AttachToPause is the wiring for play. Clicks are
 * persistent calls found by method name, and indexes passed along must match the order in which
 * lists such as rings, pages and rows are filled. BuildControls reads the key bindings from the
 * current runtime, so one must be running before Build is called.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;
using Busline.Game.Input;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The settings panel, the controls screen and the privacy panel: built into the menu, and into
/// the gameplay scene over the pause panel, with the same look and behaviours.
/// </summary>
public static class SettingsBuilder
{
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// What a caller needs after Build: the three components to link, and the five buttons that
    /// have no click call yet. Until the caller wires those five, they do nothing when pressed.
    /// </summary>
    public sealed record Panels(SettingPannel Settings, ControlsPanel Controls, PrivacyPanel Privacy, Button SettingsBack, Button ControlsButton, Button PrivacyButton, Button ControlsBack, Button PrivacyAccept);

    /// <summary>
    /// The sheets' positions below are worked out by hand against these sizes, so a smaller sheet
    /// needs its rows checked again. Room takes the largest width and height separately and adds
    /// 80: 1200 + 80 by 820 + 80, or 1280 × 900.
    /// </summary>
    public static readonly Vector2 SettingsSize = new(1080, 820);
    public static readonly Vector2 ControlsSize = new(1200, 672);
    public static readonly Vector2 PrivacySize = new(1200, 672);

    /// <summary>The least room (canvas units) a canvas holding the three sheets keeps, margins included.</summary>
    public static Vector2 Room => Vector2.Max(Vector2.Max(SettingsSize, ControlsSize), PrivacySize) + new Vector2(80, 80);

    /// <summary>Builds the three panels (hidden) under <paramref name="parent"/>; the caller wires the buttons that move between them.</summary>
    public static Panels Build(Transform parent)
    {
        var settings = BuildSettings(parent, out var settingsBack, out var controlsButton, out var privacyButton);
        var controls = BuildControls(parent, out var controlsBack);
        var privacy = BuildPrivacy(parent, out var accept);
        return new Panels(settings, controls, privacy, settingsBack, controlsButton, privacyButton, controlsBack, accept);
    }

    /// <summary>
    /// In play: the panels over the pause panel. The pause card's Settings button opens the
    /// settings, whose back leads to the pause panel again.
    /// </summary>
    public static Panels AttachToPause(Transform panelsCanvas, GameObject pausePanel, GameObject? quickPause = null)
    {
        // Build comes first because the calls below need the finished components as their targets.
        // SettingPannel also needs the other two sheets as objects, which is why they are assigned
        // to it after wiring.
        var p = Build(panelsCanvas);
        p.SettingsBack.OnClick.AddPersistent(p.Settings, nameof(SettingPannel.Back));
        p.ControlsButton.OnClick.AddPersistent(p.Settings, nameof(SettingPannel.OpenControls));
        p.PrivacyButton.OnClick.AddPersistent(p.Settings, nameof(SettingPannel.OpenPrivacy));
        p.ControlsBack.OnClick.AddPersistent(p.Controls, nameof(ControlsPanel.Back));
        p.PrivacyAccept.OnClick.AddPersistent(p.Privacy, nameof(PrivacyPanel.Accept));
        p.Settings.controlsPanel = p.Controls.GameObject;
        p.Settings.privacyPanel = p.Privacy.GameObject;
        foreach (var pause in new[] { pausePanel, quickPause })
        {
            // A pause panel that is null, or has no button at Card/Settings, is passed over
            // without an error, so renaming either node would quietly leave that panel without a
            // way into the settings.
            if (pause == null || pause.Transform.Find("Card/Settings")?.GameObject.GetComponent<Button>() is not { } open) continue;
            open.Interactable = true;
            // The panel the button sits on goes along as the argument, so OpenFrom is told which
            // of the two it was opened from.
            open.OnClick.AddPersistent(p.Settings, nameof(SettingPannel.OpenFrom), pause);
        }
        return p;
    }

    /// <summary>
    /// The common frame of the three sheets: a dark layer over the full parent, a centred card with
    /// icon and title, and a Dialog that does not count as open. The root is switched off before
    /// the contents are added, so the builders fill an inactive tree and the sheet is not seen half
    /// made. The title's width follows the card: at 1080 it runs from 108 to 1028.
    /// </summary>
    private static (GameObject Root, Transform Card, Dialog Dialog) Sheet(Transform parent, string name, string title, int icon, Vector2 size)
    {
        var root = UiBuilder.Node(parent, name, Anchor.Stretch, Zero, Zero).GameObject;
        root.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.03f, 0.08f, 0.6f));
        var card = UiBuilder.Panel(root.Transform, "Card", Anchor.Center, Zero, size);
        UiAnimationsPop(card.GameObject);
        UiBuilder.Icon(card.Transform, "Icon", icon, Anchor.TopLeft, new Vector2(36, 26), new Vector2(56, 56), Theme.Primary);
        UiBuilder.Label(card.Transform, "Title", title, Anchor.TopLeft, new Vector2(108, 18), new Vector2(size.X - 160, 72), Theme.Title, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
        var dialog = root.AddComponent<Dialog>(d => d.CountsAsOpen = false);
        root.SetActive(false);
        return (root, card.Transform, dialog);
    }

    private static void UiAnimationsPop(GameObject card) => UiAnimations.AddPopIn(card);

    /// <summary>
    /// The label ends at 48 + 300 = 348, short of the controls, which start at 370. A longer text
    /// shrinks on its single line, down to Theme.Small, instead of running into them.
    /// </summary>
    private static Text RowLabel(Transform card, string name, string text, float y)
    {
        var t = UiBuilder.Label(card, name, text, Anchor.TopLeft, new Vector2(48, y), new Vector2(300, 72), Theme.Body, TextAlign.Left, Fonts.Display, Theme.Text);
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = Theme.Small;
        return t;
    }

    /// <summary>
    /// Makes the settings sheet row by row at fixed heights, and returns its three bottom buttons
    /// through out parameters because their clicks depend on the caller. Only the cancel button is
    /// set on the dialog, and it presses Done.
    /// </summary>
    private static SettingPannel BuildSettings(Transform parent, out Button back, out Button controls, out Button privacy)
    {
        var (root, card, dialog) = Sheet(parent, "SettingsPanel", "SETTINGS", Icons.Gear, SettingsSize);
        var s = root.AddComponent<SettingPannel>();
        const float x = 370f;
        // Leaves 1080 − 370 − 48 = 662 for the controls, with the same 48 margin at the right as
        // the labels have at the left.
        float w = SettingsSize.X - x - 48f;

        RowLabel(card, "MusicLabel", "MUSIC", 100);
        // The slider is 662 − 130 = 532 wide and ends at 902, which leaves 20 before the value
        // text at the right. Its start value 0.8 and the text 80 % are separate literals, so
        // change them together.
        s.volumeSlider = UiBuilder.Slider(card, "Volume", Anchor.TopLeft, new Vector2(x, 114), new Vector2(w - 130, 44), 0f, 1f, 0.8f);
        // With passValue off, ChangeVolume is called without the slider's new value.
        s.volumeSlider.OnValueChanged.AddPersistent(s, nameof(SettingPannel.ChangeVolume), passValue: false);
        s.volumeText = UiBuilder.Label(card, "VolumeValue", "80 %", Anchor.TopRight, new Vector2(-48, 106), new Vector2(110, 60), Theme.Body, TextAlign.Right, Fonts.Display, Theme.Text);

        RowLabel(card, "GraphicsLabel", "GRAPHICS", 180);
        // No icons are given, so MenuKit.Choices uses 0 for each button. Three choices share the
        // width as (662 − 2 × 16) / 3 = 210. The index passed to ChooseQuality is the place in
        // this list, LOW being 0, and the rings come back in the same order.
        var (quality, qualityRings) = MenuKit.Choices(card, "Graphics", Anchor.TopLeft, new Vector2(x, 180), new Vector2(w, 72), ["LOW", "MEDIUM", "HIGH"], []);
        for (int i = 0; i < quality.Count; i++) quality[i].OnClick.AddPersistent(s, nameof(SettingPannel.ChooseQuality), i);
        s.GlowImageForGraphics = qualityRings;

        RowLabel(card, "ControlsLabel", "ON-SCREEN DRIVING", 274);
        // The names come from SettingPannel, so their number and order are decided there; the
        // icons are matched by position, and a name beyond the third would get icon 0.
        var (types, typeRings) = MenuKit.Choices(card, "ControlType", Anchor.TopLeft, new Vector2(x, 274), new Vector2(w, 72), SettingPannel.ControlNames, [Icons.Gamepad, Icons.ComputerMouse, Icons.Gauge]);
        for (int i = 0; i < types.Count; i++) types[i].OnClick.AddPersistent(s, nameof(SettingPannel.FuntionForRccControls), i);
        s.GlowImageForControl = typeRings;

        RowLabel(card, "SoundLabel", "VEHICLE SOUND", 358);
        s.vehicleSoundToggle = UiBuilder.Toggle(card, "VehicleSound", Anchor.TopLeft, new Vector2(x, 366), new Vector2(120, 56), true);
        s.vehicleSoundToggle.OnValueChanged.AddPersistent(s, nameof(SettingPannel.VehicleSoundChanged));

        RowLabel(card, "UiSizeLabel", "UI SIZE", 436);
        var smaller = UiBuilder.IconButton(card, "Smaller", Icons.Minus, Anchor.TopLeft, new Vector2(x, 438), 68, Theme.NeutralButton);
        // Both size buttons share one method and differ only in the step, −1 or 1, so limits and
        // the percentage text need handling in one place only.
        smaller.OnClick.AddPersistent(s, nameof(SettingPannel.StepUiScale), -1);
        s.uiScaleText = UiBuilder.Label(card, "UiSize", "100 %", Anchor.TopLeft, new Vector2(x + 84, 438), new Vector2(150, 68), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text);
        var larger = UiBuilder.IconButton(card, "Larger", Icons.Plus, Anchor.TopLeft, new Vector2(x + 250, 438), 68, Theme.NeutralButton);
        larger.OnClick.AddPersistent(s, nameof(SettingPannel.StepUiScale), 1);

        // The guide rows end at 590 + 72 = 662, and the bottom buttons start at 820 − 30 − 84 =
        // 706. That leaves 44, too little for another row of this height.
        BuildGuide(root, card, x);

        controls = UiBuilder.Button(card, "Controls", "KEYS & GAMEPAD", Anchor.BottomLeft, new Vector2(48, -30), new Vector2(360, 84), Theme.SecondaryButton, Icons.Keyboard, Theme.Small);
        privacy = UiBuilder.Button(card, "Privacy", "PRIVACY", Anchor.BottomLeft, new Vector2(428, -30), new Vector2(260, 84), Theme.NeutralButton, Icons.ShieldHalved, Theme.Small);
        back = UiBuilder.Button(card, "Done", "DONE", Anchor.BottomRight, new Vector2(-48, -30), new Vector2(280, 84), Theme.SuccessButton, Icons.Check);
        dialog.CancelButton = back;
        return s;
    }

    /// <summary>The minimap's two switches, the hints shown again and the replay recording.</summary>
    private static void BuildGuide(GameObject root, Transform card, float x)
    {
        // These switches belong to a second component on the same root, so they live and are
        // hidden with the sheet, but SettingPannel holds no reference to them.
        var g = root.AddComponent<Frontend.GuideSettings>();
        RowLabel(card, "MinimapLabel", "MINIMAP", 510);
        g.minimapToggle = UiBuilder.Toggle(card, "Minimap", Anchor.TopLeft, new Vector2(x, 518), new Vector2(120, 56), true);
        g.minimapToggle.OnValueChanged.AddPersistent(g, nameof(Frontend.GuideSettings.MinimapChanged));
        UiBuilder.Label(card, "NorthUpLabel", "NORTH UP", Anchor.TopLeft, new Vector2(x + 170, 510), new Vector2(200, 72), Theme.Small, TextAlign.Right, Fonts.Display, Theme.TextMuted);
        g.northUpToggle = UiBuilder.Toggle(card, "NorthUp", Anchor.TopLeft, new Vector2(x + 390, 518), new Vector2(120, 56), false);
        g.northUpToggle.OnValueChanged.AddPersistent(g, nameof(Frontend.GuideSettings.NorthUpChanged));

        RowLabel(card, "HintsLabel", "FIRST-SHIFT HINTS", 590);
        var again = UiBuilder.Button(card, "ShowHintsAgain", "SHOW AGAIN", Anchor.TopLeft, new Vector2(x, 592), new Vector2(250, 68), Theme.NeutralButton, Icons.Lightbulb, Theme.Small);
        again.OnClick.AddPersistent(g, nameof(Frontend.GuideSettings.ShowHintsAgain));
        g.hintsText = again.GameObject.GetComponentInChildren<Text>();
        UiBuilder.Label(card, "ReplaysLabel", "REPLAYS", Anchor.TopLeft, new Vector2(x + 270, 590), new Vector2(140, 72), Theme.Small, TextAlign.Right, Fonts.Display, Theme.TextMuted);
        g.replaysToggle = UiBuilder.Toggle(card, "Replays", Anchor.TopLeft, new Vector2(x + 430, 598), new Vector2(120, 56), true);
        g.replaysToggle.OnValueChanged.AddPersistent(g, nameof(Frontend.GuideSettings.ReplaysChanged));
    }

    /// <summary>
    /// Makes one tab and one page node per entry of GameActions.Pages, and one row per action id on
    /// a page. ControlsPanel receives four lists: rings and pages, both indexed by page, and the
    /// rows of all pages in one run, beside the message text.
    /// </summary>
    private static ControlsPanel BuildControls(Transform parent, out Button back)
    {
        var (root, card, dialog) = Sheet(parent, "ControlsPanel", "KEYS & GAMEPAD", Icons.Keyboard, ControlsSize);
        var c = root.AddComponent<ControlsPanel>();
        var bindings = GameActions.Of(Runtime.Current!).Bindings;

        // The page tabs.
        var pages = GameActions.Pages;
        const float tabsX = 48f, tabsY = 96f;
        // The 3 counts the gaps between four tabs: (1200 − 96 − 42) / 4 = 265.5 each. The division
        // follows the number of pages but the gap count does not, so another number of pages needs
        // it changed to keep the right margin.
        float tabW = (ControlsSize.X - 2 * tabsX - 3 * 14f) / pages.Length;
        for (int p = 0; p < pages.Length; p++)
        {
            var at = new Vector2(tabsX + p * (tabW + 14f), tabsY);
            // With a TopLeft anchor the larger ring has to move 10 both left and up, whereas rings
            // anchored Left move only sideways.
            c.pageGlows.Add(MenuKit.Ring(card, pages[p].Title + " Ring", Anchor.TopLeft, at - new Vector2(10), new Vector2(tabW, 58), Theme.Radius));
            var tab = UiBuilder.Button(card, pages[p].Title, pages[p].Title, Anchor.TopLeft, at, new Vector2(tabW, 58), Theme.SecondaryButton, 0, Theme.Small);
            tab.OnClick.AddPersistent(c, nameof(ControlsPanel.ChoosePage), p);
        }

        // Column heads and the rows.
        const float labelX = 48f, slotX = 440f, slotW = 226f, slotGap = 14f, rowH = 44f, firstRow = 204f;
        string[] heads = ["KEY", "OR", "GAMEPAD"];
        for (int i = 0; i < heads.Length; i++)
            MenuKit.Caption(card, "Head" + i, heads[i], Anchor.TopLeft, new Vector2(slotX + i * (slotW + slotGap), 168), new Vector2(slotW, 30), TextAlign.Center);
        MenuKit.Caption(card, "HeadAction", "ACTION", Anchor.TopLeft, new Vector2(labelX, 168), new Vector2(300, 30));
        // Counts on across the pages and is not reset for each one, so it stays equal to the row's
        // place in c.rows.
        int rowIndex = 0;
        for (int p = 0; p < pages.Length; p++)
        {
            var page = UiBuilder.Node(card, "Page " + pages[p].Title, Anchor.Stretch, Zero, Zero).GameObject;
            c.pages.Add(page);
            for (int r = 0; r < pages[p].Ids.Length; r++)
            {
                var id = pages[p].Ids[r];
                // An id the bindings do not know still gets a row, labelled with the id itself.
                var action = bindings.Find(id);
                float y = firstRow + r * rowH;
                var row = new ControlsPanel.Row { actionId = id, fixedPadText = FixedPad(id) };
                // Made before the label and the slot buttons so that it lies behind them, and
                // hidden at first. It reaches 16 beyond the row on both sides, and it is kept out
                // of raycasts so it cannot take presses meant for the slots.
                var hl = UiBuilder.Panel(page.Transform, id + " Clash", Anchor.TopLeft, new Vector2(labelX - 16, y - 4), new Vector2(ControlsSize.X - 2 * (labelX - 16), rowH), Theme.Danger.WithAlpha(0.28f), Theme.RadiusSmall, shadow: false);
                hl.RaycastTarget = false;
                hl.GameObject.SetActive(false);
                row.highlight = hl.GameObject;
                var label = UiBuilder.Label(page.Transform, id + " Label", action?.Label ?? id, Anchor.TopLeft, new Vector2(labelX, y), new Vector2(slotX - labelX - 16, rowH - 8), Theme.Small, TextAlign.Left, Fonts.Display, Theme.Text);
                label.Wrap = false;
                label.BestFit = true;
                label.MinFontSize = 16f;
                for (int slot = 0; slot < InputAction.SlotCount; slot++)
                {
                    var b = UiBuilder.Button(page.Transform, id + " Slot " + slot, "—", Anchor.TopLeft, new Vector2(slotX + slot * (slotW + slotGap), y), new Vector2(slotW, rowH - 6), slot == InputAction.PadSlot ? Theme.NeutralButton : ModePanelBuilder.CardStyle, 0, Theme.Small);
                    // Row and slot are packed into one number because the call carries a single
                    // argument. With three slots, row 4 and slot 2 give 4 × 3 + 2 = 14; dividing
                    // by SlotCount gives the row back, and the remainder the slot.
                    b.OnClick.AddPersistent(c, nameof(ControlsPanel.Listen), rowIndex * InputAction.SlotCount + slot);
                    row.slots[slot] = b;
                    row.labels[slot] = b.GameObject.GetComponentInChildren<Text>(includeInactive: true);
                    // A row with a fixed stick text cannot have its pad slot rebound, so that
                    // button is not pressable; its key slots still are.
                    if (slot == InputAction.PadSlot && row.fixedPadText != null) b.Interactable = false;
                }
                c.rows.Add(row);
                rowIndex++;
            }
            // The first page starts visible, but its ring does not: MenuKit.Ring hides every ring,
            // so lighting the tab is left to ControlsPanel.
            page.SetActive(p == 0);
        }

        // Placed 14 left of the middle: it runs from 386 to 786, between Reset, which ends at 378,
        // and Done, which starts at 872.
        c.messageText = UiBuilder.Label(card, "Message", "", Anchor.Bottom, new Vector2(-14, -34), new Vector2(400, 76), Theme.Tiny, TextAlign.Center, Fonts.Body, ControlsPanel.Normal);
        c.messageText.Wrap = true;
        c.messageText.BestFit = true;
        c.messageText.MinFontSize = 16f;
        var reset = UiBuilder.Button(card, "Reset", "RESET TO DEFAULTS", Anchor.BottomLeft, new Vector2(48, -30), new Vector2(330, 84), Theme.DangerButton, Icons.RotateLeft, Theme.Small);
        reset.OnClick.AddPersistent(c, nameof(ControlsPanel.ResetToDefaults));
        back = UiBuilder.Button(card, "Done", "DONE", Anchor.BottomRight, new Vector2(-48, -30), new Vector2(280, 84), Theme.SuccessButton, Icons.Check);
        dialog.CancelButton = back;
        return c;
    }

    /// <summary>Pad slots that are always the same: the left stick walks, the right stick looks around.</summary>
    private static string? FixedPad(string id) => id switch
    {
        "WalkForward" or "WalkBack" or "WalkLeft" or "WalkRight" => "Left stick",
        "LookAround" => "Right stick",
        _ => null,
    };

    /// <summary>
    /// Clear and Decline only ask; the calls that carry them out sit on the Yes buttons of the two
    /// confirm windows made at the end.
    /// </summary>
    private static PrivacyPanel BuildPrivacy(Transform parent, out Button accept)
    {
        var (root, card, dialog) = Sheet(parent, "PrivacyPanel", "PRIVACY", Icons.ShieldHalved, PrivacySize);
        var p = root.AddComponent<PrivacyPanel>();
        const float iconX = 48f, textX = 120f, switchW = 120f;
        // Comes to 1200 − 120 − 48 − 120 − 200 = 712, the text's width when a switch and the 200
        // kept for the Clear button stand to its right.
        float textW = PrivacySize.X - textX - 48f - switchW - 200f;

        MenuKit.Body(card, "Intro", "Busline keeps everything on this computer and sends nothing about you. This is what it keeps:", Anchor.TopLeft, new Vector2(iconX, 100), new Vector2(PrivacySize.X - 96, 40), Theme.Small, TextAlign.Left, Theme.TextMuted);

        // Gives the text the full 1032 up to the right margin and leaves it empty for the panel to
        // fill. Sections with a switch are narrowed to textW afterwards, so their text ends at
        // 832, exactly where the switch begins; the settings section has no switch and keeps the
        // full width.
        Text Section(string name, int icon, float y, float height)
        {
            UiBuilder.Icon(card, name + "Icon", icon, Anchor.TopLeft, new Vector2(iconX, y + 4), new Vector2(48, 48), Theme.Primary);
            return MenuKit.Body(card, name, "", Anchor.TopLeft, new Vector2(textX, y), new Vector2(textW + switchW + 200f, height), Theme.Small, TextAlign.TopLeft);
        }
        p.settingsText = Section("Settings", Icons.HardDrive, 156, 78);

        p.analyticsText = Section("Analytics", Icons.ChartLine, 250, 78);
        p.analyticsText.RectTransform.SizeDelta = new Vector2(textW, 78);
        p.analyticsToggle = UiBuilder.Toggle(card, "Record", Anchor.TopRight, new Vector2(-248, 256), new Vector2(switchW, 52), true);
        p.analyticsToggle.OnValueChanged.AddPersistent(p, nameof(PrivacyPanel.SetAnalytics));
        MenuKit.Caption(card, "RecordLabel", "RECORD", Anchor.TopRight, new Vector2(-248, 312), new Vector2(switchW, 28), TextAlign.Center);
        p.clearButton = UiBuilder.Button(card, "Clear", "CLEAR", Anchor.TopRight, new Vector2(-48, 254), new Vector2(180, 64), Theme.DangerButton, Icons.Trash, Theme.Small);
        p.clearButton.OnClick.AddPersistent(p, nameof(PrivacyPanel.AskClear));

        p.remindersText = Section("Reminders", Icons.Bell, 356, 64);
        p.remindersText.RectTransform.SizeDelta = new Vector2(textW, 64);
        p.remindersToggle = UiBuilder.Toggle(card, "Remind", Anchor.TopRight, new Vector2(-248, 360), new Vector2(switchW, 52), false);
        p.remindersToggle.OnValueChanged.AddPersistent(p, nameof(PrivacyPanel.SetReminders));

        p.advertsText = Section("Adverts", Icons.Video, 446, 64);
        p.advertsText.RectTransform.SizeDelta = new Vector2(textW, 64);
        p.advertsToggle = UiBuilder.Toggle(card, "Promotions", Anchor.TopRight, new Vector2(-248, 450), new Vector2(switchW, 52), false);
        p.advertsToggle.OnValueChanged.AddPersistent(p, nameof(PrivacyPanel.SetAdverts));

        p.messageText = UiBuilder.Label(card, "Message", "", Anchor.BottomLeft, new Vector2(48, -122), new Vector2(PrivacySize.X - 96, 36), Theme.Small, TextAlign.Left, Fonts.Body, ControlsPanel.Accepted);
        p.messageText.Wrap = false;
        p.messageText.BestFit = true;
        var decline = UiBuilder.Button(card, "Decline", "DECLINE AND QUIT", Anchor.BottomLeft, new Vector2(48, -30), new Vector2(400, 84), Theme.NeutralButton, Icons.PowerOff, Theme.Small);
        decline.OnClick.AddPersistent(p, nameof(PrivacyPanel.AskDecline));
        accept = UiBuilder.Button(card, "Accept", "ACCEPT", Anchor.BottomRight, new Vector2(-48, -30), new Vector2(300, 84), Theme.SuccessButton, Icons.Check);

        // The two questions asked before doing what cannot be undone.
        p.clearConfirm = Confirm(root.Transform, "ClearConfirm", "CLEAR THE FILE?", "Every play event kept so far is removed.", "CLEAR", p, nameof(PrivacyPanel.ClearAnalytics));
        p.declineConfirm = Confirm(root.Transform, "DeclineConfirm", "QUIT BUSLINE?", "Without accepting, the game closes. Your progress stays saved.", "QUIT", p, nameof(PrivacyPanel.Decline));
        dialog.ConfirmButton = accept;
        // Cancel presses Accept as well, so declining can only be started from its own button.
        dialog.CancelButton = accept;
        return p;
    }

    /// <summary>
    /// Makes one question window whose Yes calls the named PrivacyPanel method. The name is looked
    /// up on the panel, so callers pass it with nameof to have a rename caught when compiling.
    /// </summary>
    private static GameObject Confirm(Transform parent, string name, string title, string text, string yes, PrivacyPanel p, string method)
    {
        var w = MenuKit.Window(parent, name, title, new Vector2(760, 400));
        var body = w.Body.Transform;
        MenuKit.Body(body, "Text", text, Anchor.StretchTop, new Vector2(0, 10), new Vector2(0, 100), Theme.Body, TextAlign.Top, Theme.TextMuted);
        var ok = UiBuilder.Button(body, "Yes", yes, Anchor.Bottom, new Vector2(160, -8), new Vector2(280, 92), Theme.DangerButton, Icons.Check);
        ok.OnClick.AddPersistent(p, method);
        var no = UiBuilder.Button(body, "No", "CANCEL", Anchor.Bottom, new Vector2(-160, -8), new Vector2(280, 92), Theme.NeutralButton, Icons.Close);
        no.OnClick.AddPersistent(p, nameof(PrivacyPanel.CancelConfirm));
        // The window's own close call is removed before the new one is added; the other way round,
        // the new one would be removed too. Closing then goes through CancelConfirm, just like the
        // No button.
        MenuKit.ClearCalls(w.Close.OnClick);
        w.Close.OnClick.AddPersistent(p, nameof(PrivacyPanel.CancelConfirm));
        // Confirm and cancel both press No, so a quick press of the confirm key cannot clear the
        // file or quit; that takes the Yes button itself.
        w.Dialog.CancelButton = no;
        w.Dialog.ConfirmButton = no;
        return w.Root;
    }
}
