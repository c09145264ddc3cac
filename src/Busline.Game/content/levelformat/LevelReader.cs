using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Content.LevelFormat;

/// <summary>A reference from one piece of a level file to another, by id ("@id").</summary>
public sealed record PieceRef(string Id);

/// <summary>
/// Reads and checks one level file. Every problem is collected with the file, the JSON path
/// and what was expected; a file with any problem yields no level. Nothing here throws on bad
/// input: truncated text, wrong types, unknown fields or classes, dangling ids, huge numbers and
/// deep nesting all become problems.
/// </summary>
public sealed partial class LevelReader
{
    public const int MaxFileBytes = 1 << 20;
    public const int MaxDepth = 24;
    public const int MaxListLength = 400;
    public const float MaxCoordinate = 5000f;
    public const int MaxProblems = 60;
    /// <summary>The smallest size or scale along any axis, in metres or times: a box needs some thickness.</summary>
    public const float MinSize = 0.05f;

    private static readonly string[] TopLevelFields =
        ["format", "title", "kind", "timeLimit", "reward", "timerLevel", "objective", "start", "driver", "route", "rings",
         "props", "pieces", "intro", "orbit", "totalCollisions", "drive"];
    private static readonly string[] StopFields = ["end", "endAfter", "getOn", "longTour", "getOff", "photo", "fuel", "changeDirection", "police", "officers"];
    private static readonly Dictionary<string, LevelKind> KindNames = new(StringComparer.Ordinal)
    {
        ["normal"] = LevelKind.Normal, ["fuel"] = LevelKind.Fuel, ["rain"] = LevelKind.Rain, ["bonus"] = LevelKind.Bonus,
        ["ninth"] = LevelKind.Ninth, ["cargo"] = LevelKind.Cargo, ["transport"] = LevelKind.Transport, ["mode2"] = LevelKind.Mode2,
    };
    /// <summary>Intro hand-over calls the level's intro camera makes at the end of its flight.</summary>
    public static readonly string[] IntroCalls = ["Controls", "FuelLevelControls", "BonusLevelControls", "ActiveControls", "None"];

    private readonly string file;
    private readonly CityPlan plan;
    private readonly Func<string, Type?> resolveClass;
    private readonly List<LevelProblem> problems = new();
    private readonly HashSet<string> ids = new(StringComparer.Ordinal);
    private readonly List<(string Id, string Path)> references = new();
    private readonly LevelTotals totals = new();

    private LevelReader(string file, CityPlan plan, Func<string, Type?> resolveClass)
    {
        this.file = file;
        this.plan = plan;
        this.resolveClass = resolveClass;
    }

    public IReadOnlyList<LevelProblem> Problems => problems;

    /// <summary>Reads a level from text. Returns null with problems when anything is wrong.</summary>
    public static (LevelData? Level, IReadOnlyList<LevelProblem> Problems) Read(string file, string text, int mode, CityPlan plan, Func<string, Type?>? resolveClass = null)
    {
        var reader = new LevelReader(file, plan, resolveClass ?? LevelClasses.Resolve);
        LevelData? level = null;
        try
        {
            level = reader.ReadText(text, mode);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            reader.Problem("$", $"could not be read: {ex.Message}");
        }
        return reader.problems.Count == 0 ? (level, reader.problems) : (null, reader.problems);
    }

    private void Problem(string path, string message)
    {
        if (problems.Count < MaxProblems) problems.Add(new LevelProblem(file, path, message));
    }

    private LevelData? ReadText(string text, int mode)
    {
        if (text.Length > MaxFileBytes)
        {
            Problem("$", $"the file is larger than {MaxFileBytes / 1024} KiB");
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } l ? $" (line {l + 1}, column {(ex.BytePositionInLine ?? 0) + 1})" : "";
            Problem(ex.Path is { Length: > 0 } p ? p : "$", $"is not valid JSON{where}: {FirstSentence(ex.Message)}");
            return null;
        }
        using (doc)
        {
            foreach (var twice in DuplicateKeys.Find(text, MaxDepth))
                Problem(twice.Path, $"is given twice, at line {twice.FirstLine}, column {twice.FirstColumn} and at line {twice.SecondLine}, column {twice.SecondColumn}; give each field once");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("$", $"expected an object with the level's fields, got {Describe(root)}");
                return null;
            }
            CheckFields(root, "$", TopLevelFields);
            int format = OptionalInt(root, "$", "format", 1, 1, 1);
            _ = format;

