using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The settings panel, in the menu and over the pause panel: music volume, graphics quality,
/// the on-screen driving controls, the vehicle sound and the UI size, each stored and applied at
/// once; from here the controls screen and the privacy panel.
/// </summary>
public sealed class SettingPannel : Behaviour, IEnableHandler
{
    public Slider? volumeSlider;
    public List<GameObject> GlowImageForGraphics = new();
    public List<GameObject> GlowImageForControl = new();
    public Text? coinText;

    /// <summary>The vehicle sound state; read from the store each time the panel is shown.</summary>
    public bool status = true;
    public Toggle? vehicleSoundToggle;
    public Text? volumeText;
    public Text? uiScaleText;

    /// <summary>Shown again when the panel's back button closes it (the pause panel in play).</summary>
    public GameObject? returnPanel;
    /// <summary>The controls screen and the privacy panel this panel opens in play.</summary>
    public GameObject? controlsPanel;
    public GameObject? privacyPanel;

    public const float DefaultVolume = 0.8f;
    public const int DefaultQuality = 1;
    public const float UiScaleStep = 0.25f;

    public static readonly string[] ControlNames = ["BUTTONS", "TILT", "WHEEL"];

    /// <summary>The music volume on the slider, 0–1 (0.8 when never set).</summary>
    public static float CurrentVolume
    {
        get
        {
            float v = PlayerPrefs.GetFloat(PlayerPrefsHandler.CurrentVolumeKey, DefaultVolume);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultVolume;
        }
        set => PlayerPrefs.SetFloat(PlayerPrefsHandler.CurrentVolumeKey, value);
    }

    /// <summary>The graphics quality: 0 low, 1 medium (when never set), 2 high.</summary>
    public static int CurrentQualitySettings
    {
        get => PlayerPrefs.GetInt(PlayerPrefsHandler.CurrentQualitySettingsKey, DefaultQuality);
        set => PlayerPrefs.SetInt(PlayerPrefsHandler.CurrentQualitySettingsKey, value);
    }

    private bool loading;

    public void OnEnable() => Load();

    public void OnDisable() { }

    /// <summary>Loading the panel: every control shows, and the engine gets, what is stored.</summary>
    public void Load()
    {
        loading = true;
        float volume = CurrentVolume;
        if (volumeSlider.IsAlive())
        {
            volumeSlider.SetValueWithoutNotify(volume);
        }
        ShowVolume(volume);
        int quality = CurrentQualitySettings;
        if (quality == 0) SetLow();
        else if (quality == 1) SetMedium();
        else SetHigh();
        UpdateSprites(CurrentQualitySettings);
        UpdateImagesForControls(Math.Clamp(PlayerPrefsHandler.RccControlIndex, 0, 2));
        // The toggle starts from what is stored, not from "on".
        status = PlayerPrefsHandler.ToggleValuse != 0;
        if (vehicleSoundToggle.IsAlive()) vehicleSoundToggle.SetIsOnWithoutNotify(status);
        ShowUiScale();
        if (coinText.IsAlive()) coinText.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
        loading = false;
    }

    private void SetQuality(int level)
    {
        CurrentQualitySettings = level;
        QualitySettings.SetQualityLevel(level);
        UpdateSprites(level);
    }

    public void SetLow() => SetQuality(0);
    public void SetMedium() => SetQuality(1);
    public void SetHigh() => SetQuality(2);

    /// <summary>The quality buttons: with the click.</summary>
    public void ChooseQuality(int level)
    {
        ButtonClicked();
        SetQuality(Math.Clamp(level, 0, 2));
    }

    public void UpdateSprites(int qualityNumber)
    {
        for (int i = 0; i < GlowImageForGraphics.Count; i++) Show(GlowImageForGraphics[i], i == qualityNumber);
    }

    public void UpdateImagesForControls(int imageNumber)
    {
        for (int i = 0; i < GlowImageForControl.Count; i++) Show(GlowImageForControl[i], i == imageNumber);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>The slider moved: store the volume and apply it to the music.</summary>
    public void ChangeVolume()
    {
        if (!volumeSlider.IsAlive()) return;
        float v = volumeSlider.Value;
        CurrentVolume = v;
        SoundPlayer.SetMusicVolume(v, SoundNames.MainMenu, SoundNames.MainMenu2);
        ShowVolume(v);
    }

    private void ShowVolume(float v)
    {
        if (volumeText.IsAlive()) volumeText.Value = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }

    /// <summary>Hands the control type to the vehicle kit (the player's vehicle, in play) and stores it.</summary>
    public void FuntionForRccControls(int index)
    {
        index = Math.Clamp(index, 0, 2);
        if (!loading) ButtonClicked();
        var controller = GameController.Instance;
        if (controller != null) controller.SetControlType(index);
        else
        {
            GetComponent<VehicleController>()?.SetControlType(index);
            PlayerPrefsHandler.RccControlIndex = index;
        }
        UpdateImagesForControls(index);
    }

    /// <summary>Flips the vehicle sound: in play the vehicle's sound object follows; the state is stored.</summary>
    public void OnPressingToogleButton()
    {
        status = !status;
        var sound = GameObjectsContainer.Instance?.bikeSound;
        if (sound.IsAlive()) sound.SetActive(status);
        PlayerPrefsHandler.ToggleValuse = status ? 1 : 0;
        if (vehicleSoundToggle.IsAlive() && vehicleSoundToggle.IsOn != status) vehicleSoundToggle.SetIsOnWithoutNotify(status);
    }

    /// <summary>The toggle reports its new state; flips only when it differs.</summary>
    public void VehicleSoundChanged(bool on)
    {
        if (on == status) return;
        ButtonClicked();
        OnPressingToogleButton();
    }

    /// <summary>Makes the UI a step larger (+1) or smaller (−1), within 75–200 %.</summary>
    public void StepUiScale(int step)
    {
        ButtonClicked();
        float next = MathF.Round((PlayerPrefsHandler.UiScale + step * UiScaleStep) / UiScaleStep) * UiScaleStep;
        PlayerPrefsHandler.UiScale = next;
        UiScaler.Apply(GameObject.Runtime);
        ShowUiScale();
    }

    private void ShowUiScale()
    {
        if (uiScaleText.IsAlive())
            uiScaleText.Value = ((int)MathF.Round(UiScaler.Effective(GameObject.Runtime) * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }

    public void ButtonClicked() => SoundPlayer.PlayEffect(SoundNames.ButtonClick);

    /// <summary>Opens the panel over <paramref name="from"/> (the pause panel), which its back brings back.</summary>
    public void OpenFrom(GameObject from)
    {
        ButtonClicked();
        returnPanel = from;
        Show(from, false);
        GameObject.SetActive(true);
    }

    /// <summary>Opens the controls screen, whose back leads here again.</summary>
    public void OpenControls() => OpenOver(controlsPanel, controlsPanel?.GetComponent<ControlsPanel>() is { } c ? p => c.returnPanel = p : null);

    /// <summary>Opens the privacy panel, whose back leads here again.</summary>
    public void OpenPrivacy() => OpenOver(privacyPanel, privacyPanel?.GetComponent<PrivacyPanel>() is { } c ? p => c.returnPanel = p : null);

    private void OpenOver(GameObject? panel, Action<GameObject>? setReturn)
    {
        if (!panel.IsAlive()) return;
        ButtonClicked();
        setReturn?.Invoke(GameObject);
        GameObject.SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>The back button in play: closes the panel and shows what it was opened from.</summary>
    public void Back()
    {
        ButtonClicked();
        GameObject.SetActive(false);
        Show(returnPanel, true);
    }
}
