using System.Collections;
using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Engagement;

/// <summary>
/// Schedules the three "We miss you!" reminders of every start: 2, 12 and 23 hours ahead. Kept for
/// the whole run. It waits for the notification manager's start-up first, whatever order the two
/// start in: scheduling before it would be wiped by its clearing of the previous run's reminders.
/// </summary>
public sealed class DailyRetentionCaller : Behaviour, IAwake, IStart
{
    private static readonly InstanceSlot<DailyRetentionCaller> Slot = new();

    public static DailyRetentionCaller? instance => Slot.Remembered;
    public static DailyRetentionCaller? Instance => Slot.Get();

    /// <summary>Longest wait for the notification manager, in real seconds, before giving up for this run.</summary>
    public const float ManagerWaitSeconds = 10f;

    /// <summary>The reminders: delay in seconds, the number and unit in the body, the id.</summary>
    public static readonly (int Seconds, int Amount, string Unit, int Id)[] Reminders =
    [
        (7200, 2, " hours", 2),
        (43200, 12, " hours", 3),
        (82800, 1, " day", 4),
    ];

    public const string Title = "We miss you!";

    public void Awake()
    {
        if (Slot.Claim(this)) DontDestroyOnLoad(GameObject);
    }

    public void Start()
    {
        if (Slot.Remembered != this) return;
        StartCoroutine(ScheduleWhenReady());
    }

    private IEnumerator ScheduleWhenReady()
    {
        float waited = 0f;
        while (NotificationManager.Instance is not { IsReady: true })
        {
            if (waited >= ManagerWaitSeconds)
            {
                Log.Error("Retention reminders not scheduled: the notification manager did not start.");
                yield break;
            }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        ScheduleReminders(NotificationManager.Instance!);
    }

    /// <summary>Schedules the three reminders in order; an error is logged and those already scheduled stay.</summary>
    public static void ScheduleReminders(NotificationManager notifications)
    {
        try
        {
            foreach (var r in Reminders)
                notifications.RetentionReminderTest(r.Seconds, Title, Body(r.Amount, r.Unit), r.Id);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public static string Body(int amount, string unit) => "You've been away for " + amount.ToString(CultureInfo.InvariantCulture) + unit;
}