            var kind = ReadKind(root);
            var start = RequiredPose(root, "$", "start");
            Pose? driver = root.TryGetProperty("driver", out var d) ? ReadPose(d, "$.driver") : null;
            var route = ReadRoute(root, mode);
            var rings = ReadList(root, "$", "rings", (e, p) => ReadPose(e, p));
            var props = ReadList(root, "$", "props", ReadProp);
            var pieces = ReadList(root, "$", "pieces", ReadPiece);
            var intro = root.TryGetProperty("intro", out var i) ? ReadIntro(i, "$.intro") : null;
            var (axis, speed) = ReadOrbit(root);
            var drive = ReadList(root, "$", "drive", ReadDriveStep);

            var level = new LevelData
            {
                File = file,
                Mode = mode,
                Title = OptionalString(root, "$", "title", "", 80),
                Kind = kind,
                TimeLimitSeconds = OptionalFloat(root, "$", "timeLimit", 300, 1, 3600),
                Reward = OptionalInt(root, "$", "reward", 1000, 0, 1_000_000),
                TimerLevel = OptionalBool(root, "$", "timerLevel", false),
                Objective = OptionalString(root, "$", "objective", "", 300),
                Start = start ?? default,
                Driver = driver,
                Route = route,
                Rings = rings.Where(r => r != null).Select(r => r!.Value).ToList(),
                Props = props.Where(p => p != null).Select(p => p!).ToList(),
                Pieces = pieces.Where(p => p != null).Select(p => p!).ToList(),
                Intro = intro,
                OrbitAxis = axis,
                OrbitSpeed = speed,
                TotalCollisions = OptionalInt(root, "$", "totalCollisions", 3, 0, 100),
                Drive = drive.Where(s => s != null).Select(s => s!).ToList(),
            };
            CheckLevelRules(level, root);
            foreach (var (what, total, max) in totals.Exceeded())
                Problem("$.pieces", $"the pieces ask for {total} {what} in all; the game carries at most {max}");
            foreach (var (id, path) in references)
                if (!ids.Contains(id)) Problem(path, $"refers to '@{id}', but no route point, prop or piece has that id");
            return level;
        }
    }

    private static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s.TrimEnd('.');
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Clip(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Clip(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    private void CheckFields(JsonElement obj, string path, string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                Problem($"{path}.{p.Name}", $"is not a field here; expected one of: {string.Join(", ", known)}");
    }

    // ---- scalars ------------------------------------------------------------------------

    private int OptionalInt(JsonElement obj, string path, string name, int fallback, int min, int max)
        => obj.TryGetProperty(name, out var e) ? ReadInt(e, $"{path}.{name}", min, max) ?? fallback : fallback;

    private int? ReadInt(JsonElement e, string path, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || v != Math.Floor(v))
        {
            Problem(path, $"expected a whole number from {min} to {max}, got {Describe(e)}");
            return null;
        }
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
        return (float)v;
    }

    private static string Fmt(float f) => f.ToString(CultureInfo.InvariantCulture);

    private bool OptionalBool(JsonElement obj, string path, string name, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var e)) return fallback;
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
        if (s.Length > maxLength)
        {
            Problem($"{path}.{name}", $"expected a text of at most {maxLength} characters, got {s.Length}");
            return fallback;
        }
        return s;
    }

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
            if (f == null) return null;
            v[i++] = f.Value;
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    // ---- poses ----------------------------------------------------------------------------

    private Pose? RequiredPose(JsonElement obj, string path, string name)
    {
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
                if (e.TryGetProperty("offset", out var o) && ReadVector(o, $"{path}.offset", 2000) is { } off)
                {
                    var fwd = basePose.Forward;
                    var right = CityPlan.RightOf(fwd);
                    pos += right * off.X + Vector3.UnitY * off.Y + fwd * off.Z;
                }
                float heading = basePose.HeadingDegrees;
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
        var near = plan.Anchors.Keys.Where(k => k.StartsWith(name.Split('.')[0], StringComparison.Ordinal) && !k.StartsWith("respawn", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal).Take(6).ToList();
        Problem(path, $"'{Clip(name)}' is not a place of the city" + (near.Count > 0 ? $"; similar: {string.Join(", ", near)}" : ""));
        return null;
    }

    // ---- sections ------------------------------------------------------------------------

    private List<T?> ReadList<T>(JsonElement obj, string path, string name, Func<JsonElement, string, T?> read)
    {
        var result = new List<T?>();
        if (!obj.TryGetProperty(name, out var e)) return result;
        if (e.ValueKind != JsonValueKind.Array)
        {
            Problem($"{path}.{name}", $"expected a list, got {Describe(e)}");
            return result;
        }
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
        if (!root.TryGetProperty("kind", out var e)) return LevelKind.Normal;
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
            var p = e.ValueKind == JsonValueKind.Array ? $"$.kind[{i}]" : "$.kind";
            if (k.ValueKind == JsonValueKind.String && KindNames.TryGetValue(k.GetString()!, out var flag)) kind |= flag;
            else Problem(p, $"expected one of {string.Join(", ", KindNames.Keys)}, got {Describe(k)}");
        }
        return kind;
    }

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
            return id != null && at != null ? new RoutePointData(id, at.Value, radius, stop) : null;
        });
        var route = list.Where(r => r != null).Select(r => r!).ToList();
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
        var stop = new StopData
        {
            End = OptionalBool(e, path, "end", false),
            EndAfter = OptionalBool(e, path, "endAfter", false),
            GetOn = OptionalInt(e, path, "getOn", 0, 0, 8),
            LongCameraTour = OptionalBool(e, path, "longTour", true),
            GetOff = OptionalInt(e, path, "getOff", 0, 0, 8),
            Photo = OptionalBool(e, path, "photo", false),
            Fuel = OptionalBool(e, path, "fuel", false),
            ChangeDirection = OptionalBool(e, path, "changeDirection", false),
            Police = OptionalBool(e, path, "police", false),
            Officers = OptionalInt(e, path, "officers", 2, 2, 6),
        };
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
        if (!e.TryGetProperty("kind", out var k)) Problem($"{path}.kind", $"is missing; expected one of: {string.Join(", ", PropCatalogue.Kinds)}");
        else if (k.ValueKind != JsonValueKind.String || !PropCatalogue.Kinds.Contains(k.GetString()!))
            Problem($"{path}.kind", $"expected one of: {string.Join(", ", PropCatalogue.Kinds)}; got {Describe(k)}");
        else kind = k.GetString();
        var at = RequiredPose(e, path, "at");
        var scale = Vector3.One;
        if (e.TryGetProperty("scale", out var s))
        {
            if (s.ValueKind == JsonValueKind.Number) scale = new Vector3(ReadFloat(s, $"{path}.scale", MinSize, 50) ?? 1);
            else scale = ReadSize(s, $"{path}.scale", MinSize, 50) ?? Vector3.One;
        }
        var tag = OptionalString(e, path, "tag", "", 40);
        bool active = OptionalBool(e, path, "active", true);
        return kind != null && at != null ? new PropData(id, kind, at.Value, scale, tag.Length > 0 ? tag : null) { Active = active } : null;
    }

    private PieceData? ReadPiece(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected a piece object with \"id\", \"class\" and \"at\", got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["id", "class", "at", "size", "trigger", "active", "tag", "fields", "actor"]);
        var id = ReadId(e, path, required: true);
        Type? type = null;
        string? className = null;
        if (!e.TryGetProperty("class", out var c) || c.ValueKind != JsonValueKind.String)
            Problem($"{path}.class", "expected the name of a game behaviour class");
        else
        {
            className = c.GetString()!;
            type = resolveClass(className);
            if (type == null) Problem($"{path}.class", $"'{Clip(className)}' is not a game behaviour class");
        }
        var at = RequiredPose(e, path, "at");
        var size = e.TryGetProperty("size", out var sz) ? ReadSize(sz, $"{path}.size", MinSize, 500) ?? new Vector3(4) : new Vector3(4);
        bool trigger = OptionalBool(e, path, "trigger", true);
        bool active = OptionalBool(e, path, "active", true);
        var tag = OptionalString(e, path, "tag", "", 40);
        var fields = e.TryGetProperty("fields", out var f) ? ReadFields(f, $"{path}.fields", type) : new Dictionary<string, object?>(StringComparer.Ordinal);
        // "actor": the piece is also a cast member of a scene, dressed and walking as its fields say.
        Dictionary<string, object?>? actor = null;
        if (e.TryGetProperty("actor", out var a))
        {
            if (type == typeof(Scripted.SceneActor)) Problem($"{path}.actor", "the piece is a SceneActor already; give its fields in \"fields\"");
            else actor = ReadFields(a, $"{path}.actor", typeof(Scripted.SceneActor));
        }
        if (type != null) totals.Add(type, fields);
        return id != null && type != null && at != null
            ? new PieceData(id, className!, at.Value, size, trigger, active, tag.Length > 0 ? tag : null, fields, path) { Actor = actor }
            : null;
    }

    /// <summary>The field values of a behaviour of <paramref name="type"/> given in an object of the file.</summary>
    private Dictionary<string, object?> ReadFields(JsonElement f, string path, Type? type)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (f.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected an object of field values, got {Describe(f)}");
            return fields;
        }
        if (type == null) return fields;
        foreach (var prop in f.EnumerateObject())
        {
            var fpath = $"{path}.{prop.Name}";
            var member = LevelClasses.Field(type, prop.Name);
            if (member == null)
            {
                Problem(fpath, $"{type.Name} has no field '{Clip(prop.Name)}'; fields: {string.Join(", ", LevelClasses.FieldNames(type))}");
                continue;
            }
            if (ReadFieldValue(prop.Value, fpath, LevelClasses.MemberType(member), 0, out var value, LevelClasses.RangeOf(member), $"{type.Name}.{prop.Name}"))
                fields[prop.Name] = value;
        }
        return fields;
    }

    /// <summary>Converts a JSON value to what a field of <paramref name="type"/> holds (references stay <see cref="PieceRef"/>, places become <see cref="Pose"/>).</summary>
    private bool ReadFieldValue(JsonElement e, string path, Type type, int depth, out object? value, (double Min, double Max)? range = null, string? owner = null)
    {
        value = null;
        if (depth > 3)
        {
            Problem(path, "is nested too deeply");
            return false;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            Problem(path, $"expected true or false, got {Describe(e)}");
            return false;
        }
        if ((type == typeof(int) || type == typeof(float) || type == typeof(double)) && range == null)
        {
            // Every number a file can set has a range the game can carry; a field without one is not for files.
            Problem(path, $"{owner ?? "this field"} cannot be set from a level file: it declares no range of values");
            return false;
        }
        if (type == typeof(int))
        {
            var i = ReadInt(e, path, (int)Math.Ceiling(range!.Value.Min), (int)Math.Floor(range.Value.Max));
            value = i;
            return i != null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            var f = ReadFloat(e, path, (float)range!.Value.Min, (float)range.Value.Max);
            if (type == typeof(double)) value = (double?)f;
            else value = f;
            return f != null;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length <= 300) { value = e.GetString(); return true; }
            Problem(path, $"expected a text of at most 300 characters, got {Describe(e)}");
            return false;
        }
        if (type == typeof(Vector3))
        {
            var v = ReadVector(e, path, 1e5f);
            value = v;
            return v != null;
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && Color.FromHex(e.GetString()!) is { } col) { value = col; return true; }
            Problem(path, $"expected a colour like \"#ff8800\", got {Describe(e)}");
            return false;
        }
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)) { value = ev; return true; }
            Problem(path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Describe(e)}");
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('@'))
            {
                var id = e.GetString()![1..];
                references.Add((id, path));
                value = new PieceRef(id);
                return true;
            }
            if (type == typeof(GameObject) || type == typeof(Transform))
            {
                // A place literal becomes a marker object at that pose.
                var pose = ReadPose(e, path);
                value = pose;
                return pose != null;
            }
            Problem(path, $"expected a reference to another entry (\"@id\") holding a {type.Name}, got {Describe(e)}");
            return false;
        }
        var element = ListElementType(type);
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Problem(path, $"expected a list, got {Describe(e)}");
                return false;
            }
            if (e.GetArrayLength() > MaxListLength)
            {
                Problem(path, $"expected at most {MaxListLength} entries, got {e.GetArrayLength()}");
                return false;
            }
            var list = new List<object?>();
            int i = 0;
            bool ok = true;
            foreach (var item in e.EnumerateArray())
            {
                ok &= ReadFieldValue(item, $"{path}[{i++}]", element, depth + 1, out var v, range, owner);
                list.Add(v);
            }
            value = list;
            return ok;
        }
        Problem(path, $"fields of type {type.Name} cannot be set from a level file");
        return false;
    }

    internal static Type? ListElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    private IntroData? ReadIntro(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected an intro object with \"call\" and \"keys\", got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["call", "keys", "class", "cargo"]);
        var call = OptionalString(e, path, "call", "Controls", 40);
        string? className = null;
        if (e.TryGetProperty("class", out var ce))
        {
            if (ce.ValueKind == JsonValueKind.String && resolveClass(ce.GetString()!) != null) className = ce.GetString();
            else Problem($"{path}.class", $"expected the name of a game behaviour class, got {Describe(ce)}");
        }
        var cargo = ReadList(e, path, "cargo", (c, p) =>
        {
            if (c.ValueKind == JsonValueKind.String && c.GetString()!.StartsWith('@') && c.GetString()!.Length > 1)
            {
                var id = c.GetString()![1..];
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
            if (!k.TryGetProperty("t", out _)) Problem($"{p}.t", "is missing; expected the key's time in seconds");
            var at = RequiredPose(k, p, "at");
            var look = RequiredPose(k, p, "lookAt");
            return t != null && at != null && look != null ? new CameraKey(t.Value, at.Value.Position, look.Value.Position) : null;
        }).Where(k => k != null).Select(k => k!).ToList();
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].TimeSeconds <= keys[i - 1].TimeSeconds) Problem($"{path}.keys[{i}].t", "expected times that rise from key to key");
        if (keys.Count < 2) Problem($"{path}.keys", "expected at least two camera keys");
        return new IntroData(call, keys, className, cargo);
    }

    private (Vector3, int) ReadOrbit(JsonElement root)
    {
        if (!root.TryGetProperty("orbit", out var e)) return (Vector3.UnitY, 20);
        if (e.ValueKind != JsonValueKind.Object) { Problem("$.orbit", $"expected {{\"axis\": [x, y, z], \"speed\": degrees per second}}, got {Describe(e)}"); return (Vector3.UnitY, 20); }
        CheckFields(e, "$.orbit", ["axis", "speed"]);
        var axis = e.TryGetProperty("axis", out var a) ? ReadVector(a, "$.orbit.axis", 10) ?? Vector3.UnitY : Vector3.UnitY;
        if (axis.LengthSquared() < 1e-6f) { Problem("$.orbit.axis", "expected an axis that is not zero"); axis = Vector3.UnitY; }
        return (axis, OptionalInt(e, "$.orbit", "speed", 20, -360, 360));
    }

    private DriveStep? ReadDriveStep(JsonElement e, string path)
    {
        if (e.ValueKind is JsonValueKind.String or JsonValueKind.Array)
            return ReadPose(e, path) is { } p ? new DriveStep(p, 40, false, false, false, path) : null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected a place or {{\"to\", \"speed\", \"stop\", \"straight\", \"reverse\"}}, got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["to", "speed", "stop", "straight", "reverse", "wait"]);
        var to = RequiredPose(e, path, "to");
        var speed = OptionalFloat(e, path, "speed", 40, 2, 120);
        float wait = OptionalFloat(e, path, "wait", 0, 0, 600);
        bool stop = OptionalBool(e, path, "stop", false);
        if (wait > 0 && !stop) Problem($"{path}.wait", "a wait needs \"stop\": true (the vehicle waits where it stops)");
        return to != null
            ? new DriveStep(to.Value, speed, stop, OptionalBool(e, path, "straight", false), OptionalBool(e, path, "reverse", false), path) { WaitSeconds = wait }
            : null;
    }

    // ---- cross-piece rules ------------------------------------------------------------------

    private void CheckLevelRules(LevelData level, JsonElement root)
    {
        for (int i = 0; i < level.Route.Count; i++)
        {
            var stop = level.Route[i].Stop;
            if (stop == null) continue;
            var path = $"$.route[{i}].stop";
            if (i == 0) Problem(path, "the first route point is the start and cannot hold a stop");
            if (stop.GetOn > 0 && stop.GetOff > 0) Problem(path, "a stop is either boarding (getOn) or alighting (getOff), not both");
            if (stop.GetOff > 0)
            {
                int boarded = level.Route.Take(i).Sum(r => r.Stop?.GetOn ?? 0) - level.Route.Take(i).Sum(r => r.Stop?.GetOff ?? 0);
                if (stop.GetOff > boarded) Problem($"{path}.getOff", $"{stop.GetOff} passengers cannot leave: only {boarded} are on the bus here");
            }
        }
        int passengers = level.Route.Sum(r => r.Stop?.GetOn ?? 0);
        if (passengers > 8) Problem("$.route", $"at most 8 passengers fit a level's seats, this route boards {passengers}");
        if (level.Mode == 0 && level.Route.Count > 0 && !level.Route.Skip(1).Any(r => r.Stop is { End: true } or { EndAfter: true }) && level.Route[^1].Stop != null)
        {
            // The last point ends the route unless it holds a stop that advances.
        }
        CheckScenePieces(level);
        if (root.TryGetProperty("drive", out _) && level.Drive.Count == 0 && problems.Count == 0)
            Problem("$.drive", "expected at least one step in the reference drive");
    }
}

public sealed partial class LevelReader
{
    /// <summary>
    /// Rules over the scripted pieces of a level: the parking points of cut scenes share the HUD's one
    /// indicator, so at most one may be active at the start (the others are switched on in turn by the
    /// scenes); and an enemy wave's templates must carry the death handling, or the wave never finishes.
    /// </summary>
    private void CheckScenePieces(LevelData level)
    {
        var byId = level.Pieces.ToDictionary(p => p.Id, StringComparer.Ordinal);
        var parking = level.Pieces.Where(p => p.Active && typeof(Scripted.ParkingPointScene).IsAssignableFrom(resolveClass(p.ClassName))).ToList();
        if (parking.Count > 1)
            Problem(parking[1].JsonPath + ".active", $"'{parking[0].Id}' and '{parking[1].Id}' are parking points active at once; they share one indicator, which then never fills. Start all but one with \"active\": false and let the scenes switch them on");
        foreach (var shot in level.Pieces.Where(p => resolveClass(p.ClassName) == typeof(Scripted.SceneShot)))
        {
            if (!shot.Fields.TryGetValue(nameof(Scripted.SceneShot.thenCall), out var call) || call is not string { Length: > 0 } method) continue;
            var then = shot.Fields.GetValueOrDefault(nameof(Scripted.SceneShot.then)) as PieceRef;
            var type = then != null && byId.TryGetValue(then.Id, out var target) ? resolveClass(target.ClassName) : null;
            if (type == null)
                Problem($"{shot.JsonPath}.fields.then", $"expected a reference to the piece whose '{method}' the scene calls (\"@id\" of a piece)");
            else if (type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes) == null)
                Problem($"{shot.JsonPath}.fields.thenCall", $"{type.Name} has no method '{Clip(method)}' to call");
        }
        foreach (var group in level.Pieces.Where(p => resolveClass(p.ClassName) == typeof(Scripted.AIGroup)))
        {
            if (!group.Fields.TryGetValue(nameof(Scripted.AIGroup.m_Prefabs), out var value) || value is not List<object?> templates) continue;
            for (int i = 0; i < templates.Count; i++)
            {
                if (templates[i] is not PieceRef r) continue;
                bool carries = byId.TryGetValue(r.Id, out var piece) && typeof(Scripted.EnemyDeadAI).IsAssignableFrom(resolveClass(piece.ClassName));
                if (!carries)
                    Problem($"{group.JsonPath}.fields.m_Prefabs[{i}]", $"'@{r.Id}' is no enemy (a piece of class EnemyDeadAI): its deaths would never reach the wave, which could then never finish");
            }
        }
    }
}

