/*
 * Wraps the engine's audio clips and sources in the interfaces the player works with. Load yields
 * a Clip, Channel adds a source to the owner element, and assigning a Clip to a channel hands its
 * inner AudioClip to that source.
 */
using Inkmire.Engine;

namespace Inkmire;

/// <summary>The platform's audio as the music player's output: sources are components on one element.</summary>
public sealed class PlatformSound(Element owner) : ISoundDevice
{
    public ISoundClip? Load(string path) => AudioClip.Load(path) is { } clip ? new Clip(clip) : null;

    public ISoundChannel Channel(bool loop)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Loop = loop;
        // A new channel is silent until its caller raises Volume.
        source.Volume = 0;
        return new Channel2D(source);
    }

    public void EnsureListener()
    {
        if (!AudioListener.Exists) owner.AddComponent<AudioListener>();
    }

    sealed class Clip(AudioClip clip) : ISoundClip
    {
        public readonly AudioClip Source = clip;
        public string Name { get; } = clip.Name[(clip.Name.LastIndexOf('/') + 1)..];
    }

    sealed class Channel2D(AudioSource source) : ISoundChannel
    {
        ISoundClip? clip;

        public ISoundClip? Clip
        {
            get => clip;
            set
            {
                clip = value;
                // Null, or a clip of another ISoundClip type, leaves the source without a clip,
                // though the getter still returns the value assigned.
                source.Clip = (value as Clip)?.Source;
            }
        }

        public float Volume { get => source.Volume; set => source.Volume = value; }
        public bool Playing => source.IsPlaying;
        public void Play() => source.Play();
        public void Stop() => source.Stop();
    }
}
