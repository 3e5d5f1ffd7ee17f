using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// One message waiting in a connection's queue. A text message keeps its record until it is written, so
/// the JSON is made on the connection's own writer rather than in the room's turn; a relay download keeps
/// its short header and the drawing's own bytes, shared by every copy queued for any connection.
/// </summary>
readonly struct Outgoing
{
    public readonly int Id;
    public readonly string Kind;
    /// <summary>The payload record, already-written JSON text, or none.</summary>
    public readonly object? Data;
    public readonly string Error;
    public readonly byte[]? Head;
    public readonly byte[]? Body;
    /// <summary>A text message already written whole, sent as it is.</summary>
    public readonly byte[]? Written;
    /// <summary>What the message counts against the queue caps, in bytes.</summary>
    public readonly long Charge;
    /// <summary>When the room action behind the message arrived, for the diagnostics' timings; zero for none.</summary>
    public readonly long Since;

    Outgoing(int id, string kind, object? data, string error, byte[]? head, byte[]? body, long charge, long since = 0, byte[]? written = null)
    {
        Written = written;
        Since = since;
        Id = id;
        Kind = kind;
        Data = data;
        Error = error;
        Head = head;
        Body = body;
        Charge = charge;
    }

    /// <summary>A room state is charged as a snapshot of eight players and drawings would take.</summary>
    public const long StateCharge = 4096;

    public bool Binary => Head is not null;

    public static Outgoing Text(int id, string kind, object? data = null, string error = "", long since = 0) =>
        new(id, kind, data, error, null, null, (data switch
        {
            string s => s.Length * 3L,
            null => 0,
            _ => StateCharge,
        }) + 64 + error.Length * 3L, since);

    public static Outgoing Text(string kind, byte[] written) => new(0, kind, null, "", null, null, written.Length, written: written);

    public static Outgoing Relay(int id, string artId, byte[] png)
    {
        var head = LinkFrames.Relay(id, artId, []);
        return new(id, "image", null, "", head, png, head.Length + png.Length);
    }
}
