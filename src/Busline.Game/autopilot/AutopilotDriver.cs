using System.Numerics;
using Busline.Engine;
using Busline.Game.Content.LevelFormat;
using Busline.Game.Content.Names;
using Busline.Game.Content.World;
using Busline.Game.Scripted;

namespace Busline.Game.Autopilot;

/// <summary>
/// Drives the player's vehicle along a level's reference drive: walks the driver to the bus when
/// the level starts on foot, then follows each step along the lanes (or straight), stops where
/// the drive says, waits while the game holds the vehicle (kinematic body or control switched
/// off) and goes on. Used by the tests and by <c>--autoplay</c>.
/// </summary>
public sealed class AutopilotDriver : Behaviour, IUpdate, IEnableHandler
{
    /// <summary>How long to wait at a stop for the game to take hold of the vehicle.</summary>
    public const float HoldGraceSeconds = 1.2f;

    public Engine.Vehicles.VehicleController? Vehicle;
    public List<DriveStep> Steps = new();
    /// <summary>The walking driver, when the level starts on foot; walked to <see cref="BoardingPoint"/>.</summary>
    public Engine.Characters.OnFootController? Walker;
    public Transform? BoardingPoint;
    public CityPlan? Plan;

    /// <summary>Standing behind traffic this long, the autopilot backs off a little to break a stand-off.</summary>
    public const float StandOffSeconds = 4f;
    /// <summary>How long it reverses to give way.</summary>
    public const float BackOffSeconds = 2.5f;

    /// <summary>How fast the gap to a car ahead that the rays lose sight of counts as opening, m/s.</summary>
    public const float GapRecoveryPerSecond = 6f;

    /// <summary>Pushing this long without moving (against a kerb corner, a post, a fallen pole), it backs out and plans its way afresh.</summary>
    public const float StuckSeconds = 3f;
    /// <summary>How long it reverses to get clear.</summary>
    public const float BackOutSeconds = 3f;

    private readonly AutopilotBrain brain = new();
    private float halfLength = -1f, halfWidth;
    private float blockedFor, backingFor;
    private float stuckFor, backingOutFor, backOutSteer;
    private float lastGap = float.PositiveInfinity;
    private int step = -1;
    private float stoppedFor;
    private bool waitingForRelease;

    public enum Phase { Walking, Driving, Stopping, Held, Offer, Done }

    public Phase State { get; private set; } = Phase.Walking;
    public int StepIndex => step;

    /// <summary>Metres to the traffic car ahead at the last look (infinity: none in reach).</summary>
    public float TrafficGapM => lastGap;

    /// <summary>What the path follower asked for in the last frame it drove.</summary>
    public DriveCommand LastCommand { get; private set; }

    /// <summary>On foot with a fight to win: the hero the autopilot plays.</summary>
    public HeroAttack? Hero;

    /// <summary>
    /// Plays as a player with a gamepad would: instead of driving the vehicle kit directly, it holds
    /// the pad's stick, triggers and shoulder button, written into the input at the start of the next
    /// frame as a device writes them — so the game reads (and a replay records) ordinary input.
    /// </summary>
    public bool ThroughPad;

    private float padSteer, padThrottle, padBrake;
    private Vector2 padStick;
    private PadButton? padPress, padHeld;
    private System.Numerics.Vector2? padClick;
    private bool mouseHeld;
    private Action? writePad;

    public void OnEnable()
    {
        if (!ThroughPad || writePad != null) return;
        writePad = WritePad;
        GameObject.Runtime.AddPhaseHandler(FramePhase.FrameStart, InputDriver.PhaseOrder, writePad);
    }

    public void OnDisable()
    {
        if (writePad == null) return;
        GameObject.Runtime.RemovePhaseHandler(FramePhase.FrameStart, writePad);
        writePad = null;
    }

