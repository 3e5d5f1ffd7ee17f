using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Inkmire.Server;

/// <summary>
/// Device records in an SQLite file, so a restart keeps every registered device: write-ahead logging, each
/// registration committed before the hello is answered. Commits reach the log without
/// waiting for the disk (checkpoints do wait): a crash or a kill of the server loses nothing, and a power
/// failure can at worst undo the last moments' registrations, whose devices then register again with the
/// same secret. The file is checked when the server starts; one that is damaged or cannot be written stops
/// the server instead of letting every device register anew.
/// </summary>
/// <remarks>
/// Writes go through one connection: the hello that finds no write under way makes its own, then commits
/// those queued meanwhile together in one transaction (a commit costs far more than a row), while the hellos
/// behind it wait without holding a thread and are answered when their transaction is committed. A batch that
/// fails is written again one write a transaction, so one bad write fails only its own hello. Lookups run on a
/// small pool of read connections beside it, which the log lets read concurrently.
/// </remarks>
public sealed class DeviceDatabase : DeviceRegistry
{
    const int KeptReaders = 32;
    const int MostInOneCommit = 512;

    readonly string connection;
    readonly SqliteConnection db;
    readonly SqliteCommand add, seen, reread, begin, commit, rollback;
    readonly Queue<Write> writes = new();
    readonly List<Write> batch = [];
    readonly Lock writing = new();
    readonly ConcurrentBag<Reader> readers = [];
    bool writer, closed, started;
    int kept;

    /// <summary>One queued write: <see cref="Run"/> inside a transaction, then <see cref="Done"/> with none or
    /// the failure once that transaction has been committed or given up.</summary>
    readonly record struct Write(Action Run, Action<SqliteException?>? Done);

    sealed class Reader : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand Find, Count;

        public Reader(string connection)
        {
            Connection = new SqliteConnection(connection);
            Connection.Open();
            Find = Prepare(Connection, "SELECT salt, hash, first_seen, last_seen FROM devices WHERE id = $id", "$id");
            Count = Prepare(Connection, "SELECT count(*) FROM devices");
        }

