namespace Inkmire.Tools;

/// <summary>A case's clients, kept from going silent by pings until the case ends, then closed.</summary>
sealed class Kept : IAsyncDisposable
{
    readonly CancellationTokenSource stop = new();
    readonly List<Task> pings = [];
    readonly List<ProbeClient> clients = [];

    public void Add(params ProbeClient[] added)
    {
        foreach (var c in added)
        {
            clients.Add(c);
            pings.Add(c.KeepAlive(stop.Token));
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        await Task.WhenAll(pings);
        foreach (var c in clients) await c.DisposeAsync();
        stop.Dispose();
    }
}
