using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;

namespace Busline.Game.Career;

/// <summary>
/// On a trigger volume at the front of the player's vehicle: throws street poles aside when they
/// are hit, harder the faster the vehicle drives. The push goes the way the vehicle travels (a little
/// up and away from its nose), and the push a pole gets while it stays in contact is capped.
/// </summary>
public sealed class StreetsLights : Behaviour, IAwake, IUpdate, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    /// <summary>The vehicle's current speed, km/h.</summary>
    public float speed;
    /// <summary>
    /// How hard a pole is thrown on contact: the impulse gives it this many times the vehicle's
    /// speed (so it flies clear instead of going under the bus), harder the faster the vehicle drives.
    /// </summary>
    [Range(0, 10)]
    public float throwFactor = 1.4f;
    /// <summary>Impulse each physics step while the pole stays in contact, N·s.</summary>
    [Range(0, 100)]
    public float stayPush = 2f;
    /// <summary>Most impulse one pole gets from staying in contact, N·s.</summary>
    [Range(0, 10000)]
    public float stayPushCap = 60f;

    private VehicleController? vehicle;

    // The poles in contact now and the push each has had: a few at a time at most.
    private const int Slots = 8;
    private readonly Rigidbody?[] touching = new Rigidbody?[Slots];
    private readonly float[] pushed = new float[Slots];

    public void Awake() => vehicle = GetComponentInParent<VehicleController>();

    public void Update()
    {
        if (vehicle != null) speed = vehicle.SpeedKmh;
    }

    /// <summary>Where a pole hit now is thrown: along the vehicle's travel, off to the side it stands on, and a little up.</summary>
    public Vector3 PushDirection(Vector3 pole)
    {
        var t = Transform;
        Vector3 travel = vehicle?.Body is { } b && b.Velocity with { Y = 0 } is var v && v.LengthSquared() > 0.25f ? v : t.Forward with { Y = 0 };
        if (travel.LengthSquared() < 1e-6f) travel = -Vector3.UnitZ;
        travel = Vector3.Normalize(travel);
        var right = new Vector3(-travel.Z, 0, travel.X);
        // A pole hit dead centre goes to the right, where the kerb is.
        float side = Vector3.Dot(pole - t.Position, right) < -0.05f ? -1f : 1f;
        return Vector3.Normalize(travel + right * (0.6f * side) + new Vector3(0, 0.3f, 0));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPole(other, out var body)) return;
        Track(body);
        // A pole already down (the bus's body met it first, or it is touched again) gets no new throw.
        if (!body.IsKinematic) return;
        other.IsTrigger = false;
        body.IsKinematic = false;
        // Struck above its middle, the pole topples as it flies.
        var impulse = PushDirection(body.Position) * (body.Mass * MathF.Abs(speed) / 3.6f * throwFactor);
        body.AddForceAtPosition(impulse, body.WorldCenterOfMass + new Vector3(0, 0.8f, 0), ForceMode.Impulse);
    }

    public void OnTriggerStay(Collider other)
    {
        if (!IsPole(other, out var body) || body.IsKinematic) return;
        int slot = Track(body);
        float left = stayPushCap - pushed[slot];
        if (left <= 0f) return;
        float push = MathF.Min(stayPush, left);
        pushed[slot] += push;
        body.AddForce(PushDirection(body.Position) * push, ForceMode.Impulse);
    }

    public void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        for (int i = 0; i < Slots; i++)
            if (touching[i] == body) { touching[i] = null; pushed[i] = 0f; }
    }

    private static bool IsPole(Collider other, out Rigidbody body)
    {
        body = other.AttachedRigidbody!;
        return body != null && (other.GameObject.CompareTag(Tags.TrafficLights) || body.GameObject.CompareTag(Tags.TrafficLights));
    }

    private int Track(Rigidbody body)
    {
        int free = -1;
        for (int i = 0; i < Slots; i++)
        {
            if (touching[i] == body) return i;
            if (free < 0 && !touching[i].IsAlive()) free = i;
        }
        if (free < 0) free = 0;
        touching[free] = body;
        pushed[free] = 0f;
        return free;
    }

    /// <summary>Stay push a pole has had so far (tests and tools).</summary>
    public float PushedSoFar(Rigidbody body)
    {
        for (int i = 0; i < Slots; i++) if (touching[i] == body) return pushed[i];
        return 0f;
    }
}