    private void WritePad()
    {
        var input = Engine.Input.Of(GameObject.Runtime);
        input.GamepadConnected = true;
        // The kit's stick has a dead zone it takes off again: give the stick what makes the asked steer.
        float steer = padSteer == 0f ? padStick.X : MathF.Sign(padSteer) * (0.12f + 0.88f * MathF.Abs(padSteer));
        input.SetPadAxis(PadAxis.LeftX, steer);
        input.SetPadAxis(PadAxis.LeftY, -padStick.Y);
        input.SetPadAxis(PadAxis.RightTrigger, padThrottle);
        input.SetPadAxis(PadAxis.LeftTrigger, padBrake);
        // A signal button is pressed for one frame, as a quick press is.
        if (padHeld is { } held) input.SetPadButton(held, false);
        padHeld = padPress;
        if (padPress is { } press) input.SetPadButton(press, true);
        padPress = null;
        if (mouseHeld) { input.SetMouseButton(0, false); mouseHeld = false; }
        if (padClick is { } at)
        {
            input.SetMousePosition(at);
            input.SetMouseButton(0, true);
            mouseHeld = true;
            padClick = null;
        }
    }

    /// <summary>Seconds a cut scene's continue button shows before the autopilot presses it, as a player would.</summary>
    public const float ContinueAfterSeconds = 1.5f;
    private float continueShown;

    private int walkerLooks = 5;

    /// <summary>
    /// Free driving: the ramp offer (the index of the level it places) the autopilot drives onto,
    /// accepts as a player does, and then drives the course of, following the course's own
    /// reference drive from where the offer placed it. Negative: none.
    /// </summary>
    public int OfferLevel = -1;
    private Parking.rampScript? ramp;
    private Parking.PlacedCourse? course;
    private float offerShown;

    /// <summary>The course the offer placed, once accepted.</summary>
    public Parking.PlacedCourse? Course => course;

    public void Update()
    {
        PressContinue();
        if (Hero.IsAlive())
        {
            Fight(Hero);
            return;
        }
        if (State == Phase.Walking)
        {
            // Free driving seats its walking driver when play starts, perhaps after this started.
            if (!Walker.IsAlive() && walkerLooks-- > 0)
            {
                Walker = GameObject.FindWithTag(Tags.GetIn)?.GetComponent<Engine.Characters.OnFootController>();
                if (!Walker.IsAlive()) return;
            }
            if (Walker.IsAlive() && Walker.GameObject.ActiveInHierarchy && BoardingPoint.IsAlive())
            {
                WalkTowards(BoardingPoint.Position);
                return;
            }
            State = Phase.Driving;
        }
        padStick = Vector2.Zero;
        var v = Vehicle;
        if (!v.IsAlive() || !v.GameObject.ActiveInHierarchy) return;
        v.UseExternalInput = !ThroughPad;
        bool held = v.Body is { IsKinematic: true } || !v.CanControl;
        if (held)
        {
            Hold(v);
            if (State is Phase.Stopping or Phase.Held)
            {
                State = Phase.Held;
                waitingForRelease = true;
            }
            return;
        }
        if (State == Phase.Offer) { Hold(v); TakeOffer(v); return; }
        // The course is over (won or lost): nothing more to drive.
        if (course != null && course.finished) State = Phase.Done;
        if (State == Phase.Done) { Hold(v); return; }
        if (State == Phase.Held || (State == Phase.Stopping && waitingForRelease))
        {
            // Released after a hold: on to the next step.
            waitingForRelease = false;
            NextStep(v);
            return;
        }
        if (step < 0)
        {
            if (OfferLevel >= 0 && !ApproachOffer()) { Hold(v); return; }
            NextStep(v);
            return;
        }
        if (Righted(v)) return;

        var t = v.Transform;
        var cmd = brain.Step(t.Position, t.Forward, v.SpeedKmh);
        LastCommand = cmd;
        if (State == Phase.Driving && brain.Arrived)
        {
            if (Steps[step].Stop) { State = Phase.Stopping; stoppedFor = 0; }
            else { NextStep(v); return; }
        }
        if (State == Phase.Stopping)
        {
            Hold(v);
            if (MathF.Abs(v.SpeedKmh) < 1f) stoppedFor += Time.DeltaTime;
            if (stoppedFor > MathF.Max(HoldGraceSeconds, Steps[step].WaitSeconds)) NextStep(v);
            return;
        }
        SignalTurns(v);
        float brake = cmd.Brake > 0 ? cmd.Brake : 0, throttle = cmd.Throttle;
        // Off a jump: wheel straight and feet off, as a driver does, so the bus lands the way it left.
        if (v.GroundedWheels == 0)
        {
            Pedals(v, 0f, 0f, 0f);
            return;
        }
        if (cmd.Reverse)
        {
            Backwards(v, cmd.Steer, brake, throttle);
            return;
        }
        if (BackOut(v, cmd, throttle)) return;
        if (!YieldToTraffic(v, ref brake, ref throttle)) return;
        if (v.Gear < 0 && backingFor <= 0f)
        {
            // Out of reverse: the gas pedal holds the bus and, once it stands, selects a forward gear.
            Pedals(v, cmd.Steer, 0f, 1f);
            return;
        }
        Pedals(v, cmd.Steer, brake, throttle);
    }

