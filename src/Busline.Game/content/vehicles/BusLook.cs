using Busline.Engine;

namespace Busline.Game.Content.Vehicles;

/// <summary>
/// What every vehicle (and figure) of one template registry shares: trim, interior, lamp and glow
/// materials, the figures' material, the plain body texture, the patterns and the reflection maps.
/// </summary>
public sealed class SharedLook
{
    public Material Trim { get; }
    public Material Interior { get; }
    public Material Headlamp { get; }
    public Material Indicator { get; }
    public Material GlowWhite { get; }
    public Material GlowRed { get; }
    /// <summary>The turn signals' blink: additive amber over the indicator lamps.</summary>
    public Material GlowAmber { get; }
    public Material GlowAmberHalo { get; }
    public Material Figures { get; }
    public Texture PlainTexture { get; }
    public IReadOnlyList<Texture> Patterns { get; }
    public IReadOnlyList<CubeMap> ReflectionMaps { get; }

    public SharedLook()
    {
        Trim = new Material(ShaderKind.Lit, "Vehicle Trim") { Color = Color.White };
        Trim.SetFloat(Material.ShininessId, 0.25f);
        Interior = new Material(ShaderKind.Lit, "Vehicle Interior") { Color = Color.White };
        Interior.SetFloat(Material.ShininessId, 0.05f);
        Headlamp = Material.Emissive(new Color(0.95f, 0.95f, 0.9f), new Color(0.55f, 0.55f, 0.5f), "Headlamp");
        Headlamp.SetFloat(Material.ShininessId, 0.9f);
        Indicator = Material.Emissive(new Color(1f, 0.55f, 0.08f), new Color(0.35f, 0.16f, 0f), "Indicator");
        GlowWhite = new Material(ShaderKind.Unlit, "Lamp Glow") { Color = new Color(1f, 0.96f, 0.85f, 0.9f), Blend = BlendMode.Additive };
        GlowRed = new Material(ShaderKind.Unlit, "Brake Glow") { Color = new Color(1f, 0.1f, 0.06f, 0.95f), Blend = BlendMode.Additive };
        GlowAmber = new Material(ShaderKind.Unlit, "Signal Glow") { Color = new Color(1f, 0.62f, 0.05f, 1f), Blend = BlendMode.Additive };
        GlowAmberHalo = new Material(ShaderKind.Unlit, "Signal Halo") { Color = new Color(1f, 0.55f, 0.05f, 0.45f), Blend = BlendMode.Additive };
        Figures = new Material(ShaderKind.Lit, "Figures") { Color = Color.White };
        Figures.SetFloat(Material.ShininessId, 0.1f);
        PlainTexture = BusTextures.Plain();
        Patterns = BusTextures.Patterns();
        ReflectionMaps = BusTextures.ReflectionMaps();
    }
}

/// <summary>The materials of one vehicle: the ones the garage repaints, and its glass and signs.</summary>
internal sealed class VehicleMaterials
{
    public required Material Paint { get; init; }
    public required Material Rim { get; init; }
    public required Material BrakeLight { get; init; }
    public required Material Glass { get; init; }

    public static VehicleMaterials For(BusDesign d, SharedLook look)
    {
        var sky = look.ReflectionMaps[0];
        var paint = Material.Reflective(d.Paint, sky, shininess: 0.6f, strength: 0.2f, name: d.Name + " Body");
        paint.MainTexture = look.PlainTexture;
        var rim = Material.Reflective(d.RimColor, sky, shininess: 0.85f, strength: 0.45f, name: d.Name + " Rims");
        var brake = Material.Emissive(new Color(0.85f, 0.06f, 0.05f), new Color(0.38f, 0.02f, 0.02f), d.Name + " Brake Light");
        var glass = Material.Reflective(d.GlassTint, sky, shininess: 0.95f, strength: 0.5f, name: d.Name + " Glass");
        glass.Blend = BlendMode.Transparent;
        return new VehicleMaterials { Paint = paint, Rim = rim, BrakeLight = brake, Glass = glass };
    }
}

/// <summary>
/// On a vehicle template: the materials and textures the garage works with. The body materials
/// (repainted and patterned together), the rim material, the brake-light material, the plain
/// body texture and the patterns offered, and the reflection maps. Copies of the template share
/// these assets, so a change made in the garage reaches every later copy.
/// </summary>
public sealed class BusLivery : Component
{
    /// <summary>The vehicle's name for the garage's labels.</summary>
    public string Title = "";

    public List<Material> BodyMaterials = new();
    public Material? RimMaterial;
    public Material? BrakeLightMaterial;
    public Material? GlassMaterial;
    public Texture? PlainTexture;
    public List<Texture> Patterns = new();
    public List<CubeMap> ReflectionMaps = new();

    // As the vehicle was built: what a vehicle the player never repainted shows.
    public Color DesignBodyColour = Color.White;
    public Color DesignRimColour = Color.White;
    public Color DesignBrakeColour = Color.White;
    public float DesignBodyShine = 0.6f;
    public float DesignRimShine = 0.85f;
    /// <summary>The suspension travel the vehicle was built with, metres (what the tuning panel's reset brings back).</summary>
    public float DesignSuspensionDistance = 0.3f;
}
