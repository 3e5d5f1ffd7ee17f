using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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

    /// <summary>
    /// Adds four sine partials into every sample of <paramref name="sum"/>, in their order: into
    /// sample i, <c>Sine(phase[0]) * level[0]</c>, then the second's, the third's and the fourth's,
    /// each phase then stepping on (less a cycle once past one) and each level fading by its factor,
    /// as four runs of <see cref="Sine"/> one after another would. Where the processor has the wide
    /// instructions the four are worked out side by side, each lane by exactly the operations of
    /// <see cref="Sine"/>; a sample whose phases the table cannot hold is worked out one by one.
    /// The phases and levels are left where the run ends.
    /// </summary>
    public static unsafe void AddPartials(Span<double> sum, Span<double> phase, ReadOnlySpan<double> step, Span<double> level, ReadOnlySpan<double> fade)
    {
        if (!Avx2.IsSupported)
        {
            for (int p = 0; p < 4; p++)
            {
                double ph = phase[p], a = level[p];
                for (int i = 0; i < sum.Length; i++)
                {
                    sum[i] += Sine(ph) * a;
                    ph += step[p];
                    if (ph > 1) ph -= 1;
                    a *= fade[p];
                }
                (phase[p], level[p]) = (ph, a);
            }
            return;
        }
        var phases = Vector256.Create(phase[..4]);
        var steps = Vector256.Create(step[..4]);
        var levels = Vector256.Create(level[..4]);
        var fades = Vector256.Create(fade[..4]);
        var one = Vector256.Create(1.0);
        var size = Vector256.Create((double)Size);
        var last = Vector128.Create(Size - 1);
        fixed (double* values = table, rises = rise)
        {
            for (int i = 0; i < sum.Length; i++)
            {
                var ph = Avx.Subtract(phases, Avx.Floor(phases));
                var x = Avx.Multiply(ph, size);
                var index = Avx.ConvertToVector128Int32WithTruncation(x);
                double v = sum[i];
                if (Sse2.MoveMask(Sse2.Or(Sse2.CompareGreaterThan(index, last), Sse2.CompareLessThan(index, Vector128<int>.Zero)).AsByte()) != 0)
                {
                    v += Sine(phases[0]) * levels[0];
                    v += Sine(phases[1]) * levels[1];
                    v += Sine(phases[2]) * levels[2];
                    v += Sine(phases[3]) * levels[3];
                }
                else
                {
                    var f = Avx.Subtract(x, Avx.ConvertToVector256Double(index));
                    var sine = Avx.Add(Avx2.GatherVector256(values, index, 8), Avx.Multiply(Avx2.GatherVector256(rises, index, 8), f));
                    var part = Avx.Multiply(sine, levels);
                    v += part.GetElement(0);
                    v += part.GetElement(1);
                    v += part.GetElement(2);
                    v += part.GetElement(3);
                }
                sum[i] = v;
                var on = Avx.Add(phases, steps);
                phases = Avx.BlendVariable(on, Avx.Subtract(on, one), Avx.CompareGreaterThan(on, one));
                levels = Avx.Multiply(levels, fades);
            }
        }
        phases.CopyTo(phase);
        levels.CopyTo(level);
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
