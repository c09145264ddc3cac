/*
 * Places the bus on a free-driving coin and follows the payment, the reward popup and the coin's
 * return.
 */
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Scripted;
using Busline.Game.Store;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

public sealed class CoinTests
{
    [Fact]
    public void A_free_driving_coin_pays_shows_its_reward_and_comes_back_later()
    {
        using var f = new GameplayFixture().Play(mode: -1);
        var coin = EngineObject.FindObjectsOfType<coinsScript>().First();
        var bus = f.Objects.playerGameObject!;
        int before = PlayerPrefsHandler.Coins;
        // Kinematic, so the bus stays where it is put.
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        bus.Transform.Position = coin.Transform.Position - new Vector3(0, 1.2f, 0);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(before + 10, PlayerPrefsHandler.Coins);
        Assert.Equal((before + 10).ToString(), f.Ui.coinsText!.Value);
        Assert.False(coin.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Contains(f.Ui.textPool!.Transform.Children, c => c.GameObject.ActiveSelf);
        // Moves the bus out of reach, or the returning coin would be collected again and the last
        // balance check would fail.
        bus.Transform.Position += new Vector3(0, 0, 40);
        f.Host.RunSeconds(1.6f);
        Assert.DoesNotContain(f.Ui.textPool.Transform.Children, c => c.GameObject.ActiveSelf);
        // Together with the earlier runs this makes 10.3 s since the bus was placed.
        f.Host.RunSeconds(8.5f);
        Assert.True(coin.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(before + 10, PlayerPrefsHandler.Coins);
    }
}
