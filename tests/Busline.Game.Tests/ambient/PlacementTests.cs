/*
 * Checks that the ambient props are present and work together in the built city and the depot
 * arena, where the other tests use bare objects. City tests take a fresh copy from the fixture,
 * place a bus from the vehicle templates and register it as the player's before time runs, because
 * dust, stones and animals all depend on where that bus is. Positions come from the ambience
 * layout and not from fixed numbers, so they follow the city plan.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Ambient;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Tests.Content;
using Busline.Game.Tests.content;

namespace Busline.Game.Tests.Ambient;

/// <summary>The moving props where a player meets them: in a copy of the city, with a real bus.</summary>
public sealed class CityAmbiencePlacementTests : IDisposable
{
    private readonly CityFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Inactive objects are counted too, because props such as the falling stones start switched
    /// off.
    /// </summary>
    private int Count<T>() where T : Component => f.City.GetComponentsInChildren<T>(includeInactive: true).Count;

    [Fact]
    public void Every_ambient_behaviour_stands_in_the_city()
    {
        // Scattered props need only a minimum, so more can be added freely; the stones' trigger
        // and their timer must exist exactly once.
        Assert.True(Count<WindMovemen>() >= 3, "turbines");
        Assert.True(Count<circulation>() >= 3, "fans");
        Assert.True(Count<Sway>() >= 10, "flags and trees");
        Assert.True(Count<WaterMoveMent>() >= 1, "the pond");
        Assert.True(Count<springeffect>() >= 1, "the compactor");
        Assert.True(Count<DustPartciles>() >= 3, "dirt");
        Assert.Equal(1, Count<stonesFalling>());
        Assert.Equal(1, Count<DisableAfterTime>());
        // GetComponents looks at the city's root object alone, so the optimizer has to sit there
        // and not on a child.
        Assert.Single(f.City.GetComponents<EnvOptimizer>());
        // Every hill piece decides whether it is drawn; none is left half-decided.
        var terrain = f.Child("Terrain");
        for (int i = 0; i < terrain.ChildCount; i++)
        {
            var piece = terrain.GetChild(i).GameObject;
            Assert.Equal(piece.Name.Contains("High", StringComparison.Ordinal), piece.GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    [Fact]
    public void The_bus_raises_dust_on_the_gravel_track_and_brings_the_stones_down_at_the_cutting()
    {
        var layout = CityAmbience.Layout(f.Plan);
        // Raised 0.7 above the track point, the same height used wherever this file places the
        // bus.
        var bus = VehicleTemplateTestKit.Copy(0, at: layout.GravelTrack[1] + new Vector3(0, 0.7f, 0), yawDeg: 0);
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = bus);
        var dust = bus.GetComponent<jeepControllor>()!.dustParticles;
        f.Host.RunSeconds(0.5f);
        Assert.All(dust, d => Assert.True(d.ActiveSelf, "no dust on the gravel track"));

        // Back on the tarmac of the straight, well away from the track: no dust.
        bus.Transform.Position = new Vector3(layout.GravelTrack[0].X + 60, 0.7f, 300);
        f.Host.RunSeconds(0.5f);
        Assert.All(dust, d => Assert.False(d.ActiveSelf));

        // The stones are reached by path from the city, because they are still switched off at
        // this point.
        var stones = f.City.Transform.Find("Ambience/Rock Cutting/Falling Stones")!.GameObject;
        Assert.False(stones.ActiveSelf);
        bus.Transform.Position = layout.CuttingTrigger + new Vector3(0, 0.7f, 0);
        f.Host.RunSeconds(0.3f);
        Assert.True(stones.ActiveSelf);
        // They fall, lie beside the road a while and are cleared away.
        float top = stones.Transform.GetChild(0).Position.Y;
        f.Host.RunSeconds(3f);
        Assert.True(stones.Transform.GetChild(0).Position.Y < top - 3f, "the stones did not fall");
        // At least 3 s more than StonesLieSeconds has now passed since the release, so the timer
        // must have switched the stones off.
        f.Host.RunSeconds(CityAmbience.StonesLieSeconds);
        Assert.False(stones.ActiveSelf);
    }

    [Fact]
    public void Animals_far_from_the_bus_are_switched_off()
    {
        var bus = VehicleTemplateTestKit.Copy(0, at: new Vector3(0, 0.7f, 0), yawDeg: 0);
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = bus);
        // The optimizer checks once more than a second has gathered, so 1.2 s is enough for one
        // check.
        f.Host.RunSeconds(1.2f);
        var animals = f.Child(ObjectNames.Animals);
        // The expected state is worked out for each animal from its actual distance, with the
        // reach itself counting as near, so moving the herd does not break the test.
        Assert.All(Enumerable.Range(0, animals.ChildCount).Select(animals.GetChild), a =>
            Assert.Equal(Vector3.Distance(a.Position, bus.Transform.Position) <= CityAmbience.AnimalReachM, a.GameObject.ActiveSelf));
    }
}

/// <summary>
/// Builds the arena from its template, without a city or bus, and counts its props exactly: adding
/// or removing one in the builder means changing these numbers.
/// </summary>
public sealed class ArenaAmbiencePlacementTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void The_depot_arena_has_its_vents_flags_turbines_puddle_and_compactor()
    {
        var arena = EngineObject.Instantiate(ArenaBuilder.BuildTemplate());
        host.Step();
        Assert.Equal(4, arena.GetComponentsInChildren<circulation>().Count);
        Assert.Equal(2, arena.GetComponentsInChildren<Sway>().Count);
        Assert.Equal(2, arena.GetComponentsInChildren<WindMovemen>().Count);
        Assert.Single(arena.GetComponentsInChildren<WaterMoveMent>());
        Assert.Single(arena.GetComponentsInChildren<springeffect>());
    }
}
