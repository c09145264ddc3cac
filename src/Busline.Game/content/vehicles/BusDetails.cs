/*
 * Turns a BusDesign into the fittings on the outside of the body by adding boxes, bevels, beams
 * and cylinders to the mesh lists of a BusParts. Build is the entry point and runs the steps in
 * turn; they share no state beyond the design they read and the lists they add to. Lamps and Signs
 * are pure calculations kept apart from the drawing, so that lights, glows and sign text can be
 * placed on the same spots as the geometry. Side bands go through BusFrame.Pieces and then Cut,
 * which leave gaps for doors and wheel arches. Positions are metres in the bus's frame, where −z
 * is forward and +x is the door side.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>A flat sign on the body: its centre, size, the way it faces, and its text.</summary>
internal readonly record struct SignSpot(Vector3 Centre, Vector2 Size, Vector3 Facing, string Text);

/// <summary>Where the lamps are, for the lenses, the lights and their glows.</summary>
internal readonly record struct LampLayout(Vector3 Head, Vector3 Tail, Vector3 Reverse, Vector3 Indicator)
{
    /// <summary>The same spot on the other side (x mirrored).</summary>
    public static Vector3 Side(Vector3 right, float s) => right with { X = right.X * s };
}

/// <summary>Everything fixed on the outside of the body: bumpers, lamps, mirrors, wipers, livery, roof kit.</summary>
internal static class BusDetails
{
    /// <summary>
    /// Gives the right-hand lamp centres only; callers mirror them with LampLayout.Side.
    /// BusAmbience places its brake glow from the same Tail value, so moving a lamp here moves lens
    /// and glow together. For the City Bus the head lamp comes out at x 0.855, y 0.9 and the tail
    /// lamp at x 0.965, y 1.2.
    /// </summary>
    public static LampLayout Lamps(BusDesign d)
    {
        float hw = d.Width / 2f;
        bool hood = d.HoodLength > 0f;
        // With a bonnet the lamps hang from its top edge, 1.45 − 0.38 = 1.07 on the School Bus;
        // otherwise they are measured up from the underside of the body.
        float headY = hood ? d.HoodHeight - 0.38f : d.Clearance + 0.6f;
        // Subtracting the chamfer keeps the lamp on the flat part of the face, since the corners
        // are cut away by that much.
        float headX = hw - (hood ? d.Chamfer + 0.25f : d.Chamfer + 0.24f);
        float tailX = hw - d.Chamfer - 0.13f;
        // The reverse lamp is placed 0.36 below this height and LampClusters builds one tall
        // housing round the whole column, so these offsets have to change together.
        float tailY = d.Clearance + (d.TwoDecks ? 0.95f : 0.9f);
        return new LampLayout(
            new Vector3(headX, headY, d.FrontZ - 0.02f),
            new Vector3(tailX, tailY, d.RearZ + 0.02f),
            new Vector3(tailX, tailY - 0.36f, d.RearZ + 0.02f),
            new Vector3(headX + 0.24f, headY, d.FrontZ - 0.01f));
    }

    /// <summary>The destination display (and the school bus's lettering), for the sign renderers.</summary>
    public static List<SignSpot> Signs(BusDesign d)
    {
        var list = new List<SignSpot>();
        float hw = d.Width / 2f;
        // The height left between the windscreen and the top of the front wall. It decides further
        // down whether the display fits above the glass.
        float band = BusFrame.FrontBandTop(d) - d.ScreenTop;
        // The full rake is added because the band lies above the windscreen, where the face has
        // leaned back as far as it goes.
        float z = d.BodyFrontZ + d.Rake;
        // The school bus shows its whole text front and back and returns early, so the general
        // rules below never add a second pair of signs to it.
        if (d.Style == BusStyle.School)
        {
            list.Add(new SignSpot(new Vector3(0, (d.ScreenTop + d.WindowTop) / 2f, z - 0.006f), new Vector2(1.5f, band * 0.72f), -Vector3.UnitZ, d.Sign));
            list.Add(new SignSpot(new Vector3(0, (d.RearWindowTop + d.WindowTop) / 2f + 0.01f, d.RearZ + 0.006f), new Vector2(1.3f, 0.16f), Vector3.UnitZ, d.Sign));
            return list;
        }
        // Keeps the panel 0.2 inside the chamfer on both sides, up to 2 m wide: 2.55 − 0.36 − 0.4
        // = 1.79 on the City Bus.
        float width = MathF.Min(d.Width - 2 * d.Chamfer - 0.4f, 2f);
        // The panel leaves 0.06 of the band free, so the smallest band accepted, 0.16, still gives
        // a panel 0.1 tall; from a band of 0.36 on it stays at 0.3.
        if (band >= 0.16f)
            list.Add(new SignSpot(new Vector3(0, (d.ScreenTop + BusFrame.FrontBandTop(d)) / 2f, z - 0.012f), new Vector2(width, MathF.Min(0.3f, band - 0.06f)), -Vector3.UnitZ, d.Sign));
        else
        {
            // With too little wall above the glass, the display moves down behind the top of the
            // windscreen. The panel is 0.2 tall, so it spans 0.27 to 0.07 below the screen's top
            // edge.
            float y = d.ScreenTop - 0.17f;
            // RakeAt is taken at the panel's own height and 0.09 is added towards the rear, which
            // keeps the sign inside a leaning windscreen.
            list.Add(new SignSpot(new Vector3(0, y, d.BodyFrontZ + BusFrame.RakeAt(d, y) + 0.09f), new Vector2(MathF.Min(width, 1.25f), 0.2f), -Vector3.UnitZ, d.Sign));
        }
        float rearBand = BusFrame.WallTop(d) - d.RearWindowTop;
        // The rear panel is narrow, so it carries only the text before the first space: "42 CITY
        // CENTRE" becomes "42", while "AIRPORT" stays whole. A rear band under 0.16 gets no sign.
        if (rearBand >= 0.16f)
            list.Add(new SignSpot(new Vector3(0, (d.RearWindowTop + BusFrame.WallTop(d)) / 2f, d.RearZ + 0.012f), new Vector2(0.7f, MathF.Min(0.24f, rearBand - 0.06f)), Vector3.UnitZ, d.Sign.Split(' ')[0]));
        return list;
    }

    /// <summary>
    /// Adds to the lists in p without clearing them, so calling it twice on the same BusParts would
    /// double the geometry. The steps can change places, as none reads what another has added.
    /// </summary>
    public static void Build(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f;
        Bumpers(d, p);
        LampClusters(d, p);
        Mirrors(d, p);
        Wipers(d, p);
        // The backing plate is moved 0.012 against the facing direction and is 0.02 thick, so its
        // front ends 0.002 behind the sign's plane and cannot cover the text. Its extra width and
        // height show as a thin frame. The school lettering sits on the body without one.
        foreach (var sign in Signs(d))
            if (d.Style != BusStyle.School)
                MeshKit.Box(p.Trim, sign.Centre - sign.Facing * 0.012f, new Vector3(sign.Size.X + 0.08f, sign.Size.Y + 0.06f, 0.02f), BusPalette.Frame);
        Livery(d, p);
        RoofKit(d, p);
        if (d.Style == BusStyle.School) SchoolBusKit(d, p);
        // The filler (a charging flap on the electric bus), on the kerb side where fuel stations have their pumps.
        MeshKit.Bevel(p.Trim, new Vector3(hw + 0.006f, 0.85f, BusMarkers.PetrolZ(d)), new Vector3(0.02f, 0.2f, 0.26f), 0.008f, d.Electric ? d.Accent : BusPalette.Bumper);
        // A short pipe low at the left rear, left out on electric designs.
        if (!d.Electric)
            MeshKit.CylinderZ(p.Trim, new Vector3(-hw + 0.45f, d.Clearance + 0.04f, d.RearZ - 0.05f), 0.05f, 0.3f, 8, BusPalette.Frame);
    }

    private static void Bumpers(BusDesign d, BusParts p)
    {
        // The school bus keeps this full width at the front; the other bumpers are 0.1 narrower.
        float w = d.Width + 0.02f;
        bool school = d.Style == BusStyle.School;
        var colour = school ? BusPalette.Frame : BusPalette.Bumper;
        // The bumper is 0.22 deep and centred 0.08 outside the face, so 0.03 of it is sunk into
        // the body and no gap shows. Its outer face lies 0.19 out, which is why the plates are
        // centred at 0.2; a deeper bumper would swallow them.
        MeshKit.Bevel(p.Trim, new Vector3(0, d.Clearance + 0.16f, d.FrontZ - 0.08f), new Vector3(w - (school ? 0f : 0.1f), 0.34f, 0.22f), 0.06f, colour);
        MeshKit.Bevel(p.Trim, new Vector3(0, d.Clearance + 0.16f, d.RearZ + 0.08f), new Vector3(w - 0.1f, 0.34f, 0.22f), 0.06f, colour);
        // Number plates.
        MeshKit.Box(p.Trim, new Vector3(0, d.Clearance + 0.2f, d.FrontZ - 0.2f), new Vector3(0.52f, 0.12f, 0.02f), BusPalette.Plate);
        MeshKit.Box(p.Trim, new Vector3(0, d.Clearance + 0.2f, d.RearZ + 0.2f), new Vector3(0.52f, 0.12f, 0.02f), BusPalette.PlateYellow);
        // A grille low in the front (bonnets carry their own).
        if (d.HoodLength <= 0f)
            for (int i = 0; i < 3; i++)
                MeshKit.Box(p.Trim, new Vector3(0, d.Clearance + 0.4f + i * 0.07f, d.FrontZ - 0.008f), new Vector3(0.9f, 0.035f, 0.02f), BusPalette.Grille);
        // The engine grille at the back.
        if (!d.Electric && d.HoodLength <= 0f)
            for (int i = 0; i < 4; i++)
                MeshKit.Box(p.Trim, new Vector3(0, d.Clearance + 0.48f + i * 0.08f, d.RearZ + 0.01f), new Vector3(1.1f, 0.04f, 0.02f), BusPalette.Grille);
    }

    private static void LampClusters(BusDesign d, BusParts p)
    {
        // Each lens goes into the list of its lamp kind, separate from the dark housings in Trim,
        // so that the kinds can be drawn differently. Reverse lamps and running lights share the
        // head lamps' list.
        var l = Lamps(d);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var head = LampLayout.Side(l.Head, s);
            // The housing sits 0.03 further back than the lens, so the lens stands out of it
            // rather than sharing a surface with it.
            MeshKit.Bevel(p.Trim, head + new Vector3(0, 0, 0.03f), new Vector3(0.42f, 0.24f, 0.05f), 0.02f, BusPalette.Frame);
            MeshKit.Bevel(p.Headlamps, head, new Vector3(0.34f, 0.17f, 0.04f), 0.02f, Color.White);
            MeshKit.Bevel(p.Amber, LampLayout.Side(l.Indicator, s), new Vector3(0.1f, 0.1f, 0.03f), 0.01f, Color.White);
            if (d.Style is BusStyle.Electric or BusStyle.Coach or BusStyle.Tour)
                MeshKit.Box(p.Headlamps, head + new Vector3(-s * 0.02f, 0.16f, 0f), new Vector3(0.38f, 0.03f, 0.03f), Color.White); // running light

            var tail = LampLayout.Side(l.Tail, s);
            // The housing is centred 0.12 below the tail lamp and is 0.78 tall, reaching from 0.51
            // below to 0.27 above it. That takes in the reverse lamp at −0.36 and ends level with
            // the top of the amber lamp at +0.22.
            MeshKit.Bevel(p.Trim, tail + new Vector3(0, -0.12f, -0.03f), new Vector3(0.22f, 0.78f, 0.05f), 0.02f, BusPalette.Frame);
            MeshKit.Bevel(p.TailLamps, tail, new Vector3(0.16f, 0.3f, 0.04f), 0.015f, Color.White);
            MeshKit.Bevel(p.Amber, tail + new Vector3(0, 0.22f, 0), new Vector3(0.16f, 0.1f, 0.04f), 0.01f, Color.White);
            MeshKit.Bevel(p.Headlamps, LampLayout.Side(l.Reverse, s), new Vector3(0.16f, 0.1f, 0.04f), 0.01f, Color.White);
            // Side marker lamps along the skirt.
            for (float z = d.FrontZ + 1.2f; z < d.RearZ - 1f; z += 2.6f)
                if (!BusFrame.OverArch(d, z, 0.15f) && !(s > 0 && InDoor(d, z)))
                    MeshKit.Box(p.Amber, new Vector3(s * (d.Width / 2f + 0.008f), d.Clearance + 0.12f, z), new Vector3(0.02f, 0.05f, 0.1f), Color.White);
        }
    }

    /// <summary>
    /// Tells whether z lies in a door opening widened by 0.1 at both ends. It knows nothing of
    /// sides, and doors are only on the right, so callers test s &gt; 0 first. On the City Bus the
    /// marker lamp positions −4.8 and 0.4 fall on the doors centred at −4.7 and 0.25, and are
    /// therefore left out on the right but kept on the left.
    /// </summary>
    private static bool InDoor(BusDesign d, float z)
    {
        foreach (var (g0, g1, _) in BusFrame.DoorGaps(d))
            if (z > g0 - 0.1f && z < g1 + 0.1f) return true;
        return false;
    }

    private static void Mirrors(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f;
        // Large flat-fronted buses get mirrors hanging from arms ahead of the face; the School Bus
        // and Minibus get upright ones beside the windscreen.
        bool ears = d.Style is not (BusStyle.School or BusStyle.Minibus);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            if (ears)
            {
                // On a double-decker the arm starts just above the lower windscreen, at 2.1; on
                // the others just below the top of the side windows, 2.5 on the City Bus.
                float y = (d.TwoDecks ? d.ScreenTop + 0.05f : d.WindowTop - 0.05f);
                // The root follows the chamfer and the rake at its own height, so the arm still
                // meets the body when the front leans back.
                var root = new Vector3(s * (hw - 0.04f), y, d.FrontZ + d.Chamfer + BusFrame.RakeAt(d, y) + 0.05f);
                var tip = new Vector3(s * (hw + 0.16f), y - 0.1f, d.FrontZ - 0.32f);
                MeshKit.Beam(p.Trim, root, tip, 0.04f, 0.04f, Vector3.UnitY, BusPalette.Frame);
                // The head is centred 0.22 below the arm's tip and is 0.4 tall, so it hangs from
                // just under the tip.
                MeshKit.Bevel(p.Trim, tip + new Vector3(s * 0.03f, -0.22f, 0), new Vector3(0.07f, 0.4f, 0.24f), 0.025f, BusPalette.Frame);
            }
            else
            {
                // Measured from the bonnet where there is one, giving 1.75 on the School Bus, and
                // otherwise from the bottom of the windscreen.
                float y = (d.HoodLength > 0f ? d.HoodHeight : d.ScreenBottom) + 0.3f;
                var root = new Vector3(s * hw, y, d.BodyFrontZ + 0.2f);
                var tip = new Vector3(s * (hw + 0.3f), y + 0.08f, d.BodyFrontZ + 0.05f);
                MeshKit.Beam(p.Trim, root, tip, 0.035f, 0.035f, Vector3.UnitY, BusPalette.Frame);
                MeshKit.Bevel(p.Trim, tip + new Vector3(s * 0.04f, 0.12f, 0), new Vector3(0.06f, 0.36f, 0.2f), 0.02f, BusPalette.Frame);
            }
        }
    }

    private static void Wipers(BusDesign d, BusParts p)
    {
        foreach (float x in (ReadOnlySpan<float>)[-0.55f, 0.35f])
        {
            float y0 = d.ScreenBottom + 0.05f;
            // Limits the wiper to 60% of the glass height so that it stays on a low windscreen:
            // about 0.82 on the City Bus but 0.39 on the School Bus.
            float len = MathF.Min(0.85f, (d.ScreenTop - d.ScreenBottom) * 0.6f);
            float y1 = y0 + len * 0.92f;
            // Each end asks for the rake at its own height, so the arm lies along a slanting
            // windscreen instead of cutting through it.
            var a = new Vector3(x, y0, d.BodyFrontZ + BusFrame.RakeAt(d, y0) + 0.012f);
            var b = new Vector3(x - 0.32f, y1, d.BodyFrontZ + BusFrame.RakeAt(d, y1) + 0.012f);
            MeshKit.Beam(p.Trim, a, b, 0.025f, 0.02f, -Vector3.UnitZ, BusPalette.Frame);
        }
    }

    // ---- livery -------------------------------------------------------------------------------

    /// <summary>A band along both sides, proud of the wall, broken at the doors and (if low) the wheel arches.</summary>
    private static void Strip(BusDesign d, BusParts p, float y0, float y1, Color colour, float? from = null, float? to = null, bool bothSides = true)
    {
        float hw = d.Width / 2f;
        // Without explicit ends the band stops at the chamfers, because the side wall is flat only
        // between them.
        float z0 = from ?? d.FrontZ + d.Chamfer, z1 = to ?? d.RearZ - d.Chamfer;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            if (!bothSides && s < 0) continue;
            // Pieces gives the stretches of wall for this side and height, and Cut then takes out
            // the arches. The box is 0.012 thick and centred 0.004 outside the wall, so 2 mm is
            // buried and 10 mm stands proud.
            foreach (var (a, b) in Cut(d, BusFrame.Pieces(d, z0, z1, s > 0, y0), y0))
                MeshKit.Box(p.Trim, new Vector3(s * (hw + 0.004f), (y0 + y1) / 2f, (a + b) / 2f), new Vector3(0.012f, y1 - y0, b - a), colour);
        }
    }

    /// <summary>Takes the wheel arches out of the pieces when the band reaches down into them.</summary>
    private static IEnumerable<(float, float)> Cut(BusDesign d, List<(float From, float To)> pieces, float y0)
    {
        // Only the lower edge counts: a band starting above the arches passes through unchanged,
        // as the same list. Otherwise a copy is edited and the caller's list stays as it was.
        if (y0 >= BusFrame.ArchTop(d) + 0.01f) return pieces;
        var result = new List<(float, float)>(pieces);
        foreach (var za in d.AxleZs())
        {
            // The gap is the arch plus 0.04 at each end, whatever the band's height. On the City
            // Bus the front arch removes −4.01 to −2.69, and a left-hand band from −5.82 to 5.82
            // becomes −5.82 to −4.01 and −2.69 to 5.82.
            float g0 = za - d.ArchRadius - 0.04f, g1 = za + d.ArchRadius + 0.04f;
            // Runs backwards so that removing and inserting at i does not shift the pieces still
            // to be visited.
            for (int i = result.Count - 1; i >= 0; i--)
            {
                var (a, b) = result[i];
                if (g1 <= a || g0 >= b) continue;
                result.RemoveAt(i);
                // The rear remainder goes in first and the front one then takes the same index,
                // which keeps the pieces in order from front to rear. A piece wholly inside the
                // gap leaves neither.
                if (g1 < b) result.Insert(i, (g1, b));
                if (g0 > a) result.Insert(i, (a, g0));
            }
        }
        // Drops remnants shorter than 5 cm, which would show as specks beside an arch.
        result.RemoveAll(r => r.Item2 - r.Item1 < 0.05f);
        return result;
    }

    /// <summary>A band across the front or back face.</summary>
    private static void EndStrip(BusDesign d, BusParts p, float y0, float y1, Color colour, bool front)
    {
        // Here the half width of the flat part of the face, so the band ends where the corners are
        // cut.
        float hw = d.Width / 2f - d.Chamfer;
        float z = front ? d.FrontZ - 0.004f : d.RearZ + 0.004f;
        MeshKit.Box(p.Trim, new Vector3(0, (y0 + y1) / 2f, z), new Vector3(hw * 2f, y1 - y0, 0.012f), colour);
    }

    /// <summary>A slanting band along both sides from (z0, y0) to (z1, y1), <paramref name="height"/> tall.</summary>
    private static void Sweep(BusDesign d, BusParts p, float z0, float y0, float z1, float y1, float height, Color colour)
    {
        float hw = d.Width / 2f;
        // Doors and arches are judged by the lower end of the slant for its whole length, so the
        // band is also broken at an arch where it has already climbed higher.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (var (a, b) in Cut(d, BusFrame.Pieces(d, z0, z1, s > 0, MathF.Min(y0, y1)), MathF.Min(y0, y1)))
            {
                // Finds the band's height at both ends of a piece by its share of the full run, so
                // the slope carries on across a gap. On the Minibus's wide sweep, 0.5 at z −1.95
                // to 0.98 at 3.45, a piece ending at 1.56 has reached 0.81 and the next, starting
                // at 2.64, begins at 0.91. The two z ends must differ, as their distance is the
                // divisor.
                float ya = y0 + (y1 - y0) * (a - z0) / (z1 - z0), yb = y0 + (y1 - y0) * (b - z0) / (z1 - z0);
                float x = s * (hw + 0.004f);
                // Four corners at the smaller x, then the same four in the same order at the
                // larger x. This holds on both sides of the bus, so on the left the first four are
                // the outer ones.
                Span<Vector3> c =
                [
                    new(x - 0.006f, ya, a), new(x - 0.006f, yb, b), new(x - 0.006f, yb + height, b), new(x - 0.006f, ya + height, a),
                    new(x + 0.006f, ya, a), new(x + 0.006f, yb, b), new(x + 0.006f, yb + height, b), new(x + 0.006f, ya + height, a),
                ];
                MeshKit.Block(p.Trim, c, colour);
            }
    }

    private static void Livery(BusDesign d, BusParts p)
    {
        float clear = d.Clearance;
        // Most heights hang on the design's sill, windscreen or clearance and follow when those
        // change. Plain numbers, as in the school and sweep cases, stay put and need checking by
        // hand if the body's proportions change.
        switch (d.Style)
        {
            case BusStyle.City:
                Strip(d, p, d.SillHeight - 0.3f, d.SillHeight - 0.08f, d.Accent);
                // The front band follows the windscreen's lower edge instead of the sill, because
                // the two differ: it spans 0.72 to 0.86, while the side band spans 0.92 to 1.14.
                EndStrip(d, p, d.ScreenBottom - 0.2f, d.ScreenBottom - 0.06f, d.Accent, front: true);
                EndStrip(d, p, d.SillHeight - 0.3f, d.SillHeight - 0.08f, d.Accent, front: false);
                Strip(d, p, clear, clear + 0.16f, d.Skirt);
                break;
            case BusStyle.School:
                Strip(d, p, 0.84f, 0.9f, d.Accent);
                Strip(d, p, 1.26f, 1.32f, d.Accent);
                Strip(d, p, d.SillHeight - 0.08f, d.SillHeight - 0.03f, d.Accent);
                Strip(d, p, clear, clear + 0.12f, d.Skirt);
                break;
            case BusStyle.DoubleDecker:
                // Fills the wall between the lower windows and the upper sill, 2.15 to 2.64 with
                // this design's numbers.
                Strip(d, p, d.WindowTop + 0.03f, d.UpperSill - 0.04f, d.Accent);
                EndStrip(d, p, d.WindowTop + 0.03f, d.UpperSill - 0.04f, d.Accent, front: false);
                Strip(d, p, d.SillHeight - 0.14f, d.SillHeight - 0.06f, d.Accent);
                Strip(d, p, clear, clear + 0.14f, d.Skirt);
                break;
            case BusStyle.Minibus:
                // Starts behind the front arch, so only the rear arch and the door can break it.
                Sweep(d, p, d.FrontAxleZ + d.ArchRadius + 0.1f, 0.5f, d.RearZ - d.Chamfer, 0.98f, 0.17f, d.Accent);
                Sweep(d, p, d.FrontAxleZ + d.ArchRadius + 0.6f, 0.74f, d.RearZ - d.Chamfer, 1.18f, 0.04f, d.Accent);
                break;
            case BusStyle.Shuttle:
                Strip(d, p, clear, 0.6f, d.Accent);
                Strip(d, p, d.SillHeight - 0.12f, d.SillHeight - 0.04f, d.Accent);
                // Begins at 0.56 because the bumper covers the face up to 0.57; only the edge
                // above it shows, continuing the side band's top line.
                EndStrip(d, p, clear + 0.32f, 0.6f, d.Accent, front: true);
                break;
            case BusStyle.Coach:
                Sweep(d, p, d.FrontZ + d.Chamfer + 0.1f, 0.95f, d.RearZ - d.Chamfer, 1.42f, 0.26f, d.Accent);
                // The bay outlines stand 1 mm further out than the sweep, so they stay visible
                // where the two cross.
                LuggageBays(d, p);
                Strip(d, p, clear, clear + 0.12f, d.Skirt);
                break;
            case BusStyle.Electric:
                Strip(d, p, d.SillHeight - 0.2f, d.SillHeight - 0.06f, d.Accent);
                Strip(d, p, clear, clear + 0.22f, d.Accent);
                EndStrip(d, p, d.ScreenBottom - 0.16f, d.ScreenBottom - 0.05f, d.Accent, front: true);
                break;
            case BusStyle.Tour:
                Strip(d, p, d.SillHeight - 0.24f, d.SillHeight - 0.19f, d.Accent);
                Strip(d, p, d.SillHeight - 0.13f, d.SillHeight - 0.08f, d.Accent);
                Sweep(d, p, d.FrontZ + d.Chamfer + 0.1f, 1.05f, d.RearZ - d.Chamfer, 1.35f, 0.14f, d.Accent);
                LuggageBays(d, p);
                Strip(d, p, clear, clear + 0.12f, d.Skirt);
                break;
        }
    }

    /// <summary>Outlines of the luggage doors between the axles of a high-deck coach.</summary>
    private static void LuggageBays(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f;
        // The bays fill the wall between the arches, kept 0.2 clear of each. A third axle does not
        // matter here, since it lies behind RearAxleZ.
        float z0 = d.FrontAxleZ + d.ArchRadius + 0.2f, z1 = d.RearAxleZ - d.ArchRadius - 0.2f;
        // Picks the count that brings a bay nearest to 1.7 m: on the Coach 4.76 / 1.7 rounds to 3
        // bays of about 1.59. The minimum of 1 keeps the division by bays below valid on a short
        // wheelbase.
        int bays = Math.Max(1, (int)MathF.Round((z1 - z0) / 1.7f));
        // Needs a high floor: the Coach gives 0.54 to 1.25, whereas a floor at 0.38 would put the
        // top edge below the bottom one.
        float y0 = d.Clearance + 0.18f, y1 = d.FloorHeight - 0.1f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            for (int i = 0; i < bays; i++)
            {
                // Each bay gives up 0.04 at both ends, leaving 0.08 between the outlines of
                // neighbours.
                float a = z0 + (z1 - z0) * i / bays + 0.04f, b = z0 + (z1 - z0) * (i + 1) / bays - 0.04f;
                if (s > 0 && (InDoor(d, a) || InDoor(d, b))) continue;
                float x = s * (hw + 0.005f);
                foreach (var y in (ReadOnlySpan<float>)[y0, y1])
                    MeshKit.Box(p.Trim, new Vector3(x, y, (a + b) / 2f), new Vector3(0.012f, 0.02f, b - a), BusPalette.Frame);
                foreach (var z in (ReadOnlySpan<float>)[a, b])
                    MeshKit.Box(p.Trim, new Vector3(x, (y0 + y1) / 2f, z), new Vector3(0.012f, y1 - y0, 0.02f), BusPalette.Frame);
                // The handle, slightly thicker than the outline and just above the bay's lower
                // edge.
                MeshKit.Box(p.Trim, new Vector3(x, y0 + 0.12f, (a + b) / 2f), new Vector3(0.014f, 0.03f, 0.18f), BusPalette.Chrome);
            }
    }

    // ---- roof and style kits --------------------------------------------------------------------

    private static void RoofKit(BusDesign d, BusParts p)
    {
        // Kit heights are repeated in BusDesign.RoofKitHeight, which OverallHeight uses. The city
        // unit, for example, ends at 0.1 + 0.12 = 0.22 above the roof, the figure given there, so
        // taller kit needs a change in both places.
        float top = d.Height;
        switch (d.Style)
        {
            case BusStyle.City:
            case BusStyle.Shuttle:
                // The unit's base is 2 cm below the roof top, so no gap shows under it.
                MeshKit.Bevel(p.Trim, new Vector3(0, top + 0.1f, d.RearZ - 3.4f), new Vector3(1.7f, 0.24f, 2.4f), 0.08f, BusPalette.RoofKit);
                for (int i = 0; i < 4; i++)
                    MeshKit.Box(p.Trim, new Vector3(-0.45f + i * 0.3f, top + 0.225f, d.RearZ - 3.4f), new Vector3(0.2f, 0.02f, 1.6f), BusPalette.Grille);
                if (d.Style == BusStyle.Shuttle)
                    MeshKit.Bevel(p.Trim, new Vector3(0, top + 0.1f, d.FrontZ + 3.2f), new Vector3(1.5f, 0.22f, 1.8f), 0.08f, BusPalette.RoofKit);
                Hatch(p, top, d.FrontZ + 2.2f);
                Hatch(p, top, 0.6f);
                break;
            case BusStyle.Electric:
                // Two long packs side by side, each 0.96 wide, leaving 0.08 between them along the
                // centre line.
                foreach (float x in (ReadOnlySpan<float>)[-0.52f, 0.52f])
                    MeshKit.Bevel(p.Trim, new Vector3(x, top + 0.17f, 0.6f), new Vector3(0.96f, 0.34f, 4.2f), 0.1f, BusPalette.RoofKit);
                MeshKit.Bevel(p.Trim, new Vector3(0, top + 0.12f, d.FrontZ + 2.1f), new Vector3(2f, 0.24f, 1.3f), 0.1f, BusPalette.RoofKit);
                MeshKit.Bevel(p.Trim, new Vector3(0, top + 0.1f, d.RearZ - 2.2f), new Vector3(1.6f, 0.22f, 1.6f), 0.08f, BusPalette.RoofKit);
                // The folded charging arm.
                float pz = d.FrontZ + 3.4f;
                // The arm's base stands in the free stretch between the front unit, which ends at
                // −3.25, and the packs, which start at −1.5.
                MeshKit.Box(p.Trim, new Vector3(0, top + 0.06f, pz), new Vector3(0.8f, 0.1f, 0.5f), BusPalette.Bumper);
                // The two rods rise towards the rear and draw together from 0.3 to 0.15 off the
                // centre; the crossbar then lies just past their ends.
                foreach (float x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
                    MeshKit.Beam(p.Trim, new Vector3(x, top + 0.1f, pz), new Vector3(x * 0.5f, top + 0.26f, pz + 1.2f), 0.04f, 0.04f, Vector3.UnitY, BusPalette.Frame);
                MeshKit.CylinderX(p.Trim, new Vector3(0, top + 0.28f, pz + 1.25f), 0.03f, 1.2f, 6, BusPalette.Steel);
                break;
            case BusStyle.Coach:
            case BusStyle.Tour:
                MeshKit.Bevel(p.Trim, new Vector3(0, top + 0.07f, d.RearZ - 3.6f), new Vector3(1.9f, 0.16f, 3.2f), 0.06f, BusPalette.RoofKit);
                Hatch(p, top, d.FrontZ + 3f);
                Hatch(p, top, 0.2f);
                if (d.Style == BusStyle.Tour)
                    foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
                    {
                        // The sign follows the side, so both panes drop towards their outer edge
                        // like the roof's shoulder. They go into the Glass list, unlike the rest
                        // of the roof kit.
                        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * -22f * MathX.Deg2Rad);
                        MeshKit.Box(p.Glass, new Vector3(s * (d.Width / 2f - d.RoofInset * 0.55f), top - d.RoofInset * 0.55f, -0.6f), new Vector3(0.34f, 0.03f, d.Length - 5f), tilt, Color.White);
                    }
                break;
            case BusStyle.DoubleDecker:
            case BusStyle.Minibus:
                Hatch(p, top, 0f);
                break;
            case BusStyle.School:
                Hatch(p, top, -1.5f);
                Hatch(p, top, 2f);
                break;
        }
    }

    /// <summary>
    /// Sinks the hatch 5 mm into the roof so that its underside never shows.
    /// </summary>
    private static void Hatch(BusParts p, float top, float z)
        => MeshKit.Bevel(p.Trim, new Vector3(0, top + 0.03f, z), new Vector3(0.7f, 0.07f, 0.8f), 0.02f, BusPalette.RoofKit);

    /// <summary>
    /// Relies on the bonnet: windscreen fittings use BodyFrontZ, while the grille and crossing
    /// mirrors use FrontZ, 1.55 further forward.
    /// </summary>
    private static void SchoolBusKit(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f;
        // Warning lamps on the header, front and back.
        float y = (d.ScreenTop + d.WindowTop) / 2f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Red lamps sit outside and amber ones inside, level with the front lettering; the
            // back gets only the red pair.
            MeshKit.CylinderZ(p.TailLamps, new Vector3(s * (hw - 0.18f), y, d.BodyFrontZ - 0.02f), 0.08f, 0.05f, 10, Color.White);
            MeshKit.CylinderZ(p.Amber, new Vector3(s * (hw - 0.42f), y, d.BodyFrontZ - 0.02f), 0.07f, 0.05f, 10, Color.White);
            MeshKit.CylinderZ(p.TailLamps, new Vector3(s * (hw - 0.18f), d.WindowTop - 0.1f, d.RearZ + 0.02f), 0.08f, 0.05f, 10, Color.White);
        }
        // The bonnet's chrome grille.
        float gy = d.HoodHeight * 0.55f + d.Clearance * 0.45f;
        // The centre is weighted slightly towards the bonnet's top: 1.45 × 0.55 + 0.36 × 0.45 =
        // 0.96.
        MeshKit.Bevel(p.Trim, new Vector3(0, gy, d.FrontZ - 0.02f), new Vector3(0.9f, 0.62f, 0.05f), 0.03f, BusPalette.Chrome);
        // Seven bars 0.08 apart run from 0.24 below the centre to 0.24 above it, half sunk into
        // the chrome plate's front.
        for (int i = 0; i < 7; i++)
            MeshKit.Box(p.Trim, new Vector3(0, gy - 0.24f + i * 0.08f, d.FrontZ - 0.045f), new Vector3(0.8f, 0.035f, 0.02f), BusPalette.Grille);
        // The stop arm folded against the left side, and the crossing mirrors on the bonnet.
        var octagon = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            // Starting at 22.5° puts flat edges at the top and bottom instead of corners. The 0.22
            // is the distance to a corner.
            float a = MathF.PI / 8f + i * MathF.PI / 4f;
            octagon.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.22f);
        }
        // The plate is drawn in the plane of z and y and faces −x, so it lies flat along the left
        // side, 3 cm off the wall.
        MeshKit.Slab(p.TailLamps, octagon, new Vector3(-hw - 0.03f, 1.35f, d.BodyFrontZ + 0.55f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 0.02f, Color.White);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The foot starts 5 cm below the bonnet's top so that the stalk grows out of it; the
            // mirror ball is centred on the stalk's upper end, further out and forward.
            var foot = new Vector3(s * (hw - 0.1f), d.HoodHeight - 0.05f, d.FrontZ + 0.1f);
            var head = foot + new Vector3(s * 0.15f, 0.45f, -0.15f);
            MeshKit.Beam(p.Trim, foot, head, 0.03f, 0.03f, Vector3.UnitX, BusPalette.Frame);
            MeshKit.Place(p.Trim, Meshes.Sphere(0.1f, 1), head, BusPalette.Frame);
        }
    }
}
