namespace Inkmire.Server;

/// <summary>
/// What "/readyz" answers: the server is ready once it serves, while every condition the node's other parts add
/// holds (a cluster node's membership, say), and no longer once it has begun to shut down.
/// </summary>
public sealed class Readiness
{
    readonly List<Func<bool>> conditions = [];
    volatile bool serving, leaving;

    /// <summary>Adds a condition of readiness; added while the application is built, before it serves.</summary>
    public void Require(Func<bool> condition)
    {
        lock (conditions) conditions.Add(condition);
    }

    public bool Ready
    {
        get
        {
            if (!serving || leaving) return false;
            lock (conditions) return conditions.TrueForAll(c => c());
        }
    }

    /// <summary>The server is shutting down: it takes no new connections.</summary>
    public bool Leaving => leaving;

    internal void Serving() => serving = true;

    internal void Leave() => leaving = true;
}
