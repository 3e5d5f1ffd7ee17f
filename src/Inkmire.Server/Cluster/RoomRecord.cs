namespace Inkmire.Server;

/// <summary>A room as the cluster keeps it: the room itself in its JSON form, less its drawings, and where its members' connections are.</summary>
[GenerateSerializer, Alias("Inkmire.RoomRecord")]
public sealed class RoomRecord
{
    [Id(0)] public string? Room;
    [Id(1)] public Dictionary<string, MemberLink> Links = new(StringComparer.Ordinal);
}

/// <summary>The drawings of a room's round, by art id: written only when one is added or replaced.</summary>
[GenerateSerializer, Alias("Inkmire.RoomArt")]
public sealed class RoomArt
{
    [Id(0)] public Dictionary<string, byte[]> Pngs = new(StringComparer.Ordinal);
}

/// <summary>Which room a device sits in, and when its match last ended while it was away.</summary>
[GenerateSerializer, Alias("Inkmire.SeatRecord")]
public sealed class SeatRecord
{
    [Id(0)] public string? Code;
    [Id(1)] public long ReturnedAt;
}

/// <summary>The random rooms still gathering, oldest first.</summary>
[GenerateSerializer, Alias("Inkmire.MatchRecord")]
public sealed class MatchRecord
{
    [Id(0)] public List<string> Open = [];
}
