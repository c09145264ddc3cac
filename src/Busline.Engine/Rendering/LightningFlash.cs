namespace Busline.Engine;

/// <summary>Flickers a light and the scene flash through a short lightning pattern whenever it is shown.</summary>
public sealed class LightningFlash : Behaviour, IEnableHandler, IUpdate
{
    // Intensity keys every 50 ms: two strokes and an afterglow.
    private static readonly float[] Pattern = [1.6f, 0.3f, 0.1f, 2.2f, 1.2f, 0.5f, 0.9f, 0.35f, 0.15f, 0.05f, 0f];
    private const float Step = 0.05f;
    private float age = float.PositiveInfinity;

    public Light? Light { get; set; }

    /// <summary>Peak brightness of the flash.</summary>
    public float Strength { get; set; } = 1f;

    public bool IsFlashing => age < Pattern.Length * Step;

    /// <summary>Starts the flash again from the first stroke.</summary>
    public void Flash() => age = 0f;

    public void OnEnable() => Flash();

    public void OnDisable()
    {
        age = float.PositiveInfinity;
        if (Light.IsAlive()) Light.Intensity = 0f;
    }

    public void Update()
    {
        if (!IsFlashing) return;
        age += Time.DeltaTime;
        float x = age / Step;
        int i = (int)x;
        float v = i + 1 < Pattern.Length ? Pattern[i] + (Pattern[i + 1] - Pattern[i]) * (x - i) : 0f;
        v *= Strength;
        if (Light.IsAlive()) Light.Intensity = v;
        var settings = RenderWorld.Of(GameObject.runtime).Settings;
        settings.Flash = Math.Clamp(v * 0.4f, 0f, 1f);
    }
}
