/*
 * Turns the measurements of a BusDesign into the slabs, boxes and blocks of one bus body and adds
 * them to the mesh builders held by a BusParts. Build is the way in: it makes both sides first,
 * then the ends, roof, bonnet and floor, and last a housing for each axle on each side. The class
 * keeps no state, so the pieces fit together only because they work from the same design values
 * and BusFrame helpers. Across the code x runs across the bus, y up and z from FrontZ back to a
 * larger RearZ; s is the side, -1 or +1, and doors are cut only where s is positive.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// The hollow body of a bus: side walls with wheel arches and door openings, window bands with
/// pillars and glass, front and rear walls, the windscreen, the roof, a bonnet if the design has
/// one, the floor and the wheel housings. Hollow so that the seats and the passengers inside show
/// through the windows and the inside camera views see a real aisle.
/// </summary>
internal static class BusShell
{
    /// <summary>
    /// Walls are built inward from the design's outer size: a wall's plane is set half of this
    /// inside the outer face, so changing it moves the inner faces, the floor edge and the ceiling
    /// width, not the outline.
    /// </summary>
    private const float W = BusFrame.Wall;

    public static void Build(BusDesign d, BusParts p)
    {
        // The sign both places a piece and turns it outward, since it multiplies the x offset and
        // is also the x of the normal given to Slab.
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            LowerBand(d, p, s);
            // The lower windows follow the lean of the windscreen; the upper deck's band further
            // down is upright because its front glass is.
            WindowBand(d, p, s, d.SillHeight, d.WindowTop, raked: true);
            if (d.TwoDecks)
            {
                SidePanel(d, p, s, d.WindowTop, d.UpperSill);
                WindowBand(d, p, s, d.UpperSill, d.UpperTop, raked: false);
            }
            Corners(d, p, s);
        }
        Front(d, p);
        Rear(d, p);
        Roof(d, p);
        if (d.HoodLength > 0f) Hood(d, p);
        Floor(d, p);
        // Housings come after the side walls, so a design whose arch does not fit has already been
        // stopped by the exception in LowerBand.
        foreach (var z in d.AxleZs())
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f]) Housing(d, p, s, z);
    }

    // ---- sides ------------------------------------------------------------------------------

    /// <summary>Height of the lower band's top at z: the sill, or the bonnet line in front of the body.</summary>
    private static float LowerTop(BusDesign d, float z)
    {
        // At BodyFrontZ itself the answer is the sill, not the bonnet, so a caller that needs the
        // bonnet height there has to use HoodHeight directly.
        if (d.HoodLength <= 0f || z >= d.BodyFrontZ) return d.SillHeight;
        // The share of the bonnet's length lying ahead of the body, 0 at the windscreen and 1 at
        // the nose. The clamp keeps the height from falling further for a z in front of the nose.
        float t = Math.Clamp((d.BodyFrontZ - z) / d.HoodLength, 0f, 1f);
        return d.HoodHeight - HoodSlope(d) * t;
    }

    /// <summary>
    /// Drop of the bonnet from back to front: 9 cm per metre of length, at most 14 cm. A 1 m bonnet
    /// falls 0.09 m, and from about 1.56 m onward the limit applies.
    /// </summary>
    private static float HoodSlope(BusDesign d) => d.HoodLength > 0f ? MathF.Min(0.14f, d.HoodLength * 0.09f) : 0f;

    private static void LowerBand(BusDesign d, BusParts p, float s)
    {
        float hw = d.Width / 2f, y0 = d.Clearance, yc = BusFrame.WheelCentreY(d), ra = d.ArchRadius;
        // Listed once so that the values put into the placed set are the same floats tested
        // afterwards; the set compares them exactly.
        var axles = d.AxleZs().ToList();
        var placed = new HashSet<float>();
        // Each piece is one unbroken stretch of wall between door gaps, and gets a single outline
        // with its arches cut out of the bottom edge. The chamfers at both ends are left for
        // Corners.
        foreach (var (a, b) in BusFrame.Pieces(d, d.FrontZ + d.Chamfer, d.RearZ - d.Chamfer, s > 0, y0))
        {
            var poly = new List<Vector2> { new(a, y0) };
            // Half the width of the arch where it meets the wall's bottom edge, by Pythagoras.
            // With a radius of 0.5 and the edge 0.3 below the wheel centre it is 0.4. The Max
            // gives 0 instead of NaN when the edge lies beyond the radius.
            float dx = MathF.Sqrt(MathF.Max(0f, ra * ra - (y0 - yc) * (y0 - yc)));
            foreach (var za in axles)
            {
                // The arch must clear both ends of the piece by more than 2 cm, or it is left for
                // another piece to take. The outline runs from front to rear, so axles sharing a
                // piece must come in rising z or it would cross itself.
                if (za - dx <= a + 0.02f || za + dx >= b - 0.02f) continue;
                // The arc has to pass over the top of the wheel. In the example above, the front
                // end gives -2.50, which becomes 3.79 after a full turn is added, and the rear end
                // gives -0.64; going down from 3.79 to -0.64 passes the top. Without the added
                // turn the arc would sweep underneath.
                float from = MathF.Atan2(y0 - yc, -dx);
                if (from < 0f) from += MathF.Tau;
                float to = MathF.Atan2(y0 - yc, dx);
                poly.AddRange(MeshKit.Arc(new Vector2(za, yc), ra, from, to, 14));
                placed.Add(za);
            }
            poly.Add(new(b, y0));
            // From here the outline returns along the top, from rear to front.
            poly.Add(new(b, LowerTop(d, b)));
            // A piece that spans the windscreen line needs two points at the same z, sill height
            // then bonnet height. They make an upright step; without them the top edge would slant
            // between the two levels.
            if (d.HoodLength > 0f && a < d.BodyFrontZ && b > d.BodyFrontZ)
            {
                poly.Add(new(d.BodyFrontZ, d.SillHeight));
                poly.Add(new(d.BodyFrontZ, d.HoodHeight));
            }
            poly.Add(new(a, LowerTop(d, a)));
            MeshKit.Slab(p.Paint, poly, new Vector3(s * (hw - W / 2f), 0, 0), Vector3.UnitZ, Vector3.UnitY, new Vector3(s, 0, 0), W, Color.White);
        }
        // An axle that fitted no piece on this side has no opening, so the build stops here. The
        // slabs of this side are already in the mesh by then, so the parts should not be used
        // after the exception.
        foreach (var za in axles)
            if (!placed.Contains(za))
                throw new InvalidOperationException($"{d.Name}: the wheel arch at z {za:F2} runs into a door or the end of the body.");
        // Headers over the doors that end below the sill (high floors step down to the road).
        if (s > 0)
            foreach (var (g0, g1, door) in BusFrame.DoorGaps(d))
                if (door.Top < d.SillHeight)
                    Rect(p.Paint, d, s, g0, g1, door.Top, d.SillHeight, Color.White, W);
    }

    /// <summary>A plain panel band along the side (between the decks).</summary>
    private static void SidePanel(BusDesign d, BusParts p, float s, float y0, float y1)
    {
        foreach (var (a, b) in BusFrame.Pieces(d, d.FrontZ + d.Chamfer, d.RearZ - d.Chamfer, s > 0, y0))
            Rect(p.Paint, d, s, a, b, y0, y1, Color.White, W);
    }

    private static void Rect(MeshBuilder b, BusDesign d, float s, float z0, float z1, float y0, float y1, Color tint, float thickness)
    {
        // Spans under a millimetre, and negative ones, add nothing, so callers can pass heights
        // that coincide without testing for it.
        if (z1 - z0 < 1e-3f || y1 - y0 < 1e-3f) return;
        float hw = d.Width / 2f;
        MeshKit.Slab(b, [new(z0, y0), new(z1, y0), new(z1, y1), new(z0, y1)],
            new Vector3(s * (hw - thickness / 2f), 0, 0), Vector3.UnitZ, Vector3.UnitY, new Vector3(s, 0, 0), thickness, tint);
    }

    private static void WindowBand(BusDesign d, BusParts p, float s, float y0, float y1, bool raked)
    {
        float hw = d.Width / 2f;
        // The lower band starts from the body's front and the windscreen's chamfer; the upper one
        // from FrontZ and the plain chamfer.
        float cf = raked ? BusFrame.FrontChamfer(d) : d.Chamfer;
        float front = raked ? d.BodyFrontZ : d.FrontZ;
        // zf0 is where the glass starts at the bottom of the band and zf1 where it starts at the
        // top. They differ by the lean between the two heights.
        float zf0 = front + cf + (raked ? BusFrame.RakeAt(d, y0) : 0f);
        float zf1 = front + cf + (raked ? BusFrame.RakeAt(d, y1) : 0f);
        if (raked && d.HoodLength > 0f) { zf0 += 0.06f; zf1 += 0.06f; } // behind the A-pillar
        float zr = d.RearZ - d.Chamfer;
        var (pillars, pillarTint) = p.Pillars(d);
        // Split from the foremost of the two starts, so that the first piece covers the whole
        // leaning edge.
        var pieces = BusFrame.Pieces(d, MathF.Min(zf0, zf1), zr, s > 0, y0);
        for (int i = 0; i < pieces.Count; i++)
        {
            var (a, b) = pieces[i];
            bool first = i == 0;
            // Only the first pane has a leaning front edge; the panes behind a door start upright
            // at the gap. The order of the four points below depends on a0 belonging to y0 and a1
            // to y1.
            float a0 = first ? zf0 : a, a1 = first ? zf1 : a;
            MeshKit.Slab(p.Glass, [new(a0, y0), new(b, y0), new(b, y1), new(a1, y1)],
                new Vector3(s * (hw - 0.02f), 0, 0), Vector3.UnitZ, Vector3.UnitY, new Vector3(s, 0, 0), 0.02f, Color.White);
            // Rubber along the sill and the top.
            float mid = (MathF.Max(a0, a1) + b) / 2f, len = b - MathF.Max(a0, a1);
            // The strips are straight boxes, so they begin at the rearmost point of the leaning
            // edge and do not stick out ahead of the glass.
            MeshKit.Box(p.Trim, new Vector3(s * (hw - 0.012f), y0 + 0.02f, mid), new Vector3(0.03f, 0.045f, len), BusPalette.Rubber);
            MeshKit.Box(p.Trim, new Vector3(s * (hw - 0.012f), y1 - 0.02f, mid), new Vector3(0.03f, 0.045f, len), BusPalette.Rubber);
            // Pillars: between the panes, and framing the doors.
            float start = MathF.Max(a0, a1);
            // Aims at panes near 1.45 m. A 4 m stretch gives 2.76, rounded to 3 panes, so 2
            // pillars with 1.33 m between them; anything under about 2.2 m gets none. The Max
            // covers very short pieces, where the sum would be -1.
            int count = Math.Max(0, (int)MathF.Round((b - start) / 1.45f) - 1);
            for (int k = 1; k <= count; k++)
                Pillar(pillars, s, hw, start + (b - start) * k / (count + 1), y0, y1, pillarTint);
            // A pillar is 0.1 m wide, so centring it 0.05 m in puts its edge flush with the door
            // gap. The outer ends of the band get none, as Corners closes them.
            if (!first) Pillar(pillars, s, hw, a + 0.05f, y0, y1, pillarTint);
            if (i < pieces.Count - 1) Pillar(pillars, s, hw, b - 0.05f, y0, y1, pillarTint);
        }
        // Panels over the doors that end below the band's top.
        if (s > 0)
            foreach (var (g0, g1, door) in BusFrame.DoorGaps(d))
                if (door.Top > y0 && door.Top < y1)
                    Rect(p.Paint, d, s, g0, g1, door.Top, y1, Color.White, W);
    }

    /// <summary>
    /// Centred in the wall but 16 mm thicker, so it stands 8 mm proud inside and out and does not
    /// share a surface with the panels.
    /// </summary>
    private static void Pillar(MeshBuilder b, float s, float hw, float z, float y0, float y1, Color tint)
        => MeshKit.Box(b, new Vector3(s * (hw - W / 2f), (y0 + y1) / 2f, z), new Vector3(W + 0.016f, y1 - y0, 0.1f), tint);

    /// <summary>The cut corners, front and rear, from the road to the roof.</summary>
    private static void Corners(BusDesign d, BusParts p, float s)
    {
        var (pillars, pillarTint) = p.Pillars(d);
        float top = BusFrame.WallTop(d);
        // Front: the bonnet's corners, or the body's corner rising with the windscreen's lean.
        if (d.HoodLength > 0f)
        {
            // The block is level on top, so its height is taken at the inner end of the chamfer,
            // where the side wall's sloping edge begins.
            ChamferBlock(d, p.Paint, s, d.FrontZ, +1f, d.Clearance, LowerTop(d, d.FrontZ + d.Chamfer), 0f, 0f, Color.White);
            float x = s * (d.Width / 2f - 0.06f);
            // The pillar beside the windscreen leans by the same rake as the glass. It reaches 2
            // cm past the bonnet and the window top to leave no gap at its ends.
            MeshKit.Beam(pillars, new Vector3(x, d.HoodHeight - 0.02f, d.BodyFrontZ + 0.06f),
                new Vector3(x, d.WindowTop + 0.02f, d.BodyFrontZ + d.Rake + 0.06f), 0.12f, 0.12f, Vector3.UnitX, pillarTint);
        }
        else
        {
            float z0 = d.FrontZ;
            ChamferBlock(d, p.Paint, s, z0, +1f, d.Clearance, d.SillHeight, 0f, 0f, Color.White);
            // The lower end is shifted by the rake at the sill and the upper end by the rake at
            // the window top, which matches the leaning edge of the first pane in WindowBand.
            ChamferBlock(d, pillars, s, z0, +1f, d.SillHeight, d.WindowTop, BusFrame.RakeAt(d, d.SillHeight), BusFrame.RakeAt(d, d.WindowTop), pillarTint);
            if (d.TwoDecks)
            {
                ChamferBlock(d, p.Paint, s, z0, +1f, d.WindowTop, d.UpperSill, 0f, 0f, Color.White);
                ChamferBlock(d, pillars, s, z0, +1f, d.UpperSill, d.UpperTop, 0f, 0f, pillarTint);
            }
        }
        // Rear: body colour all the way up.
        ChamferBlock(d, p.Paint, s, d.RearZ, -1f, d.Clearance, top, 0f, 0f, Color.White);
    }

    /// <summary>
    /// One upright block across a cut corner. dir is +1 at the front and -1 at the rear and points
    /// into the body; r0 and r1 shift the bottom and top along z to make it lean.
    /// </summary>
    private static void ChamferBlock(BusDesign d, MeshBuilder b, float s, float zEdge, float dir, float y0, float y1, float r0, float r1, Color tint)
    {
        float hw = d.Width / 2f, c = d.Chamfer;
        if (y1 - y0 < 1e-3f) return;
        // At right angles to the diagonal face and pointing inside, so the block is one wall thick
        // measured across the cut.
        var inward = Vector3.Normalize(new Vector3(-s, 0, dir)) * W;
        // The face runs from the end wall to the side wall. With half width 1.25, chamfer 0.2 and
        // an edge at z -6, it goes from x 1.05 at z -6 to x 1.25 at z -5.8.
        var a = new Vector3(s * (hw - c), 0, zEdge);
        var bb = new Vector3(s * hw, 0, zEdge + dir * c);
        Vector3 At(Vector3 v, float y, float r) => new(v.X, y, v.Z + r);
        // Four bottom corners, then the four above them in the same order. The other blocks in
        // this class list their corners in the same two rings of four.
        Span<Vector3> corners =
        [
            At(a, y0, r0), At(bb, y0, r0), At(bb + inward, y0, r0), At(a + inward, y0, r0),
            At(a, y1, r1), At(bb, y1, r1), At(bb + inward, y1, r1), At(a + inward, y1, r1),
        ];
        MeshKit.Block(b, corners, tint);
    }

    // ---- ends -------------------------------------------------------------------------------

    private static void Front(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f, c = d.Chamfer, cf = BusFrame.FrontChamfer(d);
        bool hood = d.HoodLength > 0f;
        // The panel under the windscreen (or the bonnet's front).
        float lowTop = hood ? LowerTop(d, d.FrontZ) : d.ScreenBottom;
        // Spans only the flat part between the chamfers; the corner blocks fill the rest.
        FrontRect(p.Paint, -hw + c, hw - c, d.Clearance, lowTop, d.FrontZ, Color.White);
        // With a bonnet, the body's own front shows between the bonnet and the windscreen. A
        // difference of 1 cm or less is not worth a panel.
        if (hood && d.ScreenBottom > d.HoodHeight + 0.01f)
            FrontRect(p.Paint, -hw, hw, d.HoodHeight, d.ScreenBottom, d.BodyFrontZ, Color.White);

        // The windscreen, leaning back by the rake.
        float gx = hw - MathF.Max(cf, 0.1f);
        // The glass sits 2.5 cm behind the front surface. Its top is set back by the full rake, so
        // the band above has to use BodyFrontZ plus Rake to meet it.
        float z0 = d.BodyFrontZ + 0.025f, z1 = d.BodyFrontZ + d.Rake + 0.025f;
        Span<Vector3> screen =
        [
            new(-gx, d.ScreenBottom, z0), new(gx, d.ScreenBottom, z0), new(gx, d.ScreenTop, z1), new(-gx, d.ScreenTop, z1),
            new(-gx, d.ScreenBottom, z0 + 0.02f), new(gx, d.ScreenBottom, z0 + 0.02f), new(gx, d.ScreenTop, z1 + 0.02f), new(-gx, d.ScreenTop, z1 + 0.02f),
        ];
        MeshKit.Block(p.Glass, screen, Color.White);
        MeshKit.Beam(p.Trim, new Vector3(-gx, d.ScreenBottom, z0), new Vector3(gx, d.ScreenBottom, z0), 0.05f, 0.05f, Vector3.UnitY, BusPalette.Rubber);

        // The band above it, where the destination display sits.
        float bandTop = BusFrame.FrontBandTop(d);
        if (bandTop > d.ScreenTop + 0.01f)
            FrontRect(p.Paint, -hw + cf, hw - cf, d.ScreenTop, bandTop, d.BodyFrontZ + d.Rake, Color.White);
        if (d.TwoDecks)
        {
            // Upper deck front windows with a middle pillar.
            float ux = hw - c;
            // Upright glass 2 cm thick, set 2 cm behind FrontZ. The upper deck takes no rake, as
            // in its side windows and corners.
            Span<Vector3> upper =
            [
                new(-ux, d.UpperSill, d.FrontZ + 0.02f), new(ux, d.UpperSill, d.FrontZ + 0.02f), new(ux, d.UpperTop, d.FrontZ + 0.02f), new(-ux, d.UpperTop, d.FrontZ + 0.02f),
                new(-ux, d.UpperSill, d.FrontZ + 0.04f), new(ux, d.UpperSill, d.FrontZ + 0.04f), new(ux, d.UpperTop, d.FrontZ + 0.04f), new(-ux, d.UpperTop, d.FrontZ + 0.04f),
            ];
            MeshKit.Block(p.Glass, upper, Color.White);
            var (pillars, tint) = p.Pillars(d);
            MeshKit.Box(pillars, new Vector3(0, (d.UpperSill + d.UpperTop) / 2f, d.FrontZ + W / 2f), new Vector3(0.1f, d.UpperTop - d.UpperSill, W + 0.016f), tint);
        }
    }

    /// <summary>
    /// An upright panel across the bus. z is its forward face, with the slab's plane half a wall
    /// behind it; empty or negative spans add nothing.
    /// </summary>
    private static void FrontRect(MeshBuilder b, float x0, float x1, float y0, float y1, float z, Color tint)
    {
        if (x1 - x0 < 1e-3f || y1 - y0 < 1e-3f) return;
        MeshKit.Slab(b, [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)], new Vector3(0, 0, z + W / 2f), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, W, tint);
    }

    private static void Rear(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f, c = d.Chamfer, top = BusFrame.WallTop(d);
        // FrontRect measures from the forward face, so one wall is taken off to bring the outside
        // of the rear wall to RearZ.
        float z = d.RearZ - W;
        // Leaves a strip 0.14 m wide on each side of the window. The four panels below frame the
        // opening: under it, over it, and one on each side.
        float gx = hw - c - 0.14f;
        FrontRect(p.Paint, -hw + c, hw - c, d.Clearance, d.RearWindowBottom, z, Color.White);
        FrontRect(p.Paint, -hw + c, hw - c, d.RearWindowTop, top, z, Color.White);
        FrontRect(p.Paint, -hw + c, -gx, d.RearWindowBottom, d.RearWindowTop, z, Color.White);
        FrontRect(p.Paint, gx, hw - c, d.RearWindowBottom, d.RearWindowTop, z, Color.White);
        Span<Vector3> glass =
        [
            new(-gx, d.RearWindowBottom, d.RearZ - 0.035f), new(gx, d.RearWindowBottom, d.RearZ - 0.035f), new(gx, d.RearWindowTop, d.RearZ - 0.035f), new(-gx, d.RearWindowTop, d.RearZ - 0.035f),
            new(-gx, d.RearWindowBottom, d.RearZ - 0.015f), new(gx, d.RearWindowBottom, d.RearZ - 0.015f), new(gx, d.RearWindowTop, d.RearZ - 0.015f), new(-gx, d.RearWindowTop, d.RearZ - 0.015f),
        ];
        MeshKit.Block(p.Glass, glass, Color.White);
    }

    private static void Roof(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f;
        // The roof begins where the leaning windscreen ends, not at the foot of the body.
        float front = d.BodyFrontZ + d.Rake;
        float chamfer = d.HoodLength > 0f ? 0.06f : d.Chamfer;
        float bottom = BusFrame.WallTop(d);
        // Height at which the roof starts to curve in. With a height of 3.0 and an inset of 0.2 it
        // is 2.78; if the wall already reaches 2.8, the Max below raises it to 2.82 so the roof's
        // side is not turned inside out.
        float shoulder = d.Height - d.RoofInset * 1.1f;
        MeshKit.Roof(p.Roof(d), hw, front, d.RearZ, chamfer, bottom, MathF.Max(bottom + 0.02f, shoulder), d.Height, d.RoofInset, p.RoofTint(d));
        // The ceiling seen from inside.
        MeshKit.Box(p.Interior, new Vector3(0, bottom - 0.02f, (front + d.RearZ) / 2f), new Vector3(d.Width - 2 * W - 0.02f, 0.03f, d.RearZ - front - 0.2f), BusPalette.Ceiling);
        // The lower deck needs a ceiling of its own, since the one above hangs at the top of the
        // upper walls. This box is centred on z 0 and sized from Length, so it depends on the body
        // lying evenly around z 0.
        if (d.TwoDecks)
            MeshKit.Box(p.Interior, new Vector3(0, d.WindowTop - 0.02f, 0), new Vector3(d.Width - 2 * W - 0.02f, 0.03f, d.Length - 0.3f), BusPalette.Ceiling);
    }

    private static void Hood(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f, c = d.Chamfer;
        // Reaches 2 cm into the body to close the seam under the windscreen.
        float back = d.BodyFrontZ + 0.02f;
        // Taken from LowerTop so that the bonnet's front edge meets the panel made in Front.
        float yb = d.HoodHeight, yf = LowerTop(d, d.FrontZ);
        // The top, falling a little toward the front.
        Span<Vector3> top =
        [
            new(-hw + c, yf - W, d.FrontZ), new(hw - c, yf - W, d.FrontZ), new(hw - c, yb - W, back), new(-hw + c, yb - W, back),
            new(-hw + c, yf, d.FrontZ), new(hw - c, yf, d.FrontZ), new(hw - c, yb, back), new(-hw + c, yb, back),
        ];
        MeshKit.Block(p.Paint, top, Color.White);
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The strip beyond the flat top on each side. Its outer front corner is moved back by
            // the chamfer to follow the cut corner below.
            Span<Vector3> edge =
            [
                new(s * (hw - c), yf - W, d.FrontZ), new(s * hw, yf - W, d.FrontZ + c), new(s * hw, yb - W, back), new(s * (hw - c), yb - W, back),
                new(s * (hw - c), yf, d.FrontZ), new(s * hw, yf, d.FrontZ + c), new(s * hw, yb, back), new(s * (hw - c), yb, back),
            ];
            MeshKit.Block(p.Paint, edge, Color.White);
        }
    }

    // ---- inside -----------------------------------------------------------------------------

    private static void Floor(BusDesign d, BusParts p)
    {
        float hw = d.Width / 2f - W;
        float z0 = d.BodyFrontZ + 0.05f, z1 = d.RearZ - 0.05f;
        // Only a floor lower than the top of the arches has the housings rising through it. A
        // higher floor passes over them and stays one full-width piece.
        bool lowFloor = d.FloorHeight < BusFrame.ArchTop(d);
        // The floor is 6 cm thick, so its centre lies 3 cm down and its surface comes out at
        // FloorHeight.
        float y = d.FloorHeight - 0.03f;
        // Full width between the wheel housings, narrower beside them.
        var cuts = new List<float> { z0 };
        if (lowFloor)
            foreach (var az in d.AxleZs())
            {
                // With an axle at z 3.5 and a radius of 0.5 the cuts fall at 2.94 and 4.06. The 6
                // cm margin must equal the one given to OverArch below, or a piece's width would
                // not match its cuts.
                cuts.Add(az - d.ArchRadius - 0.06f);
                cuts.Add(az + d.ArchRadius + 0.06f);
            }
        cuts.Add(z1);
        // Sorting lets neighbouring cuts be read as pieces even when close axles have overlapping
        // arches.
        cuts.Sort();
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            // An arch near an end can put a cut outside the floor, so pieces are held to its ends,
            // and what shrinks to under 1 cm is dropped.
            float a = MathF.Max(cuts[i], z0), b = MathF.Min(cuts[i + 1], z1);
            if (b - a < 0.01f) continue;
            float mid = (a + b) / 2f;
            // hw already has the wall taken off, so W is added back: the housing depth counts from
            // the outer face.
            float half = lowFloor && BusFrame.OverArch(d, mid, 0.06f) ? hw - BusFrame.HousingDepth + W : hw;
            MeshKit.Box(p.Interior, new Vector3(0, y, mid), new Vector3(half * 2f, 0.06f, b - a), BusPalette.Floor);
        }
        // Steps up from the road at each door.
        foreach (var (g0, g1, _) in BusFrame.DoorGaps(d))
        {
            float rise = d.FloorHeight - d.Clearance;
            // Enough steps to keep each at 0.3 m or less, and at least one. A rise of 0.7 m gives
            // 3 steps of about 0.23 m.
            int steps = Math.Max(1, (int)MathF.Ceiling(rise / 0.3f));
            for (int k = 0; k < steps; k++)
            {
                float sy = d.Clearance + rise * (k + 1) / steps;
                float depth = 0.32f * (steps - k);
                MeshKit.Box(p.Interior, new Vector3(hw - depth / 2f + W * 0.5f, (d.Clearance + sy) / 2f, (g0 + g1) / 2f), new Vector3(depth, sy - d.Clearance, g1 - g0 - 0.02f), BusPalette.Floor);
            }
        }
    }

    /// <summary>The wheel housing: a dark liner over the wheel, a hump inside a low floor, and a wall behind the wheel.</summary>
    private static void Housing(BusDesign d, BusParts p, float s, float za)
    {
        float hw = d.Width / 2f, y0 = d.Clearance, yc = BusFrame.WheelCentreY(d), ra = d.ArchRadius;
        // The same half width and angles as in LowerBand, so the liner follows the opening cut in
        // the wall. A change to one needs the same change in the other.
        float dx = MathF.Sqrt(MathF.Max(0f, ra * ra - (y0 - yc) * (y0 - yc)));
        float from = MathF.Atan2(y0 - yc, -dx);
        if (from < 0f) from += MathF.Tau;
        float to = MathF.Atan2(y0 - yc, dx);
        var centre = new Vector2(za, yc);
        // The wall fills the first part of the housing's depth, so the liner covers only what is
        // left inside it.
        float depth = BusFrame.HousingDepth - W;
        var origin = new Vector3(s * (hw - W - depth / 2f), 0, 0);

        // Outline of a curved strip: the outer arc one way, then the inner arc back, which closes
        // it without crossing.
        List<Vector2> Ring(float r0, float r1)
        {
            var ring = MeshKit.Arc(centre, r1, from, to, 12).ToList();
            ring.AddRange(MeshKit.Arc(centre, r0, to, from, 12));
            return ring;
        }
        MeshKit.Slab(p.Trim, Ring(ra, ra + 0.02f), origin, Vector3.UnitZ, Vector3.UnitY, new Vector3(s, 0, 0), depth, BusPalette.ArchLiner);
        // The lining goes directly on top of the liner, and is needed only when the arch rises
        // above the floor and can be seen from the aisle.
        if (d.FloorHeight < yc + ra)
            MeshKit.Slab(p.Interior, Ring(ra + 0.02f, ra + 0.07f), origin, Vector3.UnitZ, Vector3.UnitY, new Vector3(s, 0, 0), depth, BusPalette.Lining);
        // Reaches the outside of the lining, 7 cm beyond the arch, so the plate closes the inner
        // end of both layers. The outline closes straight across the bottom.
        var cap = MeshKit.Arc(centre, ra + 0.07f, from, to, 12).ToList();
        MeshKit.Slab(p.Trim, cap, new Vector3(s * (hw - BusFrame.HousingDepth), 0, 0), Vector3.UnitZ, Vector3.UnitY, new Vector3(s, 0, 0), 0.03f, BusPalette.ArchLiner);
    }
}
