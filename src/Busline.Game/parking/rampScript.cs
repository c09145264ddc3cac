using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Parking;

/// <summary>
/// A ramp offer in the open world. Its sign turns towards the approaching vehicle; when the vehicle
/// drives onto it, the invitation panel offers a level with its coin reward, and Yes places that
/// level in the world at the ramp's spawn spot. One placed level at a time: accepting again
/// replaces the one placed before.
/// </summary>
public sealed class rampScript : Behaviour, IAwake, IStart, IUpdate, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>Seconds on the ramp before the offer shows.</summary>
    public const float OfferDelaySeconds = 0.2f;

    /// <summary>Index of the offered level in the template registry's ramp levels.</summary>
    [Range(0, 1000)]
    public int levelNumber;

    /// <summary>Where the accepted level is placed.</summary>
    public Transform? spawnPosition;

    /// <summary>While the vehicle is farther than this from the sign, the sign turns towards it.</summary>
    [Range(0, 500)]
    public int distance = 5;

    /// <summary>The sign: the ramp's second child.</summary>
    public GameObject? board;

    /// <summary>The player's vehicle.</summary>
    public GameObject? bike;

    private static readonly WaitForSeconds Delay = new(OfferDelaySeconds);
    private Coroutine? pending;
    private Action? yes, no;

    /// <summary>The offer is showing.</summary>
    public bool Offering { get; private set; }

    public void Awake()
    {
        if (!board.IsAlive() && Transform.ChildCount > 1) board = Transform.GetChild(1).GameObject;
        yes = OnPressingYesButton;
        no = OnPressingNoButtton;
    }

    public void Start()
    {
        if (!bike.IsAlive()) bike = GameObjectsContainer.Instance?.playerGameObject;
    }

    public void Update()
    {
        if (!board.IsAlive() || !bike.IsAlive()) return;
        var target = bike.Transform.Position;
        var sign = board.Transform;
        if (Vector3.Distance(sign.Position, target) <= distance) return;
        sign.LookAt(new Vector3(target.X, Transform.Position.Y, target.Z));
    }

    private bool IsVehicle(Collider other)
    {
        if (other.GameObject.Name == "Collider") return true;
        if (!bike.IsAlive()) bike = GameObjectsContainer.Instance?.playerGameObject;
        return bike.IsAlive() && other.AttachedRigidbody?.GameObject == bike && other.GameObject.CompareTag(Tags.Collider);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsVehicle(other) || pending != null || Offering) return;
        pending = StartCoroutine(Invite());
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsVehicle(other)) return;
        if (pending != null) StopCoroutine(pending);
        pending = null;
        Offering = false;
        var panel = UiObjectsContainer.Instance?.levelInvitationPanel;
        if (panel.IsAlive()) panel.SetActive(false);
        if (Button(1) is { } y) y.OnClick.RemoveAllListeners();
        if (Button(2) is { } n && no != null) n.OnClick.RemoveListener(no);
    }

    private IEnumerator Invite()
    {
        yield return Delay;
        pending = null;
        var panel = UiObjectsContainer.Instance?.levelInvitationPanel;
        if (!panel.IsAlive()) yield break;
        int reward = Template()?.GetComponent<LevelController>()?.levelCompleteReward ?? 0;
        panel.SetActive(true);
        Offering = true;
        if (Content(panel) is { } content && content.ChildCount > 0 && content.GetChild(0).GameObject.GetComponentInChildren<Text>() is { } text)
            text.Value = reward.ToString(CultureInfo.InvariantCulture) + " Coins";
        // The panel's name and objective lines, where it has them, say what the course is.
        if (Content(panel) is { } lines)
        {
            var template = Template();
            if (lines.Find("Title")?.GameObject.GetComponent<Text>() is { } title)
                title.Value = (template?.GetComponent<LevelSettings>()?.title ?? "").ToUpperInvariant();
            if (lines.Find("Objective")?.GameObject.GetComponent<Text>() is { } what)
                what.Value = template?.GetComponent<LevelController>()?.levelObjective ?? "";
        }
        if (Button(1) is { } y && yes != null) { y.OnClick.RemoveListener(yes); y.OnClick.AddListener(yes); }
        if (Button(2) is { } n && no != null) { n.OnClick.RemoveListener(no); n.OnClick.AddListener(no); }
    }

    private GameObject? Template()
    {
        var levels = GameObjectsContainer.Instance?.prefabsContainer?.levels ?? PrefabsContainer.Instance.levels;
        return levelNumber >= 0 && levelNumber < levels.Count ? levels[levelNumber] : null;
    }

    private static Transform? Content(GameObject panel) => panel.Transform.ChildCount > 0 ? panel.Transform.GetChild(0) : null;

    private static Button? Button(int child)
    {
        var panel = UiObjectsContainer.Instance?.levelInvitationPanel;
        if (!panel.IsAlive() || Content(panel) is not { } content || content.ChildCount <= child) return null;
        return content.GetChild(child).GameObject.GetComponent<Button>();
    }

    public void OnPressingYesButton()
    {
        var objects = GameObjectsContainer.Instance;
        if (levelNumber == 2 && objects?.parking.IsAlive() == true) objects.parking.SetActive(false);
        var panel = UiObjectsContainer.Instance?.levelInvitationPanel;
        if (panel.IsAlive()) panel.SetActive(false);
        Offering = false;
        var template = Template();
        if (template != null && objects != null)
        {
            // One placed level at a time: the one placed before goes.
            if (objects.currentLevel.IsAlive()) Destroy(objects.currentLevel);
            var at = spawnPosition.IsAlive() ? spawnPosition : Transform;
            objects.currentLevel = Instantiate(template, at.Position, at.Rotation);
        }
        else Log.Error($"Ramp offer: there is no level {levelNumber} to place.");
        if (Button(1) is { } y) y.OnClick.RemoveAllListeners();
        if (objects?.icons.IsAlive() == true) objects.icons.SetActive(false);
    }

    public void OnPressingNoButtton()
    {
        var panel = UiObjectsContainer.Instance?.levelInvitationPanel;
        if (panel.IsAlive()) panel.SetActive(false);
        Offering = false;
    }
}
