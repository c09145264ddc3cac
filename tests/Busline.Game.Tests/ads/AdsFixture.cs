using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Game.Play;
using Busline.Game.Tests.play;
using Busline.Services.Adverts;

namespace Busline.Game.Tests.ads;

/// <summary>
/// The gameplay world with the run's advert objects as the boot scene makes them, quick loads
/// and (unless asked otherwise) the player's consent already given.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public GameplayFixture Game { get; } = new();
    public HeadlessHost Host => Game.Host;
    public AdvertService Ads { get; }
    public InputDriver Input { get; }

    public static AdvertSettings Quick => new()
    {
        InitSeconds = 0.05f,
        BannerRefreshSeconds = 0f,
        CloseAfterSeconds = 1f,
        RewardedSeconds = 5f,
        Banner = new() { LatencySeconds = 0.1f },
        MediumRectangle = new() { LatencySeconds = 0.1f },
        Interstitial = new() { LatencySeconds = 0.1f },
        Rewarded = new() { LatencySeconds = 0.1f },
        AppOpen = new() { LatencySeconds = 0.1f },
    };

    public AdsFixture(AdvertSettings? settings = null, bool consent = true, bool boot = true)
    {
        Input = InputDriver.For(Host.Runtime);
        Engine.Input.Of(Host.Runtime).ScreenSize = new Vector2(1280, 720);
        if (consent) Game.Store.SetInt(ConsentInformation.StoreKey, (int)ConsentAnswer.Allowed);
        Ads = new AdvertService(Host.Runtime, settings ?? Quick, seed: 5);
        Host.Runtime.Services.Set(Ads);
        if (boot) AdsSetup.Create(Host.Runtime);
    }

    public GoogleAdmobController Manager => GoogleAdmobController.Instance!;
    public JsonParsing Switch => JsonParsing.Instance!;

    /// <summary>Runs (real time) until every format has loaded.</summary>
    public AdsFixture Loaded()
    {
        Assert.True(Host.RunUntil(() => GoogleAdmobController.Instance is { RewardedReady: true, InterstitialReady: true, AppOpenReady: true }, 5f), "the adverts did not load");
        return this;
    }

    public AdsFixture Play(int mode, int level = 0)
    {
        Game.Play(mode, level);
        return this;
    }

    /// <summary>Steps frames until the condition holds or <paramref name="realSeconds"/> of wall-clock time passed (for answers from the network).</summary>
    public bool RunUntilAnswered(Func<bool> condition, float realSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public IEnumerable<string> Lines => Host.Log.Lines.Select(l => l.Message);

    /// <summary>Clicks the centre of a laid-out UI object with the mouse, as the player would.</summary>
    public void Click(GameObject target)
    {
        Host.Step();
        var rect = target.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 0, target.Name + " is not laid out");
        Input.Click(rect.Center);
        Host.StepFrames(3);
    }

    /// <summary>The close button of the full-screen advert on screen.</summary>
    public GameObject AdvertClose => Host.Runtime.FindByName("Close") ?? throw new InvalidOperationException("No advert close button");

    public void Dispose() => Game.Dispose();
}
