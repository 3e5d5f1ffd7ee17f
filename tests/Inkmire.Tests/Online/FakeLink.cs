using Inkmire.Core;

namespace Inkmire.Tests.Online;

/// <summary>A link whose requests wait until the test answers them, through the client's queue.</summary>
public sealed class FakeLink(OnlineClient client) : Link
{
    public sealed class Pending
    {
        public string what = "";
        public ActionRequest? data;
        public Action<object> done = _ => { };
        public Action<string> failed = _ => { };
    }

    public readonly List<Pending> Requests = [];
    public bool IsClosed;

    /// <summary>The connection is lost and being made again, as a server link reports it.</summary>
    public bool IsDropped;

    public override bool Dropped => IsDropped;

    public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed) =>
        Requests.Add(new Pending { what = action, data = data, done = s => done((RoomState)s), failed = failed });

    public override void Image(string artId, Action<byte[]> done, Action<string> failed) =>
        Requests.Add(new Pending { what = "image " + artId, done = b => done((byte[])b), failed = failed });

    public override void Close() => IsClosed = true;

    public void Answer(int index, object result)
    {
        var r = Requests[index];
        client.Post(() => r.done(result));
    }

    public void Fail(int index, string message)
    {
        var r = Requests[index];
        client.Post(() => r.failed(message));
    }
}
