using System.Numerics;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Engine.UI;
using Busline.Game.Engagement;
using Busline.Services.Links;

namespace Busline.Game.Tests.Engagement;

public sealed class LinkRuleTests
{
    public static TheoryData<string?, string?> Links => new()
    {
        // address, why it is refused (null: opened)
        { "https://store.busline.example/store/apps/details?id=com.busline.game", null },
        { "http://example.com/games?page=2&sort=new#top", null },
        { "HTTPS://EXAMPLE.COM/Games", null },
        { "https://example.com/a%20b", null },
        { "", "empty" },
        { null, "empty" },
        { "javascript:alert(1)", "only http and https" },
        { "file:///etc/passwd", "only http and https" },
        { "ftp://example.com/file", "only http and https" },
        { "mailto:someone@example.com", "only http and https" },
        { "https://example.com/$(reboot)", "'$'" },
        { "https://example.com/`id`", "'`'" },
        { "https://example.com/a;rm", "';'" },
        { "https://example.com/a|b", "'|'" },
        { "https://example.com/\"x\"", "'\"'" },
        { "https://example.com/a b", "space" },
        { " https://example.com/", "space" },
        { "https://example.com/\nrm", "control" },
        { "https:example.com", "no host" },
        { "https:///path", "not a full web address" },
        { "https://user:secret@example.com/", "user name" },
        { "https://exämple.com/", "ASCII" },
        { "store/apps/details?id=x", "not a full web address" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_plain_http_and_https_addresses_are_opened(string? address, string? refusal)
    {
        var uri = LinkRules.Check(address, out var reason);
        if (refusal == null)
        {
            Assert.True(uri != null, reason);
            return;
        }
        Assert.Null(uri);
        Assert.Contains(refusal, reason);
    }

    [Fact]
    public void A_very_long_link_is_refused()
        => Assert.Contains("longer", LinkRules.Check("https://example.com/" + new string('a', LinkRules.MaxLength), out var why) == null ? why : "opened");
}

public sealed class DesktopOpenerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-open-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>An opener of the test's own: writes each argument it gets on a line of its own.</summary>
    private string FakeOpener(string output)
    {
        var path = Path.Combine(dir, "opener");
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{output}.tmp' && mv '{output}.tmp' '{output}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public async Task The_opener_gets_the_address_as_its_one_argument()
    {
        var output = Path.Combine(dir, "args");
        var log = new CapturingSink();
        var opener = new DesktopLinkOpener(log, FakeOpener(output));
        const string address = "https://example.com/games?page=2&sort=new#top";
        Assert.True(opener.Open(address));
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(output) && DateTime.UtcNow < end) await Task.Delay(10);
        Assert.Equal([address], File.ReadAllLines(output));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    [InlineData("https://example.com/$(touch x)")]
    public async Task A_refused_link_never_reaches_the_opener_and_says_why(string address)
    {
        var output = Path.Combine(dir, "args");
        var log = new CapturingSink();
        var opener = new DesktopLinkOpener(log, FakeOpener(output));
        Assert.False(opener.Open(address));
        await Task.Delay(200);
        Assert.False(File.Exists(output));
        Assert.Single(log.Lines, l => l.Message.StartsWith("Link not opened:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_the_game_goes_on()
    {
        var log = new CapturingSink();
        Assert.False(new DesktopLinkOpener(log, Path.Combine(dir, "no-such-opener")).Open("https://example.com/"));
        Assert.Single(log.Errors, e => e.Contains("could not be started", StringComparison.Ordinal));
    }
}

public sealed class StoreButtonTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryLinkOpener opener;
    private readonly InputDriver input;

    public StoreButtonTests()
    {
        opener = new MemoryLinkOpener(host.Runtime.LogSink);
        host.Runtime.Services.Set<ILinkOpener>(opener);
        input = InputDriver.For(host.Runtime);
        Engine.Input.Of(host.Runtime).ScreenSize = new Vector2(1920, 1080);
    }

    public void Dispose() => host.Dispose();

    private Button Place<T>(Action<T>? configure = null) where T : Behaviour, new()
    {
        var canvas = UiBuilder.Canvas("Menu");
        var button = UiBuilder.Button(canvas.Transform, typeof(T).Name, "GO", Anchor.Center, Vector2.Zero, new Vector2(300, 100));
        button.GameObject.AddComponent(configure);
        host.StepFrames(2);
        return button;
    }

    private void Click(Button button)
    {
        input.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.StepFrames(3);
    }

    [Fact]
    public void Rate_us_opens_the_store_page_of_this_build()
    {
        PlayerPrefsHandler.StoreDetailsAddress = "https://store.test/store/apps/details?id=";
        Click(Place<RateUsButtonHandler>());
        Assert.Equal(["https://store.test/store/apps/details?id=com.busline.game"], opener.Opened);
        // The page follows the identifier; none is kept in the button.
        Assert.Equal("https://store.test/store/apps/details?id=org.example.other", RateUsButtonHandler.StorePageFor("org.example.other"));
    }

    [Fact]
    public void More_games_opens_the_configured_link()
    {
        PlayerPrefsHandler.MoreGamesLink = "https://games.test/maker?id=7";
        Click(Place<MoreGamesButtonHandler>());
        Assert.Equal(["https://games.test/maker?id=7"], opener.Opened);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("javascript:alert(document.cookie)", "only http and https")]
    public void A_bad_more_games_link_is_refused_with_a_log_line(string link, string why)
    {
        Click(Place<MoreGamesButtonHandler>(h => h.MoreGamesLink = link));
        Assert.Empty(opener.Opened);
        Assert.Single(host.Log.Lines, l => l.Message.StartsWith("Link not opened:", StringComparison.Ordinal) && l.Message.Contains(why, StringComparison.Ordinal));
    }
}
