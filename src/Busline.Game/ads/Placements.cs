using System.Globalization;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.UI;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Services;
using Busline.Services.Adverts;

namespace Busline.Game.Ads;

/// <summary>What the player is told when a video they asked for cannot be shown.</summary>
public static class AdvertNotices
{
    public const string NotReady = "No video is ready yet. Try again in a moment.";
    public const string Off = "Videos are not available right now.";
    public const string NotAllowed = "Promotions are switched off, so there are no videos to watch.";
    public const string Offline = "No internet connection.";

    /// <summary>Tells the player why no video came, over everything.</summary>
    public static void Tell(string text)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        Log.Info("Video not available: " + text);
        AdvertService.Of(runtime).ShowNotice(text);
    }

    /// <summary>Why a rewarded advert asked for now cannot be shown.</summary>
    public static string WhyNoVideo()
    {
        var runtime = Runtime.Current;
        if (runtime != null && AdvertService.Of(runtime).Consent.Answer != ConsentAnswer.Allowed) return NotAllowed;
        if (JsonParsing.Instance is not { ShowAds: true }) return Off;
        return NotReady;
    }
}

/// <summary>Shows the medium rectangle while its panel is shown.</summary>
public sealed class BannerMediumRectangle : Behaviour, IEnableHandler
{
    public void OnEnable() => GoogleAdmobController.Instance?.ShowBannerAdMedium();

    public void OnDisable() => GoogleAdmobController.Instance?.HideBannerAdMedium();
}

/// <summary>Shows an interstitial when its panel is shown, if adverts are on.</summary>
public sealed class ShowInterstitial : Behaviour, IEnableHandler
{
    public void OnEnable()
    {
        if (JsonParsing.Instance is { ShowAds: true }) GoogleAdmobController.Instance?.ShowInterstitialAd();
    }

    public void OnDisable() { }
}

/// <summary>
/// A rewarded advert that carries a reward id. It stores the id, binds the reward to what it is
/// for (the screen, the vehicle) and asks for the video; when no video can be shown the player is
/// told why and <see cref="OnUnavailable"/> runs.
/// </summary>
public sealed class ShowRewarded : Behaviour, IEnableHandler
{
    /// <summary>0 coin-shop coins, 1 skip the level, 2 double the reward, 3 unlock a vehicle, 4 a garage purchase.</summary>
    public int rewardedAdId;

    /// <summary>Ask for the video when the object is shown; off for a placement a button drives.</summary>
    public bool showWhenEnabled = true;

    /// <summary>Id 3: the vehicle to unlock; −1 takes the vehicle the garage shows.</summary>
    public int vehicle = -1;

    /// <summary>Makes the request in place of the id's own (id 4: the garage binds what the video buys); null: none can be made now.</summary>
    public Func<RewardClaim?>? ClaimFactory { get; set; }

    /// <summary>Runs when the reward has been paid (hide the button that asked).</summary>
    public UiEvent OnRewardPaid { get; private set; } = new();

    /// <summary>Runs when no video could be shown.</summary>
    public UiEvent OnUnavailable { get; private set; } = new();

    public void OnEnable()
    {
        if (showWhenEnabled) Show();
    }

    public void OnDisable() { }

    /// <summary>Stores the id, then (with adverts on) shows the video bound to this request. False when none could be shown.</summary>
    public bool Show()
    {
        DataContainerQuorel.currentRewardedAdId = rewardedAdId;
        var claim = Claim();
        var manager = GoogleAdmobController.Instance;
        if (JsonParsing.Instance is { ShowAds: true } && manager != null && claim != null && manager.ShowRewardedAd(claim)) return true;
        AdvertNotices.Tell(claim == null ? (rewardedAdId == 3 ? "There is nothing to unlock here." : "There is nothing to keep here.") : AdvertNotices.WhyNoVideo());
        OnUnavailable.Invoke();
        return false;
    }

    /// <summary>What the reward is for, taken now: the screen it acts on, or the vehicle.</summary>
    private RewardClaim? Claim()
    {
        Action paid = () => { if (this.IsAlive()) OnRewardPaid.Invoke(); };
        if (ClaimFactory != null)
        {
            var made = ClaimFactory();
            if (made == null) return null;
            var onPaid = made.OnPaid;
            return new RewardClaim(made.Id, made.Target)
            {
                Vehicle = made.Vehicle, Coins = made.Coins, Purchase = made.Purchase,
                OnPaid = () => { onPaid?.Invoke(); paid(); },
            };
        }
        switch (rewardedAdId)
        {
            case 1:
                return new RewardClaim(1, GameController.Instance) { OnPaid = paid };
            case 2:
            {
                var handler = LevelWinHandler.Instance;
                return new RewardClaim(2, handler) { Coins = handler?.DoubledAmount ?? 0, OnPaid = paid };
            }
            case 3:
            {
                var garage = FindObjectOfType<IRewardedVehicleUnlock>();
                int v = vehicle >= 0 ? vehicle : garage?.ShownVehicle ?? -1;
                if (v <= 0) return null;
                return new RewardClaim(3, garage as Component) { Vehicle = v, OnPaid = paid };
            }
            case 0:
            {
                var offer = FindObjectOfType<StoreAdsPackage>();
                return new RewardClaim(0, offer) { Coins = offer?.watchVideoReward ?? 0, OnPaid = paid };
            }
            default:
                return new RewardClaim(rewardedAdId) { OnPaid = paid };
        }
    }
}

