using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Scripted;

/// <summary>
/// A cut scene started by the player's vehicle (tag "Player") driving into the trigger. The first
/// of the vehicle's colliders to come in starts it; a scene that is playing does not start again.
/// </summary>
public abstract class TouchScene : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    private Occupancy inside;

    /// <summary>The vehicle that started the scene now playing.</summary>
    protected GameObject? toucher;

    /// <summary>True from the start of the scene until its closing step.</summary>
    public bool Playing { get; protected set; }

    public void OnTriggerEnter(Collider other)
    {
        if (!Contacts.IsTagged(other, Tags.Player)) { OtherContact(other); return; }
        var who = CutScenes.Toucher(other);
        if (!inside.Enter(who) || Playing || CutScenes.LevelOver) return;
        if (!Condition()) return;
        toucher = who;
        Touched(who);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.IsAlive()) { inside.Clear(); return; }
        if (Contacts.IsTagged(other, Tags.Player)) inside.Exit(CutScenes.Toucher(other));
    }

    /// <summary>A contact with something other than the player's vehicle.</summary>
    protected virtual void OtherContact(Collider other) { }

    /// <summary>Whether the scene may start now; a scene whose condition is false stays armed.</summary>
    protected virtual bool Condition() => true;

    protected abstract void Touched(GameObject vehicle);
}

/// <summary>The fuel stop of a fuel level: a short scene at the pump, then on.</summary>
public sealed class cutSceneLevel_8 : TouchScene
{
    public GameObject? CutScene;

    protected override bool Condition() => CutScenes.Level?.isFuelLevel == true;

    protected override void Touched(GameObject vehicle)
    {
        Playing = true;
        CutScenes.Hold(vehicle);
        CutScenes.DrivingCamera(false);
        CutScenes.Hud(false);
        CutScenes.SetActive(CutScene, true);
        Invoke(nameof(CutSceneOff), 4f);
    }

    public void CutSceneOff()
    {
        CutScenes.SetActive(CutScene, false);
        CutScenes.DrivingCamera(true);
        CutScenes.Hud(true);
        // The scene held the vehicle; it lets it go again, or the level could not be finished.
        CutScenes.Release(toucher);
        Playing = false;
        GameObject.SetActive(false);
    }
}

/// <summary>A deer crosses in front of the vehicle (fuel levels), or a tree falls across the road in the rain.</summary>
public sealed class CutSceneScript : TouchScene
{
    public GameObject? CutScene;
    public GameObject? Deer;
    public GameObject? Tree;

    protected override bool Condition() => CutScenes.Level is { } l && (l.isFuelLevel || l.isRainLevel);

    protected override void Touched(GameObject vehicle)
    {
        Playing = true;
        bool fuel = CutScenes.Level!.isFuelLevel;
        CutScenes.Hold(vehicle);
        CutScenes.DrivingCamera(false);
        CutScenes.Hud(false);
        CutScenes.SetActive(CutScene, true);
        if (fuel)
        {
            CutScenes.SetActive(Deer, true);
            Invoke(nameof(CutSceneOff), 7f);
        }
        else
        {
            Invoke(nameof(TreeAnim), 1.5f);
            Invoke(nameof(CutSceneOff), 6f);
        }
    }

    public void TreeAnim()
    {
        if (Tree.IsAlive() && Tree.GetComponent<Animator>() is { } anim) anim.Enabled = true;
    }

    public void CutSceneOff()
    {
        CutScenes.DrivingCamera(true);
        CutScenes.Hud(true);
        CutScenes.SetActive(CutScene, false);
        CutScenes.Release(toucher);
        Playing = false;
        GameObject.SetActive(false);
    }
}

/// <summary>The vehicle is set at the trigger while a scene plays; then the guidance arrows and the next parking point show.</summary>
public sealed class Level7CustScene3Point : TouchScene
{
    public GameObject? Cutscene;
    public GameObject? arrows;
    public GameObject? parkingPoint;

    protected override void Touched(GameObject vehicle)
    {
        Playing = true;
        GameObject.SetActive(false);
        CutScenes.PlaceAt(vehicle, Transform.Position + new System.Numerics.Vector3(0, 2f, 0));
        CutScenes.Hold(CutScenes.Player);
        CutScenes.Hud(false);
        CutScenes.DrivingCamera(false);
        CutScenes.SetActive(Cutscene, true);
        Invoke(nameof(CutSceneOff), 7f);
    }

