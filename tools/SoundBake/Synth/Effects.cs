namespace Inkmire.Tools.SoundBake;

/// <summary>Whole-buffer effects: echo, chorus, saturation, filters and fades.</summary>
public static class Effects
{
    /// <summary>A feedback echo, ping-ponging between the sides, darker on each repeat.</summary>
    public static void Echo(double[] inL, double[] inR, double[] outL, double[] outR, double seconds, double feedback, double wet, double tone = 3500) =>
        new EchoLine(seconds, feedback, wet, tone).Process(inL, inR, outL, outR, inL.Length);

    /// <summary>Turns a mono buffer into a widened stereo pair with two slowly swept delay taps.</summary>
    public static void Chorus(double[] mono, double[] outL, double[] outR, double depthMs = 3, double rate = 0.6, double mix = 0.5, double gainL = 1, double gainR = 1) =>
        new ChorusLine(depthMs, rate, mix, gainL, gainR).Process(mono, outL, outR, mono.Length);

    /// <summary>Soft saturation: drive into a tanh, level kept roughly the same for small signals.</summary>
    public static void Saturate(double[] x, double drive) => Saturate(x.AsSpan(), drive);

    public static void Saturate(Span<double> x, double drive)
    {
        if (drive <= 0) return;
        for (int i = 0; i < x.Length; i++) x[i] = DMath.Tanh(x[i] * drive) / drive;
    }

    public static void LowPass(double[] x, double cutoff, double q = 0.707)
    {
        var f = new Svf(cutoff, q);
        for (int i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
    }

    public static void HighPass(double[] x, double cutoff, double q = 0.707)
    {
        var f = new Svf(cutoff, q);
        for (int i = 0; i < x.Length; i++) { f.Process(x[i]); x[i] = f.High; }
    }

    public static void BandPass(double[] x, double cutoff, double q)
    {
        var f = new Svf(cutoff, q);
        for (int i = 0; i < x.Length; i++) { f.Process(x[i]); x[i] = f.Band; }
    }

    /// <summary>
    /// Removes the mean and any slow offset (a 10 Hz high pass). For a <paramref name="loop"/> the
    /// filter first runs once round it unheard, so it enters the loop in the state it leaves it.
    /// </summary>
    public static void DcBlock(double[] x, bool loop = false)
    {
        var f = new OnePole(10);
        if (loop) foreach (var v in x) f.HighPass(v);
        for (int i = 0; i < x.Length; i++) x[i] = f.HighPass(x[i]);
    }

    /// <summary>Fades the last <paramref name="seconds"/> to exact silence (a raised-cosine curve).</summary>
    public static void FadeOut(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, Audio.Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            double g = 0.5 + 0.5 * DMath.Cos(DMath.Pi * (i + 1) / n);
            x[x.Length - n + i] *= g;
        }
    }

    public static void Gain(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
    }

    public static void Mix(double[] into, double[] from, double gain, int offset = 0)
    {
        for (int i = 0; i < from.Length && i + offset < into.Length; i++)
            if (i + offset >= 0) into[i + offset] += from[i] * gain;
    }
}

/// <summary>The echo of <see cref="Effects.Echo"/> as a running line, fed a block at a time.</summary>
public sealed class EchoLine(double seconds, double feedback, double wet, double tone = 3500)
{
    readonly double[] bl = new double[Math.Max(1, Audio.Samples(seconds))], br = new double[Math.Max(1, Audio.Samples(seconds))];
    readonly OnePole lpL = new(tone), lpR = new(tone);
    int at;

    public void Process(double[] inL, double[] inR, double[] outL, double[] outR, int count)
    {
        for (int i = 0; i < count; i++)
        {
            double l = bl[at], r = br[at];
            bl[at] = lpL.Process(inR[i] * 0.5 + inL[i] * 0.5 + r * feedback);
            br[at] = lpR.Process(l * feedback);
            outL[i] += l * wet;
            outR[i] += r * wet;
            if (++at == bl.Length) at = 0;
        }
    }
}

/// <summary>The chorus of <see cref="Effects.Chorus"/> as a running line, fed a block at a time.</summary>
public sealed class ChorusLine(double depthMs, double rate, double mix, double gainL, double gainR)
{
    readonly int max = Audio.Samples((depthMs * 2 + 12) / 1000) + 4;
    readonly double baseD = Audio.Rate * 0.011, depth = Audio.Rate * depthMs / 1000;
    double[]? line;
    int at;
    long done;

    public void Process(double[] mono, double[] outL, double[] outR, int count)
    {
        line ??= new double[max];
        for (int i = 0; i < count; i++, done++)
        {
            line[at] = mono[i];
            double t = (double)done / Audio.Rate * rate;
            double tapL = Tap(baseD + depth * (1 + Wave.Sine(t)) * 0.5);
            double tapR = Tap(baseD + depth * (1 + Wave.Sine(t + 0.33)) * 0.5);
            outL[i] += (mono[i] * (1 - mix) + tapL * mix) * gainL;
            outR[i] += (mono[i] * (1 - mix) + tapR * mix) * gainR;
            if (++at == max) at = 0;
        }
    }

    double Tap(double delay)
    {
        double pos = at - delay;
        while (pos < 0) pos += max;
        int i = (int)pos;
        double f = pos - i;
        int j = i + 1 == max ? 0 : i + 1;
        return line![i] + (line[j] - line[i]) * f;
    }
}
