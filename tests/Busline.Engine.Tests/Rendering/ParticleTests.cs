using System.Numerics;

namespace Busline.Engine.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Fire_preset_keeps_particles_alive()
    {
        var go = new GameObject("fire");
        var p = ParticlePresets.Fire(go);
        host.StepFrames(60);
        Assert.True(p.ParticleCount > 10, $"count {p.ParticleCount}, emitted {p.TotalEmitted}, playing {p.IsPlaying}");
    }
}
