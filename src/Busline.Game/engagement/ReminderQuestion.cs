using System.Collections;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Content;
using Busline.Game.Store;
using Busline.Engine.Audio;
using Busline.Engine.UI;

namespace Busline.Game.Engagement;

/// <summary>
/// Asks once whether the game may remind the player to come back: in the menu, the first time the
/// game runs, when no other dialog is open. The answer is stored; the privacy panel can change it
/// later through <see cref="NotificationManager.RemindersAllowed"/>. Lives for the whole run.
/// </summary>
public sealed class ReminderQuestion : Behaviour, IStart
{
    public const string Title = "REMINDERS";
    public const string Question = "May Busline remind you to come back for a drive? A few notifications over the next day, also after the game has closed. You can change this any time in the privacy settings.";

    /// <summary>The question's window, hidden until it is asked.</summary>
    public GameObject? window;

    /// <summary>Real seconds in the menu before the question comes up.</summary>
    public float delay = 1.2f;

    public void Start()
    {
        if (window.IsAlive()) window.SetActive(false);
        if (PlayerPrefsHandler.RemindersAllowed == null) StartCoroutine(AskWhenFree());
    }

    private IEnumerator AskWhenFree()
    {
        float inMenu = 0f;
        while (true)
        {
            if (PlayerPrefsHandler.RemindersAllowed != null) yield break;
            bool free = SceneManager.GetActiveScene().Name == GameScenes.MainMenu && UiSystem.Of(GameObject.Runtime).OpenDialogCount == 0;
            inMenu = free ? inMenu + Time.UnscaledDeltaTime : 0f;
            if (inMenu >= delay) break;
            yield return null;
        }
        if (window.IsAlive())
        {
            window.SetActive(true);
            SoundPlayer.PlayEffect(SoundNames.PopUpOpen);
        }
    }

    /// <summary>The player's answer, from the window's buttons.</summary>
    public void Answer(bool allowed)
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var manager = NotificationManager.Instance;
        if (manager.IsAlive()) manager.RemindersAllowed = allowed;
        else PlayerPrefsHandler.RemindersAllowed = allowed;
        if (window.IsAlive()) window.SetActive(false);
    }

    public void Allow() => Answer(true);
    public void Refuse() => Answer(false);
}
