using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Inkmire.Tools.SoundBake;

/// <summary>
/// Sine, exponential, logarithm and friends from plain IEEE arithmetic, so a render gives the same
/// samples on every machine and runtime (the base library's functions may differ in the last bit).
/// </summary>
public static class DMath
{
    public const double Pi = 3.14159265358979323846;
    public const double TwoPi = 2 * Pi;
    const double Ln2 = 0.69314718055994530942;
    const double TwoPiHi = 6.28318530717958623200;
    const double TwoPiLo = 2.44929359829470635445e-16;

    /// <summary>sin x, good to about 1e-15 for |x| up to a few thousand.</summary>
    public static double Sin(double x)
    {
        double k = Math.Round(x / TwoPi);
        double r = x - k * TwoPiHi - k * TwoPiLo;
        if (r > Pi / 2) r = Pi - r;
        else if (r < -Pi / 2) r = -Pi - r;
        double r2 = r * r;
        // Taylor series to r^17 on [-pi/2, pi/2].
        double p = 1.0 / 355687428096000.0;
        p = p * r2 - 1.0 / 1307674368000.0;
        p = p * r2 + 1.0 / 6227020800.0;
        p = p * r2 - 1.0 / 39916800.0;
        p = p * r2 + 1.0 / 362880.0;
        p = p * r2 - 1.0 / 5040.0;
        p = p * r2 + 1.0 / 120.0;
        p = p * r2 - 1.0 / 6.0;
        return r + r * r2 * p;
    }

    public static double Cos(double x) => Sin(x + Pi / 2);

    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary>e^x.</summary>
    public static double Exp(double x)
    {
        if (x < -700) return 0;
        if (x > 700) x = 700;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;
        double p = 1.0 / 479001600.0;
        p = p * r + 1.0 / 39916800.0;
        p = p * r + 1.0 / 3628800.0;
        p = p * r + 1.0 / 362880.0;
        p = p * r + 1.0 / 40320.0;
        p = p * r + 1.0 / 5040.0;
        p = p * r + 1.0 / 720.0;
        p = p * r + 1.0 / 120.0;
        p = p * r + 1.0 / 24.0;
        p = p * r + 1.0 / 6.0;
        p = p * r + 0.5;
        p = p * r + 1.0;
        p = p * r + 1.0;
        // p lies within [1/√2, √2]: times 2^k it stays a normal number from k = −1021 up, where the
        // product with the power of two built from its bits is exact, as ScaleB's is.
        int e = (int)k;
        if (e >= -1021) return p * BitConverter.Int64BitsToDouble((long)(e + 1023) << 52);
        return Math.ScaleB(p, e);
    }

    /// <summary>
    /// e^x of every element, in place: four at a time where the processor has the wide
    /// instructions, each lane by exactly the operations of <see cref="Exp(double)"/> in its order,
    /// so every value is the same bit for bit. A block holding a value outside ±700 (or no number)
    /// is worked out one by one.
    /// </summary>
    public static void Exp(Span<double> values)
    {
        int i = 0;
        if (Avx2.IsSupported)
        {
            ref double at = ref MemoryMarshal.GetReference(values);
            var low = Vector256.Create(-700.0);
            var high = Vector256.Create(700.0);
            var ln2 = Vector256.Create(Ln2);
            for (; i + 4 <= values.Length; i += 4)
            {
                var x = Vector256.LoadUnsafe(ref at, (nuint)i);
                var inside = Avx.And(Avx.CompareGreaterThanOrEqual(x, low), Avx.CompareLessThanOrEqual(x, high));
                if (Avx.MoveMask(inside) != 0xF)
                {
                    for (int j = i; j < i + 4; j++) values[j] = Exp(values[j]);
                    continue;
                }
                var k = Avx.RoundToNearestInteger(Avx.Divide(x, ln2));
                var r = Avx.Subtract(x, Avx.Multiply(k, ln2));
                var p = Vector256.Create(1.0 / 479001600.0);
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 39916800.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 3628800.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 362880.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 40320.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 5040.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 720.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 120.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 24.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0 / 6.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(0.5));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0));
                p = Avx.Add(Avx.Multiply(p, r), Vector256.Create(1.0));
                // |x| ≤ 700 keeps k within ±1010: each lane's power of two is a normal number, built
                // from its exponent bits, and the product with it exact, as in the one-by-one case.
                var e = Avx2.ConvertToVector256Int64(Avx.ConvertToVector128Int32WithTruncation(k));
                var scale = Avx2.ShiftLeftLogical(Avx2.Add(e, Vector256.Create(1023L)), 52).AsDouble();
                Avx.Multiply(p, scale).StoreUnsafe(ref at, (nuint)i);
            }
        }
        for (; i < values.Length; i++) values[i] = Exp(values[i]);
    }

    /// <summary>Natural logarithm of a positive x.</summary>
    public static double Log(double x)
    {
        if (x <= 0) return -745;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e);
        if (m > 1.41421356237309504880) { m *= 0.5; e++; }
        double s = (m - 1) / (m + 1), s2 = s * s;
        double p = 1.0 / 23;
        for (int n = 21; n >= 1; n -= 2) p = p * s2 + 1.0 / n;
        return 2 * s * p + e * Ln2;
    }

    public static double Pow(double b, double x) => Exp(x * Log(b));

    public static double Pow2(double x) => Exp(x * Ln2);

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>Decibels to a linear gain.</summary>
    public static double Db(double db) => Pow(10, db / 20);

    public static double ToDb(double gain) => 20 * Log(Math.Max(gain, 1e-12)) / Log(10);

    /// <summary>Frequency of MIDI note <paramref name="midi"/> (A4 = 69 = 440 Hz).</summary>
    public static double Hz(double midi) => 440 * Pow2((midi - 69) / 12);
}
