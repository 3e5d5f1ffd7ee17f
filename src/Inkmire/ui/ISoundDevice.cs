namespace Inkmire;

/// <summary>The audio output the music player plays through: clips by resource path, and sources.</summary>
public interface ISoundDevice
{
    /// <summary>The clip at a resource path such as "Audio/SFX/x", or null when there is none.</summary>
    ISoundClip? Load(string path);

    /// <summary>A new 2D source, not playing, at volume 0.</summary>
    ISoundChannel Channel(bool loop);

    /// <summary>Adds a listener when the scene has none.</summary>
    void EnsureListener();
}
