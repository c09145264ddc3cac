/*
 * Opens the game through WindowRun, has it save a screenshot after a set number of frames and
 * judges the adverts by the colour at fixed points. The first test starts on an unused data
 * folder, so the consent question is still open; the second stores the answers with the prefs
 * command before the window opens. The points are pixels of the 1280×720 screen, so a change of
 * layout means choosing them again.
 */
using Busline.Desktop.Tests.Program;
using Busline.Desktop.Tests.Rendering;
using Xunit.Abstractions;

namespace Busline.Desktop.Tests.Ui;

/// <summary>The advert layer drawn in a real window over the menu, read back from screenshots.</summary>
public sealed class AdvertWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-adverts-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Dark alone is not enough: a grey of (20, 20, 20) passes the first test but fails the second,
    /// as 20 is not above 30.
    /// </summary>
    private static bool Navy((double R, double G, double B) c) => PngImage.Luma(c) < 70 && c.B > c.R + 10;
    /// <summary>
    /// The lead over red keeps white out: (255, 255, 255) is bright enough, but 255 is not above
    /// 275.
    /// </summary>
    private static bool SkyBlue((double R, double G, double B) c) => c.B > 170 && c.B > c.R + 20;

    [WindowFact]
    public async Task The_first_start_asks_for_consent_over_the_menu()
    {
        var shot = Path.Combine(dir, "consent.png");
        // The folder "fresh" does not exist yet, so no earlier answer can hide the question.
        var r = await WindowRun.RunAsync(["--screenshot", shot, "--frames", "40", "--data-dir", Path.Combine(dir, "fresh")]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = PngImage.Load(shot);
        var card = png.Mean(290, 300, 3);
        var allow = png.Mean(430, 515, 3);
        output.WriteLine($"card {card}, allow {allow}");
        Assert.True(Navy(card), $"the consent card should be navy, not {card}");
        // Green must also lead red by more than 60, so a white or yellow patch does not pass as
        // the button.
        Assert.True(allow.G > 150 && allow.G > allow.R + 60, $"the allow button should be green, not {allow}");
    }

    [WindowFact]
    public async Task Once_allowed_the_menu_shows_the_banner_strip_and_the_medium_rectangle()
    {
        var data = Path.Combine(dir, "allowed");
        // The answer is stored by a separate process that ends before the game starts, since a
        // running game refuses such changes.
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "AdvertConsent", "1", "--data-dir", data])).ExitCode);
        // The reminder question has been answered too, so nothing covers the menu.
        Assert.Equal(0, (await BuslineProcess.RunAsync(["prefs", "set", "RemindersAllowed", "0", "--data-dir", data])).ExitCode);
        // The run below sets the advert delays to zero, so that the adverts can be up before the
        // sixtieth frame is saved.
        var shot = Path.Combine(dir, "menu.png");
        // --menu main: the main menu without an announcement over it.
        var r = await WindowRun.RunAsync(["--screenshot", shot, "--frames", "60", "--data-dir", data, "--menu", "main", "--ads", "all.latency=0", "--ads", "init.seconds=0"]);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var png = PngImage.Load(shot);
        var strip = png.Mean(640, 20, 3);
        // Between the title and the menu's buttons the sky shows.
        var belowStrip = png.Mean(700, 110, 6);
        var medium = png.Mean(150, 640, 3);
        output.WriteLine($"strip {strip}, sky {belowStrip}, medium rectangle {medium}");
        // A limit of 40 tells the strip from the bright sky that would show there if no banner
        // were up.
        Assert.True(PngImage.Luma(strip) < 40, $"the strip between the top banners should be dark, not {strip}");
        Assert.True(SkyBlue(belowStrip), $"the menu's sky should show below the strip, not {belowStrip}");
        // Any colour but sky passes, so the test does not depend on what the advert itself looks
        // like.
        Assert.False(SkyBlue(medium), $"the medium rectangle should cover the bottom-left corner, not the sky {medium}");
    }
}
