/*
 * Exercises JsonParsing, which fetches a JSON document and sets ShowAds from the entry for this
 * app: a version text different from the running version turns adverts on, while an equal, missing
 * or non-text one turns them off. Most tests go through Run, which sets up the advert controller
 * and the switch by hand, points the switch at a LoopbackServer and returns the flag, the log
 * lines and the slowest frame. Failed answers must leave the flag as it was and load nothing. The
 * last two tests use the fixture's own boot chain instead, to check when the switch is asked at
 * all.
 */
using System.Diagnostics;
using System.Net;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Services;

namespace Busline.Game.Tests.ads;

/// <summary>The remote advert switch against a real HTTP server on the loopback interface.</summary>
public sealed class RemoteSwitchTests
{
    private static readonly string Id = AppInfo.Identifier;
    private static readonly string V = AppInfo.Version;

    /// <summary>
    /// The log lines of one full round of loading, in the order expected: three banners, then
    /// interstitial, app open and rewarded.
    /// </summary>
    private static readonly string[] AllSix =
        ["Loading banner ad.", "Loading banner ad.", "Loading banner ad.", "Loading interstitial ad.", "Loading app open ad.", "Loading rewarded ad."];

    /// <summary>
    /// What one request left behind. Lines holds the routine's own log and Loads the advert loads
    /// it set off, kept apart so that each can be compared exactly.
    /// </summary>
    private sealed record Outcome(bool ShowAds, string[] Lines, string[] Loads, double LongestFrameSeconds);

    /// <summary>Runs one request of the switch against <paramref name="url"/> and steps frames until it has answered.</summary>
    private static Outcome Run(string url, bool initial, float timeout = 5f)
    {
        // Without the boot chain, nothing but the request below can ask for the document or start
        // loading adverts.
        using var f = new AdsFixture(boot: false);
        new GameObject("Manager").AddComponent<GoogleAdmobController>(m =>
        {
            m._bannerID = AdsSetup.BannerTopLeftUnit;
            m._bannerID2 = AdsSetup.BannerTopRightUnit;
            m._bannerIDMedium = AdsSetup.MediumRectangleUnit;
            m._interstitialID = AdsSetup.InterstitialUnit;
            m._rewardedID = AdsSetup.RewardedUnit;
            m._appOpenID = AdsSetup.AppOpenUnit;
        });
        // The flag and the address are set in the configure callback, so the component has them
        // before its first frame.
        var parsing = new GameObject("Switch").AddComponent<JsonParsing>(j =>
        {
            j.getDataUrl = url;
            j.ShowAds = initial;
            j.timeoutSeconds = timeout;
        });
        f.Host.Step();
        // One frame lets both components start; clearing the log then leaves only lines caused by
        // the request.
        f.Host.Log.Clear();
        parsing.StartCoroutine(parsing.RequestWebService());
        var clock = Stopwatch.StartNew();
        double longest = 0;
        // The wall-clock limit, 15 s with the default timeout, keeps a request that hangs from
        // hanging the test run. The short sleep leaves processor time for the server's tasks.
        while (parsing.Requesting && clock.Elapsed < TimeSpan.FromSeconds(timeout + 10))
        {
            var frame = Stopwatch.StartNew();
            f.Host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
            Thread.Sleep(1);
        }
        Assert.False(parsing.Requesting, "the request never finished");
        // One more frame, so that work set off by the answer also reaches the log.
        f.Host.Step();
        var lines = f.Lines.ToArray();
        // Cuts the log at the first banner creation and drops the load lines, leaving just what
        // the routine wrote about its decision.
        var decision = lines.TakeWhile(l => !l.StartsWith("Creating banner view.", StringComparison.Ordinal)).Where(l => !l.StartsWith("Loading ", StringComparison.Ordinal)).ToArray();
        return new Outcome(parsing.ShowAds, decision, lines.Where(l => l.StartsWith("Loading ", StringComparison.Ordinal)).ToArray(), longest);
    }

