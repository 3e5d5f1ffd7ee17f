using Inkmire.Engine;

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
}
