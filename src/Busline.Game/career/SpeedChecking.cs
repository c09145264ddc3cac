using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// A speed camera, or the warning sign before one (<see cref="caution"/>). The sign announces the
/// camera and its limit and arms it; the camera reads the bus's speed as it drives through, says
/// whether it was over the limit and fines 50 when it was. One pass is judged once: the camera
/// switches itself off until its sign arms it again.
/// </summary>
public sealed class SpeedChecking : Behaviour, IAwake, IUpdate, ITriggerEnterHandler
{
    public const int Fine = 50;
    public const string AheadMessage = "Speed Checking Camera Ahead";
    public const string LimitMessage = "Max speed limit ";
    public const string OverMessage = "Speed is over the limit";
    public const string UnderMessage = "Speed is under the limit";
    public const string FinedMessage = "You are fined $50 for speeding";
    public const string ResponsibleMessage = "You are a resposible citizen";

    /// <summary>True: this is the warning sign; false: the camera.</summary>
    public bool caution;
    /// <summary>Posted limit, km/h.</summary>
    [Range(5, 200)]
    public int speedLimit = 40;
    /// <summary>On a warning sign: the camera it guards.</summary>
    public GameObject? speedChecker;
    /// <summary>Seconds since the sign last fired, counted up to 10.</summary>
    public float timer = 10f;
    /// <summary>The bus's speed as the camera read it, km/h.</summary>
    public float speed;

    private static readonly WaitForSeconds Wait12 = new(1.2f), Wait14 = new(1.4f), Wait15 = new(1.5f);
    private string? limitText;

    public void Awake()
    {
        // A camera judges no one until its sign has fired.
        if (caution && speedChecker.IsAlive() && speedChecker.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }

    public void Update()
    {
        if (timer < 10f) timer += Time.DeltaTime;
    }

    public void OnTriggerEnter(Collider other)
    {
        var player = GameObjectsContainer.Instance?.playerGameObject;
        if (!player.IsAlive()) return;
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        // The vehicle's body, once per pass (its own trigger boxes touch too).
        if (who != player || other.IsTrigger) return;
        if (GameStateHandler.Instance is { HasEnded: true }) return;
        if (!caution)
        {
            speed = System.MathF.Abs(player.GetComponent<VehicleController>()?.SpeedKmh ?? 0f);
            if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            StopAllCoroutines();
            Moments.Mark("camera");
            StartCoroutine(CameraSequence(speed));
        }
        else if (timer >= 10f)
        {
            timer = 0f;
            StartCoroutine(WarningSequence());
        }
    }

    /// <summary>Arms this object's box again.</summary>
    public void SetColliderBack()
    {
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = true;
    }

    private IEnumerator WarningSequence()
    {
        // The speed readout shows the posted limit until the camera has judged the pass.
        if (GameStateHandler.Instance is { } state) state.speedLimitKmh = speedLimit;
        Show(AheadMessage);
        yield return Wait12;
        limitText ??= (LimitMessage + speedLimit.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();
        Show(limitText);
        yield return Wait14;
        Clear();
        if (speedChecker.IsAlive() && speedChecker.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
    }

    /// <summary>Over the limit: strictly faster than it (at the limit is under).</summary>
    public static bool IsOver(float kmh, int limit) => kmh > limit;

    private IEnumerator CameraSequence(float measured)
    {
        bool over = IsOver(measured, speedLimit);
        Show(over ? OverMessage : UnderMessage);
        yield return Wait12;
        if (Ended()) yield break;
        Show(over ? FinedMessage : ResponsibleMessage);
        yield return Wait15;
        Clear();
        // A fine after the level is over would change a result already shown.
        if (over && !Ended() && GameStateHandler.Instance is { } state) state.fine += Fine;
        if (GameStateHandler.Instance is { } s && s.speedLimitKmh == speedLimit) s.speedLimitKmh = 0;
        yield return null;
    }

    private static bool Ended()
    {
        if (GameStateHandler.Instance is not { HasEnded: true }) return false;
        Clear();
        return true;
    }

    /// <summary>Pops a message up on the HUD's caution text, in upper case.</summary>
    public static void Show(string message)
    {
        var text = UiObjectsContainer.Instance?.cautionText;
        if (!text.IsAlive()) return;
        text.GetComponent<Animator>()?.CrossFadeInFixedTime(AnimatorStates.Caution, 0.01f);
        text.Value = message.ToUpperInvariant();
    }

    public static void Clear()
    {
        var text = UiObjectsContainer.Instance?.cautionText;
        if (text.IsAlive()) text.Value = "";
    }
}
