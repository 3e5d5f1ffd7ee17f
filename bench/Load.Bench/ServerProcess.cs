using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Inkmire.Server;

namespace Inkmire.Bench;

/// <summary>A server child process on a free loopback port: its address, and its resident memory and CPU time read from /proc.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process process;
    readonly Children children;

    static readonly HttpClient http = new();
    static readonly JsonSerializerOptions fields = new() { IncludeFields = true };

    /// <param name="cpus">The CPUs it may run on, as taskset takes them, or none for any.</param>
    /// <param name="runtimeConfig">Another program's runtime settings to run with (its runtimeconfig.json), or none for the program's own.</param>
    /// <param name="label">How a failure names it.</param>
    /// <param name="log">A file to keep everything the server writes in, or none.</param>
    public ServerProcess(Children children, string label, string program, IEnumerable<string> arguments, string? cpus = null, string? runtimeConfig = null, string? log = null)
    {
        if (log is not null) this.log = new StreamWriter(log) { AutoFlush = true };
        this.children = children;
        Name = label;
        string[] run = runtimeConfig is null ? ["dotnet", program, .. arguments] : ["dotnet", "exec", "--runtimeconfig", runtimeConfig, program, .. arguments];
        var start = cpus is null ? new ProcessStartInfo(run[0], run[1..]) : new ProcessStartInfo("taskset", ["-c", cpus, .. run]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // The bots' own runtime settings stay theirs.
        foreach (var (name, _) in LoadBot.Runtime) start.Environment.Remove(name);
        foreach (var pair in (Environment.GetEnvironmentVariable("LOAD_BOTS_ENV") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            start.Environment.Remove(pair.Split('=', 2)[0]);
        // Runtime settings for the server alone, to try them without touching the bots: LOAD_SERVER_ENV="DOTNET_gcServer=0 ...".
        foreach (var pair in (Environment.GetEnvironmentVariable("LOAD_SERVER_ENV") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (pair.Split('=', 2) is [var name, var value]) start.Environment[name] = value;
        process = children.Start(start, label);
        string? line;
        do line = process.StandardOutput.ReadLine(); while (line != null && !line.StartsWith("Listening on ", StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException(label + " did not start: " + process.StandardError.ReadToEnd());
        Http = new Uri(line["Listening on ".Length..]);
        Ws = new Uri(line["Listening on ".Length..].Replace("http://", "ws://") + "/ws");
        _ = Task.Run(() => Keep(process.StandardOutput));
        _ = Task.Run(() => Keep(process.StandardError));
    }

    public Uri Ws { get; }
    public Uri Http { get; }
    public string Name { get; }

    readonly Queue<string> tail = new();
    readonly StreamWriter? log;

    // The last lines the server wrote, for a failure to show.
    void Keep(StreamReader from)
    {
        while (from.ReadLine() is { } line)
            lock (tail)
            {
                log?.WriteLine(line);
                tail.Enqueue(line);
                if (tail.Count > 20) tail.Dequeue();
            }
    }

    /// <summary>The last lines the server wrote on its output and its errors.</summary>
    public string Tail
    {
        get { lock (tail) return string.Join(Environment.NewLine, tail); }
    }
    public int Id => process.Id;

    /// <summary>Waits until the server answers "/readyz": for a node of a cluster, until it has joined it.</summary>
    public async Task Ready(TimeSpan within, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            try
            {
                using var answer = await http.GetAsync(new Uri(Http, "/readyz"), cancel);
                if (answer.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            if (DateTime.UtcNow > until) throw new InvalidOperationException(Name + " did not become ready within " + within.TotalSeconds + " s");
            await Task.Delay(100, cancel);
        }
    }

    /// <summary>The server's inner figures; with <paramref name="collect"/>, after a full compacting collection.</summary>
    /// <remarks>A server built before it served them gives an empty reading: its resident set alone, sampled as it stands.</remarks>
    public async Task<ServerDiagnostics.Reading> Diagnostics(bool collect = false)
    {
        using var answer = await http.GetAsync(new Uri(Http, collect ? "/diagnostics?collect=1" : "/diagnostics"));
        if (!answer.IsSuccessStatusCode) return new ServerDiagnostics.Reading { resident = Rss, reply = new long[Histogram.Buckets] };
        return (await answer.Content.ReadFromJsonAsync<ServerDiagnostics.Reading>(fields))!;
    }

    /// <summary>Resident set in bytes.</summary>
    public long Rss
    {
        get
        {
            foreach (var l in File.ReadLines("/proc/" + process.Id + "/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            return 0;
        }
    }

    /// <summary>User and system CPU time spent so far, in seconds.</summary>
    public double CpuSeconds
    {
        get
        {
            var stat = File.ReadAllText("/proc/" + process.Id + "/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are the 14th and 15th fields of the whole line, in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }

    /// <summary>Seconds the process's threads have spent runnable but waiting for a CPU, from each thread's schedstat.</summary>
    public double WaitedSeconds
    {
        get
        {
            long ns = 0;
            try
            {
                foreach (var task in Directory.EnumerateDirectories("/proc/" + process.Id + "/task"))
                {
                    try { ns += long.Parse(File.ReadAllText(task + "/schedstat").Split(' ')[1], CultureInfo.InvariantCulture); }
                    catch (IOException) { } // a thread that ended meanwhile
                }
            }
            catch (IOException) { }
            return ns / 1e9;
        }
    }

    public void Dispose()
    {
        children.Stop(process);
        process.Dispose();
        lock (tail) log?.Dispose();
    }
}
