using System.Collections;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Career;

/// <summary>
/// On the bus: when the walking driver reaches it, the driver vanishes into the bus, the door
/// opens and the start-of-level sequence (or, in free driving, the boarding sequence) begins.
/// </summary>
public sealed class TriggerWithBusCollider : Behaviour, IAwake, ITriggerEnterHandler
{
    public BusController? BC;
    public GameObject? rainObject;

    private static readonly WaitForSeconds Wait01 = new(0.1f);
    private static readonly WaitForSeconds Wait3 = new(3f);

    private BoxCollider? zone;

    public void Awake()
    {
        if ((GameController.Instance?.Weather ?? PlayerPrefsHandler.SkyboxSelected) == 2 && rainObject.IsAlive()) rainObject.SetActive(true);
        zone = Transform.FindDeep(ObjectNames.BoardingZone)?.GameObject.GetComponent<BoxCollider>();
    }

    /// <summary>
    /// True when the driver stands in the boarding zone by the door. The bus's other triggers
    /// (its nose, say) report to it too, and walking into those is not getting on.
    /// </summary>
    public bool AtDoor(GameObject driver)
    {
        if (zone == null) return true;
        var local = zone.Transform.InverseTransformPoint(driver.Transform.Position + new System.Numerics.Vector3(0, 0.9f, 0)) - zone.Center;
        var half = zone.Size / 2f + new System.Numerics.Vector3(0.6f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    public void OnTriggerEnter(Collider other)
    {
        var driver = other.GameObject;
        if (!driver.CompareTag(Tags.GetIn)) return;
        if (!AtDoor(driver)) return;
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        if (mode != -1) GameObjectsContainer.Instance?.currentLevelController_Script?.LetDriveGetReady();
        if (driver.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var joystick = UiObjectsContainer.Instance?.invectorJoyStick;
        if (joystick.IsAlive()) joystick.Transform.Position = System.Numerics.Vector3.Zero;
        driver.SetActive(false);
        GetComponent<BusController>()?.door?.GetComponent<Animator>()?.CrossFadeInFixedTime(AnimatorStates.DoorOpen, 0.01f);
        if (mode == -1) StartCoroutine(startEnv());
    }

    /// <summary>Free driving's boarding: the bus waits for the driver to sit down, then the drive begins.</summary>
    private IEnumerator startEnv()
    {
        var objects = GameObjectsContainer.Instance;
        BC = objects?.playerGameObject?.GetComponent<BusController>();
        var state = GameStateHandler.Instance;
        if (state != null) state.getOn = true;
        var body = objects?.playerGameObject?.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        yield return Wait01;
        yield return Wait3;
        if (PlayerPrefsHandler.CarSelected == 7) yield return Wait3;
        BC?.door?.GetComponent<Animator>()?.CrossFadeInFixedTime(AnimatorStates.DoorClose, 0.01f);
        if (body != null) body.IsKinematic = false;
        var rcc = objects?.rccCamera;
        if (rcc.IsAlive())
        {
            rcc.SetActive(true);
            if (rcc.GetComponent<DrivingCamera>() is { } cam)
            {
                cam.Distance = 22f;
                cam.Height = 5f;
            }
            SoundPlayer.PlayEffect(SoundNames.LetsGo);
            if (rcc.Transform.ChildCount > 0 && rcc.Transform.GetChild(0).GameObject.GetComponentInChildren<AudioListener>(includeInactive: true) is { } listener)
                listener.Enabled = true;
        }
        else SoundPlayer.PlayEffect(SoundNames.LetsGo);
        if (state != null) state.getOn = false;
    }
}
