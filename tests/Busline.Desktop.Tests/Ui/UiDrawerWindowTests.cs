/*
 * Opens a Raylib window inside the test process, on an Xvfb server started for this one test, and
 * draws the UI sampler for a few frames. The screen is then copied to an image, and pixels are
 * compared with places taken from the layout. Set-up runs from server to DISPLAY to window to
 * engine, and the nested finally blocks undo it in reverse. Because DISPLAY and the window belong
 * to the whole process, the class sits in a collection that does not run in parallel with others.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Engine;
using Busline.Sandbox;
using Busline.Engine.UI;
using Raylib_cs;

namespace Busline.Desktop.Tests.Ui;

/// <summary>
/// Draws the UI sampler through the real Raylib drawer in a window on a private Xvfb server and
/// reads the pixels back: the panel, its buttons and its text land where the layout put them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawerWindowTests
{
    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only the runtime's own copy, while the
    /// native window library reads the C environment, so the variable has to be set through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Needed to restore a DISPLAY that was not set before; an empty value would not be the same as
    /// none.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    /// <summary>
    /// The pointer leads into the environment itself, so it must not be freed, and its text has to
    /// be copied before setenv changes it.
    /// </summary>
    [DllImport("libc")]
    private static extern IntPtr getenv(string name);

    /// <summary>
    /// Starts a server and gives its display name back. With -displayfd 1 Xvfb picks a free number
    /// and writes it to standard output, so parallel servers do not collide: a line "99" becomes
    /// ":99". The caller has to stop the process.
    /// </summary>
    private static Process StartXvfb(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("Xvfb is needed for window tests (.ci/run installs it).");
        }
        // Xvfb writes the number when it is ready for clients, so this read also serves as the
        // wait for start-up, up to 20 seconds.
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        display = ":" + line!.Trim();
        return p;
    }

    [Fact]
    public void The_sampler_is_drawn_on_the_right_with_its_colours_and_text()
    {
        using var xvfb = StartXvfb(out var display);
        var before = Marshal.PtrToStringAnsi(getenv("DISPLAY"));
        try
        {
            // This must come before InitWindow, which connects to whatever DISPLAY names at that
            // moment.
            setenv("DISPLAY", display, 1);
            const int w = 1280, h = 720;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(w, h, "ui test");
            Assert.True(Raylib.IsWindowReady());
            try
            {
                using var host = new HeadlessHost();
                var runtime = host.Runtime;
                // A deliberately wrong size: the check after the frames can pass only if the input
                // backend has replaced it.
                Engine.Input.Of(runtime).ScreenSize = new Vector2(1, 1);
                InputBackend.Install(runtime, new GameOptions());
                UiBackend.Install(runtime, new GameOptions());
                UiSampler.Build();
                var background = new Raylib_cs.Color(40, 120, 60, 255);
                for (int f = 0; f < 5; f++)
                {
                    // Tick draws the UI, so it belongs between BeginDrawing and EndDrawing, and
                    // after the clear, which would otherwise wipe the panel.
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(background);
                    runtime.Tick(1f / 60f);
                    Raylib.EndDrawing();
                }
                // The input backend reported the window's size, which the UI laid out for.
                Assert.Equal(new Vector2(w, h), Engine.Input.Of(runtime).ScreenSize);
                var image = Raylib.LoadImageFromScreen();
                try
                {
                    // Reads one pixel of the copied image, cutting coordinates to whole pixels and
                    // scaling 0 to 255 down to 0 to 1, so a channel of 120 becomes about 0.47.
                    Vector4 At(float x, float y)
                    {
                        var c = Raylib.GetImageColor(image, (int)x, (int)y);
                        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
                    }
                    // Left of the panel: the cleared background.
                    var left = At(w * 0.3f, h * 0.5f);
                    // Compared to one decimal: 120 / 255 is about 0.47 and counts as 0.5, which
                    // leaves room for small rounding in the drawing.
                    Assert.Equal(background.G / 255f, left.Y, 1);
                    // Inside the panel: its dark blue surface, bluer than it is red or green.
                    var inside = At(w * (UiSampler.Left + 0.01f), h * 0.5f);
                    // The sample lies one hundredth of the width, about 13 pixels, inside the
                    // panel's left edge. The upper limit on blue rejects a bright surface.
                    Assert.True(inside.Z > inside.X && inside.Z > inside.Y && inside.Z < 0.5f, $"panel pixel {inside}");
                    // The play button's face is the warm yellow of the primary style.
                    var play = runtime.FindByName("Play")!.GetComponent<RectTransform>()!.ScreenRect;
                    // The place comes from the button's own laid-out rectangle, so the check
                    // follows the layout if the button moves.
                    var face = At(play.X + play.Width * 0.8f, play.Y + 6);
                    Assert.True(face.X > 0.85f && face.Y > 0.6f && face.Z < 0.45f, $"play pixel {face}");
                    // The title's letters are light pixels on the dark panel.
                    var title = runtime.FindByName("Title")!.GetComponent<RectTransform>()!.ScreenRect;
                    // Walks the middle row over the left half of the title and counts bright
                    // pixels. Asking for more than 10 proves that text is there without relying on
                    // exact letter shapes.
                    int light = 0;
                    for (float x = title.X; x < title.X + title.Width * 0.5f; x += 1)
                        if (At(x, title.Center.Y).X > 0.8f) light++;
                    Assert.True(light > 10, $"{light} light pixels along the title");
                }
                finally
                {
                    Raylib.UnloadImage(image);
                    // Textures live in the window's graphics context, so they must be released
                    // before CloseWindow destroys it.
                    GpuTextures.Shared.Dispose();
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            // The old value goes back even when a check failed, because later tests in this
            // process would inherit the display of a stopped server.
            if (before != null) setenv("DISPLAY", before, 1); else unsetenv("DISPLAY");
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
        }
    }
}

/// <summary>
/// Changing DISPLAY and opening a Raylib window affect the whole process, so tests of this
/// collection must not overlap with tests of other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time; the definition and
    /// the test class both use it, so the names cannot drift apart.
    /// </summary>
    public const string Name = "In-process window";
}
