using Busline.Engine;
using Busline.Game.Store;
using Busline.Engine.UI;
using Busline.Services;
using Busline.Services.Links;

namespace Busline.Game.Engagement;

/// <summary>The run's way of opening addresses: the desktop opener in the program, a recorder otherwise.</summary>
public static class LinkOpening
{
    public static ILinkOpener Opener(Runtime runtime)
    {
        var opener = runtime.Services.Get<ILinkOpener>();
        if (opener != null) return opener;
        opener = new MemoryLinkOpener(runtime.LogSink);
        runtime.Services.Set(opener);
        return opener;
    }
}

/// <summary>The rate-us button: opens this game's page in the store, for the identifier of this build.</summary>
public sealed class RateUsButtonHandler : Behaviour, IStart
{
    public Button? _button;

    public void Start()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(RateUsButtonPressed);
    }

    /// <summary>The store's details address (configuration) followed by an app identifier.</summary>
    public static string StorePageFor(string identifier) => PlayerPrefsHandler.StoreDetailsAddress + Uri.EscapeDataString(identifier);

    /// <summary>Read at each press, so the page always follows this build's identifier.</summary>
    public void RateUsButtonPressed() => LinkOpening.Opener(GameObject.Runtime).Open(StorePageFor(AppInfo.Identifier));
}

/// <summary>The more-games button: opens the configured link to the maker's other games.</summary>
public sealed class MoreGamesButtonHandler : Behaviour, IStart
{
    public Button? _button;
    /// <summary>Configured on the button; when not, the link comes from the settings.</summary>
    public string? MoreGamesLink;

    public void Start()
    {
        _button = GetComponent<Button>();
        if (_button.IsAlive()) _button.OnClick.AddListener(RateUsButtonPressed);
    }

    public void RateUsButtonPressed()
    {
        var link = MoreGamesLink ?? PlayerPrefsHandler.MoreGamesLink;
        LinkOpening.Opener(GameObject.Runtime).Open(link);
    }
}
