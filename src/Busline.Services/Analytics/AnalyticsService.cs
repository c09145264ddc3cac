using System.Text;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Services;

/// <summary>What the analytics service says about its dependencies at start-up.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    /// <summary>No data folder to write to.</summary>
    UnavailableMissing,
    /// <summary>The data folder or the event file cannot be written.</summary>
    UnavailableNotWritable,
    /// <summary>Switched off by configuration.</summary>
    UnavailableDisabled,
}

/// <summary>Receives named events without parameters, fire and forget.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks what the service needs; call once at start-up.</summary>
    AnalyticsDependencyStatus CheckDependencies();

    /// <summary>Events are kept only while collection is on.</summary>
    bool CollectionEnabled { get; set; }

    /// <summary>Records an event; never throws, never waits.</summary>
    void LogEvent(string name);
}

/// <summary>
/// Appends events to <c>analytics.jsonl</c> in the data folder, one JSON object per line:
/// <c>{"time":"2026-12-23T13:00:00.000Z","name":"Career_Mode_Level_0_Started"}</c>.
/// A failing write is logged once and the game never notices.
/// </summary>
/// <summary>A service that keeps its events where the player can see and clear them (the privacy panel).</summary>
public interface IAnalyticsRecord
{
    /// <summary>Where the events are kept, or null when nowhere.</summary>
    string? FilePath { get; }

    /// <summary>How many events are kept now (0 when none or unreadable).</summary>
    int CountEvents();

    /// <summary>Removes every kept event. False, with the reason, when it could not be done.</summary>
    bool Clear(out string? problem);
}

public sealed class JsonlAnalyticsService : IAnalyticsService, IAnalyticsRecord
{
    public const string FileName = "analytics.jsonl";

    private readonly string? folder;
    private readonly bool disabled;
    private readonly Func<DateTime> clock;
    private bool writeErrorLogged;

    public JsonlAnalyticsService(string? dataFolder, bool disabled = false, Func<DateTime>? clock = null)
    {
        folder = dataFolder;
        this.disabled = disabled;
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    public string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    public bool CollectionEnabled { get; set; }

    public AnalyticsDependencyStatus CheckDependencies()
    {
        if (disabled) return AnalyticsDependencyStatus.UnavailableDisabled;
        if (folder == null) return AnalyticsDependencyStatus.UnavailableMissing;
        try
        {
            Directory.CreateDirectory(folder);
            using var _ = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return AnalyticsDependencyStatus.UnavailableNotWritable;
        }
    }

    public void LogEvent(string name)
    {
        if (!CollectionEnabled || FilePath == null || string.IsNullOrEmpty(name)) return;
        try
        {
            var line = JsonSerializer.Serialize(new Entry(clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture), name)) + "\n";
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var bytes = Encoding.UTF8.GetBytes(line);
            fs.Write(bytes, 0, bytes.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (writeErrorLogged) return;
            writeErrorLogged = true;
            Log.Error($"Analytics event could not be written to {FilePath}: {ex.Message}");
        }
    }

    public int CountEvents()
    {
        if (FilePath == null || !File.Exists(FilePath)) return 0;
        try
        {
            int n = 0;
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs, Encoding.UTF8);
            while (reader.ReadLine() is { } line) if (line.Length > 0) n++;
            return n;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public bool Clear(out string? problem)
    {
        problem = null;
        if (FilePath == null || !File.Exists(FilePath)) return true;
        try
        {
            // Emptied in place rather than deleted, so a reader holding it open sees it empty too.
            using var fs = new FileStream(FilePath, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            Log.Error($"The analytics file {FilePath} could not be cleared: {ex.Message}");
            return false;
        }
    }

    private sealed record Entry(string time, string name);
}

/// <summary>Keeps events in memory (tests, headless checks).</summary>
public sealed class MemoryAnalyticsService(AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available) : IAnalyticsService, IAnalyticsRecord
{
    public string? FilePath => null;
    public int CountEvents() => Events.Count;

    public bool Clear(out string? problem)
    {
        problem = null;
        Events.Clear();
        return true;
    }

    public List<string> Events { get; } = new();
    public bool CollectionEnabled { get; set; }
    public AnalyticsDependencyStatus CheckDependencies() => status;

    public void LogEvent(string name)
    {
        if (CollectionEnabled) Events.Add(name);
    }
}
