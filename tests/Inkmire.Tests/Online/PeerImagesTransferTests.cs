/*
 * Follows drawings from the author's peer to the recipient's over an in-memory network with a
 * controlled clock. In a normal run f.Connect opens the channels, f.Granted leaves the author with
 * a remembered drawing and a grant for it, and f.Start makes the recipient send a request. The
 * author then uses up the grant and sends numbered data frames, and the recipient checks the
 * digest on a worker before its fetch ends with the bytes or with null. Tests bend this path by
 * filtering frames, by holding the network or the workers, by moving the clock, or by passing
 * request frames directly to Receive.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>Grants, requests and data frames between the author of a drawing and its recipients.</summary>
public sealed class PeerImagesTransferTests : IDisposable
{
    readonly PeerFixture f = new();
    readonly PeerFixture.Player author;
    readonly PeerFixture.Player recipient;

    public PeerImagesTransferTests()
    {
        // Connecting is left to each test, because players have to be added before f.Connect: one
        // test adds a third player first.
        author = f.Add(1);
        recipient = f.Add(2);
    }

    public void Dispose() => f.Dispose();

    /// <summary>The frames crossing the network, by kind, with the time they were handed over.</summary>
    List<(byte kind, int length, double at)> Watch(Func<byte[], byte[]?>? change = null)
    {
        var seen = new List<(byte, int, double)>();
        f.Network.Filter = frame =>
        {
            // Recorded before the change is applied, so dropped and damaged frames are listed too.
            seen.Add((frame[0], frame.Length, f.Now));
            return change == null ? frame : change(frame);
        };
        return seen;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40_000)]
    [InlineData(1_700_000)]
    public void AGrantedDrawingArrivesWholeInFramesOfAtMost16384Bytes(int length)
    {
        f.Connect();
        var png = PeerFixture.Drawing(length);
        var seen = Watch();
        var fetch = f.Start(recipient, f.Granted(author, recipient, png));
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Equal(1, fetch.Calls);
        Assert.Equal(png, fetch.Bytes);
        // The header is taken off, so the limit is checked against the payload and not against the
        // whole frame.
        var data = seen.Where(s => s.kind == PeerImageWire.DataKind).Select(s => s.length - PeerImageWire.Header).ToArray();
        // Division rounded up: with chunks of 16384 bytes, 40,000 bytes need three frames, the
        // last with 7,232 bytes.
        Assert.Equal((length + PeerImageWire.ChunkSize - 1) / PeerImageWire.ChunkSize, data.Length);
        // Every frame but the last must be full. For the one-byte drawing this range is empty and
        // the count above does the checking.
        Assert.All(data[..^1], n => Assert.Equal(PeerImageWire.ChunkSize, n));
        Assert.Equal(0, recipient.Peer.DownloadCount);
        Assert.Empty(author.Peer.Endpoints[recipient.Id].sending);
    }

    [Fact]
    public void ADigestCheckUnfinishedAtTheDeadlineGivesNone()
    {
        f.Connect();
        var png = PeerFixture.Drawing(40_000);
        // The held worker lets all data arrive but keeps the digest check from running, so only
        // the deadline can end the fetch.
        f.Workers.Hold = true;
        double start = f.Now;
        var fetch = f.Start(recipient, f.Granted(author, recipient, png));
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Null(fetch.Bytes);
        Assert.Equal(1, f.Workers.Pending);
        // The deadline is noticed on a pumped frame, so the end may come slightly after it but
        // never before.
        Assert.InRange(fetch.EndedAt - start, PeerImages.TransferSeconds, PeerImages.TransferSeconds + 0.1);
        // The check finishing late delivers nothing more.
        f.Workers.Hold = false;
        f.Pump(2);
        Assert.Equal(0, f.Workers.Pending);
        Assert.Equal(1, fetch.Calls);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void AnUnansweredRequestGoesOutAt0And025And075SecondsThenFallsBackAtSixSeconds()
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        // The author never heard of this grant.
        var route = PeerFixture.Route(author, recipient, png);
        // With the drawing remembered, the missing grant is the only reason for the author's
        // silence.
        author.Peer.Remember(route.artId, png);
        var seen = Watch();
        double start = f.Now;
        var fetch = f.Start(recipient, route);
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Null(fetch.Bytes);
        // Rounding removes the error left by adding up frame times. The list is complete: after
        // the third request nothing more is sent, although the fetch waits on until its deadline.
        Assert.Equal([0, 0.25, 0.75], seen.Where(s => s.kind == PeerImageWire.RequestKind).Select(s => Math.Round(s.at - start, 6)));
        Assert.InRange(fetch.EndedAt - start, PeerImages.TransferSeconds, PeerImages.TransferSeconds + 0.1);
    }

    [Fact]
    public void ARequestAfterTheGrantIsFifteenSecondsOldIsIgnored()
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        var route = f.Granted(author, recipient, png);
        // The route stays valid in every other way; only its age stops the author.
        f.Clock.Advance(PeerImages.GrantSeconds + 0.5);
        var seen = Watch();
        var fetch = f.Start(recipient, route);
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Null(fetch.Bytes);
        // Null bytes alone could also come from a damaged transfer. This shows that no data was
        // sent in the first place.
        Assert.DoesNotContain(seen, s => s.kind == PeerImageWire.DataKind);
    }

    [Fact]
    public void AGrantIsUsedOnceAResentRequestStartsNoSecondSend()
    {
        f.Connect();
        var png = PeerFixture.Drawing(400_000);
        var route = f.Granted(author, recipient, png);
        Assert.Equal(1, author.Peer.GrantCount);
        var request = PeerImageWire.Request(route);
        var endpoint = author.Peer.Endpoints[recipient.Id];
        // Holding the network keeps the 400,000-byte send unfinished, so the second request meets
        // a send that is still running.
        f.Network.Hold = true;
        author.Peer.Receive(endpoint, request);
        author.Peer.Receive(endpoint, request);
        // The first request spends the grant, and the resent one finds nothing left to spend.
        Assert.Equal(0, author.Peer.GrantCount);
        Assert.Single(endpoint.sending);
        f.Network.Hold = false;
    }

    [Theory]
    [InlineData("art")]
    [InlineData("recipient")]
    [InlineData("author")]
    [InlineData("unremembered")]
    public void AGrantThatIsNotForTheOwnRememberedDrawingOrAnAllowedPeerIsIgnored(string fault)
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        var route = PeerFixture.Route(author, recipient, png);
        // The true drawing is remembered before the route is altered, so each case breaks exactly
        // one condition. The "unremembered" case matches no branch below and leaves the route
        // intact.
        if (fault != "unremembered") author.Peer.Remember(route.artId, png);
        switch (fault)
        {
            case "art": route.artId = PeerFixture.Id(999); break;
            case "recipient": route.recipientId = PeerFixture.Id(998); break;
            case "author": route.authorId = recipient.Id; break;
        }
        author.Peer.Grant(route);
        Assert.Equal(0, author.Peer.GrantCount);
    }

    [Fact]
    public void ADrawingThatIsNotTheOwnArtIdIsNotRememberedAndThe65thLiveGrantIsIgnored()
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        author.Peer.Remember(PeerFixture.Id(12345), png);
        // The route names the art id that belongs to these bytes, and nothing is remembered under
        // it, so the grant is refused.
        author.Peer.Grant(PeerFixture.Route(author, recipient, png));
        Assert.Equal(0, author.Peer.GrantCount);
        for (int i = 0; i < 70; i++) f.Granted(author, recipient, png);
        // Grants for one drawing and one recipient count separately, which is how 70 calls reach
        // the limit.
        Assert.Equal(PeerImages.MaxGrants, author.Peer.GrantCount);
        f.Clock.Advance(PeerImages.GrantSeconds + 1);
        f.Granted(author, recipient, png);
        // Expired grants give up their places when a new one arrives; otherwise the table would
        // still be full here and this grant refused.
        Assert.Equal(1, author.Peer.GrantCount);
    }

    [Fact]
    public void ADrawingWhoseLengthDiffersFromTheRouteIsNotSent()
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        var route = PeerFixture.Route(author, recipient, png);
        // Changed before the grant, so grant and request agree on 4999 and only the comparison
        // with the remembered 5000 bytes can reveal the difference.
        route.length = 4999;
        author.Peer.Remember(route.artId, png);
        author.Peer.Grant(route);
        author.Peer.Receive(author.Peer.Endpoints[recipient.Id], PeerImageWire.Request(route));
        Assert.Empty(author.Peer.Endpoints[recipient.Id].sending);
    }

    [Fact]
    public void TheSenderPausesWhileMoreThan131072BytesAreBuffered()
    {
        f.Connect();
        var png = PeerFixture.Drawing(400_000);
        var route = f.Granted(author, recipient, png);
        // The cast gives access to the count of frames sent and to the buffer level, which the
        // test steers through Network.Hold.
        var channel = (MemoryDataChannel)author.Peer.Endpoints[recipient.Id].channel!;
        var endpoint = author.Peer.Endpoints[recipient.Id];
        f.Network.Hold = true;
        author.Peer.Receive(endpoint, PeerImageWire.Request(route));
        f.Pump(20);
        // Eight full frames pass the mark; the ninth waits for the buffer to drain.
        Assert.Equal(8, channel.Sent);
        // Seven full chunks are 114,688 bytes, still under the mark, so an eighth goes out. Eight
        // are 131,072 bytes plus their headers, which is over it.
        Assert.True(channel.BufferedAmount > PeerImages.MaxBuffered);
        f.Network.Hold = false;
        f.PumpUntil(() => endpoint.sending.Count == 0, what: "the send");
        // 400,000 bytes in chunks of 16384 make 25 frames, the first eight included, so nothing
        // was skipped or repeated across the pause.
        Assert.Equal(25, channel.Sent);
    }

    [Fact]
    public void AnOutOfOrderFrameFailsTheDownloadAtOnce()
    {
        f.Connect();
        var png = PeerFixture.Drawing(100_000);
        int data = 0;
        // The counter rises only for data frames, because the kind is tested first. Dropping the
        // second of seven makes the third arrive in its place.
        Watch(frame => frame[0] == PeerImageWire.DataKind && ++data == 2 ? null : frame);
        double start = f.Now;
        var fetch = f.Start(recipient, f.Granted(author, recipient, png));
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Null(fetch.Bytes);
        // Far below the transfer deadline, so the gap itself ended the fetch and not the timeout.
        Assert.True(fetch.EndedAt - start < 0.5);
    }

    [Fact]
    public void ADigestMismatchGivesNone()
    {
        f.Connect();
        var png = PeerFixture.Drawing(30_000);
        var route = f.Granted(author, recipient, png);
        Watch(frame =>
        {
            // Flipping the last payload byte leaves header, length and order intact, so nothing
            // but the digest check can reject the drawing.
            if (frame[0] == PeerImageWire.DataKind) frame[^1] ^= 0xff;
            return frame;
        });
        var fetch = f.Start(recipient, route);
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Equal(1, fetch.Calls);
        Assert.Null(fetch.Bytes);
    }

    [Fact]
    public void ANinthDownloadCompletesWithNoneAtOnce()
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        f.Network.Hold = true;
        // ToList starts the eight fetches now and once. A lazy query would start them later, and
        // again on each enumeration.
        var running = Enumerable.Range(0, 8).Select(_ => f.Start(recipient, f.Granted(author, recipient, png))).ToList();
        Assert.Equal(PeerImages.MaxDownloads, recipient.Peer.DownloadCount);
        var ninth = f.Start(recipient, f.Granted(author, recipient, png));
        // No frame is pumped in between: the refusal calls back from within the start.
        Assert.True(ninth.Ended);
        Assert.Null(ninth.Bytes);
        f.Network.Hold = false;
        f.PumpUntil(() => running.All(r => r.Ended), what: "the eight fetches");
        // Refusing the ninth must not disturb the eight already running.
        Assert.All(running, r => Assert.Equal(png, r.Bytes));
    }

    [Fact]
    public void ANinthRequestToOneSenderIsIgnored()
    {
        f.Connect();
        var png = PeerFixture.Drawing(200_000);
        var endpoint = author.Peer.Endpoints[recipient.Id];
        f.Network.Hold = true;
        for (int i = 0; i < 9; i++) author.Peer.Receive(endpoint, PeerImageWire.Request(f.Granted(author, recipient, png)));
        Assert.Equal(PeerImages.MaxSends, endpoint.sending.Count);
        // Nine grants less eight started sends: the ignored request does not use up its grant.
        Assert.Equal(1, author.Peer.GrantCount);
        f.Network.Hold = false;
    }

    [Fact]
    public void AChannelCutMidTransferFailsTheFetchAtOnce()
    {
        f.Connect();
        var png = PeerFixture.Drawing(1_000_000);
        int data = 0;
        Watch(frame =>
        {
            // 1,000,000 bytes take 62 frames, so the cut at the tenth leaves most of the drawing
            // unsent.
            if (frame[0] == PeerImageWire.DataKind && ++data == 10) f.Network.Made.First().Cut();
            return frame;
        });
        double start = f.Now;
        var fetch = f.Start(recipient, f.Granted(author, recipient, png));
        f.PumpUntil(() => fetch.Ended, what: "the fetch");
        Assert.Null(fetch.Bytes);
        Assert.True(fetch.EndedAt - start < 1);
        Assert.True(recipient.Peer.Endpoints[author.Id].failed);
        // A failed endpoint takes no new downloads.
        var again = f.Start(recipient, f.Granted(author, recipient, png));
        Assert.True(again.Ended);
        Assert.Null(again.Bytes);
    }

    [Fact]
    public void ANewRoundStopsTheSendBeforeItsNextChunkAndDropsTheGrants()
    {
        f.Connect();
        var png = PeerFixture.Drawing(400_000);
        var route = f.Granted(author, recipient, png);
        // This second grant is never requested. It is there so that a live grant remains for the
        // new round to drop.
        f.Granted(author, recipient, png);
        var endpoint = author.Peer.Endpoints[recipient.Id];
        var channel = (MemoryDataChannel)endpoint.channel!;
        f.Network.Hold = true;
        author.Peer.Receive(endpoint, PeerImageWire.Request(route));
        f.Pump(2);
        var next = PeerFixture.State(author, round: 2);
        author.Client.Accept(next);
        // The peer learns of the new round only through Observe, so the send must stop here,
        // before the network is released.
        author.Peer.Observe(next);
        f.Network.Hold = false;
        f.Pump(5);
        // With the buffer free again, a send still alive would go on towards 25 frames. The count
        // staying at eight shows that it was stopped while paused.
        Assert.Equal(8, channel.Sent);
        Assert.Empty(endpoint.sending);
        Assert.Equal(0, author.Peer.GrantCount);
        // The round ends transfers, not connections: the endpoint is kept for the next drawing.
        Assert.Same(endpoint, author.Peer.Endpoints[recipient.Id]);
    }

    [Fact]
    public void DisposingWhileAFetchRunsCompletesItOnceWithNone()
    {
        f.Connect();
        var png = PeerFixture.Drawing(100_000);
        f.Network.Hold = true;
        var fetch = f.Start(recipient, f.Granted(author, recipient, png));
        f.Pump(2);
        recipient.Peer.Dispose();
        f.Network.Hold = false;
        f.Pump(5);
        // Dispose ends the fetch, and the frames released afterwards must not call back a second
        // time.
        Assert.Equal(1, fetch.Calls);
        Assert.Null(fetch.Bytes);
        Assert.False(recipient.Peer.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(72)]
    [InlineData(16_458)]
    public void FramesOfTheWrongSizeAreIgnored(int length)
    {
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        var route = f.Granted(author, recipient, png);
        var frame = new byte[length];
        // The frame begins like a genuine request, cut short or padded with zeros to the tested
        // length, so its size is the only fault. Length 0 has not even a kind byte.
        if (length > 0) PeerImageWire.Request(route).AsSpan(0, Math.Min(length, PeerImageWire.Header)).CopyTo(frame);
        author.Peer.Receive(author.Peer.Endpoints[recipient.Id], frame);
        Assert.Equal(1, author.Peer.GrantCount);
    }

    [Fact]
    public void ARequestFromAnotherPeerThanTheGrantsRecipientIsIgnored()
    {
        var third = f.Add(3);
        f.Connect();
        var png = PeerFixture.Drawing(5000);
        var route = f.Granted(author, recipient, png);
        // The bytes equal a genuine request; only the endpoint they arrive on differs. The sender
        // is judged by its connection, and the grant stays unspent for its rightful recipient.
        author.Peer.Receive(author.Peer.Endpoints[third.Id], PeerImageWire.Request(route));
        Assert.Equal(1, author.Peer.GrantCount);
        Assert.Empty(author.Peer.Endpoints[third.Id].sending);
    }
}
