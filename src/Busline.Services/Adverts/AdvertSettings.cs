using System.Globalization;
using System.Text.Json;

namespace Busline.Services.Adverts;

/// <summary>The advert formats the desktop advert layer serves.</summary>
public enum AdvertFormat
{
    Banner,
    MediumRectangle,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>How one format behaves when it is loaded and shown.</summary>
public sealed record FormatBehaviour
{
    /// <summary>Real seconds from a load request to its answer (0–60).</summary>
    public float LatencySeconds { get; init; }

    /// <summary>Chance (0–1) that a load answers "no fill".</summary>
    public float NoFill { get; init; }

    /// <summary>Chance (0–1) that a load fails with an error.</summary>
    public float Failure { get; init; }

    /// <summary>Chance (0–1) that showing a loaded advert fails to open.</summary>
    public float ShowFailure { get; init; }
}

/// <summary>
/// The advert layer's configuration: what loads take, how often they fail, how long a rewarded
/// advert runs, and the remote switch's address. Read from <c>adverts.json</c> in the data folder
/// (nested objects or dotted keys), then from <c>--ads KEY=VALUE</c> overrides. A bad value is
/// reported and its default kept; nothing here throws.
/// </summary>
public sealed record AdvertSettings
{
    public const string FileName = "adverts.json";

    /// <summary>False switches the whole layer off: no consent form, no adverts.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The switch flag before (or without) an answer of the remote switch.</summary>
    public bool ShowAdsInitially { get; init; } = true;

    /// <summary>Address of the remote switch document; empty: no request.</summary>
    public string SwitchUrl { get; init; } = "";

    /// <summary>Longest wait for the switch document, headers and body together (0.1–120 s).</summary>
    public float SwitchTimeoutSeconds { get; init; } = 8f;

    /// <summary>Largest switch document accepted (64 bytes to 4 MiB).</summary>
    public int SwitchMaxBytes { get; init; } = 64 * 1024;

    /// <summary>How long a rewarded advert must be watched to pay (0–120 s).</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Seconds before an interstitial or app-open advert can be closed (0–30).</summary>
    public float CloseAfterSeconds { get; init; } = 2f;

    /// <summary>Real seconds the start-up of the layer takes.</summary>
    public float InitSeconds { get; init; } = 0.3f;

    /// <summary>Start-up answers with no status (for trying the failure path).</summary>
    public bool InitFails { get; init; }

    /// <summary>The consent form fails to load (for trying the failure path).</summary>
    public bool ConsentFormFails { get; init; }

    /// <summary>Seconds a banner shows one promotion before it turns to the next; 0 keeps it.</summary>
    public float BannerRefreshSeconds { get; init; } = 40f;

    public FormatBehaviour Banner { get; init; } = new() { LatencySeconds = 0.6f };
    public FormatBehaviour MediumRectangle { get; init; } = new() { LatencySeconds = 0.8f };
    public FormatBehaviour Interstitial { get; init; } = new() { LatencySeconds = 1.0f };
    public FormatBehaviour Rewarded { get; init; } = new() { LatencySeconds = 1.2f };
    public FormatBehaviour AppOpen { get; init; } = new() { LatencySeconds = 0.8f };

    public FormatBehaviour For(AdvertFormat f) => f switch
    {
        AdvertFormat.Banner => Banner,
        AdvertFormat.MediumRectangle => MediumRectangle,
        AdvertFormat.Interstitial => Interstitial,
        AdvertFormat.Rewarded => Rewarded,
        _ => AppOpen,
    };

    private AdvertSettings With(AdvertFormat f, Func<FormatBehaviour, FormatBehaviour> change) => f switch
    {
        AdvertFormat.Banner => this with { Banner = change(Banner) },
        AdvertFormat.MediumRectangle => this with { MediumRectangle = change(MediumRectangle) },
        AdvertFormat.Interstitial => this with { Interstitial = change(Interstitial) },
        AdvertFormat.Rewarded => this with { Rewarded = change(Rewarded) },
        _ => this with { AppOpen = change(AppOpen) },
    };

