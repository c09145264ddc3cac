using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// A parking point of a cut scene: the vehicle must stand inside the trigger while the HUD's
/// parking indicator fills (3 s); leaving drains it in a tenth of a second. When it is full the
/// member's scene runs once. Only one parking point may be active at a time (they share the
/// indicator); the level reader refuses a level that starts with two.
/// </summary>
public abstract class ParkingPointScene : Behaviour, IStart, IUpdate, ITriggerEnterHandler, ITriggerExitHandler
{
    public const float FillSeconds = 3f;
    public const float DrainSeconds = 0.1f;

    public Image? parkingImage;
    public GameObject? bus;
    public bool busInParkingPoint;
    public bool isParked;

    private Occupancy inside;

    public void Start()
    {
        bus = CutScenes.Player;
        parkingImage = UiObjectsContainer.Instance?.parkingImage;
    }

    public void OnTriggerEnter(Collider other)
    {
        // Only the player's vehicle itself, not a vehicle with the same tag.
        var who = CutScenes.Toucher(other);
        if (!bus.IsAlive() || who != bus) return;
        inside.Enter(who);
        busInParkingPoint = inside.Inside;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.IsAlive() || !bus.IsAlive()) { inside.Clear(); busInParkingPoint = false; return; }
        var who = CutScenes.Toucher(other);
        if (who != bus) return;
        inside.Exit(who);
        busInParkingPoint = inside.Inside;
    }

    public void Update()
    {
        if (isParked || parkingImage == null) return;
        if (!bus.IsAlive() || !bus.ActiveInHierarchy) { inside.Clear(); busInParkingPoint = false; }
        if (busInParkingPoint)
        {
            parkingImage.FillAmount += Time.DeltaTime / FillSeconds;
            if (parkingImage.FillAmount >= 1f)
            {
                // The scene runs once: the flag first, so nothing it switches can run it again.
                isParked = true;
                parkingImage.FillAmount = 0f;
                Completion();
            }
        }
        else parkingImage.FillAmount -= Time.DeltaTime / DrainSeconds;
    }

    /// <summary>The member's completion steps, in its order.</summary>
    protected abstract void Completion();

    protected void Win() => CutScenes.Level?.LevelWin();

    /// <summary>The scene takes the picture: its camera on, the driving camera and HUD off, the vehicle held facing the point; the point is spent.</summary>
    protected void TakeOver(GameObject? camera)
    {
        CutScenes.SetActive(camera, true);
        CutScenes.DrivingCamera(false);
        CutScenes.Hud(false);
        CutScenes.Hold(bus);
        CutScenes.TurnTo(bus, Transform);
        GameObject.SetActive(false);
    }

    /// <summary>The scene gives the vehicle back: its camera off, the driving camera and HUD on, the vehicle released.</summary>
    protected void HandBack(GameObject? camera)
    {
        CutScenes.SetActive(camera, false);
        CutScenes.DrivingCamera(true);
        CutScenes.Hud(true);
        CutScenes.Release(bus);
    }
}

/// <summary>Picks a worker up: the worker walks to the vehicle and boards it; the next checkpoint shows.</summary>
public sealed class CutSceneLevel5 : ParkingPointScene
{
    public GameObject? charcter;
    public GameObject? cutSceneCamera;
    public GameObject? CHECKPOINT;
    public GameObject? CHECKPOINT1;

    protected override void Completion()
    {
        CutScenes.Animator(charcter)?.SetTrigger(AnimatorFlags.Walk);
        CutScenes.StartWalk(charcter);
        TakeOver(cutSceneCamera);
        Invoke(nameof(CharcterOff), 6f);
        Invoke(nameof(ControlsActive), 12f);
    }

    public void CharcterOff()
    {
        CutScenes.SetActive(charcter, false);
        CutScenes.SetActive(CutScenes.Props(bus)?.character, true);
        CutScenes.SetActive(CHECKPOINT, false);
        CutScenes.SetActive(CHECKPOINT1, true);
    }

    public void ControlsActive() => HandBack(cutSceneCamera);
}

/// <summary>As <see cref="CutSceneLevel5"/>, quicker, and the guidance moves from one arrow to the next.</summary>
public sealed class cutSceneLevel7_2 : ParkingPointScene
{
    public GameObject? charcter;
    public GameObject? cutSceneCamera;
    public GameObject? Arrow1;
    public GameObject? Arrow2;
    public GameObject? CheckPoint;

