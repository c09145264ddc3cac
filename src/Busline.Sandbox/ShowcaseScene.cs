/*
 * Builds one demo world in code and then lets a few small behaviours animate it. Build creates the
 * weather component first, because the ground, material, turntable and effects builders hand it
 * the road material, lights, rain, lightning and confetti that it later controls. Only when these
 * are registered does Build give it the sun and apply the day look, which overwrites several
 * values set during building. From then on the behaviours run once per frame: spinning, scrolling,
 * replaying effects, reading keys and timing lightning. Prop creates the mesh objects, and Trees
 * supplies merged meshes whose colours are stored per part.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Looks;

namespace Busline.Sandbox;

/// <summary>
/// Every primitive and material kind, the lights, an animated object, particles and a sampler of
/// every UI widget. The 3D content sits in the left two thirds of the view; the UI sampler takes
/// the right third. Keys: 1 day, 2 night, 3 rain, Q next quality level, Space confetti.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>The white box whose sunlit top and shaded side the screenshot test compares.</summary>
    public const string ProbeName = "Probe";
    public const string CameraName = "Showcase Camera";

    // Palette: warm, slightly desaturated low-poly colours.
    internal static readonly Color Grass = new(0.4f, 0.55f, 0.27f);
    internal static readonly Color Bark = new(0.45f, 0.3f, 0.2f);
    internal static readonly Color Leaf = new(0.25f, 0.55f, 0.3f);
    internal static readonly Color LeafLight = new(0.42f, 0.68f, 0.32f);
    internal static readonly Color Stone = new(0.72f, 0.7f, 0.66f);
    internal static readonly Color Coral = new(0.93f, 0.42f, 0.36f);
    internal static readonly Color Sun = new(1f, 0.78f, 0.28f);
    internal static readonly Color Teal = new(0.2f, 0.65f, 0.68f);
    internal static readonly Color Sky = new(0.35f, 0.6f, 0.92f);
    internal static readonly Color Plum = new(0.55f, 0.38f, 0.72f);
    internal static readonly Color Cream = new(0.96f, 0.92f, 0.82f);
    internal static readonly Color BusYellow = new(0.98f, 0.74f, 0.16f);

    public static void Build(Scene scene)
    {
        var settings = RenderSettings.Current;
        // Shared by the material row and the mini bus. The row indexes entries 0 to 2, so the set
        // must hold at least three maps.
        var reflections = CubeMaps.CreateReflectionSet();
        var weather = new GameObject("Weather").AddComponent<ShowcaseWeather>();

        // Sun from the front right, high: lit tops and fronts, shadows falling back and left.
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = MathX.LookRotation(new Vector3(-0.5f, -0.78f, -0.42f), Vector3.UnitY);
        // Colour and intensity here equal the day values in ShowcaseWeather.Apply, which sets them
        // again at the end of Build. A change to either has to be made there to be seen.
        var sun = sunGo.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(1f, 0.95f, 0.86f); l.Intensity = 1.05f; });
        settings.Sun = sun;
        settings.Skybox = SkyLooks.Day();

        BuildGround(weather);
        BuildFrontRow();
        BuildMaterialRow(reflections, weather);
        BuildTurntable(reflections, weather);
        BuildEffects(weather);
        BuildBackdrop();

        // Camera turned right so the content centre lands at a third of the width.
        var camGo = new GameObject(CameraName) { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0.6f, 6.2f, 16.5f);
        var centre = new Vector3(0.3f, 1.0f, -1.2f);
        var look = MathX.LookRotation(centre - camGo.Transform.Position, Vector3.UnitY);
        // With System.Numerics the right-hand factor acts first: the camera is aimed at the
        // centre, then that aim is swung 15.5 degrees to the right about the world's vertical.
        // Swapping the factors would turn it about its own tilted up axis and slant the horizon.
        camGo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -15.5f * MathX.Deg2Rad) * look;
        camGo.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.FarClipPlane = 600f; });

        // The sun must be set before Apply, which skips a null sun, and Apply must follow the
        // builders, since it only reaches lights and materials already in its lists.
        weather.Sun = sun;
        weather.Apply(SkyWeather.Day);
        UiSampler.Build();
    }

    /// <summary>
    /// The position is local, so it is a world position only when no parent is given; children of
    /// the lamp, bus and bowl pass offsets from their parent. Objects are static by default, so
    /// anything that a Spinner turns, itself or through its parent, has to pass isStatic: false.
    /// </summary>
    private static GameObject Prop(string name, Mesh mesh, Material material, Vector3 position, bool isStatic = true, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; r.Static = isStatic; });
        return go;
    }

    private static void BuildGround(ShowcaseWeather weather)
    {
        var grass = new Texture(128, 128, "Grass");
        // Paints only a grey brightness pattern, leaving the hue to the material's Grass colour.
        // The sine product keeps n between 0.25 and 0.75, so k runs from 0.93 to 0.99, and the
        // texels whose hash exceeds 0.93 get 0.08 more.
        grass.Paint((u, v) =>
        {
            float n = 0.5f + 0.25f * MathF.Sin(u * 37f + MathF.Sin(v * 23f) * 2f) * MathF.Sin(v * 31f + u * 7f);
            float speck = Hash(u * 977f, v * 613f) > 0.93f ? 0.08f : 0f;
            float k = 0.9f + 0.12f * n + speck;
            return new Color(k, k, k);
        });
        var groundMat = new Material(ShaderKind.Lit, "Ground") { Color = Grass, MainTexture = grass, MainTextureScale = new Vector2(40, 40) };
        var ground = Prop("Ground", Meshes.Plane(320, 320, 8, 8), groundMat, Vector3.Zero);
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;

        // The road's dashes scroll: the texture offset moves, the mesh does not.
        var asphalt = new Texture(64, 64, "Road");
        // Across the road v runs from edge to edge: a thin band about 0.5 carries the dashes and
        // the outer 6 percent on each side is a solid line. Along it, u % 0.5 < 0.28 gives two
        // dashes per texture repeat, each a little longer than its gap.
        asphalt.Paint((u, v) =>
        {
            bool dash = MathF.Abs(v - 0.5f) < 0.035f && u % 0.5f < 0.28f;
            bool edge = v < 0.06f || v > 0.94f;
            float grain = 0.28f + 0.05f * Hash(u * 311f, v * 173f);
            return dash || edge ? new Color(0.95f, 0.92f, 0.8f) : new Color(grain, grain, grain * 1.05f);
        });
        var roadMat = new Material(ShaderKind.Lit, "Road") { MainTexture = asphalt, MainTextureScale = new Vector2(36, 1) };
        roadMat.SetFloat("_Shininess", 0.25f);
        // The slab is 0.06 thick and centred at 0.03, so it rests on the ground with its top at
        // 0.06. It covers z from 2.45 to 7.95; the cones' height and the backdrop's road test
        // depend on these numbers.
        var road = Prop("Road", Meshes.Box(320, 0.06f, 5.5f), roadMat, new Vector3(0, 0.03f, 5.2f), isStatic: false);
        road.GetComponent<MeshRenderer>()!.CastShadows = false;
        road.AddComponent<TextureScroller>(s => s.Speed = new Vector2(-0.25f, 0f));
        weather.WetMaterials.Add(roadMat);

        // Plinths the exhibits stand on.
        var plinth = Material.Lit(Stone, "Plinth");
        // The plinths' tops, at 0.3 here and 0.5 behind, are repeated as the constant y in
        // BuildFrontRow and BuildMaterialRow, as are their z positions. Change them together or
        // the exhibits will float or sink.
        Prop("Front plinth", Meshes.BevelledBox(new Vector3(16.5f, 0.3f, 2.6f), 0.08f), plinth, new Vector3(0, 0.15f, 0.2f));
        Prop("Back plinth", Meshes.BevelledBox(new Vector3(16.5f, 0.5f, 2.6f), 0.1f), plinth, new Vector3(0, 0.25f, -3.6f));
    }

    private static void BuildFrontRow()
    {
        // Each exhibit is raised by half its height so that it stands on the plinth; the tree
        // needs no raise because its mesh starts at its foot. Eight exhibits, 1.95 apart from
        // -6.8, end at 6.85, inside the plinth's half width of 8.25.
        const float y = 0.3f, z = 0.2f, step = 1.95f;
        float x = -6.8f;
        Prop("Merged tree", Trees.Tree(1.0f), Material.Lit(Color.White, "Vertex colours"), new Vector3(x, y, z));
        x += step;
        // The centre is 1 above the plinth and the points reach 0.75, so the star clears the
        // plinth as it spins.
        var star = Prop("Extruded star", Meshes.Extrude(Star(5, 0.75f, 0.34f), 0.3f), Material.Lit(Sun, "Star"), new Vector3(x, y + 1f, z), isStatic: false);
        star.AddComponent<Spinner>(s => { s.Axis = Vector3.UnitY; s.DegreesPerSecond = 40f; });
        x += step;
        Prop("Capsule", Meshes.Capsule(0.45f, 1.6f, 12, 3), Material.Lit(Teal, "Capsule"), new Vector3(x, y + 0.8f, z));
        x += step;
        Prop("Sphere", Meshes.Sphere(0.7f, 1), Material.Lit(Coral, "Sphere"), new Vector3(x, y + 0.7f, z));
        x += step;
        Prop("Cone", Meshes.Cone(0.7f, 1.5f, 10), Material.Lit(Plum, "Cone"), new Vector3(x, y + 0.75f, z));
        x += step;
        Prop("Cylinder", Meshes.Cylinder(0.6f, 1.3f, 12), Material.Lit(Sky, "Cylinder"), new Vector3(x, y + 0.65f, z));
        x += step;
        Prop("Bevelled box", Meshes.BevelledBox(new Vector3(1.3f, 1.3f, 1.3f), 0.18f), Material.Lit(BusYellow, "Bevelled"), new Vector3(x, y + 0.65f, z));
        x += step;
        // Turned so one side faces the sun and the other, still in view, faces away from it.
        var probe = Prop(ProbeName, Meshes.Box(1.4f, 1.4f, 1.4f), Material.Lit(new Color(0.92f, 0.92f, 0.9f), "Probe white"), new Vector3(x, y + 0.7f, z));
        // At 35 degrees the front side's normal is about (0.57, 0, 0.82), and its dot product with
        // the direction to the sun is about 0.62. The left side's, (-0.82, 0, 0.57), gives about
        // -0.17, so direct sun misses it. Changing this angle or the sun's direction can upset
        // that contrast.
        probe.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * MathX.Deg2Rad);
    }

    private static void BuildMaterialRow(CubeMap[] reflections, ShowcaseWeather weather)
    {
        // Seven exhibits, 2.3 apart from -6, end at 7.8, still on the plinth; one more step would
        // pass its edge at 8.25.
        const float y = 0.5f, z = -3.6f, step = 2.3f;
        float x = -6f;
        var paints = new[] { new Color(0.8f, 0.1f, 0.12f), new Color(0.12f, 0.3f, 0.75f), new Color(0.9f, 0.9f, 0.92f) };
        // One index picks the paint, the reflection map and the ReflectionMap name, so the object
        // names are right only while the reflection set follows the order of that enum.
        for (int i = 0; i < 3; i++)
        {
            var m = Material.Reflective(paints[i], reflections[i], shininess: 0.8f, strength: 0.55f, name: "Paint " + i);
            Prop("Reflective " + (ReflectionMap)i, Meshes.Sphere(0.75f, 2), m, new Vector3(x, y + 0.75f, z));
            x += step;
        }

        var checker = new Texture(64, 64, "Checker");
        // Truncating u * 8 and v * 8 gives the column and row of an 8 by 8 board, and an even sum
        // is cream. For example (0.3, 0.1) gives 2 + 0, cream, while (0.4, 0.1) gives 3 + 0, red.
        checker.Paint((u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? Cream : new Color(0.85f, 0.35f, 0.3f));
        checker.Smooth = false;
        Prop("Textured box", Meshes.Box(1.3f, 1.3f, 1.3f), new Material(ShaderKind.Lit, "Checker") { MainTexture = checker }, new Vector3(x, y + 0.65f, z));
        x += step;

        var glass = new Material(ShaderKind.Lit, "Glass") { Color = new Color(0.55f, 0.8f, 0.95f, 0.38f), Blend = BlendMode.Transparent };
        glass.SetFloat("_Shininess", 0.9f);
        glass.SetTexture("_Cube", reflections[0]);
        glass.SetFloat("_ReflectStrength", 0.3f);
        Prop("Glass", Meshes.BevelledBox(new Vector3(1.3f, 1.6f, 1.3f), 0.06f), glass, new Vector3(x, y + 0.8f, z), isStatic: false)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        x += step;

        // A glowing lamp: emissive globe with a point light inside; brighter at night.
        var lamp = new GameObject("Lamp");
        lamp.Transform.Position = new Vector3(x, y, z);
        // Offsets are from the lamp's foot on the plinth: the post spans 0 to 1.9, and the globe,
        // centred at 2.05 with radius 0.3, overlaps its top so that no gap shows.
        Prop("Lamp post", Meshes.Cylinder(0.07f, 1.9f, 8), Material.Lit(new Color(0.2f, 0.2f, 0.22f), "Post"), new Vector3(0, 0.95f, 0), parent: lamp.Transform);
        var glow = Material.Emissive(new Color(1f, 0.9f, 0.7f), new Color(1f, 0.72f, 0.35f), "Lamp glow");
        Prop("Lamp globe", Meshes.Sphere(0.3f, 1), glow, new Vector3(0, 2.05f, 0), isStatic: false, parent: lamp.Transform);
        var bulb = new GameObject("Lamp light", lamp.Transform);
        bulb.Transform.LocalPosition = new Vector3(0, 2.05f, 0.1f);
        var pl = bulb.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.75f, 0.45f); l.Intensity = 1.2f; l.Range = 7f; });
        // Registering the light lets Apply raise it from 1.2 to 2.2 at night. The globe's emissive
        // material is not registered and looks the same in all weathers.
        weather.Lamps.Add(pl);
        x += step;

        var unlit = new Material(ShaderKind.Unlit, "Unlit sign") { Color = new Color(0.16f, 0.72f, 0.55f) };
        Prop("Unlit sign", Meshes.Extrude(RoundedRect(1.2f, 1.2f, 0.25f), 0.12f), unlit, new Vector3(x, y + 1.2f, z));
        Prop("Sign post", Meshes.Cylinder(0.05f, 0.6f, 6), Material.Lit(new Color(0.3f, 0.3f, 0.32f), "Post"), new Vector3(x, y + 0.3f, z));
    }

    private static void BuildTurntable(CubeMap[] reflections, ShowcaseWeather weather)
    {
        // The animated object: a turntable carrying a little bus with working headlights.
        var table = new GameObject("Turntable");
        table.Transform.Position = new Vector3(-2.6f, 0f, 5.6f);
        // The spinner sits on the parent, so the disc, the bus and its light beams turn together
        // without scripts of their own.
        table.AddComponent<Spinner>(s => { s.Axis = Vector3.UnitY; s.DegreesPerSecond = 22f; });
        Prop("Turntable disc", Meshes.Cylinder(1.9f, 0.16f, 24), Material.Lit(new Color(0.3f, 0.3f, 0.34f), "Disc"), new Vector3(0, 0.08f, 0), isStatic: false, parent: table.Transform);

        var busRoot = new GameObject("Mini bus", table.Transform);
        busRoot.Transform.LocalPosition = new Vector3(0, 0.16f, 0);
        var paint = Material.Reflective(BusYellow, reflections[0], shininess: 0.75f, strength: 0.35f, name: "Bus paint");
        var trim = Material.Lit(new Color(0.15f, 0.15f, 0.17f), "Bus trim");
        var window = new Material(ShaderKind.Lit, "Bus glass") { Color = new Color(0.2f, 0.3f, 0.4f) };
        window.SetFloat("_Shininess", 0.95f);
        window.SetTexture("_Cube", reflections[1]);
        window.SetFloat("_ReflectStrength", 0.6f);
        var headlight = Material.Emissive(new Color(1f, 1f, 0.9f), new Color(1f, 0.95f, 0.8f), "Headlight");

        var body = Meshes.BevelledBox(new Vector3(1.3f, 1.1f, 3.2f), 0.16f);
        Prop("Bus body", body, paint, new Vector3(0, 0.85f, 0), isStatic: false, parent: busRoot.Transform);
        // The window block is 0.04 wider than the body, so it stands out 0.02 on each side instead
        // of sharing the body's surface, where the two would flicker.
        Prop("Bus windows", Meshes.BevelledBox(new Vector3(1.34f, 0.42f, 2.5f), 0.05f), window, new Vector3(0, 1.1f, -0.1f), isStatic: false, parent: busRoot.Transform);
        var wheel = Meshes.Cylinder(0.26f, 0.2f, 12);
        foreach (var (wx, wz) in new[] { (-0.62f, -1.05f), (0.62f, -1.05f), (-0.62f, 1.05f), (0.62f, 1.05f) })
        {
            var w = Prop("Wheel", wheel, trim, new Vector3(wx, 0.27f, wz), isStatic: false, parent: busRoot.Transform);
            // Cylinders are built along Y; a quarter turn about Z lays the axle across the bus.
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        foreach (var hx in new[] { -0.42f, 0.42f })
        {
            Prop("Headlight", Meshes.Cylinder(0.1f, 0.05f, 10), headlight, new Vector3(hx, 0.6f, -1.61f), isStatic: false, parent: busRoot.Transform)
                .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var beam = new GameObject("Headlight beam", busRoot.Transform);
            beam.Transform.LocalPosition = new Vector3(hx, 0.6f, -1.7f);
            // The bus faces -Z, and a turn of -8 degrees about X tips that direction down towards
            // the road. The light starts at -1.7, just ahead of the lamp disc, which ends at
            // -1.635.
            beam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * MathX.Deg2Rad);
            var spot = beam.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(1f, 0.96f, 0.85f); l.Intensity = 1.6f; l.Range = 14f; l.SpotAngle = 48f; });
            // Apply replaces the intensity of 1.6 set above with 0.8 by day and 2.4 at night or in
            // rain.
            weather.Headlights.Add(spot);
        }
    }

    private static void BuildEffects(ShowcaseWeather weather)
    {
        // A fire bowl with smoke.
        var bowl = new GameObject("Fire bowl");
        bowl.Transform.Position = new Vector3(4.6f, 0f, 3.2f);
        Prop("Bowl", Meshes.Cylinder(0.55f, 0.8f, 0.5f, 10, null), Material.Lit(new Color(0.35f, 0.32f, 0.3f), "Bowl"), new Vector3(0, 0.25f, 0), parent: bowl.Transform);
        var fire = new GameObject("Fire", bowl.Transform);
        fire.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        ParticleLooks.Fire(fire);
        var smoke = new GameObject("Smoke", bowl.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        ParticleLooks.Smoke(smoke);
        var fireLight = new GameObject("Fire light", bowl.Transform);
        fireLight.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        // This light is not handed to the weather, so it keeps its intensity day and night.
        fireLight.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.55f, 0.2f); l.Intensity = 1.5f; l.Range = 6f; });

        // A spinning coin that sparkles every few seconds.
        var coinMat = Material.Reflective(new Color(1f, 0.8f, 0.25f), CubeMaps.Create(ReflectionMap.Sunset, 32), 0.8f, 0.4f, "Gold");
        var coin = Prop("Coin", Meshes.Cylinder(0.4f, 0.08f, 16), coinMat, new Vector3(1.2f, 1.3f, 3.0f), isStatic: false);
        coin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The coin has been tipped on edge, so its own Y axis now lies level. Turning about that
        // would roll it like a wheel, so the world's vertical is used to make it flip face to
        // edge.
        coin.AddComponent<Spinner>(s => { s.Axis = Vector3.UnitY; s.DegreesPerSecond = 120f; s.WorldAxis = true; });
        var sparkle = new GameObject("Coin sparkle");
        sparkle.Transform.Position = coin.Transform.Position;
        var sparks = ParticleLooks.CoinSparkle(sparkle);
        sparkle.AddComponent<Repeater>(r => { r.Effect = sparks; r.Interval = 2.5f; });

        // Traffic cones along the far kerb: movable props (not static), drawn as one instanced run.
        var coneMesh = Meshes.Merge(
        [
            new MeshPart(Meshes.Cone(0.22f, 0.6f, 10), new Vector3(0, 0.34f, 0), new Color(1f, 0.45f, 0.12f)),
            new MeshPart(Meshes.Cylinder(0.16f, 0.13f, 0.08f, 10, null), new Vector3(0, 0.36f, 0), Color.White),
            new MeshPart(Meshes.Box(0.5f, 0.04f, 0.5f), new Vector3(0, 0.02f, 0), new Color(0.95f, 0.4f, 0.1f)),
        ], "Traffic cone");
        var coneMat = Material.Lit(Color.White, "Cone vertex colours");
        // The nine cones stand at x from -9 to 8.6. Height 0.06 is the road's top, and z 2.75
        // keeps their 0.5 wide bases just inside its far edge at 2.45.
        for (int i = 0; i < 9; i++)
            Prop("Traffic cone", coneMesh, coneMat, new Vector3(-9f + i * 2.2f, 0.06f, 2.75f), isStatic: false);

        // Dust kicked up at the roadside.
        var dust = new GameObject("Dust");
        dust.Transform.Position = new Vector3(1.5f, 0.1f, 6.4f);
        ParticleLooks.Dust(dust).RateOverTime = 10f;

        // Confetti from behind the exhibits, now and on Space.
        var confetti = new GameObject("Confetti");
        confetti.Transform.Position = new Vector3(0f, 0.5f, -6f);
        var c = ParticleLooks.Confetti(confetti);
        confetti.AddComponent<Repeater>(r => { r.Effect = c; r.Interval = 9f; });
        // Space plays the effect directly and leaves the repeater's countdown as it was, so a
        // timed burst can follow soon after.
        weather.Confetti = c;

        // Rain follows the camera (switched on by the rain weather).
        var rain = new GameObject("Rain", null, active: false);
        rain.Transform.Position = new Vector3(0f, 14f, 4f);
        ParticleLooks.Rain(rain);
        weather.Rain = rain;

        var lightning = new GameObject("Lightning", null, active: false);
        // The direction is close to straight down, so Z serves as the up hint; Y would lie nearly
        // along the direction and define the roll poorly.
        lightning.Transform.Rotation = MathX.LookRotation(new Vector3(0.2f, -1f, -0.3f), Vector3.UnitZ);
        ParticleLooks.LightningFlash(lightning);
        weather.Lightning = lightning;
    }

    private static void BuildBackdrop()
    {
        // Static props: merged into a few batches, fading into the fog.
        var rnd = new Random(11);
        var treeMat = Material.Lit(Color.White, "Backdrop vertex colours");
        var trees = new[] { Trees.Tree(1.2f), Trees.Tree(0.9f), Trees.Pine(1.1f), Trees.Pine(1.4f) };
        var house = Trees.House(new Color(0.93f, 0.86f, 0.74f), new Color(0.76f, 0.3f, 0.25f));
        var house2 = Trees.House(new Color(0.78f, 0.86f, 0.9f), new Color(0.3f, 0.36f, 0.5f));
        for (int i = 0; i < 140; i++)
        {
            // Places the tree in a ring 22 to 112 from a centre 10 behind the origin. The tests
            // below then drop it if it falls in the open foreground or within 4 of the road's
            // centre line, so fewer than 140 may remain.
            float a = (float)(rnd.NextDouble() * Math.Tau), r = 22f + (float)rnd.NextDouble() * 90f;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r - 10f);
            if (p.Z > 2f && MathF.Abs(p.X) < 30f) continue; // keep the foreground open
            if (MathF.Abs(p.Z - 5.2f) < 4f) continue; // not on the road
            var go = Prop("Backdrop tree", trees[i % trees.Length], treeMat, p);
            // Reuses the placement angle for a varied heading without taking another random
            // number.
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 3f);
            float s = 0.8f + (float)rnd.NextDouble() * 0.7f;
            go.Transform.LocalScale = new Vector3(s, s, s);
        }
        for (int i = 0; i < 14; i++)
        {
            // Steps of 11 with up to 3 of jitter keep neighbouring centres at least 8 apart,
            // enough for houses 4.8 wide at the roof and turned by at most 0.3 radians.
            float x = -70f + i * 11f + (float)rnd.NextDouble() * 3f;
            var go = Prop("House", i % 2 == 0 ? house : house2, treeMat, new Vector3(x, 0, -26f - (float)rnd.NextDouble() * 6f));
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rnd.NextDouble() - 0.5) * 0.6f);
        }
    }

    /// <summary>
    /// Returns points * 2 corners anticlockwise from the top, alternating outer and inner radius.
    /// Five points give ten corners 36 degrees apart; zero gives an empty list.
    /// </summary>
    internal static List<Vector2> Star(int points, float outer, float inner)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return pts;
    }

    /// <summary>
    /// Walks the outline anticlockwise, with five points on each quarter arc, 20 in all. The radius
    /// should not exceed half the shorter side, or the arc centres cross over. For 1.2 by 1.2 with
    /// radius 0.25 the first centre is (0.35, 0.35) and the first point (0.6, 0.35).
    /// </summary>
    internal static List<Vector2> RoundedRect(float w, float h, float r)
    {
        var pts = new List<Vector2>();
        // The order matters: corner c is swept from c * 90 degrees, so the list must run top
        // right, top left, bottom left, bottom right.
        var corners = new[] { new Vector2(w / 2 - r, h / 2 - r), new Vector2(-w / 2 + r, h / 2 - r), new Vector2(-w / 2 + r, -h / 2 + r), new Vector2(w / 2 - r, -h / 2 + r) };
        for (int c = 0; c < 4; c++)
            for (int k = 0; k <= 4; k++)
            {
                float a = c * MathF.PI / 2 + k * MathF.PI / 8;
                pts.Add(corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        return pts;
    }

    /// <summary>
    /// Gives a scattered but repeatable value from 0 to 1: the same input gives the same texel on
    /// each run. Subtracting the floor keeps negative products in range too, so -0.3 becomes 0.7.
    /// </summary>
    private static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 12.9898f + y * 78.233f) * 43758.547f;
        return h - MathF.Floor(h);
    }
}

/// <summary>Low-poly scenery built by merging primitives, each part keeping its colour.</summary>
public static class Trees
{
    /// <summary>
    /// The trunk runs from 0 to 1.1 times size, putting the mesh's origin at its foot, so a tree is
    /// placed by its ground point. The crown starts below the trunk's top to hide the join.
    /// </summary>
    public static Mesh Tree(float size)
    {
        // In the crown's matrix the scale comes first, so it flattens the sphere about its own
        // centre; the other order would also lower the crown from 1.55 to about 1.4.
        return Meshes.Merge(
        [
            new MeshPart(Meshes.Cylinder(0.12f * size, 0.09f * size, 1.1f * size, 6, null), new Vector3(0, 0.55f * size, 0), ShowcaseScene.Bark),
            new MeshPart(Meshes.Sphere(0.75f * size, 1), Matrix4x4.CreateScale(1f, 0.9f, 1f) * Matrix4x4.CreateTranslation(0, 1.55f * size, 0), ShowcaseScene.Leaf),
            new MeshPart(Meshes.Sphere(0.5f * size, 1), new Vector3(0.35f * size, 1.95f * size, 0.15f * size), ShowcaseScene.LeafLight),
        ], "Tree");
    }

    /// <summary>
    /// Also has its origin at the foot. The lower cone spans 0.65 to 1.95 and the upper 1.45 to
    /// 2.55, both times size, so trunk and tiers overlap without gaps.
    /// </summary>
    public static Mesh Pine(float size)
    {
        return Meshes.Merge(
        [
            new MeshPart(Meshes.Cylinder(0.1f * size, 0.8f * size, 6), new Vector3(0, 0.4f * size, 0), ShowcaseScene.Bark),
            new MeshPart(Meshes.Cone(0.8f * size, 1.3f * size, 7), new Vector3(0, 1.3f * size, 0), new Color(0.18f, 0.45f, 0.3f)),
            new MeshPart(Meshes.Cone(0.6f * size, 1.1f * size, 7), new Vector3(0, 2.0f * size, 0), new Color(0.22f, 0.52f, 0.32f)),
        ], "Pine");
    }

    /// <summary>
    /// The roof's base is at y 0 in its own outline and is lifted by 3, the height of the walls,
    /// which it overhangs by 0.3 at each side. Door and window are centred at z 2.02 so that they
    /// stand slightly proud of the front wall at 2.
    /// </summary>
    public static Mesh House(Color walls, Color roof)
    {
        var prism = Meshes.Extrude([new Vector2(-2.4f, 0), new Vector2(2.4f, 0), new Vector2(0, 1.7f)], 4.4f);
        return Meshes.Merge(
        [
            new MeshPart(Meshes.Box(4.2f, 3f, 4f), new Vector3(0, 1.5f, 0), walls),
            new MeshPart(prism, new Vector3(0, 3f, 0), roof),
            new MeshPart(Meshes.Box(0.9f, 1.6f, 0.1f), new Vector3(0.8f, 0.8f, 2.02f), new Color(0.45f, 0.3f, 0.22f)),
            new MeshPart(Meshes.Box(0.8f, 0.7f, 0.1f), new Vector3(-1.1f, 1.8f, 2.02f), new Color(0.55f, 0.75f, 0.9f)),
        ], "House");
    }
}

/// <summary>Turns its object steadily (the showcase's animated object).</summary>
internal sealed class Spinner : Behaviour, IUpdate
{
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    public float DegreesPerSecond { get; set; } = 30f;
    public bool WorldAxis { get; set; }

    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate.
    /// </summary>
    public void Update() => Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime, WorldAxis ? Space.World : Space.Self);
}

/// <summary>Moves the main texture of its renderer's own material copy, for scrolling surfaces.</summary>
internal sealed class TextureScroller : Behaviour, IStart, IUpdate
{
    private Material? material;
    public Vector2 Speed { get; set; }

    /// <summary>
    /// Without a MeshRenderer this stays null and Update does nothing.
    /// </summary>
    public void Start() => material = GetComponent<MeshRenderer>()?.Material;

    public void Update()
    {
        // The offset is worked out from total game time and not added up, so it gathers no error:
        // at -0.25 per second it is -2 after 8 seconds. Changing Speed while running therefore
        // makes the texture jump.
        if (material != null) material.MainTextureOffset = Speed * Time.GameTime;
    }
}

/// <summary>Plays an effect again every few seconds.</summary>
internal sealed class Repeater : Behaviour, IUpdate
{
    /// <summary>
    /// Starts at zero, so the effect plays on the first Update and not after a full interval.
    /// </summary>
    private float wait;
    public ParticleSystem? Effect { get; set; }
    public float Interval { get; set; } = 3f;

    public void Update()
    {
        wait -= Time.DeltaTime;
        // The countdown goes on while no effect is set, so one assigned late plays at the next
        // Update once the wait has run out.
        if (wait > 0f || Effect == null) return;
        wait = Interval;
        Effect.Play();
    }
}

/// <summary>Day, night and rain for the showcase, and its keys.</summary>
internal sealed class ShowcaseWeather : Behaviour, IUpdate
{
    private readonly Material day = SkyLooks.Day(), night = SkyLooks.Night(), rain = SkyLooks.Rain();
    /// <summary>
    /// Runs down only while it rains and keeps its remainder in other weather, so the first strike
    /// comes after 4 seconds of rain in all.
    /// </summary>
    private float lightningWait = 4f;
    private SkyWeather current;

    public Light? Sun { get; set; }
    public List<Light> Lamps { get; } = new();
    public List<Light> Headlights { get; } = new();
    public List<Material> WetMaterials { get; } = new();
    public GameObject? Rain { get; set; }
    public GameObject? Lightning { get; set; }
    public ParticleSystem? Confetti { get; set; }

    /// <summary>
    /// Each call sets every value it controls outright, so weathers can follow one another in any
    /// order or be repeated. Lights and materials added to the lists later keep their own values
    /// until the next call, and unset members are skipped.
    /// </summary>
    public void Apply(SkyWeather weather)
    {
        current = weather;
        var s = RenderSettings.Current;
        s.Skybox = weather switch { SkyWeather.Night => night, SkyWeather.Rain => rain, _ => day };
        if (Sun != null)
        {
            Sun.Intensity = weather switch { SkyWeather.Night => 0f, SkyWeather.Rain => 0.35f, _ => 1.05f };
            Sun.Color = weather == SkyWeather.Rain ? new Color(0.8f, 0.85f, 0.95f) : new Color(1f, 0.95f, 0.86f);
        }
        s.FogEndDistance = weather == SkyWeather.Rain ? 160f : 480f;
        s.FogStartDistance = weather == SkyWeather.Rain ? 15f : 70f;
        foreach (var l in Lamps) l.Intensity = weather == SkyWeather.Night ? 2.2f : 1.2f;
        foreach (var l in Headlights) l.Intensity = weather == SkyWeather.Day ? 0.8f : 2.4f;
        foreach (var m in WetMaterials) m.SetFloat("_Shininess", weather == SkyWeather.Rain ? 0.85f : 0.25f);
        Rain?.SetActive(weather == SkyWeather.Rain);
    }

    public void Update()
    {
        if (Input.GetKeyDown(Key.Digit1)) Apply(SkyWeather.Day);
        if (Input.GetKeyDown(Key.Digit2)) Apply(SkyWeather.Night);
        if (Input.GetKeyDown(Key.Digit3)) Apply(SkyWeather.Rain);
        // The remainder wraps the last level back to the first: with three levels, 2 becomes 3 % 3
        // = 0.
        if (Input.GetKeyDown(Key.Q)) QualitySettings.SetQualityLevel((QualitySettings.GetQualityLevel() + 1) % QualitySettings.Levels.Length);
        if (Input.GetKeyDown(Key.Space)) Confetti?.Play();
        if (current == SkyWeather.Rain && Lightning != null)
        {
            lightningWait -= Time.DeltaTime;
            if (lightningWait <= 0f)
            {
                // The next strike follows 5 to 11 seconds later.
                lightningWait = 5f + Rng.Range(0f, 6f);
                // The object stays active after a strike, so it is switched off first to make
                // switching it on a fresh activation.
                Lightning.SetActive(false);
                Lightning.SetActive(true);
            }
        }
    }
}
