/*
 * Guards cloning of list fields and trigger reports for kinematic bodies that code moves through
 * their transform. The trigger tests put a ContactLog on the zone or door, move the other object,
 * and compare the full event list, so a missing, repeated or surplus report fails them.
 */
using System.Numerics;
using Busline.Engine.Tests.Physics;

namespace Busline.Engine.Tests.Regression;

public class PhysicsRegressionTests
{
    private sealed class WithList : Behaviour
    {
        public List<int> Values = new() { 1, 2, 3 };
    }

    [Fact]
    public void Cloning_a_component_with_a_list_field_works()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<WithList>();
        var clone = EngineObject.Instantiate(template);
        var copy = clone.GetComponent<WithList>()!;
        Assert.Equal([1, 2, 3], copy.Values);
        // Equal contents are not enough: a shared list would let a change in one object leak into
        // the other.
        Assert.NotSame(template.GetComponent<WithList>()!.Values, copy.Values);
    }

    [Fact]
    public void A_kinematic_body_moved_into_a_static_trigger_by_code_is_reported()
    {
        using var host = new HeadlessHost();
        var zone = PhysicsFixtures.Box("Zone", new Vector3(0, 0, -20), new Vector3(4, 4, 4), body: false, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var bus = PhysicsFixtures.Box("Bus", Vector3.Zero, Vector3.One, kinematic: true);
        host.StepFrames(5);
        // Jumps straight into the zone, which spans z = -22 to -18, with no steps in between. The
        // bus stays there, so one enter and no exit is expected.
        bus.Transform.Position = new Vector3(0, 0, -20);
        host.StepFrames(3);
        Assert.Equal(["trigger enter Bus"], log.Events);
    }

    [Fact]
    public void A_kinematic_figure_walking_into_a_kinematic_trigger_is_reported()
    {
        using var host = new HeadlessHost();
        var door = PhysicsFixtures.Box("Door", new Vector3(0, 0, -5), new Vector3(2, 2, 1), kinematic: true, trigger: true);
        var log = door.AddComponent<ContactLog>();
        var figure = PhysicsFixtures.Box("Figure", Vector3.Zero, new Vector3(0.5f, 1.8f, 0.5f), kinematic: true);
        // Sixty steps of 0.1 take the figure from z = 0 to -6. With half depths of 0.5 and 0.25
        // the two overlap from z = -4.25 to -5.75, so the walk ends just clear of the door and the
        // exit is reported too.
        for (int i = 0; i < 60; i++)
        {
            figure.Transform.Position += new Vector3(0, 0, -0.1f);
            host.Step();
        }
        Assert.Equal(["trigger enter Figure", "trigger exit Figure"], log.Events);
    }
}