        public void Dispose()
        {
            Find.Dispose();
            Count.Dispose();
            Connection.Dispose();
        }
    }

    public DeviceDatabase(string path, TimeProvider clock) : base(clock)
    {
        Path = System.IO.Path.GetFullPath(path);
        connection = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            db = new SqliteConnection(connection);
            db.Open();
            Execute("PRAGMA busy_timeout = 5000");
            if (Scalar("PRAGMA journal_mode = WAL") is not "wal") throw Unusable("its journal cannot be switched to write-ahead logging");
            // An fsync per first hello would hold every hello behind the disk: about a tenth of the rate.
            Execute("PRAGMA synchronous = NORMAL");
            if (Scalar("PRAGMA quick_check") is not "ok" and var problem) throw Unusable("it is damaged (" + problem + ")");
            Execute("""
                CREATE TABLE IF NOT EXISTS devices (
                    id TEXT PRIMARY KEY NOT NULL,
                    salt BLOB NOT NULL,
                    hash BLOB NOT NULL,
                    first_seen INTEGER NOT NULL,
                    last_seen INTEGER NOT NULL
                ) WITHOUT ROWID
                """);
            Execute("CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID");
            // A write now, so a file that can be read but not written stops the start rather than the first new device.
            using (var opened = db.CreateCommand())
            {
                opened.CommandText = "INSERT INTO meta (key, value) VALUES ('opened', $at) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
                opened.Parameters.AddWithValue("$at", clock.GetUtcNow().ToString("O"));
                opened.ExecuteNonQuery();
            }
            add = Prepare(db, "INSERT INTO devices (id, salt, hash, first_seen, last_seen) VALUES ($id, $salt, $hash, $first, $last) ON CONFLICT (id) DO NOTHING",
                "$id", "$salt", "$hash", "$first", "$last");
            seen = Prepare(db, "UPDATE devices SET last_seen = $last WHERE id = $id AND last_seen < $last", "$id", "$last");
            reread = Prepare(db, "SELECT salt, hash, first_seen, last_seen FROM devices WHERE id = $id", "$id");
            begin = Prepare(db, "BEGIN IMMEDIATE");
            commit = Prepare(db, "COMMIT");
            rollback = Prepare(db, "ROLLBACK");
            readers.Add(new Reader(connection));
            kept = 1;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            throw Unusable(e.Message);
        }
        started = true;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override long Count => Read(r => (long)r.Count.ExecuteScalar()!);

    protected override Entry? Find(string deviceId) => Read(r =>
    {
        r.Find.Parameters[0].Value = deviceId;
        return Row(r.Find);
    });

    protected override ValueTask<Entry> Add(string deviceId, Entry entry)
    {
        var done = new TaskCompletionSource<Entry>(TaskCreationOptions.RunContinuationsAsynchronously);
        Entry? recorded = null;
        Queue(new Write(() =>
        {
            add.Parameters[0].Value = deviceId;
            add.Parameters[1].Value = entry.Salt;
            add.Parameters[2].Value = entry.Hash;
            add.Parameters[3].Value = entry.FirstSeen;
            add.Parameters[4].Value = entry.LastSeen;
            if (add.ExecuteNonQuery() == 1)
            {
                recorded = entry;
                return;
            }
            reread.Parameters[0].Value = deviceId;
            recorded = Row(reread)!;
        }, failure =>
        {
            if (failure is null) done.SetResult(recorded!);
            else done.SetException(Unusable(failure.Message));
        }));
        return new ValueTask<Entry>(done.Task);
    }

    protected override void Seen(string deviceId, long now) => Queue(new Write(() =>
    {
        seen.Parameters[0].Value = deviceId;
        seen.Parameters[1].Value = now;
        seen.ExecuteNonQuery();
    }, null));

    void Queue(Write write)
    {
        lock (writing)
        {
            if (closed) throw Unusable("it is closed");
            writes.Enqueue(write);
            if (writer) return;
            writer = true;
        }
        // Only the one writer touches the batch and the write connection.
        while (true)
        {
            batch.Clear();
            lock (writing)
            {
                while (batch.Count < MostInOneCommit && writes.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    writer = false;
                    return;
                }
            }
            if (!Commit(0, batch.Count))
                for (int i = 0; i < batch.Count; i++) Commit(i, 1);
        }
    }

    /// <summary>Writes <paramref name="count"/> of the batch from <paramref name="from"/> in one transaction and
    /// tells them how it went. Several that fail together are not told: the caller writes them again one by one.</summary>
    bool Commit(int from, int count)
    {
        SqliteException? failure = null;
        try
        {
            begin.ExecuteNonQuery();
            for (int i = from; i < from + count; i++) batch[i].Run();
            commit.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            failure = e;
            try { rollback.ExecuteNonQuery(); }
            catch (SqliteException) { }
        }
        if (failure is not null && count > 1) return false;
        for (int i = from; i < from + count; i++) batch[i].Done?.Invoke(failure);
        return true;
    }

    T Read<T>(Func<Reader, T> query)
    {
        if (readers.TryTake(out var r)) Interlocked.Decrement(ref kept);
        else
        {
            try { r = new Reader(connection); }
            catch (SqliteException e) { throw Unusable(e.Message); }
        }
        try { return query(r); }
        catch (SqliteException e) { throw Unusable(e.Message); }
        finally
        {
            if (Interlocked.Increment(ref kept) <= KeptReaders) readers.Add(r);
            else
            {
                Interlocked.Decrement(ref kept);
                r.Dispose();
            }
        }
    }

    static Entry? Row(SqliteCommand find)
    {
        using var row = find.ExecuteReader();
        if (!row.Read()) return null;
        return new Entry((byte[])row[0], (byte[])row[1], row.GetInt64(2), row.GetInt64(3));
    }

    DeviceDatabaseException Unusable(string reason) => new(Path, reason, starting: !started);

    void Execute(string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    string? Scalar(string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar()?.ToString();
    }

    static SqliteCommand Prepare(SqliteConnection db, string sql, params string[] names)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter { ParameterName = n });
        c.Prepare();
        return c;
    }

    public override void Dispose()
    {
        lock (writing)
        {
            if (closed) return;
            closed = true;
        }
        // A write under way finishes first; the queue takes no more.
        while (true)
        {
            lock (writing)
                if (!writer) break;
            Thread.Yield();
        }
        while (readers.TryTake(out var r)) r.Dispose();
        add.Dispose();
        seen.Dispose();
        reread.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        db.Dispose();
        base.Dispose();
    }
}
