using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Engine;
using Busline.Services;
using Busline.Services.Web;

namespace Busline.Game.Ads;

/// <summary>
/// The remote advert switch: once per run it fetches a small JSON document, reads the entry for
/// this app's identifier and compares it with the app's version. A different version turns adverts
/// on and has the manager load every format; the same version, or no entry, turns them off; an
/// error or a body that is not a JSON object changes nothing. The request runs off the main thread
/// with a time-out and a cap on the body, and this routine only polls it, so no frame waits.
/// </summary>
public sealed class JsonParsing : Behaviour, IAwake, IStart
{
    private static readonly InstanceSlot<JsonParsing> Slot = new();

    public static JsonParsing? Instance => Slot.Get();

    /// <summary>True when adverts are on for this run; before the first answer, the configured value.</summary>
    public bool ShowAds;

    /// <summary>Address of the switch document; empty: no request, and <see cref="ShowAds"/> stays as configured.</summary>
    public string getDataUrl = "";

    /// <summary>Longest wait for the document, headers and body together.</summary>
    public float timeoutSeconds = 8f;

    /// <summary>Largest document accepted.</summary>
    public int maxBytes = 64 * 1024;

    /// <summary>The app's identifier and version text, from the build.</summary>
    public string appIdentifier = AppInfo.Identifier;
    public string appVersion = AppInfo.Version;

    /// <summary>Longest part of the document that goes into the log.</summary>
    public const int LoggedDocumentChars = 2000;

    /// <summary>True while a request is under way.</summary>
    public bool Requesting { get; private set; }

    public void Awake()
    {
        Slot.Claim(this);
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
    }

    public void Start() => Log.Info("JSON Parsing" + (ShowAds ? "True" : "False"));

    /// <summary>Runs the request again (may be bound to a control).</summary>
    public void LoadAds() => StartCoroutine(RequestWebService());

    public IEnumerator RequestWebService()
    {
        if (string.IsNullOrWhiteSpace(getDataUrl))
        {
            Log.Info("No advert switch address is configured; adverts stay " + (ShowAds ? "on." : "off."));
            if (ShowAds) LoadAll();
            yield break;
        }
        Requesting = true;
        var task = WebGet.Start(getDataUrl, TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 0.1f, 120f)), Math.Max(64, maxBytes));
        while (!task.IsCompleted) yield return null;
        Requesting = false;
        var response = task.IsCompletedSuccessfully ? task.Result : new WebResponse(WebResult.ConnectionError, [], task.Exception?.GetBaseException().Message ?? "The request failed.", 0);
        if (!response.IsSuccess)
        {
            Log.Info("---------------- ERROR ----------------");
            Log.Info(response.Error);
            yield break;
        }
        Decide(response.Body);
    }

    /// <summary>Reads a downloaded document and decides; never throws, whatever the bytes are.</summary>
    public void Decide(byte[] body)
    {
        string text = new UTF8Encoding(false, false).GetString(body).TrimStart('\uFEFF');
        JsonDocument? doc = null;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                doc = null;
            }
        }
        catch (JsonException)
        {
            doc = null;
        }
        if (doc == null)
        {
            Log.Info("---------------- NO DATA ----------------");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            string raw = root.GetRawText();
            Log.Info(raw.Length > LoggedDocumentChars ? raw[..LoggedDocumentChars] + "…" : raw);
            Log.Info("---------------- JSON DATA ----------------");
            int count = 0;
            string? value = null;
            bool found = false, notText = false;
            foreach (var member in root.EnumerateObject())
            {
                count++;
                if (found || member.Name != appIdentifier) continue;
                found = true;
                if (member.Value.ValueKind == JsonValueKind.String) value = member.Value.GetString();
                else notText = true;
            }
            Log.Info("jsonData.Count:" + count.ToString(CultureInfo.InvariantCulture));
            Log.Info("Bundle Code is " + value);
            if (notText) Log.Info($"The entry for {appIdentifier} is not a version text; it counts as no entry.");
            if (value == null || value == appVersion)
            {
                ShowAds = false;
                Log.Info(value ?? "");
                Log.Info("False");
                return;
            }
            ShowAds = true;
            Log.Info("True");
            LoadAll();
        }
    }

    private static void LoadAll()
    {
        var manager = GoogleAdmobController.Instance;
        if (manager == null)
        {
            Log.Error("Adverts are on, but there is no advert manager to load them.");
            return;
        }
        manager.LoadBannerAd();
        manager.LoadBannerAd02();
        manager.LoadBannerAdMedium();
        manager.LoadInterstitialAd();
        manager.LoadAppOpenAd();
        manager.LoadRewardedAd();
    }
}
