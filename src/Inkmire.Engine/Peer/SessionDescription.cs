namespace Inkmire.Engine;

/// <summary>One side's description of a connection, carried to the other side by the signalling.</summary>
public sealed class SessionDescription
{
    public SdpType type;
    public string sdp = "";
}
