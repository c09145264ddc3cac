using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Play;

namespace Busline.Game.Parking;

/// <summary>
/// A point that turns the bus round for the last part of a level: the bus is put at the reverse
/// pose and held while a short cut-scene shows it, then it is released with only the reverse pedal
/// left on screen (the steering and gas buttons are put away). Acts once.
/// </summary>
public sealed class ParkingPointMode3 : Behaviour, IStart, ITriggerEnterHandler
{
    /// <summary>Seconds the cut-scene lasts.</summary>
    public const float CutSceneSeconds = 4f;

    /// <summary>The player's vehicle, taken from the object registry.</summary>
    public GameObject? bus;

    /// <summary>The pose the bus is put in.</summary>
    public Transform? reversePoint;

    /// <summary>The cut-scene object, inactive until used; without one a camera looking at the reverse pose is made.</summary>
    public GameObject? cutScene;

    public void Start()
    {
        if (!bus.IsAlive()) bus = GameObjectsContainer.Instance?.playerGameObject;
        if (!cutScene.IsAlive() && reversePoint.IsAlive()) cutScene = MakeCamera(reversePoint);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!bus.IsAlive()) bus = GameObjectsContainer.Instance?.playerGameObject;
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!bus.IsAlive() || who != bus || !reversePoint.IsAlive()) return;
        var body = bus.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
            body.Teleport(reversePoint.Position, reversePoint.Rotation);
        }
        bus.Transform.SetPositionAndRotation(reversePoint.Position, reversePoint.Rotation);
        var objects = GameObjectsContainer.Instance;
        var ui = UiObjectsContainer.Instance;
        SetActive(objects?.rccCamera, false);
        SetActive(ui?.canvas, false);
        SetActive(cutScene, true);
        GameObject.SetActive(false);
        Invoke(nameof(Done), CutSceneSeconds);
    }

    public void Done()
    {
        SetActive(cutScene, false);
        if (bus.IsAlive() && bus.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        var objects = GameObjectsContainer.Instance;
        var ui = UiObjectsContainer.Instance;
        SetActive(ui?.rightButton, false);
        SetActive(ui?.leftButton, false);
        SetActive(ui?.gasButton, false);
        SetActive(objects?.rccCamera, true);
        SetActive(ui?.canvas, true);
        objects?.rccCamera?.GetComponent<Engine.Vehicles.DrivingCamera>()?.Snap();
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }

    /// <summary>A camera beside and above the reverse pose, looking at it.</summary>
    private GameObject MakeCamera(Transform at)
    {
        var go = new GameObject("CutScene", Transform.Parent, active: false);
        var eye = at.Position + at.Right * 14f - at.Forward * 6f + new System.Numerics.Vector3(0, 7f, 0);
        go.Transform.Position = eye;
        go.Transform.LookAt(at.Position + new System.Numerics.Vector3(0, 1.5f, 0));
        go.AddComponent<Camera>(c => { c.Depth = 15; c.FieldOfView = 50; });
        return go;
    }
}
