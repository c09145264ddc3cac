/*
 * Exercises the main menu scene through MenuFixture: spending and the coin label, the announcement
 * pop-up, free driving, quitting and the loading panel. Starting values go into PlayerPrefsHandler
 * through beforeLoad, so they are stored when the scene loads, while beforeStart adjusts the
 * controller before the fixture runs its two frames. A test then drives the menu by direct calls
 * or by clicks and moves time on through f.Host, because label counts, pop-ups and loads need
 * frames to progress. Outcomes are read from label text, active panels, stored values and the
 * active scene.
 */
using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Store;

namespace Busline.Game.Tests.Frontend;

public sealed class MainMenuTests
{
    /// <summary>
    /// Parses the label text, not the stored balance, so a test can see the two differ during a
    /// count. Text that is not a whole number throws and fails the test.
    /// </summary>
    private static int Shown(MenuFixture f) => int.Parse(f.Menu.cointext!.Value, CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_install_shows_the_default_balance_and_clears_the_loading_latch()
    {
        using var f = new MenuFixture(beforeLoad: () => PlayerPrefsHandler.SceneLoading = 1);
        Assert.Equal("10", f.Menu.cointext!.Value);
        Assert.Equal(0, PlayerPrefsHandler.SceneLoading);
    }

    [Fact]
    public void The_coin_label_counts_down_to_the_balance_in_about_a_second_and_lands_on_it()
    {
        using var f = new MenuFixture(beforeLoad: () => PlayerPrefsHandler.Coins = 5000);
        Assert.True(f.Menu.TrySpend(1234));
        Assert.Equal(3766, PlayerPrefsHandler.Coins);
        f.Host.RunSeconds(0.1f);
        int mid = Shown(f);
        // The balance is already 5000 - 1234 = 3766, but the label must still be between the two.
        // Both end values are left out of the range, so a label that jumped or never moved fails.
        Assert.InRange(mid, 3767, 4999);
        // A second spend during the count starts from the number shown.
        Assert.True(f.Menu.TrySpend(766));
        f.Host.RunSeconds(0.1f);
        // The second spend brings the balance to 3766 - 766 = 3000. Using mid as the upper bound
        // catches a count that starts again from a higher number such as 5000, and 3001 as the
        // lower bound catches one that lands early.
        Assert.InRange(Shown(f), 3001, mid);
        f.Host.RunSeconds(1f);
        Assert.Equal(3000, Shown(f));
        Assert.Equal(3000, PlayerPrefsHandler.Coins);
    }

    [Theory]
    [InlineData(100, 101)]
    [InlineData(0, 1)]
    [InlineData(50, -5)]
    public void A_spend_the_balance_cannot_pay_changes_nothing(int balance, int price)
    {
        // The rows cover a price one above the balance, an empty balance, and a negative price,
        // which has to be refused even though 50 coins would cover it.
        using var f = new MenuFixture(beforeLoad: () => PlayerPrefsHandler.Coins = balance);
        Assert.False(f.Menu.TrySpend(price));
        var routine = f.Menu.lerpingCoins(price);
        // Steps the routine by hand to its end, without running host frames in between, so the
        // refusal is checked on this path as well as in TrySpend.
        while (routine.MoveNext()) { }
        // Runs longer than the one-second count, so a count started by mistake would have reached
        // the label before it is compared.
        f.Host.RunSeconds(1.2f);
        Assert.Equal(balance, PlayerPrefsHandler.Coins);
        Assert.Equal(balance, Shown(f));
    }

    [Fact]
    public void The_shop_label_follows_the_menu_label_while_it_counts()
    {
        using var f = new MenuFixture(beforeLoad: () => PlayerPrefsHandler.Coins = 3000);
        f.Menu.StorePanelOpen();
        // Gives the newly opened shop a frame before the spend, so its label is already following
        // when the count begins.
        f.Host.Step();
        f.Menu.TrySpend(2000);
        f.Host.RunSeconds(0.4f);
        var shop = f.Menu.Store!.GetComponent<ShopScript>()!;
        Assert.Equal(f.Menu.cointext!.Value, shop.coinText!.Value);
        // At 0.4 s the count from 3000 to 1000 must still be running. Without this check the two
        // labels could agree merely because both had already landed.
        Assert.NotEqual("1000", shop.coinText.Value);
        f.Host.RunSeconds(1f);
        Assert.Equal("1000", shop.coinText.Value);
    }

    [Fact]
    public void A_balance_changed_elsewhere_shows_at_once()
    {
        using var f = new MenuFixture();
        PlayerPrefsHandler.Coins = 4321;
        f.Host.Step();
        Assert.Equal("4321", f.Menu.cointext!.Value);
        f.Menu.watchAdtoCoins();
        // The reward is 5321 - 4321 = 1000 coins, and no frame is run after the call, so the label
        // has to change within watchAdtoCoins itself.
        Assert.Equal("5321", f.Menu.cointext.Value);
    }

    [Fact]
    public void The_announcement_comes_up_once_per_visit_even_when_checked_many_times()
    {
        // Leaves the main menu panel as the only entry in Screens, which ties the announcement to
        // a screen that is up from the start.
        using var f = new MenuFixture(beforeStart: m => m.Screens = [m.mainMenuPannel!]);
        var menu = f.Menu;
        int opened = 0;
        // The callbacks share one counter, so a second showing is counted whichever pop-up it
        // picks.
        foreach (var p in menu.popUps) p.AddComponent<CountShows>(c => c.shown = () => opened++);
        // Thirty checks in frames of 0.005 s take 0.15 s together, so the requests pile up before
        // the announcement has had time to appear.
        for (int i = 0; i < 30; i++)
        {
            menu.randomSetPopups();
            f.Host.Step(0.005f);
        }
        f.Host.RunRealSeconds(1.5f);
        Assert.Equal(1, opened);
        // The opening sound is counted separately from the activation, so a sound that is played
        // twice for one showing also fails.
        Assert.Equal(1, Engine.Audio.AudioSystem.Of(f.Host.Runtime).PlayCount(Busline.Game.Content.Names.SoundNames.PopUpOpen));
        Assert.Single(menu.popUps, p => p.ActiveSelf);
        // Closed, it stays closed for the rest of the visit, whatever screen comes up.
        menu.ClosePopup(menu.popUps[menu.randomPopups]);
        // Leaves the main menu and returns to it, which shows the announcement's screen again
        // within the same visit.
        menu.PlayButtonClick();
        menu.BackFromModeSelection();
        f.Host.RunRealSeconds(1.5f);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void No_announcement_while_its_screen_never_shows_and_none_over_another_question()
    {
        // Only the level screen may bring the announcement, and that screen is not opened at
        // first, so two seconds on the main menu must pass without one.
        using var f = new MenuFixture(beforeStart: m => m.Screens = [m.levelSelectionPannel!]);
        var menu = f.Menu;
        f.Host.RunRealSeconds(2f);
        Assert.DoesNotContain(menu.popUps, p => p.ActiveSelf);
        // The quit question is up when the level screen shows: the announcement waits for it.
        menu.QuitButtonClicked();
        menu.levelSelectionPannel!.SetActive(true);
        f.Host.RunRealSeconds(2f);
        Assert.DoesNotContain(menu.popUps, p => p.ActiveSelf);
        menu.QuitButtonClickedNO();
        f.Host.RunRealSeconds(1.5f);
        // Answering the quit question removes what held the announcement back, and it must then
        // come by itself within 1.5 s.
        Assert.Single(menu.popUps, p => p.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0.05f, true)]   // pressed on Play before it came, released as it comes up
    [InlineData(false, 0.1f, true)]   // clicked as it comes up, the pointer already on its way
    [InlineData(false, 0.3f, true)]
    [InlineData(false, 1.2f, false)]  // up a while: the announcement is read first
    public void A_click_aimed_at_Play_as_the_announcement_comes_up_starts_the_level(bool pressBefore, float releaseAfter, bool starts)
    {
        // Opens three career levels and stores index 1 as the selected one. The later checks for
        // index 1 show that the level the player had chosen is the one that starts.
        using var f = new MenuFixture(
            beforeLoad: () => { PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(0, 3); PlayerPrefsHandler.SelectedLevelWRTEnv = 1; },
            beforeStart: m => m.Screens = [m.levelSelectionPannel!]);
        var menu = f.Menu;
        f.Click(menu.mainMenuPannel!, "Buttons/Play");
        f.Click(menu.modeSelectionPannel!, "Cards/CAREER");
        var levels = menu.levelSelectionPannel!;
        Assert.True(levels.ActiveSelf);
        var play = f.CentreOf(f.Find(levels, "Play"));
        // Looks the pop-up up afresh at every call, since which one gets shown is not fixed; null
        // means none is active.
        GameObject? Up() => menu.popUps.FirstOrDefault(p => p.ActiveSelf);
        f.Input.MoveMouse(play);
        f.Host.Step();
        if (pressBefore)
        {
            f.Host.RunRealSeconds(0.5f);
            // Half a second in, the announcement must not be up yet, so that the button really
            // goes down on Play and is still held when the pop-up arrives.
            Assert.Null(Up());
            f.Input.MouseDown();
        }
        Assert.True(f.Host.RunUntil(() => Up() != null, 2f), "the announcement comes up over the grid");
        var popup = Up()!;
        // A click made after the pop-up needs one frame for the press and one for the release, so
        // two frames of 1/60 s are taken off the wait. For 0.1 that leaves about 0.067 s, and the
        // release is handled about 0.1 s after the pop-up came up. An earlier press needs no such
        // correction.
        f.Host.RunRealSeconds(releaseAfter - (pressBefore ? 0f : 2f / 60f));
        if (!pressBefore) { f.Input.MouseDown(); f.Host.Step(); }
        f.Input.MouseUp();
        f.Host.StepFrames(3);
        // The grid and the loader are opposites here: a click that starts the level hides the grid
        // and shows the loader, and one taken by the announcement leaves both as they were.
        Assert.Equal(!starts, levels.ActiveSelf);
        Assert.Equal(starts, menu.sceneLoader!.GameObject.ActiveSelf);
        if (starts)
        {
            Assert.Equal(1, PlayerPrefsHandler.SelectedLevelWRTEnv);
            Assert.False(popup.ActiveSelf, "the announcement goes with the grid");
            return;
        }
        // The announcement took that click; closed, the next click on Play starts the level.
        Assert.True(popup.ActiveSelf);
        f.Click(popup, "Window/Body/Action");
        Assert.False(popup.ActiveSelf);
        f.Click(levels, "Play");
        Assert.False(levels.ActiveSelf);
        Assert.True(menu.sceneLoader!.GameObject.ActiveSelf);
        Assert.Equal(1, PlayerPrefsHandler.SelectedLevelWRTEnv);
    }

    [Fact]
    public void Free_driving_from_the_main_menu_loads_at_once_without_the_level_screen()
    {
        using var f = new MenuFixture();
        f.Click(f.Menu.mainMenuPannel!, "Buttons/FreeDrive");
        // Free driving is stored as environment -1, outside the mode indices 0 to 3.
        Assert.Equal(-1, PlayerPrefsHandler.SelectedEnvironment);
        Assert.False(f.Menu.levelSelectionPannel!.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == GameScenes.Gameplay, 5f));
    }

    [Fact]
    public void Quit_asks_first_and_then_quits()
    {
        using var f = new MenuFixture();
        f.Click(f.Menu.mainMenuPannel!, "SmallButtons/Quit");
        Assert.True(f.Menu.quitPannel!.ActiveSelf);
        Assert.False(f.Host.Runtime.QuitRequested);
        f.Click(f.Menu.quitPannel, "Window/Body/No");
        Assert.False(f.Menu.quitPannel.ActiveSelf);
        Assert.True(f.Menu.mainMenuPannel!.ActiveSelf);
        f.Click(f.Menu.mainMenuPannel, "SmallButtons/Quit");
        f.Click(f.Menu.quitPannel, "Window/Body/Yes");
        // Quitting is only a flag on the runtime here, so the test can check that the first click
        // left it unset and that Yes sets it.
        Assert.True(f.Host.Runtime.QuitRequested);
    }
}

/// <summary>Counts how often its object is shown.</summary>
public sealed class CountShows : Behaviour, IEnableHandler
{
    public Action? shown;
    /// <summary>
    /// Runs when the object becomes active, so hiding and showing it again counts twice. With no
    /// callback set it does nothing.
    /// </summary>
    public void OnEnable() => shown?.Invoke();
    public void OnDisable() { }
}

/// <summary>
/// Checks the loading panel during the wait before a play starts: one test samples its label every
/// frame, the other stops at the exact frame on which the wait ends.
/// </summary>
public sealed class LoadingPanelTests
{
    [Fact]
    public void The_loading_number_climbs_through_the_wait_instead_of_standing_at_zero()
    {
        using var f = new MenuFixture();
        var loader = f.Menu.sceneLoader!;
        var label = loader.loadingValue_T!;
        f.Menu.StartLoading();
        var seen = new List<string>();
        // Stops as soon as the scene changes, and otherwise after 200 frames, about 3.3 s, so a
        // load that hangs fails the next assertion instead of looping forever.
        for (int i = 0; i < 200 && SceneManager.GetActiveScene().Name == GameScenes.MainMenu; i++)
        {
            f.Host.Step();
            seen.Add(label.Value);
        }
        Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
        // Keeps only the counting texts, so "Please Wait" is never parsed. The slice drops the
        // prefix and the one character after the number.
        var numbers = seen.Where(s => s.StartsWith("LOADING... ", StringComparison.Ordinal))
            .Select(s => int.Parse(s["LOADING... ".Length..^1], CultureInfo.InvariantCulture)).ToList();
        // A second into the 1.5 s wait the number has moved well past 0, and it never goes back.
        Assert.InRange(numbers[59], 25, 50);
        // Comparing the list with its sorted copy proves it never falls; equal neighbours are
        // allowed, since several frames may show the same number.
        Assert.Equal(numbers.Order(), numbers);
        Assert.Contains("Please Wait", seen);
    }

    [Fact]
    public void The_wait_prepares_the_play_so_the_load_after_it_is_let_in_at_once()
    {
        using var f = new MenuFixture();
        var loader = f.Menu.sceneLoader!;
        f.Menu.StartLoading();
        Assert.True(f.Host.RunUntil(() => loader.WaitOver, 3f));
        // WaitOver must come true while the menu is still the active scene; the single step below
        // then has to complete the whole change to the play.
        Assert.Equal(GameScenes.MainMenu, SceneManager.GetActiveScene().Name);
        // The frame after the wait begins the load: already at 90 %, it says so and lets the scene in.
        f.Host.Step();
        Assert.Equal("Please Wait", loader.loadingValue_T!.Value);
        Assert.Equal(1f, loader.loadingBar_I!.FillAmount);
        Assert.Equal(GameScenes.Gameplay, SceneManager.GetActiveScene().Name);
    }
}
