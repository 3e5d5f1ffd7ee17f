using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Tools;

/// <summary>
/// One connection to the server at the protocol level: numbered requests answered or expired, every pushed
/// state kept, relay frames matched to their requests, and a note of when the server closed it.
/// </summary>
sealed class ProbeClient : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    readonly ConcurrentDictionary<int, TaskCompletionSource<Envelope>> replies = new();
    readonly ConcurrentDictionary<int, TaskCompletionSource<byte[]>> frames = new();
    readonly SemaphoreSlim sending = new(1, 1);
    readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int next;

    public string DeviceId = RoomHost.Id();
    public string Secret = RoomHost.Id() + RoomHost.Id();
    public string PlayerId = "";

    /// <summary>The newest room state heard, by reply or push.</summary>
    public RoomState? Latest;

    /// <summary>Signalled whenever a newer state arrives.</summary>
    public readonly SemaphoreSlim Changed = new(0);

    /// <summary>Completes when the server closes the connection or it breaks.</summary>
    public Task Closed => closed.Task;

    public bool IsClosed => closed.Task.IsCompleted;

    /// <summary>While set, nothing more is read: the server's sends back up as with a reader that stalls.</summary>
    public volatile bool Paused;

    /// <summary>Texts of the "err" messages heard.</summary>
    public readonly ConcurrentQueue<string> Errors = new();

    /// <summary>The address the connection left from; none for 127.0.0.1.</summary>
    public string? Address { get; private init; }

    /// <summary>The largest text message heard, in bytes.</summary>
    public int LargestText;

    /// <summary>How the server closed the connection, when it did with a status.</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <param name="from">The loopback address the connection leaves from, so that the server's limits by address
    /// see as many players as the probe means; none for 127.0.0.1.</param>
    public static async Task<ProbeClient> Connect(Uri uri, CancellationToken cancel, bool read = true, string? from = null)
    {
        var c = new ProbeClient { Address = from };
        c.socket.Options.KeepAliveInterval = TimeSpan.Zero;
        if (from is null) await c.socket.ConnectAsync(uri, cancel);
        else await c.socket.ConnectAsync(uri, new HttpMessageInvoker(From(from)), cancel);
        if (read) _ = c.ReceiveLoop();
        return c;
    }

    /// <summary>A handler whose connections leave from <paramref name="address"/>.</summary>
    public static SocketsHttpHandler From(string address) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await s.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                s.Dispose();
                throw;
            }
        },
    };

    async Task ReceiveLoop()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                while (Paused && !IsClosed) await Task.Delay(50);
                message.SetLength(0);
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Binary)
                {
                    var frame = message.ToArray();
                    if (frame.Length >= 4 && frames.TryRemove(LinkFrames.Id(frame), out var waiter)) waiter.TrySetResult(frame);
                    continue;
                }
                LargestText = Math.Max(LargestText, (int)message.Length);
                var m = RecordJson.Read<Envelope>(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length))!;
                if (m.a == "err") Errors.Enqueue(m.e);
                if (m.a is not ("err" or "hello" or "pong" or "peer-room" or "peer-signal" or "image-grant" or "image-route")
                    && m.d.StartsWith('{') && RecordJson.Read<RoomState>(m.d) is { code.Length: > 0 } s
                    && (Latest is null || Latest.code != s.code || s.revision >= Latest.revision))
                {
                    Latest = s;
                    Changed.Release();
                }
                if (m.id != 0 && replies.TryRemove(m.id, out var w)) w.TrySetResult(m);
                if (m.a == "err" && m.id != 0 && frames.TryRemove(m.id, out var f)) f.TrySetException(new InvalidOperationException(m.e));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
        finally
        {
            closed.TrySetResult();
            foreach (var w in replies.Values) w.TrySetCanceled();
            foreach (var f in frames.Values) f.TrySetCanceled();
        }
    }

    public async Task Send(byte[] bytes, WebSocketMessageType type, bool end = true, CancellationToken cancel = default)
    {
        await sending.WaitAsync(cancel);
        try { await socket.SendAsync(bytes, type, end, cancel); }
        // A connection the server cut shows in many forms; to the probe each is the same lost connection.
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            closed.TrySetResult();
            throw new WebSocketException("the connection is gone", e);
        }
        finally { sending.Release(); }
    }

    public Task SendText(string text, CancellationToken cancel = default) => Send(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    /// <summary>Sends one request and waits for its reply; none when it expired or the connection went.</summary>
    public async Task<Envelope?> Call(string kind, string data = "", double seconds = 10, List<double>? latency = null)
    {
        int id = Interlocked.Increment(ref next);
        var waiter = new TaskCompletionSource<Envelope>(TaskCreationOptions.RunContinuationsAsynchronously);
        replies[id] = waiter;
        var watch = Stopwatch.StartNew();
        try { await SendText(RecordJson.Write(new Envelope { id = id, a = kind, d = data })); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { return null; }
        var reply = await Await(waiter.Task, seconds);
        replies.TryRemove(id, out _);
        Note(latency, reply is not null, watch);
        return reply;
    }

    /// <summary>Sends a request whose envelope the caller writes itself, given the request's id; the reply.</summary>
    public async Task<Envelope?> CallRaw(Func<int, string> envelope, double seconds = 10)
    {
        int id = Interlocked.Increment(ref next);
        var waiter = new TaskCompletionSource<Envelope>(TaskCreationOptions.RunContinuationsAsynchronously);
        replies[id] = waiter;
        try { await SendText(envelope(id)); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { return null; }
        var reply = await Await(waiter.Task, seconds);
        replies.TryRemove(id, out _);
        return reply;
    }

    /// <summary>Asks for a drawing by relay; its PNG, or none when refused or lost.</summary>
    public async Task<byte[]?> Relay(string artId, double seconds = 10, List<double>? latency = null)
    {
        int id = Interlocked.Increment(ref next);
        var frame = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        frames[id] = frame;
        var watch = Stopwatch.StartNew();
        try { await SendText(RecordJson.Write(new Envelope { id = id, a = "image", d = artId })); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { return null; }
        byte[]? bytes = null;
        try { bytes = await Await(frame.Task, seconds); }
        catch (Exception e) when (e is InvalidOperationException or TaskCanceledException) { }
        frames.TryRemove(id, out _);
        Note(latency, bytes is not null, watch);
        return bytes?[LinkFrames.RelayHeader..];
    }

    /// <summary>Uploads a drawing for an art id; the reply.</summary>
    public async Task<Envelope?> Upload(string artId, byte[] png, double seconds = 10, List<double>? latency = null)
    {
        int id = Interlocked.Increment(ref next);
        var waiter = new TaskCompletionSource<Envelope>(TaskCreationOptions.RunContinuationsAsynchronously);
        replies[id] = waiter;
        var watch = Stopwatch.StartNew();
        try { await Send(LinkFrames.Upload(id, 3, artId, png), WebSocketMessageType.Binary); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { return null; }
        var reply = await Await(waiter.Task, seconds);
        replies.TryRemove(id, out _);
        Note(latency, reply is not null, watch);
        return reply;
    }

    static void Note(List<double>? latency, bool answered, Stopwatch watch)
    {
        if (!answered || latency is null) return;
        lock (latency) latency.Add(watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Sends a ping every half second until stopped or closed, whether or not the client reads the pongs.</summary>
    public async Task KeepAlive(CancellationToken stop)
    {
        var ping = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { a = "ping" }));
        try
        {
            while (!stop.IsCancellationRequested && !IsClosed)
            {
                await Task.Delay(500, stop);
                await Send(ping, WebSocketMessageType.Text, cancel: stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
    }

    public Task<Envelope?> Hello(string name = "Probe", string[]? blocked = null, int protocol = 4, string steamId = "", bool peer = false) =>
        Call("hello", RecordJson.Write(new ServerHello
        {
            protocol = protocol, deviceId = DeviceId, deviceSecret = Secret, name = name, lang = "en", knowsWaitAll = true, blocked = blocked ?? [],
            steamId = steamId, peerImages = peer,
        }));

    static async Task<T?> Await<T>(Task<T> task, double seconds) where T : class
    {
        try
        {
            if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds))) != task) return null;
            return task.IsCompletedSuccessfully ? task.Result : null;
        }
        catch (TaskCanceledException) { return null; }
    }

    /// <summary>Waits until the server has closed the connection, at most <paramref name="seconds"/>.</summary>
    public async Task<bool> ClosedWithin(double seconds) =>
        await Task.WhenAny(Closed, Task.Delay(TimeSpan.FromSeconds(seconds))) == Closed;

    public void Abort() => socket.Abort();

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, quick.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        // The runtime's client socket was seen to throw a null reference from inside its own stream's disposal
        // as it was aborted (once in a fuzz run, a close just cancelled or refused): the socket is let go of
        // either way, and one probe's connection must not end the whole run.
        try
        {
            socket.Abort();
            socket.Dispose();
        }
        catch (NullReferenceException) { }
    }
}
