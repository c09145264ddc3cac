using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Parking;

/// <summary>
/// A slow-motion zone over a jump: inside it the player's vehicle floats (gravity off on each of
/// its bodies) and the clock runs at 0.7. Leaving gives gravity back and puts back the time scale
/// the zone found, unless something else (a pause) has changed it meanwhile.
/// </summary>
public sealed class pushingForce : Behaviour, IStart, IEnableHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public const float SlowTimeScale = 0.7f;

    /// <summary>Every physics body of the player's vehicle and its children.</summary>
    public List<Rigidbody> Rigidbodys = new();

    private bool inside;
    private float foundScale = 1f;

    public void Start() => Collect(GameObjectsContainer.Instance?.playerGameObject);

    private void Collect(GameObject? vehicle)
    {
        Rigidbodys.Clear();
        if (vehicle.IsAlive()) Rigidbodys.AddRange(vehicle.GetComponentsInChildren<Rigidbody>(includeInactive: true));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (inside || !other.GameObject.CompareTag(Tags.Collider)) return;
        // A level built before the vehicle existed collects the bodies of the first vehicle to come in.
        if (Rigidbodys.Count == 0) Collect(other.AttachedRigidbody?.GameObject);
        if (Rigidbodys.Count == 0) return;
        inside = true;
        foundScale = Time.TimeScale;
        foreach (var body in Rigidbodys)
            if (body.IsAlive()) body.UseGravity = false;
        Time.TimeScale = SlowTimeScale;
    }

    public void OnTriggerExit(Collider other)
    {
        if (inside && other.GameObject.CompareTag(Tags.Collider)) Leave();
    }

    public void OnEnable() { }

    // A zone that goes away with the vehicle inside (its course removed) lets it go the same way.
    public void OnDisable()
    {
        if (inside) Leave();
    }

    private void Leave()
    {
        inside = false;
        foreach (var body in Rigidbodys)
            if (body.IsAlive()) body.UseGravity = true;
        if (Time.TimeScale == SlowTimeScale) Time.TimeScale = foundScale;
    }
}
