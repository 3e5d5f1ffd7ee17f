namespace Inkmire;

// Stand-ins until the story mode lands.
public sealed partial class GameApp
{
    /// <summary>Whether the story wants the ancestor drawn; it never does before the story exists.</summary>
    public bool WantAncestor() => false;
}
