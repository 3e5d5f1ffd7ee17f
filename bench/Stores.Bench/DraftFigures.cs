/*
 * Paints a surface once, then saves it as a draft again and again in a temporary folder of its
 * own, timing two routes: SaveDraft in the background followed by FinishDraftSave, and
 * DraftPauseChanged. The surface must be painted and PrepareDraft called before the first save.
 * Samples go into arrays that Median and P95 sort as copies, and the folder is deleted even when a
 * save throws.
 */
using System.Diagnostics;
using System.Numerics;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// The main thread's share of a background draft save (the pixel snapshot and starting the worker),
/// measured save by save with the previous worker finished, beside the worker's own time and the
/// synchronous save made when the application pauses.
/// </summary>
public static class DraftFigures
{
    const string ArtId = "0123456789abcdef0123456789abcdef";
    const int Runs = 200;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "inkmire-draft-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var app = new GameApp { draftFolder = folder, paint = new Element("Paint surface").AddComponent(new PaintSurface()) };
            var surface = app.paint;
            // Twelve wide strokes of differing colour cross one another, so the encoder gets a
            // picture with content instead of a blank sheet.
            for (int k = 0; k < 12; k++)
                surface.Stroke(new Vector2(30 + k * 35, 40), new Vector2(470 - k * 20, 470), new Color(0.1f + k * 0.07f, 0.3f, 0.6f, 1), 26);
            surface.Flush();
            app.PrepareDraft(ArtId, null);

            var main = new double[Runs];
            var worker = new double[Runs];
            int collections = GC.CollectionCount(2);
            // The ten negative rounds are a warm-up: they save like the others, but their times
            // are dropped before they could index the arrays.
            for (int k = -10; k < Runs; k++)
            {
                // No stroke is made between saves, so each round marks the draft as changed
                // itself.
                app.draftDirty = true;
                long start = Stopwatch.GetTimestamp();
                app.SaveDraft(background: true);
                double mainMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                app.FinishDraftSave();
                // Measured from the same start as mainMs, so the worker figure includes the main
                // thread's share and is never below it.
                double totalMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (k < 0) continue;
                main[k] = mainMs;
                worker[k] = totalMs;
            }
            collections = GC.CollectionCount(2) - collections;

            var paused = new double[Runs / 4];
            for (int k = 0; k < paused.Length; k++)
            {
                app.draftDirty = true;
                long start = Stopwatch.GetTimestamp();
                app.DraftPauseChanged(true);
                paused[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            app.ClearDraft();

            Console.WriteLine($"draft save, main thread (snapshot + start worker): median {Median(main):F3} ms, p95 {P95(main):F3} ms, max {main.Max():F3} ms over {Runs} back-to-back saves, {collections} full collections (target < 1 ms)");
            Console.WriteLine($"draft save, until the worker has encoded and written: median {Median(worker):F2} ms, p95 {P95(worker):F2} ms");
            Console.WriteLine($"draft save on pause (synchronous): median {Median(paused):F2} ms, p95 {P95(paused):F2} ms");
        }
        finally
        {
            // Directory.Delete throws on a missing folder, which would hide an earlier exception
            // if the run failed before creating it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);

    /// <summary>
    /// Multiplies before dividing, as 95 / 100 alone is 0 in integers: 200 samples give index 190,
    /// and the 50 pause samples give 47.
    /// </summary>
    static double P95(double[] values) => values.Order().ElementAt(values.Length * 95 / 100);
}
