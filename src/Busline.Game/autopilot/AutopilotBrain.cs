using System.Numerics;

namespace Busline.Game.Autopilot;

/// <summary>What the autopilot asks of the vehicle this frame.</summary>
public readonly record struct DriveCommand(float Steer, float Throttle, float Brake, bool Reverse);

/// <summary>
/// Follows a polyline with pure pursuit and a speed plan: slows for bends (lateral acceleration
/// limit) and for the end of the path when it must stop there. Pure: positions in, pedals out.
/// </summary>
public sealed class AutopilotBrain
{
    /// <summary>Steering angle of the vehicle at full lock, degrees (the steer command is a fraction of it).</summary>
    public float MaxSteerDegrees { get; set; } = 32f;
    /// <summary>Comfortable lateral acceleration in bends, m/s².</summary>
    public float LateralAccel { get; set; } = 1.8f;
    /// <summary>Planned braking deceleration for stops, m/s².</summary>
    public float StopDecel { get; set; } = 1.6f;
    /// <summary>Distance from the end that counts as arrived, metres.</summary>
    public float ArriveRadiusM { get; set; } = 1.5f;

    private List<Vector3> path = new();
    private float speedKmh = 40f;
    private bool stopAtEnd;
    private bool reverse;
    private int segment;
    private Vector2 projected;

    public bool Arrived { get; private set; }
    public IReadOnlyList<Vector3> Path => path;
    public float DistanceToEnd { get; private set; }

    public void Follow(List<Vector3> points, float targetKmh, bool stop, bool backwards = false)
    {
        path = points.Count >= 2 ? points : [points.Count == 1 ? points[0] : Vector3.Zero, points.Count == 1 ? points[0] : Vector3.Zero];
        speedKmh = targetKmh;
        stopAtEnd = stop;
        reverse = backwards;
        segment = 0;
        projected = Flat(path[0]);
        Arrived = false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The next command, from the vehicle's position, forward direction and speed.</summary>
    public DriveCommand Step(Vector3 position, Vector3 forward, float currentKmh)
    {
        var pos = Flat(position);
        // Advance along the path to the segment nearest ahead.
        while (segment < path.Count - 2)
        {
            var a = Flat(path[segment]);
            var b = Flat(path[segment + 1]);
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-6f ? 1 : Vector2.Dot(pos - a, ab) / ab.LengthSquared();
            if (t < 1f) break;
            segment++;
        }
        var (proj, _) = Project(pos);
        projected = proj;
        DistanceToEnd = Remaining(proj);
        float v = MathF.Abs(currentKmh) / 3.6f;
        if (DistanceToEnd < ArriveRadiusM || (!stopAtEnd && DistanceToEnd < 4f))
        {
            Arrived = true;
            return stopAtEnd ? new DriveCommand(0, 0, 1, false) : new DriveCommand(0, 0.3f, 0, reverse);
        }

        // Pure pursuit.
        float lookahead = Math.Clamp(3.5f + v * 0.9f, 4.5f, 16f);
        var target = PointAhead(proj, lookahead);
        var heading = Flat(reverse ? -forward : forward);
        if (heading.LengthSquared() < 1e-6f) heading = new Vector2(0, -1);
        heading = Vector2.Normalize(heading);
        var to = target - pos;
        float angle = to.LengthSquared() < 1e-6f ? 0 : SignedAngle(heading, Vector2.Normalize(to));
        // Wheel angle for an arc through the target (bicycle model, 6 m wheelbase).
        float wheel = MathF.Atan2(2f * 6f * MathF.Sin(angle), MathF.Max(lookahead, to.Length())) * 180f / MathF.PI;
        // With the target behind, the arc's formula all but centres the wheel (the sine is near
        // zero) and the vehicle drives on away from its path: turn fully towards it instead.
        float steer = MathF.Abs(angle) > MathF.PI / 2 ? MathF.Sign(angle) : Math.Clamp(wheel / MaxSteerDegrees, -1f, 1f);
        if (reverse) steer = -steer;

        // Speed plan: the set speed, slower for the bends ahead and for a stop at the end.
        float want = speedKmh / 3.6f;
        float bend = MaxTurnAhead(proj, 35f);
        if (bend > 0.05f)
        {
            float radius = 35f / bend;
            want = MathF.Min(want, MathF.Sqrt(LateralAccel * radius));
        }
        if (stopAtEnd) want = MathF.Min(want, MathF.Sqrt(2f * StopDecel * MathF.Max(0, DistanceToEnd - ArriveRadiusM * 0.5f)) + 0.3f);
        if (MathF.Abs(angle) > 1.2f) want = MathF.Min(want, 2.5f);
        want = MathF.Max(want, 1.0f);

        float err = want - v;
        float throttle = err > 0 ? Math.Clamp(err * 0.5f + 0.15f, 0, 1) : 0;
        float brake = err < -0.6f ? Math.Clamp(-err * 0.35f, 0, 1) : 0;
        return new DriveCommand(steer, throttle, brake, reverse);
    }

    private (Vector2 Point, float Along) Project(Vector2 pos)
    {
        var a = Flat(path[segment]);
        var b = Flat(path[Math.Min(segment + 1, path.Count - 1)]);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(pos - a, ab) / len2, 0, 1);
        return (a + ab * t, t);
    }

