using Busline.Engine;
using Busline.Game.Content.Looks;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// The menu's backdrop: the yard under the sky of the chosen weather (so the weather panel shows
/// what the level will look like), its lamps lit at night, rain for the rain. The vehicle on the
/// turntable is the garage's (<see cref="characterSelect"/>); it shows with its headlights on.
/// </summary>
public sealed class MenuShowroom : Behaviour, IStart, IUpdate
{
    public Light? sun;
    /// <summary>Rain over the turntable, shown for the rain weather.</summary>
    public GameObject? rain;
    /// <summary>Lamps of the yard, lit at night.</summary>
    public List<Light> yardLamps = new();

    private int shownWeather = -1;
    private Material[]? skies;

    /// <summary>The weather the backdrop shows: 0 day, 1 night, 2 rain.</summary>
    public int ShownWeather => shownWeather;

    public void Start()
    {
        skies = [SkyLooks.Day(), SkyLooks.Night(), SkyLooks.Rain()];
        ShowWeather(PlayerPrefsHandler.SkyboxSelected);
    }

    public void Update()
    {
        // The weather panel and the command line change the stored weather; follow it.
        int weather = PlayerPrefsHandler.SkyboxSelected;
        if (weather != shownWeather) ShowWeather(weather);
    }

    /// <summary>Dresses the backdrop for a weather: its sky, the sun, the yard lamps and the rain.</summary>
    public void ShowWeather(int weather)
    {
        weather = Math.Clamp(weather, 0, 2);
        shownWeather = weather;
        if (skies != null) RenderSettings.Current.Skybox = skies[weather];
        if (sun.IsAlive()) sun.Intensity = weather switch { 1 => 0.12f, 2 => 0.55f, _ => 1.1f };
        foreach (var lamp in yardLamps) if (lamp.IsAlive()) lamp.Enabled = weather == 1;
        if (rain.IsAlive()) rain.SetActive(weather == 2);
    }
}
