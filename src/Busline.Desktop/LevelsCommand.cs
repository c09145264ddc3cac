/*
 * Builds the levels command, whose check and map subcommands share the option objects declared
 * here as both definition and lookup key. Checking loads a catalogue, prints its reading problems,
 * then adds the lint findings to decide the exit code. Mapping turns the city plan, or one level
 * read against that plan, into SVG text and writes it to a file. Results go to the output writer
 * and failures to the error writer.
 */
using System.CommandLine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;

namespace Busline.Desktop;

/// <summary>`busline levels check [DIR]` and `busline levels map FILE`: tools for level designers.</summary>
public static class LevelsCommand
{
    public static readonly Argument<string?> Folder = new("dir") { Description = "Levels folder, one mode's folder or one level file (default: the shipped levels).", Arity = ArgumentArity.ZeroOrOne };
    public static readonly Argument<string> MapFile = new("file") { Description = "SVG file to write." };
    public static readonly Option<bool> Lanes = new("--lanes") { Description = "Draw the driving lanes too." };
    public static readonly Option<string?> LevelFile = new("--level") { Description = "Draw this level file over the map, cropped to it.", HelpName = "FILE" };

    public static Command Build(TextWriter output, TextWriter error)
    {
        var levels = new Command("levels", "Check level files, or draw the city map with its named places.");
        var check = new Command("check", "Validate every level file (or one); one line per problem; exit 1 when any is found or there is none.") { Folder };
        check.SetAction(pr => Check(pr.GetValue(Folder), output, error));
        var map = new Command("map", "Write a top-down SVG map of the city with every named place.") { MapFile, Lanes, LevelFile };
        map.SetAction(pr =>
        {
            var path = pr.GetValue(MapFile)!;
            try
            {
                var plan = CityPlan.Get();
                string svg;
                // With a level file the map comes from that level and --lanes has no effect; the
                // flag is read only for the plain city map.
                if (pr.GetValue(LevelFile) is { } levelFile)
                {
                    // The mode is the index of the file's parent folder name in ModeFolders, so a
                    // file in the second listed folder is read as mode 1. IndexOf gives -1 for
                    // another folder name, and the next line then uses OfferMode.
                    var mode = Array.IndexOf(LevelCatalogue.ModeFolders, Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(levelFile))));
                    var (level, problems) = LevelReader.Read(levelFile, File.ReadAllText(levelFile), mode < 0 ? LevelCatalogue.OfferMode : mode, plan);
                    // Problems are printed even when a level comes back, so a map can be written
                    // with complaints beside it; only a null level stops the command, before the
                    // target file is touched.
                    foreach (var p in problems) error.WriteLine(p.ToString());
                    if (level == null) return 1;
                    svg = LevelMap.ToSvg(plan, level);
                }
                else svg = plan.ToSvg(pr.GetValue(Lanes));
                File.WriteAllText(path, svg);
                output.WriteLine($"Wrote {path}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Could not write {path}: {ex.Message}");
                return 1;
            }
        });
        levels.Subcommands.Add(check);
        levels.Subcommands.Add(map);
        return levels;
    }

    public static int Check(string? folder, TextWriter output, TextWriter error)
    {
        var catalogue = LevelCatalogue.Load(folder, log: false);
        foreach (var p in catalogue.Problems) output.WriteLine(p.ToString());
        int count = catalogue.GoodCount;
        // Report prints its own findings as it counts them, so 2 reading problems and 3 findings
        // give a total of 5 and exit code 1.
        int problems = catalogue.Problems.Count + LevelsLint.Report(catalogue, output);
        if (problems == 0)
        {
            // The first wording needs the catalogue's Folder to be a file itself, not a directory
            // holding a single level.
            output.WriteLine(count == 1 && catalogue.Outside.Count == 1 && File.Exists(catalogue.Folder)
                ? $"The level file {catalogue.Folder} is good."
                : count == 1 ? $"The one level file in {catalogue.Folder} is good." : $"All {count} level files in {catalogue.Folder} are good.");
            return 0;
        }
        error.WriteLine($"{problems} problem(s); {count} level file(s) read.");
        return 1;
    }
}
