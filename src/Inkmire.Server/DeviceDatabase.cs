using Microsoft.Data.Sqlite;

namespace Inkmire.Server;

/// <summary>
/// Device records in an SQLite file, so a restart keeps every registered device: write-ahead logging, each
/// registration committed, and on the disk, before the hello is answered (every commit waits for the log to
/// reach the disk), so neither a crash, a kill nor a power failure loses a device whose hello was answered.
/// The file is checked when the server starts; one that is damaged or cannot be written stops the server
/// instead of letting every device register anew.
/// </summary>
/// <remarks>
/// The server holds the file exclusively, through one connection, so no statement takes or drops a file lock
/// and the connection's page cache stays warm. No hello ever waits on a lock for it: devices seen lately are
/// answered from a bounded cache of committed records, and every other lookup or registration is queued. The
/// hello that finds nothing under way runs one transaction with what is queued (a commit waits for the disk and
/// costs far more than a row, so up to <see cref="MostInOneCommit"/> share it), and hands any rest on to the
/// thread pool; the hellos behind it wait without holding a thread and are answered once their own
/// transaction is committed. A batch that
/// fails is written again one write a transaction, so one bad write fails only its own hello.
/// </remarks>
public sealed class DeviceDatabase : DeviceRegistry
{
    const int MostInOneCommit = 512;

    /// <summary>Transactions, or writes, after which the log is copied into the file, so it stays a few MiB.</summary>
    const int CheckpointTransactions = 1000, CheckpointWrites = 16_000;

    readonly int most;
    readonly SqliteConnection db;
    readonly SqliteCommand count, add, seen, reread, begin, commit, rollback, checkpoint;
    readonly Queue<Write> writes = new();
    readonly List<Write> batch = [];
    readonly Lock writing = new();
    // The one connection: a transaction, or the count, at a time.
    readonly Lock turn = new();
    bool writer, closed, started;
    int transactionsSince, writesSince;

    readonly RecentDevices recent = new();

    /// <summary>One queued write: <see cref="Run"/> inside a transaction, then <see cref="Done"/> with none or
    /// the failure once that transaction has been committed or given up.</summary>
    readonly record struct Write(Action Run, Action<SqliteException?>? Done);

    public DeviceDatabase(string path, TimeProvider clock) : this(path, clock, busySeconds: 5) { }

