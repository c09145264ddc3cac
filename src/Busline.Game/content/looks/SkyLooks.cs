using Busline.Engine;

namespace Busline.Game.Content.Looks;

/// <summary>The game's weathers, each a sky look.</summary>
public enum SkyWeather { Day, Night, Rain }

/// <summary>The skies of the game's weathers: a weather is one material swap.</summary>
public static class SkyLooks
{
    public static Material Create(SkyWeather weather) => weather switch
    {
        SkyWeather.Night => Night(),
        SkyWeather.Rain => Rain(),
        _ => Day(),
    };

    /// <summary>Clear blue with a warm sun and a few fair-weather clouds.</summary>
    public static Material Day()
    {
        var m = new Material(ShaderKind.Sky, "Day sky");
        m.SetColor(SkyMaterials.TopColorId, new Color(0.22f, 0.47f, 0.86f));
        m.SetColor(SkyMaterials.HorizonColorId, new Color(0.73f, 0.86f, 0.96f));
        m.SetColor(SkyMaterials.GroundColorId, new Color(0.5f, 0.58f, 0.6f));
        m.SetColor(SkyMaterials.SunColorId, new Color(1f, 0.95f, 0.82f));
        m.SetFloat(SkyMaterials.SunSizeId, 1f);
        m.SetFloat(SkyMaterials.CloudCoverId, 0.38f);
        m.SetColor(SkyMaterials.CloudColorId, new Color(1f, 1f, 1f));
        m.SetFloat(SkyMaterials.StarDensityId, 0f);
        m.SetFloat(SkyMaterials.MoonSizeId, 0f);
        m.SetColor(SkyMaterials.FogColorId, new Color(0.7f, 0.82f, 0.93f));
        m.SetColor(SkyMaterials.AmbientSkyId, new Color(0.5f, 0.56f, 0.68f));
        m.SetColor(SkyMaterials.AmbientGroundId, new Color(0.3f, 0.28f, 0.24f));
        return m;
    }

    /// <summary>Deep blue night with stars and a moon; dim blue ambient so headlights and glow carry the scene.</summary>
    public static Material Night()
    {
        var m = new Material(ShaderKind.Sky, "Night sky");
        m.SetColor(SkyMaterials.TopColorId, new Color(0.015f, 0.025f, 0.07f));
        m.SetColor(SkyMaterials.HorizonColorId, new Color(0.08f, 0.11f, 0.2f));
        m.SetColor(SkyMaterials.GroundColorId, new Color(0.03f, 0.035f, 0.05f));
        m.SetColor(SkyMaterials.SunColorId, new Color(0f, 0f, 0f));
        m.SetFloat(SkyMaterials.SunSizeId, 0f);
        m.SetFloat(SkyMaterials.CloudCoverId, 0.18f);
        m.SetColor(SkyMaterials.CloudColorId, new Color(0.12f, 0.14f, 0.22f));
        m.SetFloat(SkyMaterials.StarDensityId, 1f);
        m.SetFloat(SkyMaterials.MoonSizeId, 1f);
        m.SetColor(SkyMaterials.FogColorId, new Color(0.06f, 0.08f, 0.15f));
        // Moonlight: enough to make out the ground and the kerbs away from any lamp.
        m.SetColor(SkyMaterials.AmbientSkyId, new Color(0.26f, 0.3f, 0.45f));
        m.SetColor(SkyMaterials.AmbientGroundId, new Color(0.1f, 0.1f, 0.13f));
        return m;
    }

    /// <summary>Low grey overcast: no sun disc, heavy moving cloud, cool flat light and thicker fog.</summary>
    public static Material Rain()
    {
        var m = new Material(ShaderKind.Sky, "Rain sky");
        m.SetColor(SkyMaterials.TopColorId, new Color(0.34f, 0.37f, 0.42f));
        m.SetColor(SkyMaterials.HorizonColorId, new Color(0.55f, 0.58f, 0.62f));
        m.SetColor(SkyMaterials.GroundColorId, new Color(0.3f, 0.32f, 0.34f));
        m.SetColor(SkyMaterials.SunColorId, new Color(0f, 0f, 0f));
        m.SetFloat(SkyMaterials.SunSizeId, 0f);
        m.SetFloat(SkyMaterials.CloudCoverId, 0.9f);
        m.SetColor(SkyMaterials.CloudColorId, new Color(0.42f, 0.44f, 0.48f));
        m.SetFloat(SkyMaterials.CloudSpeedId, 2.5f);
        m.SetFloat(SkyMaterials.StarDensityId, 0f);
        m.SetFloat(SkyMaterials.MoonSizeId, 0f);
        m.SetColor(SkyMaterials.FogColorId, new Color(0.5f, 0.53f, 0.57f));
        m.SetColor(SkyMaterials.AmbientSkyId, new Color(0.5f, 0.53f, 0.58f));
        m.SetColor(SkyMaterials.AmbientGroundId, new Color(0.27f, 0.28f, 0.29f));
        return m;
    }
}