    /// <summary>Every key a file or an override may set, with what it takes.</summary>
    public static readonly IReadOnlyList<(string Key, string Meaning)> Keys =
    [
        ("enabled", "true or false: false switches adverts off entirely (no consent form)"),
        ("show", "true or false: whether adverts are on before the switch answers"),
        ("switch.url", "http(s) address of the switch document; empty for none"),
        ("switch.timeout", "seconds to wait for the switch document (0.1-120)"),
        ("switch.maxbytes", "largest switch document in bytes (64-4194304)"),
        ("rewarded.seconds", "seconds a rewarded advert runs before it pays (0-120)"),
        ("closeafter", "seconds before a full-screen advert can be closed (0-30)"),
        ("banner.refresh", "seconds between banner promotions; 0 keeps one (0-3600)"),
        ("init.seconds", "seconds the advert layer takes to start (0-60)"),
        ("init.fail", "true makes the start-up fail"),
        ("consent.fail", "true makes the consent form fail to load"),
        ("FORMAT.latency", "seconds a load takes (0-60); FORMAT is banner, medium, interstitial, rewarded, appopen or all"),
        ("FORMAT.nofill", "chance 0-1 that a load finds nothing to show"),
        ("FORMAT.failure", "chance 0-1 that a load fails"),
        ("FORMAT.showfailure", "chance 0-1 that a loaded advert fails to open"),
    ];

    /// <summary>
    /// Applies one setting. Keys are case-insensitive. Returns null when applied, else what is wrong.
    /// </summary>
    public AdvertSettings Apply(string key, string value, out string? problem)
    {
        problem = null;
        string k = key.Trim().ToLowerInvariant();
        string v = value.Trim();
        switch (k)
        {
            case "enabled": return Bool(v, out var e, ref problem) ? this with { Enabled = e } : this;
            case "show": return Bool(v, out var s, ref problem) ? this with { ShowAdsInitially = s } : this;
            case "switch.url":
                if (v.Length > 0 && !(Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                {
                    problem = $"'{v}' is not an http or https address";
                    return this;
                }
                return this with { SwitchUrl = v };
            case "switch.timeout": return Number(v, 0.1f, 120f, out var t, ref problem) ? this with { SwitchTimeoutSeconds = t } : this;
            case "switch.maxbytes": return Number(v, 64f, 4 * 1024 * 1024, out var m, ref problem) ? this with { SwitchMaxBytes = (int)m } : this;
            case "rewarded.seconds": return Number(v, 0f, 120f, out var r, ref problem) ? this with { RewardedSeconds = r } : this;
            case "closeafter": return Number(v, 0f, 30f, out var c, ref problem) ? this with { CloseAfterSeconds = c } : this;
            case "banner.refresh": return Number(v, 0f, 3600f, out var br, ref problem) ? this with { BannerRefreshSeconds = br } : this;
            case "init.seconds": return Number(v, 0f, 60f, out var i, ref problem) ? this with { InitSeconds = i } : this;
            case "init.fail": return Bool(v, out var inf, ref problem) ? this with { InitFails = inf } : this;
            case "consent.fail": return Bool(v, out var cf, ref problem) ? this with { ConsentFormFails = cf } : this;
        }
        int dot = k.IndexOf('.');
        if (dot > 0)
        {
            string format = k[..dot], field = k[(dot + 1)..];
            AdvertFormat[]? targets = format switch
            {
                "banner" => [AdvertFormat.Banner],
                "medium" or "mediumrectangle" => [AdvertFormat.MediumRectangle],
                "interstitial" => [AdvertFormat.Interstitial],
                "rewarded" => [AdvertFormat.Rewarded],
                "appopen" => [AdvertFormat.AppOpen],
                "all" => Enum.GetValues<AdvertFormat>(),
                _ => null,
            };
            if (targets != null)
            {
                Func<FormatBehaviour, float, FormatBehaviour>? set = field switch
                {
                    "latency" => (b, x) => b with { LatencySeconds = x },
                    "nofill" => (b, x) => b with { NoFill = x },
                    "failure" => (b, x) => b with { Failure = x },
                    "showfailure" => (b, x) => b with { ShowFailure = x },
                    _ => null,
                };
                if (set != null)
                {
                    float max = field == "latency" ? 60f : 1f;
                    if (!Number(v, 0f, max, out var x, ref problem)) return this;
                    var result = this;
                    foreach (var f in targets) result = result.With(f, b => set(b, x));
                    return result;
                }
            }
        }
        problem = $"unknown advert setting '{key}'";
        return this;
    }

    private static bool Bool(string v, out bool value, ref string? problem)
    {
        switch (v.ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on": value = true; return true;
            case "false" or "0" or "no" or "off": value = false; return true;
        }
        value = false;
        problem = $"'{v}' is not true or false";
        return false;
    }

    private static bool Number(string v, float min, float max, out float value, ref string? problem)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value) && value >= min && value <= max) return true;
        problem = $"'{v}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return false;
    }

