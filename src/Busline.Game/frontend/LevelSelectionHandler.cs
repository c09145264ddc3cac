using System.Globalization;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The level panel: one grid per mode showing locked, open and won levels with each level's title
/// and best result. The level shown as chosen is the one stored, so Play loads what the player
/// sees highlighted.
/// </summary>
public sealed class LevelSelectionHandler : Behaviour, IEnableHandler
{
    public GameObject? previousPannel;
    public Button? playButton;

    public GameObject? Mode1Levels;
    public List<Button> levelsButtons = new();
    public List<GameObject> glowImages_levelsButtons = new();
    public List<GameObject> lockImages = new();
    public int Mode0totalNoOfLevels = 10;

    public GameObject? Mode2Levels;
    public List<Button> levelsButtonsMode2 = new();
    public List<GameObject> glowImages_levelsButtonsMode2 = new();
    public List<GameObject> lockImagesMode2 = new();
    public int Mode1totalNoOfLevels = 20;

    public GameObject? Mode3Levels;
    public List<Button> levelsButtonsMode3 = new();
    public List<GameObject> glowImages_levelsButtonsMode3 = new();
    public List<GameObject> lockImagesMode3 = new();
    public int Mode2totalNoOfLevels = 20;

    /// <summary>Per grid and level: the title label, the best-result label and the won marker.</summary>
    public List<Text>[] titleTexts = [new(), new(), new()];
    public List<Text>[] bestTexts = [new(), new(), new()];
    public List<GameObject>[] wonMarks = [new(), new(), new()];

    /// <summary>The panel's heading ("CAREER") and the chosen level's line under the grid.</summary>
    public Text? headingText;
    public Text? chosenText;
    public Text? chosenBestText;
    /// <summary>The weather button's icon objects, day, night, rain.</summary>
    public List<GameObject> weatherIcons = new();

    private static readonly string[] Headings = ["CAREER", "PARKING", "CARGO"];

    private (GameObject? Container, List<Button> Buttons, List<GameObject> Glows, List<GameObject> Locks, int Total) Grid(int g) => g switch
    {
        0 => (Mode1Levels, levelsButtons, glowImages_levelsButtons, lockImages, Mode0totalNoOfLevels),
        1 => (Mode2Levels, levelsButtonsMode2, glowImages_levelsButtonsMode2, lockImagesMode2, Mode1totalNoOfLevels),
        _ => (Mode3Levels, levelsButtonsMode3, glowImages_levelsButtonsMode3, lockImagesMode3, Mode2totalNoOfLevels),
    };

    private static void Show(GameObject? go, bool on)
    {
        if (go.IsAlive() && go.ActiveSelf != on) go.SetActive(on);
    }

    public void OnEnable() => Refresh();

    public void OnDisable() { }

    /// <summary>Levels of a grid that can be played: its configured count, as far as there are level files.</summary>
    public int LevelCount(int grid)
    {
        int have = PrefabsContainer.Instance.LevelCount(grid);
        return Math.Max(0, Math.Min(Grid(grid).Total, have));
    }

    /// <summary>Open levels of a mode: those below its stored count, and never more than it has.</summary>
    public int OpenCount(int grid) => Math.Clamp(PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(grid), 0, LevelCount(grid));

    /// <summary>A level counts as won once a win has been recorded, or once it has opened the level after it.</summary>
    public static bool IsWon(int mode, int level)
        => PlayerPrefsHandler.GetBestResult(mode, level) >= 0 || level < PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(mode) - 1;

    /// <summary>The level's short title from its level file, or "" when it has none.</summary>
    public static string TitleOf(int mode, int level) => PrefabsContainer.Instance.LevelTitle(mode, level);

    /// <summary>Shows the grid of <paramref name="mode"/> and hides the other two (any other mode changes nothing).</summary>
    public void ShowGridOf(int mode)
    {
        if (mode is < 0 or > 2) return;
        for (int g = 0; g < 3; g++) Show(Grid(g).Container, g == mode);
        if (headingText.IsAlive()) headingText.Value = Headings[mode];
    }

