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

    private readonly List<LevelData>[] levels = [new(), new(), new(), new()];
    private readonly List<LevelData> offers = new();

    /// <summary>The levels ramp offers place, in name order (the position is the offer's level number).</summary>
    public IReadOnlyList<LevelData> Offers => offers;
    private readonly List<LevelData> outside = new();
    private readonly List<LevelProblem> problems = new();

    /// <summary>The folder (or the single file) that was read.</summary>
    public string Folder { get; }
    public IReadOnlyList<LevelProblem> Problems => problems;

    /// <summary>Good level files that no mode plays: a single file that was checked, or files outside the mode folders.</summary>
    public IReadOnlyList<LevelData> Outside => outside;

    /// <summary>Every good level file read.</summary>
    public int GoodCount => levels.Sum(l => l.Count) + offers.Count + outside.Count;

    /// <summary>The shipped levels, next to the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    private LevelCatalogue(string folder) { Folder = folder; }

    public IReadOnlyList<LevelData> ForMode(int mode) => mode is >= 0 and < 4 ? levels[mode] : [];

    /// <summary>
    /// Reads every level file in <paramref name="folder"/>: the mode folders in it, and whatever else lies
    /// at its top (a stray level file there is checked and reported, since no mode would play it). A
    /// mode folder itself, or a single file, can be given too. Problems are kept and logged.
    /// </summary>
    public static LevelCatalogue Load(string? folder = null, CityPlan? plan = null, bool log = true)
    {
        var cat = new LevelCatalogue(Path.GetFullPath(folder ?? DefaultFolder));
        plan ??= CityPlan.Get();
        var kind = RegularFile.Inspect(cat.Folder, out _);
        if (kind == RegularFile.Kind.Missing)
        {
            cat.problems.Add(new LevelProblem(cat.Folder, "$", "the levels folder does not exist"));
            if (log) Log.Error($"Levels folder {cat.Folder} does not exist; there are no levels to play.");
            return cat;
        }
        if (kind != RegularFile.Kind.Directory)
        {
            // One file: checked as a level of the mode its folder names, if it names one.
            int fileMode = Array.IndexOf(ModeFolders, Path.GetFileName(Path.GetDirectoryName(cat.Folder)));
            var level = cat.ReadFile(cat.Folder, Path.GetFileName(cat.Folder), fileMode, plan);
            if (level != null) cat.outside.Add(level);
        }
        else
        {
            int own = Array.IndexOf(ModeFolders, Path.GetFileName(cat.Folder));
            bool hasModeFolders = ModeFolders.Any(m => Directory.Exists(Path.Combine(cat.Folder, m)));
            if (own >= 0 && !hasModeFolders) cat.ReadModeFolder(cat.Folder, own, plan);
            else cat.ReadLevelsFolder(plan);
            if (cat.GoodCount == 0 && cat.problems.Count == 0)
                cat.problems.Add(new LevelProblem(cat.Folder, "$", $"holds no level files; expected .json files in {string.Join(", ", ModeFolders.Select(m => m + "/"))}"));
        }
        if (log)
            foreach (var p in cat.problems) Log.Error($"Level skipped: {p}");
        return cat;
    }

    private void ReadLevelsFolder(CityPlan plan)
    {
        foreach (var extra in Directory.GetDirectories(Folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(extra);
            if (Array.IndexOf(ModeFolders, name) < 0 && name != OfferFolder && !name.StartsWith('.'))
                problems.Add(new LevelProblem(Rel(Folder, extra), "$", $"is not a mode folder; expected one of {string.Join(", ", ModeFolders)}"));
        }
        foreach (var path in Entries(Folder))
        {
            var rel = Rel(Folder, path);
            if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add(new LevelProblem(rel, "$", $"is not a level file, and no mode reads files here; level files go in {string.Join(", ", ModeFolders.Select(m => m + "/"))}"));
                continue;
            }
            problems.Add(new LevelProblem(rel, "$", $"is outside the mode folders, so no mode plays it; move it into one of {string.Join(", ", ModeFolders.Select(m => m + "/"))}"));
            if (ReadFile(path, rel, -1, plan) is { } level) outside.Add(level);
        }
        for (int mode = 0; mode < ModeFolders.Length; mode++)
        {
            var dir = Path.Combine(Folder, ModeFolders[mode]);
            if (Directory.Exists(dir)) ReadModeFolder(dir, mode, plan);
        }
        var offerDir = Path.Combine(Folder, OfferFolder);
        if (Directory.Exists(offerDir)) ReadModeFolder(offerDir, OfferMode, plan);
    }

    private void ReadModeFolder(string dir, int mode, CityPlan plan)
    {
        foreach (var path in Entries(dir))
        {
            var rel = Rel(Folder, path);
            if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add(new LevelProblem(rel, "$", "is not a level file (expected a .json file)"));
                continue;
            }
            if (ReadFile(path, rel, mode, plan) is { } level) (mode == OfferMode ? offers : levels[mode]).Add(level);
        }
    }

    /// <summary>Everything in a folder that is not a folder (files, links, pipes, devices), hidden ones left out, in name order.</summary>
    private static IEnumerable<string> Entries(string dir)
        => Directory.GetFileSystemEntries(dir)
            .Where(p => !Path.GetFileName(p).StartsWith('.') && RegularFile.Inspect(p, out _) != RegularFile.Kind.Directory)
            .Order(StringComparer.Ordinal);

    private LevelData? ReadFile(string path, string rel, int mode, CityPlan plan)
    {
        if (!RegularFile.TryReadText(path, LevelReader.MaxFileBytes, out var text, out var why))
        {
            problems.Add(new LevelProblem(rel, "$", $"{why}; skipped"));
            return null;
        }
        var (level, found) = LevelReader.Read(rel, text, mode, plan);
        problems.AddRange(found);
        return level;
    }

    private static string Rel(string root, string path)
    {
        var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
        return rel == "." ? Path.GetFileName(path) : rel;
    }
}
