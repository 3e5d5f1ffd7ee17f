using Inkmire.Core;

namespace Inkmire;

// Stand-ins until the story mode lands.
public sealed partial class GameApp
{
    /// <summary>Whether the story wants the ancestor drawn; it never does before the story exists.</summary>
    public bool WantAncestor() => false;

    /// <summary>The music the story asks for on the gallery screens; none before the story exists.</summary>
    public MusicPlayer.Pool storyPool = MusicPlayer.Pool.None;

    /// <summary>Notes a reveal for the story's ancestor; nothing to note before the story exists.</summary>
    public void NoteAncestor(RoomState s) { }
}
