/*
 * Tests how LevelCatalogue.Load treats the three kinds of path it accepts: a levels folder, one
 * mode's folder and a single file. Each test builds its own small tree in a temporary folder
 * through Write, using a shipped level as known good content, so a problem reported comes from
 * where a file lies and not from what is in it. Dispose removes the tree afterwards.
 */
using Busline.Game.Content.LevelFormat;

namespace Busline.Game.Tests.content;

/// <summary>What the level catalogue reads from a folder, a mode's folder or a single file.</summary>
public sealed class LevelCatalogueTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-catalogue-").FullName;
    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so an IOException
        // is ignored and the folder stays behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static readonly string Good = File.ReadAllText(Path.Combine(LevelCatalogue.DefaultFolder, "career", "00-first-shift.json"));

    /// <summary>
    /// Makes the parent folders first, so a path such as "career/00-good.json" also creates the
    /// mode folder that the catalogue takes the mode from.
    /// </summary>
    private string Write(string rel, string text)
    {
        var path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_single_file_is_checked_as_a_level_of_the_mode_its_folder_names()
    {
        var path = Write("career/00-good.json", Good);
        var cat = LevelCatalogue.Load(path, log: false);
        Assert.Empty(cat.Problems);
        Assert.Equal(1, cat.GoodCount);
        // A file loaded alone is listed under Outside, yet it carries mode 0, taken from the name
        // of its "career" folder.
        Assert.Equal(0, cat.Outside[0].Mode);
    }

    [Fact]
    public void A_mode_folder_given_itself_is_read_as_that_mode()
    {
        Write("career/00-good.json", Good);
        var cat = LevelCatalogue.Load(Path.Combine(dir, "career"), log: false);
        Assert.Empty(cat.Problems);
        Assert.Single(cat.ForMode(0));
    }

    [Fact]
    public void Files_at_the_top_of_a_levels_folder_are_checked_and_reported_as_played_by_no_mode()
    {
        Write("career/00-good.json", Good);
        Write("stray.json", Good);
        Write("notes.txt", "hello");
        Write(".hidden.json", "not looked at");
        var cat = LevelCatalogue.Load(dir, log: false);
        Assert.Single(cat.ForMode(0));
        // The stray level is read and kept in Outside but also reported, as no mode plays it. The
        // text file gives a problem only, and the name that begins with a dot is passed over in
        // silence.
        Assert.Single(cat.Outside);
        Assert.Contains(cat.Problems, p => p.File == "stray.json" && p.Message.Contains("no mode plays it"));
        Assert.Contains(cat.Problems, p => p.File == "notes.txt" && p.Message.Contains("is not a level file"));
        Assert.DoesNotContain(cat.Problems, p => p.File.Contains("hidden"));
    }

    [Fact]
    public void A_folder_with_no_level_files_is_a_problem()
    {
        Directory.CreateDirectory(Path.Combine(dir, "career"));
        var cat = LevelCatalogue.Load(dir, log: false);
        Assert.Contains(cat.Problems, p => p.Message.Contains("holds no level files"));
    }
}
