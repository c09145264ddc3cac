/*
 * Exercises the advert manager in a headless game whose advert service answers within a fraction
 * of a second. Most tests wait until the formats have loaded, clear the log, act, and then compare
 * the log lines in order, so the wording and order of the manager's messages are part of what is
 * checked. Waits for loads and retries run in real seconds, those for the app-open gate in game
 * seconds. A second class covers consent that is withdrawn and given again.
 */
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Frontend;
using Busline.Game.Content;
using Busline.Game.Store;
using Busline.Services.Adverts;

namespace Busline.Game.Tests.ads;

/// <summary>The advert manager: loading, showing, reloading, the app-open gate and shelf life, retries.</summary>
public sealed class AdvertManagerTests
{
    /// <summary>
    /// Returns what was logged after the first line equal to the given one. If that line never came
    /// the result is empty, so a comparison with expected lines fails.
    /// </summary>
    private static string[] After(AdsFixture f, string line)
        => f.Lines.SkipWhile(l => l != line).Skip(1).ToArray();

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_lives_on_across_scenes()
    {
        using var f = new AdsFixture();
        f.Host.Step();
        var first = f.Manager;
        // Added to a live object while the first manager exists; the two frames give it time to
        // notice and remove itself.
        var second = new GameObject("Another").AddComponent<GoogleAdmobController>();
        f.Host.StepFrames(2);
        Assert.False(second.IsAlive());
        Assert.Same(first, GoogleAdmobController.Instance);
        f.Play(0);
        Assert.Same(first, GoogleAdmobController.Instance);
        Assert.Same(f.Switch, JsonParsing.Instance);
    }

