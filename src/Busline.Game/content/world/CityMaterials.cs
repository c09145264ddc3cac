using Busline.Engine;

namespace Busline.Game.Content.World;

/// <summary>The few surfaces the whole world is drawn with; colour variety comes from vertex colours.</summary>
public enum Surface
{
    Asphalt, Marking, Pavement, Kerb, Grass, Dirt, Wall, Window, Roof, Foliage, Bark, Metal, Glass, Glow,
}

/// <summary>
/// One shared material per surface, made once per built environment. Every copy of the
/// environment draws with these, so a change (windows lit at night) reaches all of them at once.
/// </summary>
public sealed class CityMaterials
{
    public const int Count = (int)Surface.Glow + 1;

    private readonly Material[] materials = new Material[Count];

    /// <summary>Emission of lit windows and lamp heads at full night.</summary>
    public static readonly Color WindowGlow = new(1f, 0.82f, 0.5f);
    public static readonly Color LampGlow = new(1f, 0.9f, 0.65f);

    public CityMaterials()
    {
        for (int i = 0; i < Count; i++)
        {
            var s = (Surface)i;
            var m = new Material(ShaderKind.Lit, "City " + s);
            switch (s)
            {
                case Surface.Asphalt: m.SetFloat(Material.ShininessId, 0.05f); break;
                case Surface.Marking: m.SetFloat(Material.ShininessId, 0.1f); break;
                case Surface.Window:
                    m.SetFloat(Material.ShininessId, 0.7f);
                    m.SetColor(Material.SpecularColorId, new Color(0.7f, 0.75f, 0.8f));
                    m.SetColor(Material.EmissionColorId, Color.Black);
                    m.EnableKeyword(Material.EmissionKeyword);
                    break;
                case Surface.Glow:
                    m.SetColor(Material.EmissionColorId, Color.Black);
                    m.EnableKeyword(Material.EmissionKeyword);
                    break;
                case Surface.Metal:
                    m.SetFloat(Material.ShininessId, 0.6f);
                    m.SetColor(Material.SpecularColorId, new Color(0.5f, 0.5f, 0.5f));
                    break;
                case Surface.Glass:
                    m.Blend = BlendMode.Transparent;
                    m.DoubleSided = true;
                    m.Color = new Color(0.75f, 0.88f, 0.95f, 0.45f);
                    m.SetFloat(Material.ShininessId, 0.8f);
                    break;
                case Surface.Foliage: m.SetFloat(Material.ShininessId, 0.02f); break;
                case Surface.Grass: m.SetFloat(Material.ShininessId, 0.01f); break;
            }
            materials[i] = m;
        }
    }

    public Material this[Surface s] => materials[(int)s];

    /// <summary>Lights windows and lamp heads by how dark it is (0 day – 1 night).</summary>
    public void SetNight(float night)
    {
        night = Math.Clamp(night, 0f, 1f);
        this[Surface.Window].SetColor(Material.EmissionColorId, WindowGlow * (0.9f * night));
        this[Surface.Glow].SetColor(Material.EmissionColorId, LampGlow * (0.15f + 1.1f * night));
    }
}
