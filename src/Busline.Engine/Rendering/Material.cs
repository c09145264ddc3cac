using System.Numerics;

namespace Busline.Engine;

/// <summary>What draws a material: the lit surface, a flat unlit colour, the sky, or particles.</summary>
public enum ShaderKind { Lit, Unlit, Sky, Particles }

/// <summary>How a surface mixes with what is behind it.</summary>
public enum BlendMode { Opaque, Transparent, Additive }

/// <summary>
/// How a surface looks: a shader kind and named properties. The lit shader reads "_Color" (main
/// colour, multiplied by the vertex colour), "_MainTex" with its offset and scale, "_Shininess"
/// (0–1, the tightness of the highlight), "_SpecularColor", "_Cube" (reflection cube map) with
/// "_ReflectStrength", and "_EmissionColor", which glows only while the "_EMISSION" keyword is on.
/// Shared like every asset: renderers hand out their own copy through <see cref="MeshRenderer.Material"/>.
/// </summary>
public sealed class Material : Asset
{
    // ---- property names ------------------------------------------------------------------

    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();

    /// <summary>The number standing for a property name (the same for every material).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (ids)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (ids) return (uint)id < (uint)names.Count ? names[id] : $"#{id}";
    }

    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int MainTexId = PropertyToID("_MainTex");
    public static readonly int ShininessId = PropertyToID("_Shininess");
    public static readonly int SpecularColorId = PropertyToID("_SpecularColor");
    public static readonly int CubeId = PropertyToID("_Cube");
    public static readonly int ReflectStrengthId = PropertyToID("_ReflectStrength");
    public static readonly int EmissionColorId = PropertyToID("_EmissionColor");
    public const string EmissionKeyword = "_EMISSION";

    private static readonly HashSet<int> LitProperties = [ColorId, MainTexId, ShininessId, SpecularColorId, CubeId, ReflectStrengthId, EmissionColorId];
    private static readonly HashSet<int> UnlitProperties = [ColorId, MainTexId];

    private static int nextSerial;

    // ---- state -------------------------------------------------------------------------------

    private Color color = Color.White;
    private Texture? mainTexture;
    private Vector2 mainOffset;
    private Vector2 mainScale = Vector2.One;
    private float shininess = 0.08f;
    private Color specularColor = new(0.25f, 0.25f, 0.25f);
    private CubeMap? cube;
    private float reflectStrength = 0.35f;
    private Color emissionColor = Color.Black;
    private bool emission;
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Color> colors = new();
    private readonly Dictionary<int, Asset?> textures = new();
    private readonly Dictionary<int, (Vector2 Offset, Vector2 Scale)> textureSt = new();
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "")
    {
        Shader = shader;
        Name = name;
        Serial = Interlocked.Increment(ref nextSerial);
    }

    /// <summary>A copy with every property, keyword and setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Serial = Interlocked.Increment(ref nextSerial);
        Name = source.Name;
        Shader = source.Shader;
        Blend = source.Blend;
        DoubleSided = source.DoubleSided;
        color = source.color; mainTexture = source.mainTexture; mainOffset = source.mainOffset; mainScale = source.mainScale;
        shininess = source.shininess; specularColor = source.specularColor; cube = source.cube; reflectStrength = source.reflectStrength;
        emissionColor = source.emissionColor; emission = source.emission;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureSt) textureSt[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
    }

    /// <summary>A number unique to this material, for sorting draws.</summary>
    public int Serial { get; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public ShaderKind Shader { get; set; }

    public BlendMode Blend { get; set; }

    /// <summary>Draw both faces (leaves, flags, glass panes seen from inside).</summary>
    public bool DoubleSided { get; set; }

    public bool IsTransparent => Blend != BlendMode.Opaque;

    // ---- the main properties -------------------------------------------------------------------

    /// <summary>"_Color": multiplied into the vertex colour and texture.</summary>
    public Color Color { get => color; set { color = value; Version++; } }

    /// <summary>"_MainTex": the surface texture (null draws plain colour).</summary>
    public Texture? MainTexture { get => mainTexture; set { mainTexture = value; Version++; } }

    /// <summary>Offset of "_MainTex" in texture units (scrolling water, moving patterns).</summary>
    public Vector2 MainTextureOffset { get => mainOffset; set { mainOffset = value; Version++; } }

    /// <summary>Repeats of "_MainTex" across the surface.</summary>
    public Vector2 MainTextureScale { get => mainScale; set { mainScale = value; Version++; } }

    /// <summary>"_Shininess", 0–1: 0 a broad dull sheen, 1 a tight bright highlight.</summary>
    public float Shininess => shininess;
    public Color SpecularColor => specularColor;

    /// <summary>"_Cube": the reflection cube map, or null for none.</summary>
    public CubeMap? ReflectionCube => cube;
    public float ReflectStrength => reflectStrength;

    /// <summary>"_EmissionColor" as drawn: black unless the "_EMISSION" keyword is on.</summary>
    public Color EffectiveEmission => emission ? emissionColor : Color.Black;

    // ---- named access --------------------------------------------------------------------------

    /// <summary>Whether the shader declares the property, or it has been set on this material.</summary>
    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool HasProperty(int id)
    {
        var declared = Shader switch
        {
            ShaderKind.Lit => LitProperties.Contains(id),
            ShaderKind.Unlit or ShaderKind.Particles => UnlitProperties.Contains(id),
            ShaderKind.Sky => SkyMaterials.Declares(id),
            _ => false,
        };
        return declared || floats.ContainsKey(id) || colors.ContainsKey(id) || textures.ContainsKey(id);
    }

    public void SetColor(string name, Color value) => SetColor(PropertyToID(name), value);

    public void SetColor(int id, Color value)
    {
        if (id == ColorId) color = value;
        else if (id == EmissionColorId) emissionColor = value;
        else if (id == SpecularColorId) specularColor = value;
        else colors[id] = value;
        Version++;
    }

    /// <summary>The colour property, or clear black when it was never set and the shader has no default.</summary>
    public Color GetColor(string name) => GetColor(PropertyToID(name));

    public Color GetColor(int id)
    {
        if (id == ColorId) return color;
        if (id == EmissionColorId) return emissionColor;
        if (id == SpecularColorId) return specularColor;
        if (colors.TryGetValue(id, out var c)) return c;
        return Shader == ShaderKind.Sky ? SkyMaterials.DefaultColor(id) : Color.Clear;
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Material '{Name}': {PropertyName(id)} = {value} refused; it must be a finite number.");
            return;
        }
        if (id == ShininessId) shininess = Math.Clamp(value, 0f, 1f);
        else if (id == ReflectStrengthId) reflectStrength = Math.Clamp(value, 0f, 1f);
        else floats[id] = value;
        Version++;
    }

    public float GetFloat(string name) => GetFloat(PropertyToID(name));

    public float GetFloat(int id)
    {
        if (id == ShininessId) return shininess;
        if (id == ReflectStrengthId) return reflectStrength;
        if (floats.TryGetValue(id, out var f)) return f;
        return Shader == ShaderKind.Sky ? SkyMaterials.DefaultFloat(id) : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Sets a 2D texture property ("_MainTex" is the main texture).</summary>
    public void SetTexture(string name, Texture? texture) => SetTexture(PropertyToID(name), texture);

    public void SetTexture(int id, Texture? texture)
    {
        if (id == MainTexId) mainTexture = texture;
        else if (id == CubeId) { Log.Error($"Material '{Name}': _Cube takes a cube map, not a flat texture."); return; }
        else textures[id] = texture;
        Version++;
    }

    /// <summary>Sets a cube-map property ("_Cube" is the reflection map).</summary>
    public void SetTexture(string name, CubeMap? cubeMap) => SetTexture(PropertyToID(name), cubeMap);

    public void SetTexture(int id, CubeMap? cubeMap)
    {
        if (id == CubeId) cube = cubeMap;
        else if (id == MainTexId) { Log.Error($"Material '{Name}': _MainTex takes a flat texture, not a cube map."); return; }
        else textures[id] = cubeMap;
        Version++;
    }

    /// <summary>The texture or cube map under the name (compare by identity), or null.</summary>
    public Asset? GetTexture(string name) => GetTexture(PropertyToID(name));

    public Asset? GetTexture(int id)
    {
        if (id == MainTexId) return mainTexture;
        if (id == CubeId) return cube;
        return textures.TryGetValue(id, out var t) ? t : null;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        int id = PropertyToID(name);
        if (id == MainTexId) mainOffset = offset;
        else textureSt[id] = (offset, textureSt.TryGetValue(id, out var st) ? st.Scale : Vector2.One);
        Version++;
    }

    public Vector2 GetTextureOffset(string name)
    {
        int id = PropertyToID(name);
        if (id == MainTexId) return mainOffset;
        return textureSt.TryGetValue(id, out var st) ? st.Offset : Vector2.Zero;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        int id = PropertyToID(name);
        if (id == MainTexId) mainScale = scale;
        else textureSt[id] = (textureSt.TryGetValue(id, out var st) ? st.Offset : Vector2.Zero, scale);
        Version++;
    }

    public Vector2 GetTextureScale(string name)
    {
        int id = PropertyToID(name);
        if (id == MainTexId) return mainScale;
        return textureSt.TryGetValue(id, out var st) ? st.Scale : Vector2.One;
    }

    // ---- keywords ------------------------------------------------------------------------------

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!keywords.Add(keyword)) return;
        if (keyword == EmissionKeyword) emission = true;
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!keywords.Remove(keyword)) return;
        if (keyword == EmissionKeyword) emission = false;
        Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>A lit material of one colour.</summary>
    public static Material Lit(Color color, string name = "") => new(ShaderKind.Lit, name) { Color = color };

    /// <summary>A lit material with a glow: emission on, in the given colour.</summary>
    public static Material Emissive(Color color, Color glow, string name = "")
    {
        var m = new Material(ShaderKind.Lit, name) { Color = color };
        m.SetColor(EmissionColorId, glow);
        m.EnableKeyword(EmissionKeyword);
        return m;
    }

    /// <summary>A shiny lit material that reflects a cube map.</summary>
    public static Material Reflective(Color color, CubeMap cube, float shininess = 0.7f, float strength = 0.45f, string name = "")
    {
        var m = new Material(ShaderKind.Lit, name) { Color = color };
        m.SetTexture(CubeId, cube);
        m.SetFloat(ShininessId, shininess);
        m.SetFloat(ReflectStrengthId, strength);
        m.SetColor(SpecularColorId, new Color(0.7f, 0.7f, 0.7f));
        return m;
    }

    public override string ToString() => $"Material '{Name}' ({Shader})";
}
