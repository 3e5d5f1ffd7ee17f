namespace Inkmire.Server;

/// <summary>The body of "/report": a player's report of a drawing, with the reporter's device identity.</summary>
public sealed class ReportForm
{
    public string deviceId = "";
    public string deviceSecret = "";
    public string artId = "";
    public string playerId = "";
    public string png = "";
}
