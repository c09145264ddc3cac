/*
 * Assembles complete player vehicles from the bus designs. Each build starts from the engine's
 * vehicle template, sets its driving figures, collects body geometry in shared builders, turns
 * those into meshes, and then adds wheels, lights, sound, markers, props and livery. The order
 * matters: later steps look up objects and components that earlier ones put in place, and the
 * ratings are measured at the end. BuildAll passes one look and one set of cargo meshes to all the
 * designs, while building by index makes its own cargo.
 */
using System.Numerics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Career;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The player vehicles, built once as templates in list order (the position is the stored vehicle
/// index): each a whole vehicle of the kit with its body, wheels, lights, passenger equipment,
/// props and the game's behaviours, tagged "Player". Copies made with <c>Instantiate</c> share the
/// template's meshes, materials and textures.
/// </summary>
public static class VehicleTemplates
{
    /// <summary>The number of vehicles in the list.</summary>
    public const int Count = 8;

    /// <summary>The vehicles' names in list order, known without building them (the menu shows them first).</summary>
    public static IReadOnlyList<string> Names { get; } = BusDesigns.All.Select(d => d.Name).ToArray();

    /// <summary>Builds the eight templates in the current runtime, with a look of their own.</summary>
    public static IReadOnlyList<GameObject> BuildAll() => BuildAll(new SharedLook());

    /// <summary>Builds the eight templates sharing <paramref name="look"/> (the garage keeps it for its reflection maps and patterns).</summary>
    public static IReadOnlyList<GameObject> BuildAll(SharedLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var cargo = new CargoMeshes();
        var list = new List<GameObject>(Count);
        // Keeps the order of the designs, because a position in this list is what the stored
        // vehicle index refers to.
        foreach (var d in BusDesigns.All) list.Add(Build(d, look, cargo));
        return list;
    }

    /// <summary>One vehicle's template.</summary>
    public static GameObject Build(int index, SharedLook look)
    {
        // The unsigned cast covers both ends with one comparison: -1 becomes 4294967295 and fails
        // just like an index that is too high.
        if ((uint)index >= (uint)BusDesigns.All.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Vehicle {index} does not exist; there are {BusDesigns.All.Count} (0 to {BusDesigns.All.Count - 1}).");
        return Build(BusDesigns.All[index], look, new CargoMeshes());
    }

    /// <summary>
    /// Both public ways of building end here. A design that reports a problem, or the lack of a
    /// current runtime, throws before any object is made.
    /// </summary>
    internal static GameObject Build(BusDesign d, SharedLook look, CargoMeshes cargo)
    {
        if (d.Validate() is { } problem) throw new InvalidOperationException($"Vehicle design '{d.Name}': {problem}.");
        var runtime = Runtime.Current ?? throw new InvalidOperationException("Vehicle templates are built in a runtime; make one current first.");
        // Stays open until the method returns, so everything created below falls within the one
        // batch.
        using var batch = runtime.BatchCreation();
        var vc = VehicleBuilder.BuildTemplate(d.ToKit());
        var root = vc.GameObject;
        root.Tag = Tags.Player;
        root.Transform.Find(ObjectNames.Body)!.GameObject.Tag = Tags.Collider;
        vc.Engine = d.BuildEngine();
        vc.BrakeForce = d.BrakeForcePerWheel;
        vc.AirDrag = d.AirDrag;
        // Derived from the foot brake, so tuning a design's brake force moves the handbrake too:
        // 10,000 per wheel gives 13,000.
        vc.HandbrakeForce = d.BrakeForcePerWheel * 1.3f;
        if (d.Style == BusStyle.Minibus) vc.MaxSteerDeg = 40f;

        var mats = VehicleMaterials.For(d, look);
        // Shell, details and interior all add to these builders, and Model then turns them into
        // meshes. Geometry added after the Model call would not appear on the vehicle.
        var parts = new BusParts();
        BusShell.Build(d, parts);
        BusDetails.Build(d, parts);
        var inside = BusInterior.Build(d, parts);
        Model(root, d, parts, mats, look);

        var (tyre, rim) = BusWheels.Meshes(d);
        BusWheels.Dress(vc, tyre, rim, look.Trim, mats.Rim);
        BusLights.Build(root, vc, d, look);
        BusAmbience.Build(root, vc, d);
        root.Transform.Find(ObjectNames.Cockpit)!.LocalPosition = inside.DriverEyes;

        // Created ahead of the markers, which are handed this controller.
        var bc = root.AddComponent<BusController>();
        BusMarkers.Build(root, d, inside, bc, mats, look);
        BusProps.Build(root, d, inside, look, cargo);
        // Besides the materials it may change, the livery records the colours and shine they have
        // now, so the design's look stays known after a repaint.
        root.AddComponent<BusLivery>(l =>
        {
            l.Title = d.Name;
            l.BodyMaterials.Add(mats.Paint);
            l.RimMaterial = mats.Rim;
            l.BrakeLightMaterial = mats.BrakeLight;
            l.GlassMaterial = mats.Glass;
            l.PlainTexture = look.PlainTexture;
            l.Patterns.AddRange(look.Patterns);
            l.ReflectionMaps.AddRange(look.ReflectionMaps);
            l.DesignBodyColour = mats.Paint.Color;
            l.DesignRimColour = mats.Rim.Color;
            l.DesignBrakeColour = mats.BrakeLight.Color;
            l.DesignBodyShine = mats.Paint.GetFloat(Material.ShininessId);
            l.DesignRimShine = mats.Rim.GetFloat(Material.ShininessId);
            l.DesignSuspensionDistance = d.SuspensionDistance;
        });
        // The garage's rating bars come from what the vehicle really does.
        var jeep = root.GetComponent<Scripted.jeepControllor>()!;
        jeep.JeepScrollerValues.Clear();
        // Runs after engine, brakes and drag are set, since the figures are read from the finished
        // vehicle. Clearing first leaves exactly three values, in the order top speed,
        // acceleration, grip.
        jeep.JeepScrollerValues.AddRange(VehicleSpecs.Of(root).Ratings);
        return root;
    }

    private static void Model(GameObject root, BusDesign d, BusParts parts, VehicleMaterials mats, SharedLook look)
    {
        var model = new GameObject("Model", root.Transform);
        void Add(string name, MeshBuilder b, Material m, bool shadows = true, float uvMetres = 0f)
        {
            // A design without geometry for some part, such as no amber lamps, gets no empty
            // object for it.
            if (b.VertexCount == 0) return;
            var mesh = MeshKit.Finish(b, d.Name + " " + name, uvMetres);
            var go = new GameObject(name, model.Transform);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = m; r.CastShadows = shadows; });
        }
        // Only the paint is given a texture size: its pattern repeats every 3 m, so a 12 m side
        // shows it four times.
        Add("Paint", parts.Paint, mats.Paint, uvMetres: 3f);
        Add("Trim", parts.Trim, look.Trim);
        Add("Interior", parts.Interior, look.Interior, shadows: false);
        Add("Glass", parts.Glass, mats.Glass, shadows: false);
        Add("Headlamps", parts.Headlamps, look.Headlamp, shadows: false);
        Add("Tail Lamps", parts.TailLamps, mats.BrakeLight, shadows: false);
        Add("Indicators", parts.Amber, look.Indicator, shadows: false);

        // Electric is tested first, so an electric coach gets the green ink and not the orange.
        // School buses don't use this colour.
        var ink = d.Electric ? new Color(0.6f, 1f, 0.72f) : d.Style is BusStyle.Coach or BusStyle.Tour ? new Color(1f, 0.55f, 0.12f) : new Color(1f, 0.74f, 0.16f);
        int i = 0;
        foreach (var spot in BusDetails.Signs(d))
        {
            Material m;
            // School lettering is lit and has a clear background, so the paint shows between the
            // letters; the other signs are unlit and keep their brightness in the dark.
            if (d.Style == BusStyle.School)
                m = new Material(ShaderKind.Lit, "Lettering " + spot.Text) { MainTexture = BusTextures.Lettering(spot.Text, BusPalette.Frame, Color.Clear), Blend = BlendMode.Transparent };
            else
                m = new Material(ShaderKind.Unlit, "Sign " + spot.Text) { MainTexture = BusTextures.LedSign(spot.Text, ink) };
            var go = new GameObject($"Sign {i++}", model.Transform);
            // Only a sign facing +Z is turned round; any other, including one with a Z of 0, keeps
            // the quad's own direction.
            var turn = spot.Facing.Z > 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
            go.Transform.SetLocalPose(spot.Centre, turn);
            var mesh = BusProps.SignQuad(spot.Size);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = m; r.CastShadows = false; });
        }
    }
}
