using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire.Server.Tests;

/// <summary>A bare protocol client: sends envelopes and frames, and reads whatever the server sends next.</summary>
sealed class WireClient : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    int next;

    public readonly string DeviceId;
    public readonly string Secret;

    /// <summary>The player id the last room entered gave this client.</summary>
    public string PlayerId = "";

    /// <summary>Every message received, in order: the text of each text message, and each binary frame.</summary>
    public readonly List<(string? text, byte[]? binary)> Heard = [];

    /// <param name="device">The client whose device this one is, as a game started again on the same installation.</param>
    /// <param name="from">The loopback address the connection comes from, so that limits by source address can be met.</param>
    public static Task<WireClient> Connect(TestServer server, WireClient? device = null, string from = "127.0.0.1") =>
        Connect(server.Ws, from, device);

    /// <summary>A client of the server at <paramref name="ws"/>; <paramref name="device"/> names a device to connect as again.</summary>
    public static async Task<WireClient> Connect(Uri ws, string from = "127.0.0.1", WireClient? device = null)
    {
        var c = device is null ? new WireClient() : new WireClient(device.DeviceId, device.Secret) { PlayerId = device.PlayerId };
        if (from == "127.0.0.1") await c.socket.ConnectAsync(ws, Timeout());
        else await c.socket.ConnectAsync(ws, new HttpMessageInvoker(From(from)), Timeout());
        return c;
    }

    public WireClient() : this(RoomHost.Id(), RoomHost.Id() + RoomHost.Id()) { }

    WireClient(string deviceId, string secret)
    {
        DeviceId = deviceId;
        Secret = secret;
    }

    /// <summary>A handler whose connections leave from <paramref name="address"/>.</summary>
    public static SocketsHttpHandler From(string address) => new()
    {
        ConnectCallback = async (context, cancel) =>
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await s.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(s, ownsSocket: true);
        },
    };

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    // Only a guard against a hung test: no answer is timed by it. On a starved machine a reply took
    // more than ten seconds, so the guard is a minute.
    static CancellationToken Timeout() => new CancellationTokenSource(TimeSpan.FromSeconds(60)).Token;

    public WebSocketState State => socket.State;

    public async Task<int> Send(string kind, string data = "")
    {
        int id = ++next;
        await SendText(RecordJson.Write(new Envelope { id = id, a = kind, d = data }));
        return id;
    }

    public Task SendText(string text) => SendRaw(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendRaw(byte[] bytes, WebSocketMessageType type, bool end = true) =>
        await socket.SendAsync(bytes, type, end, Timeout());

    /// <summary>The next message: a text envelope, or a binary frame; none when the server closed.</summary>
    public async Task<(Envelope? text, byte[]? binary)> Receive()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        WebSocketReceiveResult r;
        try
        {
            do
            {
                r = await socket.ReceiveAsync(buffer, Timeout());
                if (r.MessageType == WebSocketMessageType.Close) return (null, null);
                message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
        }
        catch (WebSocketException) { return (null, null); }
        if (r.MessageType == WebSocketMessageType.Binary)
        {
            Heard.Add((null, message.ToArray()));
            return (null, message.ToArray());
        }
        var text = Encoding.UTF8.GetString(message.ToArray());
        Heard.Add((text, null));
        return (RecordJson.Read<Envelope>(text), null);
    }

    /// <summary>The reply to request <paramref name="id"/>, skipping pushes.</summary>
    public async Task<Envelope> Reply(int id)
    {
        while (true)
        {
            var (text, _) = await Receive();
            if (text is null) throw new InvalidOperationException("closed before the reply");
            if (text.id == id && text.a != "push") return text;
        }
    }

    public async Task<Envelope> Call(string kind, string data = "") => await Reply(await Send(kind, data));

    public async Task<RoomState> Enter(string kind, ActionRequest request)
    {
        var reply = await Call(kind, RecordJson.Write(request));
        Assert.True(reply.a == kind, reply.e);
        var state = RecordJson.Read<RoomState>(reply.d)!;
        PlayerId = state.selfId;
        return state;
    }

    public async Task<PeerConfig> Hello(string? secret = null, string name = "Tester", bool peer = false)
    {
        var reply = await Call("hello", RecordJson.Write(new ServerHello
        {
            protocol = 4, deviceId = DeviceId, deviceSecret = secret ?? Secret, name = name, lang = "en", knowsWaitAll = true,
            peerImages = peer,
        }));
        Assert.True(reply.a == "hello", reply.e);
        return RecordJson.Read<PeerConfig>(reply.d)!;
    }

    public static byte[] Upload(int id, int colors, string artId, byte[] png) => LinkFrames.Upload(id, colors, artId, png);

    public int TakeId() => ++next;

    /// <summary>The next server message of <paramref name="kind"/>, skipping everything else.</summary>
    public async Task<Envelope> Next(string kind)
    {
        while (true)
        {
            var (text, _) = await Receive();
            if (text is null) throw new InvalidOperationException("closed before " + kind);
            if (text.a == kind && text.id == 0) return text;
        }
    }

    /// <summary>Answers the server's close with this client's own, as a well-behaved client leaves.</summary>
    public Task Answer() => socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, Timeout());

    // Leaves without answering a close: the connection is torn down, as a client that goes away abruptly does.
    public async ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        await Task.CompletedTask;
    }
}
