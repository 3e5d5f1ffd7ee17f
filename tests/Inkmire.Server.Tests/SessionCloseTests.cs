/*
 * Runs real Session and GameServer objects over a fake socket to pin down what a client receives
 * when its connection ends. A test queues the client's messages with Arrive and ArriveClose,
 * starts RunAsync, and waits on the socket's signals (Sent, CloseSent, Stalled) instead of on
 * time. What the server sends collects in held and moves to Wire only on Dispose, while Abort
 * discards it, so Wire shows whether the session ended gracefully and in which order. The clock is
 * fake and stands still unless a test advances it.
 */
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
        // None stands for the client's close.
        readonly Channel<string?> inbound = Channel.CreateUnbounded<string?>();
        /// <summary>
        /// Continuations run asynchronously so that completing a signal from inside the server's
        /// send or close does not run the test's code on that thread, or under the lock.
        /// </summary>
        readonly TaskCompletionSource closeSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Waiters registered by Sent that were not yet satisfied; guarded by the lock on held.
        /// </summary>
        readonly List<(int count, TaskCompletionSource done)> awaited = [];
        /// <summary>
        /// Sent but not yet on the wire. The list is also the lock for awaited and stalled, because
        /// the test and the session use them from different threads.
        /// </summary>
        readonly List<string> held = [];
        WebSocketState state = WebSocketState.Open;
        WebSocketCloseStatus? closeStatus;

        /// <summary>What reached the client, in order: message texts, then "close " and the status.</summary>
        public readonly List<string> Wire = [];

        public void Arrive(string text) => inbound.Writer.TryWrite(text);

        public void ArriveClose() => inbound.Writer.TryWrite(null);

        /// <summary>Completes once the server has sent its close.</summary>
        public Task CloseSent => closeSent.Task;

        /// <summary>Completes once the server has sent <paramref name="count"/> messages.</summary>
        public Task Sent(int count)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Checking and registering happen under one lock, so a send landing between the two
            // cannot be missed and leave the test waiting.
            lock (held)
            {
                if (held.Count >= count) done.SetResult();
                else awaited.Add((count, done));
            }
            return done.Task;
        }

        public override WebSocketCloseStatus? CloseStatus => closeStatus;
        public override string? CloseStatusDescription => null;
        public override WebSocketState State => state;
        public override string? SubProtocol => null;

        /// <summary>
        /// The message being handed out and how far it has been read, kept between calls. The two
        /// are equal when nothing is left, as at the start.
        /// </summary>
        byte[] arriving = [];
        int read;

        // A message arrives in as many pieces as the reader's buffer asks for, as on the web server.
        public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancel)
        {
            if (read == arriving.Length)
            {
                // Waits for the next message or the client's close. Abort does not wake this wait;
                // only an arrival or the cancellation token does.
                if (await inbound.Reader.ReadAsync(cancel) is not { } text) return new WebSocketReceiveResult(0, WebSocketMessageType.Close, true);
                arriving = Encoding.UTF8.GetBytes(text);
                read = 0;
            }
            // A 10-byte message read with a 4-byte buffer comes as 4, 4 and 2 bytes, and only the
            // last piece is marked as the end of the message.
            int n = Math.Min(buffer.Count, arriving.Length - read);
            arriving.AsSpan(read, n).CopyTo(buffer);
            read += n;
            return new WebSocketReceiveResult(n, WebSocketMessageType.Text, endOfMessage: read == arriving.Length);
        }

        readonly List<TaskCompletionSource> stalled = [];
        readonly TaskCompletionSource stalling = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Sends never finish, as to a client that has stopped reading and whose window is full; an abort fails them.</summary>
        public bool StallSends;

        /// <summary>Completes once a send has stalled.</summary>
        public Task Stalled => stalling.Task;

        /// <summary>
        /// Each call counts as one whole message. Unless stalled, it finishes at once although
        /// nothing has reached Wire, which is the gap between sent and received that these tests
        /// look at.
        /// </summary>
        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType type, bool endOfMessage, CancellationToken cancel)
        {
            if (StallSends)
            {
                var send = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                lock (held)
                {
                    // A send that comes after the abort fails at once; put in the list, it would
                    // never finish, since the abort has already gone through it.
                    if (state == WebSocketState.Aborted) send.SetException(new WebSocketException(WebSocketError.InvalidState));
                    else stalled.Add(send);
                }
                // Signalled only after the send is in the list, so a test that has awaited Stalled
                // knows an abort will find it.
                stalling.TrySetResult();
                return send.Task;
            }
            lock (held)
            {
                held.Add(Encoding.UTF8.GetString(buffer));
                // Satisfied waiters stay in the list and are met again at later sends, so
                // completing them has to tolerate a repeat.
                foreach (var (count, done) in awaited)
                    if (held.Count >= count) done.TrySetResult();
            }
            return Task.CompletedTask;
        }

        public override Task CloseOutputAsync(WebSocketCloseStatus status, string? description, CancellationToken cancel)
        {
            // The close queues behind the messages already held, which lets Wire show whether
            // replies went out before it.
            lock (held) held.Add("close " + status);
            closeStatus = status;
            state = WebSocketState.CloseSent;
            closeSent.TrySetResult();
            return Task.CompletedTask;
        }

        /// <summary>
        /// Does not wait for the client's close in return; that reaches the session only through
        /// ReceiveAsync.
        /// </summary>
        public override Task CloseAsync(WebSocketCloseStatus status, string? description, CancellationToken cancel) =>
            CloseOutputAsync(status, description, cancel);

        public override void Abort()
        {
            lock (held)
            {
                // Dropping what is held keeps it out of Wire even if Dispose follows, and failing
                // the stalled sends releases whoever awaits them.
                held.Clear();
                state = WebSocketState.Aborted;
                foreach (var send in stalled) send.TrySetException(new WebSocketException(WebSocketError.ConnectionClosedPrematurely));
                stalled.Clear();
            }
        }

        public override void Dispose()
        {
            lock (held)
            {
                Wire.AddRange(held);
                held.Clear();
            }
            // An aborted socket stays Aborted after Dispose, so a test can still tell the two
            // endings apart once the session is over.
            if (state != WebSocketState.Aborted) state = WebSocketState.Closed;
        }
    }

    [Fact]
    public async Task Replies_queued_before_a_rate_close_reach_the_client_before_the_close()
    {
        // With the clock standing still no allowance is regained: five pings use up the burst of 5
        // and the sixth brings the close.
        var options = new ServerOptions { Clock = new FakeTimeProvider(), SweepSeconds = 3600, RateBurst = 5, RatePerSecond = 1 };
        using var devices = new MemoryDevices(options.Clock);
        using var server = new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
        var socket = new HeldSocket();
        for (int i = 1; i <= 6; i++) socket.Arrive(RecordJson.Write(new Envelope { id = i, a = "ping", d = "" }));
        await new Session(socket, server).RunAsync(CancellationToken.None);

        // The test never disposes the socket itself, so anything in Wire proves that it was
        // disposed, not aborted, by the time RunAsync returned. The last entry is the close and is
        // no envelope.
        var replies = socket.Wire.SkipLast(1).Select(m => RecordJson.Read<Envelope>(m)!).ToArray();
        Assert.Equal([1, 2, 3, 4, 5], replies.Select(r => r.id));
        Assert.All(replies, r => Assert.Equal("pong", r.a));
        Assert.Equal("close " + WebSocketCloseStatus.PolicyViolation, socket.Wire[^1]);
    }

    [Fact]
    public async Task A_server_going_away_sends_what_it_queued_then_one_goodbye_and_nothing_after_it()
    {
        var options = new ServerOptions { Clock = new FakeTimeProvider(), SweepSeconds = 3600, DepartSeconds = 60 };
        using var devices = new MemoryDevices(options.Clock);
        using var server = new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
        var socket = new HeldSocket();
        for (int i = 1; i <= 3; i++) socket.Arrive(RecordJson.Write(new Envelope { id = i, a = "ping", d = "" }));
        var session = new Session(socket, server);
        var run = session.RunAsync(CancellationToken.None);
        // The three replies must be sent before the departure begins, or the goodbye could
        // overtake pings not yet read.
        await socket.Sent(3);
        // The shutdown waits for the client to answer its goodbye, which the client does once it has it.
        var departing = Task.Run(server.Depart);
        await socket.CloseSent;
        // Depart blocks its caller until the client answers, which is why it runs on another
        // thread; the test could not play the client otherwise.
        Assert.False(departing.IsCompleted);
        // This ping comes after the goodbye and before the client's close, so the session can read
        // it but must not answer: id 4 may not appear in Wire.
        socket.Arrive(RecordJson.Write(new Envelope { id = 4, a = "ping", d = "" }));
        socket.ArriveClose();
        await run;
        await departing;

        Assert.Equal([1, 2, 3], socket.Wire.SkipLast(1).Select(m => RecordJson.Read<Envelope>(m)!.id));
        Assert.Equal("close " + WebSocketCloseStatus.EndpointUnavailable, socket.Wire[^1]);
        Assert.Equal(0, server.SessionCount);
    }

    [Fact]
    public async Task A_connection_opened_while_the_server_goes_away_is_told_goodbye_at_once_and_waited_for_until_its_client_answers()
    {
        var options = new ServerOptions { Clock = new FakeTimeProvider(), SweepSeconds = 3600, DepartSeconds = 60 };
        using var devices = new MemoryDevices(options.Clock);
        using var server = new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
        var first = new HeldSocket();
        var firstRun = new Session(first, server).RunAsync(CancellationToken.None);
        var departing = Task.Run(server.Depart);
        // The first connection's goodbye proves that the departure is under way, and leaving it
        // unanswered keeps Depart waiting while the late session starts.
        await first.CloseSent;

        // Accepted before the server began to leave, its session starts only now.
        var late = new HeldSocket();
        var lateRun = new Session(late, server).RunAsync(CancellationToken.None);
        first.ArriveClose();
        await firstRun;
        // Waiting for either one means that a departure which overlooks the late connection fails
        // the next assertion instead of hanging the test.
        await Task.WhenAny(late.CloseSent, departing);
        Assert.True(late.CloseSent.IsCompleted, "the late connection was never told goodbye");
        // The first session is gone and the late one is counted, so Depart must still be waiting
        // for it.
        Assert.Equal(1, server.SessionCount);
        Assert.False(departing.IsCompleted);

        late.ArriveClose();
        await lateRun;
        await departing;
        Assert.Equal(["close " + WebSocketCloseStatus.EndpointUnavailable], late.Wire);
        Assert.Equal(0, server.SessionCount);
    }

    /// <summary>
    /// The names also choose the branch in the test: "the sweep" takes the first and any other name
    /// the second.
    /// </summary>
    public static TheoryData<string> Ends => ["the sweep", "the server's end"];

    /// <summary>The client said its close and then stopped reading: what it was sent last waits in a full window.</summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public async Task A_connection_still_sending_to_a_client_that_closed_and_stopped_reading_is_let_go_by(string end)
    {
        var clock = new FakeTimeProvider();
        // With no time allowed for goodbyes, Depart can be called on the test's own thread
        // although this client will never take one.
        var options = new ServerOptions { Clock = clock, SweepSeconds = 3600, DepartSeconds = 0 };
        using var devices = new MemoryDevices(options.Clock);
        using var server = new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
        var socket = new HeldSocket { StallSends = true };
        socket.Arrive(RecordJson.Write(new Envelope { id = 1, a = "ping", d = "" }));
        socket.ArriveClose();
        var run = new Session(socket, server).RunAsync(CancellationToken.None);
        await socket.Stalled;
        // The client's close has been queued too, yet the session does not end while its reply is
        // still being sent.
        Assert.False(run.IsCompleted);

        if (end == "the sweep")
        {
            // One second past the deadline for a send, so the sweep sees this one as stuck.
            clock.Advance(TimeSpan.FromSeconds(options.SendDeadline + 1));
            server.Sweep();
        }
        else
        {
            server.Depart();
            server.Dispose();
        }
        // Checked before awaiting the run: the abort has to happen within Sweep or Dispose, and it
        // is what fails the stalled send and lets the session finish.
        Assert.Equal(WebSocketState.Aborted, socket.State);
        await run;
        // The reply that never went out must also leave the server's shared count of queued
        // output.
        Assert.Equal((0, 0L), (server.SessionCount, server.Outgoing.Queued));
    }

    [Fact]
    public async Task A_connection_whose_session_starts_after_the_server_ended_is_aborted_at_once()
    {
        var options = new ServerOptions { Clock = new FakeTimeProvider(), SweepSeconds = 3600, DepartSeconds = 0 };
        using var devices = new MemoryDevices(options.Clock);
        // Not a using declaration, because the server has to be ended before the session is
        // created.
        var server = new GameServer(options, new PromptCatalogue(options.Resources), devices, NullLogger<GameServer>.Instance);
        server.Depart();
        server.Dispose();
        var socket = new HeldSocket();
        var run = new Session(socket, server).RunAsync(CancellationToken.None);
        // Nothing ever arrives on this socket, so a session that was not ended by the server would
        // wait for good; the limit turns that into a failure.
        await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal((WebSocketState.Aborted, 0), (socket.State, server.SessionCount));
    }
}
