/*
 * Reads single JSON values and places, and checks each against the type and range its caller
 * names. The Read methods return null after recording a problem; the Optional methods turn that
 * null, or an absent field, into the caller's fallback. Callers therefore cannot tell a default
 * from a rejected value, and need not, because any recorded problem makes Read return no level.
 * Places build on the number readers: ReadPose uses ReadVector and ReadFloat, and asks the city
 * plan for anchors through AnchorPose.
 */
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busline.Game.Content.Props;
using Busline.Game.Content.World;

namespace Busline.Game.Content.LevelFormat;

// Numbers, flags, texts and places, each checked against its range and named in a problem when wrong.
public sealed partial class LevelReader
{
    /// <summary>
    /// The fallback is returned as it is, without a range check. A field written as null counts as
    /// present and is reported.
    /// </summary>
    private int OptionalInt(JsonElement obj, string path, string name, int fallback, int min, int max)
        => obj.TryGetProperty(name, out var e) ? ReadInt(e, $"{path}.{name}", min, max) ?? fallback : fallback;

    private int? ReadInt(JsonElement e, string path, int min, int max)
    {
        // Goes through double, so 3.0 and 1e2 count as whole numbers while 2.5 does not, since its
        // floor is 2.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || v != Math.Floor(v))
        {
            Problem(path, $"expected a whole number from {min} to {max}, got {Describe(e)}");
            return null;
        }
        // Has to come before the cast below: a value such as 1e12 does not fit an int and is
        // turned away here.
        if (v < min || v > max)
        {
            Problem(path, $"expected a whole number from {min} to {max}, got {Clip(e.GetRawText())}");
            return null;
        }
        return (int)v;
    }

    private float OptionalFloat(JsonElement obj, string path, string name, float fallback, float min, float max)
        => obj.TryGetProperty(name, out var e) ? ReadFloat(e, $"{path}.{name}", min, max) ?? fallback : fallback;

