using System.Runtime.InteropServices;

namespace Busline.Desktop;

/// <summary>
/// Finds out, before the window library tries, whether there is a display to open a window on: the
/// window library cannot recover from a failed start, so without this the program would die with no
/// message of its own.
/// </summary>
internal static class DisplayProbe
{
    public const string Advice = "Run with --headless to play without a window, or start the game in a desktop session or under xvfb-run (for example `xvfb-run -a busline`).";

    /// <summary>Why no window can be opened; null when a display answers (or when this system is not checked).</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no X display is set (the DISPLAY variable is empty)";
        // The window library opens the display through Xlib; ask Xlib the same question first.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        unsafe
        {
            var connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0) return $"the X display '{display}' cannot be opened";
            ((delegate* unmanaged<nint, int>)close)(connection);
        }
        return null;
    }
}
