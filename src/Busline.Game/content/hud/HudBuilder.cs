/*
 * Builds the gameplay interface in code as two canvases, the driving HUD at order 0 and the panels
 * at order 10, with helpers that each make one widget group. The shared state is the
 * UiObjectsContainer registry: Build creates it first, then stores in it the objects and texts
 * that gameplay code later shows, hides or fills. Clicks run the other way, from a button to a
 * named method on the controller or on a component of the HUD. Order matters where one piece needs
 * another: the engine button comes before the speedometer, and both pause panels before the
 * settings are attached. Panels are wired while active and switched off as the last step.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Content.Names;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;
using Busline.Game.Input;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Content.Hud;

/// <summary>
/// Builds the gameplay scene's whole HUD and its panels, laid out on the 1920 × 1080 reference
/// (scaled to any window), and fills the UI registry. Buttons call the gameplay controller's
/// operations by name, so the wiring reads like the scene's.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Serves both as "no offset" and, beside Anchor.Stretch, as "no size of its own". Stretched
    /// texts usually get their real insets from a following Stretch call, whose arguments run left,
    /// top, right, bottom.
    /// </summary>
    private static readonly Vector2 Zero = Vector2.Zero;

    /// <summary>
    /// The handles a caller needs after building. WinHandler and Loader sit on panels that are
    /// inactive when Build returns, so they are handed over directly instead of being left for a
    /// search through the scene.
    /// </summary>
    public sealed record Hud(UiObjectsContainer Registry, Canvas Driving, Canvas Panels, LevelWinHandler WinHandler, SceneLoader Loader);

    /// <summary>
    /// Needs a live controller, since its onOffEngine field is written here and its methods become
    /// click targets. Positions are offsets from the named anchor with y growing downwards, so
    /// widgets at the bottom use a negative y and widgets at the right a negative x to move
    /// inwards.
    /// </summary>
    public static Hud Build(Transform parent, GameController controller)
    {
        // Made before any widget, because nearly every step below stores its result in one of its
        // fields.
        var registry = new GameObject("UiObjectsContainer", parent).AddComponent<UiObjectsContainer>();

        // The driving HUD: shown while driving, hidden by intros, cut scenes and failure.
        var driving = UiBuilder.Canvas("HUD", 0, parent);
        // A large UI size gives way before the HUD's corners meet.
        driving.MinimumSize = new Vector2(1600, 900);
        var hud = driving.Transform;
        registry.canvas = driving.GameObject;
        // Kept in a local because it is used twice more: the slow motion button calls it, and its
        // pausePanel is filled near the end, once the panels canvas exists.
        var extras = driving.GameObject.AddComponent<duringGameCanvesScript>();
        var shortcuts = driving.GameObject.AddComponent<HudShortcuts>();
        // On the registry, which is never hidden: intros and cut scenes hide the HUD.
        registry.GameObject.AddComponent<PauseOnFocusLoss>();

        // Coins, top left.
        var coins = UiBuilder.Panel(hud, "CoinsPanel", Anchor.TopLeft, new Vector2(32, 28), new Vector2(270, 84));
        UiBuilder.Icon(coins.Transform, "Icon", Icons.Coins, Anchor.Left, new Vector2(20, 0), new Vector2(52, 52), Theme.Primary);
        registry.coinsText = UiBuilder.Label(coins.Transform, "Coins", "0", Anchor.Stretch, Zero, new Vector2(84, 4), Theme.Heading, TextAlign.Left, Fonts.Display, shadow: true);
        // The icon spans 20 to 72 from the panel's left edge, so a left inset of 88 leaves 16
        // before the figure. With 16 on the right, 270 - 88 - 16 = 166 remain for the digits.
        registry.coinsText.RectTransform.Stretch(88, 4, 16, 4);
        registry.coinsPanel = coins.GameObject;
        var bonus = UiBuilder.Panel(hud, "BonusCoinsPanel", Anchor.TopLeft, new Vector2(32, 28), new Vector2(330, 84));
        UiBuilder.Label(bonus.Transform, "Bonus", "1000/0", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true)
            .RectTransform.Stretch(84, 4, 16, 4);
        UiBuilder.Icon(bonus.Transform, "Icon", Icons.Trophy, Anchor.Left, new Vector2(20, 0), new Vector2(52, 52), Theme.Primary);
        // Bonus and coins share the same corner position (32, 28), so this one starts hidden;
        // showing it without hiding coinsPanel would draw one over the other.
        bonus.GameObject.SetActive(false);
        registry.coinspanel2 = bonus.GameObject;

        // Fuel gauge under the coins (fuel levels).
        var fuel = UiBuilder.Panel(hud, "FuelBar", Anchor.TopLeft, new Vector2(32, 126), new Vector2(270, 56));
        // The left column is stacked by hand with gaps of 14: coins end at 28 + 84 = 112 and the
        // fuel bar starts at 126, then ends at 182 and the minimap starts at 196. Changing one
        // height means moving everything below it.
        UiBuilder.Icon(fuel.Transform, "Icon", Icons.GasPump, Anchor.Left, new Vector2(16, 0), new Vector2(36, 36), Theme.Danger);
        // A fuel level starts nearly empty; the fuel stop fills it.
        UiBuilder.ProgressBar(fuel.Transform, "Fill", Anchor.Left, new Vector2(64, 0), new Vector2(188, 22), 0.18f, Theme.Success);
        // Hidden by default, so a level without fuel needs no step to remove the gauge; the
        // registry reference lets a fuel level turn it on.
        fuel.GameObject.SetActive(false);
        registry.fuelBar = fuel.GameObject;

        // The minimap under the coins and the fuel gauge; a click opens the full map (built with the panels).
        var minimapNode = UiBuilder.Node(hud, "Minimap", Anchor.TopLeft, new Vector2(32, 196), new Vector2(300, 300)).GameObject;
        // Added before Minimap, because the next line hands this view to it.
        var minimapView = minimapNode.AddComponent<MinimapView>();
        var minimap = minimapNode.AddComponent<Minimap>(m => m.view = minimapView);
        // Its map field stays unset until BuildCityMap has run on the panels canvas further down,
        // which is why the reference is kept.
        var minimapClick = minimapNode.AddComponent<CityMapClick>();
        minimapNode.AddComponent<MinimapVisibility>();

        // Timer and route counter, top centre.
        var timer = UiBuilder.Panel(hud, "TimerPanel", Anchor.Top, new Vector2(-130, 28), new Vector2(230, 84));
        // Timer and route counter are centred at -130 and +130 with a width of 230, so they span
        // -245 to -15 and 15 to 245, leaving 30 between them around the middle of the screen.
        UiBuilder.Icon(timer.Transform, "Icon", Icons.Stopwatch, Anchor.Left, new Vector2(22, 0), new Vector2(46, 46), Theme.Secondary);
        var timerText = UiBuilder.Label(timer.Transform, "Time", "0:00", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, shadow: true);
        timerText.RectTransform.Stretch(70, 4, 14, 4);
        registry.timerTextPanel = timer.GameObject;
        var route = UiBuilder.Panel(hud, "CheckPointsPanel", Anchor.Top, new Vector2(130, 28), new Vector2(230, 84));
        var routeText = UiBuilder.Label(route.Transform, "Count", "0/0", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, shadow: true);
        routeText.RectTransform.Stretch(70, 4, 14, 4);
        UiBuilder.Icon(route.Transform, "Icon", Icons.FlagCheckered, Anchor.Left, new Vector2(22, 0), new Vector2(46, 46), Theme.Success);
        registry.checkPointsPanel = route.GameObject;
        var countdown = UiBuilder.Panel(hud, "CountdownPanel", Anchor.Top, new Vector2(-130, 124), new Vector2(230, 70));
        UiBuilder.Icon(countdown.Transform, "Icon", Icons.Hourglass, Anchor.Left, new Vector2(22, 0), new Vector2(38, 38), Theme.Danger);
        UiBuilder.Label(countdown.Transform, "Percent", "100%", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, shadow: true)
            .RectTransform.Stretch(64, 2, 14, 2);
        // Sits straight under the timer, 28 + 84 = 112 plus a gap of 12, and stays hidden until
        // something turns it on through the registry.
        countdown.GameObject.SetActive(false);
        registry.countdownPanel = countdown.GameObject;

        // Now and then a promotion, announced a few seconds ahead, under the timer.
        BuildAdvertCountdown(hud);

        // Buttons, top right: pause, then the bus's own (controls, engine, horn, slow motion, reset),
        // which are put away while nobody is in the bus.
        var pause = UiBuilder.IconButton(hud, "PauseButton", Icons.Pause, Anchor.TopRight, new Vector2(-32, 28), 88, Theme.NeutralButton);
        // Listeners are bound by target and method name. Taking the name from nameof means a
        // renamed method breaks the build instead of leaving a button that finds no method at run
        // time.
        pause.OnClick.AddPersistent(shortcuts, nameof(HudShortcuts.PauseButton));
        // The control-type button: children 0, 1 and 2 are its states (buttons, steering wheel, mouse steering).
        var controls = UiBuilder.Node(hud, "ControlsChangingButton", Anchor.TopRight, new Vector2(-136, 28), new Vector2(88, 88)).GameObject;
        // The child index follows the order of creation, so these three lines must keep their
        // order and nothing may be added to the holder before them.
        var asButtons = UiBuilder.IconButton(controls.Transform, "Buttons", Icons.Gamepad, Anchor.Center, Zero, 88, Theme.SecondaryButton);
        var asWheel = UiBuilder.IconButton(controls.Transform, "Wheel", Icons.Gauge, Anchor.Center, Zero, 88, Theme.SecondaryButton);
        var asTilt = UiBuilder.IconButton(controls.Transform, "Tilt", Icons.Mouse, Anchor.Center, Zero, 88, Theme.SecondaryButton);
        // Every face calls the same method and passes nothing about which face was pressed, so the
        // controller has to know the current control type itself.
        foreach (var b in new[] { asButtons, asWheel, asTilt }) b.OnClick.AddPersistent(controller, nameof(GameController.controlsChanger));
        // Only child 0 starts visible. All three faces fill the same 88 by 88 spot, so exactly one
        // should be active at a time.
        asWheel.GameObject.SetActive(false);
        asTilt.GameObject.SetActive(false);
        registry.controlsChangingButton = controls;
        // The top-right row steps by 104, a button of 88 plus a gap of 16: -32, -136, -240, -344,
        // -448, -552. A new button continues at -656, which would run into the top-centre panels
        // at the reference width.
        var engine = UiBuilder.IconButton(hud, "EngineButton", Icons.Bolt, Anchor.TopRight, new Vector2(-240, 28), 88, Theme.SuccessButton);
        engine.OnClick.AddPersistent(controller, nameof(GameController.EngineOnOff));
        engine.GameObject.AddComponent<Animator>(a => a.Controller = Pulse());
        // Besides the registry, the controller gets this reference directly, so it can reach the
        // button whose Animator holds the running pulse.
        controller.onOffEngine = engine.GameObject;
        var horn = UiBuilder.IconButton(hud, "HornButton", Icons.Bell, Anchor.TopRight, new Vector2(-344, 28), 88, Theme.PrimaryButton);
        horn.OnClick.AddPersistent(controller, nameof(GameController.HornSound));
        var slowMo = UiBuilder.IconButton(hud, "SlowMotionButton", Icons.Hourglass, Anchor.TopRight, new Vector2(-448, 28), 88, Theme.NeutralButton);
        slowMo.OnClick.AddPersistent(extras, nameof(duringGameCanvesScript.OnPressingSlowMoButton));
        // The cast gives null rather than throwing if the button's target graphic is not a Panel,
        // so a change of button style shows up only in SlowMotionLook.
        slowMo.GameObject.AddComponent<SlowMotionLook>(l => l.face = slowMo.TargetGraphic as Panel);
        var reset = UiBuilder.IconButton(hud, "ResetButton", Icons.Restart, Anchor.TopRight, new Vector2(-552, 28), 88, Theme.DangerButton);
        reset.OnClick.AddPersistent(controller, nameof(GameController.ResetCar));
        registry.reSpawnButton = reset.GameObject;
        // The controls entry is the holder, so hiding it hides all three faces without disturbing
        // which one is active. Pause is left out of the list, and reset goes into a field of its
        // own because it is handled apart from the others.
        shortcuts.busButtons = [controls, engine.GameObject, horn.GameObject, slowMo.GameObject];
        shortcuts.resetButton = reset.GameObject;

        // Messages: caution (speed camera) and speed board texts.
        registry.cautionText = UiBuilder.Label(hud, "CautionText", "", Anchor.Top, new Vector2(0, 150), new Vector2(1200, 70), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true);
        // The text stays active but empty, so the Animator is there to play its caution state. The
        // speed text below has no animation and is switched off instead.
        registry.cautionText.GameObject.AddComponent<Animator>(a => a.Controller = CautionPop());
        registry.globalSpeedText = UiBuilder.Label(hud, "SpeedText", "", Anchor.Top, new Vector2(0, 224), new Vector2(900, 60), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Success, shadow: true);
        registry.globalSpeedText.GameObject.SetActive(false);

        // Fills: petrol filling and parking progress, centre right.
        registry.petrolFillingImage = UiBuilder.RadialTimer(hud, "PetrolFilling", Anchor.Right, new Vector2(-80, -40), 150, 0f, Theme.Danger);
        // RadialTimer returns the image that fills, not the dial around it. The registry keeps
        // that image because progress is written to its fill.
        registry.parkingImage = UiBuilder.RadialTimer(hud, "ParkingProgress", Anchor.Right, new Vector2(-80, 140), 150, 0f, Theme.Success);
        // Finishes both dials in one pass. They are 150 tall and 180 apart, which leaves a gap of
        // 30.
        foreach (var fill in new[] { registry.petrolFillingImage, registry.parkingImage })
        {
            // Relies on RadialTimer nesting the fill directly under the dial's root; a deeper
            // nesting would put the icon and the visibility component on the wrong object.
            var gauge = fill.Transform.Parent!.GameObject;
            UiBuilder.Icon(gauge.Transform, "Icon", fill == registry.parkingImage ? Icons.LocationDot : Icons.GasPump, Anchor.Center, Zero, new Vector2(56, 56), Theme.Text);
            // Placed on the dial's root but watching the fill, so the ring and the icon can be
            // shown or hidden together with it.
            gauge.AddComponent<ShowWhileFilling>(w => w.fill = fill);
        }

        // Driving controls, bottom: the pedals on the right in every control type; on the left the
        // steering buttons (type 0) or the steering wheel (type 2); mouse steering (type 1) has a hint.
        var controlsPanel = UiBuilder.Node(hud, "PlayerControls", Anchor.Stretch, Zero, Zero).GameObject;
        // One full-screen parent for steering, pedals and, through BuildSpeedometer, the speed
        // readout. Hiding this single object therefore clears them all.
        registry.playerControlsPanel = controlsPanel;
        // Steering buttons and pedals live under separate parents so that ControlTypeView can swap
        // the steering while the pedals stay.
        var buttonSet = UiBuilder.Node(controlsPanel.Transform, "Buttons", Anchor.Stretch, Zero, Zero).GameObject;
        // Buttons are 160 wide with gaps of 20: left covers 48 to 208 from the edge, and right
        // starts at 228. The pedals mirror this on the other side, and the smaller handbrake
        // starts at 228 + 160 + 20 = 408.
        registry.leftButton = Hold(buttonSet.Transform, "LeftButton", Icons.ChevronLeft, Anchor.BottomLeft, new Vector2(48, -48), DriveButton.Left);
        registry.rightButton = Hold(buttonSet.Transform, "RightButton", Icons.ChevronRight, Anchor.BottomLeft, new Vector2(228, -48), DriveButton.Right);
        var pedalSet = UiBuilder.Node(controlsPanel.Transform, "Pedals", Anchor.Stretch, Zero, Zero).GameObject;
        registry.gasButton = Hold(pedalSet.Transform, "GasButton", Icons.ChevronUp, Anchor.BottomRight, new Vector2(-48, -48), DriveButton.Throttle);
        Hold(pedalSet.Transform, "BrakeButton", Icons.ChevronDown, Anchor.BottomRight, new Vector2(-228, -48), DriveButton.Brake);
        Hold(pedalSet.Transform, "HandbrakeButton", Icons.CircleXmark, Anchor.BottomRight, new Vector2(-408, -60), DriveButton.Handbrake, 120);
        var wheelNode = UiBuilder.Node(controlsPanel.Transform, "SteeringWheel", Anchor.BottomLeft, new Vector2(60, -40), new Vector2(300, 300));
        // A corner radius of 150 is half of the 300 square, which turns the panel into a circle;
        // resizing the wheel means changing the radius as well.
        var wheelFace = UiBuilder.Panel(wheelNode.Transform, "Face", Anchor.Stretch, Zero, Zero, Theme.Well, 150f);
        UiBuilder.Icon(wheelFace.Transform, "Spoke", Icons.Gauge, Anchor.Center, Zero, new Vector2(170, 170), Theme.TextMuted);
        // Gives the wheel's own node an invisible round graphic matching the face. It stays
        // separate from the face, the only transform that OnScreenWheel is given.
        wheelNode.GameObject.AddComponent<Panel>(p => { p.Color = Color.Clear; p.CornerRadius = 150; });
        wheelNode.GameObject.AddComponent<OnScreenWheel>(w => w.face = wheelFace.RectTransform);
        var tilt = UiBuilder.Label(controlsPanel.Transform, "TiltHint", "Steer with the mouse: move it left or right", Anchor.Bottom, new Vector2(0, -206), new Vector2(900, 50), Theme.Small, TextAlign.Center, color: Theme.TextMuted, shadow: true).GameObject;
        // Holds every variant of the controls in one place, so switching the control type is a
        // matter of toggling these four objects. They must all exist by now.
        controlsPanel.AddComponent<ControlTypeView>(v => { v.buttons = buttonSet; v.pedals = pedalSet; v.wheel = wheelNode.GameObject; v.tiltHint = tilt; });

        // Comes after the engine button and the controls panel, as it takes both: the button's
        // face for the engine state and the panel as its parent.
        BuildSpeedometer(hud, controlsPanel.Transform, engine);
        BuildOnFootHint(hud);
        BuildFirstShiftHints(hud);
        registry.fightHud = BuildFightHud(hud);

        // On-foot joystick of the walking driver, bottom left.
        var joy = UiBuilder.Panel(hud, "Joystick", Anchor.BottomLeft, new Vector2(60, -60), new Vector2(240, 240), Theme.Well, 120f);
        // Both radii are half of their sizes, 120 of 240 and 55 of 110, so base and knob are
        // round. The base covers the same corner as the steering buttons, so the two must not be
        // shown together.
        var knob = UiBuilder.Panel(joy.Transform, "Knob", Anchor.Center, Zero, new Vector2(110, 110), Theme.Secondary, 55f);
        // Lets pointer hits pass through the knob to the base, which carries the joystick
        // component; otherwise the knob would catch a touch at the centre.
        knob.RaycastTarget = false;
        joy.GameObject.AddComponent<OnScreenJoystick>(j => j.knob = knob.RectTransform);
        registry.invectorJoyStick = joy.GameObject;
        joy.GameObject.AddComponent<JoystickVisibility>();

        // Floating reward texts: a small pool.
        var pool = UiBuilder.Node(hud, "TextPool", Anchor.Top, new Vector2(0, 300), new Vector2(400, 200)).GameObject;
        // Makes six hidden labels to be reused instead of creating one for each reward. Each sits
        // 8 higher than the one before, from 0 to -40, so several shown together do not cover each
        // other exactly.
        for (int i = 0; i < 6; i++)
            UiBuilder.Label(pool.Transform, $"Pop {i}", "+10", Anchor.Center, new Vector2(0, -i * 8), new Vector2(300, 70), Theme.Title, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true).GameObject.SetActive(false);
        registry.textPool = pool;

        // Panels: above the HUD, shown on their own.
        var panels = UiBuilder.Canvas("Panels", 10, parent);
        // The minimum height of 920 leaves 30 above and below the win card, which is 860 tall; a
        // taller card needs a larger value here.
        panels.MinimumSize = new Vector2(1280, 920);
        var top = panels.Transform;

        var objective = UiBuilder.Panel(top, "ObjectivePanel", Anchor.Top, new Vector2(0, 140), new Vector2(1100, 150));
        UiBuilder.Label(objective.Transform, "Objective", "", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, shadow: true)
            .RectTransform.Stretch(40, 16, 40, 16);
        // The label was built in a chained call that kept no reference, so it is fetched from the
        // panel. The lookup has to find it, since the next line uses the result without a null
        // check.
        var objectiveText = objective.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
        objectiveText.Wrap = true;
        objective.GameObject.SetActive(false);
        registry.levelObjectiveTextPanel = objective.GameObject;

        // Above the driving controls and the speed readout, which stay on while a stop's scene plays.
        var stopObjective = UiBuilder.Panel(top, "StopObjectivePanel", Anchor.Bottom, new Vector2(0, -230), new Vector2(1200, 104));
        // The panel's lower edge, 230 above the screen bottom, just clears the hazard button,
        // whose top lies at 40 + 140 + 40 = 220 at the reference size.
        UiBuilder.Label(stopObjective.Transform, "Message", "", Anchor.Stretch, Zero, Zero, Theme.Body, TextAlign.Center, Fonts.Display, shadow: true)
            .RectTransform.Stretch(40, 12, 40, 12);
        stopObjective.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Wrap = true;
        stopObjective.GameObject.SetActive(false);
        registry.subLevelObjectiveTextPanel = stopObjective.GameObject;

        var flash = UiBuilder.Node(top, "FadeFlash", Anchor.Stretch, Zero, Zero).GameObject;
        // Covers the whole screen in nearly opaque white but ignores the pointer, so a flash does
        // not swallow clicks meant for what lies beneath.
        flash.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.85f); i.RaycastTarget = false; });
        flash.SetActive(false);
        registry.fadeInFadoOutImgae = flash;
        var shot = UiBuilder.Panel(top, "ScreenShotFrame", Anchor.Center, Zero, new Vector2(1500, 860), new Color(1, 1, 1, 0.08f), 12f, shadow: false);
        // The faint fill and the thick white border make an open frame through which the scene
        // remains visible. Like the flash, it takes no pointer hits.
        shot.BorderWidth = 10f;
        shot.BorderColor = Color.White;
        shot.RaycastTarget = false;
        UiBuilder.Icon(shot.Transform, "Camera", Icons.Camera, Anchor.TopRight, new Vector2(-30, 30), new Vector2(70, 70), Color.White);
        shot.GameObject.SetActive(false);
        registry.screenShotImage = shot.GameObject;

        var invite = BuildInvitation(top);
        registry.levelInvitationPanel = invite;

        var cont = UiBuilder.Button(top, "ContinueButton", "CONTINUE", Anchor.BottomRight, new Vector2(-48, -48), new Vector2(320, 100), Theme.SuccessButton, Icons.Forward);
        cont.GameObject.AddComponent<Scripted.SceneContinue>();
        // Hidden until a scene offers to move on. No click handler is bound here; the
        // SceneContinue component sits on the button's own object.
        cont.GameObject.SetActive(false);
        registry.Button = cont.GameObject;

        // Closes the loop opened with the minimap: the click component now gets the panel it
        // should open. Before this line a click on the minimap has no map to show.
        minimapClick.map = BuildCityMap(top);
        _ = minimap;
        registry.pausePanel = BuildPause(top, controller);
        // This panel goes to the HUD script and not to the registry, because that script's own
        // resume and home methods are what its buttons call.
        extras.pausePanel = BuildQuickPause(top, extras);
        // Must follow both pause panels. Each contains a disabled button named Settings, and this
        // call receives the finished panels to connect them.
        Menu.SettingsBuilder.AttachToPause(top, registry.pausePanel, extras.pausePanel);
        registry.levelWin2 = BuildWinBanner(top);
        // The panel goes to the registry for showing and hiding, while the handler goes out
        // through the returned record.
        var (winPanel, winHandler) = BuildWinPanel(top, controller);
        registry.levelWinPanel = winPanel;
        registry.levelFailPanel = BuildFailPanel(top, controller);
        var (loadingPanel, loader) = BuildLoading(top);
        registry.loadingPanel = loadingPanel;

        return new Hud(registry, driving, panels, winHandler, loader);
    }

    /// <summary>The first shift's hints: one line with a bulb, under the clock and the stop counter.</summary>
    private static void BuildFirstShiftHints(Transform hud)
    {
        // The component sits on this full-screen node, which stays active, and only the child
        // panel is toggled. If it were on the panel, hiding the hint would also stop the script
        // that has to show the next one.
        var node = UiBuilder.Node(hud, "FirstShiftHints", Anchor.Stretch, Zero, Zero).GameObject;
        var panel = UiBuilder.Panel(node.Transform, "Hint", Anchor.Top, new Vector2(0, 132), new Vector2(1080, 84), Theme.Panel, 42f);
        UiBuilder.Icon(panel.Transform, "Icon", Icons.Lightbulb, Anchor.Left, new Vector2(26, 0), new Vector2(40, 40), Theme.Primary);
        var text = UiBuilder.Label(panel.Transform, "Text", "", Anchor.Stretch, Zero, Zero, Theme.Body, TextAlign.Center, Fonts.Display, Theme.Text);
        text.RectTransform.Stretch(80, 0, 32, 0);
        // Hints differ in length but share one line of fixed height, so a long one is shrunk to
        // fit instead of spilling out of the pill.
        text.BestFit = true;
        panel.GameObject.SetActive(false);
        node.AddComponent<Career.FirstShiftHints>(h => { h.panel = panel.GameObject; h.text = text; });
    }

    /// <summary>The full-screen city map (M): dimmed backdrop, the map with the route and stops, a title and a close button.</summary>
    private static CityMapPanel BuildCityMap(Transform top)
    {
        var root = UiBuilder.Node(top, "CityMap", Anchor.Stretch, Zero, Zero).GameObject;
        root.AddComponent<Image>(i => i.Color = new Color(0.03f, 0.05f, 0.09f, 0.82f));
        var mapNode = UiBuilder.Node(root.Transform, "Map", Anchor.Stretch, Zero, Zero);
        // Insets are left, top, right, bottom. The larger 120 at the top keeps the map below the
        // title and the line about the keys.
        mapNode.Stretch(60, 120, 60, 50);
        var view = mapNode.GameObject.AddComponent<CityMapView>();
        UiBuilder.Label(root.Transform, "Title", "CITY MAP", Anchor.Top, new Vector2(0, 30), new Vector2(900, 70), Theme.Title, TextAlign.Center, Fonts.Display, shadow: true);
        UiBuilder.Label(root.Transform, "Keys", "M or a click closes it", Anchor.Top, new Vector2(0, 86), new Vector2(900, 36), Theme.Small, TextAlign.Center, color: Theme.TextMuted);
        // On the always-shown canvas, so that M is heard while the map is closed.
        var panel = top.GameObject.AddComponent<CityMapPanel>(p => { p.panel = root; p.view = view; });
        var close = UiBuilder.IconButton(root.Transform, "CloseButton", Icons.Close, Anchor.TopRight, new Vector2(-40, 30), 80, Theme.NeutralButton);
        close.OnClick.AddPersistent(panel, nameof(CityMapPanel.Close));
        // The same component as on the minimap, aimed at the same panel, so one click handler
        // serves to open the map there and to close it here.
        mapNode.GameObject.AddComponent<CityMapClick>(c => c.map = panel);
        // Only the visuals are switched off; the CityMapPanel component stays on the canvas object
        // and keeps running.
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes a control that acts while it is held. It binds no click handler: HoldButton gets the
    /// drive control to apply and the face to restyle. The returned object may be ignored, as for
    /// the brake and handbrake, or stored in the registry.
    /// </summary>
    private static GameObject Hold(Transform parent, string name, int icon, Anchor anchor, Vector2 pos, DriveButton control, float size = 160)
    {
        var b = UiBuilder.IconButton(parent, name, icon, anchor, pos, size, Theme.NeutralButton);
        b.GameObject.AddComponent<HoldButton>(h => { h.control = control; h.face = b.TargetGraphic as Panel; });
        return b.GameObject;
    }

    /// <summary>The speed readout, bottom centre: km/h, the posted limit while one applies, and an engine-off warning.</summary>
    private static void BuildSpeedometer(Transform hud, Transform controlsPanel, Button engine)
    {
        // A full-screen parent that carries the Speedometer and SignalControls components. The
        // panel and the warning are separate children, so either can be hidden without stopping
        // the scripts.
        var readout = UiBuilder.Node(controlsPanel, "SpeedReadout", Anchor.Stretch, Zero, Zero).GameObject;
        var panel = UiBuilder.Panel(readout.Transform, "Speedometer", Anchor.Bottom, new Vector2(0, -40), new Vector2(300, 140));
        // Right-aligned so that the last digit stays put: the box ends at 14 + 176 = 190, and the
        // unit begins at 200 however many digits the speed has.
        var speed = UiBuilder.Label(panel.Transform, "Speed", "0", Anchor.Left, new Vector2(14, -4), new Vector2(176, 110), Theme.Huge, TextAlign.Right, Fonts.Display, shadow: true);
        UiBuilder.Icon(panel.Transform, "Gauge", Icons.Gauge, Anchor.Left, new Vector2(204, -24), new Vector2(40, 40), Theme.Secondary);
        UiBuilder.Label(panel.Transform, "Unit", "km/h", Anchor.Left, new Vector2(200, 24), new Vector2(92, 44), Theme.Small, TextAlign.Left, Fonts.Display, Theme.TextMuted);
        // A round limit sign, as by the road: red ring, white face, the number.
        var sign = UiBuilder.Panel(panel.Transform, "SpeedLimit", Anchor.Left, new Vector2(-130, 0), new Vector2(116, 116), Color.White, 58f);
        // The sign hangs outside the panel, from 130 to 14 left of its edge. Its radius of 58 is
        // half of 116, so this border closes into a round ring.
        sign.BorderWidth = 12f;
        sign.BorderColor = Theme.DangerDark;
        var limit = UiBuilder.Label(sign.Transform, "Limit", "40", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, Theme.TextDark);
        // Hidden with a sample number in it; Speedometer gets both the sign and its text, so it
        // can set the limit before showing it.
        sign.GameObject.SetActive(false);
        // Stacked above the mouse steering hint, which ends at 206 + 50 = 256 from the bottom, so
        // at 262 the two can be visible together.
        var warning = UiBuilder.Panel(readout.Transform, "EngineOff", Anchor.Bottom, new Vector2(0, -262), new Vector2(520, 64), Theme.DangerDark, 32f);
        warning.GameObject.AddComponent<CanvasGroup>();
        UiBuilder.Icon(warning.Transform, "Icon", Icons.Bolt, Anchor.Left, new Vector2(22, 0), new Vector2(36, 36), Theme.Text);
        UiBuilder.Label(warning.Transform, "Text", "ENGINE OFF · PRESS E TO START", Anchor.Stretch, Zero, Zero, Theme.Small, TextAlign.Center, Fonts.Display, Theme.Text)
            .RectTransform.Stretch(60, 0, 20, 0);
        warning.GameObject.SetActive(false);
        readout.AddComponent<Speedometer>(m =>
        {
            m.panel = panel.GameObject;
            m.speedText = speed;
            m.limitSign = sign.GameObject;
            m.limitText = limit;
            m.engineOffWarning = warning.GameObject;
            // The readout also reaches back to the engine button in the top-right row, so engine
            // state can show there and in the warning from one component.
            m.engineButtonFace = engine.TargetGraphic as Panel;
        });
        BuildSignalButtons(readout, panel.Transform);
        _ = hud;
    }

    /// <summary>The turn signal buttons on the speed readout's top corners and the hazard button between them; their icons blink with the lamps.</summary>
    private static void BuildSignalButtons(GameObject readout, Transform panel)
    {
        // Created before the buttons because it is the target of their clicks; its icon fields can
        // only be filled once the buttons exist, at the end.
        var controls = readout.AddComponent<SignalControls>();
        // The buttons overhang the 300 wide panel's top edge: left covers -30 to 42, hazard 118 to
        // 182 and right 258 to 330, so the upper middle of the readout stays mostly free.
        var left = UiBuilder.IconButton(panel, "SignalLeftButton", Icons.ArrowLeft, Anchor.TopLeft, new Vector2(-30, -34), 72, Theme.NeutralButton);
        var hazard = UiBuilder.IconButton(panel, "HazardButton", Icons.Warning, Anchor.Top, new Vector2(0, -40), 64, Theme.NeutralButton);
        var right = UiBuilder.IconButton(panel, "SignalRightButton", Icons.ArrowRight, Anchor.TopRight, new Vector2(30, -34), 72, Theme.NeutralButton);
        left.OnClick.AddPersistent(controls, nameof(SignalControls.SignalLeft));
        right.OnClick.AddPersistent(controls, nameof(SignalControls.SignalRight));
        hazard.OnClick.AddPersistent(controls, nameof(SignalControls.Hazards));
        // These lookups do not ask for inactive children, unlike the ones for the objective texts,
        // so they must run while the buttons are still active.
        controls.leftArrow = left.GameObject.GetComponentInChildren<Icon>();
        controls.rightArrow = right.GameObject.GetComponentInChildren<Icon>();
        controls.hazardIcon = hazard.GameObject.GetComponentInChildren<Icon>();
    }

    /// <summary>The line that tells a walking driver where to go, bottom centre (the speed readout's place while driving).</summary>
    private static void BuildOnFootHint(Transform hud)
    {
        var panel = UiBuilder.Panel(hud, "OnFootHint", Anchor.Bottom, new Vector2(0, -64), new Vector2(640, 70), Theme.Panel, 35f);
        UiBuilder.Icon(panel.Transform, "Icon", Icons.Walking, Anchor.Left, new Vector2(24, 0), new Vector2(40, 40), Theme.Primary);
        var text = UiBuilder.Label(panel.Transform, "Text", "WALK TO THE GLOWING DOOR", Anchor.Stretch, Zero, Zero, Theme.Small, TextAlign.Center, Fonts.Display, Theme.Text);
        text.RectTransform.Stretch(70, 0, 24, 0);
        // The component sits on the visible panel itself and gets only the text, so the wording
        // can change with the situation while the icon stays.
        panel.GameObject.AddComponent<OnFootHint>(h => h.text = text);
    }

    /// <summary>The on-foot fight's HUD: waves and raiders down, top centre; the hero's health, bottom centre.</summary>
    private static GameObject BuildFightHud(Transform hud)
    {
        var root = UiBuilder.Node(hud, "FightHud", Anchor.Stretch, Zero, Zero).GameObject;
        // Takes exactly the place and size of the route counter, (130, 28) and 230 by 84, so
        // checkPointsPanel should be hidden while the fight HUD is shown.
        var waves = UiBuilder.Panel(root.Transform, "Waves", Anchor.Top, new Vector2(130, 28), new Vector2(230, 84));
        UiBuilder.Icon(waves.Transform, "Icon", Icons.Shield, Anchor.Left, new Vector2(22, 0), new Vector2(44, 44), Theme.Secondary);
        var waveText = UiBuilder.Label(waves.Transform, "Wave", "1/1", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, shadow: true);
        waveText.RectTransform.Stretch(70, 4, 14, 4);
        // Starts at 390 - 125 = 265 from the middle, 20 past the right end of the wave panel at
        // 245.
        var kills = UiBuilder.Panel(root.Transform, "Raiders", Anchor.Top, new Vector2(390, 28), new Vector2(250, 84));
        UiBuilder.Icon(kills.Transform, "Icon", Icons.Fist, Anchor.Left, new Vector2(22, 0), new Vector2(44, 44), Theme.Danger);
        var killText = UiBuilder.Label(kills.Transform, "Down", "0/0", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display, shadow: true);
        killText.RectTransform.Stretch(70, 4, 14, 4);
        var health = UiBuilder.Panel(root.Transform, "Health", Anchor.Bottom, new Vector2(0, -48), new Vector2(620, 96));
        UiBuilder.Icon(health.Transform, "Icon", Icons.Heart, Anchor.Left, new Vector2(24, 0), new Vector2(46, 46), Theme.Danger);
        // Starts full at 1. The bar runs from 86 to 586 inside the 620 wide panel, after the heart
        // icon, which ends at 70.
        var bar = UiBuilder.ProgressBar(health.Transform, "Bar", Anchor.Left, new Vector2(86, 0), new Vector2(500, 34), 1f, Theme.Success);
        var hint = UiBuilder.Label(root.Transform, "StrikeHint", "F or SPACE: STRIKE", Anchor.Bottom, new Vector2(0, -156), new Vector2(600, 44), Theme.Small, TextAlign.Center, Fonts.Display, Theme.TextMuted, shadow: true);
        var hurt = UiBuilder.Node(root.Transform, "Hurt", Anchor.Stretch, Zero, Zero).GameObject;
        // The red overlay is active all the time but fully transparent; the view gets the Image so
        // that it can raise the alpha on a hit. It ignores the pointer because it covers the whole
        // screen.
        hurt.AddComponent<Image>(i => { i.Color = new Color(0.9f, 0.1f, 0.1f, 0f); i.RaycastTarget = false; });
        // Created last but moved to the front of the child list, so the tint is drawn behind the
        // fight panels and does not discolour their figures.
        hurt.Transform.SetSiblingIndex(0);
        root.AddComponent<FightHudView>(v =>
        {
            v.waveText = waveText;
            v.killText = killText;
            v.healthBar = bar;
            v.strikeHint = hint.GameObject;
            v.hurtFlash = hurt.GetComponent<Image>();
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>A full-screen dimmed backdrop that a panel's card sits on.</summary>
    private static GameObject Backdrop(Transform parent, string name)
    {
        var go = UiBuilder.Node(parent, name, Anchor.Stretch, Zero, Zero).GameObject;
        // The image is on the root object itself and adds no child, so the first thing a caller
        // puts into the backdrop becomes child 0. The win panel depends on that.
        go.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.03f, 0.08f, 0.62f));
        return go;
    }

    /// <summary>
    /// Builds the full pause menu, whose buttons call the controller. Card and dimming hang under
    /// one root, so switching the returned object shows or hides the whole menu.
    /// </summary>
    private static GameObject BuildPause(Transform top, GameController controller)
    {
        var dim = Backdrop(top, "PausePanel");
        var card = UiBuilder.Panel(dim.Transform, "Card", Anchor.Center, Zero, new Vector2(640, 640));
        UiBuilder.Label(card.Transform, "Title", "PAUSED", Anchor.Top, new Vector2(0, 40), new Vector2(560, 90), Theme.Title, TextAlign.Center, Fonts.Display, shadow: true);
        var resume = UiBuilder.Button(card.Transform, "Resume", "RESUME", Anchor.Top, new Vector2(0, 160), new Vector2(440, 104), Theme.SuccessButton, Icons.Play);
        resume.OnClick.AddPersistent(controller, nameof(GameController.ResumeButtonPressed));
        var restart = UiBuilder.Button(card.Transform, "Restart", "RESTART", Anchor.Top, new Vector2(0, 284), new Vector2(440, 104), Theme.PrimaryButton, Icons.Restart);
        // Two listeners share this click: the first passes on which panel it came from, here
        // "Pause", and the second does the restart. The same pair, with "Win" or "Fail", is used
        // on the other panels; keep the report first, as the second call leaves the current run.
        restart.OnClick.AddPersistent(controller, nameof(GameController.Restart_ButtonsForEvents), "Pause");
        restart.OnClick.AddPersistent(controller, nameof(GameController.RestartButtonPressed));
        // Home and settings are 216 wide and centred at -112 and 112, so with a gap of 8 they span
        // the same 440 as the buttons above.
        var home = UiBuilder.Button(card.Transform, "Home", "HOME", Anchor.Top, new Vector2(-112, 408), new Vector2(216, 104), Theme.SecondaryButton, Icons.Home);
        home.OnClick.AddPersistent(controller, nameof(GameController.Home_ButtonForEvents), "Pause");
        home.OnClick.AddPersistent(controller, nameof(GameController.MainMenuButtonPressed));
        var settings = UiBuilder.Button(card.Transform, "Settings", "", Anchor.Top, new Vector2(112, 408), new Vector2(216, 104), Theme.NeutralButton, Icons.Gear);
        // It has no click handler yet and must not look usable; Build passes the finished panel to
        // the settings builder afterwards.
        settings.Interactable = false;
        // The level's objective, for a player who has forgotten it.
        var objective = UiBuilder.Label(card.Transform, "Objective", "", Anchor.Top, new Vector2(0, 530), new Vector2(580, 90), Theme.Small, TextAlign.Center, Fonts.Body, Theme.TextMuted);
        // The objective can be a full sentence. Its box ends at 530 + 90 = 620 inside the 640 high
        // card, so wrapped lines have 90 to fill.
        objective.Wrap = true;
        dim.AddComponent<ObjectiveLine>(o => o.text = objective);
        // Cancelling the dialog counts as pressing resume, so backing out returns to the game and
        // cannot restart it or go home.
        dim.AddComponent<Dialog>(d => { d.CancelButton = resume; });
        dim.AddComponent<BannerMediumRectangle>();
        dim.SetActive(false);
        return dim;
    }

    /// <summary>The HUD's own simple pause (free driving): resume, or straight home.</summary>
    private static GameObject BuildQuickPause(Transform top, duringGameCanvesScript extras)
    {
        var dim = Backdrop(top, "QuickPausePanel");
        var card = UiBuilder.Panel(dim.Transform, "Card", Anchor.Center, Zero, new Vector2(640, 420));
        UiBuilder.Label(card.Transform, "Title", "PAUSED", Anchor.Top, new Vector2(0, 40), new Vector2(560, 90), Theme.Title, TextAlign.Center, Fonts.Display, shadow: true);
        var resume = UiBuilder.Button(card.Transform, "Resume", "RESUME", Anchor.Top, new Vector2(0, 160), new Vector2(440, 104), Theme.SuccessButton, Icons.Play);
        // Resume and home go to the HUD script here, not to the controller as in the full pause
        // menu, so a change in one menu's behaviour does not carry over to the other.
        resume.OnClick.AddPersistent(extras, nameof(duringGameCanvesScript.OnPressingResumeButton));
        var home = UiBuilder.Button(card.Transform, "Home", "HOME", Anchor.Top, new Vector2(-112, 284), new Vector2(216, 104), Theme.SecondaryButton, Icons.Home);
        home.OnClick.AddPersistent(extras, nameof(duringGameCanvesScript.OnPressingHomeButton));
        // Wired to the settings panel where the panels are built.
        UiBuilder.Button(card.Transform, "Settings", "", Anchor.Top, new Vector2(112, 284), new Vector2(216, 104), Theme.NeutralButton, Icons.Gear).Interactable = false;
        dim.AddComponent<Dialog>(d => d.CancelButton = resume);
        dim.SetActive(false);
        return dim;
    }

    /// <summary>The random interstitial's announcement: "PROMOTION IN" and the seconds left, pulsing.</summary>
    private static void BuildAdvertCountdown(Transform hud)
    {
        var node = UiBuilder.Node(hud, "AdvertCountdown", Anchor.Top, new Vector2(0, 128), new Vector2(420, 64));
        // The pill of 340 and the round counter of 64 leave a gap of 16 inside the 420 wide node.
        var label = UiBuilder.Panel(node.Transform, "AdsIn", Anchor.Left, Zero, new Vector2(340, 64), Theme.Well, 32f, shadow: false);
        // The Text is added to the pill's own object and not to a child, so switching that object
        // off takes the background with it. The counter below is built the same way.
        var text = label.GameObject.AddComponent<Text>(t =>
        {
            t.Value = "PROMOTION IN";
            t.Font = Fonts.Display;
            t.FontSize = Theme.Small;
            t.Alignment = TextAlign.Center;
            t.Color = Theme.Text;
            t.RaycastTarget = false;
        });
        var seconds = UiBuilder.Panel(node.Transform, "TimerText", Anchor.Right, Zero, new Vector2(64, 64), Theme.Primary, 32f, shadow: false);
        var timer = seconds.GameObject.AddComponent<Text>(t =>
        {
            t.Value = "3";
            t.Font = Fonts.Display;
            t.FontSize = Theme.Heading;
            t.Alignment = TextAlign.Center;
            t.Color = Theme.TextDark;
            t.RaycastTarget = false;
        });
        node.GameObject.AddComponent<Animator>(a => a.Controller = UiAnimations.Pulse(0.06f, 1f));
        // Lives on the parent node, so it can go on running while the two pills are hidden. The
        // counter's starting text "3" matches Timeduration; change both together.
        node.GameObject.AddComponent<ShowInterstitialRandomly>(r =>
        {
            r.time = [90, 120, 150, 180];
            r.Timeduration = 3f;
            r.AdsIn = text;
            r.TimerText = timer;
        });
    }

    /// <summary>
    /// A short banner separate from the win panel: it has no buttons and no script, and is only
    /// shown and hidden through the registry. Its text starts at 170, exactly where the trophy ends
    /// (60 + 110).
    /// </summary>
    private static GameObject BuildWinBanner(Transform top)
    {
        var banner = UiBuilder.Panel(top, "LevelWinBanner", Anchor.Center, new Vector2(0, -120), new Vector2(900, 200), Theme.Success, Theme.RadiusLarge);
        UiBuilder.Icon(banner.Transform, "Trophy", Icons.Trophy, Anchor.Left, new Vector2(60, 0), new Vector2(110, 110), Theme.Primary);
        UiBuilder.Label(banner.Transform, "Text", "LEVEL COMPLETE!", Anchor.Stretch, Zero, Zero, Theme.Huge * 0.8f, TextAlign.Center, Fonts.Display, Theme.TextDark)
            .RectTransform.Stretch(170, 10, 40, 10);
        banner.GameObject.SetActive(false);
        return banner.GameObject;
    }

    /// <summary>
    /// Builds the result card and its handler. Figures are made by the local Row function, which
    /// also collects labels and coin marks, and the value texts are then handed to LevelWinHandler,
    /// which is returned beside the panel because the panel is inactive.
    /// </summary>
    private static (GameObject, LevelWinHandler) BuildWinPanel(Transform top, GameController controller)
    {
        var dim = Backdrop(top, "LevelWinPanel");
        // Child 0 carries an image the win flow switches off (the backdrop's glow).
        var glow = UiBuilder.Node(dim.Transform, "Glow", Anchor.Center, Zero, new Vector2(1200, 1000)).GameObject;
        glow.AddComponent<Image>(i => { i.Color = new Color(1f, 0.85f, 0.3f, 0.12f); i.CornerRadius = 500; i.RaycastTarget = false; });
        // Keeps the glow at the index the win flow looks up. Anything inserted ahead of it would
        // have its image switched off instead.
        glow.Transform.SetSiblingIndex(0);
        var card = UiBuilder.Panel(dim.Transform, "Card", Anchor.Center, Zero, new Vector2(900, 860));
        UiBuilder.Label(card.Transform, "Title", "LEVEL COMPLETE", Anchor.Top, new Vector2(0, 30), new Vector2(820, 90), Theme.Title, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true);
        // This list and the next are parallel: Row adds one entry to each, so index 0 is "Time
        // left" in both and index 4 is "COINS EARNED". Adding or reordering rows shifts the
        // indexes for WinPanelRows.
        var labels = new List<Text>();
        var marks = new List<GameObject>();
        // Lays out one line at height y and returns the value text, giving the label through the
        // out parameter. At y = 124 the coin sits at 136, since (60 - 36) / 2 = 12 centres it on
        // the row. Its right edge is 360 from the card's right, 10 clear of the value box, which
        // begins at 70 + 280 = 350.
        Text Row(string label, float y, out Text labelText)
        {
            labelText = UiBuilder.Label(card.Transform, label + "Label", label, Anchor.TopLeft, new Vector2(70, y), new Vector2(460, 60), Theme.Body, TextAlign.Left, Fonts.Body, Theme.TextMuted);
            labels.Add(labelText);
            // A coin beside a figure says it is paid.
            marks.Add(UiBuilder.Icon(card.Transform, label + "Paid", Icons.Coins, Anchor.TopRight, new Vector2(-360, y + 12), new Vector2(36, 36), Theme.Primary).GameObject);
            return UiBuilder.Label(card.Transform, label + "Value", "0", Anchor.TopRight, new Vector2(-70, y), new Vector2(280, 60), Theme.Heading, TextAlign.Right, Fonts.Display, shadow: true);
        }
        // The only upper row whose label is kept: the handler gets it as genericText, so the
        // caption can change along with the figure.
        var first = Row("Time left", 124, out var generic);
        var fine = Row("Speeding fines", 190, out _);
        var timeReward = Row("Time bonus", 256, out _);
        var levelReward = Row("Level reward", 322, out _);
        // Rows step by 66, so the last one above ends at 322 + 60 = 382. The line at 398 leaves 16
        // above it and 12 before the total at 414.
        UiBuilder.Panel(card.Transform, "Divider", Anchor.Top, new Vector2(0, 398), new Vector2(760, 4), Theme.PanelBorder, 2f, shadow: false);
        // The total also goes through Row, so it gets a coin mark and a place in both lists; only
        // its look is changed afterwards.
        var total = Row("COINS EARNED", 414, out var totalLabel);
        totalLabel.FontSize = Theme.Heading;
        totalLabel.Font = Fonts.Display;
        totalLabel.Color = Theme.Text;
        total.Color = Theme.Primary;
        var note = UiBuilder.Label(card.Transform, "PaidNote", "Figures with a coin are paid to you; the others show how your run went.", Anchor.Top, new Vector2(0, 482), new Vector2(780, 44), Theme.Tiny, TextAlign.Center, Fonts.Body, Theme.TextMuted);
        _ = note;
        var coinRow = UiBuilder.Panel(card.Transform, "Balance", Anchor.Top, new Vector2(0, 540), new Vector2(420, 70), Theme.Well, Theme.Radius, shadow: false);
        UiBuilder.Icon(coinRow.Transform, "Icon", Icons.Coins, Anchor.Left, new Vector2(18, 0), new Vector2(44, 44), Theme.Primary);
        var coinText = UiBuilder.Label(coinRow.Transform, "Coins", "0", Anchor.Stretch, Zero, Zero, Theme.Heading, TextAlign.Center, Fonts.Display);
        coinText.RectTransform.Stretch(70, 0, 20, 0);
        var doubled = UiBuilder.Label(card.Transform, "Doubled", "REWARD DOUBLED!", Anchor.Top, new Vector2(0, 620), new Vector2(600, 50), Theme.Body, TextAlign.Center, Fonts.Display, Theme.Success, shadow: true).GameObject;
        // Takes up no visible space until the handler shows it, after the reward has been doubled.
        doubled.SetActive(false);
        var next = UiBuilder.Button(card.Transform, "Next", "NEXT", Anchor.Bottom, new Vector2(220, -40), new Vector2(320, 104), Theme.SuccessButton, Icons.Forward);
        next.OnClick.AddPersistent(controller, nameof(GameController.NextButtonPressed_ForEvent));
        next.OnClick.AddPersistent(controller, nameof(GameController.NextButtonPressed));
        var restart = UiBuilder.IconButton(card.Transform, "Restart", Icons.Restart, Anchor.Bottom, new Vector2(-60, -40), 104, Theme.PrimaryButton);
        restart.OnClick.AddPersistent(controller, nameof(GameController.Restart_ButtonsForEvents), "Win");
        restart.OnClick.AddPersistent(controller, nameof(GameController.RestartButtonPressed));
        var home = UiBuilder.IconButton(card.Transform, "Home", Icons.Home, Anchor.Bottom, new Vector2(-180, -40), 104, Theme.SecondaryButton);
        home.OnClick.AddPersistent(controller, nameof(GameController.Home_ButtonForEvents), "Win");
        home.OnClick.AddPersistent(controller, nameof(GameController.MainMenuButtonPressed));
        var doubleButton = UiBuilder.IconButton(card.Transform, "DoubleReward", Icons.Video, Anchor.Bottom, new Vector2(-300, -40), 104, Theme.DangerButton);
        dim.AddComponent<WinPanelRows>(r => { r.labels = labels; r.paidMarks = marks; });
        var handler = dim.AddComponent<LevelWinHandler>(h =>
        {
            h.remainingTimeText = first;
            h.genericText = generic;
            h.breakingRewardText = fine;
            h.timeRewardText = timeReward;
            h.levelCompleteRewardText = levelReward;
            h.totalRewardText = total;
            h.coinText = coinText;
            h.doubledReward = doubled;
            // Lists all four buttons of the card, so the handler can block them together; a button
            // added to the card belongs here too.
            h.buttonsToDisable = [next.GameObject, restart.GameObject, home.GameObject, doubleButton.GameObject];
        });
        // The double reward comes through a rewarded video; once paid, the button goes.
        var doubleVideo = doubleButton.GameObject.AddComponent<ShowRewarded>(r => { r.rewardedAdId = 2; r.showWhenEnabled = false; });
        // A click only asks for the video. Hiding the button hangs on OnRewardPaid instead, so a
        // video that pays nothing leaves the offer in place.
        doubleButton.OnClick.AddPersistent(doubleVideo, nameof(ShowRewarded.Show));
        // The false is stored with the listener and passed to SetActive when the event fires, so
        // no extra method is needed.
        doubleVideo.OnRewardPaid.AddPersistent(doubleButton.GameObject, nameof(GameObject.SetActive), false);
        dim.SetActive(false);
        return (dim, handler);
    }

    /// <summary>
    /// Builds the failure card with retry, home and skip. FailPanelReason gets the headline and the
    /// advice, so the default wording below stands only until a reason is set.
    /// </summary>
    private static GameObject BuildFailPanel(Transform top, GameController controller)
    {
        var dim = Backdrop(top, "LevelFailPanel");
        var card = UiBuilder.Panel(dim.Transform, "Card", Anchor.Center, Zero, new Vector2(760, 560));
        UiBuilder.Icon(card.Transform, "Icon", Icons.CircleXmark, Anchor.Top, new Vector2(0, 40), new Vector2(110, 110), Theme.Danger);
        var headline = UiBuilder.Label(card.Transform, "Title", "LEVEL FAILED", Anchor.Top, new Vector2(0, 160), new Vector2(700, 90), Theme.Title, TextAlign.Center, Fonts.Display, Theme.Danger, shadow: true);
        headline.BestFit = true;
        // Sets a floor for the shrinking, so a long reason stays readable as a headline and never
        // drops below 80 percent of the heading size.
        headline.MinFontSize = Theme.Heading * 0.8f;
        var advice = UiBuilder.Label(card.Transform, "Hint", "Try again, or skip ahead.", Anchor.Top, new Vector2(0, 252), new Vector2(680, 90), Theme.Body, TextAlign.Center, Fonts.Body, Theme.TextMuted);
        advice.Wrap = true;
        dim.AddComponent<FailPanelReason>(r => { r.headline = headline; r.advice = advice; });
        var restart = UiBuilder.Button(card.Transform, "Restart", "RETRY", Anchor.Bottom, new Vector2(-190, -50), new Vector2(300, 104), Theme.PrimaryButton, Icons.Restart);
        restart.OnClick.AddPersistent(controller, nameof(GameController.Restart_ButtonsForEvents), "Fail");
        restart.OnClick.AddPersistent(controller, nameof(GameController.RestartButtonPressed));
        var home = UiBuilder.IconButton(card.Transform, "Home", Icons.Home, Anchor.Bottom, new Vector2(30, -50), 104, Theme.SecondaryButton);
        home.OnClick.AddPersistent(controller, nameof(GameController.Home_ButtonForEvents), "Fail");
        home.OnClick.AddPersistent(controller, nameof(GameController.MainMenuButtonPressed));
        var skip = UiBuilder.Button(card.Transform, "Skip", "SKIP", Anchor.Bottom, new Vector2(220, -50), new Vector2(220, 104), Theme.DangerButton, Icons.Video);
        // Skipping comes through a rewarded video; the panel offers a promotion and a medium rectangle too.
        var skipVideo = skip.GameObject.AddComponent<ShowRewarded>(r => { r.rewardedAdId = 1; r.showWhenEnabled = false; });
        // Skip goes to the video and not straight to the controller. Its ShowRewarded carries id
        // 1, while the one on the win panel carries 2, which keeps the two rewards apart.
        skip.OnClick.AddPersistent(skipVideo, nameof(ShowRewarded.Show));
        // These two components sit on the backdrop, which is inactive until the level fails, so
        // they belong to the panel being shown and not to the building of the HUD.
        dim.AddComponent<BannerMediumRectangle>();
        dim.AddComponent<ShowInterstitial>();
        dim.SetActive(false);
        return dim;
    }

    /// <summary>The full-screen loading panel with its bar and label, and the loader naming <paramref name="scene"/>; hidden.</summary>
    public static (GameObject Panel, SceneLoader Loader) BuildLoading(Transform parent, string scene = GameScenes.MainMenu)
    {
        // Needs no controller or registry, so another scene can build the same loading screen
        // under its own parent by naming the scene to load; Build leaves the default, the main
        // menu.
        var root = UiBuilder.Node(parent, "LoadingPanel", Anchor.Stretch, Zero, Zero).GameObject;
        // FromHex returns a nullable colour, and taking its Value throws on text it cannot read. A
        // mistyped literal would therefore fail while the panel is being built.
        root.AddComponent<Image>(i => i.Color = Color.FromHex("#101629")!.Value);
        UiBuilder.Icon(root.Transform, "Bus", Icons.Bus, Anchor.Center, new Vector2(0, -120), new Vector2(180, 180), Theme.Primary);
        UiBuilder.Label(root.Transform, "Title", "BUSLINE", Anchor.Center, new Vector2(0, 20), new Vector2(900, 110), Theme.Huge, TextAlign.Center, Fonts.Display, shadow: true);
        var bar = UiBuilder.ProgressBar(root.Transform, "Bar", Anchor.Bottom, new Vector2(0, -180), new Vector2(900, 34), 0f, Theme.Primary);
        var label = UiBuilder.Label(root.Transform, "Label", "LOADING... 0%", Anchor.Bottom, new Vector2(0, -110), new Vector2(900, 56), Theme.Body, TextAlign.Center, Fonts.Display, Theme.TextMuted);
        // The bar at 0 and the label at "0%" show the same starting state, and the loader gets
        // both so they can advance together. It sits on the panel's root, which the next line
        // switches off, so the root must be active for the loader to run.
        var loader = root.AddComponent<SceneLoader>(l => { l.sceneName_s = scene; l.loadingBar_I = bar; l.loadingValue_T = label; });
        root.SetActive(false);
        return (root, loader);
    }

    /// <summary>
    /// Builds the offer to play another course. Everything is placed under a single Content node,
    /// and the panel is returned hidden for the registry.
    /// </summary>
    private static GameObject BuildInvitation(Transform top)
    {
        // Above the middle, clear of the speed readout and of the bus on the pad.
        var panel = UiBuilder.Panel(top, "LevelInvitationPanel", Anchor.Top, new Vector2(0, 150), new Vector2(820, 380));
        var content = UiBuilder.Node(panel.Transform, "Content", Anchor.Stretch, Zero, Zero);
        content.Transform.SetSiblingIndex(0);
        // Child order inside Content is reward, yes, no, title, objective, although the title is
        // drawn highest. Append new children after these to leave the indexes alone.
        UiBuilder.Label(content.Transform, "Reward", "1000 Coins", Anchor.Top, new Vector2(0, 150), new Vector2(760, 70), Theme.Title, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true);
        UiBuilder.Button(content.Transform, "Yes", "PLAY", Anchor.Bottom, new Vector2(-150, -36), new Vector2(260, 100), Theme.SuccessButton, Icons.Play);
        UiBuilder.Button(content.Transform, "No", "LATER", Anchor.Bottom, new Vector2(150, -36), new Vector2(260, 100), Theme.NeutralButton, Icons.Close);
        // What is on offer: the course's name and what it asks.
        var title = UiBuilder.Label(content.Transform, "Title", "", Anchor.Top, new Vector2(0, 26), new Vector2(760, 56), Theme.Heading, TextAlign.Center, Fonts.Display, Theme.Text, shadow: true);
        // Name and objective vary by course while the boxes are fixed: title 26 to 82, objective
        // 84 to 144, reward from 150. Fitting the text keeps a long name from running into the
        // next line.
        title.BestFit = true;
        var what = UiBuilder.Label(content.Transform, "Objective", "", Anchor.Top, new Vector2(0, 84), new Vector2(760, 60), Theme.Small, TextAlign.Center, Fonts.Body, Theme.TextMuted);
        what.Wrap = true;
        what.BestFit = true;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>A gentle pulse for the engine button while the engine runs.</summary>
    private static AnimatorController Pulse()
    {
        // The curve is written as time and value pairs: scale 1 at 0, 1.08 at 0.6 and 1 again at
        // 1.2. Start and end are equal, so the loop repeats without a jump.
        var clip = new AnimationClip("Pulse", loop: true)
            .Scale("", AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 1f, 0.6f, 1.08f, 1.2f, 1f));
        var c = new AnimatorController("EngineButton");
        // The only state of this controller; the swell plays only while the Animator is in it.
        c.AddState(AnimatorStates.Running, clip);
        return c;
    }

    /// <summary>The caution text's pop-in state.</summary>
    private static AnimatorController CautionPop()
    {
        // Plays once: the text starts at 0.6 of its size, overshoots to 1.12 at 0.15 and settles
        // at 1 by 0.3. The last value must stay 1, or the message would remain at the wrong size.
        var clip = new AnimationClip("CAUTIONTEXTANIMATION")
            .Scale("", AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 0.6f, 0.15f, 1.12f, 0.3f, 1f));
        var c = new AnimatorController("CautionText");
        // An empty clip gives the Animator a resting state that moves nothing, so the pop plays
        // only when the caution state is asked for.
        c.AddState(AnimatorStates.Idle, new AnimationClip("Idle"));
        c.AddState(AnimatorStates.Caution, clip);
        return c;
    }
}
