/*
 * Loads the vehicle showroom and works through its keys in one sequence: pick a vehicle, view it
 * from a camera marker, open its door, and return to the full row. The steps build on each other,
 * so their order matters.
 */
using System.Numerics;
using Busline.Engine.Animation;
using Busline.Engine.Vehicles;
using Busline.Engine;
using Busline.Game.Career;
using Busline.Game.Content.Vehicles;

namespace Busline.Sandbox.Tests;

public class VehicleShowroomTests
{
    private static void Press(HeadlessHost host, Key key)
    {
        InputDriver.For(host.Runtime).PressKey(key, frames: 1);
        // The key is down for one frame; the extra frames let the showroom act on it before the
        // test looks.
        host.StepFrames(3);
    }

    [Fact]
    public void The_showroom_parks_every_vehicle_and_its_keys_choose_one_open_its_doors_and_visit_its_markers()
    {
        using var host = new HeadlessHost();
        VehicleShowroom.Register(host.Runtime.Scenes);
        host.Load(VehicleShowroom.SceneName);
        host.RunSeconds(2f);
        var parked = EngineObject.FindObjectsOfType<VehicleController>();
        Assert.Equal(VehicleTemplates.Count, parked.Count);
        // After 2 s of settling, a wheel without ground contact means a vehicle is parked badly or
        // built wrongly.
        Assert.All(parked, v => Assert.Equal(v.Wheels.Count, v.GroundedWheels));
        var camera = EngineObject.FindObjectOfType<ShowroomCamera>()!;
        Assert.True(camera.GetComponent<Camera>()!.IsDrawing);

        Press(host, Key.Right);
        Press(host, Key.Right);
        // Two presses lead to index 1, so the first press picked vehicle 0.
        Assert.Equal(1, camera.View);
        Assert.Single(EngineObject.FindObjectsOfType<VehicleController>());
        var chosen = camera.Vehicles[1];

        Press(host, Key.C);
        var marker = chosen.GetComponent<BusController>()!.CameraPoints!.Transform.GetChild(0);
        Assert.True(Vector3.Distance(marker.Position, camera.Transform.Position) < 0.01f);

        Press(host, Key.O);
        host.RunSeconds(1.2f);
        var door = chosen.GetComponent<BusController>()!.door!;
        Assert.True(door.GetComponent<Animator>()!.IsInState("busDoorOpen"));
        // The state name alone would not show movement, so the door leaf itself must have turned
        // by more than 75 degrees.
        Assert.True(MathX.Angle(door.Transform.GetChild(0).LocalRotation, Quaternion.Identity) > 75f);

        Press(host, Key.Up);
        Assert.Equal(VehicleTemplates.Count, EngineObject.FindObjectsOfType<VehicleController>().Count);
        Assert.Empty(host.Log.Errors);

        // A second load keeps the templates built the first time.
        host.Load(VehicleShowroom.SceneName);
        host.StepFrames(3);
        Assert.Equal(VehicleTemplates.Count, EngineObject.FindObjectsOfType<VehicleController>().Count);
    }
}
