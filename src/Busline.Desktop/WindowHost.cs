using Busline.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop;

/// <summary>The window and its frame loop.</summary>
public static class WindowHost
{
    public static int Run(Runtime runtime, GameOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Busline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No display is available for the game window; run with --headless, or under a desktop session.");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            InputBackend.Install(runtime, options);
            AudioBackend.Install(runtime, options);
            SceneBackend.Install(runtime, options);
            UiBackend.Install(runtime, options);
            int ran = 0;
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && (options.Frames == null || ran < options.Frames))
            {
                runtime.Tick(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(120, 170, 220, 255));
                Raylib.DrawText("Busline", 40, 40, 48, Color.White);
                Raylib.EndDrawing();
                ran++;
            }
            return runtime.QuitCode ?? 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
