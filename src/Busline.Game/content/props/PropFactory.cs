/*
 * Turns a kind name into a finished prop: a mesh and, as the kind needs, a collider, body, tag or
 * child objects. Build creates and places the object, then runs the builder that Table holds for
 * the name. Builders commonly merge coloured parts into one mesh and pass through two helpers:
 * Visual, which attaches the renderer, and then Solid, which adds the box collider and an optional
 * body. Materials come from Palette and are shared by name. RampOffer stands outside the table,
 * because it needs a level number and a spawn point that Build has no room for. Forward is -Z
 * throughout.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Engine.Physics;

namespace Busline.Game.Content.Props;

/// <summary>
/// The catalogue props a level file places by kind: one table of kind names and their builders
/// (mesh, collider, body and tag). The level format accepts exactly the kinds listed here.
/// </summary>
public static class PropFactory
{
    /// <summary>
    /// Static fields are initialised from top to bottom, and Builders and Kinds read this table, so
    /// it must stay above them. The lambdas fit shared builders to the table's signature:
    /// "wallsEnv" is a wall with another tag, and "car" and "van" differ by one flag.
    /// </summary>
    private static readonly (string Kind, Action<GameObject, Palette> Build)[] Table =
    [
        ("cone", Cone),
        ("barrier", Barrier),
        ("wall", (go, p) => Wall(go, p)),
        ("goalBlock", GoalBlock),
        ("failBlock", FailBlock),
        ("ramp", Ramp),
        ("barrel", Barrel),
        ("crate", Crate),
        ("tyreStack", TyreStack),
        ("bench", Bench),
        ("coin", Coin),
        ("bonus", Bonus),
        ("ring", RingProp),
        ("wallsEnv", (go, p) => { Wall(go, p); go.Tag = Tags.WallsEnv; }),
        ("failZone", FailZone),
        ("pedestrian", Pedestrian),
        ("bollard", Bollard),
        ("hayBale", HayBale),
        ("pole", Pole),
        ("car", (go, p) => ParkedCar(go, p, van: false)),
        ("van", (go, p) => ParkedCar(go, p, van: true)),
        ("trailer", Trailer),
        ("steelBundle", SteelBundle),
        ("fuelTank", FuelTank),
        ("stone", Stone),
        ("spot", Spot),
        ("guideArrow", GuideArrow),
        ("beacon", Beacon),
    ];

    /// <summary>
    /// Names match by exact case, so "Cone" does not find "cone". A kind listed twice makes
    /// ToDictionary throw while the class initialises, which leaves the whole class unusable.
    /// </summary>
    private static readonly Dictionary<string, Action<GameObject, Palette>> Builders = Table.ToDictionary(t => t.Kind, t => t.Build, StringComparer.Ordinal);

    /// <summary>Every kind, in catalogue order.</summary>
    public static readonly IReadOnlyList<string> Kinds = Table.Select(t => t.Kind).ToArray();

    /// <summary>
    /// The object is placed and scaled before its builder runs, because builders rely on that:
    /// ParkedCar picks its paint from the position, and HayBale adds its turn to the given
    /// rotation. An unknown kind is logged and the bare object is still returned, so the caller
    /// gets an object either way. Without a name, the object is called after its kind.
    /// </summary>
    public static GameObject Build(string kind, Transform parent, Vector3 position, Quaternion rotation, Vector3 scale, string? name = null)
    {
        var p = Palette.Get();
        var go = new GameObject(name ?? kind, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = scale;
        if (Builders.TryGetValue(kind, out var build)) build(go, p);
        else Log.Error($"Unknown prop kind '{kind}'.");
        return go;
    }

    private static void Cone(GameObject go, Palette p)
    {
        // Each part carries its own colour and the shared material is white, so one material
        // serves differently coloured props. The white band is wider than the cone where it sits
        // (0.17 to 0.12 against about 0.14 to 0.11), or the orange would hide it.
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.Cone(0.24f, 0.72f, 10), Matrix4x4.CreateTranslation(0, 0.04f, 0), Palette.Orange),
            new MeshPart(Meshes.Cylinder(0.17f, 0.12f, 0.1f, 10, null), Matrix4x4.CreateTranslation(0, 0.38f, 0), Palette.White),
            new MeshPart(Meshes.Box(0.5f, 0.04f, 0.5f), Matrix4x4.CreateTranslation(0, 0.02f, 0), Palette.Orange),
        ], "Cone"), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.45f, 0.72f, 0.45f), new Vector3(0, 0.36f, 0), massKg: 3f);
    }

    /// <summary>Props the bus can scrape: in a parking level each counts the scrapes against it.</summary>
    private static readonly HashSet<string> Obstacles = new(StringComparer.Ordinal) { "cone", "barrier", "wall", "barrel", "crate", "tyreStack", "bollard", "hayBale", "car", "van" };

    /// <summary>
    /// Null gives false. The set is separate from Table, so a new kind that should count scrapes
    /// has to be entered in both, spelt alike.
    /// </summary>
    public static bool IsObstacle(string? kind) => kind != null && Obstacles.Contains(kind);

    /// <summary>Size of a parking block: a kerb across the end of the bay.</summary>
    public static readonly Vector3 BlockSize = new(3.2f, 0.5f, 0.9f);

    // The goal and the forbidden blocks differ in shape and marking as well as in colour: the goal
    // is a plain kerb under a square "P" sign with a beam of light over the bay; a forbidden block
    // is striped, crossed on top and stands under a round no-entry sign.
    private static void GoalBlock(GameObject go, Palette p)
    {
        var s = BlockSize;
        // The block gets a private copy of the shared material, so changing its look leaves the
        // other props alone. Passing own: true also keeps the renderer from being marked static.
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.BevelledBox(s, 0.08f), Matrix4x4.CreateTranslation(0, s.Y / 2, 0), Palette.GoalGreen),
            new MeshPart(Meshes.Box(s.X * 0.8f, 0.03f, 0.18f), Matrix4x4.CreateTranslation(0, s.Y + 0.01f, -0.2f), Palette.White),
            new MeshPart(Meshes.Box(s.X * 0.8f, 0.03f, 0.18f), Matrix4x4.CreateTranslation(0, s.Y + 0.01f, 0.2f), Palette.White),
        ], "GoalBlock"), new Material(p.Solid("prop.vertex", Color.White)) { Name = "GoalBlock" }, own: true);
        Solid(go, s, new Vector3(0, s.Y / 2, 0));
        go.Tag = Tags.ConsWin;
        Sign(go, p, "ParkingSign", SquareSign(), 0.75f);
        // The bay in front of the block, lit from above so it shows from across the lot.
        var bay = new GameObject("Bay", go.Transform);
        // The bay is 6 long and centred 3.4 ahead, so it runs from 0.4 to 6.4 in front of the
        // origin and meets the block's front face at 0.45. Its lines lie 0.2 outside the block on
        // either side.
        bay.Transform.LocalPosition = new Vector3(0, 0.03f, -3.4f);
        bay.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BayOutline(s.X + 0.4f, 6f);
            r.SharedMaterial = p.Glow("goal.floor", Palette.GoalGreen, 0.75f);
            r.CastShadows = false;
        });
        var beam = new GameObject("Beacon", go.Transform);
        // The beam is 6.4 high, so a centre at 3.2 stands it on the ground, over the middle of the
        // bay.
        beam.Transform.LocalPosition = new Vector3(0, 3.2f, -3.4f);
        beam.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Cylinder(1.1f, 0.15f, 6.4f, 16, null);
            r.SharedMaterial = p.Glow("goal.beam", Palette.GoalGreen, 0.3f);
            r.CastShadows = false;
        });
    }

    private static void FailBlock(GameObject go, Palette p)
    {
        var s = BlockSize;
        var parts = new List<MeshPart>();
        const int stripes = 7;
        float w = s.X / stripes;
        // Stripes are 3.2 / 7, about 0.457, wide. The first is centred at -1.6 + 0.457 * 0.5 =
        // -1.37 and the fourth at 0. Even ones are red, so the odd count puts red at both ends:
        // four red, three white.
        for (int i = 0; i < stripes; i++)
            parts.Add(new MeshPart(Meshes.Box(w, s.Y, s.Z), Matrix4x4.CreateTranslation(-s.X / 2 + w * (i + 0.5f), s.Y / 2, 0), i % 2 == 0 ? Palette.FailRed : Palette.White));
        // A cross on top.
        foreach (float a in (ReadOnlySpan<float>)[0.5f, -0.5f])
            parts.Add(new MeshPart(Meshes.Box(1.6f, 0.08f, 0.16f), Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(0, s.Y + 0.04f, 0), Palette.Rubber));
        Visual(go, Meshes.Merge(parts, "FailBlock"), new Material(p.Solid("prop.vertex", Color.White)) { Name = "FailBlock" }, own: true);
        Solid(go, s, new Vector3(0, s.Y / 2, 0));
        go.Tag = Tags.ConsFail;
        Sign(go, p, "NoEntrySign", RoundSign(), 0.75f);
    }

    /// <summary>A sign on a post behind a block, facing the way the bay opens (the block's forward).</summary>
    private static void Sign(GameObject block, Palette p, string name, Mesh board, float back)
    {
        var sign = new GameObject(name, block.Transform);
        // With forward at -Z, a positive offset is behind the block; 0.75 clears its back face at
        // 0.45.
        sign.Transform.LocalPosition = new Vector3(0, 0, back);
        // The post ends at 2.0 and the board is centred at 2.25. The boards reach 0.45 or 0.48
        // down from their centre, so they overlap the post and leave no gap.
        Visual(sign, Meshes.Merge([
            new MeshPart(Meshes.Cylinder(0.05f, 2.0f, 8, Palette.Steel), Matrix4x4.CreateTranslation(0, 1.0f, 0), Palette.Steel),
            new MeshPart(board, Matrix4x4.CreateTranslation(0, 2.25f, 0), Color.White),
        ], name), p.Solid("prop.vertex", Color.White));
    }

    /// <summary>A square blue board with a white "P" on both faces.</summary>
    private static Mesh SquareSign()
    {
        var blue = Color.FromHex("#1f5fbf")!.Value;
        var parts = new List<MeshPart> { new(Meshes.BevelledBox(new Vector3(0.9f, 0.9f, 0.06f), 0.05f), Matrix4x4.Identity, blue) };
        // The board's faces are at 0.03 either side of its middle. Strokes 0.02 thick centred at
        // 0.035 reach 0.045, so they are partly sunk in and stand 0.015 proud, clear of flicker.
        foreach (float z in (ReadOnlySpan<float>)[-0.035f, 0.035f])
        {
            // The letter is built from four boxes: the stem, the top bar, the middle bar, and a
            // right side centred at 0.128, halfway between the bars, that closes the bowl.
            parts.Add(new MeshPart(Meshes.Box(0.12f, 0.62f, 0.02f), Matrix4x4.CreateTranslation(-0.14f, 0, z), Palette.White));
            parts.Add(new MeshPart(Meshes.Box(0.3f, 0.11f, 0.02f), Matrix4x4.CreateTranslation(0.01f, 0.255f, z), Palette.White));
            parts.Add(new MeshPart(Meshes.Box(0.3f, 0.11f, 0.02f), Matrix4x4.CreateTranslation(0.01f, 0.0f, z), Palette.White));
            parts.Add(new MeshPart(Meshes.Box(0.11f, 0.36f, 0.02f), Matrix4x4.CreateTranslation(0.15f, 0.128f, z), Palette.White));
        }
        return Meshes.Merge(parts, "ParkingBoard");
    }

    /// <summary>A round red board with a white bar on both faces (no entry).</summary>
    private static Mesh RoundSign()
    {
        // A cylinder's axis stands upright; the quarter turn about X lays it along Z, so the round
        // faces look forwards and backwards.
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2);
        var parts = new List<MeshPart> { new(Meshes.Cylinder(0.48f, 0.06f, 20, Palette.FailRed), face, Palette.FailRed) };
        foreach (float z in (ReadOnlySpan<float>)[-0.035f, 0.035f])
            parts.Add(new MeshPart(Meshes.Box(0.66f, 0.15f, 0.02f), Matrix4x4.CreateTranslation(0, 0, z), Palette.White));
        return Meshes.Merge(parts, "NoEntryBoard");
    }

    /// <summary>A rectangle of painted lines on the ground, centred on the origin.</summary>
    private static Mesh BayOutline(float width, float length)
    {
        // Two long sides, one line across the -Z end and a short, thicker bar in the middle. The
        // +Z end has no line; in a goal bay the block stands there.
        const float line = 0.18f;
        return Meshes.Merge([
            new MeshPart(Meshes.Box(line, 0.02f, length), Matrix4x4.CreateTranslation(-width / 2, 0, 0), Palette.GoalGreen),
            new MeshPart(Meshes.Box(line, 0.02f, length), Matrix4x4.CreateTranslation(width / 2, 0, 0), Palette.GoalGreen),
            new MeshPart(Meshes.Box(width, 0.02f, line), Matrix4x4.CreateTranslation(0, 0, -length / 2), Palette.GoalGreen),
            new MeshPart(Meshes.Box(width * 0.5f, 0.02f, line * 1.4f), Matrix4x4.CreateTranslation(0, 0, 0), Palette.GoalGreen),
        ], "BayOutline");
    }

    /// <summary>A parked car (or van), painted by where it stands so a row of them is not one colour.</summary>
    private static void ParkedCar(GameObject go, Palette p, bool van)
    {
        var shapes = World.CityProps.Cars.Value;
        var pos = go.Transform.Position;
        // Hashing the position gives the same car in the same place on each run. At X = 10, Z = 4
        // the hash is 70 * 31 + 52 = 2222: the remainder by 3 picks shape 2, and 2222 / 3 = 740
        // goes on to pick the paint. Dividing first stops the shape from dictating the paint. The
        // van is shape 3 and skips the shape choice.
        int hash = Math.Abs((int)MathF.Round(pos.X * 7f) * 31 + (int)MathF.Round(pos.Z * 13f));
        var shape = van ? shapes[3] : shapes[hash % 3];
        var paints = World.CityProps.CarPaints;
        int paint = hash / 3 % paints.Length;
        // The paint's index is part of the material's name, so cars of one colour share a material
        // and different colours do not collide in Palette.
        Visual(go, shape.Body, p.Solid($"car.paint.{paint}", paints[paint], 40f));
        var trim = new GameObject("Trim", go.Transform);
        Visual(trim, shape.Trim, p.Solid("car.trim", Color.White, 4f));
        Solid(go, new Vector3(shape.Width, shape.Height, shape.Length), new Vector3(0, shape.Height / 2, 0));
    }

    /// <summary>
    /// A ramp offer of free driving: a glowing pad to drive onto (child 0), a sign that turns to the
    /// vehicle (child 1) and a beam of light that shows from afar; the offer places level
    /// <paramref name="levelNumber"/> of the ramp levels at <paramref name="spawn"/>.
    /// </summary>
    public static GameObject RampOffer(Transform parent, Vector3 position, float headingDeg, int levelNumber, Transform spawn)
    {
        var p = Palette.Get();
        var go = new GameObject($"Ramp Offer {levelNumber}", parent);
        go.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * MathX.Deg2Rad));
        // Children are numbered in the order they are made, so the pad has to come first and the
        // board second, as the numbering in the summary requires.
        var pad = new GameObject("Pad", go.Transform);
        pad.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = BayOutline(6.4f, 6.4f); r.SharedMaterial = p.Glow("offer.floor", Palette.Gold, 0.85f); r.CastShadows = false; });
        // The board is an empty pivot at the foot of the post, with the sign's mesh on a child.
        // Turning the pivot spins the sign on the spot. It stands 4.2 to the side, 1 unit outside
        // the pad's edge at 3.2.
        var board = new GameObject("Board", go.Transform);
        board.Transform.LocalPosition = new Vector3(4.2f, 0, 0);
        var sign = new GameObject("Sign", board.Transform);
        Visual(sign, Meshes.Merge([
            new MeshPart(Meshes.Cylinder(0.08f, 3.2f, 8, Palette.Steel), Matrix4x4.CreateTranslation(0, 1.6f, 0), Palette.Steel),
            new MeshPart(Meshes.BevelledBox(new Vector3(2.2f, 1.4f, 0.1f), 0.08f), Matrix4x4.CreateTranslation(0, 3.6f, 0), Palette.Gold),
            // A ramp and a star: a course to drive, and coins for it.
            new MeshPart(Meshes.Extrude([new(-0.7f, -0.35f), new(0.5f, -0.35f), new(0.5f, 0.2f)], 0.14f), Matrix4x4.CreateTranslation(-0.2f, 3.55f, 0), Palette.White),
            new MeshPart(Meshes.Sphere(0.2f, 1), Matrix4x4.CreateTranslation(0.65f, 3.95f, 0), Palette.White),
        ], "OfferSign"), p.Solid("prop.vertex", Color.White));
        var beam = new GameObject("Beacon", go.Transform);
        beam.Transform.LocalPosition = new Vector3(0, 5f, 0);
        beam.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(1.6f, 0.2f, 10f, 16, null); r.SharedMaterial = p.Glow("offer.beam", Palette.Gold, 0.18f); r.CastShadows = false; });
        // The trigger covers the same 6.4 square as the pad and rises from the ground to 3, so
        // driving onto the painted area is what enters it.
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6.4f, 3f, 6.4f); c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });
        go.AddComponent<Parking.rampScript>(r => { r.levelNumber = levelNumber; r.spawnPosition = spawn; r.board = board; });
        return go;
    }

    /// <summary>A luggage trailer on two wheels, its tow bar forward.</summary>
    private static void Trailer(GameObject go, Palette p)
    {
        var body = new Vector3(1.9f, 1.1f, 3f);
        var parts = new List<MeshPart>
        {
            new(Meshes.BevelledBox(body, 0.06f), Matrix4x4.CreateTranslation(0, 0.55f + body.Y / 2, 0), Color.FromHex("#d9d4c7")!.Value),
            new(Meshes.Box(body.X + 0.04f, 0.16f, body.Z + 0.04f), Matrix4x4.CreateTranslation(0, 0.62f, 0), Palette.Steel),
            new(Meshes.Box(0.12f, 0.12f, 1.3f), Matrix4x4.CreateTranslation(0, 0.55f, -body.Z / 2 - 0.6f), Palette.Steel),
            new(Meshes.Cylinder(0.08f, 0.08f, 10, null), Matrix4x4.CreateTranslation(0, 0.55f, -body.Z / 2 - 1.25f), Palette.Rubber),
            new(Meshes.Box(body.X * 0.9f, 0.06f, 0.3f), Matrix4x4.CreateTranslation(0, 0.58f + body.Y, -0.8f), Palette.Orange),
        };
        // System.Numerics applies the left matrix first: the quarter turn about Z lays the axle
        // along X, then the wheel is moved out to 1.05 on its side. The centre height equals the
        // radius, 0.36, so the wheel touches the ground.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            parts.Add(new MeshPart(Meshes.Cylinder(0.36f, 0.24f, 14, Palette.Rubber), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(s * (body.X / 2 + 0.1f), 0.36f, 0.3f), Palette.Rubber));
        Visual(go, Meshes.Merge(parts, "Trailer"), p.Solid("prop.vertex", Color.White));
        // The box runs from the ground to the body's top at 1.65, closing the gap under the floor.
        // The tow bar and hitch stick out in front of it and have no collider.
        Solid(go, new Vector3(body.X, body.Y + 0.55f, body.Z), new Vector3(0, (body.Y + 0.55f) / 2, 0));
    }

    /// <summary>
    /// Serves both "wall" and "wallsEnv", which sets its tag after this returns. No mass is given,
    /// so the wall has no body and cannot be pushed.
    /// </summary>
    private static void Wall(GameObject go, Palette p)
    {
        Visual(go, Meshes.BevelledBox(new Vector3(4f, 1.2f, 0.35f), 0.05f), p.Solid("concrete", Palette.Concrete));
        Solid(go, new Vector3(4f, 1.2f, 0.35f), new Vector3(0, 0.6f, 0));
    }

    private static void Barrier(GameObject go, Palette p)
    {
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.Box(3f, 0.25f, 0.12f), Matrix4x4.CreateTranslation(0, 0.9f, 0), Palette.FailRed),
            new MeshPart(Meshes.Box(0.12f, 0.9f, 0.12f), Matrix4x4.CreateTranslation(-1.3f, 0.45f, 0), Palette.Steel),
            new MeshPart(Meshes.Box(0.12f, 0.9f, 0.12f), Matrix4x4.CreateTranslation(1.3f, 0.45f, 0), Palette.Steel),
        ], "Barrier"), p.Solid("prop.vertex", Color.White));
        // One box fills the whole frame, so the open space under the bar blocks a vehicle too.
        Solid(go, new Vector3(3f, 1f, 0.2f), new Vector3(0, 0.5f, 0));
    }

    private static void Ramp(GameObject go, Palette p)
    {
        var outline = new List<Vector2> { new(0, 0), new(6f, 0), new(6f, 1.4f) };
        var mesh = Meshes.Extrude(outline, 3.2f, Palette.Concrete);
        var visual = new GameObject("RampMesh", go.Transform);
        // The profile rises along X, and this turn sends +X to -Z. With the offset of 3, the low
        // edge lies at Z = 3 and the high edge at Z = -3, so the ramp climbs in its forward
        // direction.
        visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        visual.Transform.LocalPosition = new Vector3(-1.6f, 0, 3f);
        Visual(visual, mesh, p.Solid("prop.vertex", Color.White));
        var slope = new GameObject("Slope", go.Transform);
        // A rise of 1.4 over 6 is about 13 degrees. The surface is about 6.16 long, which the 6.2
        // box just covers.
        float angle = MathF.Atan2(1.4f, 6f);
        // The surface is 0.7 high at its middle; lowering the box by half its 0.3 thickness brings
        // its top face to about the visible slope. If the outline changes, the angle, this height
        // and the box must change with it.
        slope.Transform.LocalPosition = new Vector3(0, 0.7f - 0.15f, 0);
        slope.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        slope.AddComponent<BoxCollider>(c => c.Size = new Vector3(3.2f, 0.3f, 6.2f));
    }

    private static void Barrel(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.32f, 0.9f, 12, Color.FromHex("#2f78c4")), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.64f, 0.9f, 0.64f), new Vector3(0, 0.45f, 0), massKg: 40f);
    }

    private static void Crate(GameObject go, Palette p)
    {
        Visual(go, Meshes.BevelledBox(new Vector3(1f, 1f, 1f), 0.06f, Palette.Wood), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(1f, 1f, 1f), new Vector3(0, 0.5f, 0), massKg: 30f);
    }

    private static void TyreStack(GameObject go, Palette p)
    {
        // Each tyre bulges at the tread and has its hole, so the stack shades as tyres, not as one black drum.
        var tyre = Meshes.Lathe(TyreProfile, 18, Palette.Tyre, "Tyre");
        // Tyres are 0.28 high, so they start at 0, 0.28 and 0.56 and end at 0.84, the height of
        // the collider.
        Visual(go, Meshes.Merge(Enumerable.Range(0, 3).Select(i =>
            new MeshPart(tyre, Matrix4x4.CreateTranslation(0, i * 0.28f, 0), Palette.Tyre)), "Tyres"), p.Solid("prop.tyre", Color.White, 20f));
        Solid(go, new Vector3(0.9f, 0.84f, 0.9f), new Vector3(0, 0.42f, 0));
    }

    // (radius, height) from the hole's bottom edge round the tread and back down the hole.
    private static readonly Vector2[] TyreProfile =
    [
        new(0.24f, 0.01f), new(0.36f, 0f), new(0.42f, 0.025f), new(0.45f, 0.08f), new(0.455f, 0.14f), new(0.45f, 0.2f),
        new(0.42f, 0.255f), new(0.36f, 0.28f), new(0.24f, 0.27f), new(0.24f, 0.01f),
    ];

    private static void HayBale(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.7f, 1.2f, 14, Palette.Hay), p.Solid("prop.vertex", Color.White));
        // Lays the bale on its side, on top of the rotation it was placed with. The collider
        // belongs to the same object and turns too, so its size is given in the bale's own axes.
        // It is centred on the origin, so an unscaled bale lies on the ground when placed at a
        // height of 0.7.
        go.Transform.Rotate(new Vector3(0, 0, 90));
        Solid(go, new Vector3(1.4f, 1.2f, 1.4f), Vector3.Zero, massKg: 200f);
    }

    private static void Bench(GameObject go, Palette p)
    {
        Visual(go, Meshes.Merge([
            new MeshPart(Meshes.Box(1.8f, 0.08f, 0.45f), Matrix4x4.CreateTranslation(0, 0.45f, 0), Palette.Wood),
            new MeshPart(Meshes.Box(1.8f, 0.4f, 0.06f), Matrix4x4.CreateTranslation(0, 0.75f, 0.2f), Palette.Wood),
            new MeshPart(Meshes.Box(0.08f, 0.45f, 0.4f), Matrix4x4.CreateTranslation(-0.8f, 0.22f, 0), Palette.Steel),
            new MeshPart(Meshes.Box(0.08f, 0.45f, 0.4f), Matrix4x4.CreateTranslation(0.8f, 0.22f, 0), Palette.Steel),
        ], "Bench"), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(1.8f, 0.9f, 0.5f), new Vector3(0, 0.45f, 0));
    }

    private static void Bollard(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.1f, 1f, 8, Palette.Steel), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(0.2f, 1f, 0.2f), new Vector3(0, 0.5f, 0));
    }

    /// <summary>A street pole that a vehicle knocks over (kinematic until hit, a trigger collider).</summary>
    private static void Pole(GameObject go, Palette p)
    {
        Visual(go, Meshes.Cylinder(0.1f, 4f, 8, Palette.Steel), p.Solid("prop.vertex", Color.White));
        go.Tag = Tags.TrafficLights;
        go.AddComponent<Rigidbody>(b => { b.Mass = 60f; b.IsKinematic = true; });
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 4f, 0.3f); c.Center = new Vector3(0, 2f, 0); c.IsTrigger = true; });
    }

    private static void Coin(GameObject go, Palette p)
    {
        go.Tag = Tags.Coins;
        // Mesh, trigger and spinner sit on a child 1.2 above the ground, so the coin turns about
        // its own centre while the tagged root stays still on the road.
        var coin = new GameObject("Coin", go.Transform);
        coin.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        Visual(coin, Meshes.Cylinder(0.45f, 0.08f, 18, Palette.Gold), p.Solid("gold", Palette.Gold, 40f));
        // Stands the flat disc on its edge.
        coin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The trigger reaches 0.35 beyond the coin's rim, so a near miss still collects it.
        coin.AddComponent<SphereCollider>(c => { c.Radius = 0.8f; c.IsTrigger = true; });
        coin.AddComponent<Spinner>();
    }

    private static void Bonus(GameObject go, Palette p)
    {
        go.Tag = Tags.Bonus;
        // The material name is the coin's, so both kinds share one gold material. Keep colour and
        // shininess equal in the two calls, as whichever runs first decides them.
        Visual(go, Meshes.Sphere(0.5f, 1, Palette.Gold), p.Solid("gold", Palette.Gold, 40f));
        go.AddComponent<SphereCollider>(c => { c.Radius = 0.9f; c.IsTrigger = true; c.Center = new Vector3(0, 1f, 0); });
        go.AddComponent<Spinner>();
    }

    private static void RingProp(GameObject go, Palette p)
    {
        go.Tag = Tags.CheckPoint;
        Visual(go, Ring(3.2f, 0.25f), p.Glow("ring", Palette.Route, 0.7f));
        // The box fills the ring's opening from 0.2 to 6.2 above the ground, so passing through
        // the ring sets it off and passing outside does not.
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6f, 6f, 1.5f); c.Center = new Vector3(0, 3.2f, 0); c.IsTrigger = true; });
    }

    private static void FailZone(GameObject go, Palette p)
    {
        go.Tag = Tags.LevelFail;
        // There is no mesh, so the zone is unseen. The scale given to Build stretches this 8 by 8
        // area, which is how a level can size it.
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(8f, 3f, 8f); c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });
    }

    private static void Pedestrian(GameObject go, Palette p)
    {
        go.Tag = Tags.Human;
        Visual(go, Meshes.Capsule(0.3f, 1.75f, 10, 3, Color.FromHex("#5b7bd5")), p.Solid("prop.vertex", Color.White));
        // A kinematic body is not pushed about by physics, while the capsule below is a solid
        // collider and not a trigger.
        go.AddComponent<Rigidbody>(b => { b.Mass = 70f; b.IsKinematic = true; });
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.75f; c.Center = new Vector3(0, 0.9f, 0); });
    }

    /// <summary>A bundle of steel bars on two slings, hanging from a crane's hook above it (the slings reach 2 m up).</summary>
    private static void SteelBundle(GameObject go, Palette p)
    {
        var bars = Vehicles.CargoMeshes.SteelBundle(5.5f);
        var parts = new List<MeshPart> { new(bars, Matrix4x4.Identity, Color.White) };
        foreach (float z in (ReadOnlySpan<float>)[-1.6f, 1.6f])
            parts.Add(new MeshPart(Meshes.Box(0.04f, 2.3f, 0.04f), Matrix4x4.CreateRotationX(z > 0 ? 0.6f : -0.6f) * Matrix4x4.CreateTranslation(0, 1.5f, z * 0.6f), Palette.Rubber));
        parts.Add(new MeshPart(Meshes.Box(0.3f, 0.3f, 0.3f), Matrix4x4.CreateTranslation(0, 2.5f, 0), Palette.Orange));
        Visual(go, Meshes.Merge(parts, "Steel Bundle"), p.Solid("prop.vertex", Color.White, 24f));
    }

    private static void FuelTank(GameObject go, Palette p)
    {
        Visual(go, Vehicles.CargoMeshes.MakeFuelTank(), p.Solid("prop.vertex", Color.White, 24f));
        Solid(go, new Vector3(0.85f, 0.95f, 2.4f), new Vector3(0, 0.47f, 0));
    }

    private static void Stone(GameObject go, Palette p)
    {
        Visual(go, Vehicles.CargoMeshes.MakeRock(5, 0.6f), p.Solid("prop.vertex", Color.White));
        Solid(go, new Vector3(1.2f, 0.8f, 1.2f), new Vector3(0, 0.4f, 0));
    }

    /// <summary>An unseen spot a scene's walker or animal heads for (tag "WayPoint").</summary>
    private static void Spot(GameObject go, Palette p)
    {
        go.Tag = Tags.WayPoint;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.6f, 2.5f, 1.6f); c.Center = new Vector3(0, 1.25f, 0); c.IsTrigger = true; });
    }

    /// <summary>A big glowing arrow laid on the road, pointing the way (its forward).</summary>
    private static void GuideArrow(GameObject go, Palette p)
    {
        var shape = new List<Vector2> { new(-0.6f, 1.6f), new(0.6f, 1.6f), new(0.6f, -0.2f), new(1.4f, -0.2f), new(0f, -2f), new(-1.4f, -0.2f), new(-0.6f, -0.2f) };
        var visual = new GameObject("Arrow", go.Transform);
        // Raised above the road so the two surfaces do not flicker through each other.
        visual.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
        // The outline's tip (−Y) turned to point forward (−Z), lying flat.
        visual.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        visual.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Extrude(shape, 0.08f, Palette.Route); r.SharedMaterial = p.Glow("route.arrow", Palette.Route, 0.9f); r.CastShadows = false; });
    }

    /// <summary>A glowing ring on the ground and a beam above it: where a scene waits for the vehicle.</summary>
    private static void Beacon(GameObject go, Palette p)
    {
        var ring = new GameObject("Marker", go.Transform);
        // Neither the marker nor the beam has a collider, so a vehicle can drive straight into the
        // spot.
        ring.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(5f, 5f, 0.06f, 24, Palette.Route); r.SharedMaterial = p.Glow("route.floor", Palette.Route, 0.35f); r.CastShadows = false; });
        var beam = new GameObject("Beacon", go.Transform);
        beam.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        beam.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Cylinder(0.9f, 0.1f, 6.4f, 16, null); r.SharedMaterial = p.Glow("route.beam", Palette.Route, 0.22f); r.CastShadows = false; });
        beam.AddComponent<Spinner>();
    }

    private static void Visual(GameObject go, Mesh mesh, Material material, bool own = false)
    {
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            // A static renderer must not move, so one with a body is left out. The body is looked
            // for at this moment; Solid, which runs after this, clears the flag itself when it
            // adds a mass.
            r.Static = !own && go.GetComponent<Rigidbody>() == null;
        });
    }

    /// <summary>
    /// Size and centre are in the prop's own space, so the prop's scale applies to them. A mass of
    /// zero, the default, adds a collider without a body, which makes a fixed obstacle; a positive
    /// mass makes the prop free to be knocked about.
    /// </summary>
    private static void Solid(GameObject go, Vector3 size, Vector3 centre, float massKg = 0f)
    {
        if (massKg > 0f) go.AddComponent<Rigidbody>(b => b.Mass = massKg);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });
        // Visual ran before the body was added and marked the renderer static, which would be
        // wrong for a prop that moves. Calling Solid before Visual also works, as Visual then
        // finds the body.
        if (massKg > 0f && go.GetComponent<MeshRenderer>() is { } r) r.Static = false;
    }

    /// <summary>An upright ring (a thin torus of box segments) of outer radius r, standing on the ground.</summary>
    public static Mesh Ring(float radius, float thickness)
    {
        const int n = 24;
        var parts = new List<MeshPart>();
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // The ring's centre is one radius up, so the middle of its lowest segment is at height
            // 0. The radius runs to the middle of the segments: 3.2 with a thickness of 0.25 gives
            // an outer edge at 3.325.
            var pos = new Vector3(MathF.Cos(a) * radius, radius + MathF.Sin(a) * radius, 0);
            // A 24th of the circumference plus 8 percent, so neighbours overlap and the bends show
            // no gaps. For a radius of 3.2 that is 0.838 * 1.08, about 0.905.
            float len = MathF.Tau * radius / n * 1.08f;
            // The extra quarter turn points the box's long side along the circle: at angle 0, the
            // rightmost point, the segment stands upright. It must be turned before it is moved,
            // or it would swing about the origin.
            var m = Matrix4x4.CreateRotationZ(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(pos);
            parts.Add(new MeshPart(Meshes.Box(len, thickness, thickness), m, Palette.Route));
        }
        return Meshes.Merge(parts, "Ring");
    }
}
