/*
 * Tests the advert layer and its consent form in a headless world with simulated mouse, keyboard
 * and window focus. LayerFixture builds the host, stores a consent answer if asked to, and then
 * creates the AdvertService with short latencies and a single promotion. The tests load adverts
 * through callbacks, let real time pass, and check what is on screen, which events fired and
 * whether the game clock is held. ConsentTests start without a stored answer and follow the form
 * from request to saved choice.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Services.Adverts;

namespace Busline.Services.Tests;

/// <summary>A headless world with the advert layer, a 1280 × 720 screen and the player's input.</summary>
public sealed class LayerFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly InputDriver Input;
    public readonly AdvertService Ads;

    public static readonly Promotion Parking = new()
    {
        Id = "parking", Title = "PARKING MODE", Tagline = "Slot it in.", Icon = Icons.LocationDot,
        Accent = Color.FromHex("#3FA7F5")!.Value, Deep = Color.FromHex("#16304F")!.Value, Target = "mode:1",
    };

    public LayerFixture(AdvertSettings? settings = null, bool consent = true)
    {
        Input = InputDriver.For(Host.Runtime);
        Engine.Input.Of(Host.Runtime).ScreenSize = new Vector2(1280, 720);
        // The answer is stored before the service is created, so the service starts out with
        // consent already given. Without it, loads are refused.
        if (consent) Host.Runtime.Settings.SetInt(ConsentInformation.StoreKey, (int)ConsentAnswer.Allowed);
        // A fixed seed keeps what the service draws at random the same from run to run.
        Ads = new AdvertService(Host.Runtime, settings ?? Quick, seed: 3);
        Host.Runtime.Services.Set(Ads);
        // With a single promotion the tests know which one an advert will carry: id "parking",
        // target "mode:1".
        Ads.SetPromotions([Parking]);
    }

    /// <summary>Every load answers in 0.1 s; no refresh.</summary>
    public static AdvertSettings Quick => new AdvertSettings
    {
        InitSeconds = 0.05f,
        BannerRefreshSeconds = 0f,
        CloseAfterSeconds = 1f,
        Banner = new() { LatencySeconds = 0.1f },
        MediumRectangle = new() { LatencySeconds = 0.1f },
        Interstitial = new() { LatencySeconds = 0.1f },
        Rewarded = new() { LatencySeconds = 0.1f },
        AppOpen = new() { LatencySeconds = 0.1f },
    };

    /// <summary>
    /// Turns a callback load into a plain return value. It waits 0.2 s of real time, so it works
    /// only where the latency is shorter, such as the 0.1 s of Quick, and where consent is stored.
    /// A load that ends in an error fails the test here.
    /// </summary>
    public T Loaded<T>(Action<Action<T?, AdvertError?>> load) where T : FullScreenAdvert
    {
        T? ad = null;
        AdvertError? error = null;
        load((a, e) => { ad = a; error = e; });
        Host.RunRealSeconds(0.2f);
        Assert.Null(error);
        return ad!;
    }

    public RewardedAdvert Rewarded() => Loaded<RewardedAdvert>(cb => RewardedAdvert.Load("r", new AdRequest(), cb, Ads));
    public InterstitialAdvert Interstitial() => Loaded<InterstitialAdvert>(cb => InterstitialAdvert.Load("i", new AdRequest(), cb, Ads));

    /// <summary>Clicks the centre of a laid-out UI object with the mouse.</summary>
    public void Click(GameObject target)
    {
        // One step first, so that an object which has just appeared is laid out before its
        // rectangle is read.
        Host.Step();
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        Input.Click(rect.Center);
        Host.StepFrames(3);
    }

    /// <summary>
    /// Throws with the name in the message, so a missing object is reported as such and not as a
    /// null reference later on.
    /// </summary>
    public GameObject Find(string path) => Host.Runtime.FindByName(path) ?? throw new InvalidOperationException("No object named " + path);

    public void Dispose() => Host.Dispose();
}

public sealed class AdvertLayerTests
{
    /// <summary>
    /// Both settings are only ever 0 or 1 here, which makes the outcome certain whatever the seed.
    /// </summary>
    public static TheoryData<string, float, float, int> LoadOutcomes => new()
    {
        // setting, no-fill, failure, expected error code (−1: filled)
        { "filled", 0f, 0f, -1 },
        { "no fill", 1f, 0f, AdvertError.NoFill },
        { "failure", 0f, 1f, AdvertError.InternalError },
    };

    [Theory]
    [MemberData(nameof(LoadOutcomes))]
    public void A_load_answers_after_its_latency_with_what_the_settings_say(string name, float noFill, float failure, int code)
    {
        _ = name;
        // Replaces the whole interstitial entry, so the latency has to be given again. At 0.5 s it
        // lies between the two checks, at 0.4 s and 0.6 s.
        var settings = LayerFixture.Quick with { Interstitial = new() { LatencySeconds = 0.5f, NoFill = noFill, Failure = failure } };
        using var f = new LayerFixture(settings);
        // Loads run on real time: a stopped game clock does not hold them.
        f.Host.Runtime.TimeScale = 0f;
        bool answered = false;
        InterstitialAdvert? ad = null;
        AdvertError? error = null;
        InterstitialAdvert.Load("unit", new AdRequest(), (a, e) => { answered = true; ad = a; error = e; }, f.Ads);
        f.Host.RunRealSeconds(0.4f);
        Assert.False(answered);
        f.Host.RunRealSeconds(0.2f);
        Assert.True(answered);
        // Exactly one of advert and error is set, and the callback must have run in either case.
        if (code < 0)
        {
            Assert.NotNull(ad);
            Assert.Equal("parking", ad!.Promotion.Id);
            Assert.True(ad.CanShowAd());
        }
        else
        {
            Assert.Null(ad);
            Assert.Equal(code, error!.Code);
        }
    }

    [Fact]
    public void Nothing_loads_before_the_player_has_allowed_adverts()
    {
        using var f = new LayerFixture(consent: false);
        AdvertError? error = null;
        RewardedAdvert.Load("r", new AdRequest(), (_, e) => error = e, f.Ads);
        f.Host.RunRealSeconds(0.2f);
        // The callback still runs when consent is missing. It reports an error, so a caller that
        // waits for an answer does not hang.
        Assert.Equal(AdvertError.InvalidRequest, error!.Code);
    }

    [Fact]
    public void A_rewarded_advert_pays_only_at_the_end_of_its_countdown_and_holds_the_game_meanwhile()
    {
        using var f = new LayerFixture(LayerFixture.Quick with { RewardedSeconds = 5f });
        var ad = f.Rewarded();
        int earned = 0, closed = 0;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show(_ => earned++);
        Assert.True(ad.IsShowing);
        // The clock is held from the next step on, not by the call to Show itself.
        f.Host.Step();
        Assert.True(f.Host.Runtime.GameClockHeld);
        double gameTime = f.Host.Runtime.GameTime;
        // 0.1 s of the 5 s remain. The status rounds up, so it still reads 1, and the game time
        // has not moved at all.
        f.Host.RunRealSeconds(4.9f);
        Assert.Equal(0, earned);
        Assert.Equal(gameTime, f.Host.Runtime.GameTime);
        Assert.Equal("REWARD IN 1 S", ((Text)f.Find("Status").GetComponent<Text>()!).Value);
        // Crosses the 5 s mark, at which the reward is paid without any action by the player.
        f.Host.RunRealSeconds(0.2f);
        Assert.Equal(1, earned);
        Assert.False(ad.CanShowAd());
        // Still on screen until the player closes it; then the game runs again.
        Assert.True(ad.IsShowing);
        f.Click(f.Find("Close"));
        Assert.Equal(1, closed);
        Assert.False(ad.IsShowing);
        f.Host.Step();
        Assert.False(f.Host.Runtime.GameClockHeld);
        // Checked again after closing: the close itself must not pay a second time.
        Assert.Equal(1, earned);
    }

    [Fact]
    public void Closing_a_rewarded_advert_early_asks_first_and_pays_nothing()
    {
        using var f = new LayerFixture(LayerFixture.Quick with { RewardedSeconds = 5f });
        var ad = f.Rewarded();
        int earned = 0;
        ad.Show(_ => earned++);
        f.Host.RunRealSeconds(2f);
        // Escape asks; Enter keeps watching, and the countdown waited meanwhile.
        f.Input.PressKey(Key.Escape);
        f.Host.StepFrames(2);
        Assert.True(ad.ClosePromptOpen);
        float elapsed = ad.Elapsed;
        // With the 2 s already watched, these 3 s would complete the 5 s countdown if it went on
        // under the prompt.
        f.Host.RunRealSeconds(3f);
        Assert.Equal(elapsed, ad.Elapsed);
        f.Input.PressKey(Key.Enter);
        f.Host.StepFrames(2);
        Assert.False(ad.ClosePromptOpen);
        Assert.True(ad.IsShowing);
        // The close button, then the prompt's CLOSE: gone, and nothing paid.
        f.Click(f.Find("Close"));
        Assert.True(ad.ClosePromptOpen);
        f.Click(f.Find("GiveUp"));
        Assert.False(ad.IsShowing);
        // Longer than the whole countdown, so a timer left running after the close would show up
        // as a payment.
        f.Host.RunRealSeconds(6f);
        Assert.Equal(0, earned);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_wait_and_a_click_opens_its_promotion()
    {
        using var f = new LayerFixture();
        var ad = f.Interstitial();
        Promotion? opened = null;
        f.Ads.PromotionClicked += p => opened = p;
        int clicked = 0, closed = 0;
        ad.OnAdClicked += () => clicked++;
        ad.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        f.Host.StepFrames(2);
        // Taken from the advert's own root while the button is still switched off, so the test can
        // see it appear.
        var close = f.Ads.Overlay.Full!.Root.Transform.Find("Close")!.GameObject;
        Assert.False(close.ActiveSelf);
        // Before the wait is over, Escape must be ignored as well, not only the hidden button.
        f.Input.PressKey(Key.Escape);
        f.Host.StepFrames(2);
        Assert.True(ad.IsShowing);
        // Just past the CloseAfterSeconds of 1 in Quick.
        f.Host.RunRealSeconds(1.1f);
        Assert.True(close.ActiveSelf);
        f.Click(f.Find("CallToAction"));
        // Following the promotion also closes the advert, so one click raises both events once.
        Assert.Equal((1, 1), (clicked, closed));
        Assert.Equal("mode:1", opened?.Target);
    }

    [Fact]
    public void Only_one_full_screen_advert_shows_at_a_time()
    {
        using var f = new LayerFixture();
        var first = f.Interstitial();
        // Both are loaded before either is shown: loading side by side is allowed, showing is not.
        var second = f.Interstitial();
        AdvertError? failed = null;
        second.OnAdFullScreenContentFailed += e => failed = e;
        first.Show();
        Assert.False(second.CanShowAd());
        // A refused Show raises the failure event instead of throwing, and the advert already on
        // screen stays.
        second.Show();
        Assert.Equal(AdvertError.AnotherShowing, failed!.Code);
        Assert.True(first.IsShowing);
    }

    [Fact]
    public void A_top_banner_keeps_a_strip_that_the_game_lays_out_below_and_a_click_opens_its_promotion()
    {
        using var f = new LayerFixture();
        var banner = new BannerView("top", AdSize.Banner, AdPosition.TopLeft, f.Ads);
        Promotion? opened = null;
        f.Ads.PromotionClicked += p => opened = p;
        banner.LoadAd(new AdRequest());
        f.Host.RunRealSeconds(0.2f);
        Assert.True(banner.IsOnScreen);
        // The inset equals the height of the 320 × 50 banner.
        Assert.Equal(50f, UiSystem.Of(f.Host.Runtime).TopInset, 2);
        // A game canvas now starts below the strip.
        var game = UiBuilder.Canvas("Game");
        var node = UiBuilder.Node(game.Transform, "TopLeftThing", Anchor.TopLeft, Vector2.Zero, new Vector2(100, 100));
        f.Host.Step();
        // The node is anchored to the top left with no offset, so a y of 50 comes from the inset
        // alone.
        Assert.Equal(50f, node.ScreenRect.Y, 1);
        var view = f.Find("Banner top");
        Assert.Equal(new Vector2(320, 50), view.GetComponent<RectTransform>()!.ScreenRect.Size);
        f.Click(view);
        Assert.Equal("mode:1", opened?.Target);
        banner.Hide();
        f.Host.Step();
        // Hiding must give the strip back, or game canvases would stay pushed down under an empty
        // space.
        Assert.Equal(0f, UiSystem.Of(f.Host.Runtime).TopInset);
    }

    [Fact]
    public void The_app_goes_to_the_background_and_back_with_the_window_focus()
    {
        using var f = new LayerFixture();
        var seen = new List<AppState>();
        f.Ads.AppStateChanged += seen.Add;
        // Some frames pass with the focus unchanged. An event raised at start-up would be a third
        // entry in the list and fail the comparison.
        f.Host.StepFrames(3);
        f.Input.Focus(false);
        f.Host.StepFrames(3);
        f.Input.Focus(true);
        f.Host.StepFrames(3);
        Assert.Equal([AppState.Background, AppState.Foreground], seen);
    }
}

public sealed class ConsentTests
{
    /// <summary>
    /// Runs the two steps an app goes through at its start: update the consent state, then show the
    /// form if one is needed. The answer is set only inside the last callback, so null means the
    /// form is still open and waiting. A non-null result means the flow has finished, with or
    /// without a form.
    /// </summary>
    private static ConsentAnswer? Ask(LayerFixture f)
    {
        ConsentAnswer? answered = null;
        FormError? error = null;
        f.Ads.Consent.Update(new ConsentRequestParameters(), _ =>
            f.Ads.Consent.LoadAndShowConsentFormIfRequired(e => { error = e; answered = f.Ads.Consent.Answer; }));
        f.Host.StepFrames(3);
        Assert.Null(error);
        return answered;
    }

    [Fact]
    public void The_form_is_answered_with_the_keyboard_and_the_answer_is_kept()
    {
        using var f = new LayerFixture(consent: false);
        Assert.Null(Ask(f));
        Assert.True(f.Find("ConsentForm").ActiveInHierarchy);
        Assert.Equal(ConsentStatus.Required, f.Ads.Consent.ConsentStatus);
        // The game waits behind the form just as it does behind a full-screen advert.
        Assert.True(f.Host.Runtime.GameClockHeld);
        // Arrows pick a button, right moves to "no thanks", Enter presses it.
        f.Input.PressKey(Key.Down);
        f.Host.StepFrames(2);
        f.Input.PressKey(Key.Right);
        f.Host.StepFrames(2);
        f.Input.PressKey(Key.Enter);
        f.Host.StepFrames(3);
        Assert.Equal(ConsentAnswer.Declined, f.Ads.Consent.Answer);
        Assert.False(f.Ads.Consent.CanRequestAds());
        Assert.Null(f.Host.Runtime.FindByName("ConsentForm"));
        Assert.False(f.Host.Runtime.GameClockHeld);
        // Read from the settings directly, since this stored number is what a later start goes by.
        Assert.Equal((int)ConsentAnswer.Declined, f.Host.Runtime.Settings.GetInt(ConsentInformation.StoreKey, 0));
        // Answered: the next start asks nothing.
        Assert.Equal(ConsentAnswer.Declined, Ask(f));
    }

    [Fact]
    public void The_form_is_answered_with_the_mouse()
    {
        using var f = new LayerFixture(consent: false);
        // The result is left unread, because this call is only there to open the form.
        Ask(f);
        f.Click(f.Find("Allow"));
        Assert.Equal(ConsentAnswer.Allowed, f.Ads.Consent.Answer);
        Assert.True(f.Ads.Consent.CanRequestAds());
    }

    [Fact]
    public void Without_a_screen_the_form_reports_an_error_and_nothing_is_allowed()
    {
        using var f = new LayerFixture(consent: false);
        // With no screen nobody can answer the form, so the callback has to come back with an
        // error instead of leaving the app waiting. The missing answer counts as no permission.
        f.Ads.Consent.HasScreen = false;
        FormError? error = null;
        f.Ads.Consent.LoadAndShowConsentFormIfRequired(e => error = e);
        f.Host.StepFrames(2);
        Assert.NotNull(error);
        Assert.False(f.Ads.Consent.CanRequestAds());
    }
}
