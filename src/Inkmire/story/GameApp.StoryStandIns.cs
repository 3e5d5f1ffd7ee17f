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

    /// <summary>Cuts the player's contract mark into the logo; no mark exists before the story, so the logo stays as it is.</summary>
    public void MarkLogo(RawImage art) { }

    /// <summary>Notes a reveal for the story's ancestor; nothing to note before the story exists.</summary>
    public void NoteAncestor(RoomState s) { }

    /// <summary>The story's call after a match; before the story exists none is ever due, so <paramref name="next"/> runs at once.</summary>
    public void StoryCall(Action next) => next();
}
