using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Autopilot;
using Busline.Game.Content.Hud;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Props;
using Busline.Game.Content.World;
using Busline.Game.Play;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// Builds the gameplay scene: the registries, the sun and skies, the driving camera, weather and
/// win effects, the route arrow template, the HUD and the gameplay controller — which then creates
/// the level and the vehicle from the stored choices.
/// </summary>
public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        // Before anything here draws a random number: a replay starts its level from this moment.
        Replay.ReplaySession.BeforeGameplayBuild();
        var prefabs = PrefabsContainer.Instance;
        Names.Layers.Apply(Engine.Physics.PhysicsWorld.Of(Runtime.Current!));
        var world = new GameObject("Gameplay");
        var objects = new GameObject("GameObjectsContainer", world.Transform).AddComponent<GameObjectsContainer>(o => o.prefabsContainer = prefabs);
        new GameObject("GameStateHandler", world.Transform).AddComponent<GameStateHandler>();

        // The controller is a root of its own, created after the scene's root, so it wakes after every
        // registry and panel under that root (a batch wakes roots in creation order).
        var controllerObject = new GameObject("GameController", null, active: false);
        var controller = controllerObject.AddComponent<GameController>();

        var sun = new GameObject("Directional Light", world.Transform);
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(-0.45f, -0.75f, -0.5f), Vector3.UnitY);
        var light = sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = Color.FromHex("#fff1dc")!.Value; l.Intensity = 1.15f; l.Shadows = true; });
        RenderSettings.Current.Sun = light;
        objects.directionalLight = sun;
        controller.DirrectionalLight = sun;
        controller.skyboxMaterials = [SkyLooks.Day(), SkyLooks.Night(), SkyLooks.Rain()];

        // The driving camera: root follows the vehicle, child 0 the orbit pivot, its child the lens.
        var rcc = new GameObject("RCC Camera", world.Transform);
        var pivot = new GameObject("Pivot", rcc.Transform);
        var lens = new GameObject("Camera", pivot.Transform);
        lens.AddComponent<Camera>(c => { c.Depth = 0; c.FieldOfView = 55; c.FarClipPlane = 1500; c.Tag(); });
        lens.AddComponent<AudioListener>();
        rcc.AddComponent<DrivingCamera>(d => { d.Distance = 13f; d.Height = 4.6f; d.LookHeight = 2f; });
        rcc.AddComponent<DrivingCameraLens>();
        objects.rccCamera = rcc;

        // Weather and celebration effects.
        var rainFollow = new GameObject("Rain", rcc.Transform, active: false);
        rainFollow.Transform.LocalPosition = new Vector3(0, 14, -8);
        ParticleLooks.Rain(rainFollow);
        objects.rainyParicles = rainFollow;
        var levelRain = new GameObject("LevelRain", rcc.Transform, active: false);
        levelRain.Transform.LocalPosition = new Vector3(0, 14, -8);
        ParticleLooks.Rain(levelRain);
        controller.rainPrefab = levelRain;
        var introRain = new GameObject("IntroRain", world.Transform, active: false);
        ParticleLooks.Rain(introRain);
        controller.rainForAnimationCamera = introRain;
        var confetti = new GameObject("WinConfetti", lens.Transform, active: false);
        confetti.Transform.LocalPosition = new Vector3(0, 3, -6);
        ParticleLooks.Confetti(confetti);
        objects.particle = confetti;

        objects.arrow = RouteArrowTemplate();

        HudBuilder.Build(world.Transform, controller);

        // Respawn points of the city.
        var respawns = new GameObject("RespawnPoints", world.Transform);
        var plan = CityPlan.Get();
        // The minimap's city map (about 9 MB of pixels, drawn once a process) is made with the
        // scene, not in the frame the HUD first shows.
        _ = CityMapTexture.Of(plan);
        // Likewise the icon font (read on first use), which the intro's panels may not have needed yet.
        _ = Busline.Engine.UI.Fonts.Icons;
        Busline.Game.Play.Speedometer.Warm();
        RoutePlanner.Reserve(plan);
        foreach (var a in plan.Anchors.Values.Where(a => a.Kind == "respawn").OrderBy(a => a.Name, StringComparer.Ordinal))
        {
            var p = new GameObject(a.Name, respawns.Transform);
            p.Transform.SetPositionAndRotation(a.Position + new Vector3(0, 0.4f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.HeadingDegrees * MathX.Deg2Rad));
            controller.instantiationPoints.Add(p.Transform);
        }
        if (plan.TryGetAnchor("spawn.free", out var spawn))
            controller.FreeDriveStart = (spawn.Position + new Vector3(0, 0.4f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, spawn.HeadingDegrees * MathX.Deg2Rad));

        controllerObject.SetActive(true);
        world.AddComponent<FreeDrive>();
        world.AddComponent<AutopilotLauncher>();
        world.AddComponent<RequestedPanel>();
        world.AddComponent<PlayStart>();
    }

    private static void Tag(this Camera c) => c.GameObject.Tag = Camera.MainCameraTag;

    /// <summary>The arrow that hovers over the bus and points at the next route point.</summary>
    private static GameObject RouteArrowTemplate()
    {
        var t = GameObject.CreateTemplate("RouteArrow");
        var shape = new List<Vector2> { new(-0.5f, 1.2f), new(0.5f, 1.2f), new(0.5f, -0.2f), new(1.1f, -0.2f), new(0f, -1.5f), new(-1.1f, -0.2f), new(-0.5f, -0.2f) };
        var mesh = Meshes.Extrude(shape, 0.35f, Palette.Route);
        var visual = new GameObject("Arrow", t.Transform);
        // Lying flat with its tip forward (−Z); the bus turns its face to the view as it drives.
        visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        visual.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = Palette.Get().Glow("route.arrow", Palette.Route, 0.9f); r.CastShadows = false; });
        return t;
    }
}
