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
    /// <summary>Window size in pixels when windowed.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (1280, 720);
    public bool Fullscreen { get; init; }
    /// <summary>Graphics quality 0, 1 or 2; null keeps the stored setting.</summary>
    public int? Quality { get; init; }
    /// <summary>A scene to start in instead of the boot scene (sandboxes, showcase).</summary>
    public string? Scene { get; init; }
    /// <summary>Save a screenshot here after the frames of --frames have run, then exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Jump straight into play: the mode (−1 free driving, 0 career, 1 parking, 2 cargo, 3 arena).</summary>
    public int? Mode { get; init; }
    public int? Level { get; init; }
    public int? Vehicle { get; init; }
    /// <summary>0 day, 1 night, 2 rain.</summary>
    public int? Weather { get; init; }
    /// <summary>Let the autopilot drive the level's reference drive.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Open a panel once play has started (pause, win, fail): for screenshots and checks.</summary>
    public string? Show { get; init; }
    /// <summary>Seed for the game's random numbers (traffic, spawns); null picks one and logs it.</summary>
    public int? Seed { get; init; }
    public bool JumpIn => Mode != null || Level != null || Vehicle != null || Weather != null || Autoplay || Show != null;
}

/// <summary>The command line: options of a game run plus maintenance subcommands.</summary>
public static class CommandLineOptions
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run with no window (and no sound)." };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Run N frames, then exit with code 0.", HelpName = "N" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, logs and screenshots (also BUSLINE_DATA_DIR).", HelpName = "DIR", Recursive = true };
    public static readonly Option<string> LogLevelOption = new("--log-level")
    {
        Description = "Least important log lines kept: debug, info, warning or error.",
        DefaultValueFactory = _ => "info",
        HelpName = "LEVEL",
    };

    public static readonly Option<string?> Windowed = new("--windowed") { Description = "Open a window of this size, e.g. 1280x720.", HelpName = "WxH" };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen." };
    public static readonly Option<int?> Quality = new("--quality") { Description = "Graphics quality: 0 low, 1 medium, 2 high.", HelpName = "0|1|2" };
    public static readonly Option<string?> SceneOption = new("--scene") { Description = "Start in this scene (showcase, sandbox, city, ...).", HelpName = "NAME" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG screenshot after --frames frames (default 60), then exit.", HelpName = "FILE" };

    public static readonly Option<int?> ModeOption = new("--mode") { Description = "Play this mode at once: 0 career, 1 parking, 2 cargo, 3 depot defence, -1 free driving.", HelpName = "M" };
    public static readonly Option<int?> LevelOption = new("--level") { Description = "Play this level of the mode (0 is the first).", HelpName = "L" };
    public static readonly Option<int?> VehicleOption = new("--vehicle") { Description = "Drive this vehicle (0 is the first).", HelpName = "V" };
    public static readonly Option<int?> WeatherOption = new("--weather") { Description = "Weather: 0 day, 1 night, 2 rain.", HelpName = "W" };
    public static readonly Option<bool> AutoplayOption = new("--autoplay") { Description = "Let the autopilot drive the level." };
    public static readonly Option<string?> ShowOption = new("--show") { Description = "Open a panel once play starts: pause, win or fail (for screenshots).", HelpName = "PANEL" };

    public static readonly Option<int?> SeedOption = new("--seed") { Description = "Seed the random numbers (traffic, spawns) to repeat a run exactly.", HelpName = "N" };

    static CommandLineOptions()
    {
        ModeOption.Validators.Add(r => { if (TokenInt(r) is { } m && (m < -1 || m > 3)) r.AddError("--mode must be -1, 0, 1, 2 or 3."); });
        LevelOption.Validators.Add(r => { if (TokenInt(r) is { } l && (l < 0 || l > 999)) r.AddError("--level must be 0 or more."); });
        VehicleOption.Validators.Add(r => { if (TokenInt(r) is { } v && (v < 0 || v > 99)) r.AddError("--vehicle must be 0 or more."); });
        ShowOption.AcceptOnlyFromAmong("pause", "win", "fail");
        WeatherOption.Validators.Add(r => { if (TokenInt(r) is { } w && (w < 0 || w > 2)) r.AddError("--weather must be 0 (day), 1 (night) or 2 (rain)."); });
        Windowed.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && TryParseSize(v) == null) r.AddError($"--windowed expects WIDTHxHEIGHT between 320x240 and 7680x4320, not '{v}'.");
        });
        Quality.Validators.Add(r =>
        {
            if (TokenInt(r) is { } q && (q < 0 || q > 2)) r.AddError("--quality must be 0, 1 or 2.");
        });
        Screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot needs a file name ending in .png.");
        });
        Frames.Validators.Add(r =>
        {
            if (TokenInt(r) is < 0) r.AddError("--frames must be 0 or more.");
        });
        LogLevelOption.AcceptOnlyFromAmong("debug", "info", "warning", "error");
    }

    // Validators run even when the value failed to parse, so they read the token themselves.
    private static int? TokenInt(System.CommandLine.Parsing.OptionResult r)
        => r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, out var v) ? v : null;

    public static (int, int)? TryParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)) return null;
        if (w < 320 || h < 240 || w > 7680 || h > 4320) return null;
        return (w, h);
    }

    public static LogEventLevel ParseLevel(string? s) => s switch
    {
        "debug" => LogEventLevel.Debug,
        "warning" => LogEventLevel.Warning,
        "error" => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };

    public static RootCommand Build(Func<GameOptions, int> runGame, Func<ParseResult, int> runPrefs, Func<ParseResult, int>? runNotify = null)
    {
        var root = new RootCommand("Busline: drive career bus routes, park, haul cargo and roam the city.");
        root.Options.Add(Headless);
        root.Options.Add(Frames);
        root.Options.Add(DataDir);
        root.Options.Add(LogLevelOption);
        root.Options.Add(Windowed);
        root.Options.Add(Fullscreen);
        root.Options.Add(Quality);
        root.Options.Add(SceneOption);
        root.Options.Add(Screenshot);
        root.Options.Add(ModeOption);
        root.Options.Add(LevelOption);
        root.Options.Add(VehicleOption);
        root.Options.Add(WeatherOption);
        root.Options.Add(AutoplayOption);
        root.Options.Add(ShowOption);
        root.Options.Add(SeedOption);
        root.Subcommands.Add(PrefsCommand.Build(runPrefs));
        root.Subcommands.Add(LevelsCommand.Build(Console.Out, Console.Error));
        if (runNotify != null) root.Subcommands.Add(NotifyCommand.Build(runNotify));
        root.SetAction(pr => runGame(new GameOptions
        {
            Headless = pr.GetValue(Headless),
            Frames = pr.GetValue(Frames),
            DataDir = pr.GetValue(DataDir),
            LogLevel = ParseLevel(pr.GetValue(LogLevelOption)),
            WindowSize = pr.GetValue(Windowed) is { } ws && TryParseSize(ws) is { } size ? size : (1280, 720),
            Fullscreen = pr.GetValue(Fullscreen),
            Quality = pr.GetValue(Quality),
            Scene = pr.GetValue(SceneOption),
            Screenshot = pr.GetValue(Screenshot),
            Mode = pr.GetValue(ModeOption),
            Level = pr.GetValue(LevelOption),
            Vehicle = pr.GetValue(VehicleOption),
            Weather = pr.GetValue(WeatherOption),
            Autoplay = pr.GetValue(AutoplayOption),
            Show = pr.GetValue(ShowOption),
            Seed = pr.GetValue(SeedOption),
        }));
        return root;
    }
}