    [Fact]
    public void Nothing_loads_until_the_player_answers_the_consent_form()
    {
        using var f = new AdsFixture(consent: false);
        f.Host.RunRealSeconds(2f);
        Assert.NotNull(f.Host.Runtime.FindByName("ConsentForm"));
        // Adapter lines are ruled out too, so not even the start-up of the advert service may run
        // before the answer.
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("Loading ", StringComparison.Ordinal) || l.StartsWith("Adapter ", StringComparison.Ordinal));
        f.Input.PressKey(Key.Enter);
        f.Host.StepFrames(3);
        Assert.Equal(ConsentAnswer.Allowed, f.Ads.Consent.Answer);
        f.Loaded();
        Assert.Contains($"Adapter {AdvertService.AdapterName} is Ready", f.Lines);
    }

    [Fact]
    public void The_switch_loads_every_format_in_its_order_and_the_medium_rectangle_stays_hidden()
    {
        using var f = new AdsFixture();
        f.Loaded();
        // The whole sequence is compared, so an extra load or a changed order fails. Three of the
        // six loads are banners.
        Assert.Equal(
            ["Loading banner ad.", "Loading banner ad.", "Loading banner ad.", "Loading interstitial ad.", "Loading app open ad.", "Loading rewarded ad."],
            f.Lines.Where(l => l.StartsWith("Loading ", StringComparison.Ordinal)));
        Assert.False(f.Manager.MediumRectangleOnScreen);
        var panel = new GameObject("Panel");
        // The component alone asks for the rectangle: adding it to an active object shows the
        // advert, and switching the object off hides it.
        panel.AddComponent<BannerMediumRectangle>();
        Assert.True(f.Manager.MediumRectangleOnScreen);
        panel.SetActive(false);
        Assert.False(f.Manager.MediumRectangleOnScreen);
    }

    [Fact]
    public void A_medium_rectangle_panel_shown_before_the_load_keeps_it_shown()
    {
        using var f = new AdsFixture();
        // The request comes before there is anything to show, so the manager has to remember it
        // and not hide the rectangle when the load completes.
        new GameObject("MenuPanel").AddComponent<BannerMediumRectangle>();
        f.Loaded();
        Assert.True(f.Manager.MediumRectangleOnScreen);
    }

    [Fact]
    public void Loading_while_one_is_held_destroys_the_held_one_first()
    {
        using var f = new AdsFixture();
        f.Loaded();
        f.Host.Log.Clear();
        f.Manager.LoadInterstitialAd();
        Assert.Equal(["Destroying interstitial ad.", "Loading interstitial ad."], f.Lines);
    }

    [Fact]
    public void Closing_an_interstitial_reloads_it_and_keeps_the_app_open_advert_back_for_5_seconds()
    {
        using var f = new AdsFixture();
        f.Loaded();
        Assert.True(f.Manager.ShowInterstitialAd());
        // The quick settings allow closing after 1 s, so 1.1 s is just enough for the close button
        // to work.
        f.Host.RunRealSeconds(1.1f);
        f.Click(f.AdvertClose);
        // Only the first two lines are compared, since the new load may log more after them.
        Assert.Equal(["Destroying interstitial ad.", "Loading interstitial ad."], After(f, "Interstitial ad full screen content closed.").Take(2));
        Assert.False(f.Manager.ShowAppOpenAdAfterInterstitialOrRewarded);

        // Back in front within the 5 s: no app-open advert.
        f.Host.Log.Clear();
        f.Input.Focus(false);
        f.Host.Step();
        f.Input.Focus(true);
        f.Host.RunSeconds(1f);
        Assert.Contains("App open ad is not ready yet.", f.Host.Log.Errors);
        Assert.Null(f.Ads.Showing);

        // From 5 s after the close the gate is open again.
        f.Host.RunSeconds(4f);
        // The 1 s and 4 s runs alone make exactly 5 s; the few frames stepped by the click and the
        // focus change carry the time just past it.
        Assert.True(f.Manager.ShowAppOpenAdAfterInterstitialOrRewarded);
        f.Input.Focus(false);
        f.Host.Step();
        f.Input.Focus(true);
        // The advert comes a short while after the return, not at once: nothing at 0.4 s, on
        // screen by 0.6 s. Changing that delay means changing both runs.
        f.Host.RunSeconds(0.4f);
        Assert.Null(f.Ads.Showing);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(AdvertFormat.AppOpen, f.Ads.Showing?.Format);
        Assert.Contains("Showing app open ad.", f.Lines);
    }

    [Fact]
    public void An_app_open_advert_four_hours_old_is_not_shown_and_is_replaced()
    {
        using var f = new AdsFixture();
        f.Loaded();
        // Moves only the manager's clock, so the advert loaded a moment ago now counts as just
        // over four hours old. The replacement loads under the moved clock and is therefore fresh,
        // which is why the last show succeeds.
        f.Manager.Clock = () => DateTime.Now.AddHours(4);
        f.Host.Log.Clear();
        Assert.False(f.Manager.ShowAppOpenAd());
        Assert.Equal(["App open ad is not ready yet."], f.Host.Log.Errors);
        Assert.Equal(["App open ad is not ready yet.", "Destroying app open ad.", "Loading app open ad."], f.Lines);
        Assert.True(f.Host.RunUntil(() => f.Manager.AppOpenReady, 2f));
        Assert.True(f.Manager.ShowAppOpenAd());
    }

    [Fact]
    public void With_adverts_switched_off_coming_back_shows_nothing()
    {
        using var f = new AdsFixture();
        f.Loaded();
        f.Switch.ShowAds = false;
        f.Host.Log.Clear();
        f.Input.Focus(false);
        f.Host.Step();
        f.Input.Focus(true);
        f.Host.RunSeconds(1f);
        // These two lines are the whole log: with the switch off the manager does not even try, or
        // the "not ready" error would appear.
        Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], f.Lines);
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public void A_show_with_nothing_loaded_answers_the_caller_and_pays_nothing()
    {
        // Every rewarded request goes unfilled, so there is no advert to show however long the
        // test waits.
        using var f = new AdsFixture(AdsFixture.Quick with { Rewarded = new() { LatencySeconds = 0.1f, NoFill = 1f } });
        f.Host.RunRealSeconds(1f);
        bool paid = false;
        var claim = new RewardClaim(0) { OnPaid = () => paid = true };
        Assert.False(f.Manager.ShowRewardedAd(claim));
        Assert.Contains("Rewarded ad is not ready yet.", f.Host.Log.Errors);
        Assert.False(paid);
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_a_growing_wait_until_it_loads()
    {
        using var f = new AdsFixture(AdsFixture.Quick with { Rewarded = new() { LatencySeconds = 0.1f, Failure = 1f } });
        // The first try fails within about 0.2 s, which sets the wait to 2 s. Each later run is
        // the current wait plus 0.2 s for the new try to fail, and the wait doubles: 2, 4, 8.
        f.Host.RunRealSeconds(0.6f);
        Assert.Equal(2f, f.Manager.NextRetrySeconds("rewarded"));
        f.Host.RunRealSeconds(2.2f);
        Assert.Equal(4f, f.Manager.NextRetrySeconds("rewarded"));
        f.Host.RunRealSeconds(4.2f);
        Assert.Equal(8f, f.Manager.NextRetrySeconds("rewarded"));
        Assert.Equal(3, f.Lines.Count(l => l.StartsWith("Rewarded ad failed to load an ad with error : ", StringComparison.Ordinal)));
        Assert.Equal(["Trying the rewarded ad again in 2 s.", "Trying the rewarded ad again in 4 s.", "Trying the rewarded ad again in 8 s."],
            f.Lines.Where(l => l.StartsWith("Trying the rewarded", StringComparison.Ordinal)));
        // The source mends: the next try loads, and the wait starts again from the beginning.
        f.Ads.Settings = f.Ads.Settings with { Rewarded = new() { LatencySeconds = 0.1f } };
        // Covers the 8 s wait already under way plus the load itself; the success then sets the
        // wait back to 0.
        f.Host.RunRealSeconds(8.2f);
        Assert.True(f.Manager.RewardedReady);
        Assert.Equal(0f, f.Manager.NextRetrySeconds("rewarded"));
    }

    [Fact]
    public void A_show_that_fails_to_open_destroys_the_advert_and_loads_another()
    {
        using var f = new AdsFixture(AdsFixture.Quick with { Interstitial = new() { LatencySeconds = 0.1f, ShowFailure = 1f } });
        // Loading still works here, as only the opening is set to fail.
        f.Loaded();
        f.Host.Log.Clear();
        f.Manager.ShowInterstitialAd();
        Assert.StartsWith("Interstitial ad failed to open full screen content with error : ", f.Host.Log.Errors.Single());
        Assert.Equal(["Destroying interstitial ad.", "Loading interstitial ad."], After(f, f.Host.Log.Errors.Single()));
        // A clock left held after the failed opening would freeze the game with no advert to
        // close.
        Assert.False(f.Host.Runtime.GameClockHeld);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clicked_promotion_takes_the_player_into_the_mode_it_promotes_once_that_mode_is_open(bool open)
    {
        using var f = new AdsFixture();
        if (open) PlayerPrefsHandler.UnlockMode = 1;
        f.Host.Load(GameScenes.MainMenu);
        f.Host.Step();
        var parking = HousePromotions.Build().Single(p => p.Target == "mode:1");
        PromotionLinks.Open(parking);
        // For the locked mode this runs the full 6 s and returns false, which gives a wrong load
        // time to show itself.
        bool played = f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameScenes.Gameplay, 6f);
        Assert.Equal(open, played);
        if (open) Assert.Equal(1, PlayerPrefsHandler.SelectedEnvironment);
        // A locked mode is not played: the mode screen shows how it opens.
        else Assert.True(EngineObject.FindObjectOfType<MainMenuController>()!.modeSelectionPannel!.ActiveSelf);
    }
}

