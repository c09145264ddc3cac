using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;
using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Ambient;

/// <summary>
/// Traffic signals at the city's junctions: one way in at a time has green, then amber, then every
/// way stays red until the junction is empty, so crossing cars never meet. Cars are made to stop at
/// the line by capping their cruising speed to what lets them halt there; an approach with nobody
/// waiting is skipped. The lamps on the signal posts show the state.
/// </summary>
public sealed class TrafficSignals : Behaviour, IStart, IFixedUpdate
{
    public const float MinGreenSeconds = 4f, MaxGreenSeconds = 11f, AmberSeconds = 2.5f;
    /// <summary>Comfortable braking used to bring a car to the line, m/s².</summary>
    public const float StopDeceleration = 2.6f;
    /// <summary>The car's centre stops this far before its lane's end (its bumper short of the stop line).</summary>
    public const float StopBeforeLaneEndM = 5.2f;

    public TrafficNetwork? Network;
    public CityLaneGraph? Lanes;

    /// <summary>Lamp renderers per approach (red, amber, green), in the order of <see cref="CityLaneGraph.Approaches"/>; may hold nulls.</summary>
    public List<MeshRenderer?> Lamps = new();
    public Material? LampOff, LampRed, LampAmber, LampGreen;

    private enum Light { Red, Amber, Green }

    private TrafficCar[] cars = [];
    private float[] cruise = [];
    private Light[] state = [];
    // Per junction: its approaches, the one in turn, its phase time.
    private int[][] junctionApproaches = [];
    private int[] turn = [];
    private float[] phaseTime = [];
    private bool[] clearing = [];
    private int[] waiting = [];
    private int[] inside = [];

    public void Start()
    {
        if (Network == null || Lanes == null) { Log.Error("Traffic signals have no lanes to watch; they stay dark."); return; }
        cars = Network.Cars.ToArray();
        cruise = cars.Select(c => c.CruiseSpeed).ToArray();
        int n = Lanes.Approaches.Count;
        state = new Light[n];
        int junctions = Lanes.Approaches.Count == 0 ? 0 : Lanes.Approaches.Max(a => a.Junction) + 1;
        junctionApproaches = new int[junctions][];
        for (int j = 0; j < junctions; j++)
        {
            int jj = j;
            var list = Enumerable.Range(0, n).Where(i => Lanes.Approaches[i].Junction == jj).ToList();
            // Order by bearing so the turn goes round the junction.
            list.Sort((a, b) => Bearing(Lanes.Approaches[a].Direction).CompareTo(Bearing(Lanes.Approaches[b].Direction)));
            junctionApproaches[j] = list.ToArray();
        }
        turn = new int[junctions];
        phaseTime = new float[junctions];
        clearing = new bool[junctions];
        waiting = new int[n];
        inside = new int[junctions];
        for (int j = 0; j < junctions; j++)
        {
            turn[j] = junctionApproaches[j].Length == 0 ? 0 : (j * 7) % junctionApproaches[j].Length; // stagger neighbours
            for (int k = 0; k < junctionApproaches[j].Length; k++) state[junctionApproaches[j][k]] = k == turn[j] ? Light.Green : Light.Red;
        }
        for (int i = 0; i < n; i++) ShowLamps(i);
    }

    private static float Bearing(Vector3 d) => MathF.Atan2(d.X, d.Z);

    public void FixedUpdate()
    {
        if (Lanes == null || state.Length == 0) return;
        float dt = Time.FixedDeltaTime;
        Array.Clear(waiting);
        Array.Clear(inside);
        var approachOf = Lanes.ApproachOfNode;
        var junctionOf = Lanes.JunctionOfNode;
        var g = Lanes.Graph;
        // Where every car is: queued at an approach, or inside a junction.
        for (int c = 0; c < cars.Length; c++)
        {
            var car = cars[c];
            if (!car.IsActiveAndEnabled || car.ToNode < 0) continue;
            int to = car.ToNode;
            int j = junctionOf[to];
            if (j >= 0) inside[j]++;
            int a = approachOf[to];
            float cap = cruise[c];
            if (a >= 0)
            {
                float remaining = Vector3.Distance(car.Transform.Position with { Y = 0 }, g.Node(to) with { Y = 0 }) + Lanes.ToLaneEnd[to] - StopBeforeLaneEndM;
                if (remaining < 60f) waiting[a]++;
                var s = state[a];
                bool mustStop = s == Light.Red || (s == Light.Amber && MathF.Sqrt(2f * (StopDeceleration + 1.5f) * MathF.Max(0f, remaining)) >= car.Speed);
                if (mustStop && remaining > -0.5f)
                    cap = remaining < 0.3f ? 0f : MathF.Min(cap, MathF.Sqrt(2f * StopDeceleration * remaining));
            }
            car.CruiseSpeed = cap;
        }
        for (int j = 0; j < junctionApproaches.Length; j++) Advance(j, dt);
    }

