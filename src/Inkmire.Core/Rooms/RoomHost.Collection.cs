namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>One player's collection progress over the room's catalogue, as the dealer serves it.</summary>
    public sealed class Collection
    {
        public Dictionary<string, int> kinds = [];
        public int creatures;
        public int texts;
        public int left;
        public int collected;
    }
}
