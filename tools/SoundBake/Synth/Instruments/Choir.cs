/*
 * Sings one vowel note by averaging detuned saws, passing the average through three parallel
 * formant filters and adding band-passed noise. Note draws the voices' random settings first, then
 * one noise value per sample, so reordering those draws changes the sound for a given seed. At
 * least one voice is needed, as the sum is divided by their number.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Voices singing a vowel: several detuned, vibrating saws through three formant band passes.
/// "a" is an open ah, "o" a round oh, "u" a hollow oo.
/// </summary>
public sealed class Choir(char vowel = 'a', int voices = 3, double attack = 0.35, double release = 0.6, double breath = 0.04) : Instrument
{
    public override double Tail => release * 5;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        var (f1, f2, f3) = vowel switch
        {
            'o' => (450.0, 800.0, 2830.0),
            'u' => (325.0, 700.0, 2530.0),
            'e' => (400.0, 1700.0, 2600.0),
            _ => (730.0, 1090.0, 2440.0),
        };
        var b1 = new Svf(f1, 6);
        var b2 = new Svf(f2, 8);
        var b3 = new Svf(f3, 10);
        var phase = new double[voices];
        var det = new double[voices];
        var rate = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            phase[v] = rng.Unit();
            det[v] = DMath.Pow2(rng.Range(-9, 9) / 1200);
            rate[v] = rng.Range(4.6, 5.8);
        }
        var env = new Envelope(attack, 0, 1, release);
        var air = new Svf(f2, 2);
        // The rented array may be longer than n and hold old values, so only the first n entries
        // are filled and read.
        var levels = System.Buffers.ArrayPool<double>.Shared.Rent(n);
        env.For(hold).Fill(levels.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double s = 0;
            for (int v = 0; v < voices; v++)
            {
                // The 0.13 s offset staggers the vibrato: with its 0.2 s delay, the third voice
                // starts at 0.26 s, already 15% faded in.
                double dt = hz / Audio.Rate * det[v] * Vibrato(t + v * 0.13, rate[v], 14, 0.2);
                s += Wave.Saw(phase[v], dt);
                phase[v] += dt;
                if (phase[v] >= 1) phase[v] -= 1;
            }
            s /= voices;
            air.Process(rng.Signed());
            b1.Process(s); b2.Process(s); b3.Process(s);
            double y = b1.Band * 1.0 + b2.Band * 0.6 + b3.Band * 0.25 + air.Band * breath;
            buffer[start + i] += y * levels[i] * velocity * 2.2;
        }
        System.Buffers.ArrayPool<double>.Shared.Return(levels);
    }
}
