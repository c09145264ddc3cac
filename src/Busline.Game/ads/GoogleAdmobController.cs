using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Services.Adverts;

namespace Busline.Game.Ads;

/// <summary>
/// The game's one advert manager, alive for the whole run: three banner slots and the three
/// full-screen formats. The remote switch tells it to load; placements ask it to show. It reloads
/// a full-screen format after each showing, keeps the app-open advert away for 5 s after another
/// full-screen advert closed, and hands a watched rewarded advert's reward to the bookkeeping.
/// A failed load is tried again after a growing wait; an app-open advert past its shelf life is
/// replaced.
/// </summary>
public sealed class GoogleAdmobController : Behaviour, IAwake, IStart, IDestroyHandler
{
    private static readonly InstanceSlot<GoogleAdmobController> Slot = new();
    private static readonly RunStatic<bool> ConfiguredOnce = new(false);

    /// <summary>The manager in use.</summary>
    public static GoogleAdmobController? Instance => Slot.Get();

    public string _bannerID = "";
    public string _bannerID2 = "";
    public string _bannerIDMedium = "";
    public string _interstitialID = "";
    public string _rewardedID = "";
    public string _appOpenID = "";

    /// <summary>Set once this class has configured the advert layer in this run.</summary>
    public static bool _isInitialized
    {
        get => ConfiguredOnce.Value;
        set => ConfiguredOnce.Value = value;
    }

    /// <summary>Set by the start-up sequence once the advert layer has started.</summary>
    public bool isInitialized;

    /// <summary>The test device of the request configuration (a GUID).</summary>
    public string testDeviceId = "";

    private BannerView? _bannerView01;
    private BannerView? _bannerView02;
    private BannerView? _bannerViewMedium;
    private InterstitialAdvert? _interstitialAd;
    private RewardedAdvert? _rewardedAd;

    /// <summary>Shelf life of a loaded app-open advert.</summary>
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    private DateTime _expireTime;
    private AppOpenAdvert? _appOpenAd;

    /// <summary>False from the close of an interstitial or rewarded advert until 5 s later.</summary>
    public bool ShowAppOpenAdAfterInterstitialOrRewarded = true;

    /// <summary>The device clock, for the app-open shelf life (tests set their own).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>First wait before a failed load is tried again; it doubles each time, up to <see cref="MaxRetrySeconds"/>.</summary>
    public const float FirstRetrySeconds = 2f;
    public const float MaxRetrySeconds = 64f;

    private bool duplicate;
    private bool mediumWanted;
    private RewardClaim? pendingClaim;
    private readonly Dictionary<AdvertFormat, int> loadSeq = new();
    private readonly Dictionary<string, float> retryDelay = new();

    private AdvertService Service => AdvertService.Of(GameObject.Runtime);

    public void Awake()
    {
        if (!Slot.Claim(this))
        {
            duplicate = true;
            return;
        }
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        Service.AppStateChanged += OnAppStateChanged;
    }

    public void OnDestroy()
    {
        if (duplicate) return;
        Service.AppStateChanged -= OnAppStateChanged;
    }

    public void Start()
    {
        if (duplicate || _isInitialized) return;
        var s = Service;
        s.PauseAppOnBackground = true;
        s.RaiseEventsOnMainThread = true;
        s.SetRequestConfiguration(new RequestConfiguration { TestDeviceIds = ["SIMULATOR", testDeviceId] });
        Log.Info("Initializing the advert layer.");
        _isInitialized = isInitialized;
    }

    /// <summary>An interstitial is held and can be shown now.</summary>
    public bool InterstitialReady => _interstitialAd != null && _interstitialAd.CanShowAd();

    /// <summary>A rewarded advert is held and can be shown now.</summary>
    public bool RewardedReady => _rewardedAd != null && _rewardedAd.CanShowAd();

    /// <summary>An app-open advert is held, showable and within its shelf life.</summary>
    public bool AppOpenReady => _appOpenAd != null && _appOpenAd.CanShowAd() && Clock() < _expireTime;

    /// <summary>The medium rectangle is on the screen.</summary>
    public bool MediumRectangleOnScreen => _bannerViewMedium is { IsOnScreen: true };

    private int NextSeq(AdvertFormat f)
    {
        loadSeq.TryGetValue(f, out int n);
        loadSeq[f] = ++n;
        return n;
    }

    private bool Current(AdvertFormat f, int seq) => this.IsAlive() && loadSeq.TryGetValue(f, out int n) && n == seq;

    // ---- retries ----------------------------------------------------------------------------

    private void Succeeded(string slot) => retryDelay.Remove(slot);

