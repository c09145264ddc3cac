using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Content.Ui;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Parking;

/// <summary>
/// On a cone or wall piece round a bay: counts the bus's scrapes against it. A touch counts once;
/// the piece counts again only five seconds after the bus has left it. The route counter of the
/// HUD shows the scrapes that remain; in a parking level one scrape more than allowed loses it.
/// </summary>
public sealed class ParkingObstacle : Behaviour, IAwake, IUpdate, ICollisionEnterHandler, ICollisionExitHandler
{
    /// <summary>Seconds after the bus left before the piece counts again.</summary>
    public const float CoolDownSeconds = 5f;

    /// <summary>Seconds the piece glows after a counted scrape.</summary>
    public const float FeedbackSeconds = 3f;

    /// <summary>A scrape has been counted and the piece waits before it counts again.</summary>
    public bool coolDownTime;

    /// <summary>The bus has left the piece and the wait runs.</summary>
    public bool startTimer;

    /// <summary>Seconds of the wait, counted up.</summary>
    public float time;

    /// <summary>The route counter's text, which shows the scrapes that remain.</summary>
    public Text? checkpointText;

    private static readonly Color FlashColor = new(1f, 0.25f, 0.2f, 1f);

    public void Awake()
    {
        var panel = UiObjectsContainer.Instance?.checkPointsPanel;
        if (panel.IsAlive()) checkpointText = panel.GetComponentInChildren<Text>(includeInactive: true);
    }

    public void Update()
    {
        if (!startTimer) return;
        time += Time.DeltaTime;
        if (time > CoolDownSeconds)
        {
            time = 0f;
            coolDownTime = false;
            startTimer = false;
        }
    }

    public void OnCollisionEnter(in Collision collision)
    {
        if (coolDownTime || !IsPlayer(collision)) return;
        var state = GameStateHandler.Instance;
        int total = state?.TotalCollisions ?? 0, times = 0;
        if (state != null) times = ++state.CollisionTimes;
        SoundPlayer.PlayEffect(SoundNames.GlassBreak);
        if (checkpointText.IsAlive()) checkpointText.Value = ScrapeCounter.Text(Math.Max(total - times, 0));
        coolDownTime = true;
        startTimer = false;
        time = 0f;
        StartCoroutine(HitFeedback());
        // One scrape more than the level allows loses a parking level.
        if (state != null && times > total && PlayerPrefsHandler.SelectedEnvironment == 1)
            GameObjectsContainer.Instance?.playerGameObject?.GetComponent<BusControllerParking>()?.JudgeFail(null, FailReason.TooManyScrapes);
    }

    public void OnCollisionExit(in Collision collision)
    {
        if (IsPlayer(collision)) startTimer = true;
    }

    private static bool IsPlayer(in Collision collision)
    {
        var who = collision.Rigidbody?.GameObject ?? collision.GameObject;
        var player = GameObjectsContainer.Instance?.playerGameObject;
        return who.CompareTag(Tags.Player) && player.IsAlive() && who == player;
    }

    /// <summary>The piece glows red and fades back over three seconds.</summary>
    private IEnumerator HitFeedback()
    {
        var renderer = GetComponent<MeshRenderer>();
        var material = renderer?.Material;
        if (material == null) yield break;
        var rest = Color.White;
        float progress = 0f;
        while (progress < 1f)
        {
            material.Color = Color.Lerp(FlashColor, rest, progress);
            progress += Time.DeltaTime / FeedbackSeconds;
            yield return null;
        }
        material.Color = rest;
    }
}

/// <summary>The HUD's route counter in a parking level: the scrapes that remain, under a warning sign.</summary>
public static class ScrapeCounter
{
    private static readonly string[] Texts = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Text(int remaining) => remaining >= 0 && remaining < Texts.Length ? Texts[remaining] : remaining.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the scrapes allowed on the route counter and gives it the warning icon.</summary>
    public static void Show()
    {
        var panel = UiObjectsContainer.Instance?.checkPointsPanel;
        var state = GameStateHandler.Instance;
        if (!panel.IsAlive() || state == null) return;
        if (panel.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            text.Value = Text(Math.Max(state.TotalCollisions - state.CollisionTimes, 0));
        if (panel.GetComponentInChildren<Icon>(includeInactive: true) is { } icon)
        {
            icon.Glyph = Icons.Warning;
            icon.Color = Theme.Primary;
        }
    }
}
