/*
 * Builds a room in memory, with no connections, and estimates the server's cost for one "ready"
 * action from its separately timed steps. Print prepares the inputs, has Time repeat each step,
 * and then weights the means by how often one action needs them.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Inkmire.Core;
using Inkmire.Server;

namespace Inkmire.Bench;

/// <summary>
/// Where one action's time goes inside the server, measured in process on one thread: reading the request,
/// the room's own work, and for each member its view and the envelope written around it.
/// </summary>
static class Breakdown
{
    public static void Print(int members, string resources)
    {
        var catalogue = new PromptCatalogue(resources);
        var room = new RoomHost(catalogue.Deck, "k0", "Host", "en", false, localized: catalogue.Localized);
        for (int i = 1; i < members; i++) room.Join("k" + i, "Bot", "en");
        // The action is serialised to a string inside the envelope, so reading a request parses
        // JSON twice; outer and inner time the two halves of parse.
        var request = Encoding.UTF8.GetBytes(RecordJson.Write(new Envelope { id = 7, a = "ready", d = RecordJson.Write(new ActionRequest { ready = true }) }));
        // One view is kept for the envelope timing, so that writing is measured apart from making
        // the view.
        var state = room.View("k1");
        var writer = new EnvelopeWriter();
        bool ready = false;
        var parse = Time(() => RecordJson.Read<ActionRequest>(EnvelopeReader.Read(request)!.d));
        var outer = Time(() => EnvelopeReader.Read(request));
        var d = EnvelopeReader.Read(request)!.d;
        var inner = Time(() => RecordJson.Read<ActionRequest>(d));
        Console.WriteLine($"in process, the request's envelope {outer.us:0.0} µs ({outer.bytes} B), its action {inner.us:0.0} µs ({inner.bytes} B)");
        // The flag flips on every call, so no action repeats the value before it.
        var act = Time(() => room.Act("k0", "ready", new ActionRequest { ready = ready = !ready }));
        var view = Time(() => room.View("k1"));
        var envelope = Time(() =>
        {
            writer.Write(0, "push", state, "");
            writer.Release();
        });
        var length = writer.Write(0, "push", state, "").Length;
        writer.Release();
        Console.WriteLine($"in process, per action of a room of {members}: the request read {parse.us:0.0} µs ({parse.bytes} B), the action with its reply's view " +
            $"{act.us:0.0} µs ({act.bytes} B); per member: a view {view.us:0.0} µs ({view.bytes} B), its {length}-byte envelope {envelope.us:0.0} µs ({envelope.bytes} B)");
        // The action already includes the host's view, so a room of 8 adds 7 views but 8
        // envelopes. Only parse is added, since outer and inner are parts of it.
        double total = parse.us + act.us + (members - 1) * view.us + members * envelope.us;
        long bytes = parse.bytes + act.bytes + (members - 1) * view.bytes + members * envelope.bytes;
        Console.WriteLine($"in process, all of one action and its {members - 1} pushes: {total:0.0} µs and {bytes / 1024.0:0.0} KiB allocated");
    }

    /// <summary>
    /// Returns the mean per call after 10,000 unmeasured calls. Allocation is counted for the
    /// current thread only, so work must not hand anything to another; the division drops fractions
    /// of a byte.
    /// </summary>
    static (double us, long bytes) Time(Action work, int n = 100_000)
    {
        for (int i = 0; i < 10_000; i++) work();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) work();
        return (watch.Elapsed.TotalMilliseconds * 1000 / n, (GC.GetAllocatedBytesForCurrentThread() - before) / n);
    }
}
