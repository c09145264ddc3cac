/*
 * Assembles the city as one inactive-ready template: BuildTemplate creates the root and a shared
 * set of materials, then hands both to a builder for each kind of content. Placement comes from
 * CityPlan, while merged meshes and collision boxes come from CityScenery. Some steps depend on
 * earlier ones: the lot lamps register with the lights component made first, and Signals creates
 * the lane graph and the signal component that Traffic needs at the end. The lamp mesh and the
 * barrier's animation are made once, under a common lock, and reused by later builds.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.Traffic;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Game.Career;

namespace Busline.Game.Content.World;

/// <summary>
/// Turns the city plan into the city template (the first environment): scenery, colliders, terrain
/// pieces, knock-down poles, signals, the checkpoint barrier, the crane, animals, out-of-bounds
/// volumes, respawn points and named markers, the sun, and the traffic (switched off until play
/// begins). Built once per run; every play copies it.
/// </summary>
public static class CityBuilder
{
    /// <summary>
    /// The number asked for. Traffic makes one car per starting place it gets back, so the count
    /// follows that list.
    /// </summary>
    public const int TrafficCars = 36;

    /// <summary>Builds the city template for <paramref name="plan"/> (the default plan when null).</summary>
    public static GameObject BuildTemplate(CityPlan? plan = null)
    {
        plan ??= CityPlan.Get();
        // Checked before anything is created, so a call without a running world fails with a clear
        // message and leaves nothing half built.
        var rt = Runtime.Current ?? throw new InvalidOperationException("The city is built inside a running world; none is current.");
        // Stays open until the method returns or throws, so it spans the creation of every object
        // below.
        using var batch = rt.BatchCreation();
        var scenery = CityScenery.Of(plan);
        // One set for the whole template; passing the same instance around is what lets CityLights
        // work on the materials the scenery is drawn with.
        var mats = new CityMaterials();
        var root = GameObject.CreateTemplate(ObjectNames.City);
        // Must exist before LotLamps, which adds its lights to this component.
        var lights = root.AddComponent<CityLights>(l => l.Materials = mats);

        Sun(root.Transform, ObjectNames.Sun);
        Scenery(root.Transform, scenery, mats);
        Ground(root.Transform, scenery);
        Terrain(root.Transform, scenery, mats);
        Poles(root.Transform, plan, mats);
        LotLamps(root.Transform, plan, lights);
        // Created inactive, and the signal component and cars are placed beneath it, so they stay
        // idle until it is switched on.
        var traffic = new GameObject(ObjectNames.Traffic, root.Transform, active: false);
        // The posts go under the root and remain visible, while the component that runs them goes
        // under the inactive traffic object. The lane graph comes back for Traffic to use.
        var signals = Signals(root.Transform, traffic.Transform, plan, mats, out var lanes);
        Barrier(root.Transform, plan, mats);
        FuelBay(root.Transform, plan);
        Crane(root.Transform, plan, mats);
        Animals(root.Transform, plan, mats);
        CityAmbience.Build(root.Transform, plan, mats);
        OutOfBounds(root.Transform);
        Markers(root.Transform, plan);
        // Comes after Signals because it needs both the lane graph and the signal component.
        Traffic(traffic, plan, lanes, signals);
        return root;
    }

    internal static GameObject Sun(Transform parent, string name)
    {
        var sun = new GameObject(name, parent);
        // Afternoon light from the south-west, high enough for short, soft shadows.
        sun.Transform.Rotation = MathX.FromEulerDegrees(-48f, 215f, 0f);
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.1f; l.Shadows = true; });
        return sun;
    }

    private static void Scenery(Transform parent, CityScenery scenery, CityMaterials mats)
    {
        var holder = new GameObject("Scenery", parent);
        // One object per merged mesh, named by surface and cell. These have no colliders; Ground
        // adds the collision boxes separately.
        foreach (var (surface, cx, cz, mesh) in scenery.Meshes)
        {
            var go = new GameObject($"{surface} {cx},{cz}", holder.Transform);
            go.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterial = mats[surface];
                // Flat markings and ground never throw shadows worth drawing.
                r.CastShadows = surface is not (Surface.Grass or Surface.Asphalt or Surface.Marking or Surface.Dirt or Surface.Pavement);
            });
        }
    }

    private static void Ground(Transform parent, CityScenery scenery)
    {
        var ground = new GameObject("Ground", parent);
        float w = CityScenery.GroundMaxX - CityScenery.GroundMinX, d = CityScenery.GroundMaxZ - CityScenery.GroundMinZ;
        // The slab is 2 m thick and centred at -1, which puts its top exactly at height 0.
        ground.Transform.Position = new Vector3((CityScenery.GroundMinX + CityScenery.GroundMaxX) / 2, -1f, (CityScenery.GroundMinZ + CityScenery.GroundMaxZ) / 2);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w, 2f, d); c.Walkable = true; c.Friction = 0.9f; });

        // The three lists differ in what they allow: sidewalks can be walked on, solids cannot,
        // and the camera blockers sit on a layer of their own.
        Boxes(parent, "Sidewalks", scenery.Walkways, walkable: true);
        Boxes(parent, "Solids", scenery.Solids, walkable: false);
        Boxes(parent, "Camera Blockers", scenery.CameraBlockers, walkable: false, Layers.CameraOnly);
    }

    /// <summary>Static boxes: the unturned ones gathered on one object per cell, turned ones on their own.</summary>
    private static void Boxes(Transform parent, string name, IReadOnlyList<StaticBox> boxes, bool walkable, int layer = 0)
    {
        var holder = new GameObject(name, parent) { Layer = layer };
        // Cell objects made so far, keyed by cell. They are local to this call, so sidewalks and
        // solids do not share objects.
        var cells = new Dictionary<(int, int), GameObject>();
        int turned = 0;
        foreach (var b in boxes)
        {
            // A collider takes the rotation of its object, so boxes along the axes can share an
            // unturned one while a turned box needs its own.
            if (b.AxisAligned)
            {
                // Cells are 256 m wide and floored, so a base at X = -10 falls in cell -1, whose
                // object stands at X = -128.
                var key = ((int)MathF.Floor(b.Base.X / 256f), (int)MathF.Floor(b.Base.Z / 256f));
                if (!cells.TryGetValue(key, out var go))
                {
                    go = new GameObject($"{name} {key.Item1},{key.Item2}", holder.Transform) { Layer = layer };
                    go.Transform.Position = new Vector3(key.Item1 * 256f + 128f, 0, key.Item2 * 256f + 128f);
                    cells[key] = go;
                }
                var size = b.AlignedSize;
                // Collider centres are relative to the object, and Base is the foot of the box,
                // hence the half height. A base at X = 300 belongs to cell 1 at X = 384 and gets a
                // local X of -84.
                var centre = b.Base + new Vector3(0, size.Y / 2, 0) - go.Transform.Position;
                go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; c.Walkable = walkable; });
            }
            else
            {
                var go = new GameObject($"{name} turned {turned++}", holder.Transform) { Layer = layer };
                go.Transform.SetPositionAndRotation(b.Base, Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.YawDegrees * MathF.PI / 180f));
                // The object already carries position and yaw, so the untouched size is used and
                // the centre is only raised by half the height.
                go.AddComponent<BoxCollider>(c => { c.Size = b.Size; c.Center = new Vector3(0, b.Size.Y / 2, 0); c.Walkable = walkable; });
            }
        }
    }

    private static void Terrain(Transform parent, CityScenery scenery, CityMaterials mats)
    {
        var holder = new GameObject("Terrain", parent);
        // Colliders and reach are parallel lists: entry i of both describes the same hill. Add to
        // them together, or the wrong collider will be switched.
        var colliders = new List<MeshCollider>();
        var reach = new List<Vector4>();
        foreach (var hill in scenery.Hills)
        {
            var high = new GameObject($"Hill {hill.Index} High", holder.Transform);
            high.Transform.Position = hill.Centre;
            high.AddComponent<MeshRenderer>(r => { r.Mesh = hill.High; r.SharedMaterial = mats[Surface.Grass]; r.CastShadows = false; });
            high.AddComponent<TerrainLOD>();
            // Hills are far from the roads; their colliders join the physics only while someone is near (see TerrainColliders).
            colliders.Add(high.AddComponent<MeshCollider>(c => { c.SetMesh(hill.ColliderVertices, hill.ColliderIndices); c.Walkable = true; c.Enabled = false; }));
            // Packs the hill's centre into X, Y and Z and its radius into W.
            reach.Add(new Vector4(hill.Centre, scenery.HillRadius(hill.Index)));
            // The low-detail piece is never drawn alongside the high one: its TerrainLOD switches it off.
            var low = new GameObject($"Hill {hill.Index}", holder.Transform);
            low.Transform.Position = hill.Centre;
            low.AddComponent<MeshRenderer>(r => { r.Mesh = hill.Low; r.SharedMaterial = mats[Surface.Grass]; r.CastShadows = false; });
            low.AddComponent<TerrainLOD>();
        }
        holder.AddComponent<TerrainColliders>(t => { t.Colliders = colliders.ToArray(); t.Reach = reach.ToArray(); });
    }

    private static Mesh? lampMesh;
    /// <summary>
    /// Guards the lamp mesh and the barrier controller, the two things here that outlive a single
    /// build.
    /// </summary>
    private static readonly object meshLock = new();

    private static Mesh LampMesh()
    {
        // Builds the mesh on first use; later lamps and later templates receive the same one, so
        // it must not be changed afterwards.
        lock (meshLock)
        {
            if (lampMesh != null) return lampMesh;
            var mb = new MeshBuilder();
            var parts = CityProps.StreetLamp.Value;
            mb.Append(parts[0].Mesh, Matrix4x4.Identity, Color.White);
            // Splits the lamp into two submeshes, pole first and glowing part second. Poles lists
            // its materials in that order, so changing one order means changing the other.
            mb.BeginSubMesh();
            mb.Append(parts[1].Mesh, Matrix4x4.Identity, Color.White);
            return lampMesh = mb.ToMesh("Street lamp");
        }
    }

    /// <summary>A pole that stands still (kinematic body, trigger collider) until something knocks it over.</summary>
    private static GameObject KnockDownPole(Transform parent, string name, Vector3 at, float heading, float height)
    {
        // Street lamps and signal posts both come through here, so a street lamp carries the
        // TrafficLights tag as well.
        var go = new GameObject(name, parent) { Tag = Tags.TrafficLights };
        go.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 120f; r.AngularDrag = 0.3f; });
        // Sized by the caller's height, 7.5 m for lamps and 3.8 m for signals, and centred halfway
        // up so that the box starts at the foot.
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.35f, height, 0.35f); c.Center = new Vector3(0, height / 2, 0); c.IsTrigger = true; });
        return go;
    }

    /// <summary>The parking lots' floodlights: a point light under each lamp head, lit only after dark.</summary>
    private static void LotLamps(Transform parent, CityPlan plan, CityLights cityLights)
    {
        var holder = new GameObject("Lot Lamps", parent);
        foreach (var (foot, _) in CityScenery.LotLampPlaces(plan))
        {
            var go = new GameObject("Lot Lamp", holder.Transform);
            // The light looks straight down. World up would be parallel to that direction and
            // leave the roll undefined, so Z serves as the up hint.
            go.Transform.SetPositionAndRotation(foot + new Vector3(0, 8.6f, 0), MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            var light = go.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.93f, 0.8f);
                l.Intensity = 2.4f;
                l.Range = 52f;
                // Begins switched off; CityLights gets it through NightLights just below, and a
                // lamp missing from that list would have nothing here to light it.
                l.Enabled = false;
            });
            cityLights.NightLights.Add(light);
        }
    }

    private static void Poles(Transform parent, CityPlan plan, CityMaterials mats)
    {
        var holder = new GameObject("Street Lamps", parent);
        foreach (var pole in plan.Poles)
        {
            var go = KnockDownPole(holder.Transform, pole.Name, pole.Position + new Vector3(0, CityScenery.SidewalkY, 0), pole.HeadingDegrees, 7.5f);
            // The mesh is shared by all the lamps, and the two materials match its submeshes:
            // metal for the first, glow for the second.
            go.AddComponent<MeshRenderer>(r => { r.Mesh = LampMesh(); r.SharedMaterials = [mats[Surface.Metal], mats[Surface.Glow]]; r.Static = true; });
        }
    }

    private static TrafficSignals Signals(Transform parent, Transform trafficParent, CityPlan plan, CityMaterials mats, out CityLaneGraph lanes)
    {
        // Built here rather than in Traffic because the approaches decide where the posts stand;
        // the cars later drive on the same graph.
        lanes = new CityLaneGraph(plan);
        var holder = new GameObject("Signals", parent);
        var off = new Material(ShaderKind.Lit, "Signal off") { Color = new Color(0.16f, 0.16f, 0.17f) };
        // A lamp that is on glows by emission, which takes both the emission colour and the shader
        // keyword.
        Material Lit(string name, Color c)
        {
            var m = new Material(ShaderKind.Lit, name) { Color = c };
            m.SetColor(Material.EmissionColorId, c * 1.4f);
            m.EnableKeyword(Material.EmissionKeyword);
            return m;
        }
        var red = Lit("Signal red", new Color(1f, 0.15f, 0.1f));
        var amber = Lit("Signal amber", new Color(1f, 0.7f, 0.1f));
        var green = Lit("Signal green", new Color(0.2f, 1f, 0.4f));
        // A flat list with three entries per approach, in approach order, so lamp j of approach i
        // is at 3 * i + j. This relies on SignalLampOffsets having three entries.
        var lamps = new List<MeshRenderer?>();
        // A junction counts as signalled when at least one of its approaches carries traffic. All
        // approaches to it then get a post, including those without traffic.
        var signalled = new HashSet<int>(lanes.Approaches.Where(a => a.Traffic).Select(a => a.Junction));
        for (int i = 0; i < lanes.Approaches.Count; i++)
        {
            var a = lanes.Approaches[i];
            // The three nulls hold the place of an approach without signals. Skipping them would
            // shift the lamps of every later approach.
            if (!signalled.Contains(a.Junction)) { lamps.Add(null); lamps.Add(null); lamps.Add(null); continue; }
            var node = plan.Nodes[a.Junction];
            // On the right-hand kerb at the stop line, facing the cars that come.
            var back = -a.Direction;
            // From the junction's middle, back along the approach to the stop line, then to the
            // driver's right until 0.7 m beyond the road's edge.
            var at = node + back * CityScenery.StopLineDistanceM + CityPlan.RightOf(a.Direction) * (CityPlan.RoadWidthM / 2 + 0.7f);
            // Positive clearance puts the post at height 0; otherwise it is raised to stand on the
            // sidewalk.
            float y = plan.SurfaceClearance(at) > 0 ? 0 : CityScenery.SidewalkY;
            var post = KnockDownPole(holder.Transform, $"Signal {plan.NodeNames[a.Junction]} {i}", at + new Vector3(0, y, 0), CityPlan.HeadingOf(back), 3.8f);
            post.AddComponent<MeshRenderer>(r => { r.Mesh = CityProps.SignalPost.Value; r.SharedMaterial = mats[Surface.Metal]; r.Static = true; });
            foreach (var offset in CityProps.SignalLampOffsets)
            {
                var lamp = new GameObject("Lamp", post.Transform);
                lamp.Transform.LocalPosition = offset;
                // Lamps start with the unlit material and are handed to TrafficSignals together
                // with the materials for the other states.
                lamps.Add(lamp.AddComponent<MeshRenderer>(r => { r.Mesh = CityProps.SignalLamp.Value; r.SharedMaterial = off; r.CastShadows = false; }));
            }
        }
        var go = new GameObject("Traffic Signals", trafficParent);
        // A lambda cannot capture an out parameter, so the graph is copied to a local first.
        var l = lanes;
        return go.AddComponent<TrafficSignals>(s =>
        {
            s.Lanes = l; s.Lamps = lamps; s.LampOff = off; s.LampRed = red; s.LampAmber = amber; s.LampGreen = green;
        });
    }

    /// <summary>The checkpoint barrier: a post and an arm across the inbound lane; "openIt" lifts the arm.</summary>
    /// <summary>The lane beside the fuel pump, tagged "Parking": a bus that pulls up there is at the pump.</summary>
    private static void FuelBay(Transform parent, CityPlan plan)
    {
        // A plan without this anchor simply has no fuel bay.
        if (!plan.TryGetAnchor("fuel.ring", out var a)) return;
        var bay = new GameObject(ObjectNames.FuelBay, parent) { Tag = Tags.Parking };
        bay.Transform.SetPositionAndRotation(a.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathF.PI / 180f));
        // A trigger 4 m wide and 16 m long, starting at the ground, so the bus can drive into it
        // unhindered.
        bay.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4f, 3f, 16f); c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });
    }

    private static void Barrier(Transform parent, CityPlan plan, CityMaterials mats)
    {
        // Without the checkpoint anchor there is no barrier and no sensor.
        if (!plan.TryGetAnchor("police.west.barrier", out var a)) return;
        var root = new GameObject("Checkpoint Barrier", parent);
        // The pivot stands on the kerb side of the lane; the arm reaches across it to the centre line.
        var right = CityPlan.RightOf(a.Forward);
        // Half the road less 0.3 m; mesh and collider both use this length.
        float armLength = CityPlan.RoadWidthM / 2 - 0.3f;
        // The anchor lies in the middle of the lane. Half the width minus the lane offset leads
        // from there to the road's edge, and 0.5 m more puts the post beyond it.
        root.Transform.SetPositionAndRotation(a.Position + right * (CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathF.PI / 180f));
        var post = new GameObject("Post", root.Transform);
        post.AddComponent<MeshRenderer>(r => { r.Mesh = CityProps.BarrierPost.Value; r.SharedMaterial = mats[Surface.Metal]; });
        post.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 1.2f, 0.6f); c.Center = new Vector3(0, 0.6f, 0); });
        var arm = new GameObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        // The arm is modelled along its own +X, so half a turn makes it reach from the post back
        // over the lane. The animation clips repeat this 180 and must keep doing so.
        arm.Transform.LocalRotation = MathX.FromEulerDegrees(0, 180, 0);
        arm.AddComponent<MeshRenderer>(r => { r.Mesh = CityProps.BarrierArm(armLength); r.SharedMaterial = mats[Surface.Metal]; });
        // Centred half its length along the arm's own X, so the collider swings up with the arm
        // when it lifts.
        arm.AddComponent<BoxCollider>(c => { c.Size = new Vector3(armLength, 0.3f, 0.25f); c.Center = new Vector3(armLength / 2, 0, 0); });
        // Sits on the barrier's root because the clips address the child by the name "Arm";
        // renaming that child would break the animation.
        var animator = root.AddComponent<Animator>(an => an.Controller = BarrierController());
        // Without a police check running, the barrier lifts for whoever waits at it.
        var sensor = new GameObject("Barrier Sensor", root.Transform);
        // Undoes the sideways shift of the root to get back to the lane's middle. With a length of
        // 12 m centred at 7, the sensor covers 1 to 13 m from the arm.
        sensor.Transform.LocalPosition = new Vector3(-(CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + 0.5f), 1.2f, 7f);
        sensor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3.6f, 2.4f, 12f); c.IsTrigger = true; });
        sensor.AddComponent<CheckpointBarrier>(b => b.Barrier = animator);
    }

    /// <summary>
    /// Created on first use under meshLock and then kept.
    /// </summary>
    private static AnimatorController? barrierController;

    /// <summary>States "closed" (arm level) and "openIt" (arm lifted), shared by every copy.</summary>
    public static AnimatorController BarrierController()
    {
        lock (meshLock)
        {
            if (barrierController != null) return barrierController;
            // A straight line from a to b over the time 0 to 1.
            static AnimationCurve C(float a, float b) => AnimationCurve.FromPairs(Interpolation.Linear, 0f, a, 1f, b);
            // The three curves are the angles about X, Y and Z. Only Z moves, from 0 to 82
            // degrees; Y stays at 180 because the clip replaces the rotation that Barrier gave the
            // arm.
            var open = new AnimationClip("barrier open").Rotation("Arm", C(0, 0), C(180, 180), C(0, 82));
            var closed = new AnimationClip("barrier closed").Rotation("Arm", C(0, 0), C(180, 180), C(82, 0));
            var c = new AnimatorController("Checkpoint barrier");
            // The resting state is a constant clip with the arm level. Closing is a state of its
            // own that plays the opening backwards, from 82 to 0.
            c.AddState(AnimatorStates.BarrierClosed, new AnimationClip("barrier down").Rotation("Arm", AnimationCurve.Constant(0), AnimationCurve.Constant(180), AnimationCurve.Constant(0)));
            c.AddState(AnimatorStates.BarrierOpen, open);
            c.AddState(AnimatorStates.BarrierClose, closed);
            return barrierController = c;
        }
    }

    private static void Crane(Transform parent, CityPlan plan, CityMaterials mats)
    {
        if (!plan.TryGetAnchor("yard.crane", out var a)) return;
        var crane = new GameObject("Tower Crane", parent);
        crane.Transform.Position = a.Position + new Vector3(0, CityScenery.AreaY, 0);
        crane.AddComponent<MeshRenderer>(r => { r.Mesh = CityProps.CraneMast.Value; r.SharedMaterial = mats[Surface.Metal]; r.Static = true; });
        crane.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6f, 1.2f, 6f); c.Center = new Vector3(0, 0.6f, 0); });
        // The mast's box spans 17.7 ± 16.5 m, so from 1.2 to 34.2 m: it begins exactly on top of
        // the base's box. The jib above has no collider.
        crane.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.2f, 33f, 2.2f); c.Center = new Vector3(0, 17.7f, 0); });
        var jib = new GameObject("Jib", crane.Transform);
        jib.Transform.LocalPosition = new Vector3(0, 34.8f, 0);
        // Swung toward the loading spot.
        if (plan.TryGetAnchor("yard.loading", out var load))
            jib.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CityPlan.HeadingOf(load.Position - a.Position) * MathF.PI / 180f);
        jib.AddComponent<MeshRenderer>(r => { r.Mesh = CityProps.CraneJib.Value; r.SharedMaterial = mats[Surface.Metal]; });
    }

    private static void Animals(Transform parent, CityPlan plan, CityMaterials mats)
    {
        var group = new GameObject(ObjectNames.Animals, parent);
        // Seeded from the plan, so the same plan gives the same animals. The draws form one
        // sequence, and adding or removing a call changes everything drawn after it.
        var rng = new Random(plan.Seed + 99);
        var herds = new List<(Vector3 Centre, int Kind)>();
        // Limits the tries to 4000, so a crowded plan ends with fewer herds instead of looping
        // forever.
        int guard = 0;
        while (herds.Count < 11 && guard++ < 4000)
        {
            // The first guess lies in the east: X from 560 to 1360, Z within 700 of zero.
            var c = new Vector3(560 + (float)rng.NextDouble() * 800, 0, -700 + (float)rng.NextDouble() * 1400);
            // In about three cases out of ten the guess is replaced by one in the west, X from
            // -1200 to -600.
            if (rng.NextDouble() < 0.3) c = new Vector3(-1200 + (float)rng.NextDouble() * 600, 0, -800 + (float)rng.NextDouble() * 1600);
            // A herd's centre keeps 40 m from roads and 30 m from areas and buildings, which
            // leaves room for the animals scattered around it.
            if (plan.DistanceToRoad(c) < 40 || InAnyArea(plan, c, 30) || plan.Buildings.Any(b => Vector3.Distance(b.Centre, c) < 30)) continue;
            // Herd centres stay at least 120 m apart.
            if (herds.Any(h => Vector3.Distance(h.Centre, c) < 120)) continue;
            // Kinds follow in turn, 0, 1, 2, 0, so eleven herds would be four of cows, four of
            // sheep and three of deer.
            herds.Add((c, herds.Count % 3));
        }
        int n = 0;
        foreach (var (centre, kind) in herds)
        {
            // Deer come in threes; cows and sheep in fours to sixes, as Next(3) gives 0, 1 or 2.
            int count = kind == 2 ? 3 : 4 + rng.Next(3);
            for (int i = 0; i < count; i++)
            {
                var p = centre + new Vector3((float)rng.NextDouble() * 24 - 12, 0, (float)rng.NextDouble() * 24 - 12);
                // The offset can reach 17 m diagonally, so an animal may land 23 m from a road
                // although its centre is 40 m away. Such an animal is left out, and the herd is
                // then smaller than the count.
                if (plan.DistanceToRoad(p) < 25) continue;
                p.Y = plan.GroundHeight(p.X, p.Z);
                var (mesh, name) = kind switch { 0 => (CityProps.Cow.Value, "Cow"), 1 => (CityProps.Sheep.Value, "Sheep"), _ => (CityProps.Deer.Value, "Deer") };
                // The number runs on across herds, which keeps the names distinct.
                var go = new GameObject($"{name} {n++}", group.Transform);
                go.Transform.SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau));
                go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = mats[Surface.Wall]; });
            }
        }
    }

    /// <summary>
    /// Tests the rectangle of each area grown by the margin on all sides; Size.Y is the extent
    /// along Z.
    /// </summary>
    private static bool InAnyArea(CityPlan plan, Vector3 p, float margin)
    {
        foreach (var a in plan.Areas)
            if (MathF.Abs(p.X - a.Centre.X) < a.Size.X / 2 + margin && MathF.Abs(p.Z - a.Centre.Z) < a.Size.Y / 2 + margin) return true;
        return false;
    }

    /// <summary>The edge of the playable map, inside the ground's edge.</summary>
    public const float BoundsMinX = -1320, BoundsMaxX = 1420, BoundsMinZ = -920, BoundsMaxZ = 920;

    private static void OutOfBounds(Transform parent)
    {
        var holder = new GameObject(ObjectNames.OutOfBounds, parent);
        const float t = 20f, h = 40f;
        float cx = (BoundsMinX + BoundsMaxX) / 2, cz = (BoundsMinZ + BoundsMaxZ) / 2;
        // Adds the thickness at both ends so that the walls overlap at the corners: 2740 + 40 =
        // 2780 m wide and 1840 + 40 = 1880 m deep. Their inner faces lie exactly on the bounds.
        float w = BoundsMaxX - BoundsMinX + 2 * t, d = BoundsMaxZ - BoundsMinZ + 2 * t;
        (string Name, Vector3 Centre, Vector3 Size)[] walls =
        [
            ("North", new(cx, h / 2 - 5, BoundsMinZ - t / 2), new(w, h, t)),
            ("South", new(cx, h / 2 - 5, BoundsMaxZ + t / 2), new(w, h, t)),
            ("West", new(BoundsMinX - t / 2, h / 2 - 5, cz), new(t, h, d)),
            ("East", new(BoundsMaxX + t / 2, h / 2 - 5, cz), new(t, h, d)),
        ];
        foreach (var (name, centre, size) in walls)
        {
            var go = new GameObject("Out Of Bounds " + name, holder.Transform) { Tag = Tags.Collider };
            go.Transform.Position = centre;
            // A trigger does not stop the bus, it only reports it. The box reaches from -5 to 35 m
            // in height, so neither a dip nor a hill leads past it.
            go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        }
    }

    private static void Markers(Transform parent, CityPlan plan)
    {
        var places = new GameObject(ObjectNames.Places, parent);
        var respawn = new GameObject(ObjectNames.RespawnPoints, parent);
        // Sorted by ordinal name, so the order of the children depends neither on the dictionary
        // nor on the machine's language.
        foreach (var a in plan.Anchors.Values.OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            // Respawn anchors get a parent of their own, so they can be gone through without
            // sorting out the other places.
            var marker = new GameObject(a.Name, a.Kind == "respawn" ? respawn.Transform : places.Transform);
            marker.Transform.SetPositionAndRotation(a.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathF.PI / 180f));
        }
    }

    private static void Traffic(GameObject traffic, CityPlan plan, CityLaneGraph lanes, TrafficSignals signals)
    {
        var network = traffic.AddComponent<TrafficNetwork>(n => n.Graph = lanes.Graph);
        // Closes the link left open in Signals, where the component was made before any network
        // existed.
        signals.Network = network;
        var trim = new Material(ShaderKind.Lit, "Car trim");
        trim.SetFloat(Material.ShininessId, 0.5f);
        // One material per paint colour, shared by the cars that draw it, instead of one per car.
        var paints = CityProps.CarPaints.Select((c, i) =>
        {
            var m = new Material(ShaderKind.Lit, $"Car paint {i}") { Color = c };
            m.SetFloat(Material.ShininessId, 0.65f);
            return m;
        }).ToArray();
        var shapes = CityProps.Cars.Value;
        var rng = new Random(plan.Seed + 5);
        // Places use a seed of their own, so changing how the cars' looks are drawn does not move
        // where they start.
        var places = lanes.StartingPlaces(plan, TrafficCars, plan.Seed + 6);
        for (int i = 0; i < places.Count; i++)
        {
            // Two times in ten the car is shape 3, otherwise one of the first three with equal
            // chance. The list of shapes must therefore hold at least four.
            var shape = shapes[rng.Next(10) < 2 ? 3 : rng.Next(3)];
            // Cruising speeds are spread evenly from 9 up to 13, so the cars do not all keep the
            // same pace.
            float cruise = 9f + (float)rng.NextDouble() * 4f;
            TrafficSignals.MakeCar(traffic.Transform, network, lanes, places[i], shape, paints[rng.Next(paints.Length)], trim, cruise, $"{shape.Name} {i}");
        }
    }
}
