/*
 * Moves drawings over the peer channels, with a server grant for each transfer. On the author's
 * side Remember stores the drawing, Grant records who may have it, and a matching request in
 * Receive starts SendImage. On the recipient's side Image registers a download, asks for it and
 * waits while Receive fills the buffer, then has the bytes verified on a worker. Failures are
 * passed on through flags on the endpoint and download, which the waiting routines check each time
 * they are stepped.
 */
using System.Collections;
using System.Text;
using Inkmire.Core;
using Inkmire.Engine;

namespace Inkmire;

public sealed partial class PeerImages
{
    public const int MaxDownloads = 8;
    public const int MaxSends = 8;
    public const int MaxGrants = 64;
    public const double GrantSeconds = 15;
    public const double TransferSeconds = 6;
    public const double FirstResendSeconds = 0.25;
    public const double ResendSeconds = 0.5;
    public const int MaxResends = 2;
    /// <summary>The sender waits while more than this is buffered on the channel.</summary>
    public const long MaxBuffered = 131_072;

    readonly Dictionary<string, Download> downloads = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by grant id, as downloads is, while submitted is keyed by art id.
    /// </summary>
    readonly Dictionary<string, (ImageRoute route, double expiry)> grants = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> submitted = new(StringComparer.Ordinal);

    internal int DownloadCount => downloads.Count;

    internal int GrantCount => grants.Count;

    /// <summary>The endpoint of a download that has begun and is not complete, if any.</summary>
    internal Endpoint? Receiving => downloads.Values.FirstOrDefault(d => d.started && !d.buffer.Complete)?.endpoint;

    /// <summary>Keeps the own drawing of the round, exactly as uploaded, for the peers it is granted to.</summary>
    public void Remember(string artId, byte[]? png)
    {
        // Must run before Grant, which refuses a drawing that is not stored here.
        if (!Enabled || png == null || client.State is not { } state || artId != state.ownArtId) return;
        submitted[artId] = png;
    }

    /// <summary>Stores the server's permission ("image-grant") to send the own drawing to one recipient, once, for 15 seconds.</summary>
    public void Grant(ImageRoute? route)
    {
        if (!Enabled || !PeerImageWire.Valid(route) || route!.authorId != self || !allowed.Contains(route.recipientId)
            || !submitted.ContainsKey(route.artId)) return;
        double now = Now;
        // Expired grants are swept out first so they do not count towards the limit of 64. A grant
        // stored at second 100 expires at 115: a request at 115 is still served, one at 115.1 is
        // not.
        foreach (var (id, grant) in grants.ToArray())
            if (grant.expiry < now) grants.Remove(id);
        if (grants.Count >= MaxGrants) return;
        grants[route.grant] = (route, now + GrantSeconds);
    }

    /// <summary>Handles one message of an endpoint's channel: a request for the own drawing, or a piece of a download.</summary>
    internal void Receive(Endpoint endpoint, byte[]? frame)
    {
        if (frame == null || frame.Length < PeerImageWire.Header || frame.Length > PeerImageWire.Header + PeerImageWire.ChunkSize) return;
        var grantId = Encoding.ASCII.GetString(frame, 1, 32);
        switch (frame[0])
        {
            case PeerImageWire.RequestKind:
                if (frame.Length != PeerImageWire.Header) return;
                // A request that arrives before its grant is dropped without an answer; the
                // recipient's resend covers that case.
                if (!grants.TryGetValue(grantId, out var grant) || grant.expiry < Now) return;
                var route = grant.route;
                if (route.recipientId != endpoint.id || !PeerImageWire.Matches(frame, route)) return;
                if (!submitted.TryGetValue(route.artId, out var png) || png.Length != route.length) return;
                if (endpoint.sending.Count >= MaxSends || endpoint.sending.Contains(grantId)) return;
                // Spent only after all checks pass, so a request refused because eight sends are
                // running can succeed when repeated. Once it is spent, a resent request finds no
                // grant and cannot start a second stream.
                grants.Remove(grantId);
                endpoint.sending.Add(grantId);
                client.StartRoutine(Safe(endpoint, SendImage(endpoint, route, png)));
                break;
            case PeerImageWire.DataKind:
                // Data counts only from the endpoint the drawing was requested from. The first
                // accepted frame sets started, which stops the resends; a rejected one fails the
                // whole download.
                if (!downloads.TryGetValue(grantId, out var download) || download.endpoint != endpoint) return;
                if (download.buffer.Add(frame)) download.started = true;
                else download.failed = true;
                break;
        }
    }

