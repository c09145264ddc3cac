/*
 * Checks the city plan as pure data, with no engine world running, and the routes that
 * RoutePlanner finds over it. Both classes read the plan from CityPlan.Get, while the seed test
 * creates plans of its own. The planner tests look up named anchors, plan between their positions
 * and headings, and then sample the resulting points against the carriageway.
 */
using System.Numerics;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class CityPlanTests
{
    private static readonly CityPlan Plan = CityPlan.Get();

    [Fact]
    public void The_city_has_more_than_three_kilometres_of_road_with_a_ring_and_a_countryside_loop()
    {
        Assert.True(Plan.TotalRoadLengthM > 3000, $"{Plan.TotalRoadLengthM} m");
        Assert.Contains(Plan.Edges, e => e.Kind == RoadKind.Ring);
        Assert.Contains(Plan.Edges, e => e.Kind == RoadKind.Country && e.LengthM > 1200);
    }

    [Fact]
    public void Every_traffic_lane_can_reach_every_other()
    {
        // Lanes closed to traffic are left out both as goals and as ways through, so a route that
        // needs one does not count.
        var traffic = Plan.Lanes.Where(l => !l.NoTraffic).Select(l => l.Id).ToHashSet();
        foreach (var start in new[] { traffic.First(), traffic.Last() })
        {
            var seen = new HashSet<int> { start };
            var queue = new Queue<int>([start]);
            // A plain breadth-first search over Next. seen.Add returns false for a lane already
            // found, which keeps loops in the road from running for ever.
            while (queue.Count > 0)
                foreach (var n in Plan.Lanes[queue.Dequeue()].Next)
                    if (traffic.Contains(n) && seen.Add(n)) queue.Enqueue(n);
            Assert.Equal(traffic.Count, seen.Count);
        }
    }

    [Fact]
    public void Lanes_join_up_end_to_start_and_keep_right()
    {
        foreach (var lane in Plan.Lanes)
        {
            // An empty Next would be a dead end where a vehicle has nowhere to go.
            Assert.NotEmpty(lane.Next);
            foreach (var n in lane.Next)
                Assert.True(Vector3.Distance(lane.Points[^1], Plan.Lanes[n].Points[0]) < 0.01f, $"lane {lane.Id} → {n}");
        }
        // A forward lane lies on the right of its road's direction.
        var e = Plan.Edges.First(x => x.Name == "street.h0.0");
        var fwd = Plan.LaneOf("street.h0.0", forward: true);
        var dir = Vector3.Normalize(e.CentreLine[^1] - e.CentreLine[0]);
        var mid = fwd.Points[fwd.Points.Length / 2];
        // The dot product is the sideways offset from the centre line, positive to the right. More
        // than 1.5 m shows a lane of its own and not one on the centre line.
        Assert.True(Vector3.Dot(mid - e.CentreLine[0], CityPlan.RightOf(dir)) > 1.5f);
    }

    [Fact]
    public void Buildings_and_trees_keep_clear_of_the_roads_and_the_roads_are_flat()
    {
        foreach (var b in Plan.Buildings)
        {
            // DistanceToRoad is compared with half the road width plus half the building's shorter
            // side, so the building's own extent is allowed for and not just its centre.
            Assert.True(Plan.DistanceToRoad(b.Centre) > CityPlan.RoadWidthM / 2 + MathF.Min(b.Size.X, b.Size.Y) / 2, $"building at {b.Centre}");
        }
        foreach (var t in Plan.Trees) Assert.True(Plan.DistanceToRoad(t) > CityPlan.RoadWidthM / 2 + 2, $"tree at {t}");
        // Compared exactly: the ground under a lane point must be 0, not merely close to it.
        foreach (var lane in Plan.Lanes)
            foreach (var p in lane.Points) Assert.Equal(0f, Plan.GroundHeight(p.X, p.Z));
    }

    [Theory]
    [InlineData("stop.market", "busStop")]
    [InlineData("stop.market.shelter", "shelter")]
    [InlineData("fuel.ring", "fuel")]
    [InlineData("police.west.barrier", "barrier")]
    [InlineData("camera.1", "camera")]
    [InlineData("lot.north.bay.3", "bay")]
    [InlineData("yard.crane", "crane")]
    [InlineData("respawn.0", "respawn")]
    public void Named_places_exist(string name, string kind)
    {
        Assert.True(Plan.TryGetAnchor(name, out var a));
        Assert.Equal(kind, a.Kind);
    }

    [Fact]
    public void The_plan_is_the_same_for_the_same_seed()
    {
        var a = CityPlan.Create(7);
        var b = CityPlan.Create(7);
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(a.Trees, b.Trees);
        // Guards against a seed that is ignored, which would pass the two checks above.
        Assert.NotEqual(a.Buildings, CityPlan.Create(8).Buildings);
    }
}

public sealed class RoutePlannerTests
{
    private static readonly CityPlan Plan = CityPlan.Get();

