namespace Busline.Engine;

/// <summary>
/// Sky materials: a gradient from "_GroundColor" below the horizon through "_HorizonColor" to
/// "_TopColor", a sun disc ("_SunColor", "_SunSize"), soft clouds ("_CloudCover" 0–1,
/// "_CloudColor"), stars ("_StarDensity" 0–1) and a moon ("_MoonSize", 0 for none). Fog and
/// ambient light follow the sky ("_FogColor", "_AmbientSky", "_AmbientGround") unless the render
/// settings say otherwise, so a change of sky is one material swap. The looks themselves are the
/// caller's: <see cref="Create"/> makes a plain sky from the defaults below.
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

    // A plain clear sky stands in for anything a sky material leaves unset.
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

    /// <summary>A sky material with every property at its default: a plain clear sky to set values on.</summary>
    public static Material Create(string name = "Sky") => new(ShaderKind.Sky, name);
}
