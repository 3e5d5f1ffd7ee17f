/*
 * Matches requests sent over the WebSocket with their answers by a numeric id. A request stores
 * its callbacks in a table under a fresh id, starts an expiry timer and then sends its message;
 * SendBytes lets one message out at a time. A reply, a send failure and the expiry all compete to
 * remove the entry, and the one that gets it makes the callback, so a request is not answered
 * twice. Received text is sorted by kind into peer signals, image errors, pushed states and
 * replies, while binary frames answer relay image requests. Room states pass through DeliverState
 * before a caller sees them.
 */
using System.Net.WebSockets;
using System.Text;
using Inkmire.Core;

namespace Inkmire;

public sealed partial class ServerLink
{
    public const int MaxOutstanding = 128;
    public const int MaxText = 65_536;
    /// <summary>
    /// Compared with the length of the whole frame, header included.
    /// </summary>
    public const int MaxBinary = 1_700_036;
    const int SendSeconds = 30;
    const string NotArtwork = "512×512の作品を提出してください。";
    const string NoArtwork = "作品が見つかりません。";

    /// <summary>
    /// The art id is kept so that ReceivedImage can check that the frame carries the drawing that
    /// was asked for.
    /// </summary>
    readonly record struct RelayRequest(string artId, Action<byte[]> done, Action<string> failed);

    // Changed only on the main thread, under this lock, so that the send path's "still outstanding?" never races them.
    readonly object tables = new();
    /// <summary>
    /// Both tables draw their ids from the one counter, so an id is never in both and a lookup by
    /// id alone is unambiguous.
    /// </summary>
    readonly Dictionary<int, (Action<string> done, Action<string> failed)> pending = [];
    readonly Dictionary<int, RelayRequest> images = [];
    int next;

    /// <summary>
    /// The first id is 1, which leaves zero free: SendBytes checks for an outstanding request only
    /// when the id is above zero.
    /// </summary>
    int TakeId() => ++next;

    bool Outstanding(int id)
    {
        lock (tables) return pending.ContainsKey(id) || images.ContainsKey(id);
    }

    bool TakePending(int id, out (Action<string> done, Action<string> failed) entry)
    {
        // Lookup and removal are one step, so a second taker of the same id gets false and must
        // not call back.
        lock (tables) return pending.Remove(id, out entry);
    }

    bool TakeImage(int id, out RelayRequest entry)
    {
        lock (tables) return images.Remove(id, out entry);
    }

    bool SocketOpen => socket is { State: WebSocketState.Open };

