using System.ComponentModel.DataAnnotations;
using Busline.Engine;
using Busline.Engine.Characters;

namespace Busline.Game.Career;

/// <summary>
/// On each passenger character: switches the character's run and sit animations, and walks it
/// along the paths a stop gives it: from the kerb through the door to its seat (running while the
/// door is far), sitting down there and riding with the bus; and from the seat back out through the
/// door to where it leaves the bus.
/// </summary>
public sealed class PassengerScript : Behaviour, IAwake, IStart, IWaypointListener
{
    public const string RunFlag = "RUN";
    public const string SitFlag = "SIT";
    public const string WalkFlag = "WALK";

    public enum Trip { Waiting, Boarding, Seated, Alighting, Off }

    /// <summary>Walking pace, m/s.</summary>
    [Range(0.2, 5)]
    public float walkSpeed = 1.4f;
    /// <summary>Running pace, m/s, while the door is far.</summary>
    [Range(0.2, 8)]
    public float runSpeed = 3.1f;
    /// <summary>A passenger farther than this from the door runs to it, metres.</summary>
    [Range(0, 100)]
    public float runWhenFartherThan = 9f;

    public Trip trip = Trip.Waiting;

    private CharacterAnimator? animator;
    private PathMover? mover;
    private BusController? bus;
    private int doorWaypoint = -1;
    private Transform? home;

    /// <summary>Told when the passenger sits down in its seat (boarding) or has left the bus (alighting).</summary>
    public event Action<PassengerScript>? Arrived;

    /// <summary>Has passed the door on the way out (the bus may leave).</summary>
    public bool OutOfTheBus { get; private set; }

    /// <summary>Has passed the door on the way in (the door may close).</summary>
    public bool InsideTheBus { get; private set; }

    /// <summary>Game time the passenger sat down: the first in are the first out.</summary>
    public float boardedAt;

    public void Awake()
    {
        animator = GetComponent<CharacterAnimator>();
        mover = GetComponent<PathMover>();
        home = Transform.Parent;
    }

    // Waiting passengers stand on the pavement, whatever its height.
    public void Start()
    {
        if (trip == Trip.Waiting) Transform.Position = Footing.On(Transform.Position);
    }

    public void MakePassengerRun() => animator?.SetBool(RunFlag, true);
    public void MakePassengerWalk() => animator?.SetBool(RunFlag, false);
    public void MakePassengerSit() => animator?.SetBool(SitFlag, true);
    public void MakePassengerUp() => animator?.SetBool(SitFlag, false);

    /// <summary>
    /// Walks the boarding path (its last four waypoints: outside the door, inside it, beside the
    /// seat, the seat) after <paramref name="delay"/> seconds, then sits down riding with <paramref name="onBus"/>.
    /// </summary>
    public void Board(Transform path, BusController onBus, float delay)
    {
        bus = onBus;
        trip = Trip.Boarding;
        OutOfTheBus = false;
        InsideTheBus = false;
        doorWaypoint = path.ChildCount - 4;
        Walk(path, delay);
    }

    /// <summary>Stands up and walks the alighting path (seat, beside it, door inside, door outside, where it stops).</summary>
    public void Alight(Transform path)
    {
        trip = Trip.Alighting;
        OutOfTheBus = false;
        InsideTheBus = true;
        doorWaypoint = 3;
        MakePassengerUp();
        // The walk is on the road, not on the bus: the bus may leave before the walk ends.
        if (home.IsAlive()) Transform.SetParent(home, worldPositionStays: true);
        Walk(path, 0f);
    }

    /// <summary>Sits down at once in the seat the boarding path ends at (a boarding that ran out of time).</summary>
    public void SitDownNow()
    {
        if (trip != Trip.Boarding || mover == null) return;
        var seat = mover.GetWaypoint(mover.WaypointCount - 1);
        if (seat != null) Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
        Finish();
    }

    private void Walk(Transform path, float delay)
    {
        if (mover == null) return;
        mover.Path = path;
        mover.Waypoints.Clear();
        mover.Speed = walkSpeed;
        mover.Enabled = false;
        if (delay <= 0f) SetOff();
        else Invoke(nameof(SetOff), delay);
    }

    private void SetOff()
    {
        if (mover == null || trip is not (Trip.Boarding or Trip.Alighting)) return;
        bool far = trip == Trip.Boarding && doorWaypoint >= 0 && mover.GetWaypoint(doorWaypoint) is { } door
                   && System.Numerics.Vector3.Distance(door.Position, Transform.Position) > runWhenFartherThan;
        if (far)
        {
            MakePassengerRun();
            mover.Speed = runSpeed;
        }
        else
        {
            MakePassengerWalk();
            mover.Speed = walkSpeed;
        }
        animator?.SetBool(WalkFlag, true);
        mover.Restart();
    }

    public void OnWaypointReached(PathMover m, int index)
    {
        if (trip == Trip.Boarding && index == doorWaypoint + 1) InsideTheBus = true;
        if (index != doorWaypoint) return;
        // From the door on, everyone walks: inside the bus there is no room to run.
        MakePassengerWalk();
        m.Speed = walkSpeed;
        if (trip == Trip.Alighting) OutOfTheBus = true;
    }

    public void OnPathFinished(PathMover m) => Finish();

    private void Finish()
    {
        mover?.Stop();
        CancelInvoke(nameof(SetOff));
        animator?.SetBool(WalkFlag, false);
        MakePassengerWalk();
        if (trip == Trip.Boarding)
        {
            trip = Trip.Seated;
            InsideTheBus = true;
            boardedAt = Time.GameTime;
            MakePassengerSit();
            if (bus.IsAlive()) Transform.SetParent(bus.Transform, worldPositionStays: true);
        }
        else if (trip == Trip.Alighting)
        {
            trip = Trip.Off;
            OutOfTheBus = true;
            InsideTheBus = false;
        }
        else return;
        Arrived?.Invoke(this);
    }
}
