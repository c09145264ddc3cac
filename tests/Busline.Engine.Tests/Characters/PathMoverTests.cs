/*
 * Checks how PathMover carries an object along the children of a path Transform, in child order.
 * Each test opens a HeadlessHost first, builds waypoints with Path, adds the mover with its
 * settings in the AddComponent callback, then lets the host run simulated time and looks at
 * position, facing and reports. Recorder sits on the same object as the mover and collects the
 * listener calls.
 */
using System.Numerics;
using Busline.Engine.Characters;

namespace Busline.Engine.Tests.Characters;

public class PathMoverTests
{
    /// <summary>
    /// Child order is walking order: point i becomes child i, which is also the index the mover
    /// reports.
    /// </summary>
    private static Transform Path(params Vector3[] points)
    {
        var path = new GameObject("Path");
        for (int i = 0; i < points.Length; i++)
            new GameObject("Waypoint " + i, path.Transform).Transform.Position = points[i];
        return path.Transform;
    }

    private sealed class Recorder : Behaviour, IWaypointListener
    {
        public readonly List<int> Reached = new();
        public int Finished;
        public void OnWaypointReached(PathMover mover, int index) => Reached.Add(index);
        public void OnPathFinished(PathMover mover) => Finished++;
    }

    [Theory]
    [InlineData(1.4f, 1f / 60f)]
    [InlineData(4f, 1f / 30f)]
    [InlineData(200f, 1f / 30f)]   // several waypoints in one frame
    public void A_walker_reaches_its_last_waypoint_reporting_each_once(float speed, float dt)
    {
        using var host = new HeadlessHost();
        var path = Path(new Vector3(0, 0, -2), new(3, 0, -2), new(3, 0, -6), new(0, 0, -6), new(0, 0, -9));
        var walker = new GameObject("Passenger");
        var rec = walker.AddComponent<Recorder>();
        var events = new List<int>();
        var mover = walker.AddComponent<PathMover>(m => { m.Path = path; m.Speed = speed; });
        mover.WaypointReached += (_, i) => events.Add(i);
        Assert.True(host.RunUntil(() => mover.IsFinished, 60f, dt));
        // Extra frames after the finish would expose a repeated report or a second finish call.
        host.StepFrames(5, dt);
        Assert.Equal([0, 1, 2, 3, 4], rec.Reached);
        Assert.Equal([0, 1, 2, 3, 4], events);
        Assert.Equal(1, rec.Finished);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -9), walker.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void It_faces_the_way_it_walks_and_a_loop_goes_round_again()
    {
        using var host = new HeadlessHost();
        var path = Path(new Vector3(0, 0, -5), new(5, 0, -5), new(5, 0, 0), new(0, 0, 0));
        var walker = new GameObject("Guard");
        var rec = walker.AddComponent<Recorder>();
        walker.AddComponent<PathMover>(m => { m.Path = path; m.Speed = 2f; m.Loop = true; });
        host.RunSeconds(1f);
        Assert.True(Vector3.Dot(walker.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        host.RunSeconds(20f);
        // Waypoints lie 5 units apart, so the eighth is reached after 40 units; 21 seconds at
        // speed 2 give about 42. Take(8) ignores whatever comes later.
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3], rec.Reached.Take(8));
        Assert.Equal(0, rec.Finished);
    }

    [Fact]
    public void Stop_holds_it_where_it_is_and_enabling_resumes_the_walk()
    {
        using var host = new HeadlessHost();
        var path = Path(new Vector3(0, 0, -10));
        var walker = new GameObject("Walker");
        var mover = walker.AddComponent<PathMover>(m => { m.Path = path; m.Speed = 2f; });
        host.RunSeconds(1f);
        mover.Stop();
        var held = walker.Transform.Position;
        host.RunSeconds(2f);
        Assert.Equal(held, walker.Transform.Position);
        mover.Enabled = true;
        host.RunSeconds(1f);
        // One second at speed 2 should add about 2 units towards negative Z; asking for 1.5 leaves
        // room for frame rounding.
        Assert.True(walker.Transform.Position.Z < held.Z - 1.5f);
    }

    [Fact]
    public void Waypoints_moved_before_the_walk_are_followed_and_an_empty_path_is_harmless()
    {
        using var host = new HeadlessHost();
        var path = Path(new Vector3(0, 0, -1), new(0, 0, -2));
        // Moved after the path is built but before the mover is added, so positions changed during
        // a walk are not covered here.
        path.GetChild(1).Position = new Vector3(4, 0, -1);
        var walker = new GameObject("Walker");
        var mover = walker.AddComponent<PathMover>(m => { m.Path = path; m.Speed = 3f; });
        host.RunUntil(() => mover.IsFinished, 10f);
        Assert.True(Vector3.Distance(new Vector3(4, 0, -1), walker.Transform.Position) < 1e-3f);

        var idle = new GameObject("Idle").AddComponent<PathMover>(m => m.Path = new GameObject("Empty").Transform);
        host.RunSeconds(1f);
        // With no waypoint to reach, the mover neither finishes nor logs an error.
        Assert.False(idle.IsFinished);
        Assert.Empty(host.Log.Errors);
    }
}
