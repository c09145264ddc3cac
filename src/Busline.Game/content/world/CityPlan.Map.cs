/*
 * Renders the city plan as one SVG string, appending elements to a StringBuilder in painting
 * order: later shapes cover earlier ones, so ground and hills come first and labels last. World X
 * and Z become SVG x and y in metres and height is dropped; Z grows south as SVG y grows
 * downwards, so north is up without a flip. It only reads the plan's lists, which Get and Create
 * fill through Build before handing the plan out.
 */
using System.Globalization;
using System.Text;

namespace Busline.Game.Content.World;

public sealed partial class CityPlan
{
    /// <summary>A top-down SVG map with every road, lane, area, building and named anchor, for level designers.</summary>
    public string ToSvg(bool lanes = false)
    {
        // A culture with decimal commas would corrupt the "x,z" point pairs.
        var ci = CultureInfo.InvariantCulture;
        // Covers X −1300 to 1400 and Z −900 to 900 at one pixel per metre; shapes beyond that are
        // cut off.
        const float minX = -1300, minZ = -900, w = 2700, h = 1800;
        var sb = new StringBuilder();
        sb.Append(ci, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{minX} {minZ} {w} {h}\" width=\"2700\" height=\"1800\">\n");
        sb.Append(ci, $"<rect x=\"{minX}\" y=\"{minZ}\" width=\"{w}\" height=\"{h}\" fill=\"#8fbf6a\"/>\n");
        foreach (var hill in hills)
            sb.Append(ci, $"<circle cx=\"{hill.Centre.X:F0}\" cy=\"{hill.Centre.Z:F0}\" r=\"{hill.RadiusM:F0}\" fill=\"#6f9f50\" opacity=\"0.6\"/>\n");
        // Size.Y is the extent along Z. SVG wants the corner, so centre X 100 with width 40 starts
        // at 80.
        foreach (var a in areas)
            sb.Append(ci, $"<rect x=\"{a.Centre.X - a.Size.X / 2:F0}\" y=\"{a.Centre.Z - a.Size.Y / 2:F0}\" width=\"{a.Size.X:F0}\" height=\"{a.Size.Y:F0}\" fill=\"#9a9a9a\"/>\n");
        foreach (var e in edges)
        {
            sb.Append("<polyline fill=\"none\" stroke=\"#555\" stroke-width=\"").Append((RoadWidthM).ToString(ci)).Append("\" points=\"");
            foreach (var p in e.CentreLine) sb.Append(ci, $"{p.X:F1},{p.Z:F1} ");
            sb.Append("\"/>\n");
        }
        // The parameter hides the field of the same name, hence this.lanes.
        if (lanes)
            foreach (var l in this.lanes)
            {
                sb.Append("<polyline fill=\"none\" stroke=\"").Append(l.IsConnector ? "#ffd84d" : "#ffffff").Append("\" stroke-width=\"0.6\" points=\"");
                foreach (var p in l.Points) sb.Append(ci, $"{p.X:F1},{p.Z:F1} ");
                sb.Append("\"/>\n");
            }
        foreach (var b in buildings)
            sb.Append(ci, $"<rect x=\"{b.Centre.X - b.Size.X / 2:F1}\" y=\"{b.Centre.Z - b.Size.Y / 2:F1}\" width=\"{b.Size.X:F1}\" height=\"{b.Size.Y:F1}\" fill=\"#d9c6a5\" stroke=\"#8a7a60\" stroke-width=\"0.5\"/>\n");
        foreach (var t in trees) sb.Append(ci, $"<circle cx=\"{t.X:F1}\" cy=\"{t.Z:F1}\" r=\"2.5\" fill=\"#2f6b2f\"/>\n");
        foreach (var a in anchors.Values.Where(a => a.Kind is not ("respawn" or "junction")))
        {
            // Forward has unit length, so the tick is 6 m long; heading 90 gives (−6, 0, 0),
            // pointing west.
            var f = a.Forward * 6;
            sb.Append(ci, $"<line x1=\"{a.Position.X:F1}\" y1=\"{a.Position.Z:F1}\" x2=\"{a.Position.X + f.X:F1}\" y2=\"{a.Position.Z + f.Z:F1}\" stroke=\"#c00\" stroke-width=\"1.5\"/>");
            sb.Append(ci, $"<circle cx=\"{a.Position.X:F1}\" cy=\"{a.Position.Z:F1}\" r=\"2\" fill=\"#c00\"/>");
            sb.Append(ci, $"<text x=\"{a.Position.X + 4:F1}\" y=\"{a.Position.Z - 4:F1}\" font-size=\"9\" fill=\"#200\">{a.Name}</text>\n");
        }
        // Names pair with nodes by index, so both lists must stay in step.
        for (int n = 0; n < nodes.Count; n++)
            sb.Append(ci, $"<text x=\"{nodes[n].X + 6:F0}\" y=\"{nodes[n].Z + 14:F0}\" font-size=\"11\" fill=\"#003\">{nodeNames[n]}</text>\n");
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
