namespace Busline.Engine;

/// <summary>The sky looks of the game's weathers.</summary>
public enum SkyWeather { Day, Night, Rain }

/// <summary>
/// Sky materials: a gradient from "_GroundColor" below the horizon through "_HorizonColor" to
/// "_TopColor", a sun disc ("_SunColor", "_SunSize"), soft clouds ("_CloudCover" 0–1,
/// "_CloudColor"), stars ("_StarDensity" 0–1) and a moon ("_MoonSize", 0 for none). Fog and
/// ambient light follow the sky ("_FogColor", "_AmbientSky", "_AmbientGround") unless the render
/// settings say otherwise, so a weather is one material swap.
/// </summary>
public static class SkyMaterials
{
    public static readonly int TopColorId = Material.PropertyToID("_TopColor");
    public static readonly int HorizonColorId = Material.PropertyToID("_HorizonColor");
    public static readonly int GroundColorId = Material.PropertyToID("_GroundColor");
    public static readonly int SunColorId = Material.PropertyToID("_SunColor");
    public static readonly int SunSizeId = Material.PropertyToID("_SunSize");
    public static readonly int CloudCoverId = Material.PropertyToID("_CloudCover");
    public static readonly int CloudColorId = Material.PropertyToID("_CloudColor");
    public static readonly int StarDensityId = Material.PropertyToID("_StarDensity");
    public static readonly int MoonSizeId = Material.PropertyToID("_MoonSize");
    public static readonly int FogColorId = Material.PropertyToID("_FogColor");
    public static readonly int AmbientSkyId = Material.PropertyToID("_AmbientSky");
    public static readonly int AmbientGroundId = Material.PropertyToID("_AmbientGround");
    public static readonly int CloudSpeedId = Material.PropertyToID("_CloudSpeed");

    private static readonly HashSet<int> declared =
    [
        TopColorId, HorizonColorId, GroundColorId, SunColorId, SunSizeId, CloudCoverId, CloudColorId,
        StarDensityId, MoonSizeId, FogColorId, AmbientSkyId, AmbientGroundId, CloudSpeedId,
    ];

    internal static bool Declares(int id) => declared.Contains(id);

    // The day sky's values stand in for anything a sky material leaves unset.
    internal static Color DefaultColor(int id)
    {
        if (id == TopColorId) return new Color(0.25f, 0.5f, 0.88f);
        if (id == HorizonColorId) return new Color(0.74f, 0.86f, 0.96f);
        if (id == GroundColorId) return new Color(0.42f, 0.47f, 0.45f);
        if (id == SunColorId) return new Color(1f, 0.96f, 0.85f);
        if (id == CloudColorId) return Color.White;
        if (id == FogColorId) return new Color(0.72f, 0.83f, 0.93f);
        if (id == AmbientSkyId) return new Color(0.5f, 0.56f, 0.68f);
        if (id == AmbientGroundId) return new Color(0.3f, 0.28f, 0.24f);
        return Color.Clear;
    }

    internal static float DefaultFloat(int id)
    {
        if (id == SunSizeId) return 1f;
        if (id == CloudCoverId) return 0.35f;
        if (id == CloudSpeedId) return 1f;
        return 0f;
    }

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
        m.SetColor(TopColorId, new Color(0.22f, 0.47f, 0.86f));
        m.SetColor(HorizonColorId, new Color(0.73f, 0.86f, 0.96f));
        m.SetColor(GroundColorId, new Color(0.5f, 0.58f, 0.6f));
        m.SetColor(SunColorId, new Color(1f, 0.95f, 0.82f));
        m.SetFloat(SunSizeId, 1f);
        m.SetFloat(CloudCoverId, 0.38f);
        m.SetColor(CloudColorId, new Color(1f, 1f, 1f));
        m.SetFloat(StarDensityId, 0f);
        m.SetFloat(MoonSizeId, 0f);
        m.SetColor(FogColorId, new Color(0.7f, 0.82f, 0.93f));
        m.SetColor(AmbientSkyId, new Color(0.5f, 0.56f, 0.68f));
        m.SetColor(AmbientGroundId, new Color(0.3f, 0.28f, 0.24f));
        return m;
    }

    /// <summary>Deep blue night with stars and a moon; dim blue ambient so headlights and glow carry the scene.</summary>
    public static Material Night()
    {
        var m = new Material(ShaderKind.Sky, "Night sky");
        m.SetColor(TopColorId, new Color(0.015f, 0.025f, 0.07f));
        m.SetColor(HorizonColorId, new Color(0.08f, 0.11f, 0.2f));
        m.SetColor(GroundColorId, new Color(0.03f, 0.035f, 0.05f));
        m.SetColor(SunColorId, new Color(0f, 0f, 0f));
        m.SetFloat(SunSizeId, 0f);
        m.SetFloat(CloudCoverId, 0.18f);
        m.SetColor(CloudColorId, new Color(0.12f, 0.14f, 0.22f));
        m.SetFloat(StarDensityId, 1f);
        m.SetFloat(MoonSizeId, 1f);
        m.SetColor(FogColorId, new Color(0.06f, 0.08f, 0.15f));
        // Moonlight: enough to make out the ground and the kerbs away from any lamp.
        m.SetColor(AmbientSkyId, new Color(0.26f, 0.3f, 0.45f));
        m.SetColor(AmbientGroundId, new Color(0.1f, 0.1f, 0.13f));
        return m;
    }

    /// <summary>Low grey overcast: no sun disc, heavy moving cloud, cool flat light and thicker fog.</summary>
    public static Material Rain()
    {
        var m = new Material(ShaderKind.Sky, "Rain sky");
        m.SetColor(TopColorId, new Color(0.34f, 0.37f, 0.42f));
        m.SetColor(HorizonColorId, new Color(0.55f, 0.58f, 0.62f));
        m.SetColor(GroundColorId, new Color(0.3f, 0.32f, 0.34f));
        m.SetColor(SunColorId, new Color(0f, 0f, 0f));
        m.SetFloat(SunSizeId, 0f);
        m.SetFloat(CloudCoverId, 0.9f);
        m.SetColor(CloudColorId, new Color(0.42f, 0.44f, 0.48f));
        m.SetFloat(CloudSpeedId, 2.5f);
        m.SetFloat(StarDensityId, 0f);
        m.SetFloat(MoonSizeId, 0f);
        m.SetColor(FogColorId, new Color(0.5f, 0.53f, 0.57f));
        m.SetColor(AmbientSkyId, new Color(0.5f, 0.53f, 0.58f));
        m.SetColor(AmbientGroundId, new Color(0.27f, 0.28f, 0.29f));
        return m;
    }
}
