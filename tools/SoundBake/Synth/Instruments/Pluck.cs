namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A plucked string (Karplus–Strong): a burst of seeded noise circulating in a tuned delay line
/// through an averaging filter, with an all-pass for the fractional part of the period.
/// </summary>
public sealed class Pluck(double brightness = 0.6, double sustain = 0.996, double damp = 0.08) : Instrument
{
    public override double Tail => damp * 6;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        double period = Audio.Rate / hz - 0.5;
        int len = Math.Max(2, (int)period);
        double frac = period - len;
        if (frac < 0.1) { len--; frac += 1; }
        double c = (1 - frac) / (1 + frac);
        var line = new double[len];
        var tone = new OnePole(200 + brightness * brightness * 9000);
        for (int i = 0; i < len; i++) line[i] = tone.Process(rng.Signed());
        double mean = line.Average();
        for (int i = 0; i < len; i++) line[i] -= mean;
        // Lower strings lose less per pass, so every note rings for a similar time.
        double loss = DMath.Pow(sustain, 440 / hz * 0.5 + 0.5);
        int at = 0, holdN = Audio.Samples(hold);
        double prev = 0, apX = 0, apY = 0, dampMul = Audio.Decay(damp), level = 1;
        for (int i = 0; i < n; i++)
        {
            double x = line[at];
            double avg = (x + prev) * 0.5 * loss;
            prev = x;
            double y = c * (avg - apY) + apX;
            apX = avg;
            apY = y;
            line[at] = y;
            if (++at == len) at = 0;
            if (i >= holdN) level *= dampMul;
            buffer[start + i] += x * velocity * level;
        }
    }
}
