/*
 * Checks the stored player settings: the values read when a key is absent, the exact key names,
 * and the rule that opens the next level. The accessors are static and take no store, so a
 * HeadlessHost has to exist before the first call and is disposed after the test. xUnit makes a
 * new instance of the class for each test, so every test starts with an empty store. Most tests
 * write through an accessor and read the raw key from the store, so a renamed key fails even if
 * the accessor still agrees with itself.
 */
using Busline.Engine;
using Busline.Game.Store;

namespace Busline.Game.Tests.store;

public sealed class PlayerPrefsHandlerTests : IDisposable
{
    private readonly MemorySettingsStore store = new();
    private readonly HeadlessHost host;
    /// <summary>
    /// Field initialisers run before this body, so the host receives the same store object that the
    /// tests read directly.
    /// </summary>
    public PlayerPrefsHandlerTests() => host = new HeadlessHost(store);
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fresh_install_reads_the_absent_values()
    {
        Assert.Equal(10, PlayerPrefsHandler.Coins);
        Assert.Equal(1, PlayerPrefsHandler.ToggleValuse);
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
        Assert.Equal(0, PlayerPrefsHandler.SceneLoading);
        foreach (var mode in new[] { -1, 0, 1, 2, 3 })
        {
            // The properties without an argument follow the stored mode, so it is set before they
            // are read. The Func variant is told the mode instead, and both must agree.
            PlayerPrefsHandler.SelectedEnvironment = mode;
            Assert.Equal(1, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
            Assert.Equal(1, PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(mode));
            Assert.Equal(0, PlayerPrefsHandler.SelectedLevelWRTEnv);
        }
        for (int v = 0; v < 8; v++)
        {
            // An absent texture number reads as -1, not 0, so callers have to expect a negative
            // number here.
            Assert.Equal(-1, PlayerPrefsHandler.GetSelectedCarsTextureNumber(v));
            Assert.Equal(0f, PlayerPrefsHandler.GetSelectedCarsoffsetFront(v));
        }
        // The coin-shop offer reads the same key with its own default.
        Assert.Equal(0, PlayerPrefs.GetInt("Coins", 0));
    }

    /// <summary>
    /// Each row holds a label, a write of 5 and the raw key that must then hold 5. The spellings,
    /// "skboxSelected" among them, are part of the stored data: changing one would orphan values
    /// already saved. Numbers are joined on as they are, so mode -1 gives a key ending in "-1".
    /// </summary>
    public static TheoryData<string, Action, string> Keys => new()
    {
        { "Coins", () => PlayerPrefsHandler.Coins = 5, "Coins" },
        { "car", () => PlayerPrefsHandler.CarSelected = 5, "carSelected" },
        { "player", () => PlayerPrefsHandler.PlayerSelected = 5, "playerSelected" },
        { "unlock bike", () => PlayerPrefsHandler.SetSelectedUnlockedBike(12, 5), "BikeUnlockNo12" },
        { "bike price", () => PlayerPrefsHandler.SetSelectedUnlockedBikePrice(3, 5), "Bikeprice3" },
        { "levels of mode -1", () => PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(-1, 5), "UnlockLevelWRTEnv-1" },
        { "texture number", () => PlayerPrefsHandler.SetSelectedCarsTextureNumber(7, 5), "textureNumber7" },
        { "modes", () => PlayerPrefsHandler.UnlockMode = 5, "unlockModes" },
        { "modes1", () => PlayerPrefsHandler.UnlockMode1 = 5, "unlockModes1" },
        { "toggle", () => PlayerPrefsHandler.ToggleValuse = 5, "toggleValuse" },
        { "control", () => PlayerPrefsHandler.RccControlIndex = 5, "rccControlIndex" },
        { "sky", () => PlayerPrefsHandler.SkyboxSelected = 5, "skboxSelected" },
        { "latch", () => PlayerPrefsHandler.SceneLoading = 5, "sceneLoading" },
        { "mode", () => PlayerPrefsHandler.SelectedEnvironment = 5, "SelectedEnvironment" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_accessor_writes_its_exact_key(string what, Action write, string key)
    {
        // The label only names the row in the test output; the discard marks it as used.
        _ = what;
        write();
        // The fallback of -99 makes a missing key easy to tell from a wrong value.
        Assert.Equal(5, store.GetInt(key, -99));
    }

    [Fact]
    public void Float_offsets_use_their_keys()
    {
        PlayerPrefsHandler.SetSelectedCarsoffsetFront(2, 0.25f);
        PlayerPrefsHandler.SetSelectedCarsoffsetRear(2, -0.5f);
        Assert.Equal(0.25f, store.GetFloat("SuspensionValueFront2"));
        Assert.Equal(-0.5f, store.GetFloat("SuspensionValueRear2"));
        Assert.Equal(-0.5f, PlayerPrefsHandler.GetSelectedCarsoffsetRear(2));
    }

    [Fact]
    public void Texture_unlock_keys_keep_their_numbers_apart_and_still_read_what_older_versions_stored()
    {
        // Run together, texture 1 of vehicle 12 and texture 11 of vehicle 2 would both give
        // "texnum112". The dot keeps them apart as "texnum1.12" and "texnum11.2".
        PlayerPrefsHandler.CarSelected = 12;
        PlayerPrefsHandler.SetSelectedUnlockedCarTexture(1, 1);
        Assert.Equal(1, store.GetInt("texnum1.12"));
        Assert.False(store.HasKey("texnum112"));

        // Texture 11 of vehicle 2 is a key of its own now.
        PlayerPrefsHandler.CarSelected = 2;
        Assert.Equal(0, PlayerPrefsHandler.GetSelectedUnlockedCarTexture(11));
        Assert.Equal(1, PlayerPrefsHandler.GetUnlockedCarTexture(1, 12));

        // An unlock stored under the old run-together key survives.
        store.SetInt("texnum37", 1);
        Assert.Equal(1, PlayerPrefsHandler.GetUnlockedCarTexture(3, 7));
        // Once written in the new form, the new key is what counts.
        PlayerPrefsHandler.SetUnlockedCarTexture(3, 7, 0);
        // The old key still holds 1, so a 0 here shows that the presence of the new key decides,
        // not whether its value is above zero.
        Assert.Equal(0, PlayerPrefsHandler.GetUnlockedCarTexture(3, 7));
    }

    [Fact]
    public void Level_keys_follow_the_mode_stored_at_the_time_of_the_call()
    {
        PlayerPrefsHandler.SelectedEnvironment = 0;
        PlayerPrefsHandler.SelectedLevelWRTEnv = 4;
        PlayerPrefsHandler.SelectedEnvironment = 1;
        // Mode 1 has no level stored yet, so it reads 0 although mode 0 holds 4. The mode is
        // looked up at each call and becomes the end of the key.
        Assert.Equal(0, PlayerPrefsHandler.SelectedLevelWRTEnv);
        PlayerPrefsHandler.SelectedLevelWRTEnv = 2;
        Assert.Equal(2, store.GetInt("SelectedLevelWRTEnv1"));
        Assert.Equal(4, store.GetInt("SelectedLevelWRTEnv0"));
    }

    /// <summary>
    /// The level counts from 0 and the open levels from 1, so a win opens one more only when level
    /// + 1 equals the open count. For 2 and 3 that holds and gives 4; for 2 and 4 it gives 3
    /// against 4, and for 6 and 3 it gives 7 against 3, so both stay.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4, true)]   // the last open level: one more opens
    [InlineData(2, 4, 4, false)]  // replaying it again opens nothing
    [InlineData(0, 1, 2, true)]
    [InlineData(0, 5, 5, false)]  // an earlier level
    [InlineData(6, 3, 3, false)]  // a level beyond the open ones (skipped to) opens nothing
    public void Level_unlock_rule(int level, int unlocked, int expected, bool rose)
    {
        PlayerPrefsHandler.SelectedEnvironment = 1;
        PlayerPrefsHandler.SelectedLevelWRTEnv = level;
        PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv = unlocked;
        Assert.Equal(rose, PlayerPrefsHandler.UnlockNextLevelAfterWin());
        Assert.Equal(expected, PlayerPrefsHandler.SelectedUnlockedLevelWRTEnv);
        // The win was in mode 1, so mode 0 must still read its absent value of 1.
        Assert.Equal(1, PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(0));
    }
}

public sealed class MusicVolumeTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fresh_install_plays_music_at_the_sliders_default_not_silently()
    {
        Assert.Equal(0.8f, PlayerPrefsHandler.StoredMusicVolume);
        PlayerPrefs.SetFloat("CurrentVolume", 0.5f);
        Assert.Equal(0.5f, PlayerPrefsHandler.StoredMusicVolume);
        // This key takes precedence over "CurrentVolume", and a stored 0 counts as a choice: it
        // must give silence, not fall back to 0.5 or 0.8.
        PlayerPrefs.SetFloat("MM_GP_Volume", 0f);
        Assert.Equal(0f, PlayerPrefsHandler.StoredMusicVolume);
    }
}
