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
        var steps = new float[(frames - 1) * channels];
        for (int f = 1; f < frames; f++)
            for (int c = 0; c < channels; c++)
                steps[(f - 1) * channels + c] = Math.Abs(s[f * channels + c] - s[(f - 1) * channels + c]);
        Array.Sort(steps);
        double typical = Math.Max(steps[(int)(steps.Length * 0.999)], 1e-6);
        double join = 0;
        for (int c = 0; c < channels; c++) join = Math.Max(join, Math.Abs(s[c] - s[(frames - 1) * channels + c]));
        return join / typical;
    }

    /// <summary>Gated loudness of the first and of the last <paramref name="seconds"/>, to see that neither end of a loop falls silent.</summary>
    public static (double head, double tail) Ends(ReadOnlySpan<float> s, int channels, int rate, double seconds = 1)
    {
        int n = (int)(seconds * rate) * channels;
        return (Loudness.Gated(s[..n], channels, rate), Loudness.Gated(s[^n..], channels, rate));
    }

    /// <summary>Mean sample value: the DC offset.</summary>
    public static double Mean(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v;
        return sum / s.Length;
    }

    /// <summary>The highest magnitude in the last <paramref name="seconds"/>.</summary>
    public static double EndPeak(ReadOnlySpan<float> s, int channels, int rate, double seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * rate) * channels);
        return PeakDb(s[^n..]);
    }
}
