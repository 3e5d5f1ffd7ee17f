using System.Diagnostics;
using System.Runtime.InteropServices;
using Inkmire.Engine;

namespace Inkmire.Bench;

/// <summary>
/// What a window bench's frames cost beyond their wall time: the processor time of the whole process
/// (the software rasteriser's threads with it) and of the game's thread over a run of frames, the
/// worst frames with their numbers, and the screen pass's batches with the pixels each covers.
/// </summary>
public static class FrameCost
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time in ms: the whole process's (every thread) or the calling thread's.</summary>
    public static double Cpu(bool process)
    {
        ClockGetTime(process ? 2 : 3, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>Times <paramref name="frames"/> calls of <paramref name="frame"/> and prints them with their processor time under <paramref name="name"/>.</summary>
    public static void Run(string name, int frames, Action<int> frame)
    {
        var total = new double[frames];
        double cpu0 = Cpu(true), main0 = Cpu(false);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame(i);
            total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double cpu = (Cpu(true) - cpu0) / frames, main = (Cpu(false) - main0) / frames;
        Print(name, total, cpu, main);
    }

    public static void Print(string name, double[] total, double cpu, double main)
    {
        var worst = Enumerable.Range(0, total.Length).OrderByDescending(i => total[i]).Take(4).Select(i => $"#{i} {total[i]:F1}");
        var sorted = (double[])total.Clone();
        Console.WriteLine($"{name,-22}: frame {Timing.Percentiles(sorted)}, max {sorted[^1]:F2} ms (worst {string.Join(", ", worst)}); " +
                          $"cpu {cpu:F2} ms a frame, {main:F2} on the game's thread");
    }

    /// <summary>The screen pass's batches as the last frame built them, with the area their triangles cover.</summary>
    public static void Batches(Host host)
    {
        var list = host.DrawList;
        foreach (var pass in list.Passes)
        {
            var (first, _) = list.FirstVisible(pass);
            Console.WriteLine($"  pass {(pass.Target == null ? "screen" : pass.Target.Name)}: {pass.BatchCount} batches, the first visible {first - pass.BatchStart}");
            for (int b = pass.BatchStart; b < pass.BatchStart + pass.BatchCount; b++)
            {
                var batch = list.Batches[b];
                double area = 0;
                for (int i = batch.IndexStart; i + 2 < batch.IndexStart + batch.IndexCount; i += 3)
                {
                    var p = list.Vertices[list.Indices[i]].Position;
                    var q = list.Vertices[list.Indices[i + 1]].Position;
                    var r = list.Vertices[list.Indices[i + 2]].Position;
                    area += Math.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
                }
                Console.WriteLine($"  {b - pass.BatchStart,3} {batch.Kind,-9} depth {batch.MaskDepth} {batch.Texture?.Name,-28} {batch.Texture?.Width}x{batch.Texture?.Height} " +
                                  $"tris {batch.IndexCount / 3,5} area {area / 1000:F0}k{(batch.Material != null ? " material " + batch.Material.Shader.Name : "")}{(batch.Clipped ? " clipped" : "")}");
            }
        }
    }
}
