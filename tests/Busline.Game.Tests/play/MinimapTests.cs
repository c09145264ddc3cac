using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.play;

/// <summary>
/// The minimap's route line is the route planner's way to the next stop: planned once while the
/// bus keeps to it, trimmed as the bus passes its points, planned again when the bus leaves it or
/// the next stop changes; in play it follows the level's next stop.
/// </summary>
public sealed class MinimapTests
{
    private static readonly CityPlan Plan = CityPlan.Get();

    private static Transform Stop(GameObject root, string anchor)
    {
        var a = Plan.Anchors[anchor];
        var go = new GameObject(anchor, root.Transform);
        go.Transform.SetPositionAndRotation(a.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathX.Deg2Rad));
        return go.Transform;
    }

    [Fact]
    public void The_line_is_the_planner_s_way_kept_while_driven_and_planned_again_off_it_or_for_a_new_stop()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Stops");
        var library = Stop(root, "stop.library");
        var school = Stop(root, "stop.school");
        var start = Plan.Anchors["stop.depot"];
        var guide = new RouteGuide { Plan = Plan };

        guide.Update(start.Position, start.Forward, library, now: 0);
        var expected = RoutePlanner.Plan(Plan, start.Position, start.Forward, library.Position, library.Forward)!;
        Assert.Equal(expected, guide.Path);
        Assert.True(expected.Count > 4);
        Assert.Equal(1, guide.Plans);

        // Along the way: the same plan, and what is drawn starts further on.
        int lastAhead = 0;
        for (int i = 1; i < expected.Count - 1; i++)
        {
            var heading = Vector3.Normalize(expected[i + 1] - expected[i]);
            guide.Update(expected[i] + heading * 0.5f, heading, library, now: i * 0.5);
            Assert.True(guide.Ahead >= lastAhead, "the drawn line went back");
            lastAhead = guide.Ahead;
        }
        Assert.Equal(1, guide.Plans);
        Assert.True(lastAhead >= expected.Count - 3, $"the line still starts at point {lastAhead} of {expected.Count}");

        // Far off the line: planned again from there, but not more than once a second.
        var off = expected[expected.Count / 2] + new Vector3(60, 0, 0);
        double now = expected.Count * 0.5 + 2;
        guide.Update(off, -Vector3.UnitZ, library, now);
        Assert.Equal(2, guide.Plans);
        Assert.True(Vector3.Distance(guide.Path[0], off) < 30f, "the new way does not start where the bus is");
        guide.Update(off + new Vector3(40, 0, 0), -Vector3.UnitZ, library, now + 0.3);
        Assert.Equal(2, guide.Plans);

        // The next stop changes: planned at once, toward it.
        guide.Update(off, -Vector3.UnitZ, school, now + 0.4);
        Assert.Equal(3, guide.Plans);
        Assert.Equal(RoutePlanner.Plan(Plan, off, -Vector3.UnitZ, school.Position, school.Forward) ?? [off, school.Position], guide.Path);
        Assert.Same(school, guide.Target);

        // A stop a few metres away (the bus standing at it) is a straight line, not a loop round the block.
        var beside = school.Position - school.Forward * 6f + Vector3.Cross(school.Forward, Vector3.UnitY) * 2f;
        guide.Update(beside, -school.Forward, library, now + 0.5);
        guide.Update(beside, -school.Forward, school, now + 0.6);
        Assert.Equal([beside, school.Position], guide.Path);
    }

    [Fact]
    public void On_foot_the_line_is_the_bus_s_way_not_the_walker_s()
    {
        using var f = new GameplayFixture(seed: 2);
        f.Play(0, 0);
        var minimap = EngineObject.FindObjectOfType<Minimap>(includeInactive: true)!;
        var walker = GameObject.FindWithTag(Tags.GetIn)!;
        f.Host.RunUntil(() => minimap.Guide.Path.Count >= 2, 60f);
        Assert.True(walker.ActiveInHierarchy, "the shift does not start on foot");
        var bus = f.Objects.playerGameObject!.Transform.Position;
        Assert.True(Vector3.Distance(bus, minimap.Guide.Path[0]) < 0.01f, "on foot the line does not start at the bus");
    }

    [Theory]
    [InlineData(0)] // the first shift, in town
    [InlineData(5)] // the airport shuttle, out on the north road
    [InlineData(8)] // the country express, on the country roads
    public void In_play_the_minimap_shows_the_way_to_the_level_s_next_stop_and_the_map_opens_with_every_stop(int careerLevel)
    {
        using var f = new GameplayFixture(seed: 2);
        f.Play(0, careerLevel, autoplay: true);
        var minimap = EngineObject.FindObjectOfType<Minimap>(includeInactive: true)!;
        var view = minimap.view!;
        int checkedStops = 0;
        f.Host.RunUntil(() =>
        {
            var level = f.Level;
            if (level.positionNumber >= level.checkPoints.Count) return true;
            var next = level.checkPoints[level.positionNumber].Transform;
            if (f.Objects.playerGameObject is not { ActiveInHierarchy: true } || minimap.Guide.Target != next) return false;
            Assert.True(view.HasStop);
            Assert.Equal(next.Position, view.Stop);
            Assert.Same(minimap.Guide.Path, view.Route);
            var route = minimap.Guide.Path;
            Assert.True(Vector3.Distance(route[^1], next.Position) < 6f, "the line does not end at the stop");
            // Each point of the line lies on a lane of the city (the planner's way), not across blocks.
            foreach (var p in route.Skip(1).Take(route.Count - 2))
                Assert.NotNull(RoutePlanner.Nearest(Plan, p, Vector3.Zero, maxDistanceM: 4f, includeConnectors: true));
            checkedStops = Math.Max(checkedStops, level.positionNumber);
            return level.positionNumber >= 2;
        }, 400f);
        Assert.True(checkedStops >= 2, $"the minimap was checked for {checkedStops} stops");
        Assert.True(view.HasCentre);
        Assert.False(PlayerPrefsHandler.MinimapNorthUp);
        Assert.False(view.NorthUp);

        PlayerPrefsHandler.MinimapNorthUp = true;
        f.Host.Step();
        Assert.True(view.NorthUp);

        // M opens the full map with every stop; M again closes it.
        var map = EngineObject.FindObjectOfType<CityMapPanel>(includeInactive: true)!;
        var input = InputDriver.For(f.Host.Runtime);
        input.PressKey(Key.M);
        f.Host.StepFrames(2);
        Assert.True(map.IsOpen);
        Assert.True(map.panel!.ActiveInHierarchy);
        Assert.Equal(f.Level.checkPoints.Count, map.view!.Stops.Count);
        Assert.Equal(f.Level.positionNumber, map.view.Next);
        Assert.True(map.view.Route!.Count > f.Level.checkPoints.Count);
        input.PressKey(Key.M);
        f.Host.StepFrames(2);
        Assert.False(map.IsOpen);
        Assert.False(map.panel!.ActiveInHierarchy);
    }
}
