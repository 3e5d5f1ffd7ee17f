namespace Inkmire;

// The shell's share of an application's state: its instance count, the sprite warm-up and the
// preferences a self-check run keeps in memory.
public sealed partial class ToolkitState
{
    internal int instances;
    internal bool spritesWarming;
    internal readonly Dictionary<string, string> volatilePrefs = new(StringComparer.Ordinal);
}
