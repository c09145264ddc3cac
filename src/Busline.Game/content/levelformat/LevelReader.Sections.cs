/*
 * Turns the nested sections of a level's JSON (kind, route, props, intro, orbit, drive) into data
 * objects, then checks rules that span several of them. The section readers share one pattern:
 * check the JSON type, report unknown fields, read the values, and return null or a default when
 * something is wrong. A wrong value is recorded through Problem and reading goes on, so one pass
 * can report many mistakes. ReadId and ReadIntro also fill the shared ids and references, which
 * ReadText compares once the sections are read. CheckLevelRules needs the finished LevelData, so
 * it has to run after them.
 */
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busline.Game.Content.Props;

namespace Busline.Game.Content.LevelFormat;

// The level kind, ids, the route and its stops, props, the intro, the reference drive and the rules across them.
public sealed partial class LevelReader
{
    /// <summary>
    /// Calls read for each entry with its own path, such as "$.props[3]". An entry that read
    /// rejects stays in the result as null, so callers filter the nulls out and can still tell how
    /// many entries the file had. A missing field gives an empty list and no problem.
    /// </summary>
    private List<T?> ReadList<T>(JsonElement obj, string path, string name, Func<JsonElement, string, T?> read)
    {
        var result = new List<T?>();
        if (!obj.TryGetProperty(name, out var e)) return result;
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem($"{path}.{name}", $"expected a list, got {Describe(e)}");
            return result;
        }
        // An oversized list is refused before any entry is read: 401 entries give one problem here
        // and an empty result, not hundreds of follow-up messages.
        if (e.GetArrayLength() > MaxListLength)
        {
            Problem($"{path}.{name}", $"expected at most {MaxListLength} entries, got {e.GetArrayLength()}");
            return result;
        }
        int i = 0;
        foreach (var item in e.EnumerateArray()) result.Add(read(item, $"{path}.{name}[{i++}]"));
        return result;
    }

    private LevelKind ReadKind(JsonElement root)
    {
        // Without the field the level is Normal. With it, the value starts from None and only the
        // named flags are added.
        if (!root.TryGetProperty("kind", out var e)) return LevelKind.Normal;
        // A single name is wrapped in a list, so "rain" and ["rain"] go through the same loop;
        // null marks any other JSON type.
        var list = e.ValueKind == JsonValueKind.String ? [e] : e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToList() : null;
        if (list == null)
        {
            Problem("$.kind", $"expected a kind name or a list of them ({string.Join(", ", KindNames.Keys)}), got {Describe(e)}");
            return LevelKind.Normal;
        }
        var kind = LevelKind.None;
        for (int i = 0; i < list.Count; i++)
        {
            var k = list[i];
            // The path names an index only when the file really holds a list, so the message
            // points at something the reader can find.
            var p = e.ValueKind == JsonValueKind.Array ? $"$.kind[{i}]" : "$.kind";
            // Flags are combined with OR: ["fuel", "rain"] gives Fuel | Rain. An unknown name is
            // reported and adds nothing.
            if (k.ValueKind == JsonValueKind.String && KindNames.TryGetValue(k.GetString()!, out var flag)) kind |= flag;
            else Problem(p, $"expected one of {string.Join(", ", KindNames.Keys)}, got {Describe(k)}");
        }
        return kind;
    }

    /// <summary>
    /// Returns null both for an absent id and for a bad one; only the bad one, or an absent one
    /// that is required, is a problem.
    /// </summary>
    private string? ReadId(JsonElement obj, string path, bool required)
    {
        if (!obj.TryGetProperty("id", out var e))
        {
            if (required) Problem($"{path}.id", "is missing; expected a short name other entries can refer to");
            return null;
        }
        if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()) || e.GetString()!.Length > 40)
        {
            Problem($"{path}.id", $"expected a short name (1–40 characters), got {Describe(e)}");
            return null;
        }
        var id = e.GetString()!;
        // The set is shared by the whole level, so a prop cannot reuse a route point's id. The
        // duplicate is still returned, which lets the caller finish reading its entry; the
        // recorded problem already rejects the file.
        if (!ids.Add(id)) Problem($"{path}.id", $"'{id}' is used twice; ids must be unique in a level");
        return id;
    }

    private List<RoutePointData> ReadRoute(JsonElement root, int mode)
    {
        var list = ReadList(root, "$", "route", (e, path) =>
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Problem(path, $"expected a route point object with \"id\" and \"at\", got {Describe(e)}");
                return null;
            }
            CheckFields(e, path, ["id", "at", "radius", "stop"]);
            var id = ReadId(e, path, required: true);
            var at = RequiredPose(e, path, "at");
            float radius = OptionalFloat(e, path, "radius", 6, 1, 50);
            StopData? stop = e.TryGetProperty("stop", out var s) ? ReadStop(s, $"{path}.stop") : null;
            // A bad stop does not drop the point: ReadStop has recorded its problem, and the point
            // is kept with a null stop.
            return id != null && at != null ? new RoutePointData(id, at.Value, radius, stop) : null;
        });
        var route = list.Where(r => r != null).Select(r => r!).ToList();
        // Counts the entries as written, before nulls are dropped, so two points of which one is
        // malformed do not also raise this message. Only a list of exactly one entry in mode 0 is
        // reported; a missing or empty route passes.
        if (mode == 0 && root.TryGetProperty("route", out _) && list.Count is > 0 and < 2)
            Problem("$.route", "expected at least two route points: the start and one stop");
        return route;
    }

    private StopData? ReadStop(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected a stop object ({string.Join(", ", StopFields)}), got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, StopFields);
        // The three places stay null when absent or malformed. longTour is the one flag that is on
        // unless the file turns it off, and officers starts at 2, which is also its lowest value.
        var stop = new StopData
        {
            End = OptionalBool(e, path, "end", false),
            EndAfter = OptionalBool(e, path, "endAfter", false),
            GetOn = OptionalInt(e, path, "getOn", 0, 0, LevelRules.MaxSeatedPassengers),
            LongCameraTour = OptionalBool(e, path, "longTour", true),
            GetOff = OptionalInt(e, path, "getOff", 0, 0, LevelRules.MaxSeatedPassengers),
            Photo = OptionalBool(e, path, "photo", false),
            Fuel = OptionalBool(e, path, "fuel", false),
            ChangeDirection = OptionalBool(e, path, "changeDirection", false),
            Police = OptionalBool(e, path, "police", false),
            Officers = OptionalInt(e, path, "officers", 2, 2, 6),
            WaitAt = e.TryGetProperty("waitAt", out var w) ? ReadPose(w, $"{path}.waitAt") : null,
            LeaveTo = e.TryGetProperty("leaveTo", out var l) ? ReadPose(l, $"{path}.leaveTo") : null,
            Camera = e.TryGetProperty("camera", out var c) ? ReadPose(c, $"{path}.camera") : null,
            TimeoutSeconds = OptionalFloat(e, path, "timeout", 30, 5, 300),
        };
        // A stop that does nothing would hold the bus at the point for ever.
        if (!stop.HasKind)
            Problem(path, "a stop needs a kind: end, getOn, getOff, photo, fuel or police");
        return stop;
    }

    private PropData? ReadProp(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected a prop object with \"kind\" and \"at\", got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["id", "kind", "at", "scale", "tag", "active"]);
        var id = ReadId(e, path, required: false);
        string? kind = null;
        // A bad kind leaves the variable null and reading continues, so problems in the place,
        // scale or tag are reported in the same pass. The prop is given up only at the end.
        if (!e.TryGetProperty("kind", out var k)) Problem($"{path}.kind", $"is missing; expected one of: {string.Join(", ", PropFactory.Kinds)}");
        else if (k.ValueKind != JsonValueKind.String || !PropFactory.Kinds.Contains(k.GetString()!))
            Problem($"{path}.kind", $"expected one of: {string.Join(", ", PropFactory.Kinds)}; got {Describe(k)}");
        else kind = k.GetString();
        var at = RequiredPose(e, path, "at");
        var scale = Vector3.One;
        if (e.TryGetProperty("scale", out var s))
        {
            // One number scales the axes alike: 2 becomes (2, 2, 2). The fallback to 1 only keeps
            // reading going, since ReadFloat or ReadSize has already recorded the problem.
            if (s.ValueKind == JsonValueKind.Number) scale = new Vector3(ReadFloat(s, $"{path}.scale", MinSize, 50) ?? 1);
            else scale = ReadSize(s, $"{path}.scale", MinSize, 50) ?? Vector3.One;
        }
        var tag = OptionalString(e, path, "tag", "", 40);
        bool active = OptionalBool(e, path, "active", true);
        // An empty tag is stored as null, so an absent tag and "" mean the same to users of
        // PropData.
        return kind != null && at != null ? new PropData(id, kind, at.Value, scale, tag.Length > 0 ? tag : null) { Active = active } : null;
    }

    private IntroData? ReadIntro(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected an intro object with \"call\" and \"keys\", got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["call", "keys", "class", "cargo"]);
        // The default is itself one of IntroCalls, so an intro without "call" passes the check
        // further down.
        var call = OptionalString(e, path, "call", "Controls", 40);
        string? className = null;
        if (e.TryGetProperty("class", out var ce))
        {
            // The name must resolve through the reader's class lookup; otherwise className stays
            // null and a problem is recorded.
            if (ce.ValueKind == JsonValueKind.String && resolveClass(ce.GetString()!) != null) className = ce.GetString();
            else Problem($"{path}.class", $"expected the name of a game behaviour class, got {Describe(ce)}");
        }
        var cargo = ReadList(e, path, "cargo", (c, p) =>
        {
            if (c.ValueKind == JsonValueKind.String && c.GetString()!.StartsWith('@') && c.GetString()!.Length > 1)
            {
                var id = c.GetString()![1..];
                // Only noted here, together with the path for the message. Whether the id exists
                // is decided in ReadText, after the sections that declare ids have been read.
                references.Add((id, p));
                return id;
            }
            Problem(p, $"expected a reference to a prop or piece (\"@id\"), got {Describe(c)}");
            return null;
        }).Where(c => c != null).Select(c => c!).ToList();
        if (Array.IndexOf(IntroCalls, call) < 0) Problem($"{path}.call", $"expected one of {string.Join(", ", IntroCalls)}, got \"{Clip(call)}\"");
        var keys = ReadList(e, path, "keys", (k, p) =>
        {
            if (k.ValueKind != JsonValueKind.Object) { Problem(p, $"expected a camera key {{\"t\", \"at\", \"lookAt\"}}, got {Describe(k)}"); return null; }
            CheckFields(k, p, ["t", "at", "lookAt"]);
            var t = k.TryGetProperty("t", out var te) ? ReadFloat(te, $"{p}.t", 0, 120) : null;
            // ReadFloat has already reported a time that is present but wrong, so only the absent
            // case is reported here.
            if (!k.TryGetProperty("t", out _)) Problem($"{p}.t", "is missing; expected the key's time in seconds");
            var at = RequiredPose(k, p, "at");
            var look = RequiredPose(k, p, "lookAt");
            // Only the positions of the two places are kept. Their headings play no part, as the
            // camera's direction follows from at and lookAt.
            return t != null && at != null && look != null ? new CameraKey(t.Value, at.Value.Position, look.Value.Position) : null;
        }).Where(k => k != null).Select(k => k!).ToList();
        // Times must rise strictly: 0, 2, 2 is reported at the third key, since 2 <= 2. Equal
        // times would leave a zero-length span between two keys.
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].TimeSeconds <= keys[i - 1].TimeSeconds) Problem($"{path}.keys[{i}].t", "expected times that rise from key to key");
        // Counts the keys that were read successfully, so an intro with no "keys" field ends up
        // here too.
        if (keys.Count < 2) Problem($"{path}.keys", "expected at least two camera keys");
        return new IntroData(call, keys, className, cargo);
    }

    private (Vector3, int) ReadOrbit(JsonElement root)
    {
        // Falls back to the vertical axis at 20 degrees per second, the same values used below
        // when one of the two fields is absent or wrong.
        if (!root.TryGetProperty("orbit", out var e)) return (Vector3.UnitY, 20);
        if (e.ValueKind != JsonValueKind.Object) { Problem("$.orbit", $"expected {{\"axis\": [x, y, z], \"speed\": degrees per second}}, got {Describe(e)}"); return (Vector3.UnitY, 20); }
        CheckFields(e, "$.orbit", ["axis", "speed"]);
        var axis = e.TryGetProperty("axis", out var a) ? ReadVector(a, "$.orbit.axis", 10) ?? Vector3.UnitY : Vector3.UnitY;
        // Catches axes shorter than about 0.001, such as [0, 0, 0], which give no direction to
        // turn about. The axis is returned with the length it was written with, not normalised.
        if (axis.LengthSquared() < 1e-6f) { Problem("$.orbit.axis", "expected an axis that is not zero"); axis = Vector3.UnitY; }
        return (axis, OptionalInt(e, "$.orbit", "speed", 20, -360, 360));
    }

    private DriveStep? ReadDriveStep(JsonElement e, string path)
    {
        // Short form: a bare anchor name or [x, y, z] is a step at speed 40 with no flags set. An
        // object is read as a full step, so a place in object form has to sit under "to".
        if (e.ValueKind is JsonValueKind.String or JsonValueKind.Array)
            return ReadPose(e, path) is { } p ? new DriveStep(p, 40, false, false, false, path) : null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected a place or {{\"to\", \"speed\", \"stop\", \"straight\", \"reverse\", \"wait\"}}, got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["to", "speed", "stop", "straight", "reverse", "wait"]);
        var to = RequiredPose(e, path, "to");
        var speed = OptionalFloat(e, path, "speed", 40, 2, 120);
        var wait = OptionalFloat(e, path, "wait", 0, 0, 120);
        // Waiting there means stopping there.
        bool stop = OptionalBool(e, path, "stop", false) || wait > 0;
        return to != null
            ? new DriveStep(to.Value, speed, stop, OptionalBool(e, path, "straight", false), OptionalBool(e, path, "reverse", false), path, wait)
            : null;
    }

    // ---- cross-piece rules ------------------------------------------------------------------

    private void CheckLevelRules(LevelData level, JsonElement root)
    {
        // Reports stops that contradict themselves or the route before them. It does not end at
        // the first finding, so several stops can be reported in one pass.
        for (int i = 0; i < level.Route.Count; i++)
        {
            var stop = level.Route[i].Stop;
            if (stop == null) continue;
            var path = $"$.route[{i}].stop";
            if (i == 0) Problem(path, "the first route point is the start and cannot hold a stop");
            if (stop.GetOn > 0 && stop.GetOff > 0) Problem(path, "a stop is either boarding (getOn) or alighting (getOff), not both");
            if (stop.GetOff > 0)
            {
                // Counts passengers over the earlier points only, boarded minus alighted. After 10
                // on and 4 off, 6 remain, so a stop with getOff 8 is reported.
                int boarded = level.Route.Take(i).Sum(r => r.Stop is { Boards: true } b ? b.GetOn : 0) - level.Route.Take(i).Sum(r => r.Stop is { Alights: true } a ? a.GetOff : 0);
                if (stop.GetOff > boarded) Problem($"{path}.getOff", $"{stop.GetOff} passengers cannot leave: only {boarded} are on the bus here");
            }
        }
        // Everyone on board needs a seat of their own in the roomiest bus; a smaller bus leaves the rest at the stop.
        int aboard = 0;
        for (int i = 0; i < level.Route.Count; i++)
        {
            var stop = level.Route[i].Stop;
            if (stop == null) continue;
            if (stop.Boards) aboard += stop.GetOn;
            else if (stop.Alights) aboard = Math.Max(0, aboard - stop.GetOff);
            if (aboard > LevelRules.MaxSeatedPassengers)
            {
                Problem($"$.route[{i}].stop.getOn", $"{aboard} passengers would be on board here; the roomiest bus seats {LevelRules.MaxSeatedPassengers}");
                // One message is enough: the count carries over, so the following stops would
                // mostly repeat it.
                break;
            }
        }
        // Adds up boardings and ignores alightings, because the limit is on characters in the
        // level, not on seats. Three stops boarding 17 each make 51, over the limit of 48, even if
        // the bus empties in between.
        int passengers = level.Route.Sum(r => r.Stop is { Boards: true } s ? s.GetOn : 0);
        if (passengers > MaxLevelPassengers) Problem("$.route", $"at most {MaxLevelPassengers} passengers in a level, this route boards {passengers}");
        if (level.Mode == 0 && level.Route.Count > 0 && !level.Route.Skip(1).Any(r => r.Stop is { End: true } or { EndAfter: true }) && level.Route[^1].Stop != null)
        {
            // The last point ends the route unless it holds a stop that advances.
        }
        // Builds a dictionary by piece id, which throws ArgumentException when two pieces share
        // one; Read catches that and records it as a problem.
        CheckScenePieces(level);
        // Asked only when nothing else is wrong: steps that failed to read were dropped, and an
        // empty list caused by them has already been explained.
        if (root.TryGetProperty("drive", out _) && level.Drive.Count == 0 && problems.Count == 0)
            Problem("$.drive", "expected at least one step in the reference drive");
    }
}
