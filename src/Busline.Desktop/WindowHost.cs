using System.Globalization;
using Busline.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop;

/// <summary>
/// The window and its frame loop: resizable, vsync at 60, F11 full screen, F12 screenshot into the
/// data folder, F3 frame-time readout; --screenshot saves one after --frames frames and exits.
/// </summary>
public static class WindowHost
{
    /// <summary>Frames run before a --screenshot is taken when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public static int Run(Runtime runtime, GameOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = options.WindowSize;
        Raylib.InitWindow(width, height, "Busline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display is available for the game window; run with --headless, or under a desktop session.");
            return 1;
        }
        try
        {
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            if (options.Fullscreen) ToggleFullscreen();
            InputBackend.Install(runtime, options);
            AudioBackend.Install(runtime, options);
            SceneBackend.Install(runtime, options);
            UiBackend.Install(runtime, options);

            int? frames = options.Frames ?? (options.Screenshot != null ? DefaultScreenshotFrames : null);
            // A screenshot needs a drawn frame to show.
            if (options.Screenshot != null && frames < 1) frames = 1;
            bool saved = false;
            var overlay = new FrameOverlay();
            int ran = 0;
            int exit = 0;
            var input = Engine.Input.Of(runtime);
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && (frames == null || ran < frames))
            {
                bool last = frames != null && ran == frames - 1;

                Raylib.BeginDrawing();
                runtime.Tick(Raylib.GetFrameTime());
                // The window's keys read this frame's presses from the engine's input, which keeps a tap shorter than a frame.
                if (input.GetKeyDown(Key.F11)) ToggleFullscreen();
                if (input.GetKeyDown(Key.F3)) overlay.Visible = !overlay.Visible;
                bool snap = input.GetKeyDown(Key.F12);
                overlay.Draw(Raylib.GetFrameTime());
                if (snap) SaveTimestamped(runtime.DataDirectory);
                if (last && options.Screenshot != null)
                {
                    saved = Save(options.Screenshot);
                    if (!saved) exit = 1;
                }
                Raylib.EndDrawing();
                ran++;
            }
            if (options.Screenshot != null && !saved && exit == 0)
            {
                Console.Error.WriteLine($"The window closed after {ran} of {frames} frames, before the screenshot was taken.");
                return 1;
            }
            return exit != 0 ? exit : runtime.QuitCode ?? 0;
        }
        finally
        {
            SceneBackend.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private static void ToggleFullscreen()
    {
        // Borderless keeps the desktop's display mode: no flicker, no resolution switch.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves what the frame drew so far; the PNG gets the window's size.</summary>
    internal static bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The screenshot cannot be written to {path}: {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"The screenshot could not be written to {path}.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Serilog.Log.Information("Screenshot saved to {Path}", path);
        return true;
    }

    private static void SaveTimestamped(string? dataDir)
    {
        if (dataDir == null)
        {
            Serilog.Log.Warning("No data folder this run, so the screenshot was not saved.");
            return;
        }
        var name = "busline-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        Save(Path.Combine(dataDir, "screenshots", name));
    }

    /// <summary>The F3 readout: smoothed frame time, frames per second and what the 3D view drew.</summary>
    private sealed unsafe class FrameOverlay
    {
        private readonly byte[] text = new byte[160];
        private float smoothed = 1f / 60f;
        private float worst;
        private float worstAge;

        public bool Visible { get; set; }

        public void Draw(float frameSeconds)
        {
            if (frameSeconds > 0f && frameSeconds < 1f) smoothed += (frameSeconds - smoothed) * 0.08f;
            worstAge += frameSeconds;
            if (frameSeconds > worst || worstAge > 2f) { worst = frameSeconds; worstAge = 0f; }
            if (!Visible) return;
            var stats = SceneBackend.Renderer?.Stats ?? default;
            Span<byte> s = text;
            int n = 0;
            Append(s, ref n, smoothed * 1000f, "F1");
            Append(s, ref n, " ms  "u8);
            Append(s, ref n, smoothed > 0 ? 1f / smoothed : 0f, "F0");
            Append(s, ref n, " fps  worst "u8);
            Append(s, ref n, worst * 1000f, "F1");
            Append(s, ref n, " ms\n"u8);
            Append(s, ref n, stats.DrawCalls, "D");
            Append(s, ref n, " draws  "u8);
            Append(s, ref n, stats.Triangles / 1000f, "F1");
            Append(s, ref n, "k tris  "u8);
            Append(s, ref n, stats.Particles, "D");
            Append(s, ref n, " particles"u8);
            s[Math.Min(n, s.Length - 1)] = 0;
            Raylib.DrawRectangle(8, 8, 330, 52, new Color(0, 0, 0, 150));
            fixed (byte* p = text) Raylib.DrawText((sbyte*)p, 16, 14, 18, Color.RayWhite);
        }

        private static void Append(Span<byte> s, ref int n, ReadOnlySpan<byte> part)
        {
            int k = Math.Min(part.Length, s.Length - 1 - n);
            part[..k].CopyTo(s[n..]);
            n += k;
        }

        private static void Append(Span<byte> s, ref int n, float v, string format)
        {
            if (v.TryFormat(s[n..^1], out int w, format, CultureInfo.InvariantCulture)) n += w;
        }

        private static void Append(Span<byte> s, ref int n, int v, string format)
        {
            if (v.TryFormat(s[n..^1], out int w, format, CultureInfo.InvariantCulture)) n += w;
        }
    }
}
