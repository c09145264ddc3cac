/*
 * Drives the turn signals from key presses and HUD clicks to lamps and arrows, then checks the two
 * other users: the autopilot's view of a coming turn and the traffic cars. The nested Bus sets up
 * a playable scene for the player's tests; input is queued on its driver and acts when the host is
 * stepped. The brain test needs only a list of points. The traffic test watches a whole city for
 * 90 s and compares each signal with the change of heading that followed.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Traffic;
using Busline.Engine.Vehicles;
using Busline.Game.Autopilot;
using Busline.Game.Content.Names;
using Busline.Game.Tests.content;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.ambient;

/// <summary>
/// The bus's turn signals from the keys: a signal blinks its side until the steering has turned
/// that way and come back, or until the player switches it off; the hazards blink both sides and
/// stay. Traffic cars signal the turns they then make; the autopilot's brain sees a turn's side.
/// </summary>
public sealed class TurnSignalTests
{
    /// <summary>
    /// One playable scene per test, with its input driver and the signals of the player's vehicle.
    /// The second of running in the constructor lets the scene settle before the first key.
    /// </summary>
    private sealed class Bus : IDisposable
    {
        public readonly GameplayFixture F = new();
        public readonly InputDriver Input;
        public readonly TurnSignals Signals;

        public Bus()
        {
            F.Play(1, 0);
            Input = InputDriver.For(F.Host.Runtime);
            Signals = F.Objects.playerGameObject!.GetComponent<TurnSignals>()!;
            F.Host.RunSeconds(1f);
        }

        /// <summary>
        /// A side counts as lit when at least one of its lamps is active. Anything but Left reads
        /// the right lamps, so pass Left or Right and not None.
        /// </summary>
        public bool LampsOn(TurnSignal side) => (side == TurnSignal.Left ? Signals.LeftLamps : Signals.RightLamps).Any(l => l.ActiveSelf);

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData("key right", Key.Period, TurnSignal.Right, Key.D)]
    [InlineData("key left", Key.Comma, TurnSignal.Left, Key.A)]
    [InlineData("second key left", Key.Q, TurnSignal.Left, Key.A)]
    public void A_signal_blinks_until_the_steering_has_turned_its_way_and_come_back(string what, Key key, TurnSignal side, Key steer)
    {
        using var bus = new Bus();
        bus.Input.PressKey(key);
        bus.F.Host.Step();
        Assert.Equal(side, bus.Signals.Signal);
        // A blink starts with its lit half, so the lamps must be on in the very step that takes
        // the key.
        Assert.True(bus.LampsOn(side), what);
        Assert.False(bus.LampsOn(side == TurnSignal.Left ? TurnSignal.Right : TurnSignal.Left));

        // Half of each 0.8 s cycle lit, in game time.
        var lit = new List<bool>();
        for (int i = 0; i < 48; i++) { bus.F.Host.Step(); lit.Add(bus.LampsOn(side)); }
        // An even blink gives 24 lit samples of 48; the range leaves 4 either way for where in the
        // cycle the count begins.
        Assert.InRange(lit.Count(l => l), 20, 28);
        // Each sample is paired with the one before it, and at least one pair must differ. The
        // count alone does not show that the lamps changed.
        Assert.Contains(lit.Skip(1).Zip(lit), p => p.First != p.Second);

        // Driving on with the wheel straight keeps it on; steering its way, still on; back straight, off.
        bus.Input.HoldKey(Key.W);
        bus.F.Host.RunSeconds(3f);
        Assert.Equal(side, bus.Signals.Signal);
        bus.Input.HoldKey(steer);
        // Steering the signalled way only prepares the cancelling. The signal has to survive the
        // turn and go off once the wheel is straight again.
        bus.F.Host.RunSeconds(1.2f);
        Assert.Equal(side, bus.Signals.Signal);
        bus.Input.ReleaseKey(steer);
        bus.F.Host.RunSeconds(1.5f);
        Assert.Equal(TurnSignal.None, bus.Signals.Signal);
        Assert.False(bus.LampsOn(side));
    }

    [Fact]
    public void Steering_the_other_way_keeps_the_signal_and_the_player_switches_it_off_or_over()
    {
        using var bus = new Bus();
        bus.Input.PressKey(Key.Comma);
        bus.Input.HoldKey(Key.W);
        bus.F.Host.RunSeconds(2f);
        // D steers right against a left signal. Turning that way and coming back must not count as
        // the signalled turn.
        bus.Input.HoldKey(Key.D);
        bus.F.Host.RunSeconds(1f);
        bus.Input.ReleaseKey(Key.D);
        bus.F.Host.RunSeconds(1.5f);
        Assert.Equal(TurnSignal.Left, bus.Signals.Signal);

        // The other side's key switches straight over, without passing through off; only the key
        // of the side already signalling switches it off.
        bus.Input.PressKey(Key.Period);
        bus.F.Host.Step();
        Assert.Equal(TurnSignal.Right, bus.Signals.Signal);
        // This step keeps the two presses of the same key in separate frames, so the second counts
        // as a new press.
        bus.F.Host.Step();
        bus.Input.PressKey(Key.Period);
        bus.F.Host.StepFrames(2);
        Assert.Equal(TurnSignal.None, bus.Signals.Signal);
        Assert.False(bus.LampsOn(TurnSignal.Left) || bus.LampsOn(TurnSignal.Right));
    }

    [Fact]
    public void The_hazards_blink_both_sides_through_any_steering_until_switched_off()
    {
        using var bus = new Bus();
        bus.Input.PressKey(Key.X);
        bus.F.Host.Step();
        Assert.True(bus.Signals.Hazards);
        Assert.True(bus.LampsOn(TurnSignal.Left) && bus.LampsOn(TurnSignal.Right));
        // Steering left and coming back is what ends a left signal, so this is the case in which
        // hazards handled like a signal would go off.
        bus.Input.HoldKey(Key.W).HoldKey(Key.A);
        bus.F.Host.RunSeconds(1.5f);
        bus.Input.ReleaseKey(Key.A);
        bus.F.Host.RunSeconds(1.5f);
        Assert.True(bus.Signals.Hazards);
        bus.Input.PressKey(Key.X);
        bus.F.Host.StepFrames(2);
        Assert.False(bus.Signals.Hazards);
        Assert.False(bus.LampsOn(TurnSignal.Left) || bus.LampsOn(TurnSignal.Right));
    }

    [Fact]
    public void The_hud_buttons_switch_the_signals_and_their_arrows_blink()
    {
        using var bus = new Bus();
        var hud = EngineObject.FindObjectOfType<Input.SignalControls>()!;
        var button = GameObject.Find("SignalRightButton")!;
        // Clicking the centre of the button's screen rectangle tests the way through the UI and
        // not just the handler.
        bus.Input.Click(button.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center);
        bus.F.Host.StepFrames(3);
        Assert.Equal(TurnSignal.Right, bus.Signals.Signal);
        var seen = new HashSet<Color>();
        for (int i = 0; i < 50; i++) { bus.F.Host.Step(); seen.Add(hud.rightArrow!.Color); }
        // False sorts before true, so lit comes first and dark second. Equality also demands that
        // exactly these two colours were seen, so an arrow that never blinks fails.
        Assert.Equal([hud.lit, hud.dark], seen.OrderBy(c => c == hud.dark));
        Assert.Equal(hud.dark, hud.leftArrow!.Color);
    }

    /// <summary>
    /// The side mirrors the path in X: 1 turns east, a right turn when heading north, and −1 turns
    /// west.
    /// </summary>
    [Theory]
    [InlineData(1f, TurnSignal.Right)]
    [InlineData(-1f, TurnSignal.Left)]
    public void The_autopilot_brain_sees_which_way_the_turn_ahead_goes(float side, TurnSignal expected)
    {
        var brain = new AutopilotBrain();
        // North (−z) for 40 m, then a quarter circle of 12 m radius and on east or west.
        var path = new List<Vector3>();
        // Nine points, 5 m apart, run from z 0 to −40. The arc adds nine steps of 10° and ends at
        // x ±12, z −52, where the last straight continues.
        for (int i = 0; i <= 8; i++) path.Add(new Vector3(0, 0, -5f * i));
        for (int a = 1; a <= 9; a++)
        {
            float t = a / 9f * MathF.PI / 2f;
            path.Add(new Vector3(side * (12f - 12f * MathF.Cos(t)), 0, -40f - 12f * MathF.Sin(t)));
        }
        for (int i = 1; i <= 6; i++) path.Add(new Vector3(side * (12f + 5f * i), 0, -52f));
        brain.Follow(path, 30f, stop: false);
        brain.Step(new Vector3(0, 0, -2), -Vector3.UnitZ, 20f);
        // From z −2, looking 10 m ahead reaches only z −12, still on the straight, so almost no
        // turn may be reported.
        Assert.True(MathF.Abs(brain.TurnAhead(new Vector3(0, 0, -2), 10f)) < 0.05f);
        float turn = brain.TurnAhead(new Vector3(0, 0, -2), 70f);
        // Looking 70 m ahead takes in 38 m of straight, the whole arc of about 19 m and some road
        // beyond. The turn is then a quarter circle, π/2 or 1.57 rad, and the range allows for the
        // path being made of short chords.
        Assert.InRange(MathF.Abs(turn), 1.3f, 1.8f);
        Assert.Equal(expected, turn > 0 ? TurnSignal.Right : TurnSignal.Left);
    }

    [Fact]
    public void Traffic_cars_signal_the_turns_they_then_make()
    {
        using var f = new CityFixture();
        var traffic = f.Child(ObjectNames.Traffic).GameObject;
        traffic.SetActive(true);
        f.Host.Step();
        var cars = traffic.GetComponentsInChildren<TrafficCar>();
        // Holds one open signal per car, with the time and heading at which it began. Side None
        // means no signal is open, which is how the cleared array starts and what resetting to
        // default restores.
        var started = new (TurnSignal Side, double At, float Heading)[cars.Count];
        int kept = 0, signalled = 0;
        var turnedWrong = new List<string>();
        const float dt = 1f / 30f;
        for (int frame = 0; frame < 90 * 30; frame++)
        {
            f.Host.Step(dt);
            double now = f.Host.Runtime.GameTime;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                float heading = MathX.HeadingDegrees(c.Transform.Forward);
                var lamps = c.GetComponent<TurnSignals>()!;
                // The lamps must agree with the car's own signal in every frame, not just when it
                // changes.
                Assert.Equal(c.Signal, lamps.Signal);
                if (c.Signal != TurnSignal.None && started[i].Side == TurnSignal.None)
                {
                    started[i] = (c.Signal, now, heading);
                    signalled++;
                }
                else if (c.Signal == TurnSignal.None && started[i].Side != TurnSignal.None)
                {
                    // Signalled, now done: the car has turned that way.
                    // Headings grow turning left (about +y), so a right turn is a negative change.
                    float turned = ((heading - started[i].Heading) % 360f + 540f) % 360f - 180f;
                    // The change is wrapped to −180 up to 180 so that passing north does not spoil
                    // it: from 10° to 280° is +270, which becomes −90, a right turn.
                    bool right = turned < 0;
                    // Less than 30° does not count as a turn, so a signal followed by a slight
                    // bend is listed as wrong even if the side matches.
                    if (MathF.Abs(turned) < 30f || right != (started[i].Side == TurnSignal.Right))
                        turnedWrong.Add($"{c.Name} signalled {started[i].Side} at {started[i].At:F1} s and turned {turned:F0}°");
                    else kept++;
                    started[i] = default;
                }
            }
        }
        // Guards the next check, which would pass with no signals at all.
        Assert.True(signalled >= 20, $"only {signalled} signals in 90 s of traffic");
        // One wrong turn is allowed for every ten kept, so 40 kept allow 4. Signals still open
        // when time runs out are in neither number.
        Assert.True(turnedWrong.Count * 10 <= kept, $"{kept} signalled turns made, but: {string.Join("; ", turnedWrong.Take(8))}");
    }
}
