namespace Inkmire.Core;

/// <summary>The peers of the player's room, pushed by the server.</summary>
public sealed class PeerRoom
{
    public string code = "";
    public string selfId = "";
    public int round;
    public string[] peers = [];
}