    /// <summary>Streams the own drawing to one recipient in data frames, pausing while the channel's buffer is full.</summary>
    internal IEnumerator SendImage(Endpoint endpoint, ImageRoute route, byte[] png)
    {
        try
        {
            double deadline = Now + TransferSeconds;
            int offset = 0;
            while (offset < png.Length)
            {
                // Frames go out back to back within one step until the buffer passes the limit.
                // The wait also ends on a closed channel or a passed deadline, which the next
                // check turns into a stop.
                while (Alive(endpoint) && Open(endpoint) && endpoint.channel!.BufferedAmount > MaxBuffered && Now <= deadline)
                    yield return null;
                if (!Alive(endpoint) || !Open(endpoint) || Now > deadline || !submitted.ContainsKey(route.artId)) yield break;
                // The last frame carries the remainder: a drawing of two and a half chunks leaves
                // as two full frames and one half frame.
                int count = Math.Min(PeerImageWire.ChunkSize, png.Length - offset);
                endpoint.channel!.Send(PeerImageWire.Packet(route, png, offset, count));
                offset += count;
            }
        }
        finally
        {
            endpoint.sending.Remove(route.grant);
        }
    }

    static bool Open(Endpoint endpoint) => endpoint.channel is { ReadyState: DataChannelState.Open };

    /// <summary>
    /// Fetches a drawing from its author. The caller steps the routine once per frame; <paramref name="complete"/>
    /// is called exactly once, with the verified bytes or with none.
    /// </summary>
    public IEnumerator Image(ImageRoute route, Action<byte[]?> complete)
    {
        byte[]? result = null;
        var steps = ImageSteps(route, bytes => result = bytes);
        try
        {
            while (Enabled)
            {
                bool more;
                try { more = steps.MoveNext(); }
                catch (Exception)
                {
                    // The exception skipped the cleanup in ImageSteps, so the downloads are
                    // cleared here; this also fails the others in progress.
                    CancelDownloads();
                    break;
                }
                if (!more) break;
                yield return null;
            }
        }
        finally
        {
            (steps as IDisposable)?.Dispose();
            complete(result);
        }
    }

    IEnumerator ImageSteps(ImageRoute route, Action<byte[]?> completion)
    {
        if (!Enabled || !PeerImageWire.Valid(route) || route.recipientId != self
            || !endpoints.TryGetValue(route.authorId, out var endpoint) || endpoint.failed) yield break;
        // One limit of six seconds covers both the transfer and the check of the digest.
        double deadline = Now + TransferSeconds;
        if (!Alive(endpoint) || endpoint.failed || !Open(endpoint) || downloads.Count >= MaxDownloads) yield break;
        var download = new Download(endpoint, new PeerImageBuffer(route));
        // Registered before the request is sent, because Receive drops data whose grant id it
        // cannot find.
        downloads[route.grant] = download;
        var request = PeerImageWire.Request(route);
        Ask(download, request);
        int resends = 0;
        double nextResend = Now + FirstResendSeconds;
        while (Alive(endpoint) && !download.failed && !download.buffer.Complete && Now <= deadline)
        {
            // Until data arrives, the request is repeated at most twice. Asked at second 10, it
            // goes out again at about 10.25 and 10.75, three times in all.
            if (!download.started && resends < MaxResends && Now >= nextResend)
            {
                Ask(download, request);
                resends++;
                nextResend = Now + ResendSeconds;
            }
            yield return null;
        }
        // Taken out before the check starts, so late frames cannot change the buffer while the
        // worker reads it. The comparison spares a newer download under the same grant.
        if (downloads.TryGetValue(route.grant, out var held) && held == download) downloads.Remove(route.grant);
        if (!Alive(endpoint) || download.failed || !download.buffer.Complete) yield break;
        var check = Task.Factory.StartNew(download.buffer.Verified, CancellationToken.None, TaskCreationOptions.DenyChildAttach, workers);
        while (!check.IsCompleted && Alive(endpoint) && Now <= deadline) yield return null;
        // Polling brings the result back to the main thread. After a failed or late check
        // completion is not called, and Image reports null.
        if (Alive(endpoint) && check.IsCompletedSuccessfully) completion(check.Result);
    }

    static void Ask(Download download, byte[] request)
    {
        try { download.endpoint.channel!.Send(request); }
        catch (Exception) { download.failed = true; }
    }

    /// <summary>Marks the endpoint failed and fails every download that comes from it.</summary>
    internal void FailDownloads(Endpoint endpoint)
    {
        // Only marks the downloads; each ImageSteps routine sees the flag at its next step and
        // removes its own entry.
        endpoint.failed = true;
        foreach (var download in downloads.Values)
            if (download.endpoint == endpoint) download.failed = true;
    }

    /// <summary>Fails and forgets every download.</summary>
    internal void CancelDownloads()
    {
        // The routines keep their own reference to the download, so the flag must be set as well;
        // clearing the dictionary alone would leave them waiting for the deadline.
        foreach (var download in downloads.Values) download.failed = true;
        downloads.Clear();
    }
}
