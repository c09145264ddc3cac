using System.CommandLine;
using Serilog.Events;

namespace Busline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public string? DataDir { get; init; }
    public LogEventLevel LogLevel { get; init; } = LogEventLevel.Information;
}

/// <summary>The command line: options of a game run plus maintenance subcommands.</summary>
public static class CommandLineSpec
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run with no window (and no sound)." };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Run N frames, then exit with code 0.", HelpName = "N" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, logs and screenshots (also BUSLINE_DATA_DIR).", HelpName = "DIR" };
    public static readonly Option<string> LogLevelOption = new("--log-level")
    {
        Description = "Least important log lines kept: debug, info, warning or error.",
        DefaultValueFactory = _ => "info",
        HelpName = "LEVEL",
    };

    static CommandLineSpec()
    {
        Frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0) r.AddError("--frames must be 0 or more.");
        });
        LogLevelOption.AcceptOnlyFromAmong("debug", "info", "warning", "error");
    }

    public static LogEventLevel ParseLevel(string? s) => s switch
    {
        "debug" => LogEventLevel.Debug,
        "warning" => LogEventLevel.Warning,
        "error" => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };

    public static RootCommand Build(Func<GameOptions, int> runGame, Func<ParseResult, int> runPrefs)
    {
        var root = new RootCommand("Busline: drive career bus routes, park, haul cargo and roam the city.");
        root.Options.Add(Headless);
        root.Options.Add(Frames);
        root.Options.Add(DataDir);
        root.Options.Add(LogLevelOption);
        root.Subcommands.Add(PrefsCommand.Build(runPrefs));
        root.SetAction(pr => runGame(new GameOptions
        {
            Headless = pr.GetValue(Headless),
            Frames = pr.GetValue(Frames),
            DataDir = pr.GetValue(DataDir),
            LogLevel = ParseLevel(pr.GetValue(LogLevelOption)),
        }));
        return root;
    }
}