/// <summary>The classes a level file may name: the game's behaviours.</summary>
public static class LevelClasses
{
    private static readonly Lazy<Dictionary<string, Type>> Classes = new(() =>
        typeof(LevelClasses).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(Behaviour).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .GroupBy(t => t.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal));

    public static Type? Resolve(string name) => Classes.Value.TryGetValue(name, out var t) ? t : null;

    /// <summary>A public instance field, or a public settable property, by its exact name.</summary>
    public static MemberInfo? Field(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (f != null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p is { CanWrite: true } && p.GetSetMethod() != null ? p : null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>The range of values a level file may give a number field (its <see cref="RangeAttribute"/>), if it declares one.</summary>
    public static (double Min, double Max)? RangeOf(MemberInfo m)
        => m.GetCustomAttribute<RangeAttribute>() is { } r
            ? (Convert.ToDouble(r.Minimum, CultureInfo.InvariantCulture), Convert.ToDouble(r.Maximum, CultureInfo.InvariantCulture))
            : null;

    public static IEnumerable<string> FieldNames(Type type)
        => type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite && p.GetSetMethod() != null && p.DeclaringType != typeof(Behaviour)).Select(p => p.Name))
            .Distinct().Take(30);

    internal static bool IsList(Type t) => LevelReader.ListElementType(t) != null && typeof(IEnumerable).IsAssignableFrom(t);
}
