using Inkmire.Core;

namespace Inkmire;

/// <summary>
/// One transport between an online client and its room. Each <see cref="Send"/> and
/// <see cref="Image"/> ends in at most one of its callbacks (none once closed), on the main thread.
/// </summary>
public abstract class Link
{
    /// <summary>Sends a room action (or "state"); <paramref name="failed"/> gets a message ready to show.</summary>
    public abstract void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed);

    /// <summary>Fetches the PNG bytes of one drawing of the room.</summary>
    public abstract void Image(string artId, Action<byte[]> done, Action<string> failed);

    /// <summary>The transport is in a room but has lost its connection and is making it again.</summary>
    public virtual bool Dropped => false;

    /// <summary>Ends the transport.</summary>
    public abstract void Close();
}
