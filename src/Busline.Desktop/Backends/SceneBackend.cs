using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop;

/// <summary>Raylib backend for 3D drawing: renderers, lights, cameras, sky, shadows, particles.</summary>
internal static class SceneBackend
{
    /// <summary>The 3D view draws at this order of the Render phase; UI draws at 100 and above.</summary>
    public const int RenderOrder = 0;

    private static SceneRenderer? renderer;
    private static Action? handler;
    private static Runtime? installedOn;

    /// <summary>Frames are stepped without drawing while this is set (fast-forward to a screenshot).</summary>
    public static bool Skipped { get; set; }

    /// <summary>The renderer of the open window (null before it is made or after Shutdown).</summary>
    public static SceneRenderer? Renderer => renderer;

    /// <summary>
    /// Makes the renderer (its shaders and textures) for the open window; needs no world, so a start
    /// may do it while the world is still being made. <see cref="Install"/> does it when it has not been done.
    /// </summary>
    public static bool CreateRenderer()
    {
        if (renderer != null) return true;
        try
        {
            renderer = new SceneRenderer();
            return true;
        }
        catch (InvalidOperationException ex)
        {
            Serilog.Log.Error("The 3D view cannot be drawn: {Reason}", ex.Message);
            return false;
        }
    }

    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        var world = RenderWorld.Of(runtime);
        // The command line wins for this run; otherwise the level the player last chose in settings.
        if (options.Quality is { } q) world.SetQualityLevel(q);
        else world.SetQualityLevel(Busline.Game.Store.PlayerPrefsHandler.StoredQualityLevel);
        world.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!CreateRenderer()) return;
        var r = renderer!;
        var ui = Engine.UI.UiSystem.Of(runtime);
        // Everything a new scene may draw goes to the GPU with its first frame, not in the middle of play.
        runtime.Scenes.SceneLoaded += _ => r.PrewarmPending = true;
        handler = () =>
        {
            if (Skipped) return;
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w <= 0 || h <= 0 || Raylib.IsWindowMinimized()) return;
            r.Render(world, (float)runtime.UnscaledTime, w, h, hidden: ui.ScreenCovered, loadDue: runtime.Scenes.LoadDue);
        };
        runtime.AddPhaseHandler(FramePhase.Render, RenderOrder, handler);
        installedOn = runtime;
    }

    /// <summary>Frees the GPU side; call before the window closes.</summary>
    public static void Shutdown()
    {
        if (installedOn != null && handler != null) installedOn.RemovePhaseHandler(FramePhase.Render, handler);
        renderer?.Dispose();
        renderer = null;
        handler = null;
        installedOn = null;
    }
}