    private void Advance(int j, float dt)
    {
        var list = junctionApproaches[j];
        if (list.Length == 0) return;
        phaseTime[j] += dt;
        int current = list[turn[j]];
        switch (state[current])
        {
            case Light.Green:
                bool othersWait = false;
                for (int k = 0; k < list.Length; k++) if (list[k] != current && waiting[list[k]] > 0) othersWait = true;
                if (!othersWait) { phaseTime[j] = MathF.Min(phaseTime[j], MinGreenSeconds); return; }
                if (phaseTime[j] >= MaxGreenSeconds || (phaseTime[j] >= MinGreenSeconds && waiting[current] == 0)) Set(j, current, Light.Amber);
                break;
            case Light.Amber:
                if (phaseTime[j] >= AmberSeconds) { Set(j, current, Light.Red); clearing[j] = true; }
                break;
            case Light.Red:
                // All red until nobody is left inside, then the next way in that has someone waiting.
                if (inside[j] > 0) return;
                int next = turn[j];
                for (int step = 1; step <= list.Length; step++)
                {
                    int k = (turn[j] + step) % list.Length;
                    if (waiting[list[k]] > 0 || step == list.Length) { next = k; break; }
                }
                turn[j] = next;
                clearing[j] = false;
                Set(j, list[next], Light.Green);
                break;
        }
    }

    private void Set(int j, int approach, Light light)
    {
        state[approach] = light;
        phaseTime[j] = 0f;
        ShowLamps(approach);
    }

    /// <summary>Whether the approach (index into <see cref="CityLaneGraph.Approaches"/>) has green now.</summary>
    public bool IsGreen(int approach) => (uint)approach < (uint)state.Length && state[approach] == Light.Green;

    private void ShowLamps(int approach)
    {
        int b = approach * 3;
        if (b + 2 >= Lamps.Count) return;
        var s = state[approach];
        SetLamp(Lamps[b], s == Light.Red ? LampRed : LampOff);
        SetLamp(Lamps[b + 1], s == Light.Amber ? LampAmber : LampOff);
        SetLamp(Lamps[b + 2], s == Light.Green ? LampGreen : LampOff);
    }

    private static void SetLamp(MeshRenderer? r, Material? m)
    {
        if (r.IsAlive() && m != null && r!.SharedMaterial != m) r.SharedMaterial = m;
    }

    /// <summary>Builds the car of a shape and paint on a starting place of the graph.</summary>
    public static TrafficCar MakeCar(Transform parent, TrafficNetwork network, CityLaneGraph lanes, (int Node, int Next, float Along) place,
        CityProps.CarShape shape, Material paint, Material trim, float cruise, string name)
    {
        var go = new GameObject(name, parent);
        var g = lanes.Graph;
        var a = g.Node(place.Node); var b = g.Node(place.Next);
        var dir = Vector3.Normalize(b - a);
        go.Transform.SetPositionAndRotation(a + dir * place.Along, MathX.LookRotation(dir, Vector3.UnitY));
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(shape.Width, shape.Height - 0.25f, shape.Length); c.Center = new Vector3(0, 0.25f + (shape.Height - 0.25f) / 2, 0); });
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 1300f; });
        var body = new GameObject("Body", go.Transform);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = CarMesh(shape); r.SharedMaterials = [paint, trim]; });
        var signals = go.AddComponent<Engine.Vehicles.TurnSignals>();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var lamp = new GameObject(side < 0 ? "Signal L" : "Signal R", go.Transform, active: false);
            var mesh = SignalMesh(shape, side);
            lamp.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = SignalGlow; r.CastShadows = false; });
            (side < 0 ? signals.LeftLamps : signals.RightLamps).Add(lamp);
        }
        return go.AddComponent<TrafficCar>(c =>
        {
            c.Network = network; c.StartNode = place.Node; c.StartNext = place.Next; c.StartAlong = place.Along;
            c.Length = shape.Length; c.Width = shape.Width; c.CruiseSpeed = cruise;
        });
    }

    private static readonly Dictionary<CityProps.CarShape, Mesh> carMeshes = new();
    private static readonly Dictionary<(CityProps.CarShape, float), Mesh> signalMeshes = new();

    /// <summary>The turn signals' blink on every car: one shared additive amber.</summary>
    private static readonly Material SignalGlow = new(ShaderKind.Unlit, "Car Signal Glow") { Color = new Color(1f, 0.6f, 0.05f, 1f), Blend = BlendMode.Additive };

    /// <summary>A car's signal lamps on one side: a patch at the front corner and one at the back.</summary>
    private static Mesh SignalMesh(CityProps.CarShape shape, float side)
    {
        lock (signalMeshes)
        {
            if (signalMeshes.TryGetValue((shape, side), out var m)) return m;
            var b = new MeshBuilder();
            float x = side * (shape.Width * 0.5f - 0.2f), y = MathF.Min(0.8f, shape.Height * 0.45f);
            foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var centre = new Vector3(x, y, end * (shape.Length * 0.5f + 0.03f));
                var size = new Vector3(0.24f, 0.12f, 0.04f);
                Content.Vehicles.MeshKit.Box(b, centre, size, Color.White);
            }
            m = b.ToMesh($"{shape.Name} signal {(side < 0 ? "L" : "R")}");
            signalMeshes[(shape, side)] = m;
            return m;
        }
    }

    /// <summary>One mesh per shape with two parts: the painted body and the trim.</summary>
    public static Mesh CarMesh(CityProps.CarShape shape)
    {
        lock (carMeshes)
        {
            if (carMeshes.TryGetValue(shape, out var m)) return m;
            var mb = new MeshBuilder();
            mb.Append(shape.Body, Matrix4x4.Identity, Color.White);
            mb.BeginSubMesh();
            mb.Append(shape.Trim, Matrix4x4.Identity, Color.White);
            m = mb.ToMesh(shape.Name);
            carMeshes[shape] = m;
            return m;
        }
    }
}
