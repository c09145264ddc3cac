/*
 * Checks the names of analytics events, the condition for starting collection, and the file
 * service that writes events as lines of JSON. The name test is pure string building. The others
 * hand a memory or file service to AnalyticsEvents.Initialise, or use the service directly, and
 * read back its events, its file or the host's error log.
 */
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Play;
using Busline.Services;

namespace Busline.Game.Tests.play;

/// <summary>
/// xUnit creates a new instance for each case, so each gets its own host and log, and disposes it
/// afterwards.
/// </summary>
public sealed class AnalyticsEventsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Kind { Started, Completed, Failed, Home, Restart, Next, Skipped, Doubled, VehicleUnlocked }

    // Each row names the event and its pieces (the number is the level, or the vehicle of an
    // unlock); the name is built in the test body, so every row is a case of its own.
    [Theory]
    [InlineData(Kind.Started, 0, 0, null, "Career_Mode_Level_0_Started")]
    [InlineData(Kind.Completed, 1, 4, null, "Parking_Mode_Level_4_Completed")]
    [InlineData(Kind.Failed, 2, 12, null, "One_Handed_Mode_Level_12_Failed")]
    [InlineData(Kind.Home, 2, 2, "Fail", "Home_One_Handed_Mode_Level_2_Fail")]
    [InlineData(Kind.Restart, 0, 1, "Pause", "Restart_Career_Mode_Level_1_Pause")]
    [InlineData(Kind.Next, 1, 0, null, "Next_Parking_Mode_Level_0")]
    [InlineData(Kind.Skipped, 0, 3, null, "Level_Skipped_Career_Mode_Level_3")]
    [InlineData(Kind.Doubled, 2, 5, null, "2X_Reward_One_Handed_Mode_Level_5")]
    [InlineData(Kind.VehicleUnlocked, 0, 5, null, "Car_Unlocked_Via_Ad_Car_No.5")]
    [InlineData(Kind.VehicleUnlocked, 3, 2, null, "Car_Unlocked_Via_Ad_Car_No.2")]
    [InlineData(Kind.Started, 3, 0, null, null)]
    [InlineData(Kind.Next, -1, 0, null, null)]
    [InlineData(Kind.Home, 3, 1, "Win", null)]
    [InlineData(Kind.Completed, -1, 0, null, null)]
    public void Event_names_are_built_from_their_pieces(Kind kind, int mode, int number, string? panel, string? expected)
    {
        // Modes 0, 1 and 2 have names; 3 and -1 have none, so their level events come out as null.
        // An unlock takes no mode, which is why its row with mode 3 still gets a name. The panel
        // is passed on for Home and Restart alone, so the other rows can leave it null: Home with
        // 2, 2 and "Fail" gives Home_One_Handed_Mode_Level_2_Fail.
        string? name = kind switch
        {
            Kind.Started => AnalyticsEvents.LevelStarted(mode, number),
            Kind.Completed => AnalyticsEvents.LevelCompleted(mode, number),
            Kind.Failed => AnalyticsEvents.LevelFailed(mode, number),
            Kind.Home => AnalyticsEvents.HomePressed(mode, number, panel!),
            Kind.Restart => AnalyticsEvents.RestartPressed(mode, number, panel!),
            Kind.Next => AnalyticsEvents.NextPressed(mode, number),
            Kind.Skipped => AnalyticsEvents.LevelSkipped(mode, number),
            Kind.Doubled => AnalyticsEvents.RewardDoubled(mode, number),
            Kind.VehicleUnlocked => AnalyticsEvents.VehicleUnlockedByAdvert(number),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        Assert.Equal(expected, name);
    }

    [Fact]
    public void Collection_starts_only_when_the_dependencies_are_available()
    {
        var ok = new MemoryAnalyticsService();
        AnalyticsEvents.Initialise(ok);
        Assert.True(ok.CollectionEnabled);

        var broken = new MemoryAnalyticsService(AnalyticsDependencyStatus.UnavailableNotWritable);
        // Send takes no service argument, so the broken one is registered with the runtime first;
        // otherwise its empty event list would prove nothing.
        host.Runtime.Services.Set<IAnalyticsService>(broken);
        AnalyticsEvents.Initialise(broken);
        AnalyticsEvents.Send("Career_Mode_Level_0_Started");
        Assert.Empty(broken.Events);
        // The log must name the status, so that the cause can be read from it.
        Assert.Contains(host.Log.Errors, e => e.Contains("UnavailableNotWritable"));
    }

    [Fact]
    public void The_file_service_appends_one_json_object_per_line()
    {
        var dir = Directory.CreateTempSubdirectory("busline-analytics-").FullName;
        try
        {
            // A fixed UTC clock lets the written time be compared exactly, down to the
            // milliseconds and the closing Z.
            var service = new JsonlAnalyticsService(dir, clock: () => new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
            AnalyticsEvents.Initialise(service);
            service.LogEvent("Career_Mode_Level_0_Started");
            service.LogEvent("Career_Mode_Level_0_Completed");
            // The file is read while the service is still in use, so each event has to be on disk
            // once LogEvent returns.
            var lines = File.ReadAllLines(Path.Combine(dir, JsonlAnalyticsService.FileName));
            Assert.Equal(2, lines.Length);
            // Parsing the second line by itself shows that it is a complete object and that the
            // later event was added after the first.
            using var doc = JsonDocument.Parse(lines[1]);
            Assert.Equal("Career_Mode_Level_0_Completed", doc.RootElement.GetProperty("name").GetString());
            Assert.Equal("2026-12-23T10:00:00.000Z", doc.RootElement.GetProperty("time").GetString());
        }
        finally
        {
            // The folder holds the event file, so the delete has to be recursive.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_service_without_a_folder_reports_it_and_drops_events_quietly()
    {
        var service = new JsonlAnalyticsService(null);
        Assert.Equal(AnalyticsDependencyStatus.UnavailableMissing, service.CheckDependencies());
        // Switched on by hand, so that the event is dropped for want of a folder and not because
        // collection is off.
        service.CollectionEnabled = true;
        service.LogEvent("x");
        Assert.Empty(host.Log.Errors);
    }
}
