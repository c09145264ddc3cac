using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>A runner reaches the trigger: the scene cuts to its second shot, then the objective and the continue button show.</summary>
public sealed class Level3CutsCENE : Behaviour, ITriggerEnterHandler
{
    public GameObject? cutScene1;
    public GameObject? cutScene2;
    private bool fired;

    public void OnTriggerEnter(Collider other)
    {
        if (fired || !other.GameObject.CompareTag(Tags.Person)) return;
        fired = true;
        CutScenes.SetActive(cutScene1, false);
        CutScene2();
        Invoke(nameof(LevelObj), 5f);
        Invoke(nameof(Continue), 9f);
    }

    public void CutScene2() => CutScenes.SetActive(cutScene2, true);

    public void LevelObj() => CutScenes.ShowObjective();

    public void Continue() => CutScenes.ShowContinue();
}

/// <summary>The runner arrives out of breath.</summary>
public sealed class Level3Ruuning : Behaviour, ITriggerEnterHandler
{
    public GameObject? Person;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Person)) return;
        CutScenes.Animator(Person)?.SetTrigger(AnimatorFlags.Tired);
    }
}

/// <summary>On a car: a falling rock stops it, it is crushed in a puff of smoke, and later its driver climbs out.</summary>
public sealed class cutsceneLevel7 : Behaviour, ITriggerEnterHandler
{
    public GameObject? ThisCar;
    public GameObject? carBody;
    public GameObject? character;
    private bool hit;

    public void OnTriggerEnter(Collider other)
    {
        if (hit || !other.GameObject.CompareTag(Tags.Stones)) return;
        hit = true;
        CutScenes.Mover(GameObject)?.Stop();
        Invoke(nameof(MeshEffect), 0.8f);
        Invoke(nameof(activeCharacter), 10f);
    }

    public void MeshEffect()
    {
        SetMeshes(ThisCar, false);
        SetMeshes(carBody, true);
        var smoke = GameObjectsContainer.Instance?.prefabsContainer?.SmokeParticle;
        if (smoke != null && carBody.IsAlive()) Instantiate(smoke, carBody.Transform.Position, carBody.Transform.Rotation);
    }

    public void activeCharacter() => CutScenes.SetActive(character, true);

    private static void SetMeshes(GameObject? go, bool on)
    {
        if (!go.IsAlive()) return;
        if (!go.ActiveSelf && on) go.SetActive(true);
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = on;
    }
}

/// <summary>On a walking figure: stumbling into a fire, she falls; the objective and the continue button show.</summary>
public sealed class LevelFireCutScene : Behaviour, ITriggerEnterHandler
{
    /// <summary>How far she is thrown, in her own axes (metres).</summary>
    public Vector3 direction;
    /// <summary>The path she was walking.</summary>
    public GameObject? wayPoints;
    private bool fired;

    public void OnTriggerEnter(Collider other)
    {
        if (fired || !other.GameObject.CompareTag(Tags.FireParticle)) return;
        fired = true;
        if (wayPoints.IsAlive()) Destroy(wayPoints);
        if (CutScenes.Mover(GameObject) is { } mover) mover.Enabled = false;
        CutScenes.Animator(GameObject)?.SetTrigger(AnimatorFlags.Death);
        Transform.Position += Vector3.Transform(direction, Transform.Rotation);
        SoundPlayer.PlayEffect(SoundNames.FemaleHitSound);
        Invoke(nameof(LevelObj), 3f);
        Invoke(nameof(Continue), 7f);
    }

    public void LevelObj() => CutScenes.ShowObjective();

    public void Continue() => CutScenes.ShowContinue();
}

/// <summary>
/// A woman walking her path meets the trigger and falls; two passers-by hurry over and a third
/// takes a photo. The passers-by stop when she leaves the trigger again, and only then: anything
/// else passing through leaves them walking.
/// </summary>
public sealed class WaypointTrigger : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public GameObject? p1;
    public GameObject? p2;
    public GameObject? caamera;
    /// <summary>How far she is thrown, in her own axes (metres).</summary>
    public Vector3 direction;

    /// <summary>The woman the scene follows, once she has come.</summary>
    public GameObject? Followed { get; private set; }

    public void OnCollisionEnter(in Collision collision) => Meet(collision.GameObject);

    // The figures are moved by their paths, not by forces: a trigger meets them where a solid box may not.
    public void OnTriggerEnter(Collider other) => Meet(other.GameObject);

    private void Meet(GameObject woman)
    {
        if (Followed != null || !woman.CompareTag(Tags.Women)) return;
        Followed = woman;
        CutScenes.Animator(woman)?.SetTrigger(AnimatorFlags.Death);
        woman.Transform.Position += Vector3.Transform(direction, woman.Transform.Rotation);
        SoundPlayer.PlayEffect(SoundNames.FemaleHitSound);
        if (CutScenes.Mover(woman) is { } mover) Destroy(mover);
        foreach (var p in new[] { p1, p2 })
        {
            CutScenes.StartWalk(p);
            CutScenes.Animator(p)?.SetBool(AnimatorFlags.Walk, true);
        }
        Invoke(nameof(Camera), 3f);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Followed == null || !other.IsAlive() || other.GameObject != Followed) return;
        foreach (var p in new[] { p1, p2 })
            if (CutScenes.Mover(p) is { } mover) mover.Enabled = false;
    }

    public void Camera() => CutScenes.Animator(caamera)?.SetTrigger(AnimatorFlags.Camera);
}

/// <summary>A scene started by the level's own animation: the objective after half a second, the continue button after seven.</summary>
public sealed class Level5CuScene1 : Behaviour
{
    public GameObject? persons;

    public void StartPanels()
    {
        Invoke(nameof(CutScene), 0.5f);
        Invoke(nameof(CutSceneOff), 7f);
    }

    public void CutScene() => CutScenes.ShowObjective();

    public void CutSceneOff() => CutScenes.ShowContinue();

    public void Persons() => CutScenes.SetActive(persons, true);
}
