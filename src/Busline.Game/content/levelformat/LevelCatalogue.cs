using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Content.LevelFormat;

/// <summary>
/// The level files present, by mode: one folder per mode under the levels folder, files in name
/// order (the position is the level index). A broken file is skipped with a log line naming the
/// problem; it never takes the game down.
/// </summary>
public sealed class LevelCatalogue
{
    /// <summary>Folder names of the modes 0–3.</summary>
    public static readonly string[] ModeFolders = ["career", "parking", "cargo", "arena"];

    /// <summary>Folder of the levels that ramp offers place in free driving (the template registry's <c>levels</c>).</summary>
    public const string OfferFolder = "offers";

    /// <summary>The mode the offered levels are read for: free driving.</summary>
    public const int OfferMode = -1;

    private readonly List<LevelData> offers = new();

    /// <summary>The levels ramp offers place, in name order (the position is the offer's level number).</summary>
    public IReadOnlyList<LevelData> Offers => offers;

    private readonly List<LevelData>[] levels = [new(), new(), new(), new()];
    private readonly List<LevelProblem> problems = new();

    public string Folder { get; }
    public IReadOnlyList<LevelProblem> Problems => problems;

    /// <summary>The shipped levels, next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    private LevelCatalogue(string folder) { Folder = folder; }

    public IReadOnlyList<LevelData> ForMode(int mode) => mode is >= 0 and < 4 ? levels[mode] : [];

    /// <summary>Reads every level file in <paramref name="folder"/>; problems are kept and logged.</summary>
    public static LevelCatalogue Load(string? folder = null, CityPlan? plan = null, bool log = true)
    {
        var cat = new LevelCatalogue(Path.GetFullPath(folder ?? DefaultFolder));
        plan ??= CityPlan.Get();
        if (!Directory.Exists(cat.Folder))
        {
            cat.problems.Add(new LevelProblem(cat.Folder, "$", "the levels folder does not exist"));
            if (log) Log.Error($"Levels folder {cat.Folder} does not exist; there are no levels to play.");
            return cat;
        }
        foreach (var extra in Directory.GetDirectories(cat.Folder))
        {
            var name = Path.GetFileName(extra);
            if (Array.IndexOf(ModeFolders, name) < 0 && name != OfferFolder)
                cat.problems.Add(new LevelProblem(Rel(cat.Folder, extra), "$", $"is not a mode folder; expected one of {string.Join(", ", ModeFolders)}"));
        }
        for (int mode = OfferMode; mode < ModeFolders.Length; mode++)
        {
            var dir = Path.Combine(cat.Folder, mode == OfferMode ? OfferFolder : ModeFolders[mode]);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
            {
                var rel = Rel(cat.Folder, path);
                if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                {
                    cat.problems.Add(new LevelProblem(rel, "$", "is not a level file (expected a .json file)"));
                    continue;
                }
                string text;
                try
                {
                    var info = new FileInfo(path);
                    if (info.Length > LevelReader.MaxFileBytes)
                    {
                        cat.problems.Add(new LevelProblem(rel, "$", $"the file is larger than {LevelReader.MaxFileBytes / 1024} KiB"));
                        continue;
                    }
                    text = File.ReadAllText(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    cat.problems.Add(new LevelProblem(rel, "$", $"could not be read: {ex.Message}"));
                    continue;
                }
                var (level, found) = LevelReader.Read(rel, text, mode, plan);
                cat.problems.AddRange(found);
                if (level != null) (mode == OfferMode ? cat.offers : cat.levels[mode]).Add(level);
            }
        }
        if (log)
            foreach (var p in cat.problems) Log.Error($"Level skipped: {p}");
        return cat;
    }

    private static string Rel(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
