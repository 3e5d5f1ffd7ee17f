namespace Inkmire.Tools.SoundBake;

/// <summary>The rate every clip is rendered and shipped at.</summary>
public static class Audio
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Multiplier per sample that decays to 1/e in <paramref name="seconds"/>.</summary>
    public static double Decay(double seconds) => seconds <= 0 ? 0 : DMath.Exp(-1 / (seconds * Rate));
}
