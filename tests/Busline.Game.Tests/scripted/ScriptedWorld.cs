using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.World;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.scripted;

/// <summary>
/// A world without the city for the scripted levels' rules: flat ground, a plain bus carrying one
/// piece of every cargo and its on-board figures, and one level read from a level file through
/// the real reader and builder. Places are metres on the ground; the bus starts at the origin
/// facing north (−Z).
/// </summary>
public static class ScriptedWorld
{
    /// <summary>Loads <paramref name="levelJson"/> as the only level of <paramref name="mode"/> and starts it.</summary>
    public static GameplayFixture Play(int mode, string levelJson, int weather = 0)
    {
        var f = new GameplayFixture();
        Install(mode, levelJson);
        f.Play(mode, 0, weather: weather);
        // These levels have no intro, so their objective would show at the start; the tests show it when a scene does.
        foreach (var start in EngineObject.FindObjectsOfType<ObjectiveAtStart>()) start.Enabled = false;
        IntroPanels.HideObjective();
        var sounds = new RecordingBank(f.Host.Runtime.Services.Get<ISoundBank>());
        f.Host.Runtime.Services.Set<ISoundBank>(sounds);
        return f;
    }

    public static PrefabsContainer Install(int mode, string levelJson)
    {
        var c = new PrefabsContainer();
        c.buses.Add(Bus());
        c.environmentPrefabs.Add(ContentLibrary.FlatGround());
        var (data, problems) = LevelReader.Read($"scripted/{mode}/0.json", levelJson, mode, CityPlan.Get());
        if (data == null || problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
        c.LevelsOf(mode)!.Add(LevelBuilder.Build(data, 0));
        c.CoinsPrefab.Add(GameObject.CreateTemplate("CoinSparkle"));
        c.CirclePrefab.Add(GameObject.CreateTemplate("RingBurst"));
        c.SmokeParticle = GameObject.CreateTemplate("Smoke");
        PrefabsContainer.Use(c);
        return c;
    }

    /// <summary>The plain bus with one inactive object in every cargo set and two hidden riders.</summary>
    private static GameObject Bus()
    {
        var bus = ContentLibrary.BasicBus();
        var j = bus.GetComponent<jeepControllor>()!;
        GameObject Item(string name) => new(name, bus.Transform, active: false);
        var box = Item("Box");
        box.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        box.AddComponent<MeshRenderer>(r => r.Mesh = Meshes.Box(1, 1, 1));
        j.woodenboxes.Add(box);
        j.fuelTanks.Add(Item("Tank"));
        j.Tyres.Add(Item("Tyre"));
        j.Stones.Add(Item("Stone"));
        j.barrels.Add(Item("Barrel"));
        j.barrelsAndboxes.Add(Item("Mixed"));
        j.steelBars = Item("Bars");
        j.character = Item("Rider");
        j.character2 = Item("Rider 2");
        var driver = new GameObject("Driver", bus.Transform);
        driver.AddComponent<CharacterAnimator>();
        j.driver = driver;
        return bus;
    }

    public static GameObject Bus(this GameplayFixture f) => f.Objects.playerGameObject!;

    public static Rigidbody Body(this GameplayFixture f) => f.Bus().GetComponent<Rigidbody>()!;

    public static RecordingBank Sounds(this GameplayFixture f) => (RecordingBank)f.Host.Runtime.Services.Get<ISoundBank>()!;

    /// <summary>Holds the bus still and sets it down at a place (the physics meets it there at the next step).</summary>
    public static void Park(this GameplayFixture f, Vector3 at, bool hold = true)
    {
        var body = f.Body();
        if (hold) body.IsKinematic = true;
        f.Bus().Transform.Position = at + new Vector3(0, 0.4f, 0);
        f.Host.StepFrames(3);
    }

    /// <summary>A piece of the level by its id.</summary>
    public static GameObject Piece(this GameplayFixture f, string id)
        => f.Level.Transform.FindDeep(id)?.GameObject ?? throw new InvalidOperationException($"no piece '{id}'");

    /// <summary>Runs until the condition holds and returns the game seconds it took.</summary>
    public static double SecondsUntil(this GameplayFixture f, Func<bool> condition, float max = 60f)
    {
        double start = f.Host.Runtime.GameTime;
        Assert.True(f.Host.RunUntil(condition, max), "the condition never held");
        return f.Host.Runtime.GameTime - start;
    }
}

/// <summary>A sound bank that remembers the names asked for (every play asks), passing on to the real bank.</summary>
public sealed class RecordingBank(ISoundBank? inner) : ISoundBank
{
    public List<string> Asked { get; } = new();

    public AudioClip? Get(string name)
    {
        Asked.Add(name);
        return inner?.Get(name);
    }

    public IReadOnlyCollection<string> Names => inner?.Names ?? [];
}
