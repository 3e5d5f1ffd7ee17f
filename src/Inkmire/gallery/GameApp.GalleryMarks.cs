using System.Numerics;
using Inkmire.Engine;

namespace Inkmire;

// Where the player's contract mark lies on the gallery entrance's two tiles, and whether it shows.
public sealed partial class GameApp
{
    /// <summary>The mark on the book tile (x, y, width, height in the tile; the prop starts at x 42): its width is the contract centre's reference size.</summary>
    public static readonly Vector4 BookMark = new(137.0845f, 119.591705f, 176, 176);

    /// <summary>The mark burned on the favourites tile's papers; its width is the burn blur's reference size.</summary>
    public static readonly Vector4 PapersMark = new(95, 94, 224, 224);

    /// <summary>The book tile's illustration on the entrance page.</summary>
    public static readonly Vector4 HubBook = new(292, 221, 366, 450);

    /// <summary>Whether the player's mark shows: the story on, timeline "B" and a saved contract sign.</summary>
    public bool MarkActive => StoryOn && Timeline == "B" && LatestWork(ContractSignId) != null;
}
