using Busline.Engine;

namespace Busline.Game.Content.Looks;

/// <summary>The game's weathers, each a sky look.</summary>
public enum SkyWeather { Day, Night, Rain }

/// <summary>The skies of the game's weathers: a weather is one material swap.</summary>
public static class SkyLooks
{
    /// <summary>What sets one sky apart from another; the sky shader reads the rest from its defaults.</summary>
    private readonly record struct Sky(
        string Name, Color Top, Color Horizon, Color Ground, Color Sun, float SunSize,
        float CloudCover, Color Clouds, float? CloudSpeed, float Stars, float Moon,
        Color Fog, Color AmbientSky, Color AmbientGround);

    public static Material Create(SkyWeather weather) => weather switch
    {
        SkyWeather.Night => Night(),
        SkyWeather.Rain => Rain(),
        _ => Day(),
    };

    /// <summary>Clear blue with a warm sun and a few fair-weather clouds.</summary>
    public static Material Day() => Build(new Sky("Day sky",
        Top: new(0.22f, 0.47f, 0.86f), Horizon: new(0.73f, 0.86f, 0.96f), Ground: new(0.5f, 0.58f, 0.6f),
        Sun: new(1f, 0.95f, 0.82f), SunSize: 1f,
        CloudCover: 0.38f, Clouds: new(1f, 1f, 1f), CloudSpeed: null, Stars: 0f, Moon: 0f,
        Fog: new(0.7f, 0.82f, 0.93f), AmbientSky: new(0.5f, 0.56f, 0.68f), AmbientGround: new(0.3f, 0.28f, 0.24f)));

    /// <summary>Deep blue night with stars and a moon; dim blue ambient so headlights and glow carry the scene.</summary>
    public static Material Night() => Build(new Sky("Night sky",
        Top: new(0.015f, 0.025f, 0.07f), Horizon: new(0.08f, 0.11f, 0.2f), Ground: new(0.03f, 0.035f, 0.05f),
        Sun: new(0f, 0f, 0f), SunSize: 0f,
        CloudCover: 0.18f, Clouds: new(0.12f, 0.14f, 0.22f), CloudSpeed: null, Stars: 1f, Moon: 1f,
        Fog: new(0.06f, 0.08f, 0.15f),
        // Moonlight: enough to make out the ground and the kerbs away from any lamp.
        AmbientSky: new(0.26f, 0.3f, 0.45f), AmbientGround: new(0.1f, 0.1f, 0.13f)));

    /// <summary>Low grey overcast: no sun disc, heavy moving cloud, cool flat light and thicker fog.</summary>
    public static Material Rain() => Build(new Sky("Rain sky",
        Top: new(0.34f, 0.37f, 0.42f), Horizon: new(0.55f, 0.58f, 0.62f), Ground: new(0.3f, 0.32f, 0.34f),
        Sun: new(0f, 0f, 0f), SunSize: 0f,
        CloudCover: 0.9f, Clouds: new(0.42f, 0.44f, 0.48f), CloudSpeed: 2.5f, Stars: 0f, Moon: 0f,
        Fog: new(0.5f, 0.53f, 0.57f), AmbientSky: new(0.5f, 0.53f, 0.58f), AmbientGround: new(0.27f, 0.28f, 0.29f)));

    private static Material Build(in Sky s)
    {
        var m = new Material(ShaderKind.Sky, s.Name);
        m.SetColor(SkyMaterials.TopColorId, s.Top);
        m.SetColor(SkyMaterials.HorizonColorId, s.Horizon);
        m.SetColor(SkyMaterials.GroundColorId, s.Ground);
        m.SetColor(SkyMaterials.SunColorId, s.Sun);
        m.SetFloat(SkyMaterials.SunSizeId, s.SunSize);
        m.SetFloat(SkyMaterials.CloudCoverId, s.CloudCover);
        m.SetColor(SkyMaterials.CloudColorId, s.Clouds);
        if (s.CloudSpeed is { } speed) m.SetFloat(SkyMaterials.CloudSpeedId, speed);
        m.SetFloat(SkyMaterials.StarDensityId, s.Stars);
        m.SetFloat(SkyMaterials.MoonSizeId, s.Moon);
        m.SetColor(SkyMaterials.FogColorId, s.Fog);
        m.SetColor(SkyMaterials.AmbientSkyId, s.AmbientSky);
        m.SetColor(SkyMaterials.AmbientGroundId, s.AmbientGround);
        return m;
    }
}
