using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>The inner timings a load benchmark reads: counted in buckets about 3% wide, and served only when asked for.</summary>
public sealed class DiagnosticsTests(ListenerGate listeners)
{
    [Theory]
    [InlineData(0L)]
    [InlineData(31L)]
    [InlineData(32L)]
    [InlineData(1_000L)]
    [InlineData(12_345L)]
    [InlineData(60_000_000L)]
    public void A_duration_lands_in_a_bucket_at_most_a_thirty_second_below_it(long us)
    {
        long lower = Histogram.Lower(Histogram.Index(us));
        Assert.InRange(lower, us - us / 32, us);
        Assert.True(Histogram.Lower(Histogram.Index(us) + 1) > us);
    }

    [Fact]
    public void Percentiles_and_the_largest_come_from_the_counts()
    {
        var h = new Histogram();
        for (int i = 1; i <= 99; i++) h.Record(TimeSpan.FromMicroseconds(10));
        h.Record(TimeSpan.FromMilliseconds(40));
        var counts = h.Snapshot();
        Assert.Equal(0.010, Histogram.Percentile(counts, 0.5), 6);
        Assert.Equal(0.010, Histogram.Percentile(counts, 0.98), 6);
        Assert.InRange(Histogram.Percentile(counts, 0.995), 39, 40);
        Assert.InRange(Histogram.Max(counts), 39, 40);
        Assert.True(double.IsNaN(Histogram.Percentile(new long[Histogram.Buckets], 0.99)));
    }

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    [Fact]
    public async Task The_server_answers_with_its_timings_only_when_started_with_them()
    {
        await using (var plain = new TestServer())
        {
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(plain.Http, "/diagnostics"))).StatusCode);
        }
        await using var server = new TestServer(o => o.Diagnostics = true, listeners: listeners);
        var (a, b, _) = await SessionTests.Pair(server);
        // Bob's join is pushed to Alice on her connection's own time; a round trip on each connection sends, and so
        // times, everything queued to it before the first reading is taken.
        Assert.Equal("pong", (await a.Call("ping")).a);
        Assert.Equal("pong", (await b.Call("ping")).a);
        using var client = new HttpClient();
        var before = (await client.GetFromJsonAsync<ServerDiagnostics.Reading>(new Uri(server.Http, "/diagnostics"), Fields))!;
        var ready = await a.Call("ready", RecordJson.Write(new ActionRequest { ready = true }));
        Assert.Equal("ready", ready.a);
        await b.Next("push");
        // The action's reply and its push to the other member are each timed once they are handed to the socket.
        var after = (await client.GetFromJsonAsync<ServerDiagnostics.Reading>(new Uri(server.Http, "/diagnostics?collect=1"), Fields))!;
        Assert.Equal(1, after.reply.Sum() - before.reply.Sum());
        Assert.Equal(1, after.push.Sum() - before.push.Sum());
        Assert.True(after.gen2 > before.gen2, "no full collection ran before the reading");
        Assert.True(after.heap > 0 && after.resident > 0);
        await a.DisposeAsync();
        await b.DisposeAsync();
    }
}