    private float Remaining(Vector2 from)
    {
        float d = Vector2.Distance(from, Flat(path[Math.Min(segment + 1, path.Count - 1)]));
        for (int i = segment + 1; i < path.Count - 1; i++) d += Vector2.Distance(Flat(path[i]), Flat(path[i + 1]));
        return d;
    }

    private Vector2 PointAhead(Vector2 from, float distance)
    {
        var cur = from;
        for (int i = segment + 1; i < path.Count; i++)
        {
            var next = Flat(path[i]);
            float d = Vector2.Distance(cur, next);
            if (d >= distance) return cur + (next - cur) / d * distance;
            distance -= d;
            cur = next;
        }
        // Past the end: keep aiming along the last segment so the vehicle does not swerve.
        var last = Flat(path[^1]);
        var prev = Flat(path[^2]);
        var dir = last - prev;
        return dir.LengthSquared() > 1e-6f ? last + Vector2.Normalize(dir) * distance : last;
    }

    /// <summary>
    /// How far along the path ahead (from where the vehicle was last seen) <paramref name="point"/>
    /// lies within <paramref name="halfWidth"/> of it, looking no farther than <paramref name="reach"/>
    /// metres: where something standing there would be met. Negative when it is off the path.
    /// </summary>
    public float AlongAhead(Vector3 point, float reach, float halfWidth)
    {
        var p = Flat(point);
        var cur = projected;
        float travelled = 0f;
        for (int i = segment + 1; i < path.Count && travelled < reach; i++)
        {
            var next = Flat(path[i]);
            var d = next - cur;
            float len = d.Length();
            if (len > 1e-4f)
            {
                float t = Math.Clamp(Vector2.Dot(p - cur, d / len), 0f, len);
                if (Vector2.DistanceSquared(cur + d / len * t, p) <= halfWidth * halfWidth && travelled + t <= reach) return travelled + t;
            }
            travelled += len;
            cur = next;
        }
        return -1f;
    }

    /// <summary>
    /// Signed heading change (radians, right positive) of the path from where the vehicle was last
    /// seen over the next <paramref name="span"/> metres: a turn coming up, for the signals.
    /// </summary>
    public float TurnAhead(Vector3 position, float span)
    {
        if (path.Count < 2) return 0f;
        var (from, _) = Project(Flat(position));
        return Turning(from, span, absolute: false);
    }

    /// <summary>Total heading change (radians) over the next <paramref name="span"/> metres.</summary>
    private float MaxTurnAhead(Vector2 from, float span) => Turning(from, span, absolute: true);

    /// <summary>
    /// Heading change along the path from <paramref name="from"/> over the next <paramref name="span"/>
    /// metres: signed (right positive), or every bend counted whichever way it goes.
    /// </summary>
    private float Turning(Vector2 from, float span, bool absolute)
    {
        float turned = 0f, travelled = 0f;
        var cur = from;
        Vector2? lastDir = null;
        for (int i = segment + 1; i < path.Count && travelled < span; i++)
        {
            var next = Flat(path[i]);
            var d = next - cur;
            float len = d.Length();
            if (len < 0.3f) continue;
            var dir = d / len;
            // x to the right and z to the back: a turn to the right comes out positive.
            if (lastDir is { } ld) turned += absolute ? MathF.Abs(SignedAngle(ld, dir)) : SignedAngle(ld, dir);
            lastDir = dir;
            travelled += len;
            cur = next;
        }
        return turned;
    }

    private static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
}
