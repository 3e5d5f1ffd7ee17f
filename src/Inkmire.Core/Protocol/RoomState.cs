/*
 * Holds one snapshot as plain data with no behaviour; strings and arrays start out empty rather
 * than null, and moving a field changes the order of the JSON.
 */
namespace Inkmire.Core;

/// <summary>One room as one player sees it at one moment. Fields travel as JSON in declaration order.</summary>
public sealed class RoomState
{
    public string code = "";
    public string phase = "";
    public string selfId = "";
    public string ownArtId = "";
    public string reason = "";
    public string mode = "";
    public string difficulty = "";
    public string order = "";
    public string genre = "";
    public string answerTime = "";
    public int duration;
    public float remaining;
    public float limit;
    public int revision;
    public int round;
    public int rounds;
    public int submittedCount;
    public int answeredCount;
    public int votedCount;
    public int presentCount;
    public bool isHost;
    public bool submitted;
    public bool answered;
    public bool random;
    public bool voted;
    public bool waiting;
    public bool waitAll;
    /// <summary>
    /// The one field that starts as null, so a reader must test it before use, while the arrays
    /// below can be looped over at once.
    /// </summary>
    public DrawPrompt? prompt;
    public PlayerView[] players = [];
    public CandidateView[] candidates = [];
    public ArtView[] arts = [];
    public Guess[] guesses = [];
}
