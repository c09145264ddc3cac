/*
 * Reads a level's JSON text into LevelData, or into a list of problems when anything is wrong.
 * Read creates one LevelReader per call and hands the text to ReadText, which parses it, looks for
 * duplicate keys, reads the sections and then runs the rules that need the whole level. The
 * section readers share the problems, ids, references and totals fields, so an instance serves a
 * single file. Problems do not stop the reading, apart from text that is too long, does not parse
 * or has no object at its root; Read discards the level at the end if any were recorded.
 */
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Busline.Game.Content.Props;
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
    /// <summary>
    /// 1,048,576, compared with the text's length in characters before parsing starts.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// Used for both the JSON parser and the duplicate-key search, so the two accept the same
    /// nesting.
    /// </summary>
    public const int MaxDepth = 24;
    public const int MaxListLength = 400;
    public const float MaxCoordinate = 5000f;
    /// <summary>
    /// Further problems are dropped without notice. That does not affect the outcome, since one is
    /// enough to reject the level.
    /// </summary>
    public const int MaxProblems = 60;
    /// <summary>The smallest size or scale along any axis, in metres or times: a box needs some thickness.</summary>
    public const float MinSize = 0.05f;
    /// <summary>The highest vehicle index a level may name (the game's vehicle list is checked when the level is played).</summary>
    public const int MaxVehicleIndex = 31;

    /// <summary>
    /// CheckFields reports names that are not listed here, so a new top-level field must be added
    /// to this list as well as read in ReadText.
    /// </summary>
    private static readonly string[] TopLevelFields =
        ["format", "title", "kind", "timeLimit", "reward", "timerLevel", "objective", "start", "driver", "route", "rings",
         "props", "pieces", "intro", "orbit", "totalCollisions", "vehicle", "weather", "drive"];
    private static readonly string[] StopFields =
        ["end", "endAfter", "getOn", "longTour", "getOff", "photo", "fuel", "changeDirection", "police", "officers", "waitAt", "leaveTo", "camera", "timeout"];

    /// <summary>Passenger characters one level may have in all (every boarding stop brings its own).</summary>
    public const int MaxLevelPassengers = 48;
    /// <summary>
    /// Names match by exact case, so "Rain" is reported. The keys also make up the list of choices
    /// in ReadKind's messages.
    /// </summary>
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
    /// <summary>
    /// Ids declared so far in the level; ReadId adds to it and reports a repeat.
    /// </summary>
    private readonly HashSet<string> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// References met while reading, each with the path to blame. They are compared with ids only
    /// at the end, so an entry may refer to one that is read later.
    /// </summary>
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
        // Catches what the readers' own checks let through, for example the ArgumentException from
        // building a dictionary with a repeated key, and records it at the root. Exceptions of
        // other types still reach the caller.
        try
        {
            level = reader.ReadText(text, mode);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            reader.Problem("$", $"could not be read: {ex.Message}");
        }
        // The problem count decides, not the level: ReadText may return a level filled with
        // fallbacks. Where it returns null it has recorded a problem first, so an empty list means
        // there is a level.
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
            // Comments and trailing commas are accepted. Nesting deeper than MaxDepth throws
            // JsonException and is reported like a syntax error.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, so one is added to each to match
            // what editors show.
            var where = ex.LineNumber is { } l ? $" (line {l + 1}, column {(ex.BytePositionInLine ?? 0) + 1})" : "";
            Problem(ex.Path is { Length: > 0 } p ? p : "$", $"is not valid JSON{where}: {FirstSentence(ex.Message)}");
            return null;
        }
        // Elements cannot be read once the document is disposed, so the readers and the rules that
        // look at root stay inside this block.
        using (doc)
        {
            // JsonDocument accepts repeated names and TryGetProperty returns the last, so without
            // this search the earlier value would be ignored silently. It works on the text for
            // that reason, and to give both positions.
            foreach (var twice in DuplicateKeys.Find(text, MaxDepth))
                Problem(twice.Path, $"is given twice, at line {twice.FirstLine}, column {twice.FirstColumn} and at line {twice.SecondLine}, column {twice.SecondColumn}; give each field once");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Problem("$", $"expected an object with the level's fields, got {Describe(root)}");
                return null;
            }
            CheckFields(root, "$", TopLevelFields);
            OptionalInt(root, "$", "format", 1, 1, 1); // format 1 is the only one; another value is a problem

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

            // Built even when problems exist, with defaults standing in for what failed, such as a
            // missing start, so that the rules below can still add their findings.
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
                Vehicle = root.TryGetProperty("vehicle", out var veh) ? ReadInt(veh, "$.vehicle", 0, MaxVehicleIndex) : null,
                Weather = root.TryGetProperty("weather", out var sky) ? ReadInt(sky, "$.weather", 0, 2) : null,
                Drive = drive.Where(s => s != null).Select(s => s!).ToList(),
            };
            // Comes after all sections are read, because its rules compare route points, pieces
            // and steps with one another.
            CheckLevelRules(level, root);
            foreach (var (what, total, max) in totals.Exceeded())
                Problem("$.pieces", $"the pieces ask for {total} {what} in all; the game carries at most {max}");
            // By now the sections have declared their ids, so one that is still unknown really is
            // missing.
            foreach (var (id, path) in references)
                if (!ids.Contains(id)) Problem(path, $"refers to '@{id}', but no route point, prop or piece has that id");
            return level;
        }
    }

    private static string FirstSentence(string s)
    {
        // Keeps the part before the first ". ", so "Bad value. More text." becomes "Bad value";
        // without such a break only the closing dots go.
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s.TrimEnd('.');
    }

    /// <summary>
    /// Words a value to follow "got" in a message. Texts and numbers are clipped, and lists and
    /// objects are named without their content, so a huge value cannot flood the message.
    /// </summary>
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

    /// <summary>
    /// Up to 40 characters pass unchanged; 41 or more become the first 40 and an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Needs an object, since EnumerateObject throws on other types; callers test ValueKind first.
    /// Names are compared by exact case, and each unknown one is reported without stopping the
    /// reading.
    /// </summary>
    private void CheckFields(JsonElement obj, string path, string[] known)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                Problem($"{path}.{p.Name}", $"is not a field here; expected one of: {string.Join(", ", known)}");
    }
}
