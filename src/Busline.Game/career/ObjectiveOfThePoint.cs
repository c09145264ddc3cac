using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// What happens at a route stop once the bus stands at it: passengers board or leave, a monitoring
/// photo is taken, the attendant fills the tank, or the police check the bus. A cut-scene camera
/// takes the view, a message stays on the stop-objective panel, and at the end the view goes back to
/// the driving camera, the bus is released and the route advances (or the destination is declared).
/// The first kind that is set runs: plain destination, boarding, alighting, photo, fuel, police.
/// </summary>
[StopField("end", "endAfter", "getOn", "longTour", "getOff", "photo", "fuel", "changeDirection", "police", "officers", "waitAt", "leaveTo", "camera", "timeout")]
public sealed class ObjectiveOfThePoint : Behaviour, IRouteStop, IUpdate, IDestroyHandler
{
    public bool endItWithoutObjective;
    public bool endItAfterObjective;
    /// <summary>Walking paths (their children are the waypoints): one per passenger, or the checking officer's.</summary>
    public List<GameObject> paths = new();
    public bool getOn;
    public bool showCameraWorkForGettingON = true;
    public bool photoShoot;
    public Transform? cameraPointForScreenShot;
    public bool petrolPump;
    public GameObject? petrolPumpGuy;
    public Transform? petrolStationCameraPoint;
    public bool ChangeDirection;
    public GameObject? nosel;
    public bool getOff;
    public List<Transform> stoppingPoints = new();
    public bool checkPoint;
    public List<GameObject> policeMen = new();
    public GameObject? cameraPointsForPoliceStation;
    public GameObject? checkPointHandle;
    /// <summary>Name of the barrier object to find in the world when <see cref="checkPointHandle"/> is not set.</summary>
    public string checkPointHandleName = "";
    public BusController? BC;
    public GameObject? rccCamera;
    public GameObject? animationCamera;

    /// <summary>The point's own marks (its ring, beams and arrows): put away while the scene plays, the bus stands in them.</summary>
    public List<GameObject> pointMarks = new();

    /// <summary>The passengers who board here, path i belonging to passenger i.</summary>
    public List<GameObject> passengers = new();
    /// <summary>Seconds a boarding waits for its passengers to sit down before seating the rest at once.</summary>
    [Range(5, 300)]
    public float boardingTimeout = 30f;
    /// <summary>Seconds the door and the bus wait for people walking through the door.</summary>
    [Range(1, 60)]
    public float doorwayTimeout = 12f;
    /// <summary>Seconds between two passengers setting off, so they queue at the door.</summary>
    [Range(0, 5)]
    public float queueSeconds = 0.9f;

    // ---- messages ----------------------------------------------------------------------------
    public const string BoardingMessage = "Wait for the passengers to get on the bus";
    public const string LeaveSoonMessage = "we will leave in a moment";
    public const string AlightingMessage = "Let passengers leave the bus";
    public const string PhotoMessage = "You are being monitored at work, Don't be lazy";
    public const string FuelMessage = "Always have a tank full of petrol";
    public const string PoliceMessage = "Is there anything seem suspecious, Let police have a routine checking";
    public const string PoliceThanksMessage = "Its for you own security , thanks for your patience ";

    /// <summary>The monitoring photo's slow motion.</summary>
    public const float PhotoTimeScale = 0.3f;

    private static readonly WaitForSeconds Wait05 = new(0.5f), Wait07 = new(0.7f), Wait08 = new(0.8f), Wait1 = new(1f),
        Wait15 = new(1.5f), Wait2 = new(2f);

    private readonly List<PassengerScript> boarding = new();
    private readonly List<PassengerScript> leaving = new();
    private PathMover? checker;
    private int checkerHold = -1;
    private bool runningNow;
    private bool photoRunning;

    private static readonly RunStatic<int> RunningScenes = new(0);

    /// <summary>Some stop's scene holds the bus now.</summary>
    public static bool AnyRunning => RunningScenes.Value > 0;

