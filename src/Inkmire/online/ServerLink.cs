using System.Net.Security;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

/// <summary>
/// The transport of one stay in a room on the game server: one WebSocket connection, identified by a
/// hello on every connection, with pings, silence detection and reconnection after drops. Every result
/// reaches the owning client through its queue, so callbacks run on the main thread.
/// </summary>
public sealed partial class ServerLink : Link
{
    /// <summary>The one failure text of the link.</summary>
    public const string NetworkMessage = "接続が不安定です。時間をおいて、もう一度お試しください。";

    public const int PingSeconds = 5;
    public const int SilentSeconds = 15;
    const int ConnectSeconds = 10;
    const int MaxDelay = 15;

    /// <summary>The drawn keys sent with every hello; set at start-up.</summary>
    public static ref Func<string[]>? Drawn => ref ToolkitState.Current.drawn;

    /// <summary>The game server's WebSocket endpoint: a deployment setting that start-up resolves (see <see cref="ServerEndpoint"/>).</summary>
    public static string ProductionUrl
    {
        get => ToolkitState.Current.productionUrl;
        internal set => ToolkitState.Current.productionUrl = value;
    }

    public static string Endpoint => ProductionUrl;

    /// <summary>Checks the server's certificate; the platform's own check unless a test trusts its own certificate.</summary>
    internal static ref RemoteCertificateValidationCallback? CertificateCheck => ref ToolkitState.Current.certificateCheck;

    /// <summary>The last identity slot number handed out by this application.</summary>
    public static ref int localInstance => ref ToolkitState.Current.localInstance;

    /// <summary>The identity slot of each online client of this application (self-check and two-instance modes).</summary>
    public static Dictionary<OnlineClient, int> localSlots => ToolkitState.Current.localSlots;

    // The state of the client's application, taken when the link is made: the socket's and the
    // downloads' continuations run on pool threads, where the current host's state is not theirs, and
    // a hello built from it there would tell the server that nothing was drawn.
    readonly ToolkitState toolkit;

    readonly OnlineClient client;
    readonly PeerImages peerImages;

    /// <summary>The link's peer transfer, for tools that drill its faults.</summary>
    internal PeerImages Peers => peerImages;
    readonly TimeProvider clock;
    readonly string url;
    readonly string entryAction;
    readonly ServerHello hello;
    readonly ActionRequest entry;
    readonly Action<RoomState> joined;
    readonly Action<string> entryFailed;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim sending = new(1, 1);
    string helloJson = "";
    volatile ClientWebSocket? socket;
    volatile bool closed;
    volatile bool entered;
    volatile bool ready;
    volatile bool leaving;
    volatile int delay = 1;
    readonly bool question;
    bool httpImages;
    long lastReceived;

    /// <param name="question">The link only asks something of the server and takes no seat: one connection,
    /// never re-made, whose loss is its failure and raises no network message.</param>
    public ServerLink(OnlineClient client, string name, string lang, string entryAction, ActionRequest entry,
        Action<RoomState> joined, Action<string> failed, bool question = false)
    {
        this.client = client;
        this.question = question;
        toolkit = ToolkitState.Of(client.Host);
        clock = client.LinkClock;
        peerImages = new PeerImages(client, s => Request("peer-signal", RecordJson.Write(s), _ => { }, _ => { }, 10));
        this.entryAction = entryAction;
        this.entry = entry;
        this.joined = joined;
        entryFailed = failed;
        url = toolkit.productionUrl;

        var suffix = SlotSuffix();
        if (LocalDualPlay.Enabled || RuntimeQA.StorePath != null)
        {
            if (!toolkit.localSlots.TryGetValue(client, out var slot))
            {
                slot = ++toolkit.localInstance;
                toolkit.localSlots[client] = slot;
            }
            suffix = ".qa" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        }
        var (id, secret) = DeviceIdentity.Get(client.Platform, suffix);
        var store = SteamRooms.Instance;
        hello = new ServerHello
        {
            protocol = 4,
            peerImages = true,
            knowsWaitAll = true,
            appVersion = AppInfo.Version,
            platform = PlatformName(AppInfo.Platform),
            deviceId = id,
            deviceSecret = secret,
            lang = lang,
            name = name,
            steamId = store is { Ready: true } ? store.SelfKey : "",
            blocked = client.Blocked?.Invoke() ?? [],
        };
        helloJson = RecordJson.Write(hello);
        _ = ConnectLoop();
    }

