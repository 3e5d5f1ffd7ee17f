namespace Inkmire.Engine;

/// <summary>A clip's samples as the platform's decoder gives them: interleaved floats in -1..1.</summary>
public sealed record DecodedSound(float[] Samples, int Channels, int SampleRate)
{
    public int Frames => Samples.Length / Channels;

    public double Seconds => (double)Frames / SampleRate;
}
