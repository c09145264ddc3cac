using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content;
using Busline.Game.Content.Vehicles;
using Busline.Game.Frontend;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Services.Adverts;

namespace Busline.Game.Ads;

/// <summary>
/// What the game promotes in its adverts: its other modes, free driving at night, the vehicles
/// waiting in the garage and the paint shop. A mode is not promoted while it is being played,
/// nor a vehicle the player already owns.
/// </summary>
public static class HousePromotions
{
    private static Color Hex(string h) => Color.FromHex(h)!.Value;

    public static IReadOnlyList<Promotion> Build()
    {
        var list = new List<Promotion>
        {
            Mode(0, "CAREER ROUTES", "Keep the timetable from stop to stop.", Icons.Bus, "#FFB627", "#1D3A78", PromotionMotif.Road),
            Mode(1, "PARKING MODE", "Slot it in without a scratch.", Icons.LocationDot, "#3FA7F5", "#16304F", PromotionMotif.Icons),
            Mode(2, "CARGO RUNS", "Haul boxes, barrels and steel across town.", Icons.Car, "#3DD68C", "#173F35", PromotionMotif.Road),
            Mode(3, "DEPOT DEFENCE", "Hold the depot against wave after wave.", Icons.Star, "#FF5A6E", "#3F1730", PromotionMotif.Icons),
            new()
            {
                Id = "night-drive", Title = "NIGHT DRIVE", Tagline = "Roam the city under the street lights.",
                Icon = Icons.Moon, Accent = Hex("#FFD166"), Deep = Hex("#0D1433"), Motif = PromotionMotif.Stars,
                CallToAction = "DRIVE NOW", Target = "free:night",
                IsEligible = () => !Playing(-1),
            },
            new()
            {
                Id = "paint-shop", Title = "FRESH PAINT", Tagline = "Colours, patterns and chrome rims for your bus.",
                Icon = Icons.Paintbrush, Accent = Hex("#FF8FD1"), Deep = Hex("#2E1A47"), Motif = PromotionMotif.Splashes,
                CallToAction = "SEE IT", Target = "garage:paint",
            },
        };
        for (int i = 1; i < BusDesigns.All.Count; i++)
        {
            int n = i;
            var d = BusDesigns.All[i];
            list.Add(new Promotion
            {
                Id = "vehicle-" + n.ToString(CultureInfo.InvariantCulture),
                Title = d.Name.ToUpperInvariant(),
                Tagline = "New in the garage. Take it for a spin.",
                Icon = Icons.Bus, Accent = Hex("#FFB627"), Deep = Hex("#23305C"), Motif = PromotionMotif.Road,
                CallToAction = "SEE IT", Target = "vehicle:" + n.ToString(CultureInfo.InvariantCulture),
                IsEligible = () => PlayerPrefsHandler.GetSelectedUnlockedBike(n) == 0 && PlayerPrefsHandler.CarSelected != n,
            });
        }
        return list;
    }

    private static Promotion Mode(int mode, string title, string tagline, int icon, string accent, string deep, PromotionMotif motif) => new()
    {
        Id = "mode-" + mode.ToString(CultureInfo.InvariantCulture),
        Title = title, Tagline = tagline, Icon = icon, Accent = Hex(accent), Deep = Hex(deep), Motif = motif,
        Target = "mode:" + mode.ToString(CultureInfo.InvariantCulture),
        IsEligible = () => !Playing(mode),
    };

    private static bool Playing(int mode)
        => SceneManager.GetActiveScene().Name == GameScenes.Gameplay && PlayerPrefsHandler.SelectedEnvironment == mode;
}

/// <summary>
/// Takes the player to what a clicked promotion promotes: a mode starts at its furthest open level,
/// free driving at night starts at once, a vehicle is shown in the garage (not chosen: it may still
/// be locked) and the paint shop opens the garage's paint menu; from a level, by way of the menu.
/// </summary>
public sealed class PromotionLinks : Behaviour, IAwake, IDestroyHandler
{
    private AdvertService? service;

    public void Awake()
    {
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        service = AdvertService.Of(GameObject.Runtime);
        service.PromotionClicked += Open;
    }

    public void OnDestroy()
    {
        if (service != null) service.PromotionClicked -= Open;
    }

    public static void Open(Promotion promotion)
    {
        string target = promotion.Target;
        Log.Info("Opening promotion " + promotion.Id + ": " + target);
        int colon = target.IndexOf(':');
        string kind = colon < 0 ? target : target[..colon];
        string arg = colon < 0 ? "" : target[(colon + 1)..];
        switch (kind)
        {
            case "mode" when int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int mode) && mode is >= 0 and <= 3:
                PlayerPrefsHandler.SelectedLevelWRTEnv = Math.Max(0, PlayerPrefsHandler.GetSelectedUnlockedLevelWRTEnvFunc(mode) - 1);
                Play(mode);
                break;
            case "free":
                PlayerPrefsHandler.SkyboxSelected = arg == "night" ? 1 : PlayerPrefsHandler.SkyboxSelected;
                Play(-1);
                break;
            case "vehicle" when int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int vehicle) && vehicle >= 0:
                // Shown in the garage, not chosen: a locked vehicle can be looked at, bought or unlocked there.
                ToGarage(vehicle < PrefabsContainer.Instance.VehicleNames.Count ? vehicle : -1, paint: false);
                break;
            case "garage":
                ToGarage(-1, paint: arg == "paint");
                break;
            default:
                Log.Error("A promotion leads nowhere the game knows: " + target);
                break;
        }
    }

    private static void Play(int mode)
    {
        if (FindObjectOfType<MainMenuController>() is { } menu)
        {
            menu.PlayMode(mode);
            return;
        }
        PlayerPrefsHandler.SelectedEnvironment = mode;
        if (GameController.Instance is { } game) game.RestartButtonPressed();
    }

    /// <summary>The garage on a vehicle (−1: the one it shows) or its paint menu; from a level, by way of the menu.</summary>
    private static void ToGarage(int vehicle, bool paint)
    {
        if (characterSelect.instance is { } garage)
        {
            garage.OpenFor(vehicle, paint);
            return;
        }
        if (Runtime.Current is { } runtime) runtime.Services.Set(new GarageRequest { Vehicle = vehicle, Paint = paint });
        GameController.Instance?.MainMenuButtonPressed();
    }
}
