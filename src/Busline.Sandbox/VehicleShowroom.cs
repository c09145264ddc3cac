using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Names;
using Busline.Game.Career;
using Busline.Game.Content.Characters;
using Busline.Game.Content.Vehicles;

namespace Busline.Sandbox;

/// <summary>
/// A depot yard with every vehicle of the list parked in a row and every figure lined up in front
/// (<c>--scene vehicles</c>), for looking the templates over. Keys: Left/Right step through the
/// vehicles (the camera circles the one chosen, the others step aside), C steps through the chosen
/// vehicle's camera markers, Up the whole row, Down the figures, O opens and closes the doors,
/// L steps through the headlights, B lights the brake lights, N day or night.
/// </summary>
public static class VehicleShowroom
{
    public const string SceneName = "vehicles";
    public const int BuildIndex = 120;

    /// <summary>Space between the parked vehicles, metres.</summary>
    public const float Spacing = 5f;

    public static void Register(SceneRegistry scenes) => scenes.Register(SceneName, BuildIndex, Build);

    /// <summary>The templates, built once per world and kept for later loads of the scene.</summary>
    private sealed class Templates
    {
        public required IReadOnlyList<GameObject> Vehicles { get; init; }
        public required CharacterSet Characters { get; init; }
    }

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current!;
        var templates = runtime.Services.Get<Templates>();
        if (templates == null)
        {
            var look = new SharedLook();
            templates = new Templates { Vehicles = VehicleTemplates.BuildAll(look), Characters = CharacterTemplates.BuildAll(look.Figures) };
            runtime.Services.Set(templates);
        }

        var settings = RenderSettings.Current;
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = MathX.LookRotation(new Vector3(-0.45f, -0.8f, -0.4f), Vector3.UnitY);
        var sun = sunGo.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 1.05f; });
        settings.Sun = sun;
        settings.Skybox = SkyLooks.Day();

        Yard();
        var parked = new List<VehicleController>();
        for (int i = 0; i < templates.Vehicles.Count; i++)
        {
            var at = SpotOf(i);
            var bus = EngineObject.Instantiate(templates.Vehicles[i], at, Parked);
            var vc = bus.GetComponent<VehicleController>()!;
            vc.UseExternalInput = true; // parked: the keys drive the camera, not the buses
            vc.ExternalHandbrake = true;
            parked.Add(vc);
        }
        var figures = templates.Characters.All;
        var lineUp = new List<GameObject>();
        for (int i = 0; i < figures.Count; i++)
        {
            var at = new Vector3((i - (figures.Count - 1) / 2f) * 1.15f, 0f, 11f);
            var f = EngineObject.Instantiate(figures[i], at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.25f * MathF.Sin(i)));
            foreach (var b in f.GetComponentsInChildren<Behaviour>(true))
                if (b is Engine.Characters.OnFootController or Engine.Characters.PathMover || b is Camera && b.GameObject != f) b.Enabled = false;
            lineUp.Add(f);
        }

        var camGo = new GameObject("Showroom Camera") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.FarClipPlane = 500f; c.Depth = 20f; });
        camGo.AddComponent<ShowroomCamera>(c =>
        {
            c.Vehicles.AddRange(parked);
            c.Figures.AddRange(lineUp);
            c.Sun = sun;
        });
    }

    /// <summary>The parked vehicles face the viewer, their door side toward the left of the yard.</summary>
    public static Quaternion Parked => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 205f * MathX.Deg2Rad);

    /// <summary>Where vehicle <paramref name="index"/> is parked.</summary>
    public static Vector3 SpotOf(int index) => new((index - (VehicleTemplates.Count - 1) / 2f) * Spacing, 0.05f, 0f);

    private static void Yard()
    {
        var concrete = new Texture(64, 64, "Yard");
        concrete.Paint((u, v) =>
        {
            bool joint = u < 0.02f || v < 0.02f;
            float grain = 0.62f + 0.05f * MathF.Sin(u * 91f + MathF.Sin(v * 57f) * 3f) * MathF.Sin(v * 77f);
            return joint ? new Color(0.45f, 0.45f, 0.46f) : new Color(grain, grain, grain * 1.02f);
        });
        var ground = new GameObject("Yard");
        var mat = new Material(ShaderKind.Lit, "Yard") { MainTexture = concrete, MainTextureScale = new Vector2(40, 40) };
        var mesh = Meshes.Plane(200, 200, 4, 4);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = mat; r.CastShadows = false; r.Static = true; });
        var floor = new GameObject("Yard Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(200, 1, 200); c.Walkable = true; });

        // Bay lines between the parking spots.
        var paint = Material.Lit(new Color(0.95f, 0.93f, 0.85f), "Bay Lines");
        var line = Meshes.Box(0.12f, 0.01f, 15f);
        for (int i = 0; i <= VehicleTemplates.Count; i++)
        {
            var go = new GameObject("Bay Line");
            go.Transform.SetPositionAndRotation(SpotOf(i) - new Vector3(Spacing / 2f, 0.045f, 0), Parked);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = line; r.SharedMaterial = paint; r.CastShadows = false; r.Static = true; });
        }
    }
}

