namespace Inkmire.Core;

/// <summary>The payload of "hello": who the device and the player are, sent on every new connection.</summary>
public sealed class ServerHello
{
    public int protocol;
    public bool peerImages;
    public string appVersion = "";
    public string platform = "";
    public string deviceId = "";
    public string deviceSecret = "";
    public string lang = "";
    public string name = "";
    public string steamId = "";
    public string[] blocked = [];
    public string[] drawn = [];
    public bool knowsWaitAll;
}