    public static string PlatformName(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.IOS => "ios",
        DevicePlatform.Windows => "steam-win",
        DevicePlatform.MacOS => "steam-mac",
        _ => "editor",
    };

    /// <summary>The storage suffix of this application instance's identity.</summary>
    public static string SlotSuffix() => "";

    /// <summary>The HTTPS (or, for a loopback "ws://" endpoint, HTTP) address of <paramref name="path"/> on the server host.</summary>
    public static string Http(string path) => HttpOf(ProductionUrl, path);

    internal static string HttpOf(string endpoint, string path)
    {
        var host = endpoint[..^3];
        return (host.StartsWith("wss://", StringComparison.Ordinal) ? "https://" + host[6..] : "http://" + host[5..]) + path;
    }

    /// <summary>Encryption may be left out only for this machine.</summary>
    internal static bool Allowed(Uri uri) =>
        uri.Scheme == "wss" || (uri.Scheme == "ws" && (uri.IsLoopback || uri.Host == "[::1]"));

    public bool Ready => ready && socket is { State: WebSocketState.Open };

    public override bool Dropped => entered && !closed && !leaving && !Ready;

    public bool Silent => clock.GetUtcNow().UtcTicks - Interlocked.Read(ref lastReceived) > TimeSpan.TicksPerSecond * SilentSeconds;

    /// <summary>The waits before reconnections so far, in seconds; each is listed once its timer runs.</summary>
    internal readonly List<int> Backoffs = [];

    /// <summary>The hello as last sent.</summary>
    internal string HelloJson => helloJson;

    /// <summary>Requests waiting for their answer (relay image requests not counted).</summary>
    internal int PendingCount
    {
        get { lock (tables) return pending.Count; }
    }

    internal int RelayCount
    {
        get { lock (tables) return images.Count; }
    }

    void Touch() => Interlocked.Exchange(ref lastReceived, clock.GetUtcNow().UtcTicks);