    [Theory]
    [InlineData("stop.depot", "stop.cityhall")]
    [InlineData("stop.cityhall", "stop.school")]
    [InlineData("stop.school", "stop.hospital")]
    [InlineData("stop.hospital", "stop.library")]
    [InlineData("stop.harbour", "stop.village")]
    [InlineData("stop.library", "stop.depot")]
    public void A_path_between_two_stops_stays_on_the_road(string from, string to)
    {
        Plan.TryGetAnchor(from, out var a);
        Plan.TryGetAnchor(to, out var b);
        var path = RoutePlanner.Plan(Plan, a.Position, a.Forward, b.Position, b.Forward);
        Assert.NotNull(path);
        Assert.True(Vector3.Distance(path![0], a.Position) < 0.1f);
        Assert.True(Vector3.Distance(path[^1], b.Position) < 0.1f);
        // Every point (and every point between points) lies on the carriageway.
        for (int i = 1; i < path.Count; i++)
            for (float t = 0; t <= 1; t += 0.25f)
            {
                // Steps of 0.25 are exact in floating point, so t takes the five values 0, 0.25,
                // 0.5, 0.75 and 1 and both ends are included.
                var p = Vector3.Lerp(path[i - 1], path[i], t);
                Assert.True(Plan.SurfaceClearance(p) > 1f, $"{from}→{to} leaves the road at {p}");
            }
        float straight = Vector3.Distance(a.Position, b.Position);
        // A route cannot be shorter than the straight line. The upper limit allows detours: for
        // stops 100 m apart it is 500 m, and the fixed 200 m keeps near stops from failing over a
        // loop round a block.
        Assert.InRange(CityPlan.PolylineLength(path), straight, straight * 3 + 200);
    }

    [Fact]
    public void A_loaded_vehicle_leaves_the_yard_on_the_lanes_and_traffic_stays_out_of_it()
    {
        Plan.TryGetAnchor("yard.loading", out var load);
        Plan.TryGetAnchor("stop.village", out var village);
        // Starts 25 m ahead of the loading place, along its heading, as a vehicle already on its
        // way out.
        var from = load.Position + load.Forward * 25f;
        var path = RoutePlanner.Plan(Plan, from, load.Forward, village.Position, village.Forward);
        Assert.NotNull(path);
        for (int i = 1; i < path!.Count; i++)
            Assert.True(Plan.SurfaceClearance(Vector3.Lerp(path[i - 1], path[i], 0.5f)) > 1f, $"the way out of the yard leaves the road near {path[i]}");
        // Lanes with a negative Edge belong to no road and must be filtered out before Edge is
        // used as an index.
        Assert.All(Plan.Lanes.Where(l => l.Edge >= 0 && Plan.Edges[l.Edge].Name.StartsWith("yard.", StringComparison.Ordinal)), l => Assert.True(l.NoTraffic));
    }

    [Fact]
    public void A_path_planned_from_just_inside_a_junction_never_starts_by_turning_back()
    {
        // Every lane that runs into a junction: the vehicle stands 3 m past its end, as a bus that
        // stopped for traffic on the way across does.
        Plan.TryGetAnchor("stop.station", out var goal);
        int checkedLanes = 0;
        foreach (var lane in Plan.Lanes.Where(l => !l.IsConnector && !l.NoTraffic && l.Next.Count > 0))
        {
            // The heading comes from the last segment alone, because a curved lane may point
            // elsewhere at its start.
            var dir = Vector3.Normalize((lane.Points[^1] - lane.Points[^2]) with { Y = 0 });
            var from = lane.Points[^1] + dir * 3f;
            var path = RoutePlanner.Plan(Plan, from, dir, goal.Position, goal.Forward);
            // Starting points without a route are passed over here; the count at the end makes
            // sure that enough were really tested.
            if (path == null) continue;
            checkedLanes++;
            // The first point is skipped because it lies at the start, where the dot product says
            // nothing. TakeWhile stops at the first point 8 m away, so a route that comes back
            // later is not blamed.
            foreach (var p in path.Skip(1).TakeWhile(p => Vector3.Distance(p, from) < 8f))
                Assert.True(Vector3.Dot(p - from, dir) > 0f, $"from {from} facing {dir} the path goes back to {p}");
        }
        Assert.True(checkedLanes > 10);
    }

    [Fact]
    public void Planning_again_into_the_same_list_gives_each_leg_as_if_planned_alone()
    {
        // The planner keeps its working memory between plans: a long leg, a short one and a way
        // that cannot be found must not leave anything behind for the next.
        (string From, string To)[] legs = [("stop.depot", "stop.village"), ("stop.cityhall", "stop.school"), ("stop.depot", "stop.village"), ("stop.library", "stop.depot")];
        // One list serves every leg on purpose, so whatever PlanInto fails to clear shows up in
        // the next result.
        var into = new List<Vector3>();
        var first = new Dictionary<string, Vector3[]>();
        foreach (var (from, to) in legs)
        {
            Plan.TryGetAnchor(from, out var a);
            Plan.TryGetAnchor(to, out var b);
            Assert.True(RoutePlanner.PlanInto(Plan, a.Position, a.Forward, b.Position, b.Forward, into), $"{from}→{to}");
            // Only the repeated leg from stop.depot to stop.village reaches this comparison. The
            // first result is stored as a copy, since the shared list is overwritten by the next
            // plan.
            if (first.TryGetValue(from + to, out var before)) Assert.Equal(before, into);
            else first[from + to] = [.. into];
            Assert.True(Vector3.Distance(into[^1], b.Position) < 0.1f);
            // Off the lanes there is no way: the list is left empty.
            Assert.False(RoutePlanner.PlanInto(Plan, a.Position + new Vector3(0, 0, 1e5f), a.Forward, b.Position, b.Forward, into));
            // The list still held the route just found, so being empty now proves that the failed
            // plan cleared it.
            Assert.Empty(into);
        }
    }

    [Fact]
    public void Nearest_lane_respects_direction()
    {
        Plan.TryGetAnchor("stop.market", out var a);
        var along = RoutePlanner.Nearest(Plan, a.Position, a.Forward)!.Value;
        // Same place with the heading reversed, so the nearest lane must be the oncoming one.
        var against = RoutePlanner.Nearest(Plan, a.Position, -a.Forward)!.Value;
        Assert.NotEqual(along.Lane, against.Lane);
        Assert.True(along.DistanceM < 0.01f);
        // The stop lies on its own lane, so this distance is the gap between the two opposite
        // lanes, about 4 m.
        Assert.InRange(against.DistanceM, 3.5f, 4.5f);
    }
}
