/*
 * Checks which mode cards are open for a given progress, purchase and balance, and what a click on
 * them does. ModeScreen stores those values before the menu loads with its mode panel open, and
 * hands back the fixture with the panel's ModeSelection. The tests then read the buttons, covers
 * and highlights, or click and look at the stored coins, unlock flag and selected environment.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Frontend;
using Busline.Game.Store;

namespace Busline.Game.Tests.Frontend;

public sealed class ModeLockTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose of it, which the tests do with
    /// "using var _ = f" because a deconstructed variable cannot be declared with using. The
    /// defaults describe a player with one open parking level, 10 coins and nothing bought.
    /// </summary>
    private static (MenuFixture F, ModeSelection Modes) ModeScreen(int careerOpen, int parkingOpen = 1, int coins = 10, int bought = 0)
    {
        var f = new MenuFixture(open: "modes", beforeLoad: () =>
        {
            PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(0, careerOpen);
            PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(1, parkingOpen);
            PlayerPrefsHandler.Coins = coins;
            PlayerPrefsHandler.UnlockMode = bought;
        });
        return (f, f.Menu.modeSelectionPannel!.GetComponent<ModeSelection>()!);
    }

    [Theory]
    // open career levels, open parking levels, bought parking -> parking open, third mode open
    [InlineData(1, 1, 0, false, false)]
    [InlineData(4, 1, 0, false, false)]
    [InlineData(5, 1, 0, true, false)]
    [InlineData(10, 1, 0, true, false)]
    [InlineData(1, 5, 0, false, true)]
    [InlineData(1, 1, 1, true, false)]
    public void Parking_opens_at_five_open_career_levels_and_the_third_mode_only_through_parking(int career, int parking, int bought, bool parkingOpen, bool thirdOpen)
    {
        // The rows sit on both sides of the limit: four open career levels keep parking shut and
        // five open it. Five open parking levels open the third mode even while parking itself is
        // shut, and buying parking does not open the third mode.
        var (f, modes) = ModeScreen(career, parking, bought: bought);
        using var _ = f;
        Assert.Equal(parkingOpen, modes.ParkingMode!.Interactable);
        Assert.Equal(!parkingOpen, modes.blackImageMode2!.ActiveSelf);
        Assert.Equal(!parkingOpen, modes.unlockParkingButton!.GameObject.ActiveSelf);
        Assert.Equal(thirdOpen, modes.OneHandedMode!.Interactable);
        Assert.Equal(!thirdOpen, modes.blackImageMode3!.ActiveSelf);
    }

    [Fact]
    public void A_locked_card_takes_the_click_and_nothing_happens()
    {
        var (f, modes) = ModeScreen(careerOpen: 4);
        using var _ = f;
        f.Click(modes.ParkingMode!.GameObject);
        Assert.True(f.Menu.modeSelectionPannel!.ActiveSelf);
        Assert.False(f.Menu.levelSelectionPannel!.ActiveSelf);
        // Environment 0 is the career, so a click that got through to the parking card would have
        // left 1 here.
        Assert.Equal(0, PlayerPrefsHandler.SelectedEnvironment);
    }

    [Fact]
    public void Buying_parking_by_hand_costs_its_price_and_opens_it_for_good()
    {
        var (f, modes) = ModeScreen(careerOpen: 1, coins: 6000);
        using var _ = f;
        f.Click(modes.unlockParkingButton!.GameObject);
        // The price is 6000 - 1000 = 5000. The stored balance drops at once; only the label takes
        // time.
        Assert.Equal(1000, PlayerPrefsHandler.Coins);
        Assert.Equal(1, PlayerPrefsHandler.UnlockMode);
        Assert.True(modes.ParkingMode!.Interactable);
        Assert.False(modes.blackImageMode2!.ActiveSelf);
        // The coin label counts down to the new balance in about a second.
        f.Host.RunSeconds(1.2f);
        Assert.Equal("1000", f.Menu.cointext!.Value);
        f.Click(modes.ParkingMode.GameObject);
        Assert.True(f.Menu.levelSelectionPannel!.ActiveSelf);
        Assert.Equal(1, PlayerPrefsHandler.SelectedEnvironment);
    }

    [Theory]
    [InlineData(4999)]
    [InlineData(0)]
    [InlineData(-20)]
    public void A_hand_unlock_the_balance_cannot_pay_is_refused_and_says_so(int coins)
    {
        // The rows are one coin short of the 5000 price, an empty balance and a negative one. In
        // each the coins and the unlock flag must stay untouched.
        var (f, modes) = ModeScreen(careerOpen: 1, coins: coins);
        using var _ = f;
        f.Click(modes.unlockParkingButton!.GameObject);
        Assert.Equal(coins, PlayerPrefsHandler.Coins);
        Assert.Equal(0, PlayerPrefsHandler.UnlockMode);
        Assert.False(modes.ParkingMode!.Interactable);
        Assert.True(f.Menu.notEnoughCoinsPanel!.ActiveSelf);
        // Its shop button leads to the shop.
        f.Click(f.Menu.notEnoughCoinsPanel, "Window/Body/Shop");
        Assert.True(f.Menu.Store!.ActiveSelf);
        Assert.False(f.Menu.notEnoughCoinsPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void The_mode_panel_lights_the_stored_mode_and_a_mode_beyond_the_highlights_lights_none(int stored, int lit)
    {
        var (f, modes) = ModeScreen(careerOpen: 1);
        using var _ = f;
        PlayerPrefsHandler.SelectedEnvironment = stored;
        // The panel is already open when the stored mode changes, so it is hidden and shown again
        // to make it read the new value.
        f.Menu.modeSelectionPannel!.SetActive(false);
        f.Menu.modeSelectionPannel.SetActive(true);
        // FindIndex gives the first lit highlight, or -1 if none is lit. Stored mode 3 lights its
        // own, while 7 and -1 are expected to show index 0.
        Assert.Equal(lit, modes.glowImages.FindIndex(g => g.ActiveSelf));
        // A mode index past the highlights reaches none of them.
        modes.SelectMode(9);
        Assert.DoesNotContain(modes.glowImages, g => g.ActiveSelf);
    }

    [Fact]
    public void The_fourth_mode_has_no_grid_and_loads_at_once()
    {
        var (f, modes) = ModeScreen(careerOpen: 1);
        using var _ = f;
        f.Click(f.Find(f.Menu.modeSelectionPannel!, "Cards/DEPOT DEFENCE"));
        Assert.Equal(3, PlayerPrefsHandler.SelectedEnvironment);
        // The loader must be up right after the click, with no level chosen in between; the scene
        // change itself may take up to five seconds.
        Assert.True(f.Menu.sceneLoader!.GameObject.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == Busline.Game.Content.GameScenes.Gameplay, 5f));
    }
}
