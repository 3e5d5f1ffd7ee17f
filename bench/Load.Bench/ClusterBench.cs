using System.Diagnostics;
using System.Globalization;
using Inkmire.Server;

namespace Inkmire.Bench;

/// <summary>
/// The game server alone, as one node of a cluster and as three, side by side in one run: how many rooms each holds
/// while the actions' p99 stays under a bound. The bench starts PostgreSQL as scripts/cluster.sh does (through that
/// script's own functions), the nodes, and its bots in several processes, each within its file limit. Each side's
/// rooms grow step by step on the same servers until the p99 passes the bound (or the sizes given are done), and
/// each step prints the p50/p99, the nodes' CPU per action summed, and their memory per room summed.
/// Every node runs on CPUs of its own, the lone server and the one node on the first node's; PostgreSQL and the
/// bots on others again, the same for every side.
/// </summary>
sealed class ClusterBench(Children children, string self, string serverDll, string root, Func<string, string, string> arg)
{
    readonly Children children = children;
    readonly string serverDll = serverDll;
    readonly Func<string, string, string> arg = arg;

    sealed record Side(string Name, int Nodes, bool Cluster);

    sealed record Step(Side Side, int Rooms, int Connections, int Workers, double P50, double P99, double FanP99, long Actions,
        double CpuPerAction, double PgCpuPerAction, double MemoryPerRoom, double NodesBusy, double Others, double PoolP99, double PauseMax, int Expired, int Dropped,
        double AllocatedPerAction, double NodesPaused, double NodesPoolP99);

    sealed class Worker(Process process, int connections)
    {
        public readonly Process Process = process;
        public int Connections = connections;
    }

