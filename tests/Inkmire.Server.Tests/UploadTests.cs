/*
 * Uploads real pictures over WebSocket to a test server whose picture check is replaced through
 * its options, so that a test can count the checks or stop one halfway. The counting test shows
 * which uploads are answered before any check runs. The other two park a check on a server thread,
 * ask for the room's state from the second client, and only then let the check finish.
 */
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
        // The check runs on the server's threads, hence the interlocked count; the real check
        // still decides the result.
        await using var server = new TestServer(o => o.ArtworkCheck = png =>
        {
            Interlocked.Increment(ref checks);
            return PngArtwork.Check(png);
        });
        var (a, b, _) = await SessionTests.Pair(server);
        // Hands back the raw reply, refusals included, so a test can read the error text in `e`.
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

        // Three bytes are no picture and a check would refuse them; the "draw" answer shows that
        // the earlier submission settled it.
        var repeat = await Upload(a, sa.ownArtId, [1, 2, 3]);
        Assert.Equal("draw", repeat.a);
        Assert.True(RecordJson.Read<RoomState>(repeat.d)!.submitted);
        Assert.Equal(1, checks);

        // With b's drawing both are in and the phase is over, so a's next upload is refused as
        // late; the two checks counted are the two accepted drawings.
        await SessionTests.Upload(b, sb, PngArtwork.Blank());
        Assert.Equal("提出時間が終了しました。", (await Upload(a, sa.ownArtId, PngArtwork.Blank())).e);
        Assert.Equal(2, checks);
    }

    /// <summary>A picture check that waits, once it has begun, until the test lets it go on.</summary>
    sealed class HeldCheck : IDisposable
    {
        /// <summary>
        /// Asynchronous continuations keep the waiting test from running on the check's own thread,
        /// inside TrySetResult, before that thread reaches its wait.
        /// </summary>
        TaskCompletionSource checking = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly ManualResetEventSlim Release = new();

        public Task Checking => checking.Task.WaitAsync(TimeSpan.FromSeconds(30));

        /// <summary>
        /// Call before sending the next picture: Checking stays completed after the first check,
        /// and awaiting it would prove nothing about a later one.
        /// </summary>
        public void Hold()
        {
            Release.Reset();
            checking = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public PngArtwork.CheckedImage? Check(byte[] png)
        {
            checking.TrySetResult();
            Release.Wait();
            return PngArtwork.Check(png);
        }

        /// <summary>
        /// Frees a check still waiting when a test ends early.
        /// </summary>
        public void Dispose() => Release.Set();
    }

    [Fact]
    public async Task While_one_members_picture_is_checked_the_room_answers_the_others()
    {
        using var held = new HeldCheck();
        await using var server = new TestServer(o => o.ArtworkCheck = held.Check);
        var (a, b, _) = await SessionTests.Pair(server);
        var (sa, _) = await SessionTests.Drawing(server, a, b);
        int id = a.TakeId();
        await a.SendRaw(WireClient.Upload(id, 3, sa.ownArtId, PngArtwork.Blank()), WebSocketMessageType.Binary);
        await held.Checking;
        // Were the room held by the check, this reply could not come before Release is set below,
        // and the call would time out.
        var state = await b.Call("state");
        Assert.Equal("state", state.a);
        Assert.False(RecordJson.Read<RoomState>(state.d)!.players.Length == 0);
        held.Release.Set();
        Assert.Equal("draw", (await a.Reply(id)).a);
    }

    [Fact]
    public async Task A_drawing_sent_as_text_is_checked_outside_the_rooms_turn_and_refused_as_the_room_refuses()
    {
        using var held = new HeldCheck();
        await using var server = new TestServer(o => o.ArtworkCheck = held.Check);
        var (a, b, _) = await SessionTests.Pair(server);
        await SessionTests.Drawing(server, a, b);
        string Draw(byte[] png) => RecordJson.Write(new ActionRequest { png = Convert.ToBase64String(png), colors = 3 });
        // Lets the refused pictures pass straight through the check; Hold arms it again for the
        // valid one.
        held.Release.Set();
        Assert.Equal("512×512の作品を提出してください。", (await a.Call("draw", Draw([1, 2, 3]))).e);
        Assert.Equal("512×512の作品を提出してください。", (await a.Call("draw", RecordJson.Write(new ActionRequest { png = "not base64!" }))).e);
        held.Hold();
        int id = await a.Send("draw", Draw(PngArtwork.Blank()));
        await held.Checking;
        Assert.Equal("state", (await b.Call("state")).a);
        held.Release.Set();
        var drawn = await a.Reply(id);
        Assert.True(drawn.a == "draw", drawn.e);
        Assert.True(RecordJson.Read<RoomState>(drawn.d)!.submitted);
    }
}
