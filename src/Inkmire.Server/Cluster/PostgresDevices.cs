using Npgsql;

namespace Inkmire.Server;

/// <summary>
/// Device records in a cluster's database, shared by every node: a device registered through one node is known
/// to all, and its first secret holds everywhere. Each registration is committed before its hello is answered.
/// </summary>
/// <remarks>
/// A record never changes once written but for its last-seen time, so each node answers devices it saw lately
/// from a cache of its own. Two nodes may race to register one id: the database keeps the first, and the
/// other reads it back. The new devices of each source address are counted in the database too, beside the
/// records, so an address's bound of the hour holds whichever nodes its hellos reach.
/// </remarks>
public sealed class PostgresDevices(NpgsqlDataSource source, string name, TimeProvider clock) : DeviceRegistry(clock)
{
    const long Hour = 3600;

    /// <summary>The first half of the transaction locks taken around one address's registration: the second is the address's hash.</summary>
    const int RegistrationLock = 0x696E_6B03;

    // The device is added only while the address is under its bound, and a device added is counted in the same
    // statement, so a registration is counted exactly when its record is written.
    const string Registered = """
        WITH added AS (
            INSERT INTO devices (id, salt, hash, first_seen, last_seen)
            SELECT $1, $2, $3, $4, $4
            WHERE (SELECT count(*) FROM registrations WHERE source = $5 AND at > $4 - 3600) < $6
            ON CONFLICT (id) DO NOTHING
            RETURNING 1)
        INSERT INTO registrations (source, at) SELECT $5, $4 FROM added
        """;

    readonly RecentDevices recent = new();
    int purging;

    public override long Count
    {
        get
        {
            try
            {
                using var c = source.CreateCommand("SELECT count(*) FROM devices");
                return (long)c.ExecuteScalar()!;
            }
            catch (NpgsqlException e) { throw new DeviceDatabaseException(name, e.Message, starting: false); }
        }
    }

    protected override Entry? Known(string deviceId) => recent.Get(deviceId);

    protected override async ValueTask<Entry?> Look(string deviceId, Entry? candidate)
    {
        try
        {
            var recorded = candidate is not null && await Add(deviceId, candidate) ? candidate : await Read(deviceId);
            if (recorded is not null) recent.Keep(deviceId, recorded);
            return recorded;
        }
        catch (NpgsqlException e) { throw new DeviceDatabaseException(name, e.Message, starting: false); }
    }

    protected override async ValueTask<(Entry? entry, bool crowded)> Register(string deviceId, Entry candidate, string? address)
    {
        if (address is null || Registrations is not { } limit) return await base.Register(deviceId, candidate, address);
        try
        {
            // One round trip, one implicit transaction: two hellos from one address through two nodes take their turns
            // on the address's lock, so neither passes the bound the other just reached.
            await using var batch = source.CreateBatch();
            var lockAddress = new NpgsqlBatchCommand($"SELECT pg_advisory_xact_lock({RegistrationLock}, hashtext($1))");
            lockAddress.Parameters.AddWithValue(address);
            batch.BatchCommands.Add(lockAddress);
            var add = new NpgsqlBatchCommand(Registered);
            add.Parameters.AddWithValue(deviceId);
            add.Parameters.AddWithValue(candidate.Salt);
            add.Parameters.AddWithValue(candidate.Hash);
            add.Parameters.AddWithValue(candidate.FirstSeen);
            add.Parameters.AddWithValue(address);
            add.Parameters.AddWithValue((long)limit.PerSourcePerHour);
            batch.BatchCommands.Add(add);
            await batch.ExecuteNonQueryAsync();
            if (add.RecordsAffected == 1)
            {
                recent.Keep(deviceId, candidate);
                return (candidate, false);
            }
            // Not added: the id was on record already (a device back, or a race lost), or else the address is at its bound.
            var known = await Read(deviceId);
            if (known is not null) recent.Keep(deviceId, known);
            return (known, known is null);
        }
        catch (NpgsqlException e) { throw new DeviceDatabaseException(name, e.Message, starting: false); }
    }

    /// <summary>Deletes the registrations counted more than an hour ago, without holding the caller (the sweep) up; one purge at a time.</summary>
    public override void Purge() => _ = PurgeAsync();

    /// <summary>The purge, for callers that wait for it; none starts while another runs.</summary>
    public async Task PurgeAsync()
    {
        if (Interlocked.Exchange(ref purging, 1) == 1) return;
        try
        {
            await using var c = source.CreateCommand("DELETE FROM registrations WHERE at <= $1");
            c.Parameters.AddWithValue(Now - Hour);
            await c.ExecuteNonQueryAsync();
        }
        // What is left is purged next time; the counts only ever look within the hour.
        catch (NpgsqlException) { }
        finally { Volatile.Write(ref purging, 0); }
    }

    /// <summary>Registrations counted: those within the hour, and older ones not purged yet.</summary>
    public long Counted()
    {
        using var c = source.CreateCommand("SELECT count(*) FROM registrations");
        return (long)c.ExecuteScalar()!;
    }

    async Task<bool> Add(string deviceId, Entry e)
    {
        await using var c = source.CreateCommand(
            "INSERT INTO devices (id, salt, hash, first_seen, last_seen) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (id) DO NOTHING");
        c.Parameters.AddWithValue(deviceId);
        c.Parameters.AddWithValue(e.Salt);
        c.Parameters.AddWithValue(e.Hash);
        c.Parameters.AddWithValue(e.FirstSeen);
        c.Parameters.AddWithValue(e.LastSeen);
        return await c.ExecuteNonQueryAsync() == 1;
    }

    // A statement of its own after a lost race: it sees the rival's record once that is committed, which the
    // insert's own snapshot would not.
    async Task<Entry?> Read(string deviceId)
    {
        await using var c = source.CreateCommand("SELECT salt, hash, first_seen, last_seen FROM devices WHERE id = $1");
        c.Parameters.AddWithValue(deviceId);
        await using var row = await c.ExecuteReaderAsync();
        if (!await row.ReadAsync()) return null;
        return new Entry((byte[])row[0], (byte[])row[1], row.GetInt64(2), row.GetInt64(3));
    }

    protected override void Seen(string deviceId, Entry entry, long now)
    {
        recent.Keep(deviceId, entry with { LastSeen = now });
        _ = Touch(deviceId, now);
    }

    // The last-seen time is for the records' keepers only: a write of it that fails is made again at the first hello an hour on.
    async Task Touch(string deviceId, long now)
    {
        try
        {
            await using var c = source.CreateCommand("UPDATE devices SET last_seen = $2 WHERE id = $1 AND last_seen < $2");
            c.Parameters.AddWithValue(deviceId);
            c.Parameters.AddWithValue(now);
            await c.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException) { }
    }
}
