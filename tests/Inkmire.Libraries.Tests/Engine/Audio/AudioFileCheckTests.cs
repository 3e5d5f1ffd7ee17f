/*
 * Checks that damaged audio is refused as a whole and that the audio log tells what would have
 * sounded. The tests build WAV bytes by hand, take an Ogg file from the source tree, and cut or
 * alter copies of them. AudioFileCheck.Problem names the damage, and AudioClip.Decode must return
 * null for the same bytes. The last test goes through files, AudioSource components and a headless
 * host, and reads the log back from a StringWriter.
 */
using System.Buffers.Binary;

namespace Inkmire.Engine.Tests;

/// <summary>A damaged or cut-short clip decodes to nothing, is reported in the audio log and plays nothing; a whole one decodes and is logged as started.</summary>
public sealed class AudioFileCheckTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("audio-check").FullName;
    readonly IDisposable folder;
    readonly HeadlessHost host = new();
    readonly StringWriter log = new();

    public AudioFileCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Audio", "SFX"));
        folder = Resources.Use(root);
        // The log writes into memory, so a test can read its lines after running frames.
        host.AudioLog = new AudioLog(log);
    }

    public void Dispose()
    {
        // The host goes first and the folder is released next; the directory is deleted last, when
        // the test no longer uses it.
        host.Dispose();
        folder.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>A mono 16-bit WAV of a short ramp.</summary>
    static byte[] Wav(int frames)
    {
        // The header takes 44 bytes and a mono 16-bit frame 2 bytes, so 300 frames make 644 bytes.
        var bytes = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(bytes);
        // A RIFF size leaves out the first 8 bytes: for 300 frames it is 636, with 600 of them
        // declared as data further down. These declared sizes are what expose a cut file.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(36 + frames * 2));
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), 16);
        // Format 1 is plain PCM. The fields that follow must agree with each other: 44100 frames a
        // second times 2 bytes a frame is 88200 bytes a second.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(24), 44100);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(28), 88200);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), (uint)(frames * 2));
        // The ramp rises by 100 a frame and wraps to negative values from frame 328, where it
        // leaves the range of a short.
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), (short)(i * 100));
        return bytes;
    }

    /// <summary>
    /// Walks up from the test's output directory until a parent holds the source tree. A missing
    /// file throws, so the Ogg tests cannot pass without having checked anything.
    /// </summary>
    static byte[] ShippedOgg()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Inkmire", "Resources", "Audio", "SFX", "tonmere_aura1.ogg");
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new InvalidOperationException("the shipped ambience is missing");
    }

    [Fact]
    public void Whole_files_decode_with_their_length_rate_and_channels()
    {
        var wav = AudioClip.Decode(Wav(300), ".wav");
        Assert.NotNull(wav);
        Assert.Equal((1, 44100, 300), (wav.Channels, wav.SampleRate, wav.Frames));
        // The third frame of the ramp is 200, and samples are scaled by 32768 to a float between
        // -1 and 1.
        Assert.Equal(200 / 32768f, wav.Samples[2], 4);
        var ogg = AudioClip.Decode(ShippedOgg(), ".ogg");
        Assert.NotNull(ogg);
        Assert.Equal((2, 44100), (ogg.Channels, ogg.SampleRate));
        Assert.True(ogg.Seconds > 1);
    }

    /// <summary>
    /// The cuts range from nearly whole to barely begun. The 4000-frame WAV has 8044 bytes, so even
    /// 0.1 keeps 804 of them, well past the header; the loss is in the sound data.
    /// </summary>
    public static TheoryData<string, double> Cuts() => new()
    {
        { ".wav", 0.5 }, { ".wav", 0.99 }, { ".wav", 0.1 },
        { ".ogg", 0.5 }, { ".ogg", 0.999 }, { ".ogg", 0.02 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_copy_decodes_to_nothing(string extension, double kept)
    {
        var whole = extension == ".wav" ? Wav(4000) : ShippedOgg();
        var cut = whole[..(int)(whole.Length * kept)];
        Assert.NotNull(AudioFileCheck.Problem(cut));
        Assert.Null(AudioClip.Decode(cut, extension));
    }

    [Fact]
    public void A_flipped_byte_in_an_ogg_page_fails_its_checksum()
    {
        var ogg = ShippedOgg();
        // Flips one bit and leaves the length alone, so the declared sizes still fit and the page
        // checksum has to catch it.
        ogg[ogg.Length / 2] ^= 0x40;
        Assert.Equal("a page fails its checksum", AudioFileCheck.Problem(ogg));
        Assert.Null(AudioClip.Decode(ogg, ".ogg"));
    }

    [Fact]
    public void Without_a_device_the_log_shows_what_would_sound_and_what_would_not()
    {
        File.WriteAllBytes(Path.Combine(root, "Audio", "SFX", "whole.wav"), Wav(2000));
        // The header still declares 4000 bytes of sound, but the file stops after 1500 bytes in
        // total.
        File.WriteAllBytes(Path.Combine(root, "Audio", "SFX", "cut.wav"), Wav(2000)[..1500]);
        var element = new Element("Sound", host.CreateCanvas().Element);
        var voice = element.AddComponent<AudioSource>();
        var loop = element.AddComponent<AudioSource>();
        loop.Loop = true;
        host.RunFrames(1);

        voice.Clip = AudioClip.Load("Audio/SFX/whole");
        voice.Play();
        loop.Clip = AudioClip.Load("Audio/SFX/whole");
        loop.Play();
        // The same source moves from the whole clip to the cut one. The damaged clip must give a
        // "fail" line with the reason and must not count as playing.
        voice.Clip = AudioClip.Load("Audio/SFX/cut");
        voice.Play();
        host.RunFrames(1);

        Assert.False(voice.IsPlaying);
        // Trim removes the carriage return that remains after splitting where lines end in CR LF.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).ToArray();
        // Three calls to Play give three lines in call order: one start, one loop and one failure.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("play Audio/SFX/whole", lines[0]);
        Assert.EndsWith("loop Audio/SFX/whole", lines[1]);
        Assert.EndsWith("fail Audio/SFX/cut: the file ends before its declared size", lines[2]);
        Assert.Matches(@"^\d+\.\d{3} ", lines[0]);
    }
}
