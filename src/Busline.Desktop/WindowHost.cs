using System.Globalization;
using Busline.Engine;
using Busline.Game.Content.Sounds;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop;

/// <summary>
/// The window and its frame loop: resizable, vsync at 60, F11 full screen, F12 screenshot into the
/// data folder, F3 frame-time readout (the keys as bound in the controls screen); --screenshot
/// saves one after --frames frames and exits.
/// </summary>
public static class WindowHost
{
    /// <summary>Frames run before a --screenshot is taken when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Game seconds drawn normally before a --screenshot-at moment (the view settles).</summary>
    public const float FastForwardLeadSeconds = 1.5f;

    /// <param name="frameClock">
    /// When given, the real seconds each frame runs with, from what the window measured (a replay's
    /// recorded frames); null from it ends the loop.
    /// </param>
    /// <param name="afterFirstFrame">Called once the first frame is shown.</param>
    public static int Run(Runtime runtime, GameOptions options, ShutdownSignals? signals = null, Func<float, float?>? frameClock = null, Action? afterFirstFrame = null)
    {
        // The window may be open already (a start to the menu opens it early).
        if (!Raylib.IsWindowReady() && !Open(options)) return 1;
        try
        {
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            if (options.Fullscreen) ToggleFullscreen();
            runtime.Headless = false;
            InputBackend.Install(runtime, options);
            AudioBackend.Install(runtime, options);
            SceneBackend.Install(runtime, options);
            UiBackend.Install(runtime, options);

            int? frames = options.Frames ?? (options.Screenshot != null ? (options.ScreenshotAt != null ? 100_000 : DefaultScreenshotFrames) : null);
            var moments = options.ScreenshotAt != null ? runtime.Services.Get<Busline.Game.Play.Moments>() : null;
            // A screenshot needs a drawn frame to show.
            if (options.Screenshot != null && frames < 1) frames = 1;
            bool saved = false;
            var overlay = new FrameOverlay();
            var clock = new FrameClock();
            var actions = Busline.Game.Input.GameActions.Of(runtime);
            var input = Engine.Input.Of(runtime);
            var ui = Engine.UI.UiSystem.Of(runtime);
            var probe = StartupProbe.FromEnvironment(Console.Out);
            probe?.BeforeFirstFrame(runtime);
            int ran = 0;
            int exit = 0;
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && signals?.Requested != true && (frames == null || ran < frames))
            {
                bool last = frames != null && ran == frames - 1;
                float? replayed = frameClock?.Invoke(Raylib.GetFrameTime());
                if (frameClock != null && replayed == null) break;
                // A screenshot of a moment of play waits for it instead, stepping the game undrawn at a
                // steady 60 frames a second until a moment before it (a slow window would crawl there).
                if (options.ScreenshotAt is { } at)
                {
                    double? due = moments?.TimeOf(at.Moment) is { } t ? t + at.Seconds : null;
                    last = due is { } d && runtime.GameTime >= d;
                    if (due == null || runtime.GameTime < due - FastForwardLeadSeconds)
                    {
                        SceneBackend.Skipped = true;
                        for (int k = 0; k < 30 && (due == null || runtime.GameTime < due - FastForwardLeadSeconds); k++) runtime.Tick(1f / 60f);
                        SceneBackend.Skipped = false;
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Color.Black);
                        Raylib.EndDrawing();
                        ran++;
                        continue;
                    }
                }

                Raylib.BeginDrawing();
                float real = clock.Next(Raylib.GetFrameTime(), Raylib.IsWindowMinimized());
                var scene = runtime.Scenes.Active;
                runtime.Tick(replayed ?? options.FrameTime ?? real);
                if (runtime.Scenes.Active != scene) clock.SceneLoaded();
                // The window's own keys, as bound, from this frame's presses in the engine's input (which keeps
                // a tap shorter than a frame); not while a controls screen listens for a key.
                bool free = !ui.KeysCaptured;
                if (free && actions.FullScreen.Pressed(input)) ToggleFullscreen();
                if (free && actions.FrameTime.Pressed(input)) overlay.Visible = !overlay.Visible;
                bool snap = free && actions.Screenshot.Pressed(input);
                overlay.Draw(Raylib.GetFrameTime());
                if (snap && SaveTimestamped(runtime.DataDirectory) is { } failed) Serilog.Log.Error("{Failure}", failed);
                if (last && options.Screenshot != null)
                {
                    saved = Save(options.Screenshot);
                    if (!saved) exit = 1;
                    if (options.ScreenshotAt != null) { Raylib.EndDrawing(); break; }
                }
                Raylib.EndDrawing();
                probe?.AfterFrame(runtime);
                // Work that would only slow the first frame starts once it is shown: every clip is made
                // (one asked for sooner is made then), and what the caller left for now.
                if (ran == 0)
                {
                    SoundLibrary.Preload();
                    afterFirstFrame?.Invoke();
                }
                ran++;
            }
            if (options.Screenshot != null && !saved && exit == 0 && signals?.Requested != true)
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

