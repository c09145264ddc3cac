using System.Collections;
using System.Numerics;
using System.Reflection;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Game.Autopilot;
using Busline.Game.Content.Props;
using Busline.Game.Parking;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Content.LevelFormat;

/// <summary>
/// Turns a level file into the level template: the object with its <see cref="LevelController"/>,
/// the start marker, route points, props, scripted pieces, intro camera, the start-of-level camera
/// points, the walking driver and the reference drive.
/// </summary>
public static class LevelBuilder
{
    public static GameObject Build(LevelData data, int index)
    {
        var root = GameObject.CreateTemplate($"Level {data.Mode}.{index} {data.Title}".Trim());
        var ids = new Dictionary<string, GameObject>(StringComparer.Ordinal);

        var start = Marker("PlayerPosition", root.Transform, data.Start);
        var level = root.AddComponent<LevelController>(lc =>
        {
            lc.playerPositionToInstantiate = start.Transform;
            lc.remainingTime = data.TimeLimitSeconds;
            lc.levelCompleteReward = data.Reward;
            lc.timerLevel = data.TimerLevel;
            lc.levelObjective = data.Objective;
            lc.isNormalLevel = data.Kind.HasFlag(LevelKind.Normal);
            lc.isFuelLevel = data.Kind.HasFlag(LevelKind.Fuel);
            lc.isRainLevel = data.Kind.HasFlag(LevelKind.Rain);
            lc.isBonusLevel = data.Kind.HasFlag(LevelKind.Bonus);
            lc.isNinthLevel = data.Kind.HasFlag(LevelKind.Ninth);
            lc.isCargoLevel = data.Kind.HasFlag(LevelKind.Cargo);
            lc.isTranspotLevel = data.Kind.HasFlag(LevelKind.Transport);
            lc.mode2Level = data.Kind.HasFlag(LevelKind.Mode2);
            lc.angle = data.OrbitAxis;
            lc.speed = data.OrbitSpeed;
        });
        root.AddComponent<LevelSettings>(s => { s.TotalCollisions = data.TotalCollisions; s.startsOnFoot = data.Driver != null; s.title = data.Title; s.vehicle = data.Vehicle ?? -1; s.weather = data.Weather ?? -1; });

        // Route points: entry 0 is the start; the others are shown one at a time.
        for (int i = 0; i < data.Route.Count; i++)
        {
            var rp = data.Route[i];
            var point = new GameObject($"RoutePoint {i} {rp.Id}", root.Transform, active: false);
            point.Transform.SetPositionAndRotation(rp.At.Position, rp.At.Rotation);
            if (i > 0)
            {
                point.AddComponent<BoxCollider>(c => { c.Size = new Vector3(rp.RadiusM * 2f, 5f, rp.RadiusM * 2f); c.Center = new Vector3(0, 2.5f, 0); c.IsTrigger = true; });
                point.AddComponent<RoutePoint>(r => r.index = i);
                RouteMarkerVisual(point, rp.RadiusM);
                if (rp.Stop != null) StopBuilder.Build(point, rp.Stop, rp.At, root.Transform, level);
            }
            ids[rp.Id] = point;
            level.checkPoints.Add(point);
        }

        // Rings to drive through in order: the first one shows.
        for (int i = 0; i < data.Rings.Count; i++)
        {
            var ring = PropFactory.Build("ring", root.Transform, data.Rings[i].Position, data.Rings[i].Rotation, Vector3.One, $"Ring {i}");
            ring.SetActive(i == 0);
            level.CheckPoints.Add(ring);
        }

        var beacons = new List<Transform>();
        foreach (var prop in data.Props)
        {
            var go = PropFactory.Build(prop.Kind, root.Transform, prop.At.Position, prop.At.Rotation, prop.Scale, prop.Id ?? prop.Kind);
            if (prop.Tag != null) go.Tag = prop.Tag;
            if (!prop.Active) go.SetActive(false);
            if (prop.Id != null) ids[prop.Id] = go;
            // In a parking level the bus's scrapes against cones and walls are counted.
            if (data.Mode == 1 && PropFactory.IsObstacle(prop.Kind)) go.AddComponent<ParkingObstacle>();
            if (prop.Kind == "beacon") beacons.Add(go.Transform);
        }

        // Pieces: objects first, so references between them can be resolved.
        var pieces = new List<(PieceData Data, Component Behaviour)>();
        foreach (var piece in data.Pieces)
        {
            var go = new GameObject(piece.Id, root.Transform, piece.Active);
            go.Transform.SetPositionAndRotation(piece.At.Position, piece.At.Rotation);
            if (piece.Tag != null) go.Tag = piece.Tag;
            go.AddComponent<BoxCollider>(c => { c.Size = piece.Size; c.Center = piece.Center ?? new Vector3(0, piece.Size.Y / 2, 0); c.IsTrigger = piece.Trigger; });
            var type = LevelClasses.Resolve(piece.ClassName)!;
            pieces.Add((piece, go.AddComponent(type)));
            ids[piece.Id] = go;
        }
        foreach (var (piece, behaviour) in pieces)
        {
            SetFields(behaviour, piece.Fields, ids, root.Transform);
            if (piece.Actor != null) SetFields(behaviour.GameObject.AddComponent<SceneActor>(), piece.Actor, ids, root.Transform);
        }
        // Without a route the arrow points at where the level sends the vehicle: the scene's parking
        // point that is active (one at a time), else a beacon.
        if (data.Route.Count <= 1 && root.GetComponent<LevelSettings>() is { } settings)
        {
            foreach (var (_, behaviour) in pieces)
                if (behaviour is ParkingPointScene) settings.destinations.Add(behaviour.Transform);
            settings.destinations.AddRange(beacons);
        }
        // Then the looks the scripted pieces need: figures, cameras, fires, markers.
        foreach (var (_, behaviour) in pieces) ScenePieceLooks.Dress(behaviour);
        // Speed boards get their turning head and display, warning signs the disc with their limit.
        foreach (var (piece, behaviour) in pieces)
        {
            if (behaviour is Career.speedChecker board && board.speedText == null) Roadside.DressBoard(behaviour.GameObject, board);
            else if (behaviour is Career.SpeedChecking { caution: true } sign) Roadside.DressSign(behaviour.GameObject, sign.speedLimit);
        }

        // The start-of-level camera: it glides from the bus's start view to behind the bus.
        var animationCamera = new GameObject("AnimationCamera", root.Transform, active: false);
        animationCamera.AddComponent<Camera>(c => { c.Depth = 20; c.FieldOfView = 55; });
        level.animationCamera = animationCamera;
        var behind = data.Start.Position - data.Start.Forward * 15f + new Vector3(0, 5f, 0);
        level.animationCameraPoint.Add(Marker("AnimationCameraPoint 0", root.Transform, data.Start).Transform);
        var endPoint = new GameObject("AnimationCameraPoint 1", root.Transform);
        endPoint.Transform.Position = behind;
        endPoint.Transform.LookAt(data.Start.Position + new Vector3(0, 1.5f, 0));
        level.animationCameraPoint.Add(endPoint.Transform);

        if (data.Intro != null) BuildIntro(root.Transform, data, ids);
        else if (data.Mode != 3 && data.Objective.Length > 0) root.AddComponent<ObjectiveAtStart>();

        if (data.Mode == 3)
        {
            // The on-foot levels bring their own ground, and the walking figure is the hero.
            if (ContentLibrary.Arena is { } arenaTemplate) EngineObject.Instantiate(arenaTemplate, root.Transform);
            root.AddComponent<ArenaReferee>();
            var hero = ContentLibrary.WalkingDriver(root.Transform, data.Driver ?? data.Start);
            hero.Name = "Hero";
            hero.Tag = Tags.GetIn;
            CombatBalance.ArmHero(hero);
        }
        else if (data.Driver is { } driverPose)
        {
            var driver = ContentLibrary.WalkingDriver(root.Transform, driverPose);
            driver.Tag = Tags.GetIn;
        }

        root.AddComponent<ReferenceDrive>(d => d.Steps = data.Drive.ToList());
        // A level that a ramp offer places in free driving ends at its own blocks.
        if (data.Mode == LevelCatalogue.OfferMode) root.AddComponent<PlacedCourse>();
        return root;
    }

