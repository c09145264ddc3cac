using System.Text.Json;
using Busline.Engine;
using Busline.Game.Play;
using Busline.Game;
using Busline.Services;

namespace Busline.Game.Tests.play;

public sealed class AnalyticsEventsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public static TheoryData<string?, string?> Names => new()
    {
        { AnalyticsEvents.LevelStarted(0, 0), "Career_Mode_Level_0_Started" },
        { AnalyticsEvents.LevelCompleted(1, 4), "Parking_Mode_Level_4_Completed" },
        { AnalyticsEvents.LevelFailed(2, 12), "One_Handed_Mode_Level_12_Failed" },
        { AnalyticsEvents.HomePressed(2, 2, "Fail"), "Home_One_Handed_Mode_Level_2_Fail" },
        { AnalyticsEvents.RestartPressed(0, 1, "Pause"), "Restart_Career_Mode_Level_1_Pause" },
        { AnalyticsEvents.NextPressed(1, 0), "Next_Parking_Mode_Level_0" },
        { AnalyticsEvents.LevelSkipped(0, 3), "Level_Skipped_Career_Mode_Level_3" },
        { AnalyticsEvents.RewardDoubled(2, 5), "2X_Reward_One_Handed_Mode_Level_5" },
        { AnalyticsEvents.VehicleUnlockedByAdvert(5), "Car_Unlocked_Via_Ad_Car_No.5" },
        { AnalyticsEvents.LevelStarted(3, 0), null },
        { AnalyticsEvents.NextPressed(-1, 0), null },
        { AnalyticsEvents.HomePressed(3, 1, "Win"), null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Event_names_are_built_from_their_pieces(string? actual, string? expected) => Assert.Equal(expected, actual);

    [Fact]
    public void Collection_starts_only_when_the_dependencies_are_available()
    {
        var ok = new MemoryAnalyticsService();
        AnalyticsEvents.Initialise(ok);
        Assert.True(ok.CollectionEnabled);

        var broken = new MemoryAnalyticsService(AnalyticsDependencyStatus.UnavailableNotWritable);
        host.Runtime.Services.Set<IAnalyticsService>(broken);
        AnalyticsEvents.Initialise(broken);
        AnalyticsEvents.Send("Career_Mode_Level_0_Started");
        Assert.Empty(broken.Events);
        Assert.Contains(host.Log.Errors, e => e.Contains("UnavailableNotWritable"));
    }

    [Fact]
    public void The_file_service_appends_one_json_object_per_line()
    {
        var dir = Directory.CreateTempSubdirectory("busline-analytics-").FullName;
        try
        {
            var service = new JsonlAnalyticsService(dir, clock: () => new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc));
            AnalyticsEvents.Initialise(service);
            service.LogEvent("Career_Mode_Level_0_Started");
            service.LogEvent("Career_Mode_Level_0_Completed");
            var lines = File.ReadAllLines(Path.Combine(dir, JsonlAnalyticsService.FileName));
            Assert.Equal(2, lines.Length);
            using var doc = JsonDocument.Parse(lines[1]);
            Assert.Equal("Career_Mode_Level_0_Completed", doc.RootElement.GetProperty("name").GetString());
            Assert.Equal("2026-12-23T10:00:00.000Z", doc.RootElement.GetProperty("time").GetString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_service_without_a_folder_reports_it_and_drops_events_quietly()
    {
        var service = new JsonlAnalyticsService(null);
        Assert.Equal(AnalyticsDependencyStatus.UnavailableMissing, service.CheckDependencies());
        service.CollectionEnabled = true;
        service.LogEvent("x");
        Assert.Empty(host.Log.Errors);
    }
}
