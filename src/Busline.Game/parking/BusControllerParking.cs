using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Parking;

/// <summary>
/// On the player's vehicle: judges the parking blocks in the parking and third modes (the goal
/// block wins, a forbidden block fails, each a second after the touch, with the camera circling
/// the vehicle meanwhile), knocks pedestrians down in every mode, and shows level props on the bus
/// in the first two career levels.
/// </summary>
public sealed class BusControllerParking : Behaviour, IAwake, IStart, IUpdate, ITriggerEnterHandler, ITriggerStayHandler, ICollisionEnterHandler
{
    /// <summary>Props on the bus: entry 0 for career level 1, entry 1 for level 2 (a first child and an animation controller that start off).</summary>
    public List<GameObject> Busthings = new();

    /// <summary>Enables the props at creation.</summary>
    public bool click;

    /// <summary>The result orbit is running.</summary>
    public bool rotate;

    /// <summary>Orbit speed, degrees per second.</summary>
    [Range(-360, 360)]
    public float speed = 1f;

    /// <summary>Orbit axis.</summary>
    public Vector3 angle;

    /// <summary>Impulse given to a knocked-down pedestrian.</summary>
    [Range(0, 10_000)]
    public int forceToApplyOnCivilian = 70;

    /// <summary>The last pedestrian knocked down.</summary>
    public GameObject? person;

    /// <summary>Seconds from a block's touch to its result.</summary>
    public const float ResultDelaySeconds = 1f;

    /// <summary>Seconds a knocked-down pedestrian tumbles before it lies still.</summary>
    public const float FallSeconds = 2f;

    public static readonly Color WinColor = new(0, 1, 0, 1);
    public static readonly Color FailColor = new(1, 0, 0, 1);

    // Each pedestrian lies still two seconds after its own fall, however many fall meanwhile.
    private readonly List<(GameObject Who, double FellAt)> falling = new();
    private readonly HashSet<GameObject> knocked = new();
    private VehicleController? kit;
    private Rigidbody? body;
    private BoxCollider? hull;

    /// <summary>The pedestrians knocked down this play (each once).</summary>
    public int PedestriansHit { get; private set; }

    public void Awake()
    {
        kit = GetComponent<VehicleController>();
        body = GetComponent<Rigidbody>();
        foreach (var c in GetComponentsInChildren<BoxCollider>(includeInactive: true))
            if (!c.IsTrigger && (hull == null || c.CompareTag(Tags.Collider))) hull = c;
        if (!click || PlayerPrefsHandler.SelectedEnvironment != 0) return;
        int level = PlayerPrefsHandler.SelectedLevelWRTEnv;
        if (level is 0 or 1 && level < Busthings.Count && Busthings[level].IsAlive()) Busthings[level].SetActive(true);
    }

    /// <summary>Seconds the objective shows at the start of a parking level.</summary>
    public const float BriefSeconds = 6f;

    public void Start()
    {
        if (PlayerPrefsHandler.SelectedEnvironment != 1) return;
        ScrapeCounter.Show();
        // A parking level has no intro flight: its objective shows over the first seconds of the drive.
        if (GameObjectsContainer.Instance?.currentLevelController_Script is { levelObjective.Length: > 0 })
        {
            Scripted.IntroPanels.ShowObjective();
            Invoke(nameof(EndBrief), BriefSeconds);
        }
    }

    public void EndBrief() => Scripted.IntroPanels.HideObjective();

