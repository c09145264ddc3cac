/*
 * Checks what RenderWorld and Camera choose from the cameras and lights in a scene: the drawing
 * camera, the main camera, the sun and the local lights. Most tests create components, change
 * their depth, intensity or enabled state, and read the choice back from RenderWorld.Current.
 * Several read it without stepping the host, so those choices have to follow a change at once. The
 * others cover the mapping between world and screen, and the timing of a lightning flash.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Rendering;

public sealed class CameraAndLightTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static Camera Cam(string name, float depth, bool enabled = true, bool active = true)
    {
        var go = new GameObject(name, null, active);
        return go.AddComponent<Camera>(c => { c.Depth = depth; c.Enabled = enabled; });
    }

    /// <summary>
    /// Expected is an index into the cameras in creation order, with -1 for none. Disabling the
    /// camera of depth 5 leaves 0 ahead of -1, and of two cameras at depth 3 the one created later
    /// draws.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 5f, -1f }, new[] { true, true, true }, 1)]
    [InlineData(new[] { 0f, 5f, -1f }, new[] { true, false, true }, 0)]
    [InlineData(new[] { 3f, 3f }, new[] { true, true }, 1)]
    [InlineData(new[] { 2f }, new[] { false }, -1)]
    public void The_enabled_camera_of_highest_depth_draws(float[] depths, bool[] enabled, int expected)
    {
        var cams = depths.Select((d, i) => Cam("c" + i, d, enabled[i])).ToArray();
        host.Step();
        var active = RenderWorld.Current.ActiveCamera;
        if (expected < 0) Assert.Null(active);
        else Assert.Same(cams[expected], active);
    }

    [Fact]
    public void A_cut_scene_camera_takes_the_view_and_gives_it_back()
    {
        var driving = Cam("driving", 0);
        var cut = Cam("cut", 10, active: false);
        host.Step();
        Assert.Same(driving, RenderWorld.Current.ActiveCamera);

        // Activation takes the view at once, without a step, whereas the destroyed camera below is
        // checked only after one.
        cut.GameObject.SetActive(true);
        Assert.Same(cut, RenderWorld.Current.ActiveCamera);
        Assert.True(cut.IsDrawing);

        EngineObject.Destroy(cut.GameObject);
        host.Step();
        Assert.Same(driving, RenderWorld.Current.ActiveCamera);
    }

    /// <summary>
    /// The tag outweighs depth: main is chosen at depth 0 over a camera at 9. When the tagged
    /// camera is disabled, the untagged one serves instead.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_one_tagged_so()
    {
        var other = Cam("other", 9);
        var main = Cam("main", 0);
        main.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
    }

    [Fact]
    public void World_points_map_to_the_screen_and_back()
    {
        var cam = Cam("c", 0);
        cam.Transform.Position = new Vector3(0, 2, 10);
        RenderWorld.Current.ScreenSize = new Vector2(1280, 720);

        // The point lies straight ahead, so it lands in the middle of the 1280 by 720 screen, and
        // Z holds its distance in front of the camera: 10.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 3, 0));
        // Screen Y grows downward, so a point above the view axis has a Y below 360. A point
        // behind the camera is recognised by its negative Z.
        Assert.True(rightUp.X > 640 && rightUp.Y < 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 20)).Z < 0);

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(rightUp.X, rightUp.Y));
        // Follows the ray to the plane z = 0, where the original point lies, and should arrive
        // back at x = 1, y = 3.
        var hit = origin + dir * ((0 - origin.Z) / dir.Z);
        Assert.Equal(1f, hit.X, 3);
        Assert.Equal(3f, hit.Y, 3);
    }

    /// <summary>
    /// The point light is the strongest of all, yet it is not considered because only directional
    /// lights compete. A light set in Settings wins over a brighter one, but only while it is
    /// enabled.
    /// </summary>
    [Fact]
    public void The_sun_is_the_chosen_light_else_the_brightest_directional()
    {
        Light Dir(float intensity) => new GameObject("d").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = intensity; });
        var dim = Dir(0.3f);
        var bright = Dir(1.2f);
        new GameObject("p").AddComponent<Light>(l => { l.Type = LightType.Point; l.Intensity = 8f; });
        var world = RenderWorld.Current;
        Assert.Same(bright, world.Sun);
        world.Settings.Sun = dim;
        Assert.Same(dim, world.Sun);
        dim.Enabled = false;
        Assert.Same(bright, world.Sun);
    }

    [Fact]
    public void At_most_eight_local_lights_are_picked_nearest_first_and_only_those_in_view()
    {
        var cam = Cam("c", 0);
        cam.Transform.Position = Vector3.Zero; // looking along -Z
        var lights = new List<Light>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("l" + i);
            // Places the lights at z = -5, -10 and so on to -60, so creation order is also order
            // of distance from the camera.
            go.Transform.Position = new Vector3(0, 0, -5 - i * 5);
            lights.Add(go.AddComponent<Light>(l => { l.Range = 2f; }));
        }
        var behind = new GameObject("behind");
        // With a range of 2 at z = 30, its reach stays wholly behind the camera.
        behind.Transform.Position = new Vector3(0, 0, 30);
        behind.AddComponent<Light>(l => l.Range = 2f);
        lights[0].Enabled = false;
        lights[1].Intensity = 0f;

        var world = RenderWorld.Current;
        var view = world.ViewOf(cam, 16f / 9f);
        var picked = new Light?[RenderWorld.MaxLocalLights];
        int n = world.SelectLocalLights(view.Eye, view.Frustum, picked);

        Assert.Equal(8, n);
        // The first light is disabled and the second has no intensity, which leaves ten candidates
        // for eight places. The third to the tenth, at z = -15 to -50, must come back in that
        // order.
        Assert.Equal(lights.Skip(2).Take(8), picked.Take(n));
    }

    /// <summary>
    /// Covers both ways out, deactivating the object and disabling the component; the counts must
    /// drop without a step.
    /// </summary>
    [Fact]
    public void Disabled_lights_and_cameras_leave_the_render_world()
    {
        var world = RenderWorld.Current;
        var light = new GameObject("l").AddComponent<Light>();
        var cam = Cam("c", 0);
        Assert.Equal(1, world.LightCount);
        Assert.Equal(1, world.CameraCount);
        light.GameObject.SetActive(false);
        cam.Enabled = false;
        Assert.Equal(0, world.LightCount);
        Assert.Equal(0, world.CameraCount);
    }

    [Fact]
    public void A_lightning_flash_flickers_for_about_half_a_second_of_game_time_then_goes_dark()
    {
        // The object starts inactive so that the flash has its light assigned before it wakes.
        var go = new GameObject("flash", null, active: false);
        var light = go.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0f; });
        var flash = go.AddComponent<LightningFlash>(f => f.Light = light);
        go.SetActive(true);
        host.Step(0.05f);
        Assert.True(flash.IsFlashing);
        Assert.True(flash.Light!.Intensity > 0f);
        Assert.True(RenderSettings.Current.Flash > 0f);
        // Brings the total to about 0.65 seconds of game time, past the end of the flash. The
        // Flash value in the render settings is checked only after another half second.
        host.RunSeconds(0.6f, 0.05f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(0f, flash.Light.Intensity);
        host.RunSeconds(0.5f);
        Assert.Equal(0f, RenderSettings.Current.Flash);
    }
}
