/*
 * Checks how scenes are registered, loaded and replaced, at once, at the end of a frame or in the
 * background. The constructor registers three scenes whose builders note their name in a shared
 * list and create one marker object each, so a test can tell which builders ran and whose objects
 * are still there. No scene is loaded beforehand; each test loads its own starting scene. Loads
 * asked for outside a frame are checked straight away, while those asked for inside one, or in the
 * background, need the host to be stepped first.
 */
namespace Busline.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Names in the order the builders ran, so a repeated or missing build shows up as well as a
    /// wrong one.
    /// </summary>
    private readonly List<string> built = new();
    public void Dispose() => host.Dispose();

    public SceneTests()
    {
        host.Runtime.Scenes.Register("Boot", 0, s => { built.Add(s.Name); new GameObject("boot-thing"); });
        host.Runtime.Scenes.Register("MainMenu", 1, s => { built.Add(s.Name); new GameObject("menu-thing"); });
        host.Runtime.Scenes.Register("Gameplay", 2, s => { built.Add(s.Name); new GameObject("play-thing").AddComponent<Recorder>(); });
    }

    [Fact]
    public void Loading_by_name_or_index_replaces_the_scene_except_survivors()
    {
        SceneManager.LoadScene(0);
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        // Only the parent is marked to survive; the child has to be kept because it hangs below
        // it.
        var child = new GameObject("child", survivor.Transform);
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);

        SceneManager.LoadScene("MainMenu");
        Assert.Null(GameObject.Find("boot-thing"));
        Assert.NotNull(GameObject.Find("menu-thing"));
        Assert.True(survivor.IsAlive());
        Assert.True(child.IsAlive());
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(["Boot", "MainMenu"], built);
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_at_its_end()
    {
        SceneManager.LoadScene("Boot");
        // The request comes from inside an Update call, when switching at once would destroy the
        // object whose code is running. The trigger belongs to Boot, so it must be dead once the
        // step is over.
        var trigger = new GameObject("t").AddComponent<Recorder>(r => r.OnUpdate = _ => SceneManager.LoadScene("Gameplay"));
        host.Step();
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
        Assert.False(trigger.IsAlive());
        Assert.NotNull(GameObject.Find("play-thing"));
    }

    [Fact]
    public void Unknown_scene_logs_its_name_and_changes_nothing()
    {
        SceneManager.LoadScene("Boot");
        SceneManager.LoadScene("Nowhere");
        // The background form answers null for an unknown scene, so callers must check the result
        // before using it as an operation.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere2"));
        SceneManager.LoadScene(42);
        host.Step();
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("boot-thing"));
        var errors = host.Log.Errors.ToList();
        Assert.Contains(errors, e => e.Contains("Nowhere"));
        Assert.Contains(errors, e => e.Contains("Nowhere2"));
        Assert.Contains(errors, e => e.Contains("42"));
    }

    [Fact]
    public void A_scene_that_takes_another_ones_index_is_logged_and_replaces_it()
    {
        host.Runtime.Scenes.Register("MainMenu", 1, _ => { }); // the same name again is a plain update
        Assert.Empty(host.Log.Errors);

        // Index 2 already belongs to Gameplay. The newcomer wins, the old name is dropped from the
        // registry, and the error names both scenes.
        host.Runtime.Scenes.Register("Showroom", 2, _ => { });
        Assert.Contains(host.Log.Errors, e => e.Contains("Showroom") && e.Contains("Gameplay"));
        Assert.False(host.Runtime.Scenes.IsRegistered("Gameplay"));
        Assert.Equal("Showroom", host.Runtime.Scenes.NameOf(2));
    }

    [Fact]
    public void Background_load_holds_at_ninety_percent_and_is_done_the_frame_after_activation()
    {
        SceneManager.LoadScene("MainMenu");
        var op = SceneManager.LoadSceneAsync("Gameplay")!;
        // Holding the switch back makes the waiting state visible; ten frames then show that the
        // load does not go ahead by itself.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal(0.9f, seen[^1], 4);
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        // Comparing the list with its sorted copy proves that progress never went backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.False(op.IsDone);
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().Name);

        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        // Allowing activation does nothing on its own; the switch, the Completed event and a
        // progress of 1 come with the next step.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Objects_of_a_new_scene_all_wake_before_any_starts()
    {
        var order = new List<string>();
        host.Runtime.Scenes.Register("Ordered", 3, _ =>
        {
            // The callback sets the journal and label before the component wakes; otherwise its
            // Awake could not be recorded.
            var a = new GameObject("a").AddComponent<Recorder>(r => { r.Journal = order; r.Label = "a"; });
            var b = new GameObject("b").AddComponent<Recorder>(r => { r.Journal = order; r.Label = "b"; });
        });
        SceneManager.LoadScene("Ordered");
        host.Step();
        // Each object's Awake and OnEnable come as a pair, and both Starts follow the last
        // OnEnable. A Start can therefore rely on other objects of the scene having woken.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start"], order);
    }

    [Fact]
    public void A_failing_builder_is_logged_and_the_scene_still_switches()
    {
        // The builder's exception must not reach the caller of LoadScene. Its message goes to the
        // log and the scene becomes active with whatever was built, here nothing.
        host.Runtime.Scenes.Register("Broken", 5, _ => throw new InvalidOperationException("bad level"));
        SceneManager.LoadScene("Broken");
        Assert.Equal("Broken", SceneManager.GetActiveScene().Name);
        Assert.Contains(host.Log.Errors, e => e.Contains("bad level"));
    }
}
