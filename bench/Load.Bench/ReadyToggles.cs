using System.Diagnostics;
using Inkmire.Core;

namespace Inkmire.Bench;

/// <summary>
/// The counted stretch of a load run: each room's first bot toggles its readiness, a pause between, and
/// the reply's latency (timed to its arrival, before any wait for this process's threads) and every
/// other member's push of the new state (timed from the toggle's sending) are kept from
/// <c>counted</c> on. The bots are read lightly while it lasts.
/// </summary>
sealed class ReadyToggles
{
    static readonly string[] readyText = [RecordJson.Write(new ActionRequest { ready = false }), RecordJson.Write(new ActionRequest { ready = true })];

    readonly IReadOnlyList<LoadBot[]> groups;
    readonly DateTime counted;
    readonly long[] sentAt;

    /// <summary>Each room's toggle latencies, in ms.</summary>
    public readonly List<double>[] Latencies;

    /// <summary>Each room's push latencies, in ms; lock a list to read it while pushes may come.</summary>
    public readonly List<double>[] Fanout;

    public ReadyToggles(IReadOnlyList<LoadBot[]> groups, DateTime counted)
    {
        this.groups = groups;
        this.counted = counted;
        int rooms = groups.Count;
        Latencies = new List<double>[rooms];
        Fanout = new List<double>[rooms];
        sentAt = new long[rooms];
        for (int r = 0; r < rooms; r++)
        {
            Latencies[r] = [];
            Fanout[r] = [];
            int room = r;
            foreach (var b in groups[r].Skip(1))
            {
                b.FirstPush = null;
                b.Pushed = at =>
                {
                    long sent = Interlocked.Read(ref sentAt[room]);
                    if (sent != 0 && DateTime.UtcNow > counted) lock (Fanout[room]) Fanout[room].Add(Stopwatch.GetElapsedTime(sent, at).TotalMilliseconds);
                };
            }
        }
        foreach (var b in groups.SelectMany(g => g)) b.Light = true;
    }

    /// <summary>Toggles every room until <paramref name="until"/>, <paramref name="pause"/> ms between a reply and the next toggle.</summary>
    public Task Run(DateTime until, int pause) => Task.WhenAll(groups.Select(async (g, r) =>
    {
        bool ready = false;
        while (DateTime.UtcNow < until)
        {
            ready = !ready;
            long t0 = Stopwatch.GetTimestamp();
            bool counts = DateTime.UtcNow >= counted;
            Interlocked.Exchange(ref sentAt[r], t0);
            var reply = await g[0].Call("ready", readyText[ready ? 1 : 0]);
            if (reply?.a == "ready" && counts) Latencies[r].Add(Stopwatch.GetElapsedTime(t0, g[0].RepliedAt).TotalMilliseconds);
            await Task.Delay(pause);
        }
    }));
}