    /// <summary>Sends one enveloped request; <paramref name="failed"/> runs inside the call when it cannot be sent.</summary>
    public void Request(string action, string data, Action<string> done, Action<string> failed, int timeoutSeconds)
    {
        if (closed || !SocketOpen || PendingCount >= MaxOutstanding)
        {
            failed(NetworkMessage);
            return;
        }
        int id = TakeId();
        // The entry must exist before the send starts, because SendBytes drops a message whose id
        // is not outstanding.
        lock (tables) pending[id] = (done, failed);
        _ = ExpireRequest(id, timeoutSeconds);
        var bytes = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = id, a = action, d = data }));
        _ = SendBytes(bytes, WebSocketMessageType.Text, id);
    }

    /// <summary>Fails request or relay image <paramref name="id"/> when it is still outstanding after <paramref name="seconds"/>.</summary>
    public async Task ExpireRequest(int id, int seconds)
    {
        try { await Wait(seconds); }
        catch (OperationCanceledException) { return; }
        // The callbacks run from the client's queue, and the tables are changed there too. For a
        // request answered in time both takes find nothing.
        client.Post(() =>
        {
            if (closed) return;
            if (TakePending(id, out var r)) r.failed(NetworkMessage);
            if (TakeImage(id, out var i)) i.failed(NetworkMessage);
        });
    }

    /// <summary>Sends one whole message, one at a time; a message whose request has ended meanwhile is not sent.</summary>
    public async Task SendBytes(byte[] bytes, WebSocketMessageType type, int id)
    {
        // The socket is captured before the wait for the turn, so a message queued for one
        // connection is not sent on its successor.
        var ws = socket;
        bool held = false;
        try
        {
            await sending.WaitAsync(stop.Token);
            // Set only after the turn was really obtained; a cancelled wait must not release a
            // turn it never had.
            held = true;
            // The wait may outlast the request: one that expired in the queue is skipped here
            // without a second failure.
            if (id > 0 && !Outstanding(id)) return;
            if (closed || ws == null || !ReferenceEquals(ws, socket) || ws.State != WebSocketState.Open)
                throw new WebSocketException("Not connected");
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            // The time limit runs on the link's own clock and cancels the deadline through the
            // registration, so either a stop or 30 seconds ends the send.
            using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(SendSeconds), clock);
            using var link = timer.Token.Register(deadline.Cancel);
            await ws.SendAsync(bytes, type, true, deadline.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException
            or IOException or InvalidOperationException)
        {
            // Failure goes through the tables, so it is silent when the request was already
            // answered or the id belongs to none.
            client.Post(() =>
            {
                if (TakePending(id, out var r)) r.failed(NetworkMessage);
                else if (TakeImage(id, out var i)) i.failed(NetworkMessage);
            });
        }
        finally
        {
            if (held) sending.Release();
        }
    }

    public override void Send(string action, ActionRequest? data, Action<RoomState> done, Action<string> failed)
    {
        if (action == "draw")
        {
            SendDraw(data, done, failed);
            return;
        }
        Request(action, data == null ? "" : RecordJson.Write(data), payload =>
        {
            // A leave reply carries no state to check, so its callback receives null and must not
            // read it.
            if (action == "leave") done(null!);
            else DeliverState(payload, done, failed);
        }, failed, 30);
    }

    void SendDraw(ActionRequest? data, Action<RoomState> done, Action<string> failed)
    {
        if (!ready || !SocketOpen || PendingCount >= MaxOutstanding)
        {
            failed(NetworkMessage);
            return;
        }
        byte[] png;
        try { png = Convert.FromBase64String(data?.png ?? ""); }
        catch (FormatException)
        {
            failed(NotArtwork);
            return;
        }
        int id = TakeId();
        var artId = client.State?.ownArtId ?? "";
        // The upload frame has a fixed 32-character field for the art id, so no other length can
        // be sent.
        if (artId.Length != 32)
        {
            failed(NoArtwork);
            return;
        }
        // Registered before the compaction starts, so the 30 seconds cover both compacting and
        // uploading.
        lock (tables) pending[id] = (payload => DeliverState(payload, done, failed), failed);
        _ = ExpireRequest(id, 30);
        _ = SendArtwork(png, artId, data?.colors ?? 0, id);
    }

    /// <summary>Compacts the drawing off the main thread, then uploads it as one binary frame.</summary>
    public async Task SendArtwork(byte[] png, string artId, int colors, int id)
    {
        var ws = socket;
        byte[] compact;
        // Compaction is optional: when it gives null or fails in one of these ways, the PNG is
        // uploaded as it came.
        try { compact = await Task.Run(() => PngArtwork.Compact(png) ?? png); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or InvalidDataException)
        {
            compact = png;
        }
        client.Post(() =>
        {
            // Compaction took time, so everything is checked again. Returning here calls nothing;
            // an entry still in the table is left to its expiry.
            if (closed || !Outstanding(id) || ws == null || !ReferenceEquals(ws, socket) || ws.State != WebSocketState.Open) return;
            // The player's art id may have changed meanwhile, and the drawing must not be filed
            // under the new one.
            if ((client.State?.ownArtId ?? "") != artId) return;
            peerImages.Remember(artId, compact);
            _ = SendBytes(UploadFrame(id, colors, artId, compact), WebSocketMessageType.Binary, id);
        });
    }

    /// <summary>The upload frame of "draw": id and colour count (big-endian), the 32-character art id, the PNG.</summary>
    public static byte[] UploadFrame(int id, int colors, string artId, byte[] png) => LinkFrames.Upload(id, colors, artId, png);

    /// <summary>Handles one received text message of the current connection.</summary>
    public void ReceivedText(string text)
    {
        if (closed) return;
        Envelope? m;
        try { m = RecordJson.Read<Envelope>(text); }
        catch (System.Text.Json.JsonException) { return; }
        if (m == null) return;
        var kind = m.a ?? "";
        var d = m.d ?? "";
        switch (kind)
        {
            case "pong":
                return;
            case "peer-signal" or "image-grant" or "peer-room":
                if (leaving) return;
                if (!entered)
                {
                    // Unread before entry: a malformed signal reaches the client's drain as a network problem.
                    if (kind == "peer-signal") peerImages.Signal(RecordJson.Read<PeerSignal>(d));
                    return;
                }
                // After entry a malformed signal is ignored, so it does not disturb the running
                // room.
                try
                {
                    if (kind == "peer-signal") peerImages.Signal(RecordJson.Read<PeerSignal>(d));
                    else if (kind == "image-grant") peerImages.Grant(RecordJson.Read<ImageRoute>(d));
                    else peerImages.Topology(RecordJson.Read<PeerRoom>(d));
                }
                catch (System.Text.Json.JsonException) { }
                return;
        }
        // A relay image succeeds with a binary frame but fails with a text "err", so the image
        // table is tried first; other errors fall through to the pending requests.
        if (kind == "err" && TakeImage(m.id, out var image))
        {
            image.failed(m.e ?? "");
            return;
        }
        if (kind == "push")
        {
            if (!entered || leaving) return;
            // A push answers no request, so a state that fails the checks is reported as a network
            // problem instead.
            DeliverState(d, client.Accept, _ => client.NetworkProblem());
            return;
        }
        // A reply that arrives after its request expired finds no entry and is dropped.
        if (!TakePending(m.id, out var r)) return;
        if (kind == "err") r.failed(m.e ?? "");
        else r.done(d);
    }

    /// <summary>Checks a room state and calls exactly one of the callbacks.</summary>
    public static void DeliverState(string json, Action<RoomState> done, Action<string> failed)
    {
        RoomState? s;
        try { s = string.IsNullOrEmpty(json) ? null : RecordJson.Read<RoomState>(json); }
        catch (System.Text.Json.JsonException) { s = null; }
        if (s == null || string.IsNullOrEmpty(s.code) || s.code.Length > 16
            || s.phase is not ("lobby" or "drawing" or "answering" or "reveal" or "results" or "closed"))
        {
            failed(NetworkMessage);
            return;
        }
        // Missing arrays become empty ones before the checks, so the receiver can loop over all
        // four without null tests.
        s.players ??= [];
        s.arts ??= [];
        s.candidates ??= [];
        s.guesses ??= [];
        if (s.players.Length > 8 || s.arts.Length > 8 || s.guesses.Length > 8
            || s.players.Contains(null) || s.arts.Contains(null) || s.candidates.Contains(null) || s.guesses.Contains(null))
        {
            failed(NetworkMessage);
            return;
        }
        done(s);
    }

    /// <summary>Handles one received binary message: a relay download frame.</summary>
    public void ReceivedImage(byte[] frame)
    {
        // Too short to hold the header, the frame is dropped without a callback and its request is
        // left to expire.
        if (closed || frame.Length < LinkFrames.RelayHeader) return;
        int id = LinkFrames.Id(frame);
        if (!TakeImage(id, out var r)) return;
        var artId = Encoding.ASCII.GetString(frame, 4, 32);
        // The entry is already taken, so a mismatch must fail it here. The art id fills bytes 4 to
        // 35, and a frame that is only a header carries no drawing.
        if (artId != r.artId || frame.Length < LinkFrames.RelayHeader + 1 || frame.Length > MaxBinary)
        {
            r.failed(NetworkMessage);
            return;
        }
        r.done(frame[LinkFrames.RelayHeader..]);
    }
}
