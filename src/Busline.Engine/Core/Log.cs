namespace Busline.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go. The default forwards to Serilog; tests capture lines instead.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Forwards to the process-wide Serilog logger.</summary>
public sealed class SerilogSink : ILogSink
{
    public static readonly SerilogSink Instance = new();

    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Error: Serilog.Log.Error("{Message}", message); break;
            case LogLevel.Warning: Serilog.Log.Warning("{Message}", message); break;
            default: Serilog.Log.Information("{Message}", message); break;
        }
    }
}

/// <summary>Keeps lines in memory (for tests and for the headless host), optionally forwarding them.</summary>
public sealed class CapturingSink(ILogSink? forward = null) : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Clear() { lock (lines) lines.Clear(); }

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
        forward?.Write(level, message);
    }
}

/// <summary>The game's debug log: information and error lines, fixed texts followed by a detail.</summary>
public static class Log
{
    private static readonly AsyncLocal<ILogSink?> flowSink = new();

    private static ILogSink Sink => Runtime.Current?.LogSink ?? flowSink.Value ?? SerilogSink.Instance;

    /// <summary>
    /// Sends what the calling flow logs with no runtime current to <paramref name="sink"/> (work started
    /// before the log file is set up keeps its lines for it); the flow's own, so other threads are untouched.
    /// </summary>
    public static void UseInThisFlow(ILogSink? sink) => flowSink.Value = sink;

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
}
