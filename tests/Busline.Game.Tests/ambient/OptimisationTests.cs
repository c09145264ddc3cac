/*
 * Checks two components that save drawing and updating: one switches animals off by their distance
 * from the player, the other keeps only high-detail terrain pieces visible. The distance tests
 * build a small hierarchy, then step 0.25 s frames so that the moment of each check can be
 * counted. The optimizer looks up its player in the start frame, so registry and vehicle or walker
 * must exist before the first step.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Ambient;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Tests.Ambient;

public sealed class EnvOptimizerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Animals are laid along X, so each number is the distance from a vehicle at the origin. The
    /// optimizer is added last, when the group it searches for is already filled.
    /// </summary>
    private (EnvOptimizer Optimizer, GameObject[] Animals) Environment(params float[] distances)
    {
        var env = new GameObject("Environment");
        var group = new GameObject(ObjectNames.Animals, env.Transform);
        var animals = distances.Select((d, i) =>
        {
            var a = new GameObject($"Cow {i}", group.Transform);
            a.Transform.Position = new Vector3(d, 0, 0);
            return a;
        }).ToArray();
        return (env.AddComponent<EnvOptimizer>(), animals);
    }

    [Fact]
    public void An_animal_at_40_stays_on_and_one_at_40_01_goes_off_at_the_next_check()
    {
        var vehicle = new GameObject("Bus");
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = vehicle);
        var (optimizer, animals) = Environment(40f, 40.01f, 10f, 300f);
        host.Step(0.25f);
        Assert.Same(vehicle, optimizer.player);
        Assert.Equal(4, optimizer.children.Length);
        // No check until more than a second has gathered: everything is as it was.
        host.StepFrames(4, 0.25f);
        Assert.All(animals, a => Assert.True(a.ActiveSelf));
        host.Step(0.25f);
        Assert.Equal([true, false, true, false], animals.Select(a => a.ActiveSelf));

        // Off until the vehicle comes within reach at a check.
        vehicle.Transform.Position = new Vector3(280, 0, 0);
        // The last check cleared the gathered time, so one frame after the move nothing changes.
        // Five more pass the second again; the vehicle at 280 is then 20 from the last animal and
        // 240 or more from the others.
        host.Step(0.25f);
        Assert.False(animals[3].ActiveSelf);
        host.StepFrames(5, 0.25f);
        Assert.Equal([false, false, false, true], animals.Select(a => a.ActiveSelf));
    }

    [Fact]
    public void The_reach_is_configured_and_the_group_itself_is_never_switched()
    {
        var vehicle = new GameObject("Bus");
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = vehicle);
        var (optimizer, animals) = Environment(100f, 160f);
        // A nested group of the same name is left alone.
        var nested = new GameObject(ObjectNames.Animals, animals[0].Transform.Parent);
        // At 999 the nested group is far outside the reach of 150, so it would go off if it were
        // treated as an animal.
        nested.Transform.Position = new Vector3(999, 0, 0);
        optimizer.minimumDistance = 150;
        host.StepFrames(8, 0.25f);
        Assert.Equal([true, false], animals.Select(a => a.ActiveSelf));
        Assert.True(nested.ActiveSelf);
    }

    [Fact]
    public void On_foot_with_no_vehicle_the_players_character_is_used()
    {
        // The registry names no vehicle, so the object carrying PlayerDead is taken instead. From
        // 500, the animal at 480 is within reach and the one at 10 is not.
        new GameObject("Registry").AddComponent<GameObjectsContainer>();
        var walker = new GameObject("Player Character");
        walker.AddComponent<PlayerDead>();
        walker.Transform.Position = new Vector3(500, 0, 0);
        var (optimizer, animals) = Environment(10f, 480f);
        host.StepFrames(8, 0.25f);
        Assert.Same(walker, optimizer.player);
        Assert.Equal([false, true], animals.Select(a => a.ActiveSelf));
    }
}

/// <summary>
/// A piece whose name contains "High", matched by case, keeps its renderer and its component. Any
/// other piece loses both: the renderer is disabled and the component is destroyed.
/// </summary>
public sealed class TerrainLodTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Hill 3 High", true)]
    [InlineData("Hill 3", false)]
    [InlineData("Hill 3 high", false)]
    public void Only_the_high_detail_piece_is_drawn(string name, bool drawn)
    {
        var piece = new GameObject(name);
        var r = piece.AddComponent<MeshRenderer>(m => m.Mesh = Meshes.Box(Vector3.One));
        var lod = piece.AddComponent<TerrainLOD>();
        // The second frame leaves time for the destruction to take effect before IsAlive is read.
        host.StepFrames(2);
        Assert.Equal(drawn, r.Enabled);
        Assert.Equal(drawn, lod.IsAlive());
    }
}