    private bool running
    {
        get => runningNow;
        set
        {
            if (runningNow == value) return;
            runningNow = value;
            RunningScenes.Value += value ? 1 : -1;
        }
    }
    private float photoScaleBefore = 1f;

    /// <summary>A scene of this stop is running.</summary>
    public bool Running => runningNow;

    /// <summary>Passengers this boarding takes (its own, as far as the bus has free seats).</summary>
    public int BoardingCount => boarding.Count;

    /// <summary>The passengers leaving at this alighting stop.</summary>
    public IReadOnlyList<PassengerScript> Leaving => leaving;

    private static GameStateHandler? State => GameStateHandler.Instance;
    private static LevelController? Level => GameObjectsContainer.Instance?.currentLevelController_Script;

    // ---- activation ----------------------------------------------------------------------------

    public void Activate()
    {
        if (State is { HasEnded: true }) return;
        var objects = GameObjectsContainer.Instance;
        BC = objects?.playerGameObject.IsAlive() == true ? objects.playerGameObject.GetComponent<BusController>() : null;
        rccCamera = objects?.rccCamera;
        ShowPanel(true);
        if (BC?.arrowPoint.IsAlive() == true) BC.arrowPoint.SetActive(false);
        foreach (var mark in pointMarks) SetActive(mark, false);
        running = true;

        if (endItWithoutObjective)
        {
            running = false;
            EndItFunc();
            return;
        }
        if (getOn)
        {
            if (State is { } s) s.getOn = true;
            if (Level is { } l) l.readyPassenger = 0;
            ShowMessage(BoardingMessage);
            Moments.Mark("boarding");
            StartBoarding();
            StartCoroutine(showCameraWorkForGettingON ? GetOnTheBus() : ShortBoarding());
        }
        else if (getOff)
        {
            if (State is { } s) s.getOn = false;
            if (Level is { } l) l.readyPassenger = 0;
            ChooseLeaving();
            Moments.Mark("alighting");
            StartCoroutine(GetOnTheBus());
            ShowMessage(AlightingMessage);
            StartCoroutine(GettingOffFunc());
        }
        else if (photoShoot) { Moments.Mark("photo"); StartCoroutine(ScreenShot()); }
        else if (petrolPump) { Moments.Mark("fuel"); StartCoroutine(PetrolPumpStation()); }
        else if (checkPoint)
        {
            if (State is { } s) { s.getOn = false; s.checking = true; }
            StartPoliceWalk();
            Moments.Mark("police");
            StartCoroutine(PoliceIsChecking());
        }
        else running = false;
    }

    /// <summary>The plain destination: the route is done, and the level may be won.</summary>
    public void EndItFunc() => RoutePoint.EndRoute();

    // ---- boarding ------------------------------------------------------------------------------

    private void StartBoarding()
    {
        boarding.Clear();
        if (BC == null) return;
        // The passengers nearest the door go first; each takes the nearest free seat.
        var door = BC.commonPoints.Count > 1 ? BC.commonPoints[1].Position : BC.Transform.Position;
        var order = new List<int>();
        for (int i = 0; i < passengers.Count && i < paths.Count; i++)
            if (passengers[i].IsAlive() && passengers[i].GetComponent<PassengerScript>() is { trip: PassengerScript.Trip.Waiting }) order.Add(i);
        order.Sort((a, b) => Vector3.DistanceSquared(passengers[a].Transform.Position, door).CompareTo(Vector3.DistanceSquared(passengers[b].Transform.Position, door)));
        foreach (int i in order)
        {
            var p = passengers[i].GetComponent<PassengerScript>()!;
            int seat = BC.TakeSeat(p.GameObject);
            if (seat < 0) break; // the bus is full: the rest wait for the next one
            var path = paths[i].Transform;
            int k = path.ChildCount;
            if (k < 4 || BC.commonPoints.Count < 2) { BC.LeaveSeat(p.GameObject); continue; }
            var record = BC.passengers[seat];
            Copy(record.points[0], path.GetChild(k - 1));
            Copy(record.points.Count > 1 ? record.points[1] : record.points[0], path.GetChild(k - 2));
            Copy(BC.commonPoints[0], path.GetChild(k - 3));
            Copy(BC.commonPoints[1], path.GetChild(k - 4));
            // The walk starts where the passenger stands now.
            Copy(p.Transform, path.GetChild(0));
            if (k > 4) AlongTheKerb(path, k - 5, path.GetChild(k - 4).Position);
            p.Arrived += OnSeated;
            p.Board(path, BC, boarding.Count * queueSeconds);
            boarding.Add(p);
        }
    }

