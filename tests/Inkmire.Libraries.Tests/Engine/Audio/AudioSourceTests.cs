/*
 * Checks how AudioClip.Load finds clips and that an AudioSource can be used without an audio
 * device. Each test gets its own temporary resource folder, put in force by Resources.Use and
 * released before the folder is deleted. The headless host supplies a canvas and frames.
 */
namespace Inkmire.Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("audio").FullName;
    readonly IDisposable folder;
    readonly HeadlessHost host = new();

    public AudioSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Audio", "SFX"));
        // Three bytes are no valid WAV, so finding a clip cannot depend on its content. The dot in
        // "pen.v2" checks that ".v2" is not taken for the file's extension.
        File.WriteAllBytes(Path.Combine(root, "Audio", "SFX", "pen.v2.wav"), [1, 2, 3]);
        folder = Resources.Use(root);
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Clips_are_found_by_name_and_a_missing_one_is_none()
    {
        Assert.NotNull(AudioClip.Load("Audio/SFX/pen.v2"));
        Assert.Null(AudioClip.Load("Audio/SFX/none"));
    }

    [Fact]
    public void A_clip_is_looked_up_in_the_folder_of_the_flow_asking()
    {
        Assert.NotNull(AudioClip.Load("Audio/SFX/pen.v2"));
        var empty = Directory.CreateTempSubdirectory("audio-empty").FullName;
        try
        {
            // The name was found just before, so a null here shows that the earlier result is not
            // reused for another folder. Disposing the inner scope brings the outer folder back.
            using (Resources.Use(empty)) Assert.Null(AudioClip.Load("Audio/SFX/pen.v2"));
        }
        finally { Directory.Delete(empty, recursive: true); }
        Assert.Equal(Path.Combine(root, "Audio", "SFX", "pen.v2.wav"), AudioClip.Load("Audio/SFX/pen.v2")!.FilePath);
    }

    [Fact]
    public void Without_a_device_every_call_quietly_does_nothing()
    {
        // Fixes the condition that the rest of the test relies on: no device is open in this
        // process.
        Assert.False(AudioDevice.IsReady);
        var source = new Element("Music", host.CreateCanvas().Element).AddComponent<AudioSource>();
        source.Clip = AudioClip.Load("Audio/SFX/pen.v2");
        source.Loop = true;
        source.Volume = 3;
        // A volume of 3 is held to the upper limit of 1.
        Assert.Equal(1f, source.Volume);
        source.Play();
        source.PlayOneShot(source.Clip, 0.5f);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
        source.Stop();
        source.Element.Destroy();
        host.RunFrames(1);
    }
}
