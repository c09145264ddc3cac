/*
 * Checks how renderers share or own materials, and how a material stores its properties.
 * SharedMaterial hands out the common instance, while reading Material replaces it with a copy
 * that belongs to that renderer alone. The cloning tests build a template whose renderer sits on a
 * child, instantiate it, and compare instances by reference. The remaining tests set values by
 * property name and read them back through typed members, getters or a copy.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The renderer is on the child "body", not on the template's root, so callers have to search a
    /// clone's children for it.
    /// </summary>
    private static MeshRenderer Template(out GameObject template, params Material[] materials)
    {
        template = GameObject.CreateTemplate("bus");
        var body = new GameObject("body", template.Transform);
        return body.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(1, 1, 1); r.SharedMaterials = materials; });
    }

    /// <summary>
    /// Changes the material after both clones exist, so the new colour can reach them only through
    /// the shared reference.
    /// </summary>
    [Fact]
    public void Clones_share_the_template_material_so_a_change_reaches_every_copy()
    {
        var shared = Material.Lit(Color.White, "paint");
        Template(out var template, shared);
        var a = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;

        shared.Color = Color.Red;

        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
    }

    [Fact]
    public void The_own_copy_is_made_once_on_first_access_and_changes_only_that_renderer()
    {
        var shared = Material.Lit(Color.White, "paint");
        Template(out var template, shared);
        var a = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponentInChildren<MeshRenderer>()!;

        // This first read makes the copy and puts it in the renderer's slot. Later reads of
        // Material, and SharedMaterial too, therefore return the same instance, while the other
        // clone keeps the original.
        var own = a.Material!;
        own.Color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    /// <summary>
    /// A clone takes over the reference to the source's copy, but not the ownership of it. Its
    /// first read of Material must therefore copy again, or painting the clone green would also
    /// repaint the source.
    /// </summary>
    [Fact]
    public void A_clone_of_a_renderer_with_its_own_copy_starts_sharing_it_and_copies_on_access()
    {
        var renderer = new GameObject("solo").AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(1, 1, 1); r.SharedMaterial = Material.Lit(Color.White); });
        var own = renderer.Material!;
        var clone = EngineObject.Instantiate(renderer);

        Assert.Same(own, clone.SharedMaterial);
        var cloneOwn = clone.Material!;
        Assert.NotSame(own, cloneOwn);
        cloneOwn.Color = Color.Green;
        Assert.Equal(Color.White, own.Color);
    }

    [Fact]
    public void Materials_copies_every_entry_and_extra_sub_meshes_use_the_last()
    {
        var m0 = Material.Lit(Color.Red);
        var m1 = Material.Lit(Color.Blue);
        var r = new GameObject("r").AddComponent<MeshRenderer>(x => x.SharedMaterials = [m0, m1]);
        var own = r.Materials;
        Assert.Equal(2, own.Length);
        Assert.NotSame(m0, own[0]);
        Assert.NotSame(m1, own[1]);
        // There are two materials, so index 5 falls back to the last, index 1, and returns the
        // renderer's own copy of it.
        Assert.Same(own[1], r.MaterialFor(5));
    }

    /// <summary>
    /// The colour is stored whether or not the keyword is on; EffectiveEmission yields black while
    /// it is off. Switching the keyword off again must not erase the stored colour, as the last
    /// assertion shows.
    /// </summary>
    [Fact]
    public void Emission_glows_only_while_its_keyword_is_on()
    {
        var m = new Material();
        m.SetColor("_EmissionColor", new Color(1f, 0.5f, 0f));
        Assert.Equal(Color.Black, m.EffectiveEmission);
        m.EnableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(1f, 0.5f, 0f), m.EffectiveEmission);
        m.DisableKeyword("_EMISSION");
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Black, m.EffectiveEmission);
        Assert.Equal(new Color(1f, 0.5f, 0f), m.GetColor("_EmissionColor"));
    }

    /// <summary>
    /// Names such as "_Color" and "_MainTex" lead to the same values as the typed members, while an
    /// unfamiliar name such as "_Custom" is kept and can be read by name or by numeric id.
    /// </summary>
    [Fact]
    public void Named_properties_read_back_what_was_set()
    {
        var m = new Material();
        var cube = CubeMaps.Create(ReflectionMap.Studio, 4);
        var tex = new Texture(2, 2);
        m.SetColor("_Color", Color.Yellow);
        m.SetFloat("_Shininess", 0.6f);
        m.SetTexture("_Cube", cube);
        m.SetTexture("_MainTex", tex);
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_MainTex", new Vector2(2, 3));
        m.SetFloat("_Custom", 7f);

        Assert.Equal(Color.Yellow, m.Color);
        Assert.Equal(0.6f, m.GetFloat("_Shininess"));
        Assert.Same(cube, m.GetTexture("_Cube"));
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MainTex"));
        Assert.Equal(7f, m.GetFloat("_Custom"));
        Assert.Equal(m.GetFloat(Material.PropertyToID("_Custom")), m.GetFloat("_Custom"));

        // The copy must carry all three kinds of state: a texture, a custom value and the texture
        // offset.
        var copy = new Material(m);
        Assert.Same(cube, copy.ReflectionCube);
        Assert.Equal(7f, copy.GetFloat("_Custom"));
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.MainTextureOffset);
    }

    /// <summary>
    /// The answer depends on the shader kind as well as the name: "_EmissionColor" exists for Lit
    /// but not for Unlit, and an unknown name gives false.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.Lit, "_EmissionColor", true)]
    [InlineData(ShaderKind.Lit, "_Cube", true)]
    [InlineData(ShaderKind.Unlit, "_EmissionColor", false)]
    [InlineData(ShaderKind.Unlit, "_Color", true)]
    [InlineData(ShaderKind.Sky, "_TopColor", true)]
    [InlineData(ShaderKind.Lit, "_Nothing", false)]
    public void HasProperty_follows_the_shader(ShaderKind shader, string property, bool expected)
        => Assert.Equal(expected, new Material(shader).HasProperty(property));

    [Fact]
    public void Out_of_range_values_are_clamped_or_refused_with_a_log_line()
    {
        var m = new Material { Name = "m" };
        // A finite value that is too large is clamped, so 4 becomes 1. NaN has no nearest valid
        // value, so it is refused with a log line and the earlier 1 stays.
        m.SetFloat("_Shininess", 4f);
        Assert.Equal(1f, m.Shininess);
        m.SetFloat("_Shininess", float.NaN);
        Assert.Equal(1f, m.Shininess);
        Assert.Contains(host.Log.Errors, e => e.Contains("_Shininess") && e.Contains("finite"));
        // An ordinary texture does not fit the cube slot, so the slot stays empty and the refusal
        // is logged.
        m.SetTexture("_Cube", new Texture(1, 1));
        Assert.Null(m.ReflectionCube);
        Assert.Contains(host.Log.Errors, e => e.Contains("cube map"));
    }
}
