using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Inkmire.Tools.SoundBake;

/// <summary>Band-limited oscillator shapes, on a phase in cycles.</summary>
public static class Wave
{
    const int Size = 8192;
    static readonly double[] table = MakeTable();
    /// <summary>Each step of the table to the next, table[i + 1] − table[i], worked out once.</summary>
    static readonly double[] rise = MakeRise(table);

    static double[] MakeTable()
    {
        var t = new double[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = DMath.Sin(DMath.TwoPi * i / Size);
        return t;
    }

    static double[] MakeRise(double[] t)
    {
        var r = new double[Size];
        for (int i = 0; i < Size; i++) r[i] = t[i + 1] - t[i];
        return r;
    }

    /// <summary>sin(2π·phase) from a table, for any phase.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Sine(double phase)
    {
        phase -= Math.Floor(phase);
        double x = phase * Size;
        int i = (int)x;
        double f = x - i;
        // The step between two entries is read from its own table: the same difference, taken once.
        // A phase the table cannot hold (one that rounds up to a whole cycle, or no number) fails
        // as reading past the table would.
        if ((uint)i >= Size) Outside(phase);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), i)
             + Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(rise), i) * f;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void Outside(double phase) => throw new IndexOutOfRangeException($"phase {phase} is outside the sine table");

    /// <summary>The polynomial band-limited step correction at phase t for a step of width dt.</summary>
    public static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Saw from -1 to 1 at phase in [0, 1) with increment dt.</summary>
    public static double Saw(double phase, double dt) => 2 * phase - 1 - Blep(phase, dt);

    /// <summary>Pulse of duty <paramref name="width"/>.</summary>
    public static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += Blep(phase, dt);
        double p2 = phase - width;
        if (p2 < 0) p2 += 1;
        v -= Blep(p2, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
}
