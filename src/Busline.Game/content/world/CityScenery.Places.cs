/*
 * Places the objects tied to the plan's named anchors and fills the yard with a fence and cargo.
 * Places walks the anchors and picks by Kind what to build, handing the larger sites to
 * FuelStation and Depot, then runs Yard once after the loop. What is seen and what is solid are
 * added separately, meshes to g and boxes to g.Solids, so a moved or resized object needs both
 * calls changed. Yard draws from rng as it goes, so an added or reordered draw alters the cargo
 * that follows it.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.World;

// The named places: stop shelters and their bays, cameras and signs, the fuel station, the depot and the yard.
public sealed partial class CityScenery
{
    // ---- places ------------------------------------------------------------------------------

    private void AddParts(CityProps.Part[] parts, in Matrix4x4 m)
    {
        foreach (var p in parts) g.Add(p.Surface, p.Mesh, m, Color.White);
    }

    private void Places()
    {
        foreach (var a in plan.Anchors.Values)
        {
            // A kind without a case adds nothing here; busStop and bay anchors, for instance, are
            // used by Sidewalks and Areas.
            switch (a.Kind)
            {
                case "shelter":
                {
                    float y = SurfaceHeightAt(a.Position);
                    var m = CityProps.Trs(a.Position + new Vector3(0, y, 0), a.HeadingDegrees + 90f);
                    AddParts(CityProps.Shelter.Value, m);
                    g.Solids.Add(new StaticBox(a.Position + new Vector3(0, y, 0), new Vector3(5.3f, 2.7f, 1.9f), a.HeadingDegrees + 90f));
                    // A yellow box on the road where the bus pulls in.
                    var stop = a.Position - CityPlan.RightOf(a.Forward) * (CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + CityPlan.SidewalkWidthM * 0.6f);
                    // The line is 18 m long and centred on the stop, so the distances below run
                    // from 0 to 18. Two long bands and two end bands, each 0.15 m wide, close a
                    // box 3.7 m across.
                    var line = new[] { stop - a.Forward * 9f, stop + a.Forward * 9f };
                    var yellow = new Color(0.98f, 0.8f, 0.2f);
                    Band(line, 0, 18, 1.7f, 1.85f, MarkingY, Surface.Marking, yellow, 18f);
                    Band(line, 0, 18, -1.85f, -1.7f, MarkingY, Surface.Marking, yellow, 18f);
                    Band(line, 0, 0.15f, -1.85f, 1.85f, MarkingY, Surface.Marking, yellow, 1f);
                    Band(line, 17.85f, 18f, -1.85f, 1.85f, MarkingY, Surface.Marking, yellow, 1f);
                    break;
                }
                case "camera":
                case "cameraSign":
                case "speedBoard":
                {
                    // With the anchor in the middle of its lane, LaneOffsetM right of the centre
                    // line, this shift ends 0.9 m outside the road's edge.
                    var p = a.Position + CityPlan.RightOf(a.Forward) * (CityPlan.RoadWidthM / 2 - CityPlan.LaneOffsetM + 0.9f);
                    var mesh = a.Kind switch { "camera" => CityProps.SpeedCamera.Value, "cameraSign" => CityProps.CameraSign.Value, _ => CityProps.SpeedBoard.Value };
                    g.Add(Surface.Metal, mesh, CityProps.Trs(p, a.HeadingDegrees + 180f), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(0.3f, 3f, 0.3f), a.HeadingDegrees));
                    break;
                }
                case "pump": FuelStation(a); break;
                case "booth":
                    AddParts(CityProps.Booth.Value, CityProps.Trs(a.Position, a.HeadingDegrees));
                    g.Solids.Add(new StaticBox(a.Position, new Vector3(2.7f, 2.8f, 2.7f), a.HeadingDegrees));
                    break;
                case "crane": break; // the crane is its own object (its jib turns)
                case "depot": Depot(a); break;
            }
        }
        Yard();
    }

    /// <summary>
    /// Beyond half a road's width from the road the ground counts as raised sidewalk; exactly at
    /// the edge it is still road, at height 0.
    /// </summary>
    private float SurfaceHeightAt(Vector3 p) => plan.DistanceToRoad(p) > CityPlan.RoadWidthM / 2 ? SidewalkY : 0f;

    private void FuelStation(Anchor pump)
    {
        var fwd = pump.Forward;
        var right = CityPlan.RightOf(fwd);
        foreach (float along in new[] { -4f, 4f })
        {
            var p = pump.Position + fwd * along;
            g.Add(Surface.Metal, CityProps.FuelPump.Value, CityProps.Trs(p + new Vector3(0, AreaY, 0), pump.HeadingDegrees + 90f), Color.White);
            g.Solids.Add(new StaticBox(p, new Vector3(1.6f, 2.3f, 0.9f), pump.HeadingDegrees + 90f));
        }
        var canopyCentre = pump.Position + right * 1.5f;
        g.Add(Surface.Roof, CityProps.Canopy(new Vector2(9f, 16f)), CityProps.Trs(canopyCentre, pump.HeadingDegrees), Color.White);
        foreach (var (x, z) in new[] { (-3f, -6.5f), (3f, -6.5f), (-3f, 6.5f), (3f, 6.5f) })
        {
            var c = canopyCentre + right * x - fwd * z;
            // A pillar gets a box only when it stands more than 2.2 m from the line through the
            // pump anchor along its heading. The canopy centre is 1.5 m to the right, so the
            // pillars at x = -3 are 1.5 m off and get none, while those at x = 3 are 4.5 m off and
            // do.
            if (CityPlan.DistanceToSegment2D(c, pump.Position - fwd * 100, pump.Position + fwd * 100) > 2.2f)
                g.Solids.Add(new StaticBox(c, new Vector3(0.6f, 5.2f, 0.6f), pump.HeadingDegrees));
        }
        // Both the shop and the price sign depend on this anchor, although the sign is placed from
        // the pump.
        if (plan.TryGetAnchor("fuel.ring.office", out var office))
        {
            // Only the plot's Centre and Size are read. The shop stays square to the world axes
            // whatever the pump's heading, so its roof and box take no turn either.
            var shop = new BuildingPlot(office.Position + right * 1.5f, new Vector2(12f, 7f), 4.2f, 7, 0);
            BoxWithWindows(shop.Centre, shop.Size, 0, 4.2f, new Color(0.95f, 0.95f, 0.93f), 4.2f, false, true, 3);
            g.Add(Surface.Roof, Engine.Meshes.Box(12.6f, 0.5f, 7.6f, new Color(0.1f, 0.55f, 0.35f)), CityProps.Trs(shop.Centre + new Vector3(0, 4.45f, 0)), Color.White);
            g.Solids.Add(new StaticBox(shop.Centre, new Vector3(12f, 4.2f, 7f), 0));
            // A tall price sign by the road.
            var sign = pump.Position - fwd * 14f + right * 4.2f;
            g.Add(Surface.Metal, Engine.Meshes.Box(0.3f, 6f, 0.3f, CityProps.DarkMetal), CityProps.Trs(sign + new Vector3(0, 3f, 0)), Color.White);
            g.Add(Surface.Roof, Engine.Meshes.Box(2.2f, 2.4f, 0.4f, new Color(0.1f, 0.55f, 0.35f)), CityProps.Trs(sign + new Vector3(0, 6.6f, 0), pump.HeadingDegrees + 90f), Color.White);
            // The glowing strip is 0.44 m deep against the board's 0.4 m, so it stands out 0.02 m
            // on both faces instead of being buried.
            g.Add(Surface.Glow, Engine.Meshes.Box(1.8f, 0.5f, 0.44f, new Color(1f, 0.9f, 0.4f)), CityProps.Trs(sign + new Vector3(0, 7.2f, 0), pump.HeadingDegrees + 90f), Color.White);
            g.Solids.Add(new StaticBox(sign, new Vector3(0.4f, 6f, 0.4f), 0));
        }
    }

    private void Depot(Anchor depot)
    {
        // The bus garage: a long shed with roller doors on the west side of the depot.
        var c = depot.Position + new Vector3(-44f, 0, 0);
        var size = new Vector2(18f, 56f);
        var wall = new Color(0.82f, 0.84f, 0.86f);
        BoxWithWindows(c, size, 0, 8f, wall, 8f, false, false, 11);
        g.Add(Surface.Roof, Engine.Meshes.Box(size.X + 1f, 0.6f, size.Y + 1f, new Color(0.3f, 0.45f, 0.62f)), CityProps.Trs(c + new Vector3(0, 8.3f, 0)), Color.White);
        for (int i = 0; i < 4; i++)
        {
            // Door centres fall at Z offsets -21, -7, 7 and 21; each door is 10 m wide, which
            // leaves 4 m of wall between them. The extra 0.05 m in X keeps the doors in front of
            // the wall face.
            var door = c + new Vector3(size.X / 2 + 0.05f, 0, -size.Y / 2 + 7f + i * 14f);
            Wall(Surface.Metal, new Color(0.55f, 0.58f, 0.62f), door + new Vector3(0, 0, -5f), door + new Vector3(0, 0, 5f), 0, 5.5f, Vector3.UnitX);
        }
        g.Solids.Add(new StaticBox(c, new Vector3(size.X, 8f, size.Y), 0));
    }

    private void Yard()
    {
        // Without a yard anchor nothing is built. With one, the plan must also hold an area named
        // yard, since First throws when it finds none.
        if (!plan.TryGetAnchor("yard", out _)) return;
        var area = plan.Areas.First(a => a.Name == "yard");
        // A site fence round the yard, open where the site road comes in.
        var fence = new Color(0.7f, 0.72f, 0.74f);
        // The fence stands outside the area, by 20 m at low X, 10 m at low Z and 5 m on the other
        // two sides.
        float x0 = area.Centre.X - area.Size.X / 2 - 20f, x1 = area.Centre.X + area.Size.X / 2 + 5f;
        float z0 = area.Centre.Z - area.Size.Y / 2 - 10f, z1 = area.Centre.Z + area.Size.Y / 2 + 5f;
        void FenceRun(Vector3 a, Vector3 b)
        {
            float len = Vector3.Distance(a, b);
            // Panels are about 3 m and stretched to fill the run: 100 m gives 33 panels of 3.03 m,
            // and a run under 6 m gets one. The two ends must differ, because the direction is
            // divided by their distance.
            int n = Math.Max(1, (int)(len / 3f));
            var dir = (b - a) / len;
            float yaw = CityPlan.HeadingOf(dir) + 90f;
            for (int i = 0; i < n; i++)
            {
                var p = a + dir * (len * (i + 0.5f) / n);
                if (plan.SurfaceClearance(p) > -3f) continue; // leave the site road open
                g.Add(Surface.Metal, CityProps.FencePanel(len / n, fence), CityProps.Trs(p, yaw), Color.White);
                g.Solids.Add(new StaticBox(p, new Vector3(len / n, 2f, 0.1f), yaw));
            }
        }
        FenceRun(new(x0, 0, z0), new(x1, 0, z0));
        FenceRun(new(x1, 0, z0), new(x1, 0, z1));
        FenceRun(new(x1, 0, z1), new(x0, 0, z1));
        FenceRun(new(x0, 0, z1), new(x0, 0, z0));

        // Stacked cargo, kept off the site road and clear of the crane's foot.
        var crane = plan.Anchors["yard.crane"].Position;
        var containerColours = new[] { new Color(0.75f, 0.2f, 0.16f), new Color(0.16f, 0.42f, 0.7f), new Color(0.2f, 0.55f, 0.3f), new Color(0.85f, 0.6f, 0.15f), new Color(0.55f, 0.56f, 0.58f) };
        // placed counts pieces set down and guard counts tries, so a crowded yard ends with fewer
        // than 26 pieces after 3000 tries instead of looping on.
        int placed = 0, guard = 0;
        var taken = new List<(Vector3 P, float R)> { (crane, 7f) };
        // Treats a piece as a circle of radius r: it must lie inside the area, keep 2.5 m more
        // than r from the road surface and not overlap a circle in taken. The caller adds accepted
        // pieces to taken itself.
        bool Free(Vector3 p, float r)
        {
            if (MathF.Abs(p.X - area.Centre.X) > area.Size.X / 2 - r || MathF.Abs(p.Z - area.Centre.Z) > area.Size.Y / 2 - r) return false;
            if (plan.SurfaceClearance(p) > -(r + 2.5f)) return false;
            foreach (var t in taken) if (Vector3.Distance(t.P, p) < t.R + r) return false;
            return true;
        }
        while (placed < 26 && guard++ < 3000)
        {
            var p = new Vector3(R(area.Centre.X - area.Size.X / 2, area.Centre.X + area.Size.X / 2), 0, R(area.Centre.Z - area.Size.Y / 2, area.Centre.Z + area.Size.Y / 2));
            // The kind follows the number placed, not the number of tries, so a rejected spot is
            // retried with the same kind. A full 26 pieces give four each of kinds 0 to 4 and
            // three each of 5 and 6.
            int kind = placed % 7;
            float r = kind == 0 ? 4.2f : 2.2f;
            if (!Free(p, r)) continue;
            taken.Add((p, r));
            placed++;
            float yaw = rng.Next(4) * 90f + R(-6, 6);
            var y = new Vector3(0, AreaY, 0);
            switch (kind)
            {
                case 0:
                    int levels = 1 + rng.Next(2);
                    for (int l = 0; l < levels; l++)
                        g.Add(Surface.Metal, CityProps.Container(containerColours[rng.Next(containerColours.Length)]), CityProps.Trs(p + y + new Vector3(0, l * 2.6f, 0), yaw + (l == 1 ? R(-4, 4) : 0)), Color.White);
                    // The box grows with the stack, 2.6 m a level, but keeps the lower container's
                    // yaw; the upper one's small extra twist is not in it.
                    g.Solids.Add(new StaticBox(p, new Vector3(2.5f, 2.6f * levels, 6.1f), yaw));
                    break;
                case 1:
                case 4:
                    for (int i = 0; i < 4; i++)
                    {
                        // The four pallets sit 0.7 m either side of p on both axes. Their offsets
                        // are turned by the same yaw as the meshes, so the square stays together
                        // and matches its box.
                        var q = p + Vector3.Transform(new Vector3(i % 2 * 1.4f - 0.7f, 0, i / 2 * 1.4f - 0.7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
                        g.Add(Surface.Bark, CityProps.Pallet.Value, CityProps.Trs(q + y, yaw), Color.White);
                        int high = 1 + rng.Next(2);
                        for (int k = 0; k < high; k++) g.Add(Surface.Bark, CityProps.Crate.Value, CityProps.Trs(q + y + new Vector3(0, 0.15f + k * 1.0f, 0), yaw), Color.White);
                    }
                    g.Solids.Add(new StaticBox(p, new Vector3(2.8f, 2f, 2.8f), yaw));
                    break;
                case 2:
                    for (int k = 0; k < 2; k++) g.Add(Surface.Metal, CityProps.SteelBars.Value, CityProps.Trs(p + y + new Vector3(k * 1.1f - 0.55f, 0, 0), yaw), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(2.2f, 0.8f, 6f), yaw));
                    break;
                case 3:
                    var barrel = new[] { new Color(0.2f, 0.45f, 0.75f), new Color(0.8f, 0.25f, 0.18f), new Color(0.25f, 0.55f, 0.3f) }[rng.Next(3)];
                    for (int i = 0; i < 6; i++)
                        g.Add(Surface.Metal, CityProps.Barrel.Value, CityProps.Trs(p + y + new Vector3(i % 3 * 0.75f - 0.75f, 0, i / 3 * 0.75f - 0.37f)), barrel);
                    // The barrels are set out along the world axes, three by two, so this box has
                    // no turn, unlike those of the pieces placed with yaw.
                    g.Solids.Add(new StaticBox(p, new Vector3(2.4f, 0.9f, 1.6f), 0));
                    break;
                case 5:
                    for (int i = 0; i < 3; i++) g.Add(Surface.Metal, CityProps.TyreStack.Value, CityProps.Trs(p + y + new Vector3(i * 0.9f - 0.9f, 0, 0)), Color.White);
                    g.Solids.Add(new StaticBox(p, new Vector3(2.7f, 1.1f, 0.9f), 0));
                    break;
                case 6:
                    var heap = rng.Next(2) == 0 ? new Color(0.62f, 0.6f, 0.56f) : new Color(0.86f, 0.74f, 0.5f);
                    g.Add(Surface.Dirt, CityProps.Heap.Value, CityProps.Trs(p + y, yaw), heap);
                    g.Solids.Add(new StaticBox(p, new Vector3(5f, 1.6f, 4f), yaw));
                    break;
            }
        }
        // Site huts by the gate.
        for (int i = 0; i < 2; i++)
        {
            var p = new Vector3(x0 + 12f + i * 7f, 0, z1 - 8f);
            if (!Free(p, 3.5f)) continue;
            taken.Add((p, 3.5f));
            AddParts(CityProps.SiteHut.Value, CityProps.Trs(p, 0));
            g.Solids.Add(new StaticBox(p, new Vector3(6f, 2.8f, 2.5f), 0));
        }
    }
}
