using System.Numerics;

namespace Busline.Engine.Characters;

/// <summary>Told when a path mover reaches a waypoint or the end of its path (on the mover's own object).</summary>
public interface IWaypointListener
{
    void OnWaypointReached(PathMover mover, int index);
    void OnPathFinished(PathMover mover);
}

/// <summary>
/// Walks its object along a path of waypoints at a steady speed, turning to face the way. The
/// waypoints are the children of <see cref="Path"/> in order (or <see cref="Waypoints"/>), read
/// afresh every frame so a script may move them before the walk starts. Enabling the behaviour
/// starts or resumes the walk; <see cref="Stop"/> halts it where it is. Each waypoint is reported
/// once per pass. Speeds in m/s, turn rate in degrees per second.
/// </summary>
public sealed class PathMover : Behaviour, IUpdate
{
    private int next;
    private bool finished;

    /// <summary>The path object whose children are the waypoints.</summary>
    public Transform? Path;

    /// <summary>Waypoints used when there is no <see cref="Path"/>.</summary>
    public List<Transform> Waypoints = new();

    public float Speed = 1.4f;
    public float TurnSpeedDeg = 400f;
    public bool FaceTheWay = true;
    public bool Loop;

    /// <summary>Take the waypoint's rotation on arrival at the last one.</summary>
    public bool AlignAtEnd = true;

    public event Action<PathMover, int>? WaypointReached;
    public event Action<PathMover>? Finished;

    /// <summary>Index of the waypoint being walked to.</summary>
    public int NextIndex => next;

    public bool IsFinished => finished;

    public int WaypointCount => Path.IsAlive() ? Path.ChildCount : Waypoints.Count;

    public Transform? GetWaypoint(int index)
    {
        if (Path.IsAlive()) return (uint)index < (uint)Path.ChildCount ? Path.GetChild(index) : null;
        return (uint)index < (uint)Waypoints.Count ? Waypoints[index] : null;
    }

    /// <summary>Halts the walk where it is (the behaviour is disabled; enable it to resume).</summary>
    public void Stop() => Enabled = false;

    /// <summary>Starts again from the first waypoint.</summary>
    public void Restart()
    {
        next = 0;
        finished = false;
        Enabled = true;
    }

    public void Update()
    {
        if (finished) return;
        int count = WaypointCount;
        if (count == 0) return;
        float step = Speed * Time.DeltaTime;
        if (!(step > 0f)) return;
        var t = Transform;
        var pos = t.Position;
        var heading = Vector3.Zero;
        // Several waypoints may be passed in one long frame; each is still reported once.
        int guard = count + 1;
        while (step > 0f && guard-- > 0)
        {
            var wp = GetWaypoint(next);
            if (wp == null || !wp.IsAlive()) { Advance(count); if (finished) break; continue; }
            var target = wp.Position;
            var to = target - pos;
            float d = to.Length();
            if (d > 1e-6f) heading = to / d;
            if (d > step)
            {
                pos += to / d * step;
                step = 0f;
                break;
            }
            pos = target;
            step -= d;
            int reached = next;
            t.Position = pos;
            Report(reached);
            Advance(count);
            if (finished || !Enabled || IsDestroyed) break;
        }
        t.Position = pos;
        if (FaceTheWay && heading with { Y = 0 } is var flat && flat.LengthSquared() > 1e-8f)
        {
            var want = MathX.LookRotation(flat, Vector3.UnitY);
            t.Rotation = MathX.RotateTowards(t.Rotation, want, TurnSpeedDeg * Time.DeltaTime);
        }
        if (finished && AlignAtEnd && GetWaypoint(count - 1) is { } last) t.Rotation = last.Rotation;
    }

    private void Advance(int count)
    {
        next++;
        if (next < count) return;
        if (Loop) { next = 0; return; }
        next = count - 1;
        finished = true;
        Finished?.Invoke(this);
        var comps = GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IWaypointListener l && comps[i].enabledState) l.OnPathFinished(this);
    }

    private void Report(int index)
    {
        WaypointReached?.Invoke(this, index);
        var comps = GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IWaypointListener l && comps[i].enabledState) l.OnWaypointReached(this, index);
    }
}
