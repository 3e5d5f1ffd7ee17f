using Microsoft.Data.Sqlite;

namespace Inkmire.Server;

/// <summary>
/// Device records in an SQLite file, so a restart keeps every registered device: write-ahead logging,
/// each registration its own transaction, synced before the hello is answered. The file is checked when
/// the server starts; one that is damaged or cannot be written stops the server instead of letting every
/// device register anew.
/// </summary>
public sealed class DeviceDatabase : DeviceRegistry
{
    readonly SqliteConnection db;
    readonly SqliteCommand find, add, seen, count;
    // One connection serves every hello: SQLite takes one writer at a time anyway, and a statement takes microseconds.
    readonly Lock gate = new();

    public DeviceDatabase(string path, TimeProvider clock) : base(clock)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            db.Open();
            Execute("PRAGMA busy_timeout = 5000");
            if (Scalar("PRAGMA journal_mode = WAL") is not "wal") throw Unusable("its journal cannot be switched to write-ahead logging");
            Execute("PRAGMA synchronous = FULL");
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
            find = Prepare("SELECT salt, hash, first_seen, last_seen FROM devices WHERE id = $id", "$id");
            add = Prepare("INSERT INTO devices (id, salt, hash, first_seen, last_seen) VALUES ($id, $salt, $hash, $first, $last) ON CONFLICT (id) DO NOTHING",
                "$id", "$salt", "$hash", "$first", "$last");
            seen = Prepare("UPDATE devices SET last_seen = $last WHERE id = $id AND last_seen < $last", "$id", "$last");
            count = Prepare("SELECT count(*) FROM devices");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            throw Unusable(e.Message);
        }
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override long Count
    {
        get
        {
            lock (gate) return (long)count.ExecuteScalar()!;
        }
    }

    protected override Entry? Find(string deviceId)
    {
        lock (gate)
        {
            find.Parameters[0].Value = deviceId;
            using var row = find.ExecuteReader();
            if (!row.Read()) return null;
            return new Entry((byte[])row[0], (byte[])row[1], row.GetInt64(2), row.GetInt64(3));
        }
    }

    protected override Entry Add(string deviceId, Entry entry)
    {
        lock (gate)
        {
            add.Parameters[0].Value = deviceId;
            add.Parameters[1].Value = entry.Salt;
            add.Parameters[2].Value = entry.Hash;
            add.Parameters[3].Value = entry.FirstSeen;
            add.Parameters[4].Value = entry.LastSeen;
            if (add.ExecuteNonQuery() == 1) return entry;
        }
        return Find(deviceId)!;
    }

    protected override void Seen(string deviceId, long now)
    {
        lock (gate)
        {
            seen.Parameters[0].Value = deviceId;
            seen.Parameters[1].Value = now;
            seen.ExecuteNonQuery();
        }
    }

    DeviceDatabaseException Unusable(string reason) => new(Path, reason);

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

    SqliteCommand Prepare(string sql, params string[] names)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var n in names) c.Parameters.Add(new SqliteParameter { ParameterName = n });
        c.Prepare();
        return c;
    }

    public override void Dispose()
    {
        lock (gate)
        {
            find.Dispose();
            add.Dispose();
            seen.Dispose();
            count.Dispose();
            db.Dispose();
        }
        base.Dispose();
    }
}
