namespace Inkmire.Core;

/// <summary>The server's peer-transfer settings, received in reply to the hello.</summary>
public sealed class PeerConfig
{
    public bool enabled;
    public bool httpImages;
    public string[] stunUrls = [];
}
