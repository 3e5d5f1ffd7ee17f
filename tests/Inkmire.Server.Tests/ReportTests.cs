using System.Net;
using System.Net.Http.Json;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>"/report" is taken only from a member a reveal showed the drawing to, within a day, and archives the server's own picture.</summary>
public sealed class ReportTests : IAsyncDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "inkmire-reports-" + Guid.NewGuid().ToString("N"));
    readonly TestServer server;

    public ReportTests() => server = new TestServer(o => o.DataPath = data);

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    static readonly byte[] Posted = PngArtwork.Blank();

    static ReportForm Form(WireClient who, string artId, byte[]? png = null, string? secret = null) => new()
    {
        deviceId = who.DeviceId, deviceSecret = secret ?? who.Secret, artId = artId, png = Convert.ToBase64String(png ?? Posted),
    };

    async Task<HttpStatusCode> Post(ReportForm form)
    {
        using var http = new HttpClient { BaseAddress = server.Http };
        var response = await http.PostAsJsonAsync("/report", form, RecordJson.Options);
        if (response.StatusCode == HttpStatusCode.NotFound)
            Assert.Equal(ServerText.NoArt, (await response.Content.ReadFromJsonAsync<InquiryReply>(RecordJson.Options))!.error);
        return response.StatusCode;
    }

    List<Archive.ReportEntry> Archived() =>
        File.Exists(Path.Combine(data, "reports.jsonl"))
            ? [.. File.ReadAllLines(Path.Combine(data, "reports.jsonl")).Select(l => RecordJson.Read<Archive.ReportEntry>(l)!)]
            : [];

    [Fact]
    public async Task ARecipientsReportIsTakenWithTheServersPictureAndOthersAreRefused()
    {
        var (a, b, code) = await SessionTests.Pair(server);
        var outsider = await WireClient.Connect(server);
        await outsider.Hello();
        string shownId = RoomHost.Id(), sameId = RoomHost.Id();
        byte[] shown = [.. Posted, 0x42];
        server.Game.Exhibits.Add(
            [
                new ReportEvidence { artId = shownId, reportedDeviceId = b.DeviceId, reportedName = "Bob", roomCode = code, round = 2, png = shown },
                new ReportEvidence { artId = sameId, reportedDeviceId = b.DeviceId, reportedName = "Bob", roomCode = code, round = 2, png = Posted },
            ],
            [a.DeviceId, b.DeviceId]);

        Assert.Equal(HttpStatusCode.OK, await Post(Form(a, shownId)));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(a, sameId)));
        var entries = Archived();
        Assert.Equal(2, entries.Count);
        Assert.Equal((PeerImageWire.Hash(shown), PeerImageWire.Hash(Posted), false), (entries[0].sha256, entries[0].postedSha256, entries[0].postedMatches));
        Assert.True(entries[1].postedMatches);
        Assert.Equal(shown, File.ReadAllBytes(Path.Combine(data, "reported", PeerImageWire.Hash(shown) + ".png")));
        Assert.Equal((b.DeviceId, "Bob", code, 2, shownId), (entries[0].evidence!.reportedDeviceId, entries[0].evidence!.reportedName,
            entries[0].evidence!.roomCode, entries[0].evidence!.round, entries[0].evidence!.artId));
        Assert.Null(entries[0].evidence!.png);

        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(outsider, shownId)));
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(a, RoomHost.Id())));
        Assert.Equal(HttpStatusCode.Forbidden, await Post(Form(a, shownId, secret: outsider.Secret)));
        server.Clock.Advance(TimeSpan.FromHours(23.9));
        Assert.Equal(HttpStatusCode.OK, await Post(Form(b, shownId)));
        server.Clock.Advance(TimeSpan.FromHours(0.1));
        Assert.Equal(HttpStatusCode.NotFound, await Post(Form(b, shownId)));
        Assert.Equal(3, Archived().Count);
    }

    [Fact]
    public void TheBookForgetsItsOldestBeyondItsBoundAndADayOldEntry()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var book = new ExhibitBook(clock, capacity: 2);
        var ids = Enumerable.Range(0, 3).Select(_ => RoomHost.Id()).ToArray();
        foreach (var id in ids) book.Add([new ReportEvidence { artId = id, png = [1] }], ["r"]);
        Assert.Equal(2, book.Count);
        Assert.Null(book.For(ids[0], "r"));
        Assert.NotNull(book.For(ids[2], "r"));
        Assert.Null(book.For(ids[2], "someone else"));
        clock.Advance(TimeSpan.FromHours(ExhibitBook.Hours));
        Assert.Null(book.For(ids[2], "r"));
        Assert.Equal(0, book.Count);
    }
}
