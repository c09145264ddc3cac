using System.Numerics;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Content;
using Busline.Engine.UI;
using Busline.Game.Engagement;

namespace Busline.Game.Tests.Engagement;

public sealed class ReminderQuestionTests
{
    private static readonly DateTimeOffset Noon = new(2026, 5, 20, 12, 0, 0, TimeSpan.Zero);

    private static (EngagementRun Run, InputDriver Input, ReminderQuestion Question) FirstStart(bool? answered = null)
    {
        var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)), allowed: answered);
        run.Host.Runtime.Scenes.Register(GameScenes.MainMenu, 1, _ => new GameObject("MenuStandIn"));
        var input = InputDriver.For(run.Host.Runtime);
        Engine.Input.Of(run.Host.Runtime).ScreenSize = new Vector2(1920, 1080);
        run.Host.Load(GameScenes.MainMenu);
        return (run, input, EngineObject.FindObjectOfType<ReminderQuestion>()!);
    }

    private static Vector2 CentreOf(ReminderQuestion q, string button)
        => q.window!.Transform.Find("Window/Body/" + button)!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void On_first_start_the_menu_asks_and_a_yes_is_stored_and_hands_the_reminders_to_the_timers()
    {
        var (run, input, q) = FirstStart();
        using var _ = run;
        run.Settle();
        Assert.False(q.window!.ActiveSelf);
        run.Host.RunRealSeconds(1.5f);
        Assert.True(q.window.ActiveSelf);
        Assert.Empty(run.Timers.Timers);

        input.Click(CentreOf(q, "Yes"));
        run.Settle();
        Assert.False(q.window.ActiveSelf);
        Assert.True(PlayerPrefsHandler.RemindersAllowed);
        Assert.Equal([2, 3, 4], run.Timers.Timers.Select(t => t.Id));
    }

    [Fact]
    public void Escape_answers_no()
    {
        var (run, input, q) = FirstStart();
        using var _ = run;
        run.Host.RunRealSeconds(1.5f);
        Assert.True(q.window!.ActiveSelf);
        input.PressKey(Key.Escape);
        run.Settle();
        Assert.False(PlayerPrefsHandler.RemindersAllowed);
        Assert.False(q.window.ActiveSelf);
        Assert.Empty(run.Timers.Timers);
    }

    [Fact]
    public void An_answered_question_is_not_asked_again()
    {
        var (run, _, q) = FirstStart(answered: false);
        using var __ = run;
        run.Host.RunRealSeconds(3f);
        Assert.False(q.window!.ActiveSelf);
    }

    [Fact]
    public void The_question_waits_while_another_dialog_is_open()
    {
        var (run, _, q) = FirstStart();
        using var __ = run;
        var other = UiBuilder.Window(UiBuilder.Canvas("Consent", 70).Transform, "Consent", "CONSENT", new Vector2(600, 400));
        run.Host.RunRealSeconds(3f);
        Assert.False(q.window!.ActiveSelf);
        other.Root.SetActive(false);
        run.Host.RunRealSeconds(1.5f);
        Assert.True(q.window.ActiveSelf);
    }
}
