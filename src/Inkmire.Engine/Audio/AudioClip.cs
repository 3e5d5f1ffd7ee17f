using Raylib_cs;

namespace Inkmire.Engine;

/// <summary>A sound file found by resource name (.wav or .ogg); decoded only when a device plays it.</summary>
public sealed class AudioClip
{
    static readonly Dictionary<string, AudioClip?> cache = new(StringComparer.Ordinal);

    Sound sound;
    bool loaded;

    public readonly string Name;
    public readonly string FilePath;

    AudioClip(string name, string path)
    {
        Name = name;
        FilePath = path;
    }

    /// <summary>The clip of a resource name, or null when no such resource exists (callers fall back silently).</summary>
    public static AudioClip? Load(string name)
    {
        if (cache.TryGetValue(name, out var clip)) return clip;
        var path = Resources.Find(name, Resources.AudioExtensions);
        clip = path == null ? null : new AudioClip(name, path);
        cache[name] = clip;
        return clip;
    }

    /// <summary>The whole decoded sound, or null without a device or for an unreadable file.</summary>
    internal Sound? Sound
    {
        get
        {
            if (!AudioDevice.IsReady) return null;
            if (!loaded)
            {
                loaded = true;
                sound = Raylib.LoadSound(FilePath);
            }
            return Raylib.IsSoundValid(sound) ? sound : null;
        }
    }

    public override string ToString() => Name;
}
