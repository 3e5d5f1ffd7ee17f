using Inkmire.Engine;

namespace Inkmire;

// Stand-in until the speaker portraits land: the president's portrait by mood, loaded once from
// "UI/President_" and the mood; an unknown mood gives the normal portrait. The true-form portraits
// are not chosen yet.
public sealed partial class GameApp
{
    static readonly HashSet<string> Moods = new(StringComparer.Ordinal) { "open", "pout", "panic", "normal", "surprised", "tentacle", "evil" };

    /// <summary>The president's portrait for a mood, or null when the picture is missing.</summary>
    public Texture? Face(string key) => Picture("UI/President_" + (Moods.Contains(key) ? key : "normal"));
}
