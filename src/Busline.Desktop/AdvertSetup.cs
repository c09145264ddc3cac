using Busline.Engine;
using Busline.Services.Adverts;

namespace Busline.Desktop;

/// <summary>The run's advert layer: settings from the data folder (or --ads-config) and --ads, problems reported.</summary>
public static class AdvertSetup
{
    public static AdvertService Create(Runtime runtime, GameOptions options, string? dataDir, int seed)
    {
        var problems = new List<string>();
        string? file = options.AdsConfig ?? (dataDir != null ? Path.Combine(dataDir, AdvertSettings.FileName) : null);
        var settings = AdvertSettings.Load(file, options.Ads, problems, writeDefaultIfMissing: options.AdsConfig == null && dataDir != null);
        if (options.AdsConfig != null && !File.Exists(options.AdsConfig)) problems.Add($"The advert settings file {options.AdsConfig} does not exist; the advert defaults are used.");
        foreach (var p in problems) Serilog.Log.Error("{Problem}", p);
        // Nobody could answer the consent form or close an advert in a run without a window.
        if (options.Headless) settings = settings with { Enabled = false };
        var service = new AdvertService(runtime, settings, seed);
        service.Consent.HasScreen = !options.Headless;
        return service;
    }
}
