namespace Inkmire.Tools.SoundBake;

/// <summary>A rendered and mastered clip: its samples, and once encoded, its file.</summary>
public sealed class BakedClip(ClipScript clip, double[] left, double[]? right, short[] pcm, Song? song)
{
    public readonly ClipScript Clip = clip;
    public readonly double[] Left = left;
    public readonly double[]? Right = right;
    public readonly short[] Pcm = pcm;
    public readonly Song? Song = song;
    public byte[] File = [];

    public int Channels => Right == null ? 1 : 2;
    public int Frames => Left.Length;
    public double Seconds => (double)Frames / Audio.Rate;
    public string PcmDigest => WavFile.Digest(Pcm);

    /// <summary>Renders and masters a clip; WAV clips get their file at once, Ogg ones only when <paramref name="encode"/> is set.</summary>
    public static BakedClip Make(ClipScript clip, bool encode)
    {
        var rendered = clip.Script();
        var (l, r) = Mastering.Master(clip, rendered);
        var pcm = Mastering.Quantise(l, r);
        // What ships is what the samples say: the 16-bit values, back as floats for measures and sheets.
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = pcm[i * (r == null ? 1 : 2)] / 32767.0;
            if (r != null) r[i] = pcm[i * 2 + 1] / 32767.0;
        }
        var baked = new BakedClip(clip, l, r, pcm, rendered.Song);
        if (!clip.IsOgg) baked.File = WavFile.Encode(pcm, baked.Channels);
        else if (encode) baked.File = OggEncoder.Encode(clip.Name, pcm, baked.Channels);
        return baked;
    }

    public SoundIndex Index() => new(Clip.Resource, Clip.Kind, Channels, Frames, PcmDigest,
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File)),
        Song?.Bpm ?? 0, Song?.BeatsPerBar ?? 0, Song?.Bars ?? 0, Song == null ? "" : ScoreDigest.Of(Song));
}
