namespace Inkmire.Engine;

/// <summary>An asynchronous peer operation that gives a value on success.</summary>
public sealed class PeerOperation<T> : PeerOperation where T : class
{
    public T? Result { get; private set; }

    /// <summary>Completes with the value; later completions are ignored. Main thread only.</summary>
    public void Succeed(T value)
    {
        if (Done) return;
        Result = value;
        Succeed();
    }
}
