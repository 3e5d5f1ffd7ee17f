namespace Inkmire.Tools.SoundBake;

/// <summary>Measures of decoded samples (interleaved floats), shared by the table and the tests.</summary>
public static class ClipMeasure
{
    public static double PeakDb(ReadOnlySpan<float> s)
    {
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        return DMath.ToDb(peak);
    }

    /// <summary>
    /// The jump from the last frame to the first, over the 99.9th percentile of the jumps between
    /// neighbouring frames inside the clip: at or under 1 the restart is as smooth as the music itself.
    /// </summary>
    public static double Join(ReadOnlySpan<float> s, int channels)
    {
        int frames = s.Length / channels;
        int steps = (frames - 1) * channels;
        double typical = Math.Max(Highest(s, channels, steps - (int)(steps * 0.999)), 1e-6);
        double join = 0;
        for (int c = 0; c < channels; c++) join = Math.Max(join, Math.Abs(s[c] - s[(frames - 1) * channels + c]));
        return join / typical;
    }

    /// <summary>
    /// The <paramref name="rank"/>-th largest of the jumps between neighbouring frames, each channel's
    /// own: the jump that sorting them all would put <paramref name="rank"/> places from the top. Only
    /// the largest jumps are kept on the way, so a long track needs no array of every jump.
    /// </summary>
    static float Highest(ReadOnlySpan<float> s, int channels, int rank)
    {
        var top = new PriorityQueue<float, float>(rank + 1);
        int frames = s.Length / channels;
        for (int f = 1; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                float step = Math.Abs(s[f * channels + c] - s[(f - 1) * channels + c]);
                if (top.Count < rank) top.Enqueue(step, step);
                else if (step.CompareTo(top.Peek()) > 0) top.EnqueueDequeue(step, step);
            }
        return top.Peek();
    }

    /// <summary>Loudness of the first and of the last <paramref name="seconds"/>, to see that a loop flows back into its start.</summary>
    public static (double head, double tail) Ends(ReadOnlySpan<float> s, int channels, int rate, double seconds = 3)
    {
        int n = (int)(seconds * rate) * channels;
        return (Loudness.Window(s[..n], channels, rate), Loudness.Window(s[^n..], channels, rate));
    }

    /// <summary>How much louder (LU) a loop's last second is than its first: near 0 when it flows back into its start.</summary>
    public static double Seam(ReadOnlySpan<float> s, int channels, int rate)
    {
        var (head, tail) = Ends(s, channels, rate, 1);
        return tail - head;
    }

    /// <summary>The DC offset: the mean sample value of the channel that strays furthest from zero.</summary>
    public static double Mean(ReadOnlySpan<float> s, int channels = 1)
    {
        double worst = 0;
        for (int c = 0; c < channels; c++)
        {
            double sum = 0;
            for (int i = c; i < s.Length; i += channels) sum += s[i];
            double mean = sum / (s.Length / channels);
            if (Math.Abs(mean) > Math.Abs(worst)) worst = mean;
        }
        return worst;
    }

    /// <summary>The highest magnitude in the last <paramref name="seconds"/>.</summary>
    public static double EndPeak(ReadOnlySpan<float> s, int channels, int rate, double seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * rate) * channels);
        return PeakDb(s[^n..]);
    }

    /// <summary>Loudness (LUFS) of the loudest <paramref name="seconds"/> of a clip, stepped by 5 ms: how a click reads against the music it plays over.</summary>
    public static double Loudest(ReadOnlySpan<float> s, int channels, int rate, double seconds = 0.05)
    {
        int frames = s.Length / channels, n = Math.Min(frames, (int)(seconds * rate)), step = Math.Max(1, rate / 200);
        double best = -120;
        for (int f = 0; f + n <= frames; f += step)
            best = Math.Max(best, Loudness.Window(s.Slice(f * channels, n * channels), channels, rate));
        return best;
    }

    /// <summary>
    /// The steepest fall of a clip's level, in dB over <paramref name="seconds"/>, while it is within
    /// 30 dB of its loudest: the level is the RMS over 20 ms, stepped by 10 ms. A sound that dies away
    /// in its room falls a few dB in a fifth of a second; one that is cut off falls twenty.
    /// </summary>
    public static double SteepestFall(ReadOnlySpan<float> s, int channels, int rate, double seconds = 0.2)
    {
        int frames = s.Length / channels, window = rate / 50, hop = rate / 100;
        var level = new List<double>();
        for (int f = 0; f + window <= frames; f += hop)
        {
            double sum = 0;
            for (int i = f * channels; i < (f + window) * channels; i++) sum += s[i] * (double)s[i];
            level.Add(10 * Math.Log10(Math.Max(sum / (window * channels), 1e-20)));
        }
        if (level.Count == 0) return 0;
        // Silence counts as 50 dB under the loudest, so a clean fade to zero reads as what is heard.
        double top = level.Max(), steepest = 0;
        for (int k = 0; k < level.Count; k++) level[k] = Math.Max(level[k], top - 50);
        int span = (int)Math.Round(seconds * rate / hop);
        for (int k = 0; k + span < level.Count; k++)
            if (level[k] > top - 30) steepest = Math.Max(steepest, level[k] - level[k + span]);
        return steepest;
    }
}
