using Inkmire.Engine;

namespace Inkmire;

// Which music plays on a screen and which madness level it shows: the player's madness is visible
// only on the screens of a match in progress, and only while the player is in a room.
public sealed partial class GameApp
{
    static readonly HashSet<string> DerangedScreens = new(StringComparer.Ordinal)
    {
        "roll", "round-call", "order-call", "prompt", "drawing", "waiting", "answer", "reveal", "madness-call", "results-last", "results-heal",
    };

    static readonly HashSet<string> StoryPoolScreens = new(StringComparer.Ordinal)
    {
        "gallery-hub", "artwork", "practice", "practice-prompt", "practice-drawing", "practice-complete",
    };

    static readonly Dictionary<string, MusicPlayer.Pool> ScreenPools = Pools(
        (MusicPlayer.Pool.Lobby, ["lobby"]),
        (MusicPlayer.Pool.Drawing, ["roll", "round-call", "order-call", "prompt", "drawing", "waiting"]),
        (MusicPlayer.Pool.Answer, ["answer", "reveal", "madness-call"]),
        (MusicPlayer.Pool.Results, ["results-last", "results-call", "results-heal", "results-winner", "results", "book-call", "book", "results-story"]),
        (MusicPlayer.Pool.Gallery, ["gallery", "gallery-hub", "favorites", "artwork", "practice", "practice-prompt", "practice-drawing", "practice-complete"]),
        (MusicPlayer.Pool.Tutorial, ["opening", "language", "intro", "tutorial-prompt", "tutorial-drawing", "tutorial-shapes", "tutorial-answer", "tutorial-reveal", "tutorial-art"]));

    static Dictionary<string, MusicPlayer.Pool> Pools(params (MusicPlayer.Pool pool, string[] ids)[] rows)
    {
        var map = new Dictionary<string, MusicPlayer.Pool>(StringComparer.Ordinal);
        foreach (var (pool, ids) in rows)
            foreach (var id in ids) map[id] = pool;
        return map;
    }

    /// <summary>The madness level to show on <paramref name="screen"/>, 0 to 3.</summary>
    public int Deranged(string? screen) =>
        madness > 0 && online != null && online.Connected && screen != null && DerangedScreens.Contains(screen) ? madness : 0;

    /// <summary>The music pool of <paramref name="screen"/>.</summary>
    public MusicPlayer.Pool MusicFor(string? screen)
    {
        if (storyPool != MusicPlayer.Pool.None && screen != null && StoryPoolScreens.Contains(screen)) return storyPool;
        if (Deranged(screen) == 3) return MusicPlayer.Pool.Madness3;
        return screen != null && ScreenPools.TryGetValue(screen, out var pool) ? pool : MusicPlayer.Pool.Menu;
    }

    /// <summary>A row of madness eyes, one per level (clamped to 0 … 3), size × size with 2 between.</summary>
    public void Eyes(Element parent, int level, float x, float y, float size)
    {
        int n = Madness.Clamp(level);
        for (int i = 0; i < n; i++)
        {
            var eye = ui.Sprite(parent, "Madness", BrushArt.Icon("eye", size), x + i * (size + 2), y, size, size, GameUI.Stamp);
            eye.RaycastTarget = false;
        }
    }
}
