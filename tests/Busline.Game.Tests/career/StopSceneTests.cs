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
    private static ObjectiveOfThePoint Stop(GameplayFixture f, int i) => f.Level.checkPoints[i].GetComponent<ObjectiveOfThePoint>()!;

    private static BusController Bus(GameplayFixture f) => f.Objects.playerGameObject!.GetComponent<BusController>()!;

    private static bool Held(GameplayFixture f) => f.Objects.playerGameObject!.GetComponent<Rigidbody>()!.IsKinematic;

    private static List<PassengerScript> Passengers(GameplayFixture f) => f.Level.passengers.Select(p => p.GetComponent<PassengerScript>()!).ToList();

    [Fact]
    public void A_boarding_stop_with_three_passengers_ends_with_three_seated_and_the_door_closed()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "here", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 3 } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        var stop = Stop(f, 1);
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
        Assert.All(people, p => Assert.Same(Bus(f).Transform, p.Transform.Parent));
        Assert.Equal(3, f.Level.readyPassenger);
        Assert.True(door.IsInState(AnimatorStates.DoorClose));
        Assert.False(Held(f), "the bus is released");
        Assert.False(stop.animationCamera!.ActiveSelf);
        Assert.Equal(2, f.Level.positionNumber);
        Assert.False(f.State.getOn);
        // Each sits in a seat of its own, by its seat marker.
        var seats = people.Select(p => Bus(f).SeatOf(p.GameObject)).ToList();
        Assert.Equal(3, seats.Distinct().Count());
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(people[i].Transform.Position, Bus(f).passengers[seats[i]].points[0].Position) < 0.05f);
    }

    [Fact]
    public void The_second_boarding_stop_waits_for_its_own_passengers_only()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "first", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 2 } },
            { "id": "second", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 2, "longTour": false } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 3, 120f), "both boardings end");
        var people = Passengers(f);
        Assert.Equal(4, people.Count);
        Assert.All(people, p => Assert.Equal(PassengerScript.Trip.Seated, p.trip));
        Assert.Equal(4, people.Select(p => Bus(f).SeatOf(p.GameObject)).Distinct().Count());
    }

    [Fact]
    public void A_bus_with_fewer_free_seats_takes_as_many_as_it_can_and_the_rest_stay()
    {
        using var f = CareerWorld.Play(CareerWorld.Level("""
            { "id": "here", "at": [0, 0, -2], "radius": 9, "stop": { "getOn": 10, "longTour": false } },
            { "id": "next", "at": [0, 0, -200] }
            """));
        Assert.Equal(8, Bus(f).FreeSeatRecords);
        Assert.True(f.Host.RunUntil(() => f.Level.positionNumber == 2, 90f), "the boarding ends with the seats it has");
        var people = Passengers(f);
        Assert.Equal(8, people.Count(p => p.trip == PassengerScript.Trip.Seated));
        Assert.Equal(2, people.Count(p => p.trip == PassengerScript.Trip.Waiting));
        Assert.Equal(8, f.Level.readyPassenger);
    }
}
