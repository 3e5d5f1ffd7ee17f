using Npgsql;

namespace Inkmire.Server;

/// <summary>
/// A cluster's database named as a URL, postgres://user[:password]@host[:port]/database[?parameter=value&amp;…],
/// read into a connection string field by field, so nothing in the URL is taken as connection-string syntax.
/// The password had better come from PGPASSWORD or a password file than from the URL, which a process list
/// shows; it is never part of <see cref="Redacted"/>, nor of any error this class raises.
/// </summary>
public static class PostgresUrl
{
    /// <summary>The URL's parameters that are taken, each to the connection string's field.</summary>
    static readonly Dictionary<string, Action<NpgsqlConnectionStringBuilder, string>> Parameters = new(StringComparer.Ordinal)
    {
        ["sslmode"] = (b, v) => b.SslMode = Enum.TryParse<SslMode>(v.Replace("-", ""), ignoreCase: true, out var m) && Enum.IsDefined(m)
            ? m : throw new FormatException("sslmode is one of disable, allow, prefer, require, verify-ca, verify-full"),
        ["sslrootcert"] = (b, v) => b.RootCertificate = v,
        ["connect_timeout"] = (b, v) => b.Timeout = int.TryParse(v, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 1024 ? s : throw new FormatException("connect_timeout is whole seconds from 1 to 1024"),
        ["application_name"] = (b, v) => b.ApplicationName = v,
        // A folder holding the server's Unix socket, in place of a host name.
        ["host"] = (b, v) => b.Host = v,
    };

    /// <summary>The connection string the URL names.</summary>
    /// <exception cref="FormatException">the URL is malformed; the message repeats no password</exception>
    public static NpgsqlConnectionStringBuilder Parse(string url)
    {
        var (user, password, host, port, database, query) = Split(url);
        var b = new NpgsqlConnectionStringBuilder();
        if (host.Length > 0) b.Host = host;
        if (port.Length > 0)
            b.Port = int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536
                ? p : throw new FormatException("the port is a number from 1 to 65535");
        if (user.Length > 0) b.Username = user;
        if (password is not null) b.Password = password;
        if (database.Length > 0) b.Database = database;
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            var name = Unescape(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
            if (!Parameters.TryGetValue(name, out var set)) throw new FormatException("the parameter " + name + " is not one the server takes ("
                + string.Join(", ", Parameters.Keys) + ")");
            set(b, value);
        }
        if (string.IsNullOrEmpty(b.Host)) throw new FormatException("the URL names no host");
        return b;
    }

    /// <summary>The URL without its password, to be shown or logged.</summary>
    public static string Redacted(string url)
    {
        try
        {
            var (user, _, host, port, database, _) = Split(url);
            return "postgres://" + (user.Length > 0 ? Uri.EscapeDataString(user) + "@" : "") + (host.Contains(':') ? "[" + host + "]" : host)
                + (port.Length > 0 ? ":" + port : "") + "/" + Uri.EscapeDataString(database);
        }
        catch (FormatException) { return "postgres://…"; }
    }

    static (string user, string? password, string host, string port, string database, string query) Split(string url)
    {
        string rest;
        if (url.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)) rest = url["postgres://".Length..];
        else if (url.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)) rest = url["postgresql://".Length..];
        else throw new FormatException("the cluster's database is named by a URL that starts postgres://");
        int q = rest.IndexOf('?');
        var query = q < 0 ? "" : rest[(q + 1)..];
        if (q >= 0) rest = rest[..q];
        int slash = rest.IndexOf('/');
        var authority = slash < 0 ? rest : rest[..slash];
        var database = slash < 0 ? "" : Unescape(rest[(slash + 1)..]);
        if (database.Contains('/')) throw new FormatException("the database is one name after the host");
        string user = "", hostPort = authority;
        string? password = null;
        int at = authority.LastIndexOf('@');
        if (at >= 0)
        {
            var info = authority[..at];
            hostPort = authority[(at + 1)..];
            int colon = info.IndexOf(':');
            user = Unescape(colon < 0 ? info : info[..colon]);
            if (colon >= 0) password = Unescape(info[(colon + 1)..]);
        }
        string host, port = "";
        if (hostPort.StartsWith('['))
        {
            int close = hostPort.IndexOf(']');
            if (close < 0) throw new FormatException("an IPv6 host is closed by ]");
            host = hostPort[1..close];
            var after = hostPort[(close + 1)..];
            if (after.Length > 0)
            {
                if (after[0] != ':') throw new FormatException("only a port may follow the host");
                port = after[1..];
            }
        }
        else
        {
            int colon = hostPort.LastIndexOf(':');
            host = colon < 0 ? hostPort : hostPort[..colon];
            if (colon >= 0) port = hostPort[(colon + 1)..];
        }
        return (user, password, Unescape(host), port, database, query);
    }

    static string Unescape(string s)
    {
        // "+" stands for itself in a URL's path and user part; only percent escapes are decoded.
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { throw new FormatException("the URL holds a malformed escape"); }
    }
}
