/*
 * Checks how AdvertSettings.Load builds settings from defaults, an optional JSON file and a list
 * of KEY=VALUE overrides. Faults are not expected as exceptions: Load adds messages to the
 * caller's problems list and still returns usable settings. The tests therefore look at both the
 * returned object and that list. Those that need a file make their own temporary directory, so
 * they share no state.
 */
using Busline.Services.Adverts;

namespace Busline.Services.Tests;

public sealed class AdvertSettingsTests
{
    [Fact]
    public void A_file_sets_values_nested_or_dotted_and_overrides_come_after_it()
    {
        var dir = Directory.CreateTempSubdirectory("busline-ads-");
        var file = Path.Combine(dir.FullName, "adverts.json");
        // The comment and the trailing comma after the last entry are deliberate: strict JSON
        // refuses both, so the load passes only while the reader tolerates them.
        File.WriteAllText(file, """
            // comments are allowed
            {
              "show": false,
              "switch": { "url": "http://127.0.0.1:9/ads.json", "timeout": 2 },
              "rewarded.seconds": 7,
              "interstitial": { "nofill": 1, "latency": 0 },
              "all": { "failure": 0.25 },
            }
            """);
        var problems = new List<string>();
        // The file gives rewarded.seconds as 7 and the override gives 3, so the 3 asserted below
        // proves that overrides win.
        var s = AdvertSettings.Load(file, ["rewarded.seconds=3", "banner.latency=0.2"], problems, writeDefaultIfMissing: false);
        Assert.Empty(problems);
        Assert.False(s.ShowAdsInitially);
        Assert.Equal("http://127.0.0.1:9/ads.json", s.SwitchUrl);
        Assert.Equal(2f, s.SwitchTimeoutSeconds);
        Assert.Equal(3f, s.RewardedSeconds);
        Assert.Equal(1f, s.Interstitial.NoFill);
        Assert.Equal(0f, s.Interstitial.LatencySeconds);
        Assert.Equal(0.2f, s.Banner.LatencySeconds);
        // One "all" entry must reach each format, including Interstitial, which also has its own
        // block in the file.
        Assert.All(Enum.GetValues<AdvertFormat>(), f => Assert.Equal(0.25f, s.For(f).Failure));
    }

    public static TheoryData<string, string> BadOverrides => new()
    {
        { "rewarded.seconds=-1", "not a number from 0 to 120" },
        { "interstitial.nofill=2", "not a number from 0 to 1" },
        { "switch.url=file:///etc/passwd", "not an http or https address" },
        { "show=maybe", "not true or false" },
        { "colour=red", "unknown advert setting" },
        { "justakey", "expected KEY=VALUE" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void A_bad_setting_is_reported_and_its_default_kept(string given, string problem)
    {
        var problems = new List<string>();
        var s = AdvertSettings.Load(null, [given], problems, writeDefaultIfMissing: false);
        Assert.Contains(problem, Assert.Single(problems));
        // Relies on AdvertSettings comparing by value; a member compared by reference would make
        // this fail even with equal contents.
        Assert.Equal(new AdvertSettings(), s);
    }

    [Fact]
    public void A_broken_file_gives_the_defaults_and_a_missing_one_is_written_with_them()
    {
        var dir = Directory.CreateTempSubdirectory("busline-ads-");
        var broken = Path.Combine(dir.FullName, "broken.json");
        File.WriteAllText(broken, "{ \"show\": ");
        var problems = new List<string>();
        Assert.Equal(new AdvertSettings(), AdvertSettings.Load(broken, [], problems, writeDefaultIfMissing: true));
        Assert.Contains("is not valid JSON", Assert.Single(problems));
        // Although writing defaults was requested, a file that exists but cannot be parsed must
        // keep its text, so a user's half-finished edit is not lost.
        Assert.Equal("{ \"show\": ", File.ReadAllText(broken));

        var fresh = Path.Combine(dir.FullName, "adverts.json");
        problems.Clear();
        AdvertSettings.Load(fresh, [], problems, writeDefaultIfMissing: true);
        Assert.True(File.Exists(fresh));
        // Reading the written file back must give the defaults without complaint; the list was
        // cleared above and collects from both loads.
        Assert.Equal(new AdvertSettings(), AdvertSettings.Load(fresh, [], problems, writeDefaultIfMissing: false));
        Assert.Empty(problems);
    }

    [Fact]
    public void Off_switches_the_layer_off()
    {
        // A bare "off" is accepted without an equals sign, unlike "justakey" above.
        var s = AdvertSettings.Load(null, ["off"], [], writeDefaultIfMissing: false);
        Assert.False(s.Enabled);
    }
}
