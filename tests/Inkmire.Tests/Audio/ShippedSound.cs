using System.Collections.Concurrent;
using Inkmire.Engine;
using Inkmire.Tools.SoundBake;

namespace Inkmire.Tests.Audio;

/// <summary>
/// The shipped clips, each decoded once through the platform and measured once, and shared by the
/// sound tests: made the first time a test asks (a test asking for one being made waits for it, while
/// other clips decode beside it) and never changed after.
/// </summary>
static class ShippedSound
{
    static readonly ConcurrentDictionary<string, Lazy<DecodedSound?>> decoded = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Lazy<double>> loudness = new(StringComparer.Ordinal);

    public static readonly Dictionary<string, SoundIndex> Index =
        SoundIndex.Read(Path.Combine(Inkmire.Engine.Resources.Root, "Audio")).ToDictionary(x => x.Resource);

    public static ClipScript Script(string resource) => SoundCatalogue.All.Single(c => c.Resource == resource);

    public static DecodedSound Decode(string resource)
    {
        var sound = decoded.GetOrAdd(resource, r => new Lazy<DecodedSound?>(() => AudioClip.Load(r)?.Decode())).Value;
        Assert.True(sound != null, $"{resource} is missing or does not decode");
        return sound;
    }

    /// <summary>The integrated loudness of the whole shipped clip, in LUFS.</summary>
    public static double Integrated(string resource) =>
        loudness.GetOrAdd(resource, r => new Lazy<double>(() =>
        {
            var sound = Decode(r);
            return Loudness.Integrated(sound.Samples, sound.Channels, sound.SampleRate);
        })).Value;

    public static TheoryData<string> Names(Func<ClipScript, bool> which)
    {
        var data = new TheoryData<string>();
        foreach (var c in SoundCatalogue.All.Where(which)) data.Add(c.Resource);
        return data;
    }

    public static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Inkmire.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
