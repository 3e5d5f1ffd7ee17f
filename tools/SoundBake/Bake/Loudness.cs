namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Level measures shared by the bake, its table and the tests: gated loudness is the RMS over 400 ms
/// windows (stepped by 100 ms) of those windows no quieter than 70 dB below full scale and no more
/// than 10 dB under the mean of those, in dBFS with a full-scale sine at −3.
/// </summary>
public static class Loudness
{
    public static double Gated(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var copy = interleaved.ToArray();
        return Gated(i => copy[i], copy.Length, channels, rate);
    }

    public static double Gated(double[] left, double[]? right)
    {
        if (right == null) return Gated(i => left[i], left.Length, 1, Audio.Rate);
        return Gated(i => (i & 1) == 0 ? left[i >> 1] : right[i >> 1], left.Length * 2, 2, Audio.Rate);
    }

    static double Gated(Func<int, double> sample, int count, int channels, int rate)
    {
        int frames = count / channels, window = rate * 4 / 10, hop = rate / 10;
        // Prefix sums of the frames' power make every window one subtraction.
        var sums = new double[frames + 1];
        for (int f = 0; f < frames; f++)
        {
            double p = 0;
            for (int c = 0; c < channels; c++)
            {
                double v = sample(f * channels + c);
                p += v * v;
            }
            sums[f + 1] = sums[f] + p / channels;
        }
        var powers = new List<double>();
        if (frames <= window) powers.Add(sums[frames] / Math.Max(1, frames));
        else
            for (int s = 0; s + window <= frames; s += hop)
                powers.Add((sums[s + window] - sums[s]) / window);
        double absolute = DMath.Pow(10, -7);
        var loud = powers.Where(p => p > absolute).ToList();
        if (loud.Count == 0) return -120;
        double mean = loud.Average(), relative = mean * 0.1;
        var kept = loud.Where(p => p >= relative).ToList();
        return 10 * DMath.Log(kept.Average()) / DMath.Log(10);
    }

    public static double PeakDb(double[] left, double[]? right)
    {
        double peak = 0;
        foreach (var v in left) peak = Math.Max(peak, Math.Abs(v));
        if (right != null) foreach (var v in right) peak = Math.Max(peak, Math.Abs(v));
        return DMath.ToDb(peak);
    }
}
