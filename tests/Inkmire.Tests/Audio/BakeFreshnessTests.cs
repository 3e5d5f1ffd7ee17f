using System.Security.Cryptography;
using Inkmire.Tools.SoundBake;

namespace Inkmire.Tests.Audio;

/// <summary>
/// The shipped clips are what the scripts make now: every WAV byte for byte against a fresh render;
/// every Ogg is the file the index names, made from the score its script writes now; a few loops are
/// rendered afresh to match the samples' digest the index records and to decode within the codec's
/// error of that render (rendering every track would cost half a minute of every test run, while the
/// score digest finds a stale track at once and the effects' renders cover the shared instruments).
/// </summary>
public sealed class BakeFreshnessTests
{
    public static TheoryData<string> Wavs() => ShippedSound.Names(c => !c.IsOgg);
    public static TheoryData<string> Oggs() => ShippedSound.Names(c => c.IsOgg);

    public static TheoryData<string> Rendered() =>
        ["Audio/SFX/tonmere_aura1", "Audio/BGM/Darkling", "Audio/BGM/WasurekaketaKioku"];

    [Theory]
    [MemberData(nameof(Wavs))]
    public void A_shipped_wav_equals_a_fresh_render(string resource)
    {
        var fresh = BakedClip.Make(ShippedSound.Script(resource), encode: false);
        var shipped = File.ReadAllBytes(Inkmire.Engine.Resources.Find(resource, Inkmire.Engine.Resources.AudioExtensions)!);
        Assert.True(fresh.File.AsSpan().SequenceEqual(shipped), $"{resource} differs from its script: run tools/SoundBake");
    }

    [Theory]
    [MemberData(nameof(Oggs))]
    public void A_shipped_ogg_is_the_file_of_its_score(string resource)
    {
        var index = ShippedSound.Index[resource];
        var shipped = File.ReadAllBytes(Inkmire.Engine.Resources.Find(resource, Inkmire.Engine.Resources.AudioExtensions)!);
        Assert.Equal(index.File, Convert.ToHexStringLower(SHA256.HashData(shipped)));
        var song = ShippedSound.Script(resource).Script().Song!;
        Assert.True(ScoreDigest.Of(song) == index.Score, $"{resource}: its script has changed since the bake: run tools/SoundBake");
        Assert.Equal(index.Frames, song.LoopSamples);
    }

    [Theory]
    [MemberData(nameof(Rendered))]
    public void A_rendered_loop_matches_its_recorded_samples_and_decodes_near_them(string resource)
    {
        var index = ShippedSound.Index[resource];
        var fresh = BakedClip.Make(ShippedSound.Script(resource), encode: false);
        Assert.True(fresh.PcmDigest == index.Pcm, $"{resource}: its script renders other samples than the shipped file was made from: run tools/SoundBake");

        // Vorbis is lossy: the decoded file follows the render with an error well under the music.
        var decoded = ShippedSound.Decode(resource).Samples;
        Assert.Equal(fresh.Pcm.Length, decoded.Length);
        double signal = 0, error = 0;
        for (int i = 0; i < decoded.Length; i++)
        {
            double want = fresh.Pcm[i] / 32767.0, diff = decoded[i] - want;
            signal += want * want;
            error += diff * diff;
        }
        double snr = 10 * Math.Log10(signal / Math.Max(error, 1e-30));
        Assert.True(snr > 12, $"{resource} decodes {snr:F1} dB away from its render");
    }
}