/// <summary>The showroom's camera: the whole row, one vehicle circled, or the figures; and the showroom's switches.</summary>
public sealed class ShowroomCamera : Behaviour, IStart, ILateUpdate
{
    public List<VehicleController> Vehicles = new();
    public List<GameObject> Figures = new();
    public Light? Sun;

    /// <summary>−1 the whole row, −2 the figures, else the vehicle circled.</summary>
    public int View = -1;

    /// <summary>The chosen vehicle's camera marker the view sits at, or −1 to circle it.</summary>
    public int Marker = -1;

    private int shownView = int.MinValue;
    private readonly List<float> lengths = new();

    private float orbit = -20f;
    private bool doorsOpen, night;

    public void Start()
    {
        foreach (var v in Vehicles) lengths.Add(BodyLength(v));
        Place(0f);
    }

    public void LateUpdate()
    {
        var input = Input.State;
        int n = Vehicles.Count;
        if (input.GetKeyDown(Key.Right)) { View = View < 0 ? 0 : (View + 1) % n; Marker = -1; }
        if (input.GetKeyDown(Key.Left)) { View = View < 0 ? n - 1 : (View + n - 1) % n; Marker = -1; }
        if (input.GetKeyDown(Key.Up)) View = -1;
        if (input.GetKeyDown(Key.Down)) View = -2;
        if (input.GetKeyDown(Key.C) && View >= 0) Marker = Marker >= 10 ? -1 : Marker + 1;
        if (input.GetKeyDown(Key.O)) ToggleDoors();
        if (input.GetKeyDown(Key.L))
            foreach (var v in Vehicles)
            {
                if (!v.LowBeam) v.LowBeam = true;
                else if (!v.HighBeam) v.HighBeam = true;
                else { v.HighBeam = false; v.LowBeam = false; }
            }
        if (input.GetKeyDown(Key.N)) ToggleNight();
        foreach (var v in Vehicles) v.ExternalBrake = input.GetKey(Key.B) ? 1f : 0f;
        Place(Time.UnscaledDeltaTime);
    }

    /// <summary>Opens every door, or closes them again.</summary>
    public void ToggleDoors()
    {
        doorsOpen = !doorsOpen;
        foreach (var v in Vehicles)
            v.GetComponent<BusController>()?.door?.GetComponent<Engine.Animation.Animator>()?.CrossFadeInFixedTime(doorsOpen ? AnimatorStates.DoorOpen : AnimatorStates.DoorClose, 0.01f);
    }

    private static float BodyLength(VehicleController v)
        => v.Transform.Find(ObjectNames.Body)?.GameObject.GetComponent<Engine.Physics.BoxCollider>()?.Size.Z ?? 12f;

    private void ToggleNight()
    {
        night = !night;
        RenderSettings.Current.Skybox = night ? SkyLooks.Night() : SkyLooks.Day();
        if (Sun != null) Sun.Intensity = night ? 0.15f : 1.05f;
        foreach (var v in Vehicles) v.LowBeam = night;
    }

    /// <summary>With one vehicle chosen the others and the figures step aside.</summary>
    private void ShowOnly()
    {
        if (shownView == View) return;
        shownView = View;
        for (int i = 0; i < Vehicles.Count; i++) Vehicles[i].GameObject.SetActive(View < 0 || i == View);
        foreach (var f in Figures) f.SetActive(View < 0);
    }

    private void Place(float dt)
    {
        ShowOnly();
        var t = Transform;
        if (View >= 0 && View < Vehicles.Count && Marker >= 0
            && Vehicles[View].GetComponent<BusController>()?.CameraPoints is { } points && Marker < points.Transform.ChildCount)
        {
            var m = points.Transform.GetChild(Marker);
            t.SetPositionAndRotation(m.Position, m.Rotation);
        }
        else if (View >= 0 && View < Vehicles.Count)
        {
            orbit += dt * 12f;
            var v = Vehicles[View];
            var centre = v.Transform.Position + new Vector3(0, 1.4f, 0);
            float reach = 4f + lengths[View] * 0.62f;
            var offset = Vector3.Transform(new Vector3(0, 2.2f, reach), Quaternion.CreateFromAxisAngle(Vector3.UnitY, orbit * MathX.Deg2Rad));
            t.Position = centre + offset;
            t.Rotation = MathX.LookRotation(centre - t.Position, Vector3.UnitY);
        }
        else if (View == -2)
        {
            t.Position = new Vector3(0, 2.4f, 20f);
            t.Rotation = MathX.LookRotation(new Vector3(0, 1f, 11f) - t.Position, Vector3.UnitY);
        }
        else
        {
            t.Position = new Vector3(-9f, 11f, 30f);
            t.Rotation = MathX.LookRotation(new Vector3(1.5f, 1f, 0f) - t.Position, Vector3.UnitY);
        }
    }
}
