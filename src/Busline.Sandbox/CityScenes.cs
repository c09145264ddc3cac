using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;

namespace Busline.Sandbox;

/// <summary>
/// Scenes that show the two environments on their own (<c>--scene city</c>, <c>--scene arena</c>):
/// the environment, a day sky, traffic running in the city, and a free camera (WASD or arrows to
/// move, Q/E down and up, right mouse button to look, Shift to hurry, N to toggle night, 1–4 for
/// views).
/// </summary>
public static class CityScenes
{
    public const string City = "city";
    public const string Arena = "arena";

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(City, 110, _ => BuildCity());
        scenes.Register(Arena, 111, _ => BuildArena());
        CountrysideScene.Register(scenes);
    }

    /// <summary>Views of the city worth starting from: eye and look-at point.</summary>
    public static readonly (Vector3 Eye, Vector3 Target)[] CityViews =
    [
        (new(-290f, 34f, 300f), new(-60f, 0f, 90f)),      // from the south-west corner over the depot stop towards downtown
        (new(-20f, 9f, 300f), new(20f, 6f, 226f)),        // street level on the southern avenue
        (new(380f, 70f, 390f), new(700f, 0f, 250f)),      // the countryside loop and the speed camera straight
        (new(880f, 40f, 80f), new(950f, 6f, -20f)),       // the construction yard and its crane
        (new(1196f, 9f, 150f), new(1214f, 3f, 85f)),      // the rock cutting on the countryside bend
        (new(905f, 6f, -84f), new(928f, 1.5f, -58f)),     // the yard's fans
        (new(575f, 9f, 205f), new(602f, 0f, 236f)),       // the pond
    ];

    private static void Dress(Vector3 eye, Vector3 target, (Vector3, Vector3)[] views)
    {
        var settings = RenderSettings.Current;
        settings.Skybox = SkyLooks.Day();
        settings.FogStartDistance = 180f;
        settings.FogEndDistance = 900f;
        var cam = new GameObject("Free Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = eye;
        cam.Transform.LookAt(target);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClipPlane = 1400f; });
        cam.AddComponent<FreeCamera>(f => f.Views = views);
    }

    private static void BuildCity()
    {
        var city = EngineObject.Instantiate(CityBuilder.BuildTemplate());
        city.Transform.Find(ObjectNames.Traffic)?.GameObject.SetActive(true);
        var (eye, target) = CityViews[0];
        Dress(eye, target, CityViews);
    }

    private static void BuildArena()
    {
        EngineObject.Instantiate(ArenaBuilder.BuildTemplate());
        var c = CityPlan.ArenaCentre;
        var eye = c + new Vector3(38f, 26f, 62f);
        Dress(eye, c + new Vector3(-5f, 0, 0), [(eye, c), (c + new Vector3(0, 1.7f, 33f), c + new Vector3(0, 1.5f, 0)), (c + new Vector3(-70f, 40f, -70f), c)]);
    }
}

/// <summary>A camera flown with the keyboard and mouse, for looking round an environment.</summary>
public sealed class FreeCamera : Behaviour, IUpdate
{
    public float SpeedMps = 22f;
    public float LookDegreesPerPixel = 0.15f;
    public (Vector3 Eye, Vector3 Target)[] Views = [];

    private float yaw, pitch;
    private bool angles;

    public void Update()
    {
        var t = Transform;
        if (!angles)
        {
            var e = MathX.ToEulerDegrees(t.Rotation);
            pitch = e.X > 180 ? e.X - 360 : e.X;
            yaw = e.Y;
            angles = true;
        }
        for (int i = 0; i < Views.Length && i < 9; i++)
            if (Input.GetKeyDown(Key.Digit1 + i))
            {
                t.Position = Views[i].Eye;
                t.LookAt(Views[i].Target);
                angles = false;
                return;
            }
        if (Input.GetKeyDown(Key.N))
        {
            var sun = RenderWorld.Current.Sun;
            if (sun != null) sun.Intensity = sun.Intensity > 0.5f ? 0f : 1.1f;
            RenderSettings.Current.Skybox = sun != null && sun.Intensity < 0.5f ? SkyLooks.Night() : SkyLooks.Day();
        }
        if (Input.GetMouseButton(1))
        {
            var d = Input.MouseDelta;
            yaw -= d.X * LookDegreesPerPixel;
            pitch = Math.Clamp(pitch - d.Y * LookDegreesPerPixel, -89f, 89f);
            t.Rotation = MathX.FromEulerDegrees(pitch, yaw, 0f);
        }
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move += t.Forward;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move -= t.Forward;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) move += t.Right;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) move -= t.Right;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float speed = SpeedMps * (Input.GetKey(Key.LeftShift) ? 4f : 1f);
        var p = t.Position + Vector3.Normalize(move) * speed * Time.UnscaledDeltaTime;
        p.Y = MathF.Max(p.Y, 1.2f);
        t.Position = p;
    }
}
