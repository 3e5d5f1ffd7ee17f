namespace Inkmire.Core;

/// <summary>One description card of a round.</summary>
public sealed class CandidateView
{
    public string id = "";
    public string text = "";
}
