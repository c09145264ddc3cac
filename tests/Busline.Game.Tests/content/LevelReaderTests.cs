/*
 * Tests LevelReader on good, broken and hostile JSON: what values it produces, which defaults it
 * fills in, and what it says when it refuses a file. Most tests call the local Read, which fixes
 * the file name and resolves class names to TestPiece alone, so they do not depend on the game's
 * behaviours. The Broken table pairs a faulty file with a part of the expected problem text. The
 * last test damages a shipped level at random and asks only that the reader answers with a level
 * or a problem, within its limits.
 */
using Busline.Engine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;

namespace Busline.Game.Tests.content;

public sealed class LevelReaderTests
{
    /// <summary>
    /// Has one field for each type of value that a piece can carry in these tests. The names are
    /// used as JSON keys and in the expected messages, so renaming a field breaks those cases.
    /// </summary>
    public sealed class TestPiece : Behaviour
    {
        /// <summary>
        /// The range does two jobs: it sets the bounds that the reader enforces and it opens the
        /// number to level files. count accepts 3 and refuses 1000000.
        /// </summary>
        [System.ComponentModel.DataAnnotations.Range(0, 100)]
        public int count;
        [System.ComponentModel.DataAnnotations.Range(-50, 50)]
        public float limit;
        /// <summary>
        /// Left without a range on purpose: a number with none cannot be set from a level file,
        /// which the "field with no range" case checks. The fields below need no range, as they are
        /// not numbers.
        /// </summary>
        public float clock;
        public bool armed;
        public string label = "";
        public GameObject? target;
        public Transform? marker;
        public List<Transform> points = new();
        public Color tint;
    }

    private static readonly CityPlan Plan = CityPlan.Get();
    /// <summary>
    /// Knows a single class, so any other name, such as "Nope" in the Broken table, takes the
    /// reader's path for an unknown class.
    /// </summary>
    private static Type? Resolve(string n) => n == nameof(TestPiece) ? typeof(TestPiece) : null;

    /// <summary>
    /// Two route points and a start, with nothing optional, so whatever else the level holds after
    /// reading is a default.
    /// </summary>
    private const string Minimal = """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market" } ] }""";

    /// <summary>
    /// The file name given here begins each problem's text, and the test of broken files checks for
    /// it.
    /// </summary>
    private static (LevelData? Level, IReadOnlyList<LevelProblem> Problems) Read(string json, int mode = 0)
        => LevelReader.Read("career/test.json", json, mode, Plan, Resolve);

    [Fact]
    public void Every_shipped_level_file_is_good_and_every_mode_has_one()
    {
        var catalogue = LevelCatalogue.Load(log: false);
        Assert.True(catalogue.Problems.Count == 0, string.Join("\n", catalogue.Problems));
        // The modes are numbered 0 to 3 here; the offers are a list of their own and are checked
        // apart from them.
        for (int mode = 0; mode < 4; mode++) Assert.NotEmpty(catalogue.ForMode(mode));
        Assert.NotEmpty(catalogue.Offers);
        var career = catalogue.ForMode(0)[0];
        Assert.True(career.Route.Count >= 3);
        Assert.Contains(career.Route, r => r.Stop != null);
        Assert.NotEmpty(career.Drive);
    }

    [Fact]
    public void A_minimal_level_reads_with_its_defaults()
    {
        var (level, problems) = Read(Minimal);
        Assert.Empty(problems);
        Assert.NotNull(level);
        // Minimal gives neither reward nor kind, so 1000 and Normal are the reader's defaults.
        Assert.Equal(1000, level!.Reward);
        Assert.Equal(LevelKind.Normal, level.Kind);
        Assert.True(Plan.TryGetAnchor("stop.depot", out var depot));
        Assert.Equal(depot.Position, level.Start.Position);
    }

    [Fact]
    public void Places_take_anchors_offsets_and_turns()
    {
        var (level, problems) = Read("""{ "start": { "anchor": "stop.depot", "offset": [2, 0, 10], "turn": 180 }, "driver": [1, 0, 2] }""");
        Assert.Empty(problems);
        Plan.TryGetAnchor("stop.depot", out var a);
        // An offset is read in the anchor's own directions and not along the world's axes: [2, 0,
        // 10] means 2 to the right of where the anchor faces and 10 ahead of it. The turn is then
        // added to the anchor's heading.
        var expected = a.Position + CityPlan.RightOf(a.Forward) * 2 + a.Forward * 10;
        Assert.True(System.Numerics.Vector3.Distance(expected, level!.Start.Position) < 1e-3f);
        Assert.Equal(a.HeadingDegrees + 180, level.Start.HeadingDegrees, 3);
        // A bare list has no anchor, so its three numbers are the position as they stand.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), level.Driver!.Value.Position);
    }

