using System.Collections.Concurrent;

namespace Inkmire.Engine.Tests.Peer;

/// <summary>The test's main thread: runs what the stack posts, waiting on the queue rather than on a clock.</summary>
public sealed class PeerDispatcher
{
    readonly BlockingCollection<Action> queue = [];

    public void Post(Action action) => queue.Add(action);

    /// <summary>Work posted and not yet run.</summary>
    public int Pending => queue.Count;

    /// <summary>Runs posted work until <paramref name="done"/> holds; fails when nothing arrives for ten seconds.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        while (!done())
            if (queue.TryTake(out var next, TimeSpan.FromSeconds(10))) next();
            else Assert.Fail(what + " did not happen");
    }
}
