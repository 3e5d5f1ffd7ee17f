namespace Inkmire.Tools.SoundBake;

/// <summary>
/// From a script's samples to the shipped 16-bit ones: levels, the peak ceiling, and for one-shots
/// the clean ending in silence.
/// </summary>
public static class Mastering
{
    /// <summary>Highest sample of a looping clip, left under −1 dBFS so the codec's overshoot stays under it too.</summary>
    public const double LoopCeiling = -2.0;
    /// <summary>Highest sample of a WAV clip.</summary>
    public const double WavCeiling = -1.2;
    /// <summary>Longest jingle, seconds.</summary>
    public const double JingleLength = 2.85;

    public static (double[] left, double[]? right) Master(ClipScript clip, Rendered r)
    {
        double[] left;
        double[]? right;
        if (r.Song != null) (left, right) = r.Song.Render(clip.Loops);
        else (left, right) = (r.Left, r.Right);
        if (clip.Kind == ClipKind.Effect && right != null)
        {
            // Effects ship mono: fold a stereo script down.
            for (int i = 0; i < left.Length; i++) left[i] = (left[i] + right[i]) * 0.5;
            right = null;
        }
        if (clip.Kind != ClipKind.Effect && right == null) right = (double[])left.Clone();

        if (clip.Kind == ClipKind.Jingle && left.Length > Audio.Samples(JingleLength))
        {
            // A jingle holds effects back and ducks the music while it plays: it must be over in under 3 s.
            left = left[..Audio.Samples(JingleLength)];
            right = right![..left.Length];
            Effects.FadeOut(left, 0.7);
            Effects.FadeOut(right, 0.7);
        }
        // Every clip loses its offset: a loop's filter is first run once round the loop, so it starts
        // in the state it ends in and the restart stays seamless.
        Effects.DcBlock(left, clip.Loops);
        if (right != null) Effects.DcBlock(right, clip.Loops);
        if (!clip.Loops) (left, right) = EndInSilence(left, right);
        if (clip.Kind == ClipKind.Effect)
        {
            double peak = Loudness.PeakDb(left, right);
            Effects.Gain(left, DMath.Db(clip.Level - peak));
        }
        else
            ToLoudness(left, right!, clip.Level, clip.Loops ? LoopCeiling : WavCeiling);
        return (left, right);
    }

    /// <summary>Cuts what is under −70 dB of the peak from the end and fades the end to exact zero.</summary>
    static (double[], double[]?) EndInSilence(double[] left, double[]? right)
    {
        double peak = DMath.Db(Loudness.PeakDb(left, right));
        double floor = peak * DMath.Db(-70);
        int end = left.Length;
        while (end > 1 && Math.Abs(left[end - 1]) < floor && (right == null || Math.Abs(right[end - 1]) < floor)) end--;
        end = Math.Min(left.Length, end + Audio.Samples(0.03));
        left = left[..end];
        right = right?[..end];
        // A ringing end is bent down over its last tenth (at most a quarter second), never cut.
        double fade = Math.Min(0.25, 0.1 * end / Audio.Rate);
        Effects.FadeOut(left, fade);
        if (right != null) Effects.FadeOut(right, fade);
        return (left, right);
    }

    /// <summary>
    /// Gains to the integrated loudness <paramref name="target"/>, then bends peaks above 6 dB under the
    /// ceiling smoothly towards it (sample by sample, so a loop stays seamless); repeated because the
    /// bending lowers the loudness a little.
    /// </summary>
    static void ToLoudness(double[] left, double[] right, double target, double ceiling)
    {
        double c = DMath.Db(ceiling), knee = DMath.Db(ceiling - 6);
        for (int pass = 0; pass < 4; pass++)
        {
            double gain = DMath.Db(target - Loudness.Integrated(left, right));
            Effects.Gain(left, gain);
            Effects.Gain(right, gain);
            Limit(left, knee, c);
            Limit(right, knee, c);
        }
    }

    static void Limit(double[] x, double knee, double ceiling)
    {
        double range = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            double a = Math.Abs(x[i]);
            if (a <= knee) continue;
            double bent = knee + range * DMath.Tanh((a - knee) / range);
            x[i] = x[i] < 0 ? -bent : bent;
        }
    }

    /// <summary>The 16-bit samples, interleaved when stereo.</summary>
    public static short[] Quantise(double[] left, double[]? right)
    {
        int ch = right == null ? 1 : 2;
        var pcm = new short[left.Length * ch];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[i * ch] = ToShort(left[i]);
            if (right != null) pcm[i * ch + 1] = ToShort(right[i]);
        }
        return pcm;
    }

    static short ToShort(double v) => (short)Math.Clamp(Math.Round(v * 32767), -32767, 32767);
}
