namespace Inkmire.Tests.Ui;

/// <summary>An audio output that plays nothing but records what every source was told.</summary>
public sealed class FakeSoundDevice : ISoundDevice
{
    public readonly HashSet<string> Present = new();
    public readonly List<Source> Channels = new();
    public int Listeners;

    /// <summary>A device holding every clip of the given resource paths.</summary>
    public FakeSoundDevice(params string[] present) => Present.UnionWith(present);

    public ISoundClip? Load(string path) => Present.Contains(path) ? new Clip(path[(path.LastIndexOf('/') + 1)..]) : null;

    public ISoundChannel Channel(bool loop)
    {
        var channel = new Source(loop);
        Channels.Add(channel);
        return channel;
    }

    public void EnsureListener() => Listeners++;

    public sealed record Clip(string Name) : ISoundClip;

    public sealed class Source(bool loop) : ISoundChannel
    {
        public readonly bool Loop = loop;
        public int Starts;
        public ISoundClip? Clip { get; set; }
        public float Volume { get; set; }
        public bool Playing { get; private set; }

        public void Play()
        {
            Playing = Clip != null;
            Starts++;
        }

        public void Stop() => Playing = false;

        /// <summary>The clip reaches its end (only a clip played once does).</summary>
        public void End() => Playing = Loop && Playing;
    }
}