    int members, pause, nodeCpus, capacity;
    double seconds, bound;
    string spread = "member";
    long files;
    string[] nodeCores = [];
    string pgCores = "", botCores = "";

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public async Task<int> Run()
    {
        members = Math.Clamp(int.Parse(arg("--members", "4"), CultureInfo.InvariantCulture), 2, 8);
        seconds = Math.Clamp(double.Parse(arg("--seconds", "10"), CultureInfo.InvariantCulture), 1, 60);
        pause = Math.Clamp(int.Parse(arg("--pause", "250"), CultureInfo.InvariantCulture), 0, 5000);
        bound = double.Parse(arg("--p99", "20"), CultureInfo.InvariantCulture);
        spread = arg("--spread", "member");
        if (spread is not ("member" or "room"))
        {
            Console.Error.WriteLine("--spread takes member (each member of a room to the next node) or room (a room's members all to one node)");
            return 2;
        }
        int runs = Math.Clamp(int.Parse(arg("--runs", "1"), CultureInfo.InvariantCulture), 1, 9);
        var sides = arg("--sides", "alone,1,3").Split(',').Select(s => s == "alone" ? new Side("the lone server", 1, false)
            : new Side(s == "1" ? "1 node" : s + " nodes", int.Parse(s, CultureInfo.InvariantCulture), true)).ToArray();
        int most = sides.Max(s => s.Nodes);
        int cores = Environment.ProcessorCount;
        // By default three sevenths of the CPUs other than PostgreSQL's go to the nodes, shared out equally: two each of 15.
        nodeCpus = int.Parse(arg("--node-cpus", Math.Max(1, (cores - 1) * 3 / 7 / Math.Max(3, most)).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        int pgCpus = int.Parse(arg("--pg-cpus", "1"), CultureInfo.InvariantCulture);
        if (most * nodeCpus + pgCpus >= cores)
        {
            Console.Error.WriteLine($"{most} nodes of {nodeCpus} CPUs and PostgreSQL's {pgCpus} leave none of the {cores} CPUs for the bots: give fewer with --node-cpus");
            return 2;
        }
        if (!File.Exists("/usr/bin/taskset"))
        {
            Console.Error.WriteLine("The cluster bench pins its processes with taskset (util-linux), which is not installed.");
            return 2;
        }
        nodeCores = Enumerable.Range(0, most).Select(i => Range(i * nodeCpus, nodeCpus)).ToArray();
        pgCores = Range(most * nodeCpus, pgCpus);
        botCores = Range(most * nodeCpus + pgCpus, cores - most * nodeCpus - pgCpus);

        // The file limits, of this process and so of every process it starts: the soft one raised to the hard one.
        files = FileLimits.Raise();
        capacity = (int)Math.Min(4000, files - FileLimits.BotsReserve) / members * members;
        int perNode = (int)Math.Min(20_000, files - FileLimits.ServerReserve);
        if (capacity < members)
        {
            Console.Error.WriteLine($"The file limit of {files} leaves no room for the bots' connections: raise it (ulimit -n).");
            return 2;
        }
        int Fits(Side side)
        {
            int lo = 0, hi = 1_000_000;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (MostOnANode(mid, side.Nodes) <= perNode) lo = mid;
                else hi = mid - 1;
            }
            return lo;
        }
        var given = arg("--rooms", "");
        int[] sizes = given.Length == 0 ? [] : given.Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).Order().ToArray();
        foreach (var side in sides)
            if (sizes.Length > 0 && MostOnANode(sizes[^1], side.Nodes) > perNode)
            {
                Console.Error.WriteLine($"{sizes[^1]} rooms of {members} members need {MostOnANode(sizes[^1], side.Nodes)} connections in one server process ({side.Name}), past its file limit of {files}" +
                    $" less {FileLimits.ServerReserve} for its own files: the largest size that fits {side.Name} is {Fits(side)} rooms. Nothing was started.");
                return 2;
            }

        Console.WriteLine($"{cores} CPUs; uptime at the start: {RegistryBench.Uptime()}");
        Console.WriteLine($"pinned with taskset: node 1 on CPUs {string.Join(", node ", nodeCores.Select((c, i) => i == 0 ? c : $"{i + 1} on CPUs {c}"))}" +
            $" ({nodeCpus} each; the lone server and the one node on node 1's), PostgreSQL on CPUs {pgCores}, the bots on CPUs {botCores}");
        Console.WriteLine($"file limit {files} a process: at most {capacity} connections a bots' process, {perNode} a server; rooms of {members} members, each member on the" +
            (spread == "member" ? " next node from its room's first (as a balancer that knows nothing of rooms spreads them)" : " node of its room") +
            $"; each host acts, waits for the reply and {pause} ms, for {seconds:0} s counted after 2 s");

        var work = children.Folder(Directory.CreateTempSubdirectory("inkmire-load-cluster-").FullName);
        try
        {
            (string url, string folder)? pg = sides.Any(s => s.Cluster) ? await Postgres() : null;
            var held = new List<Step?[]>();
            for (int run = 1; run <= runs; run++)
            {
                if (runs > 1) Console.WriteLine($"== run {run} of {runs}");
                // Every side's servers run from the start, and the sides take their steps in turns: on a machine shared
                // with other work, each side then meets the same other work as the others, not the load of its own quarter
                // of an hour. A side that passed the bound takes no more steps, and its servers are stopped.
                var runsOf = new List<SideRun>();
                try
                {
                    foreach (var side in sides)
                    {
                        var r = new SideRun(this, side, Fits(side), Path.Combine(work, $"run{run}-{side.Nodes}{(side.Cluster ? "" : "alone")}"), run);
                        runsOf.Add(r);
                        await r.Start(pg, sizes);
                    }
                    while (runsOf.Any(r => !r.Done))
                        foreach (var r in runsOf.Where(r => !r.Done))
                        {
                            await r.Step();
                            if (r.Done) r.Stop();
                        }
                }
                finally
                {
                    foreach (var r in runsOf) r.Stop();
                }
                var best = runsOf.Select(r => r.Best).ToArray();
                held.Add(best);
                Summary(sides, best);
            }
            if (runs > 1) Spread(sides, held);
        }
        finally
        {
            children.StopAll();
        }
        Console.WriteLine($"uptime at the end: {RegistryBench.Uptime()}");
        return 0;
    }

