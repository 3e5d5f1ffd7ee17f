/*
 * Holds plain data without logic; RecordJson turns each public field into a JSON key of the same
 * name, so renaming one changes the format.
 */
namespace Inkmire.Core;

/// <summary>One drawing of the round as one viewer may see it.</summary>
public sealed class ArtView
{
    public string id = "";
    public string authorName = "";
    public string authorSteamId = "";
    public string authorDeviceId = "";
    public string creatureId = "";
    public string creatureName = "";
    public string description = "";
    /// <summary>
    /// A missing JSON key keeps this empty array, but an explicit null replaces it.
    /// </summary>
    public string[] guessedBy = [];
    public bool mine;
    public bool hidden;
    public bool disqualified;
    public bool adopted;
    public bool hasMyGuess;
    public bool myGuessCorrect;
    public int number;
    public int correctCount;
    public int madness;
}
