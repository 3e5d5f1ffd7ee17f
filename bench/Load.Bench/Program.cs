using System.Diagnostics;
using System.Globalization;
using Inkmire.Bench;
using Inkmire.Core;

// Drives many rooms of protocol bots against one game server process on loopback, within fixed bounds,
// and prints the server's figures: hellos per second, action latency, push fan-out delay, uploads per
// second, memory per room, reconnects and expiries.
//   dotnet run -c Release --project bench/Load.Bench -- [--rooms 1000] [--members 4] [--seconds 15] [--pause 250]
// Each room's host acts, waits for the reply, pauses --pause milliseconds and acts again.
string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

int rooms = Math.Clamp(int.Parse(Arg("--rooms", "1000"), CultureInfo.InvariantCulture), 1, 2000);
int members = Math.Clamp(int.Parse(Arg("--members", "4"), CultureInfo.InvariantCulture), 2, 8);
double seconds = Math.Clamp(double.Parse(Arg("--seconds", "15"), CultureInfo.InvariantCulture), 1, 60);
int pause = Math.Clamp(int.Parse(Arg("--pause", "250"), CultureInfo.InvariantCulture), 0, 5000);
var serverDll = Arg("--server", Path.Combine(AppContext.BaseDirectory, "../../../../../src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll"));
if (!File.Exists(serverDll))
{
    Console.Error.WriteLine("Build the server first: dotnet build src/Inkmire.Server -c Release (looked for " + serverDll + ")");
    return 1;
}

var start = new ProcessStartInfo("dotnet", [Path.GetFullPath(serverDll), "--urls", "http://127.0.0.1:0", "--Server:HttpImages=false",
    "--Server:TimeScale=10", "--Server:RatePerSecond=1000", "--Server:RateBurst=1000"])
{ RedirectStandardOutput = true, RedirectStandardError = true };
using var server = Process.Start(start)!;
try
{
    string? line;
    do line = server.StandardOutput.ReadLine(); while (line != null && !line.StartsWith("Listening on ", StringComparison.Ordinal));
    if (line == null) throw new InvalidOperationException("the server did not start: " + server.StandardError.ReadToEnd());
    var ws = new Uri(line["Listening on ".Length..].Replace("http://", "ws://") + "/ws");
    _ = Task.Run(() => server.StandardOutput.ReadToEnd());
    _ = Task.Run(() => server.StandardError.ReadToEnd());
    GC.KeepAlive(server);
    await Task.Delay(500);
    long rssBefore = Rss(server);

    // Hellos: every bot connects and says hello, 256 at a time.
    var bots = Enumerable.Range(0, rooms * members).Select(_ => new LoadBot()).ToArray();
    var watch = Stopwatch.StartNew();
    await Bounded(bots, 256, async b =>
    {
        await b.Connect(ws);
        await b.Hello();
    });
    double hellosPerSecond = bots.Length / watch.Elapsed.TotalSeconds;

    // Rooms: the first bot of each room creates it, the others join by its code.
    var groups = Enumerable.Range(0, rooms).Select(r => bots.Skip(r * members).Take(members).ToArray()).ToArray();
    await Bounded(groups, 128, async g =>
    {
        var created = await g[0].Call("create", RecordJson.Write(new ActionRequest { name = "Host", lang = "en" }));
        var code = RecordJson.Read<RoomState>(created!.d)!.code;
        foreach (var b in g.Skip(1)) await b.Call("join", RecordJson.Write(new ActionRequest { name = "Bot", lang = "en", code = code }));
    });
    await Task.Delay(1000);
    long rssRooms = Rss(server);

    // Actions: each room's host toggles "ready" back to back; the others note when the push arrives.
    // The first two seconds warm the server's code up and are not counted.
    var counted = DateTime.UtcNow.AddSeconds(2);
    var latencies = new List<double>[rooms];
    var fanout = new List<double>[rooms];
    var sentAt = new long[rooms];
    for (int r = 0; r < rooms; r++)
    {
        latencies[r] = [];
        fanout[r] = [];
        int room = r;
        foreach (var b in groups[r].Skip(1))
            b.Pushed = at =>
            {
                long sent = Interlocked.Read(ref sentAt[room]);
                if (sent != 0 && DateTime.UtcNow > counted) lock (fanout[room]) fanout[room].Add(Stopwatch.GetElapsedTime(sent, at).TotalMilliseconds);
            };
    }
    var until = counted.AddSeconds(seconds);
    await Task.WhenAll(groups.Select(async (g, r) =>
    {
        bool ready = false;
        while (DateTime.UtcNow < until)
        {
            ready = !ready;
            long t0 = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref sentAt[r], t0);
            var reply = await g[0].Call("ready", RecordJson.Write(new ActionRequest { ready = ready }));
            if (reply?.a == "ready" && DateTime.UtcNow > counted) latencies[r].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            await Task.Delay(pause);
        }
    }));
    foreach (var b in bots) b.Pushed = null;

    // Uploads: every room starts its match and every member uploads its drawing at once.
    await Bounded(groups, 256, async g => await g[0].Call("start"));
    var drawing = Stopwatch.StartNew();
    while (drawing.Elapsed.TotalSeconds < 20 && !bots.All(b => b.Latest is { phase: "drawing", ownArtId.Length: 32 }))
        await Task.Delay(20);
    var png = PngArtwork.Blank();
    int uploaded = 0;
    watch.Restart();
    await Bounded(bots.Where(b => b.Latest is { phase: "drawing", ownArtId.Length: 32 }).ToArray(), 1024, async b =>
    {
        if ((await b.Upload(png, b.Latest!.ownArtId))?.a == "draw") Interlocked.Increment(ref uploaded);
    });
    double uploadsPerSecond = uploaded / watch.Elapsed.TotalSeconds;

    var all = latencies.SelectMany(l => l).Order().ToArray();
    var fan = fanout.SelectMany(l => l).Order().ToArray();
    Console.WriteLine($"rooms {rooms} of {members} members ({bots.Length} connections), {seconds:0} s of actions, {pause} ms between a host's actions");
    Console.WriteLine($"hellos per second        {hellosPerSecond,10:0}");
    Console.WriteLine($"actions                  {all.Length,10}");
    Console.WriteLine($"action latency p50/p95/p99  {P(all, 0.50):0.00} / {P(all, 0.95):0.00} / {P(all, 0.99):0.00} ms");
    Console.WriteLine($"push fan-out p50/p95/p99    {P(fan, 0.50):0.00} / {P(fan, 0.95):0.00} / {P(fan, 0.99):0.00} ms ({fan.Length} pushes)");
    Console.WriteLine($"uploads per second       {uploadsPerSecond,10:0} ({uploaded} of {bots.Length})");
    Console.WriteLine($"memory per room          {(rssRooms - rssBefore) / 1024.0 / rooms,10:0.0} KiB (server resident set, connections included)");
    Console.WriteLine($"reconnects (drops)       {bots.Count(b => b.Dropped),10}");
    Console.WriteLine($"expiries                 {bots.Sum(b => b.Expired),10}");
    await Bounded(bots, 512, b => b.Close());
    return 0;
}
finally
{
    if (!server.HasExited) server.Kill(entireProcessTree: true);
}

static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static long Rss(Process p)
{
    foreach (var l in File.ReadLines("/proc/" + p.Id + "/status"))
        if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

static async Task Bounded<T>(T[] items, int width, Func<T, Task> work)
{
    using var gate = new SemaphoreSlim(width);
    await Task.WhenAll(items.Select(async item =>
    {
        await gate.WaitAsync();
        try { await work(item); }
        finally { gate.Release(); }
    }));
}
