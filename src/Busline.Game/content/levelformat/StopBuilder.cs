using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Career;
using Busline.Game.Content.Characters;
using Busline.Game.Content.Names;
using Busline.Game.Content.Props;
using Busline.Game.Content.World;
using Busline.Game.Play;

namespace Busline.Game.Content.LevelFormat;

/// <summary>
/// Dresses a route point for its stop: the stop objective with its flags, the stop's cut-scene
/// camera, and the people and markers its scene needs — waiting passengers and their walking paths,
/// stopping points, the photo's camera mast, the fuel attendant with the nozzle, the officers with
/// the checking officer's path and the three camera markers of the check.
/// </summary>
public static class StopBuilder
{
    /// <summary>Depth of a stop's cut-scene camera: above the driving, driver and intro cameras.</summary>
    public const float CutCameraDepth = 20f;

    /// <summary>Name of the world's checkpoint barrier, found when a police check opens it.</summary>
    public const string BarrierName = "Checkpoint Barrier";

    /// <summary>Where people stand beside a stop: metres right of the lane's centre (the kerb is at 2.5).</summary>
    private const float KerbSide = 3.05f;

    public static ObjectiveOfThePoint Build(GameObject point, StopData stop, Pose at, Transform levelRoot, LevelController level)
    {
        // What the point shows so far are its marks (ring, beams, arrows): the scene puts them away.
        var marks = point.Transform.Children.Select(c => c.GameObject).ToList();
        var objective = point.AddComponent<ObjectiveOfThePoint>(o =>
        {
            o.endItWithoutObjective = stop.End;
            o.endItAfterObjective = stop.EndAfter;
            o.getOn = stop.GetOn > 0;
            o.showCameraWorkForGettingON = stop.LongCameraTour;
            o.getOff = stop.GetOff > 0;
            o.photoShoot = stop.Photo;
            o.petrolPump = stop.Fuel;
            o.ChangeDirection = stop.ChangeDirection;
            o.checkPoint = stop.Police;
            o.boardingTimeout = stop.TimeoutSeconds;
            o.pointMarks = marks;
        });
        objective.animationCamera = CutCamera(point);

        // Only the kind that runs gets its people; the others would stand there for nothing.
        if (stop.End) return objective;
        if (stop.GetOn > 0) Boarding(objective, stop, at, levelRoot, level);
        else if (stop.GetOff > 0) Alighting(objective, stop, at, point.Transform);
        else if (stop.Photo) Photo(objective, stop, at, point.Transform, levelRoot);
        else if (stop.Fuel) Fuel(objective, stop, at, point.Transform, levelRoot);
        else if (stop.Police) Police(objective, stop, at, point.Transform, levelRoot);
        return objective;
    }

    private static GameObject CutCamera(GameObject point)
    {
        var cam = new GameObject("StopCamera", point.Transform, active: false);
        cam.AddComponent<Camera>(c => { c.Depth = CutCameraDepth; c.FieldOfView = 55; c.FarClipPlane = 900; });
        cam.AddComponent<AudioListener>();
        return cam;
    }

    private static Vector3 Right(Pose p) => CityPlan.RightOf(p.Forward);

    private static GameObject Marker(string name, Transform parent, Vector3 position, Quaternion rotation)
    {
        var m = new GameObject(name, parent);
        m.Transform.SetPositionAndRotation(position, rotation);
        return m;
    }

