using System.Diagnostics;
using System.Globalization;
using Inkmire.Core;
using Inkmire.Server;

namespace Inkmire.Bench;

/// <summary>
/// One of the bots' processes of the cluster bench: it holds a share of the rooms, every member on its own
/// connection, and takes its orders one line at a time on its input, answering each with one line:
///   rooms COUNT FIRST SPREAD WS,WS,...   opens COUNT more rooms, numbered from FIRST; "ok CONNECTIONS"
///   act FROM UNTIL PAUSE FILE            each room's host acts until UNTIL (Unix milliseconds); the latencies of the
///                                        actions sent from FROM on go to FILE, the push delays to FILE.fan;
///                                        "done ACTIONS CPU-SECONDS POOL-P99 POOL-MAX PAUSE-MAX EXPIRED DROPPED"
/// A failed order is answered "fail WHY". The process ends when its input does, so it never outlives the bench.
/// </summary>
static class BotWorker
{
    public static async Task<int> Run(int members)
    {
        var groups = new List<LoadBot[]>();
        using var inside = new ServerDiagnostics(TimeProvider.System);
        while (Console.ReadLine() is { } line)
        {
            var order = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (order)
                {
                    case ["rooms", var count, var first, var spread, var nodes]:
                        await Rooms(groups, members, Int(count), Int(first), spread, nodes.Split(',').Select(n => new Uri(n)).ToArray());
                        Console.WriteLine("ok " + groups.Count * members);
                        break;
                    case ["act", var from, var until, var pause, var file]:
                        Console.WriteLine(await Act(groups, inside, Long(from), Long(until), Int(pause), file));
                        break;
                    default:
                        Console.WriteLine("fail no such order: " + line);
                        break;
                }
            }
            catch (Exception e)
            {
                Console.WriteLine("fail " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            }
        }
        return 0;
    }

    static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    static long Long(string s) => long.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Member <paramref name="m"/> of room <paramref name="room"/> connects to this node: the room's own for every
    /// member ("room"), or each member to the next node ("member"), as a balancer that knows nothing of rooms would spread them.</summary>
    public static int NodeOf(int room, int m, string spread, int nodes) => (spread == "room" ? room : room + m) % nodes;

    static async Task Rooms(List<LoadBot[]> groups, int members, int count, int first, string spread, Uri[] nodes)
    {
        LoadBot.Pool((groups.Count + count) * members);
        var added = Enumerable.Range(first, count).Select(_ => Enumerable.Range(0, members).Select(_ => new LoadBot()).ToArray()).ToArray();
        int failed = 0;
        await Bounded(Enumerable.Range(0, count).ToArray(), 128, async i =>
        {
            var g = added[i];
            for (int m = 0; m < members; m++)
            {
                await g[m].Connect(nodes[NodeOf(first + i, m, spread, nodes.Length)]);
                if ((await g[m].Hello())?.a != "hello") Interlocked.Increment(ref failed);
            }
            var created = await g[0].Call("create", RecordJson.Write(new ActionRequest { name = "Host", lang = "en" }));
            if (created?.a != "create") throw new InvalidOperationException("a room was not created: " + (created is null ? "no answer" : created.e + created.d));
            var code = RecordJson.Read<RoomState>(created.d)!.code;
            foreach (var b in g.Skip(1))
            {
                var joined = await b.Call("join", RecordJson.Write(new ActionRequest { name = "Bot", lang = "en", code = code }));
                if (joined?.a != "join") throw new InvalidOperationException("a member did not join: " + (joined is null ? "no answer" : joined.e + joined.d));
            }
        });
        if (failed > 0) throw new InvalidOperationException(failed + " hellos were not answered");
        groups.AddRange(added);
    }

    static async Task<string> Act(List<LoadBot[]> groups, ServerDiagnostics inside, long from, long until, int pause, string file)
    {
        var counted = DateTime.UnixEpoch.AddMilliseconds(from);
        var end = DateTime.UnixEpoch.AddMilliseconds(until);
        var toggles = new ReadyToggles(groups, counted);
        int expired = groups.Sum(g => g.Sum(b => b.Expired));
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        double cpuFrom = 0;
        ServerDiagnostics.Reading? start = null;
        var clock = Task.Run(async () =>
        {
            var wait = counted - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            cpuFrom = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            start = inside.Read(collect: false);
        });
        await toggles.Run(end, pause);
        await clock;
        double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpuFrom;
        var stop = inside.Read(collect: false);
        await Task.Delay(200);
        foreach (var b in groups.SelectMany(g => g))
        {
            b.Pushed = null;
            b.Light = false;
        }
        var all = toggles.Latencies.SelectMany(l => l).ToArray();
        var fan = toggles.Fanout.SelectMany(l => { lock (l) return l.ToArray(); }).ToArray();
        await File.WriteAllBytesAsync(file, Bytes(all));
        await File.WriteAllBytesAsync(file + ".fan", Bytes(fan));
        var pool = Minus(stop.pool, start!.pool);
        var pauses = Minus(stop.gcPause, start.gcPause);
        int dropped = groups.Sum(g => g.Count(b => b.Dropped));
        return string.Create(CultureInfo.InvariantCulture,
            $"done {all.Length} {cpu:0.000} {Histogram.Percentile(pool, 0.99):0.00} {Max(pool):0.00} {Max(pauses):0.00} {groups.Sum(g => g.Sum(b => b.Expired)) - expired} {dropped}");
    }

    static double Max(long[] counts) => counts.Sum() == 0 ? 0 : Histogram.Max(counts);

    static byte[] Bytes(double[] values)
    {
        var bytes = new byte[values.Length * sizeof(double)];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    public static double[] Doubles(byte[] bytes)
    {
        var values = new double[bytes.Length / sizeof(double)];
        Buffer.BlockCopy(bytes, 0, values, 0, values.Length * sizeof(double));
        return values;
    }

    static long[] Minus(long[] b, long[] a) => b.Select((v, i) => v - (i < a.Length ? a[i] : 0)).ToArray();

    public static async Task Bounded<T>(T[] items, int width, Func<T, Task> work)
    {
        using var gate = new SemaphoreSlim(width);
        await Task.WhenAll(items.Select(async item =>
        {
            await gate.WaitAsync();
            try { await work(item); }
            finally { gate.Release(); }
        }));
    }
}