    /// <summary>
    /// What the window's backends need from the window alone (the renderer's shaders, the audio
    /// device, the mouse button listener), for a start to do while its world is still being made on a worker.
    /// </summary>
    public static void Ready()
    {
        SceneBackend.CreateRenderer();
        AudioBackend.Open();
        MouseButtonEvents.Install();
    }

    /// <summary>Opens the game window; false, having said why, when it could not be opened.</summary>
    public static bool Open(GameOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = options.WindowSize;
        Raylib.InitWindow(width, height, "Busline");
        if (Raylib.IsWindowReady()) return true;
        // Nothing to close: the window library did not start.
        Console.Error.WriteLine($"The game window could not be opened. {DisplayProbe.Advice}");
        return false;
    }

    private static void ToggleFullscreen()
    {
        // Borderless keeps the desktop's display mode: no flicker, no resolution switch.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves what the frame drew so far (the PNG gets the window's size); false, having said why, when it was not saved whole.</summary>
    internal static bool Save(string path)
    {
        if (Capture() is not { } png)
        {
            Console.Error.WriteLine($"The screenshot could not be taken for {path}.");
            return false;
        }
        if (!ScreenshotFile.TryWrite(path, png, out var why))
        {
            Console.Error.WriteLine($"The screenshot could not be saved to {path}: {why}");
            return false;
        }
        Serilog.Log.Information("Screenshot saved to {Path}", path);
        return true;
    }

    /// <summary>The frame drawn so far, as PNG bytes.</summary>
    private static unsafe byte[]? Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) return null;
            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>F12: a screenshot named by the time into the data folder; the failure's text when it was not saved.</summary>
    private static string? SaveTimestamped(string? dataDir)
    {
        if (dataDir == null) return "No data folder this run, so the screenshot was not saved.";
        var name = "busline-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(dataDir, "screenshots", name);
        return Save(path) ? null : $"The screenshot was not saved to {path}.";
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

/// <summary>
/// The frame time handed to the game: while the window is minimised, and for the first frame after,
/// it is at most one 60 Hz frame, so coming back from a minimise does not jump the game forward;
/// likewise the first frame of a new scene, whose time went into building it.
/// </summary>
public sealed class FrameClock
{
    public const float MaxAfterMinimise = 1f / 60f;
    private bool wasMinimised;
    private bool loaded;

    /// <summary>A scene was loaded at the end of the frame just run: the next one starts it afresh.</summary>
    public void SceneLoaded() => loaded = true;

    public float Next(float realSeconds, bool minimised)
    {
        float dt = float.IsFinite(realSeconds) ? MathF.Max(0f, realSeconds) : 0f;
        if (minimised || wasMinimised || loaded) dt = MathF.Min(dt, MaxAfterMinimise);
        wasMinimised = minimised;
        loaded = false;
        return dt;
    }
}
