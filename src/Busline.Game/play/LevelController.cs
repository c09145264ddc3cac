using System.Collections;
using System.Globalization;
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Career;
using Busline.Game.Store;

namespace Busline.Game.Play;

/// <summary>
/// The referee of one level: its kind, time limit and route points. It counts the time down and
/// shows it, advances the route point by point, runs the start-of-level sequence when the driver
/// boards, and ends the level with the win flow (banner, unlock, result panel, reward) or the
/// failure flow (failure panel).
/// </summary>
public sealed class LevelController : Behaviour, IStart, IUpdate
{
    private static readonly InstanceSlot<LevelController> Slot = new();

    /// <summary>The level's controller, found by searching the scene (one level per scene).</summary>
    public static LevelController? Instance => Slot.Get();

    public Transform? playerPositionToInstantiate;
    public float remainingTime = 300f;
    public List<GameObject> checkPoints = new();
    public int positionNumber = 1;
    public Text? checkpointText;
    public int levelCompleteReward = 1000;
    public bool timerLevel;
    public List<GameObject> passengers = new();
    public int readyPassenger;
    public List<Transform> animationCameraPoint = new();
    public GameObject? animationCamera;
    public string levelObjective = "";
    public bool isNormalLevel, isFuelLevel, isRainLevel, isBonusLevel, isNinthLevel, isCargoLevel, isTranspotLevel, mode2Level;
    public Vector3 angle = Vector3.UnitY;
    public int speed = 20;
    public List<GameObject> CheckPoints = new();
    public GameObject? Light;

    public bool istrue;
    public bool TimeStop;
    public bool rotate;
    public Text? timertext;

    private GameObject? bus;
    private BusController? BC;

    /// <summary>How many times the failure flow has started (it must start once).</summary>
    public int FailFlowsStarted { get; private set; }

    private static readonly WaitForSeconds Wait5 = new(5f);
    private static readonly WaitForSeconds Wait1 = new(1f);

