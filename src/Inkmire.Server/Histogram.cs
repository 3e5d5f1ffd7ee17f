namespace Inkmire.Server;

/// <summary>
/// Counts of durations in microseconds, in buckets about 3% wide: exact below 32 µs, then 32 buckets to
/// each power of two up to about a minute. Any thread may record without a lock.
/// </summary>
public sealed class Histogram
{
    const int Exact = 32, PerOctave = 32, Octaves = 22;

    /// <summary>Buckets held: values past the last go in it.</summary>
    public const int Buckets = Exact + Octaves * PerOctave;

    readonly long[] counts = new long[Buckets];

    public void Record(TimeSpan elapsed) => Record((long)elapsed.TotalMicroseconds);

    public void Record(long microseconds) => Interlocked.Increment(ref counts[Index(microseconds)]);

    /// <summary>A copy of every bucket's count, for taking one reading from another.</summary>
    public long[] Snapshot()
    {
        var copy = new long[Buckets];
        for (int i = 0; i < Buckets; i++) copy[i] = Interlocked.Read(ref counts[i]);
        return copy;
    }

    internal static int Index(long us)
    {
        if (us < Exact) return (int)Math.Max(0, us);
        int e = 63 - (int)long.LeadingZeroCount(us);
        int octave = e - 5;
        if (octave >= Octaves) return Buckets - 1;
        return Exact + octave * PerOctave + (int)(us >> octave) - PerOctave;
    }

    /// <summary>The smallest duration bucket <paramref name="index"/> holds, in microseconds.</summary>
    public static long Lower(int index)
    {
        if (index < Exact) return index;
        int octave = (index - Exact) / PerOctave;
        return (long)(PerOctave + (index - Exact) % PerOctave) << octave;
    }

    /// <summary>The duration below which a fraction <paramref name="q"/> of the counted ones lie, in milliseconds; NaN when none were counted.</summary>
    public static double Percentile(long[] counts, double q)
    {
        long total = counts.Sum();
        if (total == 0) return double.NaN;
        long rank = Math.Min(total - 1, (long)(q * total)), seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen > rank) return Lower(i) / 1000.0;
        }
        return Lower(counts.Length - 1) / 1000.0;
    }

    /// <summary>The largest duration counted (its bucket's lower bound), in milliseconds.</summary>
    public static double Max(long[] counts)
    {
        for (int i = counts.Length - 1; i >= 0; i--)
            if (counts[i] > 0) return Lower(i) / 1000.0;
        return double.NaN;
    }
}
