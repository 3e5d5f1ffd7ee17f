namespace Inkmire;

// Stand-in until the settings screens land.
public sealed partial class GameApp
{
    /// <summary>Refreshes the in-play settings button; there is none yet.</summary>
    public void UpdatePlaySettings() { }
}
