namespace Inkmire;

/// <summary>The player's most recent online match: its room code, when it began and its drawings in the order recorded.</summary>
public sealed class LastMatchRecord
{
    public string code = "";
    public string startedAt = "";
    public List<LastMatchArt> arts = [];
}
