using System.Text;
using Inkmire.Core;
using Npgsql;
using NpgsqlTypes;

namespace Inkmire.Server;

/// <summary>
/// Reports and inquiries kept in a cluster's database, one record a row as the single server's files hold
/// them, within one space for the whole cluster counted as those files count it; past it, new forms are
/// refused and the kept ones stay.
/// </summary>
public sealed class PostgresForms(NpgsqlDataSource source, long capacity, ILogger? log = null) : IFormArchive
{
    // The space is taken on the one row of form_space in the statement that writes the form, so two nodes
    // never both take the last of it. A drawing already kept costs nothing again.
    const string KeepReport = """
        WITH need AS (
            SELECT $1::bigint + CASE WHEN EXISTS (SELECT 1 FROM reported_images WHERE sha256 = $3) THEN 0 ELSE $2::bigint END AS bytes
        ), room AS (
            UPDATE form_space SET used = used + need.bytes FROM need WHERE id = 1 AND used + need.bytes <= $6 RETURNING 1
        ), image AS (
            INSERT INTO reported_images (sha256, png) SELECT $3, $4 FROM room ON CONFLICT (sha256) DO NOTHING RETURNING 1
        )
        INSERT INTO reports (received, sha256, record) SELECT $5, $3, $7 FROM room
        """;

    const string KeepInquiry = """
        WITH room AS (
            UPDATE form_space SET used = used + $1 WHERE id = 1 AND used + $1 <= $2 RETURNING 1
        )
        INSERT INTO inquiries (received, record) SELECT $3, $4 FROM room
        """;

    public int Reports => reports;
    public int Inquiries => inquiries;
    int reports, inquiries;

    public async ValueTask<Archive.Outcome> Keep(Archive.ReportEntry entry, byte[] png)
    {
        var record = RecordJson.Write(entry);
        var outcome = await Write(KeepReport, "reports", c =>
        {
            c.Parameters.AddWithValue(Bytes(record));
            c.Parameters.AddWithValue((long)png.Length);
            c.Parameters.AddWithValue(entry.sha256);
            c.Parameters.AddWithValue(png);
            c.Parameters.AddWithValue(entry.received);
            c.Parameters.AddWithValue(capacity);
            c.Parameters.AddWithValue(NpgsqlDbType.Jsonb, record);
        });
        if (outcome == Archive.Outcome.Kept) Interlocked.Increment(ref reports);
        return outcome;
    }

    public async ValueTask<Archive.Outcome> Keep(Archive.InquiryEntry entry)
    {
        var record = RecordJson.Write(entry);
        var outcome = await Write(KeepInquiry, "inquiries", c =>
        {
            c.Parameters.AddWithValue(Bytes(record));
            c.Parameters.AddWithValue(capacity);
            c.Parameters.AddWithValue(entry.received);
            c.Parameters.AddWithValue(NpgsqlDbType.Jsonb, record);
        });
        if (outcome == Archive.Outcome.Kept) Interlocked.Increment(ref inquiries);
        return outcome;
    }

    /// <summary>What the record takes as a line of the single server's file.</summary>
    static long Bytes(string record) => Encoding.UTF8.GetByteCount(record) + 1;

    async ValueTask<Archive.Outcome> Write(string sql, string table, Action<NpgsqlCommand> bind)
    {
        try
        {
            await using var c = source.CreateCommand(sql);
            bind(c);
            return await c.ExecuteNonQueryAsync() == 1 ? Archive.Outcome.Kept : Archive.Outcome.Full;
        }
        catch (NpgsqlException e)
        {
            log?.LogWarning("A form could not be kept in the table {Table}: {Reason}", table, e.Message);
            return Archive.Outcome.Unwritable;
        }
    }

    /// <summary>Bytes the kept forms take.</summary>
    public long Used()
    {
        using var c = source.CreateCommand("SELECT used FROM form_space WHERE id = 1");
        return (long)c.ExecuteScalar()!;
    }
}
