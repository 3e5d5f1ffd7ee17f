namespace Inkmire.Tools.SoundBake;

/// <summary>Breath and wind: seeded noise through a band pass centred on a multiple of the note, under an envelope.</summary>
public sealed class NoiseWash(double ratio = 2, double q = 2, Envelope? envelope = null) : Instrument
{
    readonly Envelope env = envelope ?? new Envelope(0.6, 0, 1, 0.6);

    public override double Tail => env.Tail;

    public override void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng)
    {
        int n = Span(buffer, start, hold);
        var f = new Svf(hz * ratio, q);
        var levels = System.Buffers.ArrayPool<double>.Shared.Rent(n);
        env.For(hold).Fill(levels.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            f.Process(rng.Signed());
            buffer[start + i] += f.Band * levels[i] * velocity;
        }
        System.Buffers.ArrayPool<double>.Shared.Return(levels);
    }
}
