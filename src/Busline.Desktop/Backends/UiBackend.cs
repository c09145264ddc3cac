using Busline.Engine;

namespace Busline.Desktop;

/// <summary>Raylib backend for UI drawing: the canvas's widgets.</summary>
internal static class UiBackend
{
    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        _ = runtime;
        _ = options;
    }
}
