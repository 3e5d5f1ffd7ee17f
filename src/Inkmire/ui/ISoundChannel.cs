namespace Inkmire;

/// <summary>One audio source: plays its clip once or looping at a volume.</summary>
public interface ISoundChannel
{
    ISoundClip? Clip { get; set; }
    float Volume { get; set; }
    bool Playing { get; }

    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    void Stop();
}
