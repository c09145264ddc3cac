using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The garage's showroom as the menu drives it: the vehicle on the turntable, which stops while
/// mode selection is open and shows the stored vehicle again when the player comes back.
/// </summary>
public interface IGarageView
{
    /// <summary>Whether the turntable's per-frame work runs.</summary>
    bool Running { get; set; }

    /// <summary>Puts the stored vehicle (<c>CarSelected</c>) back on the turntable.</summary>
    void ShowStoredVehicle();
}

/// <summary>
/// The menu scene's controller: switches between the menu's panels, holds the coin label that
/// every coin change in the menu animates, shows one announcement popup per visit, starts free
/// driving at once, and quits. The other panels reach it through <see cref="instance"/>.
/// </summary>
public sealed class MainMenuController : Behaviour, IAwake, IStart, IUpdate, ICoinCounter
{
    private static readonly InstanceSlot<MainMenuController> Slot = new();

    /// <summary>The scene's controller (looked up on demand).</summary>
    public static MainMenuController? instance => Slot.Get();

    public GameObject? mainMenuPannel;
    public GameObject? modeSelectionPannel;
    public GameObject? enviromentSelectionPanel;
    public GameObject? levelSelectionPannel;
    /// <summary>The garage panel; its <see cref="IGarageView"/> runs the turntable.</summary>
    public GameObject? characterSelectionPannel;
    public GameObject? settingPannel;
    public GameObject? privacyPolicyPannel;
    public GameObject? quitPannel;
    public GameObject? exitPanel;
    public GameObject? Store;
    public SceneLoader? sceneLoader;
    public GameObject? LockedImage;
    public Text? cointext;
    public List<GameObject> Screens = new();
    public List<GameObject> popUps = new();

    /// <summary>The controls (key and pad remapping) panel, opened from the settings.</summary>
    public GameObject? controlsPannel;
    /// <summary>"Not enough coins", with a way to the shop.</summary>
    public GameObject? notEnoughCoinsPanel;
    /// <summary>The garage's showroom, when it is not a component of the garage panel.</summary>
    public Behaviour? garageView;
    /// <summary>The coin bar's free-coins button (a video for coins).</summary>
    public Button? videoCoinsButton;

    /// <summary>Real seconds an announcement waits after its screen comes up, so the screen is seen first.</summary>
    public float popupDelay = 0.8f;

    /// <summary>
    /// Real seconds an announcement lets input through once it is up: a click the player aimed at
    /// the screen as it appeared (Play on the level grid) still lands there, not on the announcement.
    /// </summary>
    public float popupGraceSeconds = 0.5f;

    public bool active = true;
    public int radomscreen;
    public int randomPopups;
    public int screenLength;
    public int popUpslength;

    private bool popupPending;
    private GameObject? privacyReturn;
    private GameObject? settingsReturn;
    private Coroutine? coinAnimation;
    private int shownCoins = int.MinValue;
    private int lastAnimatedFrame = -10;

    /// <summary>Set when this controller lost the single-instance claim and destroyed itself.</summary>
    public bool IsDuplicate { get; private set; }

    public void Awake()
    {
        if (!Slot.Claim(this))
        {
            IsDuplicate = true;
            return;
        }
        PlayerPrefsHandler.SceneLoading = 0;
    }

    public void Start()
    {
        if (IsDuplicate) return;
        screenLength = Screens.Count;
        popUpslength = popUps.Count;
        // An empty list has nothing to draw: no popup this visit.
        if (screenLength == 0 || popUpslength == 0) active = false;
        else
        {
            radomscreen = Rng.Range(0, screenLength);
            randomPopups = Rng.Range(0, popUpslength);
        }
        updateCoins();
        // The menu music, at the volume last applied (on a new install, the settings slider's 0.8).
        SoundPlayer.PlayMusic(SoundNames.MainMenu);
        SoundPlayer.SetMusicVolume(PlayerPrefsHandler.StoredMusicVolume, SoundNames.MainMenu, SoundNames.MainMenu2);
        if (GameObject.Runtime.Services.Get<FrontendOptions>() is { OpenPanel: { } panel } options)
        {
            // Asked for once: a later visit of the menu starts at the main menu.
            options.OpenPanel = null;
            OpenForShow(panel);
        }
    }

