/*
 * Builds the advert layer as one canvas with a parent node for banners, one for full-screen
 * adverts and one for forms, then keeps it in step with the advert objects. Banners come in
 * through BannerChanged, which holds one built view per BannerView, while ShowFullScreen wraps an
 * advert in a view that Tick drives until the advert stops showing. The adverts own the timing and
 * the decision to close; views copy that state to the screen, and their buttons call back into the
 * advert instead of removing the view. Tick also measures the top strip, hands its height to the
 * UI system and runs the notice's fade. The consent form stands apart: it removes itself once
 * answered and then calls its callback.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Services.Adverts;

/// <summary>
/// Draws the advert layer over everything, through the engine's UI: the strip the top banners
/// sit in (the game's canvases lay out below it), the banner slots, the full-screen adverts,
/// the consent form, short notices and the inspector. It lives on one object that survives scene
/// loads. Sizes are density-independent units of 1.5 canvas units (1 pixel of a 1280 × 720 window).
/// </summary>
internal sealed class AdvertOverlay
{
    /// <summary>Canvas units per density-independent unit.</summary>
    public const float Dp = 1.5f;

    /// <summary>Drawn over every canvas of the game.</summary>
    public const int SortOrder = 5000;

    /// <summary>
    /// Includes the fade: Tick dims the notice over its last 0.4 seconds, so it stays fully opaque
    /// for 2.2.
    /// </summary>
    private const float NoticeSeconds = 2.6f;

    private readonly AdvertService service;
    private readonly GameObject root;
    private readonly Canvas canvas;
    private readonly GameObject strip;
    private readonly Transform bannerLayer;
    private readonly Transform fullLayer;
    private readonly Transform formLayer;
    private readonly GameObject notice;
    private readonly Text noticeText;
    private readonly CanvasGroup noticeGroup;
    /// <summary>
    /// The promotion is stored beside the view it was drawn from, so BannerChanged can tell a
    /// changed promotion from a mere change of visibility.
    /// </summary>
    private readonly Dictionary<BannerView, (GameObject View, Promotion Promotion)> bannerViews = new();
    /// <summary>
    /// Seconds left for the notice, fade included; zero or less means no countdown is running.
    /// </summary>
    private float noticeLeft;
    private FullScreenView? full;
    private GameObject? inspector;

    // Countdown texts made once, so a running countdown makes no new strings.
    private static readonly string[] Seconds = Enumerable.Range(0, 121).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Static fields are initialised in the order they are written, so Seconds has to stay above
    /// this and CloseIn. All three hold entries 0 to 120, and readers clamp their index to that
    /// range.
    /// </summary>
    private static readonly string[] RewardIn = Seconds.Select(n => "REWARD IN " + n + " S").ToArray();
    private static readonly string[] CloseIn = Seconds.Select(n => "CLOSE IN " + n).ToArray();

    public AdvertOverlay(AdvertService service)
    {
        this.service = service;
        root = new GameObject("AdvertOverlay");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        // The player's UI size applies here too, as far as the consent card still fits the screen.
        canvas = root.AddComponent<Canvas>(c => { c.SortOrder = SortOrder; c.IgnoreTopInset = true; c.MinimumSize = new Vector2(1280, 800); });

        // The height is the same product that Tick turns into the top inset. Change both together,
        // or the room left by the game's canvases no longer matches the strip.
        strip = UiBuilder.Node(root.Transform, "BannerStrip", Anchor.StretchTop, Vector2.Zero, new Vector2(0, AdSize.Banner.Height * Dp)).GameObject;
        strip.AddComponent<Panel>(p => { p.Color = Color.FromHex("#0B1020")!.Value; p.BottomColor = Color.FromHex("#141C36")!.Value; p.CornerRadius = 0; p.RaycastTarget = false; });
        // Hidden until Tick finds a top banner on screen.
        strip.SetActive(false);
        bannerLayer = UiBuilder.Node(root.Transform, "Banners", Anchor.Stretch, Vector2.Zero, Vector2.Zero).Transform;
        fullLayer = UiBuilder.Node(root.Transform, "FullScreen", Anchor.Stretch, Vector2.Zero, Vector2.Zero).Transform;
        formLayer = UiBuilder.Node(root.Transform, "Forms", Anchor.Stretch, Vector2.Zero, Vector2.Zero).Transform;

        var pill = UiBuilder.Panel(root.Transform, "Notice", Anchor.Bottom, new Vector2(0, -150), new Vector2(880, 96), Look.Well.WithAlpha(0.96f), 48f);
        pill.RaycastTarget = false;
        UiBuilder.Icon(pill.Transform, "Icon", Icons.Video, Anchor.Left, new Vector2(28, 0), new Vector2(56, 56), Look.Primary);
        noticeText = UiBuilder.Label(pill.Transform, "Text", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.Body, TextAlign.Center, Fonts.Display);
        // The icon ends at 28 + 56 = 84 units from the left, so an inset of 96 leaves 12 units
        // before the text.
        noticeText.RectTransform.Stretch(96, 0, 40, 0);
        noticeText.BestFit = true;
        noticeText.MinFontSize = 20;
        // One group fades the panel, icon and text together through a single alpha, and lets
        // clicks through to whatever lies under the notice.
        noticeGroup = pill.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        notice = pill.GameObject;
        notice.SetActive(false);
    }

    /// <summary>
    /// Turns false once the root object is destroyed, and the nodes built under it go with it.
    /// </summary>
    public bool IsAlive => root.IsAlive();

    /// <summary>Top-strip height in screen pixels while a top banner is on screen, else 0.</summary>
    public float TopInsetPixels { get; private set; }

    /// <summary>
    /// Brings the layer up to date in three steps: banners and inset, the full-screen view, then
    /// the notice. The delta is passed on to the full-screen advert and also counts the notice
    /// down.
    /// </summary>
    public void Tick(float realDelta)
    {
        // The strip and the room the game leaves for it.
        bool top = false;
        var banners = service.Banners;
        for (int i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            // Refreshed before IsOnScreen is read, so the strip follows the banner's state after
            // the refresh.
            b.Refresh();
            if (b.IsOnScreen && b.Position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight) top = true;
        }
        // Switched only on a change, so a steady strip is not set active again on each tick.
        if (strip.ActiveSelf != top) strip.SetActive(top);
        var ui = UiSystem.Of(service.Runtime);
        // The scale the layout gave this canvas (the UI size and the least room included); before the first layout, the plain one.
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : Canvas.ScaleFor(ui.ScreenSize, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        // Canvas units times the canvas scale gives screen pixels: at a scale of 2, each
        // density-independent unit of strip height takes 1.5 × 2 = 3 pixels.
        TopInsetPixels = top ? AdSize.Banner.Height * Dp * scale : 0f;
        // Written on each tick, zero included, so the game's canvases get their room back once the
        // last top banner goes. This overlay's own canvas ignores the inset; otherwise the strip
        // would push itself down.
        ui.TopInset = TopInsetPixels;

        // The view is polled, not notified: an advert that closes itself or is closed by a button
        // only stops showing, and its view is destroyed here on a following tick.
        if (full != null)
        {
            if (full.Ad.IsShowing) full.Tick(realDelta);
            else CloseFullScreen();
        }

        if (noticeLeft > 0f)
        {
            noticeLeft -= realDelta;
            // Clamped to 1 until 0.4 seconds remain, then falling evenly: with 0.2 seconds left
            // the alpha is 0.5.
            noticeGroup.Alpha = Math.Clamp(noticeLeft / 0.4f, 0f, 1f);
            if (noticeLeft <= 0f) notice.SetActive(false);
        }
    }

    // ---- banners ---------------------------------------------------------------------------

    public void BannerChanged(BannerView b)
    {
        // With no entry yet, the out value is a default pair whose View is null, so the code below
        // checks have before destroying anything.
        bool have = bannerViews.TryGetValue(b, out var entry);
        // A banner that is destroyed or has nothing to show loses its view and its entry. Removing
        // a key that is absent does nothing, so repeated calls are harmless.
        if (b.IsDestroyed || b.Promotion == null)
        {
            if (have) EngineObject.Destroy(entry.View);
            bannerViews.Remove(b);
            return;
        }
        // Art is built only for a new banner or a different promotion. Hiding and showing the same
        // promotion falls through to SetActive and reuses the view.
        if (!have || entry.Promotion != b.Promotion)
        {
            if (have) EngineObject.Destroy(entry.View);
            entry = (BuildBanner(b), b.Promotion);
            bannerViews[b] = entry;
        }
        entry.View.SetActive(b.Visible);
    }

    /// <summary>
    /// Needs a non-null Promotion, which BannerChanged has checked before calling. The result is
    /// stored by the caller, which also destroys it.
    /// </summary>
    private GameObject BuildBanner(BannerView b)
    {
        // Advert sizes are density-independent, so a side of 100 becomes 150 canvas units.
        var size = new Vector2(b.Size.Width, b.Size.Height) * Dp;
        // Banners sit at zero offset from their anchor, which puts the three top positions inside
        // the strip. Positions not listed end up in the centre.
        var anchor = b.Position switch
        {
            AdPosition.Top => Anchor.Top,
            AdPosition.Bottom => Anchor.Bottom,
            AdPosition.TopLeft => Anchor.TopLeft,
            AdPosition.TopRight => Anchor.TopRight,
            AdPosition.BottomLeft => Anchor.BottomLeft,
            AdPosition.BottomRight => Anchor.BottomRight,
            _ => Anchor.Center,
        };
        var node = UiBuilder.Node(bannerLayer, "Banner " + b.UnitId, anchor, Vector2.Zero, size);
        var p = b.Promotion!;
        if (b.Size == AdSize.MediumRectangle) PromotionArt.MediumRectangle(node.Transform, p, size);
        else PromotionArt.Banner(node.Transform, p, size);
        var button = node.GameObject.AddComponent<Button>(x =>
        {
            // Looks up a panel inside the art, so the art has to be built before the button is
            // added.
            x.TargetGraphic = node.GameObject.GetComponentInChildren<Panel>();
            x.PressedScale = 0.98f;
            x.FocusedScale = 1f;
            x.Navigable = false;
        });
        // Bound to the banner and not to the promotion, so the banner decides what a click means.
        button.OnClick.AddListener(b.Clicked);
        return node.GameObject;
    }

    // ---- full screen -----------------------------------------------------------------------

    public void ShowFullScreen(FullScreenAdvert ad)
    {
        // Only one view is tracked. Without this call the previous root would stay in the layer
        // with no reference left to destroy it by.
        CloseFullScreen();
        full = new FullScreenView(ad, fullLayer);
    }

    public void CloseFullScreen()
    {
        // Removes the view only; the advert is not told to close. Calling it with nothing open
        // does nothing.
        if (full == null) return;
        EngineObject.Destroy(full.Root);
        full = null;
    }

    /// <summary>What the full-screen view shows now (tests read it).</summary>
    internal FullScreenView? Full => full;

    /// <summary>
    /// The screen for one advert. The nullable fields depend on its kind: the timer, progress line,
    /// status and prompt exist for rewarded adverts, the wait pill and its label for the others,
    /// and Tick branches the same way.
    /// </summary>
    internal sealed class FullScreenView
    {
        public readonly FullScreenAdvert Ad;
        public readonly GameObject Root;
        private readonly Text? closeLabel;
        private readonly Button close;
        private readonly GameObject? closeWait;
        private readonly Text? timerText;
        private readonly Image? timerPie;
        private readonly Image? progress;
        private readonly Text? status;
        private readonly GameObject? prompt;
        private readonly Icon? timerIcon;
        /// <summary>
        /// The countdown second last written, so a label changes once a second and not on each
        /// tick. It starts at −1 to differ from the first second shown.
        /// </summary>
        private int shownSecond = -1;
        /// <summary>
        /// Latches the switch to the earned state so that it is drawn once.
        /// </summary>
        private bool shownEarned;

        public FullScreenView(FullScreenAdvert ad, Transform layer)
        {
            Ad = ad;
            var p = ad.Promotion;
            Root = UiBuilder.Node(layer, ad.Format + "Advert", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
            var t = Root.Transform;
            bool rewarded = ad is RewardedAdvert;
            bool appOpen = ad is AppOpenAdvert;
            PromotionArt.FullScreen(t, p, out var cta, rewarded);
            var dialog = Root.AddComponent<Dialog>();

            // The corner: the close button, with a wait or the reward countdown beside it.
            close = UiBuilder.IconButton(t, "Close", Icons.Close, Anchor.TopRight, new Vector2(-36, 36), 84, Look.NeutralButton);
            if (rewarded)
            {
                var r = (RewardedAdvert)ad;
                var pill = UiBuilder.Panel(t, "RewardPill", Anchor.TopRight, new Vector2(-140, 36), new Vector2(420, 84), Look.Well.WithAlpha(0.92f), 42f, shadow: false);
                timerPie = UiBuilder.RadialTimer(pill.Transform, "Timer", Anchor.Left, new Vector2(8, 0), 68, 1f, Look.Primary);
                // The number and the check icon share the pie's parent and overlap at its centre;
                // Tick swaps one for the other when the reward is earned.
                timerText = UiBuilder.Label(timerPie.GameObject.Transform.Parent!, "Seconds", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.Small, TextAlign.Center, Fonts.Display);
                timerIcon = UiBuilder.Icon(timerPie.GameObject.Transform.Parent!, "Done", Icons.Check, Anchor.Center, Vector2.Zero, new Vector2(36, 36), Look.Success);
                timerIcon.GameObject.SetActive(false);
                status = UiBuilder.Label(pill.Transform, "Status", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.Small, TextAlign.Left, Fonts.Display);
                // The timer ends at 8 + 68 = 76 units, so 92 leaves 16 units before the text.
                status.RectTransform.Stretch(92, 0, 20, 0);
                status.BestFit = true;
                status.MinFontSize = 16;
                // A video's progress line along the bottom edge.
                progress = UiBuilder.ProgressBar(t, "Progress", Anchor.StretchBottom, new Vector2(0, -10), new Vector2(40, 16), 0f, Look.Primary);
                // A rewarded advert is asked to close, not closed, since leaving early may first
                // need the prompt. The advert decides, and Tick shows the prompt when
                // ClosePromptOpen turns true.
                close.OnClick.AddListener(r.RequestClose);
                prompt = BuildPrompt(t, r);
                // Built up front but hidden; from here on its visibility only follows the advert's
                // ClosePromptOpen.
                prompt.SetActive(false);
                dialog.OnCancel.AddListener(r.RequestClose);
                // Earned is read when the key is pressed, so confirming does nothing during the
                // countdown and closes the advert afterwards.
                dialog.OnConfirm.AddListener(() => { if (r.Earned) r.Close(); });
            }
            else
            {
                // Shares the close button's corner and offset. Tick keeps just one of the two
                // visible, or they would cover each other.
                closeWait = UiBuilder.Panel(t, "CloseWait", Anchor.TopRight, new Vector2(-36, 36), new Vector2(240, 84), Look.Well.WithAlpha(0.92f), 42f, shadow: false).GameObject;
                closeLabel = UiBuilder.Label(closeWait.Transform, "Text", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.Small, TextAlign.Center, Fonts.Display, Look.TextMuted);
                close.OnClick.AddListener(() => { if (Ad.CanClose) Ad.Close(); });
                // The dialog's cancel does not go through the close button, so hiding that button
                // is not enough: this check is what holds the advert open during the wait.
                dialog.OnCancel.AddListener(() => { if (Ad.CanClose) Ad.Close(); });
                if (cta != null)
                {
                    cta.OnClick.AddListener(ad.Click);
                    dialog.ConfirmButton = cta;
                }
                if (appOpen)
                {
                    // App-open adverts also get a greeting and a wide continue button. The button
                    // is there from the start, but its handler does nothing until CanClose is
                    // true.
                    UiBuilder.Label(t, "Welcome", "WELCOME BACK TO BUSLINE", Anchor.Top, new Vector2(0, 150), new Vector2(1200, 60), Look.Heading, TextAlign.Center, Fonts.Display, Look.Text, shadow: true);
                    var cont = UiBuilder.Button(t, "Continue", "CONTINUE TO THE GAME", Anchor.Bottom, new Vector2(0, -60), new Vector2(620, 96), Look.NeutralButton, Icons.ChevronRight, Look.Small);
                    cont.OnClick.AddListener(() => { if (Ad.CanClose) Ad.Close(); });
                }
            }
            // Sets the first texts and visibility without advancing time. It has to come last, as
            // it reads the fields assigned above, and it fills them only if the advert already
            // reports IsShowing.
            Tick(0f);
        }

        /// <summary>
        /// The buttons pass the answer to the advert, false to keep watching and true to give up.
        /// Neither hides the prompt itself; that happens in Tick when ClosePromptOpen goes false.
        /// </summary>
        private static GameObject BuildPrompt(Transform parent, RewardedAdvert r)
        {
            var dim = UiBuilder.Node(parent, "ClosePrompt", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
            dim.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.03f, 0.08f, 0.7f));
            var card = UiBuilder.Panel(dim.Transform, "Card", Anchor.Center, Vector2.Zero, new Vector2(860, 420));
            UiBuilder.Icon(card.Transform, "Icon", Icons.Warning, Anchor.Top, new Vector2(0, 36), new Vector2(80, 80), Look.Primary);
            UiBuilder.Label(card.Transform, "Title", "CLOSE THE VIDEO?", Anchor.Top, new Vector2(0, 120), new Vector2(780, 70), Look.Title, TextAlign.Center, Fonts.Display, Look.Text, shadow: true);
            UiBuilder.Label(card.Transform, "Text", "Close it now and the reward is lost.", Anchor.Top, new Vector2(0, 196), new Vector2(780, 50), Look.Body, TextAlign.Center, Fonts.Body, Look.TextMuted);
            var resume = UiBuilder.Button(card.Transform, "Resume", "KEEP WATCHING", Anchor.Bottom, new Vector2(-190, -40), new Vector2(360, 96), Look.SuccessButton, Icons.Play, Look.Small);
            var quit = UiBuilder.Button(card.Transform, "GiveUp", "CLOSE", Anchor.Bottom, new Vector2(210, -40), new Vector2(300, 96), Look.DangerButton, Icons.Close, Look.Small);
            resume.OnClick.AddListener(() => r.AnswerClosePrompt(false));
            quit.OnClick.AddListener(() => r.AnswerClosePrompt(true));
            // Enter and Escape both keep watching: giving the reward up takes a deliberate choice.
            dim.AddComponent<Dialog>(d => { d.ConfirmButton = resume; d.CancelButton = resume; });
            return dim;
        }

        public void Tick(float realDelta)
        {
            // The advert advances first, so the view draws its new state. If that step ends the
            // advert, the view is left as it is for the overlay to destroy.
            Ad.Tick(realDelta);
            if (!Ad.IsShowing) return;
            if (Ad is RewardedAdvert r)
            {
                if (prompt != null && prompt.ActiveSelf != r.ClosePromptOpen) prompt.SetActive(r.ClosePromptOpen);
                float left = r.Remaining;
                // Rounds up, so 4.2 seconds reads as 5 and zero appears only at the end. The small
                // subtraction keeps float error from adding a second: 5.00005 gives 5, not 6.
                int second = (int)MathF.Ceiling(left - 1e-4f);
                // The pie drains while the progress line fills: with 3 of 12 seconds left they
                // stand at 0.25 and 0.75. A duration of zero skips the division and gives an empty
                // pie and a full line.
                if (timerPie != null) timerPie.FillAmount = r.Duration > 0f ? left / r.Duration : 0f;
                if (progress != null) progress.FillAmount = r.Duration > 0f ? 1f - left / r.Duration : 1f;
                // The countdown branch below requires Earned to be false, so it cannot overwrite
                // this text on later ticks.
                if (r.Earned && !shownEarned)
                {
                    shownEarned = true;
                    if (status != null) status.Value = "REWARD EARNED!";
                    if (timerText != null) timerText.GameObject.SetActive(false);
                    timerIcon?.GameObject.SetActive(true);
                }
                else if (!r.Earned && second != shownSecond)
                {
                    shownSecond = second;
                    // Clamped to the prepared texts, so a countdown of 130 seconds reads 120 until
                    // it drops below that.
                    if (timerText != null) timerText.Value = Seconds[Math.Clamp(second, 0, Seconds.Length - 1)];
                    if (status != null) status.Value = RewardIn[Math.Clamp(second, 0, Seconds.Length - 1)];
                }
                return;
            }
            bool can = Ad.CanClose;
            if (close.GameObject.ActiveSelf != can) close.GameObject.SetActive(can);
            // The pill should be active exactly when closing is not allowed, so being equal to can
            // means it is in the wrong state.
            if (closeWait != null && closeWait.ActiveSelf == can) closeWait.SetActive(!can);
            if (!can)
            {
                // With a wait of 5 seconds and 1.3 elapsed, 3.7 rounds up and the label reads
                // CLOSE IN 4.
                int second = (int)MathF.Ceiling(Ad.CloseAfterSeconds - Ad.Elapsed - 1e-4f);
                if (second != shownSecond && closeLabel != null)
                {
                    shownSecond = second;
                    closeLabel.Value = CloseIn[Math.Clamp(second, 0, Seconds.Length - 1)];
                }
            }
        }
    }

    // ---- consent form ----------------------------------------------------------------------

    public void ShowConsentForm(Action<ConsentAnswer> answered)
    {
        var root = UiBuilder.Node(formLayer, "ConsentForm", Anchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        root.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.03f, 0.08f, 0.78f));
        var card = UiBuilder.Panel(root.Transform, "Card", Anchor.Center, Vector2.Zero, new Vector2(1120, 760));
        // Only the card pops in; the dimmed background is a separate node and does not take part.
        UiAnimations.AddPopIn(card.GameObject);
        var badge = UiBuilder.Panel(card.Transform, "Badge", Anchor.Top, new Vector2(0, 40), new Vector2(120, 120), Look.Secondary, 60f);
        UiBuilder.Icon(badge.Transform, "Icon", Icons.Heart, Anchor.Center, Vector2.Zero, new Vector2(64, 64), Look.Text);
        UiBuilder.Label(card.Transform, "Title", "BEFORE YOU DRIVE", Anchor.Top, new Vector2(0, 176), new Vector2(1000, 80), Look.Title, TextAlign.Center, Fonts.Display, Look.Text, shadow: true);
        var body = UiBuilder.Label(card.Transform, "Body",
            "Busline shows promotions for its own modes, vehicles and paint jobs: small banners, a full-screen one now and then, and videos you can choose to watch for coins or to skip a level. Nothing about you is collected, and nothing leaves this computer.",
            Anchor.Top, new Vector2(0, 268), new Vector2(960, 200), Look.Body, TextAlign.Center, Fonts.Body, Look.Text);
        body.Wrap = true;
        UiBuilder.Label(card.Transform, "Question", "May Busline show these promotions?", Anchor.Top, new Vector2(0, 470), new Vector2(960, 50), Look.Body, TextAlign.Center, Fonts.Display, Look.Primary);
        var allow = UiBuilder.Button(card.Transform, "Allow", "ALLOW", Anchor.Bottom, new Vector2(-200, -96), new Vector2(360, 104), Look.SuccessButton, Icons.Check);
        var decline = UiBuilder.Button(card.Transform, "Decline", "NO THANKS", Anchor.Bottom, new Vector2(200, -96), new Vector2(360, 104), Look.NeutralButton, Icons.Close);
        UiBuilder.Label(card.Transform, "Keys", "Enter: allow   ·   Esc: no thanks   ·   arrows choose   ·   change it any time in the privacy settings", Anchor.Bottom, new Vector2(0, -30), new Vector2(1040, 40), Look.Tiny, TextAlign.Center, Fonts.Body, Look.TextMuted);
        // Shared by both buttons through the local function below, so the callback runs at most
        // once even if two answers arrive before the form is gone.
        bool done = false;
        void Answer(ConsentAnswer a)
        {
            if (done) return;
            done = true;
            // The form is discarded before the callback runs, so whatever the callback opens does
            // not have to deal with this one.
            EngineObject.Destroy(root);
            answered(a);
        }
        allow.OnClick.AddListener(() => Answer(ConsentAnswer.Allowed));
        decline.OnClick.AddListener(() => Answer(ConsentAnswer.Declined));
        // Cancel is tied to the decline button, so backing out counts as Declined and the caller
        // still gets an answer.
        root.AddComponent<Dialog>(d => { d.ConfirmButton = allow; d.CancelButton = decline; });
    }

    // ---- notices and the inspector ---------------------------------------------------------

    public void ShowNotice(string text)
    {
        // There is one notice and no queue: a new text replaces the current one and restarts the
        // full time.
        noticeText.Value = text;
        noticeLeft = NoticeSeconds;
        // The previous notice may have been part-way through its fade, so the alpha is restored
        // along with the time.
        noticeGroup.Alpha = 1f;
        notice.SetActive(true);
        // Moves the notice to the end of the root's children, after the banner, full-screen and
        // form layers.
        notice.Transform.SetSiblingIndex(int.MaxValue);
    }

    /// <summary>The notice on screen now, or null.</summary>
    internal string? NoticeText => notice.ActiveSelf ? noticeText.Value : null;

    /// <summary>
    /// Shows a snapshot: the text is put together once here and does not follow later changes.
    /// Calling it again replaces the window with a fresh one.
    /// </summary>
    public void OpenInspector()
    {
        // The field is not cleared when the window goes away by other means, so it is tested for
        // being alive and not just for null.
        if (inspector.IsAlive()) EngineObject.Destroy(inspector);
        var (win, body, _, _) = UiBuilder.Window(formLayer, "AdvertInspector", "ADVERT INSPECTOR", new Vector2(1100, 720));
        inspector = win;
        var lines = new System.Text.StringBuilder();
        lines.Append("Consent: ").Append(service.Consent.Answer).Append("   Started: ").Append(service.IsInitialized ? "yes" : "no").Append('\n');
        foreach (var b in service.Banners)
            lines.Append(b.UnitId).Append(": ").Append(b.Promotion?.Title ?? "empty").Append(b.Visible ? ", shown" : ", hidden").Append('\n');
        // Showing may be null when no full-screen advert is up, which the pattern turns into the
        // word nothing.
        lines.Append("On screen: ").Append(service.Showing is { } s ? s.Format + " " + s.Promotion.Title : "nothing").Append('\n');
        lines.Append("Promotions: ").Append(string.Join(", ", service.Promotions.All.Select(p => p.Title)));
        var text = UiBuilder.Label(body.Transform, "Lines", lines.ToString(), Anchor.Stretch, Vector2.Zero, Vector2.Zero, Look.Small, TextAlign.TopLeft, Fonts.Body, Look.Text);
        text.Wrap = true;
    }
}
