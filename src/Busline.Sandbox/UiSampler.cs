/*
 * Builds a demo panel that exercises the UI widgets, and keeps it reacting while it runs. Build
 * lays the widgets out from top to bottom with a running y offset inside a content object of fixed
 * design size, which is scaled to fit the panel. Widget events reach a SamplerState component on
 * the panel through persistent listeners that name its methods. Build hands that component
 * references to the labels and images, and its handlers and per-frame Update write to them after
 * checking that they are still alive.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Content;
using Busline.Game.Content.Ui;

namespace Busline.Sandbox;

/// <summary>
/// A panel with one of every UI widget, anchored to the right of the screen (x 68–98 %,
/// y 5–95 %) so the 3D showcase keeps the left two thirds. Buttons play sounds.
/// </summary>
public static class UiSampler
{
    /// <summary>
    /// Fractions of the canvas, with y growing downward, so Top is the smaller value and goes into
    /// AnchorMin. At 1920 × 1080 they span 0.30 × 1920 = 576 by 0.90 × 1080 = 972, which is
    /// DesignSize; change them together or the content no longer fills the panel at the reference
    /// size.
    /// </summary>
    public const float Left = 0.68f, Right = 0.98f, Top = 0.05f, Bottom = 0.95f;

    /// <summary>The sampler's content at the 1920 × 1080 reference, in canvas units.</summary>
    public static readonly Vector2 DesignSize = new(576, 972);

    /// <summary>Builds the sampler in the current runtime, which it gives the game's palette and sounds.</summary>
    public static Canvas Build()
    {
        // Needs a current runtime, and comes before the first widget is built.
        GameScenes.InstallServices(Runtime.Current!);
        var canvas = UiBuilder.Canvas("UI sampler", sortOrder: 10);
        var panelRect = new GameObject("Sampler", canvas.Transform).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(Left, Top);
            r.AnchorMax = new Vector2(Right, Bottom);
            r.SetOffsets(Vector2.Zero, Vector2.Zero);
        });
        // Content is laid out for the reference size and shrinks to fit short or narrow windows.
        var content0 = new GameObject("Content", panelRect.Transform);
        // Anchor and pivot both sit at the top centre, so content that is scaled down stays
        // centred and hangs from the panel's top edge.
        content0.AddComponent<RectTransform>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f); r.Pivot = new Vector2(0.5f, 0f); r.SizeDelta = DesignSize; });
        content0.AddComponent<ScaleToFit>();
        var root = content0.Transform;
        panelRect.GameObject.AddComponent<Panel>(p =>
        {
            p.Color = Theme.PanelTop;
            p.BottomColor = Theme.Panel;
            p.CornerRadius = Theme.RadiusLarge;
            p.BorderWidth = 2;
            p.ShadowBlur = 22;
            p.ShadowOffset = new Vector2(0, 10);
        });
        // Created before the widgets because their listeners need it as a target; its fields are
        // filled in as each widget is built.
        var state = panelRect.GameObject.AddComponent<SamplerState>();

        // Top of the current row in design units; each section adds its own height plus a gap. The
        // steps bring it to 880 for the help text, which ends at 944 and leaves 28, the same as
        // pad, below it. A taller row must be paid for elsewhere within the 972.
        float y = 26;
        const float pad = 28;
        // Title and coin counter.
        UiBuilder.Icon(root, "Title icon", Icons.Bus, Anchor.TopLeft, new Vector2(pad, y), new Vector2(56, 56), Theme.Primary);
        UiBuilder.Label(root, "Title", "Garage", Anchor.TopLeft, new Vector2(pad + 66, y - 4), new Vector2(260, 64), Theme.Title * 0.8f, TextAlign.Left, Fonts.Display, Theme.Text, shadow: true);
        var pill = UiBuilder.Panel(root, "Coins", Anchor.TopRight, new Vector2(-pad, y + 4), new Vector2(190, 52), Theme.Well, radius: 26, shadow: false);
        var coinIcon = UiBuilder.Icon(pill.Transform, "Coin", Icons.Coins, Anchor.Left, new Vector2(10, 0), new Vector2(40, 40), Theme.Primary);
        state.Coins = UiBuilder.Label(pill.Transform, "Amount", "12,450", Anchor.Stretch, Vector2.Zero, new Vector2(-58, 0), Theme.Small + 2, TextAlign.Right, Fonts.Body, Theme.Text);
        // Replaces the placement given above: the left inset of 52 clears the coin icon, which
        // ends at 10 + 40 = 50.
        state.Coins.GetComponent<RectTransform>()!.Stretch(52, 0, 16, 0);
        coinIcon.GameObject.AddComponent<Animator>(a => a.Controller = UiAnimations.Pulse(0.18f, 2.4f));
        y += 84;

        // Buttons.
        var play = UiBuilder.Button(root, "Play", "PLAY", Anchor.TopLeft, new Vector2(pad, y), new Vector2(220, 84), Theme.PrimaryButton, Icons.Play, Theme.Heading);
        // The method is passed by name with a fixed argument, so nameof survives a rename but the
        // compiler does not check that Clicked still takes one string.
        play.OnClick.AddPersistent(state, nameof(SamplerState.Clicked), "letsGo");
        var settings = UiBuilder.IconButton(root, "Settings", Icons.Gear, Anchor.TopLeft, new Vector2(pad + 236, y), 84, Theme.SecondaryButton);
        settings.OnClick.AddPersistent(state, nameof(SamplerState.Clicked), "popUpOpen");
        var close = UiBuilder.IconButton(root, "Close", Icons.Close, Anchor.TopLeft, new Vector2(pad + 336, y), 84, Theme.DangerButton);
        close.OnClick.AddPersistent(state, nameof(SamplerState.Clicked), "popUpClose");
        var locked = UiBuilder.Button(root, "Locked", "", Anchor.TopRight, new Vector2(-pad, y), new Vector2(84, 84), Theme.NeutralButton, Icons.Lock);
        locked.Interactable = false;
        y += 112;

        // Slider with its value.
        UiBuilder.Icon(root, "Volume icon", Icons.VolumeHigh, Anchor.TopLeft, new Vector2(pad, y), new Vector2(44, 44), Theme.TextMuted);
        var slider = UiBuilder.Slider(root, "Volume", Anchor.StretchTop, new Vector2(0, y), new Vector2(0, 44), 0f, 1f, 0.8f, Theme.Secondary);
        // Offsets are measured from the stretched edges, so the right one is negative. 86 units
        // beyond pad leave room for the 70 wide value label and a gap of 16.
        slider.GetComponent<RectTransform>()!.SetOffsets(new Vector2(pad + 58, y), new Vector2(-pad - 86, y + 44));
        state.SliderValue = UiBuilder.Label(root, "Volume value", "80", Anchor.TopRight, new Vector2(-pad, y), new Vector2(70, 44), Theme.Body, TextAlign.Right, Fonts.Body, Theme.Text);
        slider.OnValueChanged.AddPersistent(state, nameof(SamplerState.VolumeChanged));
        y += 70;

        // Toggle with a label.
        UiBuilder.Label(root, "Sound label", "Vehicle sound", Anchor.TopLeft, new Vector2(pad, y), new Vector2(300, 48), Theme.Body, TextAlign.Left, Fonts.Body, Theme.Text);
        var toggle = UiBuilder.Toggle(root, "Sound", Anchor.TopRight, new Vector2(-pad, y), new Vector2(96, 48), isOn: true);
        toggle.OnValueChanged.AddPersistent(state, nameof(SamplerState.Toggled));
        y += 74;

        // Fuel bar and radial timer.
        UiBuilder.Icon(root, "Fuel icon", Icons.GasPump, Anchor.TopLeft, new Vector2(pad, y + 8), new Vector2(44, 44), Theme.Success);
        var fuel = UiBuilder.ProgressBar(root, "Fuel", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 36), 0.65f, Theme.Success);
        // The returned image is the fill, so the offsets go to its parent, which holds the whole
        // bar. The right inset keeps the bar clear of the 84 wide timer.
        fuel.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.SetOffsets(new Vector2(pad + 58, y + 12), new Vector2(-pad - 120, y + 48));
        var timer = UiBuilder.RadialTimer(root, "Timer", Anchor.TopRight, new Vector2(-pad, y - 6), 84, 0.7f, Theme.Primary);
        state.TimerText = UiBuilder.Label(timer.Transform.Parent!, "Percent", "70%", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Tiny, TextAlign.Center, Fonts.Display, Theme.Text);
        state.Fuel = fuel;
        state.Timer = timer;
        y += 106;

        // A scroll view of levels.
        var (scroll, content) = UiBuilder.ScrollView(root, "Levels", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 200), contentHeight: 10 * 76 + 8);
        // Sets the real placement, which is why the builder call above gets a zero position; the
        // picker and the help text do the same.
        scroll.GetComponent<RectTransform>()!.SetOffsets(new Vector2(pad, y), new Vector2(-pad, y + 200));
        for (int i = 0; i < 10; i++)
        {
            bool open = i < 3;
            var b = UiBuilder.Button(content.Transform, $"Level {i + 1}", $"LEVEL {i + 1}", Anchor.StretchTop, new Vector2(0, 8 + i * 76), new Vector2(0, 62),
                open ? Theme.SecondaryButton : Theme.NeutralButton, open ? Icons.FlagCheckered : Icons.Lock, Theme.Small + 4);
            // Rows repeat every 76 units and are 62 high, leaving gaps of 14. The tenth runs from
            // 692 to 754, inside the content height of 768; a change to the row count or pitch
            // must also change contentHeight.
            b.GetComponent<RectTransform>()!.SetOffsets(new Vector2(8, 8 + i * 76), new Vector2(-8, 8 + i * 76 + 62));
            b.Interactable = open;
            b.OnClick.AddPersistent(state, nameof(SamplerState.Clicked), "checkPoint");
        }
        y += 222;

        // Colour picker and its swatch.
        var picker = UiBuilder.ColorPicker(root, "Paint", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 170), Color.FromHex("#FF7A2F")!.Value);
        picker.GetComponent<RectTransform>()!.SetOffsets(new Vector2(pad, y), new Vector2(-pad - 112, y + 170));
        // Starts from the picker's own colour so both agree before the first change event.
        state.Swatch = UiBuilder.Panel(root, "Swatch", Anchor.TopRight, new Vector2(-pad, y), new Vector2(96, 170), picker.Color, radius: Theme.Radius, shadow: true);
        picker.OnColorChanged.AddPersistent(state, nameof(SamplerState.Painted));
        y += 186;

        // Wrapped help text, shrunk to fit when the window is short.
        var help = UiBuilder.Label(root, "Help", "Drag the square to paint the bus. Enter plays, Esc closes.", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 64),
            Theme.Small, TextAlign.TopLeft, Fonts.Body, Theme.TextMuted);
        help.GetComponent<RectTransform>()!.SetOffsets(new Vector2(pad, y), new Vector2(-pad, y + 64));
        help.BestFit = true;
        help.MinFontSize = 14;

        // Enter plays, Escape closes.
        panelRect.GameObject.AddComponent<Dialog>(d => { d.ConfirmButton = play; d.CancelButton = close; });

        // The settings button opens a modal window over the sampler; Enter or its button closes it, so does Escape.
        var (window, body, windowClose, dialog) = UiBuilder.Window(root, "Settings window", "Settings", new Vector2(500, 360));
        UiBuilder.Label(body.Transform, "Text", "Windows pop in, dim what is behind them and answer Enter and Escape.", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 110),
            Theme.Small, TextAlign.Top, Fonts.Body, Theme.TextMuted);
        var ok = UiBuilder.Button(body.Transform, "OK", "OK", Anchor.Bottom, new Vector2(0, -8), new Vector2(220, 76), Theme.SuccessButton, Icons.Check);
        ok.OnClick.AddPersistent(window, nameof(GameObject.SetActive), false);
        ok.OnClick.AddPersistent(state, nameof(SamplerState.Clicked), "popUpClose");
        windowClose.OnClick.AddPersistent(state, nameof(SamplerState.Clicked), "popUpClose");
        dialog.ConfirmButton = ok;
        // Added here rather than beside the button because the window has to exist first. The
        // button now has two listeners, one for the sound and one that shows the window.
        settings.OnClick.AddPersistent(window, nameof(GameObject.SetActive), true);
        // Hidden only after its contents and listeners are in place, so the sampler starts with
        // the window closed.
        window.SetActive(false);
        return canvas;
    }

    /// <summary>The sampler's reactions, called by its widgets' persistent listeners.</summary>
    public sealed class SamplerState : Behaviour, IUpdate
    {
        public Text? Coins, SliderValue, TimerText;
        public Panel? Swatch;
        public Image? Fuel, Timer;
        public int Clicks;
        private float t;

        /// <summary>
        /// Shared by the buttons, each passing its own sound name. Every call adds 50 to the
        /// displayed amount, so the first one turns 12,450 into 12,500; the base must match the
        /// label's starting text in Build.
        /// </summary>
        public void Clicked(string sound)
        {
            Clicks++;
            SoundPlayer.PlayEffect(sound);
            if (Coins.IsAlive()) Coins.Value = (12450 + Clicks * 50).ToString("N0", CultureInfo.InvariantCulture);
        }

        public void VolumeChanged(float v)
        {
            // Turns the 0 to 1 slider value into a whole percentage, 0.8 giving 80. Halves round
            // to the even number, so 0.125 shows 12.
            if (SliderValue.IsAlive()) SliderValue.Value = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture);
        }

        public void Toggled(bool on) => SoundPlayer.PlayEffect(on ? SoundNames.PopUpOpen : SoundNames.PopUpClose);

        public void Painted(Color c)
        {
            if (Swatch.IsAlive()) Swatch.Color = c;
        }

        public void Update()
        {
            // The timer runs down over ten seconds and starts again.
            t += Time.DeltaTime;
            // Remaining share of the ten second cycle: 1 at the start, falling towards 0 without
            // reaching it. At t = 13.25 the remainder is 3.25 and left is 0.675.
            float left = 1f - (t % 10f) / 10f;
            if (Timer.IsAlive()) Timer.FillAmount = left;
            // Rounding up makes 0.675 read 68% and keeps the last moments at 1%, so the text goes
            // from 1% straight back to 100%.
            int pct = (int)MathF.Ceiling(left * 100f);
            // The fill moves every frame, but the text is written only when the whole percentage
            // changes.
            if (TimerText.IsAlive() && pct != lastPct) { TimerText.Value = Percent(pct); lastPct = pct; }
        }

        /// <summary>
        /// No percentage equals -1, so the first Update replaces the 70% set in Build.
        /// </summary>
        private int lastPct = -1;
        /// <summary>
        /// Ready-made texts for 0 to 100, where the index is the percentage, so the countdown
        /// creates no new strings while running. Percent clamps its argument to keep the index in
        /// range.
        /// </summary>
        private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
        private static string Percent(int p) => PercentTexts[Math.Clamp(p, 0, 100)];
    }
}
