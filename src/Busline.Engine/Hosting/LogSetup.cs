using Serilog;
using Serilog.Configuration;
using Serilog.Core;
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
                var path = Path.Combine(folder, FileNamePattern);
                var file = LoggerSinkConfiguration.CreateSink(w => w.File(
                    path,
                    outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:lj}{NewLine}{Exception}",
                    rollingInterval: RollingInterval.Day,
                    retainedFileCountLimit: 7,
                    fileSizeLimitBytes: 10 * 1024 * 1024,
                    rollOnFileSizeLimit: true,
                    shared: true));
                config = config.WriteTo.Sink(new DroppingSink(file, $"The log file in {folder}", Console.Error));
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

/// <summary>
/// Guards a sink that writes to the disk: the first time it fails (a full disk, a vanished folder) it
/// is dropped with one line to the console, and the game goes on logging to the console only. A log
/// never takes the game down, at a write or at the last flush.
/// </summary>
public sealed class DroppingSink(ILogEventSink inner, string what, TextWriter console) : ILogEventSink, IDisposable
{
    private ILogEventSink? inner = inner;
    private readonly object gate = new();

    /// <summary>True once the sink failed and was dropped.</summary>
    public bool Dropped { get; private set; }

    public void Emit(LogEvent logEvent)
    {
        lock (gate)
        {
            if (inner == null) return;
            try
            {
                inner.Emit(logEvent);
            }
            catch (Exception ex)
            {
                Drop(ex, disposeInner: true);
            }
        }
    }

    private void Drop(Exception ex, bool disposeInner)
    {
        var failed = inner;
        inner = null;
        Dropped = true;
        if (disposeInner && failed is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception)
            {
                // Its buffered lines are what could not be written; they are gone either way.
            }
        }
        try
        {
            console.WriteLine($"{what} cannot be written ({ex.Message}); logging to the console only from now on.");
        }
        catch (IOException)
        {
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (inner is not IDisposable d) return;
            try
            {
                d.Dispose();
                inner = null;
            }
            catch (Exception ex)
            {
                Drop(ex, disposeInner: false);
            }
        }
    }
}