    static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    static string Range(int first, int count) => count == 1 ? first.ToString(CultureInfo.InvariantCulture) : $"{first}-{first + count - 1}";

    /// <summary>The most connections any one node holds with <paramref name="rooms"/> rooms over <paramref name="nodes"/> nodes.</summary>
    int MostOnANode(int rooms, int nodes)
    {
        var on = new int[nodes];
        // Rooms repeat their members' nodes every <nodes> rooms: whole rounds of them, then the rest.
        for (int r = 0; r < nodes; r++)
            for (int m = 0; m < members; m++)
                on[BotWorker.NodeOf(r, m, spread, nodes)] += rooms / nodes;
        for (int r = rooms / nodes * nodes; r < rooms; r++)
            for (int m = 0; m < members; m++)
                on[BotWorker.NodeOf(r, m, spread, nodes)]++;
        return on.Max();
    }

    /// <summary>PostgreSQL, started by scripts/cluster.sh's own functions in a shell that stops it, and removes its
    /// folder, once its input ends: when the bench closes it, or dies.</summary>
    async Task<(string url, string folder)> Postgres()
    {
        const string script = """
            source "$1" || exit 1
            trap cluster_stop EXIT
            trap 'exit 130' INT
            trap 'exit 143' TERM
            cluster_pg_start || exit 1
            echo "url $cluster_url"
            echo "folder $cluster_work"
            while read -r order name; do
              if [ "$order" = db ] && cluster_psql postgres -c "CREATE DATABASE $name" >/dev/null; then echo ok; else echo "fail $order $name"; fi
            done
            """;
        var start = new ProcessStartInfo("taskset", ["-c", pgCores, "bash", "-c", script, "bash", Path.Combine(root, "scripts/cluster.sh")])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        pgShell = children.Start(start, "PostgreSQL's shell", p =>
        {
            try { p.StandardInput.Close(); }
            catch (IOException) { }
        });
        _ = Task.Run(() => pgShell.StandardError.ReadToEnd());
        string? url = null, folder = null;
        while (url is null || folder is null)
        {
            var line = await pgShell.StandardOutput.ReadLineAsync(children.Ended)
                ?? throw new InvalidOperationException("PostgreSQL did not start (scripts/cluster.sh's cluster_pg_start failed)");
            if (line.StartsWith("url ", StringComparison.Ordinal)) url = line[4..];
            if (line.StartsWith("folder ", StringComparison.Ordinal)) folder = line[7..];
        }
        Console.WriteLine($"PostgreSQL: {url}, started by scripts/cluster.sh's cluster_pg_start");
        pgFolder = folder;
        return (url, folder);
    }

    Process? pgShell;
    string? pgFolder;

    /// <summary>A fresh database on the cluster's PostgreSQL, so that no side inherits another's rows.</summary>
    async Task<string> Database(string url, string name)
    {
        await pgShell!.StandardInput.WriteLineAsync("db " + name);
        await pgShell.StandardInput.FlushAsync();
        var answer = await pgShell.StandardOutput.ReadLineAsync(children.Ended);
        if (answer != "ok") throw new InvalidOperationException("PostgreSQL made no database " + name + ": " + answer);
        return url[..(url.LastIndexOf('/') + 1)] + name;
    }

    static readonly string[] ServerArgs = ["--urls", "http://127.0.0.1:0", "--Server:HttpImages=false", "--Server:TimeScale=10",
        "--Server:RatePerSecond=1000", "--Server:RateBurst=1000", "--Server:Diagnostics=true",
        "--Server:MaxConnectionsPerSource=20000", "--Server:RegistrationsPerSourcePerHour=1000000", "--Server:SourceTickets=1000000"];

