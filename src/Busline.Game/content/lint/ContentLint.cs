using System.Numerics;
using System.Reflection;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Names;
using Busline.Game.Content.Props;
using Busline.Game.Content.Sounds;
using Busline.Game.Play;

namespace Busline.Game.Content.Lint;

/// <summary>Something the content lint found: the file (or the table in the code) and the place in it.</summary>
public sealed record LintFinding(string File, string Place, string Message)
{
    public override string ToString() => $"{File}: {Place}: {Message}";
}

/// <summary>
/// Checks that the content and the code that plays it agree, beyond what one level file can show
/// by itself: the tags behaviours look for are given to something, every prop kind builds, every
/// intro call has a method to answer it, every sound name is in the sound bank, and every stop field
/// a level uses has a behaviour that acts on it. <see cref="Run"/> runs every pass over the game's
/// own tables; the passes take their inputs so that each can be run over a small fixture.
/// </summary>
public static class ContentLint
{
    /// <summary>
    /// Every pass over <paramref name="levels"/> and the game's tables. Builds the game's templates
    /// (vehicles, characters, environments, the levels) in the current runtime for the tag and sound
    /// passes; a level that cannot be built is a finding too.
    /// </summary>
    public static List<LintFinding> Run(LevelCatalogue catalogue)
    {
        var found = new List<LintFinding>();
        var levels = Enumerable.Range(0, LevelCatalogue.ModeFolders.Length).SelectMany(catalogue.ForMode).Concat(catalogue.Offers).ToList();
        var templates = BuildTemplates(catalogue, (level, ex) => found.Add(new LintFinding(level.File, "$", $"the level could not be built: {ex.Message}")));
        found.AddRange(TagsLookedFor(Tags.LookedFor, levels, templates.Concat(SceneLooks())));
        found.AddRange(TagsGiven(levels));
        found.AddRange(PropKinds(PropFactory.Kinds, PropFactory.Build));
        found.AddRange(IntroCalls(levels, LevelClasses.Resolve));
        found.AddRange(Sounds(ConstantsOf(typeof(SoundNames)), SoundLibrary.Shared, templates));
        found.AddRange(StopFields(levels, ConsumedStopFields(typeof(IRouteStop).Assembly)));
        return found;
    }

    /// <summary>The game's templates as a run builds them, with the levels of <paramref name="catalogue"/>.</summary>
    public static List<GameObject> BuildTemplates(LevelCatalogue catalogue, Action<LevelData, Exception>? buildFailed = null)
    {
        var registry = new PrefabsContainer();
        ContentLibrary.Populate(registry, catalogue, buildFailed);
        var all = new List<GameObject>();
        all.AddRange(registry.buses);
        all.AddRange(registry.environmentPrefabs);
        for (int mode = 0; mode < LevelCatalogue.ModeFolders.Length; mode++) all.AddRange(registry.LevelsOf(mode)!);
        all.AddRange(registry.levels);
        all.AddRange(ContentLibrary.EnemyTemplateList());
        var characters = ContentLibrary.Characters();
        all.AddRange(characters.All);
        return all;
    }

    /// <summary>
    /// The scene pieces a level file can dress, one of every look (cast members, fires, rockfalls):
    /// the tags they carry come with the dressing rather than from a prop or a template.
    /// </summary>
    public static List<GameObject> SceneLooks()
    {
        var scratch = GameObject.CreateTemplate("Scene looks");
        foreach (var look in Enum.GetValues<Scripted.ActorLook>())
        {
            var actor = new GameObject($"Actor {look}", scratch.Transform);
            actor.AddComponent<BoxCollider>();
            ScenePieceLooks.Dress(actor.AddComponent<Scripted.SceneActor>(a => a.look = look));
        }
        foreach (var dress in new Func<GameObject, Component>[] { go => go.AddComponent<Scripted.SceneFire>(), go => go.AddComponent<Scripted.RockFall>() })
        {
            var piece = new GameObject("Piece", scratch.Transform);
            piece.AddComponent<BoxCollider>();
            ScenePieceLooks.Dress(dress(piece));
        }
        return [scratch];
    }