    /// <summary>Tries <paramref name="load"/> again after a wait that doubles with each failure of the slot.</summary>
    private void RetryLater(string slot, string what, AdvertError? error, Action load)
    {
        // An invalid request (no consent, no unit) does not mend itself by waiting.
        if (error is { Code: AdvertError.InvalidRequest } || !this.IsAlive() || !GameObject.ActiveInHierarchy) return;
        float delay = retryDelay.TryGetValue(slot, out var d) ? Math.Min(d * 2f, MaxRetrySeconds) : FirstRetrySeconds;
        retryDelay[slot] = delay;
        Log.Info($"Trying the {what} again in {delay.ToString("0", CultureInfo.InvariantCulture)} s.");
        StartCoroutine(RetryAfter(delay, load));
    }

    private static IEnumerator RetryAfter(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    /// <summary>Seconds the next retry of a slot would wait (tests read it).</summary>
    public float NextRetrySeconds(string slot) => retryDelay.TryGetValue(slot, out var d) ? d : 0f;

    // ---- banners ----------------------------------------------------------------------------

    public void CreateBannerView01() => _bannerView01 = CreateBanner(_bannerView01, DestroyBannerAd, _bannerID, AdSize.Banner, AdPosition.TopLeft);
    public void CreateBannerView02() => _bannerView02 = CreateBanner(_bannerView02, DestroyBannerAd02, _bannerID2, AdSize.Banner, AdPosition.TopRight);
    public void CreateBannerViewMedium() => _bannerViewMedium = CreateBanner(_bannerViewMedium, DestroyBannerAdMedium, _bannerIDMedium, AdSize.MediumRectangle, AdPosition.BottomLeft);

    private BannerView CreateBanner(BannerView? held, Action destroy, string unit, AdSize size, AdPosition position)
    {
        Log.Info("Creating banner view.");
        if (held != null) destroy();
        var view = new BannerView(unit, size, position, Service);
        string slot = unit;
        view.OnBannerAdLoaded += () =>
        {
            Succeeded(slot);
            Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
        };
        view.OnBannerAdLoadFailed += error =>
        {
            Log.Error("Banner view failed to load an ad with error : " + error.GetMessage());
            if (view.IsDestroyed) return;
            RetryLater(slot, "banner " + unit, error, () => { if (!view.IsDestroyed) view.LoadAd(new AdRequest()); });
        };
        view.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", v.Value, v.CurrencyCode));
        view.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => Log.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => Log.Info("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
        Log.Info("Banner view created.");
        return view;
    }

    public void LoadBannerAd()
    {
        if (_bannerView01 == null) CreateBannerView01();
        Log.Info("Loading banner ad.");
        _bannerView01!.LoadAd(new AdRequest());
    }

    public void LoadBannerAd02()
    {
        if (_bannerView02 == null) CreateBannerView02();
        Log.Info("Loading banner ad.");
        _bannerView02!.LoadAd(new AdRequest());
    }

    /// <summary>Loads the medium rectangle and keeps it hidden, unless a medium-rectangle panel is showing now.</summary>
    public void LoadBannerAdMedium()
    {
        if (_bannerViewMedium == null) CreateBannerViewMedium();
        Log.Info("Loading banner ad.");
        _bannerViewMedium!.LoadAd(new AdRequest());
        if (!mediumWanted) _bannerViewMedium.Hide();
    }

    public void ShowBannerAd() => ShowBanner(_bannerView01);
    public void ShowBannerAd02() => ShowBanner(_bannerView02);

    public void ShowBannerAdMedium()
    {
        mediumWanted = true;
        ShowBanner(_bannerViewMedium);
    }

    public void HideBannerAd() => HideBanner(_bannerView01);
    public void HideBannerAd02() => HideBanner(_bannerView02);

    public void HideBannerAdMedium()
    {
        mediumWanted = false;
        HideBanner(_bannerViewMedium);
    }

    private static void ShowBanner(BannerView? view)
    {
        if (view == null) return;
        Log.Info("Showing banner view.");
        view.Show();
    }

    private static void HideBanner(BannerView? view)
    {
        if (view == null) return;
        Log.Info("Hiding banner view.");
        view.Hide();
    }

    public void DestroyBannerAd() => _bannerView01 = DestroyBanner(_bannerView01);
    public void DestroyBannerAd02() => _bannerView02 = DestroyBanner(_bannerView02);
    public void DestroyBannerAdMedium() => _bannerViewMedium = DestroyBanner(_bannerViewMedium);

    private static BannerView? DestroyBanner(BannerView? view)
    {
        if (view == null) return null;
        Log.Info("Destroying banner view.");
        view.Destroy();
        return null;
    }

    public void LogResponseInfoBanner() => LogResponse(_bannerView01?.GetResponseInfo());
    public void LogResponseInfoBanner02() => LogResponse(_bannerView02?.GetResponseInfo());
    public void LogResponseInfoBannerMedium() => LogResponse(_bannerViewMedium?.GetResponseInfo());

    private static void LogResponse(ResponseInfo? info)
    {
        if (info != null) Log.Info(info.ToString());
    }

    // ---- interstitial -----------------------------------------------------------------------

    public void LoadInterstitialAd()
    {
        if (_interstitialAd != null) DestroyInterstitialAd();
        Log.Info("Loading interstitial ad.");
        int seq = NextSeq(AdvertFormat.Interstitial);
        InterstitialAdvert.Load(_interstitialID, new AdRequest(), (ad, error) =>
        {
            if (!Current(AdvertFormat.Interstitial, seq))
            {
                ad?.Destroy();
                return;
            }
            if (error != null)
            {
                Log.Error("Interstitial ad failed to load an ad with error : " + error.GetMessage());
                RetryLater("interstitial", "interstitial ad", error, LoadInterstitialAd);
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
                RetryLater("interstitial", "interstitial ad", null, LoadInterstitialAd);
                return;
            }
            Succeeded("interstitial");
            Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            _interstitialAd = ad;
            RegisterInterstitialHandlers(ad);
        }, Service);
    }

    /// <summary>Shows the held interstitial; false (with the not-ready line) when there is none to show.</summary>
    public bool ShowInterstitialAd()
    {
        if (_interstitialAd != null && _interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
            return true;
        }
        Log.Error("Interstitial ad is not ready yet.");
        return false;
    }

    public void DestroyInterstitialAd()
    {
        if (_interstitialAd == null) return;
        Log.Info("Destroying interstitial ad.");
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }

    public void LogResponseInfoInterstitial() => LogResponse(_interstitialAd?.GetResponseInfo());

    private void RegisterInterstitialHandlers(InterstitialAdvert ad)
    {
        ad.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("Interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Interstitial ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Interstitial ad full screen content closed.");
            AfterFullScreenClose();
            LoadInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Interstitial ad failed to open full screen content with error : " + error.GetMessage());
            DestroyInterstitialAd();
            LoadInterstitialAd();
        };
    }

    private void AfterFullScreenClose()
    {
        ShowAppOpenAdAfterInterstitialOrRewarded = false;
        Invoke(nameof(TimeCheckForAppOpen), 5f);
    }

    // ---- rewarded ---------------------------------------------------------------------------

    public void LoadRewardedAd()
    {
        if (_rewardedAd != null) DestroyRewardedAd();
        Log.Info("Loading rewarded ad.");
        int seq = NextSeq(AdvertFormat.Rewarded);
        RewardedAdvert.Load(_rewardedID, new AdRequest(), (ad, error) =>
        {
            if (!Current(AdvertFormat.Rewarded, seq))
            {
                ad?.Destroy();
                return;
            }
            if (error != null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error.GetMessage());
                RetryLater("rewarded", "rewarded ad", error, LoadRewardedAd);
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
                RetryLater("rewarded", "rewarded ad", null, LoadRewardedAd);
                return;
            }
            Succeeded("rewarded");
            Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            _rewardedAd = ad;
            RegisterRewardedHandlers(ad);
        }, Service);
    }