    [Fact]
    public void Pieces_carry_typed_field_values_and_references()
    {
        var (level, problems) = Read("""
        { "start": "stop.depot",
          "pieces": [
            { "id": "a", "class": "TestPiece", "at": "camera.1", "fields": { "count": 3, "limit": 40.5, "armed": true, "label": "hi",
              "target": "@b", "marker": { "anchor": "camera.1", "offset": [0, 0, 5] }, "points": ["@b", "stop.market"], "tint": "#ff8800" } },
            { "id": "b", "class": "TestPiece", "at": "camera.sign.1" } ] }
        """);
        Assert.Empty(problems);
        var f = level!.Pieces[0].Fields;
        Assert.Equal(3, f["count"]);
        Assert.Equal(40.5f, f["limit"]);
        // The @ marks a reference and is not part of the id. The reader leaves a PieceRef here and
        // not an object, since nothing has been built yet.
        Assert.Equal(new PieceRef("b"), f["target"]);
        Assert.IsType<Pose>(f["marker"]);
        // One list may mix a reference to a piece with a place of the city; both entries must
        // survive the reading.
        Assert.Equal(2, ((List<object?>)f["points"]!).Count);
        Assert.Equal(Color.FromHex("#ff8800"), f["tint"]);
    }

    /// <summary>
    /// Each row holds a label, the file's text and a part of the expected problem. Problems read as
    /// file, JSON path, message, so most rows check the path too. Passengers are counted along the
    /// route: 8 and then 5 boarding make 13, over the 12 seats, and are reported at the second of
    /// those stops, while 13 at one stop already breaks the field's own range of 0 to 12. longTour
    /// and endAfter only modify a stop, so either one alone leaves it without a kind.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "truncated", """{ "start": "stop.depot", "route": [ { "id": "a", """, "not valid JSON" },
        { "empty", "", "not valid JSON" },
        { "a list", """[1, 2, 3]""", "expected an object" },
        { "binary", "\u0000\u0001\u00ff{{", "not valid JSON" },
        { "missing start", """{ "route": [] }""", "$.start: is missing" },
        { "unknown field", """{ "start": "stop.depot", "colour": "red" }""", "$.colour: is not a field here" },
        { "wrong type", """{ "start": "stop.depot", "timeLimit": "long" }""", "$.timeLimit: expected a number from 1 to 3600, got the text \"long\"" },
        { "huge number", """{ "start": "stop.depot", "timeLimit": 1e308 }""", "$.timeLimit: expected a number from 1 to 3600" },
        { "overflow", """{ "start": "stop.depot", "reward": 99999999999999999999999 }""", "$.reward: expected a whole number from 0 to 1000000" },
        { "fraction", """{ "start": "stop.depot", "reward": 10.5 }""", "$.reward: expected a whole number" },
        { "far away", """{ "start": [1e9, 0, 0] }""", "$.start[0]: expected a number from -5000 to 5000" },
        { "bad vector", """{ "start": [1, 2] }""", "$.start: expected [x, y, z]" },
        { "unknown place", """{ "start": "stop.nowhere" }""", "'stop.nowhere' is not a place of the city; similar: stop." },
        { "unknown kind", """{ "start": "stop.depot", "kind": ["normal", "spooky"] }""", "$.kind[1]: expected one of normal" },
        { "unknown class", """{ "start": "stop.depot", "pieces": [ { "id": "x", "class": "Nope", "at": "camera.1" } ] }""", "$.pieces[0].class: 'Nope' is not a game behaviour class" },
        { "unknown piece field", """{ "start": "stop.depot", "pieces": [ { "id": "x", "class": "TestPiece", "at": "camera.1", "fields": { "cuont": 1 } } ] }""", "$.pieces[0].fields.cuont: TestPiece has no field 'cuont'" },
        { "field out of its range", """{ "start": "stop.depot", "pieces": [ { "id": "x", "class": "TestPiece", "at": "camera.1", "fields": { "count": 1000000 } } ] }""", "$.pieces[0].fields.count: expected a whole number from 0 to 100, got 1000000" },
        { "field with no range", """{ "start": "stop.depot", "pieces": [ { "id": "x", "class": "TestPiece", "at": "camera.1", "fields": { "clock": 3 } } ] }""", "$.pieces[0].fields.clock: TestPiece.clock cannot be set from a level file" },
        { "wrong field type", """{ "start": "stop.depot", "pieces": [ { "id": "x", "class": "TestPiece", "at": "camera.1", "fields": { "armed": 1 } } ] }""", "$.pieces[0].fields.armed: expected true or false" },
        { "dangling id", """{ "start": "stop.depot", "pieces": [ { "id": "x", "class": "TestPiece", "at": "camera.1", "fields": { "target": "@nowhere" } } ] }""", "$.pieces[0].fields.target: refers to '@nowhere'" },
        { "duplicate id", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "a", "at": "stop.market" } ] }""", "$.route[1].id: 'a' is used twice" },
        { "stop on the start", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot", "stop": { "photo": true } }, { "id": "b", "at": "stop.market" } ] }""", "$.route[0].stop: the first route point is the start" },
        { "nobody to drop", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "getOff": 2 } } ] }""", "$.route[1].stop.getOff: 2 passengers cannot leave: only 0 are on the bus here" },
        { "stop without a kind", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "longTour": false } } ] }""", "$.route[1].stop: a stop needs a kind" },
        { "endAfter alone", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "endAfter": true } } ] }""", "$.route[1].stop: a stop needs a kind" },
        { "more aboard than seats", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "getOn": 8 } }, { "id": "c", "at": "stop.school", "stop": { "getOn": 5 } } ] }""", "$.route[2].stop.getOn: 13 passengers would be on board here; the roomiest bus seats 12" },
        { "too many at one stop", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "getOn": 13 } } ] }""", "$.route[1].stop.getOn: expected a whole number from 0 to 12" },
        { "bad boarding time-out", """{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "getOn": 2, "timeout": 0 } } ] }""", "$.route[1].stop.timeout: expected a number from 5 to 300" },
        { "bad intro", """{ "start": "stop.depot", "intro": { "call": "Dance", "keys": [] } }""", "$.intro.call: expected one of Controls" },
        { "falling keys", """{ "start": "stop.depot", "intro": { "keys": [ { "t": 2, "at": [0,0,0], "lookAt": [1,0,0] }, { "t": 1, "at": [0,0,0], "lookAt": [1,0,0] } ] } }""", "$.intro.keys[1].t: expected times that rise" },
        { "unknown prop", """{ "start": "stop.depot", "props": [ { "kind": "dragon", "at": [0,0,0] } ] }""", "$.props[0].kind: expected one of" },
        { "string list", """{ "start": "stop.depot", "route": "everywhere" }""", "$.route: expected a list, got the text" },
        { "no such vehicle", """{ "start": "stop.depot", "vehicle": 40 }""", "$.vehicle: expected a whole number from 0 to 31, got 40" },
        { "endless wait", """{ "start": "stop.depot", "drive": [ { "to": "stop.market", "wait": 600 } ] }""", "$.drive[0].wait: expected a number from 0 to 120" },
    };

    [Fact]
    public void Seats_free_up_as_passengers_leave_and_a_full_load_may_board_again()
    {
        // The load on the bus runs 12, 0, 12 and so never passes the 12 seats, although 24
        // passengers board in all. A reader that only added up getOn would refuse this level.
        var (level, problems) = Read("""
            { "start": "stop.depot", "route": [
              { "id": "a", "at": "stop.depot" },
              { "id": "b", "at": "stop.market", "stop": { "getOn": 12, "waitAt": { "anchor": "stop.market.shelter" } } },
              { "id": "c", "at": "stop.cityhall", "stop": { "getOff": 12, "leaveTo": "stop.cityhall.shelter" } },
              { "id": "d", "at": "stop.school", "stop": { "getOn": 12, "timeout": 40 } },
              { "id": "e", "at": "stop.park", "stop": { "photo": true, "camera": [1, 0, 2] } } ] }
            """);
        Assert.Empty(problems);
        // The level file never states Boards or Alights; they follow from getOn and getOff.
        Assert.True(level!.Route[1].Stop!.Boards);
        Assert.True(level.Route[2].Stop!.Alights);
        Assert.NotNull(level.Route[1].Stop!.WaitAt);
        Assert.Equal(40f, level.Route[3].Stop!.TimeoutSeconds);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), level.Route[4].Stop!.Camera!.Value.Position);
    }

    [Fact]
    public void A_level_can_name_its_vehicle_and_a_drive_step_that_waits_stops_there()
    {
        var (level, problems) = Read("""{ "start": "stop.depot", "vehicle": 7, "drive": [ { "to": "stop.market", "wait": 4 }, "stop.school" ] }""");
        Assert.Empty(problems);
        Assert.Equal(7, level!.Vehicle);
        // A drive step with a wait is also marked as a stop, without the file saying so. A step
        // written as a bare place name drives through, with a wait of 0.
        Assert.Equal((true, 4f), (level.Drive[0].Stop, level.Drive[0].WaitSeconds));
        Assert.Equal((false, 0f), (level.Drive[1].Stop, level.Drive[1].WaitSeconds));
        // A level that names no vehicle gives null and not 0, because 0 is itself a valid vehicle
        // number.
        Assert.Null(Read(Minimal).Level!.Vehicle);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_files_give_a_clear_problem_naming_the_place(string what, string json, string expected)
    {
        // The label only tells the cases apart in the test results. The discard marks it as used.
        _ = what;
        var (level, problems) = Read(json);
        // No partial level may come back from a broken file. The expected text needs to be in one
        // problem only, as a fault can cause others, but each problem must name the file and a
        // path from the root $, even when the text is not JSON at all.
        Assert.Null(level);
        Assert.Contains(problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
        Assert.All(problems, p => Assert.StartsWith("career/test.json: $", p.ToString()));
    }

    [Fact]
    public void Deep_nesting_is_refused_not_followed()
    {
        // The brackets balance, so the depth of 5000 is the only reason to refuse the text.
        // Following it by recursion could exhaust the stack, which would end the test process and
        // not just fail this test.
        var deep = new string('[', 5000) + new string(']', 5000);
        var (level, problems) = Read($$"""{ "start": "stop.depot", "title": {{deep}} }""");
        Assert.Null(level);
        Assert.Contains(problems, p => p.Message.Contains("not valid JSON"));
    }

    [Fact]
    public void A_huge_list_is_refused()
    {
        // One entry more than the limit, each a valid prop, so the length alone causes the
        // problem, and it is reported on the list as a whole.
        var props = string.Join(",", Enumerable.Repeat("""{ "kind": "cone", "at": [0, 0, 0] }""", LevelReader.MaxListLength + 1));
        var (_, problems) = Read($$"""{ "start": "stop.depot", "props": [{{props}}] }""");
        Assert.Contains(problems, p => p.Path == "$.props" && p.Message.Contains("at most"));
    }

    [Fact]
    public void Mangled_copies_of_a_real_level_never_throw()
    {
        var text = File.ReadAllText(Path.Combine(LevelCatalogue.DefaultFolder, "career", "00-first-shift.json"));
        // The fixed seed repeats the same 600 texts on each run with the same generator, so a
        // failure can be reproduced.
        var rng = new Random(1234);
        for (int i = 0; i < 600; i++)
        {
            var chars = text.ToCharArray();
            int cut = rng.Next(chars.Length);
            // The three kinds of damage take turns, 200 rounds each: the text cut short, about one
            // character in a hundred replaced by a printable one, or a run of 1 to 39 characters
            // removed. cut is always below the length, and Math.Min keeps the removal inside the
            // text: 5 characters before the end, at most 5 go.
            string mangled = (i % 3) switch
            {
                0 => text[..cut],
                1 => new string(chars.Select(c => rng.NextDouble() < 0.01 ? (char)rng.Next(32, 127) : c).ToArray()),
                _ => text.Remove(cut, Math.Min(rng.Next(1, 40), text.Length - cut)),
            };
            var (level, problems) = LevelReader.Read("career/fuzz.json", mangled, 0, Plan);
            // Damage can leave a file valid, for instance a changed letter in a title, so a level
            // is an accepted answer; a null level with no problem is not. An exception from the
            // reader fails the test by itself.
            Assert.True(level != null || problems.Count > 0);
            // However badly a file is damaged, the list of problems stays within its limit, so one
            // bad file cannot flood the report.
            Assert.True(problems.Count <= LevelReader.MaxProblems);
        }
    }
}