    public void CutSceneOff()
    {
        CutScenes.SetActive(Cutscene, false);
        CutScenes.Release(CutScenes.Player);
        CutScenes.Hud(true);
        CutScenes.DrivingCamera(true);
        CutScenes.SetActive(arrows, true);
        CutScenes.SetActive(parkingPoint, true);
        Playing = false;
    }
}

/// <summary>Rocks come down onto the road ahead while the vehicle waits; then on.</summary>
public sealed class lEVEL_9CutScene : TouchScene
{
    public GameObject? stones;
    public GameObject? cutSceneCamera;

    protected override void Touched(GameObject vehicle)
    {
        Playing = true;
        CutScenes.SetActive(stones, true);
        CutScenes.SetActive(cutSceneCamera, true);
        CutScenes.Hold(vehicle);
        CutScenes.DrivingCamera(false);
        CutScenes.Hud(false);
        GameObject.SetActive(false);
        Invoke(nameof(Controls), 6f);
    }

    public void Controls()
    {
        CutScenes.SetActive(cutSceneCamera, false);
        CutScenes.DrivingCamera(true);
        CutScenes.Hud(true);
        CutScenes.Release(toucher);
        Playing = false;
    }
}

/// <summary>A phone call on the way: the driver answers, the objective shows, then the continue button. Fires on every entry.</summary>
public sealed class Level7CutScene1 : TouchScene
{
    protected override void Touched(GameObject vehicle)
    {
        // The vehicle's own figure answers when the vehicle has no animator of its own.
        var anim = CutScenes.Animator(vehicle.GetComponent<Engine.Characters.CharacterAnimator>() != null ? vehicle : CutScenes.Props(vehicle)?.driver);
        anim?.SetTrigger(AnimatorFlags.Phone);
        Invoke(nameof(ObjectivePanel), 3f);
        Invoke(nameof(Button), 11f);
    }

    public void ObjectivePanel() => CutScenes.ShowObjective();

    public void Button() => CutScenes.ShowContinue();
}

/// <summary>
/// The finish of a level told as a scene: the vehicle is set at the spot, the scene plays (on the
/// second level the fires are put out to cheering) and the level-complete panel opens. It claims
/// the play's win the moment it starts, so the countdown cannot fail the level it has won.
/// </summary>
public sealed class LeveLwIN : TouchScene
{
    public GameObject? cutScene3;
    public GameObject? fire1;
    public GameObject? fire2;

    protected override void Touched(GameObject vehicle)
    {
        // The win is the play's once claimed: the clock stops, and a later failure does nothing.
        if (GameStateHandler.Instance is { } state && !state.ClaimResult(PlayResult.Win)) return;
        Playing = true;
        if (CutScenes.Level is { } level)
        {
            level.TimeStop = true;
            level.istrue = false;
        }
        int selected = PlayerPrefsHandler.SelectedLevelWRTEnv;
        if (selected == 2) SoundPlayer.PlayEffect(SoundNames.Hit);
        if (selected == 1) Invoke(nameof(fire), 4f);
        GameObject.SetActive(false);
        CutScenes.Hold(vehicle);
        CutScenes.PlaceAt(vehicle, Transform.Position + new System.Numerics.Vector3(0, 2f, 0));
        CutScene();
        CutScenes.Hud(false);
        CutScenes.DrivingCamera(false);
        Invoke(nameof(lEVELwIN), 6f);
    }

    /// <summary>The figure carrying the scene grows tired when it reaches its spot (a trigger tagged "WayPoint").</summary>
    protected override void OtherContact(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.WayPoint)) CutScenes.Animator(GameObject)?.SetTrigger(AnimatorFlags.Tired);
    }

    public void CutScene() => CutScenes.SetActive(cutScene3, true);

    public void fire()
    {
        CutScenes.SetActive(fire1, false);
        CutScenes.SetActive(fire2, false);
        SoundPlayer.PlayEffect(SoundNames.Cheering);
    }

    public void lEVELwIN()
    {
        PlayerPrefsHandler.UnlockNextLevelAfterWin();
        Log.Info("LevelWin");
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelCompleted(mode, level));
        SoundPlayer.PlayEffect(SoundNames.LevelWinSound);
        var ui = UiObjectsContainer.Instance;
        CutScenes.SetActive(ui?.playerControlsPanel, false);
        CutScenes.SetActive(ui?.levelWinPanel, true);
    }
}
