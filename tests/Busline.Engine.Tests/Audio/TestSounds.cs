using Busline.Engine.Audio;

namespace Busline.Engine.Tests.Audio;

/// <summary>A small sound bank of plain tones for the player and mixer tests.</summary>
public sealed class TestSounds : ISoundBank
{
    public const float TrackPeak = 0.5f;

    public static readonly TestSounds Bank = new();

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal)
    {
        ["click"] = Tone("click", 0.07f, 1000f, 0.6f, loop: false),
        ["boom"] = Tone("boom", 3f, 60f, 0.6f, loop: false),
        ["track1"] = Tone("track1", 3f, 220f, TrackPeak, loop: true),
        ["track2"] = Tone("track2", 3f, 330f, TrackPeak, loop: true),
        ["hum"] = Tone("hum", 1f, 110f, TrackPeak, loop: true),
    };

    /// <summary>Makes this bank the runtime's.</summary>
    public static void Install(Runtime runtime) => runtime.Services.Set<ISoundBank>(Bank);

    public AudioClip? Get(string name) => clips.GetValueOrDefault(name);

    public IReadOnlyCollection<string> Names => clips.Keys;

    /// <summary>A sine of a whole number of cycles, so a loop has no seam.</summary>
    private static AudioClip Tone(string name, float seconds, float hz, float peak, bool loop)
    {
        int n = (int)(seconds * AudioClip.DefaultSampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = peak * MathF.Sin(MathF.Tau * hz * i / AudioClip.DefaultSampleRate);
        return new AudioClip(name, s, AudioClip.DefaultSampleRate, loop);
    }
}
