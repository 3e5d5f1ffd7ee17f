namespace Inkmire.Tools.SoundBake;

/// <summary>A rendered and mastered clip: its 16-bit samples, and once encoded, its file.</summary>
public sealed class BakedClip(ClipScript clip, short[] pcm, int channels, Song? song)
{
    public readonly ClipScript Clip = clip;
    public readonly short[] Pcm = pcm;
    public readonly int Channels = channels;
    public readonly Song? Song = song;
    public byte[] File = [];

    public int Frames => Pcm.Length / Channels;
    public double Seconds => (double)Frames / Audio.Rate;
    public string PcmDigest => WavFile.Digest(Pcm);

    /// <summary>What ships is what the samples say: the 16-bit values as floats, interleaved, for measures and sheets.</summary>
    public float[] Samples()
    {
        var f = new float[Pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = Pcm[i] / 32767f;
        return f;
    }

    /// <summary>Renders and masters a clip; WAV clips get their file at once, Ogg ones only when <paramref name="encode"/> is set.</summary>
    public static BakedClip Make(ClipScript clip, bool encode)
    {
        var rendered = clip.Script();
        var (l, r) = Mastering.Master(clip, rendered);
        var baked = new BakedClip(clip, Mastering.Quantise(l, r), r == null ? 1 : 2, rendered.Song);
        if (!clip.IsOgg) baked.File = WavFile.Encode(baked.Pcm, baked.Channels);
        else if (encode) baked.File = OggEncoder.Encode(clip.Name, baked.Pcm, baked.Channels);
        return baked;
    }

    public SoundIndex Index() => new(Clip.Resource, Clip.Kind, Channels, Frames, PcmDigest,
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File)),
        Song?.Bpm ?? 0, Song?.BeatsPerBar ?? 0, Song?.Bars ?? 0, Song == null ? "" : ScoreDigest.Of(Song));
}
