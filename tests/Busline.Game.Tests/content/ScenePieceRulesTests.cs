/*
 * Runs small pieces of level JSON through LevelReader and checks where it reports problems. Each
 * case supplies only the contents of the pieces array; Problems wraps them in an otherwise minimal
 * level, and the theory compares the reported JSON paths with the expected one. A case with a null
 * path is the accepted counterpart of a refused one or a plain valid use, so the rules are checked
 * for being too strict as well as too loose.
 */
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

/// <summary>What the level reader refuses in scripted pieces, and what it takes.</summary>
public sealed class ScenePieceRulesTests
{
    private static IReadOnlyList<LevelProblem> Problems(string pieces, string extra = "")
    {
        var json = $$"""
            { "kind": "mode2", "start": [0, 0, 0], "route": [ { "id": "s", "at": [0, 0, 0] }, { "id": "e", "at": [0, 0, -50] } ],
              "props": [ { "id": "crate", "kind": "crate", "at": [5, 0, 5] } ],
              "pieces": [ {{pieces}} ] {{extra}} }
            """;
        return LevelReader.Read("cargo/test.json", json, 2, CityPlan.Get()).Problems;
    }

    /// <summary>
    /// Each row is the pieces text and the JSON path of the expected problem, or null for none.
    /// Indexes count from zero, so a clash blamed on the second piece is at $.pieces[1].
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // Parking points share the indicator: one active at a time.
        { """{ "id": "p1", "class": "cutscenelevel5_3", "at": [0, 0, -20] }, { "id": "p2", "class": "cutScene3lEVEL_7", "at": [0, 0, -40] }""", "$.pieces[1].active" },
        { """{ "id": "p1", "class": "cutscenelevel5_3", "at": [0, 0, -20] }, { "id": "p2", "class": "cutScene3lEVEL_7", "at": [0, 0, -40], "active": false }""", null },
        // A wave's templates must be enemies, or the wave can never finish.
        { """{ "id": "w", "class": "AIGroup", "at": [0, 0, 0], "fields": { "m_Prefabs": ["@crate"] } }""", "$.pieces[0].fields.m_Prefabs[0]" },
        { """{ "id": "w", "class": "AIGroup", "at": [0, 0, 0], "fields": { "m_Prefabs": ["@shot"] } }, { "id": "shot", "class": "SceneShot", "at": [0, 0, 0] }""", "$.pieces[0].fields.m_Prefabs[0]" },
        { """{ "id": "w", "class": "AIGroup", "at": [0, 0, 0], "fields": { "m_Prefabs": ["@brute"] } }, { "id": "brute", "class": "EnemyDeadAI", "at": [0, 0, 0], "active": false }""", null },
        { """{ "id": "w", "class": "AIGroup", "at": [0, 0, 0] }""", null },
        // A scene's closing call names a method of the piece it calls.
        { """{ "id": "shot", "class": "SceneShot", "at": [0, 0, 0], "fields": { "then": "@panels", "thenCall": "StartPanels" } }, { "id": "panels", "class": "Level5CuScene1", "at": [0, 0, 0] }""", null },
        { """{ "id": "shot", "class": "SceneShot", "at": [0, 0, 0], "fields": { "then": "@panels", "thenCall": "StartPanel" } }, { "id": "panels", "class": "Level5CuScene1", "at": [0, 0, 0] }""", "$.pieces[0].fields.thenCall" },
        { """{ "id": "shot", "class": "SceneShot", "at": [0, 0, 0], "fields": { "thenCall": "StartPanels" } }""", "$.pieces[0].fields.then" },
        // An actor block dresses any piece; a SceneActor takes its looks in its fields.
        { """{ "id": "deer", "class": "DeerScript", "at": [0, 0, 0], "actor": { "look": "Deer", "path": [[1, 0, 1]], "speed": 2 } }""", null },
        { """{ "id": "deer", "class": "DeerScript", "at": [0, 0, 0], "actor": { "look": "Dragon" } }""", "$.pieces[0].actor.look" },
        { """{ "id": "deer", "class": "DeerScript", "at": [0, 0, 0], "actor": { "speed": 900 } }""", "$.pieces[0].actor.speed" },
        { """{ "id": "man", "class": "SceneActor", "at": [0, 0, 0], "actor": { "look": "Man" } }""", "$.pieces[0].actor" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Scripted_pieces_are_checked_when_the_level_is_read(string pieces, string? problemAt)
    {
        var problems = Problems(pieces);
        // A null path demands no problems at all, so a mistake in the wrapper level would fail
        // these rows too. A given path only has to be among the problems; others beside it are
        // tolerated.
        if (problemAt == null) Assert.True(problems.Count == 0, string.Join("\n", problems));
        else Assert.Contains(problems, p => p.Path == problemAt);
    }

}
