using System.Reflection;

namespace Busline.Services;

/// <summary>The app's identifier and version, read from the build.</summary>
public static class AppInfo
{
    public const string Identifier = "com.busline.game";

    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
