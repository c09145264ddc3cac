/*
 * Gives scripted level pieces their form by adding components and child objects to the GameObject
 * they sit on. Dress first turns an object with a SceneActor into a figure, deer or car with a
 * path, then adds the look for the piece's own type, and last links a car's parts to its
 * cut-scene. Movers, the tree's animator and the wreck's renderer are left off, so those pieces
 * wait in their starting state. Random choices are seeded from the actor's seed or the object's
 * name, so a look can be repeated.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Content.Characters;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Names;
using Busline.Game.Content.Vehicles;
using Busline.Game.Scripted;

namespace Busline.Game.Content.Props;

/// <summary>
/// Dresses the scripted pieces of a level as the level template is built: cast members become
/// figures, animals or cars that can walk their paths, scenes get their camera, fires their flames,
/// trees and rockfalls their looks, crowds their people, and parking points a marker on the ground.
/// </summary>
public static class ScenePieceLooks
{
    private static readonly RunStatic<Material?> FigureMaterial = new(null);

    private static Material Figures => FigureMaterial.Value ??= new Material(ShaderKind.Lit, "Scene Figures") { Color = Color.White };

    /// <summary>Dresses one piece, by its behaviour (and by the actor it also is).</summary>
    public static void Dress(Component main)
    {
        var go = main.GameObject;
        // Runs before the rest because the car's children, made here, are looked up by name below.
        // A piece that is also an actor gets both looks.
        if (go.GetComponent<SceneActor>() is { } actor) Actor(go, actor);
        switch (main)
        {
            case SceneShot: Shot(go); break;
            case SceneFire fire: Fire(go, fire); break;
            case FallingTree tree: Tree(go, tree); break;
            case RockFall rocks: Rocks(go, rocks); break;
            case CheeringCrowd crowd: Crowd(go, crowd); break;
            case ParkingPointScene: ParkingMarker(go); break;
        }
        // Needs the children named Car and Wreck, which Actor makes when the look is Car. A
        // reference already set is kept, and a child that is not found leaves the field null.
        if (main is cutsceneLevel7 car)
        {
            car.ThisCar ??= go.Transform.Find("Car")?.GameObject;
            car.carBody ??= go.Transform.Find("Wreck")?.GameObject;
        }
    }

    /// <summary>The look's figure style, varied by the seed.</summary>
    public static FigureStyle StyleOf(ActorLook look, System.Random rng) => look switch
    {
        ActorLook.Woman => FigureStyle.Random(rng, feminine: true),
        ActorLook.Runner => FigureStyle.Runner(rng),
        ActorLook.Attendant => FigureStyle.Attendant,
        ActorLook.Driver => FigureStyle.BusDriver,
        ActorLook.Police => FigureStyle.Police(rng),
        ActorLook.Worker => FigureStyle.Random(rng, feminine: false) with
        {
            Outfit = Outfit.Overalls, Top = new Color(0.95f, 0.55f, 0.1f), Bottom = new Color(0.16f, 0.2f, 0.32f),
            Accent = new Color(0.95f, 0.95f, 0.55f), Hat = Headwear.Cap, Backpack = false,
        },
        ActorLook.Firefighter => FigureStyle.Random(rng, feminine: false) with
        {
            Outfit = Outfit.Uniform, Top = new Color(0.55f, 0.08f, 0.06f), Bottom = new Color(0.12f, 0.12f, 0.14f),
            Accent = new Color(0.98f, 0.85f, 0.2f), Hat = Headwear.Cap, Backpack = false, Glasses = false,
        },
        _ => FigureStyle.Random(rng, feminine: false),
    };

    private static void Actor(GameObject go, SceneActor actor)
    {
        // Seed 0 counts as not set: the name's hash takes its place, so renaming such an object
        // can change its look, and two with the same name and look draw alike.
        var rng = new System.Random(actor.seed != 0 ? actor.seed : StableHash(go.Name));
        switch (actor.look)
        {
            case ActorLook.Deer:
                DeerBuilder.BuildOnto(go, Figures);
                if (go.Tag == GameObject.Untagged) go.Tag = Tags.Animal;
                break;
            case ActorLook.Car:
                Car(go, rng);
                break;
            default:
                FigureBuilder.BuildOnto(go, StyleOf(actor.look, rng), Figures, withBody: false);
                // A tag given earlier wins. Drivers, workers, firefighters and the plain figure
                // match no case and stay untagged.
                if (go.Tag == GameObject.Untagged)
                    go.Tag = actor.look switch
                    {
                        ActorLook.Woman => Tags.Women,
                        ActorLook.Runner => Tags.Person,
                        ActorLook.Attendant => Tags.Attendant,
                        ActorLook.Police => Tags.Police,
                        _ => GameObject.Untagged,
                    };
                break;
        }
        // A kinematic body: the walker's box moves with it and meets the scene's triggers.
        if (go.GetComponent<Rigidbody>() == null) go.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = 80f; });
        var mover = go.GetComponent<PathMover>() ?? go.AddComponent<PathMover>();
        // Copied to a new list, so a change to the mover's waypoints does not alter the actor's
        // path.
        mover.Waypoints = actor.path.ToList();
        mover.Speed = actor.speed;
        mover.Loop = actor.loop;
        mover.AlignAtEnd = false;
        // Only prepared here: the actor stays put until something enables the mover.
        mover.Enabled = false;
    }

    /// <summary>
    /// Builds three children: the whole car, a hidden wreck made from the same mesh, and an
    /// invisible roof collider. Dress finds the first two by name, so their names must change in
    /// both places.
    /// </summary>
    private static void Car(GameObject go, System.Random rng)
    {
        var shapes = World.CityProps.Cars.Value;
        var shape = shapes[rng.Next(shapes.Length)];
        var palette = Palette.Get();
        var paint = palette.Solid($"scene.car.{rng.Next(World.CityProps.CarPaints.Length)}", World.CityProps.CarPaints[rng.Next(World.CityProps.CarPaints.Length)], 40f);
        var trim = palette.Solid("prop.vertex", Color.White);
        var mesh = Ambient.TrafficSignals.CarMesh(shape);
        var body = new GameObject("Car", go.Transform);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = [paint, trim]; });
        // The wreck: the same car crushed flat and slewed, shown when a rock lands on it.
        var wreck = new GameObject("Wreck", go.Transform);
        wreck.Transform.SetLocalPose(new Vector3(0, -0.05f, 0), Quaternion.CreateFromYawPitchRoll(0.15f, 0.04f, 0.06f));
        wreck.Transform.LocalScale = new Vector3(1.06f, 0.55f, 0.97f);
        var dark = palette.Solid("scene.car.wreck", new Color(0.25f, 0.24f, 0.23f), 4f);
        // Only the renderer is off; the object stays active, so showing the wreck means enabling
        // this renderer.
        wreck.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = [dark, trim]; r.Enabled = false; });
        // A solid roof for the rocks to land on.
        var roof = new GameObject("Roof", go.Transform);
        // The box runs from 5% to 85% of the car's height: for a height of 1.5 it is 1.2 tall
        // around 0.675, so from 0.075 to 1.275.
        roof.AddComponent<BoxCollider>(c => { c.Size = new Vector3(shape.Width, shape.Height * 0.8f, shape.Length); c.Center = new Vector3(0, shape.Height * 0.45f, 0); });
    }

    private static void Shot(GameObject go)
    {
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var lens = new GameObject("Lens", go.Transform);
        // Above the driving camera (0) and the walking driver's (5), like every cut-scene camera.
        lens.AddComponent<Camera>(c => { c.Depth = 20; c.FieldOfView = 50; c.FarClipPlane = 1500; });
    }

    private static void Fire(GameObject go, SceneFire fire)
    {
        if (go.Tag == GameObject.Untagged) go.Tag = Tags.FireParticle;
        var palette = Palette.Get();
        var scorch = new GameObject("Scorch", go.Transform);
        scorch.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        scorch.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(fire.spread + 0.6f, 0.04f, 16, new Color(0.12f, 0.1f, 0.09f)); r.SharedMaterial = palette.Solid("prop.vertex", Color.White); r.CastShadows = false; });
        // Takes 2.5 flames per unit of spread, cut to a whole number and kept from 2 to 9: a
        // spread of 2 gives 5, 0.5 gives 2 and 4 gives 9.
        int flames = Math.Clamp((int)(fire.spread * 2.5f), 2, 9);
        for (int i = 0; i < flames; i++)
        {
            // Each flame turns about 137.5° from the last, the golden angle, so they spread in a
            // spiral instead of lining up.
            float a = i * 2.399f;
            // The square root keeps the flames evenly dense over the disc. With a spread of 2 and
            // 5 flames, the first lies 0.63 from the centre and the last 1.90.
            float r = fire.spread * MathF.Sqrt((i + 0.5f) / flames);
            var flame = new GameObject($"Flame {i}", go.Transform);
            flame.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, 0.1f, MathF.Sin(a) * r);
            // Sizes cycle through 1.6, 1.9 and 2.2. The log's mesh sits on the same object, so it
            // is scaled too.
            flame.Transform.LocalScale = new Vector3(1.6f + (i % 3) * 0.3f);
            ParticleLooks.Fire(flame);
            // Logs under the flames.
            flame.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Box(0.9f, 0.18f, 0.22f, new Color(0.18f, 0.11f, 0.06f)); m.SharedMaterial = palette.Solid("prop.vertex", Color.White); });
        }
        var smoke = new GameObject("Smoke", go.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        ParticleLooks.Smoke(smoke);
        var glow = new GameObject("Glow", go.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        glow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.55f, 0.2f); l.Range = 8f + fire.spread * 4f; l.Intensity = fire.glow; });
    }

    private static void Tree(GameObject go, FallingTree tree)
    {
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var palette = Palette.Get();
        // Trunk and crown hang under this pivot at the object's origin, so turning it tips the
        // whole tree. The clip finds it by the name Pivot.
        var pivot = new GameObject("Pivot", go.Transform);
        var trunk = new GameObject("Trunk", pivot.Transform);
        trunk.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(0.32f, 0.2f, tree.height * 0.55f, 10, new Color(0.38f, 0.26f, 0.16f)); r.SharedMaterial = palette.Solid("prop.vertex", Color.White); });
        var crown = new GameObject("Crown", pivot.Transform);
        crown.Transform.LocalPosition = new Vector3(0, tree.height * 0.45f, 0);
        crown.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cone(tree.height * 0.24f, tree.height * 0.6f, 10, new Color(0.16f, 0.36f, 0.18f)); r.SharedMaterial = palette.Solid("prop.vertex", Color.White); });
        // The fall: slow at first, faster as it goes, a small bounce where it lands (along its forward).
        var fall = new AnimationClip("Fall");
        // Pairs of time and angle about the first axis: −8 at 0.6, down to −84 at 1.5, back to −80
        // at 1.7 and settled at −84 by 1.9.
        fall.Rotation("Pivot",
            AnimationCurve.FromPairs(Interpolation.Smooth, 0f, 0f, 0.6f, -8f, 1.5f, -84f, 1.7f, -80f, 1.9f, -84f),
            AnimationCurve.Constant(0f), AnimationCurve.Constant(0f));
        var controller = new AnimatorController("Falling Tree");
        controller.AddState("Fall", fall);
        // Off until something enables it, so the tree stands upright at first.
        go.AddComponent<Animator>(a => { a.Controller = controller; a.Enabled = false; });
    }

    private static void Rocks(GameObject go, RockFall rocks)
    {
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var palette = Palette.Get();
        for (int i = 0; i < rocks.count; i++)
        {
            // Sizes repeat as 0.5, 0.68 and 0.86, and the collider and mass follow them: the
            // masses come to 250, 286 and 322.
            float size = 0.5f + (i % 3) * 0.18f;
            var rock = new GameObject($"Rock {i}", go.Transform) { Tag = Tags.Stones };
            rock.Transform.LocalPosition = new Vector3(i * 0.8f, size, 0);
            rock.AddComponent<MeshRenderer>(r => { r.Mesh = CargoMeshes.MakeRock(i + 11, size); r.SharedMaterial = palette.Solid("prop.vertex", Color.White); });
            rock.AddComponent<SphereCollider>(c => { c.Radius = size * 0.85f; c.Center = new Vector3(0, size * 0.7f, 0); });
            rock.AddComponent<Rigidbody>(b => b.Mass = 150f + size * 200f);
        }
    }

    private static void Crowd(GameObject go, CheeringCrowd crowd)
    {
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        // Seeded by name, so a crowd draws the same people each time it is built; the 7 gives it a
        // different seed from an actor of that name.
        var rng = new System.Random(StableHash(go.Name) + 7);
        for (int i = 0; i < crowd.people; i++)
        {
            // Spreads people from edge to edge: 4 over a width of 6 stand at −3, −1, 1 and 3. One
            // person stands in the middle, as the formula would divide by zero.
            float x = crowd.people == 1 ? 0f : -crowd.width / 2 + crowd.width * i / (crowd.people - 1);
            var person = FigureBuilder.Build($"Onlooker {i}", FigureStyle.Random(rng), Figures, go.Transform);
            // Every second person stands 0.7 off the line, and each is turned by up to 0.3
            // radians, about 17°, to either side.
            person.Transform.SetLocalPose(new Vector3(x, 0, (i % 2) * 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rng.NextDouble() - 0.5) * 0.6f));
        }
    }

    /// <summary>A parking point's marker: a glowing frame on the ground the size of the trigger, and a beacon.</summary>
    private static void ParkingMarker(GameObject go)
    {
        var box = go.GetComponent<BoxCollider>();
        // Without a box collider the marker falls back to this size; only X and Z shape it.
        var size = box?.Size ?? new Vector3(5, 4, 14);
        var palette = Palette.Get();
        var glow = palette.Glow("route.floor", Palette.Route, 0.35f);
        var parts = new List<MeshPart>();
        // Each bar is centred on an edge, so the frame reaches half a bar past the size: with a
        // width of 5 its outer side is at 2.625.
        float hx = size.X / 2, hz = size.Z / 2, w = 0.25f;
        parts.Add(new MeshPart(Meshes.Box(size.X, 0.04f, w), Matrix4x4.CreateTranslation(0, 0.05f, -hz), Palette.Route));
        parts.Add(new MeshPart(Meshes.Box(size.X, 0.04f, w), Matrix4x4.CreateTranslation(0, 0.05f, hz), Palette.Route));
        parts.Add(new MeshPart(Meshes.Box(w, 0.04f, size.Z), Matrix4x4.CreateTranslation(-hx, 0.05f, 0), Palette.Route));
        parts.Add(new MeshPart(Meshes.Box(w, 0.04f, size.Z), Matrix4x4.CreateTranslation(hx, 0.05f, 0), Palette.Route));
        var frame = new GameObject("Marker", go.Transform);
        frame.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Merge(parts, "Parking frame"); r.SharedMaterial = glow; r.CastShadows = false; });
        var fill = new GameObject("Floor", go.Transform);
        fill.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        fill.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size.X, 0.02f, size.Z); r.SharedMaterial = palette.Glow("parking.floor", Palette.Route, 0.15f); r.CastShadows = false; });
        var beacon = new GameObject("Beacon", go.Transform);
        beacon.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        beacon.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(0.9f, 0.1f, 6.4f, 16, null); r.SharedMaterial = palette.Glow("route.beam", Palette.Route, 0.22f); r.CastShadows = false; });
        beacon.AddComponent<Ambient.Spinner>();
    }

    /// <summary>
    /// Gives the same number for a name in each process, which string.GetHashCode does not promise.
    /// Overflow wraps, and the mask drops the sign bit so the result is never negative. The name
    /// "A" gives 17 × 31 + 65 = 592.
    /// </summary>
    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h & 0x7fffffff;
        }
    }
}
