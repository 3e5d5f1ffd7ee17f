namespace Inkmire.Engine;

/// <summary>One address at which a connection can be reached, carried to the other side by the signalling.</summary>
public sealed class IceCandidate
{
    public string candidate = "";
    public string? mid;
    public int? line;
}
