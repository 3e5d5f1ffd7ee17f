namespace Inkmire;

// Which story chapters have been played, as the gallery and the settings count them.
public sealed partial class GameApp
{
    /// <summary>Whether the chapter <paramref name="id"/> is among those played (the preference set "story").</summary>
    public bool Seen(string id) => PrefSet("story").Contains(id);
}
