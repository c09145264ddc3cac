using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Ui;
using Busline.Game.Engagement;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// The run-long objects of engagement, made by the boot scene: the notification manager with its
/// service and the retention caller, and the reminders question over every scene.
/// </summary>
public static class EngagementObjects
{
    public static void Build()
    {
        var notifications = new GameObject("Notifications");
        EngineObject.DontDestroyOnLoad(notifications);
        notifications.AddComponent<NotificationServiceManager>();
        notifications.AddComponent<NotificationManager>();
        notifications.AddComponent<DailyRetentionCaller>();

        var questionRoot = new GameObject("ReminderQuestion");
        EngineObject.DontDestroyOnLoad(questionRoot);
        var canvas = UiBuilder.Canvas("ReminderCanvas", 60, questionRoot.Transform).Transform;
        var question = questionRoot.AddComponent<ReminderQuestion>();
        var win = UiBuilder.Window(canvas, "Window", ReminderQuestion.Title, new Vector2(880, 560));
        question.window = win.Root;
        var body = win.Body.Transform;
        UiBuilder.Icon(body, "Bell", Icons.Bell, Anchor.Top, new Vector2(0, 0), new Vector2(70, 70), Theme.Primary);
        var text = UiBuilder.Label(body, "Question", ReminderQuestion.Question, Anchor.StretchTop, new Vector2(0, 86), new Vector2(0, 250), Theme.Body, TextAlign.Center);
        text.Wrap = true;
        // Four lines at most sizes; never into the answers below.
        text.BestFit = true;
        text.MinFontSize = Theme.Small;
        var yes = UiBuilder.Button(body, "Yes", "YES, REMIND ME", Anchor.Bottom, new Vector2(190, -6), new Vector2(340, 92), Theme.SuccessButton, Icons.Check);
        yes.OnClick.AddPersistent(question, nameof(ReminderQuestion.Allow));
        var no = UiBuilder.Button(body, "No", "NO, THANKS", Anchor.Bottom, new Vector2(-190, -6), new Vector2(340, 92), Theme.NeutralButton);
        no.OnClick.AddPersistent(question, nameof(ReminderQuestion.Refuse));
        // Two plain answers; Escape means no.
        win.Close.GameObject.SetActive(false);
        win.Dialog.ConfirmButton = yes;
        win.Dialog.CancelButton = no;
        win.Root.SetActive(false);
    }
}
