/*
 * Drives the garage's selection view and checks three things together: what the widgets show,
 * which vehicle is on the turntable, and what PlayerPrefsHandler has stored. The first class works
 * on a garage made by GarageFixture, through clicks or direct calls to the handlers. The second
 * loads the whole menu and follows the garage through its neighbouring screens and into a level.
 * Throughout, busNumber is the vehicle on show and CarSelected the one chosen to drive, and the
 * two differ while a locked vehicle is being looked at.
 */
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Store;
using static Busline.Game.Tests.frontend.GarageFixture;

namespace Busline.Game.Tests.frontend;

/// <summary>The garage's selection view: labels, buying, the rewarded unlock, stepping, choosing what to drive.</summary>
public class GarageSelectionTests
{
    [Fact]
    public void A_new_install_shows_vehicle_0_free_and_open_and_the_others_at_their_price_behind_a_lock()
    {
        using var f = new GarageFixture().Open();
        var g = f.Garage;
        Assert.Equal(0, g.busNumber);
        Assert.Equal("FREE", f.PriceLabel(0));
        Assert.Equal("$2000", f.PriceLabel(1));
        Assert.Equal("$3500", f.PriceLabel(2));
        Assert.False(Showing(g.LockedImages[0]));
        Assert.True(Showing(g.LockedImages[1]) && Showing(g.LockedImages[2]));
        Assert.True(Showing(g.NextButton));
        Assert.False(Showing(g.BuyButton));
        Assert.Equal("FREE", g.vehicleStateText!.Value);

        // A vehicle bought earlier reads "PURCHASED" next time the garage is shown.
        PlayerPrefsHandler.SetSelectedUnlockedBike(2, 1);
        // The unlock was written straight to the store, so the labels and locks change only once
        // Refresh reads it again.
        g.Refresh();
        Assert.Equal("PURCHASED", f.PriceLabel(2));
        Assert.False(Showing(g.LockedImages[2]));
        // The price is also held in the store, under a key ending in the vehicle's number, and
        // must agree with the $2000 on the label.
        Assert.Equal(2000, f.Store.GetInt("Bikeprice1"));
    }