    /// <summary>Shows every grid's locks, titles and results and the chosen level of the current mode.</summary>
    public void Refresh()
    {
        MainMenuController.instance?.randomSetPopups();
        int current = PlayerPrefsHandler.SelectedEnvironment;
        ShowGridOf(current);
        for (int g = 0; g < 3; g++)
        {
            var (_, buttons, glows, locks, _) = Grid(g);
            int count = LevelCount(g);
            int open = OpenCount(g);
            for (int i = 0; i < buttons.Count; i++)
            {
                bool exists = i < count;
                bool isOpen = exists && i < open;
                if (buttons[i].IsAlive()) buttons[i].Interactable = isOpen;
                if (i < locks.Count) Show(locks[i], !isOpen);
                if (i < glows.Count) Show(glows[i], false);
                bool won = isOpen && IsWon(g, i);
                if (i < wonMarks[g].Count) Show(wonMarks[g][i], won);
                if (i < titleTexts[g].Count && titleTexts[g][i].IsAlive())
                    titleTexts[g][i].Value = exists ? TitleOf(g, i) : "";
                if (i < bestTexts[g].Count && bestTexts[g][i].IsAlive())
                {
                    int best = PlayerPrefsHandler.GetBestResult(g, i);
                    bestTexts[g][i].Value = isOpen && best >= 0 ? best.ToString("N0", CultureInfo.InvariantCulture) : "";
                }
            }
        }
        if (current is >= 0 and <= 2)
        {
            int chosen = Chosen(current);
            // What is shown as chosen is what is stored, so Play loads it.
            if (chosen >= 0 && PlayerPrefsHandler.SelectedLevelWRTEnv != chosen) PlayerPrefsHandler.SelectedLevelWRTEnv = chosen;
            ShowChosen(current, chosen);
        }
        ShowWeather();
    }

    /// <summary>The stored level when it is open, else the highest open level; −1 when the mode has none.</summary>
    private int Chosen(int mode)
    {
        int open = OpenCount(mode);
        if (open <= 0) return -1;
        int stored = PlayerPrefsHandler.SelectedLevelWRTEnv;
        return stored >= 0 && stored < open ? stored : open - 1;
    }

    private void ShowChosen(int grid, int chosen)
    {
        var (_, buttons, glows, _, _) = Grid(grid);
        for (int i = 0; i < glows.Count; i++) Show(glows[i], i == chosen);
        if (playButton.IsAlive()) playButton.Interactable = chosen >= 0;
        if (chosenText.IsAlive())
        {
            var title = chosen >= 0 ? TitleOf(grid, chosen) : "";
            chosenText.Value = chosen < 0 ? "NO LEVEL TO PLAY YET"
                : "LEVEL " + (chosen + 1).ToString(CultureInfo.InvariantCulture) + (title.Length > 0 ? "  ·  " + title.ToUpperInvariant() : "");
        }
        if (chosenBestText.IsAlive())
        {
            int best = chosen >= 0 ? PlayerPrefsHandler.GetBestResult(grid, chosen) : -1;
            chosenBestText.Value = best >= 0 ? "BEST  " + best.ToString("N0", CultureInfo.InvariantCulture) + " COINS" : chosen >= 0 && IsWon(grid, chosen) ? "WON" : "NOT WON YET";
        }
        _ = buttons;
    }

    private void ShowWeather()
    {
        int sky = PlayerPrefsHandler.SkyboxSelected;
        for (int i = 0; i < weatherIcons.Count; i++) Show(weatherIcons[i], i == Math.Clamp(sky, 0, 2));
    }

    public void SelectLevel(int levelNo) => Select(0, levelNo);
    public void SelectLevelMode1(int levelNo) => Select(1, levelNo);
    public void SelectLevelMode2(int levelNo) => Select(2, levelNo);

    private void Select(int grid, int levelNo)
    {
        // A locked level, or one of another mode's grid, is not chosen.
        if (PlayerPrefsHandler.SelectedEnvironment != grid || levelNo < 0 || levelNo >= OpenCount(grid)) return;
        PlayerPrefsHandler.SelectedLevelWRTEnv = levelNo;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        ShowChosen(grid, levelNo);
    }

    /// <summary>Loads the chosen level through the menu's loading panel.</summary>
    public void Play()
    {
        int mode = PlayerPrefsHandler.SelectedEnvironment;
        if (mode is >= 0 and <= 2 && Chosen(mode) < 0) return;
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        if (mode is >= 0 and <= 2) PlayerPrefsHandler.SelectedLevelWRTEnv = Chosen(mode);
        var menu = MainMenuController.instance;
        Show(GameObject, false);
        menu?.StartLoading();
    }

    public void Back()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        Show(previousPannel, true);
        Show(GameObject, false);
    }

    /// <summary>The weather button: the weather panel, which comes back here.</summary>
    public void OpenWeather()
    {
        SoundPlayer.PlayEffect(SoundNames.ButtonClick);
        var menu = MainMenuController.instance;
        Show(menu?.enviromentSelectionPanel, true);
        Show(GameObject, false);
    }

    /// <summary>Test hook for the career locks: stores <paramref name="num"/> open career levels and refreshes.</summary>
    public void ONpRESSINGCHECKINGbUTTON(int num)
    {
        PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(0, num);
        Refresh();
    }
}
