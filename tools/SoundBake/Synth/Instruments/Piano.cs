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
        // note at a time rather than all of them at every sample: the four are independent, so their
        // sines are worked out side by side.
        var partials = System.Buffers.ArrayPool<double>.Shared.Rent(n);
        Array.Clear(partials, 0, n);
        var sum = partials.AsSpan(0, n);
        int w = 0;
        for (; w + 4 <= phase.Length; w += 4)
            Wave.AddPartials(sum, phase.AsSpan(w, 4), freq.AsSpan(w, 4), amp.AsSpan(w, 4), k.AsSpan(w, 4));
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
