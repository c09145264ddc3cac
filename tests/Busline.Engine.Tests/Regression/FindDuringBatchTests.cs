/*
 * Checks which objects the find methods return while a batch is waking and after it has finished.
 * Objects created inside a scene build, a BatchCreation scope or a clone wake only when that batch
 * is complete, so an early object's OnAwake callback can search for objects created after it. The
 * tests capture the results inside that callback and assert on them once the batch is over.
 * Registry is the component being searched for, and also shows how a find fits together with the
 * claim on a single instance.
 */
using Busline.Engine.Tests.Core;

namespace Busline.Engine.Tests.Regression;

/// <summary>
/// A find made while a batch (a scene build, a clone) wakes sees every object of that batch that
/// will be active in the tree, also the ones that have not woken yet.
/// </summary>
public sealed class FindDuringBatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A registry following the single-instance rule.</summary>
    public sealed class Registry : Behaviour, IAwake
    {
        /// <summary>
        /// The slot is static, so the Registry components in a scene compete for one place.
        /// Instance can be read before the winner has woken; Claim then tells each component, as it
        /// wakes, whether it holds the place.
        /// </summary>
        private static readonly InstanceSlot<Registry> Slot = new();
        public static Registry? Instance => Slot.Get();
        public bool Survived;
        public void Awake() => Survived = Slot.Claim(this);
    }

    /// <summary>
    /// The callback on "early" asks for the instance before either Registry has woken, and must get
    /// the one created first. That one then keeps its claim, and the object of the second is gone
    /// after the step.
    /// </summary>
    [Fact]
    public void A_registry_built_later_in_the_scene_is_the_instance_an_earlier_objects_creation_step_finds()
    {
        Registry? seen = null;
        host.Runtime.Scenes.Register("Play", 1, _ =>
        {
            new GameObject("early").AddComponent<Recorder>(r => r.OnAwake = _ => seen = Registry.Instance);
            new GameObject("registry").AddComponent<Registry>();
            new GameObject("duplicate").AddComponent<Registry>();
        });
        SceneManager.LoadScene("Play");
        host.Step();

        var registry = GameObject.Find("registry")!.GetComponent<Registry>();
        Assert.NotNull(seen);
        Assert.Same(registry, seen);
        Assert.True(registry!.Survived, "the registry found early keeps its claim when it wakes");
        Assert.Same(registry, Registry.Instance);
        Assert.Null(GameObject.Find("duplicate"));
    }

    /// <summary>
    /// Ways for the searched object to stand when "early" wakes: active, inactive itself, active
    /// under an inactive parent, or switched off by the earlier callback just before it searches.
    /// </summary>
    public enum Later { Active, Hidden, UnderHiddenParent, HiddenByEarlierAwake }

    [Theory]
    [InlineData(Later.Active, true)]
    [InlineData(Later.Hidden, false)]
    [InlineData(Later.UnderHiddenParent, false)]
    [InlineData(Later.HiddenByEarlierAwake, false)]
    public void Every_find_sees_the_later_objects_of_its_batch_that_will_be_active(Later later, bool found)
    {
        // Collects one answer from each of five find calls; all five must match the expected
        // value, so the single and the plural finds cannot drift apart. The plural ones also check
        // for exactly one result, which rules out duplicates.
        var finds = new List<bool>();
        GameObject? target = null;
        using (host.Runtime.BatchCreation())
        {
            new GameObject("early").AddComponent<Recorder>(r => r.OnAwake = _ =>
            {
                // target is assigned further down, but this callback runs only when the batch
                // scope closes, so it is set by then.
                if (later == Later.HiddenByEarlierAwake) target!.SetActive(false);
                finds.Add(EngineObject.FindObjectOfType<Registry>() != null);
                finds.Add(EngineObject.FindObjectsOfType<Registry>().Count == 1);
                finds.Add(GameObject.Find("late") != null);
                finds.Add(GameObject.FindWithTag("Late") != null);
                finds.Add(GameObject.FindGameObjectsWithTag("Late").Length == 1);
            });
            var parent = new GameObject("parent", null, active: later != Later.UnderHiddenParent);
            target = new GameObject("late", parent.Transform, active: later != Later.Hidden) { Tag = "Late" };
            target.AddComponent<Registry>();
        }
        Assert.Equal(Enumerable.Repeat(found, 5), finds);
    }

    [Fact]
    public void A_parent_waking_first_finds_the_components_of_its_children()
    {
        Registry? inChildren = null;
        // Starting at -1 tells a callback that never ran from one that found nothing.
        int all = -1;
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<Recorder>(r => r.OnAwake = self =>
        {
            // Searches from self, the waking component, because the clone shares the template's
            // delegate and a captured template would give the wrong children. The inactive child
            // is left out, hence a count of 1.
            inChildren = self.GetComponentInChildren<Registry>();
            all = self.GetComponentsInChildren<Registry>().Count;
        });
        new GameObject("child", template.Transform).AddComponent<Registry>();
        new GameObject("hidden", template.Transform, active: false).AddComponent<Registry>();

        var clone = EngineObject.Instantiate(template);
        Assert.Same(clone.Transform.Find("child")!.GameObject.GetComponent<Registry>(), inChildren);
        Assert.Equal(1, all);
    }

    [Fact]
    public void Once_the_batch_has_woken_a_hidden_object_of_it_stays_unfound()
    {
        using (host.Runtime.BatchCreation())
            new GameObject("late", null, active: false).AddComponent<Registry>();
        Assert.Null(EngineObject.FindObjectOfType<Registry>());
        Assert.Null(GameObject.Find("late"));
        // Finding it with inactive objects included proves the object exists, so the two nulls
        // above come from its being hidden.
        Assert.NotNull(EngineObject.FindObjectOfType<Registry>(includeInactive: true));
    }
}
