/*
 * Builds the two menu tracks and the engine and rain loops as arrays of samples, which
 * SoundLibrary has made on a worker and wraps in repeating clips. A track starts as an empty
 * buffer of eight bars; Play adds its notes, Drums its percussion, then ReverbLoop and Finish work
 * on the whole mix. Notes and drum hits go in through MixWrapped, so whatever rings past the end
 * sounds at the start. The engine loops by holding whole cycles, the rain by a cross-fade. Noise
 * seeds are fixed numbers, and the class keeps no state between calls.
 */
using Busline.Engine.Audio;
using static Busline.Engine.Audio.Synth;

namespace Busline.Game.Content.Sounds;

/// <summary>The menu music tracks and the world loops, synthesised to loop without a seam.</summary>
internal static class SoundMusic
{
    public const float MusicPeak = 0.7f;
    public const float LoopPeak = 0.6f;

    /// <summary>One instrument note rendered on its own and mixed into the loop with wrap-around.</summary>
    private delegate float Voice(float t, float freq, float len);

    /// <summary>
    /// Renders lenSec + tail seconds but tells the voice only lenSec, so the envelope can release
    /// during the tail. A tail shorter than the voice's release would cut the note off with a
    /// click: Pad releases over 0.9 s and is given 1.0 s.
    /// </summary>
    private static void Play(float[] loop, float startSec, float lenSec, float midi, float gain, Voice voice, float tail)
    {
        int n = Samples(lenSec + tail);
        var note = new float[n];
        float f = Note(midi);
        for (int i = 0; i < n; i++) note[i] = voice(i / (float)Rate, f, lenSec);
        MixWrapped(loop, note, (int)(startSec * Rate), gain);
    }

    /// <summary>
    /// Three saws make the chord sound wide: one at pitch, one 0.4% sharp, which beats slowly
    /// against it (about 1.8 Hz at 440 Hz), and a quieter one an octave down. The phase offsets
    /// keep them from starting in step.
    /// </summary>
    private static float Pad(float t, float f, float len)
    {
        float env = Adsr(t, 0.35f, 0.5f, 0.8f, 0.9f, len);
        float v = 0f;
        v += Saw(f * t, f / Rate) + Saw(f * 1.004f * t + 0.3f, f / Rate) + 0.5f * Saw(f * 0.5f * t + 0.6f, f / Rate);
        return v * env * 0.25f;
    }

    /// <summary>
    /// A triangle at pitch with a sine an octave below for weight.
    /// </summary>
    private static float Bass(float t, float f, float len)
    {
        float env = Adsr(t, 0.005f, 0.15f, 0.6f, 0.08f, len);
        return (Triangle(f * t) * 0.8f + MathF.Sin(Tau * f * 0.5f * t) * 0.5f) * env;
    }

    /// <summary>
    /// A sine with a square on top that fades far faster than the note, to about a sixth after 0.1
    /// s, so only the attack is bright. The length is ignored; the decay alone ends the note.
    /// </summary>
    private static float Pluck(float t, float f, float len)
    {
        // The class name is needed here: this class's own Pluck hides the imported one.
        float env = Synth.Pluck(t, 0.002f, 0.12f);
        float bright = MathF.Exp(-t * 18f);
        return (MathF.Sin(Tau * f * t) + 0.5f * bright * Square(f * t, f / Rate, 0.25f) * 0.6f) * env;
    }

    /// <summary>
    /// The second partial sits at 3.01 times the pitch, just off a true harmonic, which gives the
    /// metallic ring. It dies away before the fundamental. The length is ignored, as in Pluck.
    /// </summary>
    private static float Bell(float t, float f, float len)
    {
        float env = Synth.Pluck(t, 0.003f, 0.45f);
        return (MathF.Sin(Tau * f * t) + 0.25f * MathF.Sin(Tau * f * 3.01f * t) * MathF.Exp(-t * 5f)) * env;
    }

    /// <summary>
    /// Phase modulation: a sine at twice the pitch bends the carrier's phase. Its depth starts at
    /// 1.2 and falls to about 0.44 after a quarter of a second, so the note opens bright and
    /// mellows.
    /// </summary>
    private static float EPiano(float t, float f, float len)
    {
        float env = Adsr(t, 0.004f, 0.6f, 0.35f, 0.25f, len);
        float mod = MathF.Sin(Tau * f * 2f * t) * 1.2f * MathF.Exp(-t * 4f);
        return MathF.Sin(Tau * f * t + mod) * env;
    }

