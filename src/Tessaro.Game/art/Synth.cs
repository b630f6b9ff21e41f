namespace Tessaro.Game.Art;

/// <summary>Small building blocks for the synthesised sounds: tones with envelopes, filtered noise, mixing.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static float[] Silence(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Adds a tone from <paramref name="start"/> seconds: a pitch gliding from f0 to f1, a short attack
    /// and an exponential decay with the given time constant, with a few soft harmonics.
    /// </summary>
    public static void Tone(float[] buf, float start, float length, float f0, float f1, float amp,
        float attack = 0.005f, float decay = 0.2f, float[]? harmonics = null)
    {
        harmonics ??= [1f];
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = f0 + (f1 - f0) * (i / (float)n);
            phase += 2 * Math.PI * f / SampleRate;
            var env = (t < attack ? t / attack : MathF.Exp(-(t - attack) / decay)) * Release(i, n);
            var v = 0f;
            for (var h = 0; h < harmonics.Length; h++) v += harmonics[h] * MathF.Sin((float)(phase * (h + 1)));
            buf[s0 + i] += amp * env * v;
        }
    }

    /// <summary>Adds a burst of low-passed noise (clicks, rattles, thuds).</summary>
    public static void Noise(float[] buf, Random rng, float start, float length, float amp, float decay, float smoothing)
    {
        var s0 = (int)(start * SampleRate);
        var n = (int)(length * SampleRate);
        var lp = 0f;
        var prev = 0f;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)(rng.NextDouble() * 2 - 1);
            lp += (white - lp) * smoothing;
            // A touch of high-pass keeps the burst from thumping.
            var hp = lp - prev * 0.6f;
            prev = lp;
            var env = Math.Min(1f, t / 0.001f) * MathF.Exp(-t / decay) * Release(i, n);
            buf[s0 + i] += amp * env * hp;
        }
    }

    /// <summary>Scales the clip to the given peak and fades both ends so it starts and stops without a click.</summary>
    public static float[] Finish(float[] buf, float peak = 0.8f)
    {
        var max = 0f;
        foreach (var v in buf) max = Math.Max(max, MathF.Abs(v));
        var k = max > 0 ? peak / max : 0;
        var fade = Math.Min(buf.Length / 4, (int)(0.004f * SampleRate));
        for (var i = 0; i < buf.Length; i++)
        {
            var g = k;
            if (i < fade) g *= i / (float)fade;
            if (i >= buf.Length - fade) g *= (buf.Length - 1 - i) / (float)fade;
            buf[i] *= g;
        }
        return buf;
    }

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    // A 6 ms release at the end of every part.
    private static float Release(int i, int n)
    {
        var r = (int)(0.006f * SampleRate);
        return n - i < r ? (n - i) / (float)r : 1f;
    }
}
