/*
 * Checks the dust zones and the falling-stones trigger through real collider contacts, with simple
 * boxes for vehicles. Vehicle and Zone build the two sides of a contact. MoveTo then sets a
 * position and steps the host, since contacts are only noticed when the physics runs. The dust
 * tests read the effects listed on the vehicle, while the stones test also needs a registry naming
 * the bus before the first step.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Ambient;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Tests.Ambient;

/// <summary>Dust on dirt roads and stones at a cutting, through the physics world's trigger contacts.</summary>
public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A vehicle stand-in: a kinematic body tagged "Player" with two colliders and two dust effects.</summary>
    private (GameObject Vehicle, List<GameObject> Dust) Vehicle(Vector3 at)
    {
        var v = new GameObject("Vehicle") { Tag = Tags.Player };
        v.Transform.Position = at;
        // Kinematic, so the vehicle stays where MoveTo puts it and does not fall or get pushed.
        v.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var body = new GameObject("Body", v.Transform);
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.5f, 3f, 12f); c.Center = new Vector3(0, 1.5f, 0); });
        // A small collider at the front leaves a zone before the body does.
        var nose = new GameObject("Nose", v.Transform);
        // The nose spans z −7 to −6, directly ahead of the body's −6 to 6. Driving towards −z it
        // is the first to enter a zone and the first to leave, so a zone must not take one
        // collider's exit for the vehicle's.
        nose.Transform.LocalPosition = new Vector3(0, 1f, -6.5f);
        nose.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 1f));
        var props = v.AddComponent<jeepControllor>();
        foreach (var side in new[] { "L", "R" })
        {
            var d = new GameObject("Dust " + side, v.Transform, active: false);
            props.dustParticles.Add(d);
        }
        return (v, props.dustParticles);
    }

    private static GameObject Zone(string name, Vector3 centre, Vector3 size)
    {
        var z = new GameObject(name);
        z.Transform.Position = centre;
        z.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        z.AddComponent<DustPartciles>();
        return z;
    }

    /// <summary>
    /// Jumps to the spot without passing through the space between, then steps so that the contacts
    /// there are noticed. One frame per call gives a continuous drive.
    /// </summary>
    private void MoveTo(GameObject v, Vector3 at, int frames = 3)
    {
        v.Transform.Position = at;
        host.StepFrames(frames);
    }

    [Fact]
    public void Dust_is_on_only_while_the_vehicle_is_on_the_dirt()
    {
        Zone("Track", new Vector3(0, 2, 0), new Vector3(10, 6, 40));
        var (v, dust) = Vehicle(new Vector3(60, 0, 0));
        // Outside, the zone leaves the effects alone, whatever state they are in.
        dust[1].SetActive(true);
        host.StepFrames(10);
        // One effect on and one off shows that a zone does not touch vehicles outside it, in
        // either direction.
        Assert.Equal([false, true], dust.Select(d => d.ActiveSelf));

        MoveTo(v, new Vector3(0, 0, 5));
        Assert.All(dust, d => Assert.True(d.ActiveSelf));
        // Driving along inside keeps them on, the nose poking out of the end too.
        for (float z = 5; z > -14; z -= 1f) { MoveTo(v, new Vector3(0, 0, z), 1); Assert.All(dust, d => Assert.True(d.ActiveSelf, $"off at z {z}")); }
        MoveTo(v, new Vector3(0, 0, -40));
        Assert.All(dust, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void Dust_stays_on_across_the_seam_of_two_overlapping_zones()
    {
        Zone("Track A", new Vector3(0, 2, 0), new Vector3(10, 6, 30));
        // Track A covers z −15 to 15 and Track B −41 to −11, so they overlap by 4 m. Leaving A
        // must not switch the dust off while B still holds the vehicle.
        Zone("Track B", new Vector3(0, 2, -26), new Vector3(10, 6, 30));
        var (v, dust) = Vehicle(new Vector3(0, 0, 10));
        host.StepFrames(2);
        int wentOff = 0;
        // Counting OnDisable catches an effect switched off and on again within one frame, which
        // ActiveSelf read after the step would miss.
        foreach (var d in dust) d.AddComponent<OffCounter>(c => c.Count = () => wentOff++);
        // The last position is −35.5, where the nose (−42.5 to −41.5) is already past the end of
        // Track B but the body is still inside.
        for (float z = 10; z > -36; z -= 0.5f) MoveTo(v, new Vector3(0, 0, z), 1);
        Assert.All(dust, d => Assert.True(d.ActiveSelf));
        Assert.Equal(0, wentOff);
        MoveTo(v, new Vector3(0, 0, -80));
        Assert.All(dust, d => Assert.False(d.ActiveSelf));
    }

    private sealed class OffCounter : Behaviour, IEnableHandler
    {
        /// <summary>
        /// Starts as an action that does nothing, so being disabled before a counter is set has no
        /// effect.
        /// </summary>
        public Action Count = () => { };
        public void OnEnable() { }
        public void OnDisable() => Count();
    }

    [Fact]
    public void Only_the_players_own_vehicle_lets_the_stones_go_once()
    {
        var (bus, _) = Vehicle(new Vector3(0, 0, 60));
        new GameObject("Registry").AddComponent<GameObjectsContainer>(g => g.playerGameObject = bus);
        var stones = new GameObject("Stones", null, active: false);
        var trigger = new GameObject("Cutting");
        trigger.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 4, 3); c.IsTrigger = true; });
        var falling = trigger.AddComponent<stonesFalling>(f => f.stones = stones);
        // The trigger picks up its bus from the registry in this first step, so the registry has
        // to be filled before it.
        host.Step();
        Assert.Same(bus, falling.bus);

        // Another vehicle tagged "Player" (a traffic car, a second copy) is not the bus.
        var (other, _) = Vehicle(new Vector3(30, 0, 0));
        // The second vehicle has the same tag and colliders as the bus, so only comparing the
        // object itself can tell them apart.
        MoveTo(other, new Vector3(0, 0, 0));
        Assert.False(stones.ActiveSelf);
        Assert.True(trigger.ActiveSelf);
        MoveTo(other, new Vector3(30, 0, 0));

        MoveTo(bus, new Vector3(0, 0, 0));
        Assert.True(stones.ActiveSelf);
        // Releasing the stones switches the trigger's own object off, which is what keeps it from
        // firing twice.
        Assert.False(trigger.ActiveSelf);
    }
}
