using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Ads;
using Busline.Game.Content.Garage;
using Busline.Game.Content.Hud;
using Busline.Game.Content.Menu;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// The menu scene: the showroom yard behind, and over it the main menu, the mode, weather and
/// level screens, the garage, the shop, the settings with the controls screen and the privacy
/// panel, the coin bar, the modal windows and the loading panel — all wired to the menu's
/// controller and to each other.
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var root = new GameObject("Menu");
        var menu = root.AddComponent<MainMenuController>();
        var (_, rig) = ShowroomBuilder.Build(root.Transform);

        var canvas = MenuKit.Canvas("MenuCanvas", 0, root.Transform).Transform;
        var home = MainMenuBuilder.BuildHome(canvas, menu);
        menu.mainMenuPannel = home.Root;
        home.Root.SetActive(true);
        // The main menu shows the medium-rectangle promotion in its free bottom-left corner while it is up.
        home.Root.AddComponent<BannerMediumRectangle>();

        var (modesRoot, modes) = ModePanelBuilder.BuildModes(canvas, menu);
        menu.modeSelectionPannel = modesRoot;
        var (levelsRoot, levels) = LevelPanelBuilder.Build(canvas, menu, modesRoot);
        menu.levelSelectionPannel = levelsRoot;
        modes.LevelPanel = levelsRoot;
        var (weatherRoot, weather) = ModePanelBuilder.BuildWeather(canvas);
        menu.enviromentSelectionPanel = weatherRoot;
        weather.nextPanel = levelsRoot;


        var shop = ShopBuilder.Build(canvas, menu);
        menu.Store = shop.Root;

        // The settings' sheets are taller than the menu's least room: on a canvas of their own they
        // give way at a large UI size before their top and bottom leave the screen.
        var sheets = MenuKit.Canvas("MenuSheets", 1, root.Transform);
        sheets.MinimumSize = System.Numerics.Vector2.Max(MenuKit.MinimumRoom, SettingsBuilder.Room);
        var panels = SettingsBuilder.Build(sheets.Transform);
        menu.settingPannel = panels.Settings.GameObject;
        menu.controlsPannel = panels.Controls.GameObject;
        menu.privacyPolicyPannel = panels.Privacy.GameObject;
        panels.SettingsBack.OnClick.AddPersistent(menu, nameof(MainMenuController.BackFromSettingsPannel));
        panels.ControlsButton.OnClick.AddPersistent(menu, nameof(MainMenuController.ControlsButtonClicked));
        panels.PrivacyButton.OnClick.AddPersistent(menu, nameof(MainMenuController.PrivacyFromSettings));
        panels.ControlsBack.OnClick.AddPersistent(menu, nameof(MainMenuController.BackFromControls));
        panels.PrivacyAccept.OnClick.AddPersistent(menu, nameof(MainMenuController.BackFromPrivacyPolicy));

        // Over every screen: the coin bar.
        var (coinBar, coins, _, video) = MainMenuBuilder.BuildCoinBar(canvas, menu);
        menu.cointext = coins;
        menu.videoCoinsButton = video;
        // The free coins: the shop, and its video at once.
        video.OnClick.AddPersistent(menu, nameof(MainMenuController.ShopButtonClicked));
        video.OnClick.AddPersistent(shop.Offer, nameof(StoreAdsPackage.WatchVideoBtnClicked), 0);
        // The settings' cards reach the top of a small screen: the bar steps aside for them.
        canvas.GameObject.AddComponent<HideWhileShown>(h =>
        {
            h.target = coinBar;
            h.covers = [panels.Settings.GameObject, panels.Controls.GameObject, panels.Privacy.GameObject];
        });

        // The modal windows, above the screens.
        var dialogs = MenuKit.Canvas("MenuDialogs", 5, root.Transform).Transform;
        menu.quitPannel = MainMenuBuilder.BuildQuit(dialogs, menu, "QuitPanel", exitPanel: false);
        menu.exitPanel = MainMenuBuilder.BuildQuit(dialogs, menu, "ExitPanel", exitPanel: true);
        menu.notEnoughCoinsPanel = MainMenuBuilder.BuildNotEnoughCoins(dialogs, menu);

        // The garage: its screen is the menu's garage panel, its turntable the showroom's.
        var garage = GarageScreens.Build(rig.Root, rig, new GarageHost
        {
            Canvas = canvas,
            Dialogs = dialogs,
            DragCanvas = MenuKit.Canvas("ShowroomDrag", -1, root.Transform).Transform,
            Menu = menu,
            CoinLabel = coins,
            NotEnoughCoins = menu.notEnoughCoinsPanel,
            ShopPanel = menu.Store,
        });
        menu.characterSelectionPannel = garage.selectionScreen;
        menu.garageView = garage;
        // The garage's screen sits where the other screens are: under the shop (which opens over it) and the coin bar.
        garage.selectionScreen!.Transform.SetSiblingIndex(menu.Store!.Transform.GetSiblingIndex());
        var popups = MainMenuBuilder.BuildPopups(dialogs, menu);
        foreach (var (popup, _) in popups) menu.popUps.Add(popup);
        // The welcome leads to the modes, the free coins to the shop.
        popups[0].Action.OnClick.AddPersistent(menu, nameof(MainMenuController.PlayButtonClick));
        popups[1].Action.OnClick.AddPersistent(menu, nameof(MainMenuController.ShopButtonClicked));
        menu.Screens.Add(home.Root);
        menu.Screens.Add(levelsRoot);

        // The loading panel of the menu, naming the gameplay scene.
        var loadingCanvas = UiBuilder.Canvas("LoadingCanvas", 20, root.Transform);
        menu.sceneLoader = HudBuilder.BuildLoading(loadingCanvas.Transform, GameScenes.Gameplay).Loader;
        _ = Vector2.Zero;
    }
}
