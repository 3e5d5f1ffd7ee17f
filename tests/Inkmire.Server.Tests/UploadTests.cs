using System.Net.WebSockets;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>Drawing uploads: the cheap refusals come before the picture is checked, and the check never holds the room.</summary>
public sealed class UploadTests
{
    [Fact]
    public async Task An_upload_out_of_phase_or_repeated_is_answered_without_checking_the_picture()
    {
        int checks = 0;
        await using var server = new TestServer(o => o.ArtworkCheck = png =>
        {
            Interlocked.Increment(ref checks);
            return PngArtwork.Check(png);
        });
        var (a, b, _) = await SessionTests.Pair(server);
        async Task<Envelope> Upload(WireClient c, string artId, byte[] png)
        {
            int id = c.TakeId();
            await c.SendRaw(WireClient.Upload(id, 3, artId, png), WebSocketMessageType.Binary);
            return await c.Reply(id);
        }

        Assert.Equal(ServerText.NoArt, (await Upload(a, RoomHost.Id(), PngArtwork.Blank())).e);
        var (sa, sb) = await SessionTests.Drawing(server, a, b);
        await SessionTests.Upload(a, sa, PngArtwork.Blank());
        Assert.Equal(1, checks);

        var repeat = await Upload(a, sa.ownArtId, [1, 2, 3]);
        Assert.Equal("draw", repeat.a);
        Assert.True(RecordJson.Read<RoomState>(repeat.d)!.submitted);
        Assert.Equal(1, checks);

        await SessionTests.Upload(b, sb, PngArtwork.Blank());
        Assert.Equal("提出時間が終了しました。", (await Upload(a, sa.ownArtId, PngArtwork.Blank())).e);
        Assert.Equal(2, checks);
    }

    [Fact]
    public async Task While_one_members_picture_is_checked_the_room_answers_the_others()
    {
        var checking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var release = new ManualResetEventSlim();
        await using var server = new TestServer(o => o.ArtworkCheck = png =>
        {
            checking.TrySetResult();
            release.Wait();
            return PngArtwork.Check(png);
        });
        var (a, b, _) = await SessionTests.Pair(server);
        var (sa, _) = await SessionTests.Drawing(server, a, b);
        try
        {
            int id = a.TakeId();
            await a.SendRaw(WireClient.Upload(id, 3, sa.ownArtId, PngArtwork.Blank()), WebSocketMessageType.Binary);
            await checking.Task;
            var state = await b.Call("state");
            Assert.Equal("state", state.a);
            Assert.False(RecordJson.Read<RoomState>(state.d)!.players.Length == 0);
            release.Set();
            Assert.Equal("draw", (await a.Reply(id)).a);
        }
        finally { release.Set(); }
    }

    [Fact]
    public async Task A_drawing_sent_as_text_is_checked_outside_the_rooms_turn_and_refused_as_the_room_refuses()
    {
        var checking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var release = new ManualResetEventSlim();
        await using var server = new TestServer(o => o.ArtworkCheck = png =>
        {
            checking.TrySetResult();
            release.Wait();
            return PngArtwork.Check(png);
        });
        var (a, b, _) = await SessionTests.Pair(server);
        var (sa, sb) = await SessionTests.Drawing(server, a, b);
        string Draw(byte[] png) => RecordJson.Write(new ActionRequest { png = Convert.ToBase64String(png), colors = 3 });
        try
        {
            release.Set();
            Assert.Equal("512×512の作品を提出してください。", (await a.Call("draw", Draw([1, 2, 3]))).e);
            Assert.Equal("512×512の作品を提出してください。", (await a.Call("draw", RecordJson.Write(new ActionRequest { png = "not base64!" }))).e);
            release.Reset();
            checking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            int id = await a.Send("draw", Draw(PngArtwork.Blank()));
            await checking.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("state", (await b.Call("state")).a);
            release.Set();
            var drawn = await a.Reply(id);
            Assert.True(drawn.a == "draw", drawn.e);
            Assert.True(RecordJson.Read<RoomState>(drawn.d)!.submitted);
        }
        finally { release.Set(); }
    }
}