    private static float Flute(float t, float f, float len)
    {
        float env = Adsr(t, 0.06f, 0.1f, 0.85f, 0.15f, len);
        // The 5 Hz vibrato fades in over the first third of a second, so the attack stays steady.
        float vib = 1f + 0.006f * MathF.Sin(Tau * 5f * t) * MathF.Min(1f, t * 3f);
        float ph = f * vib * t;
        return (MathF.Sin(Tau * ph) + 0.2f * MathF.Sin(Tau * 2f * ph) + 0.05f * MathF.Sin(Tau * 3f * ph)) * env;
    }

    /// <summary>
    /// Works in groups of eight beats: kicks fall on 0, 2, 4, 6 and 7, snares on 1, 3, 5 and 7, so
    /// the last beat has both as a small fill. Hats play twice a beat, the second one softer and,
    /// with swing, late at 0.62 of the beat instead of halfway.
    /// </summary>
    private static void Drums(float[] loop, float beat, int bars, bool swing, float level, uint seed)
    {
        var noise = new Noise(seed);
        int beats = bars * 4;
        for (int b = 0; b < beats; b++)
        {
            float t0 = b * beat;
            if (b % 2 == 0 || (b % 4 == 3 && b % 8 == 7)) Kick(loop, t0, level);
            if (b % 2 == 1) Snare(loop, t0, level * 0.55f, noise);
            for (int e = 0; e < 2; e++)
            {
                float off = e == 0 ? 0f : beat * (swing ? 0.62f : 0.5f);
                Hat(loop, t0 + off, level * (e == 0 ? 0.22f : 0.15f), noise);
            }
        }
    }

    private static void Kick(float[] loop, float t0, float level)
    {
        var k = new float[Samples(0.3f)];
        float phase = 0f;
        for (int i = 0; i < k.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 100f * MathF.Exp(-t * 30f);
            // The pitch drops from 145 Hz towards 45 Hz, about 50 Hz after 0.1 s. Adding up the
            // phase sample by sample keeps the wave continuous while the frequency moves.
            phase += f / Rate;
            k[i] = MathF.Sin(Tau * phase) * Synth.Pluck(t, 0.002f, 0.11f);
        }
        MixWrapped(loop, k, (int)(t0 * Rate), level);
    }

