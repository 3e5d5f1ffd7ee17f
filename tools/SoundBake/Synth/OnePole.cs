namespace Inkmire.Tools.SoundBake;

/// <summary>A one-pole low pass; <see cref="HighPass"/> gives the input minus it.</summary>
public sealed class OnePole
{
    double a, z;

    public OnePole(double cutoff) => Set(cutoff);

    public void Set(double cutoff) => a = 1 - DMath.Exp(-DMath.TwoPi * Math.Clamp(cutoff, 1, Audio.Rate * 0.49) / Audio.Rate);

    public double Process(double x) => z += a * (x - z);

    public double HighPass(double x) => x - Process(x);
}
