namespace Inkmire.Server;

/// <summary>The body of a refused "/report" or "/inquiry": a text for the player.</summary>
public sealed class InquiryReply
{
    public string error = "";
}
