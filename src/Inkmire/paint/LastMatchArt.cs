namespace Inkmire;

/// <summary>One drawing of the last online match, with its author, as recorded when it was revealed.</summary>
public sealed class LastMatchArt
{
    public string id = "";
    public string creatureId = "";
    public string creatureName = "";
    public string description = "";
    public string authorName = "";
    public string authorDeviceId = "";
    public string authorSteamId = "";
    public string at = "";
    public int round;
    public bool mine;
}
