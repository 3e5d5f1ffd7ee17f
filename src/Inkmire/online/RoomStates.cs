using Inkmire.Core;

namespace Inkmire;

/// <summary>Independent copies of room states, so that a client never shares objects with a room.</summary>
public static class RoomStates
{
    /// <summary>A deep copy through the records' JSON form; none gives none.</summary>
    public static RoomState? Copy(RoomState? s) => s == null ? null : RecordJson.Read<RoomState>(RecordJson.Write(s));
}
