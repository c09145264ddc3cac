using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>The menu's coin label as the garage spends through it: the price off the stored balance at once, the label counting down to it.</summary>
public interface ICoinCounter
{
    void SpendCoins(int price);
}

/// <summary>
/// Every garage purchase for coins goes through here: the stored balance (never a label's number)
/// decides whether it can be paid, and the balance can never go below zero.
/// </summary>
public static class GarageCoins
{
    public static bool CanAfford(int price) => price >= 0 && PlayerPrefsHandler.Coins >= price;

    /// <summary>
    /// Takes <paramref name="price"/> off the balance, counting the menu's coin label down when
    /// there is one (else writing <paramref name="label"/> at once). False, changing nothing, when
    /// the balance cannot pay.
    /// </summary>
    public static bool TrySpend(int price, Text? label = null)
    {
        if (!CanAfford(price))
        {
            Log.Info($"Not enough coins: {PlayerPrefsHandler.Coins} held, {price} asked");
            return false;
        }
        if (price == 0) return true;
        if (EngineObject.FindObjectOfType<ICoinCounter>() is { } counter)
        {
            counter.SpendCoins(price);
            return true;
        }
        int left = PlayerPrefsHandler.AddCoins(-price);
        if (label.IsAlive()) label.Value = left.ToString(CultureInfo.InvariantCulture);
        return true;
    }
}