    /// <summary>One side's servers and bots, growing step by step: the largest size that held the bound.</summary>
    sealed class SideRun(ClusterBench bench, Side side, int fits, string folder, int run)
    {
        readonly List<ServerProcess> nodes = [];
        readonly List<Worker> workers = [];
        long empty;
        int rooms, next, k;
        int[]? plan;
        bool retried;

        public Step? Best { get; private set; }
        public bool Done { get; private set; }

        public async Task Start((string url, string folder)? pg, int[] sizes)
        {
            Directory.CreateDirectory(folder);
            var arg = bench.arg;
            string? db = side.Cluster ? await bench.Database(pg!.Value.url, $"load_{run}_{side.Nodes}_{Environment.TickCount64 % 100000}") : null;
            for (int i = 0; i < side.Nodes; i++)
            {
                // Each silo on a port of its own that nothing holds: the default one is shared by every node started
                // without one, this machine's other clusters' too, and silos that share a port take each other's messages.
                string[] extra = side.Cluster
                    ? ["--Server:Cluster=" + db, "--Server:DataPath=" + Path.Combine(folder, "node" + (i + 1)), "--Server:SiloPort=" + FreePort()]
                    : ["--Server:DataPath=" + Path.Combine(folder, "alone")];
                nodes.Add(new ServerProcess(bench.children, side.Cluster ? $"node {i + 1} of {side.Nodes}" : "the lone server", bench.serverDll, [.. ServerArgs, .. extra], bench.nodeCores[i],
                    log: arg("--logs", "") is { Length: > 0 } logs ? Path.Combine(Directory.CreateDirectory(logs).FullName, $"run{run}-{side.Nodes}{(side.Cluster ? "" : "alone")}-node{i + 1}.log") : null));
                // The first node applies the schemas; the others join it.
                if (i == 0) await nodes[0].Ready(TimeSpan.FromSeconds(60), bench.children.Ended);
            }
            foreach (var n in nodes) await n.Ready(TimeSpan.FromSeconds(60), bench.children.Ended);
            await Task.Delay(side.Nodes > 1 ? int.Parse(arg("--settle", "3000"), CultureInfo.InvariantCulture) : 500, bench.children.Ended);
            foreach (var n in nodes) empty += (await n.Diagnostics(collect: true)).resident;
            plan = sizes.Length > 0 ? sizes : null;
            next = Math.Min(plan?[0] ?? int.Parse(arg("--from", "250"), CultureInfo.InvariantCulture), fits);
        }

        public async Task Step()
        {
            if (next > fits)
            {
                Console.WriteLine($"{side.Name}: {next} rooms would pass the file limit of a server's process ({bench.files}); the largest size that fits is {fits} rooms");
                if (rooms >= fits)
                {
                    Done = true;
                    return;
                }
                next = fits;
            }
            await bench.Grow(workers, rooms, next - rooms, nodes);
            // The servers' code is warmed up once, on the first size, beyond the two seconds every step has.
            if (rooms == 0) await bench.Act(side, next, workers, nodes, 0, folder, warm: true);
            rooms = next;
            await Task.Delay(1000, bench.children.Ended);
            long resident = 0;
            foreach (var n in nodes) resident += (await n.Diagnostics(collect: true)).resident;
            var step = await bench.Act(side, rooms, workers, nodes, (resident - empty) / (double)rooms, folder);
            bench.Print(step);
            bool passed = step.P99 < bench.bound && step.Expired == 0 && step.Dropped == 0;
            if (passed) Best = step;
            // One slow window on a shared machine is not yet the side's limit: a size that missed the bound is measured
            // once more, and only a second miss ends the side's growth.
            if (!passed && plan is null && !retried)
            {
                retried = true;
                Console.WriteLine($"{side.Name}: {rooms} rooms missed the bound; measured again");
                next = rooms;
                return;
            }
            retried = false;
            k++;
            if (plan is not null)
            {
                if (k >= plan.Length) Done = true;
                else next = plan[k];
            }
            else if (!passed) Done = true;
            else next = Math.Max(rooms + 50, (int)(rooms * double.Parse(bench.arg("--grow", "1.25"), CultureInfo.InvariantCulture)) / 50 * 50);
        }

