/*
 * Builds simple 3D props by scaling, turning and moving a few unit meshes and merging the results.
 * BoxOn, PostOn and Beam turn ground-based or point-to-point measures into MeshPart entries, and M
 * or Meshes.Merge joins those into one mesh with a colour per part. Props of fixed shape sit in
 * Lazy fields: the first read of Value runs the lambda, and later reads get the same meshes. Props
 * that depend on a size or colour are methods that merge a new mesh at each call, so a caller
 * placing many should hold on to the result. CityScenery places the trees and borrows Trs, Shade
 * and some colours.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>
/// The low-poly props of the world, built from primitives once per process and shared (meshes are
/// assets). Every prop stands on its origin (y = 0 is the ground) and faces −Z. A prop drawn with
/// more than one surface is a list of (surface, mesh) parts.
/// </summary>
public static class CityProps
{
    /// <summary>
    /// A merged mesh can mix colours but is drawn with one surface, so a prop needing metal and
    /// glass, say, is split into parts. The parts share one origin and must be placed with the same
    /// transform to stay together.
    /// </summary>
    public readonly record struct Part(Surface Surface, Mesh Mesh);

    /// <summary>
    /// Palette shared between unrelated props, so a change here shows in several places: Concrete
    /// is the fuel pump's plinth, the crane's foot and the cow's horns. The prop lambdas run after
    /// static initialisation, so their position relative to these fields does not matter. A prop
    /// turned into a plain static mesh field would have to stand below the colours it reads.
    /// </summary>
    public static readonly Color Concrete = new(0.78f, 0.77f, 0.74f);
    public static readonly Color DarkMetal = new(0.22f, 0.23f, 0.25f);
    public static readonly Color Steel = new(0.62f, 0.64f, 0.66f);
    /// <summary>
    /// Also the base tone for the crate's strips and the pallet here, and for the rooftop water
    /// tanks in CityScenery, which darken it through Shade.
    /// </summary>
    public static readonly Color Wood = new(0.62f, 0.44f, 0.26f);
    public static readonly Color CraneYellow = new(0.98f, 0.74f, 0.12f);
    public static readonly Color BusBlue = new(0.14f, 0.42f, 0.78f);
    public static readonly Color SignalRed = new(0.85f, 0.12f, 0.1f);

    /// <summary>A darker or lighter colour, alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    // ---- placing primitives ----------------------------------------------------------------------

    /// <summary>Scale, then turn about Y, then move.</summary>
    public static Matrix4x4 Trs(Vector3 position, float yawDegrees = 0f, Vector3? scale = null)
        => Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);

    /// <summary>A box whose base centre is at <paramref name="baseCentre"/>.</summary>
    private static MeshPart BoxOn(Vector3 baseCentre, Vector3 size, Color color, float yaw = 0f)
        => new(Unit.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(baseCentre + new Vector3(0, size.Y / 2, 0)), color);

    /// <summary>An upright cylinder standing on <paramref name="baseCentre"/>.</summary>
    private static MeshPart PostOn(Vector3 baseCentre, float radius, float height, Color color, int sides = 6)
        => new(Unit.Cylinder(sides), Matrix4x4.CreateScale(radius, height, radius) * Matrix4x4.CreateTranslation(baseCentre + new Vector3(0, height / 2, 0)), color);

    /// <summary>A box between two points (a beam), <paramref name="thickness"/> across.</summary>
    private static MeshPart Beam(Vector3 a, Vector3 b, Vector2 thickness, Color color)
    {
        // The unit box is stretched along its own Z to the length of the beam, then turned so that
        // Z points from a to b. The two points must differ, because the direction is divided by
        // their distance.
        var d = b - a;
        float len = d.Length();
        var fwd = d / len;
        // The helper axis must not be nearly parallel to the beam, or the cross product below
        // shrinks towards zero and cannot be normalised. The crane's hook cable runs straight
        // down, so fwd is (0, -1, 0) and X is used instead of Y.
        var up = MathF.Abs(fwd.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        // The first up was just a guide; crossing again gives one exactly at right angles to both
        // the beam and right. For a beam along +Z this yields X, Y and Z unchanged, so the box is
        // turned but not mirrored.
        up = Vector3.Cross(fwd, right);
        // System.Numerics multiplies row vectors, so the rows are where the box's X, Y and Z axes
        // end up. That makes thickness.X the size along right and thickness.Y the size along up.
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, fwd.X, fwd.Y, fwd.Z, 0, 0, 0, 0, 1);
        // The box is centred on its origin, so it moves to the midpoint and reaches half the
        // length each way, ending exactly at a and b.
        var mid = (a + b) / 2;
        return new MeshPart(Unit.Box, Matrix4x4.CreateScale(thickness.X, thickness.Y, len) * basis * Matrix4x4.CreateTranslation(mid), color);
    }

    /// <summary>
    /// Source meshes that the helpers scale to size. The placing code treats them as centred on the
    /// origin, with box edges of 1 and a radius of 1 for the round ones, which is why BoxOn and
    /// PostOn lift by half the height. Changing a size or centre here would shift or resize the
    /// props built from it.
    /// </summary>
    private static class Unit
    {
        public static readonly Mesh Box = Meshes.Box(Vector3.One);
        /// <summary>
        /// Unit cylinders already made, keyed by side count, so props asking for the same roundness
        /// reuse one source mesh.
        /// </summary>
        private static readonly Dictionary<int, Mesh> cylinders = new();
        public static Mesh Cylinder(int sides)
        {
            // Different Lazy props can be built on different threads at once and may ask for the
            // same side count. A Dictionary does not allow reads during a write, so both lookup
            // and insertion stay under the lock.
            lock (cylinders)
            {
                if (!cylinders.TryGetValue(sides, out var m)) cylinders[sides] = m = Meshes.Cylinder(1f, 1f, sides);
                return m;
            }
        }
        /// <summary>
        /// Like the cylinder, it is placed by its middle: the heap's cone is 2.6 high and moved up
        /// by 1.3, so its base lies on the ground.
        /// </summary>
        public static readonly Mesh Cone6 = Meshes.Cone(1f, 1f, 7);
        /// <summary>
        /// The radius is 1, so a scale gives half sizes, unlike the box, where it gives full sizes.
        /// The bush's scale of 1.3, 0.9, 1.3 makes a ball 2.6 wide and 1.8 high.
        /// </summary>
        public static readonly Mesh Ball = Meshes.Sphere(1f, 1);
    }

    /// <summary>
    /// Puts the name first and takes the parts as a plain argument list, which keeps the prop
    /// definitions readable. Builders that collect parts in a loop call Meshes.Merge directly.
    /// </summary>
    private static Mesh M(string name, params MeshPart[] parts) => Meshes.Merge(parts, name);

    // ---- trees ---------------------------------------------------------------------------------

    /// <summary>Tree kinds: 0 round broadleaf, 1 pine, 2 tall poplar, 3 bush.</summary>
    public const int TreeKinds = 4;

    /// <summary>
    /// The position in the array is the tree kind, so the order must match TreeKinds and the
    /// choices made in CityScenery.Trees. Trunk and crown are separate because AddTree draws them
    /// with different surfaces and colours; their own colours are white or pale for that reason.
    /// Crowns start below the trunk's top to leave no gap: the pine's trunk ends at 2.0 and its
    /// lowest cone, 3.4 high and centred at 3.4, begins at 1.7. The next cones begin at 3.9 and
    /// 5.9, each inside the one below.
    /// </summary>
    private static readonly Lazy<(Mesh Trunk, Mesh Crown)[]> trees = new(() =>
    [
        (M("Trunk", PostOn(Vector3.Zero, 0.22f, 3.2f, Color.White, 5)),
         M("Crown", new MeshPart(Unit.Ball, Matrix4x4.CreateScale(2.4f, 2.1f, 2.4f) * Matrix4x4.CreateTranslation(0, 4.4f, 0), Color.White),
                    new MeshPart(Unit.Ball, Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(1.1f, 5.3f, 0.4f), new Color(0.9f, 0.95f, 0.85f)))),
        (M("Trunk", PostOn(Vector3.Zero, 0.2f, 2f, Color.White, 5)),
         M("Crown", new MeshPart(Unit.Cone6, Matrix4x4.CreateScale(2.3f, 3.4f, 2.3f) * Matrix4x4.CreateTranslation(0, 3.4f, 0), new Color(0.75f, 0.85f, 0.8f)),
                    new MeshPart(Unit.Cone6, Matrix4x4.CreateScale(1.7f, 2.8f, 1.7f) * Matrix4x4.CreateTranslation(0, 5.3f, 0), new Color(0.75f, 0.85f, 0.8f)),
                    new MeshPart(Unit.Cone6, Matrix4x4.CreateScale(1.1f, 2.2f, 1.1f) * Matrix4x4.CreateTranslation(0, 7f, 0), new Color(0.75f, 0.85f, 0.8f)))),
        (M("Trunk", PostOn(Vector3.Zero, 0.18f, 2.2f, Color.White, 5)),
         M("Crown", new MeshPart(Unit.Ball, Matrix4x4.CreateScale(1.3f, 3.6f, 1.3f) * Matrix4x4.CreateTranslation(0, 5.2f, 0), new Color(0.85f, 0.95f, 0.7f)))),
        (M("Trunk", PostOn(Vector3.Zero, 0.1f, 0.5f, Color.White, 4)),
         M("Crown", new MeshPart(Unit.Ball, Matrix4x4.CreateScale(1.3f, 0.9f, 1.3f) * Matrix4x4.CreateTranslation(0, 0.8f, 0), Color.White),
                    new MeshPart(Unit.Ball, Matrix4x4.CreateScale(0.9f, 0.7f, 0.9f) * Matrix4x4.CreateTranslation(0.9f, 0.6f, 0.3f), Color.White))),
    ]);

    /// <summary>
    /// Kinds outside the range are clamped rather than rejected: -1 gives the round broadleaf and 7
    /// gives the bush. A new kind needs both another array entry and a higher TreeKinds, or the
    /// clamp hides it. The first call builds the meshes of all the kinds.
    /// </summary>
    public static (Mesh Trunk, Mesh Crown) Tree(int kind) => trees.Value[Math.Clamp(kind, 0, TreeKinds - 1)];

    // ---- street furniture ----------------------------------------------------------------------

    /// <summary>A street lamp: a post with an arm reaching over the road (−Z) and a glowing head.</summary>
    public static readonly Lazy<Part[]> StreetLamp = new(() =>
    [
        new(Surface.Metal, M("Lamp post",
            PostOn(Vector3.Zero, 0.16f, 0.5f, DarkMetal, 6),
            PostOn(Vector3.Zero, 0.09f, 7.2f, DarkMetal, 6),
            Beam(new Vector3(0, 7f, 0), new Vector3(0, 7.4f, -1.8f), new Vector2(0.1f, 0.1f), DarkMetal),
            BoxOn(new Vector3(0, 7.2f, -1.9f), new Vector3(0.45f, 0.22f, 0.9f), DarkMetal))),
        new(Surface.Glow, M("Lamp head", BoxOn(new Vector3(0, 7.12f, -1.9f), new Vector3(0.36f, 0.1f, 0.75f), Color.White))),
    ]);

    /// <summary>A traffic signal post; the three lamps are separate (they change), see <see cref="SignalLampOffsets"/>.</summary>
    public static readonly Lazy<Mesh> SignalPost = new(() => M("Signal post",
        PostOn(Vector3.Zero, 0.12f, 3.6f, DarkMetal, 6),
        BoxOn(new Vector3(0, 2.7f, -0.05f), new Vector3(0.42f, 1.15f, 0.3f), new Color(0.12f, 0.12f, 0.13f)),
        BoxOn(new Vector3(0, 2.62f, -0.05f), new Vector3(0.6f, 1.3f, 0.05f), new Color(0.9f, 0.9f, 0.9f))));

    /// <summary>Centres of the red, amber and green lamps on a signal post (the lamps face −Z).</summary>
    public static readonly Vector3[] SignalLampOffsets = [new(0, 3.5f, -0.22f), new(0, 3.15f, -0.22f), new(0, 2.8f, -0.22f)];

    /// <summary>
    /// A cylinder stands along Y, so it is scaled to a disc of radius 0.13 and thickness 0.06 and
    /// then tipped a quarter turn to face along Z; scaling after the turn would squash the wrong
    /// axis. Centred at z = -0.22, a lamp spans -0.25 to -0.19 and so stands out from the housing,
    /// whose front is at -0.20. One white mesh serves the three offsets.
    /// </summary>
    public static readonly Lazy<Mesh> SignalLamp = new(() => M("Signal lamp", new MeshPart(Unit.Cylinder(8), Matrix4x4.CreateScale(0.13f, 0.06f, 0.13f) * Matrix4x4.CreateRotationX(MathF.PI / 2), Color.White)));

    /// <summary>A bus stop shelter facing the road (−Z is the road side): frame, roof, glass back, bench, a sign.</summary>
    public static readonly Lazy<Part[]> Shelter = new(() =>
    [
        new(Surface.Metal, M("Shelter frame",
            PostOn(new Vector3(-2.4f, 0, -0.7f), 0.06f, 2.6f, DarkMetal, 5), PostOn(new Vector3(2.4f, 0, -0.7f), 0.06f, 2.6f, DarkMetal, 5),
            PostOn(new Vector3(-2.4f, 0, 0.7f), 0.06f, 2.6f, DarkMetal, 5), PostOn(new Vector3(2.4f, 0, 0.7f), 0.06f, 2.6f, DarkMetal, 5),
            PostOn(new Vector3(3.3f, 0, -0.9f), 0.05f, 2.9f, DarkMetal, 5),
            BoxOn(new Vector3(3.3f, 2.35f, -0.9f), new Vector3(0.7f, 0.7f, 0.05f), BusBlue),
            BoxOn(new Vector3(3.3f, 2.55f, -0.93f), new Vector3(0.5f, 0.18f, 0.02f), Color.White),
            BoxOn(new Vector3(0, 0.45f, 0.35f), new Vector3(3.2f, 0.08f, 0.45f), Wood),
            BoxOn(new Vector3(-1.3f, 0, 0.35f), new Vector3(0.08f, 0.45f, 0.3f), DarkMetal), BoxOn(new Vector3(1.3f, 0, 0.35f), new Vector3(0.08f, 0.45f, 0.3f), DarkMetal),
            BoxOn(new Vector3(-2.4f, 0.3f, 0.05f), new Vector3(0.04f, 1.9f, 1.3f), BusBlue))),
        new(Surface.Roof, M("Shelter roof", BoxOn(new Vector3(0, 2.6f, 0), new Vector3(5.3f, 0.14f, 1.9f), new Color(0.25f, 0.3f, 0.36f)))),
        new(Surface.Glass, M("Shelter glass", BoxOn(new Vector3(0, 0.3f, 0.72f), new Vector3(4.7f, 2.2f, 0.04f), Color.White))),
    ]);

    /// <summary>A speed camera on a post, looking at traffic coming along −Z.</summary>
    public static readonly Lazy<Mesh> SpeedCamera = new(() => M("Speed camera",
        PostOn(Vector3.Zero, 0.12f, 3.2f, new Color(0.45f, 0.47f, 0.5f), 6),
        BoxOn(new Vector3(0, 3.2f, 0.1f), new Vector3(0.6f, 0.55f, 0.9f), new Color(0.95f, 0.75f, 0.1f)),
        BoxOn(new Vector3(0, 3.3f, -0.37f), new Vector3(0.38f, 0.3f, 0.06f), new Color(0.1f, 0.1f, 0.12f)),
        BoxOn(new Vector3(0, 2.4f, 0.02f), new Vector3(0.5f, 0.5f, 0.04f), Color.White)));

    /// <summary>A warning sign before a speed camera: a white board with a red border on two posts.</summary>
    public static readonly Lazy<Mesh> CameraSign = new(() => M("Camera sign",
        PostOn(new Vector3(-0.6f, 0, 0), 0.05f, 2.6f, Steel, 5), PostOn(new Vector3(0.6f, 0, 0), 0.05f, 2.6f, Steel, 5),
        BoxOn(new Vector3(0, 1.5f, -0.06f), new Vector3(1.6f, 1.1f, 0.05f), SignalRed),
        BoxOn(new Vector3(0, 1.58f, -0.09f), new Vector3(1.35f, 0.9f, 0.02f), Color.White),
        BoxOn(new Vector3(0, 1.8f, -0.11f), new Vector3(0.5f, 0.32f, 0.02f), new Color(0.1f, 0.1f, 0.12f))));

    /// <summary>A speed board's post; the board's head turns on it and belongs to the game (its display shows the speed).</summary>
    public static readonly Lazy<Mesh> SpeedBoard = new(() => M("Speed board",
        PostOn(Vector3.Zero, 0.1f, 2.4f, Steel, 6)));

    // ---- fuel station, checkpoint ----------------------------------------------------------------

    public static readonly Lazy<Mesh> FuelPump = new(() => M("Fuel pump",
        BoxOn(Vector3.Zero, new Vector3(1.6f, 0.25f, 0.9f), Concrete),
        BoxOn(new Vector3(0, 0.25f, 0), new Vector3(1.1f, 1.7f, 0.6f), new Color(0.93f, 0.93f, 0.95f)),
        BoxOn(new Vector3(0, 1.95f, 0), new Vector3(1.2f, 0.35f, 0.65f), new Color(0.1f, 0.55f, 0.35f)),
        BoxOn(new Vector3(0, 1.2f, -0.31f), new Vector3(0.6f, 0.4f, 0.03f), new Color(0.1f, 0.12f, 0.14f)),
        BoxOn(new Vector3(0.62f, 0.7f, 0), new Vector3(0.1f, 0.5f, 0.2f), DarkMetal)));

    /// <summary>A forecourt canopy of <paramref name="size"/> (x by z) on four columns, roof band in the brand colour.</summary>
    public static Mesh Canopy(Vector2 size) => M("Canopy",
        PostOn(new Vector3(-size.X / 2 + 1.5f, 0, -size.Y / 2 + 1.5f), 0.3f, 5.2f, Color.White, 8),
        PostOn(new Vector3(size.X / 2 - 1.5f, 0, -size.Y / 2 + 1.5f), 0.3f, 5.2f, Color.White, 8),
        PostOn(new Vector3(-size.X / 2 + 1.5f, 0, size.Y / 2 - 1.5f), 0.3f, 5.2f, Color.White, 8),
        PostOn(new Vector3(size.X / 2 - 1.5f, 0, size.Y / 2 - 1.5f), 0.3f, 5.2f, Color.White, 8),
        BoxOn(new Vector3(0, 5.2f, 0), new Vector3(size.X, 0.9f, size.Y), new Color(0.1f, 0.55f, 0.35f)),
        BoxOn(new Vector3(0, 5.15f, 0), new Vector3(size.X - 0.4f, 0.06f, size.Y - 0.4f), new Color(0.95f, 0.95f, 0.92f)));

    /// <summary>The checkpoint booth: a small hut with windows all round and a flat roof.</summary>
    public static readonly Lazy<Part[]> Booth = new(() =>
    [
        new(Surface.Wall, M("Booth", BoxOn(Vector3.Zero, new Vector3(2.6f, 1.0f, 2.6f), new Color(0.85f, 0.86f, 0.9f)),
            BoxOn(new Vector3(0, 2.3f, 0), new Vector3(2.6f, 0.4f, 2.6f), new Color(0.85f, 0.86f, 0.9f)),
            PostOn(new Vector3(-1.25f, 1, -1.25f), 0.08f, 1.3f, Color.White, 4), PostOn(new Vector3(1.25f, 1, -1.25f), 0.08f, 1.3f, Color.White, 4),
            PostOn(new Vector3(-1.25f, 1, 1.25f), 0.08f, 1.3f, Color.White, 4), PostOn(new Vector3(1.25f, 1, 1.25f), 0.08f, 1.3f, Color.White, 4),
            BoxOn(new Vector3(0, 2.7f, 0), new Vector3(3.2f, 0.2f, 3.2f), new Color(0.18f, 0.28f, 0.55f)),
            BoxOn(new Vector3(0, 2.4f, -1.31f), new Vector3(1.8f, 0.25f, 0.02f), Color.White))),
        new(Surface.Window, M("Booth windows", BoxOn(new Vector3(0, 1.0f, 0), new Vector3(2.45f, 1.3f, 2.45f), Color.White))),
    ]);

    /// <summary>The barrier's post (the arm turns separately).</summary>
    public static readonly Lazy<Mesh> BarrierPost = new(() => M("Barrier post",
        BoxOn(Vector3.Zero, new Vector3(0.6f, 1.1f, 0.6f), new Color(0.9f, 0.9f, 0.9f)),
        BoxOn(new Vector3(0, 1.1f, 0), new Vector3(0.66f, 0.12f, 0.66f), SignalRed)));

    /// <summary>The barrier arm: red and white bands along +X from its pivot, <paramref name="length"/> long.</summary>
    public static Mesh BarrierArm(float length)
    {
        // Pieces are laid end to end from x = 0, so turning the mesh about its origin swings the
        // arm about its pivot.
        var parts = new List<MeshPart>();
        // Bands are about 0.8 long, with at least three so that a short arm is still striped. A
        // length of 4.5 gives 5.6, cut to 5 bands.
        int bands = Math.Max(3, (int)(length / 0.8f));
        // The length is shared out again over the whole bands, so the arm ends exactly at the
        // requested length: 4.5 over 5 bands makes each 0.9.
        float w = length / bands;
        // Each box is centred, so band i sits at i + 0.5 widths. Even bands are red, so the pivot
        // end is red, and an odd number of bands makes the tip red too.
        for (int i = 0; i < bands; i++)
            parts.Add(new MeshPart(Unit.Box, Matrix4x4.CreateScale(w, 0.14f, 0.12f) * Matrix4x4.CreateTranslation(w * (i + 0.5f), 0, 0), i % 2 == 0 ? SignalRed : Color.White));
        return Meshes.Merge(parts, "Barrier arm");
    }

    // ---- construction yard -----------------------------------------------------------------------

    /// <summary>The tower crane's fixed part: foot, lattice mast (as a slim tower with bands) and the slewing ring.</summary>
    public static readonly Lazy<Mesh> CraneMast = new(() =>
    {
        var parts = new List<MeshPart>
        {
            BoxOn(Vector3.Zero, new Vector3(6f, 1.2f, 6f), Concrete),
        };
        // The index is read as two switches: odd or even picks the X side, and the first or second
        // pair picks the Z side. That gives the corners (-,-), (+,-), (-,+) and (+,+) at 0.9 from
        // the axis.
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -0.9f : 0.9f, z = i < 2 ? -0.9f : 0.9f;
            // Starting on top of the 1.2 high foot, the legs reach 34.2 and end inside the slewing
            // ring, which spans 34.0 to 34.8.
            parts.Add(PostOn(new Vector3(x, 1.2f, z), 0.12f, 33f, CraneYellow, 4));
        }
        // One round of braces every 3 m, from 3 to 33, eleven in all. The last round climbs to
        // 34.5, still hidden in the ring, so a change of the mast's height must move the legs,
        // this limit and the ring together.
        for (float y = 3f; y < 34f; y += 3f)
        {
            // The front and back braces rise towards +X, while the side braces below fall towards
            // +Z. Front and right therefore meet at (0.9, y + 1.5, -0.9), and back and left meet
            // at (-0.9, y, 0.9), so the lattice joins at the corner legs.
            parts.Add(Beam(new Vector3(-0.9f, y, -0.9f), new Vector3(0.9f, y + 1.5f, -0.9f), new Vector2(0.08f, 0.08f), CraneYellow));
            parts.Add(Beam(new Vector3(-0.9f, y, 0.9f), new Vector3(0.9f, y + 1.5f, 0.9f), new Vector2(0.08f, 0.08f), CraneYellow));
            parts.Add(Beam(new Vector3(-0.9f, y + 1.5f, -0.9f), new Vector3(-0.9f, y, 0.9f), new Vector2(0.08f, 0.08f), CraneYellow));
            parts.Add(Beam(new Vector3(0.9f, y + 1.5f, -0.9f), new Vector3(0.9f, y, 0.9f), new Vector2(0.08f, 0.08f), CraneYellow));
        }
        parts.Add(BoxOn(new Vector3(0, 34f, 0), new Vector3(2.6f, 0.8f, 2.6f), DarkMetal));
        return Meshes.Merge(parts, "Crane mast");
    });

    /// <summary>The crane's turning top: jib along −Z, counter-jib with weights along +Z, cab, cable and hook.</summary>
    public static readonly Lazy<Mesh> CraneJib = new(() =>
    {
        // The origin is the turning axis at the base of the top, not the ground, and the hook
        // hangs below it. Set on the mast's ring at 34.8, the hook's underside at -16.6 is 18.2
        // above the ground. The trolley, cable and hook share z = -30 and must move together: the
        // cable starts inside the trolley at 1.3 and ends at -16, where the hook block's top is.
        // The two stay ropes start from the head of the 6.5 high post.
        var parts = new List<MeshPart>
        {
            BoxOn(new Vector3(1.6f, 0, -1.2f), new Vector3(1.6f, 2.0f, 1.8f), new Color(0.95f, 0.95f, 0.95f)),
            BoxOn(new Vector3(1.6f, 0.9f, -2.11f), new Vector3(1.3f, 0.9f, 0.02f), new Color(0.3f, 0.45f, 0.6f)),
            PostOn(new Vector3(0, 0, 0), 0.3f, 6.5f, CraneYellow, 4),
            Beam(new Vector3(-0.6f, 1.4f, 0), new Vector3(-0.6f, 1.4f, -42f), new Vector2(0.16f, 0.16f), CraneYellow),
            Beam(new Vector3(0.6f, 1.4f, 0), new Vector3(0.6f, 1.4f, -42f), new Vector2(0.16f, 0.16f), CraneYellow),
            Beam(new Vector3(0, 2.7f, 0), new Vector3(0, 2.7f, -42f), new Vector2(0.14f, 0.14f), CraneYellow),
            Beam(new Vector3(0, 6.5f, 0), new Vector3(0, 2.7f, -28f), new Vector2(0.06f, 0.06f), DarkMetal),
            Beam(new Vector3(0, 6.5f, 0), new Vector3(0, 2.2f, 13f), new Vector2(0.06f, 0.06f), DarkMetal),
            Beam(new Vector3(0, 1.6f, 0.5f), new Vector3(0, 1.6f, 14f), new Vector2(1.2f, 0.3f), CraneYellow),
            BoxOn(new Vector3(0, -0.4f, 12f), new Vector3(2.2f, 2.0f, 2.4f), Concrete),
            Beam(new Vector3(0, 1.3f, -30f), new Vector3(0, -16f, -30f), new Vector2(0.05f, 0.05f), DarkMetal),
            BoxOn(new Vector3(0, -16.6f, -30f), new Vector3(0.6f, 0.6f, 0.4f), SignalRed),
            BoxOn(new Vector3(0, 1.1f, -30f), new Vector3(1.5f, 0.4f, 1.2f), DarkMetal),
        };
        // Pairs of struts lean from the two lower chords to the upper one, starting at z = -3 and
        // ending with the pair at -39. Their tips lie 1.5 further out, so the last reach -40.5 and
        // stay within the 42 m chords.
        for (float z = -3f; z > -42f; z -= 3f)
        {
            parts.Add(Beam(new Vector3(-0.6f, 1.4f, z), new Vector3(0, 2.7f, z - 1.5f), new Vector2(0.06f, 0.06f), CraneYellow));
            parts.Add(Beam(new Vector3(0.6f, 1.4f, z), new Vector3(0, 2.7f, z - 1.5f), new Vector2(0.06f, 0.06f), CraneYellow));
        }
        return Meshes.Merge(parts, "Crane jib");
    });

    /// <summary>A shipping container, 6 m, in a given colour.</summary>
    public static Mesh Container(Color color)
    {
        // A mesh is merged for each call, with the colour baked in, so one container mesh per
        // colour can serve many placements.
        var parts = new List<MeshPart> { BoxOn(Vector3.Zero, new Vector3(2.44f, 2.6f, 6.06f), color) };
        // Ribs stand at -1.0, -0.6, -0.2, 0.2, 0.6 and 1.0. Adding 0.4f repeatedly gathers
        // rounding error, and the limit of 1.01 keeps the last rib from being dropped by it.
        for (float x = -1.0f; x <= 1.01f; x += 0.4f)
        {
            // Ribs go on the two short ends. The body ends at 3.03 and a rib spans 3.02 to 3.06,
            // so it is rooted in the wall and shows 0.03 proud of it.
            parts.Add(BoxOn(new Vector3(x, 0.1f, -3.04f), new Vector3(0.12f, 2.4f, 0.04f), Shade(color, 0.8f)));
            parts.Add(BoxOn(new Vector3(x, 0.1f, 3.04f), new Vector3(0.12f, 2.4f, 0.04f), Shade(color, 0.8f)));
        }
        return Meshes.Merge(parts, "Container");
    }

    /// <summary>
    /// The strips on the two Z faces are 0.02 wider than the box and reach 0.025 beyond its face.
    /// Flush surfaces would lie in the same plane and flicker when drawn.
    /// </summary>
    public static readonly Lazy<Mesh> Crate = new(() => M("Crate",
        BoxOn(Vector3.Zero, new Vector3(1.2f, 1.0f, 1.2f), Wood),
        BoxOn(new Vector3(0, 0.45f, -0.61f), new Vector3(1.22f, 0.12f, 0.03f), Shade(Wood, 0.75f)),
        BoxOn(new Vector3(0, 0.45f, 0.61f), new Vector3(1.22f, 0.12f, 0.03f), Shade(Wood, 0.75f))));

    /// <summary>
    /// A single slab rather than separate boards. Its top is at 0.15, which is the height for a
    /// load placed on it.
    /// </summary>
    public static readonly Lazy<Mesh> Pallet = new(() => M("Pallet", BoxOn(Vector3.Zero, new Vector3(1.3f, 0.15f, 1.3f), Shade(Wood, 0.85f))));

    /// <summary>
    /// The hoops are 0.015 wider in radius than the drum and use the same ten sides on purpose. At
    /// the middle of a flat side the hoop is just 0.319 from the axis, less than the 0.32 of the
    /// drum's corners, so it stays visible because the corners of both line up. Change the side
    /// counts together.
    /// </summary>
    public static readonly Lazy<Mesh> Barrel = new(() => M("Barrel",
        PostOn(Vector3.Zero, 0.32f, 0.9f, Color.White, 10),
        PostOn(new Vector3(0, 0.28f, 0), 0.335f, 0.05f, Shade(Color.White, 0.7f), 10),
        PostOn(new Vector3(0, 0.62f, 0), 0.335f, 0.05f, Shade(Color.White, 0.7f), 10)));

    /// <summary>A bundle of steel bars lying along Z.</summary>
    public static readonly Lazy<Mesh> SteelBars = new(() =>
    {
        var parts = new List<MeshPart>();
        for (int i = 0; i < 9; i++)
        {
            // Nine bars form a 3 by 3 stack: the remainder picks the column and the whole division
            // picks the row. Bar 5 is in column 2 and row 1, so x = 0.22 and y = 0.31. The
            // spacings of 0.22 and 0.2 exceed the bar's 0.18 diameter, so neighbours do not touch.
            float x = (i % 3 - 1) * 0.22f, y = 0.11f + (i / 3) * 0.2f;
            // The cylinder is stretched to 6 along its upright axis first, then tipped to lie
            // along Z, and then moved. The order matters, since the scale refers to the axes
            // before the turn.
            parts.Add(new MeshPart(Unit.Cylinder(6), Matrix4x4.CreateScale(0.09f, 6f, 0.09f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, 0), Steel));
        }
        parts.Add(BoxOn(new Vector3(0, 0, -2.2f), new Vector3(0.9f, 0.1f, 0.15f), Wood));
        parts.Add(BoxOn(new Vector3(0, 0, 2.2f), new Vector3(0.9f, 0.1f, 0.15f), Wood));
        return Meshes.Merge(parts, "Steel bars");
    });

    public static readonly Lazy<Mesh> TyreStack = new(() =>
    {
        var parts = new List<MeshPart>();
        // Tyres are 0.26 thick but set 0.27 apart, which leaves a thin dark line between them. The
        // lowest is centred at 0.13 and so rests on the ground, and the stack ends at 1.07.
        for (int i = 0; i < 4; i++)
            parts.Add(new MeshPart(Unit.Cylinder(10), Matrix4x4.CreateScale(0.42f, 0.26f, 0.42f) * Matrix4x4.CreateTranslation(0, 0.13f + i * 0.27f, 0), new Color(0.1f, 0.1f, 0.11f)));
        return Meshes.Merge(parts, "Tyres");
    });

    /// <summary>A heap of stone or sand.</summary>
    public static readonly Lazy<Mesh> Heap = new(() => M("Heap",
        new MeshPart(Unit.Cone6, Matrix4x4.CreateScale(4f, 2.6f, 3.4f) * Matrix4x4.CreateTranslation(0, 1.3f, 0), Color.White),
        new MeshPart(Unit.Ball, Matrix4x4.CreateScale(2.2f, 1.2f, 2f) * Matrix4x4.CreateTranslation(2.2f, 0.2f, 1f), Shade(Color.White, 0.92f))));

    /// <summary>A site hut (portable cabin) with a door and windows.</summary>
    public static readonly Lazy<Part[]> SiteHut = new(() =>
    [
        new(Surface.Wall, M("Site hut", BoxOn(Vector3.Zero, new Vector3(6f, 2.7f, 2.5f), new Color(0.95f, 0.95f, 0.93f)),
            BoxOn(new Vector3(0, 2.7f, 0), new Vector3(6.1f, 0.15f, 2.6f), new Color(0.3f, 0.32f, 0.35f)),
            BoxOn(new Vector3(-2.2f, 0, -1.26f), new Vector3(0.9f, 2.1f, 0.03f), new Color(0.2f, 0.4f, 0.7f)))),
        new(Surface.Window, M("Site hut windows", BoxOn(new Vector3(0.8f, 1.1f, -1.26f), new Vector3(2.8f, 0.9f, 0.03f), Color.White))),
    ]);

    /// <summary>A fence panel of <paramref name="length"/> metres along X (posts and a mesh infill).</summary>
    public static Mesh FencePanel(float length, Color color)
        => M("Fence", PostOn(new Vector3(-length / 2, 0, 0), 0.05f, 2f, color, 4), PostOn(new Vector3(length / 2, 0, 0), 0.05f, 2f, color, 4),
            BoxOn(new Vector3(0, 1.9f, 0), new Vector3(length, 0.06f, 0.06f), color),
            BoxOn(new Vector3(0, 0.1f, 0), new Vector3(length, 1.8f, 0.02f), Shade(color, 0.8f)));

    // ---- animals ---------------------------------------------------------------------------------

    public static readonly Lazy<Mesh> Cow = new(() =>
    {
        var hide = new Color(0.96f, 0.95f, 0.92f);
        // Patches are boxes sunk into the body that come through its skin slightly. The first
        // spans x = 0 to 0.5 and ends at y = 1.62, against a body of 0.475 and 1.6, so it shows on
        // one flank and on the back. The second ends at 1.55 and shows on the other flank alone.
        var patch = new Color(0.16f, 0.14f, 0.13f);
        // The boxes overlap where they meet so that no gaps show: the legs are 0.78 high under a
        // body starting at 0.75, and the head reaches 0.1 into the chest. The head lies towards
        // -Z, the way the props face.
        return M("Cow",
            BoxOn(new Vector3(0, 0.75f, 0), new Vector3(0.95f, 0.85f, 2.0f), hide),
            BoxOn(new Vector3(0.25f, 1.1f, 0.3f), new Vector3(0.5f, 0.52f, 0.7f), patch),
            BoxOn(new Vector3(-0.3f, 0.95f, -0.4f), new Vector3(0.4f, 0.6f, 0.5f), patch),
            BoxOn(new Vector3(0, 1.05f, -1.2f), new Vector3(0.5f, 0.5f, 0.6f), hide),
            BoxOn(new Vector3(0, 1.05f, -1.52f), new Vector3(0.4f, 0.3f, 0.06f), new Color(0.9f, 0.65f, 0.65f)),
            BoxOn(new Vector3(-0.33f, 0, -0.75f), new Vector3(0.18f, 0.78f, 0.18f), hide), BoxOn(new Vector3(0.33f, 0, -0.75f), new Vector3(0.18f, 0.78f, 0.18f), hide),
            BoxOn(new Vector3(-0.33f, 0, 0.75f), new Vector3(0.18f, 0.78f, 0.18f), hide), BoxOn(new Vector3(0.33f, 0, 0.75f), new Vector3(0.18f, 0.78f, 0.18f), hide),
            BoxOn(new Vector3(-0.3f, 1.5f, -1.2f), new Vector3(0.1f, 0.14f, 0.1f), Concrete), BoxOn(new Vector3(0.3f, 1.5f, -1.2f), new Vector3(0.1f, 0.14f, 0.1f), Concrete));
    });

    public static readonly Lazy<Mesh> Deer = new(() =>
    {
        var coat = new Color(0.62f, 0.4f, 0.22f);
        // The antlers and the tail use this pale colour as well as the underside.
        var belly = new Color(0.9f, 0.82f, 0.7f);
        // The pale underside is narrower than the body and starts at 0.82, so it shows as a strip
        // 0.03 below the coat. The neck is a slanted Beam joining chest and head, and the legs run
        // 0.05 into the body.
        return M("Deer",
            BoxOn(new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.5f, 1.3f), coat),
            BoxOn(new Vector3(0, 0.82f, 0), new Vector3(0.42f, 0.1f, 1.1f), belly),
            Beam(new Vector3(0, 1.2f, -0.55f), new Vector3(0, 1.65f, -0.8f), new Vector2(0.2f, 0.22f), coat),
            BoxOn(new Vector3(0, 1.6f, -0.95f), new Vector3(0.24f, 0.24f, 0.42f), coat),
            BoxOn(new Vector3(0, 1.62f, -1.17f), new Vector3(0.12f, 0.1f, 0.04f), new Color(0.1f, 0.08f, 0.08f)),
            Beam(new Vector3(-0.08f, 1.8f, -0.9f), new Vector3(-0.3f, 2.25f, -0.8f), new Vector2(0.04f, 0.04f), belly),
            Beam(new Vector3(0.08f, 1.8f, -0.9f), new Vector3(0.3f, 2.25f, -0.8f), new Vector2(0.04f, 0.04f), belly),
            BoxOn(new Vector3(0, 1.1f, 0.66f), new Vector3(0.12f, 0.16f, 0.08f), belly),
            BoxOn(new Vector3(-0.16f, 0, -0.5f), new Vector3(0.09f, 0.9f, 0.09f), coat), BoxOn(new Vector3(0.16f, 0, -0.5f), new Vector3(0.09f, 0.9f, 0.09f), coat),
            BoxOn(new Vector3(-0.16f, 0, 0.5f), new Vector3(0.09f, 0.9f, 0.09f), coat), BoxOn(new Vector3(0.16f, 0, 0.5f), new Vector3(0.09f, 0.9f, 0.09f), coat));
    });

    public static readonly Lazy<Mesh> Sheep = new(() =>
    {
        var wool = new Color(0.95f, 0.94f, 0.9f);
        var face = new Color(0.2f, 0.18f, 0.17f);
        // The ball's scale gives half sizes, so the fleece is 1.0 wide, 1.3 long and spans 0.33 to
        // 1.17 in height. The legs are 0.45 high to end inside its curved underside.
        return M("Sheep",
            new MeshPart(Unit.Ball, Matrix4x4.CreateScale(0.5f, 0.42f, 0.65f) * Matrix4x4.CreateTranslation(0, 0.75f, 0), wool),
            BoxOn(new Vector3(0, 0.75f, -0.7f), new Vector3(0.26f, 0.3f, 0.34f), face),
            BoxOn(new Vector3(-0.18f, 0, -0.35f), new Vector3(0.08f, 0.45f, 0.08f), face), BoxOn(new Vector3(0.18f, 0, -0.35f), new Vector3(0.08f, 0.45f, 0.08f), face),
            BoxOn(new Vector3(-0.18f, 0, 0.35f), new Vector3(0.08f, 0.45f, 0.08f), face), BoxOn(new Vector3(0.18f, 0, 0.35f), new Vector3(0.08f, 0.45f, 0.08f), face));
    });

    // ---- traffic cars ----------------------------------------------------------------------------

    /// <summary>Car shapes: length, width, and the body (painted) and trim (glass, tyres, lights) meshes.</summary>
    public sealed record CarShape(string Name, float Length, float Width, float Height, Mesh Body, Mesh Trim);

    /// <summary>
    /// The unnamed numbers are length, width, body height and cabin height. The cabin limits are Z
    /// positions measured from the car's middle, with the front at -Z. The saloon's half length is
    /// 2.25 and its cabin runs from -0.7 to 1.1, leaving a bonnet of 1.55 and a boot of 1.15.
    /// </summary>
    public static readonly Lazy<CarShape[]> Cars = new(() =>
    [
        Car("Hatchback", 3.9f, 1.75f, 0.75f, 0.65f, cabinStart: -0.9f, cabinEnd: 1.7f),
        Car("Saloon", 4.5f, 1.8f, 0.72f, 0.62f, cabinStart: -0.7f, cabinEnd: 1.1f),
        Car("Estate", 4.6f, 1.82f, 0.74f, 0.66f, cabinStart: -0.8f, cabinEnd: 2.1f),
        Car("Van", 5.0f, 1.95f, 0.95f, 1.15f, cabinStart: -1.6f, cabinEnd: 2.45f),
    ]);

    /// <summary>
    /// Makes one shape from two stacked boxes, body and cabin, plus trim. Body and trim are kept as
    /// separate meshes so that the white body can be painted per car without tinting glass, tyres
    /// and lights. The cabin limits must lie within half the length either side of zero, or the
    /// cabin overhangs the body.
    /// </summary>
    private static CarShape Car(string name, float length, float width, float bodyHeight, float cabinHeight, float cabinStart, float cabinEnd)
    {
        // Height of the body's underside above the road. The wheels are placed independently of
        // it, from their own radius.
        const float clearance = 0.3f;
        var glass = new Color(0.16f, 0.22f, 0.3f);
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        float hl = length / 2;
        var body = M(name, BoxOn(new Vector3(0, clearance, 0), new Vector3(width, bodyHeight, length), Color.White),
            BoxOn(new Vector3(0, clearance + bodyHeight, (cabinStart + cabinEnd) / 2), new Vector3(width * 0.9f, cabinHeight, cabinEnd - cabinStart), Color.White));
        // The windows are two glass boxes pushed through the cabin. One is wider than the cabin
        // but 0.25 shorter, so it shows at the sides and leaves painted corner posts; the other is
        // narrower but 0.04 longer, so it shows at the front and rear. Both are 0.16 lower than
        // the cabin and raised by 0.08, which leaves a painted strip above and below. Pale lamps
        // sit at -Z and red ones at +Z.
        var trimParts = new List<MeshPart>
        {
            BoxOn(new Vector3(0, clearance + bodyHeight + 0.08f, (cabinStart + cabinEnd) / 2), new Vector3(width * 0.92f, cabinHeight - 0.16f, cabinEnd - cabinStart - 0.25f), glass),
            BoxOn(new Vector3(0, clearance + bodyHeight + 0.08f, (cabinStart + cabinEnd) / 2), new Vector3(width * 0.8f, cabinHeight - 0.16f, cabinEnd - cabinStart + 0.04f), glass),
            BoxOn(new Vector3(0, clearance + 0.05f, -hl - 0.02f), new Vector3(width * 0.9f, 0.2f, 0.08f), new Color(0.2f, 0.2f, 0.22f)),
            BoxOn(new Vector3(0, clearance + 0.05f, hl + 0.02f), new Vector3(width * 0.9f, 0.2f, 0.08f), new Color(0.2f, 0.2f, 0.22f)),
            BoxOn(new Vector3(-width * 0.33f, clearance + bodyHeight - 0.3f, -hl - 0.01f), new Vector3(0.36f, 0.16f, 0.05f), new Color(1f, 0.97f, 0.85f)),
            BoxOn(new Vector3(width * 0.33f, clearance + bodyHeight - 0.3f, -hl - 0.01f), new Vector3(0.36f, 0.16f, 0.05f), new Color(1f, 0.97f, 0.85f)),
            BoxOn(new Vector3(-width * 0.35f, clearance + bodyHeight - 0.3f, hl + 0.01f), new Vector3(0.32f, 0.16f, 0.05f), new Color(0.8f, 0.08f, 0.06f)),
            BoxOn(new Vector3(width * 0.35f, clearance + bodyHeight - 0.3f, hl + 0.01f), new Vector3(0.32f, 0.16f, 0.05f), new Color(0.8f, 0.08f, 0.06f)),
        };
        // Axles sit 0.8 in from the ends. The saloon's are at -1.45 and 1.45, a wheelbase of 2.9.
        float axle = hl - 0.8f;
        // Wheels are upright cylinders turned about Z so that their axis lies across the car.
        // Their centre height equals their radius of 0.33, which puts them on the road, and the
        // 0.12 inset is half their thickness, which keeps them within the car's width.
        foreach (var z in new[] { -axle, axle })
            foreach (var x in new[] { -width / 2 + 0.12f, width / 2 - 0.12f })
                trimParts.Add(new MeshPart(Unit.Cylinder(8), Matrix4x4.CreateScale(0.33f, 0.24f, 0.33f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.33f, z), tyre));
        // The height is the sum of the stacked pieces, 0.3 + 0.72 + 0.62 = 1.64 for the saloon.
        // Length and width describe the painted body; the bumpers reach 0.06 beyond it at each
        // end.
        return new CarShape(name, length, width, clearance + bodyHeight + cabinHeight, body, Meshes.Merge(trimParts, name + " trim"));
    }

    /// <summary>Paint colours of the traffic: cheerful but not garish.</summary>
    public static readonly Color[] CarPaints =
    [
        new(0.85f, 0.18f, 0.16f), new(0.16f, 0.4f, 0.8f), new(0.95f, 0.95f, 0.95f), new(0.98f, 0.78f, 0.16f),
        new(0.2f, 0.62f, 0.38f), new(0.15f, 0.16f, 0.18f), new(0.62f, 0.65f, 0.7f), new(0.95f, 0.5f, 0.16f),
        new(0.45f, 0.25f, 0.6f), new(0.55f, 0.8f, 0.92f),
    ];
}
