/*
 * Checks the lights of the vehicles in a headless engine: the glow of a lamp's lens, the
 * headlights and wheel offsets of a bus in the garage, and the brake lenses while driving. The
 * component newemission copies a Light's state into its lens material frame by frame, so tests
 * change the light, step the host and then read the emission colour. The component lightmeshes
 * handles the garage side, switching on the beams and applying stored offsets. The test framework
 * creates a new class instance for each test, so every test has its own host, disposed at the end.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Ambient;
using Busline.Game.Play;
using Busline.Game.Store;
using Busline.Game.Tests.Content;

namespace Busline.Game.Tests.Ambient;

/// <summary>
/// The expected colours follow from intensity times multiplier: the lamp starts at 2 × 0.5 = 1.
/// </summary>
public sealed class GlowTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static Color Emission(Material m) => m.GetColor(Material.EmissionColorId);

    /// <summary>
    /// The material given to the lens, kept so a test can check that the glow did not write to it.
    /// </summary>
    private Material? shared;

    /// <summary>
    /// The lens has two materials and the glow is aimed at the second, so a component that ignored
    /// materialIndex would fail. The frame at the end lets it set itself up.
    /// </summary>
    private (Light Light, MeshRenderer Lens, newemission Glow) Lamp(Action<newemission>? configure = null, ShaderKind shader = ShaderKind.Lit)
    {
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>(l => { l.Color = new Color(1f, 0.2f, 0.1f); l.Intensity = 2f; });
        var lensGo = new GameObject("Lens", lamp.Transform);
        var given = shared = new Material(shader, "Lens");
        var lens = lensGo.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(Vector3.One); r.SharedMaterials = [new Material(), given]; });
        var glow = lamp.AddComponent<newemission>(e => { e.lightRenderer = lens; e.materialIndex = 1; e.multiplier = 0.5f; configure?.Invoke(e); });
        host.Step();
        return (light, lens, glow);
    }

    [Fact]
    public void The_glow_goes_dark_the_frame_after_the_light_goes_off_and_comes_back_with_it()
    {
        var (light, lens, glow) = Lamp(e => e.noTexture = true);
        var own = glow.material!;
        Assert.NotSame(shared, own);
        // The shared material stays black because the glow works on its own instance; otherwise
        // all lamps using that material would light up together.
        Assert.Equal(Color.Black, Emission(shared!));
        Assert.Same(lens.Materials[1], own);
        Assert.True(own.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(new Color(1f, 0.2f, 0.1f, 1f), Emission(own));

        light.Enabled = false;
        host.Step();
        Assert.Equal(new Color(0, 0, 0, 0), Emission(own));
        light.Enabled = true;
        light.Intensity = 4f;
        host.Step();
        // 4 × 0.5 = 2 scales each channel, alpha included: (1, 0.2, 0.1, 1) becomes (2, 0.4, 0.2,
        // 2). Values above 1 are not clamped.
        Assert.Equal(new Color(2f, 0.4f, 0.2f, 2f), Emission(own));
    }

    [Fact]
    public void Without_its_texture_flag_the_glow_is_as_bright_as_the_light_in_every_channel_and_may_set_alpha()
    {
        var (_, _, glow) = Lamp(e => e.applyAlpha = true);
        // Here the light's colour plays no part: 2 × 0.5 = 1 goes into every channel, although the
        // lamp is reddish.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Emission(glow.material!));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), glow.material!.GetColor(Material.ColorId));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), glow.targetColor);
    }

    [Fact]
    public void A_material_without_an_emission_colour_switches_the_glow_off()
    {
        var (_, _, glow) = Lamp(shader: ShaderKind.Unlit);
        // With nothing to write to, the component disables itself instead of failing each frame.
        Assert.False(glow.Enabled);
    }
}

/// <summary>
/// The same bus behaves differently depending on whether the gameplay scene's registry object
/// exists, so each test sets up that condition before the first frame.
/// </summary>
public sealed class GarageLightsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private (GameObject Bus, VehicleController Kit, lightmeshes Lights) Bus()
    {
        var bus = VehicleTemplateTestKit.Copy(0);
        return (bus, bus.GetComponent<VehicleController>()!, bus.GetComponent<lightmeshes>()!);
    }

    [Fact]
    public void In_the_garage_the_vehicle_shows_its_headlights()
    {
        var (_, kit, lights) = Bus();
        // Switched off first, so that finding them on afterwards proves the component did it.
        foreach (var g in lights.lightmeshe) g.SetActive(false);
        host.Step();
        Assert.True(kit.LowBeam && kit.HighBeam);
        Assert.True(lights.lightmeshe.Length >= 2);
        Assert.True(lights.lightmeshe[0].ActiveInHierarchy && lights.lightmeshe[1].ActiveInHierarchy);
    }

    [Fact]
    public void In_the_gameplay_scene_the_headlights_are_left_to_the_game()
    {
        // The presence of this container is what marks the scene as gameplay; it must exist before
        // the bus has its first frame.
        new GameObject("Registry").AddComponent<GameObjectsContainer>();
        var (_, kit, _) = Bus();
        host.Step();
        Assert.False(kit.LowBeam || kit.HighBeam);
    }

    [Fact]
    public void Stored_wheel_offsets_reach_their_axles_and_an_offset_never_stored_changes_nothing()
    {
        var (_, kit, lights) = Bus();
        host.Step();
        PlayerPrefsHandler.CarSelected = 0;
        // A tuning the template already carries (paid for another way) must survive.
        foreach (var w in kit.Wheels) w.Offset = 0.07f;
        // The front axle is the one with the smallest Z. The tolerance of 0.05 absorbs small
        // differences between the left and right wheel.
        float frontZ = kit.Wheels.Min(w => w.Position.Z);
        bool Front(VehicleWheel w) => MathF.Abs(w.Position.Z - frontZ) < 0.05f;

        // Nothing is stored yet, so all wheels keep 0.07; treating a missing value as 0 would wipe
        // out the tuning.
        lights.SetOffsetValues();
        Assert.All(kit.Wheels, w => Assert.Equal(0.07f, w.Offset));

        PlayerPrefsHandler.SetSelectedCarsoffsetFront(0, 0.12f);
        lights.SetOffsetValues();
        // Only the front offset is stored, so the rear wheels stay at 0.07.
        Assert.All(kit.Wheels, w => Assert.Equal(Front(w) ? 0.12f : 0.07f, w.Offset));

        PlayerPrefsHandler.SetSelectedCarsoffsetRear(0, -0.05f);
        // Another vehicle's offsets are not this one's.
        PlayerPrefsHandler.SetSelectedCarsoffsetFront(1, 0.3f);
        lights.SetOffsetValues();
        Assert.All(kit.Wheels, w => Assert.Equal(Front(w) ? 0.12f : -0.05f, w.Offset));
        // Guards the test itself: if Front matched no wheel or all of them, the checks above would
        // prove less than they seem to.
        Assert.Equal(2, kit.Wheels.Count(Front));
    }
}

/// <summary>
/// Drives a real bus on a road, so the whole path from brake input through the light to the lens
/// material is covered.
/// </summary>
public sealed class BrakeLensTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_braking_bus_lights_its_brake_lenses_and_they_go_dark_when_it_lets_go()
    {
        VehicleTemplateTestKit.Road();
        var bus = VehicleTemplateTestKit.Copy(0, at: new Vector3(0, 0.6f, 0), yawDeg: 0);
        var kit = bus.GetComponent<VehicleController>()!;
        // Throttle and brake then come from the External values set here, not from a player's
        // input.
        kit.UseExternalInput = true;
        kit.ExternalThrottle = 1f;
        host.RunSeconds(2f);
        kit.ExternalThrottle = 0f;
        var glows = bus.GetComponentsInChildren<newemission>();
        Assert.Equal(2, glows.Count);
        // Coasting after two seconds of throttle, the lenses must be dark, so the later red can
        // only come from the brake.
        Assert.All(glows, g => Assert.Equal(0f, g.material!.GetColor(Material.EmissionColorId).R));
        kit.ExternalBrake = 1f;
        host.RunSeconds(0.2f);
        // Only a lower bound is checked, as the exact brightness depends on the template's light
        // settings.
        Assert.All(glows, g => Assert.True(g.material!.GetColor(Material.EmissionColorId).R > 0.3f));
        kit.ExternalBrake = 0f;
        host.RunSeconds(0.2f);
        Assert.All(glows, g => Assert.Equal(0f, g.material!.GetColor(Material.EmissionColorId).R));
    }
}
