using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Traffic;

/// <summary>
/// A car that follows the lanes of a <see cref="TrafficNetwork"/>: it cruises, keeps a time gap to
/// the car ahead, and slows and stops for anything in front of it (another car, a driven vehicle, a person,
/// a barrier) found by looking along its lane and by a ray from its bumper. It moves a kinematic
/// body, so what it meets feels it. Speeds in m/s, lengths in metres.
/// </summary>
public sealed class TrafficCar : Behaviour, IStart, IFixedUpdate, IEnableHandler
{
    private int from = -1, to = -1, lane = -1;
    private LaneGraph? laneOf; // the graph `lane` numbers a lane of
    private float along;
    internal Rigidbody? body;
    internal TrafficNetwork? registeredIn;
    private Random? random;
    private int plannedNext = -1;
    private Vehicles.TurnSignals? lamps;

    /// <summary>Heading change over the path ahead, radians, past which the car signals its turn.</summary>
    public const float SignalTurnRadians = 0.5f;
    /// <summary>How far ahead along its lanes the car looks for a turn to signal, metres.</summary>
    public const float SignalLookMetres = 32f;

    /// <summary>The turn the car is about to make (or is making), which its lamps show.</summary>
    public Vehicles.TurnSignal Signal { get; private set; }

    public TrafficNetwork? Network;

    /// <summary>The lane the car starts on: from this node toward <see cref="StartNext"/> (or the first lane out).</summary>
    public int StartNode;
    public int StartNext = -1;
    /// <summary>Metres along the starting lane.</summary>
    public float StartAlong;

    public float CruiseSpeed = 10f;
    public float Acceleration = 2.5f;
    public float BrakeDeceleration = 6f;
    /// <summary>Bumper-to-bumper gap kept at a standstill.</summary>
    public float MinGap = 3f;
    /// <summary>Extra gap per m/s of speed (seconds).</summary>
    public float TimeGap = 1.2f;
    public float Length = 4.4f;
    public float Width = 1.9f;
    /// <summary>Height of the bumper ray above the car's position, metres.</summary>
    internal const float EyeHeight = 0.7f;
    /// <summary>What the bumper ray sees.</summary>
    public int SenseMask = LayerMask.All;
    /// <summary>Metres ahead along the path the car aims at, which rounds its corners.</summary>
    public float AimAhead = 3f;

    public float Speed { get; private set; }

    /// <summary>Distance to what is ahead (bumper to bumper), or infinity.</summary>
    public float GapAhead { get; private set; } = float.PositiveInfinity;

    /// <summary>What the car is waiting for, or null.</summary>
    public GameObject? BlockedBy { get; private set; }

    public int FromNode => from;
    public int ToNode => to;

    public void OnEnable()
    {
        Network ??= FindObjectOfType<TrafficNetwork>();
        Network?.Register(this);
    }

    public void OnDisable() => Network?.Unregister(this);

