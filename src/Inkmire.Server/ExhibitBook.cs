using Inkmire.Core;

namespace Inkmire.Server;

/// <summary>
/// The drawings every reveal showed, by art id, with the members they were shown to: what a later
/// report is checked against. Kept in memory for <see cref="Hours"/> hours and bounded in count (the
/// oldest go first); a restart forgets them.
/// </summary>
public sealed class ExhibitBook(TimeProvider clock, int capacity = ExhibitBook.DefaultCapacity)
{
    public const int Hours = 24;
    public const int DefaultCapacity = 50_000;

    sealed record Exhibit(ReportEvidence Evidence, HashSet<string> Recipients, DateTimeOffset At);

    readonly object gate = new();
    readonly Dictionary<string, Exhibit> byArt = new(StringComparer.Ordinal);
    readonly Queue<(string artId, DateTimeOffset at)> order = new();

    public int Count
    {
        get { lock (gate) return byArt.Count; }
    }

    /// <summary>Keeps the drawings of a reveal (each with its picture) for the members it was shown to.</summary>
    public void Add(IEnumerable<ReportEvidence> exhibits, IEnumerable<string> recipients)
    {
        var now = clock.GetUtcNow();
        var shownTo = new HashSet<string>(recipients, StringComparer.Ordinal);
        lock (gate)
        {
            foreach (var e in exhibits)
            {
                if (e.png is null || string.IsNullOrEmpty(e.artId)) continue;
                byArt[e.artId] = new Exhibit(e, shownTo, now);
                order.Enqueue((e.artId, now));
            }
            Trim(now);
        }
    }

    /// <summary>The evidence of a drawing shown to <paramref name="reporter"/> less than a day ago, or null.</summary>
    public ReportEvidence? For(string artId, string reporter)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            Trim(now);
            if (!byArt.TryGetValue(artId, out var e) || now - e.At >= TimeSpan.FromHours(Hours) || !e.Recipients.Contains(reporter)) return null;
            return e.Evidence;
        }
    }

    // Drops what is a day old or beyond the bound, oldest first; an entry kept again later stays under its newer time.
    void Trim(DateTimeOffset now)
    {
        while (order.Count > 0)
        {
            var (artId, at) = order.Peek();
            bool stale = now - at >= TimeSpan.FromHours(Hours) || order.Count > capacity;
            if (!stale) break;
            order.Dequeue();
            if (byArt.TryGetValue(artId, out var e) && e.At == at) byArt.Remove(artId);
        }
    }
}
