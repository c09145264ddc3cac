/*
 * Hands level JSON as text to LevelReader.Read and compares the problems it lists by path and
 * message, so a refused level has to say where it went wrong. The refusal cases cover doubled
 * fields, sizes too small to build and enemy counts too high, both per spawner and summed over the
 * level. The last test goes the other way: it takes a level at the limits through the reader,
 * LevelBuilder and a running host, which ties the checker's limits to what the game really
 * carries.
 */
using Busline.Engine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;
using Busline.Game.Scripted;

namespace Busline.Game.Tests.Robustness;

/// <summary>Level files written to hurt: what the checker accepts, the game can build and carry.</summary>
public sealed class HostileLevelContentTests
{
    private static readonly CityPlan Plan = CityPlan.Get();

    /// <summary>
    /// Only the problems are kept, as a refused level is not built here. Cases with pieces or props
    /// pass mode 3, the others run as mode 0.
    /// </summary>
    private static IReadOnlyList<LevelProblem> Problems(string json, int mode = 0) => LevelReader.Read("arena/hostile.json", json, mode, Plan).Problems;

    public static TheoryData<string, string, string> Duplicates => new()
    {
        { "top level", "{ \"start\": \"depot\",\n  \"timeLimit\": 420,\n  \"timeLimit\": 1 }", "$.timeLimit: is given twice, at line 2, column 3 and at line 3, column 3" },
        { "in a list entry", """{ "start": "depot", "route": [ { "id": "a", "at": "depot" }, { "id": "b", "at": "depot", "id": "c" } ] }""", "$.route[1].id: is given twice" },
        { "in piece fields", """{ "start": "depot", "pieces": [ { "id": "p", "class": "AIGroup", "at": "depot", "fields": { "m_SpawnInterval": 6, "m_SpawnInterval": 0 } } ] }""", "$.pieces[0].fields.m_SpawnInterval: is given twice" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_field_given_twice_is_an_error_naming_both_places(string where, string json, string expected)
    {
        // The label serves only to tell the cases apart in the test output; the discard marks it
        // as deliberately unused.
        _ = where;
        var problems = Problems(json);
        Assert.Contains(problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// An index in the path names the component at fault, while a single number for scale has none.
    /// -0.0 equals zero although it carries a sign, and 1e-101 is above zero as a double but
    /// becomes 0 as a float, so a plain "greater than zero" test on the double would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("piece size", "\"size\": [1, 0, 1]", "$.pieces[0].size[1]")]
    [InlineData("piece size", "\"size\": [-1, 1, 1]", "$.pieces[0].size[0]")]
    [InlineData("piece size", "\"size\": [-0.0, 1, 1]", "$.pieces[0].size[0]")]
    [InlineData("piece size", "\"size\": [1e-101, 1, 1]", "$.pieces[0].size[0]")]
    [InlineData("prop scale", "\"scale\": -1", "$.props[0].scale")]
    [InlineData("prop scale", "\"scale\": 1e-101", "$.props[0].scale")]
    [InlineData("prop scale", "\"scale\": [1, 0, 1]", "$.props[0].scale[1]")]
    [InlineData("prop scale", "\"scale\": [1, 1, -0.0]", "$.props[0].scale[2]")]
    public void Sizes_the_game_cannot_build_are_refused(string what, string field, string path)
    {
        // The label picks the wrapper: a piece carries "size", a prop carries "scale". The field
        // text is pasted in as it stands, so it must be a complete JSON member.
        var json = what == "piece size"
            ? $$"""{ "start": "depot", "pieces": [ { "id": "p", "class": "AIGroup", "at": "depot", {{field}} } ] }"""
            : $$"""{ "start": "depot", "props": [ { "kind": "crate", "at": "depot", {{field}} } ] }""";
        var problems = Problems(json, 3);
        Assert.Contains(problems, p => p.Path == path && p.Message.Contains("from 0.05", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the spawners ids s0, s1 and so on, because the cases are about the sums and not about
    /// clashing ids. All share the same fields, so a level total is simply count times value.
    /// </summary>
    private static string Spawners(int count, string fields)
        => $$"""{ "start": "depot", "pieces": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "id": "s{{i}}", "class": "AIGroup", "at": "depot", "fields": { {{fields}} } }"""))}} ] }""";

    /// <summary>
    /// The first three cases break the range of a single field, the rest a sum over the level.
    /// Three spawners of 20 ask for 60 at once, over 40; three of 200 ask for 600 in all, over 400.
    /// Fourteen spawners that leave m_MaxCountAtATime out count as 3 each, giving 42, even though
    /// they would create only 14 enemies in all.
    /// </summary>
    [Theory]
    [InlineData(1, "\"m_MaxCountAtATime\": 1000000, \"m_SpawnInterval\": 0", "$.pieces[0].fields.m_MaxCountAtATime: expected a whole number from 1 to 20")]
    [InlineData(1, "\"maxObjectsToInstantiate\": 1000000", "$.pieces[0].fields.maxObjectsToInstantiate: expected a whole number from 0 to 200")]
    [InlineData(1, "\"m_SpawnInterval\": -5", "$.pieces[0].fields.m_SpawnInterval: expected a number from 0 to 3600")]
    [InlineData(3, "\"m_MaxCountAtATime\": 20", "$.pieces: the pieces ask for 60 enemies on the field at once in all; the game carries at most 40")]
    [InlineData(14, "\"maxObjectsToInstantiate\": 1", "$.pieces: the pieces ask for 42 enemies on the field at once")]
    [InlineData(3, "\"maxObjectsToInstantiate\": 200, \"m_MaxCountAtATime\": 1", "$.pieces: the pieces ask for 600 enemies in the level in all; the game carries at most 400")]
    public void Counts_beyond_what_the_game_carries_are_refused(int spawners, string fields, string expected)
    {
        var problems = Problems(Spawners(spawners, fields), 3);
        Assert.Contains(problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two spawners land exactly on both sums, 2 x 20 = 40 at once and 2 x 200 = 400 in all, so
    /// this fails if either limit is tightened by one.
    /// </summary>
    [Fact]
    public void The_most_a_checked_level_may_ask_for_is_built_and_carried_by_the_game()
    {
        // Every number at the edge of its range: two spawners of twenty at once with no interval, boxes of the smallest size.
        var json = """
        { "start": "depot", "timeLimit": 3600,
          "props": [ { "kind": "crate", "at": { "anchor": "depot", "offset": [3, 0, 3] }, "scale": [0.05, 0.05, 0.05] } ],
          "pieces": [
            { "id": "a", "class": "AIGroup", "at": { "anchor": "depot", "offset": [0, 0, 20] }, "size": [0.05, 0.05, 0.05],
              "fields": { "maxObjectsToInstantiate": 200, "m_MaxCountAtATime": 20, "m_SpawnInterval": 0, "initialWaitTimeToStart": 0, "m_GroupRadius": 100, "instantiateOnFacingPlayerFlag": true } },
            { "id": "b", "class": "AIGroup", "at": { "anchor": "depot", "offset": [0, 0, -20] }, "size": [500, 500, 500],
              "fields": { "maxObjectsToInstantiate": 200, "m_MaxCountAtATime": 20, "m_SpawnInterval": 0, "initialWaitTimeToStart": 0, "m_GroupRadius": 0, "instantiateOnFacingPlayerFlag": true } } ] }
        """;
        var (level, problems) = LevelReader.Read("arena/edge.json", json, 3, Plan);
        // Must hold before the build, which takes the level as not null; the problems are joined
        // into the failure message.
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        using var host = new HeadlessHost();
        var template = LevelBuilder.Build(level!, 0);
        // The copy is what gets played, so the groups are looked up in it and not in the template.
        var played = EngineObject.Instantiate(template);
        host.RunSeconds(3f);
        var groups = played.GetComponentsInChildren<AIGroup>();
        Assert.Equal(2, groups.Count);
        // With no first wait and no interval, 3 s is enough to fill both groups. Each stops at 20
        // alive although it may still create more, so the sum is 40.
        Assert.Equal(40, groups.Sum(g => g.m_AliveAgents.Count));
        Assert.Empty(host.Log.Errors);
    }
}
