/*
 * Plays each kind of stop scene in a small career level and checks what it does to the bus, the
 * people, the camera, the clock and the route. The levels put their stops at z = −2 with a radius
 * of 9, so the bus already stands inside and the scene starts without driving. Tests wait for
 * Running or another visible change, look at what holds during the scene, then check that the bus
 * is released and positionNumber has moved on. The helpers at the top fetch the stop, the bus and
 * the passengers from the fixture.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Career;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Tests.play;

namespace Busline.Game.Tests.career;

/// <summary>The stop scenes, in game time: boarding, alighting, the photo, the fuel stop and the police check.</summary>
public sealed class StopSceneTests
{
    /// <summary>
    /// The stops named in a level's text begin at index 1, since the level has a checkpoint ahead
    /// of them at index 0. The first stop is therefore Stop(f, 1) and the second Stop(f, 2).
    /// </summary>
    private static ObjectiveOfThePoint Stop(GameplayFixture f, int i) => f.Level.checkPoints[i].GetComponent<ObjectiveOfThePoint>()!;

    private static BusController Bus(GameplayFixture f) => f.Objects.playerGameObject!.GetComponent<BusController>()!;

    /// <summary>
    /// A scene holds the bus by making its body kinematic: forces, and so the engine and brakes,
    /// then no longer move it.
    /// </summary>
    private static bool Held(GameplayFixture f) => f.Objects.playerGameObject!.GetComponent<Rigidbody>()!.IsKinematic;

    /// <summary>
    /// Builds a new list at each call, in the level's order, but of the live scripts. A trip read
    /// later through an older list is still the current one.
    /// </summary>
    private static List<PassengerScript> Passengers(GameplayFixture f) => f.Level.passengers.Select(p => p.GetComponent<PassengerScript>()!).ToList();

    [Fact]
    public void A_boarding_stop_with_three_passengers_ends_with_three_seated_and_the_door_closed()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "here", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 3 } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var stop = Stop(f, 1);
        // The hold, the getOn flag and the stop's camera are true only while the scene runs, so
        // they are checked between its start and its end.
        Assert.True(f.Host.RunUntil(() => stop.Running, 2f), "the stop takes over once the bus stands in it");
        Assert.True(Held(f), "the bus is held during the scene");
        Assert.True(f.State.getOn);
        Assert.True(stop.animationCamera!.ActiveSelf, "the stop's camera has the view");
        var door = Bus(f).door!.GetComponent<Animator>()!;
        Assert.True(f.Host.RunUntil(() => door.IsInState(AnimatorStates.DoorOpen), 3f), "the door opens");

        Assert.True(f.Host.RunUntil(() => !stop.Running, 60f), "the boarding ends");
        var people = Passengers(f);
        Assert.Equal(3, people.Count);
        Assert.All(people, p => Assert.Equal(PassengerScript.Trip.Seated, p.trip));
        Assert.All(people, p => Assert.True(p.GetComponent<CharacterAnimator>()!.GetBool(PassengerScript.SitFlag), "seated passengers sit"));
        // Being a child of the bus is what carries a seated passenger along when the bus drives
        // off.
        Assert.All(people, p => Assert.Same(Bus(f).Transform, p.Transform.Parent));
        Assert.Equal(3, f.Level.readyPassenger);
        Assert.True(door.IsInState(AnimatorStates.DoorClose));
        Assert.False(Held(f), "the bus is released");
        Assert.False(stop.animationCamera!.ActiveSelf);
        // positionNumber is 1 while the first stop is being served, so 2 means that the route has
        // gone on to the next checkpoint.
        Assert.Equal(2, f.Level.positionNumber);
        Assert.False(f.State.getOn);
        // Each sits in a seat of its own, by its seat marker.
        var seats = people.Select(p => Bus(f).SeatOf(p.GameObject)).ToList();
        // Two passengers given the same seat would leave fewer than three distinct numbers here.
        Assert.Equal(3, seats.Distinct().Count());
        // Each passenger must be within 5 cm of the first point of its own seat's record, so the
        // seat number and the place in the bus agree.
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(people[i].Transform.Position, Bus(f).passengers[seats[i]].points[0].Position) < 0.05f);
    }

    // The bus's camera markers stand where this stop has a wall; the view comes in front of it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stop_view_with_a_wall_between_it_and_the_door_comes_in_front_of_the_wall(bool wall)
    {
        // The wall's centre is at x = 3.2, between the door and the place of the bus's camera
        // marker. Without it props is empty and the view has nothing to avoid.
        string props = wall ? """, "props": [ { "kind": "wall", "at": { "pos": [3.2, 0, 0], "heading": 90 }, "scale": [4, 5, 1] } ]""" : "";
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "here", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 1 } },
            { "id": "next", "at": [0, 0, -200] }
            """, props));
        var stop = Stop(f, 1);
        Assert.True(f.Host.RunUntil(() => stop.Running, 2f));
        // The view is read two frames into the scene, once the stop's camera has been placed.
        f.Host.StepFrames(2);
        var marker = Bus(f).CameraPoints!.Transform.GetChild(0).Position;
        var view = stop.animationCamera!.Transform.Position;
        // With the wall, the view must lie between x = 0 and 3.025, which is on the bus's side of
        // it. Without the wall it must be at the marker to within 1 cm.
        if (wall) Assert.InRange(view.X, 0f, 3.2f - 0.175f);
        else Assert.True(Vector3.Distance(view, marker) < 0.01f, $"at the marker {marker}: {view}");
    }

    [Fact]
    public void The_second_boarding_stop_waits_for_its_own_passengers_only()
    {
        // Both stops share one place, so the second begins where the first ends. The first two
        // passengers are already seated by then; if the second stop counted them, it would be
        // satisfied at once and leave its own two outside.
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "first", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 2 } },
            { "id": "second", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 2, "longTour": false } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        // Two stops served take positionNumber from 1 to 3.
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 3, 120f), "both boardings end");
        var people = Passengers(f);
        Assert.Equal(4, people.Count);
        Assert.All(people, p => Assert.Equal(PassengerScript.Trip.Seated, p.trip));
        Assert.Equal(4, people.Select(p => Bus(f).SeatOf(p.GameObject)).Distinct().Count());
    }

    [Fact]
    public void Passengers_still_on_their_way_when_the_boarding_times_out_sit_down_at_once()
    {
        // They wait 150 m off: far longer to walk than the stop's five seconds of patience.
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "here", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 2, "longTour": false, "timeout": 5, "waitAt": [150, 0, -2] } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var stop = Stop(f, 1);
        Assert.True(f.Host.RunUntil(() => stop.Running, 2f));
        double start = f.Host.Runtime.GameTime;
        Assert.True(f.Host.RunUntil(() => !stop.Running, 30f), "the boarding waited on past its time-out");
        // The lower bound is the stop's time-out of 5 s and the upper one leaves room for the rest
        // of the scene. Walking 150 m within 16 s would take more than 9 m/s, so the passengers
        // cannot have arrived on foot.
        Assert.InRange(f.Host.Runtime.GameTime - start, 5.0, 16.0);
        var people = Passengers(f);
        Assert.Equal(2, people.Count);
        // Passengers seated by the time-out must end in the same state as those who walked:
        // seated, attached to the bus and counted as ready.
        Assert.All(people, p => Assert.Equal(PassengerScript.Trip.Seated, p.trip));
        Assert.All(people, p => Assert.Same(Bus(f).Transform, p.Transform.Parent));
        Assert.Equal(2, f.Level.readyPassenger);
        Assert.Equal(2, f.Level.positionNumber);
        Assert.False(Held(f));
    }

    [Fact]
    public void A_bus_with_fewer_free_seats_takes_as_many_as_it_can_and_the_rest_stay()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "here", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 10, "longTour": false } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        // Eight seats for ten people is the point of the test: eight get on, two keep waiting, and
        // the scene must end without the count of ten ever being reached.
        Assert.Equal(8, Bus(f).FreeSeatRecords);
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 2, 90f), "the boarding ends with the seats it has");
        var people = Passengers(f);
        Assert.Equal(8, people.Count(p => p.trip == PassengerScript.Trip.Seated));
        Assert.Equal(2, people.Count(p => p.trip == PassengerScript.Trip.Waiting));
        Assert.Equal(8, f.Level.readyPassenger);
    }

    [Fact]
    public void Alighting_lets_the_first_passengers_out_to_their_stopping_points_and_the_rest_ride_on()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "board", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 3, "longTour": false } },
            { "id": "leave", "at": [0, 0, -2], "radius": 9, "stop": { "getOff": 2 } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var leave = Stop(f, 2);
        Assert.True(f.Host.RunUntil(() => leave.Running, 60f), "the alighting starts after the boarding");
        Assert.False(f.State.getOn);
        // Sorted by the time of boarding, because that order decides who leaves: the two who got
        // on first.
        var firstIn = Passengers(f).OrderBy(p => p.boardedAt).ToList();
        Assert.Equal(2, leave.Leaving.Count);
        // Compares order as well as members, so the first to board is also the first in Leaving.
        Assert.Equal(firstIn.Take(2), leave.Leaving);
        Assert.True(f.Host.RunUntil(() => !leave.Running, 60f), "the alighting ends");
        for (int i = 0; i < 2; i++)
        {
            var p = leave.Leaving[i];
            // The scene may end while passengers are still walking, so each gets up to ten more
            // seconds to arrive. Passenger i belongs to stopping point i.
            Assert.True(f.Host.RunUntil(() => p.trip == PassengerScript.Trip.Off, 10f), $"passenger {i} reaches its stopping point");
            Assert.True(Vector3.Distance(p.Transform.Position, leave.stoppingPoints[i].Position) < 0.05f);
            Assert.NotSame(Bus(f).Transform, p.Transform.Parent);
            Assert.False(p.GetComponent<CharacterAnimator>()!.GetBool(PassengerScript.SitFlag), "they stood up");
        }
        Assert.Equal(PassengerScript.Trip.Seated, firstIn[2].trip);
        // Of three passengers two have left, so one seat is still taken, by the third to board.
        Assert.Single(Bus(f).Occupants);
        Assert.Equal(3, f.Level.positionNumber);
        Assert.False(Held(f));
    }

    [Fact]
    public void The_photo_holds_time_scale_0_3_for_0_7_scaled_seconds_and_puts_back_the_scale_it_found()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "photo", "at": [0, 0, -2], "radius": 9, "stop": { "photo": true } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var ui = f.Ui;
        Assert.True(f.Host.RunUntil(() => Time.TimeScale < 1f, 2f), "the photo slows time");
        // Both clocks are read at the moment time slows, since the photo's length is checked in
        // scaled and in real seconds.
        double scaledStart = f.Host.Runtime.GameTime, realStart = f.Host.Runtime.UnscaledTime;
        Assert.Equal(ObjectiveOfThePoint.PhotoTimeScale, Time.TimeScale);
        Assert.True(ui.screenShotImage!.ActiveSelf && ui.fadeInFadoOutImgae!.ActiveSelf, "the flash and the frame show");
        Assert.True(f.Host.RunUntil(() => Time.TimeScale == 1f, 5f));
        // The photo lasts 0.7 scaled seconds, which at a scale of 0.3 is 0.7 / 0.3 = 2.33 real
        // seconds. The ranges around both figures allow for whole frames.
        Assert.InRange(f.Host.Runtime.GameTime - scaledStart, 0.68, 0.74);
        Assert.InRange(f.Host.Runtime.UnscaledTime - realStart, 2.2, 2.45);
        Assert.False(ui.screenShotImage!.ActiveSelf || ui.fadeInFadoOutImgae!.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 2, 1f), "the route goes on");
    }

    [Fact]
    public void A_pause_during_the_photo_is_not_undone_by_it()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "photo", "at": [0, 0, -2], "radius": 9, "stop": { "photo": true } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        Assert.True(f.Host.RunUntil(() => Time.TimeScale < 1f, 2f));
        f.Controller.PauseButtonPressed();
        // At the pause's scale of 0.0001, 30 real seconds are 0.003 game seconds, so the photo
        // barely advances. Timed by the real clock it would have ended here and set the scale back
        // during the pause.
        f.Host.RunRealSeconds(30f);
        Assert.True(f.State.isGameInPauseState);
        Assert.Equal(0.0001f, Time.TimeScale);
        f.Controller.ResumeButtonPressed();
        // After the resume the photo runs out its remaining time and the route goes on, with the
        // scale back at 1.
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 2, 3f));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_fuel_bar_fills_in_about_two_seconds_with_the_attendant_and_the_nozzle_at_the_bus()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "fuel", "at": [0, 0, -2], "radius": 9, "stop": { "fuel": true } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var stop = Stop(f, 1);
        var fill = f.Ui.petrolFillingImage!;
        Assert.True(f.Host.RunUntil(() => fill.FillAmount > 0f, 3f), "the filling starts");
        double started = f.Host.Runtime.GameTime;
        var guy = stop.petrolPumpGuy!;
        // The attendant is a child of the bus while filling and is detached again afterwards.
        Assert.Same(Bus(f).Transform, guy.Transform.Parent);
        Assert.True(Vector3.Distance(guy.Transform.Position, Bus(f).petrolPoint!.Position) < 0.01f, "the attendant stands at the filler");
        Assert.True(stop.nosel!.ActiveInHierarchy, "the nozzle shows while filling");
        Assert.Equal("petrolFilling", guy.GetComponent<CharacterAnimator>()!.CurrentStateName);
        float last = 0f;
        // The bar drops to 0 when filling ends, which is also what ends this wait. The last amount
        // above 0 is kept on the way to show that it had got nearly full.
        Assert.True(f.Host.RunUntil(() => { if (fill.FillAmount > 0f) last = fill.FillAmount; return fill.FillAmount == 0f; }, 4f));
        Assert.InRange(f.Host.Runtime.GameTime - started, 1.9, 2.1);
        Assert.True(last > 0.95f, "the bar got full before it emptied");
        Assert.False(stop.nosel!.ActiveInHierarchy);
        Assert.NotSame(Bus(f).Transform, guy.Transform.Parent);
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 2, 1f));
        Assert.False(Held(f));
    }

    [Fact]
    public void The_police_check_walks_an_officer_through_the_bus_and_opens_the_barrier()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "check", "at": [0, 0, -2], "radius": 9, "stop": { "police": true, "officers": 3 } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        // The level text has no barrier, so the test makes one, under the name
        // StopBuilder.BarrierName and with the two states the check is about, before the stop
        // starts running.
        var barrier = new GameObject(Busline.Game.Content.LevelFormat.StopBuilder.BarrierName).AddComponent<Animator>(a =>
        {
            var c = new AnimatorController("Barrier");
            c.AddState(AnimatorStates.BarrierClosed, null);
            c.AddState(AnimatorStates.BarrierOpen, null);
            a.Controller = c;
        });
        var stop = Stop(f, 1);
        Assert.True(f.Host.RunUntil(() => stop.Running, 2f));
        Assert.True(f.State.checking);
        Assert.Equal(3, stop.policeMen.Count);
        var officer = stop.policeMen[0];
        var inside = Bus(f).policeManPoint!.Position;
        bool wentIn = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            // The officer is at the inner point only in passing, so having been within 10 cm of it
            // is remembered until the check ends.
            wentIn |= Vector3.Distance(officer.Transform.Position, inside) < 0.1f;
            return !f.State.checking;
        }, 30f), "the check ends");
        Assert.True(wentIn, "the officer walked to the back of the bus");
        // The order matters: checking turns false first, then the officer gets out, and only after
        // that does the barrier open.
        Assert.False(barrier.IsInState(AnimatorStates.BarrierOpen), "the barrier stays down until the officer is out");
        Assert.True(f.Host.RunUntil(() => barrier.IsInState(AnimatorStates.BarrierOpen), 30f), "the barrier opens");
        var door = Bus(f).commonPoints[1].Position;
        // The officer counts as outside when he is farther from the inner point than the door is.
        Assert.True(Vector3.Distance(officer.Transform.Position, inside) > Vector3.Distance(door, inside), "the officer is out of the bus");
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 2, 3f));
        Assert.False(Held(f));
        var mover = officer.GetComponent<PathMover>()!;
        Assert.True(f.Host.RunUntil(() => mover.IsFinished, 20f));
        // The officer goes on walking after the route has moved on. He finishes about 1 m from the
        // second officer.
        Assert.InRange(Vector3.Distance(officer.Transform.Position, stop.policeMen[1].Transform.Position), 0.8f, 1.2f);
    }

    [Fact]
    public void A_level_that_ends_during_a_scene_stops_it_and_gives_the_view_back()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "photo", "at": [0, 0, -2], "radius": 9, "stop": { "photo": true } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var stop = Stop(f, 1);
        Assert.True(f.Host.RunUntil(() => Time.TimeScale < 1f, 2f));
        // The level fails while time is slowed and the flash is up, so the scene's clean-up has to
        // restore the scale, the camera and the panels, not its normal ending.
        f.Level.LevelFail();
        f.Host.StepFrames(2);
        Assert.False(stop.Running);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(stop.animationCamera!.ActiveSelf);
        Assert.False(f.Ui.screenShotImage!.ActiveSelf);
        Assert.False(f.Ui.subLevelObjectiveTextPanel!.ActiveSelf);
        // Five more seconds give a scene that was still running time to finish. positionNumber
        // staying at 1 shows that the stopped scene did not advance the route.
        f.Host.RunSeconds(5f);
        Assert.Equal(1, f.Level.positionNumber);
    }
}
