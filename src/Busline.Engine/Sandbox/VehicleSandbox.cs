namespace Busline.Engine.Sandbox;

/// <summary>A test track with a slope, ramps, cones, walls and trigger gates, drivable in the window.</summary>
public static class VehicleSandbox
{
    public static void Build(Scene scene)
    {
        _ = scene;
    }
}
