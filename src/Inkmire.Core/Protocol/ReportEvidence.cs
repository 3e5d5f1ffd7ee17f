namespace Inkmire.Core;

/// <summary>What a room knows of a reported player or drawing, kept by the game server with the report.</summary>
public sealed class ReportEvidence
{
    public string reportedDeviceId = "";
    public string reportedName = "";
    public string roomCode = "";
    public string creatureId = "";
    public string artId = "";
    public int round;
    public byte[]? png;
}