    private float? ReadFloat(JsonElement e, string path, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v))
        {
            Problem(path, $"expected a number from {Fmt(min)} to {Fmt(max)}, got {Describe(e)}");
            return null;
        }
        // Compared as the float the game keeps, so a limit written in the file (0.05) is within itself.
        if ((float)v < min || (float)v > max)
        {
            Problem(path, $"expected a number from {Fmt(min)} to {Fmt(max)}, got {Clip(e.GetRawText())}");
            return null;
        }
        // The range check also stops values that are finite as a double but infinite as a float,
        // such as 1e39.
        return (float)v;
    }

    /// <summary>
    /// Keeps the decimal point in messages, as JSON writes it, whatever the machine's culture:
    /// 0.05, not 0,05.
    /// </summary>
    private static string Fmt(float f) => f.ToString(CultureInfo.InvariantCulture);

    private bool OptionalBool(JsonElement obj, string path, string name, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var e)) return fallback;
        // Only the JSON literals count; 1 or "true" is reported and gives the fallback.
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
        Problem($"{path}.{name}", $"expected true or false, got {Describe(e)}");
        return fallback;
    }

    private string OptionalString(JsonElement obj, string path, string name, string fallback, int maxLength)
    {
        if (!obj.TryGetProperty(name, out var e)) return fallback;
        if (e.ValueKind != JsonValueKind.String)
        {
            Problem($"{path}.{name}", $"expected a text, got {Describe(e)}");
            return fallback;
        }
        var s = e.GetString() ?? "";
        // Too long a text is replaced by the fallback, not cut. The length is counted in UTF-16
        // units, so many emoji count as two.
        if (s.Length > maxLength)
        {
            Problem($"{path}.{name}", $"expected a text of at most {maxLength} characters, got {s.Length}");
            return fallback;
        }
        return s;
    }

    /// <summary>
    /// A limit applies on both sides of zero: the default accepts -5000 to 5000 on each axis.
    /// </summary>
    private Vector3? ReadVector(JsonElement e, string path, float limit = MaxCoordinate) => ReadVector(e, path, -limit, limit);

    /// <summary>A size or scale: three numbers, each from <paramref name="min"/> (above zero) to <paramref name="max"/>.</summary>
    private Vector3? ReadSize(JsonElement e, string path, float min, float max) => ReadVector(e, path, min, max);

    private Vector3? ReadVector(JsonElement e, string path, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
        {
            Problem(path, $"expected [x, y, z], got {Describe(e)}");
            return null;
        }
        var v = new float[3];
        int i = 0;
        foreach (var c in e.EnumerateArray())
        {
            var f = ReadFloat(c, $"{path}[{i}]", min, max);
            // Stops at the first bad component, so a vector gives at most one problem, with an
            // index such as "at[1]" in its path.
            if (f == null) return null;
            v[i++] = f.Value;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    // ---- poses ----------------------------------------------------------------------------

    private Pose? RequiredPose(JsonElement obj, string path, string name)
    {
        // Separates a missing place from a malformed one: the first is reported here, the second
        // by ReadPose with a more exact message.
        if (obj.TryGetProperty(name, out var e)) return ReadPose(e, $"{path}.{name}");
        Problem($"{path}.{name}", "is missing; expected a place: an anchor name, [x, y, z] or {\"anchor\": …, \"offset\": […], \"turn\": …}");
        return null;
    }

    /// <summary>
    /// A place: an anchor name of the city ("stop.market"), [x, y, z] (heading 0), or an object with
    /// "anchor" or "pos", optional "offset" (metres in the anchor's frame: x right, y up, z forward),
    /// "heading" (absolute) or "turn" (added to the anchor's heading).
    /// </summary>
    private Pose? ReadPose(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return AnchorPose(e.GetString()!, path);
            case JsonValueKind.Array:
                return ReadVector(e, path) is { } v ? new Pose(v, 0) : null;
            case JsonValueKind.Object:
            {
                CheckFields(e, path, ["anchor", "pos", "offset", "heading", "turn"]);
                Pose basePose;
                // The anchor takes precedence: when both are given, "pos" is not read.
                if (e.TryGetProperty("anchor", out var a))
                {
                    if (a.ValueKind != JsonValueKind.String) { Problem($"{path}.anchor", $"expected an anchor name, got {Describe(a)}"); return null; }
                    if (AnchorPose(a.GetString()!, $"{path}.anchor") is not { } ap) return null;
                    basePose = ap;
                }
                else if (e.TryGetProperty("pos", out var p))
                {
                    if (ReadVector(p, $"{path}.pos") is not { } pv) return null;
                    basePose = new Pose(pv, 0);
                }
                else
                {
                    Problem(path, "expected \"anchor\" or \"pos\" in a place");
                    return null;
                }
                var pos = basePose.Position;
                // The offset is laid out along the base place's own directions: [2, 0, 5] moves 2
                // to its right and 5 forward. It uses the base heading, so "heading" and "turn"
                // below rotate the result without moving it.
                if (e.TryGetProperty("offset", out var o) && ReadVector(o, $"{path}.offset", 2000) is { } off)
                {
                    var fwd = basePose.Forward;
                    var right = CityPlan.RightOf(fwd);
                    pos += right * off.X + Vector3.UnitY * off.Y + fwd * off.Z;
                }
                float heading = basePose.HeadingDegrees;
                // "heading" replaces the base heading and "turn" is then added, so the order
                // matters: heading 90 with turn 15 gives 105. The sum is not wrapped, so 350 plus
                // 20 stays 370.
                if (e.TryGetProperty("heading", out var h) && ReadFloat(h, $"{path}.heading", -720, 720) is { } hv) heading = hv;
                if (e.TryGetProperty("turn", out var t) && ReadFloat(t, $"{path}.turn", -720, 720) is { } tv) heading += tv;
                return new Pose(pos, heading);
            }
            default:
                Problem(path, $"expected a place (an anchor name, [x, y, z] or an object), got {Describe(e)}");
                return null;
        }
    }

    private Pose? AnchorPose(string name, string path)
    {
        if (plan.TryGetAnchor(name, out var a)) return new Pose(a.Position, a.HeadingDegrees);
        // Suggests anchors that begin with the part before the first dot: for "stop.markt", those
        // starting with "stop". Respawn anchors are left out. Sorting before taking six keeps the
        // message the same from run to run.
        var near = plan.Anchors.Keys.Where(k => k.StartsWith(name.Split('.')[0], StringComparison.Ordinal) && !k.StartsWith("respawn", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal).Take(6).ToList();
        Problem(path, $"'{Clip(name)}' is not a place of the city" + (near.Count > 0 ? $"; similar: {string.Join(", ", near)}" : ""));
        return null;
    }
}
