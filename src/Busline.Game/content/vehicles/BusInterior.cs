/*
 * Adds a bus's interior to the meshes in BusParts and hands back an InteriorLayout with the points
 * where figures sit and stand. Build is the entry: it runs Cab first, because the CabEnd found
 * there fixes where the rows, the stairs and the poles begin. It then walks the rows front to
 * rear, adding seats and noting passenger places as it goes. The helpers work in one set of axes:
 * z grows from the front to the rear, y is up, the driver sits at negative x and the doors are at
 * positive x. Loops over s = -1 and 1 mirror the same offsets to both sides. Door gaps, wheel
 * arches and wall pieces are asked of BusFrame.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>A passenger place: where a seated figure's feet go (facing forward) and the aisle point beside it.</summary>
internal readonly record struct SeatPlace(Vector3 Seat, Vector3 Aisle);

/// <summary>Where the interior put things the markers and figures need.</summary>
internal sealed class InteriorLayout
{
    /// <summary>
    /// Filled front to rear, the negative x side first within a row, with at most SeatRecords
    /// entries; it holds fewer when the rows run out first.
    /// </summary>
    public readonly List<SeatPlace> Places = new();
    /// <summary>The driver figure's feet, facing forward.</summary>
    public Vector3 DriverSeat;
    /// <summary>The driver's eyes (the kit's cockpit view).</summary>
    public Vector3 DriverEyes;
    /// <summary>Where the rear of the aisle is (the officer's start).</summary>
    public Vector3 RearAisle;
    /// <summary>First z behind the driver's cab where the passenger area starts.</summary>
    public float CabEnd;
}

/// <summary>
/// The inside of a bus: the driver's cab, rows of seats (raised over the wheel housings), grab
/// poles and rails, luggage racks in the coaches, the stairs and upper deck of the double-decker.
/// </summary>
internal static class BusInterior
{
    /// <summary>
    /// Distance in z from one row to the next. A seat takes about 0.49 of it, which leaves some
    /// 0.33 for the legs. The arch platforms and the pole spacing are derived from it too.
    /// </summary>
    private const float Pitch = 0.82f;

    public static InteriorLayout Build(BusDesign d, BusParts p)
    {
        var layout = new InteriorLayout();
        float hw = d.Width / 2f - BusFrame.Wall;
        float floor = d.FloorHeight;
        // Must come before anything that reads layout.CabEnd, which is still 0 until Cab sets it.
        Cab(d, p, layout);

        bool coachSeats = d.Style is BusStyle.Coach or BusStyle.Tour;
        float rowsFrom = layout.CabEnd + 0.2f;
        float rowsTo = d.RearZ - 0.55f;
        float stairsFrom = 0f, stairsTo = 0f;
        if (d.TwoDecks)
        {
            stairsFrom = layout.CabEnd + 0.1f;
            stairsTo = stairsFrom + 1.7f;
            Stairs(d, p, stairsFrom, stairsTo);
        }

        var candidates = new List<(float Z, float Side, SeatPlace Place)>();
        bool shuttle = d.Style == BusStyle.Shuttle;
        for (float z = rowsFrom + Pitch / 2f; z < rowsTo; z += Pitch)
        {
            // Rows are kept only in the last 4.2 before RearZ. As they also end 0.55 before it,
            // 3.65 is left, enough for four or five rows at this pitch.
            if (shuttle && z < d.RearZ - 4.2f) continue; // the shuttle stands most of its load
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The door gaps apply to the positive x side alone, so the seats opposite a door
                // stay.
                if (s > 0 && NearDoor(d, z, 0.55f)) continue;
                // Keeps the driver's side clear of the stairs. With CabEnd at 0 the stairs run
                // from 0.1 to 1.8 and rows stand at 0.61, 1.43, 2.25 and so on: the first two are
                // skipped, and the third lies past the 2.1 limit.
                if (d.TwoDecks && s < 0 && z > stairsFrom - 0.3f && z < stairsTo + 0.3f) continue;
                bool minibus = d.Style == BusStyle.Minibus;
                bool single = minibus && s > 0;
                float baseY = floor;
                // Only where the floor is lower than the arch top; on a high floor the wheels stay
                // below it and the row needs no platform.
                if (floor < BusFrame.ArchTop(d) && BusFrame.OverArch(d, z, 0.35f))
                {
                    // A platform over the wheel housing, with a riser in front of the aisle seat.
                    baseY = BusFrame.ArchTop(d) + 0.1f;
                    // The housing's face toward the aisle: hw + Wall is half the full width, so
                    // HousingDepth counts from the outside of the body. The riser fills the space
                    // from the platform's aisle edge, hw - 1, to this face, so the housing must be
                    // shallower than 1 + Wall or the box gets a negative width.
                    float inner = hw - BusFrame.HousingDepth + BusFrame.Wall;
                    MeshKit.Box(p.Interior, new Vector3(s * (hw - 0.5f), baseY - 0.04f, z - 0.05f), new Vector3(1f, 0.08f, Pitch - 0.05f), BusPalette.Lining);
                    float from = hw - 1f;
                    MeshKit.Box(p.Interior, new Vector3(s * (from + inner) / 2f, (floor + baseY) / 2f, z - 0.05f), new Vector3(inner - from, baseY - floor, Pitch - 0.05f), BusPalette.Lining);
                }
                // Seats are 0.44 wide, so centres at 0.27 and 0.72 from the wall leave 0.05 at the
                // wall and 0.01 between the pair. A single seat uses 0.27 for both, which makes
                // the aisle seat below the window seat.
                float window = s * (hw - 0.27f), aisle = s * (hw - (single ? 0.27f : 0.72f));
                Seat(p, d, new Vector3(window, baseY, z), coachSeats);
                if (!single) Seat(p, d, new Vector3(aisle, baseY, z), coachSeats);
                // One place per row and side, at the seat nearest the aisle; window seats of a
                // pair are not offered. The seat point is at platform height, while the aisle
                // point stays on the floor near the centre line.
                candidates.Add((z, s, new SeatPlace(new Vector3(aisle, baseY, z), new Vector3(s * 0.12f, floor, z))));
            }
        }
        // Upper seats are scenery only: they add nothing to the candidates, so passengers are
        // placed downstairs.
        if (d.TwoDecks) UpperDeck(d, p, stairsFrom, stairsTo, coachSeats);

        // Passenger places: the nearest rows first, both sides in turn.
        foreach (var c in candidates.OrderBy(c => c.Z).ThenBy(c => c.Side))
        {
            if (layout.Places.Count >= d.SeatRecords) break;
            layout.Places.Add(c.Place);
        }
        // rowsTo - 0.4 comes to RearZ - 0.95, so with the present margins the second term decides
        // and the point lies 1.2 before RearZ.
        layout.RearAisle = new Vector3(0, floor, MathF.Min(rowsTo - 0.4f, d.RearZ - 1.2f));

        Lining(d, p);
        Poles(d, p, rowsFrom, rowsTo, coachSeats);
        if (coachSeats) Racks(d, p, rowsFrom, rowsTo);
        return layout;
    }

    /// <summary>Light panels over the inside of the walls below the windows, and the ceiling's light strips.</summary>
    private static void Lining(BusDesign d, BusParts p)
    {
        // The extra 0.012 holds a panel 0.02 thick 2 mm off the wall plane, so the two surfaces do
        // not coincide and flicker.
        float hw = d.Width / 2f - BusFrame.Wall - 0.012f;
        float floor = d.FloorHeight;
        float z0 = d.BodyFrontZ + d.Chamfer + 0.02f, z1 = d.RearZ - d.Chamfer - 0.02f;
        float archTop = BusFrame.ArchTop(d) + 0.08f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (var (a, b) in BusFrame.Pieces(d, z0, z1, s > 0, d.Clearance))
            {
                if (b - a < 0.05f) continue;
                // Beside a wheel the panel starts above the housing, or it would close the arch.
                foreach (var (c0, c1, over) in ArchSplit(d, a, b))
                {
                    // Where the floor is already above the arch, the panel starts at the floor
                    // even over a wheel. The check after it drops panels 0.02 high or less,
                    // including those that would come out negative.
                    float bottom = over && floor < archTop ? archTop : floor;
                    if (d.SillHeight - bottom > 0.02f)
                        MeshKit.Box(p.Interior, new Vector3(s * hw, (bottom + d.SillHeight) / 2f, (c0 + c1) / 2f), new Vector3(0.02f, d.SillHeight - bottom, c1 - c0), BusPalette.Lining);
                }
                if (d.TwoDecks)
                    MeshKit.Box(p.Interior, new Vector3(s * hw, (d.DeckFloor + d.UpperSill) / 2f, (a + b) / 2f), new Vector3(0.02f, d.UpperSill - d.DeckFloor, b - a), BusPalette.Lining);
            }
        MeshKit.Box(p.Interior, new Vector3(0, (floor + d.RearWindowBottom) / 2f, d.RearZ - BusFrame.Wall - 0.012f), new Vector3(d.Width - 2f * d.Chamfer, d.RearWindowBottom - floor, 0.02f), BusPalette.Lining);
        // Light strips along the ceiling, each side of the aisle.
        float top = d.WindowTop - 0.045f;
        float from = d.BodyFrontZ + d.Rake + 1.2f, to = d.RearZ - 0.6f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            MeshKit.Box(p.Headlamps, new Vector3(s * 0.62f, top, (from + to) / 2f), new Vector3(0.12f, 0.02f, to - from), Color.White);
            if (d.TwoDecks) MeshKit.Box(p.Headlamps, new Vector3(s * 0.62f, BusFrame.WallTop(d) - 0.045f, (d.FrontZ + 1f + to) / 2f), new Vector3(0.12f, 0.02f, to - d.FrontZ - 1f), Color.White);
        }
    }

    /// <summary>The range [a, b] cut where the wheel arches are, each piece marked when it lies over an arch.</summary>
    private static List<(float From, float To, bool OverArch)> ArchSplit(BusDesign d, float a, float b)
    {
        // Cuts are added only strictly inside the range. For a = 0, b = 6, one axle at 2 and a
        // radius of 0.5 they fall at 1.42 and 2.58, giving three pieces with the middle one over
        // the arch. The margin of 0.08 is used both for the cuts and for the midpoint test, so
        // change them together. Pieces of 1 mm or less, as from coinciding cuts, are dropped.
        var cuts = new List<float> { a, b };
        foreach (var az in d.AxleZs())
            foreach (var z in (ReadOnlySpan<float>)[az - d.ArchRadius - 0.08f, az + d.ArchRadius + 0.08f])
                if (z > a && z < b) cuts.Add(z);
        cuts.Sort();
        var result = new List<(float, float, bool)>();
        for (int i = 0; i + 1 < cuts.Count; i++)
            if (cuts[i + 1] - cuts[i] > 1e-3f)
                result.Add((cuts[i], cuts[i + 1], BusFrame.OverArch(d, (cuts[i] + cuts[i + 1]) / 2f, 0.08f)));
        return result;
    }

    /// <summary>
    /// True when z lies inside a door gap widened by margin at both ends. It knows nothing of
    /// sides, so the caller checks for the door side first.
    /// </summary>
    private static bool NearDoor(BusDesign d, float z, float margin)
    {
        foreach (var (g0, g1, _) in BusFrame.DoorGaps(d))
            if (z > g0 - margin && z < g1 + margin) return true;
        return false;
    }

    /// <summary>
    /// Adds one seat facing the front. The point given is on the floor or platform beneath the
    /// seat's centre, and all heights count from there.
    /// </summary>
    private static void Seat(BusParts p, BusDesign d, Vector3 at, bool coach)
    {
        var fabric = d.SeatColor;
        // Alpha is set back to 1, so darkening the fabric cannot leave the back partly
        // transparent.
        var darker = (fabric * 0.7f) with { A = 1f };
        MeshKit.Box(p.Interior, at + new Vector3(0, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.06f), BusPalette.SeatFrame);
        MeshKit.Bevel(p.Interior, at + new Vector3(0, 0.47f, -0.02f), new Vector3(0.44f, 0.1f, 0.44f), 0.03f, fabric);
        float backH = coach ? 0.78f : 0.55f;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathX.Deg2Rad);
        MeshKit.Bevel(p.Interior, at + new Vector3(0, 0.52f + backH / 2f, 0.2f), new Vector3(0.44f, backH, 0.09f), 0.03f, tilt, darker);
        // The headrest's centre rises with the back: 0.56 + 0.78 = 1.34 for a coach seat, whose
        // back ends near 1.30, so the two overlap slightly.
        if (coach) MeshKit.Bevel(p.Interior, at + new Vector3(0, 0.56f + backH, 0.24f), new Vector3(0.3f, 0.16f, 0.1f), 0.03f, tilt, BusPalette.Plate);
    }

    private static void Cab(BusDesign d, BusParts p, InteriorLayout layout)
    {
        float hw = d.Width / 2f - BusFrame.Wall;
        float floor = d.FloorHeight;
        float front = d.BodyFrontZ + d.Rake * 0.4f;
        float x = -(hw - 0.58f);
        float platform = d.Style is BusStyle.Coach or BusStyle.Tour ? 0.1f : 0.22f;
        // A bus with a hood has its driver 0.5 nearer the front, and CabEnd, and with it the rows,
        // moves along.
        float seatZ = front + (d.HoodLength > 0f ? 0.75f : 1.25f);
        // A platform for the driver, the seat, the dashboard under the windscreen, the wheel.
        MeshKit.Box(p.Interior, new Vector3(x, floor + platform / 2f, seatZ - 0.2f), new Vector3(1.05f, platform, 1.4f), BusPalette.Floor);
        var seat = new Vector3(x, floor + platform, seatZ);
        MeshKit.Bevel(p.Interior, seat + new Vector3(0, 0.47f, -0.02f), new Vector3(0.5f, 0.12f, 0.5f), 0.04f, BusPalette.Dash);
        MeshKit.Bevel(p.Interior, seat + new Vector3(0, 0.92f, 0.24f), new Vector3(0.5f, 0.8f, 0.12f), 0.04f, BusPalette.Dash);
        // Follows the windscreen's lower edge, but never sinks below 0.75 above the floor when the
        // screen reaches far down.
        float dashY = MathF.Max(floor + 0.75f, d.ScreenBottom - 0.05f);
        MeshKit.Bevel(p.Interior, new Vector3(0, dashY, front + 0.32f), new Vector3(d.Width - 0.2f - 2 * d.Chamfer, 0.22f, 0.5f), 0.05f, BusPalette.Dash);
        var wheelAt = seat + new Vector3(0, 0.92f, -0.5f);
        var wheelTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathX.Deg2Rad);
        // The last point repeats the first to close the rectangular section; turned round the axis
        // it gives a rim from radius 0.19 to 0.23.
        var ring = Meshes.Lathe([new(0.19f, -0.02f), new(0.23f, -0.02f), new(0.23f, 0.02f), new(0.19f, 0.02f), new(0.19f, -0.02f)], 14);
        MeshKit.Place(p.Interior, ring, wheelAt, wheelTilt, BusPalette.Rubber);
        MeshKit.Beam(p.Interior, wheelAt, wheelAt + new Vector3(0, -0.35f, -0.25f), 0.06f, 0.06f, Vector3.UnitY, BusPalette.Dash);
        // The cab's screen behind the driver.
        if (d.Style is not (BusStyle.Minibus or BusStyle.School))
            MeshKit.Box(p.Interior, new Vector3(x, floor + 0.75f, seatZ + 0.45f), new Vector3(0.9f, 1.5f, 0.05f), BusPalette.Lining);
        layout.DriverSeat = seat;
        layout.DriverEyes = seat + new Vector3(0, 1.62f, -0.05f);
        // Leaves 0.025 behind the rear face of the driver's screen, which ends at seatZ + 0.475.
        layout.CabEnd = seatZ + 0.5f;
    }

    private static void Poles(BusDesign d, BusParts p, float from, float to, bool coach)
    {
        float top = d.WindowTop;
        float floor = d.FloorHeight;
        // Coach styles get no rails or poles here; Build gives them racks instead.
        if (coach) return;
        // Rails along the ceiling and poles by the aisle every few rows.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            MeshKit.CylinderZ(p.Interior, new Vector3(s * 0.42f, top - 0.2f, (from + to) / 2f), 0.02f, to - from, 6, BusPalette.Pole);
            // Two and a half rows make 2.05 between poles. Each one runs from the floor up to the
            // rail, 0.2 below the window top.
            for (float z = from + 0.6f; z < to; z += Pitch * 2.5f)
                MeshKit.CylinderY(p.Interior, new Vector3(s * 0.42f, (floor + top - 0.2f) / 2f, z), 0.02f, top - 0.2f - floor, 6, BusPalette.Pole);
        }
        // A pole stands 0.05 inside each edge of every door gap, and unlike the aisle poles it
        // reaches the full window top.
        foreach (var (g0, g1, _) in BusFrame.DoorGaps(d))
        {
            float hw = d.Width / 2f - BusFrame.Wall;
            MeshKit.CylinderY(p.Interior, new Vector3(hw - 0.35f, (floor + top) / 2f, g0 + 0.05f), 0.022f, top - floor, 6, BusPalette.Pole);
            MeshKit.CylinderY(p.Interior, new Vector3(hw - 0.35f, (floor + top) / 2f, g1 - 0.05f), 0.022f, top - floor, 6, BusPalette.Pole);
        }
    }

    private static void Racks(BusDesign d, BusParts p, float from, float to)
    {
        float hw = d.Width / 2f - BusFrame.Wall;
        float y = d.WindowTop - 0.22f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            MeshKit.Bevel(p.Interior, new Vector3(s * (hw - 0.22f), y, (from + to) / 2f), new Vector3(0.44f, 0.16f, to - from), 0.04f, BusPalette.Lining);
            // The trim hangs directly under the rack near its aisle edge: the rack ends 0.08 below
            // y, which is where this strip begins.
            MeshKit.Box(p.Interior, new Vector3(s * (hw - 0.4f), y - 0.1f, (from + to) / 2f), new Vector3(0.06f, 0.04f, to - from), BusPalette.Frame);
        }
    }

    private static void Stairs(BusDesign d, BusParts p, float from, float to)
    {
        float hw = d.Width / 2f - BusFrame.Wall;
        int steps = 9;
        float rise = (d.DeckFloor - d.FloorHeight) / steps, run = (to - from) / steps;
        for (int i = 0; i < steps; i++)
        {
            // Each step is a solid block from the lower floor to its tread, climbing toward the
            // rear. The ninth tread equals DeckFloor, so the stairs meet the deck level whatever
            // its height.
            float top = d.FloorHeight + rise * (i + 1);
            MeshKit.Box(p.Interior, new Vector3(-(hw + 0.25f) / 2f, (d.FloorHeight + top) / 2f, from + run * (i + 0.5f)), new Vector3(hw - 0.25f, top - d.FloorHeight, run), i % 2 == 0 ? BusPalette.Floor : BusPalette.Lining);
        }
        MeshKit.CylinderY(p.Interior, new Vector3(-0.25f, (d.FloorHeight + d.DeckFloor + 0.9f) / 2f, (from + to) / 2f), 0.022f, d.DeckFloor + 0.9f - d.FloorHeight, 6, BusPalette.Pole);
    }

    /// <summary>
    /// Lays the upper floor and its seats. The stair range must be the one given to Stairs and must
    /// lie between z0 and z1, or a slab beside the opening gets a negative length.
    /// </summary>
    private static void UpperDeck(BusDesign d, BusParts p, float stairsFrom, float stairsTo, bool coach)
    {
        float hw = d.Width / 2f - BusFrame.Wall;
        // Half the slab's thickness below DeckFloor, so its top surface is exactly where the seats
        // stand.
        float y = d.DeckFloor - 0.04f;
        float z0 = d.FrontZ + 0.1f, z1 = d.RearZ - 0.1f;
        // The deck, open over the stairs.
        MeshKit.Box(p.Interior, new Vector3((hw - 0.25f) / 2f, y, (z0 + z1) / 2f), new Vector3(hw + 0.25f, 0.08f, z1 - z0), BusPalette.Floor);
        // The stair side, from the wall to x = -0.25, is floored only behind and before the
        // stairs. These limits match the width of the steps, so the opening fits them.
        MeshKit.Box(p.Interior, new Vector3(-(hw + 0.25f) / 2f, y, (stairsTo + z1) / 2f), new Vector3(hw - 0.25f, 0.08f, z1 - stairsTo), BusPalette.Floor);
        MeshKit.Box(p.Interior, new Vector3(-(hw + 0.25f) / 2f, y, (z0 + stairsFrom) / 2f), new Vector3(hw - 0.25f, 0.08f, stairsFrom - z0), BusPalette.Floor);
        for (float z = z0 + 0.7f; z < z1 - 0.4f; z += Pitch)
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The gap around the stairs is 0.4 here against 0.3 below. These rows start from
                // the bus's front rather than from CabEnd, so they need not line up with the lower
                // ones.
                if (s < 0 && z > stairsFrom - 0.4f && z < stairsTo + 0.4f) continue;
                Seat(p, d, new Vector3(s * (hw - 0.27f), d.DeckFloor, z), coach);
                Seat(p, d, new Vector3(s * (hw - 0.72f), d.DeckFloor, z), coach);
            }
    }
}
