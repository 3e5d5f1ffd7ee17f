using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Inkmire.Bench;

/// <summary>The window benches' timing loop: each call of an action timed alone, the times sorted.</summary>
public static class Timing
{
    /// <summary>
    /// Runs <paramref name="warmup"/> untimed calls of <paramref name="action"/>, then times
    /// <paramref name="count"/> calls, each after an untimed <paramref name="before"/> given the call's
    /// index; the times in ms, sorted.
    /// </summary>
    public static double[] Sorted(int count, Action action, int warmup = 0, Action<int>? before = null)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[count];
        for (int i = 0; i < count; i++)
        {
            before?.Invoke(i);
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    /// <summary>The times of <paramref name="count"/> frames of <paramref name="step"/> after <paramref name="warmup"/> untimed ones, sorted.</summary>
    public static double[] Frames(int count, Func<bool> step, int warmup = 0, Action<int>? before = null) =>
        Sorted(count, () => step(), warmup, before);

    /// <summary>As <see cref="Sorted(int, Action, int, Action{int})"/>, with the bytes this thread allocated during the timed calls.</summary>
    public static double[] Sorted(int count, Action action, out long allocated, int warmup = 0)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[count];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return times;
    }

    public static double Median(double[] sorted) => sorted[sorted.Length / 2];

    public static double P99(double[] sorted) => sorted[sorted.Length * 99 / 100];

    /// <summary>"median M ms, p99 P ms" of <paramref name="times"/> (in ms, sorted here in place), each figure to <paramref name="format"/>.</summary>
    public static string Percentiles(List<double> times, string format = "0.00")
    {
        times.Sort();
        return Format(CollectionsMarshal.AsSpan(times), format);
    }

    /// <inheritdoc cref="Percentiles(List{double}, string)"/>
    public static string Percentiles(double[] times, string format = "0.00")
    {
        Array.Sort(times);
        return Format(times, format);
    }

    static string Format(ReadOnlySpan<double> sorted, string format) =>
        $"median {sorted[sorted.Length / 2].ToString(format)} ms, p99 {sorted[sorted.Length * 99 / 100].ToString(format)} ms";
}
