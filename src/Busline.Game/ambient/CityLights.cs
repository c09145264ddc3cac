using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Ambient;

/// <summary>
/// Lights the city's windows and lamp heads as the main light fades (night, storm clouds), and the
/// lamps that shine only after dark: reads the sun's brightness every frame and changes the shared
/// materials and lamps only when it has moved.
/// </summary>
public sealed class CityLights : Behaviour, IUpdate
{
    public CityMaterials? Materials;

    /// <summary>Lamps that shine only after dark (the parking lots' floodlights).</summary>
    public List<Light> NightLights = new();

    /// <summary>How dark it must be before <see cref="NightLights"/> come on.</summary>
    public const float LampsOnAt = 0.35f;

    private float shown = -1f;

    /// <summary>How dark it is now, 0 (full day) to 1 (night).</summary>
    public float Night { get; private set; }

    public void Update()
    {
        if (Materials == null) return;
        var sun = RenderWorld.Current.Sun;
        float brightness = sun == null ? 0f : sun.Intensity * MathF.Max(sun.Color.R, MathF.Max(sun.Color.G, sun.Color.B));
        Night = 1f - Math.Clamp((brightness - 0.15f) / 0.6f, 0f, 1f);
        if (MathF.Abs(Night - shown) < 0.01f) return;
        shown = Night;
        Materials.SetNight(Night);
        bool on = Night >= LampsOnAt;
        foreach (var l in NightLights) if (l.IsAlive() && l.Enabled != on) l.Enabled = on;
    }
}