    /// <summary>The waypoint before the door moves to the kerb beside the door, so nobody cuts across the road.</summary>
    private static void AlongTheKerb(Transform path, int index, Vector3 door)
    {
        if (index <= 0) return;
        var kerb = path.GetChild(index);
        var from = path.GetChild(0).Position;
        // Walk along the line of the waiting places to abreast of the door, then step across.
        var along = kerb.Forward;
        float t = Vector3.Dot(door - from, along);
        kerb.Position = from + along * t;
    }

    private void OnSeated(PassengerScript p)
    {
        p.Arrived -= OnSeated;
        if (Level is { } l) l.readyPassenger++;
    }

    private int Seated()
    {
        int n = 0;
        foreach (var p in boarding) if (p.trip == PassengerScript.Trip.Seated) n++;
        return n;
    }

    /// <summary>Waits for this stop's own passengers to sit; after the time-out the rest sit down at once.</summary>
    private IEnumerator WaitForSeated()
    {
        float waited = 0f;
        while (Seated() < boarding.Count && waited < boardingTimeout)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (Seated() < boarding.Count)
        {
            Log.Info($"Stop {Name}: {boarding.Count - Seated()} passengers took too long and sat down at once");
            foreach (var p in boarding) if (p.trip == PassengerScript.Trip.Boarding) p.SitDownNow();
        }
    }

    // ---- alighting -----------------------------------------------------------------------------

    private void ChooseLeaving()
    {
        leaving.Clear();
        if (BC == null) return;
        var aboard = new List<PassengerScript>();
        foreach (var o in BC.Occupants)
            if (o.GetComponent<PassengerScript>() is { trip: PassengerScript.Trip.Seated } p) aboard.Add(p);
        aboard.Sort((a, b) => a.boardedAt.CompareTo(b.boardedAt));
        int n = Math.Min(paths.Count, aboard.Count);
        for (int i = 0; i < n; i++) leaving.Add(aboard[i]);
    }

    /// <summary>Lets the leaving passengers go one after another.</summary>
    private IEnumerator GettingOffFunc()
    {
        yield return Wait1;
        for (int i = 0; i < leaving.Count; i++)
        {
            Release(i);
            yield return Wait07;
        }
    }

    private void Release(int i)
    {
        var p = leaving[i];
        if (p.trip != PassengerScript.Trip.Seated || BC == null) return;
        var path = paths[i].Transform;
        int seat = BC.SeatOf(p.GameObject);
        if (path.ChildCount >= 5 && seat >= 0 && BC.commonPoints.Count >= 2)
        {
            var record = BC.passengers[seat];
            Copy(record.points[0], path.GetChild(0));
            Copy(record.points.Count > 1 ? record.points[1] : record.points[0], path.GetChild(1));
            Copy(BC.commonPoints[0], path.GetChild(2));
            Copy(BC.commonPoints[1], path.GetChild(3));
            if (i < stoppingPoints.Count && stoppingPoints[i].IsAlive())
            {
                Copy(stoppingPoints[i], path.GetChild(4));
                path.GetChild(4).Position = Footing.On(stoppingPoints[i].Position, BC.GetComponent<Rigidbody>());
            }
        }
        p.Transform.SetParent(BC.Transform, worldPositionStays: true);
        p.Transform.Rotation = BC.Transform.Rotation;
        BC.LeaveSeat(p.GameObject);
        p.Alight(path);
    }

