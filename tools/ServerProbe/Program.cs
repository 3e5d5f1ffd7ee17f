using System.Diagnostics;
using System.Globalization;
using Inkmire.Core;
using Inkmire.Tools;

// Tries, against a game server on loopback, what an attacker or a careless client would: the abuse cases
// of the server's limits and a fuzz of malformed WebSocket messages and HTTP bodies, while a real match of
// four bots plays beside them. Then, beside a second match, the attacks on the server's memory and its free
// identities (partial frames, slow report bodies, relay amplification, registration and ticket floods); 30 s
// after they end its resident set must be back within a tenth of what it was idle before them. It prints what
// it tried and what it found, and fails on any server exception, connection wrongly kept, broken match, peak
// memory over the bound, or memory not given back. Against a cluster it takes every node's address, process
// and log, separated by commas: its cases spread over the nodes, each case of a node's own bounds (connections,
// messages, tickets, report bodies) on one node, the cases of the bounds a cluster holds as one (new devices and
// forms of an address) through every node in turn, the fuzz on nodes drawn anew for each connection, and each
// match's bots on different nodes. Every node's peak must keep within the bound.
//   ServerProbe --server ws://127.0.0.1:5000/ws --pid 1234 --log server.log --memory 400 --seconds 30 --silent 3 --data DIR --after 30
//   ServerProbe --server ws://127.0.0.1:5001/ws,ws://127.0.0.1:5002/ws --pid 11,12 --log one.log,two.log --after 0
//   ServerProbe --server ws://127.0.0.1:5000/ws --remember device.txt   (registers a device, keeps its identity)
//   ServerProbe --server ws://127.0.0.1:5000/ws --recall device.txt     (its wrong secret refused, the right one taken)
string Arg(string name, string fallback = "")
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
double Number(string name, double fallback) => double.Parse(Arg(name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

string[] List(string name, string fallback = "") => Arg(name, fallback).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
var servers = List("--server", "ws://127.0.0.1:5000/ws").Select(s => new Uri(s)).ToArray();
var ws = servers[0];
if (Arg("--remember") is { Length: > 0 } keep) return await Remember(keep);
if (Arg("--recall") is { Length: > 0 } recall) return await Recall(recall);

int[] pids = List("--pid").Select(p => int.Parse(p, CultureInfo.InvariantCulture)).Where(p => p != 0).ToArray();
string[] logs = List("--log");
double boundMiB = Number("--memory", 512);
double seconds = Number("--seconds", 30);
double silent = Number("--silent", 30);
int seed = (int)Number("--seed", Environment.TickCount);
var watch = Stopwatch.StartNew();

// Each process's peak resident set, sampled, and at the end its own high-water mark.
var peaks = new long[pids.Length];
using var sampling = new CancellationTokenSource();
var sampler = Task.Run(async () =>
{
    while (!sampling.IsCancellationRequested)
    {
        for (int k = 0; k < pids.Length; k++) peaks[k] = Math.Max(peaks[k], Resident(pids[k], "VmRSS:"));
        try { await Task.Delay(50, sampling.Token); } catch (OperationCanceledException) { }
    }
});

var sources = new Sources();
// One set of cases per node; the n-th case of a list goes to the n-th node, round the nodes. Each set knows
// every node, its own first.
var abuses = servers.Select((s, k) => new Abuse(s, Abuse.Http(s), silent, sources)
{
    Registrations = (int)Number("--registrations", 30),
    SourceTickets = (int)Number("--source-tickets", 512),
    ReceiveBudget = (long)Number("--receive-budget", 128L << 20),
    Nodes = [.. servers.Skip(k), .. servers.Take(k)],
}).ToArray();
Abuse On(int k) => abuses[k % abuses.Length];
var fuzz = new Fuzz(servers, seed, sources.Next());
var match = new MatchBot();
var fuzzTime = TimeSpan.FromSeconds(Math.Max(2, seconds * 0.5));
var playing = match.Play(servers, 0, 4, TimeSpan.FromSeconds(Math.Max(10, seconds - 2)), sources);
var data = Arg("--data");
var cases = new List<Task<CaseResult>>
{
    On(0).OldProtocol(),
    On(1).LongStoreId(),
    On(2).TextDraw(),
    On(3).UnmaskedFrame(),
    On(4).OversizedBeforeHello(),
    On(5).TrickledFrame(hello: false),
    On(6).TrickledFrame(hello: true),
    On(7).IdleSwarm(1500, hello: false),
    On(8).IdleSwarm(300, hello: true),
    On(9).Flood(),
    On(10).FormsFromOneSource((int)Number("--forms", 40)),
    fuzz.Sockets(fuzzTime),
    new Fuzz(servers, seed + 1, sources.Next()).Sockets(fuzzTime),
    fuzz.Bodies(fuzzTime),
};
if (data.Length > 0) cases.Add(On(0).UnwritableInquiry(data));
var pair = On(13).Pair(Noisy(new Random(seed)), readers: (int)Number("--readers", 12));
await Task.WhenAll(cases);
var (quota, block, repeat, slow) = await pair;
await playing;

// The attacks on memory and identities, beside a match of their own, measured against the server at rest.
await Task.Delay(2000);
long[] idle = pids.Select(p => Resident(p, "VmRSS:")).ToArray();
var idleInside = await Task.WhenAll(servers.Select(s => Inside(Abuse.Http(s))));
var second = new MatchBot();
var playingAgain = second.Play(servers, 1, 4, TimeSpan.FromSeconds(Math.Max(10, seconds - 2)), sources);
var attacks = new List<Task<CaseResult>>
{
    On(0).PartialFrameFlood((int)Number("--flood", 300), 1_700_000),
    On(1).SlowReports((int)Number("--reports", 120)),
    On(2).RelayAmplification(),
    On(3).RegistrationFlood((int)Number("--fresh", 300)),
    On(4).TicketFlood((int)Number("--ticket-members", 10)),
};
await Task.WhenAll(attacks);
double after = Number("--after", 30);
await Task.Delay(TimeSpan.FromSeconds(after));
long[] rested = pids.Select(p => Resident(p, "VmRSS:")).ToArray();
var restedInside = await Task.WhenAll(servers.Select(s => Inside(Abuse.Http(s))));
for (int k = 0; k < servers.Length; k++)
    if (idleInside[k].Length > 0)
        Console.WriteLine((servers.Length > 1 ? $"node {k + 1} " : "") + "server at rest before the attacks: " + idleInside[k] +
            "\n" + (servers.Length > 1 ? $"node {k + 1} " : "") + "server after them:               " + restedInside[k]);
await playingAgain;
sampling.Cancel();
await sampler;
for (int k = 0; k < pids.Length; k++) peaks[k] = Math.Max(peaks[k], Resident(pids[k], "VmHWM:"));
var given = new CaseResult($"memory {after:0} s after the attacks: {string.Join(", ", rested.Select(r => $"{r / 1048576.0:0.0}"))} MiB " +
    $"against {string.Join(", ", idle.Select(r => $"{r / 1048576.0:0.0}"))} MiB at rest before them");
// Memory given back is judged only after a wait long enough for the server's trimming; without one, the
// peak's bound still holds.
if (after > 0 && rested.Zip(idle).Any(p => p.First > p.Second * 1.1)) given.Fail("the server kept more than a tenth over its resident set at rest");

var results = cases.Select(c => c.Result).Concat([quota, block, repeat, slow]).Concat(attacks.Select(a => a.Result)).Append(given).ToList();
int exceptions = logs.Sum(Exceptions);
int inputs = results.Sum(r => r.Inputs);
int kept = results.Sum(r => r.WronglyKept);
int unanswered = results.Sum(r => r.Unanswered);
int serverErrors = results.Sum(r => r.ServerErrors);
double[] peakMiB = peaks.Select(b => b / 1048576.0).ToArray();

foreach (var r in results)
{
    Console.WriteLine($"  {(r.Passed ? "ok  " : "FAIL")} {r.Name}: {r.Inputs} inputs" +
        (r.WronglyKept > 0 ? $", {r.WronglyKept} connections kept" : "") + (r.Unanswered > 0 ? $", {r.Unanswered} unanswered" : "") +
        (r.ServerErrors > 0 ? $", {r.ServerErrors} server errors" : ""));
    foreach (var p in r.Problems.Distinct().Take(5)) Console.WriteLine("       " + p);
}
Console.WriteLine($"inputs tried               {inputs,10}");
Console.WriteLine($"server exceptions          {exceptions,10}" + (logs.Length == 0 ? " (no log given)" : ""));
Console.WriteLine($"HTTP answers 500 and up    {serverErrors,10}");
Console.WriteLine($"connections wrongly kept   {kept,10}");
Console.WriteLine($"inputs left unanswered     {unanswered,10}");
Console.WriteLine($"peak resident memory       {(pids.Length == 0 ? "0.0" : string.Join(", ", peakMiB.Select(m => m.ToString("0.0", CultureInfo.InvariantCulture)))),10} MiB " +
    $"(bound {boundMiB:0} MiB" + (pids.Length > 1 ? " each node" : "") + ")" + (pids.Length == 0 ? " (no pid given)" : ""));
foreach (var (m, when) in new[] { (match, "beside the abuse"), (second, "beside the attacks") })
{
    var l = m.Latency.Order().ToArray();
    Console.WriteLine($"bot match {when,-18} {(m.Finished ? "finished" : "BROKEN")}: {m.Rounds} rounds of 4 bots, {l.Length} requests, " +
        $"latency p50/p95/max {P(l, 0.5):0.0} / {P(l, 0.95):0.0} / {(l.Length > 0 ? l[^1] : double.NaN):0.0} ms");
    foreach (var p in m.Problems.Distinct().Take(5)) Console.WriteLine("       " + p);
}
Console.WriteLine($"probe time                 {watch.Elapsed.TotalSeconds,10:0.0} s (seed {seed})");

bool passed = exceptions == 0 && kept == 0 && unanswered == 0 && serverErrors == 0 && match.Finished && second.Finished
    && peakMiB.All(m => m <= boundMiB) && results.All(r => r.Passed);
Console.WriteLine(passed ? "probe: passed" : "probe: FAILED");
return passed ? 0 : 1;

// The server's own figures, when it serves them: its managed heap and what the collector holds committed.
static async Task<string> Inside(Uri http)
{
    try
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var json = System.Text.Json.JsonDocument.Parse(await client.GetStringAsync(new Uri(http, "/diagnostics")));
        long F(string name) => json.RootElement.GetProperty(name).GetInt64() / 1048576;
        return $"heap {F("heap")} MiB, committed {F("committed")} MiB, resident {F("resident")} MiB, gen2 {json.RootElement.GetProperty("gen2").GetInt32()}";
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or KeyNotFoundException) { return ""; }
}

static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static long Resident(int pid, string field)
{
    if (pid == 0) return 0;
    try
    {
        foreach (var l in File.ReadLines("/proc/" + pid + "/status"))
            if (l.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
    catch (IOException) { }
    return 0;
}

// Lines the server's log writes for an exception it did not handle, or any failure it logged.
static int Exceptions(string path)
{
    if (path.Length == 0 || !File.Exists(path)) return 0;
    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    using var reader = new StreamReader(stream);
    int n = 0;
    while (reader.ReadLine() is { } line)
        if (line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal)
            || line.Contains("Unhandled exception", StringComparison.Ordinal))
            n++;
    return n;
}

// A drawing of noise, near a megabyte: large enough that copies of it would show in the server's memory.
static byte[] Noisy(Random random) => NoiseDrawing.Make(random);

async Task<int> Remember(string file)
{
    await using var c = await ProbeClient.Connect(ws, CancellationToken.None);
    var hello = await c.Hello("Known");
    if (hello?.a != "hello")
    {
        Console.WriteLine("remember: the hello was refused: " + hello?.e);
        return 1;
    }
    File.WriteAllText(file, c.DeviceId + " " + c.Secret + "\n");
    Console.WriteLine("remember: device " + c.DeviceId[..8] + "… registered");
    return 0;
}

async Task<int> Recall(string file)
{
    var parts = File.ReadAllText(file).Split(' ', StringSplitOptions.TrimEntries);
    await using var thief = await ProbeClient.Connect(ws, CancellationToken.None);
    thief.DeviceId = parts[0];
    var wrong = await thief.Hello("Thief");
    await using var owner = await ProbeClient.Connect(ws, CancellationToken.None);
    owner.DeviceId = parts[0];
    owner.Secret = parts[1];
    var right = await owner.Hello("Known");
    bool ok = wrong?.a == "err" && right?.a == "hello";
    Console.WriteLine($"recall: the wrong secret got {wrong?.a ?? "nothing"}, the right one {right?.a ?? "nothing"}: {(ok ? "as it should" : "FAILED")}");
    return ok ? 0 : 1;
}
