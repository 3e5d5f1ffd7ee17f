using System.Net;
using Npgsql;

namespace Inkmire.Server;

/// <summary>
/// The form limits of a whole cluster, counted in its database: per device, per source address (an IPv6 /64 as
/// one) and in total over a sliding hour, whichever node each form reaches.
/// </summary>
public sealed class PostgresFormLimits(NpgsqlDataSource source, ServerOptions options, ILogger? log = null) : IFormLimits
{
    const long Hour = 3600;

    /// <summary>The transaction lock every node's count takes: forms are few, and counting them one at a time keeps every limit exact.</summary>
    const long CountLock = 0x696E_6B6D_6972_6502;

    const string Count = """
        INSERT INTO form_takes (device, source, at)
        SELECT $1, $2, $3
        WHERE (SELECT count(*) FROM form_takes WHERE at > $3 - 3600) < $4
          AND (SELECT count(*) FROM form_takes WHERE device = $1 AND at > $3 - 3600) < $5
          AND (SELECT count(*) FROM form_takes WHERE source = $2 AND at > $3 - 3600) < $6
        """;

    int purging;

    long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    public async ValueTask<bool> Take(string deviceId, IPAddress? address)
    {
        try
        {
            // One round trip, one implicit transaction: the lock is held until the insert is committed.
            await using var batch = source.CreateBatch();
            batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock(" + CountLock + ")"));
            var take = new NpgsqlBatchCommand(Count);
            take.Parameters.AddWithValue(deviceId);
            take.Parameters.AddWithValue(FormLimits.Source(address));
            take.Parameters.AddWithValue(Now);
            take.Parameters.AddWithValue((long)options.FormsTotalPerHour);
            take.Parameters.AddWithValue((long)options.FormsPerHour);
            take.Parameters.AddWithValue((long)options.FormsPerSourcePerHour);
            batch.BatchCommands.Add(take);
            await batch.ExecuteNonQueryAsync();
            return take.RecordsAffected == 1;
        }
        catch (NpgsqlException e)
        {
            log?.LogWarning("The form limits could not be counted: {Reason}", e.Message);
            throw new FormStoreException("the form limits cannot be counted now", e);
        }
    }

    /// <summary>Deletes the counts older than the hour, without holding the caller (the sweep) up; one purge at a time.</summary>
    public void Purge() => _ = PurgeAsync();

    /// <summary>The purge, for callers that wait for it; none starts while another runs.</summary>
    public async Task PurgeAsync()
    {
        if (Interlocked.Exchange(ref purging, 1) == 1) return;
        try
        {
            await using var c = source.CreateCommand("DELETE FROM form_takes WHERE at <= $1");
            c.Parameters.AddWithValue(Now - Hour);
            await c.ExecuteNonQueryAsync();
        }
        // What is left is purged next time; the counts only ever look within the hour.
        catch (NpgsqlException) { }
        finally { Volatile.Write(ref purging, 0); }
    }

    /// <summary>Counts kept: forms taken within the hour, and older ones not purged yet.</summary>
    public long Tracked()
    {
        using var c = source.CreateCommand("SELECT count(*) FROM form_takes");
        return (long)c.ExecuteScalar()!;
    }
}
