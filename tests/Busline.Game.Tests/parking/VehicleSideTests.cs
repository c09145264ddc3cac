/*
 * Checks the props that the parking controller shows on a bus, the fuel nozzle at the pump, and
 * which vehicle a level is played with. The first two tests store the selected mode and level,
 * then copy a bus template into a bare HeadlessHost. The last one plays a whole level through
 * GameplayFixture with a second bus added to the registry.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Game.Content;
using Busline.Game.Content.Names;
using Busline.Game.Content.Vehicles;
using Busline.Game.Parking;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.Content;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.parking;

/// <summary>What the parking controller does on the vehicle outside the parking levels, and the vehicle a level names.</summary>
public sealed class VehicleSideTests
{
    /// <summary>
    /// Mode 0 is the career: level 0 shows the sign and level 1 the hose. Level 0 of mode 1 shows
    /// neither, so the level number alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(0, 2, false, false)]
    [InlineData(1, 0, false, false)]
    public void The_first_two_career_levels_show_their_prop_on_the_bus(int mode, int level, bool sign, bool hose)
    {
        using var host = new HeadlessHost();
        PlayerPrefsHandler.SelectedEnvironment = mode;
        PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        // The copy comes after the selection is stored, so that the controller finds it when it
        // starts.
        var bus = VehicleTemplateTestKit.Copy(0);
        var things = bus.GetComponent<BusControllerParking>()!.Busthings;
        Assert.Equal(sign, things[0].ActiveSelf);
        Assert.Equal(hose, things[1].ActiveSelf);
        Assert.False(things[1].Transform.GetChild(0).GameObject.ActiveSelf, "the nozzle waits for the pump");
    }

    [Fact]
    public void At_the_pump_in_career_level_2_the_nozzle_swings_into_the_filler()
    {
        using var host = new HeadlessHost();
        PlayerPrefsHandler.SelectedEnvironment = 0;
        PlayerPrefsHandler.SelectedLevelWRTEnv = 1;
        var ground = new GameObject("Ground");
        // The box is 1 m thick and centred at -0.5, which puts its top at Y 0; without it the bus
        // would fall while the frames run.
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(200, 1, 200); c.Center = new Vector3(0, -0.5f, 0); });
        var bus = VehicleTemplateTestKit.Copy(0, at: Vector3.Zero, yawDeg: 0);
        host.StepFrames(10);
        var hose = bus.GetComponent<BusControllerParking>()!.Busthings[1];
        Assert.False(hose.GetComponent<Animator>()!.Enabled);
        // The pump is built around the standing bus, so the trigger overlaps it without any
        // driving. It comes after the check that the animator is still off.
        var pump = new GameObject(ObjectNames.FuelBay) { Tag = Tags.Parking };
        pump.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 3, 16); c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });
        host.StepFrames(5);
        Assert.True(hose.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(hose.GetComponent<Animator>()!.Enabled);
    }

    /// <summary>Mode 1: a level played with vehicle 1 whatever the garage chose.</summary>
    private const string Named = """{ "title": "Named", "vehicle": 1, "start": [0, 0, 0] }""";

    /// <summary>
    /// The Named level wins over garage choice 0, while Bay is played with whichever bus was
    /// chosen.
    /// </summary>
    [Theory]
    [InlineData(Named, 0, "Second bus")]
    [InlineData(SmallWorld.Bay, 1, "Second bus")]
    [InlineData(SmallWorld.Bay, 0, "First bus")]
    public void A_level_that_names_its_vehicle_is_played_with_it_and_the_garage_choice_stays(string level, int chosen, string driven)
    {
        using var f = new GameplayFixture();
        // The level sits in the second list because lists are indexed by mode and this one is
        // played in mode 1.
        var registry = SmallWorld.Install([[], [level], [], []]);
        var second = ContentLibrary.BasicBus();
        registry.buses[0].Name = "First bus";
        second.Name = "Second bus";
        registry.buses.Add(second);
        f.Play(mode: 1, level: 0, vehicle: chosen);
        Assert.StartsWith(driven, f.Objects.playerGameObject!.Name);
        // The level's vehicle applies to this play alone and must not overwrite the stored choice.
        Assert.Equal(chosen, PlayerPrefsHandler.CarSelected);
    }
}
