/*
 * Draws the showcase scene in a real window, saves a screenshot and checks its colours at places
 * worked out by calculation. Measure loads the same scene headless and projects points of the
 * probe box to pixels, so the tests don't hard-code where it lands. PngImage reads the screenshot,
 * and brightness is compared between faces with a margin instead of against exact colours. Other
 * tests here cover the stored quality, the window size and the screenshot option, reading the log,
 * the image size or the exit code.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Sandbox;
using Busline.Desktop.Tests.Program;
using Xunit.Abstractions;

namespace Busline.Desktop.Tests.Rendering;

/// <summary>The showcase drawn in a real window (Mesa's software renderer under Xvfb) and read back from its screenshot.</summary>
public sealed class ShowcaseWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Where the showcase's probe box and sky land on a 1280×720 screen, worked out from the same scene headless.</summary>
    private sealed record Layout(Vector2 ProbeTop, Vector2 ProbeSunSide, Vector2 ProbeShadeSide, Vector2 Sky);

    /// <summary>
    /// Returns pixel positions for a screen of the given size, which must be that of the
    /// screenshot. Its assertions check the scene itself, so a moved camera, probe or sun fails
    /// here with a reason and not later as an odd colour.
    /// </summary>
    private static Layout Measure(int width, int height)
    {
        using var host = new HeadlessHost();
        Sandboxes.Register(host.Runtime.Scenes);
        host.Load(Sandboxes.Showcase);
        host.Step();
        var world = RenderWorld.Current;
        // The size is set before any projection, so that the points come out in the screenshot's
        // pixels.
        world.ScreenSize = new Vector2(width, height);
        var cam = world.ActiveCamera!;
        var probe = GameObject.Find(ShowcaseScene.ProbeName)!.Transform;
        // Direction is the way the light travels, so its negative points from the scene towards
        // the sun.
        var sunToward = -world.Sun!.Direction;
        float half = probe.LossyScale.X * 0.7f;

        // Projects the centre of the probe face with the given local normal, after checking that
        // the camera can see it and that it is lit or shaded as expected.
        Vector2 Face(Vector3 localNormal, bool lit)
        {
            var n = Vector3.Transform(localNormal, probe.Rotation);
            var centre = probe.Position + n * half;
            // A positive dot product puts the camera on the outer side of the face. It doesn't
            // test whether something else stands in between.
            Assert.True(Vector3.Dot(n, cam.Transform.Position - centre) > 0, $"the probe face {localNormal} is not seen by the camera");
            // A face counts as lit when the dot product is above 0.1, so one that the sun barely
            // grazes is taken as shaded.
            Assert.Equal(lit, Vector3.Dot(n, sunToward) > 0.1f);
            var s = cam.WorldToScreenPoint(centre);
            return new Vector2(s.X, s.Y);
        }

        // A pixel near the top-left whose view ray climbs well above the horizon.
        var sky = new Vector2(width * 0.06f, height * 0.04f);
        Assert.True(cam.ScreenPointToRay(sky).Direction.Y > 0.08f);
        return new Layout(Face(Vector3.UnitY, true), Face(Vector3.UnitZ, true), Face(-Vector3.UnitX, false), sky);
    }

    [WindowFact]
    public async Task The_showcase_screenshot_shows_sky_and_sunlit_faces_brighter_than_shaded_ones()
    {
        // The shots folder doesn't exist beforehand, so the program has to create it.
        var shot = Path.Combine(dir, "shots", "showcase.png");
        var r = await WindowRun.RunAsync(["--scene", "showcase", "--screenshot", shot, "--frames", "60", "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = PngImage.Load(shot);
        // No window size is given, so this also pins the default one.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var layout = Measure(png.Width, png.Height);

        // The sample point is (76, 28) at 1280 by 720, and radius 6 averages 13 by 13 pixels
        // around it.
        var sky = png.Mean((int)layout.Sky.X, (int)layout.Sky.Y, 6);
        // Blue has to lead red by a clear margin as well as be bright, so a white or grey
        // background doesn't pass as sky.
        Assert.True(sky.B > sky.R + 25 && sky.B > 150, $"the sky should be a bright blue, not {sky}");

        // Radius 2 averages 5 by 5 pixels, which evens out single odd pixels while staying near
        // the centre of the face.
        double top = PngImage.Luma(png.Mean((int)layout.ProbeTop.X, (int)layout.ProbeTop.Y, 2));
        double sunSide = PngImage.Luma(png.Mean((int)layout.ProbeSunSide.X, (int)layout.ProbeSunSide.Y, 2));
        double shadeSide = PngImage.Luma(png.Mean((int)layout.ProbeShadeSide.X, (int)layout.ProbeShadeSide.Y, 2));
        output.WriteLine($"sky {sky}, probe top {top:F0}, sunlit side {sunSide:F0}, shaded side {shadeSide:F0}");
        Assert.True(top > shadeSide + 40, $"sunlit top {top:F0} should be clearly brighter than the shaded side {shadeSide:F0}");
        Assert.True(sunSide > shadeSide + 25, $"sunlit side {sunSide:F0} should be brighter than the shaded side {shadeSide:F0}");

        AssertUiSamplerPanel(png);
    }

    /// <summary>
    /// The UI sampler's panel covers about x ∈ [0.68, 0.98] and y ∈ [0.05, 0.95]: its dark navy fill
    /// shows just inside its left and bottom edges, the 3D view just outside them, and the 3D content
    /// keeps to the left two thirds.
    /// </summary>
    private static void AssertUiSamplerPanel(PngImage png)
    {
        var left = png.Mean((int)(png.Width * 0.3), (int)(png.Height * 0.55), 20);
        Assert.True(PngImage.Luma(left) > 30, "the left of the screen should show the 3D scene");
        // The fill must be both dark and bluish. A colour of (20, 30, 60) has a luma of about 30
        // and passes, while a bright blue sky fails on the luma.
        bool Panel((double R, double G, double B) c) => PngImage.Luma(c) < 70 && c.B > c.R + 12;
        // At a width of 1280 the panel's left edge is near x = 870. This sample is centred on 883
        // and the outer one on 851, so with radius 2 neither patch crosses the edge.
        var insideLeft = png.Mean((int)(png.Width * 0.69), (int)(png.Height * 0.93), 2);
        var outsideLeft = png.Mean((int)(png.Width * 0.665), (int)(png.Height * 0.5), 2);
        var insideBottom = png.Mean((int)(png.Width * 0.83), (int)(png.Height * 0.94), 2);
        var belowBottom = png.Mean((int)(png.Width * 0.83), (int)(png.Height * 0.975), 2);
        Assert.True(Panel(insideLeft), $"inside the panel's left edge: {insideLeft}");
        Assert.True(Panel(insideBottom), $"inside the panel's bottom edge: {insideBottom}");
        Assert.False(Panel(outsideLeft), $"left of the panel the scene shows: {outsideLeft}");
        Assert.False(Panel(belowBottom), $"below the panel the scene shows: {belowBottom}");
    }

    [WindowFact]
    public async Task The_stored_quality_is_applied_when_the_command_line_gives_none()
    {
        var data = Path.Combine(dir, "data-stored");
        // Another process stores the quality first, so the window can only learn it from the data
        // folder.
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "CurrentQualitySettings", "1", "--data-dir", data])).ExitCode);
        var r = await WindowRun.RunAsync(["--scene", "showcase", "--frames", "2", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText));
        Assert.Contains("Graphics quality set to 1 (Medium)", log);
    }

    [WindowFact]
    public async Task Low_quality_and_a_window_size_are_applied_and_still_draw_the_scene()
    {
        var shot = Path.Combine(dir, "low.png");
        var data = Path.Combine(dir, "data-low");
        var r = await WindowRun.RunAsync(["--scene", "showcase", "--screenshot", shot, "--frames", "20", "--quality", "0", "--windowed", "800x600", "--data-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((800, 600), (png.Width, png.Height));
        var layout = Measure(800, 600);
        // Radius 1 averages 3 by 3 pixels, a smaller patch than the one used at 1280 by 720.
        double top = PngImage.Luma(png.Mean((int)layout.ProbeTop.X, (int)layout.ProbeTop.Y, 1));
        double shadeSide = PngImage.Luma(png.Mean((int)layout.ProbeShadeSide.X, (int)layout.ProbeShadeSide.Y, 1));
        Assert.True(top > shadeSide + 40, $"top {top:F0}, shaded side {shadeSide:F0}");
        var log = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText));
        Assert.Contains("Graphics quality set to 0 (Low)", log);
    }

    [WindowFact]
    public async Task A_screenshot_with_no_frames_asked_still_draws_one()
    {
        var shot = Path.Combine(dir, "zero.png");
        // Zero frames would leave nothing to save, so a screenshot request has to bring at least
        // one frame with it.
        var r = await WindowRun.RunAsync(["--scene", "showcase", "--screenshot", shot, "--frames", "0", "--data-dir", Path.Combine(dir, "z")]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        Assert.Equal(1280, PngImage.Load(shot).Width);
    }

    [WindowFact]
    public async Task A_screenshot_path_that_cannot_be_written_fails_with_a_message()
    {
        // A plain file stands where the screenshot's folder would have to be, so the path can't be
        // created whatever rights the user has.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var r = await WindowRun.RunAsync(["--scene", "showcase", "--screenshot", Path.Combine(blocker, "shot.png"), "--frames", "2", "--data-dir", Path.Combine(dir, "d")]);
        // The failed save must reach the exit code, or a script would go on without its picture.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("screenshot", r.Stderr);
    }
}