    /// <summary>Shows the held rewarded advert for the reward of the most recent request.</summary>
    public void ShowRewardedAd() => ShowRewardedAd(new RewardClaim(DataContainerQuorel.currentRewardedAdId));

    /// <summary>
    /// Shows the held rewarded advert; when it has been watched to the end, <paramref name="claim"/>
    /// is paid. False (with the not-ready line) when there is none to show, so the caller can say so.
    /// </summary>
    public bool ShowRewardedAd(RewardClaim claim)
    {
        if (_rewardedAd != null && _rewardedAd.CanShowAd())
        {
            Log.Info("Showing rewarded ad.");
            pendingClaim = claim;
            _rewardedAd.Show(reward =>
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
                DataContainerQuorel.RewardedAdWatched(claim);
            });
            // A show that failed to open has already answered through the failed handler.
            return _rewardedAd?.IsShowing == true || claim.Paid;
        }
        Log.Error("Rewarded ad is not ready yet.");
        return false;
    }

    /// <summary>The reward the rewarded advert on screen will pay, if any.</summary>
    public RewardClaim? PendingClaim => pendingClaim;

    public void DestroyRewardedAd()
    {
        if (_rewardedAd == null) return;
        Log.Info("Destroying rewarded ad.");
        _rewardedAd.Destroy();
        _rewardedAd = null;
    }

    public void LogResponseInfoRewarded() => LogResponse(_rewardedAd?.GetResponseInfo());

    private void RegisterRewardedHandlers(RewardedAdvert ad)
    {
        ad.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            pendingClaim = null;
            AfterFullScreenClose();
            LoadRewardedAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + error.GetMessage());
            pendingClaim = null;
            DestroyRewardedAd();
            LoadRewardedAd();
        };
    }

    // ---- app open ---------------------------------------------------------------------------

    public void LoadAppOpenAd()
    {
        if (_appOpenAd != null) DestroyAppOpenAd();
        Log.Info("Loading app open ad.");
        int seq = NextSeq(AdvertFormat.AppOpen);
        AppOpenAdvert.Load(_appOpenID, new AdRequest(), (ad, error) =>
        {
            if (!Current(AdvertFormat.AppOpen, seq))
            {
                ad?.Destroy();
                return;
            }
            if (error != null)
            {
                Log.Error("App open ad failed to load an ad with error : " + error.GetMessage());
                RetryLater("appopen", "app open ad", error, LoadAppOpenAd);
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: App open ad load event fired with  null ad and null error.");
                RetryLater("appopen", "app open ad", null, LoadAppOpenAd);
                return;
            }
            Succeeded("appopen");
            Log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
            _appOpenAd = ad;
            _expireTime = Clock() + TIMEOUT;
            RegisterAppOpenHandlers(ad);
        }, Service);
    }

    /// <summary>
    /// Shows the held app-open advert when it is showable, younger than its shelf life and the gate
    /// is open; an advert past its shelf life is replaced by a new load.
    /// </summary>
    public bool ShowAppOpenAd()
    {
        if (_appOpenAd != null && _appOpenAd.CanShowAd() && Clock() < _expireTime && ShowAppOpenAdAfterInterstitialOrRewarded)
        {
            Log.Info("Showing app open ad.");
            _appOpenAd.Show();
            return true;
        }
        Log.Error("App open ad is not ready yet.");
        if (_appOpenAd != null && Clock() >= _expireTime) LoadAppOpenAd();
        return false;
    }

    public void DestroyAppOpenAd()
    {
        if (_appOpenAd == null) return;
        Log.Info("Destroying app open ad.");
        _appOpenAd.Destroy();
        _appOpenAd = null;
    }

    public void LogResponseInfoAppOpen() => LogResponse(_appOpenAd?.GetResponseInfo());

    private void RegisterAppOpenHandlers(AppOpenAdvert ad)
    {
        ad.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "App open ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info("App open ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("App open ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("App open ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += LoadAppOpenAd;
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("App open ad failed to open full screen content with error : " + error.GetMessage());
            LoadAppOpenAd();
        };
    }

    /// <summary>The player no longer allows adverts: every banner and held advert goes, and nothing is tried again.</summary>
    public void WithdrawAdverts()
    {
        StopAllCoroutines();
        retryDelay.Clear();
        foreach (var f in Enum.GetValues<AdvertFormat>()) NextSeq(f);
        DestroyBannerAd();
        DestroyBannerAd02();
        DestroyBannerAdMedium();
        DestroyInterstitialAd();
        DestroyRewardedAd();
        DestroyAppOpenAd();
        pendingClaim = null;
    }

    /// <summary>Reopens the app-open gate; run by name 5 s after a full-screen close.</summary>
    public void TimeCheckForAppOpen() => ShowAppOpenAdAfterInterstitialOrRewarded = true;

    public void OpenAdInspector()
    {
        Log.Info("Opening ad Inspector.");
        Service.OpenInspector(error =>
        {
            if (error != null) Log.Error("Ad Inspector failed to open with error: " + error.GetMessage());
            else Log.Info("Ad Inspector opened successfully.");
        });
    }

    // ---- back to the foreground -------------------------------------------------------------

    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State changed to : " + (state == AppState.Foreground ? "Foreground" : "Background"));
        if (state == AppState.Foreground && GameObject.ActiveInHierarchy) StartCoroutine(AppOpenAfterWait());
    }

    private IEnumerator AppOpenAfterWait()
    {
        yield return new WaitForSeconds(0.5f);
        if (JsonParsing.Instance is not { ShowAds: true }) yield break;
        ShowAppOpenAd();
    }
}
