/*
 * Checks how transfer peers pick each other and negotiate a data channel, using the fake network,
 * clock and signal relay of PeerFixture. A test adds players by number and either calls f.Connect
 * for the whole handshake or takes it apart by hand: the client accepts a state, the peer observes
 * it, and Topology hands over the peer list that starts the connections. Signals then travel
 * through the fixture as frames are pumped, and f.Signals records them. Tests that need an odd
 * order hold a signal back through f.Relay or pass one straight to Peer.Signal. Results are read
 * from the Endpoints table, keyed by the other peer's id.
 */
using Inkmire.Core;
using Inkmire.Engine;
using Inkmire.Tests.Ui;

namespace Inkmire.Tests.Online;

/// <summary>Which peers a transfer connects to, and how each connection is negotiated.</summary>
public sealed class PeerImagesNegotiationTests : IDisposable
{
    readonly PeerFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void OnlyTheLowerIdOffersAndTheChannelOpensOnBothSides()
    {
        var low = f.Add(1);
        var high = f.Add(2);
        f.Connect();
        // Assert.All also passes on an empty sequence, so the Assert.Single on offers below is
        // what proves that an offer was sent at all.
        Assert.All(f.Signals.Where(s => s.kind == "offer"), s => Assert.Equal(low.Id, s.from));
        Assert.All(f.Signals.Where(s => s.kind == "answer"), s => Assert.Equal(high.Id, s.from));
        Assert.Single(f.Signals, s => s.kind == "offer");
        Assert.Single(f.Signals.Select(s => s.session).Distinct());
        Assert.Equal(PeerImages.ChannelLabel, high.Peer.Endpoints[low.Id].channel!.Label);
        Assert.Equal(["stun:stun.invalid:3478"], low.Stack.Configs[0].iceServers.Single().urls);
    }

    [Fact]
    public void OwnCandidatesFoundBeforeTheDescriptionWasSentFollowIt()
    {
        f.Add(1);
        f.Add(2);
        f.Connect();
        var fromLow = f.Signals.Where(s => s.from == PeerFixture.Id(1)).Select(s => s.kind).ToArray();
        var fromHigh = f.Signals.Where(s => s.from == PeerFixture.Id(2)).Select(s => s.kind).ToArray();
        // The comparison covers order and number: a candidate sent ahead of its description, or
        // sent twice, would fail here.
        Assert.Equal(["offer", "candidate"], fromLow);
        Assert.Equal(["answer", "candidate"], fromHigh);
    }

    [Fact]
    public void CandidatesArrivingBeforeTheRemoteDescriptionAreAppliedOnceItIsSet()
    {
        var low = f.Add(1);
        var high = f.Add(2);
        // The answer is held back until the answerer's candidate has reached the offerer.
        PeerSignal? answer = null;
        // Returning false keeps the signal from being delivered, so the test holds the only path
        // by which the answer can reach the offerer.
        f.Relay = s =>
        {
            if (s.kind != "answer") return true;
            answer = s;
            return false;
        };
        f.Seat();
        f.PumpUntil(() => answer != null && f.Signals.Any(s => s.kind == "candidate" && s.from == high.Id), what: "the answerer's candidate");
        // The candidate has been sent at this point; the extra frames let it arrive before the
        // endpoint is inspected.
        f.Pump(3);
        var waiting = low.Peer.Endpoints[high.Id];
        Assert.False(waiting.remoteSet);
        Assert.Single(waiting.candidates);
        // Handing the answer over directly bypasses the relay, which would hold it back again.
        // Setting it must empty the candidate queue, and the channel opens only if the queued
        // candidate was really applied.
        low.Peer.Signal(answer);
        f.PumpUntil(() => waiting.channel is { ReadyState: DataChannelState.Open }, what: "the channel");
        Assert.Empty(waiting.candidates);
    }

    [Fact]
    public void AnOfferFromAHigherIdIsIgnoredARepeatChangesNothingAndANewSessionReplaces()
    {
        var low = f.Add(1);
        var high = f.Add(2);
        f.Connect();
        var offer = f.Signals.Single(s => s.kind == "offer");
        var before = high.Peer.Endpoints[low.Id];
        // The repeat carries the session already in use, so the endpoint must stay the same
        // object; a rebuilt one would lose its open channel.
        high.Peer.Signal(offer);
        f.Pump(5);
        Assert.Same(before, high.Peer.Endpoints[low.Id]);

        // This offer runs the wrong way, from the higher id to the lower. Its fresh session shows
        // that the direction alone is enough to have it ignored.
        low.Peer.Signal(new PeerSignal { from = high.Id, to = low.Id, session = PeerFixture.Id(77), kind = "offer", sdp = "x" });
        f.Pump(5);
        Assert.Equal(offer.session, low.Peer.Endpoints[high.Id].session);

        // Right direction and a new session: the old endpoint is marked dead and replaced within
        // the Signal call, with no frame pumped.
        var renewed = new PeerSignal { from = low.Id, to = high.Id, session = PeerFixture.Id(78), kind = "offer", sdp = offer.sdp };
        high.Peer.Signal(renewed);
        Assert.True(before.dead);
        Assert.Equal(PeerFixture.Id(78), high.Peer.Endpoints[low.Id].session);
    }

