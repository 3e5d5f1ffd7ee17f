using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>The game server's settings, read from the "Server" section of the configuration.</summary>
public sealed class ServerOptions
{
    /// <summary>The folder holding the prompt catalogue and the name blocklist.</summary>
    public string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The server's data folder: the device database, reports and inquiries.</summary>
    public string DataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
        Environment.SpecialFolderOption.DoNotVerify), "inkmire-server");

    /// <summary>The device database; none means "devices.db" in the data folder.</summary>
    public string? DevicePath;

    /// <summary>
    /// The database of the cluster this server joins, as a URL: postgres://user@host:port/database (the password
    /// better from PGPASSWORD or a password file than in the URL). Device records, forms, the cluster's membership
    /// and its rooms then live there, shared by every node; none runs the server alone, on its data folder.
    /// </summary>
    public string? Cluster;

    /// <summary>Seconds a server shutting down waits for its clients to answer its goodbye before it closes what is left.</summary>
    public double DepartSeconds = 2;

    /// <summary>Device records in memory only, forgotten at a restart: for benchmarks beside the database.</summary>
    public bool MemoryDevices;

    /// <summary>"/diagnostics" answers loopback callers with the server's inner timings and collections: for benchmarks.</summary>
    public bool Diagnostics;

    /// <summary>Drawings may be downloaded over HTTPS by ticket.</summary>
    public bool HttpImages = true;

    /// <summary>Drawings may travel directly between players over peer channels that the server introduces.</summary>
    public bool PeerImages;

    public string[] StunUrls = [];

    public int MaxText = 65_536;
    public int MaxUpload = 1_700_040;
    public int MaxDownload = 1_700_036;

    /// <summary>
    /// The largest message of a connection that has not said hello: a hello with 256 blocked authors and
    /// every drawn key of the catalogue, escaped inside its envelope, takes about 20 KiB.
    /// </summary>
    public int MaxHello = 32_768;

    /// <summary>Messages a connection may have queued before it counts as too slow and is dropped.</summary>
    public int SendQueue = 512;

    /// <summary>Bytes a connection may have queued before it is dropped.</summary>
    public long SendQueueBytes = 40L * 1024 * 1024;

    /// <summary>Bytes all connections together may have queued; a relay download past it is refused as busy.</summary>
    public long TotalSendQueueBytes = 1L << 30;

    /// <summary>Bytes all connections together may hold of messages still arriving; a connection whose message would pass it is closed.</summary>
    public long TotalReceiveBytes = 128L << 20;

    /// <summary>Bytes kept apart for the first array (4 KiB) of messages arriving while that budget is spent: about
    /// two thousand small messages at once, so a flood of large unfinished frames closes no player's action.</summary>
    public long ReceiveReserveBytes = 8L << 20;

    /// <summary>Connections the server keeps open at most; one more is refused before it is upgraded.</summary>
    public int MaxConnections = 20_000;

    /// <summary>Connections one source address (an IPv6 /64) may keep open at most.</summary>
    public int MaxConnectionsPerSource = 128;

    /// <summary>Report bodies, of at most 2.4 MB each, the server reads at once; one more is refused as busy before it is read.</summary>
    public int ReportBodies = 8;

    /// <summary>Report bodies one source address (an IPv6 /64) may have read at once.</summary>
    public int ReportBodiesPerSource = 2;

    /// <summary>Messages a client may send in a burst, and per second after it.</summary>
    public int RateBurst = 120;
    public int RatePerSecond = 60;

    /// <summary>Seconds a request may wait for its room.</summary>
    public double RequestDeadline = 5;

    /// <summary>Seconds a single send may take.</summary>
    public double SendDeadline = 30;

    /// <summary>Seconds without a whole received message after which a connection is closed.</summary>
    public double SilentSeconds = 30;

    /// <summary>Seconds between sweeps of every room.</summary>
    public double SweepSeconds = 0.25;

    /// <summary>Seconds an image ticket stays valid.</summary>
    public double TicketSeconds = 60;

    /// <summary>Image tickets the server holds at most.</summary>
    public int MaxTickets = 200_000;

    /// <summary>Live image tickets one member may hold: a round has at most seven drawings to fetch, a few times over.</summary>
    public int MemberTickets = 64;

    /// <summary>Live image tickets the connections of one source address (an IPv6 /64) may hold together.</summary>
    public int SourceTickets = 512;

    /// <summary>Blocked authors a member may have in a room, as many as the game keeps.</summary>
    public int MaxBlocked = 256;

    /// <summary>Devices one source address (an IPv6 /64) may register in a sliding hour; known devices are never counted.</summary>
    public int RegistrationsPerSourcePerHour = 30;

    /// <summary>Reports and inquiries one device may send per hour.</summary>
    public int FormsPerHour = 20;

    /// <summary>Reports and inquiries one source address (an IPv6 /64) may send per hour, whatever devices it names.</summary>
    public int FormsPerSourcePerHour = 40;

    /// <summary>Reports and inquiries the server takes per hour from everyone together.</summary>
    public int FormsTotalPerHour = 2_000;

    /// <summary>Bytes the kept reports and inquiries may take on disk; past it, new ones are refused and old ones kept.</summary>
    public long ArchiveBytes = 2L << 30;

    /// <summary>How fast the rooms' clock runs against real time; above 1 only for test matches.</summary>
    public double TimeScale = 1;

    public TimeProvider Clock = TimeProvider.System;

    /// <summary>After a flood, a full collection hands its memory back; off in tests, which share one process.</summary>
    public bool ReclaimMemory = true;

    /// <summary>The check of an uploaded drawing; tests watch or hold it.</summary>
    public Func<byte[], PngArtwork.CheckedImage?> ArtworkCheck = PngArtwork.Check;

    /// <summary>The cluster's name: nodes of one name form one cluster.</summary>
    public string ClusterId = "inkmire";

    /// <summary>The address other nodes reach this node's silo at, and its port (0: one free when the node starts); a port
    /// another process holds stops the node's start.</summary>
    public string SiloAddress = "127.0.0.1";
    public int SiloPort = 11111;

    /// <summary>Seconds a node keeps retrying a call that a lost node refused, while the cluster moves its rooms.</summary>
    public double FailoverSeconds = 8;

    /// <summary>Adjusts the silo of a cluster node; with it, the node joins a cluster even without a database (tests give their own membership and store).</summary>
    public Action<Orleans.Hosting.ISiloBuilder>? Silo;

    /// <summary>The server runs as a node of a cluster.</summary>
    public bool Clustered => !string.IsNullOrEmpty(Cluster) || Silo is not null;

    /// <summary>Where the device database lives.</summary>
    public string DeviceFile => DevicePath ?? Path.Combine(DataPath, "devices.db");
}
