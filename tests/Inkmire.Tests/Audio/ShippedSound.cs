using Inkmire.Engine;
using Inkmire.Tools.SoundBake;

namespace Inkmire.Tests.Audio;

/// <summary>The shipped clips, decoded once through the platform and shared by the sound tests.</summary>
static class ShippedSound
{
    static readonly Dictionary<string, DecodedSound?> decoded = new();
    static readonly object gate = new();

    public static readonly Dictionary<string, SoundIndex> Index =
        SoundIndex.Read(Path.Combine(Inkmire.Engine.Resources.Root, "Audio")).ToDictionary(x => x.Resource);

    public static ClipScript Script(string resource) => SoundCatalogue.All.Single(c => c.Resource == resource);

    public static DecodedSound Decode(string resource)
    {
        lock (gate)
        {
            if (!decoded.TryGetValue(resource, out var sound))
                decoded[resource] = sound = AudioClip.Load(resource)?.Decode();
            Assert.True(sound != null, $"{resource} is missing or does not decode");
            return sound;
        }
    }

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
