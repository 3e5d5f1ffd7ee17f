using System.Runtime.InteropServices;

namespace Inkmire.Server.Tests;

/// <summary>The run's PostgreSQL server keeps none of the test process's files and goes with that process.</summary>
public sealed class PostgresServerTests
{
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    /// <summary>What the process's descriptors are open on.</summary>
    static List<string> OpenFiles(int pid)
    {
        var files = new List<string>();
        foreach (var fd in Directory.GetFiles($"/proc/{pid}/fd"))
        {
            try { files.Add(new FileInfo(fd).LinkTarget ?? ""); }
            catch (IOException) { }
        }
        return files;
    }

    /// <summary>A field of the process's status line (after its name), or null once it is gone.</summary>
    static string? Stat(int pid, int field)
    {
        string line;
        try { line = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (IOException) { return null; }
        return line[(line.LastIndexOf(')') + 2)..].Split(' ')[field];
    }

    [PostgresFact]
    public void The_server_holds_no_file_the_test_process_had_open_runs_apart_from_its_group_and_stops_with_its_folder_once_that_process_lets_go()
    {
        // A file held open as a lock is: a descriptor without close-on-exec, which every child would inherit.
        var held = Path.Combine(Path.GetTempPath(), "inkmire-held-" + Guid.NewGuid().ToString("N") + ".lock");
        File.WriteAllText(held, "");
        int fd = Open(held, 0);
        Assert.True(fd > 2, "open failed: " + Marshal.GetLastPInvokeError());
        var server = new PostgresServer();
        try
        {
            Assert.NotEmpty(server.Database().Database!);
            var folder = server.Folder!;
            int postmaster = int.Parse(File.ReadLines(Path.Combine(folder, "data", "postmaster.pid")).First());
            int watch = server.Watch!.Id;
            Assert.Contains(held, OpenFiles(Environment.ProcessId));
            Assert.DoesNotContain(held, OpenFiles(postmaster));
            Assert.DoesNotContain(held, OpenFiles(watch));
            // A session of its own: a signal to the test process's group (a killed run) reaches neither.
            string ours = Stat(Environment.ProcessId, 3)!;
            Assert.NotEqual(ours, Stat(watch, 3));
            Assert.NotEqual(ours, Stat(postmaster, 3));

            // Letting go of the watch's pipe is all that the end of the test process does: the watch stops the server.
            server.LetGo();
            Assert.True(server.Watch.WaitForExit(TimeSpan.FromMinutes(1)), "the watch did not end");
            Assert.Equal(0, server.Watch.ExitCode);
            Assert.False(Directory.Exists(folder));
            // Gone, or dead and not yet reaped by whoever inherited it.
            Assert.Contains(Stat(postmaster, 0) ?? "Z", new[] { "Z", "X" });
        }
        finally
        {
            server.Dispose();
            Close(fd);
            File.Delete(held);
        }
    }
}
