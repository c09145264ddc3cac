using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Services.Adverts;

/// <summary>
/// The desktop advert layer of one runtime: starts up, asks for consent, answers loads after a
/// configured latency (filled with the game's own promotions, or no-fill, or an error), shows
/// banners and full-screen adverts over the game, tells when the window goes to the background
/// and back, and hands a clicked promotion's target to the game. Every answer and event is
/// delivered on the main thread, from the frame loop; nothing here blocks a frame.
/// </summary>
public sealed class AdvertService
{
    /// <summary>Frame-start order: after input (−1000), before the UI lays out (100).</summary>
    public const int FrameOrder = 50;

    /// <summary>The one advert source of the desktop layer, as the start-up status names it.</summary>
    public const string AdapterName = "Busline.HousePromotions";

    private readonly Runtime runtime;
    private readonly Random random;
    private readonly List<(double Due, Action Act)> timers = new();
    private readonly List<Action> dueNow = new();
    private readonly List<BannerView> banners = new();
    private AdvertOverlay? overlay;
    private bool focused = true;
    private bool initStarted;
    private int responseSeq;

    public AdvertService(Runtime runtime, AdvertSettings? settings = null, int seed = 1)
    {
        this.runtime = runtime;
        Settings = settings ?? new AdvertSettings();
        random = new Random(seed);
        Consent = new ConsentInformation(this, runtime);
        runtime.AddPhaseHandler(FramePhase.FrameStart, FrameOrder, OnFrameStart);
    }

    /// <summary>The layer of <paramref name="runtime"/>; one with the default settings is made on first use.</summary>
    public static AdvertService Of(Runtime runtime)
    {
        var s = runtime.Services.Get<AdvertService>();
        if (s == null)
        {
            s = new AdvertService(runtime);
            runtime.Services.Set(s);
        }
        return s;
    }

    /// <summary>The layer of the current runtime.</summary>
    public static AdvertService Current => Of(Runtime.Current ?? throw new InvalidOperationException("No engine runtime is current."));

    /// <summary>How the layer behaves; a test or a tool may change it mid-run.</summary>
    public AdvertSettings Settings { get; set; }
    public PromotionSource Promotions { get; } = new();
    public ConsentInformation Consent { get; }
    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    /// <summary>Answers come from the frame loop in any case; kept because callers ask for it.</summary>
    public bool RaiseEventsOnMainThread { get; set; }

    /// <summary>Asked for by callers that run on phones too; a desktop window has nothing to pause.</summary>
    public bool PauseAppOnBackground { get; set; }

    /// <summary>True once the start-up has answered with a status.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen advert on screen, if any.</summary>
    public FullScreenAdvert? Showing { get; private set; }

    /// <summary>The window went to the background or came back to the foreground.</summary>
    public event Action<AppState>? AppStateChanged;

    /// <summary>The player clicked a promotion: the game opens what it promotes.</summary>
    public event Action<Promotion>? PromotionClicked;

    internal Runtime Runtime => runtime;
    internal Random Random => random;
    internal double Now => runtime.UnscaledTime;
    /// <summary>The banner views alive now (shown or hidden).</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    internal AdvertOverlay Overlay => overlay is { IsAlive: true } ? overlay : overlay = new AdvertOverlay(this);

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    /// <summary>The promotions the layer may serve (the game's own), replacing any before.</summary>
    public void SetPromotions(IEnumerable<Promotion> promotions) => Promotions.Set(promotions, random);

