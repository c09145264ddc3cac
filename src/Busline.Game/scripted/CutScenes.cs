using System.Numerics;
using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// The steps the cut scenes share: taking the view, the HUD and the vehicle from the player and
/// giving them back, the objective panel and the continue button, and finding an actor's animator
/// and path mover.
/// </summary>
public static class CutScenes
{
    public static GameObject? Player => GameObjectsContainer.Instance?.playerGameObject;

    public static LevelController? Level => GameObjectsContainer.Instance?.currentLevelController_Script;

    public static bool LevelOver => GameStateHandler.Instance is { HasEnded: true };

    /// <summary>The object a contact came from: the one carrying the collider's body, else the collider's own.</summary>
    public static GameObject Toucher(Collider other) => other.AttachedRigidbody?.GameObject ?? other.GameObject;

    public static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }

    public static void DrivingCamera(bool on) => SetActive(GameObjectsContainer.Instance?.rccCamera, on);

    public static void Hud(bool on)
    {
        SetActive(UiObjectsContainer.Instance?.canvas, on);
        // The route arrow is guidance like the HUD: a scene's camera shows the scene without it.
        if (Player?.GetComponent<Career.BusController>() is { } bus) bus.sceneHidesArrow = !on;
    }

    /// <summary>The vehicle stands still and ignores forces.</summary>
    public static void Hold(GameObject? vehicle)
    {
        if (vehicle.IsAlive() && vehicle.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    /// <summary>The vehicle may move again; a level that has ended keeps it where it stands.</summary>
    public static void Release(GameObject? vehicle)
    {
        if (LevelOver) return;
        if (vehicle.IsAlive() && vehicle.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
    }

    public static void TurnTo(GameObject? vehicle, Transform trigger)
    {
        if (vehicle.IsAlive()) vehicle.Transform.Rotation = trigger.Rotation;
    }

    public static void PlaceAt(GameObject? vehicle, Vector3 position)
    {
        if (vehicle.IsAlive()) vehicle.Transform.Position = position;
    }

    /// <summary>The objective panel with the level's objective in upper case.</summary>
    public static void ShowObjective() => IntroPanels.ShowObjective();

    /// <summary>The continue button of cut scenes.</summary>
    public static void ShowContinue() => SetActive(UiObjectsContainer.Instance?.Button, true);

    public static CharacterAnimator? Animator(GameObject? go)
        => go.IsAlive() ? go.GetComponent<CharacterAnimator>() ?? go.GetComponentInChildren<CharacterAnimator>(includeInactive: true) : null;

    public static PathMover? Mover(GameObject? go)
        => go.IsAlive() ? go.GetComponent<PathMover>() ?? go.GetComponentInChildren<PathMover>(includeInactive: true) : null;

    /// <summary>Starts an actor on its path (and keeps it active).</summary>
    public static void StartWalk(GameObject? go)
    {
        if (Mover(go) is { } mover) mover.Enabled = true;
    }

    /// <summary>Holds the countdown while a scene that ends in a win plays out (the clock cannot fail a level already won).</summary>
    public static void HoldClock()
    {
        if (Level is { } level) level.istrue = false;
    }

    /// <summary>The vehicle's on-board figures (the level scripts show and hide them).</summary>
    public static jeepControllor? Props(GameObject? vehicle) => vehicle.IsAlive() ? vehicle.GetComponent<jeepControllor>() : null;
}

/// <summary>
/// Counts the colliders of one object inside a trigger: a vehicle meets a trigger with several
/// colliders, and it is inside while any of them is.
/// </summary>
public struct Occupancy
{
    private int count;
    private GameObject? who;

    public readonly bool Inside => count > 0;

    /// <summary>True when this contact brings the object in (none of its colliders was inside before).</summary>
    public bool Enter(GameObject toucher)
    {
        if (who != toucher) { who = toucher; count = 0; }
        count++;
        return count == 1;
    }

    /// <summary>True when this contact takes the object's last collider out.</summary>
    public bool Exit(GameObject toucher)
    {
        if (who != toucher || count == 0) return false;
        count--;
        return count == 0;
    }

    public void Clear() { count = 0; who = null; }
}

/// <summary>
/// The continue button of cut scenes: closes the scene that shows (its camera), the objective panel
/// and itself, and gives the view and the HUD back.
/// </summary>
public sealed class SceneContinue : Behaviour, IStart
{
    public void Start()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(Continue);
    }

    public void Continue()
    {
        GameObject.SetActive(false);
        IntroPanels.HideObjective();
        foreach (var shot in FindObjectsOfType<SceneShot>()) shot.GameObject.SetActive(false);
        if (CutScenes.LevelOver) return;
        CutScenes.DrivingCamera(true);
        CutScenes.Hud(true);
    }
}
