using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Inkmire.Bench;

/// <summary>
/// Every process the bench starts, and their end: however the bench ends (its own return, an exception, Ctrl-C,
/// a TERM or HUP, a crash on any thread) each is stopped, the last started first. One that ends on its own
/// while the bench still needs it fails the run: <see cref="Ended"/> is cancelled with what ended.
/// </summary>
sealed class Children : IDisposable
{
    sealed record Child(Process Process, string Name, Action<Process>? Stop);

    readonly List<Child> children = [];
    readonly CancellationTokenSource ended = new();
    readonly List<PosixSignalRegistration> signals = [];
    bool stopping;

    public Children()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                Console.Error.WriteLine($"load bench: {context.Signal}; stopping every process it started");
                StopAll();
                // The signal then ends the bench as it would have.
            }));
        AppDomain.CurrentDomain.UnhandledException += (_, _) => StopAll();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();
    }

    /// <summary>Cancelled once a child ended that the bench had not stopped; <see cref="Failure"/> says which.</summary>
    public CancellationToken Ended => ended.Token;

    public string? Failure { get; private set; }

    /// <summary>Starts a child and keeps it; <paramref name="stop"/> ends it gently, where killing it would leave something behind.</summary>
    public Process Start(ProcessStartInfo start, string name, Action<Process>? stop = null)
    {
        lock (children)
        {
            if (stopping) throw new OperationCanceledException("the bench is stopping");
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            var child = new Child(process, name, stop);
            process.Exited += (_, _) => Lost(child);
            process.Start();
            children.Add(child);
            return process;
        }
    }

    void Lost(Child child)
    {
        lock (children)
        {
            if (stopping || !children.Contains(child)) return;
            children.Remove(child);
        }
        int code;
        try { code = child.Process.ExitCode; }
        catch (InvalidOperationException) { code = -1; }
        Failure ??= $"{child.Name} ended on its own (exit code {code})";
        ended.Cancel();
    }

    /// <summary>Stops one child now, as the bench means to: its end is no failure.</summary>
    public void Stop(Process process)
    {
        Child? child;
        lock (children)
        {
            child = children.FirstOrDefault(c => c.Process == process);
            if (child is null) return;
            children.Remove(child);
        }
        End(child);
    }

    readonly List<string> folders = [];

    /// <summary>A folder the children work in, removed once they are stopped.</summary>
    public string Folder(string folder)
    {
        lock (children) folders.Add(folder);
        return folder;
    }

    /// <summary>Stops every child still running, the last started first, then removes their folders; safe to call more
    /// than once, from any thread.</summary>
    public void StopAll()
    {
        Child[] all;
        string[] left;
        lock (children)
        {
            stopping = true;
            all = [.. children];
            children.Clear();
            left = [.. folders];
            folders.Clear();
        }
        for (int i = all.Length - 1; i >= 0; i--) End(all[i]);
        foreach (var folder in left)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void End(Child child)
    {
        try
        {
            if (child.Process.HasExited) return;
            if (child.Stop is { } stop)
            {
                stop(child.Process);
                if (child.Process.WaitForExit(20_000)) return;
            }
            child.Process.Kill(entireProcessTree: true);
            child.Process.WaitForExit(10_000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Asks a process to end as a TERM does, so that it can stop what it started itself.</summary>
    public static void Terminate(Process process) => _ = kill(process.Id, 15);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        StopAll();
        foreach (var s in signals) s.Dispose();
    }
}

/// <summary>How many files a process may open, and the soft limit raised to the hard one, which every child then inherits.</summary>
static class FileLimits
{
    const int NoFile = 7; // RLIMIT_NOFILE on Linux

    [StructLayout(LayoutKind.Sequential)]
    struct Limit
    {
        public ulong Soft, Hard;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrlimit(int resource, out Limit limit);

    [DllImport("libc", SetLastError = true)]
    static extern int setrlimit(int resource, in Limit limit);

    /// <summary>Files this process and its children may open: the soft limit, first raised to the hard one where that is allowed.</summary>
    public static long Raise()
    {
        if (!OperatingSystem.IsLinux() || getrlimit(NoFile, out var limit) != 0) return int.MaxValue;
        if (limit.Soft < limit.Hard)
        {
            var raised = limit with { Soft = limit.Hard };
            if (setrlimit(NoFile, raised) == 0) limit = raised;
        }
        return (long)Math.Min(limit.Soft, int.MaxValue);
    }

    /// <summary>Files a server process opens beside its connections: its runtime, logs, databases and the cluster's own links.</summary>
    public const int ServerReserve = 1000;

    /// <summary>Files a bots' process opens beside its connections.</summary>
    public const int BotsReserve = 300;
}
