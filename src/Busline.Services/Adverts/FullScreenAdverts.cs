using Busline.Engine;

namespace Busline.Services.Adverts;

/// <summary>
/// A loaded full-screen advert: shown once, over everything, with the game held underneath until
/// the player closes it. Events come on the main thread from the frame loop.
/// </summary>
public abstract class FullScreenAdvert
{
    private protected readonly AdvertService service;
    private readonly ResponseInfo response;

    private protected FullScreenAdvert(AdvertService service, AdvertFormat format, string unitId, Promotion promotion)
    {
        this.service = service;
        Format = format;
        UnitId = unitId;
        Promotion = promotion;
        response = service.NewResponse(unitId, promotion);
    }

    public AdvertFormat Format { get; }
    public string UnitId { get; }
    public Promotion Promotion { get; }
    public bool IsDestroyed { get; private set; }
    public bool HasBeenShown { get; private set; }

    /// <summary>True while this advert is on the screen.</summary>
    public bool IsShowing => service.Showing == this;

    /// <summary>Real seconds this advert has been on screen (a rewarded one stops counting while its close prompt is open).</summary>
    public float Elapsed { get; private protected set; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdvertError>? OnAdFullScreenContentFailed;

    public ResponseInfo GetResponseInfo() => response;

    /// <summary>Loaded, not shown yet, not destroyed, and nothing else full-screen on the screen.</summary>
    public bool CanShowAd() => !IsDestroyed && !HasBeenShown && service.Showing == null && service.Settings.Enabled;

    /// <summary>Frees the advert; one on the screen is taken off without a closed event.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        service.EndShowing(this);
    }

    /// <summary>Seconds before the player may close it.</summary>
    public virtual float CloseAfterSeconds => service.Settings.CloseAfterSeconds;

    public virtual bool CanClose => Elapsed >= CloseAfterSeconds;

    private protected void ShowCore()
    {
        AdvertError? error = null;
        if (IsDestroyed) error = new AdvertError(AdvertError.NotReady, "The advert has been destroyed.");
        else if (HasBeenShown) error = new AdvertError(AdvertError.AlreadyShown, "The advert has already been shown.");
        error ??= service.BeginShowing(this);
        if (error != null)
        {
            Raise(OnAdFullScreenContentFailed, error);
            return;
        }
        HasBeenShown = true;
        Elapsed = 0f;
        Raise(OnAdFullScreenContentOpened);
        Raise(OnAdImpressionRecorded);
        Raise(OnAdPaid, new AdValue(0, "XXX"));
    }

    /// <summary>The overlay's frame step while this advert is on the screen.</summary>
    internal virtual void Tick(float realDelta) => Elapsed += realDelta;

    /// <summary>The player closes the advert (the close button, Escape).</summary>
    public void Close()
    {
        if (!IsShowing) return;
        service.EndShowing(this);
        Raise(OnAdFullScreenContentClosed);
    }

    /// <summary>The player clicks the promotion: the advert closes and the game opens what it promotes.</summary>
    public virtual void Click()
    {
        if (!IsShowing) return;
        Raise(OnAdClicked);
        Close();
        service.RaiseClicked(Promotion);
    }

    private protected void Raise(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Error($"A {Format} advert event handler failed: {ex.Message}"); }
    }

    private protected void Raise<T>(Action<T>? e, T value)
    {
        try { e?.Invoke(value); }
        catch (Exception ex) { Log.Error($"A {Format} advert event handler failed: {ex.Message}"); }
    }

    private protected static void LoadFormat<T>(AdvertService? service, AdvertFormat format, string unitId, Action<T?, AdvertError?> callback, Func<AdvertService, Promotion, T> make)
        where T : FullScreenAdvert
    {
        var s = service ?? AdvertService.Current;
        s.RequestFill(format, unitId, (p, error) =>
        {
            if (p == null) callback(null, error);
            else callback(make(s, p), null);
        });
    }
}

