using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The mode panel: picks the play mode and keeps the locks. Parking opens once five career levels
/// are open (the fourth won) or when bought; the third mode likewise from parking progress. A
/// purchase the balance cannot pay is refused.
/// </summary>
public sealed class ModeSelection : Behaviour, IEnableHandler
{
    /// <summary>Open levels of the mode before that opens the next mode.</summary>
    public const int LevelsToOpenNextMode = 5;

    public Button? ParkingMode;
    public Button? OneHandedMode;
    public GameObject? blackImageMode2;
    public GameObject? blackImageMode3;
    public List<GameObject> texts = new();
    public List<GameObject> texts1 = new();
    public List<GameObject> glowImages = new();
    public GameObject? nextButton;
    public int NoOfModes = 5;
    public GameObject? LevelPanel;
    public GameObject? envPanel;
    public int unlockCareerLevels;
    public int selectedModeNumber;

    /// <summary>Coins to open parking by hand: about what four career wins pay.</summary>
    public int parkingUnlockPrice = 5000;
    /// <summary>Coins to open the third mode by hand.</summary>
    public int thirdModeUnlockPrice = 7500;
    /// <summary>The buy buttons on the two locked cards (hidden once open).</summary>
    public Button? unlockParkingButton;
    public Button? unlockThirdModeButton;
    /// <summary>Progress labels per mode index 0–3 ("3 / 10").</summary>
    public List<Text> progressTexts = new();

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    private static void Interactable(Button? b, bool on)
    {
        if (b.IsAlive()) b.Interactable = on;
    }

    public void OnEnable()
    {
        CheckLocks();
        ShowProgress();
        int stored = PlayerPrefsHandler.SelectedEnvironment;
        Highlight(IsOpen(stored) ? stored : 0);
    }

    public void OnDisable() { }

    /// <summary>Whether a mode can be played now.</summary>
    public static bool IsOpen(int mode) => mode switch
    {
        1 => PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(0) >= LevelsToOpenNextMode || PlayerPrefsHandler.UnlockMode == 1,
        2 => PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(1) >= LevelsToOpenNextMode || PlayerPrefsHandler.UnlockMode1 == 1,
        0 or 3 => true,
        _ => false,
    };

    /// <summary>The mode lock check, run each time the panel is shown.</summary>
    public void CheckLocks()
    {
        unlockCareerLevels = PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(0);
        bool parkingByProgress = unlockCareerLevels >= LevelsToOpenNextMode;
        Interactable(ParkingMode, parkingByProgress);
        Show(blackImageMode2, !parkingByProgress);
        foreach (var t in texts) Show(t, !parkingByProgress);

        bool thirdByProgress = PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(1) >= LevelsToOpenNextMode;
        Interactable(OneHandedMode, thirdByProgress);
        Show(blackImageMode3, !thirdByProgress);
        foreach (var t in texts1) Show(t, !thirdByProgress);

        if (PlayerPrefsHandler.UnlockMode == 1)
        {
            Interactable(ParkingMode, true);
            Show(blackImageMode2, false);
        }
        if (PlayerPrefsHandler.UnlockMode1 == 1)
        {
            Interactable(OneHandedMode, true);
            Show(blackImageMode3, false);
        }
        // A bought mode shows no lock hint either.
        if (IsOpen(1)) foreach (var t in texts) Show(t, false);
        if (IsOpen(2)) foreach (var t in texts1) Show(t, false);
        Show(unlockParkingButton?.GameObject, !IsOpen(1));
        Show(unlockThirdModeButton?.GameObject, !IsOpen(2));
    }