    public void Update()
    {
        if (!rotate) return;
        var cam = GameObjectsContainer.Instance?.rccCamera;
        if (!cam.IsAlive() || cam.Transform.ChildCount == 0 || cam.Transform.GetChild(0).ChildCount == 0) return;
        var axis = angle.LengthSquared() > 1e-6f ? angle : Vector3.UnitY;
        var inner = cam.Transform.GetChild(0).GetChild(0);
        inner.RotateAround(Transform.Position, axis, speed * Time.DeltaTime);
        // The result card leaves part of the picture free: the vehicle stays there, whole.
        if (inner.GameObject.GetComponent<Camera>() is { } lens)
        {
            float length = hull != null ? hull.Size.Z * MathF.Abs(hull.Transform.LossyScale.Z) : 12f;
            var focus = Transform.Position + Transform.Up * 1.5f;
            float wantX = ResultStage.FreeCentreX(resultPanel, RenderWorld.Current.ScreenSize.X);
            ResultStage.Frame(lens, focus, wantX, length * ResultStage.DistancePerLength, 1f - MathF.Exp(-3f * Time.DeltaTime));
        }
    }

    private GameObject? resultPanel;

    // ---- contacts --------------------------------------------------------------------------------

    public void OnTriggerEnter(Collider other)
    {
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (other.GameObject.CompareTag(Tags.Parking) && PlayerPrefsHandler.SelectedEnvironment == 0 && PlayerPrefsHandler.SelectedLevelWRTEnv == 1)
            Invoke(nameof(Nosel), 0f);
        if (who.CompareTag(Tags.Human) && Touches(who)) KnockDown(who);
    }

    // A pedestrian first met by one of the vehicle's sensors (the boarding zone reaches out of the
    // door side) is knocked down only once the body itself reaches them.
    public void OnTriggerStay(Collider other)
    {
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (who.CompareTag(Tags.Human) && Touches(who)) KnockDown(who);
    }

    /// <summary>Whether a standing figure's capsule reaches the vehicle's body box.</summary>
    private bool Touches(GameObject who)
    {
        if (hull == null) return true;
        var capsule = who.GetComponent<CapsuleCollider>();
        float r = capsule?.Radius ?? 0.3f;
        var local = hull.Transform.InverseTransformPoint(who.Transform.Position + new Vector3(0, 0.9f, 0)) - hull.Center;
        var half = hull.Size / 2f;
        return MathF.Abs(local.X) <= half.X + r && MathF.Abs(local.Z) <= half.Z + r && MathF.Abs(local.Y) <= half.Y + 1f;
    }

    public void OnCollisionEnter(in Collision collision)
    {
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        var block = collision.GameObject;
        if (mode is 1 or 2)
        {
            if (block.CompareTag(Tags.ConsFail)) JudgeFail(block, FailReason.ForbiddenBlock);
            else if (block.CompareTag(Tags.ConsWin)) JudgeWin(block);
        }
        else if (mode == -1 && (block.CompareTag(Tags.ConsWin) || block.CompareTag(Tags.ConsFail)))
        {
            // Free driving: a course an offer placed ends at its own blocks.
            PlacedCourse.Of(block)?.Finish(block.CompareTag(Tags.ConsWin), block);
        }
    }

    /// <summary>Career level 2's filler hose: the nozzle shows and swings into the filler.</summary>
    public void Nosel()
    {
        if (Busthings.Count < 2 || !Busthings[1].IsAlive()) return;
        var hose = Busthings[1];
        hose.SetActive(true);
        if (hose.Transform.ChildCount > 0) hose.Transform.GetChild(0).GameObject.SetActive(true);
        if (hose.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.Play(AnimatorStates.Fill);
        }
    }

    // ---- results ---------------------------------------------------------------------------------

