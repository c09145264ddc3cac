using System.Numerics;

namespace Busline.Engine.Audio;

/// <summary>Which volume group a voice belongs to.</summary>
public enum AudioBus { Effects, Music, World }

/// <summary>One playing sound: a clip, where it is in it, and how loud it is in each ear.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;
    public float Pitch = 1f;
    public bool Loop;
    public bool Paused;
    public float Volume = 1f;
    public AudioBus Bus;
    public AudioSource? Source;
    public string? Name;
    public long Started;
    public float GainL, GainR, TargetL, TargetR;
    public bool Fresh;
    /// <summary>Fading to silence over the next mixed block, then freed (a cut would click).</summary>
    public bool Stopping;

    public bool Active => Clip != null;

    /// <summary>Playing and not on its way out.</summary>
    public bool Live => Clip != null && !Stopping;

    public void Clear()
    {
        Clip = null;
        Source = null;
        Name = null;
        Paused = false;
        Stopping = false;
        Position = 0;
    }
}

/// <summary>
/// The sound of one runtime: a fixed pool of voices, the listener, per-bus volumes and the
/// mixer. The program's audio backend pulls stereo blocks from <see cref="Render"/>; with no
/// backend (tests, no audio device) voices still advance in real time, so what is playing and
/// when it ends behaves the same, only silent. Nothing here allocates per frame.
/// </summary>
public sealed class AudioSystem
{
    public const int MaxVoices = 48;
    public const int OutputRate = AudioClip.DefaultSampleRate;

    /// <summary>Order within the frame's after-late-update phase: after cameras have moved.</summary>
    public const int PhaseOrder = 200;

    private readonly Runtime runtime;
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly List<AudioListener> listeners = new();
    private readonly Dictionary<string, int> playCounts = new(StringComparer.Ordinal);
    private long sequence;
    private float masterVolume = 1f;

    private AudioSystem(Runtime runtime)
    {
        this.runtime = runtime;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        runtime.AddPhaseHandler(FramePhase.AfterLateUpdate, PhaseOrder, OnFrame);
    }

    public static AudioSystem Of(Runtime runtime)
    {
        var s = runtime.Services.Get<AudioSystem>();
        if (s == null)
        {
            s = new AudioSystem(runtime);
            runtime.Services.Set(s);
        }
        return s;
    }

    /// <summary>True while a backend pulls the mix; voices then advance only as it renders.</summary>
    public bool HasOutput { get; set; }