    /// <summary>
    /// Noise through the band output at 2200 Hz gives the rattle, a shorter 190 Hz sine the body.
    /// The filter is new for each hit, so no ringing carries over from the one before.
    /// </summary>
    private static void Snare(float[] loop, float t0, float level, Noise noise)
    {
        var k = new float[Samples(0.22f)];
        var f = new Svf();
        for (int i = 0; i < k.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next(), 2200f, 0.8f);
            k[i] = f.Band * Synth.Pluck(t, 0.001f, 0.06f) + 0.4f * MathF.Sin(Tau * 190f * t) * Synth.Pluck(t, 0.001f, 0.03f);
        }
        MixWrapped(loop, k, (int)(t0 * Rate), level);
    }

    /// <summary>
    /// Keeps just the high output of the filter, with a decay so short that the hit is a tick.
    /// </summary>
    private static void Hat(float[] loop, float t0, float level, Noise noise)
    {
        var k = new float[Samples(0.06f)];
        var f = new Svf();
        for (int i = 0; i < k.Length; i++)
        {
            float t = i / (float)Rate;
            f.Process(noise.Next(), 8000f, 0.7f);
            k[i] = f.High * Synth.Pluck(t, 0.0005f, 0.012f);
        }
        MixWrapped(loop, k, (int)(t0 * Rate), level);
    }

    /// <summary>Bright and bouncy: C – G – Am – F at 112 beats a minute, eight bars.</summary>
    public static float[] MainMenu()
    {
        const float bpm = 112f;
        float beat = 60f / bpm, bar = beat * 4;
        const int bars = 8;
        // Eight bars at 112 beats a minute last about 17.1 s. The length must be a whole number of
        // bars, or the beat would stumble at each repeat.
        var loop = new float[Samples(bar * bars)];
        int[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]];
        int[] roots = [36, 43, 45, 41];
        for (int b = 0; b < bars; b++)
        {
            var ch = chords[b % 4];
            float t = b * bar;
            // The pad's tail overlaps the next bar and softens the chord change; the last bar's
            // tail wraps into the first.
            foreach (var n in ch) Play(loop, t, bar * 0.95f, n, 0.11f, Pad, 1.0f);
            // Bass: root on 1 and the "and" of 2, fifth on 3.
            Play(loop, t, beat * 1.4f, roots[b % 4], 0.34f, Bass, 0.1f);
            Play(loop, t + beat * 1.5f, beat * 0.4f, roots[b % 4], 0.28f, Bass, 0.1f);
            Play(loop, t + beat * 2f, beat * 1.8f, roots[b % 4] + 7, 0.3f, Bass, 0.1f);
            // Pluck arpeggio on eighths.
            for (int e = 0; e < 8; e++)
            {
                // Picks chord notes in the order 0, 2, 1, 1, 0, 2, 2, 1, an octave up: for C that
                // is 72, 79, 76, 76, 72, 79, 79, 76.
                int n = ch[(e * 2 + (e / 3)) % 3] + 12;
                Play(loop, t + e * beat * 0.5f, beat * 0.4f, n, 0.12f, Pluck, 0.4f);
            }
        }
        // A simple bell melody over the second half, from the pentatonic scale.
        (float Beat, int Note, float Len)[] melody =
        [
            (0, 76, 1), (1, 79, 1), (2, 81, 1.5f), (3.5f, 79, 0.5f), (4, 74, 1), (5, 76, 1), (6, 79, 2),
            (8, 76, 1), (9, 74, 0.5f), (9.5f, 72, 0.5f), (10, 74, 1.5f), (11.5f, 76, 0.5f), (12, 77, 1), (13, 76, 1), (14, 72, 2),
        ];
        // The tune covers 16 beats and plays twice: quietly from beat 0, then louder from beat 16,
        // the fifth bar.
        foreach (var pass in new[] { 0, 16 })
            foreach (var (bt, n, len) in melody)
                Play(loop, (pass + bt) * beat, len * beat, n + 12, pass == 0 ? 0.12f : 0.2f, Bell, 0.9f);
        Drums(loop, beat, bars, swing: false, level: 0.5f, seed: 17);
        // Comes after every part is mixed, so all of them share one room.
        ReverbLoop(loop, 0.35f);
        return Finish(loop, MusicPeak, fadeEdges: false);
    }

    /// <summary>Laid back: Am – F – C – G at 92 beats a minute with a swing, electric piano and flute.</summary>
    public static float[] MainMenu2()
    {
        const float bpm = 92f;
        float beat = 60f / bpm, bar = beat * 4;
        const int bars = 8;
        var loop = new float[Samples(bar * bars)];
        int[][] chords = [[57, 60, 64, 67], [53, 57, 60, 64], [48, 55, 60, 64], [55, 59, 62, 65]];
        int[] roots = [33, 41, 36, 43];
        for (int b = 0; b < bars; b++)
        {
            var ch = chords[b % 4];
            float t = b * bar;
            // Electric piano stabs on the off-beats (swung).
            for (int k = 0; k < 4; k++)
            {
                // The 0.62 matches the swung hat in Drums, as do the .62 positions in the bass and
                // melody; change them together. The last stab starts at beat 31.62 and rings about
                // 0.35 s past the end, so it wraps.
                float at = t + k * beat + beat * 0.62f;
                foreach (var n in ch) Play(loop, at, beat * 0.3f, n, 0.08f, EPiano, 0.4f);
            }
            // Root, octave, fifth, then fourth: 33, 45, 40, 38 in the Am bar.
            Play(loop, t, beat * 0.9f, roots[b % 4], 0.36f, Bass, 0.1f);
            Play(loop, t + beat * 1.62f, beat * 0.3f, roots[b % 4] + 12, 0.22f, Bass, 0.1f);
            Play(loop, t + beat * 2f, beat * 0.9f, roots[b % 4] + 7, 0.3f, Bass, 0.1f);
            Play(loop, t + beat * 3f, beat * 0.9f, roots[b % 4] + 5, 0.28f, Bass, 0.1f);
        }
        (float Beat, int Note, float Len)[] melody =
        [
            (0, 76, 1.5f), (1.62f, 74, 0.38f), (2, 72, 2), (4, 72, 1), (5, 69, 1), (6, 72, 1.5f), (7.62f, 74, 0.38f),
            (8, 76, 1), (9, 79, 1), (10, 76, 1.5f), (11.62f, 74, 0.38f), (12, 74, 1.5f), (13.62f, 72, 0.38f), (14, 71, 2),
        ];
        // The flute enters at beat 16, leaving the first four bars to the accompaniment.
        foreach (var (bt, n, len) in melody) Play(loop, (16 + bt) * beat, len * beat * 0.95f, n, 0.16f, Flute, 0.3f);
        Drums(loop, beat, bars, swing: true, level: 0.38f, seed: 23);
        ReverbLoop(loop, 0.45f, room: 0.86f);
        return Finish(loop, MusicPeak, fadeEdges: false);
    }

    /// <summary>
    /// An engine at idle: a 55 Hz firing pulse with harmonics and a little combustion noise.
    /// One second holds a whole number of cycles, so pitching the loop up keeps it seamless.
    /// </summary>
    public static float[] EngineLoop()
    {
        // Must be a whole number: 55.5 would end the second halfway through a cycle and click on
        // repeat.
        const float fundamental = 55f;
        var s = new float[Rate];
        int cycles = (int)fundamental;
        var noise = new Noise(3);
        var jitter = new float[cycles];
        // One random level per firing, held for the whole cycle, makes the idle uneven.
        for (int c = 0; c < cycles; c++) jitter[c] = 0.85f + 0.15f * noise.Next();
        // Stored rather than drawn as needed, because both filter passes must read identical
        // input.
        var white = new float[s.Length];
        for (int i = 0; i < white.Length; i++) white[i] = noise.Next();
        var lpNoise = new float[s.Length];
        var lp = new OnePole();
        // The same noise filtered twice round: the second pass starts where the first ended, so it loops cleanly.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++) lpNoise[i] = lp.Process(white[i], 600f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float phase = fundamental * t;
            int cycle = Math.Min(cycles - 1, (int)phase);
            float p = phase - MathF.Floor(phase);
            // Falls from 1 to almost 0 within each cycle, so the noise bursts at the firing and
            // the tone drops to 0.6 of its level.
            float pulse = MathF.Exp(-p * 7f);
            float tone = 0f;
            for (int h = 1; h <= 8; h++) tone += MathF.Sin(Tau * h * phase) / (h * 0.9f + 0.4f);
            s[i] = jitter[cycle] * (0.5f * tone * (0.6f + 0.4f * pulse) + 1.6f * lpNoise[i] * pulse);
        }
        return Finish(s, LoopPeak, fadeEdges: false);
    }

    /// <summary>Rain: a soft hiss with random drops, cross-faded at the seam.</summary>
    public static float[] RainLoop()
    {
        const float seconds = 4f;
        int n = Samples(seconds), overlap = Rate / 4;
        // The extra quarter second is the material for the cross-fade below.
        var raw = new float[n + overlap];
        var noise = new Noise(555);
        var f = new Svf();
        var lp = new OnePole();
        for (int i = 0; i < raw.Length; i++)
        {
            f.Process(noise.Next(), 5000f, 0.6f);
            // Subtracting the part below 400 Hz removes rumble and leaves the hiss.
            raw[i] = 0.35f * (f.Low - lp.Process(f.Low, 400f));
        }
        for (int d = 0; d < 420; d++)
        {
            // Stops 1/20 s short of the end, while a drop lasts 1/40 s, so the writes below stay
            // inside the array.
            int i0 = (int)(noise.Range(0f, 1f) * (raw.Length - Rate / 20));
            float hz = noise.Range(1800f, 5200f), amp = noise.Range(0.05f, 0.3f);
            for (int i = 0; i < Rate / 40; i++)
            {
                float t = i / (float)Rate;
                // The factor on t makes each drop fall in pitch, by about 10% over its 25 ms.
                raw[i0 + i] += amp * MathF.Sin(Tau * hz * t * (1f - 2f * t)) * Synth.Pluck(t, 0.0003f, 0.004f);
            }
        }
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < overlap; i++)
        {
            float g = i / (float)overlap;
            // The first sample equals raw[n], the one that follows the loop's last sample, so the
            // repeat runs on without a jump; by the end of the overlap the loop's own opening has
            // taken over.
            s[i] = s[i] * g + raw[n + i] * (1f - g);
        }
        return Finish(s, LoopPeak * 0.8f, fadeEdges: false);
    }
}
