/*
 * Reads the fenced json blocks out of docs/levels.md and runs each through the real LevelReader as
 * a test case of its own. Most examples show one part of a level, so AsLevel first wraps them in
 * the smallest level that can hold that part. A separate test makes sure that the main parts of
 * the format appear among the examples, since a check of the examples alone would not notice one
 * being removed.
 */
using System.Text.RegularExpressions;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

/// <summary>Every example in docs/levels.md is read by the level reader, so the documentation cannot drift from the format.</summary>
public sealed partial class LevelDocsExamplesTests
{
    private static string DocsFile()
    {
        // Searches upwards from the test's output folder, so the tests do not depend on the
        // working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "docs", "levels.md"))) return Path.Combine(d.FullName, "docs", "levels.md");
        throw new FileNotFoundException("docs/levels.md was not found above the test folder");
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence, so two blocks are not joined into one. The line feed must follow "json" directly.
    /// </summary>
    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    public static TheoryData<int, string> Examples()
    {
        var data = new TheoryData<int, string>();
        int n = 0;
        // The index counts blocks from 0 in document order and appears in the problem text, which
        // leads back to the example that failed.
        foreach (Match m in JsonBlock().Matches(File.ReadAllText(DocsFile()))) data.Add(n++, m.Groups[1].Value.Trim());
        return data;
    }

    /// <summary>A fragment made into a whole level: each example shows one part of a file.</summary>
    private static string AsLevel(string example)
    {
        const string start = "\"start\": \"stop.depot\"";
        // The order of these checks matters. A whole file may also hold "class" or "kind", so it
        // is returned first; text that begins with a quote is a top-level member and is added
        // beside start.
        if (example.StartsWith('{') && example.Contains("\"format\"", StringComparison.Ordinal)) return example;
        if (example.StartsWith('"')) return $"{{ {start}, {example} }}";
        if (example.Contains("\"class\"", StringComparison.Ordinal)) return $"{{ {start}, \"pieces\": [ {example} ] }}";
        if (example.Contains("\"kind\"", StringComparison.Ordinal)) return $"{{ {start}, \"props\": [ {example} ] }}";
        // What remains is taken as a route point. It is placed second because the first route
        // point is the start, where the reader refuses a stop.
        return $"{{ {start}, \"route\": [ {{ \"id\": \"first\", \"at\": \"stop.depot\" }}, {example} ] }}";
    }

    [Fact]
    public void The_docs_hold_examples_of_every_part()
    {
        var all = string.Join("\n", Examples().Select(r => (string)r[1]));
        foreach (var part in new[] { "\"format\"", "\"class\"", "\"kind\"", "\"stop\"", "\"intro\"", "\"drive\"" })
            Assert.Contains(part, all);
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void Each_example_in_the_docs_is_a_good_level(int index, string example)
    {
        var (level, problems) = LevelReader.Read($"docs example {index}", AsLevel(example), 0, CityPlan.Get());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(level);
    }
}
