using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// The bus's passenger-handling equipment: the camera markers, door, door markers, seats, the
/// officer's and attendant's spots, and the route arrow. It keeps the arrow pointing at the next
/// route point, frees street poles the bus runs into, and keeps the book of who sits where.
/// </summary>
public sealed class BusController : Behaviour, IAwake, IUpdate, ITriggerEnterHandler
{
    /// <summary>One seat place: <c>points[0]</c> is the seat, <c>points[1]</c> the point beside it.</summary>
    [Serializable]
    public sealed class Passenger
    {
        public List<Transform> points = new();
    }

    public GameObject? arrowPoint;
    /// <summary>Door markers: walking in, a passenger passes entry 1 first, then entry 0.</summary>
    public List<Transform> commonPoints = new();
    public Transform? policeManPoint;
    /// <summary>Children 0–4 the boarding tour, 5 the start-of-level view, 6–10 the alighting tour.</summary>
    public GameObject? CameraPoints;
    /// <summary>The door; its animation controller has the states "busDoorOpen" and "busDoorClose".</summary>
    public GameObject? door;
    public Transform? petrolPoint;
    public List<Passenger> passengers = new();
    /// <summary>The route arrow instance.</summary>
    public GameObject? arrow;
    /// <summary>A cut scene has the view (and the HUD is off): the arrow waits until it is over.</summary>
    public bool sceneHidesArrow;

    /// <summary>
    /// Seat records at the end of <see cref="passengers"/> that belong to the bus's own riders
    /// (figures of the cut scenes), so boarding passengers never take them.
    /// </summary>
    public int reservedSeats;

    // Who sits in each seat record (null: free); runtime only.
    private GameObject?[] occupants = [];

    /// <summary>Seat records passengers may take: all but the riders' places.</summary>
    public int FreeSeatRecords => Math.Max(0, passengers.Count - reservedSeats);

    public void Awake()
    {
        if (GameObjectsContainer.Instance?.arrow is { } template && template.IsAlive() && arrowPoint.IsAlive())
        {
            arrow = Instantiate(template, arrowPoint.Transform.Position, Quaternion.Identity, arrowPoint.Transform);
        }
    }

