namespace Tavlito.Game.Art;

/// <summary>A tiny additive synthesiser: tones with pitch sweeps and envelopes, filtered noise, mixed into a buffer.</summary>
internal sealed class Synth
{
    public const int Rate = Tavlito.Engine.Audio.Sound.DefaultSampleRate;

    public enum Wave { Sine, Triangle, Square, Saw }

    public float[] Samples { get; }
    readonly Random random;

    public Synth(float seconds, int seed = 1)
    {
        Samples = new float[Math.Max(1, (int)(seconds * Rate))];
        random = new Random(seed);
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="duration"/> seconds, its pitch gliding
    /// exponentially from f0 to f1, with a linear attack and an exponential decay (<paramref name="decay"/> per second).
    /// Harmonics add partials at integer multiples with the given relative levels.
    /// </summary>
    public void Tone(float start, float duration, float f0, float f1, float amp, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = 6f, params float[] harmonics)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            float t = (float)i / Rate, k = duration > 0 ? t / duration : 0;
            float f = f0 * MathF.Pow(f1 / f0, k);
            phase += f / Rate;
            float env = (t < attack ? t / attack : 1f) * MathF.Exp(-decay * t);
            // A short release at the end keeps the tone from clicking off.
            float tail = Math.Clamp((duration - t) / 0.01f, 0f, 1f);
            float v = Osc(wave, phase);
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Osc(wave, phase * (h + 2));
            Samples[s0 + i] += v * amp * env * tail;
        }
    }

    /// <summary>Adds a burst of noise smoothed by a one-pole low-pass filter (cut-off in Hz).</summary>
    public void Noise(float start, float duration, float amp, float cutoff, float decay = 20f)
    {
        int s0 = (int)(start * Rate), n = (int)(duration * Rate);
        float alpha = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate), y = 0;
        for (int i = 0; i < n && s0 + i < Samples.Length; i++)
        {
            float t = (float)i / Rate;
            y += alpha * ((float)random.NextDouble() * 2f - 1f - y);
            float tail = Math.Clamp((duration - t) / 0.005f, 0f, 1f);
            Samples[s0 + i] += y * amp * MathF.Exp(-decay * t) * Math.Min(1f, t / 0.001f) * tail;
        }
    }

    public float NextFloat() => (float)random.NextDouble();

    static float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * Math.Tau),
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            Wave.Square => p < 0.5 ? 0.6f : -0.6f,
            _ => (float)(2 * p - 1) * 0.7f,
        };
    }

    /// <summary>Finishes the sound: removes any offset, normalises the peak to <paramref name="peak"/> and fades the edges.</summary>
    public Tavlito.Engine.Audio.Sound ToSound(string name, float peak = 0.8f)
    {
        var s = Samples;
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float gain = max > 0 ? peak / max : 0;
        int fade = Math.Min(s.Length / 4, Rate / 500);
        for (int i = 0; i < s.Length; i++)
        {
            float g = gain;
            if (i < fade) g *= (float)i / fade;
            if (i >= s.Length - fade) g *= (float)(s.Length - 1 - i) / fade;
            s[i] = Math.Clamp(s[i] * g, -1f, 1f);
        }
        return new Tavlito.Engine.Audio.Sound(name, s, Rate);
    }
}
