/*
 * Plays whole trips through the menu with a single kind of input and checks where they end. Choose
 * sends a step either to a mouse click or to TabTo, while PadTo steers the focus by d-pad; the
 * helpers run frames themselves, so a widget has reacted by the time they return. The long tests
 * go from the main menu through mode and level to the Gameplay scene, pause there and go home
 * again. Others cover Escape and the click sound. Widgets are found by path or by their place in
 * the hierarchy, so renaming or reordering menu objects affects these tests.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Tests.Frontend;

/// <summary>
/// From a fresh data folder to each mode's first level and back to the menu, the way a player
/// goes: with the mouse alone, or with the keyboard alone (Tab, arrows, Enter, Escape). Parking
/// and cargo are open as after progress; on a fresh install they are locked.
/// </summary>
public sealed class MenuNavigationTests
{
    public enum Way { Mouse, Keyboard }

    private static string Screen() => SceneManager.GetActiveScene().Name;

    /// <summary>Tabs the keyboard focus to a widget, as a player would, and presses Enter.</summary>
    private static void TabTo(MenuFixture f, GameObject target)
    {
        var ui = UiSystem.Of(f.Host.Runtime);
        var want = target.GetComponent<Selectable>()!;
        // Each press runs three frames, so the focus has moved before it is compared again. Forty
        // presses bound the search; the assertion below then fails before Enter can land on the
        // wrong widget.
        for (int i = 0; i < 40 && ui.Focused != want; i++) f.Press(Key.Tab);
        Assert.Same(want, ui.Focused);
        f.Press(Key.Enter);
    }

    private static void Choose(MenuFixture f, Way way, GameObject target)
    {
        if (way == Way.Mouse) f.Click(target);
        else TabTo(f, target);
    }

    [Theory]
    [InlineData(Way.Mouse, 0)]
    [InlineData(Way.Mouse, 1)]
    [InlineData(Way.Mouse, 2)]
    [InlineData(Way.Mouse, 3)]
    [InlineData(Way.Mouse, -1)]
    [InlineData(Way.Keyboard, 0)]
    [InlineData(Way.Keyboard, 1)]
    [InlineData(Way.Keyboard, 2)]
    [InlineData(Way.Keyboard, 3)]
    [InlineData(Way.Keyboard, -1)]
    public void A_player_reaches_the_first_level_of_every_mode_and_comes_back(Way way, int mode)
    {
        // The unlock flags have to be stored before the scene loads, so that the cards for modes 1
        // and 2 can be chosen when the test reaches them.
        using var f = new MenuFixture(beforeLoad: () =>
        {
            PlayerPrefsHandler.UnlockMode = 1;
            PlayerPrefsHandler.UnlockMode1 = 1;
        });
        var menu = f.Menu;
        if (mode == -1) Choose(f, way, f.Find(menu.mainMenuPannel!, "Buttons/FreeDrive"));
        else
        {
            Choose(f, way, f.Find(menu.mainMenuPannel!, "Buttons/Play"));
            Assert.True(menu.modeSelectionPannel!.ActiveSelf);
            // The card is found by position beside the highlights: mode 0 is child 1 of their
            // shared parent, mode 1 is child 3, and mode 3 is child 7. Adding or reordering
            // children there would make this pick another object.
            var card = menu.modeSelectionPannel.GetComponent<ModeSelection>()!.glowImages[mode].Transform.Parent!.GetChild(mode * 2 + 1).GameObject;
            Choose(f, way, card);
            // Mode 3 starts loading from its card, so there is no level grid to pass through.
            if (mode != 3)
            {
                Assert.True(menu.levelSelectionPannel!.ActiveSelf);
                var play = menu.levelSelectionPannel.GetComponent<LevelSelectionHandler>()!.playButton!.GameObject;
                // The keyboard player presses Enter with no Tab before it, so the grid has to be
                // ready to start its level as soon as it opens.
                if (way == Way.Mouse) f.Click(play);
                else f.Press(Key.Enter);
            }
        }
        Assert.True(f.Host.RunUntil(() => Screen() == GameScenes.Gameplay, 5f), "the level loads");
        Assert.Equal(mode, PlayerPrefsHandler.SelectedEnvironment);
        // Only modes 0 to 2 go through the level grid, so only for them is the stored level
        // checked; index 0 is the first level.
        if (mode is >= 0 and <= 2) Assert.Equal(0, PlayerPrefsHandler.SelectedLevelWRTEnv);

        // Back: pause (free driving has the HUD's own pause), then home.
        var ui = UiObjectsContainer.Instance!;
        GameObject[] pauses = [ui.pausePanel!, ui.canvas!.GetComponent<duringGameCanvesScript>()!.pausePanel!];
        GameObject? pause = null;
        // The condition does the pressing itself and is repeated for up to 15 s, because the play
        // may not accept a pause right after loading. It looks for an open panel before it
        // presses, so a pause that has come up meanwhile is not given another Escape.
        bool paused = f.Host.RunUntil(() =>
        {
            pause = pauses.FirstOrDefault(p => p.ActiveSelf);
            if (pause != null) return true;
            // The pause button can be clicked only while the HUD canvas is active; until then the
            // mouse player uses Escape too.
            if (way == Way.Mouse && ui.canvas!.ActiveInHierarchy) f.Click(ui.canvas.Transform.Find("PauseButton")!.GameObject);
            else f.Press(Key.Escape);
            pause = pauses.FirstOrDefault(p => p.ActiveSelf);
            return pause != null;
        }, 15f);
        Assert.True(paused, "the game pauses");
        var home = pause!.Transform.Find("Card/Home")!.GameObject;
        if (way == Way.Mouse) f.Click(home);
        else TabTo(f, home);
        Assert.True(f.Host.RunUntil(() => Screen() == GameScenes.MainMenu, 5f), "back in the menu");
        f.Host.StepFrames(2);
        // The controller is read again from instance because the one in menu was taken before the
        // two scene changes.
        Assert.True(MainMenuController.instance!.mainMenuPannel!.ActiveSelf);
    }

    [Fact]
    public void The_gamepad_alone_starts_the_first_career_level()
    {
        using var f = new MenuFixture();
        // Three presses of the same button go through main menu, mode card and level grid, with no
        // d-pad in between. This holds only if each screen puts the focus on the widget that leads
        // onward.
        foreach (var button in new[] { PadButton.South, PadButton.South, PadButton.South })
        {
            f.Input.PadButton(button, true);
            f.Host.StepFrames(2);
            f.Input.PadButton(button, false);
            f.Host.StepFrames(2);
        }
        Assert.True(f.Host.RunUntil(() => Screen() == GameScenes.Gameplay, 5f));
        Assert.Equal(0, PlayerPrefsHandler.SelectedEnvironment);
    }

    /// <summary>Presses a pad button for a couple of frames and lets it go.</summary>
    private static void Pad(MenuFixture f, PadButton button)
    {
        f.Input.PadButton(button, true);
        f.Host.StepFrames(2);
        f.Input.PadButton(button, false);
        f.Host.StepFrames(2);
    }

    /// <summary>Moves the focus to a widget with the d-pad alone, the way it lies on screen, and presses A.</summary>
    private static void PadTo(MenuFixture f, GameObject target)
    {
        var ui = UiSystem.Of(f.Host.Runtime);
        var want = target.GetComponent<Selectable>()!;
        // Steers anew after each move, from where the focus now is. Forty rounds bound the search,
        // and the assertion after the loop fails before South could press a different widget.
        for (int i = 0; i < 40 && ui.Focused != want; i++)
        {
            var before = ui.Focused;
            // With nothing focused there is no place to steer from, so one press down is used to
            // wake the focus.
            if (before == null) { Pad(f, PadButton.DpadDown); continue; }
            var d = f.CentreOf(target) - f.CentreOf(before.GameObject);
            // Tries the axis with the greater distance first, and sideways on a tie. With a target
            // 200 to the right and 50 above, d is (200, -50): it presses right, and if the focus
            // stays put it presses up.
            bool across = MathF.Abs(d.X) >= MathF.Abs(d.Y);
            // Screen Y grows downwards, so a positive d.Y means the target lies below.
            PadButton Towards(bool x) => x ? (d.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft) : (d.Y > 0 ? PadButton.DpadDown : PadButton.DpadUp);
            Pad(f, Towards(across));
            // The nearer way may hold nothing in line; then the other axis.
            if (ui.Focused == before && MathF.Abs(across ? d.Y : d.X) > 1f) Pad(f, Towards(!across));
        }
        Assert.Same(want, ui.Focused);
        Pad(f, PadButton.South);
    }

    /// <summary>
    /// The first four goals end in the Gameplay scene and are checked on the way back as well;
    /// Garage and Settings are finished inside the menu.
    /// </summary>
    public enum PadGoal { Parking, Cargo, DepotDefence, FreeDrive, Garage, Settings }

    [Theory]
    [InlineData(PadGoal.Parking)]
    [InlineData(PadGoal.Cargo)]
    [InlineData(PadGoal.DepotDefence)]
    [InlineData(PadGoal.FreeDrive)]
    [InlineData(PadGoal.Garage)]
    [InlineData(PadGoal.Settings)]
    public void The_gamepad_alone_reaches_every_mode_the_garage_and_the_settings_and_B_comes_back(PadGoal goal)
    {
        // Parking and cargo open as progress opens them: five career levels, then five parking levels.
        using var f = new MenuFixture(beforeLoad: () =>
        {
            // Opens the modes through level progress rather than the unlock flags. Index 0 holds
            // the career progress and index 1 the parking progress.
            PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(0, 5);
            PlayerPrefsHandler.SetSelectedUnlockedLevelWRTEnvFunc(1, 5);
        });
        var m = f.Menu;
        // Garage and Settings return from within their cases, since they load no play. The other
        // cases break out to the shared load, pause and home steps below.
        switch (goal)
        {
            case PadGoal.Garage:
                PadTo(f, f.Find(m.mainMenuPannel!, "Buttons/Garage"));
                Assert.True(m.characterSelectionPannel!.ActiveInHierarchy, "the garage opens");
                Pad(f, PadButton.East);
                Assert.True(m.mainMenuPannel!.ActiveSelf, "B closes the garage");
                return;
            case PadGoal.Settings:
                PadTo(f, f.Find(m.mainMenuPannel!, "SmallButtons/Settings"));
                Assert.True(m.settingPannel!.ActiveSelf, "the settings open");
                PadTo(f, f.Find(m.settingPannel, "Card/Controls"));
                Assert.True(m.controlsPannel!.ActiveSelf, "and the keys and gamepad screen");
                // Two presses are needed: the first closes the controls screen to the settings,
                // the second closes the settings to the main menu.
                Pad(f, PadButton.East);
                Pad(f, PadButton.East);
                Assert.True(m.mainMenuPannel!.ActiveSelf, "B backs out to the main menu");
                return;
            case PadGoal.FreeDrive:
                PadTo(f, f.Find(m.mainMenuPannel!, "Buttons/FreeDrive"));
                break;
            default:
                // Only DepotDefence can reach the fallback value 3, because the other goals
                // outside this branch have cases of their own.
                int mode = goal switch { PadGoal.Parking => 1, PadGoal.Cargo => 2, _ => 3 };
                PadTo(f, f.Find(m.mainMenuPannel!, "Buttons/Play"));
                Assert.True(m.modeSelectionPannel!.ActiveSelf);
                var card = m.modeSelectionPannel.GetComponent<ModeSelection>()!.glowImages[mode].Transform.Parent!.GetChild(mode * 2 + 1).GameObject;
                PadTo(f, card);
                if (mode != 3)
                {
                    Assert.True(m.levelSelectionPannel!.ActiveSelf, "the level grid opens");
                    PadTo(f, m.levelSelectionPannel.GetComponent<LevelSelectionHandler>()!.playButton!.GameObject);
                }
                break;
        }
        Assert.True(f.Host.RunUntil(() => Screen() == GameScenes.Gameplay, 5f), "the level loads");
        // The fallback here stands for FreeDrive, unlike in the switch above, so a new goal has to
        // be added to both.
        int expected = goal switch { PadGoal.Parking => 1, PadGoal.Cargo => 2, PadGoal.DepotDefence => 3, _ => -1 };
        Assert.Equal(expected, PlayerPrefsHandler.SelectedEnvironment);

        // Start pauses (free driving has the HUD's own pause); Home on the pad goes back to the menu.
        var ui = UiObjectsContainer.Instance!;
        GameObject[] pauses = [ui.pausePanel!, ui.canvas!.GetComponent<duringGameCanvesScript>()!.pausePanel!];
        GameObject? pause = null;
        // Start is pressed again on each round until a pause panel shows. The panel is looked for
        // straight after the press, so the loop ends before another Start could reach it.
        Assert.True(f.Host.RunUntil(() =>
        {
            Pad(f, PadButton.Start);
            pause = pauses.FirstOrDefault(p => p.ActiveSelf);
            return pause != null;
        }, 15f), "Start pauses");
        PadTo(f, pause!.Transform.Find("Card/Home")!.GameObject);
        Assert.True(f.Host.RunUntil(() => Screen() == GameScenes.MainMenu, 5f), "back in the menu");
    }

    [Fact]
    public void Escape_backs_out_of_every_screen_in_the_order_it_was_entered()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        f.Click(m.mainMenuPannel!, "Buttons/Play");
        f.Click(m.modeSelectionPannel!, "Cards/CAREER");
        f.Click(m.levelSelectionPannel!, "Weather");
        Assert.True(m.enviromentSelectionPanel!.ActiveSelf);
        (GameObject Shown, string Why)[] expected =
        [
            (m.levelSelectionPannel!, "the weather closes to the levels"),
            (m.modeSelectionPannel!, "the levels close to the modes"),
            (m.mainMenuPannel!, "the modes close to the main menu"),
            (m.quitPannel!, "the main menu asks to quit"),
            (m.mainMenuPannel!, "the quit question is answered no"),
        ];
        // The entries are consecutive: each Escape starts from the screen the one before it left.
        // The main menu therefore appears twice, once before the quit question and once after it.
        foreach (var (shown, why) in expected)
        {
            f.Press(Key.Escape);
            Assert.True(shown.ActiveSelf, why);
        }
        // The last Escape closed the quit question, and that must count as No rather than as a
        // request to quit.
        Assert.False(f.Host.Runtime.QuitRequested);

        f.Click(m.mainMenuPannel!, "SmallButtons/Settings");
        f.Click(m.settingPannel!, "Card/Controls");
        Assert.True(m.controlsPannel!.ActiveSelf);
        f.Press(Key.Escape);
        Assert.True(m.settingPannel!.ActiveSelf);
        // The privacy panel can also be opened from the main menu, so closing it has to lead back
        // to the screen it was opened from.
        f.Click(m.settingPannel, "Card/Privacy");
        Assert.True(m.privacyPolicyPannel!.ActiveSelf);
        f.Press(Key.Escape);
        Assert.True(m.settingPannel.ActiveSelf, "the privacy panel opened from the settings closes to them");
        f.Press(Key.Escape);
        Assert.True(m.mainMenuPannel!.ActiveSelf);
        f.Click(m.mainMenuPannel, "Buttons/Shop");
        Assert.True(m.Store!.ActiveSelf);
        f.Press(Key.Escape);
        Assert.False(m.Store.ActiveSelf);
        Assert.True(m.mainMenuPannel.ActiveSelf);
        f.Click(m.mainMenuPannel, "Buttons/Garage");
        f.Press(Key.Escape);
        Assert.True(m.mainMenuPannel.ActiveSelf);
    }

    [Fact]
    public void Every_click_in_the_menu_clicks()
    {
        using var f = new MenuFixture();
        var audio = Engine.Audio.AudioSystem.Of(f.Host.Runtime);
        var m = f.Menu;
        string[] path = ["Buttons/Shop"];
        // The count is taken before the first click and compared as a difference, so sounds played
        // earlier do not matter. The six clicks are Shop, Back, Play, Back, Privacy and Accept.
        int before = audio.PlayCount(Busline.Game.Content.Names.SoundNames.ButtonClick);
        f.Click(m.mainMenuPannel!, path[0]);
        f.Click(m.Store!, "Back");
        f.Click(m.mainMenuPannel!, "Buttons/Play");
        f.Click(m.modeSelectionPannel!, "Back");
        f.Click(m.mainMenuPannel!, "SmallButtons/Privacy");
        f.Click(m.privacyPolicyPannel!, "Card/Accept");
        Assert.Equal(before + 6, audio.PlayCount(Busline.Game.Content.Names.SoundNames.ButtonClick));
    }
}
