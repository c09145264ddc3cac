/*
 * Checks that templates stay dormant and that cloning one gives a live, independent copy.
 * BuildTemplate makes a small tree, a bus with a door and a camera point, and fills a Wiring
 * component with references of many shapes, some inside the tree and one to an object outside it.
 * Tests instantiate the tree and compare the clone's fields with the template's. References into
 * the tree must point at the clone's own parts, containers must be new, and outside objects and
 * assets must stay the same.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Core;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Being an Asset is what makes clones share it by reference, unlike Seat, which is copied.
    /// </summary>
    public sealed class SharedThing : Asset { public int Value; }

    /// <summary>
    /// A plain class held in a list: each clone needs its own Seat, and the Point inside it has to
    /// be turned to the clone's tree.
    /// </summary>
    [Serializable]
    public sealed class Seat
    {
        public Transform? Point;
        public bool Taken;
    }

    /// <summary>
    /// A struct is copied by value, but the reference inside it would still lead to the template
    /// unless cloning looks into its fields.
    /// </summary>
    public struct Marker
    {
        public GameObject? Target;
        public float Weight;
    }

    /// <summary>
    /// Each field stands for one kind of value that cloning must handle: object, component, array,
    /// list, dictionary, struct, asset and simple values.
    /// </summary>
    public sealed class Wiring : Behaviour, IAwake
    {
        public GameObject? Door;
        public Wiring? Sibling;
        public GameObject? Outside;
        public Transform[] Cameras = [];
        public List<Seat> Seats = new();
        public Dictionary<string, GameObject> ByName = new();
        public Marker Mark;
        public SharedThing? Shared;
        public int Number;
        public string Label = "";
        public bool AwakeSawDoor;

        /// <summary>
        /// Records whether Door was already set when the component woke. It stays false if Awake
        /// never ran or ran before the fields were filled.
        /// </summary>
        public void Awake() => AwakeSawDoor = Door != null && Door.Name == "Door";
    }

    private (GameObject Template, Wiring Wiring, GameObject Outside) BuildTemplate()
    {
        // Created without a parent, so it lies outside the template and clones must keep pointing
        // at this very object.
        var outside = new GameObject("Outside");
        var template = GameObject.CreateTemplate("Bus");
        var door = new GameObject("Door", template.Transform);
        door.Tag = "Door";
        var cam = new GameObject("Cam0", template.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 2, 5);
        var w = template.AddComponent<Wiring>(x =>
        {
            x.Door = door;
            x.Outside = outside;
            x.Cameras = [cam.Transform];
            x.Seats = [new Seat { Point = cam.Transform }];
            x.ByName = new() { ["door"] = door };
            x.Mark = new Marker { Target = door, Weight = 2 };
            x.Shared = new SharedThing { Value = 1 };
            x.Number = 7;
            x.Label = "city";
        });
        // A second Wiring, on the door itself, with its own fields left at their defaults. It
        // gives Sibling a component inside the tree to refer to.
        var other = door.AddComponent<Wiring>();
        w.Sibling = other;
        return (template, w, outside);
    }

    [Fact]
    public void Templates_never_wake_and_are_never_found()
    {
        var (template, w, _) = BuildTemplate();
        host.Step();
        // Door is set on this component, so false can only mean that Awake did not run.
        Assert.False(w.AwakeSawDoor);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(EngineObject.FindObjectOfType<Wiring>());
        Assert.Null(GameObject.FindWithTag("Door"));
    }

    [Fact]
    public void A_clone_copies_fields_and_remaps_references_inside_the_tree()
    {
        var (template, tw, outside) = BuildTemplate();
        var clone = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var w = clone.GetComponent<Wiring>()!;
        var door = clone.Transform.Find("Door")!.GameObject;
        var cam = clone.Transform.Find("Cam0")!;

        Assert.True(w.AwakeSawDoor, "fields are set before the clone wakes");
        Assert.Same(door, w.Door);
        // A component reference is matched to the same component on the matching object, not just
        // to the object.
        Assert.Same(door.GetComponent<Wiring>(), w.Sibling);
        Assert.Same(outside, w.Outside);
        Assert.Same(cam, w.Cameras[0]);
        Assert.NotSame(tw.Cameras, w.Cameras);
        Assert.NotSame(tw.Seats, w.Seats);
        Assert.NotSame(tw.Seats[0], w.Seats[0]);
        Assert.Same(cam, w.Seats[0].Point);
        Assert.Same(door, w.ByName["door"]);
        Assert.Same(door, w.Mark.Target);
        Assert.Equal(2, w.Mark.Weight);
        Assert.Same(tw.Shared, w.Shared);
        Assert.Equal(7, w.Number);
        Assert.Equal("city", w.Label);
        Assert.Equal("Door", door.Tag);
        // The camera's local (0, 2, 5) is added to the clone root's (10, 0, 0), giving (10, 2, 5).
        Assert.Equal(new Vector3(10, 2, 5), cam.Position);
        // The template's door has the same tag, so this also shows that the search passes over
        // templates.
        Assert.Same(door, GameObject.FindWithTag("Door"));

        // Changing the clone's copies leaves the template alone; the shared asset is shared.
        w.Seats[0].Taken = true;
        w.Shared!.Value = 5;
        Assert.False(tw.Seats[0].Taken);
        Assert.Equal(5, tw.Shared!.Value);
    }

    [Fact]
    public void Two_clones_are_independent()
    {
        var (template, _, _) = BuildTemplate();
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.NotSame(a.GetComponent<Wiring>()!.Door, b.GetComponent<Wiring>()!.Door);
        EngineObject.Destroy(a);
        host.Step();
        Assert.True(b.GetComponent<Wiring>()!.Door.IsAlive());
        // A clone carries two Wiring components, one on the root and one on the door. Filtering by
        // the root's name leaves one per living clone, so a single match means only the second
        // clone remains.
        Assert.Single(EngineObject.FindObjectsOfType<Wiring>(), x => x.GameObject.Name == "Bus");
    }

    [Fact]
    public void Instantiating_a_component_returns_the_clone_of_that_component()
    {
        var (_, tw, _) = BuildTemplate();
        var copy = EngineObject.Instantiate(tw.Sibling!);
        Assert.Equal("Door", copy.GameObject.Name);
        Assert.NotSame(tw.Sibling, copy);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_root_stays_inactive_until_shown()
    {
        // The inactive flag is the root's own, so the clone inherits it and has to be switched on
        // by hand.
        var template = GameObject.CreateTemplate("T", active: false);
        template.AddComponent<Wiring>();
        var clone = EngineObject.Instantiate(template);
        Assert.False(clone.ActiveSelf);
        Assert.False(clone.GetComponent<Wiring>()!.IsActiveAndEnabled);
        clone.SetActive(true);
        Assert.True(clone.GetComponent<Wiring>()!.IsActiveAndEnabled);
    }
}
