namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Level measures shared by the bake, its table and the tests. Loudness is the broadcast meter's:
/// each channel K-weighted (a high shelf of +4 dB above about 1.7 kHz, then a high pass at 38 Hz),
/// mean squares over 400 ms blocks stepped by 100 ms, summed over the channels, in LUFS; the
/// integrated value keeps the blocks above −70 LUFS and then those no more than 10 LU under the mean
/// of those. True peak is the highest magnitude of the signal upsampled four times, in dBTP.
/// All arithmetic goes through <see cref="DMath"/> so a bake on any machine gains every clip alike.
/// </summary>
public static class Loudness
{
    const double Offset = -0.691, AbsoluteGate = -70, RelativeGate = -10;

    /// <summary>Integrated loudness of interleaved samples, in LUFS; −120 for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int channels, int rate) =>
        Integrated(Measure(interleaved, channels, rate).Blocks());

    public static double Integrated(double[] left, double[]? right)
    {
        var meter = new Meter(right == null ? 1 : 2, Audio.Rate);
        for (int f = 0; f < left.Length; f++)
        {
            meter.Add(0, left[f]);
            if (right != null) meter.Add(1, right[f]);
            meter.EndFrame();
        }
        return Integrated(meter.Blocks());
    }

    /// <summary>Loudness of one stretch taken as a single block (the short-term meter over a window of the caller's choosing).</summary>
    public static double Window(ReadOnlySpan<float> interleaved, int channels, int rate) =>
        ToLufs(Measure(interleaved, channels, rate).Whole());

    /// <summary>The loudest 400 ms block, in LUFS: the momentary meter's maximum.</summary>
    public static double MaxMomentary(ReadOnlySpan<float> interleaved, int channels, int rate) =>
        ToLufs(Measure(interleaved, channels, rate).Blocks().Max());

    static Meter Measure(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var meter = new Meter(channels, rate);
        for (int f = 0; f + channels <= interleaved.Length; f += channels)
        {
            for (int c = 0; c < channels; c++) meter.Add(c, interleaved[f + c]);
            meter.EndFrame();
        }
        return meter;
    }

    static double ToLufs(double power) => power <= 0 ? -120 : Offset + 10 * DMath.Log(power) / DMath.Log(10);

    static double Integrated(double[] powers)
    {
        double absolute = DMath.Pow(10, (AbsoluteGate - Offset) / 10);
        double sum = 0;
        int count = 0;
        foreach (var p in powers)
            if (p > absolute) { sum += p; count++; }
        if (count == 0) return -120;
        double relative = sum / count * DMath.Pow(10, RelativeGate / 10);
        double kept = 0;
        int n = 0;
        foreach (var p in powers)
            if (p > absolute && p > relative) { kept += p; n++; }
        return ToLufs(kept / n);
    }

    /// <summary>
    /// Takes samples frame by frame and keeps only the weighted power of every 100 ms, so a long
    /// clip is measured in a few kilobytes; a 400 ms block is four of those.
    /// </summary>
    sealed class Meter
    {
        readonly KWeighting[] filters;
        readonly int hop;
        readonly List<double> hops = new();
        double frame, current, total;
        int inHop, frames;

        public Meter(int channels, int rate)
        {
            filters = new KWeighting[channels];
            for (int c = 0; c < channels; c++) filters[c] = new KWeighting(rate);
            hop = rate / 10;
        }

        public void Add(int channel, double v)
        {
            double y = filters[channel].Process(v);
            frame += y * y;
        }

        public void EndFrame()
        {
            current += frame;
            total += frame;
            frame = 0;
            frames++;
            if (++inHop < hop) return;
            hops.Add(current);
            current = 0;
            inHop = 0;
        }

        /// <summary>The mean power of the whole stretch.</summary>
        public double Whole() => total / Math.Max(1, frames);

        /// <summary>The mean power of every 400 ms block stepped by 100 ms; a clip shorter than a block is one block.</summary>
        public double[] Blocks()
        {
            if (hops.Count < 4) return [Whole()];
            var powers = new double[hops.Count - 3];
            for (int k = 0; k < powers.Length; k++) powers[k] = (hops[k] + hops[k + 1] + hops[k + 2] + hops[k + 3]) / (4.0 * hop);
            return powers;
        }
    }

    /// <summary>The meter's weighting: the head's high shelf, then the low cut, as two biquads made for any rate.</summary>
    sealed class KWeighting
    {
        readonly Biquad shelf, lowCut;

        public KWeighting(int rate)
        {
            double k = DMath.Tan(DMath.Pi * 1681.974450955533 / rate), q = 0.7071752369554196;
            double vh = DMath.Pow(10, 3.999843853973347 / 20), vb = DMath.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            k = DMath.Tan(DMath.Pi * 38.13547087602444 / rate);
            q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            lowCut = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Process(double x) => lowCut.Process(shelf.Process(x));
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double z1, z2;

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }

    public static double PeakDb(double[] left, double[]? right)
    {
        double peak = 0;
        foreach (var v in left) peak = Math.Max(peak, Math.Abs(v));
        if (right != null) foreach (var v in right) peak = Math.Max(peak, Math.Abs(v));
        return DMath.ToDb(peak);
    }

    /// <summary>
    /// True peak of interleaved samples, in dBTP: the highest magnitude of the samples and of three
    /// points between each pair, interpolated by a Kaiser-windowed sinc of 12 taps a phase.
    /// </summary>
    public static double TruePeak(ReadOnlySpan<float> interleaved, int channels)
    {
        const int Factor = 4, Taps = 12;
        var phases = new double[Factor - 1, Taps];
        for (int p = 1; p < Factor; p++)
            for (int t = 0; t < Taps; t++)
            {
                double x = t - Taps / 2 + 1 - (double)p / Factor;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double r = x / (Taps / 2);
                phases[p - 1, t] = sinc * Kaiser(r, 5);
            }
        // Each phase passes a steady level unchanged.
        for (int p = 0; p < Factor - 1; p++)
        {
            double sum = 0;
            for (int t = 0; t < Taps; t++) sum += phases[p, t];
            for (int t = 0; t < Taps; t++) phases[p, t] /= sum;
        }
        int frames = interleaved.Length / channels;
        double peak = 0;
        for (int c = 0; c < channels; c++)
            for (int f = 0; f < frames; f++)
            {
                peak = Math.Max(peak, Math.Abs(interleaved[f * channels + c]));
                if (f + Taps / 2 >= frames || f < Taps / 2 - 1) continue;
                for (int p = 0; p < Factor - 1; p++)
                {
                    double y = 0;
                    for (int t = 0; t < Taps; t++) y += phases[p, t] * interleaved[(f - Taps / 2 + 1 + t) * channels + c];
                    peak = Math.Max(peak, Math.Abs(y));
                }
            }
        return 20 * Math.Log10(Math.Max(peak, 1e-12));
    }

    static double Kaiser(double r, double beta)
    {
        if (Math.Abs(r) >= 1) return 0;
        return I0(beta * Math.Sqrt(1 - r * r)) / I0(beta);
    }

    static double I0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 30; k++)
        {
            term *= x / (2 * k);
            sum += term * term;
        }
        return sum;
    }
}
