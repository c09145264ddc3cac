/*
 * Computes each sound sample by sample into a float array. The public methods take no input and
 * keep no state here: each call sizes its own buffer, fills it from fresh oscillators, filters and
 * noise with fixed seeds, and passes it to Finish with a level no higher than Peak. Relay and
 * Sweep make whole effects, while Bell and Tone add one note to the caller's buffer, so notes can
 * overlap. Where a pitch moves, the phase is summed in cycles, frequency over Rate per sample, so
 * the wave has no jumps.
 */
using static Busline.Engine.Audio.Synth;

namespace Busline.Game.Content.Sounds;

/// <summary>The game's sound effects, synthesised. Each is short, distinct and peaks below full scale.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// The ceiling for the level passed to Finish; softer effects multiply it down, so the tock
    /// gets 0.8 × 0.7 × 0.8 = 0.448.
    /// </summary>
    public const float Peak = 0.8f;

    /// <summary>The signal relay as the lamps light: a short dry click with a little body.</summary>
    public static float[] SignalTick() => Relay(1f, 2300f, 11);

    /// <summary>The relay as the lamps go out: the same click, lower and softer.</summary>
    public static float[] SignalTock() => Relay(0.8f, 1700f, 12);

    private static float[] Relay(float level, float pitch, uint seed)
    {
        var s = new float[Samples(0.05f)];
        var noise = new Noise(seed);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The tone drops from pitch + 380 Hz towards 380: the tick starts at 2680 Hz and is
            // near 495 after 0.05 s.
            phase += (pitch * MathF.Exp(-t * 60f) + 380f) / Rate;
            // The noise dies much sooner than the tone, so it marks only the strike.
            s[i] = MathF.Sin(Tau * phase) * 0.7f * Pluck(t, 0.0005f, 0.016f) + noise.Next() * 0.8f * Pluck(t, 0.0002f, 0.004f);
        }
        return Finish(s, Peak * 0.7f * level);
    }

    public static float[] ButtonClick()
    {
        var s = new float[Samples(0.07f)];
        var noise = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 1400f * MathF.Exp(-t * 30f) + 700f;
            phase += f / Rate;
            s[i] = MathF.Sin(Tau * phase) * Pluck(t, 0.001f, 0.018f) + noise.Next() * 0.25f * Pluck(t, 0.0005f, 0.003f);
        }
        return Finish(s, Peak * 0.8f);
    }

    private static float[] Sweep(float seconds, float fromHz, float toHz, float decay, float bubble)
    {
        var s = new float[Samples(seconds)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = t / seconds;
            // Moves by ratio, with the square root putting most of the change early: at a quarter
            // of the time, 380 to 980 Hz is half-way in pitch, at 610. The last factor wobbles it
            // 28 times a second; a bubble of 0 turns that off.
            float f = fromHz * MathF.Pow(toHz / fromHz, MathF.Sqrt(u)) * (1f + bubble * MathF.Sin(Tau * 28f * t));
            phase += f / Rate;
            float tone = MathF.Sin(Tau * phase) + 0.3f * MathF.Sin(Tau * phase * 2f) + 0.12f * MathF.Sin(Tau * phase * 3f);
            // Held for 0.5 of the length and released over 0.45, so it is silent just before the
            // buffer ends.
            s[i] = tone * Adsr(t, 0.006f, decay, 0.5f, seconds * 0.45f, seconds * 0.5f);
        }
        return Finish(s, Peak * 0.85f);
    }

    public static float[] PopUpOpen() => Sweep(0.2f, 380f, 980f, 0.05f, 0.02f);
    public static float[] PopUpClose() => Sweep(0.17f, 900f, 330f, 0.04f, 0.0f);

    /// <summary>
    /// Adds a struck-bell note from start onwards. The partials at 2.76 and 5.4 times the pitch are
    /// not whole multiples, which sounds metallic, and they fade faster than the base. A start past
    /// the buffer's end adds nothing; start must not be negative, as it becomes an array index.
    /// </summary>
    private static void Bell(float[] s, float start, float freq, float amp, float decay)
    {
        int i0 = (int)(start * Rate);
        for (int i = i0; i < s.Length; i++)
        {
            float t = (i - i0) / (float)Rate;
            float e = Pluck(t, 0.002f, decay);
            // Stops once the note is too quiet to matter. The time test is needed because the
            // envelope is also near zero in its attack, where the loop would end at once.
            if (e < 1e-4f && t > 0.01f) break;
            s[i] += amp * e * (MathF.Sin(Tau * freq * t) + 0.35f * MathF.Sin(Tau * freq * 2.76f * t) * MathF.Exp(-t * 6f) + 0.15f * MathF.Sin(Tau * freq * 5.4f * t) * MathF.Exp(-t * 12f));
        }
    }

    public static float[] CheckPoint()
    {
        var s = new float[Samples(0.9f)];
        Bell(s, 0f, Note(88), 0.6f, 0.25f);   // E6
        Bell(s, 0.11f, Note(95), 0.6f, 0.4f); // B6
        return Finish(s, Peak);
    }

    /// <summary>
    /// Adds one filtered note at a fixed pitch. The held time is seconds and the release comes on
    /// top, so a note of 0.07 takes 0.15 s; what passes the buffer's end is cut.
    /// </summary>
    private static void Tone(float[] s, float start, float seconds, float freq, float amp, Func<float, float, float> wave, float cutoff, float release = 0.08f)
    {
        int i0 = (int)(start * Rate), n = Samples(seconds + release);
        var lp = new Svf();
        float phase = 0f, dp = freq / Rate;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            float t = k / (float)Rate;
            phase += dp;
            lp.Process(wave(phase, dp), cutoff * (0.6f + 0.4f * MathF.Exp(-t * 8f)), 0.8f);
            s[i0 + k] += amp * lp.Low * Adsr(t, 0.005f, 0.06f, 0.7f, release, seconds);
        }
    }

    private static float Pulse(float p, float dp) => Square(p, dp, 0.3f);
    private static float SawWave(float p, float dp) => Saw(p, dp);

    public static float[] LetsGo()
    {
        var s = new float[Samples(0.75f)];
        float[] notes = [72, 76, 79, 84];
        // Notes start every 0.085 s, so each release runs into the next note. The fourth is held
        // for 0.3 s.
        for (int i = 0; i < notes.Length; i++) Tone(s, i * 0.085f, i == 3 ? 0.3f : 0.07f, Note(notes[i]), 0.5f, Pulse, 3500f);
        // Starts with the fourth note, 3 × 0.085 = 0.255, and adds a quieter one four semitones
        // above it.
        Tone(s, 0.255f, 0.3f, Note(88), 0.25f, Pulse, 5000f);
        return Finish(s, Peak);
    }

    public static float[] LevelWin()
    {
        var s = new float[Samples(2.0f)];
        // A brass-like fanfare: G4 C5 E5 then a held C major chord with vibrato.
        float[] lead = [67, 72, 76];
        for (int i = 0; i < lead.Length; i++) Tone(s, i * 0.14f, 0.11f, Note(lead[i]), 0.45f, SawWave, 2400f);
        foreach (var n in new float[] { 72, 76, 79, 84 })
        {
            int i0 = (int)(0.45f * Rate);
            float phase = 0f;
            var lp = new Svf();
            for (int i = i0; i < s.Length; i++)
            {
                float t = (i - i0) / (float)Rate;
                float f = Note(n) * (1f + 0.004f * MathF.Sin(Tau * 5.5f * t) * MathF.Min(1f, t * 2f));
                phase += f / Rate;
                lp.Process(Saw(phase, f / Rate), 1800f + 1200f * MathF.Exp(-t * 3f), 0.9f);
                // The chord ends 0.45 + 1.0 + 0.5 = 1.95 s in, just inside the 2 s buffer. Four
                // voices add up here, each at 0.22.
                s[i] += 0.22f * lp.Low * Adsr(t, 0.03f, 0.2f, 0.75f, 0.5f, 1.0f);
            }
        }
        Bell(s, 0.45f, Note(96), 0.2f, 0.6f);
        return Finish(s, Peak);
    }

    public static float[] LevelWinSound()
    {
        var s = new float[Samples(1.6f)];
        float[] notes = [79, 83, 86, 91, 95, 98];
        for (int i = 0; i < notes.Length; i++) Bell(s, i * 0.07f, Note(notes[i]), 0.4f, 0.35f + i * 0.05f);
        var noise = new Noise(5);
        // Fourteen faint bells follow with random delay and pitch; the last starts by 1.16 s, so
        // it has time to fade.
        for (int k = 0; k < 14; k++) Bell(s, 0.35f + k * 0.06f + noise.Range(0, 0.03f), Note(96 + noise.Range(0, 12)), 0.08f, 0.15f);
        return Finish(s, Peak);
    }

    public static float[] LevelLoseSound()
    {
        var s = new float[Samples(1.9f)];
        // Three falling "wah" notes and a long sagging last one.
        float[] starts = [0f, 0.32f, 0.64f, 0.96f];
        float[] notes = [67, 66, 65, 64];
        for (int k = 0; k < 4; k++)
        {
            int i0 = (int)(starts[k] * Rate);
            float len = k == 3 ? 0.8f : 0.28f;
            float phase = 0f;
            var f = new Svf();
            for (int i = i0; i < s.Length && i < i0 + Samples(len + 0.1f); i++)
            {
                float t = (i - i0) / (float)Rate;
                // Only the last note sags: the exponent comes to −t / 6, two semitones a second,
                // or 1.6 over its 0.8 s.
                float bend = k == 3 ? MathF.Pow(2f, -t * 0.5f / 12f * 4f) : 1f;
                float hz = Note(notes[k] - 12) * bend * (1f + 0.01f * MathF.Sin(Tau * 6f * t) * (k == 3 ? 1f : 0f));
                phase += hz / Rate;
                // Opens from 500 Hz to 1900 at the middle and closes again. Without the clamp the
                // sine would go negative in the 0.1 s tail and pull the cutoff below 500.
                float wah = 500f + 1400f * MathF.Sin(MathF.PI * Math.Clamp(t / len, 0f, 1f));
                f.Process(Saw(phase, hz / Rate), wah, 3f);
                s[i] += 0.6f * f.Band * Adsr(t, 0.02f, 0.05f, 0.8f, 0.1f, len);
            }
        }
        return Finish(s, Peak);
    }

    public static float[] HaveAGreatTime()
    {
        var s = new float[Samples(1.5f)];
        // A bright marimba phrase: up, a skip, and home.
        (float T, float N)[] phrase = [(0f, 72), (0.12f, 76), (0.24f, 79), (0.42f, 81), (0.54f, 79), (0.72f, 84), (0.78f, 88)];
        foreach (var (t0, n) in phrase)
        {
            int i0 = (int)(t0 * Rate);
            for (int i = i0; i < s.Length; i++)
            {
                float t = (i - i0) / (float)Rate;
                float e = Pluck(t, 0.001f, 0.16f);
                if (e < 1e-4f && t > 0.01f) break;
                float f = Note(n);
                s[i] += 0.4f * e * (MathF.Sin(Tau * f * t) + 0.5f * MathF.Sin(Tau * f * 4f * t) * MathF.Exp(-t * 30f));
            }
        }
        return Finish(s, Peak);
    }

    public static float[] CameraShutter()
    {
        var s = new float[Samples(0.32f)];
        var noise = new Noise(77);
        var f = new Svf();
        foreach (var (t0, amp, hz) in new[] { (0f, 1f, 3200f), (0.13f, 0.7f, 2200f) })
        {
            int i0 = (int)(t0 * Rate);
            for (int i = i0; i < Math.Min(s.Length, i0 + Samples(0.08f)); i++)
            {
                float t = (i - i0) / (float)Rate;
                f.Process(noise.Next(), hz, 2f);
                s[i] += amp * (f.Band * Pluck(t, 0.0005f, 0.012f) + 0.5f * MathF.Sin(Tau * 180f * t) * Pluck(t, 0.001f, 0.01f));
            }
        }
        return Finish(s, Peak);
    }

    public static float[] GlassBreak()
    {
        var s = new float[Samples(1.1f)];
        var noise = new Noise(1234);
        var hp = new Svf();
        for (int i = 0; i < Samples(0.25f); i++)
        {
            float t = i / (float)Rate;
            hp.Process(noise.Next(), 4000f, 1f);
            s[i] += 0.8f * hp.High * Pluck(t, 0.001f, 0.05f);
        }
        for (int k = 0; k < 40; k++)
        {
            // Multiplying two draws crowds the shards towards the start, and none begins after 0.6
            // s.
            float t0 = noise.Range(0f, 0.6f) * noise.Range(0.2f, 1f);
            float f = noise.Range(2500f, 7500f);
            int i0 = (int)(t0 * Rate);
            float amp = noise.Range(0.05f, 0.25f) * (1f - t0);
            for (int i = i0; i < Math.Min(s.Length, i0 + Samples(0.25f)); i++)
            {
                float t = (i - i0) / (float)Rate;
                // The decay is drawn anew for each sample, which roughens the shard. These draws
                // also advance the noise, so changing a shard's length changes those after it.
                s[i] += amp * MathF.Sin(Tau * f * t) * Pluck(t, 0.0005f, noise.Range(0.02f, 0.08f));
            }
        }
        return Finish(s, Peak);
    }

    public static float[] Coins()
    {
        var s = new float[Samples(0.5f)];
        int split = Samples(0.07f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = i < split ? Note(83) : Note(88); // B5 then E6
            phase += f / Rate;
            // At the split the exponential is about 1, so the level does not jump as the second
            // note begins to fade.
            float e = i < split ? 1f : MathF.Exp(-(t - 0.07f) / 0.12f);
            s[i] = 0.5f * Square(phase, f / Rate) * e * 0.6f + 0.4f * MathF.Sin(Tau * phase) * e;
        }
        return Finish(s, Peak * 0.85f);
    }

    public static float[] BubbleSound()
    {
        var s = new float[Samples(0.55f)];
        var noise = new Noise(99);
        for (int k = 0; k < 5; k++)
        {
            // The last bubble starts by 0.39 s and lasts 0.12, so it fits the 0.55 s buffer.
            float t0 = k * 0.09f + noise.Range(0f, 0.03f);
            float f0 = noise.Range(500f, 900f);
            int i0 = (int)(t0 * Rate);
            float phase = 0f;
            for (int i = i0; i < Math.Min(s.Length, i0 + Samples(0.12f)); i++)
            {
                float t = (i - i0) / (float)Rate;
                // Rises to 3.5 times its first pitch: 500 Hz ends at 1750.
                float f = f0 * (1f + 2.5f * t / 0.12f);
                phase += f / Rate;
                s[i] += 0.5f * MathF.Sin(Tau * phase) * Pluck(t, 0.003f, 0.03f);
            }
        }
        return Finish(s, Peak * 0.8f);
    }

    public static float[] Thunder()
    {
        var s = new float[Samples(3.2f)];
        var noise = new Noise(4242);
        var lp1 = new OnePole();
        var lp2 = new OnePole();
        var crack = new Svf();
        float brown = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float w = noise.Next();
            // Summing the noise favours low frequencies. The clamp and the 0.999 leak keep the sum
            // from wandering off.
            brown = Math.Clamp(brown + w * 0.02f, -1f, 1f) * 0.999f;
            float rumble = lp2.Process(lp1.Process(brown, 220f), 160f);
            // The second factor drifts between 0.4 and 1 at an uneven pace, so the rumble rolls.
            float swell = Pluck(t, 0.05f, 1.1f) * (0.7f + 0.3f * MathF.Sin(Tau * 1.3f * t + MathF.Sin(Tau * 0.4f * t) * 2f));
            crack.Process(w, 1800f, 0.7f);
            s[i] = 6f * rumble * swell + 0.5f * crack.Low * Pluck(t, 0.002f, 0.12f);
        }
        return Finish(s, Peak);
    }

    public static float[] CarHorn()
    {
        var s = new float[Samples(0.65f)];
        var bp = new Svf();
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f1 = 415f, f2 = 523f;
            p1 += f1 / Rate;
            p2 += f2 / Rate;
            float x = Square(p1, f1 / Rate, 0.4f) + Square(p2, f2 / Rate, 0.4f);
            bp.Process(x, 1100f, 1.2f);
            s[i] = (bp.Band * 0.8f + bp.Low * 0.3f) * Adsr(t, 0.01f, 0.05f, 0.9f, 0.08f, 0.55f);
        }
        return Finish(s, Peak);
    }

    public static float[] Hit()
    {
        var s = new float[Samples(0.35f)];
        var noise = new Noise(31);
        var lp = new OnePole();
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Drops from 150 Hz towards 40, a thud.
            float f = 40f + 110f * MathF.Exp(-t * 25f);
            phase += f / Rate;
            s[i] = MathF.Sin(Tau * phase) * Pluck(t, 0.001f, 0.09f) + 0.6f * lp.Process(noise.Next(), 2500f) * Pluck(t, 0.0005f, 0.02f);
        }
        return Finish(s, Peak);
    }

    public static float[] Cheering()
    {
        var s = new float[Samples(2.8f)];
        var noise = new Noise(2024);
        // A crowd: many voices, each band-passed noise with a syllable-rate swell.
        for (int v = 0; v < 24; v++)
        {
            var f = new Svf();
            float formant = noise.Range(500f, 1600f), rate = noise.Range(2f, 5f), ph = noise.Range(0f, 1f);
            float start = noise.Range(0f, 0.3f), amp = noise.Range(0.4f, 1f);
            // Here t counts from the start of the buffer, so the envelope subtracts start. The
            // latest voice ends at 0.3 + 1.6 + 0.9 = 2.8 s, the whole buffer.
            for (int i = (int)(start * Rate); i < s.Length; i++)
            {
                float t = i / (float)Rate;
                // The voices share one noise source, so each gets a different stretch of it; a
                // change to one voice alters those after it.
                f.Process(noise.Next(), formant * (1f + 0.1f * MathF.Sin(Tau * 0.7f * t + ph * 6f)), 4f);
                float syll = 0.55f + 0.45f * MathF.Sin(Tau * (rate * t + ph));
                s[i] += amp * f.Band * syll * Adsr(t - start, 0.25f, 0.3f, 0.8f, 0.9f, 1.6f);
            }
        }
        // Two whistles.
        foreach (var (t0, hz) in new[] { (0.4f, 2100f), (1.1f, 2400f) })
        {
            int i0 = (int)(t0 * Rate);
            float phase = 0f;
            for (int i = i0; i < Math.Min(s.Length, i0 + Samples(0.45f)); i++)
            {
                float t = (i - i0) / (float)Rate;
                float f = hz * (1f + 0.15f * MathF.Sin(MathF.PI * t / 0.45f));
                phase += f / Rate;
                s[i] += 0.5f * MathF.Sin(Tau * phase) * Adsr(t, 0.03f, 0.05f, 0.8f, 0.1f, 0.35f);
            }
        }
        return Finish(s, Peak * 0.9f);
    }

    public static float[] FemaleHitSound()
    {
        // A short vocal "ouch": a glottal pulse train through moving vowel formants (ah → oo).
        var s = new float[Samples(0.5f)];
        var f1 = new Svf();
        var f2 = new Svf();
        var f3 = new Svf();
        var noise = new Noise(8);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate, u = Math.Clamp(t / 0.4f, 0f, 1f);
            // Starts at 525 Hz and slides to roughly 290 by 0.4 s, with a slight 7 Hz wobble.
            float pitch = 420f * (1f + 0.25f * MathF.Exp(-t * 12f)) * (1f - 0.3f * u) * (1f + 0.01f * MathF.Sin(Tau * 7f * t));
            phase += pitch / Rate;
            float p = phase - MathF.Floor(phase);
            // A half-sine fills the first 40% of each cycle and the rest is closed; −0.3 shifts
            // the pulse to both sides of zero, and a little noise adds breath.
            float glottal = (p < 0.4f ? MathF.Sin(MathF.PI * p / 0.4f) : 0f) - 0.3f + 0.05f * noise.Next();
            // The three filters take the glottal signal side by side, not in a chain, and their
            // weighted sum is the vowel. This one moves from 850 to 400 Hz.
            f1.Process(glottal, 850f - 450f * u, 8f);
            f2.Process(glottal, 1250f - 450f * u, 10f);
            f3.Process(glottal, 2900f - 300f * u, 12f);
            s[i] = (f1.Band + 0.6f * f2.Band + 0.25f * f3.Band) * Adsr(t, 0.015f, 0.1f, 0.7f, 0.12f, 0.3f);
        }
        return Finish(s, Peak);
    }
}