    /// <summary>Each tag behaviours look for is carried by some object of the templates (a level's props and pieces included).</summary>
    public static IEnumerable<LintFinding> TagsLookedFor(IEnumerable<string> lookedFor, IEnumerable<LevelData> levels, IEnumerable<GameObject> templates)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in templates)
            foreach (var go in Subtree(t)) given.Add(go.Tag);
        foreach (var level in levels)
        {
            foreach (var p in level.Props) if (!string.IsNullOrEmpty(p.Tag)) given.Add(p.Tag);
            foreach (var p in level.Pieces) if (!string.IsNullOrEmpty(p.Tag)) given.Add(p.Tag);
        }
        foreach (var tag in lookedFor)
            if (!given.Contains(tag))
                yield return new LintFinding($"{nameof(Tags)}.{nameof(Tags.LookedFor)}", $"'{tag}'", "behaviours look for this tag, but nothing the content builds carries it");
    }

    /// <summary>A tag a level file gives to a prop or piece is one of the game's tags (a misspelt tag is found by nothing).</summary>
    public static IEnumerable<LintFinding> TagsGiven(IEnumerable<LevelData> levels)
    {
        var known = ConstantsOf(typeof(Tags)).Append(GameObject.Untagged).ToHashSet(StringComparer.Ordinal);
        foreach (var level in levels)
        {
            for (int i = 0; i < level.Props.Count; i++)
                if (level.Props[i].Tag is { Length: > 0 } tag && !known.Contains(tag))
                    yield return new LintFinding(level.File, $"$.props[{i}].tag", UnknownTag(tag));
            foreach (var piece in level.Pieces)
                if (piece.Tag is { Length: > 0 } tag && !known.Contains(tag))
                    yield return new LintFinding(level.File, $"{piece.JsonPath}.tag", UnknownTag(tag));
        }
    }

    private static string UnknownTag(string tag) => $"'{tag}' is not one of the game's tags, so nothing will ever find it by this tag";

    /// <summary>Every prop kind builds without an error into something that is seen or touched.</summary>
    public static IEnumerable<LintFinding> PropKinds(IEnumerable<string> kinds, Func<string, Transform, Vector3, Quaternion, Vector3, string?, GameObject> build)
    {
        // The props are built under a template of their own, which never wakes and is never found.
        var scratch = GameObject.CreateTemplate("Prop kinds");
        foreach (var kind in kinds)
        {
            LintFinding? finding = null;
            try
            {
                var go = build(kind, scratch.Transform, Vector3.Zero, Quaternion.Identity, Vector3.One, null);
                if (!Subtree(go).Any(o => o.GetComponent<MeshRenderer>() != null || o.GetComponent<Collider>() != null))
                    finding = new LintFinding(nameof(PropFactory), $"kind '{kind}'", "the builder makes nothing that is seen or touched");
            }
            catch (Exception ex)
            {
                finding = new LintFinding(nameof(PropFactory), $"kind '{kind}'", $"the builder failed: {ex.Message}");
            }
            if (finding != null) yield return finding;
        }
    }

    /// <summary>Each intro's call names a public method without parameters on the class that answers it.</summary>
    public static IEnumerable<LintFinding> IntroCalls(IEnumerable<LevelData> levels, Func<string, Type?> resolve)
    {
        foreach (var level in levels)
        {
            if (level.Intro is not { } intro || intro.Call.Length == 0 || intro.Call == "None") continue;
            var className = LevelBuilder.IntroHandOverClass(intro);
            var type = resolve(className);
            if (type == null)
            {
                yield return new LintFinding(level.File, "$.intro.class", $"no game behaviour is named '{className}'");
                continue;
            }
            if (type.GetMethod(intro.Call, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) == null)
                yield return new LintFinding(level.File, "$.intro.call", $"{className} has no method '{intro.Call}' to hand over to");
        }
    }

    /// <summary>Every sound name is in the bank, and every sound source of the templates has a clip.</summary>
    public static IEnumerable<LintFinding> Sounds(IEnumerable<string> names, ISoundBank bank, IEnumerable<GameObject> templates)
    {
        foreach (var name in names)
            if (bank.Get(name) == null)
                yield return new LintFinding(nameof(SoundNames), $"'{name}'", "the sound bank has no sound of this name");
        foreach (var t in templates)
            foreach (var go in Subtree(t))
                if (go.GetComponent<AudioSource>() is { Clip: null })
                    yield return new LintFinding(t.Name, PathOf(go), "a sound source without a clip");
    }

    /// <summary>Every stop field a level file uses is acted on by some stop behaviour (<see cref="StopFieldAttribute"/>).</summary>
    public static IEnumerable<LintFinding> StopFields(IEnumerable<LevelData> levels, IReadOnlySet<string> consumed)
    {
        foreach (var level in levels)
            for (int i = 0; i < level.Route.Count; i++)
            {
                if (level.Route[i].Stop is not { } stop) continue;
                foreach (var field in FieldsUsed(stop))
                    if (!consumed.Contains(field))
                        yield return new LintFinding(level.File, $"$.route[{i}].stop.{field}", "no stop behaviour acts on this field; the bus would pass the point as a plain route point");
            }
    }

    /// <summary>The stop fields named by the stop behaviours of <paramref name="assembly"/>.</summary>
    public static IReadOnlySet<string> ConsumedStopFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => typeof(IRouteStop).IsAssignableFrom(t))
            .SelectMany(t => t.GetCustomAttribute<StopFieldAttribute>()?.Fields ?? [])
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>The level file's names of the stop fields that differ from their defaults.</summary>
    public static IEnumerable<string> FieldsUsed(StopData s)
    {
        if (s.End) yield return "end";
        if (s.EndAfter) yield return "endAfter";
        if (s.GetOn > 0) yield return "getOn";
        if (!s.LongCameraTour) yield return "longTour";
        if (s.GetOff > 0) yield return "getOff";
        if (s.Photo) yield return "photo";
        if (s.Fuel) yield return "fuel";
        if (s.ChangeDirection) yield return "changeDirection";
        if (s.Police) yield return "police";
        if (s.Officers != new StopData().Officers) yield return "officers";
        if (s.WaitAt != null) yield return "waitAt";
        if (s.LeaveTo != null) yield return "leaveTo";
        if (s.Camera != null) yield return "camera";
        if (s.TimeoutSeconds != new StopData().TimeoutSeconds) yield return "timeout";
    }

    /// <summary>The values of the public string constants of a class.</summary>
    public static IEnumerable<string> ConstantsOf(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);

    private static IEnumerable<GameObject> Subtree(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
            foreach (var go in Subtree(child.GameObject)) yield return go;
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