    // ---- the long and the short tour ----------------------------------------------------------

    /// <summary>The camera tour round the bus: boarding (markers 0–4) or alighting (6–10).</summary>
    private IEnumerator GetOnTheBus()
    {
        bool boardingTour = State?.getOn ?? getOn;
        int n = boardingTour ? 0 : 6;
        TakeView();
        PlaceCamera(Marker(n));
        yield return Wait08;
        Door(AnimatorStates.DoorOpen);
        yield return Wait08;
        yield return Glide(Marker(n), Marker(n + 1), 1f / 2.5f);
        if (!(State?.getOn ?? getOn)) SoundPlayer.PlayEffect(SoundNames.HaveAGreatTime);
        yield return Wait2;
        // The two inside views look opposite ways down the aisle: a glide between them would turn
        // through the side windows halfway, so the tour cuts from one to the other.
        yield return Cut(Marker(n + 2), Marker(n + 3), 0.25f);
        PlaceCamera(Marker(n + 4));
        if (State?.getOn ?? getOn) ShowMessage(LeaveSoonMessage);
        yield return Wait05;
        // Nobody is shut in the doorway: the door waits for those walking through it.
        yield return WaitForDoorway();
        Door(AnimatorStates.DoorClose);
        yield return Wait1;
        yield return Glide(Marker(n + 4), DrivingLens(), 0.5f);
        if (State?.getOn ?? getOn) yield return WaitForSeated();
        yield return FinishingProcedure();
    }

    private IEnumerator ShortBoarding()
    {
        TakeView();
        PlaceCamera(Marker(0));
        yield return Wait08;
        Door(AnimatorStates.DoorOpen);
        yield return Wait2;
        yield return Glide(Marker(0), Marker(6), 1f / 3f);
        yield return WaitForSeated();
        Door(AnimatorStates.DoorClose);
        yield return FinishingProcedure();
    }

