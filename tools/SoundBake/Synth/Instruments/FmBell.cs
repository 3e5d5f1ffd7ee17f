namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Two-operator FM: a carrier modulated at <c>ratio</c> with an index that falls quickly, so the
/// attack is bright and the ring pure. Music-box tines, celesta and glassy bells.
/// </summary>
public sealed class FmBell(double ratio, double index, double indexDecay, double ring, double damp = 0, double overtone = 0) : Instrument
{
    public override double Tail => damp > 0 ? damp * 5 : ring * 5;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, damp > 0 ? hold : 0);
        // Higher notes ring shorter, as small tines and bars do.
        double life = ring * Math.Clamp(DMath.Pow(440 / hz, 0.5), 0.35, 2.0);
        double amp = 1, ampK = Audio.Decay(life), idx = index, idxK = Audio.Decay(indexDecay);
        double over = overtone, overK = Audio.Decay(life * 0.25);
        double dt = hz / Audio.Rate, pc = 0, pm = rng.Unit();
        int holdN = Audio.Samples(hold), dampK = 0;
        double dampMul = damp > 0 ? Audio.Decay(damp) : 1, dampLevel = 1;
        for (int i = 0; i < n; i++)
        {
            double attack = i < 60 ? i / 60.0 : 1;
            double mod = Wave.Sine(pm) * (idx + index * 0.08);
            double v = Wave.Sine(pc + mod / DMath.TwoPi) + over * Wave.Sine(pc * 4.07);
            if (damp > 0 && i >= holdN) { dampLevel *= dampMul; dampK++; }
            buffer[start + i] += v * amp * attack * dampLevel * velocity;
            pc += dt;
            pm += dt * ratio;
            if (pc > 1) pc -= 1;
            if (pm > 1) pm -= 1;
            amp *= ampK;
            idx *= idxK;
            over *= overK;
        }
    }
}
