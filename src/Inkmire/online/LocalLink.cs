using Inkmire.Core;

namespace Inkmire;

/// <summary>
/// The transport to a room host running in this process. The work is synchronous, yet every result
/// is posted to the client's queue, so it arrives from the per-frame drain and never inside the call.
/// </summary>
public sealed class LocalLink : Link
{
    readonly OnlineClient client;
    readonly string key;

    public LocalLink(OnlineClient client, RoomHost room, string key)
    {
        this.client = client;
        Room = room;
        this.key = key;
        room.Changed += Push;
    }

    public RoomHost Room { get; }

    /// <summary>This member's key in the room.</summary>
    public string Key => key;

    // The view is read when the posted callback runs, not when the change happened.
    void Push() => client.Post(() =>
    {
        if (Room.Has(key)) client.Accept(RoomStates.Copy(Room.View(key)));
    });

    public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed)
    {
        try
        {
            var copy = RoomStates.Copy(Room.Act(key, action, data));
            client.Post(() => done(copy!));
        }
        catch (RoomError e)
        {
            var message = e.Message;
            client.Post(() => failed(message));
        }
    }

    public override void Image(string artId, Action<byte[]> done, Action<string> failed)
    {
        try
        {
            var bytes = Room.Image(key, artId);
            client.Post(() => done(bytes));
        }
        catch (RoomError e)
        {
            var message = e.Message;
            client.Post(() => failed(message));
        }
    }

    public override void Close()
    {
        Room.Changed -= Push;
        bool owner = key == Room.OwnerKey;
        Room.Leave(key);
        if (owner) RoomDirectory.Close(Room);
    }
}
