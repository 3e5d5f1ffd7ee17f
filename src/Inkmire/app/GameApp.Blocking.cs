using Inkmire.Engine;

namespace Inkmire;

// Stand-in until blocked authors land: the lists exist and stay empty; nothing is read yet.
public sealed partial class GameApp
{
    /// <summary>The authors the player blocked, as stored.</summary>
    public List<string> blockedAuthors = [];

    /// <summary>The device ids of the blocked authors, sent with every hello.</summary>
    public HashSet<string> blockedAuthorIds = new(StringComparer.Ordinal);

    /// <summary>Reads the blocked authors; the stand-in reads nothing.</summary>
    public void LoadBlockedAuthors() { }

    /// <summary>The page of blocked authors; the stand-in shows its heading only.</summary>
    public void ShowBlockedAuthors(Action? back) => Begin("blocked-authors", "ブロックした作者", "", true, false, back);
}
