/*
 * Checks the dialog that asks the player whether the game may send reminders: when it opens, how a
 * click or Escape answers it, and how the answer reaches the settings and the timers. The smaller
 * tests use FirstStart, which loads a bare scene in place of the menu, and the last one builds the
 * real menu and works it by clicks on screen positions. The window opens only some time after the
 * menu has loaded, so the tests let real seconds pass before they look for it. After an answer the
 * run is settled, because the timers are filled and emptied on a background queue.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Store;
using Busline.Game.Content;
using Busline.Engine.UI;
using Busline.Game.Engagement;
using Busline.Game.Frontend;

namespace Busline.Game.Tests.Engagement;

public sealed class ReminderQuestionTests
{
    private static readonly DateTimeOffset Noon = new(2026, 5, 20, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// With null the run stores no answer, which is the state of a first start; true or false
    /// stands for a player who has already answered. The run is returned open, and the caller has
    /// to dispose it.
    /// </summary>
    private static (EngagementRun Run, InputDriver Input, ReminderQuestion Question) FirstStart(bool? answered = null)
    {
        var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)), allowed: answered);
        // Takes the main menu's scene name but creates a single empty object, so no real menu
        // screen can cover or delay the question.
        run.Host.Runtime.Scenes.Register(GameScenes.MainMenu, 1, _ => new GameObject("MenuStandIn"));
        var input = InputDriver.For(run.Host.Runtime);
        Engine.Input.Of(run.Host.Runtime).ScreenSize = new Vector2(1920, 1080);
        run.Host.Load(GameScenes.MainMenu);
        return (run, input, EngineObject.FindObjectOfType<ReminderQuestion>()!);
    }

    /// <summary>
    /// Finds the button by its object path, so renaming an object in the window breaks this lookup.
    /// The centre is in screen pixels, as the mouse input expects.
    /// </summary>
    private static Vector2 CentreOf(ReminderQuestion q, string button)
        => q.window!.Transform.Find("Window/Body/" + button)!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void On_first_start_the_menu_asks_and_a_yes_is_stored_and_hands_the_reminders_to_the_timers()
    {
        var (run, input, q) = FirstStart();
        using var _ = run;
        run.Settle();
        // The few frames of Settle are too short for the delay, so the window exists but is still
        // hidden.
        Assert.False(q.window!.ActiveSelf);
        run.Host.RunRealSeconds(1.5f);
        Assert.True(q.window.ActiveSelf);
        // The reminders are already scheduled in the service, but without an answer none may reach
        // the timers.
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
        // Escape counts as a real no: it is stored, and not left open for the next start to ask
        // again.
        input.PressKey(Key.Escape);
        run.Settle();
        Assert.False(PlayerPrefsHandler.RemindersAllowed);
        Assert.False(q.window.ActiveSelf);
        Assert.Empty(run.Timers.Timers);
    }

    [Fact]
    public void An_answered_question_is_not_asked_again()
    {
        // A stored no is an answer too. The three seconds below are twice the wait after which an
        // unanswered question is open in the other tests.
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
        // The test tells the question nothing about this window, so the question has to notice an
        // open dialog by itself. Once the window is hidden, it opens within the next 1.5 seconds.
        var other = UiBuilder.Window(UiBuilder.Canvas("Consent", 70).Transform, "Consent", "CONSENT", new Vector2(600, 400));
        run.Host.RunRealSeconds(3f);
        Assert.False(q.window!.ActiveSelf);
        other.Root.SetActive(false);
        run.Host.RunRealSeconds(1.5f);
        Assert.True(q.window.ActiveSelf);
    }

    /// <summary>
    /// The third case is the tightest, with 512 by 384 pixels for each unit of UI scale, so text
    /// that overflows is likeliest to show there.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 2f)]
    [InlineData(3840, 2160, 1f)]
    public void In_the_real_menu_the_question_and_the_privacy_switch_are_answered_by_clicks_and_stored(int width, int height, float uiScale)
    {
        using var run = new EngagementRun(new ManualClock(Noon, ManualClock.Fixed(0)), allowed: null);
        var host = run.Host;
        GameScenes.Register(host.Runtime.Scenes);
        Tests.play.SmallWorld.Install();
        var input = InputDriver.For(host.Runtime);
        // Screen size and UI scale are set before the scene loads, so the menu is laid out with
        // them from the start.
        Engine.Input.Of(host.Runtime).ScreenSize = new Vector2(width, height);
        UiSystem.Of(host.Runtime).UiScale = uiScale;
        host.Load(GameScenes.MainMenu);
        var menu = MainMenuController.instance!;
        menu.Screens = []; // no announcement in the way
        var q = EngineObject.FindObjectOfType<ReminderQuestion>()!;
        // The position is read anew on each click, since panels open and close in between. The
        // mouse rests on the target for two frames before the click, and settling afterwards lets
        // the timers catch up.
        void Click(GameObject go)
        {
            var at = go.GetComponent<RectTransform>()!.ScreenRect.Center;
            input.MoveMouse(at);
            host.StepFrames(2);
            input.Click(at);
            run.Settle(4);
        }
        // Throws with the root's name and the path, so a moved or renamed object gives a readable
        // failure.
        GameObject At(GameObject root, string path) => root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException(root.Name + " has no " + path);

        host.RunRealSeconds(1.5f);
        Assert.True(q.window!.ActiveSelf);
        // The question's words stay inside their box and above the answers.
        var question = At(q.window, "Window/Body/Question").GetComponent<Text>()!;
        var box = question.RectTransform.ScreenRect;
        // Pixels per layout unit: a box 100 units high that is drawn 150 pixels high gives 1.5.
        // The text extent is in layout units and needs this factor before it is compared with
        // screen rectangles.
        float k = box.Height / question.RectTransform.Rect.Height;
        Assert.True(question.TextExtent.X * k <= box.Width + 1f && question.TextExtent.Y * k <= box.Height + 1f, $"the question overflows its box at {width}x{height}, {uiScale}");
        var yes = At(q.window, "Window/Body/Yes");
        // Screen Y grows downwards, so half the text height is added to the centre. With the
        // centre at 400 and words 120 pixels high they end at 460, and the Yes button's top edge
        // may not lie above that.
        float wordsBottom = box.Center.Y + question.TextExtent.Y * k * 0.5f; // centred in its box
        Assert.True(wordsBottom <= yes.GetComponent<RectTransform>()!.ScreenRect.Y, "the question runs into the answers");
        Click(yes);
        Assert.False(q.window.ActiveSelf);
        Assert.True(PlayerPrefsHandler.RemindersAllowed);
        Assert.Equal([2, 3, 4], run.Timers.Timers.Select(t => t.Id));

        // Later, from the settings: the privacy panel shows the answer and its switch changes it.
        Click(At(menu.mainMenuPannel!, "SmallButtons/Settings"));
        Click(At(menu.settingPannel!, "Card/Privacy"));
        var privacy = menu.privacyPolicyPannel!.GetComponent<PrivacyPanel>()!;
        Assert.True(privacy.GameObject.ActiveSelf);
        Assert.True(privacy.remindersToggle!.IsOn);
        Assert.Contains("allowed", privacy.remindersText!.Value);
        // The switch acts at once, with no confirmation: one click stores the no and empties the
        // timers, and the next click brings the same three ids back without a restart.
        Click(privacy.remindersToggle.GameObject);
        Assert.False(PlayerPrefsHandler.RemindersAllowed);
        Assert.False(privacy.remindersToggle.IsOn);
        Assert.Contains("not allowed", privacy.remindersText.Value);
        Assert.Empty(run.Timers.Timers);
        Click(privacy.remindersToggle.GameObject);
        Assert.True(PlayerPrefsHandler.RemindersAllowed);
        Assert.Equal([2, 3, 4], run.Timers.Timers.Select(t => t.Id));
        // Closed and opened again, it reads what is stored.
        Click(At(privacy.GameObject, "Card/Accept"));
        Assert.False(privacy.GameObject.ActiveSelf);
        // Reopening the panel shows that the switch takes its state from the stored answer.
        Click(At(menu.settingPannel!, "Card/Privacy"));
        Assert.True(privacy.remindersToggle.IsOn);
        Assert.False(q.window.ActiveSelf, "answered, the question is not asked again");
    }
}
