using Busline.Engine;
using Busline.Game.Store;

namespace Busline.Game.Tests.Regression;

/// <summary>The graphics quality to apply at start: medium when none is stored, high for any value other than 0 and 1.</summary>
public sealed class StoredQualityTests
{
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    public void The_stored_quality_reads_medium_when_absent(int? stored, int applied)
    {
        using var host = new HeadlessHost(new MemorySettingsStore());
        if (stored is { } q) PlayerPrefs.SetInt(PlayerPrefsHandler.CurrentQualitySettingsKey, q);
        Assert.Equal(applied, PlayerPrefsHandler.StoredQualityLevel);
    }
}
