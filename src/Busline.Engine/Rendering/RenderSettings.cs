namespace Busline.Engine;

/// <summary>
/// The world's sky, sun, ambient light and fog (one per runtime, <see cref="Current"/>). By default
/// fog colour and ambient come from the sky material, so swapping the sky re-dresses the scene.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The render settings of the current runtime.</summary>
    public static RenderSettings Current => RenderWorld.Current.Settings;

    /// <summary>The sky drawn behind everything by cameras that clear to the sky; null clears to the camera colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The light that casts the sun's shadows; when unset, the brightest enabled directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>Take the hemisphere ambient from the sky's "_AmbientSky" / "_AmbientGround".</summary>
    public bool AmbientFromSky { get; set; } = true;
    public Color AmbientSkyColor { get; set; } = new(0.5f, 0.56f, 0.68f);
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.24f);

    /// <summary>Multiplies the ambient light (0–4).</summary>
    public float AmbientIntensity
    {
        get => ambientIntensity;
        set => ambientIntensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : ambientIntensity;
    }
    private float ambientIntensity = 1f;

    /// <summary>Distance fog on or off.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Take the fog colour from the sky's "_FogColor".</summary>
    public bool FogColorFromSky { get; set; } = true;
    public Color FogColor { get; set; } = new(0.7f, 0.82f, 0.93f);

    /// <summary>Metres from the eye where fog begins.</summary>
    public float FogStartDistance
    {
        get => fogStart;
        set => fogStart = float.IsFinite(value) ? Math.Max(0f, value) : fogStart;
    }
    private float fogStart = 70f;

    /// <summary>Metres where fog is complete; the drawing brings it nearer when the draw distance is shorter.</summary>
    public float FogEndDistance
    {
        get => fogEnd;
        set => fogEnd = float.IsFinite(value) ? Math.Max(1f, value) : fogEnd;
    }
    private float fogEnd = 480f;

    /// <summary>A flash of light over the whole scene (lightning), 0–1; decays on its own.</summary>
    public float Flash
    {
        get => flash;
        set => flash = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : flash;
    }
    private float flash;

    public Color EffectiveFogColor => FogColorFromSky && Skybox is { } sky ? sky.GetColor(SkyMaterials.FogColorId) : FogColor;
    public Color EffectiveAmbientSky => (AmbientFromSky && Skybox is { } sky ? sky.GetColor(SkyMaterials.AmbientSkyId) : AmbientSkyColor) * AmbientIntensity;
    public Color EffectiveAmbientGround => (AmbientFromSky && Skybox is { } sky ? sky.GetColor(SkyMaterials.AmbientGroundId) : AmbientGroundColor) * AmbientIntensity;

    /// <summary>Fog start and end for a draw distance: fog closes in before things are culled, so nothing pops.</summary>
    public (float Start, float End) FogRange(float drawDistance)
    {
        float end = MathF.Min(FogEndDistance, drawDistance * 0.95f);
        float start = MathF.Min(FogStartDistance, end * 0.5f);
        return (start, end);
    }
}
