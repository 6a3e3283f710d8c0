namespace Zorv.Testing.Voice;

/// <summary>Speech-like test signals made in code, and the measures that compare them after the lossy codec.</summary>
public static class Signals
{
    /// <summary>
    /// A voiced, syllabic signal at 16 kHz: a gliding pitch near 120-220 Hz with decaying harmonics, shaped
    /// by a 4 Hz syllable envelope with short pauses, peak about 0.6.
    /// </summary>
    public static float[] Speech(int samples, int seed = 1)
    {
        var rng = new Random(seed);
        var values = new float[samples];
        var phase = 0.0;
        var pitch = 160.0;
        for (var i = 0; i < samples; i++)
        {
            var t = i / 16000.0;
            if (i % 1600 == 0)
            {
                pitch = 120 + rng.NextDouble() * 100;
            }
            phase += 2 * Math.PI * (pitch + 20 * Math.Sin(2 * Math.PI * 1.3 * t)) / 16000;
            var voiced = 0.0;
            for (var h = 1; h <= 12; h++)
            {
                voiced += Math.Sin(h * phase) / h * (1 + 0.5 * Math.Sin(2 * Math.PI * h * 0.07 * t));
            }
            var syllable = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
            values[i] = (float)(0.25 * syllable * voiced);
        }
        return values;
    }

    /// <summary>The largest normalised cross-correlation of b against a, over delays of b from 0 to maxLag samples.</summary>
    public static double BestCorrelation(float[] a, float[] b, int maxLag)
    {
        var best = double.MinValue;
        for (var lag = 0; lag <= maxLag; lag++)
        {
            double ab = 0, aa = 0, bb = 0;
            var n = Math.Min(a.Length, b.Length - lag);
            for (var i = 0; i < n; i++)
            {
                ab += a[i] * b[i + lag];
                aa += a[i] * a[i];
                bb += b[i + lag] * b[i + lag];
            }
            if (aa > 0 && bb > 0)
            {
                best = Math.Max(best, ab / Math.Sqrt(aa * bb));
            }
        }
        return best;
    }

    public static double Rms(ReadOnlySpan<float> values)
    {
        double sum = 0;
        foreach (var v in values)
        {
            sum += v * v;
        }
        return values.Length == 0 ? 0 : Math.Sqrt(sum / values.Length);
    }
}
