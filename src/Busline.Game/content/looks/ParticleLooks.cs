using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Content.Looks;

/// <summary>
/// The game's effects. Each adds a configured component to an object and returns it; the object's
/// pose places the effect (effects fly along the object's up unless said otherwise).
/// </summary>
public static class ParticleLooks
{
    /// <summary>Rain streaks falling through a 40 × 40 m box below the object; hang it ~12 m above the eye and move it with the camera.</summary>
    public static ParticleSystem Rain(GameObject go) => go.AddComponent<ParticleSystem>(p =>
    {
        p.Shape = ParticleShape.Box;
        p.BoxSize = new Vector3(40f, 2f, 40f);
        p.Direction = -Vector3.UnitY;
        p.StartSpeed = new MinMax(20f, 26f);
        p.StartLifetime = new MinMax(0.75f, 0.95f);
        p.StartSize = new MinMax(0.025f, 0.035f);
        p.StartColor = new Color(0.78f, 0.83f, 0.92f, 0.42f);
        p.StartColorAlt = new Color(0.7f, 0.76f, 0.86f, 0.3f);
        p.RateOverTime = 1800f;
        p.MaxParticles = 2400;
        p.SimulationSpace = ParticleSpace.World;
        p.Facing = ParticleFacing.Stretched;
        p.LengthScale = 0.045f;
        p.Look = ParticleLook.Soft;
        p.Blend = BlendMode.Transparent;
    });

    /// <summary>Brown puffs that swell and fade behind a wheel; rate follows the distance driven.</summary>
    public static ParticleSystem Dust(GameObject go) => go.AddComponent<ParticleSystem>(p =>
    {
        p.Shape = ParticleShape.Cone;
        p.ConeAngle = 40f;
        p.Radius = 0.25f;
        p.StartSpeed = new MinMax(0.4f, 1.4f);
        p.StartLifetime = new MinMax(1.2f, 2.2f);
        p.StartSize = new MinMax(0.45f, 0.8f);
        p.SizeOverLifetime = [0.6f, 1.6f, 2.6f];
        p.StartRotation = new MinMax(0f, 360f);
        p.AngularVelocity = new MinMax(-30f, 30f);
        p.StartColor = new Color(0.7f, 0.6f, 0.46f, 0.38f);
        p.StartColorAlt = new Color(0.62f, 0.54f, 0.42f, 0.3f);
        p.ColorOverLifetime = ParticleGradient.FadeInOut(Color.White);
        p.GravityModifier = -0.015f;
        p.Drag = 1.2f;
        p.RateOverTime = 6f;
        p.RateOverDistance = 2.5f;
        p.MaxParticles = 300;
        p.SimulationSpace = ParticleSpace.World;
    });

    /// <summary>Grey smoke rising and spreading (a chimney, a wreck).</summary>
    public static ParticleSystem Smoke(GameObject go) => go.AddComponent<ParticleSystem>(p =>
    {
        p.Shape = ParticleShape.Cone;
        p.ConeAngle = 12f;
        p.Radius = 0.3f;
        p.StartSpeed = new MinMax(0.9f, 1.5f);
        p.StartLifetime = new MinMax(3f, 4.5f);
        p.StartSize = new MinMax(0.6f, 0.95f);
        p.SizeOverLifetime = [0.7f, 2f, 3.6f];
        p.StartRotation = new MinMax(0f, 360f);
        p.AngularVelocity = new MinMax(-20f, 20f);
        p.StartColor = new Color(0.5f, 0.5f, 0.52f, 0.42f);
        p.StartColorAlt = new Color(0.62f, 0.62f, 0.64f, 0.34f);
        p.ColorOverLifetime = new ParticleGradient((0f, new Color(1, 1, 1, 0)), (0.1f, Color.White), (0.5f, new Color(1.2f, 1.2f, 1.2f, 0.7f)), (1f, new Color(1.4f, 1.4f, 1.4f, 0f)));
        p.GravityModifier = -0.03f;
        p.Drag = 0.25f;
        p.RateOverTime = 9f;
        p.MaxParticles = 200;
        p.SimulationSpace = ParticleSpace.World;
    });

