/*
 * Builds small scenes in a headless world and inspects the draw lists, static batches and settings
 * that result. Prop and Eye place renderers and a camera at the origin that looks along negative
 * Z, and Collect prepares the frame before it gathers the draws. A test that changes the scene
 * must therefore collect again before it reads batches or lists. The sky, fog and cube map tests
 * need no camera and read their values directly.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Rendering;

/// <summary>What the render world hands to a backend: culling, draw distance, static batches, quality, sky.</summary>
public sealed class WorldTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static MeshRenderer Prop(Vector3 at, Material m, bool isStatic = false, Mesh? mesh = null)
    {
        var go = new GameObject("prop");
        // The position is set before the renderer is added, because a static prop that moves later
        // drops out of its batch.
        go.Transform.Position = at;
        // Without a mesh argument each prop calls Meshes.Box for itself, so tests about shared
        // meshes pass one in.
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh ?? Meshes.Box(1, 1, 1); r.SharedMaterial = m; r.Static = isStatic; });
    }

    private static (DrawList Opaque, DrawList Transparent) Collect(Camera cam)
    {
        var world = RenderWorld.Current;
        // PrepareFrame has to run before the draws are collected, since it brings the world up to
        // date with changes made after the last frame.
        world.PrepareFrame();
        // New lists per call keep earlier results intact for comparison.
        var opaque = new DrawList();
        var transparent = new DrawList();
        world.Collect(world.ViewOf(cam, 16f / 9f), opaque, transparent);
        return (opaque, transparent);
    }

    private static Camera Eye()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero;
        return cam;
    }

    [Fact]
    public void Only_what_is_in_front_and_within_reach_is_drawn()
    {
        var m = Material.Lit(Color.White);
        var ahead = Prop(new Vector3(0, 0, -10), m);
        Prop(new Vector3(0, 0, 10), m);         // behind
        Prop(new Vector3(-200, 0, -10), m);     // far outside the side planes
        // It stands within view and within reach, so only the Enabled flag keeps it out.
        var hidden = Prop(new Vector3(0, 0, -12), m);
        hidden.Enabled = false;

        var (opaque, _) = Collect(Eye());

        Assert.Equal(1, opaque.Count);
        Assert.Same(ahead.Mesh, opaque[0].Mesh);
    }

    [Fact]
    public void Plain_drawing_hands_over_every_renderer_on_its_own_seen_or_not()
    {
        var m = Material.Lit(Color.White);
        var ahead = Prop(new Vector3(0, 0, -10), m);
        var behind = Prop(new Vector3(0, 0, 10), m);
        var merged = new[] { Prop(new Vector3(1, 0, -10), m, isStatic: true), Prop(new Vector3(2, 0, -10), m, isStatic: true) };
        var eye = Eye();
        // The prop behind the camera is culled here, which makes its return under plain drawing
        // meaningful.
        Assert.Equal(2, Collect(eye).Opaque.Count); // the one ahead and the two statics' merged mesh

        RenderWorld.Current.PlainDrawing = true;
        var (opaque, _) = Collect(eye);
        var drawn = Enumerable.Range(0, opaque.Count).Select(i => opaque[i]).ToList();
        // Both single props and both statics are listed separately now, which gives four.
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, d => Assert.False(d.Batched));
        Assert.Contains(drawn, d => d.World.Translation == behind.Transform.Position);
        // The props ahead and behind have X = 0, so X above 0.5 picks out the two statics. Both
        // sides are sorted by X because the order of the draws is not under test.
        Assert.Equal(merged.Select(r => r.Transform.Position).Order(Comparer<Vector3>.Create((a, b) => a.X.CompareTo(b.X))),
            drawn.Where(d => d.World.Translation.X > 0.5f).Select(d => d.World.Translation).Order(Comparer<Vector3>.Create((a, b) => a.X.CompareTo(b.X))));
        Assert.Contains(drawn, d => ReferenceEquals(d.Mesh, ahead.Mesh));
    }

    [Theory]
    [InlineData(0, 150f, true)]
    [InlineData(0, 250f, false)]
    [InlineData(2, 250f, true)]
    [InlineData(2, 700f, false)]
    public void The_quality_level_sets_the_draw_distance(int level, float distance, bool drawn)
    {
        QualitySettings.SetQualityLevel(level);
        Prop(new Vector3(0, 0, -distance), Material.Lit(Color.White));
        var (opaque, _) = Collect(Eye());
        Assert.Equal(drawn ? 1 : 0, opaque.Count);
    }

    [Fact]
    public void Quality_switches_at_run_time_per_world_and_out_of_range_levels_are_clamped()
    {
        Assert.Equal(QualitySettings.DefaultLevel, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(0);
        Assert.False(QualitySettings.Current.Shadows);
        Assert.False(QualitySettings.Current.AntiAliasing);
        QualitySettings.SetQualityLevel(5);
        // There are three levels, 0 to 2, so 5 is clamped to 2, and the warning has to name the
        // number that was asked for.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.Current.Shadows && QualitySettings.Current.AntiAliasing);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("5"));

        using var other = new HeadlessHost();
        // This world keeps its own level: it starts at the default although the first world was
        // just set to 2.
        Assert.Equal(QualitySettings.DefaultLevel, RenderWorld.Of(other.Runtime).QualityLevelIndex);
        // Creating the second host made it current, so the first is restored before the test ends.
        host.Runtime.MakeCurrent();
    }

    [Fact]
    public void Levels_grow_in_cost_from_low_to_high()
    {
        var l = QualitySettings.Levels;
        Assert.Equal(3, l.Length);
        Assert.True(l[0].DrawDistance < l[1].DrawDistance && l[1].DrawDistance < l[2].DrawDistance);
        Assert.True(!l[0].Shadows && l[1].Shadows && l[2].Shadows);
        // Map sizes may be equal here while draw distances must strictly grow. Level 0 is left out
        // because it has no shadows.
        Assert.True(l[1].ShadowMapSize <= l[2].ShadowMapSize);
    }

    [Fact]
    public void Layers_outside_the_culling_mask_are_not_drawn()
    {
        var r = Prop(new Vector3(0, 0, -5), Material.Lit(Color.White));
        r.GameObject.Layer = 5;
        var cam = Eye();
        // Layer is a bit number and the mask holds one bit per layer, so this clears bit 5 and
        // leaves the other layers visible.
        cam.CullingMask = ~(1 << 5);
        Assert.Equal(0, Collect(cam).Opaque.Count);
    }

    [Fact]
    public void Blended_materials_go_to_the_transparent_list()
    {
        Prop(new Vector3(0, 0, -5), new Material { Blend = BlendMode.Transparent });
        Prop(new Vector3(0, 0, -6), Material.Lit(Color.White));
        var (opaque, transparent) = Collect(Eye());
        // Exact counts on both lists also catch a draw that is put into both.
        Assert.Equal(1, opaque.Count);
        Assert.Equal(1, transparent.Count);
    }

    // ---- static batching ---------------------------------------------------------------------

    [Fact]
    public void Static_props_that_share_a_material_are_merged_into_one_world_space_draw()
    {
        var m = Material.Lit(Color.White);
        // The integer division makes five rows of ten, with X from 0 to 9 and Z from -10 to -14.
        for (int i = 0; i < 50; i++) Prop(new Vector3(i % 10, 0, -10 - i / 10), m, isStatic: true);
        var (opaque, _) = Collect(Eye());

        var batches = RenderWorld.Current.Batches;
        Assert.Equal(50, batches.MemberCount);
        Assert.Equal(1, opaque.Count);
        Assert.True(opaque[0].Batched);
        // A box has 12 triangles with three vertices of their own each, hence 36 per prop.
        Assert.Equal(50 * 36, opaque[0].Mesh.VertexCount);
        // The lowest corner belongs to the box at X = 0 and Z = -14, half a unit further out. It
        // proves that the merged vertices are stored at their world positions.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -14.5f), opaque[0].Mesh.Bounds.Min);
    }

    [Fact]
    public void Batches_split_by_material_and_by_ground_cell()
    {
        var a = Material.Lit(Color.White);
        var b = Material.Lit(Color.Red);
        Prop(new Vector3(1, 0, -10), a, true);
        Prop(new Vector3(2, 0, -10), b, true);
        // One cell width further on, the same material needs a batch of its own. With the two
        // materials in the first cell that makes three.
        Prop(new Vector3(1 + StaticBatcher.CellSize, 0, -10), a, true);
        Collect(Eye());
        Assert.Equal(3, RenderWorld.Current.Batches.CellCount);
    }

    [Fact]
    public void A_batch_too_big_for_one_mesh_is_split()
    {
        var m = Material.Lit(Color.White);
        var sphere = Meshes.Sphere(0.3f, 3); // 1280 triangles, 3840 vertices
        for (int i = 0; i < 40; i++) Prop(new Vector3(i * 0.5f, 0, -10), m, true, sphere);
        var (opaque, _) = Collect(Eye());
        // Forty spheres of 3840 vertices come to 153,600, too many for one mesh within the budget.
        Assert.True(opaque.Count >= 3);
        for (int i = 0; i < opaque.Count; i++) Assert.True(opaque[i].Mesh.VertexCount <= StaticBatcher.MeshVertexBudget);
        // The sum must match exactly, which shows that splitting neither loses a sphere nor adds
        // one twice.
        Assert.Equal(40 * sphere.VertexCount, Enumerable.Range(0, opaque.Count).Sum(i => opaque[i].Mesh.VertexCount));
    }

    [Fact]
    public void A_static_prop_that_moves_leaves_its_batch_and_is_drawn_on_its_own()
    {
        var m = Material.Lit(Color.White);
        var still = Prop(new Vector3(0, 0, -10), m, true);
        var mover = Prop(new Vector3(1, 0, -10), m, true);
        // The batch has to exist before the move, otherwise there would be nothing to leave.
        Collect(Eye());
        Assert.True(mover.IsBatched);

        mover.Transform.Position = new Vector3(1, 1, -10);
        var (opaque, _) = Collect(Eye());

        Assert.False(mover.IsBatched);
        Assert.True(still.IsBatched);
        // One draw is the batch that still holds the other prop, and one is the mover by itself.
        Assert.Equal(2, opaque.Count);
        Assert.Equal(1, RenderWorld.Current.DynamicRendererCount);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("moved"));
    }

    [Fact]
    public void Hiding_a_static_prop_or_giving_it_its_own_material_rebuilds_its_batch()
    {
        var m = Material.Lit(Color.White);
        var a = Prop(new Vector3(0, 0, -10), m, true);
        var b = Prop(new Vector3(1, 0, -10), m, true);
        // Two boxes of 36 vertices share one merged mesh; hiding one must bring it down to 36.
        Assert.Equal(72, Collect(Eye()).Opaque[0].Mesh.VertexCount);

        b.GameObject.SetActive(false);
        Assert.Equal(36, Collect(Eye()).Opaque[0].Mesh.VertexCount);

        b.GameObject.SetActive(true);
        // Going through Material instead of SharedMaterial gives this renderer a copy of its own.
        // The colour change leaves the other prop alone, and the two materials no longer fit one
        // batch.
        a.Material!.Color = Color.Red;
        var (opaque, _) = Collect(Eye());
        Assert.Equal(2, opaque.Count);
        Assert.Equal(2, RenderWorld.Current.Batches.CellCount);
    }

    [Fact]
    public void Swapping_the_material_of_a_moving_prop_allocates_nothing()
    {
        // Signal lamps swap materials every few seconds all game long.
        Material off = Material.Lit(Color.Black), on = Material.Lit(Color.Red);
        var lamp = Prop(new Vector3(0, 0, -10), off);
        // This static neighbour uses one of the swapped materials, so a swap that wrongly rebuilt
        // its batch would show up as allocated memory.
        Prop(new Vector3(2, 0, -10), off, true);
        var cam = Eye();
        // The list, the camera and the world are created once outside the loops, because the
        // Collect helper would allocate new lists on each call.
        var opaque = new DrawList();
        var world = RenderWorld.Current;
        // Warm up until the renderer lists have reached their working size.
        for (int i = 0; i < 200; i++)
        {
            lamp.SharedMaterial = i % 2 == 0 ? on : off;
            world.PrepareFrame();
            opaque.Clear();
            world.Collect(world.ViewOf(cam, 16f / 9f), opaque, null);
        }

        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            lamp.SharedMaterial = i % 2 == 0 ? on : off;
            world.PrepareFrame();
            opaque.Clear();
            world.Collect(world.ViewOf(cam, 16f / 9f), opaque, null);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two draws confirm that the measured loop really handled both the lamp and the static
        // prop.
        Assert.Equal(2, opaque.Count);
    }

    [Fact]
    public void Merged_meshes_replaced_by_a_rebuild_are_handed_over_for_freeing_once()
    {
        var m = Material.Lit(Color.White);
        Prop(new Vector3(0, 0, -10), m, true);
        var b = Prop(new Vector3(1, 0, -10), m, true);
        var first = Collect(Eye()).Opaque[0].Mesh;
        var retired = new List<Mesh>();
        RenderWorld.Current.Batches.TakeRetiredMeshes(retired);
        // The first build replaces nothing, so there is no mesh to free yet.
        Assert.Empty(retired);

        // Disabling one member forces a rebuild, and the merged mesh seen in the first frame is
        // the one replaced.
        b.Enabled = false;
        Collect(Eye());
        RenderWorld.Current.Batches.TakeRetiredMeshes(retired);
        Assert.Equal([first], retired);
        // The list is emptied so that whatever the next call adds would be a second hand-over,
        // which could free a mesh twice.
        retired.Clear();
        RenderWorld.Current.Batches.TakeRetiredMeshes(retired);
        Assert.Empty(retired);
    }

    [Fact]
    public void A_change_to_the_shared_material_reaches_batched_props_without_a_rebuild()
    {
        var m = Material.Lit(Color.White);
        Prop(new Vector3(0, 0, -10), m, true);
        Collect(Eye());
        // The count is read after the first build, so only a rebuild caused by the colour change
        // could raise it.
        int rebuilds = RenderWorld.Current.Batches.RebuildCount;
        m.Color = Color.Blue;
        var (opaque, _) = Collect(Eye());
        // The draw refers to the same material object, which is how the new colour arrives without
        // touching the merged vertices.
        Assert.Same(m, opaque[0].Material);
        Assert.Equal(rebuilds, RenderWorld.Current.Batches.RebuildCount);
    }

    [Fact]
    public void Repeated_moving_props_are_grouped_for_instancing_and_odd_ones_are_left_alone()
    {
        var cone = Meshes.Cone(0.3f, 0.6f, 8);
        var orange = Material.Lit(Color.Red);
        // These six share mesh and material and are neither static nor mirrored. Each of the next
        // four props breaks exactly one of those conditions.
        for (int i = 0; i < 6; i++) Prop(new Vector3(i, 0, -10), orange, mesh: cone);
        Prop(new Vector3(0, 2, -10), Material.Lit(Color.Blue), mesh: cone);      // other material
        Prop(new Vector3(1, 2, -10), orange, isStatic: true, mesh: cone);       // batched
        // A negative scale on one axis reverses the winding, so this cone cannot share a draw with
        // the unmirrored ones.
        Prop(new Vector3(2, 2, -10), orange, mesh: cone).Transform.LocalScale = new Vector3(-1, 1, 1); // mirrored
        Prop(new Vector3(3, 2, -10), orange, mesh: Meshes.Box(1, 1, 1));
        var (opaque, _) = Collect(Eye());

        var groups = new InstanceGroups();
        groups.Build(opaque, 4);

        var run = Assert.Single(groups.Runs);
        Assert.Equal(6, run.Count);
        int grouped = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            // IsGrouped takes the position of a draw in the list that was given to Build, so the
            // list must not change in between.
            if (!groups.IsGrouped(i)) continue;
            grouped++;
            Assert.Same(cone, opaque[i].Mesh);
            Assert.Same(orange, opaque[i].Material);
            Assert.False(opaque[i].Batched);
        }
        Assert.Equal(6, grouped);
        // A count of six would also be reached with a repeated entry, so the run's slice of Order
        // has to hold six different ones.
        Assert.Equal(6, groups.Order.Slice(run.Start, run.Count).ToArray().Distinct().Count());
    }

    // ---- sky and fog -------------------------------------------------------------------------

    public static TheoryData<string> Skies => new() { "plain", "dim" };

    [Theory]
    [MemberData(nameof(Skies))]
    public void Fog_and_ambient_follow_the_sky_unless_told_otherwise(string name)
    {
        var s = RenderSettings.Current;
        var sky = SkyMaterials.Create(name);
        // One sky keeps the colours it was created with, the other gets its own, so both built-in
        // and changed values are covered.
        if (name == "dim")
        {
            sky.SetColor(SkyMaterials.FogColorId, new Color(0.1f, 0.1f, 0.2f));
            sky.SetColor(SkyMaterials.AmbientSkyId, new Color(0.2f, 0.2f, 0.3f));
        }
        s.Skybox = sky;
        // The colours were set through ids and are read back by name, so both ways must reach the
        // same property.
        Assert.Equal(sky.GetColor("_FogColor"), s.EffectiveFogColor);
        Assert.Equal(sky.GetColor("_AmbientSky"), s.EffectiveAmbientSky);
        Assert.NotEqual(Color.Clear, s.EffectiveFogColor); // an unset sky still has a fog colour

        // With this switch off the sky is ignored and FogColor counts.
        s.FogColorFromSky = false;
        s.FogColor = Color.Red;
        Assert.Equal(Color.Red, s.EffectiveFogColor);
    }

    [Fact]
    public void Fog_closes_in_before_the_draw_distance()
    {
        var s = RenderSettings.Current;
        var (start, end) = s.FogRange(170f);
        // The fog must be complete before 170, so that objects vanish inside it and not at a
        // visible edge.
        Assert.True(end < 170f && start < end);
        // At a draw distance of 10,000 the configured distances fit and come back unchanged.
        Assert.Equal((s.FogStartDistance, s.FogEndDistance), s.FogRange(10_000f));
    }

    [Fact]
    public void The_three_reflection_maps_are_distinct()
    {
        var maps = CubeMaps.CreateReflectionSet(16);
        Vector3[] dirs = [Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY, Vector3.Normalize(new Vector3(1, 0.2f, 1))];
        for (int i = 0; i < maps.Length; i++)
        for (int j = i + 1; j < maps.Length; j++)
        {
            float diff = dirs.Sum(d =>
            {
                var a = maps[i].Sample(d); var b = maps[j].Sample(d);
                return MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            });
            // The difference is summed over five directions and three channels, so 0.75 means an
            // average of 0.15 per direction.
            Assert.True(diff > 0.75f, $"maps {i} and {j} look alike ({diff})");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Cube_map_texels_are_found_again_by_their_direction(int face)
    {
        var map = new CubeMap(8);
        // Each direction is stored as a colour by mapping -1..1 to 0..1, so X = 0 becomes red 0.5.
        // Reading a texel back therefore reveals which direction it was painted for.
        map.Paint(d => new Color(d.X * 0.5f + 0.5f, d.Y * 0.5f + 0.5f, d.Z * 0.5f + 0.5f));
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
        {
            var d = CubeMap.DirectionOf(face, x, y, 8);
            var expected = new Color(d.X * 0.5f + 0.5f, d.Y * 0.5f + 0.5f, d.Z * 0.5f + 0.5f).ToBytes();
            // Comparing bytes hides tiny float differences, while a swapped axis or a mirrored
            // face still changes the colour.
            Assert.Equal(expected, map.Sample(d).ToBytes());
        }
    }

    [Fact]
    public void Drawables_ahead_of_a_load_take_the_templates_own_draws_but_not_their_static_parts_nor_a_destroyed_template()
    {
        var m = Material.Lit(Color.White);
        // An ordinary prop in the scene gives the first list something to hold.
        Prop(Vector3.Zero, m);
        var template = GameObject.CreateTemplate("bus");
        var body = Meshes.Box(2, 1, 4);
        var kerb = Meshes.Box(3, 1, 1);
        new GameObject("body", template.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = body; r.SharedMaterial = m; });
        new GameObject("kerb", template.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = kerb; r.SharedMaterial = m; r.Static = true; });
        var gone = GameObject.CreateTemplate("gone");
        var goneMesh = Meshes.Box(5, 5, 5);
        gone.AddComponent<MeshRenderer>(r => { r.Mesh = goneMesh; r.SharedMaterial = m; });
        // The template is destroyed before anything is collected, so its mesh may turn up in
        // neither list.
        host.Runtime.DestroyImmediate(gone);

        var scenes = new List<Mesh>();
        RenderWorld.Current.CollectDrawables(scenes, new List<Texture>());
        var ahead = new List<Mesh>();
        RenderWorld.Current.CollectDrawables(ahead, new List<Texture>(), templates: true);

        Assert.DoesNotContain(body, scenes);
        Assert.Contains(body, ahead);
        Assert.DoesNotContain(kerb, ahead); // its copies draw it through their cell's merged mesh
        Assert.DoesNotContain(goneMesh, ahead);
        // Only the body is added. The exact count would also reveal an extra mesh that the checks
        // by name do not look for.
        Assert.Equal(scenes.Count + 1, ahead.Count);
    }
}