    /// <summary>Starts the layer; <paramref name="onComplete"/> gets the adapters' status, or null when the start-up failed.</summary>
    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        if (initStarted && IsInitialized)
        {
            After(0f, () => onComplete(Status()));
            return;
        }
        initStarted = true;
        After(Settings.InitSeconds, () =>
        {
            if (Settings.InitFails || !Settings.Enabled)
            {
                onComplete(null);
                return;
            }
            IsInitialized = true;
            onComplete(Status());
        });
    }

    private static InitializationStatus Status() => new(new Dictionary<string, AdapterState> { [AdapterName] = AdapterState.Ready });

    /// <summary>Shows a short line over everything for a few seconds ("Video not available right now").</summary>
    public void ShowNotice(string text) => Overlay.ShowNotice(text);

    /// <summary>Opens the inspector: what every slot and format holds. <paramref name="onDone"/> gets null when it opened.</summary>
    public void OpenInspector(Action<AdvertError?> onDone)
    {
        if (!Settings.Enabled)
        {
            After(0f, () => onDone(new AdvertError(AdvertError.InternalError, "Adverts are switched off.")));
            return;
        }
        Overlay.OpenInspector();
        After(0f, () => onDone(null));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (0: next frame).</summary>
    internal void After(float seconds, Action action) => timers.Add((Now + Math.Max(0f, seconds), action));

    /// <summary>
    /// Answers a load of <paramref name="format"/> after its latency: a promotion, or an error
    /// (no consent yet, an empty unit, no fill, a configured failure).
    /// </summary>
    internal void RequestFill(AdvertFormat format, string unitId, Action<Promotion?, AdvertError?> answer)
    {
        var behaviour = Settings.For(format);
        After(behaviour.LatencySeconds, () =>
        {
            if (!Settings.Enabled)
            {
                answer(null, new AdvertError(AdvertError.InternalError, "Adverts are switched off."));
                return;
            }
            if (!Consent.CanRequestAds())
            {
                answer(null, new AdvertError(AdvertError.InvalidRequest, "The player has not allowed adverts."));
                return;
            }
            if (string.IsNullOrWhiteSpace(unitId))
            {
                answer(null, new AdvertError(AdvertError.InvalidRequest, "Invalid ad unit id."));
                return;
            }
            if (Chance(behaviour.Failure))
            {
                answer(null, new AdvertError(AdvertError.InternalError, "Internal error: the promotion could not be prepared."));
                return;
            }
            var promotion = Chance(behaviour.NoFill) ? null : Promotions.Take();
            if (promotion == null)
            {
                answer(null, new AdvertError(AdvertError.NoFill, "No fill."));
                return;
            }
            answer(promotion, null);
        });
    }

    internal bool Chance(float p) => p > 0f && (p >= 1f || random.NextDouble() < p);

    internal ResponseInfo NewResponse(string unitId, Promotion promotion)
        => new("house-" + (++responseSeq).ToString(CultureInfo.InvariantCulture), unitId, promotion);

    internal void AddBanner(BannerView b) => banners.Add(b);
    internal void RemoveBanner(BannerView b) => banners.Remove(b);

    internal void RaiseClicked(Promotion p)
    {
        try
        {
            PromotionClicked?.Invoke(p);
        }
        catch (Exception ex)
        {
            Log.Error($"Opening promotion {p.Id} failed: {ex.Message}");
        }
    }

    /// <summary>Puts a full-screen advert on screen; false with the reason when it cannot be.</summary>
    internal AdvertError? BeginShowing(FullScreenAdvert ad)
    {
        if (Showing != null && Showing != ad) return new AdvertError(AdvertError.AnotherShowing, "Another full-screen advert is already showing.");
        if (Chance(Settings.For(ad.Format).ShowFailure)) return new AdvertError(AdvertError.InternalError, "The advert could not be drawn.");
        Showing = ad;
        runtime.GameClockHeld = true;
        Overlay.ShowFullScreen(ad);
        return null;
    }

    internal void EndShowing(FullScreenAdvert ad)
    {
        if (Showing != ad) return;
        Showing = null;
        Overlay.CloseFullScreen();
        if (!Consent.FormShowing) runtime.GameClockHeld = false;
    }

    internal void HoldForForm(bool hold)
    {
        if (hold) runtime.GameClockHeld = true;
        else if (Showing == null) runtime.GameClockHeld = false;
    }

    private void OnFrameStart()
    {
        if (timers.Count > 0)
        {
            double now = Now;
            dueNow.Clear();
            for (int i = 0; i < timers.Count; i++)
            {
                if (timers[i].Due > now + 1e-9) continue;
                dueNow.Add(timers[i].Act);
                timers.RemoveAt(i);
                i--;
            }
            for (int i = 0; i < dueNow.Count; i++)
            {
                try
                {
                    dueNow[i]();
                }
                catch (Exception ex)
                {
                    Log.Error($"Advert answer failed: {ex}");
                }
            }
            dueNow.Clear();
        }

        bool nowFocused = Engine.Input.Of(runtime).WindowFocused;
        if (nowFocused != focused)
        {
            focused = nowFocused;
            try
            {
                AppStateChanged?.Invoke(focused ? AppState.Foreground : AppState.Background);
            }
            catch (Exception ex)
            {
                Log.Error($"An app state handler failed: {ex.Message}");
            }
        }

        if (overlay is { IsAlive: true }) overlay.Tick((float)runtime.UnscaledDeltaTime);
        else if (banners.Count == 0) UiSystem.Of(runtime).TopInset = 0f;
    }
}
