using System.Reflection;
using Npgsql;

namespace Inkmire.Server;

/// <summary>
/// The database a cluster's nodes share: device records with the new devices each address registered, reports,
/// inquiries and what the form limits count, in PostgreSQL, beside the cluster's membership and rooms. Opened and checked at the start: both schemas are
/// applied (one node at a time, and again changing nothing) and a row written, so a database that cannot be
/// reached or written stops the start.
/// </summary>
public sealed class ClusterStore : IDisposable
{
    /// <summary>The session lock the nodes take around the schema, so two starting together do not create a table twice.</summary>
    const long SchemaLock = 0x696E_6B6D_6972_6501;

    /// <summary>Our tables' schema, and the membership's and the rooms', as the server carries them.</summary>
    public const string OurSchema = "Inkmire.Server.inkmire-schema.sql", ClusterSchema = "Inkmire.Server.orleans-schema.sql";

    /// <summary>
    /// The connections a node's pool holds at most, beside its cluster's own, within the database's hundred or
    /// so: registrations and forms are short statements, and a few connections carry a node's share of them.
    /// </summary>
    public const int PoolSize = 20;

    readonly NpgsqlDataSource source;

    /// <param name="connection">The database's connection string, password included when it is given there.</param>
    /// <param name="name">How the database is named in messages: never with its password.</param>
    public ClusterStore(NpgsqlConnectionStringBuilder connection, string name, TimeProvider clock)
    {
        Name = name;
        ConnectionString = connection.ConnectionString;
        source = NpgsqlDataSource.Create(connection);
        try
        {
            using var c = source.OpenConnection();
            Run(c, "SELECT pg_advisory_lock(" + SchemaLock + ")");
            try
            {
                foreach (var schema in new[] { OurSchema, ClusterSchema }) Run(c, Schema(schema));
            }
            finally { Run(c, "SELECT pg_advisory_unlock(" + SchemaLock + ")"); }
            using var opened = new NpgsqlCommand("INSERT INTO meta (key, value) VALUES ('opened', $1) ON CONFLICT (key) DO UPDATE SET value = excluded.value", c);
            opened.Parameters.AddWithValue(clock.GetUtcNow().ToString("O"));
            opened.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            source.Dispose();
            throw new DeviceDatabaseException(name, e.Message, starting: true);
        }
        Devices = new PostgresDevices(source, name, clock);
    }

    /// <summary>Opens the database the option <c>Server:Cluster</c> names by URL.</summary>
    /// <exception cref="DeviceDatabaseException">the URL is malformed, or the database cannot be used</exception>
    public static ClusterStore Open(string url, TimeProvider clock)
    {
        var name = PostgresUrl.Redacted(url);
        NpgsqlConnectionStringBuilder connection;
        try { connection = PostgresUrl.Parse(url); }
        catch (FormatException e) { throw new DeviceDatabaseException(name, e.Message, starting: true); }
        connection.MaxPoolSize = PoolSize;
        return new ClusterStore(connection, name, clock);
    }

    /// <summary>The database as messages name it, without its password.</summary>
    public string Name { get; }

    /// <summary>The connection string, for the parts of the node that open connections of their own (it may hold the password).</summary>
    public string ConnectionString { get; }

    public NpgsqlDataSource Source => source;

    public PostgresDevices Devices { get; }

    /// <summary>The text of <see cref="OurSchema"/> or <see cref="ClusterSchema"/>.</summary>
    public static string Schema(string resource)
    {
        using var s = typeof(ClusterStore).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("the schema is not built into the server");
        return new StreamReader(s).ReadToEnd();
    }

    static void Run(NpgsqlConnection c, string sql)
    {
        using var command = new NpgsqlCommand(sql, c);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Devices.Dispose();
        source.Dispose();
    }
}
