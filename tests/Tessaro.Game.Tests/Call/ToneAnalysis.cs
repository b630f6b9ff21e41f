namespace Tessaro.Game.Tests.Call;

/// <summary>Frequency and signal-to-noise ratio of a recorded steady tone.</summary>
public static class ToneAnalysis
{
    /// <summary>Frequency from the rising zero crossings, interpolated between samples.</summary>
    public static double Frequency(short[] pcm, int sampleRate)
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
        return crossings == 0 ? 0 : crossings * sampleRate / (last - first);
    }

    /// <summary>
    /// Signal to noise in dB: in each block a sine of the frequency (any phase and level) is fitted,
    /// and what the fit does not explain is noise.
    /// </summary>
    public static double SnrDb(short[] pcm, int sampleRate, double frequency, int block = 960)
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
        return 10 * Math.Log10(signal / Math.Max(noise, 1e-9));
    }
}
