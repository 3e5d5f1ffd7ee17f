namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>One drawing of the round, with the creature its author was dealt.</summary>
    public sealed class Art
    {
        public string id = "";
        public string author = "";
        public string authorKey = "";
        public string authorName = "";
        public string authorSteamId = "";
        public DrawPrompt creature = new();
        public byte[]? png;
        public bool disqualified;
        public bool adopted;
        public int correct;
    }
}
