using System.Globalization;

namespace Busline.Services.Adverts;

/// <summary>A banner's size in density-independent units (1 unit is 1 pixel of a 1280 × 720 window).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>An advert request; the desktop layer needs nothing in it.</summary>
public sealed class AdRequest;

/// <summary>Why a load, a show or a form failed.</summary>
public sealed class AdvertError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int AlreadyShown = 10;
    public const int NotReady = 11;
    public const int AnotherShowing = 12;

    public int Code { get; } = code;
    public string Message { get; } = message;

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code.ToString(CultureInfo.InvariantCulture)}, Message: {Message}";
}

/// <summary>What answered a load: for the log.</summary>
public sealed class ResponseInfo(string responseId, string unitId, Promotion promotion)
{
    public string ResponseId { get; } = responseId;
    public string UnitId { get; } = unitId;
    public Promotion Promotion { get; } = promotion;

    public override string ToString() => $"{{ \"Response ID\": \"{ResponseId}\", \"Ad unit\": \"{UnitId}\", \"Source\": \"house promotions\", \"Promotes\": \"{Promotion.Id}\" }}";
}

/// <summary>What an impression earned: the game's own promotions earn nothing.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded advert grants when it has been watched to the end.</summary>
public readonly record struct Reward(double Amount, string Type);

/// <summary>Whether the game is in front of the player.</summary>
public enum AppState
{
    Foreground,
    Background,
}

public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>The start-up answer: one adapter per advert source.</summary>
public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterState> adapters)
{
    public IReadOnlyDictionary<string, AdapterState> GetAdapterStatusMap() => adapters;
}

/// <summary>Requests made of the layer as a whole.</summary>
public sealed class RequestConfiguration
{
    public List<string> TestDeviceIds { get; init; } = new();
}
