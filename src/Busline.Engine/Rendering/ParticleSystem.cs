using System.Numerics;

namespace Busline.Engine;

/// <summary>Where particles live once emitted: moving with the emitter (Local) or left behind in the world.</summary>
public enum ParticleSpace { Local, World }

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's origin along <see cref="ParticleSystem.Direction"/>.</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, spread within <see cref="ParticleSystem.ConeAngle"/> of the direction.</summary>
    Cone,
    /// <summary>From inside a ball of <see cref="ParticleSystem.Radius"/>, flying outward.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleSystem.BoxSize"/>, along the direction.</summary>
    Box,
}

/// <summary>The sprite drawn for each particle.</summary>
public enum ParticleLook { Soft, Square, Spark }

/// <summary>How sprites face: the eye, stretched along their motion, or lying flat.</summary>
public enum ParticleFacing { Billboard, Stretched, Horizontal }

/// <summary>A number picked evenly between two bounds each time.</summary>
[Serializable]
public struct MinMax(float min, float max)
{
    public float Min = min;
    public float Max = max;

    public static implicit operator MinMax(float v) => new(v, v);
    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}–{Max}";
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds of each cycle, repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
[Serializable]
public struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
{
    public float Time = time;
    public int Count = count;
    public int Cycles = cycles;
    public float Interval = interval;
}

/// <summary>Colour (with alpha) over a particle's life: keys at times 0–1, linear between.</summary>
[Serializable]
public sealed class ParticleGradient
{
    private readonly float[] times;
    private readonly Color[] colors;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.White)];
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        times = sorted.Select(k => Math.Clamp(k.Time, 0f, 1f)).ToArray();
        colors = sorted.Select(k => k.Color).ToArray();
    }

    /// <summary>Full colour fading to transparent.</summary>
    public static ParticleGradient FadeOut(Color c) => new((0f, c), (0.6f, c), (1f, c.WithAlpha(0f)));

    /// <summary>Fades in quickly, holds, fades out.</summary>
    public static ParticleGradient FadeInOut(Color c) => new((0f, c.WithAlpha(0f)), (0.15f, c), (0.65f, c), (1f, c.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < times.Length; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                return Color.Lerp(colors[i - 1], colors[i], span > 1e-6f ? (t - times[i - 1]) / span : 1f);
            }
        }
        return colors[^1];
    }
}

/// <summary>One live particle (positions in the system's space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Sprite turn in degrees.</summary>
    public float Rotation;
    public float Spin;
    public Color StartColor;

    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle emitter simulated in game time (a time scale of 0 freezes it): a rate per second
