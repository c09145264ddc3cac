/*
 * Times the advert layer in a headless runtime and reports milliseconds and managed bytes per
 * frame for two states. Run prepares the theme, screen size, stored consent and advert service,
 * loads the banners and calls Measure, then shows a rewarded video and calls Measure again on the
 * same host. The second figure therefore contains the banners' cost too.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Content.Ui;
using Busline.Services.Adverts;

namespace Busline.Bench;

/// <summary>
/// The advert layer per frame at 1280 × 720: two top banners and the medium rectangle on screen
/// (the menu's steady state), then a rewarded video counting down over them.
/// </summary>
public static class AdvertBench
{
    public static int Run()
    {
        using var host = new HeadlessHost(seed: 1);
        Theme.Install(host.Runtime);
        Input.Of(host.Runtime).ScreenSize = new Vector2(1280, 720);
        host.Runtime.Settings.SetInt(ConsentInformation.StoreKey, (int)ConsentAnswer.Allowed);
        // The 120 s set for the rewarded video outlast its measurement: 10 settling frames plus 2
        // × 3000 ticks of 1/60 s come to about 100 s.
        var ads = new AdvertService(host.Runtime, new AdvertSettings
        {
            BannerRefreshSeconds = 0f,
            RewardedSeconds = 120f,
            InitSeconds = 0f,
            Banner = new() { LatencySeconds = 0f },
            MediumRectangle = new() { LatencySeconds = 0f },
            Rewarded = new() { LatencySeconds = 0f },
        }, seed: 1);
        host.Runtime.Services.Set(ads);
        ads.SetPromotions(HousePromotions.Build());
        foreach (var (unit, size, pos) in new[] { ("left", AdSize.Banner, AdPosition.TopLeft), ("right", AdSize.Banner, AdPosition.TopRight), ("medium", AdSize.MediumRectangle, AdPosition.BottomLeft) })
            new BannerView(unit, size, pos, ads).LoadAd(new AdRequest());
        host.StepFrames(10);

        const int frames = 3000;
        var banners = Measure(host, frames);

        RewardedAdvert? video = null;
        // The advert arrives through the callback, so video stays null until that has run; the
        // three frames below give it time, and Show would throw on null.
        RewardedAdvert.Load("video", new AdRequest(), (v, _) => video = v, ads);
        host.StepFrames(3);
        video!.Show(_ => { });
        host.StepFrames(10);
        var countdown = Measure(host, frames);
        Console.WriteLine($"banners: {banners.Ms * 1000:F1} us, {banners.Bytes} B a frame; video counting down: {countdown.Ms * 1000:F1} us, {countdown.Bytes} B a frame");
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "adverts",
            bannersMsPerFrame = Math.Round(banners.Ms, 4),
            bannersBytesPerFrame = banners.Bytes,
            countdownMsPerFrame = Math.Round(countdown.Ms, 4),
            countdownBytesPerFrame = countdown.Bytes,
        }));
        return 0;
    }

    private static (double Ms, long Bytes) Measure(HeadlessHost host, int frames)
    {
        // An untimed pass of equal length keeps first-use costs, such as JIT compilation, out of
        // the figures.
        for (int i = 0; i < frames; i++) host.Runtime.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Runtime.Tick(1f / 60f);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Whole-number division: 2,999 bytes over 3,000 frames reports 0.
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
    }
}
