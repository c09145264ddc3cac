/*
 * Checks the content lint from two sides: small made-up levels and templates show what each pass
 * reports, and the shipped content must pass with no findings. Most made-up levels go through
 * Level, which sends JSON through the real LevelReader, so a pass sees the same LevelData as in
 * the game; its findings are then compared by File, Place and Message. The last test reads the
 * game's C# source as text instead, since the way a tag or sound is named in a call cannot be seen
 * from built objects.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Lint;
using Busline.Game.Content.Names;
using Busline.Game.Content.Props;
using Busline.Game.Content.Sounds;
using Busline.Game.Content.World;
using Busline.Game.Play;

namespace Busline.Game.Tests.Content;

public sealed class ContentLintTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test starts with its own host and
    /// Dispose ends it before the next one.
    /// </summary>
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static readonly CityPlan Plan = CityPlan.Get();

    /// <summary>A level read through the level reader from a few lines of JSON.</summary>
    private static LevelData Level(string extra, string file = "career/lint.json")
    {
        // With two dollar signs single braces are literal JSON and only {{extra}} is filled in.
        // The extra text lands after the route list, so it must be empty or begin with a comma,
        // and it must not bring a second "route".
        var json = $$"""{ "start": "stop.depot", "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market" } ] {{extra}} }""";
        var (level, problems) = LevelReader.Read(file, json, 0, Plan);
        // Only a null level stops the test here. The reader's problems serve as the failure
        // message, so a level that came with problems but was still read would go on to the lint
        // pass.
        Assert.True(level != null, string.Join("\n", problems));
        return level!;
    }

    [Fact]
    public void The_shipped_content_passes_every_lint_pass()
    {
        // The reader's problems are asserted empty before the lint runs, so a file that cannot be
        // read fails as that and is not hidden behind lint findings about the levels that did
        // load.
        var catalogue = LevelCatalogue.Load(log: false);
        Assert.Empty(catalogue.Problems);
        var found = ContentLint.Run(catalogue);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void A_tag_that_behaviours_look_for_must_be_carried_by_something_built()
    {
        // The three tags differ in who carries them: Tags.Player sits on a child of the template,
        // not on its root, "Sound" comes from a prop in the level, and "Ghost" is carried by
        // nothing. One finding therefore proves that both sources count and that children are
        // searched.
        var carrier = GameObject.CreateTemplate("Carrier");
        new GameObject("Child", carrier.Transform) { Tag = Tags.Player };
        var level = Level(""", "props": [ { "kind": "cone", "at": "stop.market", "tag": "Sound" } ]""");
        var found = ContentLint.TagsLookedFor([Tags.Player, "Sound", "Ghost"], [level], [carrier]).ToList();
        var only = Assert.Single(found);
        Assert.Equal("'Ghost'", only.Place);
        Assert.Contains("Tags.LookedFor", only.File);
    }

    [Theory]
    [InlineData(""", "props": [ { "kind": "cone", "at": "stop.market", "tag": "ConsWim" } ]""", "$.props[0].tag", "ConsWim")]
    [InlineData(""", "pieces": [ { "id": "p", "class": "RoutePoint", "at": "stop.market", "tag": "player" } ]""", "$.pieces[0].tag", "player")]
    public void A_tag_a_level_gives_must_be_one_of_the_games_tags(string extra, string place, string tag)
    {
        // The level with the bad tag still reads, because Level asserts that it is not null; the
        // unknown tag is reported by the lint pass, with the JSON path of the tag as its place.
        var found = ContentLint.TagsGiven([Level(extra)]).ToList();
        var only = Assert.Single(found);
        Assert.Equal("career/lint.json", only.File);
        Assert.Equal(place, only.Place);
        Assert.Contains(tag, only.Message);
        // The counter-check: "ConsWin" is accepted where "ConsWim" was reported, so the finding
        // above comes from the tag's spelling and not from giving a tag at all.
        Assert.Empty(ContentLint.TagsGiven([Level(""", "props": [ { "kind": "goalBlock", "at": "stop.market", "tag": "ConsWin" } ]""")]));
    }

    [Fact]
    public void Every_prop_kind_must_build_into_something_seen_or_touched()
    {
        // Has the same signature as PropFactory.Build but fails for two made-up kinds: one throws,
        // one returns an object with nothing on it. Other kinds go on to the real factory, so the
        // good and bad cases run in the same pass.
        GameObject Broken(string kind, Transform parent, Vector3 at, Quaternion turn, Vector3 scale, string? name) =>
            kind switch
            {
                "throws" => throw new InvalidOperationException("no mesh"),
                "empty" => new GameObject(kind, parent),
                _ => PropFactory.Build(kind, parent, at, turn, scale, name),
            };
        var found = ContentLint.PropKinds(["cone", "throws", "empty", "coin"], Broken).ToList();
        // Four kinds go in and two findings come out, in the order given. "empty" comes after
        // "throws", so the pass has to catch the exception and carry on with the remaining kinds.
        Assert.Equal(["kind 'throws'", "kind 'empty'"], found.Select(f => f.Place));
        Assert.Contains("no mesh", found[0].Message);
        Assert.Empty(ContentLint.PropKinds(PropFactory.Kinds, PropFactory.Build));
    }

    /// <summary>
    /// Each row holds the intro's JSON members, the expected place and the expected message; a null
    /// place means no finding. "ActiveControls" is fine with no class given but is reported for
    /// CameraScript, so the method is looked up on the class that the intro names.
    /// </summary>
    public static TheoryData<string, string?, string?> Intros() => new()
    {
        { """ "call": "Controls" """, null, null },
        { """ "call": "ActiveControls" """, null, null },
        { """ "call": "None" """, null, null },
        { """ "call": "ActiveControls", "class": "CameraScript" """, "$.intro.call", "CameraScript has no method 'ActiveControls'" },
        { """ "call": "Controls", "class": "RoutePoint" """, "$.intro.call", "RoutePoint has no method 'Controls'" },
    };

    [Theory]
    [MemberData(nameof(Intros))]
    public void Every_intro_call_names_a_method_of_the_class_that_answers_it(string intro, string? place, string? message)
    {
        // Two keys with rising times, 0 then 2, which the reader demands of an intro; the call is
        // then the only part of the level that can be at fault.
        var keys = """ "keys": [ { "t": 0, "at": [0, 10, 0], "lookAt": [0, 0, 0] }, { "t": 2, "at": [0, 5, 0], "lookAt": [0, 0, 0] } ] """;
        var level = Level($$""", "intro": { {{intro}}, {{keys}} }""");
        var found = ContentLint.IntroCalls([level], LevelClasses.Resolve).ToList();
        if (place == null) { Assert.Empty(found); return; }
        var only = Assert.Single(found);
        Assert.Equal(place, only.Place);
        Assert.Contains(message!, only.Message);
    }

    [Fact]
    public void An_intro_answered_by_a_class_that_does_not_exist_is_found()
    {
        var keys = """ "keys": [ { "t": 0, "at": [0, 10, 0], "lookAt": [0, 0, 0] }, { "t": 2, "at": [0, 5, 0], "lookAt": [0, 0, 0] } ] """;
        var level = Level($$""", "intro": { "call": "Controls", {{keys}} }""");
        // The resolver answers null for any name, as if the class did not exist. The finding
        // points at $.intro.class although this level never writes that field, because a default
        // class has to be resolved too.
        var only = Assert.Single(ContentLint.IntroCalls([level], _ => null));
        Assert.Equal("$.intro.class", only.Place);
    }

    [Fact]
    public void Every_sound_name_is_in_the_bank_and_every_sound_source_has_a_clip()
    {
        var template = GameObject.CreateTemplate("Bus");
        var engine = new GameObject("Engine Sound", template.Transform);
        // This source is left without a clip, while the horn below gets one from the bank. Only
        // this one may be reported, as the path from the template's root: "Bus/Engine Sound".
        engine.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        var horn = new GameObject("Horn", template.Transform);
        horn.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = SoundLibrary.Shared.Get(SoundNames.CarHorn); });
        var found = ContentLint.Sounds([SoundNames.ButtonClick, "buttonClick"], SoundLibrary.Shared, [template]).ToList();
        Assert.Equal(["'buttonClick'", "Bus/Engine Sound"], found.Select(f => f.Place));
        Assert.Equal("Bus", found[1].File);
        // The real names are checked as well: the constants of SoundNames are gathered by
        // reflection, so a constant added there without a sound in the bank fails here.
        Assert.Empty(ContentLint.Sounds(ContentLint.ConstantsOf(typeof(SoundNames)), SoundLibrary.Shared, []));
    }

    /// <summary>
    /// Exists for its attribute, which declares the stop fields that a behaviour acts on. The test
    /// below scans this assembly and expects exactly these two names, so another StopField class in
    /// this test project would change its result.
    /// </summary>
    [StopField("getOn", "longTour")]
    private sealed class Boarding : Behaviour, IRouteStop
    {
        public void Activate() { }
    }

    [Fact]
    public void A_stop_field_no_stop_behaviour_acts_on_is_found_where_the_level_uses_it()
    {
        // Level already writes a route of its own, so this test builds the whole text itself and
        // calls the reader directly.
        var json = """, "route": [ { "id": "a", "at": "stop.depot" }, { "id": "b", "at": "stop.market", "stop": { "getOn": 2, "longTour": false } }, { "id": "c", "at": "stop.school", "stop": { "photo": true } } ]""";
        var text = $$"""{ "start": "stop.depot" {{json}} }""";
        var (level, problems) = LevelReader.Read("career/stops.json", text, 0, Plan);
        Assert.True(level != null, string.Join("\n", problems));
        var consumed = ContentLint.ConsumedStopFields(typeof(ContentLintTests).Assembly);
        Assert.Equal(["getOn", "longTour"], consumed.Order());
        var only = Assert.Single(ContentLint.StopFields([level!], consumed));
        Assert.Equal(("career/stops.json", "$.route[2].stop.photo"), (only.File, only.Place));
        // With nothing consumed, each field that the level writes is reported: getOn, longTour and
        // photo make 3. longTour counts although its value is false, since writing the field is
        // what matters.
        Assert.Equal(3, ContentLint.StopFields([level!], new HashSet<string>()).Count());
    }

    private static string GameSource()
    {
        // Climbs from the test's output folder until a parent holds src/Busline.Game. At the root
        // of the drive Parent is null, so the loop ends and the assertion fails instead of
        // searching for ever.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Busline.Game"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Busline.Game");
    }

    [Fact]
    public void The_code_finds_tags_only_from_the_looked_for_list_and_plays_sounds_only_by_their_names()
    {
        // Tags.LookedFor holds tag values, but the source text shows constant names, so the values
        // are turned back into field names here. IsLiteral keeps the constants only, and the cast
        // needs each of them to be a string.
        var lookedFor = typeof(Tags).GetFields().Where(f => f.IsLiteral && Tags.LookedFor.Contains((string)f.GetRawConstantValue()!)).Select(f => f.Name).ToHashSet();
        var bad = new List<string>();
        foreach (var file in Directory.EnumerateFiles(GameSource(), "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            var rel = Path.GetRelativePath(GameSource(), file);
            // The optional first part skips a plain name before the tag: IsTagged(other,
            // Tags.Player) captures "Tags.Player". The capture ends at the first closing bracket.
            foreach (Match m in Regex.Matches(text, @"(?:CompareTag|FindWithTag|FindGameObjectsWithTag|IsTagged)\((?:\w+,\s*)?([^)]*)\)"))
            {
                var arg = m.Groups[1].Value.Trim();
                // A helper's own declaration, or a helper passing its parameter on: its callers are checked.
                if (arg.Contains("string ", StringComparison.Ordinal) || arg == "tag") continue;
                // "Tags.Player" gives "Player", which must be in the looked-for list. Anything
                // else gives null and is reported, so a quoted tag is refused even when its text
                // equals a listed one.
                var name = arg.StartsWith("Tags.", StringComparison.Ordinal) ? arg["Tags.".Length..] : null;
                if (name == null || !lookedFor.Contains(name)) bad.Add($"{rel}: {m.Value}");
            }
            // Matches when a double quote stands anywhere between the brackets:
            // PlayEffect("click") is reported, while PlayEffect(SoundNames.CarHorn) does not
            // match.
            foreach (Match m in Regex.Matches(text, @"(?:PlayEffect|PlayMusic|SetMusicVolume|GetMusicVolume)\([^)]*""[^)]*\)"))
                bad.Add($"{rel}: {m.Value}");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
