/*
 * Sums sine partials at fixed multiples of the note's pitch into a mono buffer. Organ and Bell
 * only choose the tables and envelope; Note gives each partial its own phase and fading level,
 * then scales their sum by one shared envelope. Levels and rings are read by the index of ratios,
 * so they need at least as many entries.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>
/// A sum of sine partials at fixed ratios, each with its own level and ring time: organ drawbars
/// (ring 0: they hold), church and tubular bells, glass and the hum of a drone.
/// </summary>
public sealed class Additive(double[] ratios, double[] levels, double[] rings, Envelope envelope, double vibratoCents = 0, double wobble = 0) : Instrument
{
    public override double Tail => envelope.Tail + (rings.Length > 0 && rings.Max() > 0 && envelope.Sustain > 0 ? 0 : 0);

    public static Additive Organ(double[] drawbars, double attack = 0.02, double release = 0.12, double vibrato = 6) =>
        new([1, 2, 3, 4, 6, 8], drawbars, new double[6], new Envelope(attack, 0, 1, release), vibrato);

    /// <summary>
    /// Decay 0 keeps the envelope at 1 through the hold, so the fall there comes from the partials'
    /// own rings; a release of 2.5 s gives a tail of 12.5 s.
    /// </summary>
    public static Additive Bell(double ring = 2.5) =>
        new([0.5, 1, 1.19, 1.5, 2, 2.52, 2.99, 4.16], [0.45, 1, 0.55, 0.4, 0.5, 0.28, 0.2, 0.12],
            [ring * 1.4, ring, ring * 0.7, ring * 0.6, ring * 0.5, ring * 0.35, ring * 0.3, ring * 0.2],
            new Envelope(0.001, 0, 1, ring));

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        int m = ratios.Length;
        var phase = new double[m];
        var amp = new double[m];
        var k = new double[m];
        for (int p = 0; p < m; p++)
        {
            phase[p] = rng.Unit();
            // Mutes a partial from 0.45 of the sample rate up, short of the half where it would
            // alias; its phase is still drawn, so the number of draws doesn't depend on pitch.
            amp[p] = levels[p] * (ratios[p] * hz < Audio.Rate * 0.45 ? 1 : 0);
            k[p] = rings[p] > 0 ? Audio.Decay(rings[p]) : 1;
        }
        double dt = hz / Audio.Rate;
        double envStep = 1.0 / Audio.Rate;
        var level = envelope.For(hold);
        for (int i = 0; i < n; i++)
        {
            double t = i * envStep;
            double env = level.At(t);
            double f = dt * (vibratoCents > 0 ? Vibrato(t, 5.2, vibratoCents, 0.25) : 1);
            if (wobble > 0) f *= 1 + wobble * Wave.Sine(t * 0.7);
            double v = 0;
            for (int p = 0; p < m; p++)
            {
                v += Wave.Sine(phase[p]) * amp[p];
                phase[p] += f * ratios[p];
                if (phase[p] > 1) phase[p] -= 1;
                amp[p] *= k[p];
            }
            buffer[start + i] += v * env * velocity;
        }
    }
}
