/*
 * Computes sound sample by sample in plain float arithmetic at one shared rate. The oscillators
 * and envelopes are pure functions of phase or time, so the caller advances both, while the noise,
 * filters and reverb carry state from one call to the next and need one instance per signal, fed
 * in sample order. The array helpers at the end work on whole buffers in place: they mix one into
 * another, add a reverb to a loop, and set the final level and edge fades.
 */
namespace Busline.Engine.Audio;

/// <summary>Small building blocks for sounds made in code: oscillators, envelopes, filters, a reverb.</summary>
public static class Synth
{
    public const int Rate = AudioClip.DefaultSampleRate;
    public const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Rounds up, so any positive duration yields at least one sample.
    /// </summary>
    public static int Samples(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Attack-decay envelope: rises in <paramref name="attack"/> s, then falls exponentially with time constant <paramref name="decay"/>.</summary>
    public static float Pluck(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>Attack, decay to sustain, hold until <paramref name="length"/>, release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float length)
    {
        if (t < 0) return 0;
        float v;
        if (t < attack) v = t / attack;
        else if (t < attack + decay) v = 1f - (1f - sustain) * ((t - attack) / decay);
        else v = sustain;
        if (t > length)
        {
            float held = t < attack ? t / attack : t < attack + decay ? 1f - (1f - sustain) * ((length - attack) / decay) : sustain;
            // The release is a straight line down from the held level: with a release of 0.2 s,
            // 0.05 s past the length leaves 75% of it. The clamp keeps later times at zero instead
            // of going negative.
            v = held * MathF.Max(0f, 1f - (t - length) / release);
        }
        return v;
    }

    /// <summary>Band-limited sawtooth from a phase in cycles.</summary>
    public static float Saw(float phase, float dphase)
    {
        float p = phase - MathF.Floor(phase);
        // The raw ramp jumps from 1 to -1 at the wrap; subtracting the correction rounds that
        // step. At p = 0 it gives -1 - (-1) = 0, the middle of the jump.
        return 2f * p - 1f - PolyBlep(p, dphase);
    }

    public static float Square(float phase, float dphase, float duty = 0.5f)
    {
        float p = phase - MathF.Floor(phase);
        float v = p < duty ? 1f : -1f;
        v += PolyBlep(p, dphase);
        // Shifts the phase so the falling edge sits at zero, wrapped back into 0 to 1, because the
        // correction only recognises an edge there. The rising edge adds its correction and the
        // falling one subtracts it.
        float q = p - duty;
        if (q < 0) q += 1f;
        v -= PolyBlep(q, dphase);
        return v;
    }

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        // Runs from 1 at phase 0 to -1 at 0.5 and back. There is no jump in value, so no step
        // correction is applied.
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>
    /// Correction for a step at phase 0, where t is the phase within 0 to 1 and dt the phase
    /// advance per sample. It is non-zero only within one sample of the step: it climbs from 0 to 1
    /// just before, restarts at -1 and returns to 0 just after.
    /// </summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Deterministic white noise.</summary>
    public sealed class Noise(uint seed)
    {
        /// <summary>
        /// Xorshift can never leave a zero state, so a zero seed is replaced by a fixed non-zero
        /// one.
        /// </summary>
        private uint state = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // Keeps the top 24 bits, which a float holds exactly, and maps them from -1 to just
            // under 1.
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
        public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
    }

    /// <summary>State-variable filter (Chamberlin, two passes per sample for stability up to high cut-offs).</summary>
    public sealed class Svf
    {
        private float low, band;
        public float Low, Band, High;

        public void Process(float x, float cutoffHz, float q)
        {
            // The doubled rate in the divisor matches the two passes per sample. Clamping the
            // cut-off between 10 Hz and a fifth of the rate keeps the coefficient in a bounded
            // range.
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoffHz, 10f, Rate * 0.2f) / (Rate * 2f));
            float damp = 1f / Math.Max(0.5f, q);
            for (int i = 0; i < 2; i++)
            {
                // Order matters: low takes the previous band, high takes the new low, and band
                // takes the new high.
                low += f * band;
                float high = x - low - damp * band;
                band += f * high;
                High = high;
            }
            Low = low;
            Band = band;
        }
    }

    /// <summary>One-pole low-pass.</summary>
    public sealed class OnePole
    {
        private float y;
        public float Process(float x, float cutoffHz)
        {
            // A cut-off of 0 gives a = 0 and freezes the output; higher cut-offs bring a towards
            // 1, where the output follows the input.
            float a = 1f - MathF.Exp(-Tau * cutoffHz / Rate);
            y += a * (x - y);
            return y;
        }
    }

    /// <summary>A small Schroeder reverb: four combs into two all-passes.</summary>
    public sealed class Reverb
    {
        private readonly float[][] combs;
        private readonly int[] combPos;
        private readonly float[] combLp;
        private readonly float[][] allpasses;
        private readonly int[] apPos;
        private readonly float feedback, damp;

        public Reverb(float roomSize = 0.82f, float damping = 0.3f)
        {
            // Delay lengths in samples, all different so that the echoes do not pile up at the
            // same moments.
            int[] combLen = [1557, 1617, 1491, 1422];
            int[] apLen = [556, 441];
            combs = combLen.Select(l => new float[l]).ToArray();
            combPos = new int[combs.Length];
            combLp = new float[combs.Length];
            allpasses = apLen.Select(l => new float[l]).ToArray();
            apPos = new int[allpasses.Length];
            // Gain of each trip round a comb; it must stay below 1 for the tail to die away.
            feedback = roomSize;
            damp = damping;
        }

        public float Process(float x)
        {
            float input = x * 0.25f, sum = 0f;
            for (int i = 0; i < combs.Length; i++)
            {
                var buf = combs[i];
                // Read before the slot is overwritten, so the delay equals the buffer length.
                float y = buf[combPos[i]];
                // Low-passes the fed-back signal, so the tail grows duller with every trip; a
                // damping of 0 turns this off.
                combLp[i] = y * (1f - damp) + combLp[i] * damp;
                buf[combPos[i]] = input + combLp[i] * feedback;
                if (++combPos[i] >= buf.Length) combPos[i] = 0;
                sum += y;
            }
            for (int i = 0; i < allpasses.Length; i++)
            {
                var buf = allpasses[i];
                float b = buf[apPos[i]];
                // Must be stored before sum is replaced by this stage's output, which then feeds
                // the next stage.
                buf[apPos[i]] = sum + b * 0.5f;
                sum = b - sum;
                if (++apPos[i] >= buf.Length) apPos[i] = 0;
            }
            return sum;
        }
    }

    /// <summary>Scales to the given peak and fades the first and last milliseconds so a clip never starts or ends with a click.</summary>
    public static float[] Finish(float[] s, float peak, bool fadeEdges = true)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent or empty buffer has no peak to scale by and is left as it is.
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        if (fadeEdges)
        {
            // Two milliseconds at most, and never over a quarter of the clip, so the fades cannot
            // overlap. Under four samples n is 0 and nothing fades.
            int n = Math.Min(s.Length / 4, Rate / 500);
            for (int i = 0; i < n; i++)
            {
                float g = i / (float)n;
                s[i] *= g;
                s[s.Length - 1 - i] *= g;
            }
        }
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="offset"/>, wrapping around the end (for loops).</summary>
    public static void MixWrapped(float[] dst, float[] src, int offset, float gain)
    {
        int n = dst.Length;
        for (int i = 0; i < src.Length; i++)
        {
            // With n = 1000 and offset 900, source sample 150 lands at 50. The offset must not be
            // negative, since the remainder would be too. A source longer than the target keeps
            // wrapping and adds onto itself.
            int j = (offset + i) % n;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Runs a reverb over a loop twice so its tail wraps seamlessly, returning dry + wet.</summary>
    public static void ReverbLoop(float[] loop, float wet, float room = 0.82f)
    {
        var r = new Reverb(room);
        // The output of this first pass is dropped; it only fills the delay lines, so the second
        // pass starts with the tail of the loop's end already sounding.
        for (int i = 0; i < loop.Length; i++) r.Process(loop[i]);
        var outp = new float[loop.Length];
        for (int i = 0; i < loop.Length; i++) outp[i] = loop[i] + r.Process(loop[i]) * wet;
        Array.Copy(outp, loop, loop.Length);
    }
}
