/*
 * Exercises the /inquiry and /report routes over HTTP, and FormLimits directly with a fake clock.
 * Inquiry and Shown build forms that are acceptable in themselves, so a refusal comes from the
 * limit, the space or the disk under test. The HTTP tests check the status, the error text in the
 * reply and what the server's Archive counted. The table test feeds whole sequences of forms to
 * one FormLimits, since the outcome of each depends on those before it.
 */
using System.Net;
using System.Net.Http.Json;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>Reports and inquiries: limited per device, per source address and in total, and kept within a bound on disk.</summary>
public sealed class FormTests
{
    /// <summary>
    /// Without an argument each call makes a new device id, so repeated inquiries do not add up
    /// under one device.
    /// </summary>
    static InquiryForm Inquiry(string? device = null) =>
        new() { deviceId = device ?? RoomHost.Id(), platform = "linux", appVersion = "1", lang = "en", body = "hello there", reply = "" };

    // A report of a drawing a reveal showed the client, so only the limits and the space can refuse it.
    static ReportForm Shown(TestServer server, WireClient c)
    {
        var artId = RoomHost.Id();
        // The exhibit is registered for this client's device before the form is built, and the
        // form repeats its artId and carries the secret of the same client.
        server.Game.Exhibits.Add([new ReportEvidence { artId = artId, reportedName = "Author", png = PngArtwork.Blank() }], [c.DeviceId]);
        return new ReportForm { deviceId = c.DeviceId, deviceSecret = c.Secret, artId = artId, png = Convert.ToBase64String(PngArtwork.Blank()) };
    }

    static async Task<string> Error(HttpResponseMessage response) =>
        RecordJson.Read<InquiryReply>(await response.Content.ReadAsStringAsync())!.error;