    private IEnumerator WaitForDoorway()
    {
        float waited = 0f;
        while (InDoorway() && waited < doorwayTimeout)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Someone of this stop is still outside on the way in, or inside on the way out.</summary>
    private bool InDoorway()
    {
        foreach (var p in boarding) if (p.trip == PassengerScript.Trip.Boarding && !p.InsideTheBus) return true;
        foreach (var p in leaving) if (!p.OutOfTheBus) return true;
        if (checker != null && checker.IsAlive() && !CheckerOut) return true;
        return false;
    }

    // ---- photo ---------------------------------------------------------------------------------

    private IEnumerator ScreenShot()
    {
        ShowMessage(PhotoMessage);
        TakeView();
        PlaceCamera(cameraPointForScreenShot);
        // A paused game stays paused: the photo waits for it to go on.
        while (State is { isGameInPauseState: true }) yield return null;
        photoScaleBefore = Time.TimeScale;
        Time.TimeScale = PhotoTimeScale;
        photoRunning = true;
        var ui = UiObjectsContainer.Instance;
        SetActive(ui?.fadeInFadoOutImgae, true);
        SetActive(ui?.screenShotImage, true);
        SoundPlayer.PlayEffect(SoundNames.CameraShutter);
        yield return Wait07;
        SetActive(ui?.fadeInFadoOutImgae, false);
        SetActive(ui?.screenShotImage, false);
        RestorePhotoScale();
        yield return FinishingProcedure();
    }

    /// <summary>Puts back the time scale the photo found, unless something else (a pause) has set its own meanwhile.</summary>
    private void RestorePhotoScale()
    {
        if (!photoRunning) return;
        photoRunning = false;
        if (Time.TimeScale == PhotoTimeScale) Time.TimeScale = photoScaleBefore;
    }

    // ---- fuel ----------------------------------------------------------------------------------

    private IEnumerator PetrolPumpStation()
    {
        ShowMessage(FuelMessage);
        yield return null;
        PlaceCamera(petrolStationCameraPoint);
        TakeView();
        var guy = petrolPumpGuy;
        if (guy.IsAlive() && BC?.petrolPoint is { } spot && spot.IsAlive())
        {
            guy.Transform.SetParent(BC.Transform, worldPositionStays: true);
            guy.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
            guy.GetComponent<PathMover>()?.Stop();
        }
        SetActive(nosel, true);
        Animate(guy)?.CrossFadeInFixedTime(AnimatorStates.PetrolFilling, 0.01f);
        yield return Wait1;
        var fill = UiObjectsContainer.Instance?.petrolFillingImage;
        var gauge = FuelGauge();
        float gaugeFrom = gauge?.FillAmount ?? 0f;
        float p = 0f;
        while (p < 1f)
        {
            if (fill.IsAlive()) fill.FillAmount = p;
            if (gauge.IsAlive()) gauge.FillAmount = gaugeFrom + (1f - gaugeFrom) * p;
            p += 0.5f * Time.DeltaTime;
            yield return null;
        }
        if (fill.IsAlive()) fill.FillAmount = 0f;
        if (gauge.IsAlive()) gauge.FillAmount = 1f;
        if (guy.IsAlive())
        {
            var levelObject = GameObjectsContainer.Instance?.currentLevelControllerGameObject;
            guy.Transform.SetParent(levelObject.IsAlive() ? levelObject.Transform : null, worldPositionStays: true);
            Animate(guy)?.SetBool("backToIdle", true);
            // Back to the pump, out of the bus's way.
            if (guy.GetComponent<PathMover>() is { WaypointCount: > 0 } walk)
            {
                Animate(guy)?.SetBool(PassengerScript.WalkFlag, true);
                walk.Finished -= AttendantHome;
                walk.Finished += AttendantHome;
                walk.Restart();
            }
        }
        SetActive(nosel, false);
        if (ChangeDirection && BC != null)
            BC.Transform.RotateAround(BC.Transform.Position, Vector3.UnitY, 180f);
        yield return FinishingProcedure();
    }

    private static void AttendantHome(PathMover m)
    {
        m.Finished -= AttendantHome;
        var a = m.GetComponent<CharacterAnimator>();
        a?.SetBool(PassengerScript.WalkFlag, false);
    }

    /// <summary>The HUD's fuel gauge fill, shown on fuel levels.</summary>
    private static Image? FuelGauge()
    {
        var bar = UiObjectsContainer.Instance?.fuelBar;
        if (!bar.IsAlive() || !bar.ActiveInHierarchy) return null;
        foreach (var image in bar.GetComponentsInChildren<Image>())
            if (image.GameObject.Name == "Fill") return image;
        return null;
    }

    // ---- police --------------------------------------------------------------------------------

    private void StartPoliceWalk()
    {
        checker = null;
        if (paths.Count == 0 || policeMen.Count < 2 || BC == null || BC.commonPoints.Count < 2) return;
        var officer = policeMen[0];
        if (!officer.IsAlive() || officer.GetComponent<PathMover>() is not { } mover) return;
        var path = paths[0].Transform;
        int k = path.ChildCount;
        if (k < 5) return;
        // The last five waypoints: the back of the aisle, beside the first seat, the door inside,
        // the door outside and beside the second officer. Before them the officer walks in.
        var seat0 = BC.passengers.Count > 0 ? BC.passengers[0].points[Math.Min(1, BC.passengers[0].points.Count - 1)] : BC.commonPoints[0];
        Copy(BC.policeManPoint ?? BC.commonPoints[0], path.GetChild(k - 5));
        Copy(seat0, path.GetChild(k - 4));
        Copy(BC.commonPoints[0], path.GetChild(k - 3));
        Copy(BC.commonPoints[1], path.GetChild(k - 2));
        if (policeMen[1].IsAlive())
        {
            // Beside the second officer, not on his toes.
            var second = policeMen[1].Transform;
            path.GetChild(k - 1).SetPositionAndRotation(second.Position + second.Right * 1f, second.Rotation);
        }
        if (k >= 8)
        {
            Copy(officer.Transform, path.GetChild(0));
            Copy(BC.commonPoints[1], path.GetChild(k - 7));
            Copy(BC.commonPoints[0], path.GetChild(k - 6));
        }
        checker = mover;
        checkerHold = k - 5;
        mover.Path = path;
        mover.Speed = 1.5f;
        mover.WaypointReached -= CheckerReached;
        mover.WaypointReached += CheckerReached;
        mover.Finished -= CheckerDone;
        mover.Finished += CheckerDone;
        Animate(officer)?.SetBool(PassengerScript.WalkFlag, true);
        mover.Restart();
    }

    private bool CheckerOut => checker == null || checker.IsFinished || checker.NextIndex >= checker.WaypointCount - 1;

    private void CheckerReached(PathMover m, int index)
    {
        // The check itself: the officer stands at the back of the bus until it is done.
        if (index != checkerHold || State is not { checking: true }) return;
        m.Stop();
        Animate(m.GameObject)?.SetBool(PassengerScript.WalkFlag, false);
    }

    private void CheckerDone(PathMover m)
    {
        m.WaypointReached -= CheckerReached;
        m.Finished -= CheckerDone;
        Animate(m.GameObject)?.SetBool(PassengerScript.WalkFlag, false);
    }

    private IEnumerator PoliceIsChecking()
    {
        ShowMessage(PoliceMessage);
        TakeView();
        PlaceCamera(PoliceMarker(0));
        yield return Wait05;
        Door(AnimatorStates.DoorOpen);
        yield return Wait15;
        yield return Glide(PoliceMarker(0), PoliceMarker(1), 1f / 6f);
        yield return Wait15;
        if (State is { } s) s.checking = false;
        if (checker != null && checker.IsAlive() && !checker.IsFinished)
        {
            Animate(checker.GameObject)?.SetBool(PassengerScript.WalkFlag, true);
            checker.Enabled = true;
        }
        ShowMessage(PoliceThanksMessage);
        yield return Glide(PoliceMarker(1), PoliceMarker(2), 0.25f);
        yield return Wait2;
        yield return WaitForDoorway();
        var barrier = Barrier();
        barrier?.CrossFade(AnimatorStates.BarrierOpen, 1f);
        Door(AnimatorStates.DoorClose);
        yield return Glide(PoliceMarker(2), DrivingLens(), 1f);
        yield return FinishingProcedure();
    }

    private Animator? Barrier()
    {
        if (!checkPointHandle.IsAlive() && checkPointHandleName.Length > 0) checkPointHandle = GameObject.Find(checkPointHandleName);
        return checkPointHandle.IsAlive() ? checkPointHandle.GetComponentInChildren<Animator>() : null;
    }

    private Transform? PoliceMarker(int i)
        => cameraPointsForPoliceStation.IsAlive() && cameraPointsForPoliceStation.Transform.ChildCount > i ? cameraPointsForPoliceStation.Transform.GetChild(i) : null;

    // ---- the end of a stop ---------------------------------------------------------------------

    private IEnumerator FinishingProcedure()
    {
        GiveViewBack();
        if (BC.IsAlive() && BC.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        ShowPanel(false);
        running = false;
        // The boarding is over: the flag is true only for its length.
        if (getOn && State is { } s) s.getOn = false;
        if (endItAfterObjective)
        {
            yield return Wait2;
            EndItFunc();
        }
        else
        {
            Level?.UpadatePosition();
            if (BC?.arrowPoint.IsAlive() == true) BC.arrowPoint.SetActive(true);
        }
    }

    public void OnDestroy() => running = false;

    /// <summary>A level that ends while a scene runs stops the scene: no more camera work, slow motion or messages.</summary>
    public void Update()
    {
        if (!running || State is not { HasEnded: true }) return;
        Abort();
    }

    private void Abort()
    {
        StopAllCoroutines();
        running = false;
        RestorePhotoScale();
        var ui = UiObjectsContainer.Instance;
        SetActive(ui?.fadeInFadoOutImgae, false);
        SetActive(ui?.screenShotImage, false);
        if (ui?.petrolFillingImage.IsAlive() == true) ui.petrolFillingImage.FillAmount = 0f;
        SetActive(nosel, false);
        GiveViewBack();
        ShowPanel(false);
    }

    // ---- helpers -------------------------------------------------------------------------------

    private Transform? Marker(int i)
        => BC?.CameraPoints.IsAlive() == true && BC.CameraPoints.Transform.ChildCount > i ? BC.CameraPoints.Transform.GetChild(i) : null;

    /// <summary>The driving camera's lens, which a glide ends on.</summary>
    private Transform? DrivingLens()
        => rccCamera.IsAlive() ? rccCamera.GetComponentInChildren<Camera>(includeInactive: true)?.Transform ?? rccCamera.Transform : null;

    private AudioListener? DrivingListener()
        => rccCamera.IsAlive() && rccCamera.Transform.ChildCount > 0 ? rccCamera.Transform.GetChild(0).GameObject.GetComponentInChildren<AudioListener>(includeInactive: true) : null;

    private void TakeView()
    {
        if (DrivingListener() is { } l) l.Enabled = false;
        SetActive(animationCamera, true);
    }

    private void GiveViewBack()
    {
        SetActive(animationCamera, false);
        if (DrivingListener() is { } l) l.Enabled = true;
    }

    private void PlaceCamera(Transform? at)
    {
        if (at == null || !animationCamera.IsAlive()) return;
        animationCamera.Transform.SetPositionAndRotation(InSight(at.Position, at.Rotation, IsBusMarker(at)), at.Rotation);
    }

    private bool IsBusMarker(Transform? t) => t != null && BC?.CameraPoints is { } points && points.IsAlive() && t.Parent == points.Transform;

    /// <summary>How far in front of an obstacle a pulled-in view stays, metres.</summary>
    private const float ViewGap = 0.4f;

    /// <summary>
    /// A bus marker's view of the door, pulled in front of whatever stands in the way at this stop
    /// (a street tree, a shelter, a wall): the markers ride with the bus, the street does not. Rays
    /// go to the view and round it, so a trunk just beside the line, filling the picture, counts.
    /// People and vehicles (bodies) do not count: they come and go.
    /// </summary>
    private Vector3 InSight(Vector3 at, Quaternion look, bool busMarker)
    {
        if (!busMarker || BC?.door is not { } door || !door.IsAlive()) return at;
        var subject = door.Transform.Position + BC.Transform.Up * 1.3f;
        var line = at - subject;
        float length = line.Length();
        if (length <= ViewGap) return at;
        var right = Vector3.Transform(Vector3.UnitX, look) * 0.9f;
        var up = Vector3.Transform(Vector3.UnitY, look) * 0.6f;
        float share = MathF.Min(ClearShare(subject, at), MathF.Min(MathF.Min(ClearShare(subject, at + right), ClearShare(subject, at - right)),
            MathF.Min(ClearShare(subject, at + up), ClearShare(subject, at - up))));
        // In front of it, however near: behind it the view would show only the obstacle.
        if (share < 1f) at = subject + line * MathF.Max(share * 0.5f, share - ViewGap / length);
        return PastNearThings(at, look, subject);
    }

    /// <summary>Something static just in front of the view, though off the line to the door (a trunk that would fill the picture), is passed: the view steps towards the door beyond it.</summary>
    private Vector3 PastNearThings(Vector3 at, Quaternion look, Vector3 subject)
    {
        var toSubject = subject - at;
        float room = toSubject.Length() - NearestView;
        if (room <= 0f) return at;
        toSubject = Vector3.Normalize(toSubject);
        float reach = MathF.Min(NearLook, room), nearest = float.PositiveInfinity;
        foreach (var (yaw, pitch) in NearRays)
        {
            var dir = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f)), look);
            float clear = ClearShare(at, at + dir * reach);
            if (clear < 1f) nearest = MathF.Min(nearest, clear * reach);
        }
        if (float.IsPositiveInfinity(nearest)) return at;
        return at + toSubject * MathF.Min(room, nearest + ViewGap);
    }

    // Across the middle of the picture, close enough together (0.15 rad) to catch a street tree's thin trunk at a few metres.
    private static readonly (float Yaw, float Pitch)[] NearRays =
        [.. from yaw in new[] { -0.45f, -0.3f, -0.15f, 0f, 0.15f, 0.3f, 0.45f } from pitch in new[] { -0.2f, 0f, 0.2f } select (yaw, pitch)];

    /// <summary>How far ahead of a view something counts as filling the picture, metres; and the nearest the view comes to the door.</summary>
    private const float NearLook = 4f, NearestView = 1.5f;

    /// <summary>The share of the way from <paramref name="from"/> to <paramref name="to"/> that is clear of anything static; 1 when all of it is.</summary>
    private float ClearShare(Vector3 from, Vector3 to)
    {
        var ray = to - from;
        float length = ray.Length();
        if (length < 1e-3f) return 1f;
        ray /= length;
        var physics = PhysicsWorld.Of(GameObject.Runtime);
        float along = 0f;
        for (int i = 0; i < 8 && along < length; i++)
        {
            if (!physics.Raycast(from + ray * along, ray, out var hit, length - along, LayerMask.All, QueryTriggers.Ignore)) return 1f;
            float d = along + hit.Distance;
            if (hit.Collider?.AttachedRigidbody == null) return d / length;
            along = d + 0.05f;
        }
        return 1f;
    }

    /// <summary>
    /// Moves the cut-scene camera from <paramref name="a"/> towards <paramref name="b"/> (both read
    /// every frame, so a moving target is followed) over about 1/<paramref name="rate"/> seconds.
    /// The last placement is at the last progress below 1.
    /// </summary>
    private IEnumerator Glide(Transform? a, Transform? b, float rate)
    {
        if (a == null || b == null || !animationCamera.IsAlive()) yield break;
        var cam = animationCamera.Transform;
        float p = 0f;
        while (p < 1f)
        {
            if (!a.IsAlive() || !b.IsAlive()) yield break;
            float t = Math.Clamp(p, 0f, 1f);
            var look = Quaternion.Slerp(a.Rotation, b.Rotation, t);
            cam.SetPositionAndRotation(InSight(Vector3.Lerp(a.Position, b.Position, t), look, IsBusMarker(a) && IsBusMarker(b)), look);
            p += Time.DeltaTime * rate;
            yield return null;
        }
    }

    /// <summary>
    /// Shows <paramref name="a"/>, then <paramref name="b"/> from halfway, over the frames a glide
    /// between them at <paramref name="rate"/> would take (the scene keeps its timing).
    /// </summary>
    private IEnumerator Cut(Transform? a, Transform? b, float rate)
    {
        if (a == null || b == null || !animationCamera.IsAlive()) yield break;
        float p = 0f;
        while (p < 1f)
        {
            if (!a.IsAlive() || !b.IsAlive()) yield break;
            PlaceCamera(p < 0.5f ? a : b);
            p += Time.DeltaTime * rate;
            yield return null;
        }
    }

    private void Door(string state) => BC?.door?.GetComponent<Animator>()?.CrossFadeInFixedTime(state, 0.01f);

    private static CharacterAnimator? Animate(GameObject? go) => go.IsAlive() ? go.GetComponent<CharacterAnimator>() : null;

    private static void Copy(Transform from, Transform to) => to.SetPositionAndRotation(from.Position, from.Rotation);

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    private static void ShowPanel(bool on) => SetActive(UiObjectsContainer.Instance?.subLevelObjectiveTextPanel, on);

    /// <summary>Shows a message on the stop-objective panel, in upper case.</summary>
    public static void ShowMessage(string message)
    {
        var panel = UiObjectsContainer.Instance?.subLevelObjectiveTextPanel;
        if (!panel.IsAlive()) return;
        var text = panel.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.Value = message.ToUpperInvariant();
    }
}
