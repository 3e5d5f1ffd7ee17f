using System.Diagnostics;
using System.Numerics;

namespace Inkmire.Engine.Bench;

/// <summary>
/// Frame time and steady-state allocation of a page of 2,000 images under 100 clipping masks
/// (every tenth a shape mask), in the window host and without a window. Run it under Xvfb:
/// xvfb-run -a -s "-screen 0 1440x900x24" dotnet run -c Release --project bench/Engine.Bench
/// </summary>
public static class Program
{
    private const int Warmup = 120, Measured = 600;

    public static int Main(string[] args)
    {
        bool windowOnly = args.Contains("--window"), headlessOnly = args.Contains("--headless");
        if (!windowOnly) Measure("headless", new HeadlessHost());
        if (!headlessOnly)
        {
            var host = new RaylibHost("engine bench") { TargetFrameRate = 0 };
            Measure("raylib  ", host);
        }
        return 0;
    }

    private static void Measure(string name, Host host)
    {
        using (host)
        {
            // The empty window's frame (clear and present) is the floor the page's figure stands on.
            var empty = host.CreateCanvas("Empty");
            for (int i = 0; i < Warmup; i++) host.Step();
            long e0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Warmup; i++) host.Step();
            Console.WriteLine($"{name}: empty frame {Stopwatch.GetElapsedTime(e0).TotalMilliseconds / Warmup:F2} ms");
            empty.Enabled = false;
            var mover = Page.Build(host);
            for (int i = 0; i < Warmup; i++) Frame(host, mover, i);
            var times = new double[Measured];
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            for (int i = 0; i < Measured; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Frame(host, mover, Warmup + i);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"{name}: {Page.Images} images, {Page.Masks} masks, {host.DrawList.Batches.Count} batches: " +
                              $"frame mean {times.Average():F2} ms, median {times[Measured / 2]:F2} ms, p95 {times[Measured * 95 / 100]:F2} ms; " +
                              $"allocated {allocated / (double)Measured:F1} B/frame ({allocated} B in {Measured} frames), gen0 collections {GC.CollectionCount(0) - gen0}");
        }
    }

    // One panel slides each frame, so transforms change while meshes stay built.
    private static void Frame(Host host, Element mover, int i)
    {
        mover.AnchoredPosition = new Vector2(20 + (i % 60), mover.AnchoredPosition.Y);
        host.Step();
    }
}
