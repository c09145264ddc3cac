/*
 * Turns the city plan's building plots and tree positions into drawn geometry and collision boxes,
 * both collected in g. Buildings picks Tower, House or Barn by the plot's style, and these share
 * BoxWithWindows, which draws walls and puts windows on the faces near a road. Buildings vary
 * through Hash of their position or a seed, while trees draw from the sequential rng, so adding,
 * removing or reordering a draw there changes the trees that follow. Solids and camera blockers
 * are added separately from the visible shapes and must be kept in step with them by hand.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

// The buildings with their windows and shop fronts, and the trees.
public sealed partial class CityScenery
{
    // ---- buildings -----------------------------------------------------------------------------

    private static readonly Color[] DowntownWalls =
    [
        new(0.72f, 0.78f, 0.84f), new(0.66f, 0.36f, 0.28f), new(0.92f, 0.88f, 0.78f), new(0.95f, 0.84f, 0.55f), new(0.55f, 0.78f, 0.76f),
        new(0.3f, 0.32f, 0.36f), new(0.85f, 0.74f, 0.58f), new(0.94f, 0.94f, 0.92f), new(0.93f, 0.66f, 0.58f), new(0.7f, 0.82f, 0.62f),
    ];
    private static readonly Color[] Awnings = [new(0.8f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.75f), new(0.2f, 0.6f, 0.35f), new(0.95f, 0.6f, 0.15f), new(0.5f, 0.3f, 0.6f)];
    private static readonly Color[] HouseWalls = [new(0.96f, 0.94f, 0.88f), new(0.95f, 0.85f, 0.65f), new(0.78f, 0.86f, 0.9f), new(0.9f, 0.72f, 0.6f), new(0.82f, 0.88f, 0.74f)];
    /// <summary>
    /// Chosen by a hash of the plot's position. The remainder after the multiplication keeps the
    /// index valid even if the hash comes out as exactly 1.
    /// </summary>
    private static readonly Color[] HouseRoofs = [new(0.72f, 0.32f, 0.22f), new(0.35f, 0.38f, 0.42f), new(0.45f, 0.3f, 0.22f), new(0.6f, 0.22f, 0.2f)];
    /// <summary>
    /// Colour of lit panes, which are drawn with the Window surface; dark panes use DarkGlass on
    /// the plain Wall surface.
    /// </summary>
    private static readonly Color GlassTint = new(0.55f, 0.68f, 0.8f);
    private static readonly Color DarkGlass = new(0.2f, 0.25f, 0.32f);

    private void Buildings()
    {
        foreach (var b in plan.Buildings)
        {
            // Styles below 10 are towers, 10 to 13 houses and 14 a barn, and anything higher
            // becomes a white two-floor house with a red roof. The first test must stay first,
            // since Tower uses the style as an index. For styles 10 to 13 the plot's height sets
            // just the floor count: above 7 m gives two.
            if (b.Style < 10) Tower(b);
            else if (b.Style < 14) House(b, HouseWalls[b.Style % HouseWalls.Length], HouseRoofs[(int)(Hash(b.Centre.X, b.Centre.Z) * HouseRoofs.Length) % HouseRoofs.Length], b.HeightM > 7f ? 2 : 1);
            else if (b.Style == 14) Barn(b);
            else House(b, new Color(0.96f, 0.95f, 0.9f), new Color(0.66f, 0.24f, 0.2f), 2);
            // The solid stops at 12 m and the camera blocker below takes over from there. A 40 m
            // tower is solid from 0 to 12 and blocks cameras from 12 to 40.
            g.Solids.Add(new StaticBox(b.Centre, new Vector3(b.Size.X, MathF.Min(b.HeightM, 12f), b.Size.Y), 0));
            // Above what anything on the ground can reach, a tower still stops cameras.
            if (b.HeightM > 12f) g.CameraBlockers.Add(new StaticBox(b.Centre + new Vector3(0, 12f, 0), new Vector3(b.Size.X, b.HeightM - 12f, b.Size.Y), 0));
        }
    }

    /// <summary>Does a building face with this outward normal look at a road (so it gets windows and a shop front)?</summary>
    private bool FacesRoad(Vector3 faceCentre, Vector3 outward) => plan.DistanceToRoad(faceCentre + outward * 14f) < 16f;

    private void Tower(BuildingPlot b)
    {
        int style = b.Style;
        // Indexed without a remainder, so styles 0 to 9 need the ten entries of DowntownWalls.
        var wall = DowntownWalls[style];
        float shade = 0.92f + 0.16f * Hash(b.Centre.X * 0.3f, b.Centre.Z * 0.7f);
        // The shade can brighten as well as darken, so channels are capped at 1: 0.95 times 1.08
        // would be 1.026.
        wall = new Color(MathF.Min(1, wall.R * shade), MathF.Min(1, wall.G * shade), MathF.Min(1, wall.B * shade));
        bool glassy = style is 0 or 5;
        float floorH = glassy ? 3.6f : 3.2f;
        float h = MathF.Max(b.HeightM, 8f);
        // Towers above 38 m are stepped. At 50 m the lower block ends at 35 and a block 5 m
        // narrower each way continues to the top, leaving a 2.5 m ledge all round.
        float lower = h > 38f ? h * 0.7f : h;
        BoxWithWindows(b.Centre, new Vector2(b.Size.X, b.Size.Y), 0f, lower, wall, floorH, glassy, shops: style is 1 or 2 or 3 or 7 or 8 or 9, style);
        // The changed seed gives the upper block of a non-glassy tower its own window proportions.
        // It has no shops, as it starts far above the street.
        if (lower < h)
            BoxWithWindows(b.Centre, new Vector2(b.Size.X - 5f, b.Size.Y - 5f), lower, h, wall, floorH, glassy, shops: false, style + 3);
        // Roof: a flat top with a parapet, plant boxes and sometimes a water tank.
        var top = new Vector2(lower < h ? b.Size.X - 5f : b.Size.X, lower < h ? b.Size.Y - 5f : b.Size.Y);
        var rc = b.Centre + new Vector3(0, h, 0);
        // Shrunk by twice the parapet's 0.3 thickness to fit inside the ring. Its top lies 0.07
        // above the wall block's own top, so the two do not coincide.
        g.Add(Surface.Roof, Engine.Meshes.Box(top.X - 0.6f, 0.1f, top.Y - 0.6f, new Color(0.42f, 0.43f, 0.45f)), CityProps.Trs(rc + new Vector3(0, 0.02f, 0)), Color.White);
        ParapetRing(rc, top, CityProps.Shade(wall, 0.85f));
        int boxes = 1 + (int)(Hash(b.Centre.Z, b.Centre.X) * 3);
        for (int i = 0; i < boxes; i++)
        {
            // Taking 5 m off the range keeps the centres of the boxes at least 2.5 m from the
            // roof's edge, clear of the parapet, since a box is 2.2 by 1.6.
            var off = new Vector3((Hash(i + b.Centre.X, 3) - 0.5f) * (top.X - 5), 0, (Hash(b.Centre.Z, i + 7) - 0.5f) * (top.Y - 5));
            g.Add(Surface.Metal, Engine.Meshes.Box(2.2f, 1.4f, 1.6f, new Color(0.7f, 0.72f, 0.74f)), CityProps.Trs(rc + off + new Vector3(0, 0.7f, 0)), Color.White);
        }
        if (!glassy && Hash(b.Centre.X, b.Centre.Z * 2) > 0.7f)
        {
            var p = rc + new Vector3(top.X * 0.25f, 0, -top.Y * 0.2f);
            // Tank, cone and stand are placed by their middles and stack up without gaps: the
            // stand fills 0 to 2.2, the tank 2.2 to 4.6 and the cone 4.6 to 5.6 above the roof.
            g.Add(Surface.Bark, Engine.Meshes.Cylinder(1.4f, 2.4f, 8, CityProps.Shade(CityProps.Wood, 0.8f)), CityProps.Trs(p + new Vector3(0, 3.4f, 0)), Color.White);
            g.Add(Surface.Roof, Engine.Meshes.Cone(1.6f, 1.0f, 8, new Color(0.35f, 0.3f, 0.28f)), CityProps.Trs(p + new Vector3(0, 5.1f, 0)), Color.White);
            g.Add(Surface.Metal, Engine.Meshes.Box(2.2f, 2.2f, 2.2f, CityProps.DarkMetal), CityProps.Trs(p + new Vector3(0, 1.1f, 0), 0, new Vector3(1, 1, 1)), Color.White);
        }
    }

    private void ParapetRing(Vector3 rc, Vector2 top, Color colour)
    {
        // Pieces are moved inwards by half their thickness, so their outer faces continue the
        // walls. The two side pieces are shortened by 2 * t to fit between the front and back ones
        // without overlapping at the corners.
        float hx = top.X / 2, hz = top.Y / 2, t = 0.3f, ph = 0.8f;
        g.Add(Surface.Wall, Engine.Meshes.Box(top.X, ph, t, colour), CityProps.Trs(rc + new Vector3(0, ph / 2, -hz + t / 2)), Color.White);
        g.Add(Surface.Wall, Engine.Meshes.Box(top.X, ph, t, colour), CityProps.Trs(rc + new Vector3(0, ph / 2, hz - t / 2)), Color.White);
        g.Add(Surface.Wall, Engine.Meshes.Box(t, ph, top.Y - 2 * t, colour), CityProps.Trs(rc + new Vector3(-hx + t / 2, ph / 2, 0)), Color.White);
        g.Add(Surface.Wall, Engine.Meshes.Box(t, ph, top.Y - 2 * t, colour), CityProps.Trs(rc + new Vector3(hx - t / 2, ph / 2, 0)), Color.White);
    }

    /// <summary>An axis-aligned block from <paramref name="y0"/> to <paramref name="y1"/> with rows of windows on the faces that look at a road.</summary>
    private void BoxWithWindows(Vector3 centre, Vector2 size, float y0, float y1, Color wall, float floorH, bool glassy, bool shops, int seed)
    {
        float hx = size.X / 2, hz = size.Y / 2;
        var corners = new[] { new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz) };
        var mbTop = g.At(Surface.Wall, centre, 6);
        mbTop.Color = wall;
        // Closes the block at y1. On a stepped tower this is also the ledge around the upper
        // block.
        mbTop.QuadFacing(centre + corners[0] + new Vector3(0, y1, 0), centre + corners[1] + new Vector3(0, y1, 0), centre + corners[2] + new Vector3(0, y1, 0), centre + corners[3] + new Vector3(0, y1, 0), Up);
        for (int f = 0; f < 4; f++)
        {
            var a = centre + corners[f];
            var b = centre + corners[(f + 1) % 4];
            var along = Vector3.Normalize(b - a);
            // A quarter turn of the wall's direction. The first face runs along +X and gives -Z,
            // which already points out; the check below flips the normal should the corners ever
            // be listed the other way round.
            var outward = new Vector3(along.Z, 0, -along.X);
            if (Vector3.Dot(outward, (a + b) / 2 - centre) < 0) outward = -outward;
            Wall(Surface.Wall, wall, a, b, y0, y1, outward);
            var faceMid = (a + b) / 2 + new Vector3(0, (y0 + y1) / 2, 0);
            // The wall itself is already drawn; faces away from a road just go without windows,
            // which saves geometry. The test is made at ground level so that upper blocks are
            // judged like lower ones.
            if (!FacesRoad(faceMid with { Y = 0 }, outward)) continue;
            float width = Vector3.Distance(a, b);
            float bay = glassy ? 2.4f : 3.1f;
            // Whole bays that fit after leaving 1.2 m free, and at least one. A 15 m wall with 3.1
            // m bays gives 13.8 / 3.1, cut to 4; they use 12.4, so the row starts 1.3 in and is
            // centred.
            int bays = Math.Max(1, (int)((width - 1.2f) / bay));
            float used = bays * bay, start = (width - used) / 2;
            // The seed is the same for the whole block, so window sizes match on its faces while
            // differing between buildings.
            float winW = glassy ? bay * 0.86f : bay * (0.48f + 0.2f * Hash(seed, 1));
            float winH = glassy ? floorH * 0.78f : floorH * (0.45f + 0.12f * Hash(seed, 2));
            float yStart = y0;
            // Shops belong at street level, so a block that starts higher gets none even if asked.
            if (shops && y0 == 0)
            {
                // Shop front: a wide window, a door and an awning.
                var awning = Awnings[(int)(Hash(a.X, a.Z) * Awnings.Length) % Awnings.Length];
                for (int k = 0; k < bays; k++)
                {
                    // Middle of bay k, moved 0.06 off the wall so that the pane does not flicker
                    // against it.
                    var p = a + along * (start + bay * (k + 0.5f)) + outward * 0.06f;
                    WindowQuad(p, along, outward, 0.35f, 2.7f, bay * 0.84f, true);
                }
                var a0 = a + along * 0.3f + outward * 0.02f; var a1 = b - along * 0.3f + outward * 0.02f;
                var mb = g.At(Surface.Roof, (a0 + a1) / 2, 12);
                mb.Color = awning;
                // The cloth slopes from 3.3 at the wall to 2.9 at 1.4 m out; the next quad is the
                // front edge hanging down to 2.6.
                mb.QuadFacing(a0 + new Vector3(0, 3.3f, 0), a1 + new Vector3(0, 3.3f, 0), a1 + outward * 1.4f + new Vector3(0, 2.9f, 0), a0 + outward * 1.4f + new Vector3(0, 2.9f, 0), outward + Up);
                mb.QuadFacing(a0 + outward * 1.4f + new Vector3(0, 2.9f, 0), a1 + outward * 1.4f + new Vector3(0, 2.9f, 0), a1 + outward * 1.4f + new Vector3(0, 2.6f, 0), a0 + outward * 1.4f + new Vector3(0, 2.6f, 0), outward);
                // A chase camera backed up to the shops stops in front of the awning, not inside it.
                float yaw = MathF.Atan2(-along.X, -along.Z) * 180f / MathF.PI;
                // The turn lays the box's Z along the wall. It is 1.6 deep and centred 0.8 out, so
                // it covers the awning's full reach, from 2.5 to 3.5 high. It must follow any
                // change to the awning.
                g.CameraBlockers.Add(new StaticBox((a0 + a1) / 2 + outward * 0.8f + new Vector3(0, 2.5f, 0), new Vector3(1.6f, 1.0f, Vector3.Distance(a0, a1)), yaw));
                // Ordinary window rows start above the awning instead of at the ground.
                yStart = 3.6f;
            }
            // Sets 55 % of a floor's spare height below the window, and stops once a window would
            // come within 0.6 of the top. With floors of 2.8 and windows of 1.4, rows start at
            // 0.77 and 3.57, so a 3.2 m house gets one row and a 6 m house two.
            for (float fy = yStart + (floorH - winH) * 0.55f; fy + winH < y1 - 0.6f; fy += floorH)
                for (int k = 0; k < bays; k++)
                {
                    var p = a + along * (start + bay * (k + 0.5f)) + outward * 0.05f;
                    // Hashing the window's place and height decides this without touching rng, so
                    // windows do not disturb the trees.
                    bool lit = Hash(p.X + fy, p.Z - fy) < 0.62f;
                    WindowQuad(p, along, outward, fy, fy + winH, winW, lit);
                }
        }
    }

    /// <summary>
    /// Here p is the middle of the pane's foot line, already moved off the wall by the caller; y0
    /// and y1 are heights above it.
    /// </summary>
    private void WindowQuad(Vector3 p, Vector3 along, Vector3 outward, float y0, float y1, float width, bool lit)
    {
        var a = p - along * (width / 2);
        var b = p + along * (width / 2);
        Wall(lit ? Surface.Window : Surface.Wall, lit ? GlassTint : DarkGlass, a, b, y0, y1, outward);
    }

    private void House(BuildingPlot b, Color wall, Color roof, int floors)
    {
        // Wall height follows the floor count, not the plot's height: one floor gives 3.2 and two
        // give 6.0.
        float h = floors * 2.8f + 0.4f;
        BoxWithWindows(b.Centre, new Vector2(b.Size.X, b.Size.Y), 0, h, wall, 2.8f, false, false, (int)b.Centre.X);
        // A gable roof along the longer side, overhanging a little.
        bool ridgeAlongX = b.Size.X >= b.Size.Y;
        // The ridge is modelled along local X, so lx is the longer side and w the shorter, each
        // with 0.4 of overhang at both ends.
        float lx = (ridgeAlongX ? b.Size.X : b.Size.Y) + 0.8f, w = (ridgeAlongX ? b.Size.Y : b.Size.X) + 0.8f;
        // The rise grows with the width until it is capped at 3.2, which happens from a width of
        // 10.
        float rh = MathF.Min(3.2f, w * 0.32f);
        var rot = ridgeAlongX ? 0f : 90f;
        var m = CityProps.Trs(b.Centre + new Vector3(0, h, 0), rot);
        var mb = g.At(Surface.Roof, b.Centre, 36);
        mb.Color = roof;
        // Maps roof coordinates, with y = 0 at the eaves, into the world. It includes the quarter
        // turn for houses whose longer side runs along Z, so the code below handles one case.
        Vector3 T(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        float hl = lx / 2, hw = w / 2;
        mb.QuadFacing(T(-hl, 0, -hw), T(hl, 0, -hw), T(hl, rh, 0), T(-hl, rh, 0), Vector3.TransformNormal(new Vector3(0, 1, -1), m));
        mb.QuadFacing(T(-hl, 0, hw), T(hl, 0, hw), T(hl, rh, 0), T(-hl, rh, 0), Vector3.TransformNormal(new Vector3(0, 1, 1), m));
        mb.QuadFacing(T(-hl, -0.12f, -hw), T(hl, -0.12f, -hw), T(hl, 0, -hw), T(-hl, 0, -hw), Vector3.TransformNormal(new Vector3(0, 0, -1), m));
        mb.QuadFacing(T(-hl, -0.12f, hw), T(hl, -0.12f, hw), T(hl, 0, hw), T(-hl, 0, hw), Vector3.TransformNormal(new Vector3(0, 0, 1), m));
        var gable = g.At(Surface.Wall, b.Centre, 6);
        gable.Color = wall;
        // Moved in by the 0.4 overhang, which puts the triangle in the plane of the end wall. Its
        // tip stays 0.3 below the ridge so that it does not poke through the roof.
        gable.TriangleFacing(T(-hl + 0.4f, 0, -hw + 0.4f), T(-hl + 0.4f, 0, hw - 0.4f), T(-hl + 0.4f, rh - 0.3f, 0), Vector3.TransformNormal(-Vector3.UnitX, m));
        gable.TriangleFacing(T(hl - 0.4f, 0, -hw + 0.4f), T(hl - 0.4f, 0, hw - 0.4f), T(hl - 0.4f, rh - 0.3f, 0), Vector3.TransformNormal(Vector3.UnitX, m));
        // Chimney and a door on the side nearest the road.
        g.Add(Surface.Wall, Engine.Meshes.Box(0.7f, 1.8f, 0.7f, new Color(0.6f, 0.32f, 0.26f)), Matrix4x4.CreateTranslation(T(hl * 0.5f, rh * 0.6f + 0.6f, hw * 0.25f)), Color.White);
        var best = Vector3.UnitZ; float bestD = float.MaxValue;
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Probes 12 m out in the four directions and keeps the one nearest a road. On a tie
            // the earlier direction stays, because the comparison is strict.
            float d = plan.DistanceToRoad(b.Centre + dir * 12f);
            if (d < bestD) { bestD = d; best = dir; }
        }
        float reach = MathF.Abs(best.X) > 0.5f ? b.Size.X / 2 : b.Size.Y / 2;
        var doorAt = b.Centre + best * (reach + 0.04f);
        var side = new Vector3(-best.Z, 0, best.X);
        Wall(Surface.Bark, new Color(0.45f, 0.28f, 0.18f), doorAt - side * 0.5f, doorAt + side * 0.5f, 0, 2.1f, best);
    }

    private void Barn(BuildingPlot b)
    {
        var red = new Color(0.68f, 0.2f, 0.16f);
        // House also supplies the windows, gable roof and door; the barn's solid box comes from
        // Buildings.
        House(b, red, new Color(0.4f, 0.42f, 0.44f), 2);
        // A silo beside it.
        var p = b.Centre + new Vector3(b.Size.X / 2 + 3.5f, 0, 0);
        // The silo stands outside the plot, 3.5 m past its +X side, so its distance to the road is
        // checked here and it is left out where it would be too close.
        if (plan.DistanceToRoad(p) > CityPlan.RoadWidthM / 2 + 4f)
        {
            g.Add(Surface.Metal, Engine.Meshes.Cylinder(2.2f, 11f, 12, new Color(0.8f, 0.82f, 0.84f)), CityProps.Trs(p + new Vector3(0, 5.5f, 0)), Color.White);
            g.Add(Surface.Roof, Engine.Meshes.Cone(2.4f, 1.6f, 12, new Color(0.5f, 0.52f, 0.55f)), CityProps.Trs(p + new Vector3(0, 11.8f, 0)), Color.White);
            // The barn's box does not cover the silo, so it gets its own, a square as wide as the
            // 2.2 radius cylinder.
            g.Solids.Add(new StaticBox(p, new Vector3(4.4f, 11f, 4.4f), 0));
        }
    }

    // ---- trees -------------------------------------------------------------------------------

    private static readonly Color[] Leaves =
    [
        new(0.3f, 0.55f, 0.22f), new(0.36f, 0.6f, 0.25f), new(0.24f, 0.48f, 0.22f), new(0.42f, 0.64f, 0.26f), new(0.28f, 0.5f, 0.3f),
    ];
    private static readonly Color[] Autumn = [new(0.85f, 0.6f, 0.18f), new(0.8f, 0.38f, 0.16f), new(0.9f, 0.75f, 0.3f)];

    private void Trees()
    {
        foreach (var t in plan.Trees)
        {
            bool town = MathF.Abs(t.X) < CityPlan.RingHalf + 20 && MathF.Abs(t.Z) < CityPlan.RingHalf + 20;
            // In town, seven in ten are broadleaf and the rest poplars. Outside, the draw of 0 to
            // 9 gives four parts pine, three broadleaf, two poplar and one bush.
            int kind = town ? (rng.NextDouble() < 0.7 ? 0 : 2) : rng.Next(10) switch { < 4 => 1, < 7 => 0, < 9 => 2, _ => 3 };
            // Trees inside the street grid are raised to stand on the pavement; the others stay at
            // the plan's height.
            float y = MathF.Abs(t.X) <= CityPlan.GridHalf && MathF.Abs(t.Z) <= CityPlan.GridHalf ? SidewalkY : 0;
            AddTree(t with { Y = t.Y + y }, kind, R(0.8f, 1.35f));
        }
        // Street trees in small beds between the lamps downtown.
        foreach (var e in plan.Edges.Where(e => e.Kind == RoadKind.Street))
        {
            // Positions start at 35 m and stay 30 m short of the end. A 160 m street gets 35, 65,
            // 95 and 125, and one of 65 m or less gets none.
            for (float d = 35; d < e.LengthM - 30; d += 30)
            {
                var (p, dir) = CityPlan.Along(e.CentreLine, d);
                var right = CityPlan.RightOf(dir);
                foreach (float side in new[] { -1f, 1f })
                {
                    var q = p + right * (side * (CityPlan.RoadWidthM / 2 + 2f));
                    // Leaves the space within 9 m of a bus shelter free on either side of the
                    // road.
                    if (plan.Anchors.Values.Any(a => a.Kind == "shelter" && Vector3.Distance(a.Position, q) < 9f)) continue;
                    // Raised 0.01 above the pavement so that the soil does not flicker against it.
                    var bed = q + new Vector3(0, SidewalkY + 0.01f, 0);
                    FlatQuad(Surface.Dirt, new Color(0.36f, 0.27f, 0.2f), bed + new Vector3(-0.8f, 0, -0.8f), bed + new Vector3(0.8f, 0, -0.8f), bed + new Vector3(0.8f, 0, 0.8f), bed + new Vector3(-0.8f, 0, 0.8f));
                    AddTree(q + new Vector3(0, SidewalkY, 0), 0, R(0.62f, 0.75f));
                }
            }
        }
    }

    private void AddTree(Vector3 at, int kind, float scale)
    {
        var (trunk, crown) = CityProps.Tree(kind);
        float yaw = R(0, 360);
        var m = CityProps.Trs(at, yaw, new Vector3(scale));
        // About one tree in twelve turns autumn-coloured; the second draw then picks a shade from
        // the chosen list.
        var leaf = rng.NextDouble() < 0.08 ? Autumn[rng.Next(Autumn.Length)] : Leaves[rng.Next(Leaves.Length)];
        g.Add(Surface.Bark, trunk, m, new Color(0.42f, 0.3f, 0.2f));
        g.Add(Surface.Foliage, crown, m, leaf);
        // The solid stands for the trunk, not the crown, and its height stays 3 m whatever the
        // scale. Bushes have none, so they can be driven through.
        if (kind != 3) g.Solids.Add(new StaticBox(at, new Vector3(0.5f * scale, 3f, 0.5f * scale), 0));
    }
}
