using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Inkmire.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Inkmire.Server.Tests;

/// <summary>
/// How a connection ends, on a socket whose transport writes nothing out until the test says so: the
/// slowest a loaded machine can be, held still.
/// </summary>
public sealed class SessionCloseTests
{
    /// <summary>
    /// A server-side WebSocket over a transport that holds what was sent. As on the web server, a graceful end
    /// (dispose) still writes out what the transport holds, and an abort throws it away.
    /// </summary>
    sealed class HeldSocket : WebSocket
    {
        readonly Channel<string> inbound = Channel.CreateUnbounded<string>();
        readonly List<string> held = [];
        WebSocketState state = WebSocketState.Open;
        WebSocketCloseStatus? closeStatus;

        /// <summary>What reached the client, in order: message texts, then "close " and the status.</summary>
        public readonly List<string> Wire = [];

        public void Arrive(string text) => inbound.Writer.TryWrite(text);

        public override WebSocketCloseStatus? CloseStatus => closeStatus;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => state;
        public override string? SubProtocol => null;

        byte[] arriving = [];
        int read;

        // A message arrives in as many pieces as the reader's buffer asks for, as on the web server.
        public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancel)
        {
            if (read == arriving.Length)
            {
                arriving = Encoding.UTF8.GetBytes(await inbound.Reader.ReadAsync(cancel));
                read = 0;
            }
            int n = Math.Min(buffer.Count, arriving.Length - read);
            arriving.AsSpan(read, n).CopyTo(buffer);
            read += n;
            return new WebSocketReceiveResult(n, WebSocketMessageType.Text, endOfMessage: read == arriving.Length);
        }

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType type, bool endOfMessage, CancellationToken cancel)
        {
            lock (held) held.Add(Encoding.UTF8.GetString(buffer));
            return Task.CompletedTask;
        }

        public override Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancel)
        {
            lock (held) held.Add("close " + status);
            closeStatus = status;
            state = WebSocketState.CloseSent;
            return Task.CompletedTask;
        }

        public override Task CloseAsync(WebSocketCloseStatus status, string? description, CancellationToken cancel) =>
            CloseOutputAsync(status, description, cancel);

        public override void Abort()
        {
            lock (held) held.Clear();
            state = WebSocketState.Aborted;
        }

        public override void Dispose()
        {
            lock (held)
            {
                Wire.AddRange(held);
                held.Clear();
            }
            if (state != WebSocketState.Aborted) state = WebSocketState.Closed;
        }
    }

    [Fact]
    public async Task Replies_queued_before_a_rate_close_reach_the_client_before_the_close()
    {
        var options = new ServerOptions { Clock = new FakeTimeProvider(), SweepSeconds = 3600, RateBurst = 5, RatePerSecond = 1 };
        using var devices = new MemoryDevices(options.Clock);
        using var server = new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
        var socket = new HeldSocket();
        for (int i = 1; i <= 6; i++) socket.Arrive(RecordJson.Write(new Envelope { id = i, a = "ping", d = "" }));
        await new Session(socket, server).RunAsync(CancellationToken.None);

        var replies = socket.Wire.SkipLast(1).Select(m => RecordJson.Read<Envelope>(m)!).ToArray();
        Assert.Equal([1, 2, 3, 4, 5], replies.Select(r => r.id));
        Assert.All(replies, r => Assert.Equal("pong", r.a));
        Assert.Equal("close " + WebSocketCloseStatus.PolicyViolation, socket.Wire[^1]);
    }
}