/// <summary>A full-screen promotion between two moments of play.</summary>
public sealed class InterstitialAdvert : FullScreenAdvert
{
    private InterstitialAdvert(AdvertService s, string unitId, Promotion p) : base(s, AdvertFormat.Interstitial, unitId, p) { }

    public static void Load(string unitId, AdRequest request, Action<InterstitialAdvert?, AdvertError?> callback, AdvertService? service = null)
    {
        _ = request;
        LoadFormat(service, AdvertFormat.Interstitial, unitId, callback, (s, p) => new InterstitialAdvert(s, unitId, p));
    }

    public void Show() => ShowCore();
}

/// <summary>A full-screen promotion shown when the player comes back to the game.</summary>
public sealed class AppOpenAdvert : FullScreenAdvert
{
    private AppOpenAdvert(AdvertService s, string unitId, Promotion p) : base(s, AdvertFormat.AppOpen, unitId, p) { }

    public static void Load(string unitId, AdRequest request, Action<AppOpenAdvert?, AdvertError?> callback, AdvertService? service = null)
    {
        _ = request;
        LoadFormat(service, AdvertFormat.AppOpen, unitId, callback, (s, p) => new AppOpenAdvert(s, unitId, p));
    }

    public void Show() => ShowCore();
}

/// <summary>
/// A promotion that counts down (5 s by default) and grants its reward only when it has run to the
/// end. The player may close it at any time; closed early, it grants nothing. Asking to close
/// during the countdown first asks whether to give the reward up, and the countdown waits.
/// </summary>
public sealed class RewardedAdvert : FullScreenAdvert
{
    private Action<Reward>? onEarned;

    private RewardedAdvert(AdvertService s, string unitId, Promotion p) : base(s, AdvertFormat.Rewarded, unitId, p) { }

    public static void Load(string unitId, AdRequest request, Action<RewardedAdvert?, AdvertError?> callback, AdvertService? service = null)
    {
        _ = request;
        LoadFormat(service, AdvertFormat.Rewarded, unitId, callback, (s, p) => new RewardedAdvert(s, unitId, p));
    }

    /// <summary>What the reward callback receives; only logged by the game.</summary>
    public static readonly Reward Grant = new(1, "Reward");

    public float Duration => service.Settings.RewardedSeconds;
    public float Remaining => MathF.Max(0f, Duration - Elapsed);
    public bool Earned { get; private set; }

    /// <summary>True while the "give up the reward?" prompt is open; the countdown waits.</summary>
    public bool ClosePromptOpen { get; private set; }

    public override float CloseAfterSeconds => 0f;
    public override bool CanClose => true;

    public void Show(Action<Reward> userEarnedReward)
    {
        onEarned = userEarnedReward;
        ShowCore();
        if (IsShowing && Duration <= 0f) Complete();
    }

    internal override void Tick(float realDelta)
    {
        if (Earned || ClosePromptOpen) return;
        Elapsed += realDelta;
        if (Elapsed + 1e-6f >= Duration) Complete();
    }

    private void Complete()
    {
        if (Earned) return;
        Earned = true;
        Elapsed = Duration;
        var callback = onEarned;
        onEarned = null;
        try { callback?.Invoke(Grant); }
        catch (Exception ex) { Log.Error($"The reward handler failed: {ex.Message}"); }
    }

    /// <summary>The close button: closes once earned, else opens the prompt.</summary>
    public void RequestClose()
    {
        if (!IsShowing) return;
        if (Earned) Close();
        else ClosePromptOpen = true;
    }

    /// <summary>The prompt's answer: give the reward up and close, or watch on.</summary>
    public void AnswerClosePrompt(bool giveUp)
    {
        if (!ClosePromptOpen) return;
        ClosePromptOpen = false;
        if (giveUp) Close();
    }

    // A rewarded promotion is watched, not followed: a click mid-countdown would lose the reward.
    public override void Click() { }
}
