using Busline.Engine;

namespace Busline.Desktop;

/// <summary>Raylib backend for sound output: effects and music.</summary>
internal static class AudioBackend
{
    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        _ = runtime;
        _ = options;
    }
}
