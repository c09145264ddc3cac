using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Content.Vehicles;
using Busline.Game.Career;
using Busline.Game.Play;

namespace Busline.Game.Content.Characters;

/// <summary>Every character template, by kind.</summary>
public sealed class CharacterSet
{
    public required IReadOnlyList<GameObject> Passengers { get; init; }
    public required IReadOnlyList<GameObject> PoliceOfficers { get; init; }
    public required GameObject FuelAttendant { get; init; }
    public required GameObject WalkingDriver { get; init; }
    public required IReadOnlyList<GameObject> Pedestrians { get; init; }
    public required IReadOnlyList<GameObject> Women { get; init; }
    public required IReadOnlyList<GameObject> Persons { get; init; }
    public required GameObject Deer { get; init; }
    public required IReadOnlyList<GameObject> Enemies { get; init; }

    /// <summary>All of them, in the order above.</summary>
    public IReadOnlyList<GameObject> All =>
    [
        .. Passengers, .. PoliceOfficers, FuelAttendant, WalkingDriver, .. Pedestrians, .. Women, .. Persons, Deer, .. Enemies,
    ];
}

/// <summary>
/// The characters of the levels, built once as templates: passengers, police officers, the fuel
/// attendant, the walking driver, pedestrians, women, runners, a deer and the enemies of the
/// on-foot levels.
/// Each is a figure on the kit's rig and animator, varied from a fixed seed, with the tag, collider,
/// body and movers its scripts expect.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>
    /// Depth of the walking driver's camera: above the driving camera (0), so it draws while the
    /// driver walks; below cut-scene cameras, which should use 10 or more.
    /// </summary>
    public const float DriverCameraDepth = 5f;

    public const int Seed = 20_240;

    public static CharacterSet BuildAll(Material? material = null, int seed = Seed)
    {
        material ??= new Material(ShaderKind.Lit, "Figures") { Color = Color.White };
        var rng = new System.Random(seed);
        var passengers = new List<GameObject>();
        for (int i = 0; i < 8; i++) passengers.Add(Passenger($"Passenger {i}", FigureStyle.Random(rng), material));
        var police = new List<GameObject>();
        for (int i = 0; i < 2; i++) police.Add(PoliceOfficer($"Police Officer {i}", FigureStyle.Police(rng), material));
        var pedestrians = new List<GameObject>();
        for (int i = 0; i < 6; i++) pedestrians.Add(Pedestrian($"Pedestrian {i}", FigureStyle.Random(rng), material));
        var women = new List<GameObject>();
        for (int i = 0; i < 4; i++) women.Add(Woman($"Woman {i}", FigureStyle.Random(rng, feminine: true), material));
        var persons = new List<GameObject>();
        for (int i = 0; i < 2; i++) persons.Add(Person($"Person {i}", FigureStyle.Runner(rng), material));
        var enemies = new List<GameObject>();
        for (int i = 0; i < 3; i++) enemies.Add(Enemy($"Enemy {i}", FigureStyle.Enemy(rng), material));
        return new CharacterSet
        {
            Passengers = passengers,
            PoliceOfficers = police,
            FuelAttendant = FuelAttendant(material),
            WalkingDriver = WalkingDriver(material),
            Pedestrians = pedestrians,
            Women = women,
            Persons = persons,
            Deer = DeerBuilder.Build("Deer", material),
            Enemies = enemies,
        };
    }

    private static GameObject Figure(string name, string tag, FigureStyle style, Material material, bool withBody)
    {
        var root = GameObject.CreateTemplate(name);
        root.Tag = tag;
        FigureBuilder.BuildOnto(root, style, material, withBody);
        return root;
    }

    /// <summary>A walker of the level paths: the path mover is off until a script starts it.</summary>
    private static void AddMover(GameObject go, float speed = 1.4f) => go.AddComponent<PathMover>(m => { m.Speed = speed; m.Enabled = false; });

    public static GameObject Passenger(string name, FigureStyle style, Material material)
    {
        var go = Figure(name, Tags.Passenger, style, material, withBody: false);
        go.AddComponent<PassengerScript>();
        AddMover(go);
        return go;
    }

    public static GameObject PoliceOfficer(string name, FigureStyle style, Material material)
    {
        var go = Figure(name, Tags.Police, style, material, withBody: false);
        AddMover(go, 1.3f);
        return go;
    }

    /// <summary>The fuel attendant: overalls, the "petrolFilling" state, and a trigger body so the spots it walks to notice it.</summary>
    public static GameObject FuelAttendant(Material material)
    {
        var go = Figure("Fuel Attendant", Tags.Attendant, FigureStyle.Attendant, material, withBody: false);
        go.GetComponent<CharacterAnimator>()!.States[AnimatorStates.PetrolFilling] = CharacterPose.Fuel;
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); c.IsTrigger = true; });
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 80f; });
        AddMover(go);
        return go;
    }

    /// <summary>
    /// The driver walking to the bus (tag "GetIn"): a box collider on a kinematic body, the on-foot
    /// controller, and its own follow camera as a child, so the camera goes when the driver is put away.
    /// </summary>
    public static GameObject WalkingDriver(Material material)
    {
        var go = Figure("Walking Driver", Tags.GetIn, FigureStyle.BusDriver, material, withBody: false);
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 1.8f, 0.5f); c.Center = new Vector3(0, 0.9f, 0); });
        go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 80f; });
        // A brisk walk: the bus is a few strides away, not a stroll.
        var walker = go.AddComponent<OnFootController>(w => { w.WalkSpeed = 2.4f; w.RunSpeed = 4.8f; });
        var cam = new GameObject("Driver Camera", go.Transform);
        cam.Transform.SetLocalPose(new Vector3(0, 2.2f, 4.5f), MathX.LookRotation(new Vector3(0, -0.6f, -4.5f), Vector3.UnitY));
        cam.AddComponent<Camera>(c => { c.Depth = DriverCameraDepth; c.FieldOfView = 55f; c.FarClipPlane = 600f; });
        cam.AddComponent<AudioListener>();
        cam.AddComponent<DriverFollowCamera>();
        walker.CameraTransform = cam.Transform;
        return go;
    }

    /// <summary>A pedestrian ("Human"): the rig's capsule and kinematic body, and a path mover.</summary>
    public static GameObject Pedestrian(string name, FigureStyle style, Material material)
    {
        var go = Figure(name, Tags.Human, style, material, withBody: true);
        AddMover(go, 1.2f + (style.Height - 1f));
        return go;
    }

    /// <summary>A woman of the cut scenes ("Women"), solid so a path trigger can meet her.</summary>
    public static GameObject Woman(string name, FigureStyle style, Material material)
    {
        var go = Figure(name, Tags.Women, style, material, withBody: true);
        AddMover(go, 1.25f);
        return go;
    }

    /// <summary>A runner of the cut scenes ("Person"): a solid capsule on a kinematic body so the scene's triggers meet it, and a quick path mover.</summary>
    public static GameObject Person(string name, FigureStyle style, Material material)
    {
        var go = Figure(name, Tags.Person, style, material, withBody: true);
        AddMover(go, 3.2f);
        return go;
    }

    /// <summary>The raiders' glowing stripes: unlit, so they read on the dark yard at night as well as by day.</summary>
    public static readonly Color RaiderGlow = Color.FromHex("#ff7a2e")!.Value;

    /// <summary>Two bright bands round the hoodie, so a raider stands out from the yard in any weather.</summary>
    private static void MarkRaider(GameObject go, FigureStyle style)
    {
        if (go.Transform.FindDeep(CharacterRig.SpineName) is not { } spine) return;
        var b = new MeshBuilder();
        float w = style.Build;
        foreach (float y in (ReadOnlySpan<float>)[0.3f, 0.4f])
            MeshKit.Box(b, new Vector3(0, y, 0), new Vector3(0.4f * w + 0.02f, 0.045f, 0.24f * w + 0.02f), Color.White);
        var bands = new GameObject("Stripes", spine);
        bands.AddComponent<MeshRenderer>(r => { r.Mesh = b.ToMesh("Raider Stripes"); r.SharedMaterial = new Material(ShaderKind.Unlit, "Raider Stripes") { Color = RaiderGlow }; r.CastShadows = false; });
    }

    /// <summary>An enemy of the on-foot levels: a solid capsule on a kinematic body, and a path mover.</summary>
    public static GameObject Enemy(string name, FigureStyle style, Material material)
    {
        var go = Figure(name, Tags.Enemy, style, material, withBody: true);
        AddMover(go, 2.2f);
        MarkRaider(go, style);
        return go;
    }
}
