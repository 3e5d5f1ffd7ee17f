namespace Inkmire.Engine;

/// <summary>One STUN or TURN server a connection may ask for its public address.</summary>
public sealed class IceServer
{
    public string[] urls = [];
    public string username = "";
    public string credential = "";
}
