using System.Globalization;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Services;

namespace Busline.Game.Play;

/// <summary>
/// The one list of analytics event names. An event is a single name; the mode, the level, the
/// button and the vehicle are built into it. Level and button events exist only for modes 0, 1, 2.
/// </summary>
public static class AnalyticsEvents
{
    /// <summary>"Career_Mode", "Parking_Mode" or "One_Handed_Mode" for modes 0, 1, 2; null otherwise.</summary>
    public static string? ModeWord(int mode) => mode switch
    {
        0 => "Career_Mode",
        1 => "Parking_Mode",
        2 => "One_Handed_Mode",
        _ => null,
    };

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string? Level(int mode, int level, string suffix)
        => ModeWord(mode) is { } w ? w + "_Level_" + N(level) + suffix : null;

    public static string? LevelStarted(int mode, int level) => Level(mode, level, "_Started");
    public static string? LevelCompleted(int mode, int level) => Level(mode, level, "_Completed");
    public static string? LevelFailed(int mode, int level) => Level(mode, level, "_Failed");
    public static string? NextPressed(int mode, int level) => ModeWord(mode) is { } w ? "Next_" + w + "_Level_" + N(level) : null;
    public static string? HomePressed(int mode, int level, string panelName) => ModeWord(mode) is { } w ? "Home_" + w + "_Level_" + N(level) + "_" + panelName : null;
    public static string? RestartPressed(int mode, int level, string panelName) => ModeWord(mode) is { } w ? "Restart_" + w + "_Level_" + N(level) + "_" + panelName : null;
    public static string? LevelSkipped(int mode, int level) => ModeWord(mode) is { } w ? "Level_Skipped_" + w + "_Level_" + N(level) : null;
    public static string? RewardDoubled(int mode, int level) => ModeWord(mode) is { } w ? "2X_Reward_" + w + "_Level_" + N(level) : null;
    public static string VehicleUnlockedByAdvert(int vehicle) => "Car_Unlocked_Via_Ad_Car_No." + N(vehicle);

    /// <summary>The current mode and level, read from the progress store at the moment of sending.</summary>
    public static (int Mode, int Level) Current => (PlayerPrefsHandler.SelectedEnvironment, PlayerPrefsHandler.SelectedLevelWRTEnv);

    /// <summary>Sends an event through the world's analytics service; a null name (no mode word) sends nothing.</summary>
    public static void Send(string? name)
    {
        if (name == null) return;
        Runtime.Current?.Services.Get<IAnalyticsService>()?.LogEvent(name);
    }

    /// <summary>
    /// The start-up step: switches collection on when the service reports its dependencies
    /// available, else logs the reported status and leaves collection off.
    /// </summary>
    public static void Initialise(IAnalyticsService service)
    {
        var status = service.CheckDependencies();
        if (status == AnalyticsDependencyStatus.Available)
        {
            // The player can turn the recording off in the privacy panel.
            service.CollectionEnabled = Runtime.Current == null || PlayerPrefsHandler.AnalyticsAllowed;
            return;
        }
        service.CollectionEnabled = false;
        Log.Error($"Could not resolve all analytics dependencies: {status}");
    }
}
