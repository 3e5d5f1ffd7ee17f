namespace Inkmire.Tools.SoundBake;

/// <summary>A voice maker: adds one note, mono, into a buffer.</summary>
public abstract class Instrument
{
    /// <summary>Seconds a note may sound after its written length ends.</summary>
    public abstract double Tail { get; }

    /// <param name="buffer">the part's mono buffer; samples beyond its end are dropped</param>
    /// <param name="start">first sample of the note</param>
    /// <param name="hz">pitch (drums may ignore it)</param>
    /// <param name="hold">written length in seconds</param>
    /// <param name="velocity">0..1</param>
    public abstract void Note(double[] buffer, int start, double hz, double hold, double velocity, Rng rng);

    /// <summary>Number of samples from <paramref name="start"/> the note may write, within the buffer.</summary>
    protected int Span(double[] buffer, int start, double hold) =>
        Math.Max(0, Math.Min(buffer.Length - start, Audio.Samples(hold + Tail)));

    /// <summary>A slow pitch wobble (cents) that fades in after <paramref name="delay"/> seconds.</summary>
    protected static double Vibrato(double t, double rate, double cents, double delay)
    {
        if (t < delay) return 1;
        double fade = Math.Min(1, (t - delay) / 0.4);
        return 1 + Wave.Sine(t * rate) * cents * fade * 0.000578;
    }
}
