/*
 * Maps each kind to one or more calls of the static helpers, which add to the buffer, so a snare
 * is a pitched body and a noise band laid over each other. The written length plays no part: Tail
 * sets how many samples a drum may fill, up to the buffer's end. The layers draw noise from the
 * one Rng passed in, so the order of calls decides which random values each gets.
 */
namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Drums from swept sines and filtered seeded noise. The kind picks the recipe; a tuned kind
/// (timpani, tom, block) takes the note's pitch, the rest ignore it.
/// </summary>
public sealed class Drum(Drum.Kind kind, double tone = 1) : Instrument
{
    public enum Kind { Kick, Snare, Hat, OpenHat, Clap, Block, Stomp, Timpani, Tom, Shaker, Crash, Rim, Tick }

    /// <summary>
    /// Covers the whole drum, since Note calls Span with a hold of 0. A longer decay in Note may
    /// need more room here, or its end is cut off.
    /// </summary>
    public override double Tail => kind switch
    {
        Kind.Crash => 3,
        Kind.Timpani => 2.5,
        Kind.OpenHat => 0.6,
        Kind.Stomp or Kind.Kick or Kind.Tom => 0.6,
        _ => 0.35,
    };

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, 0);
        switch (kind)
        {
            // The final pitch comes before the starting one: with tone 1 the kick starts at 150 Hz
            // and is near 85.5 Hz after 0.035 s, on its way to 48.
            case Kind.Kick: Body(buffer, start, n, 48 * tone, 150 * tone, 0.035, 0.28, velocity, 0.18, 2500, rng); break;
            case Kind.Stomp: Body(buffer, start, n, 62 * tone, 130 * tone, 0.03, 0.16, velocity, 0.6, 900, rng); break;
            case Kind.Tom: Body(buffer, start, n, hz, hz * 1.6, 0.05, 0.35, velocity, 0.15, 1800, rng); break;
            case Kind.Timpani: Timpani(buffer, start, n, hz, velocity, rng); break;
            case Kind.Snare:
                Body(buffer, start, n, 185 * tone, 240 * tone, 0.02, 0.08, velocity * 0.55, 0, 0, rng);
                Noise(buffer, start, n, 5200 * tone, 0.7, 0.12, velocity * 0.8, high: false, rng); break;
            case Kind.Hat: Noise(buffer, start, n, 8000 * tone, 1.2, 0.035, velocity * 0.5, high: true, rng); break;
            case Kind.OpenHat: Noise(buffer, start, n, 7500 * tone, 1.2, 0.16, velocity * 0.45, high: true, rng); break;
            case Kind.Shaker: Shaker(buffer, start, n, velocity, rng); break;
            case Kind.Crash: Noise(buffer, start, n, 6000 * tone, 0.8, 0.7, velocity * 0.45, high: true, rng); break;
            case Kind.Clap:
                // Four bursts start 11 ms apart, three very short and the last ringing longer. The
                // length shrinks by the same offset, so no burst runs past the span; if it drops
                // below zero, the helper's loop does not run.
                for (int b = 0; b < 4; b++)
                    Noise(buffer, start + Audio.Samples(b * 0.011), n - Audio.Samples(b * 0.011), 1400 * tone, 2.5, b == 3 ? 0.09 : 0.008, velocity, high: false, rng);
                break;
            // A positive pitch wins and tone is then ignored; otherwise the block sounds at 900 Hz
            // times tone.
            case Kind.Block: Block(buffer, start, n, hz > 0 ? hz : 900 * tone, 0.05, velocity, rng); break;
            case Kind.Rim: Block(buffer, start, n, 1700 * tone, 0.02, velocity, rng); break;
            case Kind.Tick: Block(buffer, start, n, 2600 * tone, 0.012, velocity * 0.8, rng); break;
        }
    }

    /// <summary>A sine swept down from <paramref name="from"/> to <paramref name="to"/>, with a filtered click on top.</summary>
    static void Body(double[] buffer, int start, int n, double to, double from, double sweep, double decay, double velocity, double click, double clickTone, Rng rng)
    {
        double phase = 0, amp = 1, k = Audio.Decay(decay);
        var f = new Svf(Math.Max(clickTone, 20), 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double hz = to + (from - to) * DMath.Exp(-t / sweep);
            double v = Wave.Sine(phase) * amp;
            if (click > 0 && i < 900) v += f.Process(rng.Signed()) * click * (1 - i / 900.0);
            double attack = i < 30 ? i / 30.0 : 1;
            buffer[start + i] += v * velocity * attack;
            // Adding up steps keeps the wave continuous while hz changes; the sine of hz times t
            // would give the wrong pitch during the sweep.
            phase += hz / Audio.Rate;
            amp *= k;
        }
    }

    static void Noise(double[] buffer, int start, int n, double cutoff, double q, double decay, double velocity, bool high, Rng rng)
    {
        var f = new Svf(cutoff, q);
        double amp = 1, k = Audio.Decay(decay);
        // Stops once the level falls to 1e-5, so the decay also affects how many random values are
        // drawn.
        for (int i = 0; i < n && amp > 1e-5; i++)
        {
            f.Process(rng.Signed());
            double attack = i < 20 ? i / 20.0 : 1;
            buffer[start + i] += (high ? f.High : f.Band) * amp * velocity * attack;
            amp *= k;
        }
    }

    static void Shaker(double[] buffer, int start, int n, double velocity, Rng rng)
    {
        var f = new Svf(6500, 1.5);
        int len = Math.Min(n, Audio.Samples(0.09));
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / len;
            // Swells from 0 to 1 at the midpoint and back. As t is measured against len, a shaker
            // near the buffer's end gets a shorter swell, not a chopped one.
            double env = DMath.Sin(DMath.Pi * t) * DMath.Sin(DMath.Pi * t);
            f.Process(rng.Signed());
            buffer[start + i] += f.Band * env * velocity * 0.8;
        }
    }

    static void Block(double[] buffer, int start, int n, double hz, double decay, double velocity, Rng rng)
    {
        double phase = 0, amp = 1, k = Audio.Decay(decay);
        for (int i = 0; i < n && amp > 1e-5; i++)
        {
            double attack = i < 8 ? i / 8.0 : 1;
            // The overtone is scaled by amp here and again below, so it fades faster: at amp 0.5
            // the fundamental is at 0.5 and the overtone at 0.1.
            double v = Wave.Sine(phase) + 0.4 * Wave.Sine(phase * 2.7) * amp;
            buffer[start + i] += v * amp * velocity * attack;
            phase += hz / Audio.Rate;
            amp *= k;
        }
    }

    static void Timpani(double[] buffer, int start, int n, double hz, double velocity, Rng rng)
    {
        double[] ratios = [1, 1.5, 1.98, 2.44];
        double[] levels = [1, 0.5, 0.3, 0.15];
        var phase = new double[4];
        double amp = 1, k = Audio.Decay(0.55);
        var thud = new Svf(300, 1);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Audio.Rate;
            double bend = 1 + 0.04 * DMath.Exp(-t / 0.05);
            double v = 0;
            for (int p = 0; p < 4; p++)
            {
                // Upper partials fade on top of the shared amp, faster as p grows: at 0.5 s the
                // fourth is down to exp(-3), about 0.05 of its level.
                v += Wave.Sine(phase[p]) * levels[p] * (p == 0 ? 1 : DMath.Exp(-t * p * 2));
                phase[p] += hz * ratios[p] * bend / Audio.Rate;
            }
            if (i < 2000) v += thud.Process(rng.Signed()) * (1 - i / 2000.0) * 0.8;
            double attack = i < 40 ? i / 40.0 : 1;
            buffer[start + i] += v * amp * velocity * attack;
            amp *= k;
        }
    }
}
