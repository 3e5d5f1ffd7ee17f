using System.Collections;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Inkmire.Core;

namespace Inkmire;

public sealed partial class ServerLink
{
    public const int MaxRelay = 16;
    const int RouteSeconds = 10;
    const int RelaySeconds = 30;
    const int DownloadSeconds = 20;

    /// <summary>Makes the HTTP handler of image downloads; tests may give one that trusts their own certificate.</summary>
    internal static ref Func<HttpMessageHandler>? HttpHandler => ref ToolkitState.Current.httpHandler;

    // The application's one download client. No redirects: a ticket is shown to the server host and nowhere else.
    HttpClient Downloads => toolkit.http ??= new HttpClient(toolkit.httpHandler?.Invoke() ?? new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(DownloadSeconds),
        AutomaticDecompression = DecompressionMethods.None,
        SslOptions = { RemoteCertificateValidationCallback = toolkit.certificateCheck },
    }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Forgets the application's HTTP client, so that a changed handler takes effect (tests).</summary>
    internal static void ResetHttp()
    {
        var state = ToolkitState.Current;
        state.http?.Dispose();
        state.http = null;
    }

    /// <summary>Drawings received from peers.</summary>
    public int DirectImageCount { get; private set; }

    /// <summary>Relay requests sent plus HTTPS downloads started.</summary>
    public int RelayImageCount { get; private set; }

    bool PeerUsable => peerImages.Enabled;

    /// <summary>The last hello reply allowed HTTPS downloads.</summary>
    internal bool HttpImages => httpImages;

    /// <summary>Fetches one drawing: directly from its author, by HTTPS with a ticket, or through the relay.</summary>
    public override void Image(string artId, Action<byte[]> done, Action<string> failed)
    {
        if (!ready || !SocketOpen)
        {
            failed(NetworkMessage);
            return;
        }
        if (!PeerUsable && !httpImages)
        {
            RelayImage(artId, done, failed);
            return;
        }
        Request("image-route", artId, payload =>
        {
            ImageRoute? route = null;
            try { route = string.IsNullOrEmpty(payload) ? null : RecordJson.Read<ImageRoute>(payload); }
            catch (JsonException) { }
            if (PeerImageWire.Valid(route) && route!.artId == artId) client.StartRoutine(DirectImage(route, done, failed));
            else if (!httpImages) RelayImage(artId, done, failed);
            else failed(NetworkMessage);
        }, text =>
        {
            if (httpImages) failed(text);
            else RelayImage(artId, done, failed);
        }, RouteSeconds);
    }

    /// <summary>Asks the server for the drawing on the WebSocket; the answer is a binary relay frame or "err".</summary>
    public void RelayImage(string artId, Action<byte[]> done, Action<string> failed)
    {
        if (!ready || !SocketOpen || RelayCount >= MaxRelay)
        {
            failed(NetworkMessage);
            return;
        }
        RelayImageCount++;
        int id = TakeId();
        lock (tables) images[id] = new RelayRequest(artId, done, failed);
        _ = ExpireRequest(id, RelaySeconds);
        var bytes = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = id, a = "image", d = artId }));
        _ = SendBytes(bytes, System.Net.WebSockets.WebSocketMessageType.Text, id);
    }

    /// <summary>The peer fetch when the route allows it, then HTTPS or the relay.</summary>
    public IEnumerator DirectImage(ImageRoute route, Action<byte[]> done, Action<string> failed)
    {
        var ws = socket;
        byte[]? bytes = null;
        if (route.direct && PeerUsable) yield return peerImages.Image(route, b => bytes = b);
        if (closed) yield break;
        if (!ReferenceEquals(ws, socket))
        {
            failed(NetworkMessage);
            yield break;
        }
        if (bytes != null)
        {
            DirectImageCount++;
            done(bytes);
            yield break;
        }
        if (!httpImages || !route.http) RelayImage(route.artId, done, failed);
        else yield return HttpImage(route, done, failed);
    }

    /// <summary>Downloads a drawing by ticket; the body must have the route's length and digest.</summary>
    public IEnumerator HttpImage(ImageRoute route, Action<byte[]> done, Action<string> failed)
    {
        if (!ready || !SocketOpen || !PeerImageWire.Hex(route.ticket, 64))
        {
            failed(NetworkMessage);
            yield break;
        }
        var ws = socket;
        RelayImageCount++;
        using var abort = new CancellationTokenSource();
        var download = Download(Downloads, HttpOf(url, "/image"), route, abort.Token);
        while (!download.IsCompleted)
        {
            if (closed || !ReferenceEquals(ws, socket))
            {
                abort.Cancel();
                if (!closed) failed(NetworkMessage);
                yield break;
            }
            yield return null;
        }
        if (closed) yield break;
        var body = download.Status == TaskStatus.RanToCompletion ? download.Result : null;
        if (body == null || body.Length != route.length)
        {
            failed(NetworkMessage);
            yield break;
        }
        var hashing = Task.Run(() => PeerImageWire.Hash(body));
        while (!hashing.IsCompleted)
        {
            if (closed) yield break;
            if (!ReferenceEquals(ws, socket))
            {
                failed(NetworkMessage);
                yield break;
            }
            yield return null;
        }
        if (closed) yield break;
        if (ReferenceEquals(ws, socket) && hashing.Status == TaskStatus.RanToCompletion
            && string.Equals(hashing.Result, route.sha256, StringComparison.Ordinal))
            done(body);
        else failed(NetworkMessage);
    }

    /// <summary>The body of a successful answer when it is exactly <c>route.length</c> bytes, else none; reads no more than that and one byte.</summary>
    static async Task<byte[]?> Download(HttpClient downloads, string address, ImageRoute route, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(TimeSpan.FromSeconds(DownloadSeconds));
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(RecordJson.Write(route), Encoding.UTF8, "application/json"),
        };
        using var response = await downloads.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
        if (!response.IsSuccessStatusCode) return null;
        if (response.Content.Headers.ContentLength is long announced && announced != route.length) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token);
        var body = new byte[route.length + 1];
        int got = 0;
        while (got < body.Length)
        {
            int n = await stream.ReadAsync(body.AsMemory(got), deadline.Token);
            if (n == 0) break;
            got += n;
        }
        return got == route.length ? body[..got] : null;
    }

    /// <summary>Hands an accepted state to the peer transfer; an error there switches it off until the next hello.</summary>
    public void Observe(RoomState state)
    {
        try { peerImages.Observe(state); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException or NullReferenceException)
        {
            peerImages.Configure(null);
        }
    }
}
