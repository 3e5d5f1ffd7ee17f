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
        var own = new double[frames];
        double cpu0 = Cpu(true), main0 = Cpu(false);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            double c0 = Cpu(false);
            frame(i);
            own[i] = Cpu(false) - c0;
            total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double cpu = (Cpu(true) - cpu0) / frames, main = (Cpu(false) - main0) / frames;
        Print(name, total, cpu, main, own);
    }

    /// <summary>Feeds <paramref name="still"/> the screen pass of the frame <paramref name="host"/> built last, as the window does.</summary>
    public static (StillPrefix.Step, int) Follow(Host host, StillPrefix still)
    {
        var list = host.DrawList;
        foreach (var pass in list.Passes)
        {
            if (pass.Target != null) continue;
            var (first, index) = list.FirstVisible(pass);
            return still.Next(list, pass, first, index, new Color32(0, 0, 0, 255));
        }
        return default;
    }

    /// <summary>
    /// Prints the frames' times, the processor time a frame over the run, and with <paramref name="own"/>
    /// (the game's thread's time in each frame) its percentiles: with the rasteriser on that thread alone
    /// (LP_NUM_THREADS=0), each frame's whole work, whatever else the machine runs.
    /// </summary>
    public static void Print(string name, double[] total, double cpu, double main, double[]? own = null)
    {
        var worst = Enumerable.Range(0, total.Length).OrderByDescending(i => total[i]).Take(4).Select(i => $"#{i} {total[i]:F1}");
        var sorted = (double[])total.Clone();
        string work = "";
        if (own != null)
        {
            var w = (double[])own.Clone();
            work = $"; the game's thread a frame: {Timing.Percentiles(w)}, max {w[^1]:F2} ms";
        }
        Console.WriteLine($"{name,-22}: frame {Timing.Percentiles(sorted)}, max {sorted[^1]:F2} ms (worst {string.Join(", ", worst)}); " +
                          $"cpu {cpu:F2} ms a frame, {main:F2} on the game's thread{work}");
    }

    /// <summary>
    /// The passes' batches as the last frame built them, with the area their triangles cover and the
    /// box around them; with <paramref name="still"/> (fed every frame), which of the screen's it holds.
    /// </summary>
    public static void Batches(Host host, StillPrefix? still = null)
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
                var min = new System.Numerics.Vector2(float.MaxValue);
                var max = new System.Numerics.Vector2(float.MinValue);
                for (int i = batch.IndexStart; i + 2 < batch.IndexStart + batch.IndexCount; i += 3)
                {
                    var p = list.Vertices[list.Indices[i]].Position;
                    var q = list.Vertices[list.Indices[i + 1]].Position;
                    var r = list.Vertices[list.Indices[i + 2]].Position;
                    area += Math.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
                    min = System.Numerics.Vector2.Min(min, System.Numerics.Vector2.Min(p, System.Numerics.Vector2.Min(q, r)));
                    max = System.Numerics.Vector2.Max(max, System.Numerics.Vector2.Max(p, System.Numerics.Vector2.Max(q, r)));
                }
                string box = batch.IndexCount == 0 ? "" : $" box {min.X:F0},{min.Y:F0}-{max.X:F0},{max.Y:F0}";
                string clip = batch.Clipped ? $" clip {batch.Clip.XMin:F0},{batch.Clip.YMin:F0}-{batch.Clip.XMax:F0},{batch.Clip.YMax:F0}" : "";
                string held = still != null && pass.Target == null && still.Holds(b) ? " HELD" : "";
                Console.WriteLine($"  {b - pass.BatchStart,3} {batch.Kind,-9} depth {batch.MaskDepth} {batch.Texture?.Name,-28} {batch.Texture?.Width}x{batch.Texture?.Height} " +
                                  $"tris {batch.IndexCount / 3,5} area {area / 1000:F0}k{(batch.Material != null ? " material " + batch.Material.Shader.Name : "")}{box}{clip}{held}");
            }
        }
    }
}