        public void Stop()
        {
            foreach (var w in workers) bench.children.Stop(w.Process);
            workers.Clear();
            foreach (var n in nodes) n.Dispose();
            nodes.Clear();
        }
    }

    /// <summary>Opens <paramref name="count"/> more rooms, numbered from <paramref name="first"/>, filling the bots' processes in turn.</summary>
    async Task Grow(List<Worker> workers, int first, int count, List<ServerProcess> nodes)
    {
        var orders = new List<(Worker worker, int count, int first)>();
        while (count > 0)
        {
            var w = workers.LastOrDefault(w => w.Connections < capacity);
            if (w is null)
            {
                var start = new ProcessStartInfo("taskset", ["-c", botCores, "dotnet", self, "--bots-worker", members.ToString(CultureInfo.InvariantCulture)])
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                };
                foreach (var (name, value) in LoadBot.Runtime) start.Environment[name] = value;
                foreach (var pair in (Environment.GetEnvironmentVariable("LOAD_BOTS_ENV") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (pair.Split('=', 2) is [var name, var value]) start.Environment[name] = value;
                w = new Worker(children.Start(start, $"bots' process {workers.Count + 1}"), 0);
                workers.Add(w);
            }
            int take = Math.Min(count, (capacity - w.Connections) / members);
            orders.Add((w, take, first));
            w.Connections += take * members;
            first += take;
            count -= take;
        }
        var ws = string.Join(',', nodes.Select(n => n.Ws));
        await Task.WhenAll(orders.Select(o => Order(o.worker, $"rooms {o.count} {o.first} {spread} {ws}", nodes)));
    }

    /// <summary>Gives a bots' process an order and waits for its answer; a failure, or any child's end, stops the run.</summary>
    async Task<string> Order(Worker w, string order, List<ServerProcess> nodes)
    {
        await w.Process.StandardInput.WriteLineAsync(order);
        await w.Process.StandardInput.FlushAsync();
        var answer = await w.Process.StandardOutput.ReadLineAsync(children.Ended) ?? "fail it ended";
        if (answer.StartsWith("fail", StringComparison.Ordinal))
            throw new InvalidOperationException($"a bots' process failed \"{order.Split(' ')[0]}\": {answer[5..]}{string.Concat(nodes.Select(n => $"\n{n.Name}'s last lines:\n{n.Tail}"))}");
        return answer;
    }

    async Task<Step> Act(Side side, int rooms, List<Worker> workers, List<ServerProcess> nodes, double memoryPerRoom, string folder, bool warm = false)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A second for the orders to arrive, two to warm up, then the counted seconds.
        long from = now + 3000, until = from + (long)((warm ? double.Parse(arg("--warm", "5"), CultureInfo.InvariantCulture) : seconds) * 1000);
        var files = workers.Select((_, i) => Path.Combine(folder, $"latencies{i}")).ToArray();
        var answers = workers.Select((w, i) => Order(w, Inv($"act {from} {until} {pause} {files[i]}"), nodes)).ToArray();
        await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, from - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())), children.Ended);
        // The nodes' inner figures are read outside the CPU time counted, at both ends.
        var insideFrom = await Task.WhenAll(nodes.Select(n => n.Diagnostics()));
        var start = Read(nodes);
        await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, until - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())), children.Ended);
        var end = Read(nodes);
        var insideTo = await Task.WhenAll(nodes.Select(n => n.Diagnostics()));
        double allocated = insideTo.Zip(insideFrom).Sum(p => (double)(p.First.allocated - p.Second.allocated));
        double paused = insideTo.Zip(insideFrom).Sum(p => p.First.pauseMs - p.Second.pauseMs);
        double nodesPool = insideTo.Zip(insideFrom).Max(p => Histogram.Percentile(p.First.pool.Select((v, i) => v - (i < p.Second.pool.Length ? p.Second.pool[i] : 0)).ToArray(), 0.99));
        var done = (await Task.WhenAll(answers)).Select(a => a.Split(' ')).ToArray();
        var all = files.SelectMany(f => BotWorker.Doubles(File.ReadAllBytes(f))).Order().ToArray();
        var fan = files.SelectMany(f => BotWorker.Doubles(File.ReadAllBytes(f + ".fan"))).Order().ToArray();
        double D(string[] a, int i) => double.Parse(a[i], CultureInfo.InvariantCulture);
        long actions = all.Length;
        double span = Stopwatch.GetElapsedTime(start.At, end.At).TotalSeconds;
        double own = end.Own - start.Own, busy = end.Busy - start.Busy;
        return new Step(side, rooms, rooms * members, workers.Count, P(all, 0.5), P(all, 0.99), P(fan, 0.99), actions,
            own / Math.Max(1, actions), side.Cluster ? PgSeconds(start, end) / Math.Max(1, actions) : 0, memoryPerRoom,
            busy / (span * start.Cpus), Math.Max(0, busy - own) / (span * start.Cpus),
            done.Max(a => D(a, 3)), done.Max(a => D(a, 5)), done.Sum(a => (int)D(a, 6)), done.Sum(a => (int)D(a, 7)),
            allocated / Math.Max(1, actions), paused, nodesPool);
    }

    readonly record struct Reading(long At, double Own, double Busy, int Cpus, Dictionary<int, double> Pg);

    // PostgreSQL's CPU seconds between two readings: a backend that ended between them took its count with it, and
    // one that began counts from none.
    static double PgSeconds(Reading a, Reading b) =>
        b.Pg.Sum(p => p.Value - a.Pg.GetValueOrDefault(p.Key));

    // The nodes' own CPU seconds, their CPUs' busy seconds (anyone's) and PostgreSQL's, read together.
    Reading Read(List<ServerProcess> nodes)
    {
        long at = Stopwatch.GetTimestamp();
        double own = nodes.Sum(n => n.CpuSeconds);
        var wanted = new HashSet<string>();
        for (int i = 0; i < nodes.Count; i++)
            foreach (var c in Cpus(nodeCores[i])) wanted.Add("cpu" + c);
        double busy = 0;
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 9 || !wanted.Contains(f[0])) continue;
            var v = f[1..9].Select(x => double.Parse(x, CultureInfo.InvariantCulture) / 100).ToArray();
            busy += v[0] + v[1] + v[2] + v[5] + v[6] + v[7];
        }
        return new Reading(at, own, busy, wanted.Count, PostgresSeconds());
    }

    static IEnumerable<int> Cpus(string list) => list.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-').Select(e => int.Parse(e, CultureInfo.InvariantCulture)).ToArray();
        return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
    });

    // PostgreSQL's CPU seconds so far, by process: its postmaster's and those of the backends it forked, which live as
    // long as the nodes' pools.
    Dictionary<int, double> PostgresSeconds()
    {
        var seconds = new Dictionary<int, double>();
        if (pgFolder is null) return seconds;
        int pid;
        try { pid = int.Parse(File.ReadLines(Path.Combine(pgFolder!, "pg", "postmaster.pid")).First(), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException) { return seconds; }
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            if (!char.IsAsciiDigit(name[0])) continue;
            try
            {
                var stat = File.ReadAllText(dir + "/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // ppid is the 4th field of the line, utime and stime the 14th and 15th.
                int id = int.Parse(name, CultureInfo.InvariantCulture);
                if (id == pid || f[1] == pid.ToString(CultureInfo.InvariantCulture))
                    seconds[id] = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException) { }
        }
        return seconds;
    }

    static double P(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    void Print(Step s) => Console.WriteLine(
        Inv($"{s.Side.Name,-15} rooms {s.Rooms,5} ({s.Connections} connections, {s.Workers} bots' processes): action p50/p99 {s.P50:0.00} / {s.P99:0.00} ms") +
        Inv($" (push fan-out p99 {s.FanP99:0.00} ms, {s.Actions} actions), CPU per action {s.CpuPerAction * 1e6:0} µs") +
        (s.Side.Cluster ? Inv($" (nodes summed; PostgreSQL's, for every side's nodes, {s.PgCpuPerAction * 1e6:0} µs)") : "") +
        Inv($", memory per room {s.MemoryPerRoom / 1024:0.0} KiB{(s.Side.Nodes > 1 ? " (nodes summed)" : "")}; {s.AllocatedPerAction / 1024:0.0} KiB allocated per action, collections paused {s.NodesPaused:0} ms,") +
        Inv($" pool delay p99 {s.NodesPoolP99:0.00} ms; its CPUs {s.NodesBusy:P0} busy, {s.Others:P0} other programs';") +
        Inv($" bots' pool delay p99 {s.PoolP99:0.00} ms, pause max {s.PauseMax:0.0} ms{(s.Expired + s.Dropped > 0 ? $"; {s.Expired} expired, {s.Dropped} dropped" : "")}; uptime {RegistryBench.Uptime()}"));

    void Summary(Side[] sides, Step?[] best)
    {
        Console.WriteLine($"held at action p99 < {bound:0} ms:");
        for (int i = 0; i < sides.Length; i++)
        {
            if (best[i] is not { } s)
            {
                Console.WriteLine($"  {sides[i].Name,-15} none of the sizes tried");
                continue;
            }
            Console.WriteLine(Inv($"  {s.Side.Name,-15} {s.Rooms,5} rooms: action p50/p99 {s.P50:0.00} / {s.P99:0.00} ms, CPU per action {s.CpuPerAction * 1e6:0} µs, memory per room {s.MemoryPerRoom / 1024:0.0} KiB"));
        }
        var most = best.Where(b => b is not null).MaxBy(b => b!.Side.Nodes);
        if (most is null || most.Side.Nodes == 1) return;
        foreach (var b in best)
            if (b is not null && b.Side.Nodes == 1)
                Console.WriteLine(Inv($"  {most.Side.Name} hold {(double)most.Rooms / b.Rooms:0.00}× the rooms of {b.Side.Name}"));
    }

    static void Spread(Side[] sides, List<Step?[]> held)
    {
        Console.WriteLine($"over {held.Count} runs, min / median / max:");
        static string Mmm(IEnumerable<double> values, string format)
        {
            var v = values.Order().ToArray();
            return string.Join(" / ", new[] { v[0], v[v.Length / 2], v[^1] }.Select(x => x.ToString(format, CultureInfo.InvariantCulture)));
        }
        for (int i = 0; i < sides.Length; i++)
        {
            // A run in which the side held none of its sizes counts as none held.
            var rooms = Mmm(held.Select(h => (double)(h[i]?.Rooms ?? 0)), "0");
            var steps = held.Select(h => h[i]).Where(s => s is not null).Select(s => s!).ToArray();
            if (steps.Length == 0)
            {
                Console.WriteLine($"  {sides[i].Name,-15} rooms held {rooms}");
                continue;
            }
            Console.WriteLine($"  {sides[i].Name,-15} rooms held {rooms}; at the size held, of the {steps.Length} runs that held one: action p50 {Mmm(steps.Select(s => s.P50), "0.00")} ms," +
                $" p99 {Mmm(steps.Select(s => s.P99), "0.00")} ms, CPU per action {Mmm(steps.Select(s => s.CpuPerAction * 1e6), "0")} µs, memory per room {Mmm(steps.Select(s => s.MemoryPerRoom / 1024), "0.0")} KiB");
        }
    }
}