    private static void SetFields(Component behaviour, IReadOnlyDictionary<string, object?> fields, Dictionary<string, GameObject> ids, Transform root)
    {
        foreach (var (name, value) in fields)
        {
            var member = LevelClasses.Field(behaviour.GetType(), name)!;
            var converted = Convert(value, LevelClasses.MemberType(member), ids, root, name);
            if (member is FieldInfo f) f.SetValue(behaviour, converted);
            else ((PropertyInfo)member).SetValue(behaviour, converted);
        }
    }

    private static GameObject Marker(string name, Transform parent, Pose pose)
    {
        var m = new GameObject(name, parent);
        m.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return m;
    }

    private static readonly RunStatic<Material?> ArrowStripMaterial = new(null);

    /// <summary>See-through chevrons, one every 2 m along the strip (its texture repeats; each strip scrolls a copy).</summary>
    private static Material ArrowStrip()
    {
        if (ArrowStripMaterial.Value is { } m) return m;
        const int w = 64, h = 64;
        var t = new Texture(w, h, "Route Arrows") { Repeat = true };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A chevron pointing along +u: its arms meet at the middle row.
                float arm = MathF.Abs(y + 0.5f - h / 2f) * 0.8f;
                float d = MathF.Abs(x + 0.5f - (40f - arm));
                byte a = d < 6f ? (byte)255 : d < 7.5f ? (byte)110 : (byte)0;
                int i = (y * w + x) * 4;
                t.Pixels[i] = 255; t.Pixels[i + 1] = 255; t.Pixels[i + 2] = 255; t.Pixels[i + 3] = a;
            }
        t.MarkChanged();
        m = new Material(ShaderKind.Unlit, "route.arrows") { Color = Palette.Route.WithAlpha(0.85f), Blend = BlendMode.Transparent, DoubleSided = true, MainTexture = t };
        m.MainTextureScale = new System.Numerics.Vector2(4f, 1f);
        ArrowStripMaterial.Value = m;
        return m;
    }

    private static void RouteMarkerVisual(GameObject point, float radius)
    {
        var palette = Palette.Get();
        var ring = new GameObject("Marker", point.Transform);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Cylinder(radius, radius, 0.06f, 24, Palette.Route);
            r.SharedMaterial = palette.Glow("route.floor", Palette.Route, 0.35f);
            r.CastShadows = false;
        });
        var beacon = new GameObject("Beacon", point.Transform);
        beacon.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        beacon.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Cylinder(0.9f, 0.1f, 4.4f, 16, null);
            r.SharedMaterial = palette.Glow("route.beam", Palette.Route, 0.22f);
            r.CastShadows = false;
        });
        beacon.AddComponent<Spinner>();
        // Arrows sliding along the floor of the ring show which way to stand in it.
        float length = radius * 1.7f;
        var arrows = new GameObject("Arrows", point.Transform);
        arrows.Transform.SetLocalPose(new Vector3(0, 0.075f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        arrows.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Plane(length, 2.4f);
            r.SharedMaterial = ArrowStrip();
            r.CastShadows = false;
        });
        arrows.AddComponent<Career.movingArrowScript>(m => m.speed = -0.7f);
        // A thin beam far up past the roofs, so the next stop can be found from streets away.
        var sky = new GameObject("SkyBeam", point.Transform);
        sky.Transform.LocalPosition = new Vector3(0, RouteSkyBeamHeight / 2f, 0);
        sky.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Cylinder(0.7f, 0.35f, RouteSkyBeamHeight, 10, null);
            r.SharedMaterial = palette.Glow("route.sky", Palette.Route, 0.28f);
            r.CastShadows = false;
        });
    }

    /// <summary>How high a route point's beam reaches, metres: above the tallest towers downtown.</summary>
    public const float RouteSkyBeamHeight = 120f;

    private static void BuildIntro(Transform root, LevelData data, Dictionary<string, GameObject> ids)
    {
        var intro = data.Intro!;
        var go = new GameObject("IntroCamera", root);
        go.AddComponent<Camera>(c => { c.Depth = 10; c.FieldOfView = 55; });
        go.AddComponent<IntroFlight>(f =>
        {
            f.call = intro.Call;
            f.holdVehicle = intro.Call == "ActiveControls";
            f.keys = intro.Keys.Select(k => new IntroFlight.Key { time = k.TimeSeconds, position = k.Position, lookAt = k.LookAt }).ToList();
        });
        var type = LevelClasses.Resolve(IntroHandOverClass(intro));
        if (type == null) return;
        var handOver = go.AddComponent(type);
        switch (handOver)
        {
            case CameraScript cs:
                cs.cutSceneCamera = go;
                break;
            case CameraScriptMode3 m3:
                m3.cutScene = go;
                m3.SetSceneCargo((intro.Cargo ?? []).Where(ids.ContainsKey).Select(id => ids[id]).ToList());
                break;
        }
    }

    /// <summary>The class that answers the intro's call: the one the file names, else the mode's camera script.</summary>
    public static string IntroHandOverClass(IntroData intro) =>
        intro.ClassName ?? (intro.Call == "ActiveControls" ? nameof(CameraScriptMode3) : nameof(CameraScript));

    /// <summary>A level file value in the shape of the field it goes to.</summary>
    private static object? Convert(object? value, Type type, Dictionary<string, GameObject> ids, Transform root, string name)
    {
        switch (value)
        {
            case null: return null;
            case PieceRef r:
                var target = ids[r.Id];
                if (type == typeof(GameObject)) return target;
                if (type == typeof(Transform)) return target.Transform;
                return target.Components.FirstOrDefault(c => type.IsInstanceOfType(c));
            case Pose p:
                var marker = Marker(name + " marker", root, p);
                return type == typeof(Transform) ? marker.Transform : marker;
            case List<object?> list:
                var element = LevelReader.ListElementType(type)!;
                var items = list.Select(v => Convert(v, element, ids, root, name)).ToList();
                if (type.IsArray)
                {
                    var arr = Array.CreateInstance(element, items.Count);
                    for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    return arr;
                }
                var typed = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items) typed.Add(item);
                return typed;
            case float f when type == typeof(double): return (double)f;
            default: return value;
        }
    }

}
