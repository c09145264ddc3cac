using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Play;

namespace Busline.Game.Parking;

/// <summary>A piece the bus picks up: it rides on the bus from the touch, the bus is held, and two seconds later the level is won.</summary>
public sealed class attachmentHndler : Behaviour, IStart, ITriggerEnterHandler
{
    /// <summary>Seconds from the pick-up to the win.</summary>
    public const float WinDelaySeconds = 2f;

    /// <summary>The player's vehicle, taken from the object registry.</summary>
    public GameObject? bus;

    /// <summary>What rides along with the piece (a trailer it is the hitch of, say).</summary>
    public List<GameObject> load = new();

    /// <summary>The piece has been picked up.</summary>
    public bool Attached { get; private set; }

    public void Start()
    {
        if (!bus.IsAlive()) bus = GameObjectsContainer.Instance?.playerGameObject;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Attached) return;
        if (!bus.IsAlive()) bus = GameObjectsContainer.Instance?.playerGameObject;
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!bus.IsAlive() || who != bus) return;
        Attached = true;
        Transform.SetParent(bus.Transform, worldPositionStays: true);
        foreach (var item in load)
            if (item.IsAlive()) item.Transform.SetParent(bus.Transform, worldPositionStays: true);
        if (bus.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
        }
        Invoke(nameof(levelwIN), WinDelaySeconds);
    }

    public void levelwIN() => GameObjectsContainer.Instance?.currentLevelController_Script?.LevelWin();
}
