using Inkmire.Core;

namespace Inkmire;

public sealed partial class GameApp
{
    /// <summary>One adopted drawing of the current match kept for the match book; its PNG arrives when loaded.</summary>
    public sealed class BookPage
    {
        public ArtView art = new();
        public int round;
        public byte[]? png;
    }
}
