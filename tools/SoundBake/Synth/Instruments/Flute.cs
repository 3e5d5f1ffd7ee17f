/*
 * Builds each sample from one shared phase, read at one, two and three times its rate, plus noise
 * band-passed around twice the pitch, all under one envelope.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>A breathy pipe: a near-sine with a little second and third harmonic, breath noise and late vibrato.</summary>
public sealed class Flute(double breath = 0.08, double attack = 0.06, double release = 0.15, double vibrato = 12) : Instrument
{
    public override double Tail => release * 5;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        var env = new Envelope(attack, 0.4, 0.85, release);
        var air = new Svf(hz * 2, 3);
        double phase = rng.Unit();
        var levels = System.Buffers.ArrayPool<double>.Shared.Rent(n);
        env.For(hold).Fill(levels.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double e = levels[i];
            double v = Wave.Sine(phase) + 0.18 * Wave.Sine(phase * 2) + 0.06 * Wave.Sine(phase * 3);
            air.Process(rng.Signed());
            buffer[start + i] += (v + air.Band * breath * 4) * e * velocity;
            phase += hz / Audio.Rate * Vibrato(t, 5, vibrato, 0.35);
            // Taking off 1000 whole turns shifts the harmonics by 2000 and 3000 whole turns, so
            // all three sines run on without a jump while the phase stays small enough to keep its
            // precision.
            if (phase > 1000) phase -= 1000;
        }
        System.Buffers.ArrayPool<double>.Shared.Return(levels);
    }
}