    public void Start()
    {
        var objects = GameObjectsContainer.Instance;
        bus = objects?.playerGameObject;
        var ui = UiObjectsContainer.Instance;
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        // A level template cannot reach the scene's HUD: the route counter is the HUD's.
        if (!checkpointText.IsAlive() && ui?.checkPointsPanel.IsAlive() == true)
            checkpointText = ui.checkPointsPanel.GetComponentInChildren<Text>(includeInactive: true);
        if (checkpointText.IsAlive() && checkPoints.Count > 1)
            checkpointText.Value = StopCount(0);
        // A route level with no route to count (a cargo level ending at a scene of its own) shows no "0/0"; parking counts scrapes there.
        if (mode is 0 or 2 && checkPoints.Count <= 1) SetActive(ui?.checkPointsPanel, false);
        switch (mode)
        {
            case 1:
                SetActive(objects?.rccCamera, true);
                SetActive(ui?.canvas, true);
                BindTimerText();
                istrue = true;
                break;
            case 2:
                SetActive(objects?.rccCamera, false);
                SetActive(ui?.canvas, false);
                break;
            case 0:
                if (isNormalLevel || isBonusLevel || isFuelLevel)
                {
                    SetActive(objects?.rccCamera, false);
                    SetActive(ui?.canvas, false);
                }
                else if (isNinthLevel)
                {
                    SetActive(objects?.rccCamera, true);
                    SetActive(ui?.canvas, true);
                    istrue = true;
                }
                break;
        }
        if (isNormalLevel || isFuelLevel || isBonusLevel || isCargoLevel || isTranspotLevel || mode2Level || isNinthLevel) BindTimerText();
        if (isRainLevel)
        {
            var sun = GameController.Instance?.DirrectionalLight?.GetComponent<Light>();
            if (sun != null) sun.Color = new Color(0, 0, 0, 1);
            var skies = GameController.Instance?.skyboxMaterials;
            if (skies is { Count: > 2 }) RenderSettings.Current.Skybox = skies[2];
            BindTimerText();
        }
        if (isTranspotLevel)
        {
            // The clock starts at once, unless an intro flight holds the vehicle first: then it
            // starts when the intro hands over the controls.
            if (GetComponentInChildren<Scripted.IntroFlight>(includeInactive: true) == null) istrue = true;
            Log.Info("Done");
        }
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive()) go.SetActive(on);
    }

    private void BindTimerText()
    {
        var panel = UiObjectsContainer.Instance?.timerTextPanel;
        if (panel.IsAlive() && panel.Transform.ChildCount > 1)
            timertext = panel.Transform.GetChild(1).GameObject.GetComponent<Text>();
        // Until the countdown starts, the timer shows the time the level gives.
        if (!istrue) TimeDisplay(remainingTime);
    }

    public void Update()
    {
        // A win holds the clock, also when something starts the countdown again afterwards.
        if (TimeStop) istrue = false;
        if (istrue)
        {
            if (remainingTime > -1f)
            {
                remainingTime -= Time.DeltaTime;
                TimeDisplay(remainingTime);
            }
            else
            {
                // Time is up: stop, and show 0:00 rather than the reset value's 0:01.
                remainingTime = 0f;
                istrue = false;
                TimeDisplay(-1f);
                StartFailureFlow(FailReason.TimeUp);
            }
        }
        if (rotate)
        {
            var cam = GameObjectsContainer.Instance?.rccCamera;
            if (cam.IsAlive() && bus.IsAlive() && cam.Transform.ChildCount > 0 && cam.Transform.GetChild(0).ChildCount > 0)
                cam.Transform.GetChild(0).GetChild(0).RotateAround(bus.Transform.Position, angle, Time.DeltaTime * speed);
        }
        if (TimeStop) istrue = false;
    }

    /// <summary>The timer text for a remaining time: "{minutes}:{seconds:00}" of seconds + 1, never below 0:00.</summary>
    public static string FormatTime(float seconds)
    {
        // The last frame before time-up can take the clock past −1 s; it still shows 0:00.
        float t = MathF.Max(0f, seconds + 1f);
        float minutes = MathF.Floor(t / 60f);
        float secs = MathF.Floor(t % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    public void TimeDisplay(float seconds)
    {
        if (timertext.IsAlive()) timertext.Value = TimeText(seconds);
    }

    // The countdown shows a new text every second; the texts are made once, not every frame.
    private const int CachedSeconds = 3602;
    private static readonly Lazy<string[]> TimeTexts = new(() =>
    {
        var texts = new string[CachedSeconds];
        for (int i = 0; i < CachedSeconds; i++) texts[i] = FormatTime(i - 1);
        return texts;
    });

    private static string TimeText(float seconds)
    {
        // FormatTime depends only on the whole seconds of seconds + 1.
        float t = MathF.Max(0f, seconds + 1f);
        if (!(t < CachedSeconds)) return FormatTime(seconds);
        return TimeTexts.Value[(int)MathF.Floor(t)];
    }

    // ---- route --------------------------------------------------------------------------------

    /// <summary>Route advance, when a stop has been served.</summary>
    // The route counter's texts ("2/5"), made once for the route, not as each stop is served.
    private string[]? stopCounts;

    private string StopCount(int served)
    {
        int total = checkPoints.Count - 1;
        if (stopCounts == null || stopCounts.Length != Math.Max(0, total) + 1)
        {
            stopCounts = new string[Math.Max(0, total) + 1];
            for (int i = 0; i < stopCounts.Length; i++)
                stopCounts[i] = i.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        }
        return served >= 0 && served < stopCounts.Length ? stopCounts[served]
            : served.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    public void UpadatePosition()
    {
        if (positionNumber < checkPoints.Count && checkPoints[positionNumber].IsAlive()) checkPoints[positionNumber].SetActive(false);
        if (checkpointText.IsAlive()) checkpointText.Value = StopCount(positionNumber);
        positionNumber++;
        if (positionNumber < checkPoints.Count)
        {
            if (checkPoints[positionNumber].IsAlive()) checkPoints[positionNumber].SetActive(true);
            SoundPlayer.PlayEffect(SoundNames.CheckPoint);
        }
    }

    // ---- win and failure ----------------------------------------------------------------------

    public bool CheckIfLevelWin()
    {
        var state = GameStateHandler.Instance;
        if (state == null || !state.destinationReached || state.isGameFailed || state.isGameWin) return false;
        state.isGameWin = true;
        return true;
    }

    public bool CheckIfLevelFailed()
    {
        var state = GameStateHandler.Instance;
        if (state == null || !state.timesUp || state.isGameWin || state.isGameFailed) return false;
        Log.Info("level fail");
        state.isGameFailed = true;
        Log.Info("is game win " + (state.isGameWin ? "True" : "False"));
        return true;
    }

    public void DestinationReached()
    {
        if (CheckIfLevelWin()) LevelWin();
    }

    public void EnemiesDeathCallBack()
    {
        if (CheckIfLevelWin()) LevelWin();
    }

    public void PlayerDeathCallBack()
    {
        if (CheckIfLevelFailed()) StartFailureFlow(FailReason.HeroDown);
    }

    public void CheckForTimeUp()
    {
        if (CheckIfLevelFailed()) StartFailureFlow(FailReason.TimeUp);
    }

    /// <summary>The level unlock rule, then the win flow; nothing when the play already has a result.</summary>
    public void LevelWin()
    {
        if (!ClaimResult(PlayResult.Win)) return;
        TimeStop = true;
        istrue = false;
        PlayerPrefsHandler.UnlockNextLevelAfterWin();
        StartCoroutine(WinFlow());
    }

    /// <summary>The failure flow; nothing when the play already has a result.</summary>
    public void LevelFail() => StartFailureFlow(FailReason.None);

    /// <summary>The failure flow, with the reason the failure panel gives; nothing when the play already has a result.</summary>
    public void LevelFail(FailReason reason) => StartFailureFlow(reason);

    private void StartFailureFlow(FailReason reason)
    {
        if (!ClaimResult(PlayResult.Fail)) return;
        if (GameStateHandler.Instance is { } state && state.failReason == FailReason.None) state.failReason = reason;
        istrue = false;
        FailFlowsStarted++;
        StartCoroutine(FailFlow());
    }

    // Without a play state (a level built on its own) the controller keeps the latch itself.
    private PlayResult ownResult;

    private bool ClaimResult(PlayResult result)
    {
        bool claimed;
        if (GameStateHandler.Instance is { } state) claimed = state.ClaimResult(result);
        else
        {
            claimed = ownResult == PlayResult.None;
            if (claimed) ownResult = result;
        }
        if (!claimed) Log.Info($"Level {(result == PlayResult.Win ? "win" : "fail")} ignored: the play already has its result");
        return claimed;
    }

    private IEnumerator WinFlow()
    {
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelCompleted(mode, level));
        Log.Info("LevelWin");
        var objects = GameObjectsContainer.Instance;
        var ui = UiObjectsContainer.Instance;
        var vehicle = bus.IsAlive() ? bus.GetComponent<VehicleController>() : null;
        if (vehicle != null) vehicle.CanControl = false;
        SetActive(objects?.particle, true);
        SetActive(ui?.levelWin2, true);
        SoundPlayer.PlayEffect(SoundNames.LevelWin);
        SetActive(ui?.playerControlsPanel, false);
        yield return Wait5;
        rotate = true;
        SetActive(objects?.particle, false);
        SetActive(ui?.levelWin2, false);
        var panel = ui?.levelWinPanel;
        if (panel.IsAlive())
        {
            if (panel.Transform.ChildCount > 0 && panel.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } image) image.Enabled = false;
            panel.SetActive(true);
        }
        if (!timerLevel) yield break;
        PlayerPrefsHandler.AddCoins(levelCompleteReward);
        var coinsText = ui?.coinsText;
        int shown = coinsText.IsAlive() && int.TryParse(coinsText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        float i = 0f;
        while (i < 1f)
        {
            shown = (int)(shown + (PlayerPrefsHandler.Coins - shown) * Math.Clamp(i, 0f, 1f));
            if (coinsText.IsAlive()) coinsText.Value = shown.ToString(CultureInfo.InvariantCulture);
            i += Time.DeltaTime;
            yield return null;
        }
        if (coinsText.IsAlive()) coinsText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator FailFlow()
    {
        var (mode, level) = AnalyticsEvents.Current;
        AnalyticsEvents.Send(AnalyticsEvents.LevelFailed(mode, level));
        yield return new WaitForSeconds(Time.DeltaTime);
        yield return Wait1;
        var ui = UiObjectsContainer.Instance;
        SetActive(ui?.levelFailPanel, true);
        SetActive(ui?.canvas, false);
        SetActive(ui?.playerControlsPanel, false);
        SoundPlayer.PlayEffect(SoundNames.LevelLoseSound);
        if (bus.IsAlive()) bus.SetActive(false);
    }

    // ---- start of level -------------------------------------------------------------------------

    /// <summary>The start-of-level sequence, when the walking driver has boarded the bus.</summary>
    public void LetDriveGetReady() => StartCoroutine(StartOfLevel());

    private IEnumerator StartOfLevel()
    {
        var objects = GameObjectsContainer.Instance;
        BC = objects?.playerGameObject.IsAlive() == true ? objects.playerGameObject.GetComponent<BusController>() : null;
        var state = GameStateHandler.Instance;
        if (state != null) state.getOn = true;
        // The bus waits while the driver sits down and the camera comes round.
        var body = bus.IsAlive() ? bus.GetComponent<Engine.Physics.Rigidbody>() : null;
        if (body != null) body.IsKinematic = true;
        yield return new WaitForSeconds(0.1f);
        var cam = animationCamera;
        Transform? a = BC?.CameraPoints.IsAlive() == true && BC.CameraPoints.Transform.ChildCount > 5 ? BC.CameraPoints.Transform.GetChild(5) : null;
        if (cam.IsAlive() && a != null)
        {
            cam.Transform.SetPositionAndRotation(a.Position, a.Rotation);
            cam.SetActive(true);
        }
        yield return new WaitForSeconds(3f);
        if (PlayerPrefsHandler.CarSelected == 7) yield return new WaitForSeconds(3f);
        BC?.door?.GetComponent<Animator>()?.CrossFadeInFixedTime(AnimatorStates.DoorClose, 0.01f);
        var b = animationCameraPoint.Count > 1 ? animationCameraPoint[1] : null;
        if (cam.IsAlive() && a.IsAlive() && b.IsAlive())
        {
            float i = 0f;
            while (i < 1f)
            {
                cam.Transform.Position = a.Position + (b.Position - a.Position) * Math.Clamp(i, 0f, 1f);
                cam.Transform.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, i);
                i += Time.DeltaTime * 0.5f;
                yield return null;
            }
        }
        if (cam.IsAlive()) cam.SetActive(false);
        var rcc = objects?.rccCamera;
        if (rcc.IsAlive())
        {
            rcc.SetActive(true);
            rcc.GetComponent<DrivingCamera>()?.SetTarget(objects!.playerGameObject);
            if (rcc.Transform.ChildCount > 0 && rcc.Transform.GetChild(0).GameObject.GetComponentInChildren<Engine.Audio.AudioListener>(includeInactive: true) is { } listener)
                listener.Enabled = true;
        }
        if (state != null) state.getOn = false;
        if (body != null && !(state?.HasEnded ?? false)) body.IsKinematic = false;
        SoundPlayer.PlayEffect(SoundNames.LetsGo);
        if (checkPoints.Count > 1 && checkPoints[1].IsAlive()) checkPoints[1].SetActive(true);
        if (BC?.arrowPoint.IsAlive() == true) BC.arrowPoint.SetActive(true);
    }
}
