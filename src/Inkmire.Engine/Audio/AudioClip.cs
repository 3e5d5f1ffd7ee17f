using Raylib_cs;

namespace Inkmire.Engine;

/// <summary>A sound file found by resource name (.wav or .ogg); decoded only when a device plays it.</summary>
public sealed class AudioClip
{
    // By folder and name: a flow reading another folder finds its own clips.
    static readonly Dictionary<(string folder, string name), AudioClip?> cache = new();

    Sound sound;
    bool loaded, checkedFile, decodeChecked;
    string? problem, decodeProblem;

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
        // Applications on hosts side by side (tests) look clips up from their own threads.
        lock (cache)
        {
            var key = (Resources.Folder, name);
            if (cache.TryGetValue(key, out var clip)) return clip;
            var path = Resources.Find(name, Resources.AudioExtensions);
            clip = path == null ? null : new AudioClip(name, path);
            cache[key] = clip;
            return clip;
        }
    }

    /// <summary>Why the file cannot be played (unreadable, damaged or cut short), or null when it is whole. Checked once.</summary>
    public string? Problem
    {
        get
        {
            if (checkedFile) return problem;
            checkedFile = true;
            try
            {
                problem = AudioFileCheck.Problem(File.ReadAllBytes(FilePath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = "the file cannot be read";
            }
            return problem;
        }
    }

    /// <summary>Why the clip would stay silent: <see cref="Problem"/>, or that the decoder refuses it. Decodes once.</summary>
    internal string? DecodeProblem
    {
        get
        {
            if (decodeChecked) return decodeProblem;
            decodeChecked = true;
            decodeProblem = Problem ?? (Decode() == null ? "the file does not decode" : null);
            return decodeProblem;
        }
    }

    /// <summary>
    /// The clip's samples through the platform's decoder, which needs no sound device; null when the
    /// file is damaged or does not decode.
    /// </summary>
    public DecodedSound? Decode()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Decode(bytes, Path.GetExtension(FilePath));
    }

    /// <summary>Decodes whole WAV or Ogg bytes (<paramref name="extension"/> ".wav" or ".ogg"); null when damaged.</summary>
    public static unsafe DecodedSound? Decode(byte[] bytes, string extension)
    {
        if (AudioFileCheck.Problem(bytes) != null) return null;
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) return null;
            int channels = (int)wave.Channels, count = (int)wave.SampleCount * channels;
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var copy = new float[count];
                new ReadOnlySpan<float>(samples, count).CopyTo(copy);
                return new DecodedSound(copy, channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The whole decoded sound, or null without a device or for a damaged or unreadable file.</summary>
    internal Sound? Sound
    {
        get
        {
            if (!AudioDevice.IsReady || Problem != null) return null;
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
