using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Names;
using Busline.Game.Career;
using Busline.Game.Content.Characters;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Props;
using Busline.Game.Content.Sounds;
using Busline.Game.Content.Vehicles;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Content;

/// <summary>
/// Fills the template registry once per run: the vehicles, the environments, the level lists of
/// the four modes (from the level files) and the pick-up effects.
/// </summary>
public static class ContentLibrary
{
    /// <summary>The environment templates: entry 0 the city, entry 1 the arena.</summary>
    private static List<GameObject> EnvironmentTemplates()
    {
        var plan = World.CityPlan.Get();
        var city = World.CityBuilder.BuildTemplate(plan);
        // The gameplay scene brings its own sun (the weather and the rain levels change it).
        city.Transform.Find(ObjectNames.Sun)?.GameObject.SetActive(false);
        // The edge of the map puts a vehicle that reaches it back on the road.
        if (city.Transform.Find(ObjectNames.OutOfBounds) is { } edge)
            foreach (var wall in edge.Children) wall.GameObject.AddComponent<positionFixer>();
        // The traffic waits for play to begin; in free driving a crash into a car puts the player back on the road.
        if (city.Transform.Find(ObjectNames.Traffic) is { } traffic)
        {
            city.AddComponent<traficInstanitator>(t => t.trafficContainer = traffic.GameObject);
            foreach (var car in traffic.GameObject.GetComponentsInChildren<Engine.Traffic.TrafficCar>(includeInactive: true))
                car.GameObject.AddComponent<traficInstanitator>();
        }
        var arena = World.ArenaBuilder.BuildTemplate(plan);
        arena.Transform.Find(ObjectNames.Sun)?.GameObject.SetActive(false);
        return [city, arena];
    }

    private static readonly RunStatic<CharacterSet?> CharacterCache = new(null);

    /// <summary>The run's character templates (passengers, officers, the driver, pedestrians, enemies...), built once.</summary>
    public static CharacterSet Characters() => CharacterCache.Value ??= CharacterTemplates.BuildAll();

    private static readonly RunStatic<GameObject?> ArenaTemplate = new(null);

    /// <summary>The on-foot levels' environment template (entry 1 of the environments, else a walled yard); one per run.</summary>
    public static GameObject? Arena => ArenaTemplate.Value;

    /// <summary>Where the level files are read from (null: the shipped levels); the program's <c>--levels</c>.</summary>
    public static string? LevelFolder { get; set; }

    /// <summary>
    /// Fills <paramref name="c"/>: vehicles, environments and the levels of <paramref name="catalogue"/>
    /// (the level folder's when null). A level that cannot be built is left out and reported to
    /// <paramref name="buildFailed"/>, else logged.
    /// </summary>
    public static void Populate(PrefabsContainer c, LevelCatalogue? catalogue = null, Action<LevelData, Exception>? buildFailed = null)
        => new StagedBuild(c, catalogue, buildFailed).FinishAll();

    /// <summary>
    /// Starts making the run-independent parts of the content (the city plan, the city's scenery
    /// meshes, the level files) on a worker thread, so the first scene that needs them finds them made.
    /// </summary>
    public static Task PrepareInBackground(string? levelFolder) => Task.Run(() =>
    {
        var plan = World.CityPlan.Get();
        _ = World.CityScenery.Of(plan);
        _ = LevelCatalogue.Load(levelFolder, plan, log: false);
    });

    /// <summary>
    /// The template registry built piece by piece: each part (vehicles, environments, levels, effects)
    /// is finished when first asked for, and <see cref="Step"/> builds one piece ahead of need (one
    /// vehicle, the environments, one level), so the menu can spread the work over its frames.
    /// Parts keep the order of a whole build: the levels need the environments (the arena).
    /// </summary>
    internal sealed class StagedBuild
    {
        private readonly PrefabsContainer c;
        private LevelCatalogue? catalogue;
        private readonly Action<LevelData, Exception>? buildFailed;
        private Vehicles.SharedLook? look;
        private Vehicles.CargoMeshes? cargo;
        // Levels per list: the four modes, then the ramp offers' levels (list 4); each list is
        // finished on its own, so a play builds only its own mode's levels.
        private const int Lists = 5;
        private readonly int[] levelNext = new int[Lists];
        private readonly bool[] listDone = new bool[Lists];
        private int vehicles;
        private bool environments, effects, busy;

        public StagedBuild(PrefabsContainer c, LevelCatalogue? catalogue = null, Action<LevelData, Exception>? buildFailed = null)
        {
            this.c = c;
            this.catalogue = catalogue;
            this.buildFailed = buildFailed;
        }

        public bool LevelsBuilt => listDone.All(d => d);

