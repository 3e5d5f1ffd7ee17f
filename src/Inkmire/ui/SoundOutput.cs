namespace Inkmire;

/// <summary>
/// The audio output players are made on. Stand-in until the platform's audio exists: a device
/// without clips, so the player stays silent and keeps working.
/// </summary>
public static class SoundOutput
{
    public static ISoundDevice Device { get; set; } = new Silence();

    sealed class Silence : ISoundDevice
    {
        public ISoundClip? Load(string path) => null;
        public ISoundChannel Channel(bool loop) => new Mute();
        public void EnsureListener() { }
    }

    sealed class Mute : ISoundChannel
    {
        public ISoundClip? Clip { get; set; }
        public float Volume { get; set; }
        public bool Playing => false;
        public void Play() { }
        public void Stop() { }
    }
}
