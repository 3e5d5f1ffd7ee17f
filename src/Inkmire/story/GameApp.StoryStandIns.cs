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

    /// <summary>Whether the story mode is on: a stand-in that says it is, outside a self-check run with a store of its own.</summary>
    public bool StoryOn => RuntimeQA.StorePath == null;

    /// <summary>Notes a reveal for the story's ancestor; nothing to note before the story exists.</summary>
    public void NoteAncestor(RoomState s) { }
}