    Task Wait(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds), clock, stop.Token);

    async Task ConnectLoop()
    {
        while (true)
        {
            if (closed) return;
            try
            {
                socket?.Dispose();
                var ws = new ClientWebSocket();
                ws.Options.KeepAliveInterval = TimeSpan.Zero;
                if (toolkit.certificateCheck is { } check) ws.Options.RemoteCertificateValidationCallback = check;
                socket = ws;
                var uri = new Uri(url);
                if (!Allowed(uri)) throw new WebSocketException("Plain WebSocket is for loopback only");
                using (var connectDeadline = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
                using (var timer = new CancellationTokenSource(TimeSpan.FromSeconds(ConnectSeconds), clock))
                using (timer.Token.Register(connectDeadline.Cancel))
                    await ws.ConnectAsync(uri, connectDeadline.Token);
                Touch();
                var receiving = ReceiveLoop(ws);
                _ = PingLoop(ws);
                client.Post(() => HelloStep(ws));
                await receiving;
            }
            catch (Exception e) when (e is OperationCanceledException && stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException
                or ObjectDisposedException or InvalidOperationException or UriFormatException or System.Net.Http.HttpRequestException)
            {
                if (!entered) client.Post(() =>
                {
                    if (!closed) entryFailed(NetworkMessage);
                });
            }
            ready = false;
            if (closed || leaving) return;
            if (question)
            {
                client.Post(() =>
                {
                    if (!closed) entryFailed(NetworkMessage);
                });
                return;
            }
            client.Post(DropStep);
            try
            {
                var waiting = Wait(delay);
                lock (Backoffs) Backoffs.Add(delay);
                await waiting;
            }
            catch (OperationCanceledException) { return; }
            delay = Math.Min(2 * delay, MaxDelay);
        }
    }

    async Task ReceiveLoop(ClientWebSocket ws)
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        while (!closed && ws.State == WebSocketState.Open)
        {
            message.SetLength(0);
            WebSocketReceiveResult r;
            do
            {
                r = await ws.ReceiveAsync(buffer, stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
                if (r.Count > 0) Touch();
                int limit = r.MessageType == WebSocketMessageType.Text ? MaxText : MaxBinary;
                if (message.Length + r.Count > limit)
                {
                    ws.Abort();
                    return;
                }
                message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            Touch();
            if (r.MessageType == WebSocketMessageType.Text)
            {
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                client.Post(() =>
                {
                    if (ReferenceEquals(socket, ws)) ReceivedText(text);
                });
            }
            else
            {
                var frame = message.ToArray();
                client.Post(() =>
                {
                    if (ReferenceEquals(socket, ws)) ReceivedImage(frame);
                });
            }
        }
    }

    async Task PingLoop(ClientWebSocket ws)
    {
        var ping = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = 0, a = "ping" }));
        while (!closed && ReferenceEquals(socket, ws) && ws.State == WebSocketState.Open)
        {
            try { await Wait(PingSeconds); }
            catch (OperationCanceledException) { return; }
            if (!ReferenceEquals(socket, ws) || ws.State != WebSocketState.Open) return;
            if (Silent)
            {
                ws.Abort();
                return;
            }
            _ = SendBytes(ping, WebSocketMessageType.Text, 0);
        }
    }

    void HelloStep(ClientWebSocket ws)
    {
        if (!ReferenceEquals(socket, ws) || closed) return;
        hello.peerImages = Network.Reachability != NetworkReachability.ViaCarrierData && !(client.Platform is { } platform && GameApp.HidesCode(platform.Preferences));
        hello.blocked = client.Blocked?.Invoke() ?? [];
        hello.drawn = toolkit.drawn?.Invoke() ?? [];
        helloJson = RecordJson.Write(hello);
        Request("hello", helloJson, HelloReply, m => entryFailed(m), 30);
    }

    void HelloReply(string payload)
    {
        PeerConfig? config = null;
        try { config = string.IsNullOrEmpty(payload) ? null : RecordJson.Read<PeerConfig>(payload); }
        catch (JsonException) { }
        httpImages = config?.httpImages ?? false;
        peerImages.Configure(config);
        ready = true;
        delay = 1;
        if (entered)
        {
            Request("state", "", p => DeliverState(p, client.Accept, _ => client.NetworkProblem()), text =>
            {
                if (text is OnlineClient.RoomNotFound or RoomHost.ReturnedMessage) client.Closed(text);
            }, 30);
            return;
        }
        Request(entryAction, RecordJson.Write(entry), p => DeliverState(p, s =>
        {
            entered = true;
            joined(s);
        }, _ => entryFailed(NetworkMessage)), entryFailed, 30);
    }

    void DropStep()
    {
        if (closed || leaving) return;
        peerImages.Reset();
        List<(Action<string> done, Action<string> failed)> requests;
        List<RelayRequest> relays;
        lock (tables)
        {
            requests = [.. pending.Values];
            relays = [.. images.Values];
            pending.Clear();
            images.Clear();
        }
        client.NetworkProblem();
        foreach (var r in requests) r.failed(NetworkMessage);
        foreach (var r in relays) r.failed(NetworkMessage);
    }

    /// <summary>Aborts a socket that is not open or has gone silent, so that the link reconnects at once.</summary>
    public void Wake()
    {
        if (!entered || closed) return;
        var ws = socket;
        if (ws == null) return;
        if (ws.State == WebSocketState.Open && !Silent) return;
        ws.Abort();
    }

    /// <summary>Leaves the room with "leave", closing on its answer or 3 seconds later.</summary>
    public void Leave()
    {
        if (closed) return;
        if (entered && ready && socket is { State: WebSocketState.Open })
        {
            leaving = true;
            Request("leave", "", _ => Close(), _ => Close(), 30);
            _ = LeaveTimer();
            return;
        }
        Close();
    }

    async Task LeaveTimer()
    {
        try { await Task.Delay(TimeSpan.FromSeconds(3), clock); }
        finally { client.Post(Close); }
    }

    /// <summary>Ends the link at once; outstanding callbacks are dropped without being called.</summary>
    public override void Close()
    {
        if (closed) return;
        ready = false;
        closed = true;
        peerImages.Dispose();
        stop.Cancel();
        var ws = socket;
        if (ws != null)
        {
            ws.Abort();
            ws.Dispose();
        }
        lock (tables)
        {
            pending.Clear();
            images.Clear();
        }
    }
}
