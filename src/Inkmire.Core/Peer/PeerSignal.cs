namespace Inkmire.Core;

/// <summary>One signalling message of a peer connection ("offer", "answer" or "candidate"), relayed by the server.</summary>
public sealed class PeerSignal
{
    public string from = "";
    public string to = "";
    public string session = "";
    public string kind = "";
    public string sdp = "";
    public string candidate = "";
    public string mid = "";
    public int line;
}
