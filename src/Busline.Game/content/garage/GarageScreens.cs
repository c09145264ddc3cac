/*
 * Builds the garage's user interface out of nodes, buttons and sliders, and ties it to a
 * characterSelect component that does the actual work. GarageHost brings in the menu's canvases
 * and optional pieces; Build adds the component, makes one inactive screen, and has the section
 * builders fill it. Those builders store what they make in fields and lists of characterSelect or
 * TuningPanelScript, which is how those scripts reach the parts later. Input travels the other
 * way: buttons and sliders are bound by method name to handlers on the two scripts, on the ad
 * component or on the menu. Lists filled in a loop share one index with the tiles, so their order
 * is part of the contract with the scripts. The order of steps in Build matters, as later ones
 * read fields that earlier ones set.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Game.Content.Ui;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Input;
using Busline.Game.Play;

namespace Busline.Game.Content.Garage;

/// <summary>What the menu gives the garage: where its screens go and the menu's own pieces it works with.</summary>
public sealed class GarageHost
{
    /// <summary>The canvas the garage's screens go on.</summary>
    public required Transform Canvas { get; init; }
    /// <summary>The canvas for the garage's windows (over the screens).</summary>
    public required Transform Dialogs { get; init; }
    /// <summary>A canvas under the menu's, for the drag over the showroom (empty parts of the screens above let the drag through).</summary>
    public required Transform DragCanvas { get; init; }
    /// <summary>The menu's own panel, hidden while the garage's screen is up (with no menu controller to do it).</summary>
    public GameObject? MenuPanel { get; init; }
    /// <summary>The menu's controller: it shows and hides the garage's screen like its other screens.</summary>
    public MainMenuController? Menu { get; init; }
    /// <summary>The menu's coin label; null: the garage shows a counter of its own.</summary>
    public Text? CoinLabel { get; init; }
    /// <summary>The menu's not-enough-coins window; null: the garage builds one.</summary>
    public GameObject? NotEnoughCoins { get; init; }
    /// <summary>
    /// Handed to characterSelect.shopPanel as it is; nothing here shows, hides or reads it, and
    /// null is allowed.
    /// </summary>
    public GameObject? ShopPanel { get; init; }
}

/// <summary>
/// The garage's screens, built in code and wired to <see cref="characterSelect"/> and
/// <see cref="TuningPanelScript"/>: the selection view (the figures card, the vehicle list with its
/// scroll bar and arrows, buy / video / drive / customise), the customisation menu, the paint
/// editors (colour picker with swatches, reflection and shine, the price to keep a colour), the
/// pattern list, and the tuning panel. Laid out to fit a 1280 × 720 canvas and spread out on larger ones.
/// </summary>
public static class GarageScreens
{
    /// <summary>
    /// Gap between the canvas edge and the outer controls. Positions are offsets from the anchor
    /// with x growing rightwards and y downwards, so controls anchored at the right pass -Margin,
    /// and those anchored at the bottom use a negative y to move up.
    /// </summary>
    public const float Margin = 40f;

    /// <summary>Prices of the vehicles in list order (vehicle 0 is free).</summary>
    public static readonly int[] Prices = [0, 2000, 3500, 5000, 7500, 10000, 14000, 20000];

    /// <summary>Quick colours beside the picker.</summary>
    public static readonly string[] Swatches = ["#D7141C", "#F2A900", "#1F9D55", "#1E5BC6", "#6B2FB3", "#F4F4F0", "#2A2D34", "#C0C6CF"];

    /// <summary>
    /// Shorthand for "no offset"; together with Anchor.Stretch it is also passed as the size, so
    /// the node takes its parent's whole rectangle.
    /// </summary>
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// Call it once the rig's parts exist, because the new component takes references to them. It
    /// returns with the screen still inactive; the caller or the menu turns it on.
    /// </summary>
    public static characterSelect Build(GameObject root, GarageRigParts rig, GarageHost host)
    {
        // The component has to come first: the rig's views, the drag, the relay and nearly all the
        // button bindings below point at this one object.
        var garage = root.AddComponent<characterSelect>(g =>
        {
            g.ground = rig.Turntable;
            g.playerPosition = rig.SpawnPoint;
            g.camera = rig.Camera;
            g.garage = rig.Pivot;
            g.driver = rig.Mechanic;
            g.cameraViews = rig.Views;
            g.lookPointforbody = rig.LookAtBody;
            g.lookPointForRims = rig.LookAtRims;
            g.pointToLook = rig.LookAtWheels;
            g.lookPointForBrakes = rig.LookAtBrakes;
            g.baseFieldOfView = GarageRig.GarageFieldOfView;
            // The prices are added to the component's own list, so later changes to that list
            // leave the shared array alone. Position is the vehicle's number: vehicle 3 costs
            // 5000.
            g.bikePrices.AddRange(Prices);
            g.leftPanel = host.MenuPanel;
            g.shopPanel = host.ShopPanel;
            g.menu = host.Menu;
        });
        // The root may already carry this component, so it is added only when missing; a second
        // one would leave two on the same object.
        if (root.GetComponent<menuObjectContainer>() == null) root.AddComponent<menuObjectContainer>();
        // Closes the loop between the two: characterSelect got the views in its setup above, and
        // the views can be told of the garage only now that it exists.
        rig.Views.garage = garage;

        // The drag over the showroom turns the turntable.
        var drag = UiBuilder.Node(host.DragCanvas, "Showroom Drag", Anchor.Stretch, Zero, Zero).GameObject;
        // The image is fully transparent, so the node adds nothing to the picture while still
        // covering the canvas. Unlike the shades and rings elsewhere, it keeps its default
        // RaycastTarget, since this node is there to take the drag.
        drag.AddComponent<Image>(i => i.Color = Color.Clear);
        // The drag writes to the axis object owned by the garage, so this has to come after the
        // component is added.
        drag.AddComponent<DragController>(d => d.cameraAxisX = garage.aXIS);

        // The screen comes back inactive, and everything below is added to it in that state, so
        // half-built controls are not shown.
        var (screen, dialog) = Screen(host.Canvas, "Garage Screen");
        garage.selectionScreen = screen;
        // However the screen is shown or hidden (the menu's buttons, its back, a promotion), the garage's view follows.
        screen.AddComponent<GarageScreenRelay>(r => r.garage = garage);
        var t = screen.Transform;
        var back = UiBuilder.IconButton(t, "Back", Icons.ArrowLeft, Anchor.TopLeft, new Vector2(Margin, 30), 80, Theme.NeutralButton);
        // Handlers are bound as a target and a method name. Using nameof makes a rename that
        // misses this place fail to compile, but the method's parameters must still fit what the
        // event passes.
        back.OnClick.AddPersistent(garage, nameof(characterSelect.BackPressed));
        garage.backButton = back.GameObject;
        // Cancel on the keys or the pad acts through the same button as a click, so both run
        // BackPressed.
        dialog.CancelButton = back;
        // The header runs left to right from the margin: the 80 wide back button covers 40 to 120,
        // the 64 wide icon 144 to 208, and the title starts at 224. Changing one width means
        // moving the ones after it.
        UiBuilder.Icon(t, "TitleIcon", Icons.Wrench, Anchor.TopLeft, new Vector2(Margin + 104, 36), new Vector2(64, 64), Theme.Primary);
        var title = UiBuilder.Label(t, "Title", "GARAGE", Anchor.TopLeft, new Vector2(Margin + 184, 30), new Vector2(520, 80), Theme.Title, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
        title.Wrap = false;
        // A live menu label is shared, so the garage and the menu show one and the same coin
        // count. Otherwise the garage writes to its own counter at the top right.
        if (host.CoinLabel.IsAlive()) garage.cointext = host.CoinLabel;
        else garage.cointext = UiBuilder.Counter(t, "Coins", Icons.Coins, "0", Anchor.TopRight, new Vector2(-Margin, 34), new Vector2(280, 72), Theme.Primary);

        // From here to the not-enough-coins window, the builders fill fields on the garage. They
        // must all have run before the list of panels near the end is read, since a field still
        // null there would simply be skipped and its panel left showing.
        Figures(t, garage);
        VehicleList(t, garage);
        // Sets driveButton, which the next step uses without a null check, so the two cannot be
        // swapped. DRIVE IT ends up with two listeners when there is a menu: NextButtonClicked,
        // added inside Actions, and then the menu's move to the modes.
        Actions(t, garage, dialog);
        // DRIVE IT: the vehicle on show is chosen, and on to the modes.
        if (host.Menu != null) garage.driveButton!.OnClick.AddPersistent(host.Menu, nameof(MainMenuController.CharacterSelectiontoModeMenu));
        Customisation(t, garage);
        Paint(t, garage);
        Patterns(t, garage);
        var tuning = Tuning(t, garage);
        // Storing the panel's root lets the garage switch the tuning bar and its settings card on
        // and off together.
        garage.tuningPanel = tuning.GameObject;
        // The menu's window is reused when there is one; the garage's own is built on the Dialogs
        // canvas only when it is null, so two windows with the same message do not exist side by
        // side.
        garage.notEnoughCoinsPanel = host.NotEnoughCoins ?? NotEnoughCoins(host.Dialogs, garage);
        // Tuning put this script on the root it returned, so the lookup succeeds. The script needs
        // the window too, and that is why it is handed over here and not inside Tuning, which runs
        // before the window is chosen.
        var tuningScript = tuning.GameObject.GetComponent<TuningPanelScript>()!;
        tuningScript.notEnoughCoins = garage.notEnoughCoinsPanel;

        // The garage starts behind the menu: only the menu's controls show.
        foreach (var go in new[] { garage.buttonBar, garage.paintPanel, garage.colorPicker, garage.shaderPanel, garage.paintPurchasingPanel, garage.PanelOfPatterns, garage.setTexturePanel, garage.tuningPanel })
            go?.SetActive(false);
        // The figures card, the vehicle list and the action column were left active under the
        // inactive screen, so the selection view is what appears when the screen is first shown.
        return garage;
    }

    /// <summary>
    /// Makes the empty full-canvas screen with its shading and its Dialog, and returns both,
    /// because the caller still has to set the dialog's cancel and confirm buttons.
    /// </summary>
    private static (GameObject Root, Dialog Dialog) Screen(Transform canvas, string name)
    {
        var root = UiBuilder.Node(canvas, name, Anchor.Stretch, Zero, Zero).GameObject;
        // Darker along the top and the bottom where the controls are; the showroom stays clear between.
        var top = UiBuilder.Node(root.Transform, "Top Shade", Anchor.StretchTop, Zero, new Vector2(0, 150)).GameObject;
        // Fades from 0.55 opacity at the top edge to nothing at the lower one. Raycasts are off,
        // so the shade does not take the drag meant for the showroom beneath it.
        top.AddComponent<Panel>(p => { p.Color = new Color(0.02f, 0.03f, 0.08f, 0.55f); p.BottomColor = new Color(0.02f, 0.03f, 0.08f, 0f); p.CornerRadius = 0; p.RaycastTarget = false; });
        var bottom = UiBuilder.Node(root.Transform, "Bottom Shade", Anchor.StretchBottom, Zero, new Vector2(0, 230)).GameObject;
        // The same fade turned round: clear at its upper edge and 0.6 opaque at the bottom, where
        // the vehicle list stands.
        bottom.AddComponent<Panel>(p => { p.Color = new Color(0.02f, 0.03f, 0.08f, 0f); p.BottomColor = new Color(0.02f, 0.03f, 0.08f, 0.6f); p.CornerRadius = 0; p.RaycastTarget = false; });
        // Keys and the pad work the screen; resting, it does not hold back the menu's announcements.
        var dialog = root.AddComponent<Dialog>(d => d.CountsAsOpen = false);
        // The screen is hidden until someone activates it.
        root.SetActive(false);
        return (root, dialog);
    }

    /// <summary>
    /// Makes a small muted caption that stays on one line. Text too wide for its box shrinks from
    /// Theme.Small, but not below Theme.Tiny, so the size given must suit the longest caption.
    /// </summary>
    private static Text Caption(Transform parent, string name, string text, Anchor anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Left)
    {
        var c = UiBuilder.Label(parent, name, text, anchor, position, size, Theme.Small, align, Fonts.Display, Theme.TextMuted);
        c.Wrap = false;
        c.BestFit = true;
        c.MinFontSize = Theme.Tiny;
        return c;
    }

    /// <summary>
    /// Relies on UiBuilder.Button naming its text child "Label" and putting a Text on it; if either
    /// changed, this would throw while the garage is being built.
    /// </summary>
    private static Text ButtonLabel(Button b) => b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;

    // ---- the selection view ----------------------------------------------------------------------

    /// <summary>The card of the shown vehicle: its name, its price or state, and what it does on the road.</summary>
    private static void Figures(Transform screen, characterSelect g)
    {
        // Offsets inside the card are fixed pixels against its 400 by 420 size: 24 at each side
        // leaves the 352 used for the name and the bars.
        var card = UiBuilder.Panel(screen, "Details", Anchor.TopLeft, new Vector2(Margin, 132), new Vector2(400, 420));
        g.specificationPanel = card.GameObject;
        var c = card.Transform;
        g.vehicleNameText = UiBuilder.Label(c, "Name", "", Anchor.TopLeft, new Vector2(24, 16), new Vector2(352, 56), Theme.Heading, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
        g.vehicleNameText.Wrap = false;
        g.vehicleNameText.BestFit = true;
        g.vehicleNameText.MinFontSize = Theme.Body;

        // The radius is half of the 44 height, which rounds the ends into a pill.
        var state = UiBuilder.Panel(c, "State", Anchor.TopLeft, new Vector2(24, 80), new Vector2(220, 44), Theme.Well, radius: 22, shadow: false);
        var lockIcon = UiBuilder.Icon(state.Transform, "Lock", Icons.Lock, Anchor.Left, new Vector2(12, 0), new Vector2(30, 30), Theme.Danger);
        // A single lock for the vehicle on show; the locks on the cards of the list are kept apart
        // in LockedImages.
        g.LockedImage = lockIcon.GameObject;
        g.vehicleStateText = UiBuilder.Label(state.Transform, "Value", "", Anchor.Stretch, Zero, Zero, Theme.Small, TextAlign.Center, Fonts.Display, Theme.Primary);
        g.vehicleStateText.RectTransform.Stretch(40, 0, 12, 2);
        g.vehicleStateText.Wrap = false;

        (string Label, int Icon)[] rows = [("TOP SPEED", Icons.Gauge), ("0–50 KM/H", Icons.Stopwatch), ("GRIP", Icons.Road)];
        // One slot per entry of rows. A further row needs a larger array, a field to receive its
        // text below, and room in the card.
        var values = new Text[3];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 70 apart, at 144, 214 and 284. A bar starts 38 below its row and is 18
            // high, so the last ends at 340, just clear of the seats line at 360.
            float y = 144 + i * 70;
            UiBuilder.Icon(c, rows[i].Label + " Icon", rows[i].Icon, Anchor.TopLeft, new Vector2(24, y), new Vector2(30, 30), Theme.Secondary);
            Caption(c, rows[i].Label, rows[i].Label, Anchor.TopLeft, new Vector2(64, y), new Vector2(180, 32));
            values[i] = UiBuilder.Label(c, rows[i].Label + " Value", "", Anchor.TopRight, new Vector2(-24, y - 2), new Vector2(140, 36), Theme.Body, TextAlign.Right, Fonts.Display, Theme.Text);
            values[i].Wrap = false;
            // The bars run from 0 to 1 whatever the figure's unit, so whoever sets them has to
            // scale the figure first. The 0.5 is only the starting position.
            var bar = UiBuilder.Slider(c, rows[i].Label + " Bar", Anchor.TopLeft, new Vector2(24, y + 38), new Vector2(352, 18), 0f, 1f, 0.5f, i == 0 ? Theme.Primary : i == 1 ? Theme.Success : Theme.Secondary);
            // A slider is used purely as a gauge here: it is made non-interactable, and its handle
            // is hidden if it has one.
            bar.Interactable = false;
            if (bar.HandleRect.IsAlive()) bar.HandleRect.GameObject.SetActive(false);
            // Added in row order, so sliders[0] is top speed, [1] is acceleration and [2] is grip,
            // the same order as the three text fields set after the loop.
            g.sliders.Add(bar);
        }
        g.topSpeedText = values[0];
        g.accelerationText = values[1];
        g.gripText = values[2];

        UiBuilder.Icon(c, "Seats Icon", Icons.Heart, Anchor.TopLeft, new Vector2(24, 360), new Vector2(30, 30), Theme.Danger);
        Caption(c, "Seats", "SEATS", Anchor.TopLeft, new Vector2(64, 360), new Vector2(90, 32));
        g.seatsText = UiBuilder.Label(c, "Seats Value", "", Anchor.TopLeft, new Vector2(150, 356), new Vector2(60, 38), Theme.Body, TextAlign.Left, Fonts.Display);
        g.sizeText = UiBuilder.Label(c, "Size", "", Anchor.TopRight, new Vector2(-24, 358), new Vector2(180, 36), Theme.Small, TextAlign.Right, Fonts.Body, Theme.TextMuted);
        g.sizeText.Wrap = false;
        g.sizeText.BestFit = true;
    }

    /// <summary>The strip of vehicles: a card per vehicle (name, price or state, lock, highlight), arrows at the ends, the scroll bar under it.</summary>
    private static void VehicleList(Transform screen, characterSelect g)
    {
        // At least one card is made even when no vehicle names are known, which keeps the content
        // width positive and the lists below from being empty.
        int count = Math.Max(1, PrefabsContainer.Instance.VehicleNames.Count);
        // A card and its gap take 190, so the 740 wide view shows a little under four cards at a
        // time. The extra 200 on the strip leaves 100 at each end for an 84 wide arrow.
        const float cardW = 176f, cardH = 104f, gap = 14f, viewW = 740f;
        var strip = UiBuilder.Node(screen, "Vehicle List", Anchor.Bottom, new Vector2(0, -28), new Vector2(viewW + 200, 150));
        g.carScrollbar = strip.GameObject;
        var left = UiBuilder.IconButton(strip.Transform, "Previous", Icons.ChevronLeft, Anchor.Left, new Vector2(0, -8), 84, Theme.NeutralButton);
        // Both arrows share one handler and differ in the argument: false steps back, true steps
        // forward.
        left.OnClick.AddPersistent(g, nameof(characterSelect.ChangeBikeButton), false);
        g.leftButton = left.GameObject;
        var right = UiBuilder.IconButton(strip.Transform, "Next", Icons.ChevronRight, Anchor.Right, new Vector2(0, -8), 84, Theme.NeutralButton);
        right.OnClick.AddPersistent(g, nameof(characterSelect.ChangeBikeButton), true);
        g.rightButton = right.GameObject;

        // The frame is 16 wider than viewW, which the viewport's inset of 8 on each side takes
        // away again, leaving exactly 740. The height works alike: 134 less 16 gives the 118 of
        // the content.
        var frame = UiBuilder.Panel(strip.Transform, "Frame", Anchor.Top, Zero, new Vector2(viewW + 16, cardH + 30), Theme.Well, radius: Theme.Radius, shadow: false);
        var viewport = UiBuilder.Node(frame.Transform, "Viewport", Anchor.Stretch, Zero, Zero);
        viewport.Stretch(8, 8, 8, 8);
        // Clips the cards to the viewport; without it those scrolled out would be drawn over the
        // arrows and beyond.
        viewport.GameObject.AddComponent<RectMask>();
        // The last card has no gap after it, and 16 is added for 8 of padding at each end. Eight
        // vehicles give 8 × 190 - 14 + 16 = 1522; the last card ends at 8 + 7 × 190 + 176 = 1514,
        // leaving the same 8 as on the left.
        var content = UiBuilder.Node(viewport.Transform, "Content", Anchor.TopLeft, Zero, new Vector2(count * (cardW + gap) - gap + 16, cardH + 14));
        for (int n = 0; n < count; n++)
        {
            var at = new Vector2(8 + n * (cardW + gap), 7);
            // The highlight is 5 larger than the card on each side, matching its border of 5, so
            // it frames the card without covering it. The padding of 8 and 7 around the cards
            // leaves room for it inside the mask.
            var glow = UiBuilder.Node(content.Transform, $"Glow {n}", Anchor.TopLeft, at - new Vector2(5, 5), new Vector2(cardW + 10, cardH + 10)).GameObject;
            glow.AddComponent<Panel>(p => { p.Color = Color.Clear; p.BorderWidth = 5; p.BorderColor = Theme.Primary; p.CornerRadius = Theme.Radius + 5; p.RaycastTarget = false; });
            glow.SetActive(false);
            // This list, selectedCarPriceText, LockedImages and selectedImagesForCars get one
            // entry per pass, so index n means the same vehicle in all four. Skipping an entry for
            // one vehicle would shift those after it.
            g.glowImagesForCars.Add(glow);
            var card = UiBuilder.Button(content.Transform, $"Vehicle {n}", "", Anchor.TopLeft, at, new Vector2(cardW, cardH), Theme.NeutralButton);
            // The card passes its own index as the vehicle number, the same one that picks the
            // price and the marks.
            card.OnClick.AddPersistent(g, nameof(characterSelect.SelectingCarThrougScrollBar), n);
            var names = PrefabsContainer.Instance.VehicleNames;
            // Falls back to a number counted from 1 when there is no name, so card 0 reads
            // "VEHICLE 1". The invariant upper case keeps names the same under any system
            // language.
            var name = n < names.Count ? names[n].ToUpperInvariant() : $"VEHICLE {n + 1}";
            // Under the corner marks (the lock, the tick), so a long name never runs into them.
            var nameText = UiBuilder.Label(card.Transform, "Name", name, Anchor.Top, new Vector2(0, 34), new Vector2(cardW - 20, 32), Theme.Small, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true);
            nameText.Wrap = false;
            nameText.BestFit = true;
            nameText.MinFontSize = Theme.Tiny * 0.8f;
            var price = UiBuilder.Label(card.Transform, "Price", "", Anchor.Bottom, new Vector2(0, -8), new Vector2(cardW - 24, 32), Theme.Small, TextAlign.Center, Fonts.Display, Theme.Primary);
            price.Wrap = false;
            price.BestFit = true;
            g.selectedCarPriceText.Add(price);
            // Locks start visible and ticks start hidden; the garage corrects both from the lists
            // once it knows what the player owns.
            var lockIcon = UiBuilder.Icon(card.Transform, "Lock", Icons.Lock, Anchor.TopRight, new Vector2(-8, 8), new Vector2(26, 26), Theme.Danger);
            g.LockedImages.Add(lockIcon.GameObject);
            var chosen = UiBuilder.Icon(card.Transform, "Chosen", Icons.CircleCheck, Anchor.TopLeft, new Vector2(8, 8), new Vector2(26, 26), Theme.Success);
            chosen.GameObject.SetActive(false);
            g.selectedImagesForCars.Add(chosen.GameObject);
        }
        var bar = UiBuilder.Scrollbar(strip.Transform, "Scrollbar", Anchor.Bottom, new Vector2(0, -2), new Vector2(viewW, 14), SliderDirection.LeftToRight);
        // The scroll component sits on the frame but moves the content inside the viewport,
        // sideways only. The bar is linked to it and also given to the garage, which can then
        // scroll through either.
        var scroll = frame.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = content;
            s.Viewport = viewport;
            s.Horizontal = true;
            s.Vertical = false;
            s.HorizontalScrollbar = bar;
        });
        g.carScrollRect = scroll;
        g.scrollbar = bar;
    }

    /// <summary>Buy for coins, unlock with a video, drive, customise: the column at the right.</summary>
    private static void Actions(Transform screen, characterSelect g, Dialog dialog)
    {
        // Children are anchored at the column's bottom and stacked upwards: CUSTOMISE takes 0 to
        // 76, the middle button 96 to 184, and the video button 200 to 276 of the 300 available.
        var column = UiBuilder.Node(screen, "Actions", Anchor.BottomRight, new Vector2(-Margin, -196), new Vector2(320, 300));
        g.bottomBar = column.GameObject;
        var c = column.Transform;
        var customise = UiBuilder.Button(c, "Customise", "CUSTOMISE", Anchor.Bottom, Zero, new Vector2(320, 76), Theme.NeutralButton, Icons.Paintbrush, Theme.Small);
        customise.OnClick.AddPersistent(g, nameof(characterSelect.OnPressingCustomizationButton));
        var drive = UiBuilder.Button(c, "Drive", "DRIVE IT", Anchor.Bottom, new Vector2(0, -96), new Vector2(320, 88), Theme.SuccessButton, Icons.Play);
        drive.OnClick.AddPersistent(g, nameof(characterSelect.NextButtonClicked));
        g.NextButton = drive.GameObject;
        g.driveButton = drive;
        // Buy takes exactly the same place as DRIVE IT, so the garage must show one and hide the
        // other; both start active here. The "$0" is just a starting text, replaced through
        // BuyButtonText.
        var buy = UiBuilder.Button(c, "Buy", "$0", Anchor.Bottom, new Vector2(0, -96), new Vector2(320, 88), Theme.PrimaryButton, Icons.Cart);
        buy.OnClick.AddPersistent(g, nameof(characterSelect.BuyButtonClicked));
        g.BuyButton = buy.GameObject;
        g.BuyButtonText = ButtonLabel(buy);
        var video = UiBuilder.Button(c, "Unlock Video", "WATCH TO UNLOCK", Anchor.Bottom, new Vector2(0, -200), new Vector2(320, 76), Theme.SecondaryButton, Icons.Video, Theme.Small);
        // With showWhenEnabled off, the ad waits for the click bound on the next line instead of
        // starting when the button appears. The paint, pattern and tuning ads use id 4 and a
        // ClaimFactory; this one uses id 3 and sets none.
        var rewarded = video.GameObject.AddComponent<ShowRewarded>(r => { r.rewardedAdId = 3; r.showWhenEnabled = false; });
        video.OnClick.AddPersistent(rewarded, nameof(ShowRewarded.Show));
        g.unlockThisBusButton = video.GameObject;
        // Confirm on the keys or the pad is tied to DRIVE IT, as cancel is tied to the back button
        // in Build.
        dialog.ConfirmButton = drive;
    }

    /// <summary>The big buttons of a menu row (customisation, paint menu): a row of cards with an icon and a label.</summary>
    private static GameObject Row(Transform screen, string name, (string Label, int Icon, string Method)[] items, Component target)
    {
        // A button and its gap take 274, and the gap after the last is taken off so the row
        // centres properly: three items give 3 × 274 - 24 = 798.
        const float w = 250f, h = 120f, gap = 24f;
        var row = UiBuilder.Node(screen, name, Anchor.Bottom, new Vector2(0, -44), new Vector2(items.Length * (w + gap) - gap, h));
        for (int i = 0; i < items.Length; i++)
        {
            var b = UiBuilder.Button(row.Transform, items[i].Label, items[i].Label, Anchor.Left, new Vector2(i * (w + gap), 0), new Vector2(w, h), i == 0 ? Theme.PrimaryButton : Theme.SecondaryButton, items[i].Icon, Theme.Body);
            // The handler is bound without an argument, so the methods named in items must be
            // callable with none and must exist on target.
            b.OnClick.AddPersistent(target, items[i].Method);
        }
        return row.GameObject;
    }

    private static void Customisation(Transform screen, characterSelect g)
    {
        // The names in the items are looked up on the garage, which is passed as the target. The
        // row is stored as buttonBar and hidden at the end of Build until customising starts.
        g.buttonBar = Row(screen, "Customise Menu",
        [
            ("PAINT", Icons.Paintbrush, nameof(characterSelect.OnPressingPaintButton)),
            ("PATTERNS", Icons.Palette, nameof(characterSelect.OnPressingPatternButton)),
            ("TUNING", Icons.Wrench, nameof(characterSelect.OnPressingTuningButton)),
        ], g);
    }

    // ---- paint ------------------------------------------------------------------------------------

    private static void Paint(Transform screen, characterSelect g)
    {
        g.paintPanel = Row(screen, "Paint Menu",
        [
            ("BODY", Icons.Bus, nameof(characterSelect.OnPressingBodyButton)),
            ("RIMS", Icons.Gear, nameof(characterSelect.OnPressingRimsButton)),
            ("BRAKE LIGHTS", Icons.Bolt, nameof(characterSelect.OnPressingBrakeLightButton)),
        ], g);

        // The picker, with quick colours under it.
        var card = UiBuilder.Panel(screen, "Colour Picker", Anchor.Right, new Vector2(-Margin, -20), new Vector2(400, 470));
        g.colorPicker = card.GameObject;
        Caption(card.Transform, "Caption", "COLOUR", Anchor.TopLeft, new Vector2(26, 18), new Vector2(200, 32));
        var picker = UiBuilder.ColorPicker(card.Transform, "Picker", Anchor.Top, new Vector2(0, 60), new Vector2(348, 300), Color.White);
        // The listener is added after the picker is made with white, so that starting colour does
        // not reach the garage as a change.
        picker.OnColorChanged.AddPersistent(g, nameof(characterSelect.OnChangeColor));
        g.fcp = picker;
        // Swatches are 44 apart, so the eighth ends at 26 + 7 × 44 + 36 = 370 inside the 400 wide
        // card. A ninth would end at 414 and stick out.
        for (int i = 0; i < Swatches.Length; i++)
        {
            // Each string in Swatches must parse: a null result from FromHex makes .Value throw
            // and stops the build of the garage.
            var colour = Color.FromHex(Swatches[i])!.Value;
            // The third colour is the swatch darkened to 70 percent, with its alpha set back to 1
            // so that the darker shade stays opaque.
            var swatch = UiBuilder.Button(card.Transform, $"Swatch {i}", "", Anchor.TopLeft, new Vector2(26 + i * 44, 384), new Vector2(36, 36), new ButtonStyle(colour, colour, (colour * 0.7f).WithAlpha(1f), Theme.Text));
            swatch.OnClick.AddPersistent(g, nameof(characterSelect.PickSwatch), i);
        }
        // PickSwatch receives an index and not a colour, so this list has to hold the colours in
        // the order the buttons were made.
        g.swatchColours.AddRange(Swatches.Select(s => Color.FromHex(s)!.Value));

        // Reflection maps and shine.
        var shader = UiBuilder.Panel(screen, "Finish", Anchor.Left, new Vector2(Margin, -20), new Vector2(380, 300));
        g.shaderPanel = shader.GameObject;
        Caption(shader.Transform, "Reflection", "REFLECTION", Anchor.TopLeft, new Vector2(26, 18), new Vector2(240, 32));
        // At most three reflections are offered because the card has room for three: the last ends
        // at 26 + 2 × 112 + 96 = 346 of 380. With fewer names the loop simply makes fewer buttons.
        for (int i = 0; i < BusTextures.ReflectionNames.Count && i < 3; i++)
        {
            var at = new Vector2(26 + i * 112, 62);
            var ring = UiBuilder.Node(shader.Transform, $"Chosen {i}", Anchor.TopLeft, at - new Vector2(5, 5), new Vector2(106, 86)).GameObject;
            ring.AddComponent<Panel>(p => { p.Color = Color.Clear; p.BorderWidth = 5; p.BorderColor = Theme.Primary; p.CornerRadius = Theme.Radius + 5; p.RaycastTarget = false; });
            ring.SetActive(false);
            // Entry i is the ring around reflection i, the same index the button passes to
            // OnShaderChaning.
            g.shaderSeletedImages.Add(ring);
            var b = UiBuilder.Button(shader.Transform, BusTextures.ReflectionNames[i], BusTextures.ReflectionNames[i].ToUpperInvariant(), Anchor.TopLeft, at, new Vector2(96, 76), i == 0 ? Theme.SecondaryButton : i == 1 ? Theme.PrimaryButton : Theme.NeutralButton, 0, Theme.Tiny);
            b.OnClick.AddPersistent(g, nameof(characterSelect.OnShaderChaning), i);
        }
        Caption(shader.Transform, "Shine", "SHINE", Anchor.TopLeft, new Vector2(26, 176), new Vector2(200, 32));
        var shine = UiBuilder.Slider(shader.Transform, "Shine Slider", Anchor.TopLeft, new Vector2(26, 222), new Vector2(328, 44), 0f, 1f, 0.6f, Theme.Secondary);
        // passValue: false calls the handler without the slider's number, so the value has to be
        // read from the slider kept in sliderForShine.
        shine.OnValueChanged.AddPersistent(g, nameof(characterSelect.SliderChanging), passValue: false);
        g.sliderForShine = shine;

        // The price of keeping a colour.
        var price = UiBuilder.Panel(screen, "Keep Colour", Anchor.Bottom, new Vector2(0, -40), new Vector2(720, 124));
        g.paintPurchasingPanel = price.GameObject;
        UiBuilder.Label(price.Transform, "Text", "KEEP THIS COLOUR?", Anchor.Left, new Vector2(28, -18), new Vector2(300, 44), Theme.Body, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true).Wrap = false;
        // The price is read from the garage once, while building. If paintChangingValue changes
        // later, the label must be updated through paintPriceText.
        g.paintPriceText = UiBuilder.Counter(price.Transform, "Price", Icons.Coins, g.paintChangingValue.ToString(CultureInfo.InvariantCulture), Anchor.Left, new Vector2(28, 28), new Vector2(170, 48), Theme.Primary);
        var keep = UiBuilder.Button(price.Transform, "Keep", "KEEP", Anchor.Right, new Vector2(-212, 0), new Vector2(180, 84), Theme.PrimaryButton, Icons.Check);
        keep.OnClick.AddPersistent(g, nameof(characterSelect.SavePaintButton));
        var video = UiBuilder.Button(price.Transform, "Keep Video", "FREE", Anchor.Right, new Vector2(-20, 0), new Vector2(176, 84), Theme.SecondaryButton, Icons.Video);
        var rewarded = video.GameObject.AddComponent<ShowRewarded>(r => { r.rewardedAdId = 4; r.showWhenEnabled = false; });
        // Ties the ad's claim to the garage's paint, so that a video watched here is claimed for
        // the colour and not for a pattern or a tuning.
        rewarded.ClaimFactory = g.PaintVideoClaim;
        video.OnClick.AddPersistent(rewarded, nameof(ShowRewarded.Show));
        g.paintVideo = rewarded;
    }

    // ---- patterns -----------------------------------------------------------------------------------

    private static void Patterns(Transform screen, characterSelect g)
    {
        var names = BusTextures.PatternNames;
        // One more tile than there are patterns, for the plain finish that comes first.
        int count = names.Count + 1;
        const float w = 134f, h = 150f, gap = 14f;
        // Padding is 20 on each side. With five patterns there are six tiles: the width is 6 × 148
        // - 14 + 40 = 914, and the last tile ends at 20 + 5 × 148 + 134 = 894.
        var list = UiBuilder.Panel(screen, "Patterns", Anchor.Bottom, new Vector2(0, -32), new Vector2(count * (w + gap) - gap + 40, h + 40));
        g.PanelOfPatterns = list.GameObject;
        for (int i = 0; i < count; i++)
        {
            // Tile 0 becomes pattern -1, which stands for plain, and tile 1 becomes pattern 0. The
            // click passes this number, so OnSelectingTextrueButton has to accept -1.
            int pattern = i - 1;
            var at = new Vector2(20 + i * (w + gap), 20);
            var ring = UiBuilder.Node(list.Transform, $"Chosen {i}", Anchor.TopLeft, at - new Vector2(5, 5), new Vector2(w + 10, h + 10)).GameObject;
            ring.AddComponent<Panel>(p => { p.Color = Color.Clear; p.BorderWidth = 5; p.BorderColor = Theme.Primary; p.CornerRadius = Theme.Radius + 5; p.RaycastTarget = false; });
            ring.SetActive(false);
            // The marks, swatches and locks are listed by tile and not by pattern: the entry for
            // pattern p is at p + 1, and plain is at 0.
            g.patternChosenMarks.Add(ring);
            var tile = UiBuilder.Button(list.Transform, pattern < 0 ? "Plain" : names[pattern], "", Anchor.TopLeft, at, new Vector2(w, h), Theme.NeutralButton);
            tile.OnClick.AddPersistent(g, nameof(characterSelect.OnSelectingTextrueButton), pattern);
            // The swatch shows the vehicles' own pattern once the first vehicle is on show.
            var swatch = UiBuilder.Node(tile.Transform, "Swatch", Anchor.Top, new Vector2(0, 12), new Vector2(w - 24, h - 58)).GameObject.AddComponent<Image>(img => img.RaycastTarget = false);
            g.patternSwatches.Add(swatch);
            var label = UiBuilder.Label(tile.Transform, "Name", pattern < 0 ? "PLAIN" : names[pattern].ToUpperInvariant(), Anchor.Bottom, new Vector2(0, -12), new Vector2(w - 16, 32), Theme.Tiny, TextAlign.Center, Fonts.Display, Theme.Text);
            label.Wrap = false;
            label.BestFit = true;
            // The plain tile gets a lock as well, which keeps patternLocks in step with the tiles;
            // the garage has to hide those that do not apply.
            var lockIcon = UiBuilder.Icon(tile.Transform, "Lock", Icons.Lock, Anchor.TopRight, new Vector2(-6, 6), new Vector2(28, 28), Theme.Danger);
            lockIcon.ShadowColor = Theme.TextShadow;
            g.patternLocks.Add(lockIcon.GameObject);
        }

        // The price of a locked pattern, at the side so the vehicle stays in view.
        var price = UiBuilder.Panel(screen, "Keep Pattern", Anchor.Right, new Vector2(-Margin, -60), new Vector2(340, 300));
        g.setTexturePanel = price.GameObject;
        UiBuilder.Label(price.Transform, "Text", "KEEP THIS PATTERN?", Anchor.Top, new Vector2(0, 22), new Vector2(300, 44), Theme.Body, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true).Wrap = false;
        var priceTag = UiBuilder.Counter(price.Transform, "Price", Icons.Coins, g.patternPrice.ToString(CultureInfo.InvariantCulture), Anchor.Top, new Vector2(0, 78), new Vector2(190, 52), Theme.Primary);
        // Counter returns the text of the number, so its parent is stored here to let the whole
        // price tag be hidden and not merely the digits.
        g.patternPanelPriceImage = priceTag.Transform.Parent!.GameObject;
        var keep = UiBuilder.Button(price.Transform, "Keep", "KEEP", Anchor.BottomLeft, new Vector2(24, -26), new Vector2(160, 84), Theme.PrimaryButton, Icons.Check);
        keep.OnClick.AddPersistent(g, nameof(characterSelect.SaveTextureButton));
        g.saveTextureButton = keep.GameObject;
        var video = UiBuilder.Button(price.Transform, "Keep Video", "FREE", Anchor.BottomRight, new Vector2(-24, -26), new Vector2(124, 84), Theme.SecondaryButton, Icons.Video, Theme.Small);
        var rewarded = video.GameObject.AddComponent<ShowRewarded>(r => { r.rewardedAdId = 4; r.showWhenEnabled = false; });
        // The pattern has its own claim, although its ad uses the same id as the paint's.
        rewarded.ClaimFactory = g.PatternVideoClaim;
        video.OnClick.AddPersistent(rewarded, nameof(ShowRewarded.Show));
    }

    // ---- tuning -------------------------------------------------------------------------------------

    private static RectTransform Tuning(Transform screen, characterSelect g)
    {
        // The root spans the whole screen so that the bar at the bottom and the card at the right
        // can anchor to the screen's edges while still being switched as one.
        var root = UiBuilder.Node(screen, "Tuning", Anchor.Stretch, Zero, Zero);
        var tuning = root.GameObject.AddComponent<TuningPanelScript>();
        // Uses the same 274 step as Row, but is built separately because these buttons pass an
        // index, which Row does not do. The 3 must match the number of items.
        var bar = UiBuilder.Node(root.Transform, "Settings", Anchor.Bottom, new Vector2(0, -44), new Vector2(3 * 274 - 24, 120));
        (string Label, int Icon)[] items = [("SUSPENSION", Icons.Sliders), ("WHEEL OFFSET", Icons.Car), ("CAMBER", Icons.Gauge)];
        for (int i = 0; i < items.Length; i++)
        {
            var b = UiBuilder.Button(bar.Transform, items[i].Label, items[i].Label, Anchor.Left, new Vector2(i * 274, 0), new Vector2(250, 120), i == 0 ? Theme.PrimaryButton : Theme.SecondaryButton, items[i].Icon, Theme.Small);
            // One handler serves all the settings and tells them apart by index: 0 is suspension,
            // 1 is wheel offset and 2 is camber. Reordering the items would change what a button
            // opens.
            b.OnClick.AddPersistent(tuning, nameof(TuningPanelScript.OnPressingTuningButton), i);
        }
        tuning.bottomBar = bar.GameObject;

        var card = UiBuilder.Panel(root.Transform, "Setting", Anchor.Right, new Vector2(-Margin, -10), new Vector2(500, 500));
        tuning.sliderGroup = card.GameObject;
        var c = card.Transform;
        // Left empty, because one card serves all three settings and the script fills in the title
        // of the one chosen.
        tuning.settingTitle = UiBuilder.Label(c, "Title", "", Anchor.StretchTop, new Vector2(0, 18), new Vector2(0, 56), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true);
        tuning.settingTitle.Wrap = false;
        (string Label, bool Front)[] axles = [("FRONT AXLE", true), ("REAR AXLE", false)];
        foreach (var (label, front) in axles)
        {
            // The front block starts at 96 and the rear at 206. The rear slider ends at 206 + 42 +
            // 48 = 296, which leaves the price line at 318 free.
            float y = front ? 96 : 206;
            Caption(c, label, label, Anchor.TopLeft, new Vector2(30, y), new Vector2(220, 32));
            var value = UiBuilder.Label(c, label + " Value", "", Anchor.TopRight, new Vector2(-30, y - 4), new Vector2(160, 40), Theme.Body, TextAlign.Right, Fonts.Display, Theme.Primary);
            value.Wrap = false;
            var slider = UiBuilder.Slider(c, label + " Slider", Anchor.TopLeft, new Vector2(30, y + 42), new Vector2(440, 48), 0f, 1f, 0.5f, front ? Theme.Secondary : Theme.Success);
            // The axle decides both the handler here and the fields below, and the two must agree:
            // the handler gets no value and so depends on frontSlider or rearSlider being the
            // slider that moved.
            slider.OnValueChanged.AddPersistent(tuning, front ? nameof(TuningPanelScript.frontSliderFuntion) : nameof(TuningPanelScript.RearSliderFuntion), passValue: false);
            if (front) { tuning.frontSlider = slider; tuning.frontValueText = value; }
            else { tuning.rearSlider = slider; tuning.rearValueText = value; }
        }
        var pricePanel = UiBuilder.Node(c, "Price", Anchor.TopLeft, new Vector2(30, 318), new Vector2(440, 56));
        tuning.pricePanel = pricePanel.GameObject;
        Caption(pricePanel.Transform, "Caption", "SAVE FOR", Anchor.Left, Zero, new Vector2(150, 40));
        var priceText = UiBuilder.Counter(pricePanel.Transform, "Amount", Icons.Coins, "0", Anchor.Right, Zero, new Vector2(200, 52), Theme.Primary);
        // The script holds the amount as a game object, so it has to fetch the Text from it to
        // change the number.
        tuning.pricetext = priceText.GameObject;
        var save = UiBuilder.Button(c, "Save", "SAVE", Anchor.BottomLeft, new Vector2(30, -28), new Vector2(180, 80), Theme.PrimaryButton, Icons.Check, Theme.Small);
        save.OnClick.AddPersistent(tuning, nameof(TuningPanelScript.OnPressingSaveButton));
        tuning.saveButton = save.GameObject;
        var video = UiBuilder.Button(c, "Save Video", "FREE", Anchor.BottomLeft, new Vector2(224, -28), new Vector2(150, 80), Theme.SecondaryButton, Icons.Video, Theme.Small);
        var rewarded = video.GameObject.AddComponent<ShowRewarded>(r => { r.rewardedAdId = 4; r.showWhenEnabled = false; });
        // Takes the claim from the tuning script and not from the garage, since the setting being
        // saved is held there.
        rewarded.ClaimFactory = tuning.VideoClaim;
        video.OnClick.AddPersistent(rewarded, nameof(ShowRewarded.Show));
        tuning.watchVideoButton = video.GameObject;
        var reset = UiBuilder.Button(c, "Reset", "", Anchor.BottomRight, new Vector2(-30, -28), new Vector2(80, 80), Theme.NeutralButton, Icons.Restart);
        reset.OnClick.AddPersistent(tuning, nameof(TuningPanelScript.OnPressingResetButton));
        tuning.resetButton = reset.GameObject;
        // Build uses this root twice: to hide the panel as a whole and to find the script on it.
        return root;
    }

    // ---- not enough coins ---------------------------------------------------------------------------

    private static GameObject NotEnoughCoins(Transform dialogs, characterSelect g)
    {
        // The fallback window, made when the menu supplies none. It goes on the Dialogs canvas,
        // which lies over the screens, so it covers the garage's controls.
        var (root, body, close, dialog) = UiBuilder.Window(dialogs, "Not Enough Coins", "NOT ENOUGH COINS", new Vector2(640, 380));
        var text = UiBuilder.Label(body.Transform, "Text", "Win levels, hit the speed boards and pick up coins on the road to earn more.", Anchor.StretchTop, Zero, new Vector2(0, 120), Theme.Body, TextAlign.Center, Fonts.Body, Theme.Text);
        text.Wrap = true;
        var ok = UiBuilder.Button(body.Transform, "OK", "OK", Anchor.Bottom, Zero, new Vector2(240, 84), Theme.PrimaryButton, Icons.Check);
        ok.OnClick.AddPersistent(g, nameof(characterSelect.OnPressingOkButton));
        // Confirm on the keys or the pad presses OK, so both run OnPressingOkButton on the garage.
        dialog.ConfirmButton = ok;
        _ = close;
        // Starts hidden. The garage and the tuning script both receive this same object, so either
        // one can bring it up.
        root.SetActive(false);
        return root;
    }
}
