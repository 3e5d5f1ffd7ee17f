using System.Runtime.CompilerServices;
using System.Diagnostics;
using Npgsql;

namespace Inkmire.Server.Tests;

/// <summary>
/// A PostgreSQL server of the test run's own, in a temporary folder, reached through a Unix socket in that
/// folder only (no port, so runs side by side never meet): made from the Debian package's binaries when they
/// are installed, started on the first database a test asks for, and stopped with the collection. Run as
/// root, the server runs as the package's "postgres" user, since PostgreSQL refuses to run as root.
/// <para>
/// A watch of its own, in a session of its own, makes the server and stops it: it starts with none of the
/// test process's open files but its three standard streams (so the server never holds a file of the run's,
/// a lock above all), and it waits for the end of its input, the pipe that only this object writes to.
/// The pipe ends when the collection is done or when the test process is gone, however it ended, killed
/// included; then the watch stops the server and removes its folder.
/// </para>
/// </summary>
public sealed class PostgresServer : IDisposable
{
    readonly Lock gate = new();
    string? folder;
    Process? watch;
    NpgsqlConnection? admin;
    Exception? failed;

    /// <summary>Why the tests that need the server cannot run here, or none when they can.</summary>
    public static string? Missing => Binaries() is null
        ? "PostgreSQL is not installed (scripts/setup.sh installs Debian's postgresql): initdb and pg_ctl were not found" : null;

    static string? Binaries()
    {
        foreach (var dir in Candidates())
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    static IEnumerable<string> Candidates()
    {
        if (Environment.GetEnvironmentVariable("INKMIRE_PG_BIN") is { Length: > 0 } given) yield return given;
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
            foreach (var v in Directory.GetDirectories(debian).OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var n) ? n : 0))
                yield return Path.Combine(v, "bin");
    }

    static bool Root => Environment.UserName == "root";

    /// <summary>
    /// A new, empty database of the server's, for one test's stores; the server starts on the first call. Its
    /// connections are pooled as a node pools its store's, at most <see cref="ClusterStore.PoolSize"/> for each
    /// store opened on it, so a test's burst of statements waits for a connection as a node's would.
    /// </summary>
    public NpgsqlConnectionStringBuilder Database()
    {
        var socket = Start();
        var name = "t" + Guid.NewGuid().ToString("N");
        lock (gate)
        {
            // One connection makes every database of the run, instead of a server process started for each.
            if (admin is null)
            {
                var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder { Host = socket, Username = "inkmire", Database = "postgres", Pooling = false }.ConnectionString);
                c.Open();
                admin = c;
            }
            // The name is made here, of hex digits; CREATE DATABASE takes no parameter.
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder { Host = socket, Username = "inkmire", Database = name, MaxPoolSize = ClusterStore.PoolSize };
    }

    /// <summary>The server's folder (its data under "data", its socket in the folder itself), once it started.</summary>
    internal string? Folder => folder;

    /// <summary>The watch that made the server and stops it, once it started.</summary>
    internal Process? Watch => watch;

    string Start()
    {
        lock (gate)
        {
            if (failed is not null) throw new InvalidOperationException("the test PostgreSQL did not start", failed);
            if (folder is not null) return folder;
            try { folder = Launch(); }
            catch (Exception e)
            {
                failed = e;
                throw;
            }
            return folder;
        }
    }

    // The watch, in bash: the descriptors it inherited beyond 0, 1 and 2 closed first, so that nothing it
    // starts holds them; the server made and started; "ready" said; then its input read to its end, which
    // comes when the test process closes it or is gone; then the server stopped and the folder removed. A
    // write to a reader that is gone fails instead of ending the watch, and what the tools print goes to
    // the folder's log, so the watch's own output is only its one line and a failure's reason.
    const string WatchScript = """
        for fd in /proc/$$/fd/*; do fd=${fd##*/}; if [ "$fd" -gt 2 ]; then eval "exec $fd<&-"; fi; done
        bin=$1 dir=$2 root=$3
        as() { if [ "$root" = 1 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
        stop() {
          [ -e "$dir/data/postmaster.pid" ] && as "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >>"$dir/watch.log" 2>&1
          rm -rf "$dir"
        }
        if ! as "$bin/initdb" -D "$dir/data" -U inkmire --auth=trust -E UTF8 --locale=C.UTF-8 --no-sync >>"$dir/watch.log" 2>&1; then
          echo "initdb failed: $(cat "$dir/watch.log")" >&2; stop; exit 1
        fi
        if ! as "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 -o "-c listen_addresses='' -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200" start >>"$dir/watch.log" 2>&1; then
          echo "pg_ctl start failed: $(cat "$dir/watch.log" "$dir/server.log" 2>/dev/null)" >&2; stop; exit 1
        fi
        trap '' PIPE
        echo ready
        exec >/dev/null 2>&1
        cat >/dev/null
        stop
        """;

    string Launch()
    {
        var bin = Binaries() ?? throw new InvalidOperationException(Missing);
        var dir = Place();
        // A session of its own: what ends the test process's group (a killed run) leaves the watch to stop the server.
        var start = new ProcessStartInfo("setsid")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--wait", "bash", "-c", WatchScript, "inkmire-pg-watch", bin, dir, Root ? "1" : "0" }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var said = p.StandardOutput.ReadLine();
        if (said != "ready")
        {
            p.StandardInput.Close();
            p.WaitForExit();
            var why = errors.Result.Trim();
            int rc = p.ExitCode;
            p.Dispose();
            throw new InvalidOperationException("the test PostgreSQL did not start: " + (why.Length > 0 ? why : "its watch ended with exit code " + rc));
        }
        watch = p;
        return dir;
    }

    /// <summary>A folder the server's user may write, whose socket's path is short enough: under the temp folder, or else under /tmp.</summary>
    static string Place()
    {
        foreach (var parent in new[] { Path.GetTempPath(), "/tmp" })
        {
            var dir = Path.Combine(parent, "inkmire-pg-" + Guid.NewGuid().ToString("N")[..12]);
            // A Unix socket's path holds at most 107 bytes.
            if ((dir + "/.s.PGSQL.5432").Length > 100) continue;
            Directory.CreateDirectory(dir);
            if (!Root) return dir;
            Exec("chown", "postgres", dir);
            if (Exec("runuser", "-u", "postgres", "--", "test", "-w", dir) == 0) return dir;
            Directory.Delete(dir);
        }
        throw new InvalidOperationException("no folder that the postgres user can write was found for the test server");
    }

    static int Exec(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine(file + ": " + output.Result + errors.Result);
        return p.ExitCode;
    }

    /// <summary>
    /// Closes this end of the watch's pipe, as the test process's end would close, and nothing more: the
    /// watch alone stops the server and removes the folder. <see cref="Dispose"/> then waits for it.
    /// </summary>
    internal void LetGo()
    {
        lock (gate) watch?.StandardInput.Close();
    }

    public void Dispose()
    {
        lock (gate)
        {
            // The server may be gone already (let go of): the connection then only drops its socket.
            try { admin?.Dispose(); }
            catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException) { }
            admin = null;
            if (watch is null) return;
            watch.StandardInput.Close();
            watch.WaitForExit();
            watch.Dispose();
            watch = null;
            folder = null;
        }
    }
}

/// <summary>The tests that share the run's PostgreSQL server; each makes databases of its own on it.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "postgres";
}

/// <summary>A test that needs PostgreSQL: skipped, with the reason, where it is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (PostgresServer.Missing is { } why) Skip = why;
    }
}
