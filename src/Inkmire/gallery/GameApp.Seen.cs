namespace Inkmire;

// Which story chapters have been played, as the gallery and the settings count them.
public sealed partial class GameApp
{
    /// <summary>Whether the chapter <paramref name="id"/> is among those played (the preference set "story").</summary>
    public bool Seen(string id) => InPrefSet("story", id);

    /// <summary>Whether the comma-separated preference <paramref name="key"/> holds <paramref name="value"/>; reads without allocating, as the portrait asks every frame.</summary>
    public bool InPrefSet(string key, string value)
    {
        var set = Pref(key).AsSpan();
        foreach (var range in set.Split(','))
            if (set[range].SequenceEqual(value)) return true;
        return false;
    }
}