    /// <summary>Overall volume 0–1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume;
    }

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Live) n++;
            return n;
        }
    }

    /// <summary>How many times a clip of this name was started in this runtime (for tests and tools).</summary>
    public int PlayCount(string name) => playCounts.TryGetValue(name, out var n) ? n : 0;

    /// <summary>Whether a voice of this clip name is playing.</summary>
    public bool IsPlaying(string name)
    {
        foreach (var v in voices)
            if (v.Live && v.Name == name && !v.Paused) return true;
        return false;
    }

    /// <summary>The listener in use: the most recently enabled active one, or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal Voice Start(AudioClip clip, AudioBus bus, float volume, float pitch, bool loop, AudioSource? source)
    {
        // A one-shot sounds when it is asked for, so it waits for its samples; a loop comes in when they arrive.
        if (!loop && !clip.IsReady) _ = clip.Samples;
        var v = FreeVoice();
        v.Clip = clip;
        v.Name = clip.Name;
        v.Bus = bus;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Source = source;
        v.Position = 0;
        v.Paused = false;
        v.Started = ++sequence;
        v.Fresh = true;
        UpdateTarget(v);
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
        if (!string.IsNullOrEmpty(clip.Name))
            playCounts[clip.Name] = playCounts.TryGetValue(clip.Name, out var n) ? n + 1 : 1;
        return v;
    }

    private Voice FreeVoice()
    {
        Voice? oldest = null;
        foreach (var v in voices)
            if (!v.Active) return v;
        foreach (var v in voices)
        {
            if (v.Stopping) { v.Clear(); return v; }
            // Steal the oldest one-shot effect; loops and music keep their voices.
            if (v.Bus == AudioBus.Effects && !v.Loop && (oldest == null || v.Started < oldest.Started)) oldest = v;
        }
        oldest ??= voices[0];
        oldest.Clear();
        return oldest;
    }

    internal void StopWhere(Func<Voice, bool> match)
    {
        foreach (var v in voices)
            if (v.Live && match(v)) Stop(v);
    }

    /// <summary>Stops a voice: with an output it fades out over the next block, else it ends at once.</summary>
    internal void Stop(Voice v)
    {
        if (!v.Active) return;
        if (HasOutput && !v.Paused)
        {
            v.Stopping = true;
            v.Source = null;
            v.TargetL = v.TargetR = 0f;
        }
        else v.Clear();
    }

    internal IEnumerable<Voice> Voices => voices;

    private void OnFrame()
    {
        foreach (var v in voices)
        {
            if (!v.Active) continue;
            if (v.Source != null && !v.Source.IsAlive()) { Stop(v); continue; }
            UpdateTarget(v);
        }
        if (!HasOutput) Advance(runtime.UnscaledDeltaTime);
    }

    private void UpdateTarget(Voice v)
    {
        if (v.Stopping) { v.TargetL = v.TargetR = 0f; return; }
        float gain = v.Volume * masterVolume, pan = 0f;
        var src = v.Source;
        if (src != null)
        {
            gain = src.Mute ? 0f : src.Volume * masterVolume;
            v.Pitch = src.Pitch;
            v.Loop = src.Loop;
            float blend = src.SpatialBlend;
            if (blend > 0f)
            {
                var l = Listener;
                float att = 0f;
                if (l != null)
                {
                    var lt = l.Transform;
                    var d = src.Transform.Position - lt.Position;
                    float dist = d.Length();
                    att = Attenuation(dist, src.MinDistance, src.MaxDistance);
                    if (dist > 1e-3f) pan = Vector3.Dot(d / dist, lt.Right) * blend;
                }
                gain *= 1f + (att - 1f) * blend;
            }
        }
        float angle = (pan + 1f) * MathF.PI / 4f;
        v.TargetL = gain * MathF.Cos(angle);
        v.TargetR = gain * MathF.Sin(angle);
    }

    /// <summary>Inverse-distance roll-off from <paramref name="min"/>, faded out to nothing by <paramref name="max"/>.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(min, 0.01f);
        max = MathF.Max(max, min + 0.01f);
        if (distance >= max) return 0f;
        float a = distance <= min ? 1f : min / distance;
        float fadeStart = max * 0.8f;
        if (distance > fadeStart) a *= 1f - (distance - fadeStart) / (max - fadeStart);
        return a;
    }

    private void Advance(float seconds)
    {
        foreach (var v in voices)
        {
            if (!v.Active || v.Paused) continue;
            v.Fresh = false;
            var c = v.Clip!;
            if (!c.IsReady) continue; // held at its start until its samples arrive
            v.Position += seconds * c.SampleRate * Math.Max(0f, v.Pitch);
            if (v.Position >= c.Samples.Length)
            {
                if (v.Loop && c.Samples.Length > 0) v.Position %= c.Samples.Length;
                else v.Clear();
            }
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames into <paramref name="interleaved"/> (L, R, L, R…)
    /// and advances every voice. Volume changes ramp over the block (no clicks) and the sum
    /// passes a soft limiter, so the output never reaches full scale.
    /// </summary>
    public void Render(Span<float> interleaved, int frames)
    {
        if (interleaved.Length < frames * 2) throw new ArgumentException("The buffer is smaller than the frames asked for.", nameof(interleaved));
        var outp = interleaved[..(frames * 2)];
        outp.Clear();
        if (frames == 0) return;
        float invFrames = 1f / frames;
        foreach (var v in voices)
        {
            if (!v.Active || v.Paused) continue;
            var c = v.Clip!;
            if (!c.IsReady) continue; // held silent at its start until its samples arrive
            var s = c.Samples;
            int len = s.Length;
            if (len == 0) { v.Clear(); continue; }
            if (v.Source != null && !v.Source.IsAlive()) { v.Clear(); continue; }
            UpdateTarget(v);
            double step = Math.Max(0f, v.Pitch) * c.SampleRate / (double)OutputRate;
            double pos = v.Position;
            float gl = v.GainL, gr = v.GainR;
            float dl = (v.TargetL - gl) * invFrames, dr = (v.TargetR - gr) * invFrames;
            bool ended = false;
            for (int f = 0; f < frames; f++)
            {
                int i = (int)pos;
                float frac = (float)(pos - i);
                int j = i + 1;
                if (j >= len) j = v.Loop ? j - len : len - 1;
                float x = s[i] + (s[j] - s[i]) * frac;
                gl += dl;
                gr += dr;
                outp[2 * f] += x * gl;
                outp[2 * f + 1] += x * gr;
                pos += step;
                if (pos >= len)
                {
                    if (v.Loop) pos -= len * Math.Floor(pos / len);
                    else { ended = true; break; }
                }
            }
            v.GainL = v.TargetL;
            v.GainR = v.TargetR;
            v.Fresh = false;
            if (ended || v.Stopping) v.Clear();
            else v.Position = pos;
        }
        float peak = PeakOutput;
        for (int i = 0; i < outp.Length; i++)
        {
            float y = SoftLimit(outp[i]);
            outp[i] = y;
            float a = MathF.Abs(y);
            if (a > peak) peak = a;
        }
        PeakOutput = peak;
        RenderedFrames += frames;
    }

    /// <summary>Largest absolute sample the mixer has produced (reset by writing 0).</summary>
    public float PeakOutput { get; set; }

    /// <summary>Stereo frames mixed so far.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>Passes quiet signals unchanged and bends loud ones smoothly towards ±1 without reaching it.</summary>
    public static float SoftLimit(float x)
    {
        const float knee = 0.8f;
        float a = MathF.Abs(x);
        if (a <= knee) return x;
        float y = knee + (1f - knee) * MathF.Tanh((a - knee) / (1f - knee));
        return MathF.Min(y, 0.999f) * MathF.Sign(x);
    }
}
