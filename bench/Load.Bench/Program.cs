using System.Diagnostics;
using System.Globalization;
using Inkmire.Bench;
using Inkmire.Core;
using Inkmire.Server;

// Drives many rooms of protocol bots against one game server process on loopback, within fixed bounds,
// and prints the server's figures for each room count in one run: hellos per second with the device
// database and with the in-memory registry side by side (first hellos register, returning ones verify),
// action latency, push fan-out delay, the server's CPU per action against a bare Kestrel echo that sends
// the same replies and pushes, uploads per second, memory per room, reconnects and expiries.
//   dotnet run -c Release --project bench/Load.Bench -- [--breakdown | --registry [DEVICES] | [--rooms 1000,2000] [--members 4] [--seconds 15] [--pause 250] [--cpus 0-5/6-14|any]]
//   ... -- --cluster [--sides alone,1,3] [--rooms 500,1000 | --from 250 --grow 1.25] [--p99 20] [--node-cpus 2] [--pg-cpus 1] [--spread member|room]
//          [--seconds 10] [--warm 5] [--pause 250] [--members 4] [--runs 3] [--logs DIR]   (the lone server and a cluster's nodes side by side: ClusterBench)
// Each room's host acts, waits for the reply, pauses --pause milliseconds and acts again. The servers (the game
// server and the echo) and the bots run on separate CPUs (--cpus SERVERS/BOTS, as taskset names them; by default
// two fifths of the cores for the servers): on shared cores each side's threads would wait for the other's, and
// the bots' waits would count as the server's latency. The echo runs with the game server's own runtime settings,
// its collector above all, so the two are always collected alike. Beside the round trips the bench prints what each server
// measured inside itself: from a request's arrival to its reply and pushes handed to the socket, its collections
// and their pauses, how long work waited for the thread pool, and what it allocated per action; the same for the
// bots' own process; and how busy the servers' CPUs were with other programs' work. On a machine shared with
// other work those last figures say how much of a tail is the machine's: a figure the bare echo cannot reach
// in the same run is not the game server's to reach either.
if (args.Length >= 1 && args[0] == "--echo")
{
    await EchoServer.Run(File.ReadAllBytes(args[1]), File.ReadAllBytes(args[2]));
    return 0;
}
if (args.Length >= 1 && args[0] == "--breakdown")
{
    Breakdown.Print(4, Path.Combine(AppContext.BaseDirectory, "Resources"));
    return 0;
}
if (args.Length >= 1 && args[0] == "--registry")
{
    await RegistryBench.Run(args.Length >= 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5_000);
    return 0;
}
if (args.Length >= 2 && args[0] == "--bots-worker") return await BotWorker.Run(int.Parse(args[1], CultureInfo.InvariantCulture));

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

