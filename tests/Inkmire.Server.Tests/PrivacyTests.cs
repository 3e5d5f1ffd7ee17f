using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>What a member learns of the others: player ids always, device ids only from the reveal on.</summary>
public sealed class PrivacyTests
{
    [Fact]
    public async Task Before_its_reveal_a_member_hears_no_other_members_device_id_in_any_message()
    {
        await using var server = new TestServer(o => o.PeerImages = true);
        var members = new List<WireClient>();
        for (int i = 0; i < 3; i++)
        {
            var c = await WireClient.Connect(server);
            await c.Hello(name: "P" + i, peer: true);
            members.Add(c);
        }
        var code = (await members[0].Enter("create", SessionTests.Named("P0"))).code;
        foreach (var c in members.Skip(1)) await c.Enter("join", SessionTests.Named("P", code));
        Assert.Equal("start", (await members[0].Call("start")).a);
        var states = await Drawing(server, members);
        for (int i = 0; i < members.Count; i++) states[i] = await SessionTests.Upload(members[i], states[i], PngArtwork.Blank());
        states = await All(members, c => c.Call("state"));
        Assert.All(states, s => Assert.Equal("answering", s.phase));

        // Every way a member asks about the others before the reveal: routes (with grants to the
        // authors), relay downloads, signals to each peer, a refused block, pings.
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            foreach (var art in states[i].arts.Where(a => !a.mine))
            {
                Assert.Equal("image-route", (await c.Call("image-route", art.id)).a);
                int id = await c.Send("image", art.id);
                while ((await c.Receive()).binary is not { } frame || System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame) != id) { }
            }
            foreach (var other in members.Where(o => o != c))
                await c.Call("peer-signal", RecordJson.Write(new PeerSignal { to = other.PlayerId, session = RoomHost.Id(), kind = "offer", sdp = "x" }));
            await c.Call("block", RecordJson.Write(new ActionRequest { playerId = "nobody", block = true }));
        }
        for (int i = 0; i < members.Count; i++)
        {
            var s = states[i];
            var cards = s.candidates.Select(k => k.id).ToList();
            var guesses = s.arts.Where(a => !a.mine).Select((a, n) => new Guess { artId = a.id, creatureId = cards[n] }).ToArray();
            Assert.Equal("answer", (await members[i].Call("answer", RecordJson.Write(new ActionRequest { guesses = guesses }))).a);
        }
        // The last answer starts the reveal, which reaches each member in its own time: the server
        // keeps no order between one member's replies and what another's action pushes to it.
        foreach (var c in members)
            while (!c.Heard.Any(h => h.text is { } t && IsReveal(t)))
                if (await c.Receive() is (null, null)) break;

        foreach (var c in members)
        {
            var others = members.Where(o => o != c).Select(o => o.DeviceId).ToArray();
            int reveal = c.Heard.FindIndex(h => h.text is { } t && IsReveal(t));
            Assert.True(reveal > 0, "the member never saw the reveal");
            Assert.Contains(c.Heard.Skip(reveal), h => others.Any(d => Mentions(h, d)));
            var early = c.Heard.Take(reveal).Where(h => others.Any(d => Mentions(h, d))).Select(h => h.text ?? "(binary)").ToArray();
            Assert.True(early.Length == 0, "device ids before the reveal: " + string.Join("\n", early));
            Assert.Contains(c.Heard.Take(reveal), h => h.text is { } t && t.Contains("\"a\":\"peer-room\""));
        }
    }

    static bool Mentions((string? text, byte[]? binary) heard, string deviceId) =>
        heard.text?.Contains(deviceId, StringComparison.Ordinal)
        ?? heard.binary!.AsSpan().IndexOf(Encoding.ASCII.GetBytes(deviceId)) >= 0;

    static bool IsReveal(string text)
    {
        var e = RecordJson.Read<Envelope>(text)!;
        return e.d.StartsWith('{') && e.a is not ("peer-room" or "image-route" or "image-grant" or "peer-signal" or "hello")
            && RecordJson.Read<RoomState>(e.d) is { phase: "reveal" };
    }

    static async Task<RoomState[]> All(List<WireClient> members, Func<WireClient, Task<Envelope>> call)
    {
        var states = new RoomState[members.Count];
        for (int i = 0; i < members.Count; i++) states[i] = RecordJson.Read<RoomState>((await call(members[i])).d)!;
        return states;
    }

    static async Task<RoomState[]> Drawing(TestServer server, List<WireClient> members)
    {
        for (int i = 0; i < 60; i++)
        {
            server.Advance(1);
            var states = await All(members, c => c.Call("state"));
            if (states.All(s => s.phase == "drawing" && s.ownArtId.Length == 32)) return states;
        }
        throw new InvalidOperationException("the drawing never began");
    }
}
