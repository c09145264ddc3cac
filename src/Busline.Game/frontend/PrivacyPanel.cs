using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Engagement;
using Busline.Game.Store;
using Busline.Services;
using Busline.Services.Adverts;

namespace Busline.Game.Frontend;

/// <summary>
/// The privacy panel: what the game keeps and sends, and the player's say over it. It names the
/// settings file and the analytics file (with how many events it holds), lets the player stop the
/// recording and clear the file, change the reminders and the advert answer. Accepting closes the
/// panel with the click; declining asks once more, then quits.
/// </summary>
public sealed class PrivacyPanel : Behaviour, IEnableHandler
{
    public const string SettingsFileName = "settings.db";

    public Text? settingsText;
    public Text? analyticsText;
    public Text? remindersText;
    public Text? advertsText;
    public Text? messageText;
    public Toggle? analyticsToggle;
    public Toggle? remindersToggle;
    public Toggle? advertsToggle;
    public Button? clearButton;
    /// <summary>"Clear the analytics file?" and "Quit without accepting?".</summary>
    public GameObject? clearConfirm;
    public GameObject? declineConfirm;

    /// <summary>Shown again when the panel closes outside the menu (the settings over the pause panel).</summary>
    public GameObject? returnPanel;

    private bool loading;

    public void OnEnable() => Refresh();

    public void OnDisable() { }

    private string? DataFolder => GameObject.Runtime.DataDirectory;

    private IAnalyticsRecord? Record => GameObject.Runtime.Services.Get<IAnalyticsService>() as IAnalyticsRecord;

    /// <summary>Shows what is kept and the player's answers as they stand.</summary>
    public void Refresh()
    {
        loading = true;
        var folder = DataFolder;
        if (settingsText.IsAlive())
            settingsText.Value = folder == null
                ? "Nothing is saved this run (no data folder): progress, coins and settings are lost when the game closes."
                : "Progress, coins and settings: " + Path.Combine(folder, SettingsFileName) + ". Logs: " + Path.Combine(folder, "logs") + ". They never leave this computer.";
        var record = Record;
        int events = record?.CountEvents() ?? 0;
        if (analyticsText.IsAlive())
        {
            var where = record?.FilePath ?? (folder == null ? "nowhere (no data folder)" : "memory only");
            analyticsText.Value = "Play events (a level started, won or failed; a button pressed): " + where + ". "
                + (events == 1 ? "1 event" : events.ToString("N0", CultureInfo.InvariantCulture) + " events") + " kept. Nothing personal, never sent.";
        }
        if (analyticsToggle.IsAlive()) analyticsToggle.SetIsOnWithoutNotify(PlayerPrefsHandler.AnalyticsAllowed);
        if (clearButton.IsAlive()) clearButton.Interactable = events > 0;
        bool? reminders = PlayerPrefsHandler.RemindersAllowed;
        if (remindersToggle.IsAlive()) remindersToggle.SetIsOnWithoutNotify(reminders == true);
        if (remindersText.IsAlive())
            remindersText.Value = reminders switch
            {
                true => "Reminders to come back: allowed (desktop notifications, also after the game has closed).",
                false => "Reminders to come back: not allowed.",
                null => "Reminders to come back: not asked yet (off).",
            };
        RefreshAdverts();
        loading = false;
    }

    private void RefreshAdverts()
    {
        var service = AdvertService.Of(GameObject.Runtime);
        var answer = service.Consent.Answer;
        bool enabled = service.Settings.Enabled;
        if (advertsText.IsAlive())
        {
            string state = !enabled ? "switched off for this run"
                : answer switch { ConsentAnswer.Allowed => "allowed", ConsentAnswer.Declined => "declined", _ => "not answered yet" };
            string sent = !enabled || answer != ConsentAnswer.Allowed ? "Nothing is sent."
                : string.IsNullOrEmpty(service.Settings.SwitchUrl) ? "They are the game's own; nothing is sent."
                : "To know whether to show them, the game asks " + service.Settings.SwitchUrl + " (nothing about you is sent).";
            advertsText.Value = "Promotions between levels and in the shop: " + state + ". " + sent;
        }
        if (advertsToggle.IsAlive())
        {
            advertsToggle.SetIsOnWithoutNotify(enabled && answer == ConsentAnswer.Allowed);
            advertsToggle.Interactable = enabled;
        }
    }

    private void Say(string text)
    {
        if (messageText.IsAlive()) messageText.Value = text;
    }

    /// <summary>The recording switch: on keeps play events in the analytics file, off keeps none from now on.</summary>
    public void SetAnalytics(bool on)
    {
        if (loading) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        PlayerPrefsHandler.AnalyticsAllowed = on;
        var service = GameObject.Runtime.Services.Get<IAnalyticsService>();
        if (service != null) service.CollectionEnabled = on && service.CheckDependencies() == AnalyticsDependencyStatus.Available;
        Say(on ? "Play events are recorded again." : "No play events are recorded from now on.");
        Refresh();
    }

    /// <summary>The reminders switch, through the notification manager so pending reminders follow.</summary>
    public void SetReminders(bool on)
    {
        if (loading) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var manager = NotificationManager.Instance;
        if (manager.IsAlive()) manager.RemindersAllowed = on;
        else PlayerPrefsHandler.RemindersAllowed = on;
        Say(on ? "Reminders allowed." : "No reminders; any waiting ones are taken back.");
        Refresh();
    }

    /// <summary>The advert answer switch: allowing starts the promotions, declining takes every one away.</summary>
    public void SetAdverts(bool on)
    {
        if (loading) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var service = AdvertService.Of(GameObject.Runtime);
        if (!service.Settings.Enabled) { RefreshAdverts(); return; }
        service.Consent.SetAnswer(on ? ConsentAnswer.Allowed : ConsentAnswer.Declined);
        Say(on ? "Promotions allowed." : "No promotions from now on.");
        Refresh();
    }

    public void AskClear()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (clearConfirm.IsAlive()) clearConfirm.SetActive(true);
    }

    /// <summary>Empties the analytics file; says so, or why it could not.</summary>
    public void ClearAnalytics()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (clearConfirm.IsAlive()) clearConfirm.SetActive(false);
        var record = Record;
        if (record == null)
        {
            Say("There is no analytics file to clear.");
            return;
        }
        Say(record.Clear(out var problem) ? "The analytics file is empty." : "The analytics file could not be cleared: " + problem);
        Refresh();
    }

    public void CancelConfirm()
    {
        SoundPlayer.PlayEffect(SoundNames.PopUpClose);
        if (clearConfirm.IsAlive()) clearConfirm.SetActive(false);
        if (declineConfirm.IsAlive()) declineConfirm.SetActive(false);
    }

    /// <summary>Accepting closes the panel with the click (through the menu, back to where it came from).</summary>
    public void Accept()
    {
        var menu = MainMenuController.instance;
        if (menu != null && returnPanel == null) menu.BackFromPrivacyPolicy();
        else
        {
            SoundPlayer.PlayEffect(SoundNames.ButtonClick);
            GameObject.SetActive(false);
            if (returnPanel.IsAlive()) returnPanel.SetActive(true);
        }
    }

    public void AskDecline()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (declineConfirm.IsAlive()) declineConfirm.SetActive(true);
    }

    /// <summary>A confirmed refusal quits.</summary>
    public void Decline()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        GameObject.Runtime.Quit();
    }
}
