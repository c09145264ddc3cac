using System.Numerics;
using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Vehicles;
using Busline.Game.Content.World;
using Busline.Game.Play;

namespace Busline.Sandbox;

/// <summary>
/// The countryside in motion (<c>--scene countryside</c>): a bus comes up the gravel farm track
/// raising dust, the wind turbines turn over the fields, the pond ripples and a lone tree sways,
/// seen from beside the track. Shows the living world for screenshots.
/// </summary>
public static class CountrysideScene
{
    public const string Name = "countryside";
    public const int BuildIndex = 112;

    /// <summary>Where the camera stands and looks, relative to where the bus sets off: the track ahead, the turbines beyond.</summary>
    public static readonly Vector3 CameraOffset = new(-15f, 9f, -6f), LookOffset = new(12f, 4f, 36f);

    /// <summary>The spot nearest <paramref name="wanted"/> from which no tree stands in the way of the bus or next to the lens.</summary>
    private static Vector3 ClearView(CityPlan plan, Vector3 bus, Vector3 wanted)
    {
        var trees = plan.Trees.Concat(CityAmbience.Layout(plan).SwayingTrees).ToArray();
        static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
        bool Clear(Vector3 eye)
        {
            foreach (var t in trees)
            {
                if (Flat(t, eye) < 7f) return false;
                for (float k = 0.1f; k < 1f; k += 0.1f)
                    if (Flat(t, Vector3.Lerp(eye, bus, k)) < 6f) return false;
            }
            return true;
        }
        for (int ring = 0; ring < 12; ring++)
            for (int i = 0; i < Math.Max(1, ring * 8); i++)
            {
                float a = MathF.Tau * i / Math.Max(1, ring * 8);
                var eye = wanted + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (ring * 2.5f);
                if (Clear(eye)) return eye;
            }
        return wanted;
    }

    public static void Register(SceneRegistry scenes) => scenes.Register(Name, BuildIndex, Build);

    public static void Build(Scene scene)
    {
        _ = scene;
        var plan = CityPlan.Get();
        EngineObject.Instantiate(CityBuilder.BuildTemplate(plan));
        var settings = RenderSettings.Current;
        settings.Skybox = SkyLooks.Day();
        settings.FogStartDistance = 220f;
        settings.FogEndDistance = 1000f;

        var track = CityAmbience.Layout(plan).GravelTrack;
        // Partway up the track, so that whenever the picture is taken the bus is on gravel with dust behind it.
        var start = Vector3.Lerp(track[^2], track[^3], 0.2f);
        var heading = Vector3.Normalize(track[^3] - track[^2]);
        var template = VehicleTemplates.Build(0, new SharedLook());
        var bus = EngineObject.Instantiate(template, start + new Vector3(0, 0.6f, 0), MathX.LookRotation(heading, Vector3.UnitY));
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = bus);
        bus.AddComponent<TrackDriver>(d => d.Path = [start, .. track.Take(track.Count - 2).Reverse()]);

        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClipPlane = 1500f; });
        var eye = ClearView(plan, start, start + CameraOffset);
        cam.Transform.Position = eye;
        cam.Transform.LookAt(start + LookOffset);
    }
}

/// <summary>Drives the vehicle slowly along a path through the kit's external inputs, and stops at its end.</summary>
public sealed class TrackDriver : Behaviour, IAwake, IFixedUpdate
{
    public Vector3[] Path = [];
    public float SpeedKmh = 11f;
    private VehicleController? kit;
    private int next = 1;

    public void Awake()
    {
        kit = GetComponent<VehicleController>();
        if (kit != null) kit.UseExternalInput = true;
    }

    public void FixedUpdate()
    {
        if (kit == null || Path.Length < 2) return;
        var p = Transform.Position;
        while (next < Path.Length - 1 && Flat(Path[next] - p) < 6f) next++;
        var to = Path[next] - p;
        bool arrived = next == Path.Length - 1 && Flat(to) < 5f;
        var local = Transform.InverseTransformDirection(Vector3.Normalize(to with { Y = 0 }));
        kit.ExternalSteer = Math.Clamp(local.X * 2.5f, -1f, 1f);
        float speed = kit.SpeedKmh;
        kit.ExternalThrottle = !arrived && speed < SpeedKmh ? 0.35f : 0f;
        kit.ExternalBrake = arrived || speed > SpeedKmh + 3f ? 0.6f : 0f;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