    /// <summary>Opens a screen by name as the player would reach it (see <see cref="FrontendOptions.Panels"/>); no announcement this visit.</summary>
    public void OpenForShow(string panel)
    {
        active = false;
        void Only(GameObject? shown)
        {
            foreach (var p in new[] { mainMenuPannel, modeSelectionPannel, enviromentSelectionPanel, levelSelectionPannel, characterSelectionPannel, settingPannel, controlsPannel, privacyPolicyPannel, Store })
                Show(p, p == shown);
        }
        switch (panel)
        {
            case "modes": Only(modeSelectionPannel); break;
            case "weather": Only(enviromentSelectionPanel); break;
            case "career" or "parking" or "cargo":
                PlayerPrefsHandler.SelectedEnvironment = panel == "career" ? 0 : panel == "parking" ? 1 : 2;
                Only(levelSelectionPannel);
                break;
            case "garage": Only(characterSelectionPannel); break;
            case "shop": Only(mainMenuPannel); Show(Store, true); break;
            case "settings": settingsReturn = mainMenuPannel; Only(settingPannel); break;
            case "controls": settingsReturn = mainMenuPannel; Only(controlsPannel); break;
            case "privacy": privacyReturn = mainMenuPannel; Only(privacyPolicyPannel); break;
            case "quit": Only(null); Show(quitPannel, true); break;
            default: Only(mainMenuPannel); break;
        }
    }

