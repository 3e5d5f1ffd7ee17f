namespace Inkmire.Engine;

/// <summary>
/// An asynchronous operation of a peer connection. It completes on the main thread, once, either
/// with success or with an error text; a routine waits for <see cref="Done"/>.
/// </summary>
public class PeerOperation
{
    public bool Done { get; private set; }

    /// <summary>The operation completed with an error.</summary>
    public bool IsError { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>Completes with success; later completions are ignored. Main thread only.</summary>
    public void Succeed()
    {
        if (Done) return;
        Done = true;
    }

    /// <summary>Completes with an error; later completions are ignored. Main thread only.</summary>
    public void Fail(string error)
    {
        if (Done) return;
        Done = true;
        IsError = true;
        Error = error;
    }
}
