using Inkmire.Engine;
using Inkmire.Core;

namespace Inkmire;

// Stand-ins until the story mode lands.
public sealed partial class GameApp
{
    /// <summary>The music pool of a story scene staged around the gallery; none plays before the story exists.</summary>
    public MusicPlayer.Pool storyPool = MusicPlayer.Pool.None;

    /// <summary>Whether the story wants the ancestor drawn; it never does before the story exists.</summary>
    public bool WantAncestor() => false;

    /// <summary>Notes a reveal for the story's ancestor; nothing to note before the story exists.</summary>
    public void NoteAncestor(RoomState s) { }

    /// <summary>The story's callback for a requested drawing; a stand-in field the story never sets yet.</summary>
    public Action<byte[]>? storyDrawing;

    /// <summary>The story's request draws with the black pen, the hard pen, or redraws the contract sign; stand-in fields, never set yet.</summary>
    public bool storyPen, storyClean, contractRedrawing;

    /// <summary>Whether the story mode is on; a stand-in: on, except in a self-check run with its own store.</summary>
    public bool StoryOn => RuntimeQA.StorePath == null;

    /// <summary>The president's page is shown once ending C or D was seen; a stand-in until the story's progress lands.</summary>
    public bool ThothShown => Seen("endC") || Seen("endD");

    /// <summary>The silver-key menu; a stand-in that opens nothing until the story's key lands.</summary>
    public void ShowKeyMenu() { }

    /// <summary>The chapter due by the filled pages; a stand-in: none before the story exists.</summary>
    public string? PendingStory(int? filled = null) => null;

    /// <summary>The story's reaction to a saved gallery drawing; a stand-in that does nothing.</summary>
    public void StoryAfterDrawing(string? before) { }

    /// <summary>Abandons the story's drawing request; the stand-in clears the request and opens the gallery entrance.</summary>
    public void AbortStory()
    {
        storyDrawing = null;
        storyPen = storyClean = contractRedrawing = false;
        ShowGalleryHub();
    }

    /// <summary>The story's call after a match; before the story exists none is ever due, so <paramref name="next"/> runs at once.</summary>
    public void StoryCall(Action next) => next();
    /// <summary>The chapters played (the preference set "story").</summary>
    public HashSet<string> StorySeen => PrefSet("story");

    /// <summary>The story's hook on the gallery entrance; the stand-in has nothing to say and opens no talk.</summary>
    public bool StoryHubOpened(bool returning) => false;

    /// <summary>Plays a story chapter; the stand-in plays nothing.</summary>
    public void StartStory(string id, bool replay, Action? replayDone) { }

    /// <summary>The list of chapters to hear again; the stand-in shows nothing.</summary>
    public void ShowStoryList() { }

    /// <summary>The drawing that comes alive in the tutorial; a stand-in: nothing moves and <paramref name="next"/> runs at once.</summary>
    public void MovedPicture(RawImage? image, Action next) => next();
}