/// <summary>
/// The coin shop's video offer: watching a video to the end pays <see cref="watchVideoReward"/>
/// coins, and <see cref="money"/> shows the balance. Coins are read and written through the
/// progress store like everywhere else.
/// </summary>
public sealed class StoreAdsPackage : Behaviour, IStart, IUpdate
{
    public Text? money;
    public int watchVideoReward;
    private int shown = int.MinValue;

    public void Start()
    {
        Refresh();
        if (money.IsAlive()) Log.Info(money.Value);
    }

    public void Update() => Refresh();

    private void Refresh()
    {
        int coins = GetCoins();
        if (coins == shown || !money.IsAlive()) return;
        shown = coins;
        money.Value = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A video button: with a connection, asks for the video with its reward id.</summary>
    public void WatchVideoBtnClicked(int value)
    {
        if (!IsInternetAvailable())
        {
            AdvertNotices.Tell(AdvertNotices.Offline);
            return;
        }
        ShowRewardedAd(value);
    }

    public void ShowRewardedAd(int rewardedAdId)
    {
        if (!IsInternetAvailable()) return;
        DataContainerQuorel.currentRewardedAdId = rewardedAdId;
        var manager = GoogleAdmobController.Instance;
        if (JsonParsing.Instance is { ShowAds: true } && manager != null)
        {
            bool shownNow = manager.ShowRewardedAd(new RewardClaim(rewardedAdId, rewardedAdId == 0 ? this : null) { Coins = watchVideoReward });
            Log.Info("after ad showing");
            if (shownNow) return;
        }
        AdvertNotices.Tell(AdvertNotices.WhyNoVideo());
    }

    /// <summary>The reward of a watched video: its coins onto the balance, shown at once.</summary>
    public void WatchVideoSuccess()
    {
        Log.Info("in watch video success");
        shown = PlayerPrefsHandler.AddCoins(watchVideoReward);
        if (money.IsAlive())
        {
            money.Value = shown.ToString(CultureInfo.InvariantCulture);
            Log.Info(money.Value);
        }
    }

    public static int GetCoins() => PlayerPrefsHandler.Coins;

    public static void SetCoins(int coins) => PlayerPrefsHandler.Coins = coins;

    public static bool IsInternetAvailable() => Reachability.IsInternetReachable();
}

/// <summary>
/// Now and then, during play, announces an interstitial with a short on-screen countdown and then
/// shows it. Delays are drawn from <see cref="time"/>; the countdown lasts <see cref="Timeduration"/>.
/// In slow motion (time scale below 0.9) the advert is skipped, and a new delay is drawn only once
/// the time scale is back at 1 (checked every 5 s). Everything runs on the game clock.
/// </summary>
public sealed class ShowInterstitialRandomly : Behaviour, IEnableHandler
{
    public int[] time = [];
    public float randomSelectedTime;
    public bool TimeInitialized;
    public float TimeLeft;
    public float Timeduration = 3f;
    public bool TimerOn;
    public Text? AdsIn;
    public Text? TimerText;
    public Animator? animator;

    public void OnEnable()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        ShowLabels(false);
        if (time.Length == 0)
        {
            Log.Error("The random interstitial has no delays to draw from.");
            return;
        }
        // A hidden object keeps its scheduled calls; showing it again starts one cycle, not two.
        CancelInvoke();
        TimerOn = false;
        TimeInitialized = false;
        randomSelectedTime = time[Rng.Range(0, time.Length)];
        TimeLeft = Timeduration;
        Invoke(nameof(showInterstitialRandomly), randomSelectedTime);
    }

    public void OnDisable() { }

    private void ShowLabels(bool show)
    {
        if (AdsIn.IsAlive()) AdsIn.GameObject.SetActive(show);
        if (TimerText.IsAlive()) TimerText.GameObject.SetActive(show);
    }

    public void showInterstitialRandomly()
    {
        var manager = GoogleAdmobController.Instance;
        bool adsOn = JsonParsing.Instance is { ShowAds: true };
        if (manager != null && manager.InterstitialReady && !TimeInitialized && adsOn)
        {
            if (animator != null) animator.Enabled = true;
            ShowLabels(true);
            TimerOn = true;
            TimeInitialized = true;
            TimeLeft = Timeduration;
        }
        if (!TimerOn || !adsOn) return;
        if (TimeLeft > 0f)
        {
            Log.Info("TimeLeft" + TimeLeft.ToString(CultureInfo.InvariantCulture));
            TimeLeft -= 1f;
            updateTimer(TimeLeft);
            Invoke(nameof(showInterstitialRandomly), 1f);
            return;
        }
        TimeLeft = 0f;
        if (Time.TimeScale >= 0.9f) manager?.ShowInterstitialAd();
        Reset();
    }

    public void updateTimer(float currentTime)
    {
        int shownSeconds = (int)MathF.Floor((currentTime + 1f) % 60f);
        if (TimerText.IsAlive()) TimerText.Value = shownSeconds.ToString(CultureInfo.InvariantCulture);
    }

    public void Reset()
    {
        TimeLeft = 0f;
        TimerOn = false;
        if (animator != null) animator.Enabled = false;
        ShowLabels(false);
        TimeInitialized = false;
        Again();
    }

    public void Again()
    {
        if (Time.TimeScale >= 1f && time.Length > 0)
        {
            randomSelectedTime = time[Rng.Range(0, time.Length)];
            Invoke(nameof(showInterstitialRandomly), randomSelectedTime);
        }
        else
        {
            Invoke(nameof(Again), 5f);
        }
    }
}
