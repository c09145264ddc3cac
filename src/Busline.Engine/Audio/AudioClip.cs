namespace Busline.Engine.Audio;

/// <summary>
/// A mono sound as float samples in −1…1 at <see cref="SampleRate"/>, made in code and shared
/// like every asset. <see cref="Loop"/> marks clips written to repeat without a seam. A clip can be
/// handed out before its samples exist (<see cref="AudioClip(string, Task{float[]}, int, bool)"/>):
/// reading <see cref="Samples"/> then waits for them, and the mixer holds a voice of it silent at its
/// start until they arrive.
/// </summary>
public sealed class AudioClip : Asset
{
    public const int DefaultSampleRate = 44100;

    private float[]? samples;
    private readonly Task<float[]>? making;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, bool loop = false)
        : this(name, sampleRate, loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        this.samples = samples;
    }

    /// <summary>A clip whose samples are still being made (on a worker); a failed making leaves it empty.</summary>
    public AudioClip(string name, Task<float[]> samples, int sampleRate = DefaultSampleRate, bool loop = false)
        : this(name, sampleRate, loop)
    {
        ArgumentNullException.ThrowIfNull(samples);
        making = samples;
    }

    private AudioClip(string name, int sampleRate, bool loop)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Loop = loop;
    }

    /// <summary>The samples; waits for them when they are still being made.</summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref samples);
            if (s != null) return s;
            try
            {
                s = making!.GetAwaiter().GetResult() ?? [];
            }
            catch (Exception)
            {
                // The maker's own failure is its caller's to report; the clip plays as silence.
                s = [];
            }
            Volatile.Write(ref samples, s);
            return s;
        }
    }

    /// <summary>False while the samples are still being made.</summary>
    public bool IsReady => Volatile.Read(ref samples) != null || making!.IsCompleted;

    public int SampleRate { get; }
    public bool Loop { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root mean square level over the whole clip.</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0f;
            double sum = 0;
            foreach (var s in Samples) sum += s * s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }
}
