/*
 * Checks the sky and particle looks by their visible results. The sky test only compares material
 * properties between weathers, while the effect and lightning tests put a look on a fresh object
 * and advance the HeadlessHost before reading it. xUnit makes a new instance of the class for each
 * test case, so every case gets its own host and Dispose ends it.
 */
using Busline.Engine;
using Busline.Game.Content.Looks;

namespace Busline.Game.Tests.Content;

public sealed class LooksTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void The_three_skies_differ_where_it_shows()
    {
        var day = SkyLooks.Create(SkyWeather.Day);
        var night = SkyLooks.Create(SkyWeather.Night);
        var rain = SkyLooks.Create(SkyWeather.Rain);
        static float Lum(Color c) => c.R + c.G + c.B;
        // Brightness is the plain sum of the three channels: a day top colour summing to 1.6 needs
        // a night one summing to less than 0.4.
        Assert.True(Lum(night.GetColor("_TopColor")) < Lum(day.GetColor("_TopColor")) / 4);
        Assert.True(night.GetFloat("_StarDensity") > 0 && day.GetFloat("_StarDensity") == 0);
        Assert.True(rain.GetFloat("_CloudCover") > day.GetFloat("_CloudCover"));
        Assert.Equal(0f, rain.GetFloat("_SunSize"));
        var top = rain.GetColor("_TopColor");
        Assert.True(MathF.Abs(top.B - top.R) < 0.15f, "the rain sky is grey, not blue");
        // Fog follows the sky, so each weather brings its own.
        Assert.NotEqual(day.GetColor("_FogColor"), night.GetColor("_FogColor"));
    }

    public static TheoryData<string> Effects => new() { "rain", "dust", "smoke", "fire", "sparkle", "confetti" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_makes_particles(string name)
    {
        var go = new GameObject(name);
        var p = name switch
        {
            "rain" => ParticleLooks.Rain(go),
            "dust" => ParticleLooks.Dust(go),
            "smoke" => ParticleLooks.Smoke(go),
            "fire" => ParticleLooks.Fire(go),
            "sparkle" => ParticleLooks.CoinSparkle(go),
            _ => ParticleLooks.Confetti(go),
        };
        // Effects that play on awake skip this branch. The others must emit nothing for half a
        // second first, so the particles counted below can only come from the Play call.
        if (!p.PlayOnAwake)
        {
            host.RunSeconds(0.5f);
            Assert.Equal(0, p.TotalEmitted); // a pick-up effect waits for its Play
            p.Play();
        }
        host.RunSeconds(0.3f);
        Assert.True(p.ParticleCount > 0, $"{name} made no particles");
        Assert.False(p.WorldBounds.IsEmpty);
    }

    [Fact]
    public void The_lightning_flash_lights_the_scene_when_shown()
    {
        // Created inactive, so the intensity can be read as 0 before the object is shown and the
        // rise after one 0.05 s step is due to the activation.
        var go = new GameObject("flash", null, active: false);
        var flash = ParticleLooks.LightningFlash(go);
        Assert.Equal(0f, flash.Light!.Intensity);
        go.SetActive(true);
        host.Step(0.05f);
        Assert.True(flash.Light.Intensity > 0f);
    }
}
