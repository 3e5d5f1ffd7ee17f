namespace Inkmire.Engine;

/// <summary>What a peer stack writes to the error output: everything, errors only, or nothing.</summary>
public enum PeerLogLevel
{
    Verbose,
    Errors,
    None,
}
