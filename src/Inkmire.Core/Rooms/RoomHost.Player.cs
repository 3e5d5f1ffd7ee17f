/*
 * Keeps a member's state for the other RoomHost methods to change: BeginRound resets the marks of
 * a round, ToLobby also the match totals, and neither touches blocked or drawn.
 */
namespace Inkmire.Core;

public sealed partial class RoomHost
{
    /// <summary>One member of a room, seated or waiting.</summary>
    public sealed class Player
    {
        public string id = "";
        public string key = "";
        public string name = "";
        public string lang = "ja";
        public string steamId = "";
        public HashSet<string> blocked = [];
        public HashSet<string> drawn = [];
        public int total;
        public int delta;
        public int earned;
        public int possible;
        public int counted;
        public int madness;
        public bool ready;
        public bool submitted;
        public bool loaded;
        public bool answered;
        /// <summary>
        /// Answer sets this together with answered, while Expire sets answered alone when time runs
        /// out.
        /// </summary>
        public bool answerSubmitted;
        public bool next;
        public bool online;
        public bool absent;
        public bool knowsWaitAll;
        public double seen;
        public double disconnectedAt;
        public Guess[] guesses = [];
    }
}
