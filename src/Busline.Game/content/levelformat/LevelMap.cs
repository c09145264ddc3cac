/*
 * Builds one SVG text by layering a level over the city plan's own drawing. World X and Z become
 * SVG x and y unchanged, so −Z points up the page, and the view box does the cropping. `ToSvg`
 * appends the layers from bottom to top: city, scenery outlines, props, pieces, the start and the
 * drive. `Rect` draws the oriented boxes, and `Look` gives each prop kind its footprint and
 * colour.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Busline.Game.Content.World;

namespace Busline.Game.Content.LevelFormat;

/// <summary>
/// A level drawn from above over the city map, cropped to the level: its props (goal green,
/// forbidden red, obstacles grey), pieces, the vehicle at its start and the reference drive (reversing
/// steps dashed). For level designers.
/// </summary>
public static class LevelMap
{
    public static string ToSvg(CityPlan plan, LevelData level, float margin = 30f)
    {
        // SVG numbers need a decimal point, so every append formats with the invariant culture; a
        // comma from the local culture would break the coordinates.
        var ci = CultureInfo.InvariantCulture;
        // The start goes in first, so `Min` and `Max` below never meet an empty list.
        var points = new List<Vector3> { level.Start.Position };
        points.AddRange(level.Props.Select(p => p.At.Position));
        points.AddRange(level.Pieces.Select(p => p.At.Position));
        points.AddRange(level.Drive.Select(d => d.To.Position));
        float minX = points.Min(p => p.X) - margin, maxX = points.Max(p => p.X) + margin;
        float minZ = points.Min(p => p.Z) - margin, maxZ = points.Max(p => p.Z) + margin;
        var svg = plan.ToSvg(lanes: true);
        int head = svg.IndexOf('\n');
        var sb = new StringBuilder();
        // The longer side becomes 1200 pixels. With only a start and the default margin, w and h
        // are 60, so the scale is 20.
        float w = maxX - minX, h = maxZ - minZ, scale = 1200f / MathF.Max(w, h);
        sb.Append(ci, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"{minX:F1} {minZ:F1} {w:F1} {h:F1}\" width=\"{w * scale:F0}\" height=\"{h * scale:F0}\">\n");
        // Copies the city drawing without its first line, which must hold its whole opening tag,
        // and without its closing tag; the header above replaces the former. With the newline at
        // 50 and the closing tag at 1000, 949 characters are copied from 51.
        sb.Append(svg, head + 1, svg.LastIndexOf("</svg>", StringComparison.Ordinal) - head - 1);
        // What the bus can hit in the scenery (buildings, posts, cargo, kerbs of platforms).
        var scenery = CityScenery.Of(plan);
        foreach (var (b, stroke) in scenery.Solids.Select(b => (b, "#000")).Concat(scenery.Walkways.Select(b => (b, "#06c"))))
        {
            // Tests the box's base point only; the extra 20 lets a box centred just outside the
            // crop still reach into view.
            if (b.Base.X < minX - 20 || b.Base.X > maxX + 20 || b.Base.Z < minZ - 20 || b.Base.Z > maxZ + 20) continue;
            sb.Append(ci, $"<rect x=\"{-b.Size.X / 2:F2}\" y=\"{-b.Size.Z / 2:F2}\" width=\"{b.Size.X:F2}\" height=\"{b.Size.Z:F2}\" fill=\"none\" stroke=\"{stroke}\" stroke-width=\"0.25\" transform=\"translate({b.Base.X:F2},{b.Base.Z:F2}) rotate({-b.YawDegrees:F1})\"/>\n");
        }
        foreach (var p in level.Props)
        {
            // `Look` gives width and depth at scale 1, so depth (Y) takes the scale's Z, and
            // height plays no part. A wall scaled 2 in X is drawn 8 by 0.35.
            var (size, colour) = Look(p.Kind);
            Rect(sb, p.At, new Vector2(size.X * p.Scale.X, size.Y * p.Scale.Z), colour);
        }
        foreach (var p in level.Pieces) Rect(sb, p.At, new Vector2(p.Size.X, p.Size.Z), "#8a4fff", 0.35f);
        Rect(sb, level.Start, new Vector2(2.55f, 12f), "#f2b134");
        // Each line starts where the previous step ended, the first at the level's start.
        var last = level.Start.Position;
        foreach (var step in level.Drive)
        {
            var to = step.To.Position;
            sb.Append(ci, $"<line x1=\"{last.X:F1}\" y1=\"{last.Z:F1}\" x2=\"{to.X:F1}\" y2=\"{to.Z:F1}\" stroke=\"#1040ff\" stroke-width=\"0.35\"{(step.Reverse ? " stroke-dasharray=\"1,0.7\"" : "")}/>");
            sb.Append(ci, $"<circle cx=\"{to.X:F1}\" cy=\"{to.Z:F1}\" r=\"0.6\" fill=\"{(step.Stop ? "#000" : "#1040ff")}\"/>\n");
            last = to;
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    private static (Vector2 Size, string Colour) Look(string kind) => kind switch
    {
        "goalBlock" => (new Vector2(3.2f, 0.9f), "#1fbf4a"),
        "failBlock" => (new Vector2(3.2f, 0.9f), "#e5483b"),
        "cone" => (new Vector2(0.5f, 0.5f), "#ff7a1a"),
        "wall" or "wallsEnv" => (new Vector2(4f, 0.35f), "#777"),
        "barrier" => (new Vector2(3f, 0.2f), "#a33"),
        "car" => (new Vector2(1.8f, 4.5f), "#4a6fa5"),
        "van" => (new Vector2(1.95f, 5f), "#4a6fa5"),
        "pedestrian" => (new Vector2(0.6f, 0.6f), "#5b7bd5"),
        _ => (new Vector2(1f, 1f), "#555"),
    };

    /// <summary>
    /// Draws a box centred on the pose, plus a black dot at the middle of its front edge to show
    /// the heading.
    /// </summary>
    private static void Rect(StringBuilder sb, Pose at, Vector2 size, string colour, float opacity = 0.9f)
    {
        var ci = CultureInfo.InvariantCulture;
        // Heading 0 looks along -Z; positive headings turn left (anticlockwise seen from above, which the map shows mirrored in y).
        float deg = -at.HeadingDegrees;
        // The box is laid out around the origin because SVG applies the rotation first and the
        // translation after. Heading 90 gives rotate(-90), which swings the front from up to left,
        // matching the dot.
        sb.Append(ci, $"<rect x=\"{-size.X / 2:F2}\" y=\"{-size.Y / 2:F2}\" width=\"{size.X:F2}\" height=\"{size.Y:F2}\" fill=\"{colour}\" opacity=\"{opacity:F2}\" transform=\"translate({at.Position.X:F2},{at.Position.Z:F2}) rotate({deg:F1})\"/>");
        var nose = at.Position + at.Forward * (size.Y / 2);
        sb.Append(ci, $"<circle cx=\"{nose.X:F2}\" cy=\"{nose.Z:F2}\" r=\"0.3\" fill=\"#000\"/>\n");
    }
}
