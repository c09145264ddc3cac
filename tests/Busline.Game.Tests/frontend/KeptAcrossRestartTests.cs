/*
 * Follows one set of garage purchases from the store into everything that must show them.
 * Customised buys and saves the looks in a first garage and returns only the store. The test then
 * starts a second garage and afterwards a level on that same store, and AssertCustomised makes the
 * same checks on each vehicle. Since each start builds its vehicles anew, the store is the only
 * way for the looks to get across.
 */
using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;
using static Busline.Game.Store.PlayerPrefsHandler;

namespace Busline.Game.Tests.frontend;

/// <summary>What the player paid for in the garage is stored: a restart (a new runtime on the same store) and every level have it.</summary>
public class KeptAcrossRestartTests
{
    private static readonly Color Blue = Color.FromHex("#1E5BC6")!.Value;
    private static readonly Color Amber = Color.FromHex("#F2A900")!.Value;

    /// <summary>Vehicle 1 bought, repainted, patterned, its brake lights recoloured and its wheels tuned.</summary>
    private static MemorySettingsStore Customised()
    {
        // Created here and handed to the fixture, so it outlives the garage, which is disposed
        // when this method returns.
        var store = new MemorySettingsStore();
        using var f = new GarageFixture(vehicles: 2, store: store, coins: 20_000).Open();
        var g = f.Garage;
        // Vehicle 1 is bought before anything else, since the looks below are saved for the
        // vehicle on show.
        g.ChangeBikeButton(true);
        g.BuyButtonClicked();
        g.OnPressingCustomizationButton();
        g.OnPressingPaintButton();
        g.OnPressingBodyButton();
        g.fcp!.Color = Blue;
        g.SavePaintButton();
        g.OnShaderChaning(2);
        // Each onBack leaves one menu level: here from the body to the paint menu. After the brake
        // lights two are needed, to the paint menu and then out of it, before patterns can be
        // opened.
        g.onBack();
        g.OnPressingBrakeLightButton();
        g.fcp.Color = Amber;
        g.SavePaintButton();
        g.onBack();
        g.onBack();
        g.OnPressingPatternButton();
        g.OnSelectingTextrueButton(3);
        g.SaveTextureButton();
        g.onBack();
        g.OnPressingTuningButton();
        var t = f.Tuning;
        (int Setting, float Front, float Rear)[] tuning = [(0, 0.22f, 0.25f), (1, 0.1f, 0.05f), (2, -6f, -4f)];
        foreach (var (setting, front, rear) in tuning)
        {
            t.OnPressingTuningButton(setting);
            t.frontSlider!.Value = front;
            t.rearSlider!.Value = rear;
            t.OnPressingSaveButton();
            t.OnPressingBackButton();
        }
        // The costs add up to 11,250 and leave 8,750. A purchase that was refused or charged twice
        // would show here, before the looks themselves are compared.
        Assert.Equal(20_000 - 2000 - 2 * 1000 - 5000 - 1000 - 500 - 750, PlayerPrefsHandler.Coins);
        return store;
    }

    private static void AssertCustomised(GameObject vehicle, string where)
    {
        var livery = vehicle.GetComponent<BusLivery>()!;
        var body = livery.BodyMaterials[0];
        Assert.True(Close(body.Color, Blue), $"{where}: body {body.Color}");
        // Compares by reference with the vehicle's own lists, so the stored numbers 3 and 2 must
        // have been turned back into this livery's textures.
        Assert.Same(livery.Patterns[3], body.MainTexture);
        Assert.Same(livery.ReflectionMaps[2], body.GetTexture(Material.CubeId));
        Assert.True(Close(livery.BrakeLightMaterial!.Color, Amber), $"{where}: brake lenses");
        // Inactive lights are included because a brake light that is off must already carry the
        // new colour for when it comes on.
        foreach (var light in vehicle.GetComponentsInChildren<Light>(includeInactive: true))
            if (light.GameObject.Tag == Busline.Game.Content.Names.Tags.Brake) Assert.True(Close(light.Color, Amber), $"{where}: brake light");
        var kit = vehicle.GetComponent<VehicleController>()!;
        for (int i = 0; i < kit.Wheels.Count; i++)
        {
            var w = kit.Wheels[i];
            // The first two wheels in the list are the front pair; the rest take the rear values.
            bool front = i < 2;
            Assert.Equal(front ? 0.22f : 0.25f, w.SuspensionDistance, 4);
            Assert.Equal(front ? 0.1f : 0.05f, w.Offset, 4);
            Assert.Equal(front ? -6f : -4f, w.CamberDeg, 4);
        }
    }

    [Fact]
    public void Kept_paint_pattern_and_tuning_survive_a_restart_and_reach_the_vehicle_in_a_level()
    {
        var store = Customised();

        // A restart: the garage shows the vehicle as it was paid for.
        using (var f = new GarageFixture(vehicles: 2, store: store))
        {
            // Buying vehicle 1 also chose it, so the garage after the restart opens on it without
            // being told.
            Assert.Equal(1, f.Garage.busNumber);
            AssertCustomised(f.Garage.bus!, "garage after a restart");
            // The registry's template must be painted too, not only the vehicle standing on the
            // turntable.
            AssertCustomised(f.Registry.buses[1], "template after a restart");
        }

        // Another start straight into a level: the vehicle the level makes has it all too.
        using var game = new GameplayFixture(store: store);
        var world = SmallWorld.Install();
        var look = new SharedLook();
        // Replaces the small world's vehicles with freshly built ones, in the same order as in the
        // garage, so that number 1 in the store still means the same vehicle.
        world.buses.Clear();
        world.buses.Add(VehicleTemplates.Build(0, look));
        world.buses.Add(VehicleTemplates.Build(1, look));
        // A colour tried and not kept (the garage left another way) must not reach the level.
        world.buses[1].GetComponent<BusLivery>()!.BodyMaterials[0].Color = Color.Red;
        game.Play(mode: -1, vehicle: 1);
        Assert.NotNull(game.Controller.Bus);
        AssertCustomised(game.Controller.Bus!, "level");
        // Vehicle 0 was never touched: as built.
        var plain = world.buses[0];
        Assert.True(Close(plain.GetComponent<BusLivery>()!.BodyMaterials[0].Color, plain.GetComponent<BusLivery>()!.DesignBodyColour));
        Assert.All(plain.GetComponent<VehicleController>()!.Wheels, w => Assert.Equal(0f, w.CamberDeg));
    }

    /// <summary>
    /// Compares red, green and blue with a tolerance of 0.01, so small rounding in storing a colour
    /// does not count as a change. Alpha is not compared.
    /// </summary>
    private static bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
}
