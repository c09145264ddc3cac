/*
 * Assembles the menu's 3D yard under one root object from generated meshes and shared Palette
 * materials, and returns its MenuShowroom script with the garage rig. Build sets the sun and sky
 * in the current render settings, then lays the ground, the rig, the lamps, the props and the
 * scenery. The rain hangs from the rig's camera, so the rig has to exist first. The sun, the rain
 * object and the lamp lights are collected on the way and handed to MenuShowroom at the end. The
 * camera looks from positive Z towards negative Z, which is why the depot and hills have large
 * negative Z values.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Garage;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Props;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Menu;

/// <summary>
/// The menu's 3D backdrop: a depot yard at the edge of town with the garage's turntable, lights
/// and camera (<see cref="GarageRig"/>) on its apron, lamp posts that light up at night, and the sun.
/// </summary>
public static class ShowroomBuilder
{
    public static (MenuShowroom Showroom, GarageRigParts Rig) Build(Transform parent)
    {
        var root = new GameObject("Showroom", parent);
        // Palette caches materials by name alone, with Solid and Glow sharing one store: the first
        // call under a name fixes its look and later colours are ignored. The "menu." prefix keeps
        // these names apart from those of the props.
        var palette = Palette.Get();

        var sunGo = new GameObject("Sun", root.Transform);
        // The vector is the way the light travels: down, and towards -X and -Z. The sun therefore
        // stands high on the camera's side and lights the faces the camera sees.
        sunGo.Transform.Rotation = MathX.LookRotation(new Vector3(-0.35f, -0.75f, -0.55f), Vector3.UnitY);
        var sun = sunGo.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = Color.FromHex("#fff1dc")!.Value; l.Intensity = 1.1f; l.Shadows = true; });
        RenderSettings.Current.Sun = sun;
        RenderSettings.Current.Skybox = SkyLooks.Day();

        // The yard: asphalt all round, a painted apron, the turntable with a lit rim.
        var ground = new GameObject("Yard", root.Transform);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Plane(400, 400, 1, 1); r.SharedMaterial = palette.Solid("menu.asphalt", Color.FromHex("#3a3f4a")!.Value, 4f); r.CastShadows = false; r.Static = true; });
        var apron = new GameObject("Apron", root.Transform);
        // Lifted a centimetre so the disc's top lies clear of the yard plane; two surfaces at the
        // same height would flicker.
        apron.Transform.Position = new Vector3(0, 0.01f, 0);
        apron.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(11.5f, 0.02f, 48); r.SharedMaterial = palette.Solid("menu.apron", Color.FromHex("#59606e")!.Value, 6f); r.CastShadows = false; r.Static = true; });

        // The garage's turntable, lights and camera stand on the apron.
        var rig = GarageRig.Build(root.Transform);

        // Lamp posts round the apron, lit at night.
        var lamps = new List<Light>();
        var poleMat = palette.Solid("menu.pole", Color.FromHex("#8a93a3")!.Value, 16f);
        var bulbMat = palette.Glow("menu.bulb", Color.FromHex("#ffe8b0")!.Value, 0.95f);
        for (int i = 0; i < 5; i++)
        {
            // The angles are 20, 92, 164, 236 and 308 degrees, and Z = 13 cos(a) - 2 gives about
            // 10.2, -2.45, -14.5, -9.3 and 6.004. The first and last exceed 6 and are skipped, so
            // three posts stand. The last is over the limit by a hair: a small change of radius or
            // offset brings it back.
            float a = (i * 72f + 20f) * MathX.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * 13f, 0, MathF.Cos(a) * 13f - 2f);
            if (at.Z > 6f) continue; // none between the camera and the vehicle
            var pole = new GameObject("Lamp", root.Transform);
            pole.Transform.Position = at;
            var post = new GameObject("Post", pole.Transform);
            post.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
            post.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(0.12f, 5f, 10); r.SharedMaterial = poleMat; });
            var bulb = new GameObject("Bulb", pole.Transform);
            bulb.Transform.LocalPosition = new Vector3(0, 5.1f, 0);
            // The point light sits at the bulb's centre, so a bulb that cast shadows could shut in
            // its own light.
            bulb.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Sphere(0.32f, 1); r.SharedMaterial = bulbMat; r.CastShadows = false; });
            // Starts switched off and joins the list that MenuShowroom receives. The bulb's glow
            // comes from its material and does not depend on this light.
            var light = bulb.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Color.FromHex("#ffd9a0")!.Value; l.Intensity = 2.2f; l.Range = 16f; l.Enabled = false; });
            lamps.Add(light);
        }

        // A row of cones and a barrier in the yard, the depot behind, trees and hills beyond.
        for (int i = 0; i < 5; i++)
            PropFactory.Build("cone", root.Transform, new Vector3(-15f + i * 2.2f, 0, -10f), Quaternion.Identity, Vector3.One);
        PropFactory.Build("barrier", root.Transform, new Vector3(12f, 0, -9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), Vector3.One);
        Depot(root.Transform, palette);
        Greenery(root.Transform, palette);

        // Being a child of the camera, the rain moves with the view. Forward is -Z, so it sits 10
        // units above and 10 ahead. It is created inactive and handed to MenuShowroom.
        var rain = new GameObject("Rain", rig.Camera.Transform, active: false);
        rain.Transform.LocalPosition = new Vector3(0, 10, -10);
        ParticleLooks.Rain(rain);

        var showroom = root.AddComponent<MenuShowroom>(s =>
        {
            s.sun = sun;
            s.rain = rain;
            s.yardLamps = lamps;
        });
        return (showroom, rig);
    }

    /// <summary>
    /// The mesh is made at its final size, so the object's scale stays at one. The centre is set as
    /// a world position, not as an offset from the parent.
    /// </summary>
    private static void Box(Transform parent, string name, Vector3 centre, Vector3 size, Material material, bool shadows = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = centre;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size); r.SharedMaterial = material; r.CastShadows = shadows; r.Static = true; });
    }

    /// <summary>The depot shed behind the yard: three bus doors, a band of windows lit at night, a roof.</summary>
    private static void Depot(Transform parent, Palette palette)
    {
        var shed = new GameObject("Depot", parent).Transform;
        var wall = palette.Solid("menu.depot", Color.FromHex("#c9c2b6")!.Value, 6f);
        var trim = palette.Solid("menu.trim", Color.FromHex("#2374d6")!.Value, 10f);
        var door = palette.Solid("menu.door", Color.FromHex("#4a5262")!.Value, 12f);
        var roof = palette.Solid("menu.roof", Color.FromHex("#5b6270")!.Value, 6f);
        var glass = palette.Glow("menu.windows", Color.FromHex("#ffe2a6")!.Value, 0.85f);
        // The plane of the shed's front wall: the walls are 12 deep and centred 6 behind it. Band,
        // doors, frames and windows are centred slightly in front, so their faces stand proud of
        // the wall and do not flicker against it.
        const float z = -46f;
        Box(shed, "Walls", new Vector3(0, 5f, z - 6f), new Vector3(46f, 10f, 12f), wall);
        // The walls end at 10 and the roof is 0.6 thick, so a centre at 10.3 rests it on them,
        // with an overhang of 0.5 on each side.
        Box(shed, "Roof", new Vector3(0, 10.3f, z - 6f), new Vector3(47f, 0.6f, 13f), roof);
        Box(shed, "Band", new Vector3(0, 8.6f, z + 0.05f), new Vector3(46.2f, 0.9f, 0.3f), trim);
        for (int i = 0; i < 3; i++)
        {
            float x = -13f + i * 13f;
            Box(shed, "Door", new Vector3(x, 3.2f, z + 0.1f), new Vector3(8.5f, 6.4f, 0.3f), door);
            Box(shed, "DoorFrame", new Vector3(x, 6.55f, z + 0.15f), new Vector3(9.1f, 0.35f, 0.35f), trim);
        }
        // Eight windows run from x = -19.25 to 19.25, even about the middle. They span heights 7
        // to 8, between the door frames (top 6.725) and the band (bottom 8.15).
        for (int i = 0; i < 8; i++)
            Box(shed, "Window", new Vector3(-19.25f + i * 5.5f, 7.5f, z + 0.12f), new Vector3(3.6f, 1f, 0.2f), glass, shadows: false);
    }

    /// <summary>Trees round the yard and low hills on the horizon.</summary>
    private static void Greenery(Transform parent, Palette palette)
    {
        var trunk = palette.Solid("menu.trunk", Color.FromHex("#7a5634")!.Value, 4f);
        var leaves = palette.Solid("menu.leaves", Color.FromHex("#4f9a4a")!.Value, 4f);
        var hill = palette.Solid("menu.hill", Color.FromHex("#6f9f5f")!.Value, 2f);
        // A fixed seed gives the same trees on each build. Every tree draws its shape, size and
        // turn in that order, so an extra draw or a spot inserted early changes the trees after
        // it.
        var rng = new Random(7);
        (float X, float Z)[] spots = [(-34, -22), (-30, -8), (-38, 4), (36, -26), (42, -12), (-48, -40), (48, -42), (-30, -62), (30, -64), (-8, -66), (14, -70)];
        foreach (var (x, z) in spots)
        {
            var (t, c) = World.CityProps.Tree(rng.Next(0, 3));
            var tree = new GameObject("Tree", parent);
            tree.Transform.Position = new Vector3(x, 0, z);
            float k = 1.1f + (float)rng.NextDouble() * 0.6f;
            tree.Transform.LocalScale = new Vector3(k);
            tree.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.Tau);
            new GameObject("Trunk", tree.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = t; r.SharedMaterial = trunk; r.Static = true; });
            new GameObject("Crown", tree.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = c; r.SharedMaterial = leaves; r.Static = true; });
        }
        var ball = Meshes.Sphere(1f, 2);
        (float X, float Z, float W, float H)[] hills = [(-120, -170, 110, 26), (0, -200, 150, 34), (130, -180, 120, 24), (-220, -120, 90, 20), (230, -110, 100, 22)];
        foreach (var (x, z, w, h) in hills)
        {
            var go = new GameObject("Hill", parent);
            go.Transform.Position = new Vector3(x, -2f, z);
            // The sphere has radius 1, so the scale gives half sizes: the hill (0, -200, 150, 34)
            // is 300 wide and 150 deep. Its centre lies 2 below the ground, so its top stands at
            // 32 and the lower half stays hidden.
            go.Transform.LocalScale = new Vector3(w, h, w * 0.5f);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = ball; r.SharedMaterial = hill; r.CastShadows = false; r.Static = true; });
        }
    }
}
