namespace Tessaro.Game.Tests.Call;

/// <summary>Frequency and signal-to-noise ratio of a recorded steady tone.</summary>
public static class ToneAnalysis
{
    /// <summary>Frequency over several stretches of the same tone, and the signal to noise pooled over them.</summary>
    public static (double Frequency, double SnrDb) Measure(IReadOnlyList<short[]> runs, int sampleRate)
    {
        double cycles = 0, seconds = 0;
        foreach (var run in runs)
        {
            var (n, span) = Crossings(run);
            cycles += n;
            seconds += span / sampleRate;
        }
        var f = seconds > 0 ? cycles / seconds : 0;
        double signal = 0, noise = 0;
        foreach (var run in runs)
        {
            var (s, n) = Energies(run, sampleRate, f);
            signal += s;
            noise += n;
        }
        return (f, 10 * Math.Log10(signal / Math.Max(noise, 1e-9)));
    }

    /// <summary>Whole cycles between the first and the last rising zero crossing, and the samples between them.</summary>
    private static (int Cycles, double Span) Crossings(short[] pcm)
    {
        double first = -1, last = -1;
        var crossings = 0;
        for (var i = 1; i < pcm.Length; i++)
        {
            if (pcm[i - 1] >= 0 || pcm[i] < 0) continue;
            var t = i - 1 + (double)-pcm[i - 1] / (pcm[i] - pcm[i - 1]);
            if (first < 0) first = t;
            else crossings++;
            last = t;
        }
        return crossings == 0 ? (0, 0) : (crossings, last - first);
    }

    /// <summary>
    /// In each block a sine of the frequency (any phase and level) is fitted: the energy of the fit is
    /// signal, what the fit does not explain is noise.
    /// </summary>
    private static (double Signal, double Noise) Energies(short[] pcm, int sampleRate, double frequency, int block = 960)
    {
        double signal = 0, noise = 0;
        var w = 2 * Math.PI * frequency / sampleRate;
        for (var start = 0; start + block <= pcm.Length; start += block)
        {
            double ss = 0, cc = 0, sc = 0, ys = 0, yc = 0;
            for (var i = 0; i < block; i++)
            {
                var s = Math.Sin(w * (start + i));
                var c = Math.Cos(w * (start + i));
                double y = pcm[start + i];
                ss += s * s; cc += c * c; sc += s * c; ys += y * s; yc += y * c;
            }
            var det = ss * cc - sc * sc;
            var a = (ys * cc - yc * sc) / det;
            var b = (yc * ss - ys * sc) / det;
            for (var i = 0; i < block; i++)
            {
                var fit = a * Math.Sin(w * (start + i)) + b * Math.Cos(w * (start + i));
                double y = pcm[start + i];
                signal += fit * fit;
                noise += (y - fit) * (y - fit);
            }
        }
        return (signal, noise);
    }
}
