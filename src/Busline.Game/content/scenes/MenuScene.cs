using System.Numerics;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Content.Hud;
using Busline.Game.Content.Ui;
using Busline.Game.Frontend;

namespace Busline.Game.Content.Scenes;

/// <summary>
/// The menu scene: a title, the mode buttons, the weather and vehicle choices and the
/// loading panel. Pressing a mode stores the choices and loads the gameplay scene.
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("Menu");
        var cam = new GameObject("MenuCamera", root.Transform);
        cam.Transform.Position = new Vector3(0, 6, 18);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
        cam.AddComponent<Camera>(c => c.FieldOfView = 45);
        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(-0.4f, -0.8f, -0.45f), Vector3.UnitY);
        RenderSettings.Current.Sun = sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 1.1f; });
        RenderSettings.Current.Skybox = SkyMaterials.Day();

        var menu = root.AddComponent<MenuController>();
        var canvas = UiBuilder.Canvas("MenuCanvas", 0, root.Transform).Transform;
        UiBuilder.Label(canvas, "Title", "BUSLINE", Anchor.Top, new Vector2(0, 60), new Vector2(1200, 140), Theme.Huge * 1.3f, TextAlign.Center, Fonts.Display, Theme.Primary, shadow: true);
        UiBuilder.Label(canvas, "Subtitle", "Drive the city. Keep the timetable.", Anchor.Top, new Vector2(0, 200), new Vector2(1200, 60), Theme.Body, TextAlign.Center, Fonts.Body, Theme.Text, shadow: true);

        var coins = UiBuilder.Panel(canvas, "Coins", Anchor.TopLeft, new Vector2(32, 28), new Vector2(270, 84));
        UiBuilder.Icon(coins.Transform, "Icon", Icons.Coins, Anchor.Left, new Vector2(20, 0), new Vector2(52, 52), Theme.Primary);
        menu.coinText = UiBuilder.Label(coins.Transform, "Value", "0", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Heading, TextAlign.Left, Fonts.Display, shadow: true);
        menu.coinText.RectTransform.Stretch(88, 4, 16, 4);

        var card = UiBuilder.Panel(canvas, "Modes", Anchor.Center, new Vector2(0, 110), new Vector2(760, 620));
        (string Label, int Mode, int Icon, ButtonStyle Style)[] modes =
        [
            ("CAREER", 0, Icons.Bus, Theme.PrimaryButton),
            ("PARKING", 1, Icons.LocationDot, Theme.SecondaryButton),
            ("CARGO", 2, Icons.Car, Theme.SuccessButton),
            ("DEPOT DEFENCE", 3, Icons.Star, Theme.DangerButton),
            ("FREE DRIVE", -1, Icons.Road, Theme.NeutralButton),
        ];
        for (int i = 0; i < modes.Length; i++)
        {
            var b = UiBuilder.Button(card.Transform, modes[i].Label, modes[i].Label, Anchor.Top, new Vector2(0, 40 + i * 112), new Vector2(560, 96), modes[i].Style, modes[i].Icon);
            b.OnClick.AddPersistent(menu, nameof(MenuController.PlayMode), modes[i].Mode);
        }

        // Under the coins: the bottom-left corner is the medium rectangle's.
        var weather = UiBuilder.Panel(canvas, "Weather", Anchor.TopLeft, new Vector2(32, 136), new Vector2(420, 130));
        // The title says which sky is chosen: "WEATHER · DAY".
        menu.weatherLabel = UiBuilder.Label(weather.Transform, "Label", "WEATHER", Anchor.Top, new Vector2(0, 8), new Vector2(400, 40), Theme.Small, TextAlign.Center, Fonts.Display, Theme.TextMuted);
        (int Icon, int Value)[] skies = [(Icons.Sun, 0), (Icons.Moon, 1), (Icons.CloudRain, 2)];
        for (int i = 0; i < skies.Length; i++)
        {
            var b = UiBuilder.IconButton(weather.Transform, $"Sky{skies[i].Value}", skies[i].Icon, Anchor.Bottom, new Vector2(-130 + i * 130, -14), 70, Theme.SecondaryButton);
            b.OnClick.AddPersistent(menu, nameof(MenuController.SetWeather), skies[i].Value);
        }

        var vehicle = UiBuilder.Panel(canvas, "Vehicle", Anchor.BottomRight, new Vector2(-32, -32), new Vector2(460, 130));
        UiBuilder.Label(vehicle.Transform, "Label", "VEHICLE", Anchor.Top, new Vector2(0, 8), new Vector2(440, 40), Theme.Small, TextAlign.Center, Fonts.Display, Theme.TextMuted);
        var prev = UiBuilder.IconButton(vehicle.Transform, "Prev", Icons.ChevronLeft, Anchor.BottomLeft, new Vector2(20, -14), 70, Theme.NeutralButton);
        prev.OnClick.AddPersistent(menu, nameof(MenuController.StepVehicle), -1);
        var next = UiBuilder.IconButton(vehicle.Transform, "Next", Icons.ChevronRight, Anchor.BottomRight, new Vector2(-20, -14), 70, Theme.NeutralButton);
        next.OnClick.AddPersistent(menu, nameof(MenuController.StepVehicle), 1);
        menu.vehicleLabel = UiBuilder.Label(vehicle.Transform, "Name", "", Anchor.Bottom, new Vector2(0, -30), new Vector2(280, 50), Theme.Body, TextAlign.Center, Fonts.Display);

        // The menu shows the medium-rectangle promotion while it is up.
        canvas.GameObject.AddComponent<BannerMediumRectangle>();

        // The loading panel of the menu, naming the gameplay scene.
        menu.sceneLoader = HudBuilder.BuildLoading(UiBuilder.Canvas("LoadingCanvas", 20, root.Transform).Transform, GameScenes.Gameplay).Loader;
    }
}
