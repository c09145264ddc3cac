using Busline.Engine;

namespace Busline.Game.Content.Props;

/// <summary>Shared materials of the game's props, one set per run (clones share them, batching merges them).</summary>
public sealed class Palette
{
    private static readonly RunStatic<Palette?> Current = new(null);

    public static Palette Get() => Current.Value ??= new Palette();

    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>An opaque lit material of a colour, shared by name.</summary>
    public Material Solid(string name, Color color, float shininess = 8f)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(ShaderKind.Lit, name) { Color = color };
            m.SetFloat(Material.ShininessId, shininess);
            materials[name] = m;
        }
        return m;
    }

    /// <summary>A glowing, see-through material (route markers, rings).</summary>
    public Material Glow(string name, Color color, float alpha = 0.45f)
    {
        if (!materials.TryGetValue(name, out var m))
        {
            m = new Material(ShaderKind.Unlit, name) { Color = color.WithAlpha(alpha), Blend = BlendMode.Transparent, DoubleSided = true };
            m.EnableKeyword(Material.EmissionKeyword);
            m.SetColor(Material.EmissionColorId, color);
            materials[name] = m;
        }
        return m;
    }

    public static readonly Color Orange = Color.FromHex("#ff7a1a")!.Value;
    public static readonly Color White = Color.FromHex("#f4f1ea")!.Value;
    public static readonly Color Concrete = Color.FromHex("#b9b4aa")!.Value;
    public static readonly Color GoalGreen = Color.FromHex("#3fcf6a")!.Value;
    public static readonly Color FailRed = Color.FromHex("#e5483b")!.Value;
    public static readonly Color Wood = Color.FromHex("#b07a45")!.Value;
    public static readonly Color Steel = Color.FromHex("#7d8a96")!.Value;
    public static readonly Color Rubber = Color.FromHex("#2b2b2e")!.Value;
    /// <summary>A tyre a little lighter than rubber trim: at a distance it still shows its shading.</summary>
    public static readonly Color Tyre = Color.FromHex("#55555c")!.Value;
    public static readonly Color Gold = Color.FromHex("#ffc93c")!.Value;
    public static readonly Color Hay = Color.FromHex("#e2c16b")!.Value;
    public static readonly Color Route = Color.FromHex("#3ad1ff")!.Value;
}
