/*
 * Builds ground, box and sphere objects for test scenes and records what the engine reports back
 * about them. The builders set the pose on the object and the shape through the configure
 * callback, and add any body after its collider. ContactLog is attached to an object under test
 * and turns contact calls into counters and an ordered list of texts, while LineRecorder takes the
 * place of a real drawer and keeps the lines for assertions.
 */
using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Tests.Physics;

/// <summary>Small scene pieces for the physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// The slab is 1 thick and centred at y = -0.5, so its top face lies at y = 0 and a test's y
    /// values read directly as heights above the ground.
    /// </summary>
    public static GameObject Ground(float size = 200f, string name = "Ground")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(size, 1, size); c.Walkable = true; });
        return go;
    }

    /// <summary>
    /// With body false the collider stands alone as a static one, and mass and kinematic are
    /// ignored.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false, bool trigger = false, bool body = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        if (body) go.AddComponent<Rigidbody>(r => { r.Mass = mass; r.IsKinematic = kinematic; });
        return go;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        go.AddComponent<Rigidbody>(r => r.Mass = mass);
        return go;
    }
}

/// <summary>Records every contact call its object receives.</summary>
internal sealed class ContactLog : Behaviour,
    ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler,
    ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    /// <summary>
    /// Enters and exits are listed in call order; stays only raise a counter, so a test can compare
    /// the whole list however many frames a contact lasts.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public int TriggerEnters, TriggerExits, TriggerStays, CollisionEnters, CollisionExits, CollisionStays;

    public void OnTriggerEnter(Collider other) { TriggerEnters++; Events.Add("trigger enter " + other.Name); }
    public void OnTriggerStay(Collider other) => TriggerStays++;
    public void OnTriggerExit(Collider other) { TriggerExits++; Events.Add("trigger exit " + other.Name); }
    public void OnCollisionEnter(in Collision c) { CollisionEnters++; Enters.Add(c); Events.Add("collision enter " + c.GameObject.Name); }
    public void OnCollisionStay(in Collision c) => CollisionStays++;
    public void OnCollisionExit(in Collision c) { CollisionExits++; Events.Add("collision exit " + c.GameObject.Name); }
}

/// <summary>Records lines drawn by the physics overlay.</summary>
internal sealed class LineRecorder : IPhysicsDebugDraw
{
    public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
    public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
}