    /// <param name="busySeconds">How long the start waits for another process holding the file, such as a server still stopping.</param>
    /// <param name="mostInOneCommit">Writes one transaction may carry; 1 commits each registration alone (for benchmarks).</param>
    /// <param name="synchronous">SQLite's "synchronous" setting: FULL waits for the disk at every commit; NORMAL, for benchmarks, leaves the log to the system.</param>
    internal DeviceDatabase(string path, TimeProvider clock, int busySeconds, int mostInOneCommit = MostInOneCommit, string synchronous = "FULL")
        : base(clock)
    {
        most = Math.Clamp(mostInOneCommit, 1, MostInOneCommit);
        if (synchronous is not ("NORMAL" or "FULL")) throw new ArgumentOutOfRangeException(nameof(synchronous));
        Path = System.IO.Path.GetFullPath(path);
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = busySeconds,
        }.ToString();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // SQLite takes an empty file for a new database, and a registry started anew would let every device
            // set its secret again: only a missing file starts one.
            if (new FileInfo(Path) is { Exists: true } file && !SqliteHeader(file))
                throw Unusable(file.Length == 0 ? "the file is empty" : "the file does not start as an SQLite database does");
            db = new SqliteConnection(connection);
            db.Open();
            Execute("PRAGMA busy_timeout = " + busySeconds * 1000);
            // The server owns the file while it runs: no lock is taken or dropped per statement, no other
            // connection's write throws this one's page cache away, and a second server on the same file
            // stops at its start instead of sharing the records.
            Execute("PRAGMA locking_mode = EXCLUSIVE");
            if (Scalar("PRAGMA journal_mode = WAL") is not "wal") throw Unusable("its journal cannot be switched to write-ahead logging");
            // Each commit waits for the disk; the hellos queued meanwhile share the next one, so the rate holds.
            Execute("PRAGMA synchronous = " + synchronous);
            // The log is copied back by the writer between its transactions, not inside a hello's commit: that
            // copy waits for the disk twice.
            Execute("PRAGMA wal_autocheckpoint = 0");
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
            count = Prepare(db, "SELECT count(*) FROM devices");
            add = Prepare(db, "INSERT INTO devices (id, salt, hash, first_seen, last_seen) VALUES ($id, $salt, $hash, $first, $last) ON CONFLICT (id) DO NOTHING",
                "$id", "$salt", "$hash", "$first", "$last");
            seen = Prepare(db, "UPDATE devices SET last_seen = $last WHERE id = $id AND last_seen < $last", "$id", "$last");
            reread = Prepare(db, "SELECT salt, hash, first_seen, last_seen FROM devices WHERE id = $id", "$id");
            begin = Prepare(db, "BEGIN IMMEDIATE");
            commit = Prepare(db, "COMMIT");
            rollback = Prepare(db, "ROLLBACK");
            checkpoint = Prepare(db, "PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            throw Unusable(e.Message);
        }
        started = true;
    }

    /// <summary>Called on the writer inside each transaction, just before its commit: tests hold a commit with it.</summary>
    internal Action? Committing;

    /// <summary>Transactions run so far, checkpoints not counted (for benchmarks: writes per transaction).</summary>
    internal long Transactions { get; private set; }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override long Count
    {
        get
        {
            lock (turn)
            {
                try { return (long)count.ExecuteScalar()!; }
                catch (SqliteException e) { throw Unusable(e.Message); }
            }
        }
    }

    protected override Entry? Known(string deviceId) => recent.Get(deviceId);

    protected override ValueTask<Entry?> Look(string deviceId, Entry? candidate)
    {
        var done = new TaskCompletionSource<Entry?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Entry? recorded = null;
        Queue(new Write(() =>
        {
            if (candidate is not null)
            {
                add.Parameters[0].Value = deviceId;
                add.Parameters[1].Value = candidate.Salt;
                add.Parameters[2].Value = candidate.Hash;
                add.Parameters[3].Value = candidate.FirstSeen;
                add.Parameters[4].Value = candidate.LastSeen;
                if (add.ExecuteNonQuery() == 1)
                {
                    recorded = candidate;
                    return;
                }
            }
            reread.Parameters[0].Value = deviceId;
            recorded = Row(reread);
        }, failure =>
        {
            if (failure is not null)
            {
                done.SetException(Unusable(failure.Message));
                return;
            }
            if (recorded is not null) recent.Keep(deviceId, recorded);
            done.SetResult(recorded);
        }));
        return new ValueTask<Entry?>(done.Task);
    }

    protected override void Seen(string deviceId, Entry entry, long now)
    {
        recent.Keep(deviceId, entry with { LastSeen = now });
        Queue(new Write(() =>
        {
            seen.Parameters[0].Value = deviceId;
            seen.Parameters[1].Value = now;
            seen.ExecuteNonQuery();
        }, null));
    }

    void Queue(Write write)
    {
        lock (writing)
        {
            if (closed) throw Unusable("it is closed");
            writes.Enqueue(write);
            if (writer) return;
            writer = true;
        }
        Drain();
    }

    /// <summary>Runs one transaction of queued writes; what is left, and a due checkpoint, wait for the thread pool,
    /// not for this caller. Only the one writer touches the batch and the connection's writes.</summary>
    void Drain()
    {
        if (transactionsSince >= CheckpointTransactions || writesSince >= CheckpointWrites) Checkpoint();
        batch.Clear();
        lock (writing)
        {
            while (batch.Count < most && writes.TryDequeue(out var next)) batch.Add(next);
            if (batch.Count == 0)
            {
                writer = false;
                return;
            }
        }
        if (!Commit(0, batch.Count))
            for (int i = 0; i < batch.Count; i++) Commit(i, 1);
        transactionsSince++;
        writesSince += batch.Count;
        batch.Clear();
        bool due = transactionsSince >= CheckpointTransactions || writesSince >= CheckpointWrites;
        lock (writing)
        {
            if (writes.Count == 0 && !due)
            {
                writer = false;
                return;
            }
        }
        ThreadPool.UnsafeQueueUserWorkItem(static d => d.Drain(), this, preferLocal: false);
    }

    /// <summary>Copies the log into the database file; a failure is left for the next one, as the log still holds everything.</summary>
    void Checkpoint()
    {
        transactionsSince = writesSince = 0;
        lock (turn)
        {
            try { checkpoint.ExecuteNonQuery(); }
            catch (SqliteException) { }
        }
    }

    /// <summary>Writes <paramref name="count"/> of the batch from <paramref name="from"/> in one transaction and
    /// tells them how it went. Several that fail together are not told: the caller writes them again one by one.</summary>
    bool Commit(int from, int count)
    {
        SqliteException? failure = null;
        lock (turn)
        {
            Transactions++;
            try
            {
                begin.ExecuteNonQuery();
                for (int i = from; i < from + count; i++) batch[i].Run();
                Committing?.Invoke();
                commit.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                failure = e;
                try { rollback.ExecuteNonQuery(); }
                catch (SqliteException) { }
            }
        }
        if (failure is not null && count > 1) return false;
        for (int i = from; i < from + count; i++) batch[i].Done?.Invoke(failure);
        return true;
    }

    static bool SqliteHeader(FileInfo file)
    {
        Span<byte> head = stackalloc byte[16];
        using var f = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual("SQLite format 3\0"u8);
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
        count.Dispose();
        add.Dispose();
        seen.Dispose();
        reread.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        checkpoint.Dispose();
        db.Dispose();
        base.Dispose();
    }
}
