using System.Collections;
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Inkmire;

public static partial class BrushArt
{
    /// <summary>Rows painted between two reads of the warm-up's clock.</summary>
    private const int WarmChunk = 8;

    /// <summary>
    /// The start-up warm-up: runs <paramref name="requests"/> with the makers collecting their
    /// painting jobs instead of painting (they return null meanwhile), then paints the queued jobs
    /// for about <paramref name="budgetMs"/> a frame in chunks of 8 rows, one job at a time and at
    /// most one finished a frame. A failure of the requests or of a painting ends the routine; the
    /// jobs left stay pending and are painted when their makers are next asked.
    /// </summary>
    public static IEnumerator Warm(Action requests, float budgetMs = 4) =>
        Warm(requests, budgetMs, () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency);

    internal static IEnumerator Warm(Action requests, float budgetMs, Func<double> clockMs)
    {
        // The application that asked is the one whose jobs these are, whichever host steps the routine.
        var art = Art;
        var (pending, queue) = (art.pending, art.queue);
        var collecting = art.collecting = [];
        ExceptionDispatchInfo? failure = null;
        try
        {
            requests();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        foreach (var job in collecting) queue.Enqueue(job);
        art.collecting = null;
        failure?.Throw();
        while (queue.Count > 0)
        {
            var job = queue.Peek();
            if (!pending.TryGetValue(job.Key, out var held) || held != job)
            {
                queue.Dequeue();
                continue;
            }
            // The clock is read before each chunk; the first read is at the start, so the first
            // chunk is always painted and the last may overrun the budget.
            double start = clockMs();
            do job.Draw(WarmChunk);
            while (!job.Complete && clockMs() - start < budgetMs);
            if (job.Complete)
            {
                pending.Remove(job.Key);
                Finish(art, job);
                queue.Dequeue();
            }
            yield return null;
        }
    }
}
