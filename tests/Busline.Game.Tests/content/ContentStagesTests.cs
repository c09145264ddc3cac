using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.Content;

/// <summary>The run's template registry is built part by part: what the menu needs first costs nothing.</summary>
public sealed class ContentStagesTests : IDisposable
{
    private readonly HeadlessHost host = new(new MemorySettingsStore());
    public void Dispose() => host.Dispose();

    public ContentStagesTests() => GameScenes.Register(host.Runtime.Scenes);

    [Fact]
    public void Each_part_is_built_when_first_asked_for_and_names_and_counts_come_first()
    {
        var c = PrefabsContainer.Instance;
        Assert.Equal(VehicleTemplates.Count, c.VehicleNames.Count);
        Assert.True(c.LevelCount(0) > 0);
        Assert.Empty(c.BusList);
        Assert.Empty(c.EnvironmentList);

        Assert.Equal(c.VehicleNames, c.buses.Select(b => b.Name));
        Assert.Empty(c.EnvironmentList);
        Assert.Empty(c.RawLevelsOf(0));

        // Levels stand in their environment (the arena), so asking for them builds that first; only
        // the mode asked for is built (a play needs its own mode's list).
        Assert.Equal(c.LevelCount(0), c.ENV_1_levels.Count);
        Assert.Equal(2, c.EnvironmentList.Count);
        Assert.Empty(c.RawLevelsOf(2));
        Assert.Equal(c.LevelCount(2), c.ENV_3_levels.Count);
        Assert.Single(c.CoinsPrefab);
        Assert.False(c.IsComplete);
        while (c.Warm()) { }
        Assert.True(c.IsComplete);
        Assert.Equal(c.LevelCount(3), c.RawLevelsOf(3).Count);
    }

    [Fact]
    public void Built_ahead_a_piece_at_a_time_it_ends_as_a_whole_build_does()
    {
        var c = PrefabsContainer.Instance;
        int steps = 0;
        while (c.Warm()) steps++;
        Assert.True(c.IsComplete);
        // One step per vehicle and per level (the ramp offers' among them), one for the environments, one for the effects.
        int levels = Enumerable.Range(0, 5).Sum(m => c.RawLevelsOf(m).Count);
        Assert.NotEmpty(c.RawLevelsOf(4));
        Assert.Equal(VehicleTemplates.Count + 1 + levels + 1, steps + 1);
        Assert.Equal(VehicleTemplates.Count, c.BusList.Count);

        using var other = new HeadlessHost(new MemorySettingsStore());
        var whole = new PrefabsContainer();
        ContentLibrary.Populate(whole);
        Assert.Equal(whole.buses.Select(b => b.Name), c.buses.Select(b => b.Name));
        Assert.Equal(whole.environmentPrefabs.Select(b => b.Name), c.environmentPrefabs.Select(b => b.Name));
        for (int m = 0; m < 4; m++) Assert.Equal(whole.LevelsOf(m)!.Select(l => l.Name), c.LevelsOf(m)!.Select(l => l.Name));
        Assert.Equal(whole.levels.Select(l => l.Name), c.levels.Select(l => l.Name));
    }

    [Fact]
    public void Built_ahead_the_stored_modes_levels_come_first()
    {
        PlayerPrefsHandler.SelectedEnvironment = 2;
        var c = PrefabsContainer.Instance;
        // The vehicles, the environments, then one level.
        for (int i = 0; i < VehicleTemplates.Count + 2; i++) c.Warm();
        Assert.Single(c.RawLevelsOf(2));
        Assert.Empty(c.RawLevelsOf(0));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_menu_builds_ahead_only_when_a_window_shows_it(bool headless, bool builtAhead)
    {
        host.Runtime.Headless = headless;
        host.Load(GameScenes.Boot);
        host.StepFrames(3);
        Assert.Equal(GameScenes.MainMenu, host.Runtime.Scenes.Active.Name);
        var c = PrefabsContainer.Instance;
        Assert.Empty(c.BusList);
        // A piece a frame: each vehicle, the environments, each level, the effects.
        var catalogue = Busline.Game.Content.LevelFormat.LevelCatalogue.Load(log: false);
        int levels = Enumerable.Range(0, 4).Sum(m => catalogue.ForMode(m).Count);
        host.StepFrames(VehicleTemplates.Count + levels + 40);
        Assert.Equal(builtAhead, c.IsComplete);
        Assert.Equal(builtAhead ? VehicleTemplates.Count : 0, c.BusList.Count);
        Assert.Empty(host.Log.Errors);
    }
}
