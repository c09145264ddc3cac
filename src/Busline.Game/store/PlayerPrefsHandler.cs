using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Store;

/// <summary>
/// The progress store: one typed accessor per remembered value, each a thin read or write of one
/// key of the settings store. It keeps no copy; this is the one place the stored keys are defined.
/// Keys built from one number append its digits ("BikeUnlockNo" + 3 = "BikeUnlockNo3"); keys built from
/// two keep them apart with a dot ("texnum1.12"), so texture 1 of vehicle 12 and texture 11 of vehicle 2 differ.
/// </summary>
public static partial class PlayerPrefsHandler
{
    public static readonly string PP_coins = "Coins";
    public static readonly string PP_playerSelected = "playerSelected";
    public static readonly string PP_CarSelected = "carSelected";
    public static readonly string BikePrice = "Bikeprice";
    public static readonly string BikeUnlockNo = "BikeUnlockNo";
    public static readonly string PP_selectedLevelWRTEnv = "SelectedLevelWRTEnv";
    public static readonly string PP_unlockedLevelWRTEnv = "UnlockLevelWRTEnv";
    public static readonly string PP_suspensionValueFront = "SuspensionValueFront";
    public static readonly string PP_suspensionValueRear = "SuspensionValueRear";
    public static readonly string unlockMode = "unlockModes";
    public static readonly string unlockMode1 = "unlockModes1";
    public static readonly string toggleValuse = "toggleValuse";
    public static readonly string textureNumber = "texnum";
    public static readonly string rccControlIndex = "rccControlIndex";
    public static readonly string skyboxSelected = "skboxSelected";
    public static readonly string sceneLoading = "sceneLoading";
    public static readonly string PP_selectedEnvironment = "SelectedEnvironment";
    public static readonly string PP_textureNumber = "textureNumber";

    // Keys other parts of the game use directly (same store).
    public static readonly string CurrentVolumeKey = "CurrentVolume";
    public static readonly string CurrentQualitySettingsKey = "CurrentQualitySettings";
    public static readonly string MusicVolumeKey = "MM_GP_Volume";

    // Desktop settings: the player's answer about reminders, and where the store links lead.
    public static readonly string PP_remindersAllowed = "RemindersAllowed";
    /// <summary>Prefix, followed by a reminder id, of the last reminder the notify command has shown.</summary>
    public static readonly string PP_reminderShown = "ReminderShown";
    public static readonly string PP_storeDetailsAddress = "StoreDetailsAddress";
    public static readonly string PP_moreGamesLink = "MoreGamesLink";
    /// <summary>
    /// The player's answer about promotions (0 not asked, 1 allowed, 2 declined). The advert layer
    /// keeps it; change it through <c>AdvertService.Consent.SetAnswer</c>, which also starts or stops
    /// the adverts, rather than by writing the key.
    /// </summary>
    public static readonly string PP_advertConsent = Busline.Services.Adverts.ConsentInformation.StoreKey;

    /// <summary>
    /// The music volume to apply when a scene starts: the last one applied through the sound player,
    /// or, on a fresh install where none has been applied yet, the settings slider's (0.8 by default)
    /// rather than silence.
    /// </summary>
    public static float StoredMusicVolume
        => PlayerPrefs.HasKey(MusicVolumeKey) ? PlayerPrefs.GetFloat(MusicVolumeKey, 0f) : PlayerPrefs.GetFloat(CurrentVolumeKey, 0.8f);

    /// <summary>Prefix followed by the integer's ordinary decimal text.</summary>
    public static string Key(string prefix, int a) => prefix + a.ToString(CultureInfo.InvariantCulture);

    /// <summary>Prefix followed by two integers kept apart by a dot ("texnum1.12").</summary>
    public static string Key(string prefix, int a, int b)
        => prefix + a.ToString(CultureInfo.InvariantCulture) + "." + b.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The old form of a two-number key, digits run together ("texnum112"): ambiguous (texture 1 of
    /// vehicle 12 and texture 11 of vehicle 2), read only so that what older versions stored survives.
    /// </summary>
    public static string RunTogetherKey(string prefix, int a, int b)
        => prefix + a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture);

