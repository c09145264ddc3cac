/*
 * Checks how the game behaves as a desktop program: pausing when the window loses focus, and
 * answering for privacy choices in the menu. The first three tests start play through
 * GameplayFixture, change the focus through InputDriver and step frames before looking at the
 * pause state. The other three open the menu straight on its privacy panel and click through
 * MenuFixture, whose Click and Press step the frames themselves. Results are read from the panels,
 * the stored preferences and the services behind them.
 */
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.play;
using Busline.Services;

namespace Busline.Game.Tests.Frontend;

public sealed class DesktopHabitsTests
{
    [Fact]
    public void Play_pauses_when_the_window_loses_the_focus_and_waits_for_the_player()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        var input = InputDriver.For(f.Host.Runtime);
        f.Host.RunSeconds(1f);
        input.Focus(false);
        f.Host.StepFrames(2);
        Assert.True(f.State.isGameInPauseState);
        Assert.True(f.Ui.pausePanel!.ActiveSelf);
        // Coming back does not resume by itself.
        input.Focus(true);
        // Waits by the real clock, since a pause can stop game time; a delayed resume would show
        // up within these two seconds.
        f.Host.RunRealSeconds(2f);
        Assert.True(f.State.isGameInPauseState);
        input.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(f.State.isGameInPauseState);
        // The pause flag and the time scale are separate state, so leaving the pause must restore
        // both.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Free_driving_pauses_with_its_own_panel_when_the_focus_goes()
    {
        using var f = GameplayFixture.Small().Play(mode: -1);
        var input = InputDriver.For(f.Host.Runtime);
        f.Host.RunSeconds(1f);
        input.Focus(false);
        f.Host.StepFrames(2);
        // There are two pause panels: free driving (mode -1) opens the one held by
        // duringGameCanvesScript and must leave the career one hidden.
        var own = f.Ui.canvas!.GetComponent<duringGameCanvesScript>()!.pausePanel!;
        Assert.True(own.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Ui.pausePanel!.ActiveSelf);
    }

    [Fact]
    public void A_result_on_screen_is_not_paused_over_when_the_focus_goes()
    {
        using var f = GameplayFixture.Small().Play(mode: 0, level: 1);
        var input = InputDriver.For(f.Host.Runtime);
        f.Host.RunSeconds(1f);
        // The level is won and given two frames first, so the result already stands when the focus
        // goes.
        f.Level.LevelWin();
        f.Host.StepFrames(2);
        input.Focus(false);
        f.Host.StepFrames(2);
        Assert.False(f.State.isGameInPauseState);
    }

    [Fact]
    public void The_privacy_panel_names_what_is_kept_clears_the_analytics_file_and_stops_the_recording()
    {
        // One temporary directory serves as the data directory and holds the analytics file. The
        // menu fixture is declared inside the try, so it is disposed before the finally block
        // deletes the directory, even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("busline-privacy").FullName;
        try
        {
            var analytics = new JsonlAnalyticsService(dir) { CollectionEnabled = true };
            analytics.LogEvent("Career_Mode_Level_0_Started");
            analytics.LogEvent("Career_Mode_Level_0_Completed");
            // beforeLoad runs after the fixture has registered its in-memory analytics and before
            // the menu scene loads, so this file-backed service replaces it in time for the panel.
            using var f = new MenuFixture(open: "privacy", beforeLoad: () =>
            {
                Runtime.Current!.DataDirectory = dir;
                Runtime.Current.Services.Set<IAnalyticsService>(analytics);
            });
            var p = f.Menu.privacyPolicyPannel!.GetComponent<PrivacyPanel>()!;
            Assert.Contains(Path.Combine(dir, "settings.db"), p.settingsText!.Value);
            Assert.Contains("2 events", p.analyticsText!.Value);

            // The first click only opens the question; the events go when Yes is clicked.
            f.Click(p.clearButton!.GameObject);
            Assert.True(p.clearConfirm!.ActiveSelf);
            f.Click(p.clearConfirm, "Window/Body/Yes");
            Assert.Equal(0, analytics.CountEvents());
            // FileInfo.Length throws for a missing file, so this needs the file emptied but still
            // there.
            Assert.Equal(0, new FileInfo(analytics.FilePath!).Length);
            Assert.Contains("0 events", p.analyticsText.Value);
            Assert.False(p.clearButton.Interactable);

            // One click must change both the stored preference and the running service: the event
            // logged next is dropped and the count stays 0.
            f.Click(p.analyticsToggle!.GameObject);
            Assert.False(PlayerPrefsHandler.AnalyticsAllowed);
            Assert.False(analytics.CollectionEnabled);
            analytics.LogEvent("Career_Mode_Level_0_Started");
            Assert.Equal(0, analytics.CountEvents());
            // The next run starts with the recording off too.
            Play.AnalyticsEvents.Initialise(analytics);
            Assert.False(analytics.CollectionEnabled);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_privacy_panel_changes_the_reminders_and_the_promotions_answer()
    {
        using var f = new MenuFixture(open: "privacy");
        var p = f.Menu.privacyPolicyPannel!.GetComponent<PrivacyPanel>()!;
        // Off at the start because MenuFixture stores false when no answer has been given.
        Assert.False(p.remindersToggle!.IsOn);
        f.Click(p.remindersToggle.GameObject);
        Assert.True(PlayerPrefsHandler.RemindersAllowed);
        var consent = Services.Adverts.AdvertService.Of(f.Host.Runtime).Consent;
        // The consent checks run only where the toggle can be used. The second click records
        // Declined, not a return to unanswered.
        if (p.advertsToggle!.Interactable)
        {
            f.Click(p.advertsToggle.GameObject);
            Assert.Equal(Services.Adverts.ConsentAnswer.Allowed, consent.Answer);
            f.Click(p.advertsToggle.GameObject);
            Assert.Equal(Services.Adverts.ConsentAnswer.Declined, consent.Answer);
        }
    }

    [Fact]
    public void Declining_the_privacy_terms_asks_once_more_then_quits()
    {
        using var f = new MenuFixture(open: "privacy");
        var p = f.Menu.privacyPolicyPannel!.GetComponent<PrivacyPanel>()!;
        f.Click(p.Transform.Find("Card/Decline")!.GameObject);
        Assert.True(p.declineConfirm!.ActiveSelf);
        Assert.False(f.Host.Runtime.QuitRequested);
        // Escape closes only the question and leaves the privacy panel open, so Decline has to be
        // clicked again before Yes can be.
        f.Press(Key.Escape);
        Assert.False(p.declineConfirm.ActiveSelf);
        Assert.True(p.GameObject.ActiveSelf);
        f.Click(p.Transform.Find("Card/Decline")!.GameObject);
        f.Click(p.declineConfirm, "Window/Body/Yes");
        Assert.True(f.Host.Runtime.QuitRequested);
    }
}
