namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Detuned band-limited saws or pulses through a low pass whose cutoff follows its own envelope:
/// string pads, brass, accordion reeds, basses and chase leads.
/// </summary>
public sealed class Analog : Instrument
{
    public int Voices = 1;
    public double Detune = 0;
    public double PulseWidth = 0; // 0 is a saw
    public double SubOctave = 0;
    public Envelope Amp = new(0.01, 0.3, 0.7, 0.2);
    public double Cutoff = 2000, CutoffEnv = 0, CutoffDecay = 0.3, KeyTrack = 0.5, Q = 0.8;
    public double VibratoCents = 0, VibratoRate = 5.5, VibratoDelay = 0.3;
    public double Tremolo = 0, TremoloRate = 5;

    public override double Tail => Amp.Tail;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        var phase = new double[Voices];
        var ratio = new double[Voices];
        for (int v = 0; v < Voices; v++)
        {
            phase[v] = rng.Unit();
            double spread = Voices == 1 ? 0 : (v / (Voices - 1.0) * 2 - 1);
            ratio[v] = DMath.Pow2(spread * Detune / 1200);
        }
        double sub = rng.Unit();
        var filter = new Svf(Cutoff, Q);
        double keyed = Cutoff * DMath.Pow(hz / 261.6, KeyTrack);
        var levels = System.Buffers.ArrayPool<double>.Shared.Rent(n);
        Amp.For(hold).Fill(levels.AsSpan(0, n));
        // A run of 32 samples at a time: the filter's cutoff is set at each run's first sample, the
        // run's oscillators are summed, the filter takes the run whole, and its levels follow.
        Span<double> run = stackalloc double[32];
        for (int from = 0; from < n; from += 32)
        {
            int count = Math.Min(32, n - from);
            double t0 = (double)from / Audio.Rate;
            filter.Set(keyed + CutoffEnv * velocity * DMath.Exp(-t0 / CutoffDecay) * (t0 < 0.01 ? t0 / 0.01 : 1), Q);
            for (int j = 0; j < count; j++)
            {
                double t = (double)(from + j) / Audio.Rate;
                double f = hz / Audio.Rate * (VibratoCents > 0 ? Vibrato(t, VibratoRate, VibratoCents, VibratoDelay) : 1);
                double s = 0;
                for (int v = 0; v < Voices; v++)
                {
                    double dt = f * ratio[v];
                    s += PulseWidth > 0 ? Wave.Pulse(phase[v], dt, PulseWidth) : Wave.Saw(phase[v], dt);
                    phase[v] += dt;
                    if (phase[v] >= 1) phase[v] -= 1;
                }
                s /= Voices;
                if (SubOctave > 0)
                {
                    s += SubOctave * Wave.Sine(sub);
                    sub += f * 0.5;
                }
                run[j] = s;
            }
            filter.Run(run[..count]);
            for (int j = 0; j < count; j++)
            {
                int i = from + j;
                double t = (double)i / Audio.Rate;
                double env = levels[i];
                if (Tremolo > 0) env *= 1 - Tremolo * (0.5 + 0.5 * Wave.Sine(t * TremoloRate));
                buffer[start + i] += run[j] * env * velocity;
            }
        }
        System.Buffers.ArrayPool<double>.Shared.Return(levels);
    }
}
