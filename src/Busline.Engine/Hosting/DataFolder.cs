namespace Busline.Engine;

/// <summary>Where the game keeps its files: settings, logs, screenshots, analytics.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BUSLINE_DATA_DIR";

    /// <summary>
    /// The command-line folder, else <c>BUSLINE_DATA_DIR</c>, else <c>$XDG_DATA_HOME/busline</c>,
    /// else <c>~/.local/share/busline</c>. Returned as a full path; not created.
    /// </summary>
    public static string Resolve(string? commandLine = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var fromEnv = env(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "busline");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "busline");
    }
}
