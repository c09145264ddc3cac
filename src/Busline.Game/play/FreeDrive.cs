using System.Numerics;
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
        // The speed cameras and the speed board stand along the roads in free driving too.
        Roadside.BuildAll(Transform, CityPlan.Get());
        PlaceRampOffers(objects);
    }

    /// <summary>
    /// Where the ramp offers stand and where each places its level: the pad's place and heading,
    /// and the spot the course is laid out from (its own forward is the way the course runs).
    /// </summary>
    public static readonly (string Area, Vector3 Pad, float PadHeading, Vector3 Spawn, float SpawnHeading, int Level)[] Offers =
    [
        ("lot.west", new(-330, 0, 272), 0, new(-330, 0, 256), 0, 0),
        ("depot", new(-258, 0, 330), 90, new(-284, 0, 330), 90, 1),
        ("lot.north", new(0, 0, -288), 0, new(0, 0, -303), 0, 2),
    ];

    /// <summary>Ramp offers (the registry's <c>icons</c>, hidden while a course is out) and the parked cars of the north lot (its <c>parking</c>).</summary>
    private void PlaceRampOffers(GameObjectsContainer? objects)
    {
        var levels = objects?.prefabsContainer?.levels ?? PrefabsContainer.Instance.levels;
        var offers = new GameObject("RampOffers", Transform);
        foreach (var o in Offers)
        {
            if (o.Level >= levels.Count) continue;
            var spawn = new GameObject($"Spawn {o.Level}", offers.Transform);
            spawn.Transform.SetPositionAndRotation(o.Spawn, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, o.SpawnHeading * MathX.Deg2Rad));
            PropFactory.RampOffer(offers.Transform, o.Pad, o.PadHeading, o.Level, spawn.Transform);
        }
        var parked = new GameObject("ParkedCars", Transform);
        var plan = CityPlan.Get();
        foreach (int bay in (ReadOnlySpan<int>)[3, 4, 6, 13, 15])
            if (plan.TryGetAnchor($"lot.north.bay.{bay}", out var a))
                PropFactory.Build(bay % 2 == 0 ? "van" : "car", parked.Transform, a.Position - a.Forward * 2f, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, (a.HeadingDegrees + 180f) * MathX.Deg2Rad), System.Numerics.Vector3.One);
        if (objects == null) return;
        objects.icons = offers;
        objects.parking = parked;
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