        /// <summary>Whether the levels of list <paramref name="list"/> (a mode 0–3, or 4 the offers) are all built.</summary>
        public bool ListBuilt(int list) => (uint)list < Lists && listDone[list];

        private bool levelsDone => LevelsBuilt;

        public int CatalogueCount(int mode)
        {
            catalogue ??= LevelCatalogue.Load(LevelFolder);
            return catalogue.ForMode(mode).Count;
        }

        /// <summary>A level's title from its file, without building it.</summary>
        public string CatalogueTitle(int mode, int index)
        {
            catalogue ??= LevelCatalogue.Load(LevelFolder);
            var list = catalogue.ForMode(mode);
            return (uint)index < (uint)list.Count ? list[index].Title : "";
        }

        public bool Done => vehicles == Vehicles.BusDesigns.All.Count && environments && levelsDone && effects;

        public void FinishAll()
        {
            FinishVehicles();
            FinishEnvironments();
            FinishLevels();
            FinishEffects();
        }

        /// <summary>One piece ahead of need; false when everything is built.</summary>
        public bool Step()
        {
            if (busy) return !Done;
            if (vehicles < Vehicles.BusDesigns.All.Count) NextVehicle();
            else if (!environments) FinishEnvironments();
            else if (!levelsDone) NextLevel(PreferredList());
            else if (!effects) FinishEffects();
            return !Done;
        }

        // What a play of a mode (0–3, -1 free drive) takes from the registry as its scene starts.
        private static bool DrivesVehicle(int mode) => mode is 0 or 1 or 2 or -1;
        private static int ListFor(int mode) => mode is >= 0 and <= 3 ? mode : mode == -1 ? 4 : -1;

        /// <summary>How many pieces a play of <paramref name="mode"/> still needs built (see <see cref="StepFor"/>).</summary>
        public int PiecesLeftFor(int mode)
        {
            int left = 0;
            if (DrivesVehicle(mode)) left += Vehicles.BusDesigns.All.Count - vehicles + (environments ? 0 : 1);
            int list = ListFor(mode);
            if (list >= 0 && !listDone[list])
            {
                left += Math.Max(1, ListOf(list).Count - levelNext[list]);
                if (!environments && !DrivesVehicle(mode)) left++;
            }
            return left + (effects ? 0 : 1);
        }

        /// <summary>Builds one more piece a play of <paramref name="mode"/> needs; false when it has them all.</summary>
        public bool StepFor(int mode)
        {
            if (busy) return false;
            int list = ListFor(mode);
            if (DrivesVehicle(mode) && vehicles < Vehicles.BusDesigns.All.Count) NextVehicle();
            else if ((DrivesVehicle(mode) || list >= 0 && !listDone[list]) && !environments) FinishEnvironments();
            else if (list >= 0 && !listDone[list]) NextLevel(list);
            else if (!effects) FinishEffects();
            else return false;
            return true;
        }

        public void FinishVehicles()
        {
            while (!busy && vehicles < Vehicles.BusDesigns.All.Count) NextVehicle();
        }

        private void NextVehicle()
        {
            if (busy) return;
            busy = true;
            try
            {
                look ??= new Vehicles.SharedLook();
                cargo ??= new Vehicles.CargoMeshes();
                var design = Vehicles.BusDesigns.All[vehicles];
                vehicles++;
                c.BusList.Add(Vehicles.VehicleTemplates.Build(design, look, cargo));
            }
            finally { busy = false; }
        }

        public void FinishEnvironments()
        {
            if (environments || busy) return;
            busy = true;
            try
            {
                environments = true;
                c.EnvironmentList.AddRange(EnvironmentTemplates());
                ArenaTemplate.Value = c.EnvironmentList.Count > 1 ? c.EnvironmentList[1] : BasicArena();
            }
            finally { busy = false; }
        }

        public void FinishLevels()
        {
            for (int list = 0; list < Lists; list++) FinishLevels(list);
        }

        /// <summary>Builds the rest of one list's levels (a mode 0–3, or 4 the ramp offers).</summary>
        public void FinishLevels(int list)
        {
            while (!busy && (uint)list < Lists && !listDone[list]) NextLevel(list);
        }

        // The list the player is likeliest to need first: the stored mode's, then the rest in order.
        private static int PreferredList() => Math.Clamp(Store.PlayerPrefsHandler.SelectedEnvironment, 0, 3);

        private IReadOnlyList<LevelData> ListOf(int list)
        {
            catalogue ??= LevelCatalogue.Load(LevelFolder);
            return list < 4 ? catalogue.ForMode(list) : catalogue.Offers;
        }

