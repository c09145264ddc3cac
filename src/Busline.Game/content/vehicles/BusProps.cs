/*
 * Equips a bus root with what levels switch on or react to, building most of it inactive and
 * handing the references to behaviours on the vehicle. Build creates the jeepControllor first,
 * because the figures, cargo and dust steps store their objects in its fields and lists. Rain goes
 * to the bus collider trigger, and the trainee sign and filler hose go to the parking controller.
 * Positions are in the root's space, with −Z ahead and +X right, and the rack and cargo share the
 * deck given by DeckY and DeckSpan.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Looks;
using Busline.Game.Content.Names;
using Busline.Game.Ambient;
using Busline.Game.Career;
using Busline.Game.Content.Characters;
using Busline.Game.Content.Sounds;
using Busline.Game.Parking;
using Busline.Game.Scripted;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// What a player vehicle carries besides its body: the figures on board, the roof rack and the
/// cargo sets (all hidden until a level shows them), dust, rain, the engine sound, the front and
/// boarding triggers, and the two level props of the first career levels. Wires them into the
/// game's behaviours on the vehicle.
/// </summary>
internal static class BusProps
{
    /// <summary>Passenger places at the back kept for the two riders of the cut scenes.</summary>
    public const int RiderPlaces = 2;

    /// <summary>
    /// The inside layout must hold at least one passenger place, because the riders are seated on
    /// the last ones.
    /// </summary>
    public static void Build(GameObject root, BusDesign d, InteriorLayout inside, SharedLook look, CargoMeshes cargo)
    {
        var jeep = root.AddComponent<jeepControllor>(j => j.Position = new Vector3(0, 28f, -60f));
        Figures(root, d, inside, look, jeep);
        Cargo(root, d, look, cargo, jeep);
        Dust(root, d, jeep);

        // Inactive until shown; the trigger behaviour on the root holds the reference. The emitter
        // sits 14 m up and, as a child of the root, travels with the bus.
        var rain = new GameObject("Rain", root.Transform, active: false);
        rain.Transform.LocalPosition = new Vector3(0, 14f, 0);
        ParticleLooks.Rain(rain);
        root.AddComponent<TriggerWithBusCollider>(t => t.rainObject = rain);

        EngineSound(root, d);
        Triggers(root, d);

        var parking = root.AddComponent<BusControllerParking>(p =>
        {
            p.click = true;
            p.angle = Vector3.UnitY;
            p.speed = 10f;
        });
        // The sign is added before the hose, so their order in Busthings follows career levels 1
        // and 2.
        parking.Busthings.Add(TraineeSign(root, d, look));
        parking.Busthings.Add(FillerHose(root, d, look));
    }

    // ---- figures --------------------------------------------------------------------------------

    private static void Figures(GameObject root, BusDesign d, InteriorLayout inside, SharedLook look, jeepControllor jeep)
    {
        // Unlike the two riders, the driver is left active.
        var driver = FigureBuilder.Build("Driver", FigureStyle.BusDriver, look.Figures, root.Transform);
        driver.Transform.LocalPosition = inside.DriverSeat;
        Sit(driver);
        jeep.driver = driver;

        // Two riders for the cut scenes, on the rearmost passenger places so boarding passengers never meet them.
        var rng = new System.Random(d.Name.Length * 31 + (int)d.Style);
        // With 20 places the riders take indices 19 and 18, the same tail of the list that
        // BusMarkers reserves through RiderPlaces. With a single place both indices clamp to 0 and
        // the riders share it.
        int n = inside.Places.Count;
        var a = inside.Places[Math.Max(0, n - 1)];
        var b = inside.Places[Math.Max(0, n - 2)];
        // Both styles draw from the one generator, whose seed depends only on the design's name
        // length and style, so a design feeds the same sequence at each build. Swapping these two
        // calls would change who looks like what.
        jeep.character = Rider(root, "Character", FigureStyle.Random(rng, feminine: false), a.Seat, look);
        jeep.character2 = Rider(root, "Character 2", FigureStyle.Random(rng, feminine: true), b.Seat, look);
    }

    /// <summary>
    /// The sitting flag is set before the figure is switched off, so the pose has been asked for by
    /// the time a level shows it.
    /// </summary>
    private static GameObject Rider(GameObject root, string name, FigureStyle style, Vector3 seat, SharedLook look)
    {
        var go = FigureBuilder.Build(name, style, look.Figures, root.Transform);
        go.Transform.LocalPosition = seat;
        Sit(go);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Sets only the animator's flag and leaves the transform alone. The figure must carry a
    /// CharacterAnimator on its own top object.
    /// </summary>
    private static void Sit(GameObject figure) => figure.GetComponent<CharacterAnimator>()!.SetBool(CharacterAnimator.SitFlag, true);

    // ---- rack and cargo -------------------------------------------------------------------------

    /// <summary>Height of the rack's deck, clear of everything on the roof.</summary>
    public static float DeckY(BusDesign d) => d.OverallHeight + 0.18f;

    /// <summary>
    /// From is the front end and To the rear. With BodyFrontZ −5, Rake 0.3 and RearZ 5 the deck
    /// runs from −3.1 to 4.3, a length of 7.4.
    /// </summary>
    public static (float From, float To) DeckSpan(BusDesign d) => (d.BodyFrontZ + d.Rake + 1.6f, d.RearZ - 0.7f);

    /// <summary>
    /// Builds the rack as one mesh, then each cargo set as separate objects spread along the same
    /// deck. The deck length must be positive, since post spacing and item counts derive from it.
    /// </summary>
    private static void Cargo(GameObject root, BusDesign d, SharedLook look, CargoMeshes meshes, jeepControllor jeep)
    {
        float y = DeckY(d);
        var (z0, z1) = DeckSpan(d);
        float length = z1 - z0, mid = (z0 + z1) / 2f, half = d.Width / 2f - 0.22f;

        // The rack: rails, cross bars, slats and legs down to the roof.
        var rack = new GameObject("Cargo Carrier", root.Transform, active: false);
        var b = new MeshBuilder();
        var metal = new Color(0.25f, 0.26f, 0.28f);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            MeshKit.Box(b, new Vector3(s * half, y + 0.12f, mid), new Vector3(0.06f, 0.06f, length), metal);
            MeshKit.Box(b, new Vector3(s * half, y, mid), new Vector3(0.07f, 0.07f, length), metal);
            // Steps of a quarter length give five posts per side. The extra 0.01 keeps rounding in
            // the running sum from dropping the last one.
            for (float z = z0; z <= z1 + 0.01f; z += length / 4f)
            {
                // The leg spans from the roof at Height up to the deck. With Height 3.0 and a deck
                // at 3.38 it is 0.38 tall, centred at 3.19. The next box is the short post that
                // carries the upper rail.
                MeshKit.Box(b, new Vector3(s * half, (d.Height + y) / 2f, z), new Vector3(0.05f, y - d.Height, 0.05f), metal);
                MeshKit.Box(b, new Vector3(s * half, y + 0.06f, z), new Vector3(0.05f, 0.12f, 0.05f), metal);
            }
        }
        // Slats lie every half metre from the front, so the last can stop short of the rear: a 7.4
        // m deck gets 15, ending 0.4 m before its end.
        for (float z = z0; z <= z1 + 0.01f; z += 0.5f)
            MeshKit.Box(b, new Vector3(0, y, z), new Vector3(half * 2f, 0.04f, 0.08f), metal);
        var rackMesh = b.ToMesh("Cargo Carrier");
        rack.AddComponent<MeshRenderer>(r => { r.Mesh = rackMesh; r.SharedMaterial = look.Trim; });
        jeep.CargoTruck = rack;

        // Raised 3 cm over the deck line, which is 1 cm above the slats' top faces. Only the
        // height is offset, so positions along z stay those of the root.
        var holder = new GameObject("Cargo", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0, y + 0.03f, 0);
        GameObject Set(string name) => new(name, holder.Transform);
        GameObject Item(GameObject set, string name, Mesh mesh, Vector3 at, float yawDeg = 0f)
        {
            // The item itself is inactive while its set and the holder stay active, so switching
            // on the item is enough to show it.
            var go = new GameObject(name, set.Transform, active: false);
            go.Transform.SetLocalPose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathX.Deg2Rad));
            go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = look.Trim; });
            return go;
        }
        // Positions spread along the deck, n of them.
        float Along(int i, int n) => z0 + length * (i + 0.5f) / n;

        var boxes = Set("Wooden Boxes");
        // Roughly one crate per 1.4 m, with at least three on a short deck. A 7.4 m deck gets
        // five.
        int crates = Math.Max(3, (int)(length / 1.4f));
        // Along centres each item in its equal share of the deck: five crates on 7.4 m stand 1.48
        // m apart, the first 0.74 m from the front. Sides alternate, each third crate is a small
        // one, and the growing yaw keeps the row from looking ruled.
        for (int i = 0; i < crates; i++)
            jeep.woodenboxes.Add(Item(boxes, $"Wooden Box {i}", i % 3 == 2 ? meshes.SmallCrate : meshes.Crate, new Vector3(i % 2 == 0 ? -0.35f : 0.3f, 0, Along(i, crates)), i * 7f));

        var bars = Set("Steel Bars");
        // One object rather than a list. Its mesh is made to the deck's length, leaving 20 cm free
        // at each end.
        jeep.steelBars = Item(bars, "Steel Bar Bundle", CargoMeshes.SteelBundle(length - 0.4f), new Vector3(0, 0, mid));

        var tanks = Set("Fuel Tanks");
        // Counts rows, not tanks: each row holds a left and a right one, so a deck over 5 m
        // carries four and a shorter one two.
        int tankCount = length > 5f ? 2 : 1;
        for (int i = 0; i < tankCount; i++)
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                jeep.fuelTanks.Add(Item(tanks, $"Fuel Tank {jeep.fuelTanks.Count}", meshes.FuelTank, new Vector3(s * 0.5f, 0, Along(i, tankCount))));

        var tyres = Set("Tyres");
        int stacks = Math.Max(2, (int)(length / 1.2f));
        for (int i = 0; i < stacks; i++)
            jeep.Tyres.Add(Item(tyres, $"Tyre Stack {i}", meshes.TyreStack, new Vector3(i % 2 == 0 ? -0.45f : 0.45f, 0, Along(i, stacks))));

        var stones = Set("Stones");
        int rocks = Math.Max(4, (int)(length / 0.9f));
        // The x position cycles through −0.5, 0 and 0.5, and the rock shapes repeat when there are
        // more stones than meshes, so Rocks must not be empty.
        for (int i = 0; i < rocks; i++)
            jeep.Stones.Add(Item(stones, $"Stone {i}", meshes.Rocks[i % meshes.Rocks.Count], new Vector3((i % 3 - 1) * 0.5f, 0, Along(i, rocks)), i * 53f));

        var drums = Set("Barrels");
        int rows = Math.Max(2, (int)(length / 0.8f));
        // Two barrels per row: a 7.4 m deck has nine rows and so 18 barrels. The name uses the
        // list's count before the add, which numbers them on across both sides.
        for (int i = 0; i < rows; i++)
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                jeep.barrels.Add(Item(drums, $"Barrel {jeep.barrels.Count}", meshes.BlueBarrel, new Vector3(s * 0.42f, 0, Along(i, rows))));

        var mixed = Set("Barrels And Boxes");
        int mix = Math.Max(3, (int)(length / 1.1f));
        // Even indices put a red barrel on the left, odd ones a slightly turned crate on the
        // right.
        for (int i = 0; i < mix; i++)
            jeep.barrelsAndboxes.Add(i % 2 == 0
                ? Item(mixed, $"Mixed Barrel {i}", meshes.RedBarrel, new Vector3(-0.4f, 0, Along(i, mix)))
                : Item(mixed, $"Mixed Box {i}", meshes.Crate, new Vector3(0.3f, 0, Along(i, mix)), 12f));
    }

    private static void Dust(GameObject root, BusDesign d, jeepControllor jeep)
    {
        // Relies on AxleZs yielding the rearmost axle last, and on there being at least one.
        var rear = d.AxleZs().Last();
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var dust = new GameObject(s < 0 ? "Dust L" : "Dust R", root.Transform, active: false);
            // Just above the ground behind each rear wheel: half the track to the side, and 20 cm
            // past the tyre's back edge.
            dust.Transform.LocalPosition = new Vector3(s * d.TrackWidth / 2f, 0.15f, rear + d.WheelRadius + 0.2f);
            // A bus throws up more than a car: bigger, paler puffs that show against gravel and grass.
            var puffs = ParticleLooks.Dust(dust);
            // These settings replace what ParticleLooks.Dust has just applied, so they must come
            // after that call.
            puffs.StartSize = new MinMax(0.7f, 1.25f);
            puffs.RateOverDistance = 3.5f;
            puffs.StartColor = new Color(0.8f, 0.72f, 0.6f, 0.5f);
            puffs.StartColorAlt = new Color(0.72f, 0.64f, 0.52f, 0.42f);
            jeep.dustParticles.Add(dust);
        }
    }

    // ---- sound and triggers ---------------------------------------------------------------------

    private static void EngineSound(GameObject root, BusDesign d)
    {
        var go = new GameObject("Engine Sound", root.Transform) { Tag = Tags.Sound };
        // A bus with a bonnet sounds from the middle of it, others from 1.4 m ahead of the rear
        // wall. With FrontZ −4 and a 1.2 m bonnet z is −3.4; with no bonnet and RearZ 5 it is 3.6.
        float z = d.HoodLength > 0f ? d.FrontZ + d.HoodLength / 2f : d.RearZ - 1.4f;
        go.Transform.LocalPosition = new Vector3(0, 1f, z);
        go.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Shared.Get(SoundNames.EngineLoop);
            a.Loop = true;
            a.PlayOnAwake = true;
            // Fully positional, so the source's place on the bus matters to what is heard.
            a.SpatialBlend = 1f;
            a.MinDistance = 4f;
            a.MaxDistance = 70f;
            a.Volume = 0.4f;
        });
        go.AddComponent<BusEngineSound>(s => s.IdlePitch = d.EnginePitch);
    }

    private static void Triggers(GameObject root, BusDesign d)
    {
        var front = new GameObject("Front Trigger", root.Transform);
        // The box is 0.9 deep and centred 0.45 ahead of the front, so its back face is flush with
        // FrontZ. In height it covers Clearance + 0.1 to Clearance + 1.4.
        front.Transform.LocalPosition = new Vector3(0, d.Clearance + 0.75f, d.FrontZ - 0.45f);
        front.AddComponent<BoxCollider>(c => { c.Size = new Vector3(d.Width - 0.1f, 1.3f, 0.9f); c.IsTrigger = true; });
        front.AddComponent<StreetsLights>();

        // The boarding zone follows the main door only; further doors get none here.
        BoardingZone.Build(root, d.Width, d.DoorZ(d.MainDoor), d.MainDoor.Width, d.OverallHeight);
    }

    // ---- the first two career levels' props -----------------------------------------------------

    /// <summary>Career level 1: a "TRAINEE" board on the roof.</summary>
    private static GameObject TraineeSign(GameObject root, BusDesign d, SharedLook look)
    {
        var sign = new GameObject("Trainee Sign", root.Transform, active: false);
        // Stands 0.9 m behind the raked front, which keeps it 0.7 m ahead of the cargo deck's
        // start at 1.6 m.
        sign.Transform.LocalPosition = new Vector3(0, d.OverallHeight, d.BodyFrontZ + d.Rake + 0.9f);
        var b = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
            MeshKit.Box(b, new Vector3(x, 0.12f, 0), new Vector3(0.05f, 0.24f, 0.05f), BusPalette.Frame);
        // The board's lower edge is at 0.23 and the posts reach 0.24, so they overlap by 1 cm and
        // no gap shows.
        MeshKit.Bevel(b, new Vector3(0, 0.42f, 0), new Vector3(1.3f, 0.38f, 0.06f), 0.02f, BusPalette.Frame);
        var frame = b.ToMesh("Trainee Sign");
        sign.AddComponent<MeshRenderer>(r => { r.Mesh = frame; r.SharedMaterial = look.Trim; });
        var board = new Material(ShaderKind.Lit, "Trainee Board") { MainTexture = BusTextures.Lettering("TRAINEE", new Color(0.85f, 0.1f, 0.1f), Color.White) };
        foreach (float facing in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var face = new GameObject(facing < 0 ? "Front Face" : "Back Face", sign.Transform);
            // The board is 3 cm thick to either side of its centre, so 0.032 lifts the lettering 2
            // mm clear of it. The back face is turned half round because SignQuad faces −Z.
            face.Transform.SetLocalPose(new Vector3(0, 0.42f, facing * 0.032f), facing < 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            var mesh = SignQuad(new Vector2(1.22f, 0.3f));
            face.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = board; r.CastShadows = false; });
        }
        return sign;
    }

    /// <summary>
    /// Career level 2: a fuel hose hanging at the filler. Its first child, the nozzle, and its
    /// animation controller start off; once switched on the nozzle swings into the filler.
    /// </summary>
    private static GameObject FillerHose(GameObject root, BusDesign d, SharedLook look)
    {
        float hw = d.Width / 2f;
        var hose = new GameObject("Filler Hose", root.Transform, active: false);
        // Built hanging off the left side and turned round to the filler on the right.
        hose.Transform.SetLocalPose(new Vector3(hw + 0.02f, 0.85f, BusMarkers.PetrolZ(d)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // Must stay the hose's first child and keep this name, which the clip below uses to find
        // it.
        var nozzle = new GameObject("Nozzle", hose.Transform, active: false);
        var nb = new MeshBuilder();
        MeshKit.Bevel(nb, new Vector3(-0.08f, 0, 0), new Vector3(0.16f, 0.1f, 0.08f), 0.02f, new Color(0.15f, 0.6f, 0.25f));
        MeshKit.Bevel(nb, new Vector3(-0.14f, -0.1f, 0), new Vector3(0.06f, 0.18f, 0.06f), 0.015f, BusPalette.Frame);
        var nozzleMesh = nb.ToMesh("Nozzle");
        nozzle.AddComponent<MeshRenderer>(r => { r.Mesh = nozzleMesh; r.SharedMaterial = look.Trim; });
        var hb = new MeshBuilder();
        // Starts just under the nozzle's grip, whose lower end is at −0.19.
        Vector3 prev = new(-0.14f, -0.2f, 0);
        for (int i = 1; i <= 6; i++)
        {
            float t = i / 6f;
            // The sine term makes the hose sag: halfway y is −0.75, lower than the −0.6 at its
            // end. Each beam starts where the previous one stopped, so the six form an unbroken
            // line.
            var next = new Vector3(-0.14f - t * 0.7f, -0.2f - MathF.Sin(t * MathF.PI) * 0.35f - t * 0.4f, t * 0.3f);
            MeshKit.Beam(hb, prev, next, 0.05f, 0.05f, Vector3.UnitY, BusPalette.Frame);
            prev = next;
        }
        var hoseMesh = hb.ToMesh("Hose");
        // The hose mesh is on the parent, so the clip moves the nozzle and leaves the hose still.
        hose.AddComponent<MeshRenderer>(r => { r.Mesh = hoseMesh; r.SharedMaterial = look.Trim; });

        var fill = new AnimationClip("Fill");
        // The nozzle starts 45 cm out and 25 cm low and reaches its built position after 1.2 s.
        // Local −X points away from the bus because the hose is turned half round.
        fill.Position("Nozzle",
            AnimationCurve.FromPairs(Interpolation.Smooth, 0f, -0.45f, 1.2f, 0f),
            AnimationCurve.FromPairs(Interpolation.Smooth, 0f, -0.25f, 1.2f, 0f),
            AnimationCurve.Constant(0f));
        var controller = new AnimatorController("Filler Hose");
        controller.AddState(AnimatorStates.Fill, fill);
        // Disabled so the swing does not run as soon as the hose is shown; the animator has to be
        // enabled as well as the nozzle activated.
        hose.AddComponent<Animator>(a => { a.Controller = controller; a.Enabled = false; });
        return hose;
    }

    /// <summary>A quad facing −Z with the texture upright (for signs and lettering).</summary>
    public static Mesh SignQuad(Vector2 size)
    {
        // The quad is centred on the origin, and its corners run bottom left, bottom right, top
        // right, top left as the viewer sees them.
        var b = new MeshBuilder();
        float x = size.X / 2f, y = size.Y / 2f;
        // Seen from −Z the viewer's left is +X.
        b.Quad(new Vector3(x, -y, 0), new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0));
        return b.ToMesh("Sign");
    }
}
