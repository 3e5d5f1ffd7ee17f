using Inkmire.Core;

namespace Inkmire;

/// <summary>
/// The transport to the game server. Until the WebSocket client exists, a link cannot connect: its
/// entry fails with the generic network message, and so does every request sent through it.
/// </summary>
public sealed class ServerLink : Link
{
    /// <summary>The one generic network failure text.</summary>
    public const string NetworkMessage = "接続が不安定です。時間をおいて、もう一度お試しください。";

    /// <summary>The drawn keys sent with every hello; set at start-up.</summary>
    public static Func<string[]>? Drawn;

    /// <summary>The game server's WebSocket endpoint (a deployment setting).</summary>
    public static string Endpoint = "ws://127.0.0.1:5000/ws";

    /// <summary>The local slot number of each online client that shares this process with others.</summary>
    public static readonly Dictionary<OnlineClient, int> localSlots = [];

    /// <summary>The last local slot number handed out.</summary>
    public static int localInstance;

    readonly OnlineClient client;
    bool closed;

    public ServerLink(OnlineClient client, string name, string lang, string action, ActionRequest request,
        Action<RoomState> joined, Action<string> failed)
    {
        this.client = client;
        client.Post(() =>
        {
            if (!closed) failed(NetworkMessage);
        });
    }

    /// <summary>The per-instance storage suffix of the device identity.</summary>
    public static string SlotSuffix() => "";

    /// <summary>The HTTP(S) address on the game server's host of <paramref name="path"/>.</summary>
    public static string Http(string path)
    {
        var uri = new UriBuilder(Endpoint);
        uri.Scheme = uri.Scheme == "ws" ? "http" : "https";
        if (uri.Path.EndsWith("/ws", StringComparison.Ordinal)) uri.Path = uri.Path[..^3];
        var text = uri.Uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return text + path;
    }

    /// <summary>The connection is lost and being re-made.</summary>
    public bool Dropped => false;

    /// <summary>Follows the room's accepted states.</summary>
    public void Observe(RoomState state) { }

    /// <summary>Leaves the room politely, then closes.</summary>
    public void Leave() => Close();

    /// <summary>Re-checks the connection after a pause or a loss of focus.</summary>
    public void Wake() { }

    public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed) =>
        client.Post(() =>
        {
            if (!closed) failed(NetworkMessage);
        });

    public override void Image(string artId, Action<byte[]> done, Action<string> failed) =>
        client.Post(() =>
        {
            if (!closed) failed(NetworkMessage);
        });

    public override void Close() => closed = true;
}
