using System.Globalization;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Play;

namespace Busline.Game.Store;

/// <summary>
/// What a rewarded advert was asked for, bound to the request: the reward id and the screen (or
/// vehicle, or coin amount) it is for. A reward that arrives after the player moved on, or after
/// another request, still pays what was asked for, and pays it once.
/// </summary>
public sealed class RewardClaim(int id, Component? target = null)
{
    public int Id { get; } = id;

    /// <summary>The object the reward acts on (coin offer, gameplay controller, result panel, garage); null: found when it arrives.</summary>
    public Component? Target { get; } = target;

    /// <summary>Id 3: the vehicle to unlock.</summary>
    public int Vehicle { get; init; } = -1;

    /// <summary>Id 0: the coins of the offer; id 2: the doubled amount, paid directly if the result panel is gone.</summary>
    public int Coins { get; init; }

    /// <summary>Id 4: what the video buys (a kept colour, a pattern, a tuning), taken when it was asked for; true when it was bought.</summary>
    public Func<bool>? Purchase { get; init; }

    public bool Paid { get; internal set; }

    /// <summary>Runs once the reward has been paid.</summary>
    public Action? OnPaid { get; init; }
}

/// <summary>A garage that can unlock a vehicle when the rewarded unlock advert pays.</summary>
public interface IRewardedVehicleUnlock
{
    /// <summary>The vehicle the garage shows now (what the unlock video is for).</summary>
    int ShownVehicle { get; }

    /// <summary>Unlocks and selects <paramref name="vehicle"/> and sends its event.</summary>
    void UnlockThisBus(int vehicle);
}

/// <summary>
/// The one place where a watched rewarded advert becomes its reward. It lives for the whole run.
/// Reward ids: 0 coin-shop coins, 1 skip the level, 2 double the level reward, 3 unlock a vehicle,
/// 4 a garage purchase (a colour, a pattern or a tuning kept without paying coins).
/// </summary>
public sealed class DataContainerQuorel : Behaviour, IAwake, IStart
{
    private static readonly InstanceSlot<DataContainerQuorel> Slot = new();
    private static readonly RunStatic<int> CurrentId = new(0);

    public static DataContainerQuorel? Instance => Slot.Get();

    /// <summary>Reward id of the rewarded advert most recently asked for; kept until a placement sets another.</summary>
    public static int currentRewardedAdId
    {
        get => CurrentId.Value;
        set => CurrentId.Value = value;
    }

    public void Awake()
    {
        if (!Slot.Claim(this)) return;
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
    }

    public void Start()
    {
        if (Slot.Remembered == this && Transform.Parent == null) DontDestroyOnLoad(GameObject);
    }

    /// <summary>Pays the reward of the most recent request, on whatever the loaded scene offers.</summary>
    public static void RewardedAdWatched() => RewardedAdWatched(new RewardClaim(currentRewardedAdId));

    /// <summary>Pays <paramref name="claim"/>: on its bound target when that is still there, else as far as the reward allows without it.</summary>
    public static void RewardedAdWatched(RewardClaim claim)
    {
        Log.Info("Reward Received");
        if (claim.Paid)
        {
            Log.Info("That reward has already been paid.");
            return;
        }
        bool paid = claim.Id switch
        {
            0 => PayCoins(claim),
            1 => Skip(claim),
            2 => Double(claim),
            3 => Unlock(claim),
            4 => Buy(claim),
            _ => false,
        };
        if (!paid) return;
        claim.Paid = true;
        try
        {
            claim.OnPaid?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"After the reward: {ex.Message}");
        }
    }

    private static T? Bound<T>(RewardClaim claim, Func<T?> find) where T : class
    {
        if (claim.Target == null) return find();
        return claim.Target.IsAlive() && claim.Target is T t ? t : null;
    }

    private static bool PayCoins(RewardClaim claim)
    {
        var offer = Bound(claim, () => FindObjectOfType<StoreAdsPackage>());
        if (offer != null)
        {
            offer.WatchVideoSuccess();
            return true;
        }
        if (claim.Target != null && claim.Coins > 0)
        {
            // The shop closed while the video ran: the coins it offered are still the player's.
            PlayerPrefsHandler.AddCoins(claim.Coins);
            Log.Info("Video coins paid without the shop: " + claim.Coins.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        return false;
    }

    private static bool Skip(RewardClaim claim)
    {
        var controller = Bound(claim, () => GameController.Instance);
        if (controller == null)
        {
            Log.Info("The level to skip is no longer being played.");
            return false;
        }
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelSkipped(mode, level));
        controller.SkipLevel();
        return true;
    }

    private static bool Double(RewardClaim claim)
    {
        var handler = Bound(claim, () => LevelWinHandler.Instance);
        if (handler == null && claim.Coins <= 0)
        {
            Log.Info("The result to double is no longer shown.");
            return false;
        }
        if (handler != null && !handler.CanDoubleReward)
        {
            Log.Info("This result's reward has already been doubled.");
            return false;
        }
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.RewardDoubled(mode, level));
        if (handler != null)
        {
            handler.DoubleReward();
        }
        else
        {
            PlayerPrefsHandler.AddCoins(claim.Coins);
            Log.Info("Doubled reward paid without the result panel: " + claim.Coins.ToString(CultureInfo.InvariantCulture));
        }
        return true;
    }

    private static bool Buy(RewardClaim claim)
    {
        if (claim.Purchase == null || (claim.Target != null && !claim.Target.IsAlive()))
        {
            Log.Info("The garage that asked for this video is gone; nothing was kept.");
            return false;
        }
        return claim.Purchase();
    }

    private static bool Unlock(RewardClaim claim)
    {
        var garage = Bound(claim, () => FindObjectOfType<IRewardedVehicleUnlock>());
        int vehicle = claim.Vehicle >= 0 ? claim.Vehicle : garage?.ShownVehicle ?? -1;
        if (vehicle <= 0)
        {
            Log.Info("There is no locked vehicle to unlock.");
            return false;
        }
        if (garage != null)
        {
            garage.UnlockThisBus(vehicle);
            return true;
        }
        // The garage is gone (or there is none yet): the vehicle asked for is unlocked all the same.
        PlayerPrefsHandler.SetSelectedUnlockedBike(vehicle, 1);
        PlayerPrefsHandler.CarSelected = vehicle;
        AnalyticsEvents.Send(AnalyticsEvents.VehicleUnlockedByAdvert(PlayerPrefsHandler.CarSelected));
        return true;
    }
}
