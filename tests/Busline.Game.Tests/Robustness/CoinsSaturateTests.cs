using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.Robustness;

/// <summary>The coin balance never wraps round: every addition saturates at the ends of the int range.</summary>
public sealed class CoinsSaturateTests
{
    [Theory]
    [InlineData(2_147_483_000, 1_000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5, -10, -5)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(null, 5, 15)] // a fresh install starts at 10
    [InlineData(null, 5, 5, 0)] // ... or at nothing, for a reader that counts an absent balance so
    public void Adding_to_the_balance_saturates(int? balance, int amount, int expected, int absent = 10)
    {
        using var host = new HeadlessHost(new MemorySettingsStore());
        if (balance is { } b) PlayerPrefsHandler.Coins = b;
        Assert.Equal(expected, PlayerPrefsHandler.AddCoins(amount, absent));
        Assert.Equal(expected, PlayerPrefsHandler.Coins);
    }

    [Fact]
    public void A_win_paid_on_a_nearly_full_balance_ends_at_the_top_not_below_zero()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        PlayerPrefsHandler.Coins = int.MaxValue - 100; // the sprint pays several hundred
        f.Level.LevelWin();
        Assert.True(f.Host.RunUntil(() => f.Won, 30f), "the win was paid");
        Assert.Equal(int.MaxValue, PlayerPrefsHandler.Coins);
    }
}