    public void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body != null) body.trafficCar = this;
        Network?.OthersChanged();
        random = new Random(GameObject.runtime.Random.Next());
        if (Network == null)
        {
            Log.Error($"Traffic car '{Name}' found no traffic network; it stays parked.");
            return;
        }
        var g = Network.Graph;
        if ((uint)StartNode >= (uint)g.NodeCount || g.Next(StartNode).Count == 0)
        {
            Log.Error($"Traffic car '{Name}' starts at node {StartNode}, which has no lane out; it stays parked.");
            return;
        }
        from = StartNode;
        to = StartNext >= 0 && g.Next(StartNode).Contains(StartNext) ? StartNext : g.Next(StartNode)[0];
        along = 0f;
        lamps = GetComponent<Vehicles.TurnSignals>();
        EnterLane();
        Advance(StartAlong);
        var (p, fwd) = PoseAt(0f);
        Transform.SetPositionAndRotation(p, MathX.LookRotation(fwd, Vector3.UnitY));
    }

    public void FixedUpdate()
    {
        if (Network == null || from < 0) return;
        float dt = GameObject.runtime.FixedDeltaTime;
        var pos = Transform.Position;
        var fwd = Transform.Forward;

        float gap = float.PositiveInfinity;
        GameObject? blocker = null;
        float look = MinGap + Speed * TimeGap + Speed * Speed / (2f * BrakeDeceleration) + Length;

        // Cars ahead: along the lane network, and anything else in a narrow cone in front; only the
        // cars in the grid cells around this one can be that near.
        var net = Network;
        net.Refresh();
        pathCount = -1;
        // The ray looks only as far as the lane runs straight, so a wall beyond a corner does not stop it.
        var eye = pos + fwd * (Length * 0.5f + 0.05f) + new Vector3(0, EyeHeight, 0);
        float straight = net.Graph.LaneLength(from, to) - along + 2f;
        float reach = MathF.Min(look, MathF.Max(straight, MinGap + 1f));
        var right = Transform.Right;
        // The bumper ray is cast here against the cars of the grid and the statics near the lane, as
        // the world's ray would meet them; only with another body near does the world's tree answer.
        bool othersNear = net.OtherBodyNear(eye, fwd, reach);
        float rayBest = reach;
        Physics.Collider? rayHit = null;
        float range = look + Length + net.LongestCar + TrafficNetwork.Slack;
        var rows = net.Rows(pos, range);
        for (int z = rows.Z0; z <= rows.Z1; z++)
        {
            var (start, end) = net.Row(z, rows.X0, rows.X1);
            for (int k = start; k < end; k++)
            {
                // Most cars of the nearby cells are farther than any path or ray could matter: reject them from the grid's copy.
                if (Vector3.DistanceSquared(net.PositionAt(k), pos) > range * range) continue;
                if (!othersNear) net.RayCar(k, body, eye, fwd, SenseMask, ref rayBest, ref rayHit);
                Consider(net.SortedAt(k), pos, fwd, right, look, ref gap, ref blocker);
            }
        }
        if (!othersNear && net.RayStatics(ReferenceEquals(laneOf, net.Graph) ? lane : -1, from, to, eye, fwd, SenseMask, ref rayBest, ref rayHit))
        {
            if (rayHit != null && rayBest < gap) { gap = rayBest; blocker = rayHit.GameObject; }
        }
        else if (net.World.Raycast(eye, fwd, out var hit, reach, SenseMask, QueryTriggers.Ignore, body) && hit.Distance < gap)
        {
            gap = hit.Distance;
            blocker = hit.GameObject;
        }
        GapAhead = gap;
        BlockedBy = gap < MinGap + Speed * TimeGap + 1f ? blocker : null;

        // Speed: cruise, but never more than lets it stop short of the gap.
        float room = MathF.Max(0f, gap - MinGap);
        float safe = MathF.Sqrt(2f * BrakeDeceleration * room);
        float followSpeed = room / MathF.Max(0.1f, TimeGap);
        float target = MathF.Min(CruiseSpeed, MathF.Min(safe, MathF.Max(followSpeed, safe * 0.5f)));
        if (gap - MinGap < 0.05f) target = 0f;
        Speed = target > Speed ? MathF.Min(target, Speed + Acceleration * dt) : MathF.Max(target, Speed - BrakeDeceleration * 1.5f * dt);
        if (Speed * dt > room) Speed = room / dt; // never close the last gap in one step

        Advance(Speed * dt);
        var (p, dir) = PoseAt(AimAhead);
        var rot = MathX.LookRotation(dir, Vector3.UnitY);
        if (body != null && body.IsSimulated && body.IsKinematic)
        {
            body.MovePosition(p);
            if (MathF.Abs(Quaternion.Dot(rot, body.Rotation)) < 0.9999999f) body.MoveRotation(rot); // straight ahead needs no turn
        }
        else Transform.SetPositionAndRotation(p, rot);
    }

    private void Consider(TrafficCar other, Vector3 pos, Vector3 fwd, Vector3 right, float look, ref float gap, ref GameObject? blocker)
    {
        if (other == this || other.from < 0) return;
        var offset = other.Transform.Position - pos;
        float near = look + Length + other.Length;
        if (offset.LengthSquared() > near * near) return; // too far to matter, along any path
        float d = PathDistanceTo(other, look + Length);
        if (d < 0f)
        {
            float ahead = Vector3.Dot(offset, fwd);
            if (ahead <= 0f || ahead > look + Length) return;
            float side = MathF.Abs(Vector3.Dot(offset, right));
            if (side > (Width + other.Width) * 0.5f + 0.3f) return;
            d = ahead;
        }
        float bumper = d - (Length + other.Length) * 0.5f;
        if (bumper < gap) { gap = bumper; blocker = other.GameObject; }
    }

    private void Advance(float distance)
    {
        var g = Network!.Graph;
        along += distance;
        int guard = 64;
        while (guard-- > 0)
        {
            float len = g.LaneLength(from, to);
            if (along < len) return;
            var next = g.Next(to);
            if (next.Count == 0) { along = len; Speed = 0f; return; } // dead end: wait there
            along -= len;
            int pick = next.Count == 1 ? next[0] : plannedNext >= 0 && next.Contains(plannedNext) ? plannedNext : next[random!.Next(next.Count)];
            from = to;
            to = pick;
            EnterLane();
        }
    }

    /// <summary>
    /// On a new lane: where to go at its end is chosen now (the same draw as at the branch, only
    /// earlier, so the car can signal it), and the lamps show a turn coming up.
    /// </summary>
    private void EnterLane()
    {
        var g = Network!.Graph;
        lane = g.LaneId(from, to);
        laneOf = g;
        var next = g.Next(to);
        plannedNext = next.Count > 1 ? next[random!.Next(next.Count)] : -1;
        float turn = TurnAhead(g, SignalLookMetres);
        var signal = MathF.Abs(turn) < SignalTurnRadians ? Vehicles.TurnSignal.None : turn > 0 ? Vehicles.TurnSignal.Right : Vehicles.TurnSignal.Left;
        if (signal == Signal) return;
        Signal = signal;
        lamps?.SetSignal(signal);
    }

    /// <summary>Signed heading change (right positive) from this lane over the next metres of the car's path.</summary>
    private float TurnAhead(LaneGraph g, float metres)
    {
        var a = g.Node(from); var b = g.Node(to);
        var start = new Vector2(b.X - a.X, b.Z - a.Z);
        if (start.LengthSquared() < 1e-6f) return 0f;
        int f = to, t = plannedNext >= 0 ? plannedNext : g.Next(to).Count > 0 ? g.Next(to)[0] : -1;
        float run = 0f;
        var end = start;
        for (int i = 0; i < 24 && t >= 0 && run < metres; i++)
        {
            var p = g.Node(f); var q = g.Node(t);
            var d = new Vector2(q.X - p.X, q.Z - p.Z);
            if (d.LengthSquared() > 1e-4f) end = d;
            run += d.Length();
            var n = g.Next(t);
            f = t;
            t = n.Count > 0 ? n[0] : -1;
        }
        start = Vector2.Normalize(start);
        end = Vector2.Normalize(end);
        // x to the right, z to the back: a turn to the right has a positive cross.
        return MathF.Atan2(start.X * end.Y - start.Y * end.X, Vector2.Dot(start, end));
    }

    /// <summary>Position on the lane and the direction toward a point <paramref name="ahead"/> metres further on.</summary>
    private (Vector3 Position, Vector3 Direction) PoseAt(float ahead)
    {
        var g = Network!.Graph;
        var a = g.Node(from); var b = g.Node(to);
        float len = Vector3.Distance(a, b);
        var p = Vector3.Lerp(a, b, Math.Clamp(along / len, 0f, 1f));
        // The aim point follows the lanes this car will take first (their first choice when branching).
        float rest = ahead + along;
        int f = from, t = to;
        var aim = b;
        for (int i = 0; i < 16; i++)
        {
            float l = g.LaneLength(f, t);
            if (rest <= l) { aim = Vector3.Lerp(g.Node(f), g.Node(t), rest / l); break; }
            rest -= l;
            var n = g.Next(t);
            if (n.Count == 0) { aim = g.Node(t); break; }
            f = t; t = n[0];
            aim = g.Node(t);
        }
        var dir = aim - p;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) dir = (b - a) with { Y = 0 };
        return (p, Vector3.Normalize(dir));
    }

    // This step's lanes ahead, walked once for all the cars near: the node each starts from and the
    // distance from this car's centre to that node (pathCount −1 until walked).
    private readonly int[] pathNode = new int[PathSteps];
    private readonly float[] pathDistance = new float[PathSteps];
    private int pathCount = -1;
    private const int PathSteps = 16;

    // Distance from this car's centre to the other's along this car's lanes (first choices), or −1.
    private float PathDistanceTo(TrafficCar other, float max)
    {
        var g = Network!.Graph;
        if (other.from == from && other.to == to)
            return other.along > along ? other.along - along : -1f;
        if (pathCount < 0) WalkPath(g, max);
        for (int i = 0; i < pathCount; i++)
        {
            if (other.from != pathNode[i]) continue;
            var n = g.Next(pathNode[i]);
            for (int k = 0; k < n.Count; k++)
                if (other.to == n[k]) return pathDistance[i] + other.along;
        }
        return -1f;
    }

    private void WalkPath(LaneGraph g, float max)
    {
        pathCount = 0;
        float d = g.LaneLength(from, to) - along;
        int f = to;
        for (int i = 0; i < PathSteps && d < max; i++)
        {
            var n = g.Next(f);
            if (n.Count == 0) return;
            pathNode[pathCount] = f;
            pathDistance[pathCount++] = d;
            int t = n[0];
            d += g.LaneLength(f, t);
            f = t;
        }
    }

    /// <summary>Builds a traffic car (kinematic body and box collider) on a lane of the network.</summary>
    public static TrafficCar Spawn(TrafficNetwork network, int node, float alongMetres, string name = "Traffic Car", Transform? parent = null, int next = -1)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.9f, 1.5f, 4.4f); c.Center = new Vector3(0, 0.85f, 0); });
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 1300f; });
        return go.AddComponent<TrafficCar>(c => { c.Network = network; c.StartNode = node; c.StartAlong = alongMetres; c.StartNext = next; });
    }
}
