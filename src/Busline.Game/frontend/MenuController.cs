/*
 * Runs a menu whose state lives in PlayerPrefsHandler rather than in the controller. Start shows
 * the coin balance and starts the music; each weather or vehicle change is stored first, and
 * ShowChoices then redraws both labels from the store. PlayMode stores the mode before the scene
 * load starts.
 */
using System.Globalization;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>The menu's controller: stores the player's choices and starts the gameplay scene.</summary>
public sealed class MenuController : Behaviour, IAwake, IStart
{
    public Text? coinText;
    public Text? weatherLabel;
    public Text? vehicleLabel;
    public SceneLoader? sceneLoader;

    public void Awake() => PlayerPrefsHandler.SceneLoading = 0;

    public void Start()
    {
        if (coinText.IsAlive()) coinText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
        SoundPlayer.PlayMusic(SoundNames.MainMenu);
        SoundPlayer.SetMusicVolume(PlayerPrefsHandler.StoredMusicVolume, SoundNames.MainMenu, SoundNames.MainMenu2);
        ShowChoices();
    }

    /// <summary>Shows the stored choices again (after something else changed them).</summary>
    public void Refresh() => ShowChoices();

    private void ShowChoices()
    {
        if (weatherLabel.IsAlive()) weatherLabel.Value = PlayerPrefsHandler.SkyboxSelected switch { 1 => "WEATHER · NIGHT", 2 => "WEATHER · RAIN", _ => "WEATHER · DAY" };
        int count = PrefabsContainer.Instance.buses.Count;
        // Limits the index for display only; the stored value stays as it is. With no buses the
        // inner Max keeps the upper bound at 0, since Clamp throws when the maximum is below the
        // minimum.
        int car = Math.Clamp(PlayerPrefsHandler.CarSelected, 0, Math.Max(0, count - 1));
        if (vehicleLabel.IsAlive()) vehicleLabel.Value = count > 0 ? PrefabsContainer.Instance.buses[car].Name : "-";
    }

    public void SetWeather(int value)
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        PlayerPrefsHandler.SkyboxSelected = Math.Clamp(value, 0, 2);
        ShowChoices();
    }

    public void StepVehicle(int step)
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        int count = PrefabsContainer.Instance.buses.Count;
        // An empty list must leave here, as the remainder below would divide by zero.
        if (count == 0) return;
        // Wraps both ways, because a C# remainder keeps the sign of a negative number: with 5
        // buses, stepping -1 from 0 gives -1, then 4.
        int next = ((PlayerPrefsHandler.CarSelected + step) % count + count) % count;
        PlayerPrefsHandler.CarSelected = next;
        ShowChoices();
    }

    public void PlayMode(int mode)
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        // Stored even when no loader is alive, in which case nothing loads.
        PlayerPrefsHandler.SelectedEnvironment = mode;
        if (sceneLoader.IsAlive())
        {
            sceneLoader.GameObject.SetActive(true);
            sceneLoader.StartCoroutine(sceneLoader.LoadSceneCoroutine());
        }
    }
}