    public void Update()
    {
        if (!arrow.IsAlive()) return;
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level == null) return;
        var target = ArrowTarget(level);
        // With nothing to point at, an arrow would point the player nowhere.
        bool show = target != null && !sceneHidesArrow;
        if (arrow.ActiveSelf != show) arrow.SetActive(show);
        if (!show || target == null) return;
        var at = arrow.Transform.Position;
        var look = target.Position with { Y = at.Y };
        if ((look - at).LengthSquared() > 1e-4f) arrow.Transform.LookAt(look);
        FaceTheView();
    }

    /// <summary>The route point the level shows now; in a level with no route, the destination showing now, if any.</summary>
    private static Transform? ArrowTarget(LevelController level)
    {
        if (level.checkPoints.Count > 1)
        {
            if (level.positionNumber < 0 || level.positionNumber >= level.checkPoints.Count) return null;
            var point = level.checkPoints[level.positionNumber];
            return point.IsAlive() ? point.Transform : null;
        }
        if (level.GetComponent<LevelSettings>() is not { } settings) return null;
        foreach (var d in settings.destinations)
            if (d.IsAlive() && d.GameObject.ActiveInHierarchy) return d;
        return null;
    }

    /// <summary>How much higher the arrow hovers when the vehicle carries a load on its roof, metres.</summary>
    public const float LoadArrowLift = 1.3f;

    /// <summary>
    /// Most the arrow's face tilts up to meet a view from straight behind it (or down, from straight
    /// ahead), radians: the chase camera sits nearly level with the arrow, so a flatter arrow
    /// pointing along the view shows hardly more than its edge.
    /// </summary>
    public const float ArrowTiltRadians = 1.0f;

    // The arrow's flat shape as made: tip along −Y, faces along ±Z.
    private static readonly Quaternion ArrowShape = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    /// <summary>
    /// A flat arrow seen edge-on is a bar: its shape turns about the way it points until its face
    /// meets the camera, and rises towards its tip (or dips, for a stop behind) so that from the
    /// chase camera, just above it, it still reads as an arrow. The arrow itself keeps its heading.
    /// </summary>
    private void FaceTheView()
    {
        if (arrow!.Transform.ChildCount == 0) return;
        var shape = arrow.Transform.GetChild(0);
        var points = arrow.Transform.Forward;
        var face = Vector3.UnitY;
        if (Camera.Main is { } cam)
        {
            var toView = cam.Transform.Position - arrow.Transform.Position;
            if (toView.LengthSquared() > 1e-6f)
            {
                toView = Vector3.Normalize(toView);
                var across = toView - Vector3.Dot(toView, points) * points;
                if (across.LengthSquared() > 1e-6f) face = Vector3.Normalize(across);
                float tilt = -ArrowTiltRadians * Vector3.Dot(toView, points);
                (points, face) = (MathF.Cos(tilt) * points + MathF.Sin(tilt) * face, MathF.Cos(tilt) * face - MathF.Sin(tilt) * points);
            }
        }
        shape.Rotation = MathX.LookRotation(points, face) * ArrowShape;
    }

    /// <summary>A street pole the bus runs into falls under physics and stays down.</summary>
    public void OnTriggerEnter(Collider other)
    {
        // The bus's own trigger boxes (the boarding zone beside the door) reach the kerb: only its body knocks poles down.
        if (TouchesBody(other)) KnockDown(other);
    }

    private bool TouchesBody(Collider other)
    {
        var (omin, omax) = other.Bounds;
        var body = GetComponent<Rigidbody>();
        if (body == null) return true;
        var colliders = body.AttachedColliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsTrigger || !c.Enabled) continue;
            var (min, max) = c.Bounds;
            if (omin.X <= max.X + 0.1f && omax.X >= min.X - 0.1f && omin.Y <= max.Y + 0.1f && omax.Y >= min.Y - 0.1f && omin.Z <= max.Z + 0.1f && omax.Z >= min.Z - 0.1f)
                return true;
        }
        return false;
    }

    /// <summary>Makes a "trafficLights" pole a solid, falling body. True when it was one.</summary>
    public static bool KnockDown(Collider other)
    {
        var go = other.GameObject;
        var pole = other.AttachedRigidbody?.GameObject ?? go;
        if (!go.CompareTag(Tags.TrafficLights) && !pole.CompareTag(Tags.TrafficLights)) return false;
        if (other.AttachedRigidbody is { } body) body.IsKinematic = false;
        other.IsTrigger = false;
        return true;
    }

    // ---- seats ---------------------------------------------------------------------------------

    private void EnsureBook()
    {
        if (occupants.Length != passengers.Count) Array.Resize(ref occupants, passengers.Count);
    }

    /// <summary>How many of the passengers' seat records are free now.</summary>
    public int FreeSeatCount
    {
        get
        {
            EnsureBook();
            int free = 0;
            for (int i = 0; i < FreeSeatRecords; i++) if (!occupants[i].IsAlive()) free++;
            return free;
        }
    }

    /// <summary>Books the nearest free seat record for <paramref name="who"/>; −1 when the bus is full.</summary>
    public int TakeSeat(GameObject who)
    {
        EnsureBook();
        for (int i = 0; i < FreeSeatRecords; i++)
        {
            if (occupants[i].IsAlive()) continue;
            occupants[i] = who;
            return i;
        }
        return -1;
    }

    /// <summary>The seat record <paramref name="who"/> holds, or −1.</summary>
    public int SeatOf(GameObject who)
    {
        EnsureBook();
        for (int i = 0; i < occupants.Length; i++) if (occupants[i] == who) return i;
        return -1;
    }

    /// <summary>Frees the seat record <paramref name="who"/> holds.</summary>
    public void LeaveSeat(GameObject who)
    {
        EnsureBook();
        for (int i = 0; i < occupants.Length; i++) if (occupants[i] == who) occupants[i] = null;
    }

    /// <summary>Everyone holding a seat, in seat order.</summary>
    public IEnumerable<GameObject> Occupants
    {
        get
        {
            EnsureBook();
            foreach (var o in occupants) if (o.IsAlive()) yield return o;
        }
    }
}