    /// <summary>
    /// Reads a settings file over the defaults. A missing file gives the defaults; a file that is
    /// not JSON, or a bad entry, is reported in <paramref name="problems"/> and skipped.
    /// </summary>
    public static AdvertSettings FromJson(string json, string source, List<string> problems)
    {
        var settings = new AdvertSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            problems.Add($"{source} is not valid JSON ({ex.Message}); the advert defaults are used.");
            return settings;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{source} must hold one JSON object; the advert defaults are used.");
                return settings;
            }
            Flatten(doc.RootElement, "", ref settings, source, problems);
        }
        return settings;
    }

    private static void Flatten(JsonElement obj, string prefix, ref AdvertSettings settings, string source, List<string> problems)
    {
        foreach (var p in obj.EnumerateObject())
        {
            string key = prefix + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(p.Value, key + ".", ref settings, source, problems);
                    continue;
                case JsonValueKind.String:
                    settings = settings.Apply(key, p.Value.GetString() ?? "", out var problem);
                    if (problem != null) problems.Add($"{source}: {key}: {problem}.");
                    continue;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    settings = settings.Apply(key, p.Value.GetRawText(), out problem);
                    if (problem != null) problems.Add($"{source}: {key}: {problem}.");
                    continue;
                default:
                    problems.Add($"{source}: {key}: expected a text, a number or true/false.");
                    continue;
            }
        }
    }

    /// <summary>
    /// The settings of a run: <paramref name="file"/> when it exists (written with the defaults when
    /// <paramref name="writeDefaultIfMissing"/>), then every KEY=VALUE override in order.
    /// </summary>
    public static AdvertSettings Load(string? file, IEnumerable<string> overrides, List<string> problems, bool writeDefaultIfMissing)
    {
        var settings = new AdvertSettings();
        if (file != null)
        {
            try
            {
                if (File.Exists(file))
                {
                    var info = new FileInfo(file);
                    if (info.Length > 256 * 1024) problems.Add($"{file} is larger than 256 KiB; the advert defaults are used.");
                    else settings = FromJson(File.ReadAllText(file), file, problems);
                }
                else if (writeDefaultIfMissing)
                {
                    File.WriteAllText(file, DefaultFileText);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{file} could not be read ({ex.Message}); the advert defaults are used.");
            }
        }
        foreach (var o in overrides)
        {
            if (string.Equals(o.Trim(), "off", StringComparison.OrdinalIgnoreCase))
            {
                settings = settings with { Enabled = false };
                continue;
            }
            int eq = o.IndexOf('=');
            if (eq <= 0)
            {
                problems.Add($"--ads {o}: expected KEY=VALUE or off.");
                continue;
            }
            settings = settings.Apply(o[..eq], o[(eq + 1)..], out var problem);
            if (problem != null) problems.Add($"--ads {o}: {problem}.");
        }
        return settings;
    }

    /// <summary>What a fresh data folder gets: the defaults, written out so they can be found and changed.</summary>
    public const string DefaultFileText = """
        // Busline's adverts: the game's own promotions. Delete this file to get the defaults back.
        {
          "enabled": true,
          "show": true,
          "switch": { "url": "", "timeout": 8, "maxbytes": 65536 },
          "rewarded": { "seconds": 5, "latency": 1.2, "nofill": 0, "failure": 0 },
          "closeafter": 2,
          "banner": { "latency": 0.6, "refresh": 40, "nofill": 0, "failure": 0 },
          "medium": { "latency": 0.8, "nofill": 0, "failure": 0 },
          "interstitial": { "latency": 1.0, "nofill": 0, "failure": 0 },
          "appopen": { "latency": 0.8, "nofill": 0, "failure": 0 }
        }

        """;
}
