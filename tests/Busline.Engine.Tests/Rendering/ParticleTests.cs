/*
 * Steps a headless world and checks how many particles a system emits, how they age and move, and
 * what stopping, hiding, cloning and seeding do to it. Emitter builds a quiet system whose
 * particles stand still and outlive the test, and each test turns on only what it measures. Time
 * advances through the host's Step, StepFrames and RunSeconds, so counts follow from rate times
 * simulated seconds. The host is a field and therefore exists before a test creates its first
 * object.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    private static ParticleSystem Emitter(Action<ParticleSystem>? init = null, bool active = true)
    {
        var go = new GameObject("emitter", null, active);
        return go.AddComponent<ParticleSystem>(p =>
        {
            // A life of 100 seconds outlasts these runs, so the live count equals the number
            // emitted unless a test shortens it.
            p.StartLifetime = new MinMax(100f, 100f);
            p.StartSpeed = new MinMax(0f, 0f);
            p.RateOverTime = 0f;
            // The test's own settings run last so that they can override the three above.
            init?.Invoke(p);
        });
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void Rate_over_time_emits_per_second_of_game_time_whatever_the_frame_rate(float dt)
    {
        var p = Emitter(x => x.RateOverTime = 10f);
        host.RunSeconds(2f, dt);
        // Ten per second for two seconds is 20; one either way is allowed for where the last step
        // falls.
        Assert.InRange(p.TotalEmitted, 19, 21);
    }

    [Fact]
    public void Time_scale_zero_freezes_emission_and_ageing()
    {
        var p = Emitter(x => { x.RateOverTime = 10f; x.StartLifetime = new MinMax(1f, 1f); });
        host.RunSeconds(0.5f);
        // Half a second at ten per second has made about five particles, so Particles[0] exists
        // and has an age to compare.
        long emitted = p.TotalEmitted;
        float age = p.Particles[0].Age;
        host.Runtime.TimeScale = 0f;
        host.StepFrames(120);
        Assert.Equal(emitted, p.TotalEmitted);
        Assert.Equal(age, p.Particles[0].Age);
    }

    [Fact]
    public void A_burst_fires_once_on_the_first_step()
    {
        var p = Emitter(x => { x.Looping = false; x.Bursts = [new ParticleBurst(0f, 30)]; });
        host.Step();
        Assert.Equal(30, p.ParticleCount);
        // With lives of 100 seconds a second burst could not hide behind dying particles, and
        // TotalEmitted would show it.
        host.RunSeconds(3f);
        Assert.Equal(30, p.TotalEmitted);
    }

    [Fact]
    public void Burst_cycles_repeat_at_their_interval_and_looping_repeats_the_whole_pattern()
    {
        var p = Emitter(x =>
        {
            x.Duration = 1f;
            // Five particles at 0.1, 0.3 and 0.5 s make 15 per loop. The first check at 0.95 s
            // comes before the loop restarts; by 1.95 s the bursts at 1.1, 1.3 and 1.5 s have
            // brought the total to 30.
            x.Bursts = [new ParticleBurst(0.1f, 5, cycles: 3, interval: 0.2f)];
        });
        host.RunSeconds(0.95f);
        Assert.Equal(15, p.TotalEmitted);
        host.RunSeconds(1f);
        Assert.Equal(30, p.TotalEmitted);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration_and_dies_out()
    {
        var p = Emitter(x =>
        {
            x.Looping = false;
            x.Duration = 1f;
            x.RateOverTime = 20f;
            x.StartLifetime = new MinMax(0.5f, 0.5f);
        });
        host.RunSeconds(1.2f);
        Assert.False(p.IsEmitting);
        Assert.InRange(p.TotalEmitted, 19, 21);
        // The last particles are born near 1.0 s and live 0.5 s, so by 1.8 s none is left and the
        // system counts as dead.
        host.RunSeconds(0.6f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsAlive);
    }

    [Fact]
    public void A_start_delay_holds_the_first_burst()
    {
        // The burst's time of 0 is counted from the end of the delay, so it fires at 0.5 s,
        // between the two checks at 0.4 and 0.6 s.
        var p = Emitter(x => { x.StartDelay = 0.5f; x.Bursts = [new ParticleBurst(0f, 8)]; });
        host.RunSeconds(0.4f);
        Assert.Equal(0, p.TotalEmitted);
        host.RunSeconds(0.2f);
        Assert.Equal(8, p.TotalEmitted);
    }

    [Fact]
    public void Live_particles_never_exceed_the_maximum()
    {
        var p = Emitter(x => { x.MaxParticles = 50; x.RateOverTime = 1000f; });
        host.RunSeconds(1f);
        // No particle dies within the second, so the cap alone holds back the 1000 that the rate
        // asks for.
        Assert.Equal(50, p.ParticleCount);
    }

    [Fact]
    public void Rate_over_distance_follows_the_emitter()
    {
        var p = Emitter(x => x.RateOverDistance = 2f);
        for (int i = 0; i < 100; i++)
        {
            // The first pass stays at 0, so the emitter travels 99 * 0.1 = 9.9 units, and at 2 per
            // unit that is 19.8 particles.
            p.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            host.Step();
        }
        Assert.InRange(p.TotalEmitted, 19, 21);
    }

    [Fact]
    public void Gravity_and_drag_shape_the_flight()
    {
        var falling = Emitter(x => { x.GravityModifier = 1f; x.Bursts = [new ParticleBurst(0f, 1)]; x.Looping = false; });
        var rising = Emitter(x => { x.GravityModifier = -0.5f; x.Bursts = [new ParticleBurst(0f, 1)]; x.Looping = false; });
        var braked = Emitter(x => { x.StartSpeed = new MinMax(10f, 10f); x.Drag = 2f; x.Shape = ParticleShape.Point; x.Bursts = [new ParticleBurst(0f, 1)]; x.Looping = false; });
        host.RunSeconds(1f);
        // Under a pull of 9.81 a fall of one second covers about 4.9 units, and the range leaves
        // room for step size and start offset. At -0.5 the same sum gives about 2.45 upwards.
        Assert.InRange(falling.Particles[0].Position.Y, -6f, -4f);
        Assert.True(rising.Particles[0].Position.Y > 1f);
        Assert.True(braked.Particles[0].Velocity.Length() < 2f);
    }

    [Theory]
    [InlineData(ParticleSpace.World, 0f)]
    [InlineData(ParticleSpace.Local, 10f)]
    public void World_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow(ParticleSpace space, float expectedX)
    {
        // A point shape and zero speed put the particles exactly at the emitter, so the centre of
        // the bounds shows whether they moved with it.
        var p = Emitter(x => { x.SimulationSpace = space; x.Shape = ParticleShape.Point; x.Bursts = [new ParticleBurst(0f, 3)]; });
        // The burst has to fire before the emitter moves, or both spaces would give 10.
        host.Step();
        p.Transform.Position = new Vector3(10, 0, 0);
        host.Step();
        Assert.Equal(expectedX, p.WorldBounds.Center.X, 2);
    }

    [Fact]
    public void Stop_lets_particles_play_out_clear_removes_them_and_emit_works_when_stopped()
    {
        var p = Emitter(x => { x.RateOverTime = 50f; x.StartLifetime = new MinMax(0.3f, 0.3f); });
        host.RunSeconds(0.5f);
        p.Stop();
        Assert.True(p.ParticleCount > 0);
        // Waiting 0.4 s is longer than the 0.3 s life, so particles already out end on their own.
        host.RunSeconds(0.4f);
        Assert.Equal(0, p.ParticleCount);
        p.Emit(5);
        // Emit acts at once, with no step in between.
        Assert.Equal(5, p.ParticleCount);
        p.Clear();
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Hiding_stops_and_clears_and_showing_plays_again()
    {
        var p = Emitter(x => x.RateOverTime = 20f);
        host.RunSeconds(1f);
        p.GameObject.SetActive(false);
        // Deactivation clears the particles immediately; no step runs before these checks.
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, RenderWorld.Current.ParticleSystemCount);
        p.GameObject.SetActive(true);
        Assert.True(p.IsPlaying);
        host.RunSeconds(0.5f);
        Assert.True(p.ParticleCount > 5);
    }

    [Fact]
    public void Size_and_colour_change_over_life()
    {
        var p = Emitter(x =>
        {
            x.SizeOverLifetime = [0f, 1f, 0.5f];
            x.ColorOverLifetime = new ParticleGradient((0f, Color.White), (1f, new Color(1, 0, 0, 0)));
        });
        Assert.Equal(0f, p.SizeAt(0f));
        Assert.Equal(1f, p.SizeAt(0.5f));
        // Three sizes are spread evenly at 0, 0.5 and 1, so 0.75 is halfway between 1 and 0.5.
        Assert.Equal(0.75f, p.SizeAt(0.75f), 4);
        var half = new Particle { Age = 0.5f, Lifetime = 1f, StartColor = Color.White };
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), p.ColorAt(half));
    }

    [Fact]
    public void A_clone_of_a_playing_system_starts_fresh()
    {
        var template = GameObject.CreateTemplate("fx");
        template.AddComponent<ParticleSystem>(p => { p.RateOverTime = 9f; p.StartLifetime = new MinMax(3f, 4f); });
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        host.RunSeconds(1f);
        // The clone is taken from the running instance, not from the template, so particles copied
        // along with it would show.
        var b = EngineObject.Instantiate(a.GameObject).GetComponent<ParticleSystem>()!;
        Assert.True(a.ParticleCount > 0);
        Assert.Equal(0, b.ParticleCount);
        host.RunSeconds(0.5f);
        Assert.True(b.ParticleCount > 0);
    }

    [Fact]
    public void Seeded_worlds_make_the_same_particles()
    {
        static Vector3 Run()
        {
            using var h = new HeadlessHost(seed: 5);
            var p = new GameObject("c").AddComponent<ParticleSystem>(x =>
            {
                x.Looping = false;
                x.Shape = ParticleShape.Cone;
                x.ConeAngle = 30f;
                x.StartSpeed = new MinMax(5f, 10f);
                x.RateOverTime = 0f;
                x.Bursts = [new ParticleBurst(0f, 40)];
            });
            h.RunSeconds(0.5f);
            // The position is read before the inner host is disposed. Speed and direction vary
            // within the cone, so equal results need the same random sequence.
            return p.Particles[7].Position;
        }
        Assert.Equal(Run(), Run());
        // The hosts created in Run became current, so the test's own runtime is put back before it
        // is disposed.
        host.Runtime.MakeCurrent();
    }
}
