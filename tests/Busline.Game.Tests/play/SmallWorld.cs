using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;
using Busline.Game.Play;

namespace Busline.Game.Tests.play;

/// <summary>
/// A template registry without the city, for rules that do not need it: one plain bus, flat
/// ground, and small levels read from level files through the real reader and builder. Places are
/// metres on the ground; the route runs north (−Z) from the origin.
/// </summary>
public static class SmallWorld
{
    /// <summary>Mode 0: a career route of five points (start and four stops) with an intro, like the first shift.</summary>
    public const string Route = """
        {
          "title": "Small route", "kind": "normal", "timeLimit": 420, "reward": 1000,
          "objective": "Drive the small route",
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [
            { "id": "start", "at": [0, 0, 0] },
            { "id": "a", "at": [0, 0, -40] },
            { "id": "b", "at": [0, 0, -80] },
            { "id": "c", "at": [0, 0, -120] },
            { "id": "d", "at": [0, 0, -160] }
          ],
          "intro": { "call": "Controls", "keys": [
            { "t": 0, "at": [-30, 20, 30], "lookAt": [0, 0, 0] },
            { "t": 2, "at": [8, 4, 8], "lookAt": [0, 0, 0] } ] },
          "drive": [ { "to": [0, 0, -160], "straight": true, "stop": true } ]
        }
        """;

    /// <summary>Mode 0: a short sprint in the bus, its clock running from the start, one stop 30 m ahead.</summary>
    public const string Sprint = """
        {
          "title": "Sprint", "kind": "ninth", "timeLimit": 20, "reward": 500,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "end", "at": [0, 0, -30] } ],
          "drive": [ { "to": [0, 0, -30], "straight": true, "stop": true } ]
        }
        """;

    /// <summary>
    /// Mode 1: a parking run with its clock running from the start: the goal block 30 m ahead
    /// between two forbidden blocks, walls either side of the approach (three scrapes allowed).
    /// </summary>
    public const string Bay = """
        {
          "title": "Bay", "timeLimit": 150, "reward": 1000, "totalCollisions": 3,
          "objective": "Park on the green block",
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "props": [
            { "id": "goal", "kind": "goalBlock", "at": { "pos": [0, 0, -30], "heading": 180 } },
            { "id": "left", "kind": "failBlock", "at": { "pos": [-5, 0, -30], "heading": 180 } },
            { "id": "right", "kind": "failBlock", "at": { "pos": [5, 0, -30], "heading": 180 } },
            { "id": "wallA", "kind": "wall", "at": { "pos": [-12, 0, -12], "heading": 90 } },
            { "id": "wallB", "kind": "wall", "at": { "pos": [12, 0, -12], "heading": 90 } },
            { "id": "wallC", "kind": "wall", "at": { "pos": [-12, 0, 12], "heading": 90 } },
            { "id": "wallD", "kind": "wall", "at": { "pos": [12, 0, 12], "heading": 90 } }
          ],
          "drive": [ { "to": [0, 0, -40], "straight": true, "speed": 8 } ]
        }
        """;

    /// <summary>Mode 1: a goal block and a forbidden block side by side 20 m ahead, so the bus's nose meets both at once.</summary>
    public const string Twin = """
        {
          "title": "Twin", "timeLimit": 150, "reward": 1000,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "props": [
            { "id": "goal", "kind": "goalBlock", "at": { "pos": [-1.6, 0, -20], "heading": 180 } },
            { "id": "fail", "kind": "failBlock", "at": { "pos": [1.6, 0, -20], "heading": 180 } }
          ],
          "drive": [ { "to": [0, 0, -30], "straight": true, "speed": 8 } ]
        }
        """;

    /// <summary>Mode 2: a transport run with a load, its clock running from the start; like the cargo levels, an intro hands over the controls.</summary>
    public const string Haul = """
        {
          "title": "Haul", "kind": ["transport", "cargo"], "timeLimit": 200, "reward": 1000,
          "start": { "pos": [0, 0, 0], "heading": 0 },
          "route": [ { "id": "start", "at": [0, 0, 0] }, { "id": "drop", "at": [0, 0, -40] } ],
          "intro": { "call": "ActiveControls", "keys": [
            { "t": 0, "at": [-30, 20, 30], "lookAt": [0, 0, 0] },
            { "t": 1, "at": [8, 4, 8], "lookAt": [0, 0, 0] } ] },
          "drive": [ { "to": [0, 0, -40], "straight": true, "stop": true } ]
        }
        """;

    /// <summary>The level files of the small world by mode, in level order.</summary>
    public static readonly string[][] Levels = [[Route, Sprint], [Bay], [Haul], []];

    /// <summary>Builds the registry in the current runtime and makes it the run's.</summary>
    public static PrefabsContainer Install() => Install(Levels);

    /// <summary>Builds the registry with these level files by mode (and ramp-offer levels) and makes it the run's.</summary>
    public static PrefabsContainer Install(string[][] levels, params string[] offers)
    {
        var c = new PrefabsContainer();
        c.buses.Add(ContentLibrary.BasicBus());
        c.environmentPrefabs.Add(ContentLibrary.FlatGround());
        for (int mode = 0; mode < levels.Length; mode++)
            for (int i = 0; i < levels[mode].Length; i++)
                c.LevelsOf(mode)!.Add(LevelBuilder.Build(Read($"small/{mode}/{i}.json", levels[mode][i], mode), i));
        for (int i = 0; i < offers.Length; i++)
            c.levels.Add(LevelBuilder.Build(Read($"small/offers/{i}.json", offers[i], LevelCatalogue.OfferMode), i));
        c.CoinsPrefab.Add(GameObject.CreateTemplate("CoinSparkle"));
        c.CirclePrefab.Add(GameObject.CreateTemplate("RingBurst"));
        c.SmokeParticle = GameObject.CreateTemplate("Smoke");
        PrefabsContainer.Use(c);
        return c;
    }

    private static LevelData Read(string file, string text, int mode)
    {
        var (data, problems) = LevelReader.Read(file, text, mode, CityPlan.Get());
        if (data == null || problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
        return data;
    }
}
