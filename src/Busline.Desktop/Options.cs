using System.CommandLine;
using System.Globalization;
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
    /// <summary>Take the screenshot when this moment of play has come (and the seconds after it have passed) instead.</summary>
    public (string Moment, float Seconds)? ScreenshotAt { get; init; }
    /// <summary>Jump straight into play: the mode (−1 free driving, 0 career, 1 parking, 2 cargo, 3 arena).</summary>
    public int? Mode { get; init; }
    public int? Level { get; init; }
    /// <summary>
    /// Several levels to play one after another in this run (<c>--level all</c> or a list such as
    /// <c>0,2,5</c>): each a mode and a level; null for a single level. Headless only.
    /// </summary>
    public IReadOnlyList<(int? Mode, int Level)>? LevelSeries { get; init; }
    /// <summary><c>--level all</c>: every level of the mode, or of every mode when none is given.</summary>
    public bool AllLevels { get; init; }
    public int? Vehicle { get; init; }
    /// <summary>0 day, 1 night, 2 rain.</summary>
    public int? Weather { get; init; }
    /// <summary>Let the autopilot drive the level's reference drive.</summary>
    public bool Autoplay { get; init; }
    /// <summary>Let the autopilot play through the gamepad's input (recorded in a replay like a player's).</summary>
    public bool AutoplayPad { get; init; }
    /// <summary>Open a panel once play has started (pause, win, fail): for screenshots and checks.</summary>
    public string? Show { get; init; }
    /// <summary>Seed for the game's random numbers (traffic, spawns); null picks one and logs it.</summary>
    public int? Seed { get; init; }
    /// <summary>UI size in percent (75–200) for this run; null keeps the stored setting.</summary>
    public int? UiScale { get; init; }
    /// <summary>A menu screen to open at start (for screenshots and checks).</summary>
    public string? Menu { get; init; }
    /// <summary>The level screen's test row that sets the open career levels.</summary>
    public bool DebugLevels { get; init; }
    /// <summary>A folder of level files to play instead of the shipped ones.</summary>
    public string? Levels { get; init; }
    /// <summary>Record the first level run of this run as a replay into this file.</summary>
    public string? Record { get; init; }
    /// <summary>Game seconds each window frame advances, whatever the real time took (repeatable screenshots); null: real time.</summary>
    public float? FrameTime { get; init; }
    /// <summary>Advert settings file instead of DATA/adverts.json.</summary>
    public string? AdsConfig { get; init; }
    /// <summary>Advert settings given on the command line (KEY=VALUE, or off), applied over the file.</summary>
    public IReadOnlyList<string> Ads { get; init; } = [];
    public bool JumpIn => Mode != null || Level != null || AllLevels || LevelSeries != null || Vehicle != null || Weather != null || Autoplay || Show != null;
}

/// <summary>What <c>--level</c> names: one level, a list of them, or all of them.</summary>
public sealed record LevelPick(int? Single, IReadOnlyList<int>? List, bool All)
{
    public static LevelPick? TryParse(string text)
    {
        text = text.Trim();
        if (text.Equals("all", StringComparison.OrdinalIgnoreCase)) return new LevelPick(null, null, true);
        var parts = text.Split(',');
        var levels = new List<int>(parts.Length);
        foreach (var part in parts)
        {
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > CommandLineOptions.MaxLevel) return null;
            levels.Add(v);
        }
        return levels.Count == 1 && parts.Length == 1 ? new LevelPick(levels[0], null, false) : new LevelPick(null, levels, false);
    }
}

