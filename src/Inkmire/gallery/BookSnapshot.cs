using Inkmire.Core;

namespace Inkmire;

/// <summary>
/// What one listing of the saved artworks opens in the book: the filled pages, the descriptions
/// drawn (as drawn keys) and those bought, with the kept works themselves.
/// </summary>
public sealed class BookSnapshot(HashSet<string> filled, HashSet<string> drawnVariants, HashSet<string> unlocked, List<ArtworkRecord> works)
{
    public readonly HashSet<string> filled = filled;
    public readonly HashSet<string> drawnVariants = drawnVariants;
    public readonly HashSet<string> unlocked = unlocked;
    public readonly List<ArtworkRecord> works = works;

    /// <summary>Description <paramref name="v"/> of <paramref name="id"/> is open: drawn or bought.</summary>
    public bool Opened(string id, int v)
    {
        var key = RoomHost.DrawnKey(id, v);
        return drawnVariants.Contains(key) || unlocked.Contains(key);
    }

    /// <summary>The page of <paramref name="e"/> is open: filled, or one of its descriptions is open.</summary>
    public bool Open(DrawPrompt e)
    {
        if (filled.Contains(e.id)) return true;
        for (int v = 0; v < e.Variants; v++)
            if (Opened(e.id, v)) return true;
        return false;
    }
}