    /// <summary>The goal block was touched: the vehicle stops, the block turns green, and a second later the level is won.</summary>
    public void JudgeWin(GameObject? block)
    {
        if (!Claim(PlayResult.Win)) return;
        Hold();
        Paint(block, WinColor);
        if (kit != null)
        {
            kit.SpeedKmh = 0f;
            kit.CrashSoundVolume = 0f;
        }
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelCompleted(mode, level));
        Invoke(nameof(levelwin), ResultDelaySeconds);
        resultPanel = UiObjectsContainer.Instance?.levelWinPanel;
        rotate = true;
    }

    /// <summary>A forbidden block was touched (or the level was lost another way): the vehicle stops and a second later the level is failed.</summary>
    public void JudgeFail(GameObject? block, FailReason reason)
    {
        if (!Claim(PlayResult.Fail)) return;
        Paint(block, FailColor);
        Hold();
        if (GameStateHandler.Instance is { } state && state.failReason == FailReason.None) state.failReason = reason;
        Log.Info($"Parking failed: {reason}");
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelFailed(mode, level));
        Invoke(nameof(levelFail), ResultDelaySeconds);
        resultPanel = UiObjectsContainer.Instance?.levelFailPanel;
        rotate = true;
    }

    public void levelFail()
    {
        var ui = UiObjectsContainer.Instance;
        ResultStage.Dock(ui?.levelFailPanel);
        SetActive(ui?.levelFailPanel, true);
        SoundPlayer.PlayEffect(SoundNames.LevelLoseSound);
        SetActive(ui?.canvas, false);
        SetActive(ui?.playerControlsPanel, false);
    }

    public void levelwin()
    {
        PlayerPrefsHandler.UnlockNextLevelAfterWin();
        var ui = UiObjectsContainer.Instance;
        ResultStage.Dock(ui?.levelWinPanel);
        SetActive(ui?.levelWinPanel, true);
        SoundPlayer.PlayEffect(SoundNames.LevelWinSound);
        SetActive(ui?.canvas, false);
        SetActive(ui?.playerControlsPanel, false);
    }

    /// <summary>
    /// The play's one result. The block's result comes outside the level controller, so it takes
    /// the play's latch itself and stops the countdown: a won level is never failed by the clock,
    /// and the second of two blocks touched together does nothing.
    /// </summary>
    private static bool Claim(PlayResult result)
    {
        var state = GameStateHandler.Instance;
        if (state != null && !state.ClaimResult(result))
        {
            Log.Info($"Parking {(result == PlayResult.Win ? "win" : "fail")} ignored: the play already has its result");
            return false;
        }
        if (GameObjectsContainer.Instance?.currentLevelController_Script is { } level)
        {
            level.TimeStop = true;
            level.istrue = false;
        }
        return true;
    }

    private void Hold()
    {
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
    }

    private static void Paint(GameObject? block, Color color)
    {
        if (block.IsAlive() && block.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = color;
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }

    // ---- pedestrians -----------------------------------------------------------------------------

    /// <summary>Knocks a pedestrian down: it falls the way the vehicle moves and lies still two seconds later.</summary>
    private void KnockDown(GameObject who)
    {
        // Each one falls once, and then lies where it fell.
        if (!knocked.Add(who)) return;
        var rb = who.GetComponent<Rigidbody>();
        who.GetComponent<CharacterAnimator>()?.SetTrigger(CharacterAnimator.DeathTrigger);
        who.GetComponent<PathMover>()?.Stop();
        if (who.GetComponent<CapsuleCollider>() is { } capsule)
        {
            capsule.Axis = CapsuleAxis.Z;
            capsule.IsTrigger = false;
        }
        if (rb != null)
        {
            rb.IsKinematic = false;
            // Thrown the way the vehicle moves: forward, or backward while it reverses.
            var dir = Transform.Forward;
            if (kit != null && kit.ForwardSpeed < -0.1f) dir = -dir;
            rb.AddForce(dir * forceToApplyOnCivilian, ForceMode.Impulse);
        }
        person = who;
        falling.Add((who, GameObject.Runtime.GameTime));
        PedestriansHit++;
        Invoke(nameof(Persons), FallSeconds);
        if (PlayerPrefsHandler.SelectedEnvironment == 1) JudgeFail(null, FailReason.Pedestrian);
    }

    /// <summary>Every pedestrian whose two seconds are up lies still where it fell.</summary>
    public void Persons()
    {
        double now = GameObject.Runtime.GameTime;
        for (int i = falling.Count - 1; i >= 0; i--)
        {
            var (who, fellAt) = falling[i];
            if (now - fellAt < FallSeconds - 1e-3) continue;
            falling.RemoveAt(i);
            if (who.IsAlive() && who.GetComponent<Rigidbody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
        }
    }
}
