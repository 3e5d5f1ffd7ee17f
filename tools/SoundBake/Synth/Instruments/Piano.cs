namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A struck string: stretched partials (each higher one dying sooner), two strings a few cents
/// apart that beat, and a short felt thump. Damped when the key is let go.
/// </summary>
public sealed class Piano(double brightness = 0.6, double ring = 2.2, double detuneCents = 1.5) : Instrument
{
    const int Partials = 10;

    public override double Tail => 0.25 * 5;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        const double inharm = 0.0004;
        var phase = new double[Partials * 2];
        var freq = new double[Partials * 2];
        var amp = new double[Partials * 2];
        var k = new double[Partials * 2];
        double life = ring * Math.Clamp(DMath.Pow(261.6 / hz, 0.6), 0.3, 2.5);
        for (int p = 0; p < Partials; p++)
        {
            int h = p + 1;
            double f = hz * h * Math.Sqrt(1 + inharm * h * h);
            double level = DMath.Pow(h, -(1.6 - brightness * velocity)) * (f < Audio.Rate * 0.45 ? 1 : 0);
            for (int s = 0; s < 2; s++)
            {
                int j = p * 2 + s;
                freq[j] = f * DMath.Pow2((s == 0 ? -1 : 1) * detuneCents / 2400) / Audio.Rate;
                phase[j] = rng.Unit();
                amp[j] = level * 0.5;
                k[j] = Audio.Decay(life / (1 + p * 0.6));
            }
        }
        int holdN = Audio.Samples(hold);
        double damper = 1, damperK = Audio.Decay(0.25);
        var thump = new Svf(hz * 2.5, 1.2);
        // Each sample's partials are summed in their order, four partials running through the whole
        // note at a time with their phases and levels at hand rather than all of them at every sample:
        // the four are independent, so their sines are worked out side by side.
        var partials = System.Buffers.ArrayPool<double>.Shared.Rent(n);
        Array.Clear(partials, 0, n);
        var sum = partials.AsSpan(0, n);
        int w = 0;
        for (; w + 4 <= phase.Length; w += 4)
        {
            double ph0 = phase[w], step0 = freq[w], a0 = amp[w], fade0 = k[w];
            double ph1 = phase[w + 1], step1 = freq[w + 1], a1 = amp[w + 1], fade1 = k[w + 1];
            double ph2 = phase[w + 2], step2 = freq[w + 2], a2 = amp[w + 2], fade2 = k[w + 2];
            double ph3 = phase[w + 3], step3 = freq[w + 3], a3 = amp[w + 3], fade3 = k[w + 3];
            for (int i = 0; i < sum.Length; i++)
            {
                double v = sum[i];
                v += Wave.Sine(ph0) * a0;
                v += Wave.Sine(ph1) * a1;
                v += Wave.Sine(ph2) * a2;
                v += Wave.Sine(ph3) * a3;
                sum[i] = v;
                ph0 += step0;
                ph1 += step1;
                ph2 += step2;
                ph3 += step3;
                if (ph0 > 1) ph0 -= 1;
                if (ph1 > 1) ph1 -= 1;
                if (ph2 > 1) ph2 -= 1;
                if (ph3 > 1) ph3 -= 1;
                a0 *= fade0;
                a1 *= fade1;
                a2 *= fade2;
                a3 *= fade3;
            }
        }
        for (; w < phase.Length; w++)
        {
            double ph = phase[w], step = freq[w], a = amp[w], fade = k[w];
            for (int i = 0; i < sum.Length; i++)
            {
                sum[i] += Wave.Sine(ph) * a;
                ph += step;
                if (ph > 1) ph -= 1;
                a *= fade;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double v = partials[i];
            if (i < 600) v += thump.Process(rng.Signed()) * 0.3 * (1 - i / 600.0);
            if (i >= holdN) damper *= damperK;
            double attack = i < 40 ? i / 40.0 : 1;
            buffer[start + i] += v * damper * attack * velocity;
        }
        System.Buffers.ArrayPool<double>.Shared.Return(partials);
    }
}
