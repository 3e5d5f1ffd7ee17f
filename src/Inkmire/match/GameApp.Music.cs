namespace Inkmire;

// The music of each screen: the page framework switches to it whenever a page begins.
public sealed partial class GameApp
{
    static readonly Dictionary<string, MusicPlayer.Pool> ScreenMusic = MusicTable();

    /// <summary>The gallery screens that go on playing the story's pool while a chapter runs.</summary>
    static readonly HashSet<string> StoryMusicScreens = new(StringComparer.Ordinal)
    {
        "gallery-hub", "artwork", "practice", "practice-prompt", "practice-drawing", "practice-complete",
    };

    static Dictionary<string, MusicPlayer.Pool> MusicTable()
    {
        var table = new Dictionary<string, MusicPlayer.Pool>(StringComparer.Ordinal);
        void Add(MusicPlayer.Pool pool, params string[] ids)
        {
            foreach (var id in ids) table.Add(id, pool);
        }
        Add(MusicPlayer.Pool.Lobby, "lobby");
        Add(MusicPlayer.Pool.Drawing, "roll", "round-call", "order-call", "prompt", "drawing", "waiting");
        Add(MusicPlayer.Pool.Answer, "answer", "reveal", "madness-call");
        Add(MusicPlayer.Pool.Results, "results-last", "results-call", "results-heal", "results-winner", "results", "book-call", "book", "results-story");
        Add(MusicPlayer.Pool.Gallery, "gallery", "gallery-hub", "favorites", "artwork", "practice", "practice-prompt", "practice-drawing", "practice-complete");
        Add(MusicPlayer.Pool.Tutorial, "opening", "language", "intro", "tutorial-prompt", "tutorial-drawing", "tutorial-shapes", "tutorial-answer", "tutorial-reveal", "tutorial-art");
        return table;
    }

    /// <summary>
    /// The music pool of a screen, first rule that applies: the story's pool on the gallery screens
    /// while a chapter has one, the third madness on a screen that shows it, then the screen's own
    /// pool; the menu music for any other screen and for none.
    /// </summary>
    public MusicPlayer.Pool MusicFor(string? id)
    {
        id ??= "";
        if (storyPool != MusicPlayer.Pool.None && StoryMusicScreens.Contains(id)) return storyPool;
        if (Deranged(id) == 3) return MusicPlayer.Pool.Madness3;
        return ScreenMusic.GetValueOrDefault(id, MusicPlayer.Pool.Menu);
    }
}
