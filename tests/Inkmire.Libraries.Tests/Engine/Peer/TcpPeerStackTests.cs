/*
 * Drives the TCP peer stack through negotiation, messages, flow control and shutdown, with one
 * PeerDispatcher as the main thread. What the stack posts there runs only while a test is inside
 * RunUntil, so a test must keep pumping until the state it wants is reached. Connect joins two of
 * the stack's own connections, while DialByHand and Proven put a plain socket in the answerer's
 * place to send bytes of the test's choice. Connections come from Make, which records them for
 * Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Inkmire.Engine.Tests.Peer;

/// <summary>Two TCP peer connections on loopback, negotiated by hand through the test's own signalling.</summary>
public sealed class TcpPeerStackTests : IDisposable
{
    readonly PeerDispatcher main = new();
    readonly TcpPeerStack stack;
    readonly List<IPeerConnection> made = [];

    /// <summary>
    /// Handing over main.Post decides where the stack's callbacks run. The cap of 1000 bytes is
    /// what the tests build on: 1000 must pass and 1001 must not.
    /// </summary>
    public TcpPeerStackTests() => stack = new TcpPeerStack(main.Post) { MaxMessage = 1000 };

    public void Dispose()
    {
        foreach (var c in made) c.Dispose();
    }

    /// <summary>
    /// One end of a connection with a record of what its events reported. The lists only grow, so a
    /// test can wait for a state that has already passed.
    /// </summary>
    sealed class Side
    {
        public IPeerConnection Connection = null!;
        public readonly List<IceCandidate> Candidates = [];
        public readonly List<IDataChannel> Arrived = [];
        public readonly List<PeerConnectionState> States = [];
    }

    Side Make()
    {
        // Names under .invalid never resolve, so the configured STUN server cannot be reached and
        // the tests stay on loopback.
        var side = new Side { Connection = stack.CreateConnection(new PeerConnectionConfig { iceServers = [new IceServer { urls = ["stun:stun.invalid:3478"] }] }) };
        made.Add(side.Connection);
        // Subscribed before any description is set, so that no early candidate or state is missed.
        side.Connection.CandidateFound += side.Candidates.Add;
        side.Connection.ChannelArrived += side.Arrived.Add;
        side.Connection.StateChanged += side.States.Add;
        return side;
    }

    /// <summary>
    /// Pumps the dispatcher until the operation is done, then fails the test with the operation's
    /// own error. An operation expected to fail must be waited for with RunUntil instead.
    /// </summary>
    T Await<T>(PeerOperation<T> op) where T : class
    {
        main.RunUntil(() => op.Done, "the operation");
        Assert.False(op.IsError, op.Error);
        return op.Result!;
    }

    void Await(PeerOperation op)
    {
        main.RunUntil(() => op.Done, "the operation");
        Assert.False(op.IsError, op.Error);
    }

    /// <summary>Offer, answer and the offerer's candidates, as the signalling would carry them.</summary>
    (Side offerer, Side answerer, IDataChannel channel) Connect()
    {
        var a = Make();
        var b = Make();
        // Only the offerer creates the channel, and does so before the offer; the answerer gets
        // its end through ChannelArrived.
        var channel = a.Connection.CreateDataChannel("artwork", ordered: true);
        var offer = Await(a.Connection.CreateOffer());
        Await(a.Connection.SetLocalDescription(offer));
        Await(b.Connection.SetRemoteDescription(offer));
        var answer = Await(b.Connection.CreateAnswer());
        Await(b.Connection.SetLocalDescription(answer));
        Await(a.Connection.SetRemoteDescription(answer));
        // Candidates arrive by event, so the first has to be awaited before the list is copied
        // across. Only the offerer's are passed on, which makes the answerer the side that dials.
        main.RunUntil(() => a.Candidates.Count > 0, "a local candidate");
        foreach (var c in a.Candidates) b.Connection.AddIceCandidate(c);
        main.RunUntil(() => a.States.Contains(PeerConnectionState.Connected) && b.Arrived.Count == 1, "the connection");
        return (a, b, channel);
    }

    [Fact]
    public void AnOfferAndAnswerOpenAChannelThatCarriesMessagesInOrderBothWays()
    {
        var (a, b, channel) = Connect();
        Assert.StartsWith("tcp host 127.0.0.1 ", a.Candidates[0].candidate);
        Assert.Equal(DataChannelState.Open, channel.ReadyState);
        var far = b.Arrived[0];
        Assert.Equal("artwork", far.Label);
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        far.Message += atB.Add;
        channel.Message += atA.Add;
        // Message i is 1 + 19 × i bytes long and starts with i, so order and length can both be
        // checked. The longest, for i = 49, is 932 bytes and stays under the cap.
        for (int i = 0; i < 50; i++) channel.Send([(byte)i, .. new byte[i * 19]]);
        far.Send([7, 7]);
        main.RunUntil(() => atB.Count == 50 && atA.Count == 1, "the messages");
        Assert.Equal(Enumerable.Range(0, 50), atB.Select(m => (int)m[0]));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => 1 + i * 19), atB.Select(m => m.Length));
        Assert.Equal(new byte[] { 7, 7 }, atA[0]);
        Assert.Equal(0, channel.BufferedAmount);
    }

    [Fact]
    public void BothSidesSendingMoreThanAWindowAtOnceBothFinish()
    {
        var (_, b, channel) = Connect();
        var far = b.Arrived[0];
        long atA = 0, atB = 0;
        channel.Message += m => atA += m.Length;
        far.Message += m => atB += m.Length;
        // Both sides queue 1,000,000 bytes before the dispatcher is pumped again, far more than
        // the 262,144-byte window. Neither may wait for the other to finish first, or the two
        // would block each other.
        for (int i = 0; i < 1000; i++)
        {
            channel.Send(new byte[1000]);
            far.Send(new byte[1000]);
        }
        main.RunUntil(() => atA == 1_000_000 && atB == 1_000_000, "both megabytes");
    }

    [Fact]
    public void AMessageOverTheSizeCapIsRefusedAtTheSender()
    {
        var (_, _, channel) = Connect();
        // One byte over the cap throws. The full 1000 bytes sent next show that the limit is
        // inclusive and that a refusal leaves the channel usable.
        Assert.Throws<PeerException>(() => channel.Send(new byte[1001]));
        channel.Send(new byte[1000]);
    }

    [Fact]
    public void ClosingOneSideClosesTheOthersChannelAndConnection()
    {
        var (a, b, _) = Connect();
        var far = b.Arrived[0];
        bool closed = false;
        far.Closed += () => closed = true;
        a.Connection.Close();
        main.RunUntil(() => closed && b.States.Contains(PeerConnectionState.Closed), "the close");
        Assert.Equal(DataChannelState.Closed, far.ReadyState);
        // A closed channel must throw on Send rather than drop the message silently.
        Assert.Throws<PeerException>(() => far.Send([1]));
    }

    [Fact]
    public void ACutFailsBothSidesAndClosesTheirChannels()
    {
        var (a, b, channel) = Connect();
        var far = b.Arrived[0];
        bool nearClosed = false, farClosed = false;
        channel.Closed += () => nearClosed = true;
        far.Closed += () => farClosed = true;
        ((TcpPeerConnection)a.Connection).Cut();
        // The far side may see a cut as either a close or a failure, so the wait asks only for a
        // further state after its first, and the last one is checked below.
        main.RunUntil(() => nearClosed && farClosed && a.States.Contains(PeerConnectionState.Failed) && b.States.Count > 1, "the cut");
        Assert.Contains(b.States[^1], new[] { PeerConnectionState.Closed, PeerConnectionState.Failed });
    }

    [Theory]
    [InlineData("udp host 127.0.0.1 5")]
    [InlineData("tcp host localhost 5")]
    [InlineData("tcp host 127.0.0.1 0")]
    [InlineData("tcp host 127.0.0.1")]
    public void AMalformedCandidateIsRefused(string text)
    {
        var (a, b) = (Make(), Make());
        var offer = Await(a.Connection.CreateOffer());
        // With the remote offer in place, the candidate's text is what gets judged. The cases each
        // spoil one part of "tcp host address port": the protocol, a name instead of an address,
        // port 0, and no port.
        Await(b.Connection.SetRemoteDescription(offer));
        Assert.Throws<PeerException>(() => b.Connection.AddIceCandidate(new IceCandidate { candidate = text }));
    }

    [Fact]
    public void AnAnswerWithoutARemoteOfferAndAForeignLocalDescriptionFail()
    {
        var (a, b) = (Make(), Make());
        var answer = a.Connection.CreateAnswer();
        main.RunUntil(() => answer.Done, "the answer");
        Assert.True(answer.IsError);
        var offer = Await(a.Connection.CreateOffer());
        // The offer is valid but was made by the other connection, so it cannot serve as this
        // one's local description.
        var foreign = b.Connection.SetLocalDescription(offer);
        main.RunUntil(() => foreign.Done, "the description");
        Assert.True(foreign.IsError);
    }

    /// <summary>Sets up an offering connection and dials it by hand, proving a secret of the test's choice.</summary>
    (Side offerer, Socket raw, byte[] reply) DialByHand(bool knowsOffer)
    {
        var a = Make();
        a.Connection.CreateDataChannel("artwork", true);
        var offer = Await(a.Connection.CreateOffer());
        Await(a.Connection.SetLocalDescription(offer));
        // The answerer's secret, chosen here and carried to the offerer inside a handmade answer,
        // so that the offerer knows what proof to expect.
        var mine = new byte[32];
        mine[0] = 9;
        Await(a.Connection.SetRemoteDescription(new SessionDescription { type = SdpType.Answer, sdp = TcpPeerWire.Describe(mine) }));
        main.RunUntil(() => a.Candidates.Count > 0, "a local candidate");
        var parts = a.Candidates[0].candidate.Split(' ');
        var raw = new Socket(SocketType.Stream, ProtocolType.Tcp);
        raw.Connect(new IPEndPoint(IPAddress.Parse(parts[2]), int.Parse(parts[3])));
        // The offerer's secret is read from its offer, or replaced by bytes that were not taken
        // from it. The proof covers both secrets, so that one difference decides whether the
        // offerer accepts the socket.
        var theirs = knowsOffer ? TcpPeerWire.SecretOf(offer.sdp)! : new byte[32];
        raw.Send(TcpPeerWire.Proof(false, theirs, mine));
        var reply = new byte[TcpPeerWire.ProofLength];
        int got = 0;
        // TCP may deliver the reply in pieces, so reading goes on until it is whole. A read of 0
        // means the offerer hung up, and a partial reply is then returned as empty. The dispatcher
        // is not pumped here, so the handshake has to go on without the main thread.
        while (got < reply.Length)
        {
            int n = raw.Receive(reply, got, reply.Length - got, SocketFlags.None);
            if (n == 0) break;
            got += n;
        }
        return (a, raw, got == reply.Length ? reply : []);
    }

    [Fact]
    public void ASocketThatCannotProveTheSecretsIsHungUpOnAndTheConnectionWaitsForTheRealPeer()
    {
        var (a, raw, reply) = DialByHand(knowsOffer: false);
        Assert.Empty(reply);
        Assert.DoesNotContain(PeerConnectionState.Connected, a.States);
        raw.Dispose();
    }

    /// <summary>A hand-dialled socket that proved both secrets and became the connection.</summary>
    (Side offerer, Socket raw) Proven()
    {
        var (a, raw, reply) = DialByHand(knowsOffer: true);
        Assert.NotEmpty(reply);
        main.RunUntil(() => a.States.Contains(PeerConnectionState.Connected), "the connection");
        return (a, raw);
    }

    [Fact]
    public void AProvenPeerSendingAFrameOverTheCapFailsTheConnection()
    {
        var (a, raw) = Proven();
        // The stack's own Send would refuse this size, so the frame is written by hand to test the
        // receiver's check.
        raw.Send(TcpPeerWire.Header(TcpPeerWire.MessageKind, 0, 1001));
        raw.Send(new byte[1001]);
        main.RunUntil(() => a.States.Contains(PeerConnectionState.Failed), "the failure");
        raw.Dispose();
    }

    [Fact]
    public void AProvenPeerSendingPastItsWindowWithoutCreditFailsTheConnection()
    {
        var (a, raw) = Proven();
        // The window is the larger of the stack's window and two messages; nothing is consumed meanwhile.
        for (int sent = 0; sent <= 262_144; sent += 1000)
        {
            // 262 frames carry 262,000 bytes and still fit the window of 262,144; the 263rd brings
            // the total to 263,000 and breaks it.
            raw.Send(TcpPeerWire.Header(TcpPeerWire.MessageKind, 1, 1000));
            raw.Send(new byte[1000]);
        }
        // The reader must have judged every frame before the main thread consumes any and gives credit.
        Assert.True(SpinWait.SpinUntil(() => main.Pending >= 263, TimeSpan.FromSeconds(10)));
        main.RunUntil(() => a.States.Contains(PeerConnectionState.Failed), "the failure");
        raw.Dispose();
    }

    [Fact]
    public void MoreThanAWindowOfMessagesArrivesWholeAsTheReceiverGivesCreditBack()
    {
        var (_, b, channel) = Connect();
        var far = b.Arrived[0];
        long got = 0;
        far.Message += m => got += m.Length;
        for (int i = 0; i < 1000; i++) channel.Send(new byte[1000]);
        main.RunUntil(() => got == 1_000_000, "the megabyte");
        // Receiving the last byte does not by itself show that the sender's count has come down,
        // so that is awaited separately.
        main.RunUntil(() => channel.BufferedAmount == 0, "the drained buffer");
    }
}