    protected override void Completion()
    {
        CutScenes.Animator(charcter)?.SetTrigger(AnimatorFlags.Walk);
        CutScenes.StartWalk(charcter);
        TakeOver(cutSceneCamera);
        CutScenes.SetActive(CheckPoint, true);
        Invoke(nameof(CharcterOff), 4f);
        Invoke(nameof(ControlsActive), 8f);
    }

    public void CharcterOff()
    {
        CutScenes.SetActive(charcter, false);
        CutScenes.SetActive(CutScenes.Props(bus)?.character, true);
        CutScenes.SetActive(Arrow1, false);
        CutScenes.SetActive(Arrow2, true);
    }

    public void ControlsActive() => HandBack(cutSceneCamera);
}

/// <summary>A second rider boards: the figure walks to the vehicle and takes the rear seat; the next checkpoint shows.</summary>
public sealed class Level10CutScene1Script : ParkingPointScene
{
    public GameObject? character;
    public GameObject? cutScene;
    public GameObject? checkPoint;

    protected override void Completion()
    {
        CutScenes.StartWalk(character);
        CutScenes.Animator(character)?.SetTrigger(AnimatorFlags.Walk);
        TakeOver(cutScene);
        Invoke(nameof(CharaecterOff), 4f);
        Invoke(nameof(ActiveControls), 8f);
    }

    public void CharaecterOff()
    {
        CutScenes.SetActive(character, false);
        CutScenes.SetActive(CutScenes.Props(bus)?.character2, true);
        CutScenes.SetActive(checkPoint, true);
    }

    public void ActiveControls() => HandBack(cutScene);
}

/// <summary>The rider gets off at the destination, and the level is won.</summary>
public sealed class level10CutSceneScript2 : ParkingPointScene
{
    public GameObject? character;
    public GameObject? cutScene;

    protected override void Completion()
    {
        CutScenes.HoldClock();
        CutScenes.SetActive(character, true);
        CutScenes.SetActive(CutScenes.Props(bus)?.character2, false);
        TakeOver(cutScene);
        Invoke(nameof(ActiveControls), 4f);
    }

    public void ActiveControls()
    {
        CutScenes.SetActive(cutScene, false);
        CutScenes.SetActive(character, false);
        CutScenes.DrivingCamera(true);
        Win();
    }
}

/// <summary>The vehicle is set in its place and a figure walks off; the level is won.</summary>
public sealed class level3CutScene3 : ParkingPointScene
{
    public GameObject? character1;
    public GameObject? cutScene;
    /// <summary>Where the vehicle is set, from the trigger's position (metres).</summary>
    public System.Numerics.Vector3 offset;

    protected override void Completion()
    {
        CutScenes.HoldClock();
        CutScenes.StartWalk(character1);
        CutScenes.Animator(character1)?.SetBool(AnimatorFlags.IsWalk, true);
        TakeOver(cutScene);
        CutScenes.PlaceAt(bus, Transform.Position + offset);
        Invoke(nameof(ActiveLevelWin), 5f);
    }

    public void ActiveLevelWin()
    {
        Win();
        CutScenes.SetActive(character1, false);
        CutScenes.SetActive(cutScene, false);
        CutScenes.DrivingCamera(true);
    }
}

/// <summary>The delivery point of a level: the rider gets off, and two seconds later the level is won.</summary>
public sealed class cutScene3lEVEL_7 : ParkingPointScene
{
    public GameObject? cutScene;

    protected override void Completion()
    {
        CutScenes.HoldClock();
        CutScenes.SetActive(CutScenes.Props(bus)?.character, false);
        TakeOver(cutScene);
        Invoke(nameof(LevelWin), 2f);
    }

    public void LevelWin() => Win();
}

/// <summary>A delivery point: the scene shows, and two seconds later the level is won.</summary>
public sealed class cutscenelevel5_3 : ParkingPointScene
{
    public GameObject? cutScene;

    protected override void Completion()
    {
        CutScenes.HoldClock();
        TakeOver(cutScene);
        Invoke(nameof(LevelWin), 2f);
    }

    public void LevelWin() => Win();
}