    /// <summary>
    /// Each row tries to buy vehicle 1 for 2000. A balance equal to the price is enough (2000 -
    /// 2000 = 0), while 1999 is refused and left untouched.
    /// </summary>
    public static TheoryData<string, int, bool, int> Purchases => new()
    {
        // case, stored balance, bought, balance after
        { "plenty", 5000, true, 3000 },
        { "exactly the price", 2000, true, 0 },
        { "one short", 1999, false, 1999 },
        { "a fresh install's 10", -1, false, 10 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_takes_the_price_from_the_stored_balance_or_shows_the_not_enough_coins_panel(string name, int coins, bool bought, int after)
    {
        // A negative row value becomes null, so that no balance is given to the fixture and the
        // starting 10 coins are what the purchase meets.
        using var f = new GarageFixture(coins: coins < 0 ? null : coins).Open();
        var g = f.Garage;
        f.Click(f.Button("Next"));
        Assert.Equal(1, g.busNumber);
        Assert.True(Showing(g.BuyButton), name);
        Assert.Equal("$2000", g.BuyButtonText!.Value);
        f.Click(g.BuyButton);
        Assert.Equal(bought, PlayerPrefsHandler.IsVehicleOpen(1));
        Assert.Equal(after, PlayerPrefsHandler.Coins);
        // A purchase also chooses the vehicle to drive; a refused one leaves vehicle 0 chosen,
        // although vehicle 1 stays on show.
        Assert.Equal(bought ? 1 : 0, PlayerPrefsHandler.CarSelected);
        Assert.Equal(!bought, Showing(g.notEnoughCoinsPanel));
        Assert.Equal(bought, Showing(g.NextButton));
        Assert.Equal(bought ? "PURCHASED" : "$2000", f.PriceLabel(1));
        Assert.True(PlayerPrefsHandler.Coins >= 0);
    }

    [Fact]
    public void The_buy_test_reads_the_stored_balance_not_the_coin_label()
    {
        using var f = new GarageFixture(coins: 100).Open();
        var g = f.Garage;
        // The label says more than the player holds (an animation half way, a stale text).
        g.cointext!.Value = "99999";
        // Moves to vehicle 1, which costs 2000. The label's 99999 would cover that and the stored
        // 100 does not, so the outcome tells which of the two was read.
        g.ChangeBikeButton(true);
        g.BuyButtonClicked();
        Assert.False(PlayerPrefsHandler.IsVehicleOpen(1));
        Assert.Equal(100, PlayerPrefsHandler.Coins);
        Assert.True(Showing(g.notEnoughCoinsPanel));
    }

    [Fact]
    public void Stepping_wraps_round_both_ways_and_the_scroll_bar_follows_the_vehicle()
    {
        // Step takes the current index, the direction (true is forward) and the number of
        // vehicles. With 8 vehicles, going back from 0 gives 7 and going forward from 7 gives 0.
        Assert.Equal(7, characterSelect.Step(0, false, 8));
        Assert.Equal(0, characterSelect.Step(7, true, 8));
        Assert.Equal(4, characterSelect.Step(3, true, 8));
        // The position is the index divided by the last index, so the ends land exactly on 0 and
        // 1, and vehicle 1 of 3 gives 1 / 2 = 0.5.
        Assert.Equal(0f, characterSelect.ScrollPosition(0, 8));
        Assert.Equal(1f, characterSelect.ScrollPosition(7, 8));
        Assert.Equal(0.5f, characterSelect.ScrollPosition(1, 3));

        using var f = new GarageFixture().Open();
        var g = f.Garage;
        // One step back from vehicle 0 wraps to 2, the last of the fixture's three vehicles.
        f.Click(f.Button("Previous"));
        Assert.Equal(2, g.busNumber);
        Assert.Equal("Double-Decker", g.bus!.GetComponent<BusLivery>()!.Title);
        Assert.True(Showing(g.glowImagesForCars[2]) && !Showing(g.glowImagesForCars[0]));
        // Highlighted, not checked: the check marks the vehicle chosen to drive.
        Assert.False(Showing(g.selectedImagesForCars[2]));
        Assert.True(Showing(g.selectedImagesForCars[0]));
        f.Click(f.Button("Next"));
        Assert.Equal(0, g.busNumber);
        Assert.Equal("City Bus", g.bus!.GetComponent<BusLivery>()!.Title);

        // The list's own choice: in range shows it, out of range is refused.
        g.SelectingCarThrougScrollBar(1);
        Assert.Equal(1, g.busNumber);
        // 3 is one past the last vehicle and -1 one before the first. Each refusal keeps vehicle 1
        // on show and logs one error, which makes the two counted below.
        g.SelectingCarThrougScrollBar(3);
        g.SelectingCarThrougScrollBar(-1);
        Assert.Equal(1, g.busNumber);
        Assert.Equal(2, f.Host.Log.Errors.Count());
    }

    [Fact]
    public void The_list_scrolls_to_the_vehicle_on_show_when_the_garage_opens_on_it()
    {
        using var f = new GarageFixture(vehicles: 8);
        // Opens directly on the last of eight vehicles, so the list must scroll to its far end (7
        // / 7 = 1) without any stepping. The click on Next then wraps to vehicle 0 and must bring
        // the list back to 0.
        f.Garage.OpenFor(7, paint: false);
        f.Host.StepFrames(2);
        Assert.Equal(1f, f.Garage.carScrollRect!.HorizontalNormalizedPosition, 3);
        Assert.Equal(1f, f.Garage.scrollbar!.Value, 3);
        f.Click(f.Button("Next"));
        Assert.Equal(0, f.Garage.busNumber);
        Assert.Equal(0f, f.Garage.carScrollRect.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_locked_vehicle_can_be_looked_at_but_not_taken_into_a_level()
    {
        using var f = new GarageFixture(coins: 0).Open();
        var g = f.Garage;
        f.Click(f.Button("Next"));
        Assert.Equal(1, g.busNumber);
        Assert.NotNull(g.bus);
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
        Assert.False(Showing(g.NextButton));
        Assert.False(g.CanPlayShown);
        // Calls the handler directly although its button is hidden: the handler itself has to
        // refuse a locked vehicle, not only the display.
        g.NextButtonClicked();
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);

        // Back to the menu: the stored, open vehicle is on the turntable again.
        f.Click(f.Button("Back"));
        Assert.True(g.mainMenuBool);
        Assert.Equal(0, g.busNumber);
        Assert.Equal("City Bus", g.bus!.GetComponent<BusLivery>()!.Title);

        // A locked vehicle stored as chosen (by an older version) gives way to vehicle 0.
        PlayerPrefsHandler.CarSelected = 2;
        // Refresh must correct the stored choice as well as the display; otherwise a level would
        // still read the locked vehicle 2 from the store.
        g.Refresh();
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
        Assert.Equal(0, g.busNumber);
    }

    [Fact]
    public void The_rewarded_unlock_opens_the_vehicle_it_was_asked_for_even_if_another_is_on_show()
    {
        using var f = new GarageFixture(coins: 0).Open();
        var g = f.Garage;
        g.SelectingCarThrougScrollBar(1);
        // The claim records the vehicle on show at the moment of asking. The view then moves to
        // vehicle 2 before the reward arrives, so a reward that read the current view would open
        // the wrong one.
        var claim = new RewardClaim(3, g) { Vehicle = g.ShownVehicle };
        g.SelectingCarThrougScrollBar(2);
        DataContainerQuorel.RewardedAdWatched(claim);
        Assert.True(PlayerPrefsHandler.IsVehicleOpen(1));
        Assert.False(PlayerPrefsHandler.IsVehicleOpen(2));
        // Vehicle 1 is no longer on show when it opens, so it is not chosen to drive. The balance
        // stays at 0 because the reward costs no coins.
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
        Assert.Equal("PURCHASED", f.PriceLabel(1));
        Assert.Equal(0, PlayerPrefsHandler.Coins);

        // Asked for and paid while it is on show, it is also chosen and offers the way on.
        DataContainerQuorel.RewardedAdWatched(new RewardClaim(3, g) { Vehicle = 2 });
        Assert.Equal(2, PlayerPrefsHandler.CarSelected);
        Assert.True(Showing(g.NextButton));
        Assert.False(Showing(g.unlockThisBusButton));
    }

    [Fact]
    public void The_vehicle_and_paint_promotions_open_the_garage_on_the_vehicle_and_on_its_paint_menu()
    {
        var promotions = Ads.HousePromotions.Build();
        // Single throws unless exactly one promotion has this target, so a renamed or doubled
        // target fails here, before any garage is opened.
        var vehicle2 = promotions.Single(p => p.Target == "vehicle:2");
        var paint = promotions.Single(p => p.Target == "garage:paint");
        using var f = new GarageFixture();
        var g = f.Garage;
        Ads.PromotionLinks.Open(vehicle2);
        Assert.True(g.InSelection);
        Assert.Equal(2, g.busNumber);
        // The promotion only shows vehicle 2. It is still locked, so the stored choice stays at 0
        // and the buy button is offered.
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
        Assert.True(Showing(g.BuyButton));
        Ads.PromotionLinks.Open(paint);
        // The paint promotion names no vehicle, so the garage keeps the one already on show.
        Assert.Equal(2, g.busNumber);
        Assert.True(Showing(g.paintPanel));

        // Clicked where there is no garage (a level), the request waits for the next garage that starts.
        using var next = new GarageFixture(before: () => Runtime.Current!.Services.Set(new GarageRequest { Vehicle = 1, Paint = true }));
        Assert.Equal(1, next.Garage.busNumber);
        Assert.True(Showing(next.Garage.paintPanel));
        // The garage removes the request once it has acted on it; a request left in the services
        // would open the paint menu again for the next garage.
        Assert.Null(next.Host.Runtime.Services.Get<GarageRequest>());
    }

    [Fact]
    public void The_turntable_turns_by_itself_behind_the_menu_and_with_the_drag_in_the_garage()
    {
        using var f = new GarageFixture();
        var g = f.Garage;
        float Heading() => MathX.HeadingDegrees(g.ground!.Forward);
        // Gives the signed turn by the shorter way, from -180 up to but not including 180, so that
        // crossing north does not look like almost a full circle. From 2° to 356° the difference
        // is 354; 354 + 540 = 894, the remainder by 360 is 174, and 174 - 180 = -6.
        static float Turn(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;
        float h0 = Heading();
        f.Host.RunSeconds(1f);
        // Behind the menu the turntable turns by about -6° in a second; the half degree either way
        // allows for whole frames.
        Assert.InRange(Turn(h0, Heading()), -6.5f, -5.5f);

        f.Open();
        f.Host.StepFrames(5);
        float h1 = Heading();
        // A drag of 30 px to the right over the showroom: the near side follows it by 3°.
        var from = new System.Numerics.Vector2(640, 330);
        f.Input.Drag(from, from + new System.Numerics.Vector2(30, 0), 1);
        f.Host.StepFrames(4);
        float turned = Turn(h1, Heading());
        // 30 px must give at least 3°. The upper limit adds 0.2° for each of the four frames run
        // after the drag, so 3.8° is the most allowed.
        Assert.InRange(turned, 3f, 3f + 4 * 0.2f);
    }
}

/// <summary>The garage inside the real menu: its button, its screen, the coin label, its ways out.</summary>
public class GarageInTheMenuTests
{
    /// <summary>
    /// Stores the balance and fills the registry before the menu loads, so the garage starts with
    /// both in place. The registry is cut down to two vehicles, so stepping wraps after vehicle 1.
    /// </summary>
    private static Tests.Frontend.MenuFixture Menu(int coins) => new(beforeLoad: () =>
    {
        PlayerPrefsHandler.Coins = coins;
        var registry = Play.PrefabsContainer.Instance;
        var look = new SharedLook();
        registry.buses.Clear();
        registry.buses.Add(VehicleTemplates.Build(0, look));
        registry.buses.Add(VehicleTemplates.Build(1, look));
    });

    [Fact]
    public void The_menu_opens_the_garage_buys_through_its_coin_label_and_leads_on_to_the_modes()
    {
        using var f = Menu(coins: 2500);
        var m = f.Menu;
        var g = characterSelect.instance!;
        Assert.True(g.mainMenuBool);
        Assert.NotNull(g.bus);
        f.Click(m.mainMenuPannel!, "Buttons/Garage");
        Assert.True(m.characterSelectionPannel!.ActiveInHierarchy);
        Assert.False(m.mainMenuPannel!.ActiveSelf);
        Assert.True(g.InSelection);

        f.Click(m.characterSelectionPannel, "Vehicle List/Next");
        Assert.Equal(1, g.busNumber);
        f.Click(m.characterSelectionPannel, "Actions/Buy");
        // 2500 - 2000 = 500 is stored at once; the label needs time to reach it, hence the wait
        // before it is read.
        Assert.Equal(500, PlayerPrefsHandler.Coins);
        Assert.True(PlayerPrefsHandler.IsVehicleOpen(1));
        // The menu's coin label counts down to the new balance.
        f.Host.RunSeconds(1.5f);
        Assert.Equal("500", m.cointext!.Value);

        // Too few coins for the next: the menu's window, whose shop opens over the garage.
        f.Click(m.characterSelectionPannel, "Vehicle List/Next");
        f.Click(m.characterSelectionPannel, "Vehicle List/Next");
        // With two vehicles, two steps lead from 1 through 0 and back to 1.
        Assert.Equal(1, g.busNumber);
        g.SelectingCarThrougScrollBar(1);
        // Locks vehicle 1 again to get a purchase that must fail, since the 500 coins left are
        // below its price of 2000. checkBikeUnlock then has to run so that the buy button comes
        // back for the click.
        PlayerPrefsHandler.SetSelectedUnlockedBike(1, 0);
        g.checkBikeUnlock();
        f.Click(m.characterSelectionPannel, "Actions/Buy");
        Assert.True(m.notEnoughCoinsPanel!.ActiveInHierarchy);
        f.Click(m.notEnoughCoinsPanel, "Window/Body/Shop");
        Assert.True(m.Store!.ActiveInHierarchy);
        Assert.True(m.Store.Transform.GetSiblingIndex() > m.characterSelectionPannel.Transform.GetSiblingIndex(), "the shop draws over the garage");
        // The first Esc closes only the shop. The garage under it needs an Esc of its own, pressed
        // further down.
        f.Press(Key.Escape);
        Assert.False(m.Store.ActiveSelf);
        // Undoes the lock set above, because Drive later in this test must find vehicle 1 open.
        PlayerPrefsHandler.SetSelectedUnlockedBike(1, 1);

        // Esc leaves the garage for the main menu; the garage is behind it again.
        f.Press(Key.Escape);
        Assert.True(m.mainMenuPannel.ActiveSelf);
        Assert.False(m.characterSelectionPannel.ActiveSelf);
        Assert.True(g.mainMenuBool);

        // DRIVE IT chooses the vehicle on show and leads on to the modes.
        f.Click(m.mainMenuPannel, "Buttons/Garage");
        f.Click(m.characterSelectionPannel, "Actions/Drive");
        Assert.Equal(1, PlayerPrefsHandler.CarSelected);
        Assert.True(m.modeSelectionPannel!.ActiveSelf);
        Assert.False(m.characterSelectionPannel.ActiveSelf);
        Assert.False(g.InSelection);
    }

    [Fact]
    public void Leaving_the_menu_from_the_garage_on_a_locked_vehicle_takes_nothing_of_it_into_the_level()
    {
        using var f = Menu(coins: 0);
        var m = f.Menu;
        f.Click(m.mainMenuPannel!, "Buttons/Garage");
        var g = characterSelect.instance!;
        // Puts the locked vehicle on the turntable without choosing it, so the garage is left in
        // the middle of a look.
        g.SelectingCarThrougScrollBar(1);
        Assert.False(PlayerPrefsHandler.IsVehicleOpen(1));
        // The level is loaded straight from the garage (a promotion can do that).
        PlayerPrefsHandler.SelectedEnvironment = -1;
        f.Host.Load(GameScenes.Gameplay);
        f.Host.StepFrames(2);
        var liveries = Engine.EngineObject.FindObjectsOfType<BusLivery>();
        // Exactly one livery in the loaded level means that the garage's vehicle did not come
        // along beside the level's own.
        Assert.Single(liveries);
        Assert.Equal(0, PlayerPrefsHandler.CarSelected);
        Assert.Empty(f.Host.Log.Errors);
    }
}
