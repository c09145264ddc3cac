namespace Busline.Engine;

/// <summary>What one graphics quality level draws.</summary>
/// <param name="Name">Shown in settings.</param>
/// <param name="Shadows">Sun shadows on or off.</param>
/// <param name="ShadowMapSize">Shadow map edge in texels.</param>
/// <param name="ShadowDistance">Metres from the eye that get shadows.</param>
/// <param name="ShadowSoftness">Filter taps per side of the shadow lookup (1 hard, 2–3 soft).</param>
/// <param name="AntiAliasing">Edge smoothing of the 3D view.</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn (fog closes in before).</param>
/// <param name="ParticleScale">Share of particle emission kept (0–1).</param>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowMapSize, float ShadowDistance, int ShadowSoftness, bool AntiAliasing, float DrawDistance, float ParticleScale);

/// <summary>Graphics quality 0 (low), 1 (medium), 2 (high) of the current runtime; switchable at any time.</summary>
public static class QualitySettings
{
    public static readonly QualityLevel[] Levels =
    [
        new("Low", Shadows: false, ShadowMapSize: 0, ShadowDistance: 0, ShadowSoftness: 1, AntiAliasing: false, DrawDistance: 170f, ParticleScale: 0.5f),
        new("Medium", Shadows: true, ShadowMapSize: 1024, ShadowDistance: 55f, ShadowSoftness: 1, AntiAliasing: false, DrawDistance: 320f, ParticleScale: 1f),
        new("High", Shadows: true, ShadowMapSize: 2048, ShadowDistance: 80f, ShadowSoftness: 2, AntiAliasing: true, DrawDistance: 520f, ParticleScale: 1f),
    ];

    /// <summary>The level in force until something sets another.</summary>
    public const int DefaultLevel = 2;

    public static IReadOnlyList<string> Names { get; } = Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => RenderWorld.Current.QualityLevelIndex;

    /// <summary>Switches the level at once; values outside 0–2 are clamped with a log line.</summary>
    public static void SetQualityLevel(int level) => RenderWorld.Current.SetQualityLevel(level);

    public static QualityLevel Current => RenderWorld.Current.Quality;
}
