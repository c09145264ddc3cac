using Busline.Engine;

namespace Busline.Desktop;

/// <summary>Raylib backend for keyboard, mouse and gamepad into the engine's input state.</summary>
internal static class InputBackend
{
    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        _ = runtime;
        _ = options;
    }
}
