using Busline.Engine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Names;
using Busline.Game.Content.Props;
using Busline.Game.Content.World;
using Busline.Game.Content;
using Busline.Game.Scripted;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>
/// Free driving (mode -1): the walking driver waits beside the bus, the route panels and the
/// driving camera are put away, and coins lie along the roads.
/// </summary>
public sealed class FreeDrive : Behaviour, IStart
{
    public void Start()
    {
        var objects = GameObjectsContainer.Instance;
        var bus = objects?.playerGameObject;
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        if (mode != -1 || !bus.IsAlive()) return;
        // A few strides from the door on the kerb side, so the walk to it is short and plain.
        var side = bus.Transform.Position + bus.Transform.Right * 7.5f + bus.Transform.Forward * 2f;
        var driver = ContentLibrary.WalkingDriver(Transform, new Pose(side, MathX.HeadingDegrees(bus.Transform.Forward)));
        driver.Tag = Tags.GetIn;
        var ui = UiObjectsContainer.Instance;
        if (ui?.timerTextPanel.IsAlive() == true) ui.timerTextPanel.SetActive(false);
        if (ui?.checkPointsPanel.IsAlive() == true) ui.checkPointsPanel.SetActive(false);
        if (objects?.rccCamera.IsAlive() == true) objects.rccCamera.SetActive(false);
        PlaceFreeDriveCoins();
    }

    /// <summary>Coins along the roads for free driving: one on every few respawn points' lanes.</summary>
    private void PlaceFreeDriveCoins()
    {
        var coins = new GameObject("FreeDriveCoins", Transform);
        var plan = CityPlan.Get();
        int k = 0;
        foreach (var a in plan.Anchors.Values.Where(a => a.Kind == "respawn").OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            if (k++ % 2 != 0) continue;
            var coin = PropFactory.Build("coin", coins.Transform, a.Position + a.Forward * 6f, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);
            coin.Tag = GameObject.Untagged; // these pay through their own coin behaviour
            coin.Transform.GetChild(0).GameObject.AddComponent<coinsScript>();
        }
    }
}
