/*
 * Follows rewarded videos from the button or offer to what they pay: doubled level rewards,
 * skipped levels, unlocked vehicles and shop coins. ShowRewarded and StoreAdsPackage ask for a
 * video, and DataContainerQuorel hands out the reward according to the id of the request. The
 * tests let the video run for 5.2 s of real time to pass the point where the reward is given, and
 * close it afterwards, since reward and closing are separate steps. Coins, selected level and
 * unlocks are read from PlayerPrefsHandler, which the tests share through static members, so
 * balances are compared with a value taken just before.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Game.Content;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Services;

namespace Busline.Game.Tests.ads;

/// <summary>Rewarded videos watched (or not) to the end, and what they pay.</summary>
public sealed class RewardTests
{
    /// <summary>Career level 0 with 5 route points and a reward of 1000, won and counted: 1120 paid.</summary>
    private static (AdsFixture F, LevelWinHandler H) Won()
    {
        // The caller receives the fixture and has to dispose it, which is why the tests below bind
        // it to a discarded using variable.
        var f = new AdsFixture().Loaded().Play(0);
        var level = f.Game.Level;
        while (level.checkPoints.Count < 5) level.checkPoints.Add(new GameObject("extra point"));
        while (level.checkPoints.Count > 5) level.checkPoints.RemoveAt(level.checkPoints.Count - 1);
        // Reward, time left and number of route points are fixed here, before the panel opens,
        // because the payout is counted from them.
        level.levelCompleteReward = 1000;
        level.remainingTime = 30f;
        level.istrue = false;
        // Opening the panel starts the count; the handler reports Finished once the payout has
        // been made.
        f.Game.Ui.levelWinPanel!.SetActive(true);
        var h = f.Game.Ui.levelWinPanel.GetComponent<LevelWinHandler>()!;
        Assert.True(f.Host.RunUntil(() => h.Finished, 30f));
        Assert.Equal(1120, h.LastPayout);
        return (f, h);
    }

    /// <summary>
    /// Throws if the object is missing, so a renamed button fails with its name instead of a null
    /// reference later.
    /// </summary>
    private static GameObject Button(AdsFixture f, string path) => f.Host.Runtime.FindByName(path) ?? throw new InvalidOperationException("no " + path);

    [Fact]
    public void Double_reward_after_1120_pays_2240_once()
    {
        var (f, h) = Won();
        using var _ = f;
        // Read after the level was counted, so the 2240 (twice 1120) is measured on top of
        // whatever the level has already paid.
        int before = PlayerPrefsHandler.Coins;
        var button = Button(f, "DoubleReward");
        f.Click(button);
        Assert.NotNull(f.Ads.Showing);
        // Just short of the end nothing may be paid; 0.7 s later, at 5.2 s, the reward is due even
        // though the video is still open.
        f.Host.RunRealSeconds(4.5f);
        Assert.Equal(before, PlayerPrefsHandler.Coins);
        f.Host.RunRealSeconds(0.7f);
        Assert.Equal(before + 2240, PlayerPrefsHandler.Coins);
        Assert.Equal("2240", h.totalRewardText!.Value);
        Assert.Contains("2X_Reward_Career_Mode_Level_0", f.Game.Analytics.Events);
        f.Click(f.AdvertClose);
        Assert.False(button.ActiveSelf);

        // Another video for the same result pays nothing more.
        Assert.True(f.Host.RunUntil(() => f.Manager.RewardedReady, 2f));
        // Show is called directly because the button is hidden by now and cannot be clicked.
        Assert.True(button.GetComponent<ShowRewarded>()!.Show());
        f.Host.RunRealSeconds(5.2f);
        Assert.Equal(before + 2240, PlayerPrefsHandler.Coins);
        Assert.Single(f.Game.Analytics.Events, e => e.StartsWith("2X_Reward", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing()
    {
        var (f, _) = Won();
        using var __ = f;
        int before = PlayerPrefsHandler.Coins;
        var button = Button(f, "DoubleReward");
        f.Click(button);
        // At 3 s the reward is not yet earned, so closing leads to a question, and GiveUp is the
        // answer that really ends the video.
        f.Host.RunRealSeconds(3f);
        f.Click(f.AdvertClose);
        f.Click(Button(f, "GiveUp"));
        Assert.Null(f.Ads.Showing);
        // Longer than the whole video, so a payout that was merely delayed would still show up.
        f.Host.RunRealSeconds(6f);
        Assert.Equal(before, PlayerPrefsHandler.Coins);
        Assert.DoesNotContain(f.Game.Analytics.Events, e => e.StartsWith("2X_Reward", StringComparison.Ordinal));
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void The_reward_stays_bound_to_its_request_when_another_one_is_made_meanwhile()
    {
        var (f, _) = Won();
        using var __ = f;
        int before = PlayerPrefsHandler.Coins;
        f.Click(Button(f, "DoubleReward"));
        // Two seconds here and 3.2 s below add up to the full 5.2 s. The static id changes in
        // between, so a reward looked up only at the end would go to the wrong request.
        f.Host.RunRealSeconds(2f);
        // Another placement stores its id while the video runs.
        DataContainerQuorel.currentRewardedAdId = 0;
        f.Host.RunRealSeconds(3.2f);
        Assert.Equal(before + 2240, PlayerPrefsHandler.Coins);
    }

    [Fact]
    public void With_no_video_ready_the_player_is_told_and_the_button_stays()
    {
        using var f = new AdsFixture(AdsFixture.Quick with { Rewarded = new() { LatencySeconds = 0.1f, NoFill = 1f } });
        // Lets the failing rewarded request finish first, so the button meets a settled "nothing
        // ready" rather than a load in progress.
        f.Host.RunRealSeconds(1f);
        f.Play(0);
        f.Game.Ui.levelWinPanel!.SetActive(true);
        var h = f.Game.Ui.levelWinPanel.GetComponent<LevelWinHandler>()!;
        Assert.True(f.Host.RunUntil(() => h.Finished, 30f));
        var button = Button(f, "DoubleReward");
        f.Click(button);
        Assert.Null(f.Ads.Showing);
        Assert.Equal(AdvertNotices.NotReady, NoticeText(f));
        // The button must remain, since the player has received nothing and may try again.
        Assert.True(button.ActiveSelf);
    }

    /// <summary>
    /// Gives null when no notice, text child or label exists, so a missing notice shows as a failed
    /// comparison and not as an exception.
    /// </summary>
    private static string? NoticeText(AdsFixture f)
    {
        var notice = f.Host.Runtime.FindByName("Notice");
        return notice?.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Value;
    }

    [Fact]
    public void Skip_watched_to_the_end_sends_its_event_and_goes_to_the_next_level()
    {
        using var f = new AdsFixture().Loaded().Play(0);
        // Skipping needs a second level to go to; if the list has only one, the same level is
        // entered twice.
        var list = PrefabsContainer.Instance.ENV_1_levels;
        if (list.Count < 2) list.Add(list[0]);
        f.Game.Level.LevelFail();
        Assert.True(f.Host.RunUntil(() => f.Game.Failed, 5f));
        // The failure panel shows an interstitial first; the player closes it.
        Assert.NotNull(f.Ads.Showing);
        f.Host.RunRealSeconds(1.1f);
        f.Click(f.AdvertClose);
        // The skip needs a rewarded video, which is waited for separately from the interstitial
        // just closed.
        Assert.True(f.Host.RunUntil(() => f.Manager.RewardedReady, 2f));
        f.Click(Button(f, "Skip"));
        f.Host.RunRealSeconds(5.2f);
        Assert.Contains("Level_Skipped_Career_Mode_Level_0", f.Game.Analytics.Events);
        // The level index has moved from 0 to 1 while the video is still open; the new level
        // starts only after it is closed.
        Assert.Equal(1, PlayerPrefsHandler.SelectedLevelWRTEnv);
        f.Click(f.AdvertClose);
        Assert.True(f.Host.RunUntil(() => f.Game.Analytics.Events.Contains("Career_Mode_Level_1_Started"), 10f));
    }

    [Fact]
    public void Skip_in_the_fourth_mode_goes_to_the_next_level_without_an_event()
    {
        using var f = new AdsFixture().Loaded().Play(3);
        var list = PrefabsContainer.Instance.ENV_4_levels;
        if (list.Count < 2) list.Add(list[0]);
        // Kept so that the claim can name the game it was made in, and to prove later that a new
        // one has replaced it.
        var first = GameController.Instance;
        int loads = 0;
        // Subscribed after Play, so the loading of the first level is not counted.
        f.Host.Runtime.Scenes.SceneLoaded += _ => loads++;
        // Hands in a finished claim directly, without a video, to test only what the reward does.
        DataContainerQuorel.RewardedAdWatched(new RewardClaim(1, first));
        Assert.True(f.Host.RunUntil(() => loads == 1, 10f));
        Assert.Equal(1, PlayerPrefsHandler.SelectedLevelWRTEnv);
        Assert.NotSame(first, GameController.Instance);
        Assert.DoesNotContain(f.Game.Analytics.Events, e => e.StartsWith("Level_Skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// A garage that records which vehicles it is told to unlock, so the test can tell the vehicle
    /// asked for from the one on display.
    /// </summary>
    private sealed class Garage : Behaviour, IRewardedVehicleUnlock
    {
        public int ShownVehicle { get; set; }
        public readonly List<int> Unlocked = new();
        public void UnlockThisBus(int vehicle) => Unlocked.Add(vehicle);
    }

    [Fact]
    public void Unlock_unlocks_the_vehicle_it_was_asked_for()
    {
        using var f = new AdsFixture().Loaded();
        AnalyticsEvents.Initialise(f.Game.Analytics);
        // Automatic showing is switched off so that the test itself decides when the video starts
        // and can check the result of Show.
        var offer = new GameObject("UnlockOffer").AddComponent<ShowRewarded>(r => { r.rewardedAdId = 3; r.vehicle = 5; r.showWhenEnabled = false; });
        Assert.True(offer.Show());
        f.Host.RunRealSeconds(5.2f);
        // With no garage in the scene, the unlock is written straight to the stored data and the
        // vehicle becomes the selected one.
        Assert.Equal(1, PlayerPrefsHandler.GetSelectedUnlockedBike(5));
        Assert.Equal(5, PlayerPrefsHandler.CarSelected);
        Assert.Contains("Car_Unlocked_Via_Ad_Car_No.5", f.Game.Analytics.Events);
        f.Click(f.AdvertClose);

        // A garage unlocks the vehicle it showed when asked, even if it shows another by the time the reward comes.
        var garage = new GameObject("Garage").AddComponent<Garage>(g => g.ShownVehicle = 2);
        var garageOffer = new GameObject("GarageOffer").AddComponent<ShowRewarded>(r => { r.rewardedAdId = 3; r.showWhenEnabled = false; });
        Assert.True(f.Host.RunUntil(() => f.Manager.RewardedReady, 2f));
        Assert.True(garageOffer.Show());
        // The display changes from 2 to 4 during the video; only 2 may be unlocked.
        garage.ShownVehicle = 4;
        f.Host.RunRealSeconds(5.2f);
        Assert.Equal([2], garage.Unlocked);
    }

    [Fact]
    public void The_coin_offer_of_50_on_120_leaves_170()
    {
        using var f = new AdsFixture().Loaded();
        // The offer checks for a connection first, so one is declared present whatever the machine
        // running the test has.
        f.Host.Runtime.Services.Set(new Reachability(() => true));
        PlayerPrefsHandler.Coins = 120;
        var canvas = UiBuilder.Canvas("Shop");
        var money = UiBuilder.Label(canvas.Transform, "Money", "", Anchor.Center, default, new(200, 60));
        var offer = canvas.GameObject.AddComponent<StoreAdsPackage>(s => { s.money = money; s.watchVideoReward = 50; });
        f.Host.Step();
        Assert.Equal("120", money.Value);
        offer.WatchVideoBtnClicked(0);
        Assert.Contains("after ad showing", f.Lines);
        f.Host.RunRealSeconds(5.2f);
        // 120 + 50 = 170, both in the stored balance and on the label.
        Assert.Equal(170, PlayerPrefsHandler.Coins);
        Assert.Equal("170", money.Value);
        Assert.Contains("in watch video success", f.Lines);
    }

    [Fact]
    public void The_coin_offer_reads_the_balance_as_the_rest_of_the_game_does_and_says_when_offline()
    {
        using var f = new AdsFixture().Loaded();
        // A fresh install: the game's balance is 10, and so is the shop's.
        Assert.Equal(10, StoreAdsPackage.GetCoins());
        f.Host.Runtime.Services.Set(new Reachability(() => false));
        var offer = new GameObject("Offer").AddComponent<StoreAdsPackage>(s => s.watchVideoReward = 50);
        offer.WatchVideoBtnClicked(0);
        Assert.Null(f.Ads.Showing);
        Assert.Equal(AdvertNotices.Offline, NoticeText(f));
    }

    [Fact]
    public void A_second_container_removes_itself_and_unknown_ids_pay_nothing()
    {
        using var f = new AdsFixture();
        f.Host.Step();
        var first = DataContainerQuorel.Instance;
        var second = new GameObject("Another").AddComponent<DataContainerQuorel>();
        // Removal takes effect as frames run, so the check waits for two of them.
        f.Host.StepFrames(2);
        Assert.False(second.IsAlive());
        f.Play(0);
        // The first container also has to survive the scene change that Play causes, or pending
        // rewards would lose their receiver.
        Assert.Same(first, DataContainerQuorel.Instance);
        int coins = PlayerPrefsHandler.Coins;
        f.Host.Log.Clear();
        DataContainerQuorel.currentRewardedAdId = 7;
        // For an id without a reward, only the receipt is logged: no coins, and the scene stays
        // where it was.
        DataContainerQuorel.RewardedAdWatched();
        Assert.Equal(["Reward Received"], f.Lines);
        Assert.Equal(coins, PlayerPrefsHandler.Coins);
        Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
    }
}

/// <summary>
/// Checks a rewarded placement while adverts are switched off: the request id is still recorded,
/// but no video opens and the reason is logged.
/// </summary>
public sealed class RewardedPlacementTests
{
    [Fact]
    public void With_adverts_off_a_rewarded_placement_stores_its_id_and_shows_nothing()
    {
        using var f = new AdsFixture().Loaded();
        f.Switch.ShowAds = false;
        DataContainerQuorel.currentRewardedAdId = 0;
        // Show is not called here: with its default settings the component asks for its video as
        // soon as it is added.
        new GameObject("Offer").AddComponent<ShowRewarded>(r => r.rewardedAdId = 2);
        Assert.Equal(2, DataContainerQuorel.currentRewardedAdId);
        Assert.Null(f.Ads.Showing);
        Assert.Contains("Video not available: " + AdvertNotices.Off, f.Lines);
    }
}
