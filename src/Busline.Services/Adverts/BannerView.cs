using Busline.Engine;

namespace Busline.Services.Adverts;

/// <summary>
/// A banner slot on the screen: loads a promotion into itself and draws it at its position while
/// it is shown. A new view is shown; <see cref="Hide"/> keeps it loaded but off the screen.
/// Every few tens of seconds (configured) a shown banner turns to the next promotion.
/// </summary>
public sealed class BannerView
{
    private readonly AdvertService service;
    private int loadSeq;
    private double shownSince;

    public BannerView(string unitId, AdSize size, AdPosition position, AdvertService? service = null)
    {
        this.service = service ?? AdvertService.Current;
        UnitId = unitId;
        Size = size;
        Position = position;
        this.service.AddBanner(this);
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>Shown unless hidden; drawn only once something is loaded.</summary>
    public bool Visible { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    public Promotion? Promotion { get; private set; }
    public bool IsOnScreen => Visible && !IsDestroyed && Promotion != null;

    private ResponseInfo? response;

    public event Action? OnBannerAdLoaded;
    public event Action<AdvertError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    // A click takes the player into the game, never to a page of its own: no full-screen content.
    public event Action? OnAdFullScreenContentOpened { add { } remove { } }
    public event Action? OnAdFullScreenContentClosed { add { } remove { } }

    public ResponseInfo? GetResponseInfo() => response;

    public void LoadAd(AdRequest request)
    {
        _ = request;
        if (IsDestroyed) return;
        int seq = ++loadSeq;
        service.RequestFill(Size == AdSize.MediumRectangle ? AdvertFormat.MediumRectangle : AdvertFormat.Banner, UnitId, (p, error) =>
        {
            if (IsDestroyed || seq != loadSeq) return;
            if (p == null)
            {
                Raise(OnBannerAdLoadFailed, error!);
                return;
            }
            Promotion = p;
            response = service.NewResponse(UnitId, p);
            service.Overlay.BannerChanged(this);
            Raise(OnBannerAdLoaded);
            if (Visible) Impression();
        });
    }

    public void Show()
    {
        if (IsDestroyed || Visible) return;
        Visible = true;
        service.Overlay.BannerChanged(this);
        if (Promotion != null) Impression();
    }

    public void Hide()
    {
        if (IsDestroyed || !Visible) return;
        Visible = false;
        service.Overlay.BannerChanged(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        service.RemoveBanner(this);
        service.Overlay.BannerChanged(this);
    }

    private void Impression()
    {
        shownSince = service.Now;
        Raise(OnAdImpressionRecorded);
        Raise(OnAdPaid, new AdValue(0, "XXX"));
    }

    /// <summary>The overlay asks once a frame: time for the next promotion?</summary>
    internal void Refresh()
    {
        float every = service.Settings.BannerRefreshSeconds;
        if (every <= 0f || !IsOnScreen || service.Now - shownSince < every) return;
        shownSince = service.Now;
        LoadAd(new AdRequest());
    }

    internal void Clicked()
    {
        if (Promotion is not { } p) return;
        Raise(OnAdClicked);
        service.RaiseClicked(p);
    }

    private void Raise(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { Log.Error($"A banner event handler failed: {ex.Message}"); }
    }

    private void Raise<T>(Action<T>? e, T value)
    {
        try { e?.Invoke(value); }
        catch (Exception ex) { Log.Error($"A banner event handler failed: {ex.Message}"); }
    }
}
