using Npgsql;

namespace Inkmire.Server;

/// <summary>
/// Device records in a cluster's database, shared by every node: a device registered through one node is known
/// to all, and its first secret holds everywhere. Each registration is committed before its hello is answered.
/// </summary>
/// <remarks>
/// A record never changes once written but for its last-seen time, so each node answers devices it saw lately
/// from a cache of its own. Two nodes may race to register one id: the database keeps the first, and the
/// other reads it back.
/// </remarks>
public sealed class PostgresDevices(NpgsqlDataSource source, string name, TimeProvider clock) : DeviceRegistry(clock)
{
    readonly RecentDevices recent = new();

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
