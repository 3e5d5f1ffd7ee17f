using System.Net;
using System.Net.Http.Json;
using Inkmire.Core;
using Npgsql;

namespace Inkmire.Server.Tests;

/// <summary>A server whose device records and forms live in a cluster's PostgreSQL database, named by URL.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ClusterStoreTests(PostgresServer postgres, ListenerGate listeners)
{
    static string Url(NpgsqlConnectionStringBuilder db) => "postgres://" + db.Username + "@localhost/" + db.Database + "?host=" + Uri.EscapeDataString(db.Host!);

    /// <summary>A node of the cluster whose database is <paramref name="db"/>, its silo on a port of its own.</summary>
    static void Node(ServerOptions o, NpgsqlConnectionStringBuilder db)
    {
        o.Cluster = Url(db);
        o.SiloPort = TestCluster.FreePort();
    }

    /// <summary>Every row of every table, as text.</summary>
    static string Everything(NpgsqlConnectionStringBuilder db)
    {
        using var c = new NpgsqlConnection(db.ConnectionString);
        c.Open();
        var tables = new List<string>();
        using (var list = new NpgsqlCommand("SELECT quote_ident(table_name) FROM information_schema.tables WHERE table_schema = 'public'", c))
        using (var r = list.ExecuteReader())
            while (r.Read()) tables.Add(r.GetString(0));
        Assert.Contains("devices", tables);
        var all = new System.Text.StringBuilder();
        foreach (var t in tables)
        {
            // The names come from the catalogue, quoted by it.
            using var q = new NpgsqlCommand("SELECT coalesce(string_agg(t::text, E'\\n'), '') FROM " + t + " t", c);
            all.Append(q.ExecuteScalar()).Append('\n');
        }
        return all.ToString();
    }

    [PostgresFact]
    public async Task A_cluster_node_keeps_devices_and_forms_in_the_database_and_never_a_secret_in_the_clear()
    {
        var db = postgres.Database();
        var device = new WireClient();
        string artId = RoomHost.Id();
        await using (var node = new TestServer(o => Node(o, db), listeners: listeners))
        {
            Assert.False(File.Exists(Path.Combine(node.Options.DataPath, "devices.db")));
            var c = await WireClient.Connect(node);
            await c.Hello();
            using var http = new HttpClient { BaseAddress = node.Http };
            node.Game.Exhibits.Add([new ReportEvidence { artId = artId, reportedName = "Author", png = PngArtwork.Blank() }], [c.DeviceId]);
            var report = new ReportForm { deviceId = c.DeviceId, deviceSecret = c.Secret, artId = artId, png = Convert.ToBase64String(PngArtwork.Blank()) };
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/report", report, RecordJson.Options)).StatusCode);
            var inquiry = new InquiryForm { deviceId = c.DeviceId, platform = "linux", appVersion = "1", lang = "en", body = "a question", reply = "" };
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/inquiry", inquiry, RecordJson.Options)).StatusCode);
            Assert.False(File.Exists(Path.Combine(node.Options.DataPath, "inquiries.jsonl")));
            device = c;
        }

        var stored = Everything(db);
        Assert.Contains(device.DeviceId, stored);
        Assert.Contains(artId, stored);
        Assert.Contains("a question", stored);
        // Neither as text nor as the bytes of its text, in any table.
        Assert.DoesNotContain(device.Secret, stored, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToHexStringLower(System.Text.Encoding.ASCII.GetBytes(device.Secret)), stored, StringComparison.OrdinalIgnoreCase);

        // Another node on the same database, started after the first stopped: the device keeps its first secret there.
        await using var second = new TestServer(o => Node(o, db), listeners: listeners);
        var thief = await WireClient.Connect(second);
        var refused = await thief.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = device.DeviceId, deviceSecret = thief.Secret }));
        Assert.Equal(("err", ServerText.Identity), (refused.a, refused.e));
        var owner = await WireClient.Connect(second);
        var hello = await owner.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = device.DeviceId, deviceSecret = device.Secret, lang = "en" }));
        Assert.Equal("hello", hello.a);
        Assert.Equal(1, second.Game.Devices.Count);
    }

    [PostgresFact]
    public async Task Two_nodes_running_together_share_the_form_limits()
    {
        var db = postgres.Database();
        await using var one = new TestServer(o => { Node(o, db); o.FormsPerSourcePerHour = 3; }, listeners: listeners);
        await using var two = new TestServer(o => { Node(o, db); o.FormsPerSourcePerHour = 3; }, listeners: listeners);
        using var a = new HttpClient { BaseAddress = one.Http };
        using var b = new HttpClient { BaseAddress = two.Http };
        InquiryForm Inquiry() => new() { deviceId = RoomHost.Id(), platform = "linux", appVersion = "1", lang = "en", body = "hello", reply = "" };
        var codes = new List<HttpStatusCode>();
        foreach (var http in new[] { a, b, a, b })
            codes.Add((await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options)).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
    }

    [PostgresFact]
    public async Task Two_nodes_running_together_share_an_addresses_bound_on_new_devices()
    {
        var db = postgres.Database();
        await using var one = new TestServer(o => { Node(o, db); o.RegistrationsPerSourcePerHour = 2; }, listeners: listeners);
        await using var two = new TestServer(o => { Node(o, db); o.RegistrationsPerSourcePerHour = 2; }, listeners: listeners);
        var replies = new List<(string? a, string? e)>();
        WireClient? first = null;
        foreach (var node in new[] { one, two, one, two })
        {
            var c = await WireClient.Connect(node, from: "127.0.0.3");
            first ??= c;
            var hello = await c.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = c.DeviceId, deviceSecret = c.Secret }));
            replies.Add((hello.a, hello.e));
        }
        Assert.Equal([("hello", ""), ("hello", ""), ("err", ServerText.TooManyDevices), ("err", ServerText.TooManyDevices)], replies);
        // The first device, back through the other node at the full address.
        var back = await WireClient.Connect(two, first, from: "127.0.0.3");
        await back.Hello();
    }

    [PostgresFact]
    public async Task A_database_lost_while_the_node_runs_refuses_hellos_and_forms_with_a_reason_to_try_later()
    {
        var db = postgres.Database();
        await using var node = new TestServer(o => Node(o, db), listeners: listeners);
        using (var c = new NpgsqlConnection(db.ConnectionString))
        {
            c.Open();
            using var drop = new NpgsqlCommand("DROP TABLE devices; DROP TABLE form_takes", c);
            drop.ExecuteNonQuery();
        }
        var client = await WireClient.Connect(node);
        var hello = await client.Call("hello", RecordJson.Write(new ServerHello { protocol = 4, deviceId = client.DeviceId, deviceSecret = client.Secret }));
        Assert.Equal(("err", ServerText.Busy), (hello.a, hello.e));
        using var http = new HttpClient { BaseAddress = node.Http };
        var report = new ReportForm { deviceId = client.DeviceId, deviceSecret = client.Secret, artId = RoomHost.Id(), png = Convert.ToBase64String(PngArtwork.Blank()) };
        var inquiry = new InquiryForm { deviceId = client.DeviceId, platform = "linux", appVersion = "1", lang = "en", body = "hello", reply = "" };
        foreach (var answer in new[] { await http.PostAsJsonAsync("/report", report, RecordJson.Options), await http.PostAsJsonAsync("/inquiry", inquiry, RecordJson.Options) })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(ServerText.Unavailable, RecordJson.Read<InquiryReply>(await answer.Content.ReadAsStringAsync())!.error);
        }
    }

    [Fact]
    public void A_database_that_cannot_be_reached_or_named_stops_the_start_and_its_password_is_never_shown()
    {
        var folder = Directory.CreateTempSubdirectory("inkmire-nodb-").FullName;
        try
        {
            foreach (var url in new[]
                     {
                         "postgres://keeper:hunter2secret@localhost/inkmire?host=" + Uri.EscapeDataString(folder) + "&connect_timeout=2",
                         "postgres://keeper:hunter2secret@localhost:99999/inkmire",
                         "postgres://keeper:hunter2secret@localhost/inkmire?password=hunter2secret",
                         "mysql://keeper:hunter2secret@localhost/inkmire",
                     })
            {
                var options = new ServerOptions { DataPath = folder, Cluster = url };
                var e = Assert.Throws<DeviceDatabaseException>(() => ServerApp.Build([], options));
                Assert.DoesNotContain("hunter2secret", e.ToString());
                Assert.Contains("does not start", e.Message);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