        /// <summary>Builds the next level of <paramref name="list"/>, or of the first list with levels left when that one is done.</summary>
        private void NextLevel(int list)
        {
            if (busy) return;
            if ((uint)list >= Lists || listDone[list]) list = Array.IndexOf(listDone, false);
            if (list < 0) return;
            FinishEnvironments();
            busy = true;
            try
            {
                var levels = ListOf(list);
                if (levelNext[list] >= levels.Count) { listDone[list] = true; return; }
                int index = levelNext[list]++;
                if (levelNext[list] >= levels.Count) listDone[list] = true;
                var data = levels[index];
                try
                {
                    c.RawLevelsOf(list).Add(LevelBuilder.Build(data, index));
                }
                catch (Exception ex)
                {
                    // A level that cannot be built is left out; the rest stay playable.
                    if (buildFailed != null) buildFailed(data, ex);
                    else Log.Error($"Level {data.File} could not be built: {ex.Message}");
                }
            }
            finally { busy = false; }
        }

        public void FinishEffects()
        {
            if (effects || busy) return;
            effects = true;
            c.CoinList.Add(Effect("CoinSparkle", go => ParticleLooks.CoinSparkle(go)));
            c.CircleList.Add(Effect("RingBurst", go => ParticleLooks.Confetti(go)));
            c.SetSmoke(Effect("Smoke", go => ParticleLooks.Smoke(go)));
        }
    }

    private static GameObject Effect(string name, Action<GameObject> preset)
    {
        var t = GameObject.CreateTemplate(name);
        preset(t);
        return t;
    }