    public void Update()
    {
        if (active) randomSetPopups();
        // A balance changed elsewhere (a video's reward, a promotion) shows at once, unless a spend is counting down.
        if (GameObject.Runtime.FrameCount - lastAnimatedFrame > 1 && PlayerPrefsHandler.Coins != shownCoins) updateCoins();
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    private IGarageView? Garage
    {
        get
        {
            if (garageView is IGarageView g && garageView.IsAlive()) return g;
            if (!characterSelectionPannel.IsAlive()) return null;
            return characterSelectionPannel.GetComponent<IGarageView>();
        }
    }

    // ---- panels -------------------------------------------------------------------------------

    public void PlayButtonClick()
    {
        PlayButtonClickSound();
        Show(mainMenuPannel, false);
        Show(modeSelectionPannel, true);
    }

    public void CharacterSelectionButtonClick()
    {
        PlayButtonClickSound();
        Show(mainMenuPannel, false);
        Show(characterSelectionPannel, true);
    }

    public void ModeSelectionButtonClick()
    {
        PlayButtonClickSound();
        Show(mainMenuPannel, false);
        Show(characterSelectionPannel, false);
        if (Garage is { } g) g.Running = false;
        Show(modeSelectionPannel, true);
    }

    public void CharacterSelectiontoModeMenu()
    {
        PlayButtonClickSound();
        Show(characterSelectionPannel, false);
        Show(modeSelectionPannel, true);
    }

    /// <summary>From the garage back to the main menu.</summary>
    public void BackFromCharacterSelection()
    {
        PlayButtonClickSound();
        Show(characterSelectionPannel, false);
        Garage?.ShowStoredVehicle();
        Show(mainMenuPannel, true);
    }

    public void BackFromModeSelection()
    {
        PlayButtonClickSound();
        Show(modeSelectionPannel, false);
        Show(enviromentSelectionPanel, false);
        if (Garage is { } g)
        {
            g.Running = true;
            g.ShowStoredVehicle();
        }
        Show(mainMenuPannel, true);
    }

    /// <summary>Stores the mode; free driving (−1) loads at once, any other mode opens the level panel.</summary>
    public void SelectMode(int modeNo)
    {
        PlayerPrefsHandler.SelectedEnvironment = modeNo;
        PlayButtonClickSound();
        Show(modeSelectionPannel, false);
        if (modeNo != -1)
        {
            Show(levelSelectionPannel, true);
            return;
        }
        Show(mainMenuPannel, false);
        StartLoading();
    }

    /// <summary>
    /// Plays a mode at once, as stored (a promotion's way in): an open mode loads its stored level,
    /// a locked one shows the mode screen, where its card says how it opens.
    /// </summary>
    public void PlayMode(int mode)
    {
        if (mode != -1 && !ModeSelection.IsOpen(mode))
        {
            OpenForShow("modes");
            return;
        }
        PlayButtonClickSound();
        PlayerPrefsHandler.SelectedEnvironment = mode;
        Show(mainMenuPannel, false);
        Show(modeSelectionPannel, false);
        Show(levelSelectionPannel, false);
        StartLoading();
    }

    /// <summary>Shows the stored choices again after something else changed them: the balance and the vehicle on show.</summary>
    public void Refresh()
    {
        updateCoins();
        Garage?.ShowStoredVehicle();
    }

    /// <summary>Shows the loading panel and starts loading the gameplay scene.</summary>
    public void StartLoading()
    {
        if (!sceneLoader.IsAlive()) return;
        sceneLoader.GameObject.SetActive(true);
        sceneLoader.LoadScene();
    }

    public void SettingsButtonClicked()
    {
        PlayButtonClickSound();
        settingsReturn = mainMenuPannel;
        Show(mainMenuPannel, false);
        Show(settingPannel, true);
    }

    public void BackFromSettingsPannel()
    {
        PlayButtonClickSound();
        Show(settingsReturn.IsAlive() ? settingsReturn : mainMenuPannel, true);
        settingsReturn = null;
        Show(settingPannel, false);
    }

    public void ControlsButtonClicked()
    {
        PlayButtonClickSound();
        Show(settingPannel, false);
        Show(controlsPannel, true);
    }

    public void BackFromControls()
    {
        PlayButtonClickSound();
        Show(controlsPannel, false);
        Show(settingPannel, true);
    }

    public void PrivacyPolicyButtonClicked()
    {
        PlayButtonClickSound();
        privacyReturn = mainMenuPannel;
        Show(mainMenuPannel, false);
        Show(privacyPolicyPannel, true);
    }

    /// <summary>The privacy panel from the settings; its back leads to the settings again.</summary>
    public void PrivacyFromSettings()
    {
        PlayButtonClickSound();
        privacyReturn = settingPannel;
        Show(settingPannel, false);
        Show(privacyPolicyPannel, true);
    }

    public void BackFromPrivacyPolicy()
    {
        PlayButtonClickSound();
        Show(privacyPolicyPannel, false);
        Show(privacyReturn.IsAlive() ? privacyReturn : mainMenuPannel, true);
        privacyReturn = null;
    }

    public void QuitButtonClicked()
    {
        PlayButtonClickSound();
        Show(mainMenuPannel, false);
        Show(quitPannel, true);
    }

    public void QuitButtonClickedYes()
    {
        PlayButtonClickSound();
        GameObject.Runtime.Quit();
    }

    public void QuitButtonClickedNO()
    {
        PlayButtonClickSound();
        Show(mainMenuPannel, true);
        Show(quitPannel, false);
    }

    public void OnPressingExitButton() => Show(exitPanel, true);

    public void OnPressingbuttonsOnExitPanel(int status)
    {
        if (status != 0) GameObject.Runtime.Quit();
        else Show(exitPanel, false);
    }

    public void StorePanelOpen() => Show(Store, true);

    /// <summary>The shop from the main menu, with the click; its back leads to the main menu.</summary>
    public void ShopButtonClicked()
    {
        PlayButtonClickSound();
        Show(notEnoughCoinsPanel, false);
        StorePanelOpen();
    }

    public void CloseStore()
    {
        PlayButtonClickSound();
        Show(Store, false);
    }

    public void CloseNotEnoughCoins()
    {
        PlayButtonClickSound();
        Show(notEnoughCoinsPanel, false);
    }

    public void PopUpCloseSound() => SoundPlayer.PlayEffect(SoundNames.PopUpClose);

    public void PlayButtonClickSound() => SoundPlayer.PlayEffect(SoundNames.ButtonClick);

    // ---- coins --------------------------------------------------------------------------------

    public void updateCoins()
    {
        shownCoins = PlayerPrefsHandler.Coins;
        if (cointext.IsAlive()) cointext.Value = shownCoins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The video-coins reward: 1000 coins, shown at once (the advert itself is shown by the caller).</summary>
    public void watchAdtoCoins()
    {
        PlayerPrefsHandler.Coins = SafeAdd(PlayerPrefsHandler.Coins, 1000);
        updateCoins();
    }

    private static int SafeAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Whether the stored balance pays <paramref name="price"/>.</summary>
    public static bool CanAfford(int price) => price >= 0 && PlayerPrefsHandler.Coins >= price;

    /// <summary>
    /// Takes <paramref name="price"/> off the balance and counts the coin label down to it; a price
    /// the stored balance cannot pay is refused (nothing changes, the not-enough-coins panel shows).
    /// </summary>
    public bool TrySpend(int price)
    {
        if (!CanAfford(price))
        {
            Log.Info($"Not enough coins: {PlayerPrefsHandler.Coins} held, {price} asked");
            Show(notEnoughCoinsPanel, true);
            return false;
        }
        if (coinAnimation is { IsDone: false }) StopCoroutine(coinAnimation);
        coinAnimation = StartCoroutine(lerpingCoins(price));
        return true;
    }

    /// <summary>The garage's purchases count the coin label down too.</summary>
    public void SpendCoins(int price) => TrySpend(price);

    /// <summary>
    /// The coin counter animation: takes the price off the stored balance at once, then moves the
    /// label from the number it shows to the balance in about a second, landing on it exactly.
    /// Refused, changing nothing, when the balance cannot pay.
    /// </summary>
    public IEnumerator lerpingCoins(int price)
    {
        if (!CanAfford(price)) yield break;
        PlayerPrefsHandler.Coins -= price;
        if (!cointext.IsAlive()) yield break;
        if (!int.TryParse(cointext.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown))
            shown = PlayerPrefsHandler.Coins + price;
        float t = 0f;
        while (t < 1f)
        {
            int balance = PlayerPrefsHandler.Coins;
            shown = (int)(shown + (balance - shown) * Math.Clamp(t, 0f, 1f));
            if (cointext.IsAlive()) cointext.Value = shown.ToString(CultureInfo.InvariantCulture);
            lastAnimatedFrame = GameObject.Runtime.FrameCount;
            t += Time.DeltaTime;
            yield return null;
        }
        updateCoins();
    }

    // ---- the announcement ---------------------------------------------------------------------

    /// <summary>
    /// The popup check: when the drawn screen is showing, the drawn popup comes up once, a moment
    /// later and when no other dialog is asking the player something; at most one per visit.
    /// </summary>
    public void randomSetPopups()
    {
        if (!active || popupPending) return;
        if ((uint)radomscreen >= (uint)Screens.Count || (uint)randomPopups >= (uint)popUps.Count) return;
        var screen = Screens[radomscreen];
        if (!screen.IsAlive() || !screen.ActiveInHierarchy) return;
        popupPending = true;
        StartCoroutine(ShowPopupSoon(screen));
    }

    private IEnumerator ShowPopupSoon(GameObject screen)
    {
        var ui = UiSystem.Of(GameObject.Runtime);
        float waited = 0f;
        while (waited < popupDelay || ui.OpenDialogCount > 0)
        {
            // The player left the screen before the popup came: wait for the next time it shows.
            if (!screen.IsAlive() || !screen.ActiveInHierarchy)
            {
                popupPending = false;
                yield break;
            }
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        active = false;
        SoundPlayer.PlayEffect(SoundNames.PopUpOpen);
        var popup = popUps[randomPopups];
        Show(popup, true);
        if (!popup.IsAlive()) yield break;
        var group = popup.GetComponent<CanvasGroup>() ?? popup.AddComponent<CanvasGroup>();
        var dialog = popup.GetComponent<Dialog>();
        TakesInput(group, dialog, false);
        for (float up = 0f; up < popupGraceSeconds && popup.IsAlive() && popup.ActiveInHierarchy; up += Time.UnscaledDeltaTime)
        {
            // A click let through took the player off the screen: the announcement goes with it
            // and is still owed for the next time the screen shows.
            if (!screen.IsAlive() || !screen.ActiveInHierarchy)
            {
                Show(popup, false);
                TakesInput(group, dialog, true);
                active = true;
                popupPending = false;
                yield break;
            }
            yield return null;
        }
        TakesInput(group, dialog, true);
    }

    private static void TakesInput(CanvasGroup group, Dialog? dialog, bool on)
    {
        if (group.IsAlive()) { group.BlocksRaycasts = on; group.Interactable = on; }
        if (dialog.IsAlive()) dialog.Enabled = on;
    }

    /// <summary>Closes an announcement (its own buttons call this).</summary>
    public void ClosePopup(GameObject popup)
    {
        PopUpCloseSound();
        Show(popup, false);
    }
}