    /// <summary>
    /// Each row starts from the opposite of the value it expects, so a switch that did nothing
    /// would fail. For example, a version with ".1" appended differs from the running one and turns
    /// false into true.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string[]> Documents => new()
    {
        // name, body, ShowAds before, ShowAds after, the routine's lines after the document's own line
        { "entry differs", $"{{\"{Id}\":\"{V}.1\",\"com.example.other\":\"3.0\"}}", false, true,
            ["---------------- JSON DATA ----------------", "jsonData.Count:2", $"Bundle Code is {V}.1", "True"] },
        { "entry equals the version", $"{{\"{Id}\":\"{V}\"}}", true, false,
            ["---------------- JSON DATA ----------------", "jsonData.Count:1", $"Bundle Code is {V}", V, "False"] },
        { "no entry for this app", "{\"com.example.other\":\"1.0.0\"}", true, false,
            ["---------------- JSON DATA ----------------", "jsonData.Count:1", "Bundle Code is ", "", "False"] },
        { "empty object", "{}", true, false,
            ["---------------- JSON DATA ----------------", "jsonData.Count:0", "Bundle Code is ", "", "False"] },
        { "a version that is not text", $"{{\"{Id}\":2.5}}", true, false,
            ["---------------- JSON DATA ----------------", "jsonData.Count:1", "Bundle Code is ", $"The entry for {Id} is not a version text; it counts as no entry.", "", "False"] },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_decides_the_switch(string name, string body, bool before, bool after, string[] expected)
    {
        _ = name;
        using var server = LoopbackServer.Answering(200, body);
        var o = Run(server.Url, before);
        Assert.Equal(after, o.ShowAds);
        // The routine logs the raw body first, then the lines of the row.
        Assert.Equal([body, .. expected], o.Lines);
        Assert.Equal(after ? AllSix : [], o.Loads);
        // One request must reach the server; a silent retry would raise the count.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// Two kinds of failure: an HTTP error status is reported with its status line, while a 200
    /// whose body is not a complete JSON object counts as no data.
    /// </summary>
    public static TheoryData<string, int, string, string> Failures => new()
    {
        // name, status, body, what the error line says
        { "404", 404, "gone", "HTTP/1.1 404 Not Found" },
        { "500", 500, "oops", "HTTP/1.1 500 Internal Server Error" },
        { "not JSON", 200, "<html>busy</html>", "NO DATA" },
        { "truncated JSON", 200, $"{{\"{Id}\":\"{V}.1\"", "NO DATA" },
        { "a JSON array", 200, "[1,2,3]", "NO DATA" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_answer_without_a_document_leaves_the_switch_alone(string name, int status, string body, string line)
    {
        _ = name;
        // Both starting values are tried, because an unchanged flag proves little if the routine
        // happened to set that same value.
        foreach (bool before in new[] { true, false })
        {
            using var server = LoopbackServer.Answering(status, body);
            var o = Run(server.Url, before);
            Assert.Equal(before, o.ShowAds);
            Assert.Empty(o.Loads);
            if (line == "NO DATA") Assert.Equal(["---------------- NO DATA ----------------"], o.Lines);
            else Assert.Equal(["---------------- ERROR ----------------", line], o.Lines);
        }
    }

    [Fact]
    public void A_refused_connection_is_an_error_and_changes_nothing()
    {
        // FreePort has released the port by now, so the connection is refused at once rather than
        // timing out.
        var o = Run($"http://127.0.0.1:{LoopbackServer.FreePort()}/ads.json", true);
        Assert.True(o.ShowAds);
        Assert.Empty(o.Loads);
        Assert.Equal("---------------- ERROR ----------------", o.Lines[0]);
        // The wording comes from the platform, so only the word common to such messages is
        // checked.
        Assert.Contains("refused", o.Lines[1], StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ten_megabyte_answer_is_refused_without_reading_it_all(bool announced)
    {
        using var server = new LoopbackServer(async (ctx, ct) =>
        {
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)' ');
            // An announced length lets the client judge the size from the header; a chunked answer
            // gives no length, so the client has to count what it reads.
            if (announced) ctx.Response.ContentLength64 = 10L * 1024 * 1024;
            else ctx.Response.SendChunked = true;
            // 160 chunks of 64 KiB make 10 MiB, while the limit is 65536 bytes, exactly one chunk.
            // If the client hangs up, the write throws and the server swallows it.
            for (int i = 0; i < 160 && !ct.IsCancellationRequested; i++) await ctx.Response.OutputStream.WriteAsync(chunk, ct);
        });
        var o = Run(server.Url, false);
        Assert.False(o.ShowAds);
        Assert.Empty(o.Loads);
        Assert.Equal(["---------------- ERROR ----------------", "The answer is larger than 65536 bytes"], o.Lines);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_while_every_frame_runs_on()
    {
        // The delay ends only when the server is disposed and cancels the token, so the client's
        // own timeout is the one thing that can end the request.
        using var server = new LoopbackServer(async (_, ct) => await Task.Delay(Timeout.Infinite, ct));
        var clock = Stopwatch.StartNew();
        var o = Run(server.Url, true, timeout: 0.5f);
        // The range is wide upwards because the clock also covers building the fixture.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 8);
        Assert.True(o.ShowAds);
        Assert.Empty(o.Loads);
        Assert.Equal(["---------------- ERROR ----------------", "Request timeout"], o.Lines);
        // The limit is half the timeout, so a frame that blocked until the request gave up would
        // be caught.
        Assert.True(o.LongestFrameSeconds < 0.25, $"a frame took {o.LongestFrameSeconds:F3} s while the request was under way");
    }

    [Fact]
    public void Without_an_address_nothing_is_asked_and_the_configured_value_holds()
    {
        using var f = new AdsFixture();
        // The boot chain ran: consent, start-up, then the switch with no address.
        Assert.True(f.Host.RunUntil(() => f.Lines.Any(l => l.StartsWith("No advert switch address", StringComparison.Ordinal)), 2f));
        Assert.True(f.Switch.ShowAds);
        Assert.Contains("JSON ParsingTrue", f.Lines);
        f.Loaded();
    }

    [Fact]
    public void The_whole_chain_asks_the_configured_address_once_the_player_has_allowed_adverts()
    {
        using var server = LoopbackServer.Answering(200, $"{{\"{Id}\":\"{V}\"}}");
        using var f = new AdsFixture(AdsFixture.Quick with { SwitchUrl = server.Url });
        // "False" is the last line the routine writes for a matching version, so seeing it means
        // the decision has been made.
        Assert.True(f.RunUntilAnswered(() => f.Lines.Contains("False"), 10f));
        Assert.False(f.Switch.ShowAds);
        Assert.Equal(1, server.Requests);
        // The switch is asked before any advert is loaded, so turning it off must leave no load
        // line in the whole log.
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("Loading ", StringComparison.Ordinal));
    }
}
