/*
 * Builds the advert side of a run from the runtime's advert settings. Create registers the house
 * promotions, then puts each component on its own surviving object, except that the consent step
 * shares the manager's. The manager loads nothing by itself: the consent step starts the advert
 * layer, which then has JsonParsing send the switch request.
 */
using Busline.Engine;
using Busline.Game.Store;
using Busline.Services.Adverts;

namespace Busline.Game.Ads;

/// <summary>
/// Creates the advert objects that live for the whole run (the reward bookkeeping, the manager
/// with its consent step, the remote switch, the promotion links) from the run's advert settings.
/// </summary>
public static class AdsSetup
{
    /// <summary>
    /// The manager also keys banner retry waits by unit, so banners sharing one would share a
    /// growing delay.
    /// </summary>
    public const string BannerTopLeftUnit = "busline/banner/top-left";
    public const string BannerTopRightUnit = "busline/banner/top-right";
    public const string MediumRectangleUnit = "busline/banner/medium-rectangle";
    public const string InterstitialUnit = "busline/interstitial";
    public const string RewardedUnit = "busline/rewarded";
    public const string AppOpenUnit = "busline/app-open";
    /// <summary>
    /// Goes to both the manager's request configuration and the consent request.
    /// </summary>
    public const string TestDeviceId = "5b0c7f2e-2d61-4c3b-9a8e-3f1d2c4b6a70";

    public static void Create(Runtime runtime)
    {
        var service = AdvertService.Of(runtime);
        var settings = service.Settings;
        service.SetPromotions(HousePromotions.Build());

        Survivor("DataContainerQuorel").AddComponent<DataContainerQuorel>();
        var ads = Survivor("GoogleAdmobController");
        ads.AddComponent<GoogleAdmobController>(m =>
        {
            m._bannerID = BannerTopLeftUnit;
            m._bannerID2 = BannerTopRightUnit;
            m._bannerIDMedium = MediumRectangleUnit;
            m._interstitialID = InterstitialUnit;
            m._rewardedID = RewardedUnit;
            m._appOpenID = AppOpenUnit;
            m.testDeviceId = TestDeviceId;
        });
        // With adverts off the manager still exists, but without this component the consent chain
        // never starts.
        if (settings.Enabled) ads.AddComponent<GDPRScript>(g => g.testDeviceId = TestDeviceId);
        else Log.Info("Adverts are switched off for this run.");
        Survivor("JsonParsing").AddComponent<JsonParsing>(j =>
        {
            // Enabled wins: false with ShowAdsInitially true gives false, which also stops the
            // app-open advert on return to the foreground.
            j.ShowAds = settings.Enabled && settings.ShowAdsInitially;
            j.getDataUrl = settings.Enabled ? settings.SwitchUrl : "";
            j.timeoutSeconds = settings.SwitchTimeoutSeconds;
            j.maxBytes = settings.SwitchMaxBytes;
        });
        Survivor("PromotionLinks").AddComponent<PromotionLinks>();
    }

    private static GameObject Survivor(string name)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }
}
