namespace Inkmire.Server;

/// <summary>The game server's settings, read from the "Server" section of the configuration.</summary>
public sealed class ServerOptions
{
    /// <summary>The folder holding the prompt catalogue and the name blocklist.</summary>
    public string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Where reports and inquiries are kept; none keeps nothing on disk.</summary>
    public string? DataPath;

    /// <summary>Drawings may be downloaded over HTTPS by ticket.</summary>
    public bool HttpImages = true;

    /// <summary>Drawings may travel directly between players over peer channels that the server introduces.</summary>
    public bool PeerImages;

    public string[] StunUrls = [];

    public int MaxText = 65_536;
    public int MaxUpload = 1_700_040;
    public int MaxDownload = 1_700_036;

    /// <summary>Messages a connection may have queued before it counts as too slow and is dropped.</summary>
    public int SendQueue = 512;

    /// <summary>Bytes a connection may have queued before it is dropped.</summary>
    public long SendQueueBytes = 40L * 1024 * 1024;

    /// <summary>Messages a client may send in a burst, and per second after it.</summary>
    public int RateBurst = 120;
    public int RatePerSecond = 60;

    /// <summary>Seconds a request may wait for its room.</summary>
    public double RequestDeadline = 5;

    /// <summary>Seconds a single send may take.</summary>
    public double SendDeadline = 30;

    /// <summary>Seconds without a received byte after which a connection is closed.</summary>
    public double SilentSeconds = 30;

    /// <summary>Seconds between sweeps of every room.</summary>
    public double SweepSeconds = 0.25;

    /// <summary>Seconds an image ticket stays valid.</summary>
    public double TicketSeconds = 60;

    /// <summary>Image tickets the server holds at most.</summary>
    public int MaxTickets = 200_000;

    /// <summary>Reports and inquiries one device may send per hour.</summary>
    public int FormsPerHour = 20;

    /// <summary>How fast the rooms' clock runs against real time; above 1 only for test matches.</summary>
    public double TimeScale = 1;

    public TimeProvider Clock = TimeProvider.System;
}
