namespace Inkmire.Server.Tests;

/// <summary>The cluster's database URL read field by field into a connection string, and shown without its password.</summary>
public sealed class PostgresUrlTests
{
    public static TheoryData<string, string, int, string?, string?, string?, string> Urls => new()
    {
        // url, host, port, user, password, database, redacted
        { "postgres://inkmire@127.0.0.1:5433/inkmire", "127.0.0.1", 5433, "inkmire", null, "inkmire", "postgres://inkmire@127.0.0.1:5433/inkmire" },
        { "postgresql://a%40b:p%3Ba%3Dss%20word@db.example:5432/games", "db.example", 5432, "a@b", "p;a=ss word", "games", "postgres://a%40b@db.example:5432/games" },
        { "postgres://u:pw@[::1]:6000/x", "::1", 6000, "u", "pw", "x", "postgres://u@[::1]:6000/x" },
        { "postgres://u@db/x%3BHost%3Devil", "db", 5432, "u", null, "x;Host=evil", "postgres://u@db/x%3BHost%3Devil" },
        { "postgres://u@localhost/x?host=%2Frun%2Fpg", "/run/pg", 5432, "u", null, "x", "postgres://u@localhost/x" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void A_url_gives_its_fields_and_nothing_in_it_is_read_as_connection_string_syntax(string url, string host, int port, string? user, string? password,
        string? database, string redacted)
    {
        var b = PostgresUrl.Parse(url);
        Assert.Equal((host, port, user, password, database), (b.Host, b.Port, b.Username, b.Password, b.Database));
        Assert.Equal(redacted, PostgresUrl.Redacted(url));
        Assert.DoesNotContain(":" + (password ?? "\0") + "@", PostgresUrl.Redacted(url));
    }

    [Fact]
    public void The_url_may_set_tls_and_a_few_settings_and_nothing_else()
    {
        var b = PostgresUrl.Parse("postgres://u@h/d?sslmode=verify-full&sslrootcert=%2Fetc%2Fca.pem&connect_timeout=7&application_name=node-2");
        Assert.Equal((Npgsql.SslMode.VerifyFull, "/etc/ca.pem", 7, "node-2"), (b.SslMode, b.RootCertificate, b.Timeout, b.ApplicationName));
        foreach (var bad in new[] { "postgres://u@h/d?sslmode=sometimes", "postgres://u@h/d?Include Error Detail=true", "postgres://u@h:port/d",
                     "postgres://u@h/d/e", "postgres:///d", "http://u@h/d", "postgres://u@h/d?connect_timeout=-1", "postgres://u@[::1/d" })
            Assert.Throws<FormatException>(() => PostgresUrl.Parse(bad));
    }
}