    /// <summary>Glowing flames licking upward, yellow at the root to red and dark at the tips.</summary>
    public static ParticleSystem Fire(GameObject go) => go.AddComponent<ParticleSystem>(p =>
    {
        p.Shape = ParticleShape.Cone;
        p.ConeAngle = 12f;
        p.Radius = 0.32f;
        p.StartSpeed = new MinMax(1.1f, 2.1f);
        p.StartLifetime = new MinMax(0.45f, 0.8f);
        p.StartSize = new MinMax(0.32f, 0.55f);
        p.SizeOverLifetime = [0.7f, 1f, 0.2f];
        p.StartColor = new Color(1f, 0.7f, 0.28f, 0.6f);
        p.StartColorAlt = new Color(1f, 0.48f, 0.14f, 0.55f);
        p.ColorOverLifetime = new ParticleGradient((0f, new Color(1f, 1f, 1f, 0.2f)), (0.12f, Color.White), (0.55f, new Color(1f, 0.5f, 0.28f, 0.75f)), (1f, new Color(0.5f, 0.12f, 0.05f, 0f)));
        p.GravityModifier = -0.3f;
        p.RateOverTime = 70f;
        p.MaxParticles = 140;
        p.SimulationSpace = ParticleSpace.World;
        p.Blend = BlendMode.Additive;
        // Tongues of flame: sprites drawn long along their rise.
        p.Facing = ParticleFacing.Stretched;
        p.LengthScale = 0.3f;
    });

    /// <summary>A golden burst of sparks when a coin is taken; call Play() on pick-up.</summary>
    public static ParticleSystem CoinSparkle(GameObject go) => go.AddComponent<ParticleSystem>(p =>
    {
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.5f;
        p.Shape = ParticleShape.Sphere;
        p.Radius = 0.35f;
        p.StartSpeed = new MinMax(1.5f, 4f);
        p.StartLifetime = new MinMax(0.45f, 0.9f);
        p.StartSize = new MinMax(0.16f, 0.32f);
        p.SizeOverLifetime = [0.4f, 1f, 0f];
        p.StartRotation = new MinMax(0f, 90f);
        p.AngularVelocity = new MinMax(-200f, 200f);
        p.StartColor = new Color(1f, 0.88f, 0.35f);
        p.StartColorAlt = new Color(1f, 0.98f, 0.75f);
        p.ColorOverLifetime = ParticleGradient.FadeOut(Color.White);
        p.GravityModifier = 0.35f;
        p.Drag = 2f;
        p.RateOverTime = 0f;
        p.Bursts = [new ParticleBurst(0f, 36)];
        p.MaxParticles = 80;
        p.SimulationSpace = ParticleSpace.World;
        p.Blend = BlendMode.Additive;
        p.Look = ParticleLook.Spark;
    });

    /// <summary>Win confetti: three bursts of coloured paper that flutter down.</summary>
    public static ParticleSystem Confetti(GameObject go) => go.AddComponent<ParticleSystem>(p =>
    {
        p.Looping = false;
        p.Duration = 1.2f;
        p.Shape = ParticleShape.Cone;
        p.ConeAngle = 32f;
        p.Radius = 0.6f;
        p.StartSpeed = new MinMax(7f, 12f);
        p.StartLifetime = new MinMax(3f, 4.5f);
        p.StartSize = new MinMax(0.12f, 0.2f);
        p.StartRotation = new MinMax(0f, 360f);
        p.AngularVelocity = new MinMax(-540f, 540f);
        p.StartPalette =
        [
            new Color(0.95f, 0.26f, 0.3f), new Color(1f, 0.78f, 0.2f), new Color(0.25f, 0.75f, 0.4f),
            new Color(0.25f, 0.55f, 0.95f), new Color(0.7f, 0.35f, 0.9f), new Color(1f, 1f, 1f),
        ];
        p.ColorOverLifetime = new ParticleGradient((0f, Color.White), (0.8f, Color.White), (1f, new Color(1, 1, 1, 0)));
        p.GravityModifier = 0.35f;
        p.Drag = 1.6f;
        p.RateOverTime = 0f;
        p.Bursts = [new ParticleBurst(0f, 140), new ParticleBurst(0.45f, 90), new ParticleBurst(0.9f, 70)];
        p.MaxParticles = 400;
        p.SimulationSpace = ParticleSpace.World;
        p.Look = ParticleLook.Square;
    });

    /// <summary>
    /// A lightning flash: a cold directional light that flickers for about half a second and
    /// brightens the sky, each time the object is shown.
    /// </summary>
    public static LightningFlash LightningFlash(GameObject go)
    {
        var light = go.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(0.82f, 0.88f, 1f);
            l.Intensity = 0f;
            l.Shadows = false;
        });
        return go.AddComponent<LightningFlash>(f => f.Light = light);
    }
}