/// and per metre moved, timed bursts, a start lifetime, speed, size, colour and turn, size and
/// colour over life, gravity, drag, local or world space, play, stop and emit. Playing starts
/// when it is shown if <see cref="PlayOnAwake"/>; hiding it stops it and clears its particles.
/// All storage is allocated up front, so a running system allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Behaviour, IEnableHandler, ICloneNotified
{
    internal int worldSlot = -1;

    // ---- main ----------------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = new(1f, 1f);
    /// <summary>Metres per second at birth.</summary>
    public MinMax StartSpeed { get; set; } = new(5f, 5f);
    /// <summary>Sprite width in metres at birth.</summary>
    public MinMax StartSize { get; set; } = new(1f, 1f);
    public MinMax StartRotation { get; set; } = new(0f, 0f);
    /// <summary>Degrees per second of sprite turn.</summary>
    public MinMax AngularVelocity { get; set; } = new(0f, 0f);
    /// <summary>Start colour picked between these two.</summary>
    public Color StartColor { get; set; } = Color.White;
    public Color StartColorAlt { get; set; } = Color.White;
    /// <summary>When set, the start colour is one of these at random (paper scraps, sparks).</summary>
    public Color[]? StartPalette { get; set; }
    /// <summary>Multiples of world gravity (9.81 m/s² down); negative rises.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of speed lost per second (0 none).</summary>
    public float Drag { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Run on real time (menus while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    private int maxParticles = 1000;

    /// <summary>Most live particles (1–20000); emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            int v = Math.Clamp(value, 1, 20000);
            if (v == maxParticles) return;
            maxParticles = v;
            if (particles.Length > v) { Array.Resize(ref particles, v); count = Math.Min(count, v); }
        }
    }

    // ---- emission ------------------------------------------------------------------------------

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles per metre the emitter moves while emitting (dust behind wheels).</summary>
    public float RateOverDistance { get; set; }
    public List<ParticleBurst> Bursts { get; set; } = new();

    // ---- shape ---------------------------------------------------------------------------------

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    public float Radius { get; set; } = 0.5f;
    public Vector3 BoxSize { get; set; } = Vector3.One;
    /// <summary>Flight direction in the emitter's own space (default up).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    // ---- over life -----------------------------------------------------------------------------

    /// <summary>Size multipliers spread evenly over life (linear between); null keeps the start size.</summary>
    public float[]? SizeOverLifetime { get; set; }
    /// <summary>Colour multiplied over life; null keeps the start colour.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    // ---- drawing -------------------------------------------------------------------------------

    public BlendMode Blend { get; set; } = BlendMode.Transparent;
    public ParticleLook Look { get; set; } = ParticleLook.Soft;
    public ParticleFacing Facing { get; set; } = ParticleFacing.Billboard;
    /// <summary>For stretched sprites: length = speed × this many seconds (plus the width).</summary>
    public float LengthScale { get; set; } = 0.05f;
    /// <summary>Optional texture (Particles shader) instead of the built-in sprite.</summary>
    public Material? Material { get; set; }

    // ---- state ---------------------------------------------------------------------------------

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private float playTime;
    private float emitCarry;
    private Vector3 lastEmitterPosition;
    private bool hasLastPosition;
    private uint rng;
    private long totalEmitted;
    private Aabb bounds = Aabb.Empty;

    public bool IsPlaying => playing;
    /// <summary>Still making new particles (a finished non-looping system is playing out but not emitting).</summary>
    public bool IsEmitting => playing && emitting;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Every particle ever emitted (tests, stats).</summary>
    public long TotalEmitted => totalEmitted;
    /// <summary>Seconds since Play, delay included.</summary>
    public float PlaybackTime => playTime;

    /// <summary>The live particles, in <see cref="SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>World box around the live particles (with their size).</summary>
    public Aabb WorldBounds => SimulationSpace == ParticleSpace.World || bounds.IsEmpty ? bounds : bounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Size multiplier at a point of life (0–1).</summary>
    public float SizeAt(float life01)
    {
        var keys = SizeOverLifetime;
        if (keys == null || keys.Length == 0) return 1f;
        if (keys.Length == 1) return keys[0];
        float x = Math.Clamp(life01, 0f, 1f) * (keys.Length - 1);
        int i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    public Color ColorAt(in Particle p) => ColorOverLifetime == null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.Life01);

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Starts (or restarts) a cycle of emission.</summary>
    public void Play()
    {
        EnsureStorage();
        playing = true;
        emitting = true;
        playTime = 0f;
        emitCarry = 0f;
        hasLastPosition = false;
        firstStep = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        count = 0;
        bounds = Aabb.Empty;
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureStorage();
        var world = SimulationSpace == ParticleSpace.World;
        var m = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rot = world ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < n && count < maxParticles; i++) Spawn(m, rot, world);
    }

    private bool firstStep;

    private void EnsureStorage()
    {
        if (particles.Length != maxParticles) Array.Resize(ref particles, maxParticles);
        if (rng == 0)
        {
            var rt = gameObject?.runtime;
            rng = (uint)(rt?.Random.Next(1, int.MaxValue) ?? 0x1E3779B9) | 1u;
        }
    }

    // ---- simulation ----------------------------------------------------------------------------

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var world = SimulationSpace == ParticleSpace.World;
        var t = Transform;
        // Gravity acts in world space; local particles get it turned into the emitter's frame.
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (!world && GravityModifier != 0f) gravity = Vector3.Transform(gravity, Quaternion.Inverse(t.Rotation));
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (playing && emitting) EmitOverTime(dt, t, world);
        else if (playing && count == 0) playing = false; // a finished cycle that has played out
        var b = Aabb.Empty;
        float maxSize = 0f;
        for (int i = 0; i < count; i++)
        {
            b = b.Encapsulate(particles[i].Position);
            if (particles[i].StartSize > maxSize) maxSize = particles[i].StartSize;
        }
        float grow = maxSize * MaxSizeKey() + 0.5f;
        bounds = b.IsEmpty ? b : new Aabb(b.Min - new Vector3(grow), b.Max + new Vector3(grow));
    }

    private float MaxSizeKey()
    {
        var keys = SizeOverLifetime;
        if (keys == null || keys.Length == 0) return 1f;
        float m = 0f;
        foreach (var k in keys) m = MathF.Max(m, k);
        return m;
    }

    private void EmitOverTime(float dt, Transform t, bool world)
    {
        float before = playTime;
        playTime += dt;
        float start = MathF.Max(before, StartDelay);
        if (playTime <= StartDelay) return;
        float duration = MathF.Max(0.01f, Duration);
        float from = start - StartDelay, to = playTime - StartDelay;
        if (!Looping && to >= duration)
        {
            to = duration;
            emitting = false;
        }
        var m = world ? t.LocalToWorldMatrix : Matrix4x4.Identity;
        var rot = world ? t.Rotation : Quaternion.Identity;
        float scale = RenderWorld.Of(GameObject.runtime).Quality.ParticleScale;

        // Rate over time and over distance share one carry, so fractions are never lost.
        float span = MathF.Max(0f, to - from);
        emitCarry += RateOverTime * scale * span;
        var pos = t.Position;
        if (RateOverDistance > 0f)
        {
            if (hasLastPosition) emitCarry += Vector3.Distance(pos, lastEmitterPosition) * RateOverDistance * scale;
            lastEmitterPosition = pos;
            hasLastPosition = true;
        }
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n && count < maxParticles; i++) Spawn(m, rot, world);

        // Bursts fire when their time falls in (from, to], or at exactly 0 on the first step.
        if (Bursts.Count == 0) return;
        float cycleFrom = from % duration, cycleTo = cycleFrom + span;
        bool first = firstStep;
        firstStep = false;
        FireBursts(first ? -1e-6f : cycleFrom, MathF.Min(cycleTo, duration), scale, m, rot, world);
        if (Looping && cycleTo > duration) FireBursts(-1e-6f, cycleTo - duration, scale, m, rot, world);
    }

    private void FireBursts(float from, float to, float scale, in Matrix4x4 m, Quaternion rot, bool world)
    {
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            for (int c = 0; c < cycles; c++)
            {
                float at = burst.Time + c * MathF.Max(0.001f, burst.Interval);
                if (at > from && at <= to)
                {
                    int n = (int)MathF.Round(burst.Count * scale);
                    for (int i = 0; i < n && count < maxParticles; i++) Spawn(m, rot, world);
                }
            }
        }
    }

    private void Spawn(in Matrix4x4 m, Quaternion rot, bool world)
    {
        var dir0 = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                pos = InsideSphere() * Radius;
                dir = pos.LengthSquared() > 1e-10f ? Vector3.Normalize(pos) : OnSphere();
                break;
            case ParticleShape.Box:
                pos = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * BoxSize;
                dir = dir0;
                break;
            case ParticleShape.Cone:
            {
                Perpendiculars(dir0, out var u, out var v);
                float a = Next() * MathF.Tau, r = MathF.Sqrt(Next()) * Radius;
                pos = (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
                // Uniform over the cone's solid angle.
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
                float cosT = 1f - Next() * (1f - cosMax), sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                float b = Next() * MathF.Tau;
                dir = dir0 * cosT + (u * MathF.Cos(b) + v * MathF.Sin(b)) * sinT;
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = dir0;
                break;
        }
        ref var p = ref particles[count++];
        float speed = Pick(StartSpeed);
        if (world)
        {
            p.Position = Vector3.Transform(pos, m);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, Pick(StartLifetime));
        p.StartSize = MathF.Max(0f, Pick(StartSize));
        p.Rotation = Pick(StartRotation);
        p.Spin = Pick(AngularVelocity);
        var palette = StartPalette;
        p.StartColor = palette is { Length: > 0 } ? palette[(int)(Next() * palette.Length) % palette.Length] : Color.Lerp(StartColor, StartColorAlt, Next());
        totalEmitted++;
    }

    private static void Perpendiculars(Vector3 n, out Vector3 u, out Vector3 v)
    {
        u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        v = Vector3.Cross(n, u);
    }

    private float Pick(MinMax r) => r.Min + (r.Max - r.Min) * Next();

    private float Next()
    {
        // xorshift32: cheap, per system, seeded from the runtime's random numbers.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 InsideSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private Vector3 OnSphere()
    {
        var v = InsideSphere();
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    public void OnEnable()
    {
        RenderWorld.Of(GameObject.runtime).Add(this);
        EnsureStorage();
        if (PlayOnAwake) Play();
    }

    public void OnDisable()
    {
        RenderWorld.Of(GameObject.runtime).Remove(this);
        Stop(clear: true);
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        worldSlot = -1;
    }

    void ICloneNotified.OnCloned()
    {
        particles = [];
        count = 0;
        playing = emitting = false;
        rng = 0;
        totalEmitted = 0;
        bounds = Aabb.Empty;
    }
}