    /// <summary>A turn this sharp within this many metres ahead is signalled.</summary>
    public const float SignalTurnRadians = 0.6f, SignalAheadMetres = 45f;

    private Engine.Vehicles.TurnSignals? signals;
    private bool signalling;
    private float signalledFor;

    /// <summary>
    /// Signals before each turn of the path, as a driver does, and switches the signal off once the
    /// turn is behind (when the steering did not already cancel it). Through the pad it presses the
    /// signal buttons, as a player would.
    /// </summary>
    private void SignalTurns(Engine.Vehicles.VehicleController v)
    {
        signals ??= v.GetComponent<Engine.Vehicles.TurnSignals>();
        if (signals == null) return;
        float turn = brain.TurnAhead(v.Transform.Position, SignalAheadMetres);
        var want = MathF.Abs(turn) < SignalTurnRadians ? Engine.Vehicles.TurnSignal.None
            : turn > 0 ? Engine.Vehicles.TurnSignal.Right : Engine.Vehicles.TurnSignal.Left;
        signalledFor = signalling ? signalledFor + Time.DeltaTime : 0f;
        if (want != Engine.Vehicles.TurnSignal.None)
        {
            if (signals.Signal != want)
            {
                Signal(want);
                Play.Moments.Mark("signal");
            }
            signalling = true;
        }
        else if (signalling && signalledFor > 1.5f && MathF.Abs(brain.TurnAhead(v.Transform.Position, 15f)) < 0.2f)
        {
            if (signals.Signal != Engine.Vehicles.TurnSignal.None) Signal(signals.Signal);
            signalling = false;
        }
    }

    private void Signal(Engine.Vehicles.TurnSignal side)
    {
        if (ThroughPad) padPress = side == Engine.Vehicles.TurnSignal.Left ? PadButton.West : PadButton.East;
        else signals!.Toggle(side);
    }

    private void PressContinue()
    {
        var button = Play.UiObjectsContainer.Instance?.Button;
        if (!button.IsAlive() || !button.ActiveInHierarchy) { continueShown = 0f; return; }
        continueShown += Time.DeltaTime;
        if (continueShown < ContinueAfterSeconds) return;
        continueShown = 0f;
        // Through the pad the player's hand clicks it, so a replay sees the click.
        if (ThroughPad && button.GetComponent<Engine.UI.RectTransform>() is { } rect) padClick = rect.ScreenRect.Center;
        else button.GetComponent<Engine.UI.Button>()?.Press();
    }

    /// <summary>
    /// Drives like a careful driver in traffic: eases off and brakes for a car on its path ahead
    /// (one it follows, or one about to cross its path), stands on the handbrake behind it (the
    /// brake pedal at a standstill would engage reverse and creep), and when it has stood nose to
    /// nose with a car for a while backs off a few metres so one of them can go; at once when
    /// that car is waiting for the bus. False while it is backing off or standing.
    /// </summary>
    private bool YieldToTraffic(Engine.Vehicles.VehicleController v, ref float brake, ref float throttle)
    {
        if (backingFor > 0f)
        {
            backingFor -= Time.DeltaTime;
            Pedals(v, 0f, 1f, 0f); // holding the brake at a standstill reverses
            // Given way: on along a path planned from where the bus now stands.
            if (backingFor <= 0f) Replan(v);
            return false;
        }
        float speed = MathF.Abs(v.SpeedKmh) / 3.6f;
        // A car the rays catch only now and then (the bus pitching as it pushes) still counts: the
        // gap seen grows back slowly rather than jumping to clear.
        float seen = TrafficGap(v, speed, out var waitsForUs);
        lastGap = seen <= lastGap ? seen : MathF.Min(seen, lastGap + GapRecoveryPerSecond * Time.DeltaTime);
        float gap = lastGap;
        float stopping = speed * speed / (2f * 3f) + 3f;
        bool standing = false;
        if (gap < stopping)
        {
            throttle = 0f;
            brake = MathF.Max(brake, gap < 3f ? 1f : 0.5f);
            standing = speed < 0.5f;
        }
        if (gap < 4f && speed < 0.6f)
        {
            blockedFor += Time.DeltaTime;
            if (blockedFor > (waitsForUs ? DeadlockSeconds : StandOffSeconds))
            {
                blockedFor = 0f;
                backingFor = BackOffSeconds;
            }
        }
        else blockedFor = 0f;
        if (!standing) return true;
        Hold(v);
        return false;
    }

