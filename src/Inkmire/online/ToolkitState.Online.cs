using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography;

namespace Inkmire;

// The online folder's share of an application's state: its in-process rooms, the server link's
// settings and identity slots, the device identities of a self-check run and the store integration.
public sealed partial class ToolkitState
{
    // RoomDirectory: the shipped catalogue unless a test reads its own texts; the rooms by code.
    internal RoomDirectory.Catalogue catalogue = RoomDirectory.Shipped;
    internal readonly Dictionary<string, Inkmire.Core.RoomHost> rooms = new(StringComparer.Ordinal);

    // ServerLink
    internal Func<string[]>? drawn;
    internal string productionUrl = ServerEndpoint.Local;
    internal RemoteCertificateValidationCallback? certificateCheck;
    internal Func<HttpMessageHandler>? httpHandler;
    internal HttpClient? http;
    internal int localInstance;
    internal readonly Dictionary<OnlineClient, int> localSlots = [];

    // OnlineClient
    internal Func<double>? roomClock;

    // DeviceIdentity
    internal Action<Span<byte>> fill = RandomNumberGenerator.Fill;
    internal readonly Dictionary<string, (string id, string secret)> volatileIds = new(StringComparer.Ordinal);

    // SteamRooms
    internal SteamRooms? steamRooms;
    internal Inkmire.Engine.Element? steamHolder;

    // LocalDualPlay
    internal readonly List<LocalDualPlay.Player> dualPlayers = [];
    internal LocalDualPlay? dualPlay;
}
