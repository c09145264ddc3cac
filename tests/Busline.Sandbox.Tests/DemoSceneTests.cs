/*
 * Runs sandbox scenes in a headless host and checks how they behave over time: a camera is
 * present, nothing is logged as an error, city traffic moves, and a settled UI frame allocates no
 * memory. Scenes have to be registered before they are loaded.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Traffic;
using Busline.Engine.UI;

namespace Busline.Sandbox.Tests;

public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(CityScenes.City)]
    [InlineData(CityScenes.Arena)]
    public void Each_environment_has_a_scene_with_a_camera_and_the_city_one_has_traffic_moving(string scene)
    {
        Sandboxes.Register(host.Runtime.Scenes);
        host.Load(scene);
        host.RunSeconds(6f);
        Assert.NotNull(Camera.Main);
        Assert.Empty(host.Log.Errors);
        if (scene != CityScenes.City) return;
        var cars = host.Runtime.FindObjectsOfType<TrafficCar>(false);
        Assert.True(cars.Count >= 20);
        Assert.Contains(cars, c => c.Speed > 3f);
    }

    [Fact]
    public void A_steady_frame_of_the_ui_sampler_allocates_nothing()
    {
        var input = InputDriver.For(host.Runtime);
        Engine.Input.Of(host.Runtime).ScreenSize = new Vector2(1920, 1080);
        Sandboxes.Register(host.Runtime.Scenes);
        host.Load(Sandboxes.Ui);
        input.MoveMouse(new Vector2(1500, 300));
        // Long enough for the sampler's countdown to have shown every digit (glyphs are made on first use).
        host.RunSeconds(6f);
        // The counter covers this thread only, so work elsewhere in the test run does not disturb
        // it. Nothing but the frames may run between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty screen, which would also allocate nothing.
        Assert.True(UiSystem.Of(host.Runtime).DrawList.VertexCount > 1000);
    }
}
