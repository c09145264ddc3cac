using System.Collections;
using Busline.Engine;
using Busline.Game.Store;

namespace Busline.Game.Ads;

/// <summary>Shows an advert on request once it has loaded (the command line's --show, for screenshots and checks).</summary>
public static class AdvertShowcase
{
    public static bool Handles(string what) => what is "interstitial" or "rewarded" or "appopen";

    /// <summary>Waits (up to a minute of real time) for the format to load, then shows it.</summary>
    public static IEnumerator ShowWhenLoaded(string what)
    {
        var wait = new WaitForSecondsRealtime(0.25f);
        for (int i = 0; i < 240; i++)
        {
            var m = GoogleAdmobController.Instance;
            if (m != null)
            {
                switch (what)
                {
                    case "interstitial" when m.InterstitialReady:
                        m.ShowInterstitialAd();
                        yield break;
                    case "rewarded" when m.RewardedReady:
                        m.ShowRewardedAd(new RewardClaim(DataContainerQuorel.currentRewardedAdId));
                        yield break;
                    case "appopen" when m.AppOpenReady:
                        m.ShowAppOpenAd();
                        yield break;
                }
            }
            yield return wait;
        }
        Log.Error($"No {what} advert loaded to show.");
    }
}
