/*
 * Pins down the order and timing of lifecycle callbacks as objects are created, shown, hidden,
 * reparented and destroyed. Add puts a Recorder on an object and points it at the one journal of
 * the test, so entries such as "a.Awake" from several objects form a single ordered list. Tests
 * compare that list, together with the update counters, before and after stepping the host. Some
 * callbacks come at once from AddComponent or SetActive, others only during a frame.
 */
namespace Busline.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The callback runs before Awake, which is why Awake already lands in the shared journal under
    /// the right label. Setting these fields after AddComponent returns would lose the first
    /// entries to the recorder's own list. Hooks and Enabled = false are passed through init for
    /// the same reason.
    /// </summary>
    private Recorder Add(GameObject go, string label, Action<Recorder>? init = null)
        => go.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = label; init?.Invoke(r); });

    [Fact]
    public void Order_is_awake_enable_then_start_before_first_update_then_disable_destroy()
    {
        var go = new GameObject("a");
        var r = Add(go, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        Assert.Equal(0, r.Updates);

        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start"], journal);
        Assert.Equal(1, r.Updates);
        Assert.Equal(1, r.LateUpdates);

        EngineObject.Destroy(go);
        Assert.True(go.IsAlive(), "destruction waits for the end of the frame");
        host.Step();
        Assert.False(go.IsAlive());
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.OnDisable", "a.OnDestroy"], journal);
    }

    [Fact]
    public void Every_object_built_in_a_batch_wakes_before_any_starts()
    {
        // Inside the batch nothing wakes. Disposing it wakes the objects in creation order, each
        // getting Awake and OnEnable before the next one's turn, while Start still waits for a
        // frame.
        using (host.Runtime.BatchCreation())
        {
            var a = new GameObject("a");
            Add(a, "a");
            var b = new GameObject("b", a.Transform);
            Add(b, "b");
            Assert.Empty(journal);
        }
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start"], journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_first_shown()
    {
        var go = new GameObject("a", null, active: false);
        var r = Add(go, "a");
        host.StepFrames(3);
        Assert.Empty(journal);
        Assert.Equal(0, r.Updates);

        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);
        host.Step();
        Assert.Equal("a.Start", journal[^1]);
        Assert.Equal(1, r.Updates);

        // Hiding and showing between frames reports both changes, but neither Awake nor Start runs
        // a second time.
        go.SetActive(false);
        go.SetActive(true);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.OnDisable", "a.OnEnable"], journal);
    }

    [Fact]
    public void An_object_hidden_during_its_own_wake_up_gets_no_enable_and_no_start()
    {
        var go = new GameObject("a", null, active: false);
        // The first component hides the object from inside its Awake, so its own OnEnable is
        // withheld and the second component does not wake at all.
        Add(go, "a", r => r.OnAwake = self => self.GameObject.SetActive(false));
        var second = Add(go, "b");
        go.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(["a.Awake"], journal);
        Assert.Equal(0, second.Updates);

        // Waking resumes where it broke off: a has had its Awake and gets only OnEnable, while b
        // gets both. The hiding hook does not fire again, because it hangs on Awake.
        go.SetActive(true);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start"], journal);
    }

    [Fact]
    public void Objects_created_during_a_frame_start_next_frame_and_are_not_updated_before_start()
    {
        Recorder? spawned = null;
        var spawner = Add(new GameObject("s"), "s", r => r.OnUpdate = self =>
        {
            // The check limits this to one spawn, although the hook runs on each update of the
            // spawner.
            if (spawned == null) spawned = Add(new GameObject("n"), "n");
        });
        host.Step();
        Assert.NotNull(spawned);
        // Awake has run by now, but the newcomer missed the start phase of this frame, so it must
        // not be updated yet.
        Assert.Equal(0, spawned!.Updates);
        Assert.DoesNotContain("n.Start", journal);
        host.Step();
        Assert.Contains("n.Start", journal);
        Assert.Equal(1, spawned.Updates);
        Assert.Equal(2, spawner.Updates);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_start_or_update_until_enabled()
    {
        var r = Add(new GameObject("a"), "a", x => x.Enabled = false);
        host.StepFrames(2);
        Assert.Equal(["a.Awake"], journal);
        Assert.False(r.IsActiveAndEnabled);
        r.Enabled = true;
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start"], journal);
        Assert.Equal(1, r.Updates);
        r.Enabled = false;
        host.Step();
        Assert.Equal(1, r.Updates);
        Assert.Equal("a.OnDisable", journal[^1]);
    }

    [Fact]
    public void Active_in_tree_follows_every_ancestor()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        var rc = Add(c, "c");
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and stays true when an ancestor is hidden;
        // ActiveInHierarchy also needs each ancestor to be active.
        Assert.True(c.ActiveSelf);
        Assert.Equal("c.OnDisable", journal[^1]);

        c.SetActive(false);
        // Showing the top again brings back b but not c, whose own flag was cleared in the
        // meantime.
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        c.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        host.Step();
        Assert.Equal(1, rc.Updates);

        // Moving under an inactive parent hides; moving out shows again.
        var hidden = new GameObject("h", null, active: false);
        c.Transform.SetParent(hidden.Transform);
        Assert.False(c.ActiveInHierarchy);
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var bad = Add(new GameObject("bad"), "bad", r => r.OnUpdate = _ => throw new InvalidOperationException("oops"));
        var good = Add(new GameObject("good"), "good");
        host.StepFrames(3);
        Assert.Equal(3, good.Updates);
        // Recorder counts an update before it runs the hook, so three here means the failing
        // behaviour was called again each frame and not switched off after its first exception.
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, host.Log.Errors.Count(e => e.Contains("oops")));
    }

    [Fact]
    public void Component_destroyed_alone_leaves_its_object()
    {
        var go = new GameObject("a");
        var r = Add(go, "a");
        EngineObject.Destroy(r);
        host.Step();
        Assert.True(go.IsAlive());
        Assert.False(r.IsAlive());
        Assert.Null(go.GetComponent<Recorder>());
        // Start appears although Destroy came before the first frame: the component lives on until
        // that frame ends.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.OnDisable", "a.OnDestroy"], journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_never_awake_object_gets_no_destroy_call()
    {
        var a = new GameObject("a");
        Add(a, "a");
        // Created inactive, so it never wakes; it is destroyed along with its parent, but
        // OnDestroy is reserved for components that had their Awake.
        var b = new GameObject("b", a.Transform, active: false);
        Add(b, "b");
        EngineObject.Destroy(a);
        host.Step();
        Assert.False(b.IsAlive());
        Assert.DoesNotContain("b.OnDestroy", journal);
        Assert.Contains("a.OnDestroy", journal);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        var go = new GameObject("a");
        host.Runtime.Destroy(go, 1f);
        // Checks fall at 0.9 s and 1.1 s, on either side of the one-second delay.
        host.RunSeconds(0.9f);
        Assert.True(go.IsAlive());
        host.RunSeconds(0.2f);
        Assert.False(go.IsAlive());
    }
}
