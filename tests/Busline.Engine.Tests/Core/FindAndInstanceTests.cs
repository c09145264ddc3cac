/*
 * Checks how objects and components are looked up by class, tag and place in the tree, and how a
 * single-instance manager behaves through InstanceSlot. The test framework builds a new instance
 * of the class for each test, so each one starts with its own host and disposes it at the end.
 * Vehicle, Bus and Car provide a small class hierarchy to search, while Manager claims its slot in
 * Awake.
 */
namespace Busline.Engine.Tests.Core;

public sealed class FindAndInstanceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public abstract class Vehicle : Behaviour { }
    public sealed class Bus : Vehicle { }
    public sealed class Car : Vehicle { }

    /// <summary>A manager following the single-instance rule.</summary>
    public sealed class Manager : Behaviour, IAwake
    {
        /// <summary>
        /// Static, so the same slot object serves all tests and threads in the process; the tests
        /// below show that a claim is nevertheless seen only within its own runtime.
        /// </summary>
        private static readonly InstanceSlot<Manager> Slot = new();
        public static Manager? Instance => Slot.Get();
        public bool Survived;
        /// <summary>
        /// Claim gives true to the first holder and false to a later duplicate, whose object is
        /// then destroyed. Awake runs inside AddComponent on an active object, so Survived can be
        /// read as soon as that call returns.
        /// </summary>
        public void Awake() => Survived = Slot.Claim(this);
    }

    [Fact]
    public void First_active_object_of_a_class_in_creation_order_including_subclasses()
    {
        // Created first on purpose: if inactive objects counted by default, its Bus would win the
        // searches below.
        var hidden = new GameObject("h", null, active: false);
        hidden.AddComponent<Bus>();
        var car = new GameObject("car").AddComponent<Car>();
        var bus = new GameObject("bus").AddComponent<Bus>();
        Assert.Same(car, EngineObject.FindObjectOfType<Vehicle>());
        Assert.Same(bus, EngineObject.FindObjectOfType<Bus>());
        Assert.Same(hidden.GetComponent<Bus>(), EngineObject.FindObjectOfType<Bus>(includeInactive: true));
        Assert.Equal([car, bus], EngineObject.FindObjectsOfType<Vehicle>().Cast<object>().ToArray());
    }

    [Fact]
    public void Tags_find_first_and_all_active_objects()
    {
        var a = new GameObject("a") { Tag = "Player" };
        var b = new GameObject("b") { Tag = "Player" };
        new GameObject("c", null, active: false) { Tag = "Player" };
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("Player"));
        // Changing a tag must move the object between lookups at once, without a frame step.
        a.Tag = "Human";
        Assert.Same(b, GameObject.FindWithTag("Player"));
        Assert.Same(a, GameObject.FindWithTag("Human"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Nobody"));
    }

    [Fact]
    public void Components_in_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var hidden = new GameObject("hidden", root.Transform, active: false);
        var hiddenBus = hidden.AddComponent<Bus>();
        var leafBus = leaf.AddComponent<Bus>();
        var rootCar = root.AddComponent<Car>();

        Assert.Same(leafBus, root.GetComponentInChildren<Bus>());
        Assert.Equal(2, root.GetComponentsInChildren<Bus>(includeInactive: true).Count);
        Assert.Single(root.GetComponentsInChildren<Bus>());
        Assert.Same(rootCar, leaf.GetComponentInParent<Car>());
        // The upward search starts at the object itself, so the Bus on leaf is found before the
        // Car on root, though both are Vehicles.
        Assert.Same(leafBus, leaf.GetComponentInParent<Vehicle>());
        Assert.Same(leafBus, leaf.GetComponentInParent<Bus>());
        // The hidden object's own Bus is skipped as inactive, and root holds only a Car, so
        // nothing is left to find.
        Assert.Null(hidden.GetComponentInParent<Bus>());
        Assert.Same(hiddenBus, hidden.GetComponentInParent<Bus>(includeInactive: true));
        Assert.Same(rootCar, hidden.GetComponentInParent<Car>());
    }

    [Fact]
    public void A_destroyed_reference_counts_as_empty_and_the_instance_is_found_afresh()
    {
        var first = new GameObject("m1").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        EngineObject.Destroy(first.GameObject);
        host.Step();
        Assert.False(first.IsAlive());
        // The variable first still refers to the C# object, but the slot reports a destroyed
        // holder as null, which lets the next manager claim it.
        Assert.Null(Manager.Instance);

        var second = new GameObject("m2").AddComponent<Manager>();
        Assert.True(second.Survived);
        Assert.Same(second, Manager.Instance);
    }

    [Fact]
    public void A_later_duplicate_destroys_its_own_object()
    {
        var first = new GameObject("m1").AddComponent<Manager>();
        var dup = new GameObject("m2").AddComponent<Manager>();
        Assert.True(first.Survived);
        Assert.False(dup.Survived);
        // The duplicate learns in Awake that it lost, yet its object goes only when the frame
        // ends.
        host.Step();
        Assert.False(dup.GameObject.IsAlive());
        Assert.Same(first, Manager.Instance);
    }

    [Fact]
    public void Instances_of_two_runtimes_do_not_mix()
    {
        var mine = new GameObject("m").AddComponent<Manager>();
        Manager? theirs = null;
        var t = new Thread(() =>
        {
            using var other = new HeadlessHost();
            theirs = new GameObject("other").AddComponent<Manager>();
            Assert.True(theirs.Survived);
            Assert.Same(theirs, Manager.Instance);
        });
        t.Start();
        // Join makes sure the other thread has finished before theirs is read.
        t.Join();
        Assert.NotNull(theirs);
        Assert.Same(mine, Manager.Instance);
    }
}
