using System.Runtime.CompilerServices;
using System.Diagnostics;
using Npgsql;

namespace Inkmire.Server.Tests;

/// <summary>
/// A PostgreSQL server of the test run's own, in a temporary folder, reached through a Unix socket in that
/// folder only (no port, so runs side by side never meet): made from the Debian package's binaries when they
/// are installed, started on the first database a test asks for, and stopped with the collection. Run as
/// root, the server runs as the package's "postgres" user, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    readonly Lock gate = new();
    string? folder;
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

    /// <summary>A new, empty database of the server's, for one test's stores; the server starts on the first call.</summary>
    public NpgsqlConnectionStringBuilder Database()
    {
        var socket = Start();
        var name = "t" + Guid.NewGuid().ToString("N");
        var admin = new NpgsqlConnectionStringBuilder { Host = socket, Username = "inkmire", Database = "postgres", Pooling = false };
        using (var c = new NpgsqlConnection(admin.ConnectionString))
        {
            c.Open();
            // The name is made here, of hex digits; CREATE DATABASE takes no parameter.
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, c);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder { Host = socket, Username = "inkmire", Database = name };
    }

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

    string Launch()
    {
        var bin = Binaries() ?? throw new InvalidOperationException(Missing);
        var dir = Place();
        Run(bin, "initdb", "-D", Path.Combine(dir, "data"), "-U", "inkmire", "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8", "--no-sync");
        Run(bin, "pg_ctl", "-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60", "-o",
            "-c listen_addresses='' -k " + dir + " -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200", "start");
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

    static void Run(string bin, string tool, params string[] args)
    {
        var path = Path.Combine(bin, tool);
        int rc = Root ? Exec("runuser", ["-u", "postgres", "--", path, .. args]) : Exec(path, args);
        if (rc != 0) throw new InvalidOperationException(tool + " failed with exit code " + rc);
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

    public void Dispose()
    {
        lock (gate)
        {
            if (folder is null) return;
            if (Binaries() is { } bin)
            {
                try { Run(bin, "pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"); }
                catch (InvalidOperationException) { }
            }
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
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
