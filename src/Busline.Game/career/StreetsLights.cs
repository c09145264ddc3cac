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
    /// <summary>Impulse on contact per km/h of speed, N·s.</summary>
    public float pushPerKmh = 0.125f * 5f;
    /// <summary>Impulse each physics step while the pole stays in contact, N·s.</summary>
    public float stayPush = 2f;
    /// <summary>Most impulse one pole gets from staying in contact, N·s.</summary>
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

    /// <summary>Where a pole hit now is thrown: along the vehicle's travel, a little away from its nose and up.</summary>
    public Vector3 PushDirection(Vector3 pole)
    {
        var t = Transform;
        Vector3 travel = vehicle?.Body is { } b && b.Velocity with { Y = 0 } is var v && v.LengthSquared() > 0.25f ? Vector3.Normalize(v) : t.Forward with { Y = 0 };
        if (travel.LengthSquared() < 1e-6f) travel = -Vector3.UnitZ;
        travel = Vector3.Normalize(travel);
        var away = (pole - t.Position) with { Y = 0 };
        away -= travel * Vector3.Dot(away, travel);
        if (away.LengthSquared() > 1e-6f) away = Vector3.Normalize(away) * 0.35f;
        return Vector3.Normalize(travel + away + new Vector3(0, 0.25f, 0));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPole(other, out var body)) return;
        Track(body);
        // A pole already down (the bus's body met it first, or it is touched again) gets no new throw.
        if (!body.IsKinematic) return;
        other.IsTrigger = false;
        body.IsKinematic = false;
        body.AddForce(PushDirection(body.Position) * (MathF.Abs(speed) * pushPerKmh), ForceMode.Impulse);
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