    [Fact]
    public void SignalsBeforeThePeerListAreReplayedInOrderAndThe65thIsDropped()
    {
        var low = f.Add(1);
        var high = f.Add(2);
        // Both players know the room, but only the lower one gets the peer list. Its offer and
        // candidate therefore reach a peer that has no endpoint for them yet and must queue them.
        low.Client.Accept(PeerFixture.State(low));
        high.Client.Accept(PeerFixture.State(high));
        low.Peer.Observe(low.Client.State);
        high.Peer.Observe(high.Client.State);
        low.Peer.Topology(f.Topology(low));
        f.PumpUntil(() => f.Signals.Count(s => s.from == low.Id) >= 2, what: "the offer and its candidate");
        f.Pump(2);
        Assert.Equal(2, high.Peer.EarlySignalCount);
        // Two signals are queued already, so 62 of these 70 fit under the limit of 64 and the last
        // eight are dropped.
        for (int i = 0; i < 70; i++)
            high.Peer.Signal(new PeerSignal { from = PeerFixture.Id(50 + i), to = high.Id, session = PeerFixture.Id(9), kind = "candidate" });
        Assert.Equal(PeerImages.MaxEarlySignals, high.Peer.EarlySignalCount);
        high.Peer.Topology(f.Topology(high));
        // The offer came first in the queue, so it is answered; strangers' signals are queued again.
        f.PumpUntil(() => high.Peer.Endpoints.TryGetValue(low.Id, out var e) && e.channel is { ReadyState: DataChannelState.Open }, what: "the channel");
        // All 64 were replayed: the two from the lower id were used up, and the 62 from ids
        // outside the peer list went back into the queue.
        Assert.Equal(62, high.Peer.EarlySignalCount);
    }

    [Fact]
    public void APeerListOfEightPeersIsIgnored()
    {
        var self = f.Add(1);
        self.Client.Accept(PeerFixture.State(self));
        // Ids 2 to 9 are eight peers. The list is refused as a whole, not cut to the first seven,
        // which is why no endpoint exists afterwards.
        self.Peer.Topology(new PeerRoom { code = PeerFixture.Code, selfId = self.Id, peers = Enumerable.Range(2, 8).Select(PeerFixture.Id).ToArray() });
        Assert.Empty(self.Peer.Endpoints);
        self.Peer.Topology(new PeerRoom { code = PeerFixture.Code, selfId = self.Id, peers = Enumerable.Range(2, 7).Select(PeerFixture.Id).ToArray() });
        Assert.Equal(7, self.Peer.Endpoints.Count);
    }

    [Theory]
    [InlineData(true, "drawing", PeerFixture.Code)]
    [InlineData(false, "closed", PeerFixture.Code)]
    [InlineData(false, "drawing", "WXYZ")]
    public void WaitingAClosedRoomOrAnotherRoomRemovesEveryEndpoint(bool waiting, string phase, string code)
    {
        var low = f.Add(1);
        f.Add(2);
        f.Connect();
        // Kept before the change, because the table no longer leads to the endpoint once it is
        // removed.
        var endpoint = low.Peer.Endpoints.Values.Single();
        var state = PeerFixture.State(low, phase: phase, waiting: waiting, code: code);
        state.revision = 99;
        low.Client.Accept(state);
        low.Peer.Observe(state);
        Assert.Empty(low.Peer.Endpoints);
        Assert.True(endpoint.dead);
    }

    [Fact]
    public void IdsThatAreNotLowerCaseHexAndTheOwnIdAreNotPeers()
    {
        var self = f.Add(5);
        self.Client.Accept(PeerFixture.State(self));
        // Upper-casing leaves digits as they are, so each zero is also replaced by a capital A to
        // make sure that the id breaks the lower-case rule. Only the last entry is a usable peer.
        self.Peer.Topology(new PeerRoom { code = PeerFixture.Code, selfId = self.Id, peers = [self.Id, PeerFixture.Id(9).ToUpperInvariant().Replace('0', 'A'), "12", PeerFixture.Id(9)] });
        Assert.Equal([PeerFixture.Id(9)], self.Peer.Endpoints.Keys);
        // A list with an invalid own id is ignored entirely: its empty peer array does not remove
        // the endpoint made before.
        self.Peer.Topology(new PeerRoom { code = PeerFixture.Code, selfId = "NOTHEX", peers = [] });
        Assert.Single(self.Peer.Endpoints);
    }

    [Fact]
    public void AStackThatCannotMakeAConnectionSwitchesTheTransferOffForGood()
    {
        f.Network.RefuseConnections = true;
        var low = f.Add(1);
        f.Add(2);
        f.Seat();
        Assert.False(low.Peer.Enabled);
        Assert.Empty(low.Peer.Endpoints);
        // The stack would work again from here on, yet neither a new state nor a new peer list may
        // revive the transfer: one refusal is final for this peer.
        f.Network.RefuseConnections = false;
        low.Peer.Observe(low.Client.State);
        low.Peer.Topology(f.Topology(low));
        Assert.False(low.Peer.Enabled);
        Assert.Empty(low.Peer.Endpoints);
    }

    [Fact]
    public void WithoutAConfigurationOrWithTransferOffNothingIsConnected()
    {
        var low = f.Add(1);
        f.Add(2);
        low.Peer.Configure(new PeerConfig { enabled = false });
        f.Seat();
        Assert.False(low.Peer.Enabled);
        Assert.Empty(low.Peer.Endpoints);
        low.Peer.Configure(null);
        low.Peer.Topology(f.Topology(low));
        Assert.Empty(low.Peer.Endpoints);
    }

    [Fact]
    public void AMalformedCandidateFailsTheEndpointWithoutThrowing()
    {
        var low = f.Add(1);
        var high = f.Add(2);
        f.Connect();
        var endpoint = high.Peer.Endpoints[low.Id];
        // The candidate carries the endpoint's current session, so it is taken as belonging to
        // this connection and gets as far as being parsed.
        high.Peer.Signal(new PeerSignal { from = low.Id, to = high.Id, session = endpoint.session, kind = "candidate", candidate = "garbage" });
        Assert.True(endpoint.failed);
        // Failed and dead are separate: a failed endpoint has not been torn down the way a
        // replaced or removed one is.
        Assert.False(endpoint.dead);
    }
}