    private void ShowProgress()
    {
        var prefabs = PrefabsContainer.Instance;
        for (int mode = 0; mode < progressTexts.Count; mode++)
        {
            var label = progressTexts[mode];
            if (!label.IsAlive()) continue;
            int total = prefabs.LevelCount(mode);
            if (mode == 3)
            {
                label.Value = total == 1 ? "1 LEVEL" : total.ToString(CultureInfo.InvariantCulture) + " LEVELS";
                continue;
            }
            int won = 0;
            for (int i = 0; i < total; i++) if (LevelSelectionHandler.IsWon(mode, i)) won++;
            label.Value = won.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture) + " WON";
        }
    }

    /// <summary>Stores the mode and highlights its button.</summary>
    public void SelectMode(int modeNo)
    {
        PlayerPrefsHandler.SelectedEnvironment = modeNo;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        Highlight(modeNo);
    }

    private void Highlight(int modeNo)
    {
        // Only highlights that exist are walked, whatever NoOfModes says.
        int n = Math.Min(NoOfModes, glowImages.Count);
        for (int i = 0; i < n; i++)
        {
            Show(glowImages[i], i == modeNo);
            if (i == modeNo) Show(nextButton, true);
        }
    }

    /// <summary>Stores the mode and shows that mode's grid on the level panel.</summary>
    public void SelectLevel(int modeNo)
    {
        PlayerPrefsHandler.SelectedEnvironment = modeNo;
        var handler = LevelPanel.IsAlive() ? LevelPanel.GetComponent<LevelSelectionHandler>() : null;
        handler?.ShowGridOf(modeNo);
    }

    /// <summary>Modes with a level grid go to it; any other starts the gameplay scene at once.</summary>
    public void Play()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        selectedModeNumber = PlayerPrefsHandler.SelectedEnvironment;
        var menu = MainMenuController.instance;
        if (selectedModeNumber is < 0 or > 2)
        {
            Show(menu?.modeSelectionPannel, false);
            menu?.StartLoading();
            return;
        }
        if (!IsOpen(selectedModeNumber))
        {
            Log.Info($"Mode {selectedModeNumber} is locked");
            return;
        }
        Show(menu?.modeSelectionPannel, false);
        Show(menu?.levelSelectionPannel, true);
    }

    /// <summary>The mode card: choose it and go on.</summary>
    public void ChooseMode(int modeNo)
    {
        if (!IsOpen(modeNo)) return;
        PlayerPrefsHandler.SelectedEnvironment = modeNo;
        Highlight(modeNo);
        SelectLevel(modeNo);
        Play();
    }

    /// <summary>The Next button: on with the highlighted (stored) mode.</summary>
    public void PlaySelected() => ChooseMode(PlayerPrefsHandler.SelectedEnvironment);

    public void WeatherSelection() => Show(envPanel, true);

    public void OnpressingBackButton()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        Show(envPanel, true);
        if (envPanel.IsAlive() && envPanel.GetComponent<IGarageView>() is { } garage) garage.Running = true;
        Show(GameObject, false);
    }

    /// <summary>Buys parking for good, when the balance pays its price.</summary>
    public void unlockThisMode()
    {
        if (IsOpen(1)) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (!Spend(parkingUnlockPrice)) return;
        PlayerPrefsHandler.UnlockMode = 1;
        Interactable(ParkingMode, true);
        Show(blackImageMode2, false);
        foreach (var t in texts) Show(t, false);
        Show(unlockParkingButton?.GameObject, false);
    }

    /// <summary>Buys the third mode for good, when the balance pays its price.</summary>
    public void unlockThisMode2()
    {
        if (IsOpen(2)) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (!Spend(thirdModeUnlockPrice)) return;
        PlayerPrefsHandler.UnlockMode1 = 1;
        Interactable(OneHandedMode, true);
        Show(blackImageMode3, false);
        foreach (var t in texts1) Show(t, false);
        Show(unlockThirdModeButton?.GameObject, false);
    }

    private static bool Spend(int price)
    {
        var menu = MainMenuController.instance;
        if (menu != null) return menu.TrySpend(price);
        if (!MainMenuController.CanAfford(price)) return false;
        PlayerPrefsHandler.Coins -= price;
        return true;
    }
}