/// <summary>
/// Changes the consent answer in the middle of a run. Declining must clear the banners and the
/// loaded full-screen adverts without a restart, and allowing again must load them anew.
/// </summary>
public sealed class ConsentChangeTests
{
    [Fact]
    public void Declining_later_takes_every_advert_away_and_allowing_again_brings_them_back()
    {
        using var f = new AdsFixture();
        f.Loaded();
        // Shows that a banner was there to lose; without it the check after declining could pass
        // for nothing.
        Assert.Contains(f.Ads.Banners, b => b.IsOnScreen);
        f.Ads.Consent.SetAnswer(ConsentAnswer.Declined);
        f.Host.RunRealSeconds(1f);
        Assert.DoesNotContain(f.Ads.Banners, b => b.IsOnScreen);
        Assert.False(f.Manager.RewardedReady || f.Manager.InterstitialReady || f.Manager.AppOpenReady);
        // showWhenEnabled is off so that the explicit Show is the only attempt, and its false
        // answer is what the caller sees without consent.
        Assert.False(new GameObject("Offer").AddComponent<ShowRewarded>(r => { r.rewardedAdId = 2; r.showWhenEnabled = false; }).Show());
        f.Ads.Consent.SetAnswer(ConsentAnswer.Allowed);
        f.Loaded();
        Assert.Contains(f.Ads.Banners, b => b.IsOnScreen);
    }
}