/// <summary>The command line: options of a game run plus maintenance subcommands.</summary>
public static class CommandLineOptions
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run with no window (and no sound)." };
    public static readonly Option<int?> Frames = IntOption("--frames", "Run N frames, then exit with code 0.", "N", 0, int.MaxValue);
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder for settings, logs and screenshots (also BUSLINE_DATA_DIR).", HelpName = "DIR", Recursive = true };
    public static readonly Option<string> LogLevelOption = new("--log-level")
    {
        Description = "Least important log lines kept: debug, info, warning or error.",
        DefaultValueFactory = _ => "info",
        HelpName = "LEVEL",
    };

    public static readonly Option<string?> Windowed = new("--windowed") { Description = "Open a window of this size, e.g. 1280x720.", HelpName = "WxH" };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in full screen." };
    public static readonly Option<int?> Quality = IntOption("--quality", "Graphics quality: 0 low, 1 medium, 2 high.", "0|1|2", 0, 2);
    public static readonly Option<string?> SceneOption = new("--scene") { Description = "Start in this scene (showcase, sandbox, city, ...).", HelpName = "NAME" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG screenshot after --frames frames (default 60), then exit (needs the window).", HelpName = "FILE" };
    public static readonly Option<string?> ScreenshotAt = new("--screenshot-at")
    {
        Description = "With --screenshot: take it this long after a moment of play (boarding, alighting, photo, fuel, police, board, camera, scene, signal), e.g. police+6, or the n-th time: boarding:2+3; --frames caps the wait.",
        HelpName = "MOMENT[+SECONDS]",
    };

    public static readonly Option<int?> ModeOption = IntOption("--mode", "Play this mode at once: 0 career, 1 parking, 2 cargo, 3 depot defence, -1 free driving.", "M", -1, 3);
    public static readonly Option<LevelPick?> LevelOption = new("--level")
    {
        Description = "Play this level of the mode (0 is the first); with --headless also a list (0,2,5) or all, played one after another.",
        HelpName = "L|L,L...|all",
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return null;
            var text = r.Tokens[^1].Value;
            if (LevelPick.TryParse(text) is { } pick) return pick;
            r.AddError($"--level expects a whole number from 0 to {MaxLevel}, a list of them (0,2,5) or all, not '{text}'.");
            return null;
        },
    };
    public static readonly Option<int?> VehicleOption = IntOption("--vehicle", "Drive this vehicle (0 is the first).", "V", 0, Game.Content.Vehicles.VehicleTemplates.Count - 1);
    public static readonly Option<int?> WeatherOption = IntOption("--weather", "Weather: 0 day, 1 night, 2 rain.", "W", 0, 2);
    public static readonly Option<bool> AutoplayOption = new("--autoplay") { Description = "Let the autopilot drive the level." };
    public static readonly Option<bool> AutoplayPadOption = new("--autoplay-pad") { Description = "Let the autopilot play the level through the gamepad's input, as a player would (a replay records it as input)." };
    public static readonly Option<string?> ShowOption = new("--show") { Description = "Open a panel once play starts: pause, win, fail or map; offer (free driving: the bus on a ramp offer); or an advert once loaded: interstitial, rewarded or appopen (for screenshots).", HelpName = "PANEL" };
    public static readonly Option<string?> AdsConfigOption = new("--ads-config") { Description = "Read the advert settings from this file instead of DATA/adverts.json.", HelpName = "FILE" };
    public static readonly Option<string[]> AdsOption = new("--ads") { Description = "Change one advert setting, e.g. rewarded.latency=0.5, interstitial.nofill=1, switch.url=URL; 'off' switches adverts off. Repeatable.", HelpName = "KEY=VALUE" };
    public static readonly Option<string?> LevelsOption = new("--levels") { Description = "Read the level files from this folder instead of the shipped ones (for level designers).", HelpName = "DIR" };

    public static readonly Option<string?> RecordOption = new("--record") { Description = "Record the first level played as a replay into this file (every level is also recorded into DATA/replays while RecordReplays is 1).", HelpName = "FILE" };

    public static readonly Option<float?> FrameTimeOption = new("--frame-time") { Description = "Advance the game by this many seconds each window frame, however long it takes (0.01 to 0.25), for repeatable screenshots.", HelpName = "S" };
    public static readonly Option<int?> SeedOption = IntOption("--seed", "Seed the random numbers (traffic, spawns) to repeat a run exactly.", "N", int.MinValue, int.MaxValue);

    public static readonly Option<int?> UiScaleOption = IntOption("--ui-scale", "UI size in percent for this run, 75 to 200 (otherwise the stored setting).", "PERCENT", 75, 200);
    public static readonly Option<string?> MenuOption = new("--menu") { Description = "Open this menu screen at start: " + string.Join(", ", Busline.Game.Frontend.FrontendOptions.Panels) + ".", HelpName = "SCREEN" };
    public static readonly Option<bool> DebugLevelsOption = new("--debug-levels") { Description = "Show a test row on the level screen that sets how many career levels are open." };

    /// <summary>The highest level index the command line takes; the mode's own level count is checked when the game starts.</summary>
    public const int MaxLevel = 999;

    static CommandLineOptions()
    {
        ShowOption.AcceptOnlyFromAmong("pause", "win", "fail", "map", "offer", "interstitial", "rewarded", "appopen");
        MenuOption.AcceptOnlyFromAmong(Busline.Game.Frontend.FrontendOptions.Panels);
        AdsOption.Validators.Add(r =>
        {
            // Each setting is checked as the advert layer would read it, so a typo stops the run here.
            foreach (var token in r.Tokens)
            {
                var problems = new List<string>();
                Services.Adverts.AdvertSettings.Load(null, [token.Value], problems, writeDefaultIfMissing: false);
                foreach (var p in problems) r.AddError(p);
            }
        });
        Windowed.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && TryParseSize(v) == null) r.AddError($"--windowed expects WIDTHxHEIGHT between 320x240 and 7680x4320, not '{v}'.");
        });
        Screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot needs a file name ending in .png.");
        });
        ScreenshotAt.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && ParseMoment(v) == null) r.AddError($"--screenshot-at expects a moment name and optional seconds, like police+6, not '{v}'.");
        });
        RecordOption.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value)) r.AddError("--record needs a file name, not an empty text.");
        });
        foreach (var folder in new[] { DataDir, LevelsOption })
            folder.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value)) r.AddError($"{r.Option.Name} needs a folder name, not an empty text.");
            });
        LogLevelOption.AcceptOnlyFromAmong("debug", "info", "warning", "error");
    }

    /// <summary>An integer option whose errors say what is expected, in words (not a .NET type name).</summary>
    internal static Option<int?> IntOption(string name, string description, string helpName, int min, int max)
    {
        string range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => "a whole number",
            (_, int.MaxValue) => $"a whole number, {min} or more",
            _ when max - min <= 4 => "one of " + string.Join(", ", Enumerable.Range(min, max - min + 1)),
            _ => $"a whole number from {min} to {max}",
        };
        return new Option<int?>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return null;
                var text = r.Tokens[^1].Value;
                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                {
                    r.AddError($"{name} expects {range}, not '{text}'.");
                    return null;
                }
                return v;
            },
        };
    }

    public static (int, int)? TryParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)) return null;
        if (w < 320 || h < 240 || w > 7680 || h > 4320) return null;
        return (w, h);
    }

    public static (string, float)? ParseMoment(string s)
    {
        var parts = s.Split('+');
        if (parts.Length > 2 || parts[0].Length == 0 || !parts[0].All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == ':')) return null;
        float seconds = 0f;
        if (parts.Length == 2 && (!float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds) || !(seconds >= 0f && seconds <= 600f))) return null;
        return (parts[0], seconds);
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
        root.Options.Add(ScreenshotAt);
        root.Options.Add(ModeOption);
        root.Options.Add(LevelOption);
        root.Options.Add(VehicleOption);
        root.Options.Add(WeatherOption);
        root.Options.Add(AutoplayOption);
        root.Options.Add(AutoplayPadOption);
        root.Options.Add(ShowOption);
        root.Options.Add(SeedOption);
        root.Options.Add(RecordOption);
        root.Options.Add(UiScaleOption);
        root.Options.Add(MenuOption);
        root.Options.Add(DebugLevelsOption);
        root.Options.Add(AdsConfigOption);
        root.Options.Add(AdsOption);
        root.Options.Add(LevelsOption);
        root.Options.Add(FrameTimeOption);
        root.Validators.Add(r =>
        {
            // Headless runs draw nothing, so there would be nothing to save.
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null) r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            // Read from the text: a value that did not parse has its own error already.
            if (!r.GetValue(Headless) && r.GetResult(LevelOption) is { Tokens.Count: > 0 } level && LevelPick.TryParse(level.Tokens[^1].Value) is { Single: null })
                r.AddError("--level with a list or all plays the levels one after another and needs --headless.");
            if (r.GetValue(FrameTimeOption) is { } ft && !(ft >= 0.01f && ft <= 0.25f)) r.AddError("--frame-time takes seconds from 0.01 to 0.25.");
        });
        root.Subcommands.Add(PrefsCommand.Build(runPrefs));
        root.Subcommands.Add(LevelsCommand.Build(Console.Out, Console.Error));
        if (runNotify != null) root.Subcommands.Add(NotifyCommand.Build(runNotify));
        root.Subcommands.Add(ReplayCommand.Build(Console.Out, Console.Error));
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
            ScreenshotAt = pr.GetValue(ScreenshotAt) is { } at ? ParseMoment(at) : null,
            Mode = pr.GetValue(ModeOption),
            Level = pr.GetValue(LevelOption) is { Single: { } one } ? one : null,
            AllLevels = pr.GetValue(LevelOption)?.All == true,
            LevelSeries = pr.GetValue(LevelOption) is { List: { } list } ? list.Select(l => ((int?)pr.GetValue(ModeOption), l)).ToArray() : null,
            Vehicle = pr.GetValue(VehicleOption),
            Weather = pr.GetValue(WeatherOption),
            Autoplay = pr.GetValue(AutoplayOption),
            AutoplayPad = pr.GetValue(AutoplayPadOption),
            Show = pr.GetValue(ShowOption),
            Seed = pr.GetValue(SeedOption),
            Record = pr.GetValue(RecordOption),
            UiScale = pr.GetValue(UiScaleOption),
            Menu = pr.GetValue(MenuOption),
            DebugLevels = pr.GetValue(DebugLevelsOption),
            AdsConfig = pr.GetValue(AdsConfigOption),
            Ads = pr.GetValue(AdsOption) ?? [],
            Levels = pr.GetValue(LevelsOption),
            FrameTime = pr.GetValue(FrameTimeOption),
        }));
        return root;
    }
}
