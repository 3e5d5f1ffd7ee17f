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

    static readonly HttpClient http = new();
    static readonly JsonSerializerOptions fields = new() { IncludeFields = true };

    /// <param name="cpus">The CPUs it may run on, as taskset takes them, or none for any.</param>
    /// <param name="runtimeConfig">Another program's runtime settings to run with (its runtimeconfig.json), or none for the program's own.</param>
    public ServerProcess(string program, IEnumerable<string> arguments, string? cpus = null, string? runtimeConfig = null)
    {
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
        process = Process.Start(start)!;
        string? line;
        do line = process.StandardOutput.ReadLine(); while (line != null && !line.StartsWith("Listening on ", StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException("the server did not start: " + process.StandardError.ReadToEnd());
        Http = new Uri(line["Listening on ".Length..]);
        Ws = new Uri(line["Listening on ".Length..].Replace("http://", "ws://") + "/ws");
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        _ = Task.Run(() => process.StandardError.ReadToEnd());
    }

    public Uri Ws { get; }
    public Uri Http { get; }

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
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }
}
