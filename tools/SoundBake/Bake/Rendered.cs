namespace Inkmire.Tools.SoundBake;

/// <summary>What a script gives back: a song to mix, or samples it made itself (mono when <see cref="Right"/> is null).</summary>
public sealed class Rendered
{
    public Song? Song;
    public double[] Left = [];
    public double[]? Right;

    public static implicit operator Rendered(Song song) => new() { Song = song };

    public static implicit operator Rendered(double[] mono) => new() { Left = mono };

    public static Rendered Stereo(double[] left, double[] right) => new() { Left = left, Right = right };
}