    /// <summary>A plain city bus with every marker a player vehicle carries.</summary>
    public static GameObject BasicBus()
    {
        var busKit = VehicleKits.CityBus;
        var kit = VehicleBuilder.BuildTemplate(busKit);
        var root = kit.GameObject;
        root.Tag = Tags.Player;
        var p = Palette.Get();
        var body = root.Transform.Find(ObjectNames.Body)!.GameObject;
        body.Name = "Collider";
        body.Tag = Tags.Collider;
        body.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.BevelledBox(busKit.BodySize, 0.2f, Color.FromHex("#f2b134"));
            r.SharedMaterial = p.Solid("bus.body", Color.White, 24f);
        });
        var bc = root.AddComponent<BusController>();
        var cams = new GameObject(ObjectNames.CameraPoints, root.Transform);
        bc.CameraPoints = cams;
        float len = busKit.BodySize.Z;
        for (int i = 0; i < 11; i++)
        {
            var m = new GameObject($"Camera {i}", cams.Transform);
            float side = i < 5 ? 1 : -1;
            m.Transform.LocalPosition = new Vector3(side * (5f + i % 5), 3f + i % 3, -len / 2 + (i % 5) * 2.5f);
            m.Transform.LookAt(m.Transform.Parent!.TransformPoint(new Vector3(0, 1.6f, 0)));
        }
        cams.Transform.GetChild(5).LocalPosition = new Vector3(6f, 3.5f, -len / 2 - 6f);
        var door = new GameObject(ObjectNames.Door, root.Transform);
        door.Transform.LocalPosition = new Vector3(busKit.BodySize.X / 2, 1.4f, -len / 2 + 1.2f);
        bc.door = door;
        for (int i = 0; i < 2; i++)
        {
            var dp = new GameObject($"DoorPoint {i}", root.Transform);
            dp.Transform.LocalPosition = new Vector3(busKit.BodySize.X / 2 + (i == 1 ? 1.2f : 0.3f), 0.4f, -len / 2 + 1.2f);
            bc.commonPoints.Add(dp.Transform);
        }
        // Eight seats in pairs down the bus, nearest the door first; the officer starts at the back, the attendant on the right.
        float floor = 0.4f;
        for (int i = 0; i < 8; i++)
        {
            float z = -len / 2 + 3f + (i / 2) * 1.2f;
            float side = i % 2 == 0 ? 1f : -1f;
            var record = new BusController.Passenger();
            var seat = new GameObject($"Seat {i}", root.Transform);
            seat.Transform.LocalPosition = new Vector3(side * 0.7f, floor, z);
            var aisle = new GameObject($"Seat {i} Aisle", root.Transform);
            aisle.Transform.LocalPosition = new Vector3(side * 0.1f, floor, z);
            record.points.Add(seat.Transform);
            record.points.Add(aisle.Transform);
            bc.passengers.Add(record);
        }
        var police = new GameObject("Police Point", root.Transform);
        police.Transform.LocalPosition = new Vector3(0, floor, len / 2 - 1.5f);
        bc.policeManPoint = police.Transform;
        var petrol = new GameObject("Petrol Point", root.Transform);
        petrol.Transform.LocalPosition = new Vector3(busKit.BodySize.X / 2 + 0.7f, 0, len / 2 - 3f);
        petrol.Transform.LocalRotation = MathX.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        bc.petrolPoint = petrol.Transform;
        var front = new GameObject("Front Trigger", root.Transform);
        front.Transform.LocalPosition = new Vector3(0, 1.1f, -len / 2 - 0.45f);
        front.AddComponent<BoxCollider>(c => { c.Size = new Vector3(busKit.BodySize.X - 0.1f, 1.3f, 0.9f); c.IsTrigger = true; });
        front.AddComponent<StreetsLights>();
        BoardingZone.Build(root, busKit.BodySize.X, -len / 2 + 1.2f, 1.2f, busKit.BodySize.Y);
        root.AddComponent<TriggerWithBusCollider>();
        door.AddComponent<Engine.Animation.Animator>(a => a.Controller = DoorController());
        var arrowPoint = new GameObject("ArrowPoint", root.Transform, active: false);
        arrowPoint.Transform.LocalPosition = new Vector3(0, busKit.BodySize.Y + 1.6f, 0);
        bc.arrowPoint = arrowPoint;
        var props = root.AddComponent<jeepControllor>(j => j.JeepScrollerValues = [0.6f, 0.5f, 0.7f]);
        var cargo = new GameObject("CargoTruck", root.Transform, active: false);
        props.CargoTruck = cargo;
        var sound = new GameObject("Sound", root.Transform) { Tag = Tags.Sound };
        sound.AddComponent<AudioSource>(a => { a.Clip = SoundLibrary.Shared.Get(SoundNames.EngineLoop); a.Loop = true; a.Volume = 0.5f; });
        foreach (var light in kit.BrakeLights) light.Tag = Tags.Brake;
        root.AddComponent<Parking.BusControllerParking>(pc => { pc.angle = Vector3.UnitY; pc.speed = 10f; });
        return root;
    }

    /// <summary>The door's two states: swung open and shut.</summary>
    public static Engine.Animation.AnimatorController DoorController()
    {
        var open = new Engine.Animation.AnimationClip(AnimatorStates.DoorOpen)
            .Rotation("", Engine.Animation.AnimationCurve.Constant(0), Engine.Animation.AnimationCurve.FromPairs(Engine.Animation.Interpolation.Smooth, 0f, 0f, 0.6f, 80f), Engine.Animation.AnimationCurve.Constant(0));
        var shut = new Engine.Animation.AnimationClip(AnimatorStates.DoorClose)
            .Rotation("", Engine.Animation.AnimationCurve.Constant(0), Engine.Animation.AnimationCurve.FromPairs(Engine.Animation.Interpolation.Smooth, 0f, 80f, 0.6f, 0f), Engine.Animation.AnimationCurve.Constant(0));
        var c = new Engine.Animation.AnimatorController("BusDoor");
        c.AddState(AnimatorStates.DoorClose, shut);
        c.AddState(AnimatorStates.DoorOpen, open);
        return c;
    }

    private static readonly RunStatic<List<GameObject>?> Enemies = new(null);

    /// <summary>The run's enemy templates (armed for the on-foot fight), built once.</summary>
    public static List<GameObject> EnemyTemplateList() => Enemies.Value ??= Characters().Enemies.Select(CombatBalance.ArmEnemy).ToList();

    /// <summary>A copy of the character set's walking driver (also the on-foot hero) at a pose.</summary>
    public static GameObject WalkingDriver(Transform parent, Pose pose) =>
        EngineObject.Instantiate(Characters().WalkingDriver, pose.Position, pose.Rotation, parent);

    private static GameObject BasicArena()
    {
        var root = FlatGround();
        root.Name = "Arena";
        var p = Palette.Get();
        for (int side = 0; side < 4; side++)
        {
            var wall = new GameObject($"Wall {side}", root.Transform);
            bool alongX = side % 2 == 0;
            float off = side < 2 ? -40f : 40f;
            wall.Transform.Position = alongX ? new Vector3(0, 1.5f, off) : new Vector3(off, 1.5f, 0);
            var size = alongX ? new Vector3(82f, 3f, 1f) : new Vector3(1f, 3f, 82f);
            wall.AddComponent<BoxCollider>(c => c.Size = size);
            wall.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.BevelledBox(size, 0.1f, Palette.Concrete); r.SharedMaterial = p.Solid("prop.vertex", Color.White); r.Static = true; });
        }
        return root;
    }

    /// <summary>A flat, walkable ground to drive on when no city is built.</summary>
    public static GameObject FlatGround()
    {
        var root = GameObject.CreateTemplate("Environment");
        var ground = new GameObject("Ground", root.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4000f, 1f, 4000f); c.Walkable = true; });
        var visual = new GameObject("GroundMesh", root.Transform);
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Plane(4000f, 4000f, 1, 1, Color.FromHex("#7fae5a"));
            r.SharedMaterial = Palette.Get().Solid("ground", Color.White);
            r.Static = true;
        });
        return root;
    }
}
