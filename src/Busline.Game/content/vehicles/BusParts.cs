using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The mesh builders one vehicle's model is collected in, one per material: the repaintable
/// body, vertex-coloured trim and interior, glass, and the three lamp kinds.
/// </summary>
internal sealed class BusParts
{
    public readonly MeshBuilder Paint = new();
    public readonly MeshBuilder Trim = new();
    public readonly MeshBuilder Interior = new();
    public readonly MeshBuilder Glass = new();
    public readonly MeshBuilder Headlamps = new();
    public readonly MeshBuilder TailLamps = new();
    public readonly MeshBuilder Amber = new();

    /// <summary>The roof's builder: the body paint when the roof shares its colour, else the trim.</summary>
    public MeshBuilder Roof(BusDesign d) => d.RoofColor == d.Paint ? Paint : Trim;

    public Color RoofTint(BusDesign d) => d.RoofColor == d.Paint ? Color.White : d.RoofColor;

    /// <summary>The pillars' builder and tint.</summary>
    public (MeshBuilder Builder, Color Tint) Pillars(BusDesign d) => d.BlackPillars ? (Trim, BusPalette.Frame) : (Paint, Color.White);
}

/// <summary>The fixed colours of trim, interior and props.</summary>
internal static class BusPalette
{
    public static readonly Color Frame = new(0.06f, 0.06f, 0.07f);
    public static readonly Color Rubber = new(0.09f, 0.09f, 0.1f);
    public static readonly Color Tyre = new(0.11f, 0.11f, 0.12f);
    public static readonly Color Bumper = new(0.2f, 0.2f, 0.22f);
    public static readonly Color ArchLiner = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Chrome = new(0.78f, 0.8f, 0.83f);
    public static readonly Color Grille = new(0.12f, 0.12f, 0.13f);
    public static readonly Color Plate = new(0.95f, 0.95f, 0.9f);
    public static readonly Color PlateYellow = new(0.98f, 0.82f, 0.15f);
    public static readonly Color Floor = new(0.3f, 0.31f, 0.33f);
    public static readonly Color Ceiling = new(0.88f, 0.88f, 0.86f);
    public static readonly Color Lining = new(0.75f, 0.76f, 0.77f);
    public static readonly Color Pole = new(0.98f, 0.78f, 0.1f);
    public static readonly Color SeatFrame = new(0.35f, 0.36f, 0.38f);
    public static readonly Color Dash = new(0.14f, 0.15f, 0.16f);
    public static readonly Color RoofKit = new(0.84f, 0.85f, 0.86f);
    public static readonly Color Wood = new(0.62f, 0.43f, 0.24f);
    public static readonly Color WoodDark = new(0.45f, 0.3f, 0.16f);
    public static readonly Color Steel = new(0.6f, 0.62f, 0.66f);
    public static readonly Color Stone = new(0.55f, 0.53f, 0.5f);
}

/// <summary>Small geometry facts every part of the model agrees on.</summary>
internal static class BusFrame
{
    /// <summary>Wall thickness.</summary>
    public const float Wall = 0.05f;

    /// <summary>How far in from the side the wheel housings reach.</summary>
    public const float HousingDepth = 0.56f;

    /// <summary>Top of the walls: the roof starts here.</summary>
    public static float WallTop(BusDesign d) => d.TwoDecks ? d.UpperTop : d.WindowTop;

    /// <summary>Top of the front wall's panel above the windscreen.</summary>
    public static float FrontBandTop(BusDesign d) => d.TwoDecks ? d.UpperSill : d.WindowTop;

    /// <summary>Chamfer of the passenger body's front corners (square behind a bonnet).</summary>
    public static float FrontChamfer(BusDesign d) => d.HoodLength > 0f ? 0f : d.Chamfer;

    /// <summary>How far the windscreen has leaned back at height <paramref name="y"/>.</summary>
    public static float RakeAt(BusDesign d, float y)
    {
        if (d.Rake <= 0f) return 0f;
        float t = Math.Clamp((y - d.ScreenBottom) / MathF.Max(0.01f, d.ScreenTop - d.ScreenBottom), 0f, 1f);
        return d.Rake * t;
    }

    /// <summary>Height of the wheel centres above the ground at rest.</summary>
    public static float WheelCentreY(BusDesign d) => d.WheelRadius;

    public static float ArchTop(BusDesign d) => WheelCentreY(d) + d.ArchRadius;

    /// <summary>The z-ranges the doors take out of the right-hand side.</summary>
    public static IEnumerable<(float From, float To, DoorOpening Door)> DoorGaps(BusDesign d)
    {
        foreach (var door in d.Doors)
        {
            float z = d.DoorZ(door);
            yield return (z - door.Width / 2f, z + door.Width / 2f, door);
        }
    }

    /// <summary>The range [from, to] with the gaps of the doors that reach above <paramref name="bandBottom"/> taken out (right side only), as pieces.</summary>
    public static List<(float From, float To)> Pieces(BusDesign d, float from, float to, bool rightSide, float bandBottom)
    {
        var pieces = new List<(float, float)> { (from, to) };
        if (!rightSide) return pieces;
        foreach (var (g0, g1, door) in DoorGaps(d).OrderBy(g => g.From))
        {
            if (door.Top <= bandBottom + 0.01f) continue;
            for (int i = pieces.Count - 1; i >= 0; i--)
            {
                var (a, b) = pieces[i];
                if (g1 <= a || g0 >= b) continue;
                pieces.RemoveAt(i);
                if (g1 < b) pieces.Insert(i, (g1, b));
                if (g0 > a) pieces.Insert(i, (a, g0));
            }
        }
        return pieces;
    }

    /// <summary>True when z lies over a wheel arch (with a margin).</summary>
    public static bool OverArch(BusDesign d, float z, float margin = 0f)
    {
        foreach (var az in d.AxleZs())
            if (MathF.Abs(z - az) < d.ArchRadius + margin) return true;
        return false;
    }
}