    private static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);

    private static Quaternion Looking(Vector3 from, Vector3 to) => MathX.LookRotation(to - from, Vector3.UnitY);

    // ---- boarding -----------------------------------------------------------------------------

    /// <summary>
    /// Waiting places beside a stop, nearest the door first: a row along the kerb in front of the
    /// shelter, then a second row either side of it. In metres: along the road, right of the lane.
    /// </summary>
    private static readonly (float Along, float Side)[] WaitingPlaces =
    [
        (3.6f, 0f), (2.5f, 0f), (4.7f, 0.9f), (1.4f, 0f), (5.6f, 0f), (0.3f, 0f), (-0.8f, 0f), (6.4f, 1.0f),
        (-1.9f, 0f), (-3.2f, 0.6f), (7.3f, 0.2f), (-4.3f, 1.2f), (-4.6f, 0.1f), (8.3f, 1.1f),
    ];

    private static void Boarding(ObjectiveOfThePoint objective, StopData stop, Pose at, Transform levelRoot, LevelController level)
    {
        var group = stop.WaitAt ?? new Pose(at.Position + Right(at) * KerbSide, at.HeadingDegrees);
        var along = group.Forward;
        var side = CityPlan.RightOf(along);
        // They face the road, ready to get on.
        var facing = Heading(group.HeadingDegrees + 90f);
        var paths = new GameObject("Boarding Paths", objective.Transform);
        var characters = ContentLibrary.Characters().Passengers;
        for (int i = 0; i < stop.GetOn; i++)
        {
            var (a, s) = WaitingPlaces[i % WaitingPlaces.Length];
            float extra = i / WaitingPlaces.Length * -1.2f;
            var spot = group.Position + along * (a + extra) + side * s;
            int kind = level.passengers.Count;
            var passenger = EngineObject.Instantiate(characters[kind % characters.Count], spot, facing, levelRoot);
            passenger.Name = $"Passenger {kind}";
            level.passengers.Add(passenger);
            objective.passengers.Add(passenger);

            // The waiting place, the kerb abreast of the door, then the door, the aisle and the seat (set on arrival).
            var path = new GameObject($"Path {i}", paths.Transform);
            Marker("Wait", path.Transform, spot, facing);
            Marker("Kerb", path.Transform, spot, Heading(group.HeadingDegrees));
            for (int k = 0; k < 4; k++) Marker($"Bus {k}", path.Transform, spot, facing);
            objective.paths.Add(path);
        }
    }

    // ---- alighting ----------------------------------------------------------------------------

    private static void Alighting(ObjectiveOfThePoint objective, StopData stop, Pose at, Transform point)
    {
        // Off the bus they walk on along the pavement, past the front of the bus, and stop in a loose group.
        var group = stop.LeaveTo ?? new Pose(at.Position + Right(at) * (KerbSide + 0.3f) + at.Forward * 9f, at.HeadingDegrees);
        var along = group.Forward;
        var side = CityPlan.RightOf(along);
        var paths = new GameObject("Alighting Paths", point);
        var stops = new GameObject("Stopping Points", point);
        for (int i = 0; i < stop.GetOff; i++)
        {
            var spot = group.Position + along * (i * 1.1f) + side * (i % 2 == 0 ? 0f : 0.9f);
            // They stand about, facing this way and that.
            var rest = Heading(group.HeadingDegrees + (i % 3 - 1) * 70f);
            objective.stoppingPoints.Add(Marker($"Stopping Point {i}", stops.Transform, spot, rest).Transform);
            var path = new GameObject($"Path {i}", paths.Transform);
            for (int k = 0; k < 5; k++) Marker($"Point {k}", path.Transform, spot, rest);
            objective.paths.Add(path);
        }
    }

    // ---- photo --------------------------------------------------------------------------------

    private static void Photo(ObjectiveOfThePoint objective, StopData stop, Pose at, Transform point, Transform levelRoot)
    {
        var target = at.Position + new Vector3(0, 1.4f, 0);
        var mast = stop.Camera?.Position ?? at.Position + at.Forward * 17f + Right(at) * 6.5f;
        var lens = mast + new Vector3(0, 4.6f, 0);
        objective.cameraPointForScreenShot = Marker("Photo Camera Point", point, lens, Looking(lens, target)).Transform;
        MonitoringMast(levelRoot, mast, target);
    }

    /// <summary>A pole with a monitoring camera on top, turned to the stop.</summary>
    private static void MonitoringMast(Transform parent, Vector3 foot, Vector3 target)
    {
        var palette = Palette.Get();
        var go = new GameObject("Monitoring Camera", parent);
        var toTarget = (target - foot) with { Y = 0 };
        go.Transform.SetPositionAndRotation(foot, toTarget.LengthSquared() > 1e-4f ? MathX.LookRotation(toTarget, Vector3.UnitY) : Quaternion.Identity);
        var mesh = Meshes.Merge([
            new MeshPart(Meshes.Cylinder(0.09f, 0.07f, 4.4f, 8, null), Matrix4x4.Identity, Palette.Steel),
            new MeshPart(Meshes.Box(0.32f, 0.3f, 0.7f), Matrix4x4.CreateTranslation(0, 4.62f, -0.18f), Palette.White),
            new MeshPart(Meshes.Box(0.22f, 0.2f, 0.06f), Matrix4x4.CreateTranslation(0, 4.62f, -0.55f), Palette.Rubber),
            new MeshPart(Meshes.Box(0.42f, 0.05f, 0.85f), Matrix4x4.CreateTranslation(0, 4.8f, -0.18f), Palette.Steel),
        ], "Monitoring Camera");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = palette.Solid("prop.vertex", Color.White); });
        var led = new GameObject("Lamp", go.Transform);
        led.Transform.LocalPosition = new Vector3(0.1f, 4.7f, -0.585f);
        led.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Sphere(0.03f, 1, Palette.FailRed); r.SharedMaterial = palette.Glow("monitor.lamp", Palette.FailRed, 0.95f); r.CastShadows = false; });
        // Cameras keep out of the pole (a stop's view near it would show nothing else); nothing that moves meets it.
        var keepOut = new GameObject("Camera Blocker", go.Transform) { Layer = Layers.CameraOnly };
        keepOut.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.5f, 5f, 0.9f); c.Center = new Vector3(0, 2.5f, -0.18f); });
    }

    // ---- fuel ---------------------------------------------------------------------------------

    private static void Fuel(ObjectiveOfThePoint objective, StopData stop, Pose at, Transform point, Transform levelRoot)
    {
        var right = Right(at);
        // The attendant waits on the pump side (the bus's right, where its filler is), facing the road.
        var post = at.Position + right * 4.1f - at.Forward * 3.2f;
        var facing = Heading(at.HeadingDegrees + 90f);
        var guy = EngineObject.Instantiate(ContentLibrary.Characters().FuelAttendant, post, facing, levelRoot);
        guy.Name = "Fuel Attendant";
        guy.AddComponent<StandOnGround>();
        objective.petrolPumpGuy = guy;
        var home = new GameObject("Attendant Post", levelRoot);
        Marker("Post", home.Transform, post, facing);
        if (guy.GetComponent<PathMover>() is { } walk) walk.Path = home.Transform;
        objective.nosel = Nozzle(guy);

        // Out on the pump side behind the filler, the pump and the attendant at the bus in view.
        var eye = (stop.Camera?.Position ?? at.Position + right * 8.5f - at.Forward * 6f) + new Vector3(0, 2.4f, 0);
        var look = at.Position + right * 1.9f - at.Forward * 1.4f + new Vector3(0, 0.9f, 0);
        objective.petrolStationCameraPoint = Marker("Fuel Camera Point", point, eye, Looking(eye, look)).Transform;
    }

    /// <summary>The fuel nozzle in the attendant's right hand, with a bit of hose; hidden until filling.</summary>
    private static GameObject Nozzle(GameObject attendant)
    {
        var hand = attendant.Transform.FindDeep(CharacterRig.ArmRName) ?? attendant.Transform;
        var go = new GameObject("Nozzle", hand, active: false);
        go.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        var mesh = Meshes.Merge([
            new MeshPart(Meshes.Box(0.07f, 0.16f, 0.09f), Matrix4x4.Identity, Palette.Rubber),
            new MeshPart(Meshes.Box(0.04f, 0.22f, 0.04f), Matrix4x4.CreateTranslation(0, -0.16f, -0.03f), Palette.Steel),
            new MeshPart(Meshes.Cylinder(0.025f, 0.9f, 6, null), Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateTranslation(0, 0.35f, 0.2f), Palette.Rubber),
        ], "Fuel Nozzle");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = Palette.Get().Solid("prop.vertex", Color.White); });
        return go;
    }

    // ---- police -------------------------------------------------------------------------------

    private static void Police(ObjectiveOfThePoint objective, StopData stop, Pose at, Transform point, Transform levelRoot)
    {
        var right = Right(at);
        var fwd = at.Forward;
        objective.checkPointHandleName = BarrierName;
        // Beside the barrier if there is one near; else a little ahead of the point.
        var plan = CityPlan.Get();
        var barrier = at.Position + fwd * 9f;
        var booth = barrier + right * 6.5f;
        foreach (var a in plan.Anchors.Values)
        {
            if (a.Kind == "barrier" && Vector3.Distance(a.Position, at.Position) < 40f) barrier = a.Position;
            if (a.Kind == "booth" && Vector3.Distance(a.Position, at.Position) < 45f) booth = a.Position;
        }
        var officers = ContentLibrary.Characters().PoliceOfficers;
        var road = Heading(at.HeadingDegrees + 90f);
        for (int i = 0; i < stop.Officers; i++)
        {
            Vector3 spot = i switch
            {
                // The checking officer waits on the kerb where the door will be.
                0 => at.Position + right * KerbSide + fwd * 3.4f,
                // The second by the barrier, on the kerb side.
                1 => barrier + right * KerbSide + fwd * 1.2f,
                _ => booth - fwd * (1.6f + 1.1f * (i - 2)) - right * 0.5f,
            };
            var officer = EngineObject.Instantiate(officers[i % officers.Count], spot, road, levelRoot);
            officer.Name = $"Police Officer {i}";
            officer.AddComponent<StandOnGround>();
            objective.policeMen.Add(officer);
        }

        // The checking officer: in through the door, down to the back, then the five points of the check's way out.
        var path = new GameObject("Police Path", point);
        for (int k = 0; k < 8; k++) Marker($"Point {k}", path.Transform, at.Position, road);
        objective.paths.Add(path);

        var cams = new GameObject("Police Cameras", point);
        var up = Vector3.UnitY;
        (Vector3 Eye, Vector3 Look)[] views =
        [
            // Ahead of the barrier over the kerb, the door and the officer walking to it in view.
            (at.Position + fwd * 17f + right * 3.5f + up * 3.2f, at.Position + fwd * 4f + right * 1.6f + up * 1.2f),
            // Beside the bus, looking in through the windows at the back where the check is made.
            (at.Position + right * 5f - fwd * 0.5f + up * 2.4f, at.Position - fwd * 4f + up * 1.4f),
            (at.Position - fwd * 14f - right * 2f + up * 4.6f, barrier + up * 1.2f),
        ];
        for (int i = 0; i < views.Length; i++) Marker($"Police Camera {i}", cams.Transform, views[i].Eye, Looking(views[i].Eye, views[i].Look));
        objective.cameraPointsForPoliceStation = cams;
    }
}
