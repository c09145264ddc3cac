using Serilog;
using Serilog.Events;

namespace Busline.Engine;

/// <summary>Configures the process-wide Serilog logger: console and a daily rolling file under DATA/logs.</summary>
public static class LogSetup
{
    public const string FileNamePattern = "busline-.log";

    /// <summary>Returns the log folder, or null when it could not be created (console only then).</summary>
    public static string? Configure(string? dataDirectory, LogEventLevel minimum, bool console = true)
    {
        var config = new LoggerConfiguration().MinimumLevel.Is(minimum);
        const string template = "{Timestamp:HH:mm:ss.fff} [{Level:u3}] {Message:lj}{NewLine}{Exception}";
        if (console) config = config.WriteTo.Console(outputTemplate: template, standardErrorFromLevel: LogEventLevel.Error);
        string? folder = null;
        if (dataDirectory != null)
        {
            try
            {
                folder = Path.Combine(dataDirectory, "logs");
                Directory.CreateDirectory(folder);
                config = config.WriteTo.File(
                    Path.Combine(folder, FileNamePattern),
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:lj}{NewLine}{Exception}",
                    rollingInterval: RollingInterval.Day,
                    retainedFileCountLimit: 7,
                    fileSizeLimitBytes: 10 * 1024 * 1024,
                    rollOnFileSizeLimit: true,
                    shared: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log folder {folder} is not available ({ex.Message}); logging to the console only.");
                folder = null;
            }
        }
        Serilog.Log.Logger = config.CreateLogger();
        return folder;
    }

    public static void Close() => Serilog.Log.CloseAndFlush();
}