    /// <summary>Coin balance; 10 on a fresh install.</summary>
    public static int Coins
    {
        get => PlayerPrefs.GetInt(PP_coins, 10);
        set => PlayerPrefs.SetInt(PP_coins, value);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the coin balance (a negative amount spends) and returns the new
    /// balance. Every change of the balance goes through here: the sum saturates at the ends of the int
    /// range instead of wrapping round, and it is made in one step on the stored balance.
    /// <paramref name="balanceWhenAbsent"/> is the balance a fresh install counts from: 10 here, 0 for a
    /// reader that takes an absent key as nothing (the coin shop's video offer).
    /// </summary>
    public static int AddCoins(int amount, int balanceWhenAbsent = 10) => PlayerPrefs.AddInt(PP_coins, amount, balanceWhenAbsent);

    /// <summary>Graphics quality level to apply: 0 low, 1 medium (also when nothing is stored), any other value high.</summary>
    public static int StoredQualityLevel => PlayerPrefs.GetInt(CurrentQualitySettingsKey, 1) switch
    {
        0 => 0,
        1 => 1,
        _ => 2,
    };

    /// <summary>Vehicle index of the chosen vehicle.</summary>
    public static int CarSelected
    {
        get => PlayerPrefs.GetInt(PP_CarSelected, 0);
        set => PlayerPrefs.SetInt(PP_CarSelected, value);
    }

    /// <summary>Garage start position of the price counter.</summary>
    public static int PlayerSelected
    {
        get => PlayerPrefs.GetInt(PP_playerSelected, 0);
        set => PlayerPrefs.SetInt(PP_playerSelected, value);
    }

    /// <summary>Chosen level of the current mode (the key is built from <see cref="SelectedEnvironment"/> at each call).</summary>
    public static int SelectedLevelWRTEnv
    {
        get => PlayerPrefs.GetInt(Key(PP_selectedLevelWRTEnv, SelectedEnvironment), 0);
        set => PlayerPrefs.SetInt(Key(PP_selectedLevelWRTEnv, SelectedEnvironment), value);
    }

    /// <summary>Number of open levels of the current mode; 1 when never written.</summary>
    public static int SelectedUnlockedLevelWRTEnv
    {
        get => PlayerPrefs.GetInt(Key(PP_unlockedLevelWRTEnv, SelectedEnvironment), 1);
        set => PlayerPrefs.SetInt(Key(PP_unlockedLevelWRTEnv, SelectedEnvironment), value);
    }

    public static int UnlockMode
    {
        get => PlayerPrefs.GetInt(unlockMode, 0);
        set => PlayerPrefs.SetInt(unlockMode, value);
    }

    public static int UnlockMode1
    {
        get => PlayerPrefs.GetInt(unlockMode1, 0);
        set => PlayerPrefs.SetInt(unlockMode1, value);
    }

    /// <summary>Vehicle-sound toggle: 1 on, 0 off.</summary>
    public static int ToggleValuse
    {
        get => PlayerPrefs.GetInt(toggleValuse, 1);
        set => PlayerPrefs.SetInt(toggleValuse, value);
    }

    /// <summary>Driving control type: 0 buttons, 1 tilt, 2 steering wheel.</summary>
    public static int RccControlIndex
    {
        get => PlayerPrefs.GetInt(rccControlIndex, 0);
        set => PlayerPrefs.SetInt(rccControlIndex, value);
    }

    /// <summary>Weather: 0 day, 1 night, 2 rain.</summary>
    public static int SkyboxSelected
    {
        get => PlayerPrefs.GetInt(skyboxSelected, 0);
        set => PlayerPrefs.SetInt(skyboxSelected, value);
    }

    /// <summary>Latch: 1 while a scene load from the gameplay scene is under way.</summary>
    public static int SceneLoading
    {
        get => PlayerPrefs.GetInt(sceneLoading, 0);
        set => PlayerPrefs.SetInt(sceneLoading, value);
    }

    /// <summary>Mode of the current play: 0 career, 1 parking, 2 third mode, 3 fourth environment, −1 free driving.</summary>
    public static int SelectedEnvironment
    {
        get => PlayerPrefs.GetInt(PP_selectedEnvironment, 0);
        set => PlayerPrefs.SetInt(PP_selectedEnvironment, value);
    }

    /// <summary>
    /// Whether the game may remind the player (notifications, and reminders after it has closed):
    /// null until the player has answered, then true or false. Stored as 1 or 0.
    /// </summary>
    public static bool? RemindersAllowed
    {
        get => PlayerPrefs.GetInt(PP_remindersAllowed, -1) switch { 1 => true, 0 => false, _ => null };
        set
        {
            if (value is { } v) PlayerPrefs.SetInt(PP_remindersAllowed, v ? 1 : 0);
            else PlayerPrefs.DeleteKey(PP_remindersAllowed);
        }
    }

    /// <summary>The store's app-details address, to which the app identifier is appended (configuration).</summary>
    public static string StoreDetailsAddress
    {
        get => PlayerPrefs.GetString(PP_storeDetailsAddress, Services.Links.StoreLinks.DefaultDetailsAddress);
        set => PlayerPrefs.SetString(PP_storeDetailsAddress, value);
    }

    /// <summary>The maker's other games (configuration).</summary>
    public static string MoreGamesLink
    {
        get => PlayerPrefs.GetString(PP_moreGamesLink, Services.Links.StoreLinks.DefaultMoreGamesLink);
        set => PlayerPrefs.SetString(PP_moreGamesLink, value);
    }

    /// <summary>Whether every level run is recorded as a replay into the data folder's replays (1, the default) or not (0).</summary>
    public static readonly string PP_recordReplays = "RecordReplays";

    public static bool RecordReplays
    {
        get => PlayerPrefs.GetInt(PP_recordReplays, 1) != 0;
        set => PlayerPrefs.SetInt(PP_recordReplays, value ? 1 : 0);
    }

    /// <summary>The minimap shows north up (1) instead of turning with the vehicle (0, the default).</summary>
    public static readonly string PP_minimapNorthUp = "MinimapNorthUp";
    /// <summary>The HUD shows the minimap (1, the default) or not (0).</summary>
    public static readonly string PP_showMinimap = "ShowMinimap";

    public static bool MinimapNorthUp
    {
        get => PlayerPrefs.GetInt(PP_minimapNorthUp, 0) != 0;
        set => PlayerPrefs.SetInt(PP_minimapNorthUp, value ? 1 : 0);
    }

    public static bool ShowMinimap
    {
        get => PlayerPrefs.GetInt(PP_showMinimap, 1) != 0;
        set => PlayerPrefs.SetInt(PP_showMinimap, value ? 1 : 0);
    }

    /// <summary>Prefix, followed by a hint's id, of the first-shift hints already shown (1).</summary>
    public static readonly string PP_hintSeen = "HintSeen.";

    public static bool HintSeen(string id) => PlayerPrefs.GetInt(HintKey(id), 0) != 0;

    // The hints are looked at every frame: their keys are made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> hintKeys = new(StringComparer.Ordinal);
    private static string HintKey(string id) => hintKeys.GetOrAdd(id, static i => PP_hintSeen + i);
    public static void SetHintSeen(string id) => PlayerPrefs.SetInt(HintKey(id), 1);

    /// <summary>The settings' "show hints again": every first-shift hint counts as not seen.</summary>
    public static void ResetHints(IEnumerable<string> ids)
    {
        foreach (var id in ids) PlayerPrefs.DeleteKey(HintKey(id));
    }

    // Desktop settings and front-end records.
    /// <summary>Prefix, followed by an action's id, of its stored controls (absent: the defaults).</summary>
    public static readonly string PP_binding = "Binding.";
    public static readonly string PP_uiScale = "UiScale";
    /// <summary>Prefix of a level's best payout: mode, a dot, level ("BestResult1.12").</summary>
    public static readonly string PP_bestResult = "BestResult";

    public static readonly string PP_analyticsAllowed = "AnalyticsAllowed";

    public const float MinUiScale = 0.75f, MaxUiScale = 2f;

    /// <summary>Whether play events are recorded in the analytics file (on until the player turns it off).</summary>
    public static bool AnalyticsAllowed
    {
        get => PlayerPrefs.GetInt(PP_analyticsAllowed, 1) != 0;
        set => PlayerPrefs.SetInt(PP_analyticsAllowed, value ? 1 : 0);
    }

    public static string BindingKey(string actionId) => PP_binding + actionId;

    /// <summary>The UI size on top of the window's own scaling, 0.75–2 (1 when never set; odd values are brought into range).</summary>
    public static float UiScale
    {
        get
        {
            float v = PlayerPrefs.GetFloat(PP_uiScale, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, MinUiScale, MaxUiScale) : 1f;
        }
        set => PlayerPrefs.SetFloat(PP_uiScale, float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f);
    }

    // The level's numbers are kept apart by a dot, so mode 1 level 12 and mode 11 level 2 differ.
    private static string BestKey(int mode, int level)
        => PP_bestResult + mode.ToString(CultureInfo.InvariantCulture) + "." + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The most coins a win of that level has paid, or −1 when it has never been won.</summary>
    public static int GetBestResult(int mode, int level) => PlayerPrefs.GetInt(BestKey(mode, level), -1);

    /// <summary>Records a win's payout; keeps the better of it and the stored one. Returns whether it is a new best.</summary>
    public static bool RecordResult(int mode, int level, int payout)
    {
        payout = Math.Max(0, payout);
        if (payout <= GetBestResult(mode, level)) return false;
        PlayerPrefs.SetInt(BestKey(mode, level), payout);
        return true;
    }

    public static int GetSelectedUnlockedBike(int vehicle) => PlayerPrefs.GetInt(Key(BikeUnlockNo, vehicle), 0);
    public static void SetSelectedUnlockedBike(int vehicle, int value) => PlayerPrefs.SetInt(Key(BikeUnlockNo, vehicle), value);

    public static void SetSelectedUnlockedBikePrice(int vehicle, int price) => PlayerPrefs.SetInt(Key(BikePrice, vehicle), price);

    public static int GetSelectedUnlockedLevelWRTEnvFunc(int mode) => PlayerPrefs.GetInt(Key(PP_unlockedLevelWRTEnv, mode), 1);
    public static void SetSelectedUnlockedLevelWRTEnvFunc(int mode, int value) => PlayerPrefs.SetInt(Key(PP_unlockedLevelWRTEnv, mode), value);

    public static float GetSelectedCarsoffsetFront(int vehicle) => PlayerPrefs.GetFloat(Key(PP_suspensionValueFront, vehicle), 0f);
    public static void SetSelectedCarsoffsetFront(int vehicle, float value) => PlayerPrefs.SetFloat(Key(PP_suspensionValueFront, vehicle), value);

    /// <summary>Whether a front or rear offset has been stored for the vehicle (an unstored one reads as 0 but means "untouched").</summary>
    public static bool HasSelectedCarsoffsetFront(int vehicle) => PlayerPrefs.HasKey(Key(PP_suspensionValueFront, vehicle));
    public static bool HasSelectedCarsoffsetRear(int vehicle) => PlayerPrefs.HasKey(Key(PP_suspensionValueRear, vehicle));

    public static float GetSelectedCarsoffsetRear(int vehicle) => PlayerPrefs.GetFloat(Key(PP_suspensionValueRear, vehicle), 0f);
    public static void SetSelectedCarsoffsetRear(int vehicle, float value) => PlayerPrefs.SetFloat(Key(PP_suspensionValueRear, vehicle), value);

    public static int GetSelectedCarsTextureNumber(int vehicle) => PlayerPrefs.GetInt(Key(PP_textureNumber, vehicle), -1);
    public static void SetSelectedCarsTextureNumber(int vehicle, int texture) => PlayerPrefs.SetInt(Key(PP_textureNumber, vehicle), texture);

    /// <summary>Texture unlock flag for the vehicle stored as selected at the time of the call (<see cref="GetUnlockedCarTexture"/>).</summary>
    public static int GetSelectedUnlockedCarTexture(int texture) => GetUnlockedCarTexture(texture, CarSelected);
    public static void SetSelectedUnlockedCarTexture(int texture, int value) => SetUnlockedCarTexture(texture, CarSelected, value);

    /// <summary>
    /// The level unlock rule of a win: the open-level count U of the current mode rises to U + 1
    /// only when the level just won (L) was the last open one (U = L + 1). Returns whether it rose.
    /// </summary>
    public static bool UnlockNextLevelAfterWin()
    {
        int level = SelectedLevelWRTEnv;
        int unlocked = SelectedUnlockedLevelWRTEnv;
        if (unlocked != level + 1) return false;
        SelectedUnlockedLevelWRTEnv = unlocked + 1;
        return true;
    }
}