    /// <summary>Standing nose to nose with a car that waits for the bus, it backs off after this long.</summary>
    public const float DeadlockSeconds = 1f;

    /// <summary>Seconds ahead the autopilot looks for a car about to cross its path.</summary>
    public const float CrossingLookSeconds = 3f;

    private Engine.Traffic.TrafficNetwork? traffic;
    private bool trafficLooked;

    /// <summary>
    /// Metres from the front bumper to where a traffic car stands on the path ahead or will be
    /// within <see cref="CrossingLookSeconds"/> (infinity when none is in reach); the rays
    /// straight ahead catch what the path misses (a car cutting in, the path's first metres).
    /// </summary>
    private float TrafficGap(Engine.Vehicles.VehicleController v, float speed, out bool waitsForUs)
    {
        waitsForUs = false;
        float gap = RayGap(v, out var rayCar);
        if (rayCar != null && rayCar.BlockedBy == v.GameObject) waitsForUs = true;
        if (!trafficLooked)
        {
            traffic = FindObjectOfType<Engine.Traffic.TrafficNetwork>();
            trafficLooked = true;
        }
        if (!traffic.IsAlive() || brain.Path.Count < 2) return gap;
        var pos = v.Transform.Position;
        var fwd = v.Transform.Forward;
        float reach = halfLength + speed * speed / (2f * 3f) + 20f;
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            var at = car.Transform.Position;
            float far = reach + car.Length + car.Speed * CrossingLookSeconds;
            if (Vector3.DistanceSquared(at, pos) > far * far) continue;
            var heading = car.Transform.Forward;
            // Following or meeting a car that shares the path: only where it is now counts (a
            // guess where it turns would stop the bus in the middle of junctions for nothing).
            bool along = MathF.Abs(Vector3.Dot(heading, fwd)) > 0.8f;
            float steps = along || car.Speed < 0.3f ? 0f : CrossingLookSeconds;
            for (float tau = 0f; tau <= steps; tau += 0.5f)
            {
                float s = brain.AlongAhead(at + heading * (car.Speed * tau), reach, halfWidth + car.Width * 0.5f + 0.4f);
                if (s < 0f) continue;
                float front = s - halfLength - car.Length * 0.5f;
                // A car that reaches the path only beside or behind the bus's nose is not in its way.
                if (s < halfLength) continue;
                if (front < gap)
                {
                    gap = MathF.Max(0f, front);
                    waitsForUs = car.BlockedBy == v.GameObject;
                }
                break;
            }
        }
        return gap;
    }

    /// <summary>
    /// Gets unstuck: pushing on the pedal without moving, with no car ahead to wait for, it reverses
    /// a little on the opposite lock (the nose swings the way it wanted to turn, as in a three-point
    /// turn), then follows a path planned afresh. True while it is backing out.
    /// </summary>
    private bool BackOut(Engine.Vehicles.VehicleController v, DriveCommand cmd, float throttle)
    {
        if (backingOutFor > 0f)
        {
            backingOutFor -= Time.DeltaTime;
            Pedals(v, backOutSteer, 1f, 0f);
            if (backingOutFor <= 0f) Replan(v);
            return true;
        }
        bool pushing = !cmd.Reverse && throttle > 0.1f && MathF.Abs(v.SpeedKmh) < 0.8f && lastGap > 8f && backingFor <= 0f;
        stuckFor = pushing ? stuckFor + Time.DeltaTime : 0f;
        if (stuckFor < StuckSeconds) return false;
        stuckFor = 0f;
        backingOutFor = BackOutSeconds;
        backOutSteer = -cmd.Steer;
        return true;
    }

    /// <summary>Plans the current step again from where the vehicle is now.</summary>
    private void Replan(Engine.Vehicles.VehicleController v)
    {
        if (step < 0 || step >= Steps.Count) return;
        var s = Steps[step];
        var t = v.Transform;
        brain.Follow(PlanStep(t, s), s.SpeedKmh, s.Stop || step == Steps.Count - 1, s.Reverse);
    }

    // The step's path, planned into one of two kept lists (the brain still holds the last one).
    private readonly List<Vector3>[] planned = [new(256), new(256)];
    private int plannedTurn;

    private List<Vector3> PlanStep(Transform t, DriveStep s)
    {
        var path = planned[plannedTurn ^= 1];
        if (s.Straight || Plan == null || !RoutePlanner.PlanInto(Plan, t.Position, t.Forward, s.To.Position, s.To.Forward, path))
        {
            path.Clear();
            path.Add(t.Position);
            path.Add(s.To.Position);
        }
        return path;
    }

    /// <summary>Metres from the front bumper to the nearest traffic car straight ahead (infinity when none is in reach).</summary>
    private float RayGap(Engine.Vehicles.VehicleController v, out Engine.Traffic.TrafficCar? nearest)
    {
        if (halfLength < 0f) MeasureBody(v);
        nearest = null;
        var t = v.Transform;
        var world = Engine.Physics.PhysicsWorld.Of(GameObject.Runtime);
        float reach = halfLength + 25f;
        float gap = float.PositiveInfinity;
        for (int k = -1; k <= 1; k++)
        {
            var origin = t.Position + t.Up * 1f + t.Right * (k * halfWidth * 0.8f);
            if (!world.Raycast(origin, t.Forward, out var hit, reach, Engine.Physics.LayerMask.All, Engine.Physics.QueryTriggers.Ignore, v.Body)) continue;
            var car = hit.Collider.GetComponentInParent<Engine.Traffic.TrafficCar>();
            if (car == null) continue;
            if (hit.Distance - halfLength < gap) { gap = hit.Distance - halfLength; nearest = car; }
        }
        return gap;
    }

    /// <summary>Lying on its side or roof this long, the autopilot presses the HUD's reset button, as a player would.</summary>
    public const float OverturnedSeconds = 1.5f;
    private float overturnedFor;
    private bool righting;

    /// <summary>
    /// Rights an overturned vehicle the way a player does, with the reset button (clicked through
    /// the pad's hand, pressed directly otherwise), then plans its way afresh. True while it waits.
    /// </summary>
    private bool Righted(Engine.Vehicles.VehicleController v)
    {
        bool over = v.Transform.Up.Y < 0.5f;
        overturnedFor = over ? overturnedFor + Time.DeltaTime : 0f;
        if (!over)
        {
            // Back on its wheels: on along a path planned from where it stands now.
            if (righting) { righting = false; Replan(v); }
            return false;
        }
        Hold(v);
        if (overturnedFor < OverturnedSeconds) return true;
        var button = Play.UiObjectsContainer.Instance?.reSpawnButton;
        if (!button.IsAlive() || !button.ActiveInHierarchy) return true;
        overturnedFor = 0f;
        if (ThroughPad && button.GetComponent<Engine.UI.RectTransform>() is { } rect) padClick = rect.ScreenRect.Center;
        else button.GetComponent<Engine.UI.Button>()?.Press();
        righting = true;
        return true;
    }

    private void MeasureBody(Engine.Vehicles.VehicleController v)
    {
        halfLength = 2f; halfWidth = 1f;
        foreach (var c in v.GetComponentsInChildren<Engine.Physics.BoxCollider>())
        {
            if (c.IsTrigger) continue;
            var local = v.Transform.InverseTransformPoint(c.Transform.TransformPoint(c.Center));
            halfLength = MathF.Max(halfLength, MathF.Abs(local.Z) + c.Size.Z * 0.5f);
            halfWidth = MathF.Max(halfWidth, MathF.Abs(local.X) + c.Size.X * 0.5f);
        }
    }

    private void Pedals(Engine.Vehicles.VehicleController v, float steer, float brake, float throttle)
    {
        if (ThroughPad)
        {
            (padSteer, padBrake, padThrottle) = (steer, brake, throttle);
            return;
        }
        v.ExternalSteer = steer;
        v.ExternalBrake = brake;
        v.ExternalThrottle = throttle;
        v.ExternalHandbrake = false;
    }

    /// <summary>Stand still: brake while rolling, then the handbrake (the brake pedal at a standstill would engage reverse).</summary>
    private void Hold(Engine.Vehicles.VehicleController v)
    {
        bool rolling = MathF.Abs(v.SpeedKmh) > 1f;
        if (ThroughPad)
        {
            (padSteer, padThrottle, padBrake) = (0f, rolling && v.Gear < 0 ? 1f : 0f, rolling && v.Gear > 0 ? 1f : 0f);
            return;
        }
        v.ExternalSteer = 0;
        // In reverse the pedals swap: the gas pedal is the one that brakes.
        v.ExternalThrottle = rolling && v.Gear < 0 ? 1 : 0;
        v.ExternalBrake = rolling && v.Gear > 0 ? 1 : 0;
        v.ExternalHandbrake = true;
    }

    /// <summary>
    /// Drives backwards the way a driver does with two pedals: brake to a stop, hold the brake until
    /// reverse engages, then the brake pedal drives and the gas pedal brakes.
    /// </summary>
    private void Backwards(Engine.Vehicles.VehicleController v, float steer, float brake, float throttle)
    {
        if (v.Gear > 0)
        {
            Pedals(v, steer, 1f, 0f);
            return;
        }
        Pedals(v, steer, throttle, brake);
    }

    private void NextStep(Engine.Vehicles.VehicleController v)
    {
        step++;
        if (step >= Steps.Count)
        {
            State = OfferLevel >= 0 && course == null ? Phase.Offer : Phase.Done;
            return;
        }
        BeginStep(v);
    }

    private void BeginStep(Engine.Vehicles.VehicleController v)
    {
        var s = Steps[step];
        var t = v.Transform;
        brain.Follow(PlanStep(t, s), s.SpeedKmh, s.Stop || step == Steps.Count - 1, s.Reverse);
        State = Phase.Driving;
    }

    /// <summary>How far behind a ramp offer's pad the approach lines up with it, metres.</summary>
    public const float OfferRunUpMetres = 25f;

    /// <summary>How far from the lanes a ramp offer's run-up may lie for the autopilot to find its way there, metres.</summary>
    public const float OfferRoadReachMetres = 200f;

    /// <summary>
    /// The way onto the ramp offer: along the lanes to a point behind its pad, then straight onto
    /// the pad, stopping there so the offer shows. False while the offers are not out yet.
    /// </summary>
    private bool ApproachOffer()
    {
        if (!ramp.IsAlive())
            foreach (var r in FindObjectsOfType<Parking.rampScript>())
                if (r.levelNumber == OfferLevel) ramp = r;
        if (!ramp.IsAlive()) return false;
        var pad = ramp.Transform;
        float heading = MathX.HeadingDegrees(pad.Forward);
        var runUp = pad.Position - pad.Forward * OfferRunUpMetres;
        var way = new List<DriveStep>();
        bool offRoad = Plan != null && RoutePlanner.Nearest(Plan, runUp, Vector3.Zero) == null;
        // A pad out in a lot: along the lanes to the road nearest the run-up, then across.
        if (offRoad && RoutePlanner.Nearest(Plan!, runUp, Vector3.Zero, OfferRoadReachMetres) is { } road)
        {
            var (at, dir) = CityPlan.Along(Plan!.Lanes[road.Lane].Points, road.Along);
            way.Add(new DriveStep(new Pose(at, CityPlan.HeadingOf(dir)), 40f, false, false, false, "offer"));
        }
        way.Add(new DriveStep(new Pose(runUp, heading), offRoad ? 20f : 30f, false, offRoad, false, "offer"));
        way.Add(new DriveStep(new Pose(pad.Position, heading), 12f, true, true, false, "offer"));
        Steps.InsertRange(0, way);
        return true;
    }

    /// <summary>
    /// Standing on the pad: presses Yes once the offer has shown a moment (through the pad's hand
    /// when it plays as a player), then drives the placed course by its reference drive, its places
    /// taken from the course's own frame into the world's.
    /// </summary>
    private void TakeOffer(Engine.Vehicles.VehicleController v)
    {
        var placed = Play.GameObjectsContainer.Instance?.currentLevel;
        if (placed.IsAlive() && placed.GetComponent<Parking.PlacedCourse>() is { finished: false } taken)
        {
            course = taken;
            var root = placed.Transform;
            float turn = MathX.HeadingDegrees(root.Forward);
            foreach (var s in placed.GetComponent<ReferenceDrive>()?.Steps ?? [])
                Steps.Add(s with { To = new Pose(root.TransformPoint(s.To.Position), s.To.HeadingDegrees + turn) });
            if (step >= Steps.Count) { State = Phase.Done; return; }
            State = Phase.Driving;
            BeginStep(v);
            return;
        }
        var panel = Play.UiObjectsContainer.Instance?.levelInvitationPanel;
        if (!panel.IsAlive() || !panel.ActiveInHierarchy || panel.Transform.ChildCount == 0) { offerShown = 0f; return; }
        offerShown += Time.DeltaTime;
        if (offerShown < ContinueAfterSeconds) return;
        offerShown = 0f;
        var content = panel.Transform.GetChild(0);
        if (content.ChildCount < 2) return;
        var yes = content.GetChild(1).GameObject;
        if (ThroughPad && yes.GetComponent<Engine.UI.RectTransform>() is { } rect) padClick = rect.ScreenRect.Center;
        else yes.GetComponent<Engine.UI.Button>()?.Press();
    }

    /// <summary>Faces the nearest standing enemy, walks up to it and strikes.</summary>
    // The waves of the level, found once: their living enemies are what the hero fights.
    private List<AIGroup>? waves;

    private void Fight(HeroAttack hero)
    {
        var feet = hero.GetComponent<Engine.Characters.OnFootController>();
        EnemyDeadAI? nearest = null;
        float best = float.MaxValue;
        waves ??= FindObjectsOfType<AIGroup>(includeInactive: true);
        foreach (var wave in waves)
        {
            if (!wave.IsAlive()) continue;
            foreach (var e in wave.m_AliveAgents)
            {
                if (!e.IsAlive() || e.GetComponent<Health>() is { dead: true }) continue;
                float d = Vector3.Distance(e.Transform.Position, hero.Transform.Position);
                if (d < best) { best = d; nearest = e; }
            }
        }
        if (nearest == null)
        {
            if (feet != null) SetStick(feet, Vector2.Zero);
            return;
        }
        var to = nearest.Transform.Position - hero.Transform.Position;
        to.Y = 0;
        if (best < 2f)
        {
            if (feet != null) SetStick(feet, Vector2.Zero);
            if (ThroughPad)
            {
                // The strike turns to an enemy in front by itself: the press is all a player gives.
                if (hero.Ready) padPress = PadButton.West;
                return;
            }
            hero.Transform.LookAt(nearest.Transform.Position with { Y = hero.Transform.Position.Y });
            // As fast as a player's presses land: no faster than the strike recovers.
            if (hero.Ready) hero.Strike();
        }
        else if (feet != null)
        {
            float yaw = feet.CameraTransform.IsAlive() ? MathX.HeadingDegrees(feet.CameraTransform.Forward) * MathX.Deg2Rad : 0f;
            var local = Vector3.Transform(Vector3.Normalize(to), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
            SetStick(feet, new Vector2(local.X, -local.Z) * 0.6f);
        }
    }

    private void WalkTowards(Vector3 target)
    {
        var w = Walker!;
        var d = target - w.Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 0.04f) { SetStick(w, Vector2.Zero); return; }
        d = Vector3.Normalize(d);
        // The joystick is read in the camera's frame (or the world's when there is none).
        float yaw = w.CameraTransform.IsAlive() ? MathX.HeadingDegrees(w.CameraTransform.Forward) * MathX.Deg2Rad : 0f;
        var local = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        SetStick(w, new Vector2(local.X, -local.Z) * 0.9f);
    }

    private void SetStick(Engine.Characters.OnFootController w, Vector2 stick)
    {
        if (ThroughPad)
        {
            (padSteer, padThrottle, padBrake) = (0f, 0f, 0f);
            padStick = stick;
        }
        else w.Joystick = stick;
    }
}
