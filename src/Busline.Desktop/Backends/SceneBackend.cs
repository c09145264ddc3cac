using Busline.Engine;

namespace Busline.Desktop;

/// <summary>Raylib backend for 3D drawing: renderers, lights, cameras, sky, shadows, particles.</summary>
internal static class SceneBackend
{
    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        _ = runtime;
        _ = options;
    }
}