    [Fact]
    public async Task Fresh_device_ids_from_one_address_share_its_limit_until_the_hour_is_over()
    {
        await using var server = new TestServer(o => o.FormsPerSourcePerHour = 3);
        using var http = new HttpClient { BaseAddress = server.Http };
        // Three different devices use up the address's allowance of 3, so the fourth is refused
        // although its own device has sent nothing.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options)).StatusCode);
        var refused = await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(ServerText.TooMany, await Error(refused));

        // A report from a known device counts against the same address.
        var c = await WireClient.Connect(server);
        await c.Hello();
        var report = Shown(server, c);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsJsonAsync("/report", report, RecordJson.Options)).StatusCode);

        // The very same report is sent again, so the passing of the hour is what changes the
        // answer.
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/report", report, RecordJson.Options)).StatusCode);
        // The refused inquiry and the first try of the report left no count: three inquiries and
        // one report remain.
        Assert.Equal((3, 1), (server.Archive.Inquiries, server.Archive.Reports));
    }

    [Fact]
    public async Task Past_the_space_on_disk_new_forms_are_refused_and_the_kept_ones_stay()
    {
        // 700 bytes hold the first inquiry but not the report that follows with its picture.
        await using var server = new TestServer(o => o.ArchiveBytes = 700);
        using var http = new HttpClient { BaseAddress = server.Http };
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options)).StatusCode);
        var file = Path.Combine(server.Options.DataPath, "inquiries.jsonl");
        // Taken before any refusal, to compare with the start of the file at the end.
        var kept = File.ReadAllText(file);
        var c = await WireClient.Connect(server);
        await c.Hello();
        var report = Shown(server, c);
        var refused = await http.PostAsJsonAsync("/report", report, RecordJson.Options);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal(ServerText.TooMany, await Error(refused));
        // The answers are not checked, because a small inquiry may still fit where the report did
        // not. What counts is that the total stays within 700.
        for (int i = 0; i < 3; i++) await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options);
        Assert.True(server.Archive.Used <= 700);
        Assert.StartsWith(kept, File.ReadAllText(file));
        // A refused report must not leave even the folder for its picture behind.
        Assert.False(Directory.Exists(Path.Combine(server.Options.DataPath, "reported")));

        // The space already used is counted again after a restart.
        Assert.Equal(server.Archive.Used, new Archive(server.Options.DataPath, 700).Used);
    }

    [Fact]
    public async Task A_form_that_cannot_be_written_is_refused_with_a_reason_and_one_warning_and_the_next_is_kept()
    {
        await using var server = new TestServer();
        using var http = new HttpClient { BaseAddress = server.Http };
        // A folder where the file should be: the append fails as on a read-only or broken disk.
        var blocked = Path.Combine(server.Options.DataPath, "inquiries.jsonl");
        Directory.CreateDirectory(blocked);
        var refused = await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal(ServerText.Unavailable, await Error(refused));
        Assert.Equal(0, server.Archive.Inquiries);
        // Drops the three lowest levels, so that whatever remains is a warning or worse. The level
        // is the part of the line before the first colon.
        var logged = server.Logged.Where(l => !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal)
            && !l.StartsWith("Information", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Warning"], logged.Select(l => l.Split(':')[0]));
        Assert.Contains("inquiries.jsonl", logged[0]);
        // The warning has to fit on one line, so a stack trace in it would fail here.
        Assert.DoesNotContain('\n', logged[0]);

        // With the folder gone the same server takes the next inquiry without a restart, and the
        // count goes from 0 to 1.
        Directory.Delete(blocked);
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsJsonAsync("/inquiry", Inquiry(), RecordJson.Options)).StatusCode);
        Assert.Equal(1, server.Archive.Inquiries);
    }

    /// <summary>
    /// Each row is played against limits of 2 per device, 2 per address and 4 in total. In the
    /// first, device d is refused its third form though the addresses differ; in the last, five
    /// devices at five addresses are stopped by the total at the fifth. 2001:db8::1 and
    /// 2001:db8::ffff:2 share their first 64 bits, while 2001:db8:0:1::1 does not.
    /// </summary>
    public static TheoryData<string, string[], string[], bool[]> Limits => new()
    {
        // case, device per form, source per form, taken
        { "per device, whatever the address", ["d", "d", "d"], ["10.0.0.1", "10.0.0.2", "10.0.0.3"], [true, true, false] },
        { "per address, whatever the device", ["a", "b", "c"], ["10.0.0.1", "10.0.0.1", "10.0.0.1"], [true, true, false] },
        { "an IPv6 /64 is one address", ["a", "b", "c"], ["2001:db8::1", "2001:db8::ffff:2", "2001:db8:0:1::1"], [true, true, true] },
        { "the same /64 twice is full", ["a", "b", "c"], ["2001:db8::1", "2001:db8::2", "2001:db8::3"], [true, true, false] },
        { "mapped IPv4 is that address", ["a", "b", "c"], ["10.0.0.9", "::ffff:10.0.0.9", "10.0.0.8"], [true, true, true] },
        { "the total over everyone", ["a", "b", "c", "d", "e"], ["10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4", "10.0.0.5"], [true, true, true, true, false] },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Limits_hold_per_device_per_address_and_in_total(string name, string[] devices, string[] sources, bool[] taken)
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var limits = new FormLimits(new ServerOptions { Clock = clock, FormsPerHour = 2, FormsPerSourcePerHour = 2, FormsTotalPerHour = 4 });
        // Take both asks and counts, so the forms must run once and in order; SequenceEqual pulls
        // them one by one from the lazy Select.
        Assert.True(taken.SequenceEqual(devices.Select((d, i) => limits.Take(d, IPAddress.Parse(sources[i])))), name);
        clock.Advance(TimeSpan.FromHours(1));
        // In the rows that end in a refusal, this is the form just refused, now taken because the
        // hour has passed.
        Assert.True(limits.Take(devices[^1], IPAddress.Parse(sources[^1])), name);
        limits.Purge();
        // Two entries remain after the purge, matching the one device and one address of the form
        // just taken; the older ones are gone.
        Assert.Equal(2, limits.Tracked);
    }
}