var self = Path.Combine(AppContext.BaseDirectory, "Load.Bench.dll");
var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
var serverDll = Path.GetFullPath(Arg("--server", Path.Combine(root, "src/Inkmire.Server/bin/Release/net10.0/Inkmire.Server.dll")));
if (!File.Exists(serverDll))
{
    Console.Error.WriteLine("Build the server first: dotnet build src/Inkmire.Server -c Release (looked for " + serverDll + ")");
    return 1;
}
// Every process the bench starts is stopped however it ends.
using var children = new Children();
if (args.Length >= 1 && args[0] == "--cluster")
{
    try { return await new ClusterBench(children, self, serverDll, root, Arg).Run(); }
    catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException or HttpRequestException)
    {
        Console.Error.WriteLine("load bench: " + (children.Failure ?? e.Message) + "; every process it started is stopped");
        return 1;
    }
}
string? serverCpus = null, botCpus = null;
{
    int servers = Math.Max(1, Environment.ProcessorCount * 2 / 5);
    // Worked out once, before the bench starts itself again on fewer CPUs.
    var cpus = Environment.GetEnvironmentVariable("INKMIRE_LOAD_CPUS")
        ?? Arg("--cpus", Environment.ProcessorCount >= 4 ? $"0-{servers - 1}/{servers}-{Environment.ProcessorCount - 1}" : "any");
    if (cpus != "any" && cpus.Split('/') is [var s, var b] && File.Exists("/usr/bin/taskset")) (serverCpus, botCpus) = (s, b);
}
// The bots run in this program: it starts itself again on the bots' CPUs, with the bots' runtime settings.
if (Environment.GetEnvironmentVariable("INKMIRE_LOAD_CPUS") is null)
{
    var again = botCpus is null ? new ProcessStartInfo("dotnet", [self, .. args]) : new ProcessStartInfo("taskset", ["-c", botCpus, "dotnet", self, .. args]);
    again.Environment["INKMIRE_LOAD_CPUS"] = botCpus is null ? "any" : serverCpus + "/" + botCpus;
    foreach (var (name, value) in LoadBot.Runtime) again.Environment[name] = value;
    // Runtime settings for the bots alone, as LOAD_SERVER_ENV gives the servers theirs: LOAD_BOTS_ENV="DOTNET_gcServer=1 ...".
    foreach (var pair in (Environment.GetEnvironmentVariable("LOAD_BOTS_ENV") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        if (pair.Split('=', 2) is [var name, var value]) again.Environment[name] = value;
    // A TERM or HUP sent to this process alone reaches the pinned one, which stops its servers.
    var pinned = children.Start(again, "the pinned bench", Children.Terminate);
    await pinned.WaitForExitAsync();
    children.Stop(pinned);
    return pinned.ExitCode;
}

var sizes = Arg("--rooms", "1000,2000").Split(',').Select(r => Math.Clamp(int.Parse(r, CultureInfo.InvariantCulture), 1, 4000)).ToArray();
int members = Math.Clamp(int.Parse(Arg("--members", "4"), CultureInfo.InvariantCulture), 2, 8);
double seconds = Math.Clamp(double.Parse(Arg("--seconds", "15"), CultureInfo.InvariantCulture), 1, 60);
int pause = Math.Clamp(int.Parse(Arg("--pause", "250"), CultureInfo.InvariantCulture), 0, 5000);
// The file limits, checked before anything starts: the bots of the database's and of the memory's servers are all
// connected at once in this process, and each server holds a room count's connections.
{
    long files = FileLimits.Raise();
    int botsFit = (int)((files - FileLimits.BotsReserve) / (2 * members)), serverFits = (int)((files - FileLimits.ServerReserve) / members);
    int fits = Math.Min(botsFit, serverFits);
    if (sizes.Max() > fits)
    {
        Console.Error.WriteLine($"{sizes.Max()} rooms of {members} need {2 * sizes.Max() * members} connections in the bots' process and {sizes.Max() * members} in each server," +
            $" past the file limit of {files} a process: the largest size that fits is {fits} rooms (--cluster spreads its bots over several processes). Nothing was started.");
        return 2;
    }
    LoadBot.Pool(2 * sizes.Max() * members);
}
// The bots' own collections and thread-pool delays, which land in every round trip as much as the server's do.
using var botsInside = new ServerDiagnostics(TimeProvider.System);
var work = children.Folder(Directory.CreateTempSubdirectory("inkmire-load-").FullName);
// Every bound is on, at its default, but those of one source address: all the bots come from 127.0.0.1, which the
// server would otherwise count as one player's address.
string[] serverArgs = ["--urls", "http://127.0.0.1:0", "--Server:HttpImages=false", "--Server:TimeScale=10",
    "--Server:RatePerSecond=1000", "--Server:RateBurst=1000", "--Server:Diagnostics=true",
    "--Server:MaxConnectionsPerSource=20000", "--Server:RegistrationsPerSourcePerHour=100000", "--Server:SourceTickets=1000000"];

Console.WriteLine($"{Environment.ProcessorCount} cores for the bots; uptime at the start: {Uptime()}");
Console.WriteLine(serverCpus is null ? "the servers and the bots share every CPU" : $"the servers (the game server, then the echo) on CPUs {serverCpus}, the bots on CPUs {botCpus}");
Breakdown.Print(members, Path.Combine(Path.GetDirectoryName(serverDll)!, "Resources"));
try
{
    foreach (var rooms in sizes) await Measure(rooms);
}
finally
{
    Directory.Delete(work, recursive: true);
}
Console.WriteLine($"uptime at the end: {Uptime()}");
return 0;

async Task Measure(int rooms)
{
    int n = rooms * members;
    var data = Path.Combine(work, "data-" + rooms);

    // The device database beside the in-memory registry, both running: hellos go to the one and the other
    // in turns, a slice at a time, so that whatever else loads the machine meets both alike. First hellos
    // register their devices; returning ones, on new connections, are only checked. Both servers are in the
    // same state for each: warmed by the same devices not counted, then holding no room; only after them do
    // the returning bots play, against the database's server.
    var bots = Enumerable.Range(0, n).Select(_ => new LoadBot()).ToArray();
    var others = Enumerable.Range(0, n).Select(_ => new LoadBot()).ToArray();
    LoadBot[] returning;
    Figures real;
    double firstDb, returningDb, firstMemory, returningMemory, uploadsPerSecond;
    (double db, double memory) firstCpu, returningCpu;
    int uploaded;
    double heapPerRoom, residentPerRoom, sampledPerRoom;
    using (var server = new ServerProcess(children, "the game server", serverDll, [.. serverArgs, "--Server:DataPath=" + data], serverCpus))
    using (var memory = new ServerProcess(children, "the game server in memory", serverDll, [.. serverArgs, "--Server:DataPath=" + data + "-memory", "--Server:MemoryDevices=true"], serverCpus))
    {
        await Task.Delay(500);
        // Memory is read after a full compacting collection, empty and with the rooms, so that it counts what
        // the rooms hold rather than however much garbage, or free space for allocations, the collector keeps at that moment.
        var empty = await server.Diagnostics(collect: true);
        foreach (var s in new[] { server, memory })
        {
            var warm = Enumerable.Range(0, Math.Max(256, n / 8)).Select(_ => new LoadBot()).ToArray();
            await Hellos(warm, s.Ws);
            await Bounded(warm, 512, b => b.Close());
            var back = warm.Select(b => new LoadBot(b.DeviceId, b.Secret)).ToArray();
            await Hellos(back, s.Ws);
            await Bounded(back, 512, b => b.Close());
        }
        (firstDb, firstMemory, firstCpu) = await SideBySide(bots, server, others, memory, Hellos);
        await Bounded(bots, 512, b => b.Close());
        await Bounded(others, 512, b => b.Close());
        // The same devices come back on new connections: their secrets are checked, nothing is registered.
        returning = bots.Select(b => new LoadBot(b.DeviceId, b.Secret)).ToArray();
        var again = others.Select(b => new LoadBot(b.DeviceId, b.Secret)).ToArray();
        (returningDb, returningMemory, returningCpu) = await SideBySide(returning, server, again, memory, Hellos);
        await Bounded(again, 512, b => b.Close());
        var groups = await Rooms(returning, rooms);
        await Task.Delay(1000);
        long sampled = server.Rss;
        var held = await server.Diagnostics(collect: true);
        heapPerRoom = (held.heap - empty.heap) / (double)rooms;
        residentPerRoom = (held.resident - empty.resident) / (double)rooms;
        sampledPerRoom = (sampled - empty.resident) / (double)rooms;
        real = await Actions(groups, server);
        (uploadsPerSecond, uploaded) = await Uploads(returning, groups);
        await Bounded(returning, 512, b => b.Close());
    }
    File.WriteAllBytes(Path.Combine(work, "reply"), returning.Select(b => b.ReadyReply).First(r => r is not null)!);
    File.WriteAllBytes(Path.Combine(work, "push"), returning.Select(b => b.FirstPush).First(p => p is not null)!);

    // The bare echo, with the same bots' load, and the game server's own runtime settings: its collector above all.
    Figures echo;
    using (var server = new ServerProcess(children, "the echo", self, ["--echo", Path.Combine(work, "reply"), Path.Combine(work, "push")], serverCpus,
        runtimeConfig: Path.ChangeExtension(serverDll, ".runtimeconfig.json")))
    {
        await Task.Delay(500);
        var echoBots = Enumerable.Range(0, n).Select(_ => new LoadBot()).ToArray();
        await Hellos(echoBots, server.Ws);
        echo = await Actions(await Rooms(echoBots, rooms), server);
        await Bounded(echoBots, 512, b => b.Close());
    }

    var all = real.Latencies;
    var fan = real.Fanout;
    Console.WriteLine();
    Console.WriteLine($"rooms {rooms} of {members} members ({n} connections), {seconds:0} s of actions, {pause} ms between a host's actions");
    Console.WriteLine($"first hellos per second     {firstDb,8:0} with the database, {firstMemory,8:0} in memory ({firstDb / firstMemory:P0});" +
        $" server CPU per hello {firstCpu.db * 1e6:0} µs and {firstCpu.memory * 1e6:0} µs");
    Console.WriteLine($"returning hellos per second {returningDb,8:0} with the database, {returningMemory,8:0} in memory ({returningDb / returningMemory:P0});" +
        $" server CPU per hello {returningCpu.db * 1e6:0} µs and {returningCpu.memory * 1e6:0} µs");
    Console.WriteLine($"actions                  {all.Length,10}");
    Console.WriteLine($"action latency p50/p95/p99  {P(all, 0.50):0.00} / {P(all, 0.95):0.00} / {P(all, 0.99):0.00} ms");
    Console.WriteLine($"push fan-out p50/p95/p99    {P(fan, 0.50):0.00} / {P(fan, 0.95):0.00} / {P(fan, 0.99):0.00} ms ({fan.Length} pushes)");
    Console.WriteLine($"the echo's round trips      action p50/p95/p99 {P(echo.Latencies, 0.50):0.00} / {P(echo.Latencies, 0.95):0.00} / {P(echo.Latencies, 0.99):0.00} ms," +
        $" fan-out {P(echo.Fanout, 0.50):0.00} / {P(echo.Fanout, 0.95):0.00} / {P(echo.Fanout, 0.99):0.00} ms ({echo.Latencies.Length} actions)");
    Console.WriteLine($"server CPU per action       {real.CpuPerAction * 1e6,8:0} µs, the echo {echo.CpuPerAction * 1e6:0} µs: {real.CpuPerAction / echo.CpuPerAction:0.00}×;" +
        $" the bots' own {real.BotsCpuPerAction * 1e6:0} µs");
    Shared("the game server", real);
    Shared("the echo", echo);
    Inside("the game server", real);
    Inside("the echo", echo);
    Bots("the bots beside the game server", real);
    Bots("the bots beside the echo", echo);
    Console.WriteLine($"uploads per second       {uploadsPerSecond,10:0} ({uploaded} of {n})");
    if (heapPerRoom == 0) Console.WriteLine($"memory per room          {sampledPerRoom / 1024.0,10:0.0} KiB resident as sampled (this build runs no collection when asked)");
    else Console.WriteLine($"memory per room          {residentPerRoom / 1024.0,10:0.0} KiB resident after a full collection, {heapPerRoom / 1024.0:0.0} KiB of it" +
        $" the managed heap; {sampledPerRoom / 1024.0:0.0} KiB resident as sampled before that collection (connections included)");
    Console.WriteLine($"reconnects (drops)       {returning.Count(b => b.Dropped),10}");
    Console.WriteLine($"expiries                 {returning.Sum(b => b.Expired),10}");
    Console.WriteLine($"uptime                   {Uptime()}");
}

// What a server measured inside itself over the counted seconds.
void Inside(string who, Figures f)
{
    var (a, b) = (f.Start, f.End);
    var reply = Minus(b.reply, a.reply);
    var push = Minus(b.push, a.push);
    var pauses = Minus(b.gcPause, a.gcPause);
    var pool = Minus(b.pool, a.pool);
    int actions = Math.Max(1, f.Latencies.Length);
    if (b.reply.Length == 0 || b.reply.Sum() == 0)
    {
        Console.WriteLine($"{who}, inside: not served by this build");
        return;
    }
    Console.WriteLine($"{who}, inside: arrival to socket p50/p99/max: reply {Ms(reply, 0.5)} / {Ms(reply, 0.99)} / {Histogram.Max(reply):0.00} ms," +
        $" pushes {Ms(push, 0.5)} / {Ms(push, 0.99)} / {Histogram.Max(push):0.00} ms");
    Console.WriteLine($"{who}, inside: {b.gen0 - a.gen0} collections (gen1 {b.gen1 - a.gen1}, gen2 {b.gen2 - a.gen2}), paused {b.pauseMs - a.pauseMs:0} ms in all" +
        $" ({(b.pauseMs - a.pauseMs) / (f.Seconds * 10):0.0}% of the time), pause p50/p99/max {Ms(pauses, 0.5)} / {Ms(pauses, 0.99)} / {Histogram.Max(pauses):0.00} ms;" +
        $" {(b.allocated - a.allocated) / 1024.0 / actions:0.0} KiB allocated per action; thread-pool start delay p50/p99/max {Ms(pool, 0.5)} / {Ms(pool, 0.99)} / {Histogram.Max(pool):0.00} ms;" +
        $" {(b.contentions - a.contentions) / f.Seconds:0} lock contentions a second");
}

// How busy the servers' own CPUs were over the counted seconds, and with whose work: on a shared machine other
// programs run there too, and every moment they hold a CPU a server's thread may wait. How long its threads did
// wait, runnable, for a CPU (behind its own threads as well as others') is counted by the kernel for each thread.
void Shared(string who, Figures f)
{
    var (a, b) = (f.CpusFrom, f.CpusTo);
    if (a.Cpus == 0) return;
    double seconds = Stopwatch.GetElapsedTime(a.At, b.At).TotalSeconds, capacity = a.Cpus * seconds;
    double busy = b.Busy - a.Busy, own = b.Own - a.Own, others = busy - own;
    // The CPUs' busy time is counted by the kernel in ticks, a process's own exactly, and even read together the two
    // differ by several percent on a quiet machine (the CPUs' idle time, read instead, differs by more): less other
    // work than that is not told apart.
    var theirs = others >= 0 ? $"{others / capacity:P0} other programs'" : $"other programs' too little to tell (the counts differ by {-others / capacity:P0})";
    Console.WriteLine($"CPUs {serverCpus} beside {who}: busy {busy / capacity:P0} of the time, {own / capacity:P0} of it the server's own, {theirs}" +
        $" ({(b.Nice - a.Nice) / capacity:P0} at a lowered priority); its threads waited {(b.Waited - a.Waited) * 1000 / seconds:0} ms a second for a CPU");
}

// One reading of the listed CPUs' busy and lowered-priority seconds so far, from /proc/stat, and of the server's
// own CPU seconds and its threads' waits for a CPU, taken together so that all count the same stretch of time.
static CpuReading ReadCpus(string? list, ServerProcess server)
{
    var wanted = new HashSet<string>();
    foreach (var part in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
    {
        var ends = part.Split('-');
        int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
        for (int i = from; i <= to; i++) wanted.Add("cpu" + i);
    }
    long at = Stopwatch.GetTimestamp();
    var stat = wanted.Count > 0 && File.Exists("/proc/stat") ? File.ReadAllLines("/proc/stat") : [];
    double own = server.CpuSeconds, waited = server.WaitedSeconds;
    double busy = 0, nice = 0;
    int cpus = 0;
    foreach (var line in stat)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length < 9 || !wanted.Contains(f[0])) continue;
        // user nice system idle iowait irq softirq steal, in hundredths of a second.
        var v = f[1..9].Select(x => double.Parse(x, CultureInfo.InvariantCulture) / 100).ToArray();
        cpus++;
        busy += v[0] + v[1] + v[2] + v[5] + v[6] + v[7];
        nice += v[1];
    }
    return new CpuReading(at, busy, nice, cpus, own, waited);
}

// What the bots' own process spent waiting over the counted seconds.
void Bots(string who, Figures f)
{
    var (a, b) = (f.BotsStart, f.BotsEnd);
    var pauses = Minus(b.gcPause, a.gcPause);
    var pool = Minus(b.pool, a.pool);
    Console.WriteLine($"{who}: {b.gen0 - a.gen0} collections (gen1 {b.gen1 - a.gen1}, gen2 {b.gen2 - a.gen2}), paused {b.pauseMs - a.pauseMs:0} ms in all," +
        $" pause p99/max {Ms(pauses, 0.99)} / {Histogram.Max(pauses):0.00} ms; {(b.allocated - a.allocated) / 1024.0 / Math.Max(1, f.Latencies.Length):0.0} KiB allocated per action;" +
        $" thread-pool start delay p50/p99/max {Ms(pool, 0.5)} / {Ms(pool, 0.99)} / {Histogram.Max(pool):0.00} ms");
}

static string Ms(long[] counts, double q) => Histogram.Percentile(counts, q).ToString("0.00", CultureInfo.InvariantCulture);

static long[] Minus(long[] b, long[] a) => b.Select((v, i) => v - (i < a.Length ? a[i] : 0)).ToArray();

// Hellos: every bot connects and says hello, 256 at a time; the time it took.
async Task<double> Hellos(LoadBot[] bots, Uri ws)
{
    var watch = Stopwatch.StartNew();
    await Bounded(bots, 256, async b =>
    {
        await b.Connect(ws);
        await b.Hello();
    });
    return watch.Elapsed.TotalSeconds;
}

// Hellos per second of two servers, each given a slice of its bots in turn, and each server's CPU seconds per hello.
async Task<(double, double, (double, double))> SideBySide(LoadBot[] a, ServerProcess first, LoadBot[] b, ServerProcess second,
    Func<LoadBot[], Uri, Task<double>> hellos)
{
    const int slices = 8;
    double ta = 0, tb = 0, ca = 0, cb = 0;
    for (int i = 0; i < slices; i++)
    {
        double c0 = first.CpuSeconds;
        ta += await hellos(Slice(a, i, slices), first.Ws);
        ca += first.CpuSeconds - c0;
        c0 = second.CpuSeconds;
        tb += await hellos(Slice(b, i, slices), second.Ws);
        cb += second.CpuSeconds - c0;
    }
    return (a.Length / ta, b.Length / tb, (ca / a.Length, cb / b.Length));
}

static T[] Slice<T>(T[] items, int i, int slices) => items.Skip(items.Length * i / slices).Take(items.Length * (i + 1) / slices - items.Length * i / slices).ToArray();

// Rooms: the first bot of each room creates it, the others join by its code.
async Task<LoadBot[][]> Rooms(LoadBot[] bots, int rooms)
{
    var groups = Enumerable.Range(0, rooms).Select(r => bots.Skip(r * members).Take(members).ToArray()).ToArray();
    await Bounded(groups, 128, async g =>
    {
        var created = await g[0].Call("create", RecordJson.Write(new ActionRequest { name = "Host", lang = "en" }));
        var code = RecordJson.Read<RoomState>(created!.d)!.code;
        foreach (var b in g.Skip(1)) await b.Call("join", RecordJson.Write(new ActionRequest { name = "Bot", lang = "en", code = code }));
    });
    return groups;
}

// Actions: each room's host toggles "ready" back to back; the others note when the push arrives.
// The first two seconds warm the server's code up and are not counted.
async Task<Figures> Actions(LoadBot[][] groups, ServerProcess server)
{
    // The server and the bots start on compacted heaps, as after a long steady run: what the setup's thousands of
    // connections left behind is collected here rather than in a first collection of the counted seconds.
    await server.Diagnostics(collect: true);
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    var counted = DateTime.UtcNow.AddSeconds(2);
    var toggles = new ReadyToggles(groups, counted);
    var until = counted.AddSeconds(seconds);
    double botsStart = 0;
    ServerDiagnostics.Reading? start = null, botsFrom = null;
    CpuReading cpusFrom = default;
    var cpuClock = Task.Run(async () =>
    {
        await Task.Delay(counted - DateTime.UtcNow);
        // The readings of the servers' inner figures stand outside the CPU time counted, at both ends.
        start = await server.Diagnostics();
        cpusFrom = ReadCpus(serverCpus, server);
        botsStart = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        botsFrom = botsInside.Read(collect: false);
    });
    await toggles.Run(until, pause);
    await cpuClock;
    var cpusTo = ReadCpus(serverCpus, server);
    double bots = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - botsStart;
    var botsTo = botsInside.Read(collect: false);
    var end = await server.Diagnostics();
    double cpu = cpusTo.Own - cpusFrom.Own;
    foreach (var b in groups.SelectMany(g => g))
    {
        b.Pushed = null;
        b.Light = false;
    }
    var all = toggles.Latencies.SelectMany(l => l).Order().ToArray();
    // Pushes arrive on the bots' own threads; take what the members heard after the last reply.
    await Task.Delay(200);
    var fan = toggles.Fanout.SelectMany(l => { lock (l) return l.ToArray(); }).Order().ToArray();
    return new Figures(all, fan, cpu / Math.Max(1, all.Length), bots / Math.Max(1, all.Length), start!, end, seconds, botsFrom!, botsTo, cpusFrom, cpusTo);
}

// Uploads: every room starts its match and every member uploads its drawing at once.
async Task<(double perSecond, int uploaded)> Uploads(LoadBot[] bots, LoadBot[][] groups)
{
    await Bounded(groups, 256, async g => await g[0].Call("start"));
    var drawing = Stopwatch.StartNew();
    while (drawing.Elapsed.TotalSeconds < 20 && !bots.All(b => b.Latest is { phase: "drawing", ownArtId.Length: 32 }))
        await Task.Delay(20);
    var png = PngArtwork.Blank();
    int uploaded = 0;
    var watch = Stopwatch.StartNew();
    await Bounded(bots.Where(b => b.Latest is { phase: "drawing", ownArtId.Length: 32 }).ToArray(), 1024, async b =>
    {
        if ((await b.Upload(png, b.Latest!.ownArtId))?.a == "draw") Interlocked.Increment(ref uploaded);
    });
    return (uploaded / watch.Elapsed.TotalSeconds, uploaded);
}

static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static string Uptime() => RegistryBench.Uptime();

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

/// <summary>What one run of actions measured: sorted latencies and fan-out delays in milliseconds, the server's and the bots' CPU
/// seconds per action, and the server's inner readings at the start and the end of the counted seconds.</summary>
record Figures(double[] Latencies, double[] Fanout, double CpuPerAction, double BotsCpuPerAction,
    ServerDiagnostics.Reading Start, ServerDiagnostics.Reading End, double Seconds, ServerDiagnostics.Reading BotsStart, ServerDiagnostics.Reading BotsEnd,
    CpuReading CpusFrom, CpuReading CpusTo);

/// <summary>The servers' CPUs at one moment: their busy and lowered-priority seconds so far, how many they are, the server's own CPU seconds and its threads' seconds waiting for a CPU.</summary>
readonly record struct CpuReading(long At, double Busy, double Nice, int Cpus, double Own, double Waited);
